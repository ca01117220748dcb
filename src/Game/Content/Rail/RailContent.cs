using System.Numerics;
using CitySandbox.Game.Content.City;
using CitySandbox.Game.Content.Props;
using CitySandbox.Game.Content.TestDistrict;
using CitySandbox.Game.Props;
using CitySandbox.Game.Vehicles;
using CitySandbox.Game.Waypoints;
using K = CitySandbox.Game.Content.TestDistrict.DistrictKit;

namespace CitySandbox.Game.Content.Rail;

/// <summary>
/// The train of the city: the track's waypoints along the rail loop, the station platform on the loop's west
/// leg, and a locomotive with its wagons waiting there.
/// </summary>
public static class RailContent
{
    public const float WaypointStep = 10f;
    public const float Gauge = CityLayout.RailGauge;
    public const float RailTop = 0.21f;
    public const int Wagons = 3;
    public static readonly Color PlatformStone = new(0.78f, 0.76f, 0.72f);
    public const float PlatformTop = 0.45f, PlatformLength = 56f;

    /// <summary>The loop's corners in driving order: up the west leg, east along the north, down the east, back along the quay.</summary>
    public static Vector2[] Corners()
    {
        var l = CityLayout.RailLoop;
        return [new(l.MinX, l.MinZ), new(l.MinX, l.MaxZ), new(l.MaxX, l.MaxZ), new(l.MaxX, l.MinZ)];
    }

    /// <summary>The rail-top height of a leg: the quay leg lies on the kerb-high quay, the rest on the grass.</summary>
    public static float LegHeight(int leg) => (leg == 3 ? CityLayout.KerbHeight : CityLayout.GrassTop) + RailTop;

    /// <summary>Where the station stands: the middle of the west leg.</summary>
    public static float StationZ => (CityLayout.RailLoop.MinZ + CityLayout.RailLoop.MaxZ) / 2;

    /// <summary>The closed track round the loop, a waypoint at every corner and every <see cref="WaypointStep"/> metres between.</summary>
    public static Waypoint[] BuildTrack(Transform? parent, Vector2[] corners, bool closed = true)
    {
        var points = new List<Vector3>();
        int legs = closed ? corners.Length : corners.Length - 1;
        for (int i = 0; i < legs; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            float len = Vector2.Distance(a, b);
            int steps = Math.Max(1, (int)MathF.Round(len / WaypointStep));
            float y = LegHeight(i);
            for (int s = 0; s < steps; s++)
            {
                var p = Vector2.Lerp(a, b, s / (float)steps);
                points.Add(new Vector3(p.X, y, p.Y));
            }
        }
        if (!closed) points.Add(new Vector3(corners[^1].X, LegHeight(legs), corners[^1].Y));
        var track = new Waypoint[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            var o = new SceneObject($"Track {i}");
            if (parent != null) o.Transform.SetParent(parent, false);
            o.Transform.Position = points[i];
            track[i] = o.AddComponent<Waypoint>();
            track[i].lineColor = new Color(0.9f, 0.6f, 0.2f);
        }
        for (int i = 0; i < track.Length; i++)
        {
            bool last = i == track.Length - 1;
            if (last && !closed) continue;
            var next = track[(i + 1) % track.Length];
            track[i].nextWaypoints = [next];
            next.SetPreviousWaypoints(track[i]);
        }
        return track;
    }

    public const float SleeperStep = 2.5f;

    /// <summary>
    /// Lays the sleepers of the loop <paramref name="loop"/> with sleeper rows, which run along x: each leg along x
    /// is one row from a sleeper in its middle; the legs along z get a row across the loop at every step, laying
    /// one sleeper on the west leg and one on the east. <paramref name="quayY"/> is the ground of the south leg,
    /// <paramref name="groundY"/> that of the others.
    /// </summary>
    public static void LaySleepers(Transform parent, GroundRect loop, float groundY, float quayY)
    {
        const float lift = 0.01f;
        float midX = (loop.MinX + loop.MaxX) / 2;
        int count = (int)((loop.MaxX - midX - 1f) / SleeperStep);
        foreach (var (z, y) in new[] { (loop.MinZ, quayY), (loop.MaxZ, groundY) })
        {
            var o = SceneObject.Clone(CityPropsContent.Sleeper, new Vector3(midX, y + lift, z), Quaternion.Identity);
            o.Name = "Sleeper Row";
            o.Transform.SetParent(parent, true);
            Row(o, count, SleeperStep);
        }
        var across = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        float half = (loop.MaxX - loop.MinX) / 2;
        for (float z = loop.MinZ + 1f + SleeperStep; z < loop.MaxZ - 1f; z += SleeperStep)
        {
            var o = new SceneObject("Sleeper Row");
            o.Transform.SetParent(parent, false);
            o.Transform.SetPositionAndRotation(new Vector3(midX, groundY + lift, z), across);
            Row(o, 1, half);
        }
    }

    private static void Row(SceneObject o, int count, float dist)
    {
        var row = o.AddComponent<ShpalaInit>();
        row.Generatator = true;
        row.ShpalasToInit = CityPropsContent.Sleeper;
        row.count = count;
        row.Dist = dist;
    }

    /// <summary>The first waypoint of the track lying ahead of <paramref name="at"/> along the heading <paramref name="forward"/>.</summary>
    public static Waypoint? Ahead(Waypoint[] track, Vector3 at, Vector3 forward)
    {
        Waypoint? best = null;
        float bestD = float.MaxValue;
        foreach (var w in track)
        {
            var d = w.Transform.Position - at;
            float along = Vector3.Dot(d, forward);
            if (along < 0.5f) continue;
            float side = (d - forward * along).Length();
            if (side > 1f) continue;
            if (along < bestD) { bestD = along; best = w; }
        }
        return best;
    }

    /// <summary>A locomotive and its wagons one behind the other on a straight of the track, heading along <paramref name="forward"/>.</summary>
    public static TrainController PlaceTrain(Transform? parent, Waypoint[] track, Vector3 locomotiveAt, Vector3 forward, int wagons)
    {
        var rot = MathUtil.LookRotation(forward);
        var loco = SceneObject.Clone(TrainTemplates.Locomotive, locomotiveAt, rot);
        loco.Name = "Locomotive";
        if (parent != null) loco.Transform.SetParent(parent, true);
        var train = loco.GetComponent<TrainController>()!;
        train.currentWaypoint = Ahead(track, locomotiveAt, forward);
        for (int i = 1; i <= wagons; i++)
        {
            var at = locomotiveAt - forward * (TrainTemplates.Spacing * i);
            var wagon = SceneObject.Clone(TrainTemplates.Wagon, at, rot);
            wagon.Name = $"Wagon {i}";
            if (parent != null) wagon.Transform.SetParent(parent, true);
            var car = wagon.GetComponent<TrainCar>()!;
            car.currentWaypoint = Ahead(track, at, forward);
            train.cars.Add(car);
        }
        return train;
    }

    /// <summary>The whole railway of the city; the train waits at the station, its cab by the platform's north end.</summary>
    public static TrainController Place()
    {
        var root = new SceneObject("Railway").Transform;
        var track = BuildTrack(new SceneObject("Track").Transform, Corners());
        float x = CityLayout.RailLoop.MinX;
        float y = LegHeight(0);
        float z0 = StationZ - PlatformLength / 2, z1 = StationZ + PlatformLength / 2;
        // The platform lies west of the track: the driver steps out onto it.
        K.Slab("Station Platform", root, new Vector3(x - 7f, -0.3f, z0), new Vector3(x - 2.1f, PlatformTop, z1), PlatformStone, Layers.Terrain).Tag = "ground";
        K.Slab("Platform Edge", root, new Vector3(x - 2.4f, PlatformTop, z0), new Vector3(x - 2.1f, PlatformTop + 0.01f, z1), new Color(0.95f, 0.8f, 0.15f), Layers.Terrain, solid: false);
        K.Slab("Shelter Roof", root, new Vector3(x - 7f, 3.6f, StationZ - 10f), new Vector3(x - 3f, 3.8f, StationZ + 10f), new Color(0.3f, 0.35f, 0.4f), Layers.Walls);
        foreach (float dz in new[] { -9f, 9f })
            K.Slab("Shelter Post", root, new Vector3(x - 6.6f, PlatformTop, StationZ + dz - 0.15f), new Vector3(x - 6.3f, 3.6f, StationZ + dz + 0.15f), new Color(0.3f, 0.35f, 0.4f), Layers.Walls);
        var locoAt = new Vector3(x, y, z1 - 8f);
        var train = PlaceTrain(root, track, locoAt, Vector3.UnitZ, Wagons);
        train.SceneObject.Name = "City Train";
        return train;
    }
}
