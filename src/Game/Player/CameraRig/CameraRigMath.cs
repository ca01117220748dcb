using System.Numerics;

namespace CitySandbox.Game.Player.CameraRig;

/// <summary>The five ways the rig can frame the character, chosen every frame from its state.</summary>
public enum CameraView
{
    OnFoot = 0,
    OnFootArmed = 1,
    Aiming = 2,
    Driving = 3,
    Dead = 4,
}

/// <summary>Pitch and yaw of the pivot with the smoothed pitch target.</summary>
public struct CameraLook
{
    public float RotX;
    public float RotY;
    public float RotXTarget;
}

/// <summary>Where the camera sits in one of the placed views, and which way the pivot faces.</summary>
public readonly record struct PivotFrame(Vector3 Position, Vector3 Forward, Vector3 Right, Vector3 Up)
{
    public static PivotFrame Of(Transform t) => new(t.Position, t.Forward, t.Right, t.Up);
}

/// <summary>
/// The camera rig's maths, free of the scene: look input, auto-swing behind a vehicle, pivot follow,
/// the camera placement of each view, the obstacle pull-in and the slow-motion recovery.
/// </summary>
public static class CameraRigMath
{
    /// <summary>Input scale while aiming: the sight view turns at half speed.</summary>
    public const float AimingInputScale = 50f;
    public const float NormalInputScale = 100f;
    /// <summary>Rate at which the pitch catches up with its target (used with the physics step length).</summary>
    public const float PitchFollowRate = 30f;
    public const float AutoRotationDelay = 3f;
    public const float AutoYawRate = 2f;
    public const float AutoPitchRate = 5f;
    public const float DeathSideOffset = 1f;
    /// <summary>The death view's height over the body, as a share of the distance behind it.</summary>
    public const float DeathHeightShare = 0.9f;
    public const float DeathOverheadShare = 1.3f;
    /// <summary>The death view stays this far above any water the body lies in.</summary>
    public const float DeathWaterClearance = 1f;
    /// <summary>How far in front of an obstacle the camera is placed.</summary>
    public const float ObstacleClearance = 0.05f;
    public const float BaseFixedStep = GameTime.DefaultPhysicsStep;
    /// <summary>Yaw is kept in [0, 360) so that endless turning never loses float precision.</summary>
    public const float FullTurn = 360f;

    /// <summary>
    /// The frame the look scales were tuned at. The rotate axes already hold this frame's motion (mouse
    /// pixels, or stick deflection times the frame's share of a second), so the view turns by the same angle
    /// per pixel and per second of stick at any frame rate.
    /// </summary>
    public const float ReferenceFrameTime = 1f / 60f;

    /// <summary>Scaled input of this frame: (xmouse from the vertical axis, ymouse from the horizontal axis).</summary>
    public static (float xmouse, float ymouse) ScaleInput(float rotateVertical, float rotateHorizontal, bool aiming)
    {
        float s = (aiming ? AimingInputScale : NormalInputScale) * ReferenceFrameTime;
        return (Finite(rotateVertical) * s, Finite(rotateHorizontal) * s);
    }

    /// <summary>
    /// Turns the look by this frame's scaled input: pushing up lowers the pitch target (looks up) within the
    /// limits, the pitch follows at <see cref="PitchFollowRate"/> per physics step length (a share per
    /// reference frame, compounded over the frame's length, so the catch-up takes the same time at any frame
    /// rate), and yaw is free.
    /// </summary>
    public static void ApplyLook(ref CameraLook look, float xmouse, float ymouse, float rotationSpeed,
        float minRotation, float maxRotation, float fixedDt, float frameDt = ReferenceFrameTime)
    {
        float lo = MathF.Min(minRotation, maxRotation), hi = MathF.Max(minRotation, maxRotation);
        look.RotXTarget = MathUtil.Clamp(look.RotXTarget - xmouse * rotationSpeed, lo, hi);
        float share = MathUtil.Clamp01(PitchFollowRate * fixedDt);
        float frames = float.IsFinite(frameDt) && frameDt > 0f ? frameDt / ReferenceFrameTime : 0f;
        float follow = share >= 1f ? 1f : 1f - MathF.Pow(1f - share, frames);
        look.RotX += (look.RotXTarget - look.RotX) * follow;
        look.RotY = WrapYaw(look.RotY + ymouse * rotationSpeed);
    }

    public static float WrapYaw(float yaw) => float.IsFinite(yaw) ? MathUtil.Repeat(yaw, FullTurn) % FullTurn : 0f;

    /// <summary>
    /// The swing behind a driven vehicle. Any look input cancels the swing and restarts the timer; after
    /// <see cref="AutoRotationDelay"/> seconds without input the swing is switched on until the next input.
    /// </summary>
    public static void AutoSwing(ref CameraLook look, ref bool autoRotation, ref float timer,
        float xmouse, float ymouse, float vehicleYaw, float vehiclePitch, float dt)
    {
        if (xmouse != 0f || ymouse != 0f)
        {
            timer = 0f;
            autoRotation = false;
            RunTimer(ref autoRotation, ref timer, dt);
        }
        else if (autoRotation)
        {
            look.RotY = WrapYaw(look.RotY + MathUtil.DeltaAngle(look.RotY, vehicleYaw) * MathUtil.Clamp01(AutoYawRate * dt));
            look.RotXTarget += MathUtil.DeltaAngle(look.RotXTarget, vehiclePitch) * MathUtil.Clamp01(AutoPitchRate * dt);
        }
        else
        {
            RunTimer(ref autoRotation, ref timer, dt);
        }
    }

    private static void RunTimer(ref bool autoRotation, ref float timer, float dt)
    {
        timer += dt;
        if (timer >= AutoRotationDelay)
        {
            autoRotation = true;
            timer = 0f;
        }
    }

    /// <summary>One physics step of the pivot's lag behind its target.</summary>
    public static Vector3 Follow(Vector3 pivot, Vector3 target, float movementSpeed, float stepDt) =>
        MathUtil.Blend(pivot, target, movementSpeed, stepDt);

    /// <summary>Follow target on foot: the spine bone raised along the character's up axis.</summary>
    public static Vector3 OnFootTarget(Vector3 spine, Vector3 characterUp, float targetHeight) =>
        spine + characterUp * targetHeight;

    /// <summary>Follow target while driving: the vehicle raised and moved ahead along its forward.</summary>
    public static Vector3 DrivingTarget(Vector3 vehicle, Vector3 characterUp, Vector3 vehicleForward, float yAdjust, float zAdjust) =>
        vehicle + characterUp * yAdjust + vehicleForward * zAdjust;

    /// <summary>Behind, beside and above the pivot (the on-foot and driving views).</summary>
    public static Vector3 BehindPivot(in PivotFrame pivot, float distance, float xAdjust, float yAdjust) =>
        pivot.Position - pivot.Forward * distance + pivot.Right * xAdjust + pivot.Up * yAdjust;

    /// <summary>The sight view: offset sideways and up along the weapon's axes, along the view direction of the pivot.</summary>
    public static Vector3 AimPosition(Vector3 weapon, Vector3 weaponRight, Vector3 weaponUp, Vector3 pivotForward, Vector3 aimingPosition) =>
        weapon + weaponRight * aimingPosition.X + weaponUp * aimingPosition.Y + pivotForward * aimingPosition.Z;

    /// <summary>
    /// The death view: behind the body at <paramref name="distance"/>, one metre to the side and raised by
    /// <see cref="DeathHeightShare"/> of the distance, so it looks down at the body and never lies in it;
    /// never lower than <see cref="DeathWaterClearance"/> above <paramref name="waterSurface"/>.
    /// </summary>
    public static Vector3 DeathPosition(Vector3 spine, Vector3 pivotForward, Vector3 pivotRight, float distance,
        float waterSurface = float.NegativeInfinity)
    {
        var flatForward = MathUtil.SafeNormalize(new Vector3(pivotForward.X, 0f, pivotForward.Z));
        if (flatForward == Vector3.Zero) flatForward = Vector3.UnitZ;
        var p = spine - flatForward * distance + pivotRight * DeathSideOffset + Vector3.UnitY * (distance * DeathHeightShare);
        return AboveWater(p, waterSurface);
    }

    /// <summary>The fallback death view: straight above the body.</summary>
    public static Vector3 DeathOverhead(Vector3 spine, float distance, float waterSurface = float.NegativeInfinity) =>
        AboveWater(spine + Vector3.UnitY * (distance * DeathOverheadShare), waterSurface);

    private static Vector3 AboveWater(Vector3 p, float waterSurface) =>
        float.IsFinite(waterSurface) && p.Y < waterSurface + DeathWaterClearance ? p with { Y = waterSurface + DeathWaterClearance } : p;


    /// <summary>Start of the obstacle line: the pivot while driving, on foot halfway toward the shoulder offset.</summary>
    public static Vector3 ObstacleStart(in PivotFrame pivot, bool driving, float xAdjust, float yAdjust) =>
        driving ? pivot.Position : pivot.Position + pivot.Right * (xAdjust * 0.5f) + pivot.Up * (yAdjust * 0.5f);

    /// <summary>The camera placed just in front of an obstacle that the line hit.</summary>
    public static Vector3 PullIn(Vector3 hitPoint, Vector3 hitNormal) => hitPoint + hitNormal * ObstacleClearance;

    /// <summary>The distance the on-foot view blends toward.</summary>
    public static float DistanceTarget(bool armed, float distance, float armedDistance) => armed ? armedDistance : distance;

    public static CameraView ChooseView(bool dead, bool driving, bool aiming, bool armed) =>
        dead ? CameraView.Dead : driving ? CameraView.Driving : aiming ? CameraView.Aiming : armed ? CameraView.OnFootArmed : CameraView.OnFoot;

    /// <summary>The time scale climbs back linearly to 1 over <paramref name="length"/> real seconds.</summary>
    public static float RecoverTimeScale(float timeScale, float unscaledDt, float length)
    {
        if (!(length > 0f)) return 1f;
        return MathUtil.Clamp(timeScale + unscaledDt / length, 0f, 1f);
    }

    /// <summary>Physics keeps 50 steps per game second at any time scale.</summary>
    public static float SlowMotionStep(float timeScale) => timeScale * BaseFixedStep;

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}
