using System.Numerics;
using Jitter2.LinearMath;

namespace CitySandbox.Platform.Physics;

/// <summary>What a wheel stands on.</summary>
public readonly struct WheelHit
{
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
    public Collider Collider { get; init; }
    /// <summary>Suspension force pushing the body up, in newtons.</summary>
    public float Force { get; init; }
    public float ForwardSlip { get; init; }
    public float SidewaysSlip { get; init; }
}

/// <summary>
/// A ray-cast suspension wheel on a child of a rigid body. The ray runs from the wheel object's position down
/// the body's up axis for <see cref="SuspensionDistance"/> + <see cref="Radius"/>; a spring and damper hold the
/// body up, and tyre forces (motor, brake, sideways grip) act at the wheel, limited by grip × load.
/// Positive steer angles turn toward +x (right).
/// </summary>
public sealed class PhysicsWheel : GameComponent
{
    public float Radius = 0.4f;
    public float SuspensionDistance = 0.3f;
    public float Spring = 35000f;
    public float Damper = 4500f;
    /// <summary>Mass of the wheel itself (its spin inertia while in the air).</summary>
    public float WheelMass = 20f;
    /// <summary>Grip along the rolling direction, as a multiple of the load.</summary>
    public float ForwardFriction = 1.2f;
    /// <summary>Grip across the wheel, as a multiple of the load.</summary>
    public float SidewaysFriction = 1.4f;
    /// <summary>Share of the sideways slide removed per step (0 to 1) before the grip limit.</summary>
    public float SidewaysStiffness = 0.9f;
    /// <summary>Speed lost to rolling, newtons per metre per second of forward speed.</summary>
    public float RollingResistance = 15f;
    public int GroundMask = WorldPhysics.DefaultRaycastLayers;

    /// <summary>Below this slide (m/s) a braked wheel holds its spot on the ground.</summary>
    public const float AnchorSpeed = 0.05f;
    /// <summary>A held spot further away than this (m) has been let go: the wheel takes hold again where it is.</summary>
    public const float AnchorReach = 0.25f;
    /// <summary>Share of the distance from its held spot a wheel is pulled back per step.</summary>
    public const float AnchorPull = 0.2f;

    /// <summary>A brake asking for more than this share of the forward grip shares the grip with the slide instead of yielding to it.</summary>
    public const float HardBrakeShare = 0.5f;

    private float _steerAngle, _motorTorque, _brakeTorque;
    private float _compression, _spinAngle, _angularVelocity;
    private WheelHit _hit;
    private bool _anchored;
    private Vector3 _anchor;
    private Vector3 _centre;
    // The body's up and the probe's result of this step, reused by the forces that follow the probe.
    private Vector3 _up;
    internal bool upFresh;
    internal Rigidbody? rigidbody;
    internal bool wheelRegistered;
    internal bool grounded;
    internal bool probed;
    /// <summary>Suspension rays cast so far (for tests of what a sleeping body costs).</summary>
    internal int probeCount;
    internal float load;
    private bool _reportedBadTuning;

    public float SteerAngle { get => _steerAngle; set { if (float.IsFinite(value)) _steerAngle = value; else Log.Error($"PhysicsWheel on {Name}: ignored a non-finite steer angle"); } }
    public float MotorTorque { get => _motorTorque; set { if (float.IsFinite(value)) _motorTorque = value; else Log.Error($"PhysicsWheel on {Name}: ignored a non-finite motor torque"); } }
    public float BrakeTorque { get => _brakeTorque; set { if (float.IsFinite(value)) _brakeTorque = MathF.Max(0f, value); else Log.Error($"PhysicsWheel on {Name}: ignored a non-finite brake torque"); } }

    public bool IsGrounded => grounded;
    internal bool HasBadTuning => _reportedBadTuning;
    /// <summary>Revolutions per minute, positive rolling forward.</summary>
    public float Rpm => _angularVelocity * 60f / (2f * MathF.PI);
    public Rigidbody? AttachedRigidbody => rigidbody;
    /// <summary>How far the spring is pressed, 0 (hanging) to <see cref="SuspensionDistance"/>.</summary>
    public float Compression => _compression;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return grounded;
    }

    /// <summary>World position and rotation of the visible wheel (steered and spinning).</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var body = rigidbody != null ? rigidbody.Transform.Rotation : Transform.Rotation;
        position = wheelRegistered ? _centre : Transform.Position - Up() * (NonNegative(SuspensionDistance) ? SuspensionDistance : 0f);
        // A wheel pointing straight ahead is turned by its spin alone (the steer would be the identity).
        var steered = _steerAngle != 0f ? body * Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * MathUtil.Deg2Rad) : body;
        rotation = Quaternion.Normalize(steered * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinAngle));
    }

    public override void OnActivated()
    {
        var w = PhysicsWorld.Current;
        // By the world's list, not a flag: a copied wheel carries its original's fields.
        if (w == null || w.wheels.Contains(this)) return;
        wheelRegistered = true;
        grounded = false;
        probed = false;
        w.wheels.Add(this);
        ResolveBody();
        _centre = Transform.Position - Up() * (NonNegative(SuspensionDistance) ? SuspensionDistance : 0f);
    }

    public override void OnDeactivated()
    {
        wheelRegistered = false;
        grounded = false;
        PhysicsWorld.Current?.wheels.Remove(this);
    }

    public override void OnParentChanged() => ResolveBody();

    /// <summary>
    /// Forgets everything the wheel learnt while it rolled (spring travel, spin, the grip anchor, the last
    /// ground hit, the commands): a car taken out of a pool and put down elsewhere starts like a new one.
    /// </summary>
    public void ResetMotion()
    {
        _steerAngle = _motorTorque = _brakeTorque = 0f;
        _compression = _spinAngle = _angularVelocity = 0f;
        _hit = default;
        _anchored = false;
        _anchor = default;
        grounded = false;
        probed = false;
        upFresh = false;
        load = 0f;
        _centre = Transform.Position - Up() * (NonNegative(SuspensionDistance) ? SuspensionDistance : 0f);
    }

    internal void ResolveBody() => rigidbody = SceneObject.GetComponentInParent<Rigidbody>();

    /// <summary>
    /// Whether the tuning fields can be simulated. A zero radius or a NaN would turn into a non-finite force
    /// on the body (and a non-finite pose for the visual wheel), so such a wheel stays out, with one error line.
    /// </summary>
    internal bool CheckTuning()
    {
        bool ok = Positive(Radius) && NonNegative(SuspensionDistance) && NonNegative(Spring) && NonNegative(Damper)
                  && Positive(WheelMass) && NonNegative(ForwardFriction) && NonNegative(SidewaysFriction)
                  && float.IsFinite(SidewaysStiffness) && NonNegative(RollingResistance);
        if (ok) { _reportedBadTuning = false; return true; }
        if (!_reportedBadTuning)
        {
            _reportedBadTuning = true;
            Log.Error($"PhysicsWheel on {Name}: invalid tuning (radius {Radius}, suspension {SuspensionDistance}, spring {Spring}, damper {Damper}, " +
                      $"mass {WheelMass}, friction {ForwardFriction}/{SidewaysFriction}, stiffness {SidewaysStiffness}, rolling {RollingResistance}); " +
                      "the wheel does nothing until it is fixed");
        }
        grounded = false;
        _compression = 0f;
        load = 0f;
        _angularVelocity = 0f;
        _centre = Transform.Position;
        _hit = default;
        return false;
    }

    private static bool Positive(float v) => v > 0f && float.IsFinite(v);
    private static bool NonNegative(float v) => v >= 0f && float.IsFinite(v);

    private Vector3 Up() => rigidbody != null ? rigidbody.Transform.Up : Transform.Up;

    /// <summary>
    /// Where the wheel hangs: on a wheel placed straight on its body's object, the body's placement applied to
    /// the wheel's own offset, without composing and caching a world matrix of its own every step.
    /// </summary>
    private Vector3 MountPosition()
    {
        var t = Transform;
        if (rigidbody != null && t.Parent is { } parent && ReferenceEquals(parent, rigidbody.Transform))
            return parent.TransformPoint(t.LocalPosition);
        return t.Position;
    }

    /// <summary>Suspension ray and spring; returns the spring force (the tyre's load).</summary>
    internal void Probe(PhysicsWorld world, float dt)
    {
        var up = Up();
        _up = up;
        upFresh = true;
        var mount = MountPosition();
        float reach = SuspensionDistance + Radius;
        var ignore = rigidbody?.body;
        probed = true;
        probeCount++;
        if (world.RayCast(mount, -up, reach, GroundMask, false, ignore, out var hit))
        {
            float compression = MathUtil.Clamp(reach - hit.Distance, 0f, SuspensionDistance);
            float rate = (compression - _compression) / dt;
            if (!grounded) rate = MathF.Max(0f, rate) * 0.5f; // no damper kick on landing from a hang
            _compression = compression;
            load = MathF.Max(0f, Spring * compression + Damper * rate);
            grounded = true;
            _centre = mount - up * (hit.Distance - Radius);
            _hit = new WheelHit { Point = hit.Point, Normal = hit.Normal, Collider = hit.Collider, Force = load };
        }
        else
        {
            grounded = false;
            _anchored = false;
            _compression = 0f;
            load = 0f;
            _centre = mount - up * SuspensionDistance;
            _hit = default;
        }
    }

    /// <summary>Spring and tyre forces on the body, and the wheel's spin.</summary>
    internal void ApplyForces(PhysicsBody body, int groundedOnBody, float dt)
    {
        var rb = body.Component!;
        if (!grounded)
        {
            float inertia = MathF.Max(0.05f, 0.5f * WheelMass * Radius * Radius);
            float brake = _brakeTorque * MathF.Sign(_angularVelocity);
            _angularVelocity += (_motorTorque - brake) / inertia * dt;
            if (_brakeTorque > 0f && MathF.Abs(_angularVelocity) < _brakeTorque / inertia * dt) _angularVelocity = 0f;
            _angularVelocity *= 1f / (1f + 0.5f * dt);
            _spinAngle = WrapAngle(_spinAngle + _angularVelocity * dt);
            return;
        }
        // The probe of this step saw the body where it still is: its up holds.
        var up = upFresh ? _up : Up();
        var n = _hit.Normal;
        var point = _centre;
        var centreOfMass = body.Body.Position.V();
        rb.accForce += up * load;
        rb.accTorque += Vector3.Cross(point - centreOfMass, up * load);

        // Tyre frame on the ground plane; a wheel pointing straight ahead needs no turn.
        var ahead = rb.Transform.Forward;
        if (_steerAngle != 0f) ahead = Vector3.Transform(ahead, Quaternion.CreateFromAxisAngle(up, _steerAngle * MathUtil.Deg2Rad));
        var fwd = MathUtil.SafeNormalize(MathUtil.ProjectOnPlane(ahead, n));
        if (fwd == Vector3.Zero) return;
        var side = Vector3.Normalize(Vector3.Cross(n, fwd));

        // The body's own state, as the rigid body would report it (nothing is pending in the middle of a step).
        var contactVel = body.Body.Velocity.V() + Vector3.Cross(body.Body.AngularVelocity.V(), point - centreOfMass);
        var groundRb = _hit.Collider?.AttachedRigidbody;
        if (groundRb != null && !groundRb.IsKinematic) contactVel -= groundRb.GetPointVelocity(point);
        float vLong = Vector3.Dot(contactVel, fwd);
        float vLat = Vector3.Dot(contactVel, side);

        // Mass this wheel has to stop sideways: its share of the body plus the turning the push causes.
        var r = point - centreOfMass;
        var rxs = Vector3.Cross(r, side);
        float angular = body.world.InverseInertiaProduct(body, rxs);
        float effMass = 1f / (MathF.Max(1, groundedOnBody) / rb.Mass + angular);
        // Gravity along and across the ground: a tyre that grips holds the car on a slope, it does not
        // merely stop it once per step and let it slip the step's worth of gravity every time. Holding the
        // weight is a push on the whole body, shared by the wheels as the springs share its weight (so the
        // pushes turn the body no more than the springs do). A body held still over the world's sub-steps
        // still ends each step with a little of the step's gravity in its velocity; that part is not a slide
        // and is not pushed against.
        var gravity = rb.UseGravity ? body.world.World.Gravity.V() : Vector3.Zero;
        float weightShare = WeightShare(rb.Mass, groundedOnBody, gravity, up);
        float gLong = Vector3.Dot(gravity, fwd), gLat = Vector3.Dot(gravity, side);
        float residual = HeldResidual(dt);
        float slideLong = vLong - gLong * residual, slideLat = vLat - gLat * residual;
        // A braked wheel at rest grips one spot of the ground: whatever nudged it off that spot (a pose set
        // by code, rounding) is pulled back, so a parked car stays where it was left.
        if (_brakeTorque > 0f && MathF.Abs(slideLong) < AnchorSpeed && MathF.Abs(slideLat) < AnchorSpeed && groundRb == null)
        {
            if (!_anchored) { _anchored = true; _anchor = _hit.Point; }
            var drift = _hit.Point - _anchor;
            if (drift.LengthSquared() > AnchorReach * AnchorReach) _anchor = _hit.Point;
            else
            {
                slideLong += Vector3.Dot(drift, fwd) * AnchorPull / dt;
                slideLat += Vector3.Dot(drift, side) * AnchorPull / dt;
            }
        }
        else _anchored = false;
        // The spring pushes along the body's up: on a leaning body part of that push runs along the ground,
        // and the tyre holds it like the weight.
        float springLong = load * Vector3.Dot(up, fwd), springLat = load * Vector3.Dot(up, side);
        float fy = -slideLat / dt * MathUtil.Clamp01(SidewaysStiffness) * effMass - gLat * weightShare - springLat;

        float drive = _motorTorque / Radius - vLong * RollingResistance;
        float fx = drive;
        float brakeMax = _brakeTorque / Radius;
        if (_brakeTorque > 0f)
        {
            var rxf = Vector3.Cross(r, fwd);
            float effFwd = 1f / (MathF.Max(1, groundedOnBody) / rb.Mass + body.world.InverseInertiaProduct(body, rxf));
            // The brake holds like static friction: whatever force (up to its torque) leaves the wheel at rest
            // after this step, motor and slope included; at speed that is simply the full brake force.
            float hold = -slideLong / dt * effFwd - gLong * weightShare - springLong - drive;
            fx += MathUtil.Clamp(hold, -brakeMax, brakeMax);
        }
        float maxX = ForwardFriction * load, maxY = SidewaysFriction * load;
        float slipX = 0f, slipY = 0f;
        if (maxX > 0f && maxY > 0f)
        {
            if (brakeMax > HardBrakeShare * maxX)
            {
                // Hard braking shares the grip (a locked wheel slides, and a drift is the player's choice).
                float ex = fx / maxX, ey = fy / maxY;
                float e = MathF.Sqrt(ex * ex + ey * ey);
                if (e > 1f)
                {
                    fx /= e; fy /= e;
                    slipX = MathF.Sign(ex) * (e - 1f);
                    slipY = MathF.Sign(ey) * (e - 1f);
                }
            }
            else
            {
                // Driving, the grip across the wheel comes first and the motor gets what is left of the
                // friction ellipse: a drive wheel never spends the hold that keeps the car on its line.
                float ey = fy / maxY;
                if (MathF.Abs(ey) > 1f)
                {
                    slipY = MathF.Sign(ey) * (MathF.Abs(ey) - 1f);
                    fy = MathF.Sign(ey) * maxY;
                    ey = MathF.Sign(ey);
                }
                float room = maxX * MathF.Sqrt(MathF.Max(0f, 1f - ey * ey));
                if (MathF.Abs(fx) > room)
                {
                    slipX = room > 0f ? MathF.Sign(fx) * (MathF.Abs(fx) / room - 1f) : MathF.Sign(fx);
                    fx = MathF.Sign(fx) * room;
                }
            }
        }
        else { fx = 0f; fy = 0f; }
        var f = fwd * fx + side * fy;
        rb.accForce += f;
        rb.accTorque += Vector3.Cross(r, f);

        // A gripping wheel turns with the ground; a spinning one turns faster.
        _angularVelocity = vLong / Radius + slipX * MathF.Sign(_motorTorque) * 10f;
        _spinAngle = WrapAngle(_spinAngle + _angularVelocity * dt);
        _hit = _hit with { ForwardSlip = slipX, SidewaysSlip = slipY };
    }

    /// <summary>
    /// Mass this wheel holds against gravity: its load over the weight the springs carry along the body's up
    /// (a body tipped far over, with little weight on its springs, shares its mass evenly instead).
    /// </summary>
    private float WeightShare(float mass, int grounded, Vector3 gravity, Vector3 up)
    {
        float carried = -Vector3.Dot(gravity, up);
        float even = mass / MathF.Max(1, grounded);
        if (!(carried > 0.3f * gravity.Length())) return even;
        return MathF.Min(load / carried, 2f * even);
    }

    /// <summary>
    /// Seconds of gravity left in the velocity of a body held still: the world integrates positions over n
    /// sub-steps with the velocity of each, so a body that does not move ends the step at (n − 1) / 2n of
    /// the step's gravity, not at rest.
    /// </summary>
    private static float HeldResidual(float dt)
    {
        int n = PhysicsWorld.SubstepsFor(dt);
        return (n - 1f) / (2f * n) * dt;
    }

    private static float WrapAngle(float a)
    {
        const float tau = MathF.PI * 2f;
        a %= tau;
        return a < 0 ? a + tau : a;
    }
}

internal sealed partial class PhysicsWorld
{
    internal static int SubstepsFor(float dt) => Math.Max(1, (int)MathF.Ceiling(dt / SubstepLength - 1e-3f));

    private void UpdateWheels(float dt)
    {
        if (wheels.Count == 0) return;
        for (int i = 0; i < wheels.Count; i++)
            if (wheels[i].rigidbody?.body is { } wb) wb.groundedWheels = 0;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            w.upFresh = false;
            var b = w.rigidbody?.body;
            if (b == null || !b.inWorld || !b.IsDynamic) { w.grounded = false; continue; }
            if (!w.CheckTuning()) continue;
            // A body asleep on its springs has not moved since its last probe: the wheel keeps what it stood
            // on, and a parked car costs no rays.
            if (b.Body.IsActive || !w.probed) w.Probe(this, dt);
            if (w.grounded) b.groundedWheels++;
        }
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            var b = w.rigidbody?.body;
            if (b == null || !b.inWorld || !b.IsDynamic || w.HasBadTuning) continue;
            // A parked car asleep on its springs stays asleep.
            if (!b.Body.IsActive && w.MotorTorque == 0f) continue;
            w.ApplyForces(b, b.groundedWheels, dt);
        }
    }
}
