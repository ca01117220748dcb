using System.Numerics;

namespace CitySandbox.Game.Vehicles.Models;

/// <summary>
/// The motorcycle's lean and body alignment, free of the scene: the lean angle follows the steering while
/// accelerating, leans half as far while reversing and comes back upright otherwise; the body pivot follows
/// the ground (or world up in the air) and takes the vehicle's heading.
/// </summary>
public static class MotorcycleBalanceModel
{
    /// <summary>Below this speed the bike is at rest and does not lean whatever the steering.</summary>
    public const float RestSpeed = 1e-5f;
    public const float LeanRateAccelerating = 8f;
    public const float LeanRateReversing = 3f;
    public const float LeanRateUpright = 6f;
    public const float ReverseLeanFactor = 0.5f;
    public const float PivotGroundRate = 5f;
    public const float PivotAirRate = 0.8f;
    public const float BodyFollowRate = 3f;
    public const float GroundAngularDrag = 5f;
    public const float AirAngularDrag = 1f;
    /// <summary>A parked bike slower than this (m/s) goes onto its stand.</summary>
    public const float StandSpeed = 0.5f;
    /// <summary>Knocked faster than this (m/s), a bike on its stand comes off it.</summary>
    public const float StandReleaseSpeed = 2f;
    /// <summary>A bike leaning further than this (degrees) has fallen: no stand holds it.</summary>
    public const float StandMaxRoll = 15f;

    /// <summary>Whether a motorcycle stands on its stand after this step.</summary>
    public static bool StandHolds(bool onStand, bool ridden, bool onFloor, float speed, float signedRoll)
    {
        if (ridden || !onFloor) return false;
        if (onStand) return speed <= StandReleaseSpeed;
        return speed < StandSpeed && MathF.Abs(signedRoll) <= StandMaxRoll;
    }

    /// <summary>Quaternion dot above which the body is on its lean (about 0.1° apart) and is not turned.</summary>
    public const float SettledLeanDot = 0.9999996f;

    /// <summary>One step of the lean angle in degrees; on a loop surface it is forced upright.</summary>
    public static float StepLean(float rotZ, float horizontal, float vertical, float speed, float maxLean, bool controlRotation, float dt)
    {
        if (!controlRotation) return 0f;
        float s = speed > RestSpeed ? 1f : 0f;
        if (vertical > 0f && horizontal != 0f)
            return LerpAngle(rotZ, -s * horizontal * maxLean, dt * LeanRateAccelerating);
        if (vertical < 0f)
            return LerpAngle(rotZ, -ReverseLeanFactor * s * horizontal * maxLean, dt * LeanRateReversing);
        return LerpAngle(rotZ, 0f, dt * LeanRateUpright);
    }

    /// <summary>a + the shortest way to b (in degrees), times t clamped to [0, 1].</summary>
    public static float LerpAngle(float a, float b, float t) => MathUtil.LerpAngle(a, b, t);

    /// <summary>
    /// The body pivot's next rotation: turned toward <paramref name="targetUp"/> (the ground normal, or world
    /// up in the air) by a spherical step, then given the vehicle's heading (its own pitch and roll kept).
    /// </summary>
    public static Quaternion AlignPivot(Quaternion pivot, Vector3 targetUp, bool onFloor, float vehicleYaw, float dt)
    {
        var up = Vector3.Transform(Vector3.UnitY, pivot);
        var aligned = MathUtil.FromToRotation(up, SafeUp(targetUp)) * pivot;
        float rate = onFloor ? PivotGroundRate : PivotAirRate;
        var turned = Quaternion.Slerp(pivot, aligned, MathUtil.Clamp01(dt * rate));
        var e = MathUtil.ToEuler(turned);
        return MathUtil.Euler(e.X, vehicleYaw, e.Z);
    }

    /// <summary>The vehicle's next rotation, a spherical step toward the lean transform's world rotation.</summary>
    public static Quaternion FollowLean(Quaternion vehicle, Quaternion leanWorld, float dt) =>
        Quaternion.Normalize(Quaternion.Slerp(vehicle, leanWorld, MathUtil.Clamp01(dt * BodyFollowRate)));

    /// <summary>On the ground the bike turns sluggishly and its roll is held by code; in the air it tumbles freely.</summary>
    public static float AngularDragFor(bool onFloor) => onFloor ? GroundAngularDrag : AirAngularDrag;

    /// <summary>Removes the spin about the bike's own forward axis (its roll is set by code, not by physics).</summary>
    public static Vector3 HoldRoll(Vector3 angularVelocity, Vector3 forward)
    {
        var f = MathUtil.SafeNormalize(forward);
        return angularVelocity - f * Vector3.Dot(angularVelocity, f);
    }

    private static Vector3 SafeUp(Vector3 up)
    {
        var n = MathUtil.SafeNormalize(up);
        return n == Vector3.Zero ? Vector3.UnitY : n;
    }
}
