
namespace CitySandbox.Game.Hud.Crosshair;

/// <summary>The crosshair's rules, free of the UI: its size follows the weapon's spread, and which overlay shows.</summary>
public static class CrosshairModel
{
    public const float SizeRecoveryRate = 5f;
    public const float SpreadToSize = 3f;
    /// <summary>Largest scale the crosshair grows to: a shotgun's spread must not cover the screen.</summary>
    public const float MaxSize = 4f;

    /// <summary>
    /// One frame of the size: it blends back toward its resting size, and while armed the weapon's spread
    /// pushes it out again (seen from the next frame, so steady fire keeps it wide).
    /// Returns the size to show this frame and the size to carry into the next.
    /// </summary>
    public static (float Shown, float Next) Size(float current, float restSize, bool armed, float spread, float sensibility, float dt)
    {
        float shown = MathUtil.Clamp(MathUtil.Blend(current, restSize, SizeRecoveryRate, dt), 0f, MaxSize);
        float next = shown;
        if (armed && float.IsFinite(spread)) next = MathUtil.Clamp(shown + spread * SpreadToSize * sensibility, 0f, MaxSize);
        return (shown, next);
    }

    /// <summary>The scope picture replaces the crosshair while aiming a scoped weapon that has one.</summary>
    public static bool ShowScope(bool armed, bool aiming, bool scopedWeapon, bool hasPicture) => armed && aiming && scopedWeapon && hasPicture;

    /// <summary>
    /// Whether the crosshair shows: never on a dead player (with <paramref name="hiddenWhenDead"/>); with
    /// <paramref name="hiddenWhenDriving"/> and not aiming exactly when on foot; otherwise unless the scope
    /// replaces it, so aiming from the seat keeps it.
    /// </summary>
    public static bool ShowCrosshair(bool hiddenWhenDriving, bool hiddenWhenDead, bool dead, bool driving, bool aiming, bool scopeShown)
    {
        if (hiddenWhenDead && dead) return false;
        if (hiddenWhenDriving && !aiming) return !driving;
        return !scopeShown;
    }
}
