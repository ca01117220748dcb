/*
 * Builds clips with one arm track and one hips track, samples them and checks the results. Keys
 * generates the random keys and Build turns them into a two-second clip, while the looping test
 * uses fixed keys. Rotations are compared by the absolute dot product, because q and -q are the
 * same rotation.
 */
using System.Numerics;
using CsCheck;

namespace CitySandbox.Platform.Tests.Animation;

/// <summary>Clip curves over random keys and times: always a clean rotation, and a mirror of a mirror is the clip.</summary>
public sealed class ClipPropertyTests
{
    /// <summary>
    /// Keys come in no time order. Times stay within the clip's two seconds, and x may swing by a
    /// full turn either way.
    /// </summary>
    private static readonly Gen<(float t, float x, float y, float z, KeyEase ease)> Keys =
        Gen.Select(Gen.Float[0f, 2f], Gen.Float[-360f, 360f], Gen.Float[-180f, 180f], Gen.Float[-180f, 180f], Gen.Enum<KeyEase>());

    private static AnimationClip Build((float t, float x, float y, float z, KeyEase ease)[] keys, bool loop)
    {
        var b = new ClipBuilder("random", 2f, loop);
        foreach (var k in keys)
        {
            b.Key(HumanBone.RightUpperArm, k.t, k.x, k.y, k.z, k.ease);
            // Reuses the angles as offsets, scaled down so that 360 becomes 0.36.
            b.Hips(k.t, k.x * 1e-3f, k.y * 1e-3f, k.z * 1e-3f, k.ease);
        }
        return b.Build();
    }

    [Fact]
    public void Sample_AtAnyTime_IsAUnitRotationAndAFiniteOffset()
    {
        Gen.Select(Keys.Array[1, 8], Gen.Bool, Gen.Float[-100f, 100f]).Sample((keys, loop, time) =>
        {
            var clip = Build(keys, loop);
            var q = clip.SampleRotation(HumanBone.RightUpperArm, time);
            Assert.True(MathUtil.IsFinite(q) && MathF.Abs(q.Length() - 1f) < 1e-3f, $"{q} at {time}");
            Assert.True(MathUtil.IsFinite(clip.SampleHipsOffset(time)));
        });
    }

    [Theory]
    [InlineData(-61.294434f)]
    [InlineData(-0.5f)]
    [InlineData(10_000.25f)]
    public void Sample_LoopingClipOutsideOneCycle_IsTheSamePointOfTheCycle(float time)
    {
        var clip = Build([(2f, 4f, 80f, 165f, KeyEase.Smooth), (0f, 50f, 3f, 145f, KeyEase.EaseIn), (1.3f, -8f, -8f, 0f, KeyEase.EaseOut)], loop: true);
        // Floor also wraps negative times into the cycle, where a remainder would keep the sign:
        // -0.5 gives -0.5 + 2 = 1.5, and 10000.25 gives 0.25.
        float wrapped = time - MathF.Floor(time / 2f) * 2f;
        var a = clip.SampleRotation(HumanBone.RightUpperArm, time);
        var b = clip.SampleRotation(HumanBone.RightUpperArm, wrapped);
        Assert.True(MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-4f, $"{a} at {time} vs {b} at {wrapped}");
    }

    [Fact]
    public void Mirror_OfAMirror_SamplesAsTheOriginal()
    {
        Gen.Select(Keys.Array[1, 8], Gen.Float[0f, 2f]).Sample((keys, time) =>
        {
            var clip = Build(keys, true);
            var twice = ClipBuilder.Mirror(ClipBuilder.Mirror(clip, "m"), "mm");
            var a = clip.SampleRotation(HumanBone.RightUpperArm, time);
            var b = twice.SampleRotation(HumanBone.RightUpperArm, time);
            Assert.True(MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-5f, $"{a} vs {b}");
            // The clip has only a right arm track, so one mirror must move it away. Without this
            // check, a Mirror that changed nothing would pass.
            Assert.False(ClipBuilder.Mirror(clip, "m").HasTrack(HumanBone.RightUpperArm));
        });
    }
}
