/*
 * Provides stateless float, vector and quaternion functions, so each result depends only on the
 * arguments. The scalar helpers at the top feed the rest: the clamps bound blend factors and
 * cosines, Repeat underlies the angle functions, and SafeNormalize prepares axes and directions.
 * Callers pass and receive angles in degrees, and conversion to the radians of MathF and
 * System.Numerics happens inside. Several functions give degenerate input, such as a zero vector
 * or equal bounds, a branch of its own with a fixed result.
 */
using System.Numerics;

namespace CitySandbox.Platform.Core;

/// <summary>Small maths helpers in the game's left-handed, y-up, degrees-in-fields frame.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>
    /// NaN fails both comparisons and comes back as NaN, so this bounds a value but does not filter
    /// it.
    /// </summary>
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal bounds return 0 rather than divide by zero. Bounds may run downwards: from 10 to 0,
    /// the value 2.5 gives -7.5 / -10 = 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    /// <summary>
    /// Returns the target itself once it is within maxDelta, so repeated calls do not overshoot: 9
    /// towards 10 by 3 gives 10.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>The game's blend rule: value += (target - value) * clamp(rate * dt, 0, 1).</summary>
    public static float Blend(float value, float target, float rate, float dt) => value + (target - value) * Clamp01(rate * dt);
    public static Vector3 Blend(Vector3 value, Vector3 target, float rate, float dt) => value + (target - value) * Clamp01(rate * dt);

    /// <summary>Shortest signed difference between two angles in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        // From 350 to 10 the raw -340 wraps to 20; from 10 to 350 the wrapped 340 becomes -20
        // below. Exactly 180 stays positive.
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>
    /// Floor, unlike the % operator, wraps negative input upwards: -30 over 360 gives 330. Rounding
    /// can still yield length itself for a tiny negative t, so the upper end is inclusive.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>
    /// The result is not wrapped: 350 towards 10 at t = 1 gives 370.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);
    /// <summary>
    /// Folds the 360 that Repeat can return back to 0, which keeps the range half-open.
    /// </summary>
    public static float NormalizeAngle(float deg) { float r = Repeat(deg, 360f); return r >= 360f ? 0f : r; }
    public static float SmoothStep(float from, float to, float t) { t = Clamp01(t); t = t * t * (3f - 2f * t); return from + (to - from) * t; }

    public static bool IsFinite(float v) => float.IsFinite(v);
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        // A tiny or NaN length gives the zero vector, which LookRotation and FromToRotation test
        // for to detect an unusable direction.
        return len > 1e-6f ? v / len : Vector3.Zero;
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float sq = v.LengthSquared();
        return sq > max * max ? v / MathF.Sqrt(sq) * max : v;
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal)
    {
        float sq = planeNormal.LengthSquared();
        if (sq < 1e-12f) return v;
        // Dividing by the squared length lets the normal have any length: for (1, 3, 0) and normal
        // (0, 2, 0), 6 / 4 = 1.5 removes (0, 3, 0).
        return v - planeNormal * (Vector3.Dot(v, planeNormal) / sq);
    }

    /// <summary>Unsigned angle in degrees between two vectors.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine of parallel vectors just past 1, where Acos would return
        // NaN.
        float dot = Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>Signed angle in degrees from one vector to another around an axis (positive = clockwise seen from above for +y).</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float unsigned = Angle(from, to);
        float sign = MathF.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
        // Parallel and opposite vectors have no cross product, so the sign is 0; counting that as
        // positive keeps a half turn at 180 instead of 0.
        return unsigned * (sign == 0 ? 1 : sign);
    }

    /// <summary>Rotation from Euler angles in degrees, applied roll (z), then pitch (x), then yaw (y).</summary>
    public static Quaternion Euler(float pitchX, float yawY, float rollZ) =>
        Quaternion.CreateFromYawPitchRoll(yawY * Deg2Rad, pitchX * Deg2Rad, rollZ * Deg2Rad);

    public static Quaternion Euler(Vector3 euler) => Euler(euler.X, euler.Y, euler.Z);

    /// <summary>Euler angles in degrees (x pitch, y yaw, z roll), each in [0, 360), matching <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix terms of q = yaw * pitch * roll.
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch, yaw, roll;
        // Within about 0.26 degrees of straight up or down, yaw and roll turn about the same axis
        // and cannot be told apart. Yaw then carries the combined turn and roll is 0; the general
        // formulas would pass Atan2 two values near zero.
        if (MathF.Abs(sinPitch) > 0.99999f)
        {
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            yaw = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            roll = 0f;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(NormalizeAngle(pitch * Rad2Deg), NormalizeAngle(yaw * Rad2Deg), NormalizeAngle(roll * Rad2Deg));
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(SafeNormalize(axis), degrees * Deg2Rad);

    /// <summary>Rotation whose forward (+z) is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = SafeNormalize(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        // The operand order sets the handedness: up +y and forward +z give right +x.
        Vector3 r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Forward parallel to up: any perpendicular right axis will do.
            r = Vector3.Cross(MathF.Abs(f.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        // The rows are the images of the x, y and z axes, as the row-vector convention of
        // System.Numerics expects; transposing them would give the inverse rotation.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>The shortest rotation turning direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = SafeNormalize(from), b = SafeNormalize(to);
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        float dot = Vector3.Dot(a, b);
        if (dot > 0.999999f) return Quaternion.Identity;
        // Opposite directions leave both the cross product and 1 + dot near zero, so the formula
        // below has nothing to normalize. Any axis perpendicular to the direction serves for the
        // half turn; UnitY steps in when the direction lies along x.
        if (dot < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 c = Vector3.Cross(a, b);
        // Normalizing (cross, 1 + dot) halves the angle without trigonometry: +x to +y gives (0,
        // 0, 1, 1), which is 90 degrees about z.
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = QuaternionAngle(from, to);
        // Also keeps the division below away from zero.
        if (angle <= 1e-4f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static float QuaternionAngle(Quaternion a, Quaternion b)
    {
        // A quaternion and its negation are the same rotation, hence the absolute value; the cap
        // at 1 keeps Acos in its domain.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * Rad2Deg;
    }
}
