using CitySandbox.Game.Player;
using CitySandbox.Game.Vehicles;
using CitySandbox.Game.Waypoints;
using System.Numerics;

namespace CitySandbox.Game.Traffic;

/// <summary>
/// Keeps traffic alive in a ring round the player: places cars on free road waypoints out of the camera's
/// view, counts them against a limit, removes those left behind, and sends police cars on request. A traffic
/// car that leaves is parked in a pool of its template and handed out again, as it was made, for a later spawn.
/// </summary>
public sealed class VehicleSpawner : GameComponent, IPoliceCarSpawner
{
    public const string NoFreeWaypointWarning = "has no free waypoint in its spawn ring";
    /// <summary>A car's size round its spawn point when judging whether the camera could see it appear.</summary>
    public const float ViewMargin = 4f;

    public SceneObject? _character;
    public float spawnRadius = 120f;
    public float spawnRadiusInner = 60f;
    public float destroyRadius = 170f;
    public int spawnLimit = 20;
    public List<SceneObject> _spawnedVehicles = new();
    public WaypointCollection? waypointCollection;
    public List<Template> vehicles = new();
    public Template? policeVehicle;
    public float vehicleDestroyTickRate = 4f;
    public float vehicleSpawnTickRate = 4f;
    public LayerMask checkedLayerBeforeSpawn = LayerMask.Of(Layers.Vehicle, Layers.Player, Layers.Npc, Layers.Police, Layers.Props);
    public float objectCheckRadiusBeforeSpawn = 4f;
    public LayerMask policeVehicleBlockingLayer = LayerMask.Of(Layers.Walls);
    public int maxPoliceVehicle = 3;
    public List<SceneObject> _spawnedPoliceVehicles = new();

    /// <summary>The live spawner of the loaded scene, for the state report and the frame stats.</summary>
    public static VehicleSpawner? Current { get; private set; }

    private readonly List<Waypoint> _candidates = new();
    private readonly List<SceneObject> _expired = new();
    private bool _warnedNoCandidate;
    // Parked cars by template, handed out last in, first out. Looked up by template only: never walked, so
    // the order of the map plays no part in which car comes back.
    private readonly Dictionary<Template, Stack<PooledTrafficCar>> _pool = new();
    private int _nextParkingSlot;

    /// <summary>Traffic cars parked in the pool, waiting to be handed out again.</summary>
    public int PooledCount
    {
        get
        {
            int n = 0;
            foreach (var stack in _pool.Values) n += stack.Count;
            return n;
        }
    }

    [RuntimeReset]
    internal static void Reset() => Current = null;

    public int TrafficCount => _spawnedVehicles.Count - _spawnedPoliceVehicles.Count;
    public int PoliceCount => _spawnedPoliceVehicles.Count;

    public override void OnCreate()
    {
        if (!IsAlive(Current)) Current = this;
    }

    public override void OnBegin()
    {
        _character = PlayerReferenceManager.instance?.GetPlayer();
        StartRoutine(SpawnVehicleRoutine());
        StartRoutine(VehicleOutOfBoundCheck());
    }

    public override void OnRemoved() { if (ReferenceEquals(Current, this)) Current = null; }

    public override void OnFrame()
    {
        if (GameRuntime.Current?.Input.GetKeyDown(Key.T) == true) SpawnPolice();
    }

    /// <summary>
    /// A template whose car has no driver or no wheels would stand in the road for ever: its first car is
    /// taken back, the template is named once in a warning and left out from then on.
    /// </summary>
    private bool Rejected(SceneObject car, Template template, bool police)
    {
        var missing = Missing(car, police);
        if (missing == null) return false;
        Log.Warning($"{(police ? "Police" : "Traffic")} template {template.Name} has {missing}; it is left out of the traffic");
        if (police) policeVehicle = null;
        else vehicles.Remove(template);
        SceneObject.Destroy(car);
        return true;
    }

    public static string? Missing(SceneObject car, bool police)
    {
        var system = car.GetComponentInChildren<AIVehicleSystem>();
        bool driver = police ? car.GetComponentInChildren<PoliceVehicleAI>() != null : car.GetComponentInChildren<VehicleMovementAI>() != null;
        if (system == null || !driver) return "no driver";
        if (system.wheelInfo.Count == 0 || system.wheelInfo.TrueForAll(w => w.wheelCollider == null)) return "no wheels";
        return null;
    }

    private Vector3 PlayerPosition => IsAlive(_character) ? _character.Transform.Position : Transform.Position;

    /// <summary>
    /// Road waypoints inside the ring, free of obstacles, with a way on, and out of the camera's sight: a car
    /// must never pop into view.
    /// </summary>
    public List<Waypoint> BuildCandidates()
    {
        RingCandidates();
        _candidates.RemoveAll(w => !IsFree(w));
        return _candidates;
    }

    /// <summary>The candidates by the cheap tests only (ring, way on, out of sight): the obstacle check is left out.</summary>
    private void RingCandidates()
    {
        _candidates.Clear();
        if (waypointCollection == null) return;
        var centre = PlayerPosition;
        var view = ViewOf(Camera.Main);
        foreach (var w in waypointCollection.waypoints)
        {
            if (!IsAlive(w)) continue;
            var p = w.Transform.Position;
            float d = Vector3.Distance(p, centre);
            if (!(d > spawnRadiusInner && d < spawnRadius)) continue;
            if (w.nextWaypoints.Length == 0 || !Array.Exists(w.nextWaypoints, IsAlive)) continue;
            if (view is { } f && f.Intersects(new Bounds(p - new Vector3(ViewMargin), p + new Vector3(ViewMargin)))) continue;
            _candidates.Add(w);
        }
    }

    private bool IsFree(Waypoint w) =>
        !WorldPhysics.CheckSphere(w.Transform.Position, objectCheckRadiusBeforeSpawn, checkedLayerBeforeSpawn, QueryTriggerInteraction.Ignore);

    /// <summary>
    /// A free candidate, each equally likely: drawn among the ring's waypoints and checked for obstacles only
    /// once drawn (a blocked one is dropped and another drawn), so a wide ring costs a few overlap tests, not
    /// one for every waypoint in it.
    /// </summary>
    private Waypoint? PickFreeCandidate()
    {
        RingCandidates();
        while (_candidates.Count > 0)
        {
            int i = GameRandom.Range(0, _candidates.Count);
            var w = _candidates[i];
            if (IsFree(w)) return w;
            _candidates[i] = _candidates[^1];
            _candidates.RemoveAt(_candidates.Count - 1);
        }
        return null;
    }

    /// <summary>The volume the camera sees (the window's shape, or a wide screen when there is none).</summary>
    public static Frustum? ViewOf(Camera? cam)
    {
        if (cam == null) return null;
        var size = UiSystem.ScreenSize;
        float aspect = size.Y > 0f ? MathF.Max(size.X / size.Y, 16f / 9f) : 16f / 9f;
        return Frustum.FromCamera(cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView + 10f, aspect, 0.05f, cam.FarPlane);
    }

    private void SpawnVehicle()
    {
        var c = PickFreeCandidate();
        if (c == null)
        {
            if (!_warnedNoCandidate) Log.Warning($"Vehicle spawner {Name} {NoFreeWaypointWarning}; it tries again later");
            _warnedNoCandidate = true;
            return;
        }
        if (vehicles.Count == 0) return;
        var n = PickWayOn(c);
        var template = vehicles[GameRandom.Range(0, vehicles.Count)];
        var car = FromPool(template, c.Transform.Position, n);
        if (car == null)
        {
            car = SceneObject.Clone(template, c.Transform.Position, Quaternion.Identity);
            car.Transform.LookAt(n.Transform.Position);
            if (Rejected(car, template, police: false)) return;
            var pooled = car.AddComponent<PooledTrafficCar>();
            pooled.template = template;
            pooled.parkingSlot = _nextParkingSlot++;
            var ai = car.GetComponentInChildren<VehicleMovementAI>();
            if (ai != null) ai.followPoint = n;
        }
        _spawnedVehicles.Add(car);
    }

    /// <summary>
    /// A parked car of <paramref name="template"/> put down at <paramref name="at"/> for <paramref name="next"/>,
    /// or null when none waits. Its colour is drawn first, where a new car's template would draw it.
    /// </summary>
    private SceneObject? FromPool(Template template, Vector3 at, Waypoint next)
    {
        if (!_pool.TryGetValue(template, out var stack)) return null;
        while (stack.Count > 0)
        {
            var car = stack.Pop();
            // A parked car cleared away meanwhile (a scene cheat) is simply gone.
            if (!IsAlive(car) || !IsAlive(car.SceneObject) || car.SceneObject.IsDestroyed) continue;
            car.GetComponent<TrafficPaint>()?.Repaint();
            car.Unpark(at, next);
            return car.SceneObject;
        }
        return null;
    }

    /// <summary>
    /// A car leaving the traffic: parked in its template's pool when it can be handed out again (a traffic
    /// car, not wrecked, nobody of the player's aboard), destroyed otherwise.
    /// </summary>
    private void Retire(SceneObject car)
    {
        var pooled = car.GetComponent<PooledTrafficCar>();
        if (pooled == null || pooled.template is not { } template || !vehicles.Contains(template) || !pooled.CanPark())
        {
            SceneObject.Destroy(car);
            return;
        }
        pooled.Park();
        if (!_pool.TryGetValue(template, out var stack)) _pool[template] = stack = new Stack<PooledTrafficCar>(Math.Max(4, spawnLimit));
        stack.Push(pooled);
    }

    /// <summary>The car the player sits in stays where it is, whatever the rules for the traffic round it say.</summary>
    private static bool PlayerAboard(SceneObject car, IVehicleDriver? driver)
    {
        if (driver == null) return false;
        var driven = driver.DrivenVehicle;
        return (driven != null && ReferenceEquals(driven.SceneObject, car)) || driver.Transform.IsChildOf(car.Transform);
    }

    /// <summary>One of the waypoint's ways on that still exists, each equally likely (a candidate has one at least).</summary>
    private static Waypoint PickWayOn(Waypoint w)
    {
        int alive = 0;
        foreach (var n in w.nextWaypoints) if (IsAlive(n)) alive++;
        int pick = GameRandom.Range(0, alive);
        foreach (var n in w.nextWaypoints)
            if (IsAlive(n) && pick-- == 0) return n;
        throw new InvalidOperationException("a spawn candidate without a way on");
    }

    public void SpawnPolice()
    {
        Prune();
        if (_spawnedPoliceVehicles.Count >= maxPoliceVehicle || policeVehicle == null) return;
        var player = PlayerPosition;
        var aim = player + new Vector3(0f, 1.2f, 0f);
        SceneObject? car = null;
        foreach (var c in BuildCandidates())
        {
            var origin = c.GetWaypointPosition() + new Vector3(0f, 1.2f, 0f);
            var d = aim - origin;
            float len = d.Length();
            if (len > 1e-4f && WorldPhysics.SphereCast(origin, 0.5f, d / len, out var hit, len, policeVehicleBlockingLayer))
            {
                Log.Message($"hit {hit.Collider.SceneObject.Name} when spawning police");
                continue;
            }
            car = SceneObject.Clone(policeVehicle, c.Transform.Position, Quaternion.Identity);
            car.Transform.LookAt(aim with { Y = c.Transform.Position.Y });
            break;
        }
        if (car == null)
        {
            var fwd = IsAlive(_character) ? _character.Transform.Forward : Vector3.UnitZ;
            var behind = player - new Vector3(fwd.X, 0f, fwd.Z) * spawnRadius;
            behind.X += GameRandom.Range(-20, 21);
            behind.Z += GameRandom.Range(-20, 21);
            // Among buildings the point behind the player is mostly a roof: the car goes on the road
            // waypoint of the ring nearest to it instead, and only without one onto what lies below.
            Vector3 at;
            if (NearestCandidate(behind) is { } road) at = road.Transform.Position;
            else
            {
                var top = new Vector3(behind.X, 100f, behind.Z);
                at = WorldPhysics.Raycast(top, -Vector3.UnitY, out var ground) ? ground.Point + Vector3.UnitY : top;
            }
            car = SceneObject.Clone(policeVehicle, at, Quaternion.Identity);
            car.Transform.LookAt(player with { Y = at.Y });
        }
        if (Rejected(car, policeVehicle, police: true)) return;
        var ai = car.GetComponentInChildren<PoliceVehicleAI>();
        if (ai != null && IsAlive(_character)) ai.MoveCommand(_character.Transform);
        _spawnedPoliceVehicles.Add(car);
        _spawnedVehicles.Add(car);
    }

    private Waypoint? NearestCandidate(Vector3 point)
    {
        Waypoint? best = null;
        float bestD = float.MaxValue;
        foreach (var w in _candidates)
        {
            float d = Vector3.DistanceSquared(w.Transform.Position, point);
            if (d < bestD) { bestD = d; best = w; }
        }
        return best;
    }

    private IEnumerator<Wait> SpawnVehicleRoutine()
    {
        float tick = vehicleSpawnTickRate;
        while (true)
        {
            Prune();
            if (_spawnedVehicles.Count < spawnLimit) SpawnVehicle();
            yield return Wait.ForSeconds(tick);
        }
    }

    private IEnumerator<Wait> VehicleOutOfBoundCheck()
    {
        float tick = vehicleDestroyTickRate;
        while (true)
        {
            RemoveOutOfBounds();
            yield return Wait.ForSeconds(tick);
        }
    }

    /// <summary>Cars beyond the removal radius go, and so do those stopped at the end of a line where the camera cannot see them.</summary>
    public void RemoveOutOfBounds()
    {
        Prune();
        _expired.Clear();
        var centre = PlayerPosition;
        var view = ViewOf(Camera.Main);
        var driver = IVehicleDriver.Find();
        foreach (var car in _spawnedVehicles)
        {
            if (PlayerAboard(car, driver)) continue;
            if (Vector3.Distance(car.Transform.Position, centre) > destroyRadius) { _expired.Add(car); continue; }
            var ai = car.GetComponentInChildren<VehicleMovementAI>();
            if (ai is { LineComplete: true } && !(view is { } f && f.Contains(car.Transform.Position))) _expired.Add(car);
        }
        foreach (var car in _expired)
        {
            _spawnedPoliceVehicles.Remove(car);
            _spawnedVehicles.Remove(car);
            Retire(car);
        }
    }

    /// <summary>Cars destroyed some other way (blown up, cleared by a cheat) free their slots.</summary>
    public void Prune()
    {
        _spawnedVehicles.RemoveAll(static c => !IsAlive(c));
        _spawnedPoliceVehicles.RemoveAll(static c => !IsAlive(c));
    }
}
