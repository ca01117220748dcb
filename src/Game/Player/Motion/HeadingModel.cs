using System.Numerics;

namespace CitySandbox.Game.Player.Motion;

/// <summary>Where the character heads and how it leans into turns.</summary>
public static class HeadingModel
{
    public const float LeanRate = 2.5f;
    public const float LeanSettleRate = 2f;
    public const float LeanDecayRate = 8f;
    public const float AlignRate = 3f;
    public const float AlignAngle = 10f;
    public const float ArmedFacingRate = 15f;
    public const float RollTurnRate = 8f;

    /// <summary>The camera's heading: its rotation with x and z dropped, normalised (identity when nothing is left).</summary>
    public static Quaternion YawOnly(Quaternion cameraRotation)
    {
        var q = new Quaternion(0f, cameraRotation.Y, 0f, cameraRotation.W);
        float len = q.Length();
        return len > 1e-6f ? Quaternion.Multiply(q, 1f / len) : Quaternion.Identity;
    }

    /// <summary>The input direction turned into the camera's heading, then tilted onto the character's up axis.</summary>
    public static Quaternion DesiredHeading(Vector3 desiredDirection, Quaternion cameraHeading, Vector3 characterUp)
    {
        var q = cameraHeading * MathUtil.LookRotation(desiredDirection, Vector3.UnitY);
        var up = Vector3.Transform(Vector3.UnitY, q);
        return Quaternion.Normalize(MathUtil.FromToRotation(up, characterUp) * q);
    }

    /// <summary>Yaw moved toward a target by the shortest way.</summary>
    public static float YawToward(float yaw, float targetYaw, float rate, float dt) =>
        yaw + MathUtil.DeltaAngle(yaw, targetYaw) * MathUtil.Clamp01(rate * dt);

    /// <summary>The lean of one frame. <paramref name="alignBody"/> asks the caller to blend the body onto the heading.</summary>
    public static float Lean(float bodyRotation, float signedAngle, bool leaning, bool grounded, float dt, out bool alignBody)
    {
        alignBody = false;
        if (!leaning || !grounded) return MathUtil.Blend(bodyRotation, 0f, LeanDecayRate, dt);
        bodyRotation = bodyRotation + MathUtil.DeltaAngle(bodyRotation, signedAngle / 180f) * MathUtil.Clamp01(LeanRate * dt);
        if (MathF.Abs(signedAngle) < AlignAngle)
        {
            bodyRotation = bodyRotation + MathUtil.DeltaAngle(bodyRotation, 0f) * MathUtil.Clamp01(LeanSettleRate * dt);
            alignBody = true;
        }
        return bodyRotation;
    }

    /// <summary>Rotation with only its yaw kept (pitch and roll removed).</summary>
    public static Quaternion KeepYaw(Quaternion rotation) => MathUtil.Euler(0f, MathUtil.ToEuler(rotation).Y, 0f);

    /// <summary>Rotation with its yaw replaced, pitch and roll kept.</summary>
    public static Quaternion WithYaw(Quaternion rotation, float yaw)
    {
        var e = MathUtil.ToEuler(rotation);
        return MathUtil.Euler(e.X, yaw, e.Z);
    }

    /// <summary>Normalised linear blend of rotations with the game's rate rule.</summary>
    public static Quaternion Nlerp(Quaternion from, Quaternion to, float rate, float dt) =>
        Quaternion.Lerp(from, to, MathUtil.Clamp01(rate * dt));

    /// <summary>Spherical blend of rotations with the game's rate rule.</summary>
    public static Quaternion Slerp(Quaternion from, Quaternion to, float rate, float dt) =>
        Quaternion.Slerp(from, to, MathUtil.Clamp01(rate * dt));
}
