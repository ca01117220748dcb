/*
 * Runs the player and pedestrian animation state machines on a built humanoid rig and checks
 * states, clip events, bone positions and root motion. Tests set parameters by name, advance time,
 * then read the current state, or read the calls an EventRecorder on the same object has
 * collected. The player has a base layer for movement and a masked armed layer for reload and bolt
 * pull, each with its own current state. Timings matter throughout: many waits are chosen to land
 * inside or just past a particular state.
 */
using System.Numerics;
using CitySandbox.Game.Player.Animation;
using H = CitySandbox.Game.Player.Animation.HumanoidControllers;
using static CitySandbox.Game.Tests.Player.Animation.HumanoidFixtures;

namespace CitySandbox.Game.Tests.Player.Animation;

public sealed class HumanoidControllersTests : EngineTest
{
    /// <summary>
    /// The clips are shared by the tests, while nearly every test builds its own controller and
    /// character from them.
    /// </summary>
    private static readonly HumanoidClips Clips = new();

    [Fact]
    public void Player_HasEveryParameterTheCharacterWrites()
    {
        var a = H.BuildPlayer(Clips);
        // Parameters are looked up by string, so a renamed or retyped one would not show at
        // compile time. A missing name gives null here and fails the comparison.
        foreach (var (name, type) in new[]
                 {
                     ("vertical", AnimationParameterType.Float), ("horizontal", AnimationParameterType.Float),
                     ("velocity", AnimationParameterType.Float), ("bodyrotation", AnimationParameterType.Float),
                     ("armed", AnimationParameterType.Bool), ("crouched", AnimationParameterType.Bool),
                     ("isgrounded", AnimationParameterType.Bool), ("jumping", AnimationParameterType.Bool),
                     ("running", AnimationParameterType.Bool), ("driving", AnimationParameterType.Bool),
                     ("die", AnimationParameterType.Trigger), ("roll", AnimationParameterType.Trigger),
                     ("punch", AnimationParameterType.Trigger), ("reload", AnimationParameterType.Trigger),
                     ("pullbolt", AnimationParameterType.Trigger), ("Emotes", AnimationParameterType.Int),
                 })
            Assert.Equal(type, a.FindParameter(name)?.Type);
        Assert.Equal(2, a.Layers.Count);
        // The upper layer may move the hands but must leave the feet to the movement layer, or
        // reloading would disturb the walk.
        Assert.True(a.Layers[1].Mask.Includes(HumanBone.RightHand));
        Assert.False(a.Layers[1].Mask.Includes(HumanBone.LeftFoot));
    }

    [Fact]
    public void PunchCombo_ThreePressesThrowRightLeftUppercut()
    {
        var (obj, anim, _) = Character(H.BuildPlayer(Clips));
        var rec = obj.AddComponent<EventRecorder>();
        Runtime.RunFrames(2);
        // Presses come 0.25 s apart, while the previous punch is still playing, so each one chains
        // into the next punch and does not restart the first.
        for (int i = 0; i < 3; i++)
        {
            anim.SetTrigger(H.Punch);
            Runtime.Advance(0.25f);
        }
        Runtime.Advance(1.5f);
        // The filter keeps just the hit events, since nomove and move are recorded in the same
        // list.
        Assert.Equal(["Rpunch", "Lpunch", "uppunch"], rec.Calls.Where(c => c.name.Contains("punch")).Select(c => c.name));
        Assert.Equal(3, rec.Count("nomove"));
        // A chained punch leaves before its recovery: movement comes back once, when the combo ends.
        Assert.Equal("move", rec.Calls[^1].name);
        Assert.Equal(1, rec.Count("move"));
        Assert.Equal("Locomotion", anim.GetCurrentStateName());
    }

    [Theory]
    [InlineData("RightPunch", "Rpunch", HumanBone.RightHand)]
    [InlineData("LeftPunch", "Lpunch", HumanBone.LeftHand)]
    [InlineData("Uppercut", "uppunch", HumanBone.LeftHand)]
    public void PunchEvent_LandsWhenTheFistIsOut(string state, string eventName, HumanBone fist)
    {
        var (obj, anim, rig) = Character(H.BuildPlayer(Clips));
        var rec = obj.AddComponent<EventRecorder>();
        float reachAtHit = float.NaN, best = 0f;
        // Reach is sampled inside the event handler, at the pose the fist has when the hit fires,
        // for comparison with the furthest pose of the whole clip.
        anim.EventFired.Connect(e => { if (e.Name == eventName) reachAtHit = Reach(obj, rig, fist); });
        Runtime.RunFrames(1);
        anim.Play(state);
        // Plays on for 40 frames to find the peak, which may come slightly after the event.
        for (int i = 0; i < 40; i++)
        {
            Runtime.RunFrames(1);
            best = MathF.Max(best, Reach(obj, rig, fist));
        }
        Assert.Equal(1, rec.Count(eventName));
        // The hit comes within a few centimetres of the furthest the fist gets, well out from the body.
        Assert.InRange(reachAtHit, best - 0.05f, best + 1e-3f);
        // Guards against a clip in which the fist hardly moves: event and peak would then agree,
        // but both close to the body.
        Assert.True(reachAtHit > 0.4f, $"reach {reachAtHit}");
    }

    /// <summary>
    /// Measures forward distance plus any height above 1.3 m, so that an uppercut, which ends high
    /// and not far out, still scores. A fist 0.3 m forward and 1.5 m up gives 0.3 + 0.2 = 0.5;
    /// below 1.3 m only the forward part counts. It uses world Z as forward, which holds because
    /// these characters are not turned.
    /// </summary>
    private static float Reach(SceneObject obj, HumanoidRig rig, HumanBone fist)
    {
        var p = rig.Bone(fist)!.Position - obj.Transform.Position;
        return p.Z + MathF.Max(0f, p.Y - 1.3f);
    }

    [Fact]
    public void Roll_FiresRollThenRolloutAndReturnsToLocomotion()
    {
        var (obj, anim, _) = Character(H.BuildPlayer(Clips));
        var rec = obj.AddComponent<EventRecorder>();
        Runtime.RunFrames(2);
        anim.SetTrigger(H.Roll);
        Runtime.Advance(1.4f);
        Assert.Equal(["roll", "rollout"], rec.Calls.Select(c => c.name));
        // After advancing 1.4 s, an event more than 1 s old must have fired within about the first
        // 0.4 s.
        Assert.True(rec.Calls[0].time - GameTime.Time < -1f, "roll starts at once");
        Assert.Equal("Locomotion", anim.GetCurrentStateName());
    }

    [Fact]
    public void ReloadAndBoltPull_FireTheirEventsOnTheArmedLayer()
    {
        var (obj, anim, _) = Character(H.BuildPlayer(Clips));
        var rec = obj.AddComponent<EventRecorder>();
        anim.SetBool(H.Armed, true);
        // The armed flag changes the movement state, but the layer's weight is separate and has to
        // be raised as well.
        anim.SetLayerWeight(H.ArmedLayer, 1f);
        Runtime.RunFrames(2);
        anim.SetTrigger(H.Reload);
        // Waits for the reload to finish, so that the bolt pull starts from the armed idle state
        // and the two sets of events do not mix.
        Runtime.Advance(2.2f);
        anim.SetTrigger(H.PullBolt);
        Runtime.Advance(1.2f);
        // The first three calls belong to the reload and the last three to the bolt pull. Each
        // action switches hand IK off at its start and must switch it back on at its end.
        Assert.Equal(["noik", "reload", "ik", "noik", "bulletcasing", "ik"], rec.Calls.Select(c => c.name));
        Assert.Equal("ArmedIdle", anim.GetCurrentStateName(H.ArmedLayer));
        Assert.Equal("ArmedLocomotion", anim.GetCurrentStateName());
    }

    [Fact]
    public void ReloadEvent_StillComesWhenTheLayerIsSwitchedOff()
    {
        var (obj, anim, _) = Character(H.BuildPlayer(Clips));
        var rec = obj.AddComponent<EventRecorder>();
        anim.SetTrigger(H.Reload);
        // The weight drops to zero before a single frame runs, so the reload is never visible; its
        // event must fire all the same, since the recorder's count depends on the clip's time and
        // not on its weight.
        anim.SetLayerWeight(H.ArmedLayer, 0f);
        Runtime.Advance(2f);
        Assert.Equal(1, rec.Count("reload"));
    }

    [Theory]
    [InlineData(H.Crouched, "Crouch")]
    [InlineData(H.Armed, "ArmedLocomotion")]
    [InlineData(H.Driving, "Drive")]
    [InlineData(H.Jumping, "Jump")]
    public void GroundFlags_LeadToTheirStates(string flag, string state)
    {
        var (_, anim, _) = Character(H.BuildPlayer(Clips));
        Runtime.RunFrames(2);
        anim.SetBool(flag, true);
        // A jump also means leaving the ground, so this case clears the grounded flag as well.
        if (flag == H.Jumping) anim.SetBool(H.IsGrounded, false);
        Runtime.Advance(0.3f);
        Assert.Equal(state, anim.GetCurrentStateName());
    }

    [Fact]
    public void JumpFallLand_FollowsTheGroundFlags()
    {
        var (_, anim, _) = Character(H.BuildPlayer(Clips));
        Runtime.RunFrames(2);
        anim.SetBool(H.Jumping, true);
        anim.SetBool(H.IsGrounded, false);
        Runtime.Advance(0.5f);
        // Ending the jump while still off the ground is what leads to Fall.
        anim.SetBool(H.Jumping, false);
        Runtime.Advance(0.8f);
        Assert.Equal("Fall", anim.GetCurrentStateName());
        anim.SetBool(H.IsGrounded, true);
        // A short wait catches Land before it gives way to Locomotion; the half second after it
        // lets it finish.
        Runtime.Advance(0.15f);
        Assert.Equal("Land", anim.GetCurrentStateName());
        Runtime.Advance(0.5f);
        Assert.Equal("Locomotion", anim.GetCurrentStateName());
    }

    [Fact]
    public void Land_OnTheRun_GivesBackLocomotionSooner()
    {
        var (_, anim, _) = Character(H.BuildPlayer(Clips));
        Runtime.RunFrames(2);
        // With speed set, Locomotion must be back within 0.3 s of touching down. The standing case
        // above is still in Land at 0.15 s and is given 0.65 s in all.
        anim.SetFloat(H.Velocity, 1.5f);
        anim.SetBool(H.IsGrounded, false);
        Runtime.Advance(0.5f);
        anim.SetBool(H.IsGrounded, true);
        Runtime.Advance(0.3f);
        Assert.Equal("Locomotion", anim.GetCurrentStateName());
    }

    [Fact]
    public void Jump_ArmsNeverGoAboveTheShoulders_AndSwingBackOnTheDip()
    {
        var (_, anim, rig) = Character(H.BuildPlayer(Clips));
        Runtime.RunFrames(2);
        anim.SetBool(H.Jumping, true);
        anim.SetBool(H.IsGrounded, false);
        var shoulder = rig.Bone(HumanBone.RightUpperArm)!;
        var hand = rig.Bone(HumanBone.RightHand)!;
        bool swungBack = false;
        for (int i = 0; i < 60; i++)
        {
            Runtime.RunFrames(1);
            // Turns the offset from shoulder to hand into the character's own axes, so Y is height
            // above the shoulder and Z is forward, whichever way the body faces.
            var local = Vector3.Transform(hand.Position - shoulder.Position, Quaternion.Inverse(anim.Transform.Rotation));
            // Checked on each frame, with 0.15 m of tolerance, so a brief overshoot fails too.
            Assert.True(local.Y < 0.15f, $"frame {i}: hand {local.Y:0.00} m above the shoulder");
            // One frame with the hand more than 0.1 m behind the shoulder is enough, and the flag
            // then stays set.
            swungBack |= local.Z < -0.1f;
        }
        Assert.True(swungBack, "the arms never swing back before the push");
    }

    [Fact]
    public void Die_FromAnyStateLaysTheBodyDownAndStays()
    {
        var (obj, anim, rig) = Character(H.BuildPlayer(Clips));
        // Starts from Crouch, so death is shown to work from a state other than the default one.
        anim.SetBool(H.Crouched, true);
        Runtime.Advance(0.5f);
        anim.SetTrigger(H.Die);
        Runtime.Advance(3f);
        Assert.Equal("Die", anim.GetCurrentStateName());
        // Height is taken relative to the object's root: hips near the ground mean the body lies
        // down, and the head check rules out a sitting pose.
        Assert.InRange(rig.Bone(HumanBone.Hips)!.Position.Y - obj.Transform.Position.Y, 0.05f, 0.25f);
        Assert.True(MathF.Abs(rig.Bone(HumanBone.Head)!.Position.Y - obj.Transform.Position.Y) < 0.4f, "head on the ground");
    }

    [Fact]
    public void Walk_KeepsTheFeetNearTheGround()
    {
        var (obj, anim, rig) = Character(H.BuildPlayer(Clips));
        anim.SetFloat(H.Velocity, 0.5f);
        // Lets the blend into the walk settle before the foot heights are sampled.
        Runtime.Advance(0.5f);
        // The extremes start reversed, so the first frame sets both.
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            Runtime.RunFrames(1);
            float l = rig.Bone(HumanBone.LeftFoot)!.Position.Y, r = rig.Bone(HumanBone.RightFoot)!.Position.Y;
            lowest = MathF.Min(lowest, MathF.Min(l, r));
            highest = MathF.Max(highest, MathF.Max(l, r));
        }
        // Ankles are 0.08 m up at rest: one foot is always near the ground, the swinging one lifts a little.
        Assert.InRange(lowest, 0.02f, 0.12f);
        Assert.InRange(highest, 0.1f, 0.35f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.9f, 0f, 0f)]
    [InlineData(-0.6f, 0f, 0f)]
    [InlineData(0f, 0.5f, HumanoidClips.WalkSpeed)]
    [InlineData(0.5f, 1.5f, HumanoidClips.RunSpeed)]
    public void Locomotion_RootSpeedFollowsVelocityNotLean(float lean, float velocity, float metresPerSecond)
    {
        var (obj, anim, _) = Character(H.BuildPlayer(Clips));
        var taker = obj.AddComponent<RootMotionTaker>();
        anim.SetFloat(H.BodyRotation, lean);
        anim.SetFloat(H.Velocity, velocity);
        Runtime.Advance(2f);
        // Two seconds of summed motion divided by 2 gives the average speed. The margin is 3
        // percent plus 0.01 m/s; the fixed part is needed for the standing cases, where 3 percent
        // of zero leaves no room.
        Assert.InRange(taker.Sum.Z / 2f, metresPerSecond * 0.97f - 0.01f, metresPerSecond * 1.03f + 0.01f);
    }

    [Fact]
    public void Pedestrian_HasTheStatesItsCodePlays()
    {
        var a = H.BuildPedestrian(Clips);
        foreach (var name in new[] { "Idle", "Death", "Death2", "StandUp", "TakeOutFromCar" })
            Assert.NotNull(a.FindState(name));
        var (_, anim, _) = Character(a);
        anim.CrossFade("StandUp", 0.1f);
        // StandUp has to lead back to Idle by itself, since nothing is set after the cross-fade.
        Runtime.Advance(2.2f);
        Assert.Equal("Idle", anim.GetCurrentStateName());
        // A cross-fade to an unknown state or similar trouble would be logged above plain message
        // level, so the log must hold messages only.
        Assert.DoesNotContain(Lines, l => l.Level != LogLevel.Message);
    }

    [Fact]
    public void SteadyStateEvaluation_AllocatesNothing()
    {
        var (_, anim, _) = Character(H.BuildPlayer());
        anim.SetFloat(H.Velocity, 0.8f);
        anim.SetFloat(H.BodyRotation, 0.3f);
        anim.SetLayerWeight(1, 0.5f);
        // With a listener attached, the measured path includes handing events to a subscriber.
        anim.EventFired.Connect(_ => { });
        // A typo repeated every frame is reported once and then costs nothing.
        for (int i = 0; i < 200; i++) { anim.SetFloat("velocty", 1f); anim.Evaluate(1f / 60); }
        // The 200 evaluations before this absorb the first-use costs and the one report of the
        // misspelt name, so the 300 measured here must allocate nothing.
        Assert.Equal(0, Allocations.SteadyState(() => { for (int i = 0; i < 300; i++) { anim.SetFloat("velocty", 1f); anim.Evaluate(1f / 60); } }));
    }
}
