/*
 * Checks the camera rig's arithmetic through direct calls, with no scene, runtime or engine base
 * class. State such as the look angles, a flag or a timer is held in locals and handed over by
 * ref, so a call's effect is read from the changed argument. The expected numbers follow by hand
 * from the inputs, which means that a changed rate, offset or limit in CameraRigMath shows up here
 * first.
 */
using System.Numerics;
using CitySandbox.Game.Player.CameraRig;

namespace CitySandbox.Game.Tests.Player;

public sealed class CameraRigMathTests
{
    /// <summary>
    /// Several expected values rest on this step: the follow speed 25 x 0.02 closes 0.5 of a gap,
    /// the pitch rate 30 x 0.02 closes 0.6.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// The vertical input v comes back as x and the horizontal h as y, each times 100 / 60: 1 and 2
    /// give 1.667 and 3.333, or half of that while aiming. NaN and infinity become 0, since a NaN
    /// would spread into any angle it is added to.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 2f, 100f / 60, 200f / 60)]
    [InlineData(true, 1f, 2f, 50f / 60, 100f / 60)]
    [InlineData(false, float.NaN, float.PositiveInfinity, 0f, 0f)]
    public void ScaleInput_AimingHalvesAndBadInputIsZero(bool aiming, float v, float h, float expX, float expY)
    {
        var (x, y) = CameraRigMath.ScaleInput(v, h, aiming);
        Assert.Equal(expX, x, 4);
        Assert.Equal(expY, y, 4);
    }

    [Fact]
    public void ApplyLook_HoldingUp_TargetStopsAtMinimumAndPitchFollowsSmoothly()
    {
        var look = new CameraLook();
        // Each step asks for 5 x 5 = 25 degrees, so the target runs -25, -50, -75 and then stays
        // at -80. The remaining steps let the pitch close in on it.
        for (int i = 0; i < 200; i++)
        {
            float before = look.RotX;
            CameraRigMath.ApplyLook(ref look, xmouse: 5f, ymouse: 0f, rotationSpeed: 5f, -80f, 80f, Step);
            // The pitch only ever moves toward its target, never past it.
            Assert.InRange(look.RotX, look.RotXTarget - 1e-3f, before + 1e-4f);
        }
        Assert.Equal(-80f, look.RotXTarget);
        Assert.Equal(-80f, look.RotX, 2);
        // One step covers 30 x 0.02 = 60 % of the gap: smooth, not a jump.
        var fresh = new CameraLook();
        CameraRigMath.ApplyLook(ref fresh, 1f, 0f, 5f, -80f, 80f, Step);
        Assert.Equal(-5f, fresh.RotXTarget, 4);
        Assert.Equal(-3f, fresh.RotX, 4);
    }

    [Fact]
    public void ApplyLook_EndlessTurning_YawWrapsAndStaysPrecise()
    {
        var look = new CameraLook();
        // Unwrapped, the yaw would grow to about 5e10 degrees, where neighbouring floats lie 4096
        // apart and a normal turn would be lost.
        for (int i = 0; i < 10_000; i++) CameraRigMath.ApplyLook(ref look, 0f, 1e6f, 5f, -80f, 80f, Step);
        Assert.InRange(look.RotY, 0f, 360f);
        var small = new CameraLook { RotY = 350f };
        // 350 + 4 x 5 = 370, which wraps to 10.
        CameraRigMath.ApplyLook(ref small, 0f, 4f, 5f, -80f, 80f, Step);
        Assert.Equal(10f, small.RotY, 3);
    }

    [Fact]
    public void AutoSwing_ThreeSecondsWithoutInput_FollowsVehicleUntilTurnedAgain()
    {
        var look = new CameraLook { RotY = 0f };
        bool auto = false;
        float timer = 0f;
        const float dt = 0.1f;
        // 29 steps of 0.1 s make 2.9 s, just short of the three-second wait, so neither flag nor
        // yaw may change yet.
        for (int i = 0; i < 29; i++) CameraRigMath.AutoSwing(ref look, ref auto, ref timer, 0f, 0f, 90f, 0f, dt);
        Assert.False(auto);
        Assert.Equal(0f, look.RotY);
        // Three more steps go clearly past 3 s, because repeatedly adding 0.1 in floats need not
        // land on it exactly.
        for (int i = 0; i < 3; i++) CameraRigMath.AutoSwing(ref look, ref auto, ref timer, 0f, 0f, 90f, 0f, dt);
        Assert.True(auto);
        // Once on, each frame closes 2 x dt of the remaining angle.
        float before = look.RotY;
        CameraRigMath.AutoSwing(ref look, ref auto, ref timer, 0f, 0f, 90f, 0f, dt);
        Assert.Equal(before + (90f - before) * 0.2f, look.RotY, 3);

        // Shortest way: from 350 toward 10 goes up through 360.
        var wrap = new CameraLook { RotY = 350f, RotXTarget = 0f };
        bool on = true; float t = 0f;
        CameraRigMath.AutoSwing(ref wrap, ref on, ref t, 0f, 0f, 10f, 350f, dt);
        // The gap is 20 degrees and a fifth of it is 4. The vehicle's pitch of 350 counts as -10,
        // so the pitch target goes down from 0 to -5 instead of climbing.
        Assert.Equal(354f, wrap.RotY, 3);
        Assert.Equal(-5f, wrap.RotXTarget, 3);

        // Look input ends the swing within the same call, and the timer is left holding one dt.
        CameraRigMath.AutoSwing(ref wrap, ref on, ref t, 0.3f, 0f, 10f, 0f, dt);
        Assert.False(on);
        Assert.Equal(dt, t, 5);
    }

    [Fact]
    public void Follow_DefaultSpeed_HalvesTheGapEachStep()
    {
        var p = CameraRigMath.Follow(Vector3.Zero, new Vector3(2, 0, 0), 25f, Step);
        Assert.Equal(1f, p.X, 5);
        // 25 x 1 s would overshoot the target 25 times over; the share is capped at 1, so a long
        // frame lands exactly on it.
        Assert.Equal(new Vector3(2, 0, 0), CameraRigMath.Follow(Vector3.Zero, new Vector3(2, 0, 0), 25f, 1f));
    }

    [Fact]
    public void Placements_UseThePivotAndWeaponAxes()
    {
        var pivot = new PivotFrame(new Vector3(0, 1, 0), Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Assert.Equal(new Vector3(0.6f, 1.45f, -3f), CameraRigMath.BehindPivot(pivot, 3f, 0.6f, 0.45f));
        // On foot the obstacle line starts halfway along the shoulder offset, at 0.6 / 2 and 1 +
        // 0.45 / 2; when driving it starts at the pivot itself.
        Assert.Equal(new Vector3(0.3f, 1.225f, 0f), CameraRigMath.ObstacleStart(pivot, driving: false, 0.6f, 0.45f));
        Assert.Equal(pivot.Position, CameraRigMath.ObstacleStart(pivot, driving: true, 0.6f, 0.45f));
        // The death view is raised to look down at the body, and kept a metre above water.
        var near = new Vec3Comparer(1e-4f);
        Assert.Equal(new Vector3(1, 1 + 2.7f, -3), CameraRigMath.DeathPosition(pivot.Position, pivot.Forward, pivot.Right, 3f), near);
        // -2 + 2.7 = 0.7 would lie below the water at 1.5, so the height becomes 1.5 + 1.
        Assert.Equal(new Vector3(1, 2.5f, -3), CameraRigMath.DeathPosition(new Vector3(0, -2f, 0), pivot.Forward, pivot.Right, 3f, waterSurface: 1.5f), near);
        Assert.Equal(new Vector3(0, 1 + 3.9f, 0), CameraRigMath.DeathOverhead(pivot.Position, 3f), near);

        // Weapon turned 90 degrees: its right is world -z, its up world y; the z offset follows the pivot.
        var aim = CameraRigMath.AimPosition(new Vector3(5, 1, 0), -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, new Vector3(0.1f, 0.1f, -0.2f));
        // x is 5 - 0.2 along the pivot's forward, y is 1 + 0.1 along the weapon's up, and z is 0.1
        // along the weapon's right.
        Assert.Equal(4.8f, aim.X, 5);
        Assert.Equal(1.1f, aim.Y, 5);
        Assert.Equal(-0.1f, aim.Z, 5);

        // A motorcycle with camera distance 4: 4 m behind a pivot 1 m ahead of the bike.
        var target = CameraRigMath.DrivingTarget(new Vector3(10, 0, 0), Vector3.UnitY, Vector3.UnitZ, 0f, 1f);
        Assert.Equal(new Vector3(10, 0, 1), target);
        var drivePivot = pivot with { Position = target };
        Assert.Equal(new Vector3(10, 0, -3), CameraRigMath.BehindPivot(drivePivot, 4f, 0f, 0f));
    }

    [Fact]
    public void PullIn_SitsFiveCentimetresOnThePivotSide()
    {
        var cam = CameraRigMath.PullIn(new Vector3(0, 1, -2), Vector3.UnitZ);
        Assert.Equal(new Vector3(0, 1, -1.95f), cam);
    }

    /// <summary>
    /// Each row clears the flag that won the row above and leaves the lower ones set, so swapping
    /// two neighbouring checks in ChooseView fails a row.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true, CameraView.Dead)]
    [InlineData(false, true, true, true, CameraView.Driving)]
    [InlineData(false, false, true, true, CameraView.Aiming)]
    [InlineData(false, false, false, true, CameraView.OnFootArmed)]
    [InlineData(false, false, false, false, CameraView.OnFoot)]
    public void ChooseView_FollowsThePriorityOfTheStates(bool dead, bool driving, bool aiming, bool armed, CameraView expected) =>
        Assert.Equal(expected, CameraRigMath.ChooseView(dead, driving, aiming, armed));

    [Fact]
    public void RecoverTimeScale_DeathSlowMotion_BackAtOneWithinThreePointSixSeconds()
    {
        float ts = 0.1f;
        int frames = 0;
        // The scale gains 1/4 per real second, so 0.9 takes 3.6 s. The frame cap ends the loop
        // even if the scale stops rising.
        while (ts < 1f && frames < 10_000) { ts = CameraRigMath.RecoverTimeScale(ts, 1f / 60, 4f); frames++; }
        Assert.InRange(frames / 60f, 3.5f, 3.62f);
        // A length of 0 goes straight to normal time, with no division by zero.
        Assert.Equal(1f, CameraRigMath.RecoverTimeScale(0.2f, 0.01f, 0f));
        Assert.Equal(0.002f, CameraRigMath.SlowMotionStep(0.1f), 6);
    }
}
