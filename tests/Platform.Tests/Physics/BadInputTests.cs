/*
 * Gives bodies, queries and colliders zero, negative, non-finite or degenerate values and checks
 * that they are refused while the simulation stays finite. The tests build a small scene with the
 * base class helpers, apply the bad value, and mostly advance the runtime before they inspect
 * positions and the log. The stepping matters, because a bad value that slipped in could spread
 * from one body to another only through the simulation.
 */
using System.Numerics;

namespace CitySandbox.Platform.Tests.PhysicsLayer;

public sealed class BadInputTests : PhysicsTestBase
{
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void Mass_ZeroNegativeOrNaN_ErrorLineAndMassKept(float mass)
    {
        var rb = DynamicBox("Body", Vector3.Zero, mass: 3f);
        // NaN makes every ordered comparison false, so a guard written as mass <= 0 would let it
        // through.
        rb.Mass = mass;
        Assert.Equal(3f, rb.Mass);
        Assert.True(LoggedPart("mass must be positive"));
        Runtime.RunFrames(5);
        Assert.True(MathUtil.IsFinite(rb.Transform.Position));
    }

    [Fact]
    public void Raycast_ZeroDirection_NoHitAndOneErrorLine()
    {
        Ground();
        Assert.False(WorldPhysics.Raycast(new Vector3(0, 5, 0), Vector3.Zero, out _));
        Assert.False(WorldPhysics.SphereCast(new Vector3(0, 5, 0), 1f, Vector3.Zero, out _));
        // The ray and the sphere cast share this message, and only one line is expected for the
        // two calls.
        Assert.Equal(1, LoggedCount("Physics query with a zero-length direction: no hit"));
    }

    [Fact]
    public void NaNInputs_AreRefusedAndNothingSpreads()
    {
        Ground();
        var rb = DynamicBox("Body", new Vector3(0, 2, 0));
        var other = DynamicBox("Other", new Vector3(0, 4, 0));
        rb.Velocity = new Vector3(float.NaN, 0, 0);
        rb.AddForce(new Vector3(0, float.PositiveInfinity, 0), ForceMode.Impulse);
        rb.AngularVelocity = new Vector3(0, float.NaN, 0);
        rb.MovePosition(new Vector3(float.NaN, 0, 0));
        rb.Transform.Position = new Vector3(float.NaN, 1, 1);
        Assert.False(WorldPhysics.Raycast(new Vector3(float.NaN, 5, 0), -Vector3.UnitY));
        Assert.Equal(0, WorldPhysics.OverlapSphere(new Vector3(0, float.NaN, 0), 1f, new Collider[4]));
        Runtime.Advance(2f);
        Assert.True(MathUtil.IsFinite(rb.Transform.Position) && MathUtil.IsFinite(rb.Velocity));
        Assert.True(MathUtil.IsFinite(other.Transform.Position));
        // About 1.5 is where the upper box rests on the lower one, so both fell and stacked
        // despite the refused values.
        Assert.InRange(other.Transform.Position.Y, 1.3f, 1.7f);
        Assert.True(LoggedPart("ignored a non-finite velocity"));
    }

    [Fact]
    public void AddForce_FiniteForcesSummingPastTheFloatRange_DroppedWithOneErrorLine()
    {
        Ground();
        var rb = DynamicBox("Pushed", new Vector3(0, 0.5f, 0));
        var crate = DynamicBox("Crate On Top", new Vector3(0, 1.5f, 0));
        Runtime.Advance(1f);
        for (int frame = 0; frame < 3; frame++)
        {
            // Each force is finite on its own, but MaxValue plus MaxValue overflows to infinity,
            // so only a check of the sum can catch it.
            rb.AddForce(new Vector3(float.MaxValue, 0, 0));
            rb.AddForce(new Vector3(float.MaxValue, 0, 0));
            rb.AddTorque(new Vector3(0, float.MaxValue, 0));
            rb.AddTorque(new Vector3(0, float.MaxValue, 0));
            Runtime.RunFrames(1);
        }
        Runtime.Advance(0.5f);
        Assert.True(MathUtil.IsFinite(rb.Transform.Position) && MathUtil.IsFinite(rb.Velocity));
        Assert.True(MathUtil.IsFinite(crate.Transform.Position) && MathUtil.IsFinite(crate.Velocity));
        Assert.Equal(1, LoggedCount("Physics: the forces on Pushed added up to a non-finite value; they are dropped"));
        // The sum has to be dropped before it reaches a body, so no message about a value that
        // became non-finite may appear.
        Assert.DoesNotContain(Lines, l => l.Text.Contains("became non-finite", StringComparison.Ordinal));
    }

    [Fact]
    public void MeshCollider_NoTriangles_ErrorLineAndNoCollider()
    {
        var o = new SceneObject("Empty Mesh");
        var m = o.AddComponent<MeshCollider>();
        m.SetMesh([new Vector3(0, 0, 0), new Vector3(1, 0, 0)], []);
        Runtime.RunFrames(2);
        Assert.True(LoggedPart("MeshCollider on Empty Mesh has no triangles"));
        Assert.False(WorldPhysics.Raycast(new Vector3(0.2f, 5, 0), -Vector3.UnitY));
        var degenerate = new SceneObject("Flat Mesh").AddComponent<MeshCollider>();
        // The index list is complete, but the points lie in a line at x = 0, 1 and 2, so the
        // triangle has no area and gets a different message from an empty list.
        degenerate.SetMesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2], [0, 1, 2]);
        Runtime.RunFrames(1);
        Assert.True(LoggedPart("MeshCollider on Flat Mesh has no valid triangles"));
    }

    [Fact]
    public void BoxCollider_ZeroSize_ErrorLineAndBodyStillSimulates()
    {
        // Only the height is zero; the body must still fall from 5 although its collider is
        // reported as invalid.
        var rb = DynamicBox("Flat", new Vector3(0, 5, 0), size: new Vector3(1, 0, 1));
        Runtime.Advance(0.5f);
        Assert.True(LoggedPart("BoxCollider on Flat has a zero or invalid size"));
        Assert.True(rb.Transform.Position.Y < 5f && MathUtil.IsFinite(rb.Transform.Position));
    }
}
