/*
 * Times two moving scenes, a train and a group of hovers, each built once on the game runtime and
 * once on a bare Jitter2 world. Run holds a factory for each side, warms them all up, then
 * alternates the sides over several rounds and keeps the lowest time of each. The four scenes
 * share one small interface: the constructor builds, Frame advances one physics step, Dispose
 * frees the world. Both sides take their time step, path, start spots and sizes from the same
 * constants, and numbers written out twice must be changed on both sides or the ratio compares
 * different work.
 */
using System.Diagnostics;
using System.Numerics;
using CitySandbox.Game.Content.Rail;
using CitySandbox.Game.Content.Vehicles;
using CitySandbox.Game.Vehicles;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CitySandbox.Bench.Props;

/// <summary>
/// The train with 10 wagons driven round a 480 m square loop, and 20 hover vehicles driven in circles over a
/// floor, headless, one physics step per frame; against raw Jitter2 worlds of the same bodies (the train's
/// kinematic boxes moved along the same waypoints at the same speed, the hovers' dynamic boxes lifted by the
/// same two rays down, pushed and turned the same way). Measured interleaved; prints the cost per element
/// per frame of both and the ratio. `quick props [frames]`.
/// </summary>
public sealed class PropsQuickBench : IQuickBench
{
    public string Name => "props";

    private const float Dt = 0.02f;
    private const int Wagons = 10, Hovers = 20, Rounds = 5;
    /// <summary>
    /// Corners in driving order, X and Y standing for world X and Z; four legs of 120 m make 480 m.
    /// The first leg runs along +Z at X = 0, which both trains' start position relies on.
    /// </summary>
    private static readonly Vector2[] Square = [new(0, 0), new(0, 120), new(120, 120), new(120, 0)];

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1500;
        Log.Enabled = false;
        Console.WriteLine($"props: train of 1 + {Wagons} on a 480 m loop, {Hovers} hovers driving circles; {Dt}s frames, one physics step each, {frames} frames a run");
        // Factories, not instances, so every round measures a freshly built scene; the element
        // count only divides the printed cost.
        var runs = new (string name, int elements, Func<IRun> ours, Func<IRun> raw)[]
        {
            ("train", 1 + Wagons, () => new OursTrain(), () => new RawTrain()),
            ("hovers", Hovers, () => new OursHovers(), () => new RawHovers()),
        };
        // Every side is warmed before any is timed, so JIT compilation does not weigh on whichever
        // runs first.
        foreach (var r in runs) { WarmUp(r.ours); WarmUp(r.raw); }
        var best = runs.ToDictionary(r => r.name, _ => (ours: double.MaxValue, raw: double.MaxValue, oursB: 0.0));
        for (int round = 0; round < Rounds; round++)
            foreach (var r in runs)
            {
                using (var o = r.ours())
                {
                    var (ms, b) = Measure(o, frames);
                    var e = best[r.name];
                    // The time is the lowest so far, while the bytes are simply those of the
                    // latest round.
                    best[r.name] = (Math.Min(e.ours, ms), e.raw, b);
                }
                // The game scene is already disposed here, so the two worlds of a round never
                // exist together.
                using (var w = r.raw())
                {
                    var (ms, _) = Measure(w, frames);
                    var e = best[r.name];
                    best[r.name] = (e.ours, Math.Min(e.raw, ms), e.oursB);
                }
            }
        Console.WriteLine();
        Console.WriteLine("  scene  | elements | ours ms/frame | ours us/element | raw ms/frame | raw us/element | ratio | ours B/frame");
        foreach (var r in runs)
        {
            var e = best[r.name];
            // Milliseconds times 1000 over elements gives microseconds each: 0.11 ms for the 11
            // train bodies is 10 us. A ratio above 1 means the game side is slower.
            Console.WriteLine($"  {r.name,-6} | {r.elements,8} | {e.ours,13:F4} | {e.ours * 1000 / r.elements,15:F2} | {e.raw,12:F4} | {e.raw * 1000 / r.elements,14:F2} | {e.ours / e.raw,5:F2} | {e.oursB,8:F0}");
        }
        Console.WriteLine($"(best of {Rounds} interleaved rounds on each side)");
        return 0;
    }

    private interface IRun : IDisposable
    {
        void Frame();
    }

    /// <summary>
    /// Runs for about two seconds, rebuilding the scene every 300 frames so that construction and
    /// the first frames are exercised too.
    /// </summary>
    private static void WarmUp(Func<IRun> make)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 2)
        {
            using var r = make();
            for (int i = 0; i < 300 && sw.Elapsed.TotalSeconds < 2; i++) r.Frame();
        }
    }

    /// <summary>
    /// The first 100 frames go untimed, letting start-up pass: the raw train, for one, needs 8
    /// frames to reach full speed. Allocation is counted for the calling thread only, so bytes
    /// allocated on other threads do not show.
    /// </summary>
    private static (double ms, double bytes) Measure(IRun run, int frames)
    {
        for (int i = 0; i < 100; i++) run.Frame();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) run.Frame();
        long t1 = Stopwatch.GetTimestamp();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        return ((t1 - t0) * 1000.0 / Stopwatch.Frequency / frames, (double)(b1 - b0) / frames);
    }

    private static void Floor()
    {
        // Centred half a metre down with a height of 1, so the top face is at y = 0; it reaches
        // 300 m each way from the middle of the loop. NewWorld builds the same box.
        var ground = new SceneObject("Floor", new Vector3(60, -0.5f, 60), Quaternion.Identity) { Layer = Layers.Terrain };
        ground.AddComponent<BoxCollider>().Size = new Vector3(600, 1, 600);
    }

    // ------------------------------------------------------------------ ours

    private sealed class OursTrain : IRun
    {
        /// <summary>
        /// As a field initializer this runs before the constructor body, so the runtime is started
        /// when Floor creates its object.
        /// </summary>
        private readonly GameRuntime _rt = GameRuntime.StartHeadless(Dt);
        private readonly TrainController _train;

        public OursTrain()
        {
            _rt.RethrowExceptions = false;
            Floor();
            var track = RailContent.BuildTrack(null, Square);
            _train = RailContent.PlaceTrain(null, track, new Vector3(0, RailContent.LegHeight(0), 110f), Vector3.UnitZ, Wagons);
            // The raw train uses the same 100 and 15: 2 m/s gained per 0.02 s frame, capped on the
            // eighth.
            _train.acceleration = 100f;
            _train.maxSpeed = 15f;
            _rt.RunFrames(1);
            _train.GetComponent<Vehicle>()!.IsOn = true;
            _rt.Input.Scripted.SetAxis(InputAxis.MoveVertical, 1f);
        }

        public void Frame() => _rt.RunFrames(1);
        public void Dispose() => _rt.Dispose();
    }

    private sealed class OursHovers : IRun
    {
        private readonly GameRuntime _rt = GameRuntime.StartHeadless(Dt);

        public OursHovers()
        {
            _rt.RethrowExceptions = false;
            Floor();
            for (int i = 0; i < Hovers; i++)
            {
                var o = SceneObject.Clone(HoverTemplates.Hover, HoverSpot(i), Quaternion.Identity);
                o.GetComponent<Vehicle>()!.IsOn = true;
            }
            // The raw hovers carry these two values as the factors 0.3 in their push and 0.5 in
            // their turn.
            _rt.Input.Scripted.SetAxis(InputAxis.MoveVertical, 0.3f);
            _rt.Input.Scripted.SetAxis(InputAxis.MoveHorizontal, 0.5f);
        }

        public void Frame() => _rt.RunFrames(1);
        public void Dispose() => _rt.Dispose();
    }

    /// <summary>
    /// Five columns, 24 m apart, with integer division picking the row: i = 7 gives column 2, row
    /// 1, so (48, 2, 24).
    /// </summary>
    private static Vector3 HoverSpot(int i) => new((i % 5) * 24f, 2f, (i / 5) * 24f);

    // ------------------------------------------------------------------ raw Jitter2

    private static World NewWorld()
    {
        var w = new World { AllowDeactivation = true, Gravity = new JVector(0, -9.81f, 0), SubstepCount = 2 };
        var g = w.CreateRigidBody();
        g.MotionType = MotionType.Static;
        g.AddShape(new BoxShape(600, 1, 600), MassInertiaUpdateMode.Preserve);
        g.Position = new JVector(60, -0.5f, 60);
        return w;
    }

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    private static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    private static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    private static JQuaternion JQ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private sealed class RawTrain : IRun
    {
        private readonly World _world = NewWorld();
        private readonly RigidBody[] _bodies;
        private readonly Vector3[] _track;
        /// <summary>
        /// For each body, the index in _track of the waypoint it is heading for.
        /// </summary>
        private readonly int[] _target;
        private float _speed;

        public RawTrain()
        {
            // The same waypoints as the game's track.
            var pts = new List<Vector3>();
            for (int i = 0; i < 4; i++)
            {
                var a = Square[i];
                var b = Square[(i + 1) % 4];
                int steps = (int)MathF.Round(Vector2.Distance(a, b) / RailContent.WaypointStep);
                // Stops short of the leg's end, because the next leg adds that corner as its own
                // first point.
                for (int s = 0; s < steps; s++)
                {
                    var p = Vector2.Lerp(a, b, s / (float)steps);
                    pts.Add(new Vector3(p.X, RailContent.LegHeight(i), p.Y));
                }
            }
            _track = pts.ToArray();
            _bodies = new RigidBody[1 + Wagons];
            _target = new int[1 + Wagons];
            for (int i = 0; i <= Wagons; i++)
            {
                var b = _world.CreateRigidBody();
                b.MotionType = MotionType.Kinematic;
                // The locomotive's hull box; each wagon's deck, two side boards and load.
                if (i == 0) b.AddShape(new BoxShape(2.8f, 2.6f, 10f), MassInertiaUpdateMode.Preserve);
                else
                {
                    b.AddShape(new TransformedShape(new BoxShape(2.8f, 0.35f, 9f), new JVector(0, 0.72f, 0)), MassInertiaUpdateMode.Preserve);
                    b.AddShape(new TransformedShape(new BoxShape(0.12f, 0.6f, 9f), new JVector(-1.34f, 1.2f, 0)), MassInertiaUpdateMode.Preserve);
                    b.AddShape(new TransformedShape(new BoxShape(0.12f, 0.6f, 9f), new JVector(1.34f, 1.2f, 0)), MassInertiaUpdateMode.Preserve);
                    b.AddShape(new TransformedShape(new BoxShape(2f, 1.2f, 2f), new JVector(0, 1.5f, 2.7f)), MassInertiaUpdateMode.Preserve);
                }
                var at = new Vector3(0, RailContent.LegHeight(0), 110f - TrainTemplates.Spacing * i);
                b.Position = J(at);
                _bodies[i] = b;
                // Picks the first waypoint over 0.5 m ahead on the X = 0 leg. The exact comparison
                // holds because interpolating between 0 and 0 gives 0.
                _target[i] = Array.FindIndex(_track, p => p.X == 0 && p.Z > at.Z + 0.5f);
                if (_target[i] < 0) _target[i] = 0;
            }
        }

        public void Frame()
        {
            _speed = MathF.Min(15f, _speed + 100f * Dt);
            for (int i = 0; i < _bodies.Length; i++)
            {
                var b = _bodies[i];
                var pos = V(b.Position);
                var to = _track[_target[i]] - pos;
                float d = to.Length();
                var rot = Q(b.Orientation);
                // On top of the waypoint there is no direction, and dividing by a zero length
                // would put NaN in the orientation.
                if (d > 1e-5f)
                {
                    var look = MathUtil.LookRotation(to / d);
                    // Turns by 4 * 0.02 = 0.08 of the remaining angle each frame, so corners are
                    // rounded.
                    rot = Quaternion.Normalize(Quaternion.Slerp(rot, look, Math.Clamp(4f * Dt, 0f, 1f)));
                    b.Orientation = JQ(rot);
                }
                var fwd = Vector3.Transform(Vector3.UnitZ, rot);
                // Only the velocity is set; the world step moves the kinematic body.
                b.Velocity = J(fwd * _speed);
                // Tests where the step will leave the body, 0.3 m on at full speed, and moves to
                // the next waypoint within 2.5 m, wrapping to 0 at the end of the loop.
                if (Vector3.Distance(pos + fwd * (_speed * Dt), _track[_target[i]]) < 2.5f) _target[i] = (_target[i] + 1) % _track.Length;
            }
            _world.Step(Dt, false);
        }

        public void Dispose() => _world.Dispose();
    }

    private sealed class RawHovers : IRun
    {
        private readonly World _world = NewWorld();
        private readonly RigidBody[] _bodies = new RigidBody[Hovers];
        private readonly DynamicTree.RayCastFilterPre _pre;
        private readonly DynamicTree.RayCastFilterPost _post = static r => r.Lambda > 0f;
        private RigidBody? _self;

        public RawHovers()
        {
            // Reads _self at call time, so one delegate serves every hover without allocating per
            // ray.
            _pre = p => p is RigidBodyShape s && !ReferenceEquals(s.RigidBody, _self);
            for (int i = 0; i < Hovers; i++)
            {
                var b = _world.CreateRigidBody();
                b.AddShape(new TransformedShape(new BoxShape(HoverTemplates.Width, HoverTemplates.BodyHeight, HoverTemplates.Length),
                    new JVector(0, HoverTemplates.BodyBottom + HoverTemplates.BodyHeight / 2, 0)));
                // Comes after AddShape, which would otherwise replace this mass with one worked
                // out from the box.
                b.SetMassInertia(HoverTemplates.Mass);
                b.Damping = (0.8f * Dt, 0f);
                b.Position = J(HoverSpot(i));
                _bodies[i] = b;
            }
        }

        public void Frame()
        {
            var tree = _world.DynamicTree;
            foreach (var b in _bodies)
            {
                // Must be set before the casts, or the rays could hit the hover's own box.
                _self = b;
                const float h = 4f, lift = 60f;
                var origin = b.Position;
                // Solid ground, then the water layer, as the game's hover asks.
                float? dist = null;
                if (tree.RayCast(origin, new JVector(0, -1, 0), h, _pre, _post, out _, out _, out var l1)) dist = l1;
                if (tree.RayCast(origin, new JVector(0, -1, 0), h, _pre, _post, out _, out _, out var l2) && (dist == null || l2 < dist)) dist = l2;
                // Lift grows as the ground nears and is absent beyond 4 m. At 2 m it is (4 - 2) /
                // 4 * 60 = 30 m/s² upward; it balances gravity of 9.81 at about 3.35 m.
                if (dist is float d) b.AddForce(new JVector(0, (h - d) / h * lift * HoverTemplates.Mass, 0));
                var rot = Q(b.Orientation);
                var fwd = Vector3.Transform(Vector3.UnitZ, rot);
                b.AddForce(J(fwd * (0.3f * 20f * HoverTemplates.Mass)));
                // Upright, turning about its own up axis.
                float yaw = MathF.Atan2(fwd.X, fwd.Z) * MathUtil.Rad2Deg + 0.5f * 90f * Dt;
                // Rebuilding from yaw alone, advanced 0.5 * 90 * 0.02 = 0.9 degrees a frame,
                // discards any pitch or roll from the last step; zeroing the spin keeps the solver
                // from adding its own turn.
                b.Orientation = JQ(MathUtil.Euler(0f, yaw, 0f));
                b.AngularVelocity = JVector.Zero;
            }
            _world.Step(Dt, false);
        }

        public void Dispose() => _world.Dispose();
    }
}
