using System.Numerics;

namespace CitySandbox.Game.Player.Motion;

/// <summary>Pressing onto descending ground and lifting the body up kerbs and stairs.</summary>
public static class StepCorrection
{
    public const float DownRayLift = 1.5f;
    public const float DownRayForward = 0.3f;
    public const float DownRayLength = 2f;
    public const float DescentThreshold = 0.05f;
    public const float PressImpulse = 10f;
    public const float ClimbThreshold = 0.03f;
    public const float ClimbRate = 3f;
    public const float ArriveDistance = 0.00001f;

    /// <summary>Height of <paramref name="point"/> above <paramref name="position"/> along <paramref name="up"/>.</summary>
    public static float HeightAbove(Vector3 point, Vector3 position, Vector3 up) => Vector3.Dot(point - position, up);

    /// <summary>Ground found ahead lies clearly below the feet: press the body down.</summary>
    public static bool ShouldPressDown(Vector3 hitPoint, Vector3 position, Vector3 up) =>
        HeightAbove(hitPoint, position, up) < -DescentThreshold;

    /// <summary>A step ahead clearly above the feet starts a climb.</summary>
    public static bool StartsClimb(bool adjusting, Vector3 hitPoint, Vector3 position, Vector3 up) =>
        !adjusting && HeightAbove(hitPoint, position, up) > ClimbThreshold;

    /// <summary>The body's position after one climbing step toward the step top plus the lift.</summary>
    public static Vector3 Climb(Vector3 position, Vector3 stepPoint, Vector3 up, float lift, float vm, float dt) =>
        Vector3.Lerp(position, stepPoint + up * lift, MathUtil.Clamp01(vm * ClimbRate * dt));

    public static bool Arrived(Vector3 position, Vector3 stepPoint) => Vector3.Distance(position, stepPoint) < ArriveDistance;
}
