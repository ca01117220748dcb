using System.Numerics;

namespace CitySandbox.Game.Vehicles.Models;

/// <summary>What one wheel is told to do: steer angle in degrees, motor and brake torque.</summary>
public struct WheelCommand
{
    public float Steer;
    public float Motor;
    public float Brake;

    public WheelCommand(float steer, float motor, float brake)
    {
        Steer = steer;
        Motor = motor;
        Brake = brake;
    }
}

/// <summary>The driver's controls as the vehicle sampled them this frame.</summary>
public readonly record struct DriveInput(float Horizontal, float Vertical, bool Brake);

/// <summary>Tuning of the wheel logic (the vehicle's public fields).</summary>
public readonly record struct DriveTuning(
    float TorqueForce, float BreakForce, float Friction, float WheelRotationVelocity, float WheelAngleMax, float WheelBase = 0f)
{
    public static DriveTuning Defaults => new(2000f, 8000f, 200f, 5f, 45f);
}

/// <summary>
/// The wheel logic of cars and motorcycles, free of the scene: brakes, steering smoothing, motor torque,
/// the visual steering wheel, the speed cap, the anti-roll bar and the air-control torques.
/// </summary>
public static class WheelDriveModel
{
    /// <summary>Below this steering input the front wheels return to centre, faster than they turn.</summary>
    public const float SteerDeadZone = 0.2f;
    public const float ReturnToCentreFactor = 4f;
    /// <summary>A parked vehicle holds a quarter of its brake force.</summary>
    public const float ParkedBrakeFactor = 0.25f;
    public const float AirYawFactor = 100f * 0.25f;
    public const float AirPitchFactor = 100f;
    /// <summary>
    /// Sideways acceleration (m/s²) full lock may ask of the tyres: above walking pace the lock shrinks with
    /// speed so that a full turn stays inside the grip instead of spinning or ploughing on.
    /// </summary>
    public const float SteerGripAcceleration = 8.5f;

    /// <summary>Brake torque of a wheel: full brakes, or rolling resistance that fades with the throttle.</summary>
    public static float BrakeTorque(bool isOn, in DriveInput input, in DriveTuning tuning)
    {
        if (!isOn) return tuning.BreakForce * ParkedBrakeFactor;
        if (input.Brake) return tuning.BreakForce;
        return tuning.Friction - MathF.Abs(tuning.Friction * input.Vertical);
    }

    /// <summary>
    /// Full lock in degrees at <paramref name="speed"/>: the set-up's lock while slow, then the angle whose
    /// turn asks <see cref="SteerGripAcceleration"/> of the tyres (tan δ = wheel base × a / v²). Without a
    /// known wheel base the lock is not limited.
    /// </summary>
    public static float SteerLimit(float wheelAngleMax, float wheelBase, float speed)
    {
        float v2 = speed * speed;
        if (!(wheelBase > 0f) || !(v2 > 0f)) return wheelAngleMax;
        float grip = MathF.Atan(wheelBase * SteerGripAcceleration / v2) * MathUtil.Rad2Deg;
        return MathF.Min(MathF.Abs(wheelAngleMax), grip) * MathF.Sign(wheelAngleMax);
    }

    /// <summary>One smoothing step of a car's front wheel toward the steering input.</summary>
    public static float CarSteer(float angle, float horizontal, in DriveTuning tuning, float dt, float speed = 0f) =>
        CarSteerToLock(angle, horizontal, tuning, dt, SteerLimit(tuning.WheelAngleMax, tuning.WheelBase, speed));

    private static float CarSteerToLock(float angle, float horizontal, in DriveTuning tuning, float dt, float lockAngle)
    {
        float rate = MathF.Abs(horizontal) > SteerDeadZone
            ? tuning.WheelRotationVelocity
            : tuning.WheelRotationVelocity * ReturnToCentreFactor;
        return angle + (lockAngle * horizontal - angle) * MathUtil.Clamp01(rate * dt);
    }

    /// <summary>One smoothing step of a motorcycle's front wheel (no faster return to centre).</summary>
    public static float MotorcycleSteer(float angle, float horizontal, in DriveTuning tuning, float dt, float speed = 0f) =>
        MotorcycleSteerToLock(angle, horizontal, tuning, dt, SteerLimit(tuning.WheelAngleMax, tuning.WheelBase, speed));

    private static float MotorcycleSteerToLock(float angle, float horizontal, in DriveTuning tuning, float dt, float lockAngle) =>
        angle + (horizontal * lockAngle - angle) * MathUtil.Clamp01(tuning.WheelRotationVelocity * dt);

    /// <summary>
    /// Applies one physics step of wheel logic to <paramref name="wheels"/> (current values in, new values out),
    /// visiting the wheels in order as the vehicle does: a car steers wheels 0 and 1, a motorcycle steers
    /// wheel 0 once per wheel in the list, both with a lock that shrinks with <paramref name="speed"/>.
    /// The motor pulls only while the throttle is held (a released key coasts) and never on a parked vehicle.
    /// The steering wheel's smoothing visits every wheel too, so the rear wheels pull it back toward centre.
    /// </summary>
    public static void Step(VehicleType type, bool isOn, in DriveInput input, in DriveTuning tuning,
        Span<WheelCommand> wheels, ref float smoothSteeringWheel, bool hasSteeringWheel, float dt, float speed = 0f)
    {
        // One lock for the whole step: every steered wheel turns toward the same one.
        float lockAngle = isOn ? SteerLimit(tuning.WheelAngleMax, tuning.WheelBase, speed) : 0f;
        for (int i = 0; i < wheels.Length; i++)
        {
            if (!isOn)
            {
                wheels[i].Brake = BrakeTorque(false, input, tuning);
                wheels[i].Motor = 0f;
                continue;
            }
            wheels[i].Brake = BrakeTorque(true, input, tuning);
            if (type == VehicleType.Motorcycle)
                wheels[0].Steer = MotorcycleSteerToLock(wheels[0].Steer, input.Horizontal, tuning, dt, lockAngle);
            else if (i < 2)
                wheels[i].Steer = CarSteerToLock(wheels[i].Steer, input.Horizontal, tuning, dt, lockAngle);
            wheels[i].Motor = tuning.TorqueForce * input.Vertical;
            if (hasSteeringWheel)
                smoothSteeringWheel += (wheels[i].Steer - smoothSteeringWheel) * MathUtil.Clamp01(tuning.WheelRotationVelocity * dt);
        }
    }

    /// <summary>The speed cap: above <paramref name="maxVelocity"/> the velocity is scaled back, keeping its direction.</summary>
    public static Vector3 CapSpeed(Vector3 velocity, float maxVelocity)
    {
        if (!(maxVelocity >= 0f)) return velocity;
        float sq = velocity.LengthSquared();
        if (!(sq > maxVelocity * maxVelocity)) return velocity;
        return velocity * (maxVelocity / MathF.Sqrt(sq));
    }

    /// <summary>
    /// Suspension travel of a wheel for the anti-roll bar: 0 compressed .. 1 extended (1 in the air).
    /// A wheel without suspension counts as extended, so a bad set-up cannot divide by zero.
    /// </summary>
    public static float Travel(bool grounded, float localContactY, float radius, float suspensionDistance)
    {
        if (!grounded || !(suspensionDistance > 1e-6f) || !float.IsFinite(localContactY)) return 1f;
        return (-localContactY - radius) / suspensionDistance;
    }

    /// <summary>Force of the front anti-roll bar: pushed down on wheel 1 and up on wheel 0 (each along its own up).</summary>
    public static float AntiRollForce(float travelWheel1, float travelWheel0, float antiRoll) =>
        (travelWheel1 - travelWheel0) * antiRoll;

    /// <summary>Air-control torques: yaw about the vehicle's up axis from steering, pitch about its right axis from throttle.</summary>
    public static (Vector3 yaw, Vector3 pitch) AirControlTorques(Vector3 up, Vector3 right, in DriveInput input, float inAirForce) =>
        (up * (input.Horizontal * AirYawFactor * inAirForce), right * (input.Vertical * AirPitchFactor * inAirForce));
}
