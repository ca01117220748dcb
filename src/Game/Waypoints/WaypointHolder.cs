using System.Numerics;

namespace CitySandbox.Game.Waypoints;

/// <summary>A walker's cursor on a waypoint network: keeps its direction, picks at forks, turns round at dead ends.</summary>
public sealed class WaypointHolder : GameComponent
{
    public const string RecursionError = "Too many recursion , breaking out";

    public WaypointCollection? _waypointCollection;
    /// <summary>The pedestrian start waypoints of the loaded scene, shared by every holder.</summary>
    public static readonly List<Waypoint> _npcSpawnWaypoints = new();
    public Waypoint? _point;
    public bool _forwardCheck;
    public int _totalChecks;

    private static bool s_hooked;

    [RuntimeReset]
    internal static void Reset()
    {
        _npcSpawnWaypoints.Clear();
        s_hooked = false;
    }

    public void AddWaypointCollection(WaypointCollection c)
    {
        HookSceneUnload();
        _waypointCollection = c;
        if (_npcSpawnWaypoints.Count > 0) return;
        foreach (var w in c.waypoints)
            if (w.isNPCGeneratableLoc) _npcSpawnWaypoints.Add(w);
    }

    private static void HookSceneUnload()
    {
        if (s_hooked) return;
        s_hooked = true;
        // The list belongs to the scene whose waypoints it holds.
        SceneManager.SceneUnloading += _ => _npcSpawnWaypoints.Clear();
    }

    private Waypoint? CurrentWaypoint
    {
        get
        {
            if (!IsAlive(_point)) _point = GameRandom.TryPick(_npcSpawnWaypoints, out var w) ? w : null;
            return _point;
        }
    }

    public Vector3 GetStartingPos()
    {
        _forwardCheck = GameRandom.Range(-10, 10) > 0;
        var current = CurrentWaypoint;
        // With no start waypoint there is nowhere to stand: stay where the walker is.
        if (current == null) return Transform.Position;
        IReadOnlyList<Waypoint> list = current.GetNextWaypoints();
        if (list.Count == 0) list = current.previousWaypoints;
        if (!GameRandom.TryPick(list, out var n)) return current.GetWaypointPosition();
        var d = n.Transform.Position - current.Transform.Position;
        float len = d.Length();
        float t = GameRandom.Range(0f, len);
        var unit = len > 1e-5f ? d / len : Vector3.Zero;
        return current.Transform.Position + unit * t;
    }

    public Vector3 GetNextWaypoint()
    {
        var current = CurrentWaypoint;
        if (current == null) return Transform.Position;
        _totalChecks++;
        if (_totalChecks >= 3)
        {
            Log.Error(RecursionError);
            return current.GetWaypointPosition();
        }
        IReadOnlyList<Waypoint> list = _forwardCheck ? current.GetNextWaypoints() : current.previousWaypoints;
        // A dead or destroyed neighbour does not count: the walker turns round instead of walking into nothing.
        if (!GameRandom.TryPick(list, out var next) || !IsAlive(next))
        {
            _forwardCheck = !_forwardCheck;
            return GetNextWaypoint();
        }
        _point = next;
        _totalChecks = 0;
        return next.GetWaypointPosition();
    }
}
