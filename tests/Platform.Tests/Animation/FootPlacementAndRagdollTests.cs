/*
 * Tests FootPlacementIK on made-up ground and ProceduralRagdoll through falling and getting up.
 * Standing builds a character whose ground comes from the Step probe, so no physics scene is
 * needed, and the tests compare bone heights after a few frames. The ragdoll tests use the
 * "StandUp" controller and step game time past each stage in turn.
 */
using System.Numerics;
using static CitySandbox.Platform.Tests.Animation.AnimationFixtures;

namespace CitySandbox.Platform.Tests.Animation;

/// <summary>Claims the left foot in the IK pass, as a driver's pedal goal would.</summary>
internal sealed class LeftFootClaimer : GameComponent
{
    public Vector3 Target;
    public override void OnIKPass(int layer)
    {
        var anim = GetComponent<AnimationController>()!;
        anim.SetIKPosition(IKGoal.LeftFoot, Target);
        anim.SetIKPositionWeight(IKGoal.LeftFoot, 1f);
    }
}

public sealed class FootPlacementAndHolderTests : EngineTest
{
    /// <summary>Ground at height 0, except a step of <paramref name="step"/> metres for x below 0 (under the left foot).</summary>
    private static GroundProbe Step(float step) => (Vector3 origin, Vector3 dir, float max, out Vector3 point, out Vector3 normal) =>
    {
        float ground = origin.X < 0f ? step : 0f;
        point = new Vector3(origin.X, ground, origin.Z);
        normal = Vector3.UnitY;
        // The probe ignores the direction and measures straight down. It hits only if the ground
        // is at or below the origin and within max: from 0.5 above a 0.2 step, d is 0.3. On a miss
        // the out values are still filled, so the return value decides.
        float d = origin.Y - ground;
        return d >= 0f && d <= max;
    };

    private (AnimationController anim, HumanoidRig rig, FootPlacementIK feet) Standing(float step)
    {
        var (obj, anim, rig) = Character(TwoStates());
        var feet = obj.AddComponent<FootPlacementIK>();
        feet.Probe = Step(step);
        // Without smoothing the feet reach their goal at once, so a test can check final heights
        // after a frame or two.
        feet.SmoothIKTransition = false;
        return (anim, rig, feet);
    }

    [Fact]
    public void FootPlacement_RaisesTheFootOnAStep()
    {
        var (_, rig, _) = Standing(0.2f);
        Runtime.RunFrames(2);
        // The foot bone rides about 0.08 above the ground: 0.2 + 0.08 = 0.28 on the step, and 0.08
        // on the flat side.
        Assert.InRange(rig.Bone(HumanBone.LeftFoot)!.Position.Y, 0.27f, 0.29f);
        Assert.InRange(rig.Bone(HumanBone.RightFoot)!.Position.Y, 0.07f, 0.09f);
    }

    [Fact]
    public void FootPlacement_DynamicBodyPlacing_LowersTheHipsForLowerGround()
    {
        var (_, rig, feet) = Standing(-0.15f);
        Runtime.RunFrames(2);
        // The hips sink by the full drop of 0.15, and the left foot ends at -0.15 + 0.08 = -0.07.
        Assert.InRange(rig.Bone(HumanBone.Hips)!.Position.Y, HumanoidRig.HipsHeight - 0.16f, HumanoidRig.HipsHeight - 0.14f);
        Assert.InRange(rig.Bone(HumanBone.LeftFoot)!.Position.Y, -0.08f, -0.06f);

        // Either switch alone has to bring the hips back to full height, so the first is cleared
        // before the second is tried.
        feet.BlockBodyPositioning = true;
        Runtime.RunFrames(1);
        Assert.Equal(HumanoidRig.HipsHeight, rig.Bone(HumanBone.Hips)!.Position.Y, 3);
        feet.BlockBodyPositioning = false;
        feet.EnableDynamicBodyPlacing = false;
        Runtime.RunFrames(1);
        Assert.Equal(HumanoidRig.HipsHeight, rig.Bone(HumanBone.Hips)!.Position.Y, 3);
    }

    [Fact]
    public void FootPlacement_Smooth_EasesInsteadOfSnapping()
    {
        var (_, rig, feet) = Standing(0.2f);
        feet.SmoothIKTransition = true;
        Runtime.RunFrames(1);
        float first = rig.Bone(HumanBone.LeftFoot)!.Position.Y;
        Runtime.Advance(1f);
        // The foot starts near 0.08 and is bound for 0.28. After one frame it must have moved but
        // not yet arrived.
        Assert.InRange(first, 0.085f, 0.2f);
        Assert.InRange(rig.Bone(HumanBone.LeftFoot)!.Position.Y, 0.27f, 0.29f);
    }

    [Fact]
    public void FootPlacement_LeavesAFootAnotherComponentClaimed()
    {
        var (anim, rig, _) = Standing(0.2f);
        var claimer = anim.SceneObject.AddComponent<LeftFootClaimer>();
        // This goal is 0.3 above the resting foot, while the step would raise it by only 0.2, so
        // the two outcomes cannot be confused.
        claimer.Target = rig.Bone(HumanBone.LeftFoot)!.Position + new Vector3(0, 0.3f, 0.2f);
        Runtime.RunFrames(2);
        Assert.True(Vector3.Distance(rig.Bone(HumanBone.LeftFoot)!.Position, claimer.Target) < 2e-3f);
    }
}

public sealed class ProceduralRagdollTests : EngineTest
{
    [Fact]
    public void Ragdolled_GoesLimpOntoTheGroundThenGetsUpAfterItsTime()
    {
        var (obj, anim, rig) = Character(WithStandUp());
        var ragdoll = obj.AddComponent<ProceduralRagdoll>();
        ragdoll.TimeToGetUp = 2f;
        Runtime.RunFrames(2);
        ragdoll.SetRagdolled();
        // Called by hand so that the limp state takes effect now, without waiting for a frame.
        ragdoll.RagdollStatesController();
        Assert.True(ragdoll.IsLimp);
        Assert.False(anim.Enabled);

        Runtime.Advance(1.5f);
        Assert.InRange(rig.Bone(HumanBone.Hips)!.Position.Y, 0.05f, 0.2f);
        // A low head as well as low hips shows that the body is lying down, not sitting or
        // kneeling.
        Assert.True(rig.Bone(HumanBone.Head)!.Position.Y < 0.4f);

        // Brings the time on the ground to 2.1 s, just past the 2 s limit; the 1.5 s before it was
        // still short of it.
        Runtime.Advance(0.6f);
        Assert.False(ragdoll.IsLimp);
        Assert.True(anim.Enabled);
        Assert.Equal("StandUp", anim.GetCurrentStateName());
        // "StandUp" lasts 2 s and leaves at 95 percent, 1.9 s, with a 0.2 s fade, so 2.2 s is
        // enough to be back in "Locomotion".
        Runtime.Advance(2.2f);
        Assert.Equal("Locomotion", anim.GetCurrentStateName());
        Assert.InRange(rig.Bone(HumanBone.Hips)!.Position.Y, HumanoidRig.HipsHeight - 0.05f, HumanoidRig.HipsHeight + 0.05f);
    }

    [Fact]
    public void Ragdolled_WithALongGetUpTime_StaysDown()
    {
        var (obj, _, rig) = Character(WithStandUp());
        var ragdoll = obj.AddComponent<ProceduralRagdoll>();
        // Sets the state directly and lets the frames act on it. After 20 s the hips must still
        // rest at ground height, which also rules out slow sinking.
        ragdoll.State = ProceduralRagdoll.RagdollState.Ragdolled;
        ragdoll.TimeToGetUp = 900f;
        Runtime.Advance(20f);
        Assert.True(ragdoll.IsLimp);
        Assert.InRange(rig.Bone(HumanBone.Hips)!.Position.Y, 0.05f, 0.2f);
    }
}
