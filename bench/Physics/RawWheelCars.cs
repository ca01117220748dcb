using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CitySandbox.Bench.Physics;

/// <summary>One suspension wheel of a raw car: where it is mounted and how it is tuned.</summary>
public readonly record struct RawWheelTuning(
    Vector3 Mount, float Radius, float Suspension, float Spring, float Damper,
    float ForwardFriction, float SidewaysFriction, float SidewaysStiffness, float RollingResistance, int GroundMask, bool Steers, bool Driven);

/// <summary>A car's solid hull boxes (in its object's frame), mass, centre of mass, drag and wheels.</summary>
public sealed record RawCarTuning(
    (Vector3 Centre, Vector3 Size)[] Hull, float Mass, Vector3 CentreOfMass, float AngularDrag, bool Ccd, int Layer, RawWheelTuning[] Wheels)
{
    /// <summary>
    /// Reads a built car: the solid box colliders of the body and its children, the body's mass, centre of
    /// mass and drag, and each wheel's mount and tuning. Volumes (trigger boxes) carry no weight and are left out.
    /// </summary>
    public static RawCarTuning FromBody(Rigidbody rb, IReadOnlyList<PhysicsWheel> wheels, Func<int, bool> steers, Func<int, bool> driven)
    {
        var root = rb.Transform;
        var boxes = new List<(Vector3, Vector3)>();
        var found = new List<BoxCollider>();
        rb.SceneObject.GetComponentsInChildren(found);
        foreach (var c in found)
        {
            if (c.IsTrigger || c.AttachedRigidbody != rb) continue;
            var centre = root.InverseTransformPoint(c.Transform.TransformPoint(c.Center));
            boxes.Add((centre, c.Size * c.Transform.LossyScale));
        }
        var tunings = new RawWheelTuning[wheels.Count];
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            tunings[i] = new RawWheelTuning(root.InverseTransformPoint(w.Transform.Position), w.Radius, w.SuspensionDistance, w.Spring, w.Damper,
                w.ForwardFriction, w.SidewaysFriction, w.SidewaysStiffness, w.RollingResistance, w.GroundMask, steers(i), driven(i));
        }
        return new RawCarTuning(boxes.ToArray(), rb.Mass, rb.CenterOfMass, rb.AngularDrag,
            rb.CollisionDetection == CollisionDetectionMode.Continuous, rb.SceneObject.Layer, tunings);
    }
}

/// <summary>
/// The minimal honest ray-cast-wheel car, on Jitter2 alone: per wheel one suspension ray down the body's up
/// axis through the library's tree (layer mask, own body skipped), a spring and damper along the up axis,
/// motor and rolling resistance along the tyre, sideways grip that stops the slide, both held inside the
/// friction circle of the load; forces summed and added to the velocities before the step, as a game does.
/// </summary>
public sealed class RawWheelCars : IDisposable
{
    private const float SubstepLength = 1f / 60f;

    public readonly World World = new();
    private readonly List<Car> _cars = new();
    private readonly DynamicTree.RayCastFilterPre _pre;
    private readonly DynamicTree.RayCastFilterPost _post;
    private RigidBody? _self;
    private int _mask;

    private sealed class Car
    {
        public required RigidBody Body;
        public required RawCarTuning Tuning;
        public required float[] Compression;
        public required bool[] Grounded;
        public bool OnFloor;
    }

    /// <summary>
    /// Length of the ground probe a car casts from its centre of mass down its up axis after each step (what
    /// the game's vehicle reads to know it stands on the ground, and on what); 0 for none.
    /// </summary>
    public float GroundProbeLength;
    public int GroundProbeMask;

    public RawWheelCars()
    {
        World.AllowDeactivation = true;
        World.Gravity = new JVector(0, -9.81f, 0);
        _pre = p => p is RigidBodyShape { RigidBody: { } b } && !ReferenceEquals(b, _self) && b.Tag is int layer && ((_mask >> layer) & 1) != 0;
        _post = r => r.Lambda > 0f;
    }

    public int Count => _cars.Count;
    public RigidBody Body(int i) => _cars[i].Body;

    /// <summary>A static box (ground, a block) on a layer.</summary>
    public void StaticBox(Vector3 centre, Vector3 size, int layer)
    {
        var g = World.CreateRigidBody();
        g.MotionType = MotionType.Static;
        g.Tag = layer;
        g.AddShape(new BoxShape(size.X, size.Y, size.Z), MassInertiaUpdateMode.Preserve);
        g.Position = new JVector(centre.X, centre.Y, centre.Z);
    }

    public void AddCar(RawCarTuning tuning, Vector3 pivot, Quaternion rotation)
    {
        var b = World.CreateRigidBody();
        b.Tag = tuning.Layer;
        b.Damping = (0f, 0f);
        b.Friction = 0.5f;
        b.EnableCcd = tuning.Ccd;
        foreach (var (c, s) in tuning.Hull)
        {
            var at = c - tuning.CentreOfMass;
            b.AddShape(new TransformedShape(new BoxShape(s.X, s.Y, s.Z), new JVector(at.X, at.Y, at.Z)), MassInertiaUpdateMode.Preserve);
        }
        b.SetMassInertia(tuning.Mass);
        var p = pivot + Vector3.Transform(tuning.CentreOfMass, rotation);
        b.Position = new JVector(p.X, p.Y, p.Z);
        b.Orientation = new JQuaternion(rotation.X, rotation.Y, rotation.Z, rotation.W);
        _cars.Add(new Car { Body = b, Tuning = tuning, Compression = new float[tuning.Wheels.Length], Grounded = new bool[tuning.Wheels.Length] });
    }

    public float MeanSpeed()
    {
        float s = 0f;
        foreach (var c in _cars) s += c.Body.Velocity.Length();
        return _cars.Count > 0 ? s / _cars.Count : 0f;
    }

    /// <summary>Pivot and rotation of car i, as the game's transform would hold them.</summary>
    public (Vector3 pivot, Quaternion rotation) Pose(int i)
    {
        var b = _cars[i].Body;
        var q = new Quaternion(b.Orientation.X, b.Orientation.Y, b.Orientation.Z, b.Orientation.W);
        var p = new Vector3(b.Position.X, b.Position.Y, b.Position.Z) - Vector3.Transform(_cars[i].Tuning.CentreOfMass, q);
        return (p, q);
    }

    /// <summary>One step: every car's wheels (steered wheels at <paramref name="steerDegrees"/>, the car's motor torque on its driven wheels), then the world.</summary>
    public void Step(float dt, float steerDegrees, Func<int, float> motorTorque)
    {
        for (int i = 0; i < _cars.Count; i++) DriveCar(_cars[i], dt, steerDegrees, motorTorque(i));
        World.SubstepCount = Math.Max(1, (int)MathF.Ceiling(dt / SubstepLength - 1e-3f));
        World.Step(dt, false);
        if (GroundProbeLength > 0f)
            for (int i = 0; i < _cars.Count; i++) ProbeGround(_cars[i]);
    }

    /// <summary>Whether car i's last ground probe found the ground.</summary>
    public bool OnFloor(int i) => _cars[i].OnFloor;

    private void ProbeGround(Car car)
    {
        var body = car.Body;
        var down = -JVector.Transform(JVector.UnitY, body.Orientation);
        _mask = GroundProbeMask;
        _self = null;
        car.OnFloor = World.DynamicTree.RayCast(body.Position, down, GroundProbeLength, _pre, _post, out _, out _, out float lambda) && lambda <= GroundProbeLength;
    }

    private void DriveCar(Car car, float dt, float steerDegrees, float torque)
    {
        var body = car.Body;
        ref var d = ref body.Data;
        var q = d.Orientation;
        var pos = d.Position;
        var up = JVector.Transform(JVector.UnitY, q);
        var forward = JVector.Transform(JVector.UnitZ, q);
        var tuning = car.Tuning;
        int grounded = 0;
        var force = JVector.Zero;
        var torqueSum = JVector.Zero;
        _self = body;
        Span<JVector> points = stackalloc JVector[tuning.Wheels.Length];
        Span<JVector> normals = stackalloc JVector[tuning.Wheels.Length];
        Span<float> loads = stackalloc float[tuning.Wheels.Length];
        for (int w = 0; w < tuning.Wheels.Length; w++)
        {
            var ws = tuning.Wheels[w];
            var local = ws.Mount - tuning.CentreOfMass;
            var mount = pos + JVector.Transform(new JVector(local.X, local.Y, local.Z), q);
            float reach = ws.Suspension + ws.Radius;
            _mask = ws.GroundMask;
            bool hit = World.DynamicTree.RayCast(mount, -up, reach, _pre, _post, out _, out var normal, out float lambda) && lambda <= reach;
            if (!hit)
            {
                car.Grounded[w] = false;
                car.Compression[w] = 0f;
                loads[w] = 0f;
                continue;
            }
            float compression = Math.Clamp(reach - lambda, 0f, ws.Suspension);
            float rate = (compression - car.Compression[w]) / dt;
            if (!car.Grounded[w]) rate = MathF.Max(0f, rate) * 0.5f;
            car.Compression[w] = compression;
            car.Grounded[w] = true;
            loads[w] = MathF.Max(0f, ws.Spring * compression + ws.Damper * rate);
            points[w] = mount - up * (lambda - ws.Radius);
            float nl = normal.Length();
            normals[w] = nl > 0f ? normal * (1f / nl) : up;
            grounded++;
        }
        for (int w = 0; w < tuning.Wheels.Length; w++)
        {
            if (!car.Grounded[w]) continue;
            var ws = tuning.Wheels[w];
            float load = loads[w];
            var point = points[w];
            var n = normals[w];
            var r = point - pos;
            var spring = up * load;
            force += spring;
            torqueSum += JVector.Cross(r, spring);

            var heading = forward;
            if (ws.Steers && steerDegrees != 0f)
                heading = JVector.Transform(forward, JQuaternion.CreateFromAxisAngle(up, steerDegrees * (MathF.PI / 180f)));
            var fwd = heading - n * JVector.Dot(heading, n);
            float fl = fwd.Length();
            if (fl < 1e-6f) continue;
            fwd *= 1f / fl;
            var side = JVector.Normalize(JVector.Cross(n, fwd));
            var vel = d.Velocity + JVector.Cross(d.AngularVelocity, r);
            float vLong = JVector.Dot(vel, fwd);
            float vLat = JVector.Dot(vel, side);
            var rxs = JVector.Cross(r, side);
            float angular = JVector.Dot(rxs, JVector.Transform(rxs, d.InverseInertiaWorld));
            float effMass = 1f / (grounded / tuning.Mass + angular);
            float fy = -vLat * effMass / dt * Math.Clamp(ws.SidewaysStiffness, 0f, 1f);
            float fx = (ws.Driven ? torque / ws.Radius : 0f) - vLong * ws.RollingResistance;
            float maxX = ws.ForwardFriction * load, maxY = ws.SidewaysFriction * load;
            if (maxX > 0f && maxY > 0f)
            {
                float ex = fx / maxX, ey = fy / maxY;
                float e = MathF.Sqrt(ex * ex + ey * ey);
                if (e > 1f) { fx /= e; fy /= e; }
            }
            else { fx = 0f; fy = 0f; }
            var tyre = fwd * fx + side * fy;
            force += tyre;
            torqueSum += JVector.Cross(r, tyre);
        }
        _self = null;
        if (force.LengthSquared() > 0f || torqueSum.LengthSquared() > 0f)
        {
            if (!body.IsActive) body.SetActivationState(true);
            d.Velocity += force * (dt / tuning.Mass);
            d.AngularVelocity += JVector.Transform(torqueSum, d.InverseInertiaWorld) * dt;
        }
        if (tuning.AngularDrag > 0f) d.AngularVelocity *= 1f / (1f + tuning.AngularDrag * dt);
    }

    public void Dispose() => World.Dispose();
}
