using CitySandbox.Game.Waypoints;
using CitySandbox.Game.Vehicles;

namespace CitySandbox.Game.Traffic;

/// <summary>
/// The traffic car's brain: steers for its waypoint, takes a random way on at each one, brakes while the
/// road ahead is blocked, and when the player takes the car puts the driver out and switches itself off.
/// </summary>
public sealed class VehicleMovementAI : GameComponent, IVehicleAI
{
    public const string NoWaypointWarning = "No waypoint script attached in waypoint point";
    public const string CompleteLine = "waypoint complete";

    public Waypoint? followPoint;
    public AIVehicleSystem? _aiVehicleSystem;
    public bool _obstructed;
    public Vehicle? _vehicle;
    public bool _isNpcRemoved;
    public ObjectInRangeSensor? _rangeSensor;
    public Transform? npcEjectPosition;
    public bool ejectAngry;

    /// <summary>The forward sensor's pulses, paced by the distance to the player (null: it looks every frame by itself).</summary>
    public ObstructionLookAhead? LookAhead { get; private set; }

    /// <summary>The car reached the end of a line with no way on: it stands braked, waiting to be recycled.</summary>
    public bool LineComplete { get; private set; }

    public override void OnCreate()
    {
        _vehicle = SceneObject.GetComponentInParent<Vehicle>(true);
        _rangeSensor = GetComponent<ObjectInRangeSensor>();
        _aiVehicleSystem = GetComponent<AIVehicleSystem>();
    }

    public override void OnBegin()
    {
        if (_rangeSensor == null || _aiVehicleSystem == null || _vehicle == null)
        {
            Log.Warning($"Traffic car {SceneObject.Transform.Root.SceneObject.Name} lacks {(_vehicle == null ? "a vehicle" : _rangeSensor == null ? "a range sensor" : "its AI vehicle system")}; its AI is switched off");
            _isNpcRemoved = true;
            SceneObject.SetActive(false);
            return;
        }
        _rangeSensor.onObjectEnterRadius.Connect(OnWaypointDetected);
        if (IsAlive(followPoint)) _rangeSensor.StartChecking(followPoint.Transform);
        LookAhead = ObstructionLookAhead.TakeOver(this);
    }

    public override void OnRemoved()
    {
        _rangeSensor?.onObjectEnterRadius.Disconnect(OnWaypointDetected);
    }

    // At street speed a car moves a fraction of its length in a step: swept collision is for the player's
    // driving, and the solver's extra sweeps over a street full of traffic made every car cost more the
    // more cars there were. The car gets it back when its AI ends (taken, restored in a garage).
    private Rigidbody? _body;

    private void SetSwept(bool swept)
    {
        // The car's own driving component sleeps while the AI drives: the body is found here.
        var body = _body ??= _vehicle != null ? _vehicle.GetComponent<Rigidbody>() : null;
        var mode = swept ? CollisionDetectionMode.Continuous : CollisionDetectionMode.Discrete;
        if (IsAlive(body) && body.CollisionDetection != mode) body.CollisionDetection = mode;
    }

    /// <summary>Waiting in the traffic's pool: it drives nowhere and looks at nothing.</summary>
    public bool Parked { get; private set; }

    /// <summary>Into the traffic's pool: no way to follow, no controls, nothing seen.</summary>
    public void Park()
    {
        Parked = true;
        followPoint = null;
        _obstructed = false;
        LineComplete = false;
        if (_aiVehicleSystem != null)
        {
            _aiVehicleSystem.ResetForReuse();
            _aiVehicleSystem.Parked = true;
        }
        _rangeSensor?.SetTargetObject(null);
        ClearLookAhead();
    }

    /// <summary>
    /// Out of the pool to drive on to <paramref name="next"/>: the brain starts over as a new car's does
    /// (a driver aboard, nothing in the way, the next share of the far cars' look-ahead frames).
    /// </summary>
    public void Reuse(Waypoint next)
    {
        Parked = false;
        _isNpcRemoved = false;
        _obstructed = false;
        LineComplete = false;
        followPoint = next;
        if (_aiVehicleSystem != null)
        {
            _aiVehicleSystem.ResetForReuse();
            _aiVehicleSystem.Parked = false;
        }
        ClearLookAhead();
        LookAhead?.Restagger();
        if (_rangeSensor == null) return;
        // A brain that was switched off (the player took the car) lost its check with its object's routines.
        if (_rangeSensor.IsChecking) _rangeSensor.SetTargetObject(next.Transform);
        else _rangeSensor.StartChecking(next.Transform);
    }

    /// <summary>The forward sensor forgets what it last saw (it is switched off while the look-ahead drives it, and starts clear).</summary>
    private void ClearLookAhead()
    {
        if (LookAhead?.Sensor is not { } sensor || sensor.Enabled) return;
        sensor.Enabled = true;
        sensor.Enabled = false;
    }

    public override void OnFrame()
    {
        if (Parked || _isNpcRemoved || _aiVehicleSystem == null || _vehicle == null) return;
        if (!_vehicle.IsOn)
        {
            LookAhead?.Tick(Transform.Position);
            SetSwept(false);
            if (!IsAlive(followPoint)) { _aiVehicleSystem._brake = true; return; }
            if (_obstructed) return;
            _aiVehicleSystem.SteerTowards(followPoint.Transform.Position);
            return;
        }
        _isNpcRemoved = true;
        SetSwept(true);
        _aiVehicleSystem._brake = false;
        _aiVehicleSystem._steer = 0f;
        _aiVehicleSystem._forward = 0f;
        var at = npcEjectPosition != null ? npcEjectPosition.Position : Transform.Position - Transform.Right * 2f;
        DriverHandOver.PutOutDriver(at, ejectAngry);
        SceneObject.SetActive(false);
    }

    public void OnObstructed(Platform.Sensors.RaySensor sensor)
    {
        if (_aiVehicleSystem != null) _aiVehicleSystem._brake = true;
        _obstructed = true;
    }

    public void OnClear(Platform.Sensors.RaySensor sensor)
    {
        if (_aiVehicleSystem != null) _aiVehicleSystem._brake = false;
        _obstructed = false;
    }

    public void OnWaypointDetected(Transform detectedObject)
    {
        if (!IsAlive(followPoint) || !ReferenceEquals(detectedObject, followPoint.Transform)) return;
        var w = detectedObject.SceneObject.GetComponent<Waypoint>();
        if (w == null)
        {
            Log.Warning(NoWaypointWarning);
            followPoint = null;
            return;
        }
        // Ways on that lead nowhere are passed over: a car never turns into a dead link.
        Waypoint? next = PickNext(w);
        if (next != null)
        {
            followPoint = next;
            _rangeSensor!.SetTargetObject(next.Transform);
            return;
        }
        Log.Message(CompleteLine);
        followPoint = null;
        LineComplete = true;
    }

    private static Waypoint? PickNext(Waypoint w)
    {
        var ways = w.nextWaypoints;
        int alive = 0;
        foreach (var n in ways) if (IsAlive(n)) alive++;
        if (alive == 0) return null;
        int pick = GameRandom.Range(0, alive);
        foreach (var n in ways)
        {
            if (!IsAlive(n)) continue;
            if (pick-- == 0) return n;
        }
        return null;
    }

    public void DisableAI()
    {
        SetSwept(true);
        SceneObject.SetActive(false);
        if (_vehicle != null) _vehicle.Enabled = true;
    }
}
