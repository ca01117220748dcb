using System.Text.Json.Nodes;
using CitySandbox.Game.Traffic;

namespace CitySandbox.Game.Session;

/// <summary>The state report's population counts of the traffic: cars placed by the spawner, police cars among them.</summary>
public static class TrafficStateReport
{
    public static void Register() => StateReport.AddSection("population", Build);

    private static JsonNode Build()
    {
        var s = VehicleSpawner.Current;
        if (s != null) s.Prune();
        return new JsonObject
        {
            ["traffic"] = s?.TrafficCount ?? 0,
            ["policeCars"] = s?.PoliceCount ?? 0,
        };
    }
}
