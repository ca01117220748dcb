/*
 * Tests the two-bone solver on bare points, then the IK pass, root motion and bone lookup of
 * AnimationController on a character. Small components do their work inside the frame: HandReacher
 * and LookAtter set goals in OnIKPass, and RootMotionTaker adds up movement in OnRootMotion. A
 * test builds the body, adds its component and sets the fields before it advances Runtime, because
 * callbacks and poses come about only while frames run. Results are then read from the rig's bones
 * or from the controller.
 */
using System.Numerics;
using static CitySandbox.Platform.Tests.Animation.AnimationFixtures;

namespace CitySandbox.Platform.Tests.Animation;

/// <summary>Sets the right hand's goal during the IK pass while <see cref="Active"/>.</summary>
internal sealed class HandReacher : GameComponent
{
    public Vector3 Target;
    public float Weight = 1f;
    public bool Active = true;
    /// <summary>
    /// Counts the passes even while Active is false, because it is raised before the early return.
    /// </summary>
    public int Passes;

    /// <summary>
    /// A goal holds for one pass only, so position and weight are both set again on each call.
    /// </summary>
    public override void OnIKPass(int layer)
    {
        Passes++;
        if (!Active) return;
        var anim = GetComponent<AnimationController>()!;
        anim.SetIKPosition(IKGoal.RightHand, Target);
        anim.SetIKPositionWeight(IKGoal.RightHand, Weight);
    }
}

/// <summary>
/// Adds up DeltaPosition at each callback and leaves the object alone, so the sum can be compared
/// with speed times time.
/// </summary>
internal sealed class RootMotionTaker : GameComponent
{
    public Vector3 Sum;
    public override void OnRootMotion() => Sum += GetComponent<AnimationController>()!.DeltaPosition;
}

public sealed class AnimationIKTests : EngineTest
{
    /// <summary>
    /// A straight arm hanging down, with bones of 0.3 and 0.25. It can reach 0.55 at most, and no
    /// nearer than 0.05 to the shoulder.
    /// </summary>
    private static readonly Vector3 Shoulder = new(0, 0, 0), Elbow = new(0, -0.3f, 0), Wrist = new(0, -0.55f, 0);

    /// <summary>
    /// The targets lie about 0.41, 0.5 and 0.36 from the shoulder, all between the 0.05 and 0.55
    /// limits, so the solver has to report success.
    /// </summary>
    [Theory]
    [InlineData(0.3f, -0.2f, 0.2f)]
    [InlineData(0f, -0.5f, 0f)]
    [InlineData(0f, 0.1f, 0.35f)]
    public void Solve_ReachableTarget_EndsOnItWithBoneLengthsKept(float x, float y, float z)
    {
        var target = new Vector3(x, y, z);
        // The three input joints lie on one line and give no bend plane of their own, so the hint
        // has to supply the side the elbow goes to.
        bool ok = TwoBoneIK.Solve(Shoulder, Elbow, Wrist, target, new Vector3(0, 0, -1), out var mid, out var end);
        Assert.True(ok);
        Assert.True(Vector3.Distance(end, target) < 1e-3f);
        Assert.Equal(0.3f, Vector3.Distance(Shoulder, mid), 3);
        Assert.Equal(0.25f, Vector3.Distance(mid, end), 3);
    }

    [Fact]
    public void Solve_UnreachableTarget_StretchesStraightTowardIt()
    {
        var target = new Vector3(2f, 1f, 0f);
        bool ok = TwoBoneIK.Solve(Shoulder, Elbow, Wrist, target, new Vector3(0, 0, -1), out var mid, out var end);
        Assert.False(ok);
        var dir = Vector3.Normalize(target);
        // The target is about 2.24 away, so the end stops at full reach, 0.3 + 0.25 = 0.55, on the
        // line to the target.
        Assert.Equal(0.55f, end.Length(), 3);
        Assert.True(Vector3.Distance(Vector3.Normalize(end), dir) < 1e-3f);
        Assert.Equal(0.3f, Vector3.Distance(Shoulder, mid), 3);
    }

    [Fact]
    public void Solve_BendsTowardTheHint()
    {
        // With the wrist pulled up to 0.4, the elbow has to leave the straight line by about 0.19
        // (0.234 along the line, with 0.3 as hypotenuse). The 0.05 limits therefore test the side
        // and leave room for the exact amount.
        TwoBoneIK.Solve(Shoulder, Elbow, Wrist, new Vector3(0, -0.4f, 0), new Vector3(0, 0, -1), out var back, out _);
        TwoBoneIK.Solve(Shoulder, Elbow, Wrist, new Vector3(0, -0.4f, 0), new Vector3(0, 0, 1), out var front, out _);
        Assert.True(back.Z < -0.05f);
        Assert.True(front.Z > 0.05f);
    }

    [Fact]
    public void HandGoal_InTheIKPass_PutsTheHandOnTheTarget()
    {
        // The body is moved and turned so that a goal mistaken for local space would miss the
        // target. The offset below is about 0.415 long, within the arm's reach.
        var (obj, anim, rig) = Character(TwoStates(), new Vector3(5, 0, 3), yaw: 90f);
        var shoulder = rig.Bone(HumanBone.RightUpperArm)!.Position;
        var reacher = obj.AddComponent<HandReacher>();
        reacher.Target = shoulder + new Vector3(0.35f, -0.1f, 0.2f);
        Runtime.RunFrames(2);
        Assert.True(Vector3.Distance(rig.Bone(HumanBone.RightHand)!.Position, reacher.Target) < 2e-3f);
        Assert.True(reacher.Passes >= 2);

        // Goals last one pass: when the component stops setting them the arm hangs again.
        reacher.Active = false;
        // State "A" keeps the arm at zero swing, so without a goal the hand returns to 0.55
        // straight below the shoulder, and the weight reads zero again.
        Runtime.RunFrames(1);
        Assert.True(Vector3.Distance(rig.Bone(HumanBone.RightHand)!.Position, shoulder + new Vector3(0, -0.55f, 0)) < 1e-2f);
        Assert.Equal(0f, anim.GetIKPositionWeight(IKGoal.RightHand));
    }

    [Fact]
    public void HandGoal_OutOfReach_PointsTheStraightArmAtIt()
    {
        var (obj, _, rig) = Character(TwoStates());
        var shoulder = rig.Bone(HumanBone.RightUpperArm)!.Position;
        var reacher = obj.AddComponent<HandReacher>();
        reacher.Target = shoulder + new Vector3(0, 0, 3f);
        Runtime.RunFrames(1);
        var hand = rig.Bone(HumanBone.RightHand)!.Position;
        // The goal is 3 away and the arm is 0.55 long, so the hand stops near full reach, with its
        // direction almost purely +z.
        Assert.InRange(Vector3.Distance(hand, shoulder), 0.545f, 0.551f);
        Assert.True(Vector3.Normalize(hand - shoulder).Z > 0.999f);
    }

    [Fact]
    public void HandGoal_HalfWeight_MovesHalfWay()
    {
        var (obj, _, rig) = Character(TwoStates());
        var rest = rig.Bone(HumanBone.RightHand)!.Position;
        var reacher = obj.AddComponent<HandReacher>();
        reacher.Target = rest + new Vector3(0, 0.2f, 0.2f);
        reacher.Weight = 0.5f;
        Runtime.RunFrames(1);
        // Half weight means half of the straight path from rest to target: (0, 0.2, 0.2) becomes
        // (0, 0.1, 0.1). Both points are within reach, so the arm's length does not affect the
        // result.
        var expected = rest + new Vector3(0, 0.1f, 0.1f);
        Assert.True(Vector3.Distance(rig.Bone(HumanBone.RightHand)!.Position, expected) < 5e-3f);
    }

    [Fact]
    public void LookAt_TurnsTheHeadTowardThePoint()
    {
        var (obj, anim, rig) = Character(TwoStates());
        var looker = obj.AddComponent<LookAtter>();
        // Equal x and z offsets at head height ask for a turn of 45 degrees without pitch, which
        // the 40 to 50 range below brackets.
        looker.Point = rig.Bone(HumanBone.Head)!.Position + new Vector3(5, 0, 5);
        Runtime.RunFrames(1);
        var f = rig.Bone(HumanBone.Head)!.Forward;
        Assert.InRange(MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg, 40f, 50f);
        Assert.Equal(1f, anim.LookAtWeight);
    }

    /// <summary>
    /// DeltaPosition covers one frame, so its sum over one second should come to 1.5. A sum left in
    /// the body's own axes would show up in Z instead of X.
    /// </summary>
    [Fact]
    public void RootMotion_AccumulatesTheClipsVelocityInWorldAxes()
    {
        var a = new AnimationControllerAsset("R");
        a.BaseLayer.AddState("Walk", new ClipBuilder("w", 1f, true).Root(new System.Numerics.Vector3(0, 0, 1.5f), 30f).Build());
        var (obj, _, _) = Character(a, yaw: 90f);
        var taker = obj.AddComponent<RootMotionTaker>();
        Runtime.Advance(1f);
        // Facing +x, the clip's forward 1.5 m/s becomes +x; a handler takes it, so the body itself stays.
        Assert.InRange(taker.Sum.X, 1.45f, 1.55f);
        Assert.InRange(MathF.Abs(taker.Sum.Z), 0f, 1e-3f);
        Assert.Equal(Vector3.Zero, obj.Transform.Position);
    }

    [Fact]
    public void RootMotion_WithoutHandler_MovesTheObjectOnlyWhenApplied()
    {
        var a = new AnimationControllerAsset("R");
        a.BaseLayer.AddState("Walk", new ClipBuilder("w", 1f, true).Root(new Vector3(0, 0, 2f)).Build());
        var (obj, anim, _) = Character(a);
        Runtime.Advance(0.5f);
        Assert.Equal(Vector3.Zero, obj.Transform.Position);
        anim.ApplyRootMotion = true;
        // Half a second at 2 per second gives 1.0. A result near 2.0 would mean that motion from
        // before the flag was set had been stored and applied late.
        Runtime.Advance(0.5f);
        Assert.InRange(obj.Transform.Position.Z, 0.95f, 1.05f);
    }

    [Fact]
    public void BoneLookup_FindsEveryRigBoneAndNullForMissingOnes()
    {
        var (_, anim, rig) = Character(TwoStates());
        foreach (var bone in new[] { HumanBone.Hips, HumanBone.Spine, HumanBone.Chest, HumanBone.UpperChest, HumanBone.Neck, HumanBone.Head,
                     HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand, HumanBone.RightUpperArm, HumanBone.RightLowerArm,
                     HumanBone.RightHand, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot, HumanBone.RightUpperLeg,
                     HumanBone.RightLowerLeg, HumanBone.RightFoot })
        {
            Assert.Same(rig.Bone(bone), anim.GetBoneTransform(bone));
            Assert.Equal(bone.ToString(), anim.GetBoneTransform(bone)!.SceneObject.Name);
        }
        // The rig has no toes and LastBone is no bone of it; both lookups have to give null and
        // not throw.
        Assert.Null(anim.GetBoneTransform(HumanBone.LeftToes));
        Assert.Null(anim.GetBoneTransform(HumanBone.LastBone));
        Assert.True(anim.IsHuman);
    }

    [Fact]
    public void Rebind_MapsABodyByBoneNamesAndSurvivesAMissingLimb()
    {
        // The hierarchy is built by hand, without HumanoidRig, so the object names are all the
        // controller has to find bones by.
        var obj = new SceneObject("Hand-made");
        var hips = new SceneObject("Hips");
        hips.Transform.SetParent(obj.Transform, false);
        hips.Transform.LocalPosition = new Vector3(0, 1, 0);
        var arm = new SceneObject("RightUpperArm");
        arm.Transform.SetParent(hips.Transform, false);
        var anim = obj.AddComponent<AnimationController>();
        anim.Asset = TwoStates();
        anim.SetBool("go", true);
        // One second outlasts the 0.5 s fade to "B", where the arm is raised 90 degrees and its
        // down axis therefore points along +z.
        Runtime.Advance(1f);
        Assert.Same(arm.Transform, anim.GetBoneTransform(HumanBone.RightUpperArm));
        var dir = Vector3.Transform(-Vector3.UnitY, arm.Transform.LocalRotation);
        Assert.True(dir.Z > 0.99f);

        // After the arm is destroyed, frames must still run with a clip that animates it, and the
        // lookup must give null, not the old transform.
        SceneObject.Destroy(arm);
        Runtime.RunFrames(2);
        Assert.Null(anim.GetBoneTransform(HumanBone.RightUpperArm));
    }
}

/// <summary>
/// Sets the look-at point and weights again in each pass, as HandReacher does for the hand.
/// </summary>
internal sealed class LookAtter : GameComponent
{
    public Vector3 Point;
    public override void OnIKPass(int layer)
    {
        var anim = GetComponent<AnimationController>()!;
        anim.SetLookAtPosition(Point);
        anim.SetLookAtWeight(1f, 0f, 1f, 0f, 0f);
    }
}
