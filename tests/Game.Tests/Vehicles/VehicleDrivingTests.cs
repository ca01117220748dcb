/*
 * Drives whole vehicles through the physics runtime and checks where they end up: throttle,
 * braking, steering, parking, the speed cap, loop surfaces, falling, righting after an overturn,
 * and the motorcycle's lean, stand and body pivot. Most tests lay a floor, spawn a template, let
 * it settle, then switch it on with SetVehicleOn and feed scripted input through Drive. Tests that
 * need a rider use DrivingRig instead, whose Board call puts a driver on the vehicle. Limits are
 * loose bands because the results come from simulation.
 */
using System.Numerics;
using CitySandbox.Game.Content.Vehicles;
using CitySandbox.Game.Vehicles;
using CitySandbox.Game.Vehicles.Models;
using static CitySandbox.Game.Tests.Vehicles.VehicleTestWorld;

namespace CitySandbox.Game.Tests.Vehicles;

public sealed class VehicleDrivingTests : EngineTest
{
    [Fact]
    public void Car_Throttle_AcceleratesForward_BrakeStopsIt()
    {
        Floor();
        var car = Spawn(VehicleTemplates.Saloon, Vector3.Zero);
        Runtime.Advance(1f);
        // After a second of settling the car must rest at floor height, neither sunk in nor
        // bouncing, or the speed readings below would mean little.
        Assert.InRange(car.Transform.Position.Y, -0.15f, 0.15f);
        car.SetVehicleOn(true);
        Drive(Runtime, 0f, 1f);
        Runtime.Advance(3f);
        float speed = ForwardSpeed(car);
        Assert.True(speed > 10f, $"speed {speed}");
        Assert.InRange(car.Transform.Position.X, -1f, 1f);

        Drive(Runtime, 0f, 0f);
        // The car reads this button as its brake. The throttle is released first, so the stop
        // comes from braking alone.
        Runtime.Input.Scripted.SetButton(InputButton.NextWeaponButton, true);
        Runtime.Advance(3f);
        Assert.True(MathF.Abs(ForwardSpeed(car)) < 1f, $"speed after braking {ForwardSpeed(car)}");
        Assert.True(Finite(car));
    }

    [Fact]
    public void Car_SteerRight_TurnsTowardPlusX()
    {
        Floor();
        var car = Spawn(VehicleTemplates.SportsCar, Vector3.Zero);
        Runtime.Advance(0.5f);
        car.SetVehicleOn(true);
        Drive(Runtime, 0f, 1f);
        Runtime.Advance(1.5f);
        // The throttle is eased to 0.4 for the turn, which has to swing the heading at least 20
        // degrees without rolling the car.
        Drive(Runtime, 1f, 0.4f);
        Runtime.Advance(1.5f);
        float yaw = Yaw(car);
        Assert.InRange(yaw, 20f, 200f);
        Assert.True(car.Transform.Position.X > 1f);
        Assert.True(MathF.Abs(OverturnDetector.SignedRoll(car.Transform.Rotation)) < 20f);
    }

    /// <summary>
    /// SetVehicleOn is not called here, so the full steer and throttle fed in must be ignored: no
    /// motor torque, and a quarter of BreakForce on each wheel.
    /// </summary>
    [Fact]
    public void ParkedCar_HoldsQuarterBrakeOnEveryWheel_AndDoesNotMove()
    {
        Floor();
        var car = Spawn(VehicleTemplates.Saloon, Vector3.Zero);
        Drive(Runtime, 1f, 1f);
        Runtime.Advance(2f);
        Assert.All(car.WheelColliders, w => Assert.Equal(car.BreakForce * 0.25f, w.BrakeTorque));
        Assert.All(car.WheelColliders, w => Assert.Equal(0f, w.MotorTorque));
        Assert.True(car.Transform.Position.Length() < 0.2f);
    }

    [Fact]
    public void SpeedCap_ScalesVelocityBackToMaxVelocity()
    {
        Floor();
        var car = Spawn(VehicleTemplates.Saloon, Vector3.Zero);
        Runtime.Advance(0.5f);
        // The velocity is written straight to the body, well past what the cap allows, so only the
        // cap can bring it down within three frames. The 0.5 margin leaves room for what physics
        // adds after the cap is applied.
        car.rb!.Velocity = new Vector3(0f, 0f, 80f);
        Runtime.RunFrames(3);
        Assert.True(car.rb.Velocity.Length() <= car.MaxVelocity + 0.5f, $"{car.rb.Velocity.Length()}");
    }

    [Fact]
    public void LoopSurface_SwitchesGravityOff_AndForcesMotorcycleUpright()
    {
        // The tag is replaced after the floor is built; the bike has to find LoopTag on the
        // surface under its wheels.
        Floor(tag: "ground").Tag = Vehicle.LoopTag;
        var bike = Spawn(VehicleTemplates.Motorcycle, Vector3.Zero);
        Runtime.Advance(0.3f);
        bike.SetVehicleOn(true);
        // A lean of 20 is planted so that the final zero proves it was reset, and did not merely
        // stay at its starting value.
        bike.RotZ = 20f;
        Drive(Runtime, 1f, 1f);
        Runtime.RunFrames(2);
        Assert.False(bike.rb!.UseGravity);
        Assert.False(bike.ControllRotation);
        Assert.Equal(0f, bike.RotZ);
    }

    /// <summary>
    /// No floor is laid, so the wheels find no contact during the whole three-second fall. Gravity
    /// must stay on, the state must stay finite, and the roll must shrink from its starting 60
    /// degrees.
    /// </summary>
    [Fact]
    public void NoGround_NeverFaults_AndTurnsTowardUpright()
    {
        var car = Spawn(VehicleTemplates.Saloon, new Vector3(0f, 200f, 0f));
        car.Transform.Rotation = MathUtil.Euler(0f, 0f, 60f);
        car.SetVehicleOn(true);
        Drive(Runtime, 1f, 1f);
        Runtime.Advance(3f);
        Assert.False(car.OnFloor);
        Assert.True(car.rb!.UseGravity);
        Assert.True(Finite(car));
        Assert.All(car.WheelColliders, w => Assert.False(w.IsGrounded));
        Assert.True(MathF.Abs(OverturnDetector.SignedRoll(car.Transform.Rotation)) < 60f);
    }

    [Fact]
    public void Motorcycle_RiddenIntoATurn_LeansAndStaysUp()
    {
        Floor();
        var bike = Spawn(VehicleTemplates.Motorcycle, Vector3.Zero);
        Runtime.Advance(0.5f);
        bike.SetVehicleOn(true);
        Drive(Runtime, 0f, 1f);
        Runtime.Advance(2f);
        Assert.True(ForwardSpeed(bike) > 5f, $"speed {ForwardSpeed(bike)}");
        Drive(Runtime, 1f, 1f);
        Runtime.Advance(1f);
        // Steering right leans the bike to negative RotZ. This is the commanded lean; the next
        // check bounds the roll of the body itself.
        Assert.True(bike.RotZ < -10f, $"lean {bike.RotZ}");
        Assert.True(MathF.Abs(OverturnDetector.SignedRoll(bike.Transform.Rotation)) < 45f);
        Assert.True(Yaw(bike) > 5f && Yaw(bike) < 300f, $"yaw {Yaw(bike)}");
        // The body pivot rides with the bike.
        Assert.True(Vector3.Distance(bike.MotorcycleBodyPivot!.Position, bike.Transform.Position) < 1f);
        Assert.True(Finite(bike));
    }

    [Fact]
    public void OverturnedCar_LyingOnItsSide_IsTurnedBackUpright()
    {
        Floor();
        // The car is placed on its side just above the floor, so it has to land before the
        // overturn can register.
        var car = Spawn(VehicleTemplates.Saloon, new Vector3(0f, 0.95f, 0f));
        car.Transform.Rotation = MathUtil.Euler(0f, 0f, 90f);
        bool latched = false;
        // The latch is polled each frame for up to 60 frames, because the frame in which it sets
        // depends on how the car lands.
        for (int i = 0; i < 60 && !latched; i++) { Runtime.RunFrames(1); latched = car.IsOverturned; }
        Assert.True(latched);
        Runtime.Advance(12f);
        Assert.False(car.IsOverturned);
        // Righting ends once the roll is within 45 degrees, so the car need not be level here; the
        // extra half degree is tolerance.
        Assert.True(MathF.Abs(OverturnDetector.SignedRoll(car.Transform.Rotation)) <= 45.5f);
    }

    [Theory]
    [InlineData(180f)] // flat on its roof: no shortest arc to upright, it must still roll back
    [InlineData(150f)]
    public void OverturnedCar_OnItsRoof_RollsBackUpright(float roll)
    {
        Floor();
        var car = Spawn(VehicleTemplates.Saloon, new Vector3(0f, 1.6f, 0f));
        // The car also faces 90 degrees away from the default heading, so righting has to work
        // from the roll and not from a world axis.
        car.Transform.Rotation = MathUtil.Euler(0f, 90f, roll);
        Runtime.Advance(6f);
        Assert.False(car.IsOverturned);
        Assert.True(MathF.Abs(OverturnDetector.SignedRoll(car.Transform.Rotation)) <= 45.5f, $"roll {OverturnDetector.SignedRoll(car.Transform.Rotation)}");
    }

    [Fact]
    public void OverturnedCar_OnItsRoof_RollsBackAtARecoveryPaceNotAFlip()
    {
        Floor();
        var car = Spawn(VehicleTemplates.Saloon, new Vector3(0f, 1.6f, 0f));
        car.Transform.Rotation = MathUtil.Euler(0f, 90f, 180f);
        Runtime.Advance(1.5f);
        // A second and a half in, it is still on its way over (the hard flip had it upright by now).
        Assert.True(car.IsOverturned);
        // Together with the check after 3.5 more seconds this brackets the pace: still past 90
        // degrees at 1.5 s, upright by 5 s.
        Assert.True(MathF.Abs(OverturnDetector.SignedRoll(car.Transform.Rotation)) > 90f, $"roll {OverturnDetector.SignedRoll(car.Transform.Rotation)}");
        Runtime.Advance(3.5f);
        Assert.False(car.IsOverturned);
        Assert.True(MathF.Abs(OverturnDetector.SignedRoll(car.Transform.Rotation)) <= 45.5f);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(-90f)]
    public void FallenParkedMotorcycle_LiesStill_AndGetsUpOnceRidden(float roll)
    {
        Floor();
        var rig = new DrivingRig(Runtime);
        var bike = rig.Spawn("Motorcycle", new Vector3(0f, 0.6f, 0f));
        bike.Transform.Rotation = MathUtil.Euler(0f, 0f, roll);
        Runtime.Advance(2f);
        float settled = OverturnDetector.SignedRoll(bike.Transform.Rotation);
        var at = bike.Transform.Position;
        float lo = settled, hi = settled;
        // The lowest and highest roll are tracked over 600 frames. Comparing only the first and
        // last value would miss a bike that rocks and returns to where it began.
        for (int i = 0; i < 600; i++)
        {
            Runtime.RunFrames(1);
            float r = OverturnDetector.SignedRoll(bike.Transform.Rotation);
            lo = MathF.Min(lo, r);
            hi = MathF.Max(hi, r);
        }
        Assert.True(hi - lo < 1f, $"rolled between {lo} and {hi}");
        Assert.True(MathF.Abs(settled) > 60f, $"lies on its side, roll {settled}");
        Assert.True(Vector3.Distance(at, bike.Transform.Position) < 0.05f);
        // A sleeping body proves that nothing keeps pushing the bike, such as a balancing torque
        // working against the ground.
        Assert.True(bike.rb!.IsSleeping);

        // Taking the seat must wake the bike and bring it from its side to within 15 degrees of
        // upright.
        rig.Board();
        Runtime.Advance(4f);
        Assert.True(MathF.Abs(OverturnDetector.SignedRoll(bike.Transform.Rotation)) < 15f, $"roll {OverturnDetector.SignedRoll(bike.Transform.Rotation)}");
    }

    [Fact]
    public void DismountedMotorcycle_StandsOnItsStand_UntilRiddenOrKnockedOver()
    {
        Floor();
        var rig = new DrivingRig(Runtime);
        var bike = rig.Spawn("Motorcycle", Vector3.Zero);
        rig.Run(0.5f);
        rig.Board();
        rig.Controls(0f, 1f);
        rig.Run(2f);
        // The bike is braked to a stop before the rider gets off, so what follows tests the stand
        // and not a bike still rolling.
        rig.Controls(0f, 0f, brake: true);
        rig.Run(3f);
        // With a rider seated, the enter button works as the exit.
        rig.Press(InputButton.EnterVehicleButton);
        rig.Controls(0f, 0f);
        rig.Run(6f);
        Assert.True(bike.OnStand);
        Assert.True(bike.rb!.IsSleeping);
        Assert.True(MathF.Abs(OverturnDetector.SignedRoll(bike.Transform.Rotation)) < 15f);

        // A car rolls into it side-on: off the stand, over, and then it lies still.
        var car = Spawn(VehicleTemplates.Saloon, bike.Transform.Position + new Vector3(-12f, 0f, 0f), yaw: 90f);
        rig.Run(0.5f);
        // A yaw of 90 points the car along +X, toward the bike. Nobody has switched it on, so its
        // parking brake would stop it; the velocity is therefore rewritten each frame until it is
        // 3.5 short of the bike, and momentum does the rest.
        for (int i = 0; i < 120 && car.Transform.Position.X < bike.Transform.Position.X - 3.5f; i++)
        {
            car.rb!.Velocity = car.Transform.Forward * 9f;
            Runtime.RunFrames(1);
        }
        rig.Run(6f);
        Assert.False(bike.OnStand);
        float roll = OverturnDetector.SignedRoll(bike.Transform.Rotation);
        Assert.True(MathF.Abs(roll) > 45f, $"roll {roll}");
        rig.Run(3f);
        // The roll taken after six seconds must still hold three seconds later, which shows the
        // bike has come to rest and is not slowly getting up.
        Assert.True(MathF.Abs(OverturnDetector.SignedRoll(bike.Transform.Rotation) - roll) < 1f);
    }

    [Fact]
    public void MotorcycleBody_StaysWithTheBike_WhenParkedAndPushed_DisabledOrHidden()
    {
        Floor();
        var bike = Spawn(VehicleTemplates.Motorcycle, Vector3.Zero);
        Runtime.Advance(0.3f);
        var pivot = bike.MotorcycleBodyPivot!;
        // While the bike is enabled the pivot has no parent and is moved by the bike's own update,
        // which is why frames are run before its position is checked.
        Assert.Null(pivot.Parent);
        bike.Transform.Position = new Vector3(3f, 0f, 2f);
        Runtime.RunFrames(2);
        Assert.True(Vector3.Distance(pivot.Position, bike.Transform.Position) < 0.05f);

        bike.Enabled = false; // as when traffic drives it
        // A disabled bike gets no updates, so the pivot must become its child. It then follows at
        // once, and no frame is run before the next distance check.
        Assert.Same(bike.Transform, pivot.Parent);
        bike.Transform.Position = new Vector3(-4f, 0f, 1f);
        Assert.True(Vector3.Distance(pivot.Position, bike.Transform.Position) < 0.05f);
        bike.Enabled = true;
        Assert.Null(pivot.Parent);

        bike.SceneObject.SetActive(false);
        // The pivot was parentless just before, so it would not inherit the inactive state by
        // itself; the bike has to carry it along, and release it again on activation.
        Assert.False(pivot.SceneObject.ActiveInHierarchy);
        bike.SceneObject.SetActive(true);
        Assert.True(pivot.SceneObject.ActiveInHierarchy);
        Assert.Null(pivot.Parent);

        SceneObject.Destroy(bike.SceneObject);
        Runtime.RunFrames(1);
        // Destroying the bike must take the pivot with it, or a detached body would be left in the
        // scene.
        Assert.False(EngineObject.IsAlive(pivot.SceneObject));
    }
}
