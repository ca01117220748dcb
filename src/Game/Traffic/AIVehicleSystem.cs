using System.Numerics;
using CitySandbox.Game.Waypoints;

namespace CitySandbox.Game.Traffic;

/// <summary>One driven wheel of an AI car: the physical wheel, the visible one, and what it receives.</summary>
public sealed class WheelInfo
{
    public PhysicsWheel? wheelCollider;
    public Transform? wheelObject;
    public bool canSteer;
    public bool canBrake;
    public bool canAccelerate;
}

/// <summary>
/// Applies the AI's steer angle, throttle and brake to the car's wheels every physics step, and drives
/// with its own centre of mass while active. A governor holds the car to a street speed (slower through
/// turns), since the brains themselves only ever ask for full throttle.
/// </summary>
public sealed class AIVehicleSystem : GameComponent
{
    public List<WheelInfo> wheelInfo = new();
    public float maxSteerAngle = 30f;
    public float maxMotorTorque = 1500f;
    public float brakeTorque = 3000f;
    public float _forward;
    public float _steer;
    public bool _brake;
    public Vector3 _centerOfMass;
    public Vector3 initialCenterOfMass;
    /// <summary>Speed the governor holds on a straight road (m/s); zero or less switches it off.</summary>
    public float cruiseSpeed = 11f;
    /// <summary>Share of <see cref="cruiseSpeed"/> kept at full steering lock.</summary>
    public float turnSpeedFactor = 0.5f;
    /// <summary>
    /// The visible wheels follow the physical ones only within this distance of the camera (m): farther off
    /// a wheel is a few pixels, and posing four of them every step for every car of a busy city is not free.
    /// </summary>
    public float wheelPoseRadius = 150f;

    private Rigidbody? _body;
    private bool _warned;

    /// <summary>The car's speed along its own forward axis, from the last physics step.</summary>
    public float ForwardSpeed { get; private set; }

    public void SetSteer(float steer) => _steer = MathUtil.Clamp(steer, -maxSteerAngle, maxSteerAngle);
    public void SetVertical(float verticalValue) => _forward = MathUtil.Clamp(verticalValue, -1f, 1f);
    public void SetBrake(bool brake) => _brake = brake;

    public override void OnActivated()
    {
        // While the AI drives, the car's own driving component is off: the AI keeps its footprint carved.
        var obstacle = SceneObject.GetComponentInParent<Platform.Navigation.NavigationObstacle>(true);
        if (obstacle != null) { obstacle.CarveOnlyStationary = false; obstacle.Enabled = true; }
        _body = SceneObject.GetComponentInParent<Rigidbody>(true);
        if (_body == null) return;
        initialCenterOfMass = _body.CenterOfMass;
        // Setting the centre it already has would only rebuild the body's shapes.
        if (initialCenterOfMass != _centerOfMass) _body.CenterOfMass = _centerOfMass;
    }

    public override void OnDeactivated()
    {
        if (IsAlive(_body) && _body.CenterOfMass != initialCenterOfMass) _body.CenterOfMass = initialCenterOfMass;
    }

    /// <summary>No steering, throttle or brake, as a new car starts (the car is being handed out again).</summary>
    public void ResetForReuse()
    {
        _forward = 0f;
        _steer = 0f;
        _brake = false;
        ForwardSpeed = 0f;
    }

    /// <summary>A car waiting in the traffic's pool: its wheels are left alone.</summary>
    public bool Parked { get; set; }

    public override void OnPhysicsStep()
    {
        if (Parked) return;
        if (wheelInfo.Count == 0)
        {
            if (!_warned) Log.Warning($"AI car {SceneObject.Transform.Root.SceneObject.Name} has no wheels to drive; it stays where it is");
            _warned = true;
            return;
        }
        float torqueShare = 1f;
        if (IsAlive(_body))
        {
            ForwardSpeed = Vector3.Dot(_body.Velocity, Transform.Forward);
            if (cruiseSpeed > 0f)
            {
                float limit = cruiseSpeed * MathUtil.Lerp(1f, turnSpeedFactor, MathF.Abs(_steer) / MathF.Max(1f, maxSteerAngle));
                // Full torque well below the limit, none above it: a smooth hold on the speed.
                torqueShare = MathUtil.Clamp01((limit - ForwardSpeed) / 2f);
            }
        }
        bool pose = WheelsInView();
        foreach (var w in wheelInfo)
        {
            var wheel = w.wheelCollider;
            if (!IsAlive(wheel)) continue;
            if (w.canSteer && wheel.SteerAngle != _steer) wheel.SteerAngle = _steer;
            if (!_brake)
            {
                wheel.BrakeTorque = 0f;
                if (w.canAccelerate) wheel.MotorTorque = _forward * maxMotorTorque * torqueShare;
            }
            else if (w.canBrake)
            {
                wheel.BrakeTorque = brakeTorque;
                wheel.MotorTorque = 0f;
            }
            if (pose && w.wheelObject != null && IsAlive(w.wheelObject.SceneObject))
            {
                wheel.GetWorldPose(out var pos, out var rot);
                w.wheelObject.SetPositionAndRotation(pos, rot);
            }
        }
    }

    private bool WheelsInView()
    {
        var cam = Camera.Main;
        if (cam == null) return true;
        return Vector3.DistanceSquared(cam.Transform.Position, Transform.Position) <= wheelPoseRadius * wheelPoseRadius;
    }

    /// <summary>
    /// The steering law: full throttle, and a steer angle toward <paramref name="target"/> (positive to the
    /// right) clamped to the limit. The brake is left as it is.
    /// </summary>
    public void SteerTowards(Vector3 target)
    {
        var p = Transform.Position;
        float dx = target.X - p.X, dz = target.Z - p.Z;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        if (len < 0.01f) { dx = 0f; dz = 0f; }
        else { dx /= len; dz /= len; }
        var f = Transform.Forward;
        float angle = MathF.Acos(MathUtil.Clamp(dx * f.X + dz * f.Z, -1f, 1f)) * 57.29578f;
        float sign = dz * f.X - dx * f.Z > 0f ? -1f : 1f;
        _forward = 1f;
        _steer = MathUtil.Clamp(angle * sign, -maxSteerAngle, maxSteerAngle);
    }
}
