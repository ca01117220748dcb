using CitySandbox.Game.Waypoints;
using System.Numerics;
using static CitySandbox.Game.Content.City.CityLayout;

namespace CitySandbox.Game.Content.City;

/// <summary>
/// The city's two waypoint networks, laid out on the grid: the road network on the lane centres of every
/// road in both directions, branching at each junction into every way on but back; the pavement network in
/// a ring round every block, joined across the roads at the zebra crossings.
/// </summary>
public static class CityNetworks
{
    /// <summary>Lane waypoints stand this far from a junction's centre: just outside the crossing.</summary>
    public const float JunctionClearance = RoadWidth / 2 + 1f;
    public const float MaxSpacing = 15f;
    /// <summary>The pavement ring's distance in from the block's edge (the pavement's middle).</summary>
    public const float RingInset = PavementWidth / 2;

    public const string RoadNetworkName = "Road Network";
    public const string PavementNetworkName = "Pavement Network";

    public static readonly Color RoadLine = new(1f, 0.55f, 0.1f);
    public static readonly Color PavementLine = new(0.2f, 0.9f, 0.35f);

    /// <summary>The junctions of the grid: (i, j) with i over the roads along z and j over the roads along x.</summary>
    private static bool IsJunction(int i, int j) => i >= MinColumn && i <= MaxColumn + 1 && j >= MinRow && j <= MaxRow + 1;

    private static Vector2 Junction(int i, int j) => new(RoadX(i), RoadZ(j));

    private static readonly (int di, int dj)[] s_ways = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    public static WaypointCollection BuildRoadNetwork()
    {
        var root = new SceneObject(RoadNetworkName);
        var collection = root.AddComponent<WaypointCollection>();
        var lanes = new Dictionary<(int, int, int, int), List<Waypoint>>();
        for (int j = MinRow; j <= MaxRow + 1; j++)
            for (int i = MinColumn; i <= MaxColumn + 1; i++)
                foreach (var (di, dj) in s_ways)
                {
                    if (!IsJunction(i + di, j + dj)) continue;
                    lanes[(i, j, i + di, j + dj)] = Lane(root.Transform, i, j, i + di, j + dj);
                }
        // At each junction a lane's last waypoint leads on to the first of every lane leaving it, except back.
        foreach (var ((i0, j0, i1, j1), lane) in lanes)
        {
            var exits = new List<Waypoint>(3);
            foreach (var (di, dj) in s_ways)
            {
                int i2 = i1 + di, j2 = j1 + dj;
                if (i2 == i0 && j2 == j0) continue;
                if (lanes.TryGetValue((i1, j1, i2, j2), out var next)) exits.Add(next[0]);
            }
            lane[^1].nextWaypoints = exits.ToArray();
        }
        collection.Rebuild();
        collection.InitializePreviousWaypoints();
        root.AddComponent<WaypointDebugLines>().lineColour = RoadLine;
        return collection;
    }

    /// <summary>The waypoints of one lane from junction (i0, j0) to (i1, j1), on the right of the centre line.</summary>
    private static List<Waypoint> Lane(Transform parent, int i0, int j0, int i1, int j1)
    {
        var a = Junction(i0, j0);
        var b = Junction(i1, j1);
        var heading = Vector2.Normalize(b - a);
        var right = new Vector2(heading.Y, -heading.X);
        var start = a + heading * JunctionClearance + right * LaneOffset;
        var end = b - heading * JunctionClearance + right * LaneOffset;
        float length = Vector2.Distance(start, end);
        int intervals = Math.Max(1, (int)MathF.Ceiling(length / MaxSpacing));
        var list = new List<Waypoint>(intervals + 1);
        for (int k = 0; k <= intervals; k++)
        {
            var p = Vector2.Lerp(start, end, k / (float)intervals);
            var w = Make(parent, $"Lane {i0},{j0}>{i1},{j1} #{k}", new Vector3(p.X, 0f, p.Y), 0f);
            if (list.Count > 0) list[^1].nextWaypoints = [w];
            list.Add(w);
        }
        return list;
    }

    public static WaypointCollection BuildPavementNetwork()
    {
        var root = new SceneObject(PavementNetworkName);
        var collection = root.AddComponent<WaypointCollection>();
        var corners = new Dictionary<(int, int, int, int), Waypoint>();
        const int perSide = 5;
        for (int r = MinRow; r <= MaxRow; r++)
            for (int c = MinColumn; c <= MaxColumn; c++)
            {
                var ring = Block(c, r).Inset(RingInset);
                // Clockwise seen from above (left-handed: x right, z forward): south-west, north-west, north-east, south-east.
                Vector2[] cornerPoints = [new(ring.MinX, ring.MinZ), new(ring.MinX, ring.MaxZ), new(ring.MaxX, ring.MaxZ), new(ring.MaxX, ring.MinZ)];
                (int sx, int sz)[] cornerSigns = [(-1, -1), (-1, 1), (1, 1), (1, -1)];
                var points = new List<Waypoint>(4 * perSide);
                for (int side = 0; side < 4; side++)
                {
                    var p0 = cornerPoints[side];
                    var p1 = cornerPoints[(side + 1) % 4];
                    for (int k = 0; k < perSide; k++)
                    {
                        var p = Vector2.Lerp(p0, p1, k / (float)perSide);
                        var w = Make(root.Transform, $"Pavement {c},{r} #{side * perSide + k}", new Vector3(p.X, KerbHeight, p.Y), 2f);
                        w.isNPCGeneratableLoc = k == perSide / 2;
                        if (k == 0) corners[(c, r, cornerSigns[side].sx, cornerSigns[side].sz)] = w;
                        points.Add(w);
                    }
                }
                for (int k = 0; k < points.Count; k++) points[k].nextWaypoints = [points[(k + 1) % points.Count]];
            }
        // Crossings: each corner to the facing corner of the neighbour block east and north, both ways.
        foreach (var ((c, r, sx, sz), w) in corners)
        {
            if (sx > 0 && corners.TryGetValue((c + 1, r, -1, sz), out var east)) LinkBothWays(w, east);
            if (sz > 0 && corners.TryGetValue((c, r + 1, sx, -1), out var north)) LinkBothWays(w, north);
        }
        collection.Rebuild();
        collection.InitializePreviousWaypoints();
        root.AddComponent<WaypointDebugLines>().lineColour = PavementLine;
        return collection;
    }

    private static void LinkBothWays(Waypoint a, Waypoint b)
    {
        a.nextWaypoints = [.. a.nextWaypoints, b];
        b.nextWaypoints = [.. b.nextWaypoints, a];
    }

    private static Waypoint Make(Transform parent, string name, Vector3 position, float areaRadius)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.Position = position;
        var w = o.AddComponent<Waypoint>();
        w.areaRadius = areaRadius;
        return w;
    }
}
