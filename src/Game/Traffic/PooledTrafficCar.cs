using System.Numerics;
using CitySandbox.Game.Player;
using CitySandbox.Game.Vehicles;
using CitySandbox.Game.Waypoints;
using CitySandbox.Platform.Navigation;

namespace CitySandbox.Game.Traffic;

/// <summary>
/// On every car the traffic spawner made: what its template built (each part's place and whether it was
/// on, the body's settings), so that the spawner can park the car out of the world when it leaves the
/// traffic and hand it out again later as it was made, instead of building a new car (tens of kilobytes
/// and every body and shape of it again) each time one is needed.
/// </summary>
public sealed class PooledTrafficCar : GameComponent
{
    /// <summary>Where parked cars wait: high above the city, far beyond the camera's reach, one spot per car.</summary>
    public static readonly Vector3 ParkingOrigin = new(0f, 2500f, 0f);
    public const float ParkingSpacing = 10f;

    public Template? template;
    /// <summary>This car's own spot in the parking row (never shared, so parked cars never touch).</summary>
    public int parkingSlot;

    /// <summary>Waiting in the pool, out of the world.</summary>
    public bool IsParked { get; private set; }

    private Transform[] _parts = [];
    private Vector3[] _positions = [];
    private Quaternion[] _rotations = [];
    private Vector3[] _scales = [];
    private bool[] _active = [];
    private readonly HashSet<Transform> _known = new(ReferenceEqualityComparer.Instance);

    private Vehicle? _vehicle;
    private Rigidbody? _body;
    private AudioEmitter? _engine;
    private VehicleSoundManager? _sound;
    private NavigationObstacle? _obstacle;
    private VehicleMovementAI? _brain;
    private bool _vehicleEnabled, _engineEnabled, _soundEnabled, _obstacleEnabled;
    private bool _gravity;
    private CollisionDetectionMode _detection;
    private float _drag, _angularDrag;
    private RigidbodyConstraints _constraints;

    public Vector3 ParkingSpot => ParkingOrigin + new Vector3(parkingSlot * ParkingSpacing, 0f, 0f);

    /// <summary>Added right after the car is built: everything here is as its template made it.</summary>
    public override void OnCreate()
    {
        var parts = new List<Transform>();
        Collect(Transform, parts);
        _parts = [.. parts];
        _positions = new Vector3[_parts.Length];
        _rotations = new Quaternion[_parts.Length];
        _scales = new Vector3[_parts.Length];
        _active = new bool[_parts.Length];
        for (int i = 0; i < _parts.Length; i++)
        {
            var t = _parts[i];
            _known.Add(t);
            _positions[i] = t.LocalPosition;
            _rotations[i] = t.LocalRotation;
            _scales[i] = t.LocalScale;
            _active[i] = t.SceneObject.ActiveSelf;
        }
        _vehicle = GetComponent<Vehicle>();
        _body = GetComponent<Rigidbody>();
        _engine = GetComponent<AudioEmitter>();
        _sound = GetComponent<VehicleSoundManager>();
        _obstacle = GetComponent<NavigationObstacle>();
        _brain = GetComponentInChildren<VehicleMovementAI>(true);
        _vehicleEnabled = _vehicle?.Enabled ?? false;
        _engineEnabled = _engine?.Enabled ?? false;
        _soundEnabled = _sound?.Enabled ?? false;
        _obstacleEnabled = _obstacle?.Enabled ?? false;
        if (_body != null)
        {
            _gravity = _body.UseGravity;
            _detection = _body.CollisionDetection;
            _drag = _body.Drag;
            _angularDrag = _body.AngularDrag;
            _constraints = _body.Constraints;
        }
    }

    private static void Collect(Transform t, List<Transform> into)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            into.Add(children[i]);
            Collect(children[i], into);
        }
    }

    /// <summary>
    /// Whether the car can go into the pool: not wrecked, and nobody of the player's aboard (the car the
    /// player drives, or one the player sits in, is never taken away).
    /// </summary>
    public bool CanPark()
    {
        if (!IsAlive(_vehicle) || !_vehicle.CanBeReused || !IsAlive(_brain)) return false;
        var driver = IVehicleDriver.Find();
        if (driver != null && (ReferenceEquals(driver.DrivenVehicle, _vehicle) || driver.Transform.IsChildOf(Transform))) return false;
        return true;
    }

    /// <summary>
    /// Out of the traffic: what the last run left is undone (controls, damage, fire and smoke, the brain's
    /// state, the body's motion, parts moved, switched or attached), and the car waits asleep at its spot.
    /// </summary>
    public void Park()
    {
        IsParked = true;
        _vehicle?.ResetForReuse(_vehicleEnabled);
        RestoreParts();
        Transform.SetPositionAndRotation(ParkingSpot, Quaternion.Identity);
        RestoreBody(gravity: false);
        _vehicle?.SettleWheels();
        if (IsAlive(_engine)) _engine.Enabled = false;
        if (IsAlive(_sound)) _sound.Enabled = false;
        if (IsAlive(_obstacle)) _obstacle.Enabled = false;
        _brain?.Park();
        // Someone standing by the car is offered its seat no more: the entry volume's exit only comes with the
        // next physics pass, and a press of the button before it would seat the player in the parked car.
        if (IVehicleDriver.Find() is ThirdPersonController player && ReferenceEquals(player.VehicleInArea, _vehicle))
        {
            player.VehicleInArea = null;
            player.ToEnterVehicle = false;
        }
    }

    /// <summary>Back into the traffic at <paramref name="at"/>, facing and driving for <paramref name="next"/>.</summary>
    public void Unpark(Vector3 at, Waypoint next)
    {
        Transform.SetPositionAndRotation(at, Quaternion.Identity);
        Transform.LookAt(next.Transform.Position);
        RestoreBody(_gravity);
        _vehicle?.SettleWheels();
        if (IsAlive(_engine)) _engine.Enabled = _engineEnabled;
        if (IsAlive(_sound)) _sound.Enabled = _soundEnabled;
        if (IsAlive(_obstacle)) _obstacle.Enabled = _obstacleEnabled;
        IsParked = false;
        _brain?.Reuse(next);
    }

    /// <summary>A parked car's body is put to sleep once its move to the spot has reached the physics world.</summary>
    public override void OnPhysicsStep()
    {
        if (IsParked && IsAlive(_body) && !_body.IsSleeping) _body.Sleep();
    }

    private void RestoreBody(bool gravity)
    {
        if (!IsAlive(_body)) return;
        _body.UseGravity = gravity;
        if (_body.CollisionDetection != _detection) _body.CollisionDetection = _detection;
        _body.Drag = _drag;
        _body.AngularDrag = _angularDrag;
        if (_body.Constraints != _constraints) _body.Constraints = _constraints;
        _body.Velocity = Vector3.Zero;
        _body.AngularVelocity = Vector3.Zero;
    }

    private void RestoreParts()
    {
        // Anything attached since the car was built (bullet holes, a dropped object) goes.
        DropStrangers(Transform);
        for (int i = 0; i < _parts.Length; i++)
        {
            var t = _parts[i];
            if (!IsAlive(t.SceneObject)) continue;
            // Only what moved is set back: a collider's part set even to where it was is rebuilt in the physics world.
            if (t.LocalPosition != _positions[i]) t.LocalPosition = _positions[i];
            if (t.LocalRotation != _rotations[i]) t.LocalRotation = _rotations[i];
            if (t.LocalScale != _scales[i]) t.LocalScale = _scales[i];
            t.SceneObject.SetActive(_active[i]);
        }
    }

    private void DropStrangers(Transform t)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!_known.Contains(c)) { SceneObject.Destroy(c.SceneObject); continue; }
            DropStrangers(c);
        }
    }
}
