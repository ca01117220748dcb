/*
 * Rebuilds the running game's physics world in a bare library world, so that the same load can be
 * timed without the game's own code. FromScene fills it in a fixed order: wheeled cars, then the
 * other solid bodies, which completes the map from game bodies to copies, then the trigger volumes
 * and sensors that look their carriers up in that map. Frame then runs the fixed steps that are
 * due, with the volume tests after each, and the sensor queries last, timing the two parts apart.
 * The queries share one result list and one pair of filter fields, so they must run one after
 * another.
 */
using System.Diagnostics;
using System.Numerics;
using CitySandbox.Bench.Physics;
using CitySandbox.Platform.Physics;
using CitySandbox.Platform.Sensors;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CitySandbox.Bench.City;

/// <summary>
/// The city as raw Jitter2 alone, copied from the running game: every solid body of our world with the same
/// shapes, mass, inertia, damping, friction, motion type, pose and velocity (the static city, the characters,
/// the props), every wheeled car as a raw ray-cast-wheel car of the same hull, mass and wheels, the same
/// layer matrix in the broad phase, and the queries the game's sensors make: each traffic car's forward
/// sphere cast every frame, each sight sensor's sphere overlap at its pulse rate with a line-of-sight ray to
/// every candidate in its field of view.
/// </summary>
internal sealed class RawCity : IDisposable, IBroadPhaseFilter
{
    private static readonly double TickMs = 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Holds the library world as well as the cars; the plain bodies are created in that same
    /// world.
    /// </summary>
    private readonly RawWheelCars _cars = new();
    /// <summary>
    /// Speed of each car when it was copied, by car index; Frame uses it as the speed to hold.
    /// </summary>
    private readonly List<float> _carSpeed = new();
    /// <summary>
    /// Origin and Direction are in the car's local space. A Stagger of -1 means the sensor looks
    /// every frame; other values go through the look-ahead schedule.
    /// </summary>
    private readonly List<(int Car, Vector3 Origin, Vector3 Direction, float Length, float Radius, int Mask, int Stagger)> _raySensors = new();
    // The player's car (or, on foot, none: the cars then look every frame as ours do without a player).
    private int _playerCar = -1;
    /// <summary>
    /// Starts from the game's frame count, so the staggered looks fall in the same phase as the
    /// game's.
    /// </summary>
    private int _frame;
    private readonly List<Sight> _sights = new();
    /// <summary>
    /// Scratch list for tree queries. DetectVolumes keeps one answer in it across a whole run of
    /// volumes, so nothing else may query into it during that pass.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _found = new();
    /// <summary>
    /// The filters are built once and read _mask and _self when called, so a cast needs no new
    /// closure, but both fields must be set before it.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private readonly float _fixedStep;
    private float _accumulator;
    private int _mask;
    /// <summary>
    /// Body the casts pass over, so that a car's sweep does not stop at its own hull; null excludes
    /// nobody.
    /// </summary>
    private RigidBody? _self;

    /// <summary>
    /// StepTicks covers the wheels, the world step and the volume tests; QueryTicks covers the car
    /// and sight sensors alone.
    /// </summary>
    public long StepTicks, QueryTicks;
    /// <summary>
    /// Queries includes the volume questions, although their time is in StepTicks. Bodies includes
    /// the cars, and Statics counts copies that are not dynamic, kinematic ones among them.
    /// </summary>
    public int Frames, Queries, Bodies, Cars, Statics;

    /// <summary>A trigger volume: tested against the solid world after every step, as ours tests its volumes.</summary>
    private sealed class Volume
    {
        /// <summary>
        /// Null for a volume fixed in the world; Position and Rotation are then world values,
        /// otherwise relative to the carrier.
        /// </summary>
        public required RigidBody? Carrier;
        /// <summary>Our body that carries it: volumes of one body share one question to the tree, as ours do.</summary>
        public required object Key;
        /// <summary>
        /// Index at which the first volume with the same Key was added; sorting by it puts volumes
        /// of one key side by side.
        /// </summary>
        public required int Order;
        public required Vector3 Position;
        public required Quaternion Rotation;
        public required RigidBodyShape Shape;
        /// <summary>
        /// Box and the world pose are valid only after Pose has run for the current step.
        /// </summary>
        public JBoundingBox Box;
        public JVector WorldPosition;
        public JQuaternion WorldRotation;
    }

    private readonly List<Volume> _volumes = new();

    private sealed class Sight
    {
        public required RigidBody Body;
        /// <summary>
        /// Both offsets run from the body's position and are stored unrotated, so Look turns them
        /// by the copy's current orientation.
        /// </summary>
        public required Vector3 Offset, EyeOffset;
        /// <summary>
        /// CosHalf is the cosine of half the field of view: 90 degrees gives about 0.707, and 360
        /// gives -1, which lets every direction through.
        /// </summary>
        public required float Range, CosHalf, Interval, TargetHeight;
        /// <summary>
        /// Blockers is 0 when the sensor needs no line of sight, and Look then casts no ray.
        /// </summary>
        public required int Mask, Blockers;
        /// <summary>
        /// Seconds left until the next pulse.
        /// </summary>
        public float Until;
    }

    private World World => _cars.World;

    public RawCity(float fixedStep)
    {
        _fixedStep = fixedStep;
        World.BroadPhaseFilter = this;
        // The Tag of a copied body is its layer number, tested as a bit of the mask: layer 3
        // passes mask 8, since (8 >> 3) & 1 is 1. A body without an integer Tag is never hit.
        _rayPre = p => p is RigidBodyShape { RigidBody: { } b } && !ReferenceEquals(b, _self) && b.Tag is int l && ((_mask >> l) & 1) != 0;
        // Drops hits at distance zero, where the ray starts in or on the shape.
        _rayPost = r => r.Lambda > 0f;
        _sweepPre = p => p is RigidBodyShape { RigidBody: { } b } && !ReferenceEquals(b, _self) && b.Tag is int l && ((_mask >> l) & 1) != 0;
        _sweepPost = r => r.Lambda > 0f;
    }

    /// <summary>
    /// Both sides must be shapes of bodies tagged with a layer; any other pair is refused before
    /// the narrow phase.
    /// </summary>
    public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        a is RigidBodyShape { RigidBody.Tag: int la } && b is RigidBodyShape { RigidBody.Tag: int lb } && Layers.Collide(la, lb);

    /// <summary>Copies the running game's world: bodies, cars and sensors as they stand now.</summary>
    public static RawCity FromScene()
    {
        var pw = PhysicsWorld.Current ?? throw new InvalidOperationException("no physics world");
        var raw = new RawCity(GameTime.FixedDeltaTime);
        // Solver and CCD iterations set much of a step's cost, so they must match for the two
        // timings to compare.
        raw.World.SolverIterations = pw.World.SolverIterations;
        raw.World.CcdIterations = pw.World.CcdIterations;
        raw.World.Gravity = pw.World.Gravity;

        // Wheeled cars: their bodies go in as raw cars of the same hull, mass and wheels.
        var wheelsOf = new Dictionary<Rigidbody, List<PhysicsWheel>>();
        foreach (var w in pw.wheels)
        {
            if (w.rigidbody is not { } rb || !EngineObject.IsAlive(w) || !w.SceneObject.ActiveInHierarchy) continue;
            if (!wheelsOf.TryGetValue(rb, out var list)) wheelsOf[rb] = list = new List<PhysicsWheel>();
            list.Add(w);
        }
        var carIndex = new Dictionary<Rigidbody, int>();
        foreach (var (rb, wheels) in wheelsOf)
        {
            // A body skipped here, or below for an empty hull, gets no car index; if it is in the
            // world, the body loop copies it as a plain body.
            if (!rb.SceneObject.ActiveInHierarchy || rb.IsKinematic) continue;
            var tuning = RawCarTuning.FromBody(rb, wheels, i => false, _ => true);
            if (tuning.Hull.Length == 0) continue;
            // The count before AddCar is the index the new car will get, so this must come first.
            carIndex[rb] = raw._cars.Count;
            raw._cars.AddCar(tuning, rb.Transform.Position, rb.Transform.Rotation);
            var b = raw._cars.Body(raw._cars.Count - 1);
            b.Velocity = rb.Velocity.J();
            b.AngularVelocity = rb.AngularVelocity.J();
            // Added once per car in the same order as AddCar, which keeps the two lists' indices
            // aligned.
            raw._carSpeed.Add(rb.Velocity.Length());
        }
        raw.Cars = raw._cars.Count;

        // Everything else solid, shape by shape.
        var map = new Dictionary<RigidBody, RigidBody>();
        // Cars are mapped to the raw cars already made, and are not copied twice. A body with no
        // solid shape yields no copy and stays out of the map.
        foreach (var body in pw.World.RigidBodies)
        {
            if (body.Tag is not PhysicsBody pb || !pb.inWorld) continue;
            if (pb.Component is { } comp && carIndex.TryGetValue(comp, out int ci)) { map[body] = raw._cars.Body(ci); continue; }
            var copy = raw.CopyBody(body);
            if (copy != null) map[body] = copy;
        }
        raw.Bodies = map.Count;

        // Trigger volumes, on the copy of the body that carries them (or fixed in the world), grouped by carrier.
        foreach (var c in SceneObject.FindAllOfType<Collider>())
        {
            if (!c.IsTrigger || !c.IsActiveAndEnabled) continue;
            var t = c.Transform;
            var scale = t.LossyScale;
            // Sizes take the absolute scale, as a mirrored object has a negative one, and are held
            // at 1e-3 or more. A sphere of radius 0.5 under scale (1, -2, 1) gets radius 1. The
            // capsule's length leaves out its two caps: height 2 and radius 0.5 give 1. Other
            // collider types are skipped.
            RigidBodyShape? shape = c switch
            {
                BoxCollider b => new BoxShape(MathF.Max(1e-3f, MathF.Abs(b.Size.X * scale.X)), MathF.Max(1e-3f, MathF.Abs(b.Size.Y * scale.Y)), MathF.Max(1e-3f, MathF.Abs(b.Size.Z * scale.Z))),
                SphereCollider sp => new SphereShape(MathF.Max(1e-3f, sp.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))))),
                CapsuleCollider cc => new CapsuleShape(MathF.Max(1e-3f, cc.Radius), MathF.Max(1e-3f, cc.Height - 2 * cc.Radius)),
                _ => null,
            };
            if (shape == null) continue;
            var centre = c switch { BoxCollider b => b.Center, SphereCollider sp => sp.Center, CapsuleCollider cc => cc.Center, _ => Vector3.Zero };
            var worldPos = t.TransformPoint(centre);
            var worldRot = t.Rotation;
            RigidBody? carrier = null;
            // Without a copy of its body the volume has no carrier and stays where it stood at the
            // moment of copying.
            if (c.body is { } pb && map.TryGetValue(pb.Body, out var copy)) carrier = copy;
            Vector3 pos = worldPos;
            Quaternion rot = worldRot;
            if (carrier != null && c.body is { } ob)
            {
                // Relative to the body's origin (its centre of mass), as the copy carries it.
                var bq = ob.Body.Orientation.Q();
                var inv = Quaternion.Inverse(bq);
                pos = Vector3.Transform(worldPos - ob.Body.Position.V(), inv);
                rot = inv * worldRot;
            }
            // A collider without a body is its own key, so each such volume asks the tree for
            // itself.
            object key = (object?)c.body ?? c;
            // Volumes with keys A, B, A get orders 0, 1, 0 and sort to A, A, B.
            int order = raw._volumes.FindIndex(x => ReferenceEquals(x.Key, key));
            raw._volumes.Add(new Volume { Carrier = carrier, Key = key, Order = order >= 0 ? raw._volumes[order].Order : raw._volumes.Count, Position = pos, Rotation = rot, Shape = shape });
        }
        // DetectVolumes finds its runs by comparing neighbours, so volumes of one key must be
        // adjacent.
        raw._volumes.Sort((a, b) => a.Order.CompareTo(b.Order));

        // Forward obstruction sensors of the cars, looking as often as ours do.
        raw._frame = GameTime.FrameCount;
        // The index is set only if the player is driving and that vehicle became a raw car;
        // otherwise it stays -1 and Sensors skips the distance schedule.
        if (CitySandbox.Game.Player.PlayerReferenceManager.instance?.GetPlayer()?.GetComponent<CitySandbox.Game.Player.ThirdPersonController>() is { IsDriving: true, VehicleInArea: { } driven }
            && driven.GetComponent<Rigidbody>() is { } playerBody && carIndex.TryGetValue(playerBody, out int pc))
            raw._playerCar = pc;
        foreach (var s in SceneObject.FindAllOfType<RaySensor>())
        {
            // A sensor whose vehicle has no raw car has nothing to ride on and is left out.
            if (!s.SceneObject.ActiveInHierarchy || s.SceneObject.GetComponentInParent<Rigidbody>() is not { } rb || !carIndex.TryGetValue(rb, out int ci)) continue;
            int stagger = -1;
            if (s.GetComponent<CitySandbox.Game.Traffic.VehicleMovementAI>() is { } brain)
            {
                if (brain._isNpcRemoved) continue;
                stagger = brain.LookAhead?.Stagger ?? -1;
            }
            else if (s.GetComponent<CitySandbox.Game.Traffic.PoliceVehicleAI>() is { } police)
            {
                if (!police._moveCommanded || police._isNpcRemoved) continue;
                stagger = police.LookAhead?.Stagger ?? -1;
            }
            // A disabled sensor is still copied when its car's AI gives it a stagger, since the
            // look-ahead then sets when it looks.
            if (stagger < 0 && !s.Enabled) continue;
            // Brought into the car's own space, so that Sensors can place the sweep from the car's
            // current pose.
            var local = rb.Transform.InverseTransformPoint(s.Transform.TransformPoint(s.Origin));
            var dir = rb.Transform.InverseTransformDirection(s.Transform.TransformDirection(s.Direction));
            raw._raySensors.Add((ci, local, Vector3.Normalize(dir), s.Length, s.Radius, s.DetectsOnLayers.Value, stagger));
        }
        // Sight sensors of the people, on the body that carries them.
        int k = 0;
        var sights = SceneObject.FindAllOfType<DetectionSensor>();
        foreach (var s in sights)
        {
            if (!s.IsActiveAndEnabled) continue;
            var rb = s.SceneObject.GetComponentInParent<Rigidbody>();
            // Finds the library body behind the component by searching the world, because the map
            // is keyed by library bodies.
            var ours = rb == null ? null : pw.World.RigidBodies.FirstOrDefault(b => b.Tag is PhysicsBody pb && ReferenceEquals(pb.Component, rb));
            if (ours == null || !map.TryGetValue(ours, out var copy)) continue;
            var inv = Quaternion.Inverse(rb!.Transform.Rotation);
            // First pulses are spread over sixteen slots so they do not all fall in one frame: the
            // fifth sensor copied, with an interval of 0.4 s, starts at 0.4 * 4 / 16 = 0.1 s.
            raw._sights.Add(new Sight
            {
                Body = copy,
                Offset = Vector3.Transform(s.Transform.Position - ours.Position.V(), inv),
                EyeOffset = Vector3.Transform(s.Transform.TransformPoint(s.EyeOffset) - ours.Position.V(), inv),
                Range = s.Range,
                CosHalf = MathF.Cos(Math.Clamp(s.FieldOfView, 0f, 360f) * 0.5f * MathF.PI / 180f),
                Interval = s.PulseInterval,
                TargetHeight = s.TargetHeight,
                Mask = s.DetectsOnLayers.Value,
                Blockers = s.RequireLineOfSight ? s.BlocksSightLayers.Value : 0,
                Until = s.PulseInterval * (k++ % 16) / 16f,
            });
        }
        return raw;
    }

    public int SightSensors => _sights.Count;
    public int RaySensors => _raySensors.Count;

    /// <summary>
    /// Returns null if no solid shape is left once triggers and query-only meshes are dropped.
    /// </summary>
    private RigidBody? CopyBody(RigidBody src)
    {
        var shapes = new List<(RigidBodyShape Shape, int Layer)>();
        foreach (var s in src.Shapes)
        {
            if (s is not IOwnedShape { Owner: { } owner } || owner.IsTrigger || owner is MeshCollider { QueryOnly: true }) continue;
            var c = Clone(s);
            if (c != null) shapes.Add((c, owner.SceneObject.Layer));
        }
        if (shapes.Count == 0) return null;
        var b = World.CreateRigidBody();
        // The layer belongs to the whole body here, so the first shape's layer stands for all of
        // them.
        b.Tag = shapes[0].Layer;
        // Preserve stops the library from working out mass from the shapes; the source's own
        // values are set below.
        foreach (var (shape, _) in shapes) b.AddShape(shape, MassInertiaUpdateMode.Preserve);
        b.MotionType = src.MotionType;
        if (src.MotionType == MotionType.Dynamic)
        {
            var inv = src.InverseInertia;
            // Passed as inverses, the form the source's inertia is already in: a mass of 80 goes
            // in as 0.0125.
            b.SetMassInertia(inv, 1f / src.Mass, setAsInverse: true);
        }
        else Statics++;
        b.Damping = src.Damping;
        b.Friction = src.Friction;
        b.Restitution = src.Restitution;
        b.EnableCcd = src.EnableCcd;
        b.AffectedByGravity = src.AffectedByGravity;
        b.Position = src.Position;
        b.Orientation = src.Orientation;
        if (src.MotionType != MotionType.Static)
        {
            b.Velocity = src.Velocity;
            b.AngularVelocity = src.AngularVelocity;
        }
        // Resting bodies must rest in the copy too, or it would simulate more than the game does.
        // It comes last because setting a velocity can wake a body.
        if (!src.IsActive && src.MotionType != MotionType.Static) b.SetActivationState(false);
        return b;
    }

    /// <summary>
    /// A shape belongs to one body, so the copy needs new instances; triangles still share the
    /// source's mesh and differ by index.
    /// </summary>
    private static RigidBodyShape? Clone(RigidBodyShape s) => s switch
    {
        TransformedShape t => new TransformedShape(CloneInner(t.OriginalShape), t.Translation, t.Transformation),
        TriangleShape t => new TriangleShape(t.Mesh, t.Index),
        _ => CloneInner(s),
    };

    /// <summary>
    /// An unknown shape throws, because leaving it out would make the raw world cheaper without a
    /// sign.
    /// </summary>
    private static RigidBodyShape CloneInner(RigidBodyShape s) => s switch
    {
        BoxShape b => new BoxShape(b.Size),
        SphereShape sp => new SphereShape(sp.Radius),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        CylinderShape c => new CylinderShape(c.Height, c.Radius),
        TransformedShape t => new TransformedShape(CloneInner(t.OriginalShape), t.Translation, t.Transformation),
        _ => throw new NotSupportedException($"raw city: no copy for shape {s.GetType().Name}"),
    };

    /// <summary>One frame of <paramref name="dt"/>: the fixed steps that fall due (cars' wheels, then the world), then the sensors.</summary>
    public void Frame(float dt)
    {
        long t0 = Stopwatch.GetTimestamp();
        _accumulator += dt;
        // The small tolerance keeps float rounding from putting off a step that is due. With steps
        // of 0.02 s and frames of 1/60 s, the first frame runs none, the second runs one and
        // carries about 0.0133 s over.
        while (_accumulator >= _fixedStep - 1e-6f)
        {
            _accumulator -= _fixedStep;
            // The callback gives a car drive while it is slower than at the copy and none once it
            // is back at that speed, so traffic keeps moving without any AI.
            _cars.Step(_fixedStep, 0f, i => _cars.Body(i).Velocity.Length() < _carSpeed[i] ? 600f : 0f);
            DetectVolumes();
        }
        long t1 = Stopwatch.GetTimestamp();
        Sensors(dt);
        long t2 = Stopwatch.GetTimestamp();
        StepTicks += t1 - t0;
        QueryTicks += t2 - t1;
        Frames++;
    }

    public double StepMs => StepTicks * TickMs / Math.Max(1, Frames);
    public double QueryMs => QueryTicks * TickMs / Math.Max(1, Frames);
    public double QueriesPerFrame => (double)Queries / Math.Max(1, Frames);

    /// <summary>
    /// Clears only the measurements; the world, sensor timers and body counts carry on, so a caller
    /// can run settling frames first.
    /// </summary>
    public void ResetCounters() { StepTicks = QueryTicks = 0; Frames = Queries = 0; }

    public int Volumes => _volumes.Count;

    /// <summary>Every volume against the solid bodies round it: one tree question per carrier, then the exact test.</summary>
    private void DetectVolumes()
    {
        // End, exclusive, of the run of volumes that the current tree answer covers.
        int runEnd = 0;
        for (int i = 0; i < _volumes.Count; i++)
        {
            var v = _volumes[i];
            // For keys A, A, B: at 0 both A volumes are posed and one question is asked for their
            // joint box, 1 reuses the answer, and 2 asks again.
            if (i >= runEnd)
            {
                runEnd = i;
                // Starting from inverted extremes makes the first volume's box replace both
                // corners.
                var min = new JVector(float.MaxValue);
                var max = new JVector(float.MinValue);
                while (runEnd < _volumes.Count && ReferenceEquals(_volumes[runEnd].Key, v.Key))
                {
                    var w = _volumes[runEnd++];
                    Pose(w);
                    min = JVector.Min(min, w.Box.Min);
                    max = JVector.Max(max, w.Box.Max);
                }
                _found.Clear();
                var sink = new Sink(_found);
                World.DynamicTree.Query(ref sink, new JBoundingBox(min, max));
                Queries++;
            }
            foreach (var p in _found)
            {
                if (p is not RigidBodyShape { RigidBody: { } b } shape || ReferenceEquals(b, v.Carrier)) continue;
                var wb = shape.WorldBoundingBox;
                // The answer is for the whole run's joint box, so each shape is checked against
                // this volume's own box before the costlier exact test.
                if (wb.Max.X < v.Box.Min.X || wb.Min.X > v.Box.Max.X || wb.Max.Y < v.Box.Min.Y || wb.Min.Y > v.Box.Max.Y || wb.Max.Z < v.Box.Min.Z || wb.Min.Z > v.Box.Max.Z) continue;
                var bo = b.Orientation;
                var bp = b.Position;
                // The result is not used; the test is run for its cost.
                NarrowPhase.Overlap(v.Shape, shape, v.WorldRotation, bo, v.WorldPosition, bp);
            }
        }
        _found.Clear();
    }

    /// <summary>
    /// Undoes the move into the carrier's space made in FromScene, using the carrier's pose after
    /// the latest step.
    /// </summary>
    private static void Pose(Volume v)
    {
        if (v.Carrier is { } c)
        {
            var q = c.Orientation.Q();
            v.WorldPosition = (c.Position.V() + Vector3.Transform(v.Position, q)).J();
            v.WorldRotation = (q * v.Rotation).J();
        }
        else
        {
            v.WorldPosition = v.Position.J();
            v.WorldRotation = v.Rotation.J();
        }
        v.Shape.CalculateBoundingBox(v.WorldRotation, v.WorldPosition, out v.Box);
    }

    private void Sensors(float dt)
    {
        _frame++;
        // Null when no player car was copied, which makes every car sensor look on every frame.
        var player = _playerCar >= 0 ? _cars.Pose(_playerCar).pivot : (Vector3?)null;
        foreach (var (car, origin, dir, length, radius, mask, stagger) in _raySensors)
        {
            var b = _cars.Body(car);
            // A look that is not due is neither cast nor counted in Queries.
            if (stagger >= 0 && player is { } pp && !CitySandbox.Game.Traffic.ObstructionLookAhead.IsDue(_frame, stagger, Vector3.Distance(pp, _cars.Pose(car).pivot))) continue;
            var (pivot, rot) = _cars.Pose(car);
            var o = (pivot + Vector3.Transform(origin, rot)).J();
            var d = Vector3.Transform(dir, rot).J();
            _mask = mask;
            _self = b;
            // The hit is discarded, as only the time of the sweep matters.
            World.DynamicTree.SweepCastSphere(radius, o, d, length, _sweepPre, _sweepPost, out _, out _, out _, out _, out _);
            Queries++;
        }
        // Cleared so that the sight rays do not pass over the last car that swept.
        _self = null;
        foreach (var s in _sights)
        {
            s.Until -= dt;
            if (s.Until > 0f) continue;
            // Restarts from the full interval and drops any overshoot, so a sensor looks at most
            // once a frame: 0.11 s at 60 frames a second means a look every seventh frame.
            s.Until = s.Interval;
            Look(s);
        }
    }

    private void Look(Sight s)
    {
        var q = s.Body.Orientation;
        var rot = new Quaternion(q.X, q.Y, q.Z, q.W);
        var pos = s.Body.Position.V();
        var centre = pos + Vector3.Transform(s.Offset, rot);
        var eye = pos + Vector3.Transform(s.EyeOffset, rot);
        // The tree answers for boxes, so the query uses the cube round the range and the sphere
        // test below removes what lies in its corners.
        var box = new JBoundingBox((centre - new Vector3(s.Range)).J(), (centre + new Vector3(s.Range)).J());
        _found.Clear();
        var sink = new Sink(_found);
        World.DynamicTree.Query(ref sink, box);
        Queries++;
        var sphere = new SphereShape(s.Range);
        var forward = Vector3.Transform(Vector3.UnitZ, rot) with { Y = 0f };
        // A body facing straight up or down has no horizontal heading, and normalizing a zero
        // vector would give NaN; +Z is used then.
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        foreach (var p in _found)
        {
            if (p is not RigidBodyShape { RigidBody: { } b } shape || ReferenceEquals(b, s.Body) || b.Tag is not int layer || ((s.Mask >> layer) & 1) == 0) continue;
            var bo = b.Orientation;
            var bp = b.Position;
            var c = centre.J();
            var id = JQuaternion.Identity;
            if (!NarrowPhase.Overlap(sphere, shape, id, bo, c, bp)) continue;
            var target = bp.V();
            // The view angle is measured on the ground plane, from the sensor's centre to the
            // candidate's position, so height differences do not count.
            var flat = (target - centre) with { Y = 0f };
            float len = flat.Length();
            // With CosHalf 0.707, a target 30 degrees off gives 0.866 and passes, while one at 60
            // degrees gives 0.5 and is dropped. A target directly above or below has no heading
            // and passes.
            if (len > 1e-4f && Vector3.Dot(flat / len, forward) < s.CosHalf) continue;
            if (s.Blockers == 0) continue;
            var aim = target + new Vector3(0f, s.TargetHeight, 0f);
            var d = aim - eye;
            float dl = d.Length();
            if (dl < 1e-6f) continue;
            _mask = s.Blockers;
            // The direction has unit length, so dl as the limit ends the ray at the aim point and
            // nothing behind the target is tested.
            World.DynamicTree.RayCast(eye.J(), (d / dl).J(), dl, _rayPre, _rayPost, out _, out _, out _);
            Queries++;
        }
        _found.Clear();
    }

    /// <summary>
    /// Appends to the list it is given and never clears it, so callers empty the list before each
    /// query.
    /// </summary>
    private readonly struct Sink(List<IDynamicTreeProxy> list) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>
    /// The world is reached through the cars object, so its release is left to that object.
    /// </summary>
    public void Dispose() => _cars.Dispose();
}
