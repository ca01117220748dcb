/*
 * Adds two independent sections, "population" from the vehicle and pedestrian spawners and
 * "wanted" from the wanted manager. They treat absence differently: a missing spawner gives zero
 * counts, a missing manager gives null.
 */
using System.Text.Json.Nodes;
using CitySandbox.Game.Pedestrians;
using CitySandbox.Game.Traffic;
using CitySandbox.Game.Wanted;

namespace CitySandbox.Game.Session;

/// <summary>The state report's population counts (cars, police cars, pedestrians, officers on foot) and the wanted level.</summary>
public static class TrafficStateReport
{
    public static void Register()
    {
        StateReport.AddSection("population", Build);
        StateReport.AddSection("wanted", Wanted);
    }

    private static JsonNode? Wanted()
    {
        var m = SceneObject.FindFirstOfType<WantedManager>();
        // Null tells a scene without a wanted manager apart from one whose level is 0.
        if (m == null) return null;
        return new JsonObject { ["level"] = m.WantedLevel, ["xp"] = m.WantedXp };
    }

    private static JsonNode Build()
    {
        var s = VehicleSpawner.Current;
        // Prune must come before the counts are read below, so building a report also acts on the
        // spawner.
        if (s != null) s.Prune();
        var p = NpcSpawner.Current;
        return new JsonObject
        {
            ["traffic"] = s?.TrafficCount ?? 0,
            ["policeCars"] = s?.PoliceCount ?? 0,
            ["pedestrians"] = p?._spawnedNpcs.Count ?? 0,
            ["pedestriansActive"] = p?.ActiveCount(police: false) ?? 0,
            ["police"] = p?.ActiveCount(police: true) ?? 0,
        };
    }
}
