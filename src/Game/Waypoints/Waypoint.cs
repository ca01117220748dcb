using System.Numerics;

namespace CitySandbox.Game.Waypoints;

/// <summary>A node of a waypoint network: its position is its object's, its edges are authored links.</summary>
public sealed class Waypoint : GameComponent
{
    public const string NoCollectionWarning =
        "parent doesn't have waypoint collection and no waypoint collection is found in scene, it won't be recorded in collection";

    public Waypoint[] nextWaypoints = [];
    public List<Waypoint> previousWaypoints = new();
    public Color lineColor = new(0.2f, 0.8f, 1f);
    public Color selectedColor = Color.Yellow;
    public Color areaColor = new(0.2f, 0.8f, 1f, 0.3f);
    public Color npcGenerateCol = Color.Green;
    public float lineThickness = 3f;
    public float npcGenerateSize = 1f;
    public bool isNPCGeneratableLoc;
    public float areaRadius;

    public Waypoint[] GetWaypoints() => nextWaypoints;

    public List<Waypoint> GetNextWaypoints() => new(nextWaypoints);

    public List<Waypoint> GetPreviousWaypoints() => previousWaypoints;

    public void SetPreviousWaypoints(Waypoint w)
    {
        if (!previousWaypoints.Contains(w)) previousWaypoints.Add(w);
    }

    /// <summary>A random point on the disc of half the area's radius around the waypoint, denser toward the centre.</summary>
    public Vector3 GetWaypointPosition()
    {
        var p = Transform.Position;
        var s = InsideUnitSphere();
        float r = areaRadius * 0.5f;
        return new Vector3(p.X + s.X * r, p.Y, p.Z + s.Z * r);
    }

    private static Vector3 InsideUnitSphere()
    {
        // Rejection sampling keeps the draw uniform over the ball.
        while (true)
        {
            var v = new Vector3(GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    public override void OnParentChanged()
    {
        var parent = Transform.Parent;
        if (parent == null) return;
        if (parent.SceneObject.GetComponent<WaypointCollection>() != null) return;
        var collection = SceneObject.FindFirstOfType<WaypointCollection>();
        if (collection == null)
        {
            Log.Warning(NoCollectionWarning);
            return;
        }
        Transform.SetParent(collection.Transform, true);
    }
}
