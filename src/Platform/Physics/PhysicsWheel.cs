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
    // From the mount down the body's up to the wheel's centre, as the last probe left it: the drawn wheel
    // hangs there from wherever the body is now, not where the body was when the ray was cast.
    private float _hang;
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

    /// <summary>From the mount down the body's up to the wheel's centre, as the last probe found it (the whole suspension travel when hanging).</summary>
    public float HangDistance => _hang;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return grounded;
    }

    /// <summary>World position and rotation of the visible wheel (steered and spinning).</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var body = rigidbody != null ? rigidbody.Transform.Rotation : Transform.Rotation;
        position = wheelRegistered ? MountPosition() - Up() * _hang : Transform.Position - Up() * (NonNegative(SuspensionDistance) ? SuspensionDistance : 0f);
        // A wheel pointing straight ahead is turned by its spin alone (the steer would be the identity).
        var steered = _steerAngle != 0f ? body * Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * MathUtil.Deg2Rad) : body;
        rotation = Quaternion.Normalize(steered * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinAngle));
    }

    /// <summary>
    /// The visible wheel's pose in its body object's frame, for a wheel hung straight on an unscaled root
    /// body (every car): false otherwise, and <see cref="GetWorldPose"/> serves. The same pose as the world
    /// one, without a turn into the world and back per wheel per frame.
    /// </summary>
    public bool TryGetPoseOnBody(out Vector3 localPosition, out Quaternion localRotation)
    {
        var t = Transform;
        if (!wheelRegistered || rigidbody == null || !ReferenceEquals(t.Parent, rigidbody.Transform) || t.Parent.Parent != null || t.Parent.LocalScale != Vector3.One)
        {
            localPosition = default;
            localRotation = Quaternion.Identity;
            return false;
        }
        localPosition = t.LocalPosition - Vector3.UnitY * _hang;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinAngle);
        localRotation = _steerAngle != 0f ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * MathUtil.Deg2Rad) * spin : spin;
        return true;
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
        w.wheelRunsKnown = false;
        ResolveBody();
        _hang = NonNegative(SuspensionDistance) ? SuspensionDistance : 0f;
        _centre = Transform.Position - Up() * _hang;
    }

    public override void OnDeactivated()
    {
        wheelRegistered = false;
        grounded = false;
        if (PhysicsWorld.Current is { } w && w.wheels.Remove(this)) w.wheelRunsKnown = false;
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
        load = 0f;
        _hang = NonNegative(SuspensionDistance) ? SuspensionDistance : 0f;
        _centre = Transform.Position - Up() * _hang;
    }

    internal void ResolveBody()
    {
        var rb = SceneObject.GetComponentInParent<Rigidbody>();
        if (ReferenceEquals(rb, rigidbody)) return;
        rigidbody = rb;
        if (PhysicsWorld.Current is { } w) w.wheelRunsKnown = false;
    }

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
        _hang = 0f;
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

    /// <summary>
    /// Where the wheel hangs from the body's own state, for a wheel straight on an unscaled root body: the
    /// body's origin is its centre of mass, so the wheel's offset from it is turned by the body's orientation.
    /// </summary>
    private Vector3 MountPosition(in WheelBodyFrame frame)
    {
        var t = Transform;
        if (frame.Plain && ReferenceEquals(t.Parent, frame.Root)) return frame.Position + Vector3.Transform(t.LocalPosition - frame.CentreOfMass, frame.Rotation);
        return MountPosition();
    }

    /// <summary>Suspension ray and spring; returns the spring force (the tyre's load).</summary>
    internal void Probe(PhysicsWorld world, float dt, in WheelBodyFrame frame)
    {
        var up = frame.Up;
        var mount = MountPosition(frame);
        float reach = SuspensionDistance + Radius;
        var ignore = rigidbody?.body;
        probed = true;
        probeCount++;
        if (world.WheelRay(mount, -up, reach, GroundMask, ignore, out var hit))
        {
            float compression = MathUtil.Clamp(reach - hit.Distance, 0f, SuspensionDistance);
            float rate = (compression - _compression) / dt;
            if (!grounded) rate = MathF.Max(0f, rate) * 0.5f; // no damper kick on landing from a hang
            _compression = compression;
            load = MathF.Max(0f, Spring * compression + Damper * rate);
            grounded = true;
            _hang = hit.Distance - Radius;
            _centre = mount - up * _hang;
            _hit = new WheelHit { Point = hit.Point, Normal = hit.Normal, Collider = hit.Collider, Force = load };
        }
        else
        {
            grounded = false;
            _anchored = false;
            _compression = 0f;
            load = 0f;
            _hang = SuspensionDistance;
            _centre = mount - up * SuspensionDistance;
            _hit = default;
        }
    }

    /// <summary>Spring and tyre forces on the body, and the wheel's spin.</summary>
    internal void ApplyForces(PhysicsBody body, int groundedOnBody, float dt, in WheelBodyFrame frame, float residual)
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
        // The body's up as it stands now (where this step's probe saw it).
        var up = frame.Up;
        var n = _hit.Normal;
        var point = _centre;
        var centreOfMass = frame.Position;
        rb.accForce += up * load;
        rb.accTorque += Vector3.Cross(point - centreOfMass, up * load);

        // Tyre frame on the ground plane; a wheel pointing straight ahead needs no turn.
        var ahead = frame.Forward;
        if (_steerAngle != 0f) ahead = Vector3.Transform(ahead, Quaternion.CreateFromAxisAngle(up, _steerAngle * MathUtil.Deg2Rad));
        var fwd = MathUtil.SafeNormalize(MathUtil.ProjectOnPlane(ahead, n));
        if (fwd == Vector3.Zero) return;
        var side = Vector3.Normalize(Vector3.Cross(n, fwd));

        // The body's own state, as the rigid body would report it (nothing is pending in the middle of a step).
        var contactVel = frame.Velocity + Vector3.Cross(frame.AngularVelocity, point - centreOfMass);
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
        var gravity = frame.Gravity;
        float weightShare = WeightShare(rb.Mass, groundedOnBody, frame);
        float gLong = Vector3.Dot(gravity, fwd), gLat = Vector3.Dot(gravity, side);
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
    private float WeightShare(float mass, int grounded, in WheelBodyFrame frame)
    {
        float carried = frame.Carried;
        float even = mass / MathF.Max(1, grounded);
        if (!(carried > 0.3f * frame.GravityLength)) return even;
        return MathF.Min(load / carried, 2f * even);
    }

    /// <summary>
    /// Seconds of gravity left in the velocity of a body held still: the world integrates positions over n
    /// sub-steps with the velocity of each, so a body that does not move ends the step at (n − 1) / 2n of
    /// the step's gravity, not at rest.
    /// </summary>
    internal static float HeldResidual(float dt)
    {
        int n = PhysicsWorld.SubstepsFor(dt);
        return (n - 1f) / (2f * n) * dt;
    }

    private static float WrapAngle(float a)
    {
        const float tau = MathF.PI * 2f;
        // A step turns a wheel less than a revolution: the remainder is one subtraction away, and exactly
        // what the division's remainder gives (the library call costs more than the rest of the wheel's spin).
        if (a >= 0f && a < tau) return a;
        if (a >= tau && a < 2f * tau) return a - tau;
        if (a < 0f && a > -tau) return a + tau;
        a %= tau;
        return a < 0 ? a + tau : a;
    }
}

internal sealed partial class PhysicsWorld
{
    internal static int SubstepsFor(float dt) => Math.Max(1, (int)MathF.Ceiling(dt / SubstepLength - 1e-3f));

    private Jitter2.Collision.DynamicTree.RayCastFilterPre? _wheelRayPre;
    private Jitter2.Dynamics.RigidBody? _wheelRayIgnore;

    // The body's own shapes (the ray starts inside its hull) are turned away before anything else is read.
    private bool WheelRayPre(Jitter2.Collision.IDynamicTreeProxy p) =>
        p is Jitter2.Collision.Shapes.RigidBodyShape shape && !ReferenceEquals(shape.RigidBody, _wheelRayIgnore) && shape is IOwnedShape s && AcceptCollider(s.Owner);

    /// <summary>
    /// A suspension ray: what <see cref="RayCast"/> answers for a unit direction from a finite mount, without
    /// volumes, in the middle of a step (the world was brought up to date before it).
    /// </summary>
    internal bool WheelRay(Vector3 origin, Vector3 unitDirection, float reach, int mask, PhysicsBody? ignore, out RaycastHit hit)
    {
        hit = default;
        if (!(reach > 0f) || !MathUtil.IsFinite(origin)) return false;
        SetFilter(mask, false, ignore);
        _wheelRayIgnore = ignore?.Body;
        _wheelRayPre ??= WheelRayPre;
        float max = MathF.Min(reach, MaxRayLength);
        bool found = World.DynamicTree.RayCast(origin.J(), unitDirection.J(), max, _wheelRayPre, _rayPost, out var proxy, out var normal, out var lambda);
        Collider? hitCollider = null;
        Vector3 hitNormal = default;
        float best = max;
        if (found && lambda <= max && proxy is IOwnedShape owned)
        {
            best = lambda;
            hitCollider = owned.Owner;
            var n = normal.V();
            float nl = n.Length();
            hitNormal = nl > 0f ? n / nl : -unitDirection;
        }
        if (QueryMeshesInMask(mask) && RayQueryMeshes(origin, unitDirection, ref best, out var meshNormal, out var mesh))
        {
            hitCollider = mesh;
            hitNormal = meshNormal;
        }
        _qIgnore = null;
        _wheelRayIgnore = null;
        if (hitCollider is null) return false;
        hit = new RaycastHit(origin + unitDirection * best, hitNormal, best, hitCollider);
        return true;
    }

    /// <summary>Whether <see cref="wheelsInRuns"/> holds for the wheel list as it is.</summary>
    internal bool wheelRunsKnown;
    /// <summary>Every rigid body's wheels stand side by side in the list (wheels are added car by car).</summary>
    private bool wheelsInRuns;
    private readonly HashSet<Rigidbody> _wheelRunScratch = new(ReferenceEqualityComparer.Instance);

    private void UpdateWheels(float dt)
    {
        if (wheels.Count == 0) return;
        if (!wheelRunsKnown)
        {
            wheelRunsKnown = true;
            wheelsInRuns = true;
            _wheelRunScratch.Clear();
            Rigidbody? last = null;
            for (int i = 0; i < wheels.Count && wheelsInRuns; i++)
            {
                var rb = wheels[i].rigidbody;
                if (rb is null || ReferenceEquals(rb, last)) continue;
                last = rb;
                if (!_wheelRunScratch.Add(rb)) wheelsInRuns = false;
            }
            _wheelRunScratch.Clear();
        }
        if (wheelsInRuns) UpdateWheelRuns(dt);
        else UpdateWheelsApart(dt);
    }

    /// <summary>
    /// Body by body: its wheels' probes, then their forces, while the body's state and its wheels are at hand.
    /// The same as all probes and then all forces (a wheel's forces move nothing another wheel's probe reads).
    /// </summary>
    private void UpdateWheelRuns(float dt)
    {
        float residual = PhysicsWheel.HeldResidual(dt);
        int end;
        for (int start = 0; start < wheels.Count; start = end)
        {
            var rb = wheels[start].rigidbody;
            end = start + 1;
            while (end < wheels.Count && ReferenceEquals(wheels[end].rigidbody, rb)) end++;
            var b = rb?.body;
            if (b == null || !b.inWorld || !b.IsDynamic)
            {
                for (int i = start; i < end; i++) wheels[i].grounded = false;
                continue;
            }
            bool active = b.Body.IsActive;
            bool framed = false;
            var frame = default(WheelBodyFrame);
            int grounded = 0;
            for (int i = start; i < end; i++)
            {
                var w = wheels[i];
                if (!w.CheckTuning()) continue;
                // A body asleep on its springs has not moved since its last probe: the wheel keeps what it
                // stood on, and a parked car costs no rays.
                if (active || !w.probed)
                {
                    if (!framed) { frame = new WheelBodyFrame(b); framed = true; }
                    w.Probe(this, dt, frame);
                }
                if (w.grounded) grounded++;
            }
            b.groundedWheels = grounded;
            for (int i = start; i < end; i++)
            {
                var w = wheels[i];
                if (w.HasBadTuning) continue;
                // A parked car asleep on its springs stays asleep.
                if (!active && w.MotorTorque == 0f) continue;
                if (!framed) { frame = new WheelBodyFrame(b); framed = true; }
                w.ApplyForces(b, grounded, dt, frame, residual);
            }
        }
    }

    /// <summary>All probes, then all forces: for wheels of one body spread over the list.</summary>
    private void UpdateWheelsApart(float dt)
    {
        for (int i = 0; i < wheels.Count; i++)
            if (wheels[i].rigidbody?.body is { } wb) wb.groundedWheels = 0;
        // The wheels of one body come one after another: its frame is read once for all of them (nothing
        // in these passes moves a body).
        PhysicsBody? framed = null;
        var frame = default(WheelBodyFrame);
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            var b = w.rigidbody?.body;
            if (b == null || !b.inWorld || !b.IsDynamic) { w.grounded = false; continue; }
            if (!w.CheckTuning()) continue;
            // A body asleep on its springs has not moved since its last probe: the wheel keeps what it stood
            // on, and a parked car costs no rays.
            if (b.Body.IsActive || !w.probed)
            {
                if (!ReferenceEquals(b, framed)) { frame = new WheelBodyFrame(b); framed = b; }
                w.Probe(this, dt, frame);
            }
            if (w.grounded) b.groundedWheels++;
        }
        float residual = PhysicsWheel.HeldResidual(dt);
        framed = null;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            var b = w.rigidbody?.body;
            if (b == null || !b.inWorld || !b.IsDynamic || w.HasBadTuning) continue;
            // A parked car asleep on its springs stays asleep.
            if (!b.Body.IsActive && w.MotorTorque == 0f) continue;
            if (!ReferenceEquals(b, framed)) { frame = new WheelBodyFrame(b); framed = b; }
            w.ApplyForces(b, b.groundedWheels, dt, frame, residual);
        }
    }
}

/// <summary>A wheeled body's pose, motion and gravity as its wheels read them, taken once per pass from the body's own state.</summary>
internal readonly struct WheelBodyFrame
{
    public readonly Transform Root;
    /// <summary>The body's object is an unscaled root: a wheel straight on it hangs by the body's pose alone.</summary>
    public readonly bool Plain;
    public readonly Vector3 Position, CentreOfMass, Up, Forward, Velocity, AngularVelocity, Gravity;
    public readonly Quaternion Rotation;
    /// <summary>Gravity along the body's down axis, and its size.</summary>
    public readonly float Carried, GravityLength;

    public WheelBodyFrame(PhysicsBody b)
    {
        var rb = b.Component!;
        Root = rb.Transform;
        Plain = Root.Parent == null && Root.LocalScale == Vector3.One;
        ref var d = ref b.Body.Data;
        Position = d.Position.V();
        // The transform holds the normalised orientation the body was written back with.
        Rotation = Root.Rotation;
        CentreOfMass = b.com;
        Up = Vector3.Transform(Vector3.UnitY, Rotation);
        Forward = Vector3.Transform(Vector3.UnitZ, Rotation);
        Velocity = d.Velocity.V();
        AngularVelocity = d.AngularVelocity.V();
        Gravity = rb.UseGravity ? b.world.World.Gravity.V() : Vector3.Zero;
        Carried = -Vector3.Dot(Gravity, Up);
        GravityLength = Gravity.Length();
    }
}
