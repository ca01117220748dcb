/*
 * Checks the animation controller through a posed character: parameters, transitions, fades,
 * layers, blend trees, speed and update modes. Tests build a controller asset or take TwoStates,
 * hand it to Character, set parameters and let the runtime evaluate before reading states or
 * poses. Results come from the controller's own queries or from ArmSwing, an angle in degrees.
 * Because the clips hold the arm at known angles, a blend weight can be read from the pose: half
 * of 0 and 90 is about 45.
 */
using System.Numerics;
using static CitySandbox.Platform.Tests.Animation.AnimationFixtures;

namespace CitySandbox.Platform.Tests.Animation;

public sealed class AnimationControllerTests : EngineTest
{
    [Fact]
    public void Parameters_SetAndGet_RoundTripEachKind()
    {
        var (_, anim, _) = Character(TwoStates());
        anim.SetBool("go", true);
        anim.SetFloat("speed", 2.5f);
        anim.SetInteger("mode", 3);
        anim.SetTrigger("jump");
        Assert.True(anim.GetBool("go"));
        Assert.Equal(2.5f, anim.GetFloat("speed"));
        Assert.Equal(3, anim.GetInteger("mode"));
        // A trigger is read through GetBool as well. No frame has run since it was set, so no
        // transition can have used it up.
        Assert.True(anim.GetBool("jump"));
        anim.ResetTrigger("jump");
        Assert.False(anim.GetBool("jump"));
    }

    [Fact]
    public void Parameters_UnknownOrMistypedName_WarnsOncePerNameAndChangesNothing()
    {
        var (_, anim, _) = Character(TwoStates());
        // Six calls with "nope", through two different setters, must still give one warning: the
        // limit is per name, not per call or per kind.
        for (int i = 0; i < 3; i++)
        {
            anim.SetFloat("nope", 1f);
            anim.SetTrigger("nope");
            // "go" is a bool, so a float write of 1 must be refused rather than converted to true.
            anim.SetFloat("go", 1f);
            anim.SetBool(null!, true);
        }
        Assert.Equal(0f, anim.GetFloat("nope"));
        Assert.False(anim.GetBool("go"));
        Assert.Equal(1, Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("\"nope\"")));
        Assert.Equal(1, Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("\"go\"")));
        Assert.Equal(1, Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("without a name")));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void SetFloat_NonFinite_KeepsLastValue(float bad)
    {
        var (_, anim, _) = Character(TwoStates());
        anim.SetFloat("speed", 1.25f);
        // A bad number is dropped, not clamped or turned into zero: 1.25 stays.
        anim.SetFloat("speed", bad);
        Assert.Equal(1.25f, anim.GetFloat("speed"));
    }

    [Fact]
    public void Transition_OnBool_CrossFadesOverItsDuration()
    {
        var (_, anim, rig) = Character(TwoStates(fade: 0.5f));
        Runtime.RunFrames(2);
        Assert.Equal("A", anim.GetCurrentStateName());
        Assert.InRange(ArmSwing(rig), -0.5f, 0.5f);

        anim.SetBool("go", true);
        Runtime.RunFrames(1);
        // The target counts as the current state from the moment the fade begins, while the pose
        // is still mostly A's.
        Assert.Equal("B", anim.GetCurrentStateName());
        Assert.True(anim.IsInTransition());
        // With the frame above, up to 0.267 s of the 0.5 s fade may have passed, a weight of about
        // 0.53; the ranges leave room for that extra frame.
        Runtime.Advance(0.25f);
        // Halfway through the fade the arm is about halfway up (a normalised blend of 0 and 90 degrees).
        Assert.InRange(anim.GetCurrentStateWeight(), 0.45f, 0.55f);
        Assert.InRange(ArmSwing(rig), 38f, 52f);
        // More than the quarter second of fade that was left, so B now shows alone.
        Runtime.Advance(0.3f);
        Assert.False(anim.IsInTransition());
        Assert.InRange(ArmSwing(rig), 89.5f, 90.5f);
    }

    [Fact]
    public void Trigger_FiresOneTransitionAndIsUsedUp()
    {
        var a = new AnimationControllerAsset("T").AddTrigger("hop");
        var s1 = a.BaseLayer.AddState("One", ArmAt("1", 0));
        var s2 = a.BaseLayer.AddState("Two", ArmAt("2", 30));
        var s3 = a.BaseLayer.AddState("Three", ArmAt("3", 60));
        // Both transitions wait for the same trigger and have no fade. If the first one did not
        // use the trigger up, the five frames below would carry the character on to Three.
        s1.AddTransition(s2).When("hop").Fade(0f);
        s2.AddTransition(s3).When("hop").Fade(0f);
        var (_, anim, _) = Character(a);
        Runtime.RunFrames(1);
        anim.SetTrigger("hop");
        Runtime.RunFrames(5);
        Assert.Equal("Two", anim.GetCurrentStateName());
        Assert.False(anim.GetBool("hop"));
    }

    [Fact]
    public void Trigger_SetBeforeExitTime_WaitsForIt()
    {
        var a = new AnimationControllerAsset("T").AddTrigger("next");
        var s1 = a.BaseLayer.AddState("One", ArmAt("1", 0, length: 1f, loop: false));
        var s2 = a.BaseLayer.AddState("Two", ArmAt("2", 30));
        s1.AddTransition(s2).When("next").After(0.5f).Fade(0f);
        var (_, anim, _) = Character(a);
        anim.SetTrigger("next");
        // The trigger is already set but the exit time of 0.5 is not reached, so it has to stay
        // pending. The clip lasts one second, so clip time and normalised time are the same
        // number, and 0.6 is past the exit.
        Runtime.Advance(0.4f);
        Assert.Equal("One", anim.GetCurrentStateName());
        Runtime.Advance(0.2f);
        Assert.Equal("Two", anim.GetCurrentStateName());
    }

    [Fact]
    public void AnyStateTransition_DoesNotRestartItsOwnState()
    {
        var a = new AnimationControllerAsset("T").AddBool("down");
        a.BaseLayer.AddState("Stand", ArmAt("s", 0));
        var lie = a.BaseLayer.AddState("Lie", ArmAt("l", 45, length: 2f, loop: false));
        a.BaseLayer.AddAnyStateTransition(lie).When("down").Fade(0.1f);
        var (_, anim, _) = Character(a);
        anim.SetBool("down", true);
        // The bool stays true for the whole second. A transition that re-entered its own state
        // would keep the time near zero and the fade running; instead one second of a two-second
        // clip reads as 0.5.
        Runtime.Advance(1f);
        Assert.Equal("Lie", anim.GetCurrentStateName());
        Assert.InRange(anim.GetNormalizedTime(), 0.45f, 0.55f);
        Assert.False(anim.IsInTransition());
    }

    [Fact]
    public void Fade_InterruptedByAnother_ContinuesFromTheShownPose()
    {
        var a = new AnimationControllerAsset("T").AddTrigger("b").AddTrigger("c");
        var sa = a.BaseLayer.AddState("A", ArmAt("a", 0));
        var sb = a.BaseLayer.AddState("B", ArmAt("b", 90));
        var sc = a.BaseLayer.AddState("C", ArmAt("c", 0));
        sa.AddTransition(sb).When("b").Fade(0.5f);
        sb.AddTransition(sc).When("c").Fade(0.5f);
        var (_, anim, rig) = Character(a);
        anim.SetTrigger("b");
        Runtime.Advance(0.25f);
        // Halfway through the first fade the arm is between A's 0 and B's 90 degrees, so a jump to
        // either pose would show in the next reading.
        float before = ArmSwing(rig);
        anim.SetTrigger("c");
        // Falling from about 45 degrees to 0 over 30 frames is about 1.5 degrees a frame, well
        // inside the 4 allowed.
        Runtime.RunFrames(1);
        Assert.Equal("C", anim.GetCurrentStateName());
        // No jump back to A's pose or on to C's: the arm moves on from where it was.
        Assert.InRange(ArmSwing(rig), before - 4f, before + 1f);
        Runtime.Advance(0.6f);
        Assert.InRange(ArmSwing(rig), -0.5f, 0.5f);
    }

    [Fact]
    public void CrossFade_ByName_PlaysTheStateAndUnknownNameWarnsOnce()
    {
        var (_, anim, rig) = Character(TwoStates());
        anim.SetBool("go", true); // B would leave again without it
        anim.CrossFade("B", 0.1f);
        Runtime.Advance(0.2f);
        Assert.Equal("B", anim.GetCurrentStateName());
        anim.CrossFade("Nowhere", 0.1f);
        anim.CrossFade("Nowhere", 0.1f);
        // A failed request leaves the playing state alone; B goes on at its full 90 degrees.
        Runtime.RunFrames(1);
        Assert.Equal("B", anim.GetCurrentStateName());
        Assert.Equal(1, Lines.Count(l => l.Text.Contains("\"Nowhere\"")));
        Assert.InRange(ArmSwing(rig), 89f, 91f);
    }

    [Fact]
    public void LayerWeight_OverridesOnlyMaskedBonesByItsWeight()
    {
        var a = new AnimationControllerAsset("T");
        // Swing reads back with the opposite sign to the key: -80 on the arm gives 80, and -30 on
        // the leg gives 30.
        a.BaseLayer.AddState("Base", new ClipBuilder("base", 1, true)
            .Key(HumanBone.RightUpperArm, 0, 0).Key(HumanBone.RightUpperLeg, 0, -30).Build());
        // No weight is passed, and the first check shows that such a layer has no effect until
        // SetLayerWeight is called.
        var upper = a.AddLayer("Upper", BoneMask.UpperBody);
        upper.AddState("Raise", new ClipBuilder("raise", 1, true)
            .Key(HumanBone.RightUpperArm, 0, -80).Key(HumanBone.RightUpperLeg, 0, 40).Build());
        var (_, anim, rig) = Character(a);
        Runtime.RunFrames(1);
        Assert.InRange(ArmSwing(rig), -0.5f, 0.5f);

        // Half of the layer's 80 degrees over the base's 0 gives about 40.
        anim.SetLayerWeight(1, 0.5f);
        Runtime.RunFrames(1);
        Assert.InRange(ArmSwing(rig), 35f, 45f);

        anim.SetLayerWeight(1, 1f);
        Runtime.RunFrames(1);
        Assert.InRange(ArmSwing(rig), 79.5f, 80.5f);
        // The leg is not in the upper-body mask: it keeps the base layer's swing.
        var leg = Vector3.Transform(-Vector3.UnitY, rig.Bone(HumanBone.RightUpperLeg)!.LocalRotation);
        Assert.InRange(MathF.Atan2(leg.Z, -leg.Y) * MathUtil.Rad2Deg, 29.5f, 30.5f);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(-2f, 0f)]
    [InlineData(7f, 1f)]
    public void SetLayerWeight_OutOfRange_IsClamped(float weight, float expected)
    {
        var a = TwoStates();
        // The layer starts at 0.3, so a call that was simply ignored could not pass for one that
        // clamped to 0 or 1.
        a.AddLayer("Upper", BoneMask.UpperBody, 0.3f).AddState("X", ArmAt("x", 10));
        var (_, anim, _) = Character(a);
        anim.SetLayerWeight(1, weight);
        Assert.Equal(expected, anim.GetLayerWeight(1));
        // There is no layer 9. The write changes nothing, the read gives 0, and the two calls
        // together log a single line.
        anim.SetLayerWeight(9, 1f);
        Assert.Equal(0f, anim.GetLayerWeight(9));
        Assert.Single(Lines, l => l.Text.Contains("layer 9"));
    }

    [Fact]
    public void BlendTree1D_WeightsNeighboursByTheParameter()
    {
        var a = new AnimationControllerAsset("T").AddFloat("v");
        // The clips sit at 0, 1 and 2 with swings of 0, 40 and 80 degrees. A value of 1.5 mixes
        // the upper two evenly to 60, while -1 and 5 lie outside and give the nearest end clip.
        a.BaseLayer.AddState("Move", new BlendTree1D("v").Add(ArmAt("lo", 0), 0f).Add(ArmAt("mid", 40), 1f).Add(ArmAt("hi", 80), 2f));
        var (_, anim, rig) = Character(a);
        foreach (var (v, swing) in new[] { (-1f, 0f), (0.5f, 20f), (1.5f, 60f), (5f, 80f) })
        {
            anim.SetFloat("v", v);
            Runtime.RunFrames(1);
            Assert.InRange(ArmSwing(rig), swing - 1f, swing + 1f);
        }
    }

    [Fact]
    public void BlendTree2D_AtAPointPlaysThatClipAlone()
    {
        var a = new AnimationControllerAsset("T").AddFloat("x").AddFloat("y");
        a.BaseLayer.AddState("Move", new BlendTree2D("x", "y")
            .Add(ArmAt("c", 0), 0, 0).Add(ArmAt("f", 60), 0, 1).Add(ArmAt("r", 30), 1, 0).Add(ArmAt("l", 45), -1, 0));
        var (_, anim, rig) = Character(a);
        // Each point is exactly where a clip was placed, so its neighbours must have no weight and
        // the swing must match to half a degree.
        foreach (var (x, y, swing) in new[] { (0f, 1f, 60f), (1f, 0f, 30f), (-1f, 0f, 45f), (0f, 0f, 0f) })
        {
            anim.SetFloat("x", x);
            anim.SetFloat("y", y);
            Runtime.RunFrames(1);
            Assert.InRange(ArmSwing(rig), swing - 0.5f, swing + 0.5f);
        }
        // The loop ended at (0, 0), so x is still 0 and this point lies halfway between the centre
        // clip and the one at (0, 1). Only a wide range is asked for, so the exact blend weights
        // are left open.
        anim.SetFloat("y", 0.5f);
        Runtime.RunFrames(1);
        Assert.InRange(ArmSwing(rig), 10f, 50f);
    }

    [Fact]
    public void Speed_ScalesPlaybackAndRefusesBadValues()
    {
        var (_, anim, _) = Character(TwoStates());
        anim.Speed = 2f;
        // Half a second at double speed covers one second of clip, which is one full pass.
        Runtime.Advance(0.5f);
        Assert.InRange(anim.GetNormalizedTime(), 0.98f, 1.02f);
        // Neither value is clamped or stored; the speed stays at the last valid one.
        anim.Speed = float.NaN;
        anim.Speed = -1f;
        Assert.Equal(2f, anim.Speed);
    }

    [Fact]
    public void DisabledController_HoldsItsPose()
    {
        var (_, anim, _) = Character(TwoStates());
        Runtime.RunFrames(3);
        // The count shows whether the controller ran at all, which a pose that happens not to move
        // could not show.
        int evaluations = anim.EvaluationCount;
        anim.Enabled = false;
        Runtime.RunFrames(5);
        Assert.Equal(evaluations, anim.EvaluationCount);
        anim.Enabled = true;
        // One frame after enabling adds exactly one evaluation: the missed frames are not caught
        // up.
        Runtime.RunFrames(1);
        Assert.Equal(evaluations + 1, anim.EvaluationCount);
    }

    [Fact]
    public void UpdateMode_Physics_EvaluatesInPhysicsSteps()
    {
        var (_, anim, _) = Character(TwoStates());
        // Set before time moves, so that the count below holds only evaluations made in physics
        // steps.
        anim.UpdateMode = AnimationUpdateMode.Physics;
        Runtime.Advance(1f);
        // 50 steps of 0.02 s in one second, rather than 60 frames.
        Assert.InRange(anim.EvaluationCount, 49, 51);
        Assert.InRange(anim.GetNormalizedTime(), 0.97f, 1.03f);
    }

    [Fact]
    public void UpdateMode_UnscaledTime_KeepsPlayingInSlowMotion()
    {
        var (_, scaled, _) = Character(TwoStates());
        var (_, unscaled, _) = Character(TwoStates(), new Vector3(3, 0, 0));
        unscaled.UpdateMode = AnimationUpdateMode.UnscaledTime;
        // One second of real time is 0.1 s of scaled time, so the two characters, playing the same
        // clip, end up at about 0.1 and 1.0.
        GameTime.TimeScale = 0.1f;
        Runtime.Advance(1f);
        Assert.InRange(scaled.GetNormalizedTime(), 0.09f, 0.11f);
        Assert.InRange(unscaled.GetNormalizedTime(), 0.98f, 1.02f);
    }

    [Fact]
    public void Rebind_RestartsEveryLayerInItsDefaultState()
    {
        var (_, anim, _) = Character(TwoStates());
        anim.SetBool("go", true);
        Runtime.Advance(1f);
        Assert.Equal("B", anim.GetCurrentStateName());
        // Cleared before the rebind, because with "go" still true the next frame could leave A for
        // B again and hide the restart.
        anim.SetBool("go", false);
        anim.Rebind();
        Runtime.RunFrames(1);
        Assert.Equal("A", anim.GetCurrentStateName());
        Assert.False(anim.IsInTransition());
    }
}
