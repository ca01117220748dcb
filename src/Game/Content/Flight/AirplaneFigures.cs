namespace CitySandbox.Game.Content.Flight;

/// <summary>Figures of an airplane worked out from its tuning, without flying it.</summary>
public static class AirplaneFigures
{
    private const float Gravity = 9.81f;
    private const float MpsToMph = 2.23694f;

    /// <summary>
    /// The speed (m/s) of level flight: where the lift curve (ease-in-out over the normalised speed) times the
    /// maximum lift equals the weight. NaN when the airplane can never lift its weight.
    /// </summary>
    public static float LevelFlightSpeed(AirplaneTuning s)
    {
        float need = AirplaneTemplates.MassOf(s) * Gravity / s.MaxLiftPower;
        if (!(need > 0f) || need > 1f) return float.NaN;
        // Invert 3n² − 2n³ = need by bisection on [0, 1], where it rises monotonically.
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 40; i++)
        {
            float mid = (lo + hi) * 0.5f;
            float v = mid * mid * (3f - 2f * mid);
            if (v < need) lo = mid; else hi = mid;
        }
        return (lo + hi) * 0.5f * s.MaxMph / MpsToMph;
    }
}
