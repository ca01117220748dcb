using CitySandbox.Game.Waypoints;

namespace CitySandbox.Game.Vehicles;

/// <summary>
/// The locomotive: driven like a vehicle of type Train. Throttle speeds it up, the reverse input brakes,
/// letting go coasts down; it never runs backwards and stands still the moment its driver leaves. It and its
/// wagons move kinematically along the track's waypoints at one common speed.
/// </summary>
public sealed class TrainController : GameComponent
{
    public Vehicle? _vehicle;
    public Waypoint? currentWaypoint;
    public float detectionRadius = 2f;
    public float maxSpeed = 20f;
    public float acceleration = 3f;
    public float brakeForce = 8f;
    public float deAcceleration = 1f;
    public List<TrainCar> cars = new();
    public float lerpStrength = 5f;
    public float _currentSpeed;
    public RiderDeck deck;

    // Each dead end is reported once, however many elements of the train reach it.
    private readonly List<Waypoint> _reportedEnds = new();

    public float CurrentSpeed => _currentSpeed;

    public override void OnCreate() => _vehicle = GetComponent<Vehicle>();

    public override void OnFrame()
    {
        if (!IsAlive(_vehicle)) _vehicle = GetComponent<Vehicle>();
        if (!IsAlive(_vehicle) || !_vehicle.IsOn)
        {
            _currentSpeed = 0f;
            return;
        }
        float dt = GameTime.DeltaTime;
        float v = GameRuntime.Current?.Input.GetAxis(InputAxis.MoveVertical) ?? 0f;
        float speed = _currentSpeed;
        if (v > 0f) speed += acceleration * dt;
        else speed -= (v < 0f ? brakeForce : deAcceleration) * dt;
        _currentSpeed = Math.Clamp(speed, 0f, maxSpeed);
        Move(_currentSpeed, dt);
    }

    private void Move(float speed, float dt)
    {
        // At the end of an open line the whole train halts where it is.
        if (!TrackFollower.Move(this, ref currentWaypoint, lerpStrength, detectionRadius, speed, dt, this, deck))
        {
            _currentSpeed = 0f;
            return;
        }
        foreach (var car in cars)
            if (IsAlive(car)) car.Move(speed, dt, this);
        if (currentWaypoint == null) _currentSpeed = 0f;
    }

    internal void ReportEndOfLine(Waypoint end)
    {
        if (_reportedEnds.Contains(end)) return;
        _reportedEnds.Add(end);
        Log.Warning($"Train {Name}: waypoint {end.Name} {TrackFollower.NoSuccessorWarning}");
    }
}

/// <summary>A wagon: not coupled to anything, it follows its own waypoints at the locomotive's speed.</summary>
public sealed class TrainCar : GameComponent
{
    public Waypoint? currentWaypoint;
    public float detectionRadius = 2f;
    public float lerpStrength = 5f;
    public RiderDeck deck;

    public void Move(float speed, float dt) => Move(speed, dt, null);

    internal void Move(float speed, float dt, TrainController? reporter) =>
        TrackFollower.Move(this, ref currentWaypoint, lerpStrength, detectionRadius, speed, dt, reporter, deck);
}
