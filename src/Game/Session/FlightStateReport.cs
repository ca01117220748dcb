/*
 * Registers a provider under the key "flight" that StateReport runs each time it builds a report,
 * so the figures are read from the live scene and nothing is kept between reports. Flight first
 * asks Flown which airplane counts, then reads its body, characteristics, input and the current
 * track. When Flown finds none, the null result still leaves the key in the report, with JSON null
 * as its value.
 */
using System.Text.Json.Nodes;
using CitySandbox.Game.Flight;
using CitySandbox.Game.Player;
using CitySandbox.Game.Vehicles;

namespace CitySandbox.Game.Session;

/// <summary>
/// The state report's "flight" section: the airplane being flown (the flight game's, or the one the player sits
/// in), its speed, height and state, and the gate course's progress. Absent when nothing flies.
/// </summary>
internal static class FlightStateReport
{
    public static void Register() => StateReport.AddSection("flight", Flight);

    private static JsonNode? Flight()
    {
        var plane = Flown();
        if (plane == null) return null;
        var t = plane.Transform;
        var rb = plane.rb;
        var tracks = SceneObject.FindFirstOfType<TrackManager>();
        var track = tracks?.currentTrack;
        // Missing parts give zeros instead of dropping the section, so 0 of 0 gates can also mean
        // that there is no live track.
        return new JsonObject
        {
            ["airplane"] = plane.Name,
            ["position"] = StateReport.Vector(t.Position),
            ["heading"] = StateReport.Round(t.EulerAngles.Y),
            ["speed"] = StateReport.Round(rb != null ? rb.Velocity.Length() : 0f),
            ["mph"] = StateReport.Round(plane.characteristics?.mph ?? 0f),
            ["throttle"] = StateReport.Round(plane.input?.Throttle ?? 0f),
            ["state"] = plane.airplaneState.ToString(),
            ["gatesCleared"] = track != null && EngineObject.IsAlive(track) ? track.trackGates.Count(g => g.isCleared) : 0,
            ["gates"] = track != null && EngineObject.IsAlive(track) ? track.totalGates : 0,
        };
    }

    private static AirplaneController? Flown()
    {
        // A live spawned airplane settles the answer here: if it has no AirplaneController the
        // result is null, and the player's vehicle is not tried.
        if (SceneObject.FindFirstOfType<GameInitializer>()?.spawnedAirplane is { } spawned && EngineObject.IsAlive(spawned))
            return spawned.GetComponent<AirplaneController>();
        var driven = (PlayerReferenceManager.instance?.GetPlayerController() as IVehicleDriver)?.DrivenVehicle;
        return driven != null && driven.TypeOfVehicle == VehicleType.Airplane ? driven.GetComponent<AirplaneController>() : null;
    }
}
