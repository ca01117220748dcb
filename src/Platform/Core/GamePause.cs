namespace CitySandbox.Platform.Core;

/// <summary>
/// Stops game time for as long as any reason holds (the pause menu, a full-screen ad), and gives back
/// the time scale that was running when the first reason came. Systems that drive the time scale
/// themselves (slow-motion recovery) leave it alone while paused.
/// </summary>
public static class GamePause
{
    private static readonly HashSet<string> s_reasons = new(StringComparer.Ordinal);
    private static float s_savedScale = 1f;

    public static bool IsPaused => s_reasons.Count > 0;

    public static bool Has(string reason) => s_reasons.Contains(reason);

    public static void Set(string reason, bool paused)
    {
        if (paused)
        {
            if (s_reasons.Count == 0) s_savedScale = GameTime.TimeScale;
            if (s_reasons.Add(reason)) GameTime.TimeScale = 0f;
            return;
        }
        if (!s_reasons.Remove(reason) || s_reasons.Count > 0) return;
        GameTime.TimeScale = s_savedScale;
    }

    /// <summary>Drops every reason and runs time at normal speed (leaving a scene from the pause menu).</summary>
    public static void Clear(float timeScale = 1f)
    {
        s_reasons.Clear();
        GameTime.TimeScale = timeScale;
    }

    [RuntimeReset]
    internal static void Reset() { s_reasons.Clear(); s_savedScale = 1f; }
}
