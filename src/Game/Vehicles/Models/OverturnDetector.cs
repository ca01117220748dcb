using System.Numerics;

namespace CitySandbox.Game.Vehicles.Models;

/// <summary>
/// Decides when a vehicle lying on its side or roof is turned back upright: a roll beyond ±45° with the
/// roof box touching ground starts the righting, which then goes on until the roll is back within ±45°.
/// </summary>
public static class OverturnDetector
{
    public const float UprightRoll = 45f;
    /// <summary>Rate of the righting turn, per frame time.</summary>
    public const float RightingRate = 0.3f;
    /// <summary>Slowest spin (rad/s) a righting body gets, so it clears the ground's grip.</summary>
    public const float MinRightingSpin = 0.3f;
    /// <summary>Upward speed (m/s) given while the roof still touches the ground during righting.</summary>
    public const float RightingLift = 1.2f;
    /// <summary>Rate at which a vehicle in the air is turned toward upright.</summary>
    public const float AirUprightRate = 0.2f;

    /// <summary>The roll (z Euler angle) as a signed angle in (−180, 180].</summary>
    public static float SignedRoll(Quaternion rotation)
    {
        float z = MathUtil.ToEuler(rotation).Z;
        return z > 180f ? z - 360f : z;
    }

    public static bool IsUpright(float signedRoll) => signedRoll >= -UprightRoll && signedRoll <= UprightRoll;

    /// <summary>The new overturned latch and whether to turn the vehicle this frame.</summary>
    public static (bool isOverturned, bool turn) Decide(float signedRoll, bool boxTouchesGround, bool isOverturned)
    {
        if (IsUpright(signedRoll)) return (false, false);
        if (boxTouchesGround) return (true, true);
        return (isOverturned, isOverturned);
    }

    /// <summary>A normalised-lerp step from the rotation toward the same heading with its up axis on world up.</summary>
    public static Quaternion TurnUpright(Quaternion rotation, float t)
    {
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // Flat on its roof the shortest arc to upright has no preferred axis and may pick a flip end over
        // end, which the ground resists for ever; roll it about its own length instead, as a car rolls.
        var target = Vector3.Dot(up, Vector3.UnitY) < -0.95f
            ? MathUtil.AngleAxis(180f, Vector3.Transform(Vector3.UnitZ, rotation)) * rotation
            : MathUtil.FromToRotation(up, Vector3.UnitY) * rotation;
        return Nlerp(rotation, target, MathUtil.Clamp01(t));
    }

    /// <summary>Normalised linear interpolation along the short way.</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = Quaternion.Negate(b);
        var q = new Quaternion(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
        float l = q.Length();
        return l > 1e-8f ? Quaternion.Multiply(q, 1f / l) : a;
    }
}
