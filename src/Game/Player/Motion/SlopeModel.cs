using System.Numerics;

namespace CitySandbox.Game.Player.Motion;

/// <summary>Ground angle and sliding on slopes steeper than 45 degrees.</summary>
public static class SlopeModel
{
    public const float SlideAngle = 45f;
    public const float RayLift = 0.3f;
    public const float RayLength = 1f;

    /// <summary>Degrees between world up and the ground normal; 0 for a zero normal.</summary>
    public static float GroundAngle(Vector3 normal) => MathUtil.Angle(Vector3.UnitY, normal);

    /// <summary>
    /// One physics step of sliding. Returns true when the vertical velocity must be replaced by
    /// <paramref name="slidingVelocity"/>; the first steep step only starts the slide.
    /// </summary>
    public static bool Step(ref bool isSliding, ref float slidingVelocity, float groundAngle, float gravityY, float dt)
    {
        if (groundAngle <= SlideAngle)
        {
            isSliding = false;
            return false;
        }
        if (!isSliding)
        {
            slidingVelocity = 0f;
            isSliding = true;
            return false;
        }
        slidingVelocity += gravityY * dt;
        return true;
    }
}
