/*
 * Builds the scene the pedestrian tests run in. Build lays the floor, adds a navigation grid if
 * asked, creates the player and gives the registry a closed loop of waypoints made by Ring. Place
 * then clones a person from a template and starts it on a network, so a test calls Build first and
 * passes on the network it returns, or another one from Ring.
 */
using System.Numerics;
using CitySandbox.Game.Content.Pedestrians;
using CitySandbox.Game.Pedestrians;
using CitySandbox.Game.Player;
using CitySandbox.Game.Tests.Vehicles;
using CitySandbox.Game.Waypoints;
using CitySandbox.Platform.Navigation;

namespace CitySandbox.Game.Tests.Pedestrians;

/// <summary>A floor with a walkable area, a ring of pavement points, the player and the registry.</summary>
internal static class PedestrianWorld
{
    public static (PlayerReferenceManager registry, ThirdPersonController player, WaypointCollection network) Build(Vector3? playerAt = null, bool walkable = true)
    {
        VehicleTestWorld.Floor(600f);
        if (walkable)
        {
            var nav = new SceneObject("Walkable").AddComponent<NavigationSurface>();
            nav.Grid = NavigationGrid.Covering(new Vector2(-60f, -60f), new Vector2(60f, 60f), 1f);
        }
        var player = PlayerFactory.CreatePlayer(playerAt ?? new Vector3(0f, 0.05f, -30f));
        var registry = new SceneObject("Registry").AddComponent<PlayerReferenceManager>();
        registry.SetPlayer(player.SceneObject);
        registry.npcWaypoint = Ring(8, 12f);
        return (registry, player, registry.npcWaypoint);
    }

    public static WaypointCollection Ring(int n, float radius)
    {
        var root = new SceneObject("Pavements");
        var c = root.AddComponent<WaypointCollection>();
        var w = new Waypoint[n];
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("P" + i);
            o.Transform.SetParent(root.Transform, false);
            // Even steps round a circle: with n = 8 and radius 12, point 2 is a quarter turn along
            // and lands at about (0, 0, 12).
            float a = i * MathF.Tau / n;
            o.Transform.Position = new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
            w[i] = o.AddComponent<Waypoint>();
            w[i].isNPCGeneratableLoc = true;
        }
        c.Rebuild();
        // Linking waits for a second loop because point i needs point i + 1 to exist; the modulo
        // sends the last point back to the first, 7 to 0 when n is 8.
        for (int i = 0; i < n; i++) w[i].nextWaypoints = [w[(i + 1) % n]];
        c.InitializePreviousWaypoints();
        return c;
    }

    public static T Place<T>(Template template, Vector3 at, WaypointCollection network) where T : PatrollingNpc
    {
        // The template has to carry a T, otherwise the Init call below fails on null.
        var npc = SceneObject.Clone(template, at, Quaternion.Identity).GetComponent<T>()!;
        npc.Init(network, false);
        return npc;
    }
}
