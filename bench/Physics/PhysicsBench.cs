/*
 * Times two implementations of ISideRun, OursRun and RawRun, on one shared SceneLayout so that
 * their costs can be divided by each other. Run builds the layout, warms both sides up on
 * throw-away runs, then measures a fresh instance of each from the start of the pile. Measure
 * drives StepWithQueries, splits the time into a piling and a resting phase and disposes the run.
 * On our side the casts run inside QueryLoad.OnPhysicsStep and hand their numbers back through
 * fields; on the raw side StepWithQueries casts directly and then steps the world. The static
 * MultiThread flag has to be set before a run is built.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CitySandbox.Bench.Physics;

/// <summary>
/// Our physics layer against raw Jitter2 on the same scene: 300 boxes piling onto a ground among 2,000 static
/// buildings, with 1,000 masked ray casts and 100 sphere casts every 0.02 s step. Prints both, the ratio and
/// the allocations per query. `quick physics mt` runs both sides with the library's multi-threaded step.
/// </summary>
public sealed class PhysicsQuickBench : IQuickBench
{
    public string Name => "physics";

    private const float Dt = 0.02f;
    private const int Boxes = 300, Buildings = 2000, Rays = 1000, Sweeps = 100;
    /// <summary>
    /// A measured run is 150 steps (3 s simulated) counted as piling, then 350 steps (7 s) counted
    /// as resting. The split goes by step number, not by whether the boxes still move.
    /// </summary>
    private const int PileSteps = 150, RestSteps = 350;
    private const int BuildingLayer = Layers.Walls, BoxLayer = Layers.Props;

    /// <summary>
    /// Both sides read the same arrays, so a run must not write to them. Ray and sweep directions
    /// have unit length, which makes the 60 and 30 cast limits plain distances.
    /// </summary>
    internal readonly record struct SceneLayout(Vector3[] BoxPositions, (Vector3 pos, Vector3 size)[] BuildingBoxes, (Vector3 o, Vector3 d)[] RaySet, (Vector3 o, Vector3 d)[] SweepSet, int Mask);

    /// <summary>
    /// The fixed seed gives the same scene on every call. The arrays draw from one generator in
    /// turn, so adding, removing or reordering a NextDouble call changes everything placed after
    /// it, and results no longer compare with earlier ones.
    /// </summary>
    internal static SceneLayout MakeLayout()
    {
        var rng = new Random(7);
        var boxes = new Vector3[Boxes];
        for (int i = 0; i < Boxes; i++)
        {
            // Layers hold 6 x 6 boxes. Box 100 gets layer 2 and place 28, so column 4 and row 4: x
            // and z are 4 * 1.1 - 3 = 1.4 plus up to 0.1, y is 0.6 + 2 * 1.15 = 2.9. The 1.1
            // spacing exceeds the jitter by 1, so unit boxes start without overlap.
            int layer = i / 36, inLayer = i % 36;
            boxes[i] = new Vector3((inLayer % 6) * 1.1f - 3f + (float)rng.NextDouble() * 0.1f, 0.6f + layer * 1.15f, (inLayer / 6) * 1.1f - 3f + (float)rng.NextDouble() * 0.1f);
        }
        var buildings = new (Vector3, Vector3)[Buildings];
        // The + 1 pays for the grid cell the plaza test skips. For 2,000 buildings side is 45,
        // giving 2,025 cells; on a 20 unit grid only the centre cell lies within 15 of the origin,
        // so 2,024 remain and the array is filled completely.
        int side = (int)MathF.Ceiling(MathF.Sqrt(Buildings + 1));
        int b = 0;
        for (int gx = 0; gx < side && b < Buildings; gx++)
            for (int gz = 0; gz < side && b < Buildings; gz++)
            {
                var p = new Vector3((gx - side / 2) * 20f, 0, (gz - side / 2) * 20f);
                if (MathF.Abs(p.X) < 15 && MathF.Abs(p.Z) < 15) continue; // keep the pile's plaza clear
                float h = 6f + (float)rng.NextDouble() * 30f;
                // Raising the centre by half the height puts the base at y = 0, the top face of
                // the ground box.
                buildings[b++] = (p + new Vector3(0, h / 2f, 0), new Vector3(10 + (float)rng.NextDouble() * 6, h, 10 + (float)rng.NextDouble() * 6));
            }
        var rays = new (Vector3, Vector3)[Rays];
        for (int i = 0; i < Rays; i++)
        {
            // Half down onto the pile and plaza (wheel and ground probes), half across the city (sight lines).
            if (i % 2 == 0) rays[i] = (new Vector3((float)rng.NextDouble() * 16 - 8, 15, (float)rng.NextDouble() * 16 - 8), -Vector3.UnitY);
            else
            {
                var o = new Vector3((float)rng.NextDouble() * 400 - 200, 1.5f, (float)rng.NextDouble() * 400 - 200);
                // A random heading in the horizontal plane; sine and cosine of one angle already
                // give a unit vector, so no normalising is needed.
                float a = (float)rng.NextDouble() * MathF.PI * 2;
                rays[i] = (o, new Vector3(MathF.Sin(a), 0, MathF.Cos(a)));
            }
        }
        // Sweeps start at y = 12, above the highest box layer at 9.8, and slant by at most 0.5
        // sideways on each axis for 1 down before normalising.
        var sweeps = new (Vector3, Vector3)[Sweeps];
        for (int i = 0; i < Sweeps; i++)
            sweeps[i] = (new Vector3((float)rng.NextDouble() * 20 - 10, 12, (float)rng.NextDouble() * 20 - 10), Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, -1, (float)rng.NextDouble() - 0.5f)));
        // One bit per layer number. Both sides filter with this same value, which keeps their hit
        // counts comparable.
        int mask = (1 << BuildingLayer) | (1 << BoxLayer) | (1 << Layers.Terrain);
        return new SceneLayout(boxes, buildings, rays, sweeps, mask);
    }

    /// <summary>
    /// Written once by Run. OursRun copies it into WorldPhysics when it is constructed, while
    /// RawRun reads it on each step.
    /// </summary>
    internal static bool MultiThread;

    public int Run(string[] args)
    {
        MultiThread = args.Contains("mt");
        if (MultiThread) Console.WriteLine("(the library's multi-threaded step on both sides)");
        var layout = MakeLayout();
        Console.WriteLine($"physics: {Boxes} boxes piling, {Buildings} static buildings, {Rays} rays + {Sweeps} sphere casts per {Dt}s step");
        Console.WriteLine("warming up (3 s each)...");
        // Both sides are warmed before either is measured, so that JIT compilation of the hot
        // paths falls outside the measured runs.
        WarmUp(() => new OursRun(layout));
        WarmUp(() => new RawRun(layout));
        var ours = Measure(new OursRun(layout));
        var raw = Measure(new RawRun(layout));
        Report("ours", ours);
        Report("raw Jitter2", raw);
        Console.WriteLine($"ratio ours/raw: all {ours.AllMs / raw.AllMs:F2}x, piling {ours.PileMs / raw.PileMs:F2}x, resting {ours.RestMs / raw.RestMs:F2}x (goal 1.3x or less)");
        Console.WriteLine($"allocations per query: ours {ours.BytesPerQuery:F2} B, raw {raw.BytesPerQuery:F2} B");
        Console.WriteLine($"allocations per step (whole step, steady): ours {ours.BytesPerStep:F0} B, raw {raw.BytesPerStep:F0} B");
        Console.WriteLine($"hits per step (same scene check): ours {ours.HitsPerStep:F1}, raw {raw.HitsPerStep:F1}");
        return 0;
    }

    private static void Report(string name, Result r) =>
        Console.WriteLine($"{name,-12} step+queries: all {r.AllMs:F3} ms, piling {r.PileMs:F3} ms, resting {r.RestMs:F3} ms; queries alone {r.QueryMs:F3} ms per step");

    internal interface ISideRun : IDisposable
    {
        /// <summary>One step plus its queries; returns query ticks and hit count.</summary>
        (long queryTicks, int hits, long queryBytes) StepWithQueries();
    }

    /// <summary>
    /// The Ms values are means per step over their phase. QueryMs and HitsPerStep cover all steps;
    /// the two byte values cover the resting phase only.
    /// </summary>
    internal readonly record struct Result(double AllMs, double PileMs, double RestMs, double QueryMs, double BytesPerQuery, double BytesPerStep, double HitsPerStep);

    /// <summary>
    /// Rebuilds the run after 200 steps, which goes past the 150 piling steps, so falling and later
    /// contacts are both exercised. The clock is checked in the inner loop too, so a slow side
    /// stops soon after 3 s.
    /// </summary>
    private static void WarmUp(Func<ISideRun> make)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 3)
        {
            using var run = make();
            for (int i = 0; i < 200 && sw.Elapsed.TotalSeconds < 3; i++) run.StepWithQueries();
        }
    }

    /// <summary>
    /// Takes ownership of the run and disposes it after the last step, outside the timed spans.
    /// </summary>
    private static Result Measure(ISideRun run)
    {
        double pile = 0, rest = 0, query = 0;
        long qBytes = 0, stepBytes = 0, hits = 0;
        int restCounted = 0;
        for (int i = 0; i < PileSteps + RestSteps; i++)
        {
            // The counter covers the calling thread only, so allocations on worker threads of a
            // multi-threaded step are not in these figures. It is read outside the two timestamps
            // to keep its cost out of the time.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            var (qt, h, qb) = run.StepWithQueries();
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            double ms = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            // Allocations are counted only after the pile phase, which keeps early buffer growth
            // from being spread over the steady figure.
            if (i < PileSteps) pile += ms;
            else
            {
                rest += ms;
                restCounted++;
                stepBytes += b1 - b0;
                qBytes += qb;
            }
            query += qt * 1000.0 / Stopwatch.Frequency;
            hits += h;
        }
        run.Dispose();
        int total = PileSteps + RestSteps;
        // AllMs weighs the phases by length, 150 to 350. The bytes per query divide by 350 * 1,100
        // = 385,000 casts.
        return new Result((pile + rest) / total, pile / PileSteps, rest / RestSteps, query / total,
            (double)qBytes / (restCounted * (Rays + Sweeps)), (double)stepBytes / restCounted, (double)hits / total);
    }

    // ------------------------------------------------------------------ our layer

    private sealed class OursRun : ISideRun
    {
        private readonly GameRuntime _rt;
        private readonly QueryLoad _load;

        public OursRun(SceneLayout layout)
        {
            _rt = GameRuntime.StartHeadless(Dt);
            _rt.RethrowExceptions = false;
            WorldPhysics.MultiThreaded = MultiThread;
            var ground = new SceneObject("Ground") { Layer = Layers.Terrain };
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(1000, 1, 1000);
            foreach (var (pos, size) in layout.BuildingBoxes)
            {
                var o = new SceneObject("Building") { Layer = BuildingLayer };
                o.Transform.Position = pos;
                o.AddComponent<BoxCollider>().Size = size;
            }
            foreach (var p in layout.BoxPositions)
            {
                var o = new SceneObject("Box") { Layer = BoxLayer };
                o.Transform.Position = p;
                o.AddComponent<BoxCollider>();
                o.AddComponent<Rigidbody>().Mass = 10f;
            }
            _load = new SceneObject("Queries").AddComponent<QueryLoad>();
            // Must be assigned before the first frame: a default SceneLayout has null arrays, and
            // the foreach loops in OnPhysicsStep would throw on them.
            _load.Layout = layout;
            _rt.RunFrames(1);
        }

        /// <summary>
        /// The frame triggers QueryLoad, whose fields then hold the results of its latest
        /// OnPhysicsStep. The query time is therefore part of the frame time that Measure takes
        /// around this call.
        /// </summary>
        public (long, int, long) StepWithQueries()
        {
            _rt.RunFrames(1);
            return (_load.LastTicks, _load.LastHits, _load.LastBytes);
        }

        public void Dispose() => _rt.Dispose();
    }

    /// <summary>The per-step queries, issued from the physics hook as game code would.</summary>
    private sealed class QueryLoad : GameComponent
    {
        public SceneLayout Layout;
        public long LastTicks, LastBytes;
        public int LastHits;

        /// <summary>
        /// Times only the casts, apart from the rest of the frame, and overwrites the previous
        /// results. Ticks are taken before bytes so that the allocation read is not timed.
        /// </summary>
        public override void OnPhysicsStep()
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            int hits = 0;
            int mask = Layout.Mask;
            foreach (var (o, d) in Layout.RaySet)
                if (WorldPhysics.Raycast(o, d, out _, 60f, mask)) hits++;
            foreach (var (o, d) in Layout.SweepSet)
                if (WorldPhysics.SphereCast(o, 0.4f, d, out _, 30f, mask)) hits++;
            LastTicks = Stopwatch.GetTimestamp() - t0;
            LastBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            LastHits = hits;
        }
    }

    // ------------------------------------------------------------------ raw Jitter2

    private sealed class RawRun : ISideRun
    {
        private readonly World _world = new();
        private readonly SceneLayout _layout;
        /// <summary>
        /// The filters are built once and kept in fields, so a cast does not allocate a delegate.
        /// They read _mask when called, which is why it has to be set before casting.
        /// </summary>
        private readonly DynamicTree.RayCastFilterPre _pre;
        private readonly DynamicTree.SweepCastFilterPre _sweepPre;
        /// <summary>
        /// Drops hits at distance zero, as from a cast that begins inside a shape.
        /// </summary>
        private readonly DynamicTree.RayCastFilterPost _post = static r => r.Lambda > 0f;
        private readonly DynamicTree.SweepCastFilterPost _sweepPost = static r => r.Lambda > 0f;
        private int _mask;

        public RawRun(SceneLayout layout)
        {
            _layout = layout;
            _world.AllowDeactivation = true;
            _world.Gravity = new JVector(0, -9.81f, 0);
            // Each 0.02 s step is solved as two substeps of 0.01 s.
            _world.SubstepCount = 2;
            // Passes a shape if its body's layer bit is set: with mask binary 1010, layer 3 passes
            // and layer 2 does not. A body whose Tag is not an int is rejected, so each body
            // created here needs its layer as Tag.
            _pre = p => p is RigidBodyShape s && s.RigidBody.Tag is int layer && ((_mask >> layer) & 1) != 0;
            _sweepPre = p => p is RigidBodyShape s && s.RigidBody.Tag is int layer && ((_mask >> layer) & 1) != 0;
            Static(new Vector3(0, -0.5f, 0), new Vector3(1000, 1, 1000), Layers.Terrain);
            foreach (var (pos, size) in layout.BuildingBoxes) Static(pos, size, BuildingLayer);
            foreach (var p in layout.BoxPositions)
            {
                var b = _world.CreateRigidBody();
                b.AddShape(new BoxShape(1f));
                // Comes after AddShape because the inertia is worked out from the attached shapes
                // and scaled to this mass.
                b.SetMassInertia(10f);
                b.Position = new JVector(p.X, p.Y, p.Z);
                b.Friction = 0.5f;
                b.Damping = (0f, 0f);
                b.Tag = BoxLayer;
            }
        }

        private void Static(Vector3 pos, Vector3 size, int layer)
        {
            var b = _world.CreateRigidBody();
            b.MotionType = MotionType.Static;
            b.AddShape(new BoxShape(new JVector(size.X, size.Y, size.Z)), MassInertiaUpdateMode.Preserve);
            b.Position = new JVector(pos.X, pos.Y, pos.Z);
            b.Friction = 0.5f;
            b.Tag = layer;
        }

        /// <summary>
        /// Casts before stepping, so the queries see the poses left by the previous step. Query
        /// time and bytes are closed before World.Step and so exclude the solver.
        /// </summary>
        public (long, int, long) StepWithQueries()
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            _mask = _layout.Mask;
            int hits = 0;
            var tree = _world.DynamicTree;
            foreach (var (o, d) in _layout.RaySet)
                if (tree.RayCast(new JVector(o.X, o.Y, o.Z), new JVector(d.X, d.Y, d.Z), 60f, _pre, _post, out _, out _, out _)) hits++;
            foreach (var (o, d) in _layout.SweepSet)
            {
                var jo = new JVector(o.X, o.Y, o.Z);
                var jd = new JVector(d.X, d.Y, d.Z);
                if (tree.SweepCastSphere(0.4f, jo, jd, 30f, _sweepPre, _sweepPost, out _, out _, out _, out _, out _)) hits++;
            }
            long qt = Stopwatch.GetTimestamp() - t0;
            long qb = GC.GetAllocatedBytesForCurrentThread() - b0;
            _world.Step(Dt, MultiThread);
            return (qt, hits, qb);
        }

        public void Dispose() => _world.Dispose();
    }
}
