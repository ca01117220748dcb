/*
 * Tests the sprung, driven, braked and steered wheels of a car on flat ground, in the air and on a
 * hill. In both classes a Car helper builds a body with four PhysicsWheel children. A test lets
 * the car settle, sets torque, brake or steering on the wheels, steps Runtime and then checks the
 * body's motion and the wheels' own readings. The settling time matters, because a car is placed
 * above its ride height and first has to drop onto its springs.
 */
using System.Numerics;

namespace CitySandbox.Platform.Tests.PhysicsLayer;

public sealed class WheelTests : PhysicsTestBase
{
    private static (Rigidbody rb, PhysicsWheel[] wheels) Car(Vector3 at)
    {
        var car = new SceneObject("Car");
        car.Transform.Position = at;
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.5f, 4f);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        rb.CenterOfMass = new Vector3(0, -0.2f, 0);
        var wheels = new PhysicsWheel[4];
        // The order is relied on by the tests: 0 and 1 are the front wheels, at +z, which steer; 2
        // and 3 are the rear ones, which drive.
        var mounts = new[] { new Vector3(-0.8f, -0.1f, 1.4f), new Vector3(0.8f, -0.1f, 1.4f), new Vector3(-0.8f, -0.1f, -1.4f), new Vector3(0.8f, -0.1f, -1.4f) };
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject($"Wheel {i}");
            w.Transform.SetParent(car.Transform, false);
            w.Transform.LocalPosition = mounts[i];
            wheels[i] = w.AddComponent<PhysicsWheel>();
        }
        return (rb, wheels);
    }

    [Fact]
    public void Wheels_CarDropped_SettlesOnItsSpringsAllGrounded()
    {
        Ground();
        var (rb, wheels) = Car(new Vector3(0, 1.2f, 0));
        Runtime.Advance(3f);
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        // Ride height: mount 0.1 below the pivot, wheel radius 0.4, springs pressed by a quarter of the weight.
        float press = 1200f * 9.81f / 4f / 35000f;
        float expected = 0.1f + 0.4f + 0.3f - press;
        Assert.InRange(rb.Transform.Position.Y, expected - 0.05f, expected + 0.05f);
        Assert.True(rb.Speed < 0.05f, $"v {rb.Velocity} w {rb.AngularVelocity} y {rb.Transform.Position.Y}");
        Assert.True(wheels[0].GetGroundHit(out var hit));
        Assert.Equal("Ground", hit.Collider.SceneObject.Name);
        wheels[0].GetWorldPose(out var pose, out _);
        // The wheel's centre should be one radius above the ground. One decimal place is compared,
        // which leaves room for the spring's small error.
        Assert.Equal(0.4f, pose.Y, 1);
    }

    [Fact]
    public void Wheels_MotorThenBrake_AcceleratesForwardAndStops()
    {
        Ground(size: 400f);
        var (rb, wheels) = Car(new Vector3(0, 1f, 0));
        Runtime.Advance(1f);
        // The slice is a new array but holds the same wheel objects, so setting the torque here
        // drives the car's rear wheels.
        foreach (var w in wheels[2..]) w.MotorTorque = 1500f;
        Runtime.Advance(3f);
        Assert.True(rb.Velocity.Z > 5f, $"speed {rb.Velocity}");
        Assert.True(MathF.Abs(rb.Velocity.X) < 0.5f);
        // At 5 m/s a wheel of radius 0.4 turns at 12.5 rad/s, about 119 rpm, so this limit agrees
        // with the speed asked for above.
        Assert.True(wheels[2].Rpm > 100f);
        foreach (var w in wheels) { w.MotorTorque = 0f; w.BrakeTorque = 5000f; }
        Runtime.Advance(3f);
        Assert.True(rb.Speed < 0.3f, $"speed {rb.Velocity}");
        Assert.True(rb.Transform.Up.Y > 0.95f, "stays upright");
    }

    [Theory]
    [InlineData(25f, 1f)]
    [InlineData(-25f, -1f)]
    public void Wheels_Steered_TurnsTowardTheSteerSide(float steer, float sign)
    {
        Ground(size: 400f);
        var (rb, wheels) = Car(new Vector3(0, 1f, 0));
        Runtime.Advance(1f);
        foreach (var w in wheels[2..]) w.MotorTorque = 1200f;
        Runtime.Advance(2f);
        // Steering starts once the car is rolling, since a standing car would not turn.
        // Multiplying by the sign lets one set of limits serve both sides: a positive angle must
        // turn the car toward +x.
        wheels[0].SteerAngle = wheels[1].SteerAngle = steer;
        Runtime.Advance(1.5f);
        var fwd = rb.Transform.Forward;
        Assert.True(fwd.X * sign > 0.2f, $"forward {fwd}");
        Assert.True(rb.Transform.Position.X * sign > 0.5f);
        Assert.True(rb.Transform.Up.Y > 0.9f);
    }

    [Fact]
    public void Wheel_InTheAir_NotGroundedAndSpinsUpWithMotor()
    {
        // There is no ground in this scene, and gravity is off so that the car hangs still. One
        // wheel gets torque, and with nothing to grip it must spin up freely.
        var (rb, wheels) = Car(new Vector3(0, 50f, 0));
        rb.UseGravity = false;
        wheels[0].MotorTorque = 50f;
        Runtime.Advance(0.5f);
        Assert.False(wheels[0].IsGrounded);
        Assert.True(wheels[0].Rpm > 10f);
        Assert.False(wheels[0].GetGroundHit(out _));
    }

    /// <summary>
    /// Each row pairs a label for the failure messages with an action that spoils one setting. Zero
    /// is a finite number, but dividing by a zero radius does not give one, so it belongs with the
    /// NaN and infinite rows.
    /// </summary>
    public static TheoryData<string, Action<PhysicsWheel>> BadTuning => new()
    {
        { "zero radius", w => w.Radius = 0f },
        { "NaN spring", w => w.Spring = float.NaN },
        { "NaN damper", w => w.Damper = float.NaN },
        { "infinite friction", w => w.SidewaysFriction = float.PositiveInfinity },
        { "NaN wheel mass", w => w.WheelMass = float.NaN },
    };

    [Theory]
    [MemberData(nameof(BadTuning))]
    public void Wheels_BadTuningValue_ErrorLineAndNoNaNInTheWorld(string what, Action<PhysicsWheel> spoil)
    {
        Ground(size: 400f);
        var (rb, wheels) = Car(new Vector3(0, 1f, 0));
        // The crate lands on the car's roof during the first second, before the wheels are
        // spoiled. A NaN in the car could then spread to it through their contact.
        var crate = DynamicBox("Crate", new Vector3(0, 2.5f, 0));
        Runtime.Advance(1f);
        // The torque makes the drive calculation run with the bad value too, not just the spring.
        foreach (var w in wheels) { spoil(w); w.MotorTorque = 800f; }
        Runtime.Advance(1f);
        Assert.True(MathUtil.IsFinite(rb.Transform.Position) && MathUtil.IsFinite(rb.Velocity), $"{what}: car {rb.Transform.Position}");
        Assert.True(MathUtil.IsFinite(crate.Transform.Position), $"{what}: crate {crate.Transform.Position}");
        Assert.All(wheels, w =>
        {
            w.GetWorldPose(out var p, out var q);
            Assert.True(MathUtil.IsFinite(p) && MathUtil.IsFinite(q), $"{what}: pose {p} {q}");
            Assert.True(float.IsFinite(w.Rpm), $"{what}: rpm");
        });
        // The error has to name the component and its object, so that the bad setting can be
        // found. The next check asks for more: the value must be stopped at the wheel, not noticed
        // after something in the world has become non-finite.
        Assert.True(LoggedPart("PhysicsWheel on Wheel 0"), $"{what}: no error line");
        Assert.DoesNotContain(Lines, l => l.Text.Contains("became non-finite", StringComparison.Ordinal));
    }
}

/// <summary>
/// Covers holding still and keeping grip: brakes on a slope, side grip under heavy drive, and
/// wheels at rest on a sleeping car.
/// </summary>
public sealed class WheelHoldTests : PhysicsTestBase
{
    private const float Slope = 20f;

    /// <summary>A plane rising along +z at the slope angle.</summary>
    private static void Hill()
    {
        var g = new SceneObject("Hill") { Tag = "ground" };
        float a = Slope * MathUtil.Deg2Rad;
        // The hill's surface normal, about (0, 0.94, -0.34) at 20 degrees. Moving the
        // one-metre-thick box half a metre against it puts the surface through the origin, so a
        // point at height h along the normal is h above the slope.
        var n = new Vector3(0f, MathF.Cos(a), -MathF.Sin(a));
        g.Transform.SetPositionAndRotation(-n * 0.5f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a));
        g.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 120f);
    }

    private static (Rigidbody rb, PhysicsWheel[] wheels) Car(Vector3 at, Quaternion rotation)
    {
        var car = new SceneObject("Car");
        car.Transform.SetPositionAndRotation(at, rotation);
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.5f, 4f);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        // The centre of mass is slightly ahead of the middle, so the front and rear springs carry
        // different loads.
        rb.CenterOfMass = new Vector3(0, -0.2f, 0.1f);
        var wheels = new PhysicsWheel[4];
        var mounts = new[] { new Vector3(-0.8f, -0.1f, 1.4f), new Vector3(0.8f, -0.1f, 1.4f), new Vector3(-0.8f, -0.1f, -1.4f), new Vector3(0.8f, -0.1f, -1.4f) };
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject($"Wheel {i}");
            w.Transform.SetParent(car.Transform, false);
            w.Transform.LocalPosition = mounts[i];
            wheels[i] = w.AddComponent<PhysicsWheel>();
        }
        return (rb, wheels);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(180f, 0f)]
    [InlineData(90f, 0f)]     // across the hill
    [InlineData(0f, 600f)]    // the driver still on the throttle
    [InlineData(180f, -600f)]
    public void Braked_OnA20DegreeHill_StandsStill(float yaw, float motor)
    {
        Hill();
        // The right-hand factor is applied first: the car turns about its own up axis and is then
        // tilted with the hill. In the other order a turned car would not lie flat on the slope.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -Slope * MathUtil.Deg2Rad) * MathUtil.Euler(0f, yaw, 0f);
        var (rb, wheels) = Car(Vector3.Transform(new Vector3(0f, 0.95f, 0f), rot), rot);
        // Gravity pulls the car downhill with about 4000 N. In both throttle cases the motor
        // pushes uphill, as -600 on a car facing down is reverse. The brake torque is five times
        // the motor's and must hold against either pull.
        foreach (var w in wheels) { w.BrakeTorque = 3000f; w.MotorTorque = motor; }
        Runtime.Advance(2f);
        // The reference is taken after two seconds, so the drop onto the springs is not counted.
        // What remains is creep, limited to 2 cm over ten seconds.
        var at = rb.Transform.Position;
        Runtime.Advance(10f);
        float moved = Vector3.Distance(at, rb.Transform.Position);
        Assert.True(moved < 0.02f, $"moved {moved} m in ten seconds");
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void Braked_OnAHill_AWheelReaddedAfterAnotherCarsWheels_StillCountsWithItsCar()
    {
        Hill();
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -Slope * MathUtil.Deg2Rad);
        var (rb, wheels) = Car(Vector3.Transform(new Vector3(0f, 0.95f, 0f), rot), rot);
        var (other, otherWheels) = Car(Vector3.Transform(new Vector3(12f, 0.95f, 0f), rot), rot);
        // One frame lets the wheels of both cars take their places in the world's list before one
        // of them is taken out and added again.
        Runtime.RunFrames(1);
        // Off and on again: the wheel now comes after the other car's wheels in the world's list.
        wheels[1].SceneObject.SetActive(false);
        wheels[1].SceneObject.SetActive(true);
        foreach (var w in wheels.Concat(otherWheels)) w.BrakeTorque = 3000f;
        Runtime.Advance(2f);
        var at = rb.Transform.Position;
        Runtime.Advance(5f);
        // The list now holds three wheels of the first car, four of the other, then the first
        // car's last one. A count that expected a car's wheels to be neighbours would come out
        // short here.
        Assert.Equal(4, rb.body!.groundedWheels);
        Assert.Equal(4, other.body!.groundedWheels);
        float moved = Vector3.Distance(at, rb.Transform.Position);
        Assert.True(moved < 0.02f, $"moved {moved} m in five seconds");
    }

    [Fact]
    public void DriveForce_AtTheGripLimit_LeavesTheSideGripToHoldTheTurn()
    {
        Ground(size: 1000f);
        var (rb, wheels) = Car(new Vector3(0, 1f, 0), Quaternion.Identity);
        Runtime.Advance(1f);
        rb.Velocity = new Vector3(0f, 0f, 20f);
        // Far more torque than the tyres can put down, and a steady turn that needs most of the side grip.
        foreach (var w in wheels) w.MotorTorque = 4000f;
        wheels[0].SteerAngle = wheels[1].SteerAngle = 5f;
        float maxSlip = 0f;
        for (int i = 0; i < 75; i++)
        {
            Runtime.RunFrames(1);
            var v = rb.Velocity;
            var f = rb.Transform.Forward;
            // The angle between the direction of travel and the heading, seen from above. Rounding
            // can push the dot product just past 1, where Acos gives NaN, so it is clamped. The
            // largest angle is kept so that a short slide in mid-turn counts too.
            float slip = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(new Vector2(v.X, v.Z)), Vector2.Normalize(new Vector2(f.X, f.Z))), -1f, 1f)) * MathUtil.Rad2Deg;
            maxSlip = MathF.Max(maxSlip, slip);
        }
        Assert.True(maxSlip < 8f, $"slid {maxSlip}° off its heading");
        // A car that ploughed straight on would also show little slip, so the heading must have
        // turned by at least about 14 degrees.
        Assert.True(rb.Transform.Forward.X > 0.25f, $"forward {rb.Transform.Forward}");
    }

    [Fact]
    public void CarAsleepOnItsSprings_CastsNoRays_UntilSomethingWakesIt()
    {
        Ground(size: 200f);
        var (rb, wheels) = Car(new Vector3(0, 0.95f, 0), Quaternion.Identity);
        foreach (var w in wheels) w.BrakeTorque = 1500f;
        Runtime.Advance(4f);
        Assert.True(rb.IsSleeping);
        // The count is taken once the car sleeps. It must stay the same for two seconds, while the
        // wheels still report their ground and hit from before.
        int probes = wheels.Sum(w => w.probeCount);
        Runtime.Advance(2f);
        Assert.Equal(probes, wheels.Sum(w => w.probeCount));
        Assert.All(wheels, w => Assert.True(w.IsGrounded && w.GetGroundHit(out _)));

        // The crate falls about a metre onto the roof and wakes the car. The ray count must then
        // rise again, or the wheels would go on using old ground data.
        DynamicBox("Crate", new Vector3(0f, 2.5f, 0f), mass: 50f);
        Runtime.Advance(1f);
        Assert.True(wheels.Sum(w => w.probeCount) > probes);
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
    }
}
