namespace CitySandbox.Game.Vehicles.Models;

/// <summary>
/// Tells a crash from everything else a fast vehicle meets. A hit is judged by the forward speed it takes
/// off: the speed before the hit is remembered and let down no faster than the hardest braking, so a wall
/// or a heavy body (which stop a car within a step or two, with or without a reported contact) shows as a
/// large drop, while kerbs, ramps, landings and scrapes along a wall take off little forward speed.
/// </summary>
public static class ImpactModel
{
    /// <summary>How fast (m/s²) the remembered speed may fall: well above any brake, far below a hit.</summary>
    public const float SpeedMemoryDecay = 30f;

    /// <summary>The remembered forward speed after a step: the current one, or the last let down by the decay.</summary>
    public static float TrackSpeed(float remembered, float forward, float dt)
    {
        if (!float.IsFinite(forward)) return 0f;
        float decayed = remembered - SpeedMemoryDecay * MathF.Max(0f, dt);
        return MathF.Max(forward, MathF.Max(0f, decayed));
    }

    /// <summary>Going forward faster than the limit before, and now at least <paramref name="drop"/> slower.</summary>
    public static bool IsHardCrash(float remembered, float forward, float limit, float drop) =>
        remembered > limit && remembered - forward >= drop;
}
