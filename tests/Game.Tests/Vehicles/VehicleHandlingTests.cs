/*
 * Measures how each vehicle type handles under a seated player: coasting, stopping, standing on a
 * slope, coming to rest when abandoned, and turning at top speed. DrivingRig does the work of
 * spawning, boarding, feeding controls and running time, and its manoeuvre methods return the
 * measurements that the tests compare with limits. Flat-ground tests start from OnFlat; slope
 * tests place the vehicle themselves, because it must be tilted to match the hill.
 */
using System.Numerics;
using CitySandbox.Game.Vehicles;

namespace CitySandbox.Game.Tests.Vehicles;

/// <summary>Throttle, brakes, parking and steady turns of every vehicle type, driven by a seated player.</summary>
public sealed class VehicleHandlingTests : EngineTest
{
    /// <summary>
    /// The vehicle gets a second to settle on its wheels before the player boards, so measurements
    /// do not include the drop after spawning.
    /// </summary>
    private DrivingRig OnFlat(string vehicle)
    {
        DrivingRig.Flat();
        var rig = new DrivingRig(Runtime);
        rig.Spawn(vehicle, Vector3.Zero);
        rig.Run(1f);
        rig.Board();
        return rig;
    }

    [Theory]
    [InlineData("Saloon")]
    [InlineData("Sports")]
    [InlineData("Motorcycle")]
    public void ReleasedThrottle_Coasts_ThenBrakesStopAndHold(string vehicle)
    {
        var rig = OnFlat(vehicle);
        var (atRelease, after) = rig.ThrottleThenRelease(17.5f);
        // Coasting must cost more than 2 m/s in three seconds, so friction acts even though no
        // brake is pressed.
        Assert.True(after < atRelease - 2f, $"{atRelease} m/s at release, {after} m/s three seconds later");
        Assert.All(rig.Vehicle.WheelColliders, w => Assert.Equal(0f, w.MotorTorque));

        var (_, distance, creep) = rig.BrakeToStop(25f);
        // The range is bounded on both sides: too long means weak brakes, too short means an
        // impossibly sudden stop.
        Assert.InRange(distance, 5f, 60f);
        Assert.True(creep < 0.03f, $"crept {creep} m braked");
    }

    [Theory]
    [InlineData("Saloon", 0f, false)]
    [InlineData("Saloon", 180f, false)]
    [InlineData("Saloon", 0f, true)]
    [InlineData("Saloon", 90f, true)] // across the hill
    [InlineData("Sports", 180f, true)]
    [InlineData("Sports", 0f, false)]
    [InlineData("Motorcycle", 0f, true)]
    [InlineData("Motorcycle", 180f, false)]
    public void OnA20DegreeHill_ParkedOrBraked_StandsStill(string vehicle, float yaw, bool braked)
    {
        DrivingRig.Slope();
        var rig = new DrivingRig(Runtime);
        // Set down on the slope with its nose up or down it (or across), resting on its wheels.
        float a = DrivingRig.SlopeDegrees * MathUtil.Deg2Rad;
        // The right-hand factor applies first, so the vehicle is yawed on level ground and then
        // tilted with the hill. In the other order the yaw would swing it out of the slope's
        // plane. Yaw 0 points the nose uphill, 180 downhill.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a) * MathUtil.Euler(0f, yaw, 0f);
        var v = rig.Spawn(vehicle, DrivingRig.OnSlope(30f));
        v.Transform.Rotation = rot;
        // Without a driver only the parking brake holds the vehicle; with one, the player's brake
        // has to do it.
        if (braked) rig.Board();
        float moved = rig.HoldOnSlope(braked);
        Assert.True(moved < 0.03f, $"moved {moved} m in ten seconds");
    }

    [Theory]
    [InlineData("Saloon", 180f)]
    [InlineData("Sports", 0f)]
    [InlineData("Motorcycle", 0f)]
    public void ParkedOnAHill_FallsAsleepAndStaysAsleep(string vehicle, float yaw)
    {
        DrivingRig.Slope();
        var rig = new DrivingRig(Runtime);
        float a = DrivingRig.SlopeDegrees * MathUtil.Deg2Rad;
        var v = rig.Spawn(vehicle, DrivingRig.OnSlope(30f));
        v.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a) * MathUtil.Euler(0f, yaw, 0f);
        rig.Run(4f);
        Assert.True(v.rb!.IsSleeping, "asleep after four seconds");
        var at = rig.Position;
        for (int i = 0; i < 300; i++)
        {
            Runtime.RunFrames(1);
            // Sleep is checked on each frame, because a body that wakes and dozes off again would
            // pass a single check at the end.
            Assert.True(v.rb.IsSleeping, $"woke at frame {i}");
        }
        // Exact equality is intended, since a sleeping body is not moved at all. The wheels must
        // still report contact while it sleeps.
        Assert.Equal(at, rig.Position);
        Assert.True(v.OnFloor);
        Assert.All(v.WheelColliders, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void AbandonedAtSpeed_WithTheThrottleStillHeld_ComesToRest()
    {
        var rig = OnFlat("Saloon");
        rig.Controls(0f, 1f);
        rig.Run(3f);
        rig.Press(InputButton.EnterVehicleButton); // out, the key still down
        // Leaving has to switch the vehicle off despite the held throttle, or the car would drive
        // away empty.
        Assert.False(rig.Driver!.IsDriving);
        rig.Run(8f);
        var at = rig.Position;
        rig.Run(5f);
        Assert.True(rig.Speed < 0.1f, $"still at {rig.Speed} m/s");
        Assert.True(Vector3.Distance(at, rig.Position) < 0.05f);
    }

    [Theory]
    [InlineData("Saloon", 0.25f)]
    [InlineData("Saloon", 0.5f)]
    [InlineData("Saloon", 1f)]
    [InlineData("Sports", 0.25f)]
    [InlineData("Sports", 1f)]
    [InlineData("Motorcycle", 0.25f)]
    [InlineData("Motorcycle", -1f)]
    public void SteadyTurnAtTopSpeed_HoldsItsLine(string vehicle, float steer)
    {
        var rig = OnFlat(vehicle);
        var (top, maxSlip, turned, endSpeed) = rig.SteadyTurn(steer);
        // The turn only counts if it starts near the cap, so at least 90 percent of MaxVelocity is
        // required first.
        Assert.True(top > rig.Vehicle.MaxVelocity * 0.9f, $"top speed {top}");
        Assert.True(maxSlip < 15f, $"slip {maxSlip}°");
        // It really turns, toward the steer side, more the more it is steered.
        Assert.True(turned * MathF.Sign(steer) > 25f * MathF.Abs(steer), $"turned {turned}°");
        Assert.True(endSpeed > top * 0.8f, $"end speed {endSpeed}");
        Assert.True(MathF.Abs(Game.Vehicles.Models.OverturnDetector.SignedRoll(rig.Vehicle.Transform.Rotation)) < 40f);
    }

    [Fact]
    public void HardBrakingInAFastTurn_MayDriftButStaysOnItsWheels()
    {
        var rig = OnFlat("Sports");
        rig.Controls(0f, 1f);
        rig.Run(4f);
        // Full lock, full throttle and brake are held together; the throttle must not weaken the
        // brake.
        rig.Controls(1f, 1f, brake: true);
        rig.Run(2.5f);
        Assert.True(rig.Speed < 35f, $"speed {rig.Speed}");
        // An up component of 0.8 corresponds to a tilt of about 37 degrees.
        Assert.True(rig.Vehicle.Transform.Up.Y > 0.8f);
        Assert.True(VehicleTestWorld.Finite(rig.Vehicle));
    }
}
