/*
 * Pins down the arithmetic of the pure vehicle models without a scene or physics runtime: wheel
 * commands and steering, motorcycle lean and pivot alignment, and overturn detection. The inputs
 * are plain values, and expected results are worked out by hand or rebuilt from the smoothing
 * formula. Wheel commands and the steering wheel angle carry over from step to step, so several
 * tests start from a chosen earlier state or repeat a step until it converges.
 */
using System.Numerics;
using CitySandbox.Game.Vehicles;
using CitySandbox.Game.Vehicles.Models;

namespace CitySandbox.Game.Tests.Vehicles;

public sealed class WheelDriveModelTests
{
    /// <summary>
    /// Expected values below write these defaults out as numbers: 45 degrees of lock, 8000 brake,
    /// 200 friction and 2000 motor torque. Changing a default means updating them.
    /// </summary>
    private static readonly DriveTuning Tuning = DriveTuning.Defaults;
    private const float Dt = 0.02f;

    /// <summary>
    /// Wheels are updated in place and the same array is returned, so calling again with it
    /// continues from the previous step. Speed is not passed.
    /// </summary>
    private static WheelCommand[] Step(VehicleType type, bool on, DriveInput input, WheelCommand[] wheels, ref float steeringWheel, bool hasWheel = false)
    {
        WheelDriveModel.Step(type, on, input, Tuning, wheels, ref steeringWheel, hasWheel, Dt);
        return wheels;
    }

    [Theory]
    [InlineData(VehicleType.Car)]
    [InlineData(VehicleType.Motorcycle)]
    public void Step_Parked_HoldsQuarterBrakeKeepsSteerAndCutsTheMotor(VehicleType type)
    {
        // Left with the throttle held, a parked vehicle must not drive off on its own.
        var wheels = new[] { new WheelCommand(10f, 300f, 0f), new WheelCommand(-5f, 300f, 0f) };
        float sw = 0f;
        Step(type, false, new DriveInput(1f, 1f, false), wheels, ref sw);
        // A quarter of the full 8000 brake torque.
        Assert.All(wheels, w => Assert.Equal(2000f, w.Brake));
        Assert.Equal(10f, wheels[0].Steer);
        Assert.All(wheels, w => Assert.Equal(0f, w.Motor));
    }

    /// <summary>
    /// Friction is 200 × (1 - throttle size): half throttle leaves 100, and full reverse leaves
    /// none, so the sign does not matter. Pressing the brake replaces it with the full 8000.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 200f)]
    [InlineData(false, 0.5f, 100f)]
    [InlineData(false, -1f, 0f)]
    [InlineData(true, 1f, 8000f)] // brakes with full throttle still brake fully
    public void BrakeTorque_Driven_FrictionFadesWithThrottle(bool brake, float vertical, float expected) =>
        Assert.Equal(expected, WheelDriveModel.BrakeTorque(true, new DriveInput(0f, vertical, brake), Tuning), 3);

    [Fact]
    public void Step_CarReleasedThrottle_CutsTheMotorWhileFrictionBrakes()
    {
        var wheels = new WheelCommand[4];
        float sw = 0f;
        Step(VehicleType.Car, true, new DriveInput(0f, 0.5f, false), wheels, ref sw);
        Assert.All(wheels, w => Assert.Equal(1000f, w.Motor));
        Step(VehicleType.Car, true, new DriveInput(0f, 0f, false), wheels, ref sw);
        Assert.All(wheels, w => Assert.Equal(0f, w.Motor));
        Assert.All(wheels, w => Assert.Equal(200f, w.Brake));
    }

    /// <summary>
    /// With wheel base 2.7 and grip 8.5 the product is 22.95. At speed 10, tan δ = 0.2295, giving
    /// 12.9 degrees; at 4 it would be 1.43, about 55 degrees, so the 45 degree lock applies
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(0f, 45f)]    // at rest: the full lock
    [InlineData(4f, 45f)]    // walking pace still gets it
    [InlineData(10f, 12.9f)] // tan δ = 2.7 × 8.5 / v²
    [InlineData(38f, 0.91f)]
    public void SteerLimit_ShrinksWithSpeedToWhatTheGripHolds(float speed, float expected) =>
        Assert.Equal(expected, WheelDriveModel.SteerLimit(45f, 2.7f, speed), 1);

    [Fact]
    public void Step_AtSpeed_SteersNoFurtherThanTheLimit_UnknownWheelBaseIsUnlimited()
    {
        var tuning = Tuning with { WheelBase = 2.7f };
        var wheels = new WheelCommand[4];
        float sw = 0f;
        // Steering closes only part of the gap per step, so 200 steps are run to let it settle on
        // its limit.
        for (int i = 0; i < 200; i++) WheelDriveModel.Step(VehicleType.Car, true, new DriveInput(1f, 1f, false), tuning, wheels, ref sw, false, Dt, speed: 38f);
        Assert.Equal(WheelDriveModel.SteerLimit(45f, 2.7f, 38f), wheels[0].Steer, 2);
        // The default tuning has no wheel base set, so no grip limit can be worked out and the
        // same speed allows the full lock.
        for (int i = 0; i < 200; i++) WheelDriveModel.Step(VehicleType.Car, true, new DriveInput(1f, 1f, false), Tuning, wheels, ref sw, false, Dt, speed: 38f);
        Assert.Equal(45f, wheels[0].Steer, 1);
    }

    [Fact]
    public void Step_CarSteersOnlyFrontPair()
    {
        var wheels = new WheelCommand[4];
        float sw = 0f;
        Step(VehicleType.Car, true, new DriveInput(1f, 0f, false), wheels, ref sw);
        // One step covers a tenth of the way from 0 to 45, which is 4.5 degrees.
        Assert.Equal(45f * 0.1f, wheels[0].Steer, 4);
        Assert.Equal(wheels[0].Steer, wheels[1].Steer);
        Assert.Equal(0f, wheels[2].Steer);
        Assert.Equal(0f, wheels[3].Steer);
    }

    [Fact]
    public void CarSteer_SmallInput_SmoothsFourTimesFaster()
    {
        // From a held angle, both inputs move the wheel toward their targets; the small one at 4x the rate.
        float small = WheelDriveModel.CarSteer(20f, 0.15f, Tuning, Dt) - 20f;
        float large = WheelDriveModel.CarSteer(20f, 0.5f, Tuning, Dt) - 20f;
        // The targets are 45 × 0.15 = 6.75 and 45 × 0.5 = 22.5. From 20, the small input moves
        // -13.25 × 0.4 = -5.3 and the large one 2.5 × 0.1 = 0.25.
        Assert.Equal((45f * 0.15f - 20f) * 0.4f, small, 4);
        Assert.Equal((45f * 0.5f - 20f) * 0.1f, large, 4);
    }

    [Fact]
    public void Step_MotorcycleSteersFrontWheelOncePerWheel_AndZeroThrottleClearsMotor()
    {
        var wheels = new[] { new WheelCommand(0f, 500f, 0f), new WheelCommand(0f, 500f, 0f) };
        float sw = 0f;
        Step(VehicleType.Motorcycle, true, new DriveInput(1f, 0f, false), wheels, ref sw);
        float once = 45f * 0.1f;
        // The front wheel is smoothed once for each of the two wheels within a single step: 0 to
        // 4.5, then 4.5 + 40.5 × 0.1 = 8.55.
        Assert.Equal(once + (45f - once) * 0.1f, wheels[0].Steer, 4);
        Assert.Equal(0f, wheels[1].Steer);
        Assert.All(wheels, w => Assert.Equal(0f, w.Motor));
    }

    [Fact]
    public void Step_SteeringWheelSmoothing_RearWheelsPullBackTowardCentre()
    {
        // An input of 30/45 makes the target exactly 30, so the front wheels stay put and only the
        // steering wheel's own smoothing shows.
        var wheels = new[] { new WheelCommand(30f, 0, 0), new WheelCommand(30f, 0, 0), new WheelCommand(), new WheelCommand() };
        float sw = 0f;
        Step(VehicleType.Car, true, new DriveInput(30f / 45f, 0f, false), wheels, ref sw, hasWheel: true);
        float expected = 0f;
        // The steering wheel is smoothed toward each wheel's angle in turn, so wheel order
        // matters: 3, 5.7, then back to 5.13 and 4.617 because the rear wheels stand at 0.
        foreach (var a in new[] { 30f, 30f, 0f, 0f }) expected += (a - expected) * 0.1f;
        Assert.Equal(expected, sw, 4);
    }

    [Fact]
    public void CapSpeed_AtLimitUnchanged_AboveScaledBackKeepingDirection()
    {
        var at = new Vector3(0f, 0f, 60f);
        Assert.Equal(at, WheelDriveModel.CapSpeed(at, 60f));
        // This vector is about 85.4 long, so both components must shrink by the same factor of
        // roughly 0.70.
        var above = new Vector3(30f, 0f, 80f);
        var capped = WheelDriveModel.CapSpeed(above, 60f);
        Assert.Equal(60f, capped.Length(), 3);
        Assert.Equal(Vector3.Normalize(above).X, Vector3.Normalize(capped).X, 5);
    }

    /// <summary>
    /// Travel is the gap between wheel bottom and contact as a share of the suspension length: (0.6
    /// - 0.4) / 0.3 = 2/3. An airborne wheel counts as fully extended, 1.
    /// </summary>
    [Theory]
    [InlineData(true, -0.6f, 0.4f, 0.3f, 2f / 3f)]
    [InlineData(false, -0.6f, 0.4f, 0.3f, 1f)]
    [InlineData(true, -0.6f, 0.4f, 0f, 1f)] // no suspension: extended, never a division by zero
    public void Travel_FromContactHeight(bool grounded, float localY, float radius, float suspension, float expected) =>
        Assert.Equal(expected, WheelDriveModel.Travel(grounded, localY, radius, suspension), 4);

    [Fact]
    public void AirControlTorques_YawIsQuarterOfPitchScale()
    {
        var (yaw, pitch) = WheelDriveModel.AirControlTorques(Vector3.UnitY, Vector3.UnitX, new DriveInput(1f, 1f, false), 2f);
        // With a final argument of 2, yaw gets 25 per unit and pitch 100 per unit, each along the
        // axis passed in.
        Assert.Equal(new Vector3(0, 50f, 0), yaw);
        Assert.Equal(new Vector3(200f, 0, 0), pitch);
    }
}

public sealed class MotorcycleBalanceModelTests
{
    /// <summary>
    /// Worked for the first row: from 5 toward -30 at rate 8 over 0.02 s, the lean moves -35 × 0.16
    /// = -5.6 and ends at -0.6.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 10f, -30f, 8f)]      // accelerating into a right turn leans right
    [InlineData(1f, -1f, 10f, -15f, 3f)]     // reversing leans half as far, slower
    [InlineData(0f, 1f, 10f, 0f, 6f)]        // straight on: back upright
    [InlineData(1f, 1f, 0f, 0f, 8f)]         // at rest: no lean whatever the steering
    public void StepLean_TargetsAndRates(float h, float v, float speed, float target, float rate)
    {
        const float dt = 0.02f;
        float start = 5f;
        float next = MotorcycleBalanceModel.StepLean(start, h, v, speed, 30f, true, dt);
        Assert.Equal(start + (target - start) * rate * dt, next, 4);
    }

    /// <summary>
    /// The lean drops from 20 to 0 in one step with no smoothing, whatever the steering asks for.
    /// </summary>
    [Fact]
    public void StepLean_OnLoop_ForcedUpright() =>
        Assert.Equal(0f, MotorcycleBalanceModel.StepLean(20f, 1f, 1f, 10f, 30f, controlRotation: false, 0.02f));

    [Fact]
    public void LerpAngle_TakesShortWayAcrossWrap() =>
        Assert.Equal(350f + 20f * 0.5f, MotorcycleBalanceModel.LerpAngle(350f, 10f, 0.5f), 3);

    [Fact]
    public void AlignPivot_TakesVehicleHeading_AndTiltsTowardGround()
    {
        var slope = Vector3.Normalize(new Vector3(0f, 1f, -0.3f));
        // A full second lets the tilt nearly reach the slope in one call, since it is eased in
        // over time.
        var q = MotorcycleBalanceModel.AlignPivot(Quaternion.Identity, slope, onFloor: true, vehicleYaw: 0f, dt: 1f);
        Assert.True(MathUtil.Angle(Vector3.Transform(Vector3.UnitY, q), slope) < 1f);
        // Heading is taken over at once: even a 0.02 s step gives the full 90 degrees.
        var turned = MotorcycleBalanceModel.AlignPivot(Quaternion.Identity, Vector3.UnitY, onFloor: true, vehicleYaw: 90f, dt: 0.02f);
        Assert.Equal(90f, MathUtil.ToEuler(turned).Y, 2);
    }

    [Fact]
    public void HoldRoll_RemovesOnlySpinAboutForward()
    {
        // Only the component along forward is removed; pitch and yaw spin stay with the physics.
        var w = MotorcycleBalanceModel.HoldRoll(new Vector3(1f, 2f, 3f), Vector3.UnitZ);
        Assert.Equal(new Vector3(1f, 2f, 0f), w);
    }
}

public sealed class OverturnDetectorTests
{
    /// <summary>
    /// Righting starts when the roll is beyond 45 degrees with the roof touching, and once latched
    /// it goes on without contact. At exactly 45 it ends, even if the roof still touches. The sign
    /// of the roll makes no difference.
    /// </summary>
    [Theory]
    [InlineData(90f, true, false, true, true)]
    [InlineData(-60f, true, false, true, true)]
    [InlineData(60f, true, false, true, true)]
    [InlineData(50f, false, false, false, false)] // steep bank, roof clear: left to physics
    [InlineData(50f, false, true, true, true)]    // righting goes on once begun
    [InlineData(45f, true, true, false, false)]   // back within the limit: done
    public void Decide_Table(float roll, bool touches, bool latched, bool expectLatched, bool expectTurn) =>
        Assert.Equal((expectLatched, expectTurn), OverturnDetector.Decide(roll, touches, latched));

    /// <summary>
    /// The heading of 30 degrees is there to show that yaw does not leak into the roll reading.
    /// </summary>
    [Theory]
    [InlineData(90f)]
    [InlineData(-120f)]
    [InlineData(170f)]
    public void SignedRoll_ReadsBackSignedAngle(float roll) =>
        Assert.Equal(roll, OverturnDetector.SignedRoll(MathUtil.Euler(0f, 30f, roll)), 2);

    [Fact]
    public void TurnUpright_KeepsHeading_AndConvergesToUpright()
    {
        var q = MathUtil.Euler(0f, 40f, 90f);
        // Each call makes only a small turn, so it is repeated until the remaining tilt is
        // negligible; the 40 degree heading must survive all the steps.
        for (int i = 0; i < 400; i++) q = OverturnDetector.TurnUpright(q, 0.05f);
        Assert.True(MathUtil.Angle(Vector3.Transform(Vector3.UnitY, q), Vector3.UnitY) < 0.5f);
        Assert.Equal(40f, MathUtil.ToEuler(q).Y, 1);
    }
}
