
namespace CitySandbox.Game.Player.Motion;

/// <summary>Paces footsteps by the speed factor: a run counts as full pace, a slow walk as less.</summary>
public static class FootstepTimer
{
    public const float StillInput = 0.02f;

    /// <summary>Advances the timer; true when a footstep is due (the caller casts for the surface).</summary>
    public static bool Step(ref float current, float horizontal, float vertical, float vm, float dt, float maxTime)
    {
        if (MathF.Abs(horizontal) <= StillInput && MathF.Abs(vertical) <= StillInput)
        {
            current = 0f;
            return false;
        }
        current += dt * MathUtil.Clamp01(vm);
        return current >= maxTime;
    }
}
