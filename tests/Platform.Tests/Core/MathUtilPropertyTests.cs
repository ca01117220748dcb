/*
 * Checks MathUtil with CsCheck: each test draws random inputs and asserts a property that must
 * hold for every draw, instead of comparing fixed results. The angle range covers more than five
 * turns either way, so wrapping is exercised, and the rotation tests leave out inputs with no
 * single answer. Tolerances absorb float rounding.
 */
using System.Numerics;
using CsCheck;

namespace CitySandbox.Platform.Tests.Core;

/// <summary>Properties of the angle and rotation helpers over random inputs.</summary>
public sealed class MathUtilPropertyTests
{
    private static readonly Gen<float> Degrees = Gen.Float[-2000f, 2000f];

    [Fact]
    public void DeltaAngle_IsTheShortestTurnThatReachesTheTarget()
    {
        Gen.Select(Degrees, Degrees).Sample((a, b) =>
        {
            float d = MathUtil.DeltaAngle(a, b);
            Assert.InRange(d, -180f, 180f);
            // The error is wrapped into one turn, so a slight undershoot of -0.01 shows up as
            // 359.99; both ends of the range therefore count as a hit.
            float miss = MathUtil.NormalizeAngle(a + d - b);
            Assert.True(miss < 0.05f || miss > 359.95f, $"{a} + {d} misses {b} by {miss}");
        });
    }

    [Fact]
    public void NormalizeAngle_LandsInOneTurn()
    {
        Degrees.Sample(a =>
        {
            float r = MathUtil.NormalizeAngle(a);
            // The upper bound is strict: 360 has to come back as 0.
            Assert.True(r >= 0f && r < 360f, $"{a} normalised to {r}");
        });
    }

    [Fact]
    public void ToEuler_OfEuler_IsTheSameRotation()
    {
        // Away from straight up and down, where yaw and roll mean the same turn.
        Gen.Select(Gen.Float[-85f, 85f], Degrees, Degrees).Sample((x, y, z) =>
        {
            var q = MathUtil.Euler(x, y, z);
            var back = MathUtil.Euler(MathUtil.ToEuler(q));
            // Compares the rotations, not the angles, since different angles can describe the same
            // turn: 370 may come back as 10.
            Assert.True(MathUtil.QuaternionAngle(q, back) < 0.1f, $"({x}, {y}, {z}) came back {MathUtil.QuaternionAngle(q, back)} degrees off");
        });
    }

    [Fact]
    public void LookRotation_PointsForwardAlongTheDirection()
    {
        var axis = Gen.Float[-10f, 10f];
        // A vector of almost no length has no usable direction, and normalising it would divide by
        // nearly zero.
        Gen.Select(axis, axis, axis).Where((x, y, z) => new Vector3(x, y, z).Length() > 1e-2f).Sample((x, y, z) =>
        {
            var dir = Vector3.Normalize(new Vector3(x, y, z));
            var fwd = Vector3.Transform(Vector3.UnitZ, MathUtil.LookRotation(dir));
            Assert.True(Vector3.Distance(fwd, dir) < 1e-3f, $"{dir} looked along {fwd}");
        });
    }

    [Fact]
    public void MoveTowards_NeverOvershootsNorExceedsTheStep()
    {
        Gen.Select(Degrees, Degrees, Gen.Float[0f, 100f]).Sample((from, to, step) =>
        {
            float r = MathUtil.MoveTowards(from, to, step);
            Assert.True(MathF.Abs(r - from) <= step + 1e-3f);
            // From 0 to 10 with step 4 the result 4 passes both checks: it moved no more than 4
            // and is no further from 10 than before.
            Assert.True(MathF.Abs(to - r) <= MathF.Abs(to - from) + 1e-3f);
        });
    }
}
