using System.Text.Json;
using System.Text.Json.Nodes;

namespace CitySandbox.Game.Session;

/// <summary>
/// The state report of the automation contract: frame, time, scene, and one section per subsystem that
/// exists. Sections register a provider so the report grows with the game.
/// </summary>
public static class StateReport
{
    public static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true };

    private static readonly List<(string key, Func<JsonNode?> build)> s_sections = new();

    /// <summary>Adds (or replaces) a section, e.g. "player" or "vehicle"; a null result writes JSON null.</summary>
    public static void AddSection(string key, Func<JsonNode?> build)
    {
        s_sections.RemoveAll(s => s.key == key);
        s_sections.Add((key, build));
    }

    public static JsonObject Build(GameRuntime runtime)
    {
        var o = new JsonObject
        {
            ["frame"] = GameTime.FrameCount,
            ["time"] = Round(GameTime.Time),
            ["unscaledTime"] = Round(GameTime.UnscaledTime),
            ["timeScale"] = Round(GameTime.TimeScale),
            ["scene"] = SceneManager.ActiveScene.BuildIndex,
        };
        foreach (var (key, build) in s_sections)
        {
            try { o[key] = build(); }
            catch (Exception e) { o[key] = null; Log.Warning($"State report section {key} failed: {e.Message}"); }
        }
        o["log"] = new JsonObject
        {
            ["message"] = Log.CountOf(LogLevel.Message),
            ["warning"] = Log.CountOf(LogLevel.Warning),
            ["error"] = Log.CountOf(LogLevel.Error),
        };
        o["exceptions"] = runtime.ExceptionCount;
        return o;
    }

    public static JsonArray Vector(System.Numerics.Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    /// <summary>
    /// A number to four decimals; NaN and the infinities, which JSON has no numbers for, as the texts "NaN",
    /// "Infinity" and "-Infinity", so a broken pose shows in the report instead of passing for 0.
    /// </summary>
    public static JsonNode Round(float f) =>
        float.IsFinite(f) ? JsonValue.Create(Math.Round(f, 4))
        : JsonValue.Create(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");

    [RuntimeReset]
    internal static void Reset() => s_sections.Clear();
}
