using System.Numerics;

namespace CitySandbox.Platform.Navigation;

/// <summary>The walkable area of the loaded scene: one grid that agents plan on and obstacles carve.</summary>
public sealed class NavigationSurface : GameComponent
{
    public NavigationGrid? Grid;

    public static NavigationSurface? Current { get; private set; }

    [RuntimeReset]
    internal static void Reset() => Current = null;

    public override void OnCreate() { if (!IsAlive(Current)) Current = this; }
    public override void OnRemoved() { if (ReferenceEquals(Current, this)) Current = null; }
}

/// <summary>
/// Walks its object to a destination along the walkable area at a set speed, turning it to face the way
/// unless told not to, and finds a new way when an obstacle carves across the one it had.
/// </summary>
public sealed class NavigationAgent : GameComponent
{
    public float Speed = 1.6f;
    public float AngularSpeed = 360f;
    public float StoppingDistance = 0.3f;
    public bool UpdateRotation = true;
    /// <summary>How far a destination may lie off the walkable area and still be reached (its nearest walkable spot).</summary>
    public float DestinationTolerance = 1.5f;

    public bool HasPath => _corner < _path.Count;
    public Vector3 Destination { get; private set; }
    public IReadOnlyList<Vector3> Path => _path;
    public bool IsStopped { get; set; }

    private readonly List<Vector3> _path = new();
    private int _corner;
    private int _planVersion;
    private NavigationGrid? _grid;
    private bool _warnedOff;

    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            float d = Vector3.Distance(Flat(Transform.Position), Flat(_path[_corner]));
            for (int i = _corner + 1; i < _path.Count; i++) d += Vector3.Distance(Flat(_path[i - 1]), Flat(_path[i]));
            return d;
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// Plans a way to <paramref name="target"/>. A destination off the walkable area (or unreachable) is
    /// refused with one warning naming the agent; the agent then stays where it is.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        _grid = NavigationSurface.Current?.Grid;
        _path.Clear();
        _corner = 0;
        Destination = target;
        if (_grid == null) return Refuse(Why.NoArea, target);
        var goal = target;
        if (!_grid.IsWalkable(goal) && !_grid.TryNearestWalkable(goal, DestinationTolerance, out goal))
            return Refuse(Why.OffArea, target);
        var start = Transform.Position;
        if (!_grid.IsWalkable(start) && _grid.TryNearestWalkable(start, DestinationTolerance, out var near)) start = near;
        if (!_grid.FindPath(start, goal, _path)) { _path.Clear(); return Refuse(Why.NoWay, target); }
        _planVersion = _grid.CarveVersion;
        _corner = 1;
        return true;
    }

    private enum Why { NoArea, OffArea, NoWay }

    // The message is only made for the one warning: a walker asked again and again for a place it cannot
    // reach (twice a second while it stands) would otherwise build a string each time.
    private bool Refuse(Why why, Vector3 target)
    {
        if (_warnedOff) return false;
        _warnedOff = true;
        string text = why switch
        {
            Why.NoArea => "there is no walkable area in this scene",
            Why.OffArea => $"its destination {target} is off the walkable area",
            _ => $"no way leads to {target}",
        };
        Log.Warning($"Navigation agent {Name}: {text}; it stays where it is");
        return false;
    }

    public void ResetPath()
    {
        _path.Clear();
        _corner = 0;
    }

    public override void OnFrame()
    {
        if (IsStopped || !HasPath || _grid == null) return;
        // A carve changed since the plan: keep the plan while its next leg stays clear, else plan anew.
        if (_grid.CarveVersion != _planVersion)
        {
            int since = _planVersion;
            _planVersion = _grid.CarveVersion;
            if (WayCarvedSince(since) && !LegClear()) { SetDestination(Destination); if (!HasPath) return; }
        }
        float step = Speed * GameTime.DeltaTime;
        var p = Transform.Position;
        while (HasPath && step > 0f)
        {
            var target = _path[_corner] with { Y = p.Y };
            var d = target - p;
            float len = d.Length();
            bool last = _corner == _path.Count - 1;
            if (last && len <= StoppingDistance) { ResetPath(); break; }
            if (len <= step)
            {
                p = target;
                step -= len;
                _corner++;
                continue;
            }
            var dir = d / len;
            p += dir * step;
            step = 0f;
            if (UpdateRotation)
            {
                var want = MathUtil.LookRotation(dir);
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, want, MathUtil.Clamp01(AngularSpeed * GameTime.DeltaTime / 90f));
            }
        }
        Transform.Position = p;
    }

    /// <summary>Whether any carve changed near the rest of the way since <paramref name="version"/>.</summary>
    private bool WayCarvedSince(int version)
    {
        var (ax, az) = _grid!.CellOf(Transform.Position);
        for (int i = _corner; i < _path.Count; i++)
        {
            var (bx, bz) = _grid.CellOf(_path[i]);
            if (_grid.CarvedSince(version, ax, az, bx, bz)) return true;
            (ax, az) = (bx, bz);
        }
        return false;
    }

    private bool LegClear()
    {
        var (ax, az) = _grid!.CellOf(Transform.Position);
        for (int i = _corner; i < _path.Count; i++)
        {
            var (bx, bz) = _grid.CellOf(_path[i]);
            if (!_grid.LineOfSight(ax, az, bx, bz)) return false;
            (ax, az) = (bx, bz);
        }
        return true;
    }
}

/// <summary>
/// Carves its footprint (a box on the ground, turned with the object) out of the walkable area, following
/// the object as it moves, or only while it stands still when <see cref="CarveOnlyStationary"/> is set.
/// </summary>
public sealed class NavigationObstacle : GameComponent
{
    /// <summary>The footprint's size (x across, z along the object), centred on the object plus <see cref="Center"/>.</summary>
    public Vector3 Size = new(2f, 1.5f, 4.5f);
    public Vector3 Center = Vector3.Zero;
    public bool Carving = true;
    public bool CarveOnlyStationary;
    /// <summary>The carve is moved once the object has gone this far (or turned 10 degrees).</summary>
    public float MoveThreshold = 0.5f;
    public float StationaryTime = 0.5f;

    private NavigationGrid? _grid;
    private bool _carved;
    private Vector2 _at;
    private float _yaw;
    private Vector2 _half;
    private Vector3 _lastPos;
    private float _still;

    public bool IsCarving => _carved;

    public override void OnActivated() => Update(force: true);
    public override void OnDeactivated() => Release();
    public override void OnRemoved() => Release();

    public override void OnLateFrame() => Update(force: false);

    private void Update(bool force)
    {
        var grid = NavigationSurface.Current?.Grid;
        if (!ReferenceEquals(grid, _grid)) { Release(); _grid = grid; }
        if (_grid == null) return;
        if (!Carving) { Release(); return; }
        var world = Transform.TransformPoint(Center);
        var p2 = new Vector2(world.X, world.Z);
        float yaw = MathUtil.ToEuler(Transform.Rotation).Y;
        _still = Vector3.Distance(world, _lastPos) < 0.01f ? _still + GameTime.DeltaTime : 0f;
        _lastPos = world;
        if (CarveOnlyStationary && _still < StationaryTime) { Release(); return; }
        if (_carved && !force && _half == new Vector2(Size.X / 2, Size.Z / 2) &&
            Vector2.Distance(p2, _at) < MoveThreshold && MathF.Abs(MathUtil.DeltaAngle(yaw, _yaw)) < 10f) return;
        Release();
        _at = p2;
        _yaw = yaw;
        _half = new Vector2(Size.X / 2, Size.Z / 2);
        _grid.Carve(_at, _half, _yaw, add: true);
        _carved = true;
    }

    private void Release()
    {
        if (!_carved || _grid == null) { _carved = false; return; }
        _grid.Carve(_at, _half, _yaw, add: false);
        _carved = false;
    }
}
