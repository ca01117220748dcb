/*
 * Checks the formulas behind the character's movement: speed, sliding, heading, lean, steps,
 * footsteps, crouching and attack timing. The previous value goes in as an argument and the new
 * one comes back as a result, ref or out value, so a test can play several frames by calling again
 * with what it got. Settle does this for the speed formulas until they reach their final value.
 */
using System.Numerics;
using CitySandbox.Game.Player.Motion;

namespace CitySandbox.Game.Tests.Player;

public sealed class MotionModelTests : EngineTest
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Feeds each result into the next step, starting from standstill. 2000 steps of 0.02 s are 40
    /// s, long enough for the smoothing to reach its target, so the return value is that target.
    /// </summary>
    private static float Settle(Func<float, float> step, int steps = 2000)
    {
        float vm = 0f;
        for (int i = 0; i < steps; i++) vm = step(vm);
        return vm;
    }

    /// <summary>
    /// Walking settles at 0.5 with or without a weapon, but running reaches 1.5 unarmed and only 1
    /// armed.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.5f)]
    [InlineData(false, true, 1.5f)]
    [InlineData(true, false, 0.5f)]
    [InlineData(true, true, 1f)]
    public void Speed_FlatGround_SettlesOnWalkAndRunFactors(bool armed, bool running, float expected)
    {
        float vm = armed
            ? Settle(v => LocomotionModel.ArmedSpeed(v, running, false, true, true, 0f, Dt))
            : Settle(v => LocomotionModel.UnarmedSpeed(v, true, false, running, false, 0f, Dt, out _));
        Assert.Equal(expected, vm, 3);
    }

    [Fact]
    public void Speed_SlopeUpOrDown_SlowsTheRun()
    {
        float flat = Settle(v => LocomotionModel.UnarmedSpeed(v, true, false, true, false, 0f, Dt, out _));
        float slope = Settle(v => LocomotionModel.UnarmedSpeed(v, true, false, true, false, 20f, Dt, out _));
        // A slope of 20 degrees takes 20 / 40 = 0.5 off the run factor, leaving 1.
        Assert.Equal(1.5f - 20f / 40f, slope, 3);
        Assert.True(slope < flat);
    }

    [Fact]
    public void UnarmedSpeed_StandingOrPunching_DecaysAndStopsRunning()
    {
        float vm = LocomotionModel.UnarmedSpeed(1.5f, moving: true, attacking: true, running: true, false, 0f, Dt, out bool stop);
        Assert.True(stop);
        // An attack slows the character like standing still, even with movement input: 1.5 loses 5
        // x 0.02 = 10 % in one step and becomes 1.35. The out flag tells the caller to stop
        // running.
        Assert.Equal(1.5f - 1.5f * 5f * Dt, vm, 5);
        LocomotionModel.UnarmedSpeed(1f, moving: false, attacking: false, running: true, false, 0f, Dt, out stop);
        Assert.True(stop);
    }

    [Fact]
    public void Speed_WallInFront_AppliesNoTarget()
    {
        // With a wall ahead the speed comes back unchanged, neither pulled towards the run factor
        // nor decaying.
        Assert.Equal(0.8f, LocomotionModel.UnarmedSpeed(0.8f, true, false, true, true, 0f, Dt, out _));
        Assert.Equal(0.8f, LocomotionModel.ArmedSpeed(0.8f, true, true, true, true, 0f, Dt));
    }

    /// <summary>
    /// Two thresholds keep the flag from flickering on tiny input: 0.005 lies between them and
    /// keeps whatever was set. The -0.02 row shows that the sign doesn't matter.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0f, true)]
    [InlineData(true, 0f, 0f, false)]
    [InlineData(true, 0.005f, 0f, true)]   // between the thresholds the flag holds
    [InlineData(false, 0.005f, 0f, false)]
    [InlineData(false, 0f, -0.02f, true)]
    public void UpdateIsMoving_Thresholds(bool before, float v, float h, bool expected) =>
        Assert.Equal(expected, LocomotionModel.UpdateIsMoving(before, v, h));

    [Fact]
    public void SlopeStep_SteepGround_FirstStepOnlyStartsTheSlide()
    {
        bool sliding = false;
        float vel = 3f;
        // The first steep step sets the flag, drops the old speed of 3 and returns false; only the
        // steps after it add gravity, -9.81 x 0.02 each.
        Assert.False(SlopeModel.Step(ref sliding, ref vel, 50f, -9.81f, Dt));
        Assert.True(sliding);
        Assert.Equal(0f, vel);
        Assert.True(SlopeModel.Step(ref sliding, ref vel, 50f, -9.81f, Dt));
        Assert.True(SlopeModel.Step(ref sliding, ref vel, 50f, -9.81f, Dt));
        Assert.Equal(-9.81f * 2 * Dt, vel, 5);
        // 45 degrees is no longer steep enough, which ends the slide at once.
        Assert.False(SlopeModel.Step(ref sliding, ref vel, 45f, -9.81f, Dt));
        Assert.False(sliding);
    }

    [Fact]
    public void GroundAngle_NormalsAndZero()
    {
        Assert.Equal(0f, SlopeModel.GroundAngle(Vector3.UnitY), 3);
        Assert.Equal(45f, SlopeModel.GroundAngle(Vector3.Normalize(new Vector3(1, 1, 0))), 3);
        // A zero normal has no direction; it counts as flat ground and must not yield NaN.
        Assert.Equal(0f, SlopeModel.GroundAngle(Vector3.Zero));
    }

    [Fact]
    public void YawToward_TakesTheShortestWay()
    {
        float yaw = HeadingModel.YawToward(350f, 10f, 3f, 1f / 6f); // factor 0.5
        // Half of the 20 degree gap is added to 350. The result is 360 and not 0, so the returned
        // yaw isn't wrapped.
        Assert.Equal(360f, yaw, 3);
    }

    [Fact]
    public void Lean_SmallTurn_SettlesAndAlignsTheBody()
    {
        float lean = HeadingModel.Lean(0f, 90f, leaning: true, grounded: true, 0.1f, out bool align);
        Assert.False(align);
        Assert.Equal(0.5f * 0.25f, lean, 4);
        // With only 5 degrees left to turn, the body is told to align.
        lean = HeadingModel.Lean(0.3f, 5f, leaning: true, grounded: true, 0.1f, out align);
        Assert.True(align);
        // In the air the lean falls off, from 0.5 to 0.1 in a tenth of a second, and alignment
        // stays off although leaning is set.
        lean = HeadingModel.Lean(0.5f, 90f, leaning: true, grounded: false, 0.1f, out align);
        Assert.False(align);
        Assert.Equal(0.5f * 0.2f, lean, 4);
    }

    [Fact]
    public void DesiredHeading_RightInputUnderCameraFacingRight_PointsBackward()
    {
        // YawOnly drops the 20 degrees of pitch, so looking down doesn't tilt the heading. At yaw
        // 90 the camera faces +x, which makes its right -z.
        var camera = HeadingModel.YawOnly(MathUtil.Euler(20f, 90f, 0f));
        Assert.Equal(90f, MathUtil.ToEuler(camera).Y, 2);
        var heading = HeadingModel.DesiredHeading(new Vector3(1, 0, 0), camera, Vector3.UnitY);
        var forward = Vector3.Transform(Vector3.UnitZ, heading);
        Assert.Equal(0f, forward.X, 3);
        Assert.Equal(-1f, forward.Z, 3);
    }

    [Fact]
    public void StepCorrection_HeightRules()
    {
        var pos = new Vector3(0, 1, 0);
        // A hit 0.1 below the position presses the character down, one 0.03 below is ignored.
        // Upwards, 0.2 starts a climb and 0.02 is too little.
        Assert.True(StepCorrection.ShouldPressDown(new Vector3(0, 0.9f, 0.3f), pos, Vector3.UnitY));
        Assert.False(StepCorrection.ShouldPressDown(new Vector3(0, 0.97f, 0.3f), pos, Vector3.UnitY));
        Assert.True(StepCorrection.StartsClimb(false, new Vector3(0, 1.2f, 0.3f), pos, Vector3.UnitY));
        Assert.False(StepCorrection.StartsClimb(true, new Vector3(0, 1.2f, 0.3f), pos, Vector3.UnitY));
        Assert.False(StepCorrection.StartsClimb(false, new Vector3(0, 1.02f, 0.3f), pos, Vector3.UnitY));
        var climbed = StepCorrection.Climb(pos, new Vector3(0, 1.2f, 0.3f), Vector3.UnitY, 0.3f, 0.5f, 0.02f);
        // One step lifts by 0.015 of the 0.2 m height difference, so the climb is spread over
        // several steps.
        Assert.Equal(1f + 0.5f * 0.03f, climbed.Y, 4);
    }

    [Fact]
    public void FootstepTimer_StillResetsAndSlowWalkCountsLess()
    {
        float t = 0.3f;
        // Input this small counts as standing still and clears the time gathered so far.
        Assert.False(FootstepTimer.Step(ref t, 0.01f, -0.02f, 1f, 0.1f, 0.45f));
        Assert.Equal(0f, t);
        Assert.False(FootstepTimer.Step(ref t, 0f, 1f, 0.5f, 0.5f, 0.45f));
        Assert.Equal(0.25f, t, 5);
        // The speed factor is capped at 1: 0.25 + 0.2 = 0.45, where a factor of 3 would give 0.85.
        // The timer keeps its value when it fires, so resetting it is up to the caller.
        Assert.True(FootstepTimer.Step(ref t, 0f, 1f, 3f, 0.2f, 0.45f));
        Assert.Equal(0.45f, t, 5);
    }

    [Theory]
    [InlineData(false, true, true, false, true)]  // press crouches while held
    [InlineData(true, false, false, true, false)] // release stands up
    [InlineData(false, false, false, false, false)]
    public void Crouch_ButtonRules(bool before, bool down, bool held, bool up, bool expected) =>
        Assert.Equal(expected, ActionTimers.Crouch(before, down, held, up));

    [Fact]
    public void Attack_EndsAfterSevenTenths()
    {
        float t = 0f;
        int frames = 0;
        while (ActionTimers.Attack(ref t, 0.25f)) frames++;
        // 0.25 and 0.5 s are still within the attack; the third call reaches 0.75, past 0.7, so it
        // returns false and clears the timer for the next attack.
        Assert.Equal(2, frames);
        Assert.Equal(0f, t);
    }
}
