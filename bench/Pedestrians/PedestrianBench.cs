using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Numerics;
using CitySandbox.Game.Content.Pedestrians;
using CitySandbox.Game.Pedestrians;
using CitySandbox.Game.Player;
using CitySandbox.Game.Waypoints;
using CitySandbox.Platform.Navigation;

namespace CitySandbox.Bench.Pedestrians;

/// <summary>
/// Pedestrians walking rings of pavement points: the frame's cost per pedestrian (behaviour trees, sight
/// sensors, navigation, animation of the rig, physics of the kinematic bodies) at the city's seed population
/// (25 civilians and 9 officers) and ten times that. Each ring holds about the seed population and bigger
/// crowds get more rings side by side (far enough apart that no sensor reaches the next ring), so every
/// pedestrian sees as many others at every size and the cost per pedestrian can be compared.
/// Against it, interleaved size by size, the raw work: as many kinematic capsules on the same layers moved
/// along the same rings by hand, each with the sensor's overlap sphere (same range, same layers), cone and
/// line-of-sight ray per candidate at the sensor's rate, in the same physics world.
/// `quick pedestrians [steps] [sizes, e.g. 34,340]`; `quick pedestrians alloc [frames] [size]` lists what
/// our side allocates in the steady state, by type.
/// </summary>
public sealed class PedestrianQuickBench : IQuickBench
{
    public string Name => "pedestrians";

    private const float Dt = 1f / 60f;
    private const int Rounds = 7;
    private const float Radius = 40f;
    private const int Points = 48;
    /// <summary>Walkers on one ring: the city's seed population.</summary>
    private const int PerRing = 34;
    /// <summary>Between ring centres: a ring's width and more than the longest sensor range.</summary>
    private const float RingSpacing = 120f;
    private const float WarmUpSeconds = 1.5f;

    // The templates' sensor settings, which the raw side mirrors.
    private const float CivilianRange = 12f, OfficerRange = 25f;
    private const float CivilianView = 160f, OfficerView = 200f;
    private const int PulseFrames = 15; // 0.25 s at 60 frames a second
    private const float EyeHeight = 1.6f, AimHeight = 1f, WalkSpeed = 1.4f;

    public int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "alloc") return AllocTrace(args.Skip(1).ToArray());
        var (steps, sizes) = QuickArgs.StepsAndSizes(args, 300, [34, 340]);
        Console.WriteLine($"pedestrians: N walkers (a quarter officers), {PerRing} to a {Points}-point ring of radius {Radius} m, rings {RingSpacing} m apart, the player amid the first; distance switches opened wide; {Dt:F4}s frames, {steps} measured a size, {Rounds} rounds interleaved, medians; B/frame on the simulation thread, median (max) of the rounds");
        // Warm-up by time: the JIT keeps optimising long after the first frames.
        foreach (int n in sizes)
        {
            using (var o = new Ours(n)) Warm(o);
            using (var r = new Raw(n)) Warm(r);
        }
        var ours = sizes.ToDictionary(n => n, _ => new List<double>());
        var raw = sizes.ToDictionary(n => n, _ => new List<double>());
        var bytes = sizes.ToDictionary(n => n, _ => new List<double>());
        var rawBytes = sizes.ToDictionary(n => n, _ => new List<double>());
        for (int round = 0; round < Rounds; round++)
            foreach (int n in sizes)
            {
                using (var o = new Ours(n)) { var (ms, b) = Measure(o, steps); ours[n].Add(ms); bytes[n].Add(b); }
                using (var r = new Raw(n)) { var (ms, b) = Measure(r, steps); raw[n].Add(ms); rawBytes[n].Add(b); }
            }
        Console.WriteLine();
        foreach (int n in sizes) Console.WriteLine($"  rounds at {n}: ours {string.Join(" ", ours[n].Select(v => v.ToString("F3")))} | raw {string.Join(" ", raw[n].Select(v => v.ToString("F3")))}");
        Console.WriteLine("  peds | ours ms/frame | ours us/ped | raw ms/frame | raw us/ped | ratio | ours B/frame (max) | raw B/frame");
        foreach (int n in sizes)
        {
            double o = QuickArgs.Median(ours[n]), r = QuickArgs.Median(raw[n]);
            Console.WriteLine($"  {n,4} | {o,13:F3} | {o * 1000 / n,11:F2} | {r,12:F3} | {r * 1000 / n,10:F2} | {o / r,5:F2} | {QuickArgs.Median(bytes[n]),8:F1} ({bytes[n].Max(),6:F1}) | {QuickArgs.Median(rawBytes[n]),11:F1}");
        }
        double PerPed(Dictionary<int, List<double>> m, int n) => QuickArgs.Median(m[n]) / n;
        // Each round's own ratio too: the two sizes of one round ran seconds apart, under the same load.
        int first = sizes[0], last = sizes[^1];
        var rounds = Enumerable.Range(0, Rounds).Select(r => ours[last][r] / last / (ours[first][r] / first)).ToList();
        Console.WriteLine($"growth of the cost per pedestrian from {first} to {last}: ours x{PerPed(ours, last) / PerPed(ours, first):F2} (rounds x{rounds.Min():F2} to x{rounds.Max():F2}, median x{QuickArgs.Median(rounds):F2}), raw x{PerPed(raw, last) / PerPed(raw, first):F2} (1.00 is linear)");
        return 0;
    }

    private interface IRun : IDisposable { void Step(); }

    private static void Warm(IRun run)
    {
        var until = Stopwatch.GetTimestamp() + (long)(WarmUpSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until) run.Step();
    }

    private static (double ms, double bytes) Measure(IRun run, int steps)
    {
        // The scene just built and the one before it left garbage: collect it now, so a background
        // collection does not run through the measured frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        for (int i = 0; i < 120; i++) run.Step();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++) run.Step();
        long t1 = Stopwatch.GetTimestamp();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        return ((t1 - t0) * 1000.0 / Stopwatch.Frequency / steps, (double)(b1 - b0) / steps);
    }

    // ---- the layout both sides share

    private static int Rings(int n) => Math.Max(1, (int)MathF.Round(n / (float)PerRing));
    private static int Columns(int rings) => (int)MathF.Ceiling(MathF.Sqrt(rings));

    private static Vector3 RingCentre(int ring, int rings)
    {
        int cols = Columns(rings);
        return new Vector3(ring % cols * RingSpacing, 0f, ring / cols * RingSpacing);
    }

    private static Vector3 RingPoint(int ring, int rings, int i) =>
        RingCentre(ring, rings) + new Vector3(MathF.Cos(i * MathF.Tau / Points) * Radius, 0f, MathF.Sin(i * MathF.Tau / Points) * Radius);

    /// <summary>Walker i's ring and its place on it: walkers are dealt to the rings in turn.</summary>
    private static (int Ring, int Point) Place(int i, int rings) => (i % rings, i / rings % Points);

    private static bool IsOfficer(int i, int n) => i < n / 4;

    private static (Vector2 Min, Vector2 Max) Bounds(int rings)
    {
        int cols = Columns(rings), rows = (rings + cols - 1) / cols;
        float m = Radius + 20f;
        return (new Vector2(-m, -m), new Vector2((cols - 1) * RingSpacing + m, (rows - 1) * RingSpacing + m));
    }

    private static void Floor(int rings)
    {
        var (min, max) = Bounds(rings);
        var g = new SceneObject("Floor") { Layer = Layers.Terrain };
        var mid = (min + max) / 2;
        g.Transform.Position = new Vector3(mid.X, -0.5f, mid.Y);
        g.AddComponent<BoxCollider>().Size = new Vector3(max.X - min.X + 40f, 1f, max.Y - min.Y + 40f);
    }

    /// <summary>The game: the pedestrian templates as the city uses them, walking the rings.</summary>
    private sealed class Ours : IRun
    {
        private readonly GameRuntime _rt = GameRuntime.StartHeadless(Dt);

        public Ours(int n)
        {
            _rt.RethrowExceptions = false;
            GameRandom.Seed(1);
            int rings = Rings(n);
            Floor(rings);
            var (min, max) = Bounds(rings);
            var nav = new SceneObject("Walkable").AddComponent<NavigationSurface>();
            nav.Grid = NavigationGrid.Covering(min, max, 1f);
            var player = PlayerFactory.CreatePlayer(new Vector3(0f, 0.05f, 0f));
            var registry = new SceneObject("Registry").AddComponent<PlayerReferenceManager>();
            registry.SetPlayer(player.SceneObject);
            var collections = new WaypointCollection[rings];
            for (int r = 0; r < rings; r++)
            {
                var root = new SceneObject("Pavements " + r);
                var c = root.AddComponent<WaypointCollection>();
                var w = new Waypoint[Points];
                for (int i = 0; i < Points; i++)
                {
                    var o = new SceneObject("P" + i);
                    o.Transform.SetParent(root.Transform, false);
                    o.Transform.Position = RingPoint(r, rings, i);
                    w[i] = o.AddComponent<Waypoint>();
                    w[i].isNPCGeneratableLoc = true;
                }
                c.Rebuild();
                for (int i = 0; i < Points; i++) w[i].nextWaypoints = [w[(i + 1) % Points]];
                c.InitializePreviousWaypoints();
                collections[r] = c;
            }
            for (int i = 0; i < n; i++)
            {
                var t = IsOfficer(i, n) ? PedestrianTemplates.Officer : i % 3 == 0 ? PedestrianTemplates.Woman : PedestrianTemplates.Civilian;
                var (ring, point) = Place(i, rings);
                var npc = SceneObject.Clone(t, RingPoint(ring, rings, point), Quaternion.Identity).GetComponent<PatrollingNpc>()!;
                npc.Init(collections[ring], false);
            }
            _rt.RunFrames(2);
            // every walker stays on, so each size measures all of them
            foreach (var lod in SceneObject.FindAllOfType<NPC_LOD>(true)) lod.rangeCheck = 10000f;
        }

        public void Step() => _rt.RunFrames(1);
        public void Dispose() => _rt.Dispose();
    }

    /// <summary>The raw work: kinematic capsules stepped along the rings, with the sensors' queries done by hand.</summary>
    private sealed class Raw : IRun
    {
        private readonly GameRuntime _rt = GameRuntime.StartHeadless(Dt);
        private readonly Transform[] _bodies;
        private readonly int[] _ring, _next;
        private readonly float[] _range, _cosHalf;
        private readonly Vector3[] _forward;
        private readonly int _rings;
        private readonly Collider[] _buffer = new Collider[64];
        private readonly int _seen = LayerMask.Of(Layers.Player, Layers.Npc, Layers.Police).Value;
        private readonly int _blockers = LayerMask.Of(Layers.Walls, Layers.Default).Value;
        private int _frame;
        public int Seen;

        public Raw(int n)
        {
            _rt.RethrowExceptions = false;
            _rings = Rings(n);
            Floor(_rings);
            PlayerFactory.CreatePlayer(new Vector3(0f, 0.05f, 0f));
            _bodies = new Transform[n];
            _ring = new int[n];
            _next = new int[n];
            _range = new float[n];
            _cosHalf = new float[n];
            _forward = new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                bool officer = IsOfficer(i, n);
                var (ring, point) = Place(i, _rings);
                var o = new SceneObject("Walker") { Layer = officer ? Layers.Police : Layers.Npc };
                o.Transform.Position = RingPoint(ring, _rings, point);
                var rb = o.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                rb.FreezeRotation = true;
                var cap = o.AddComponent<CapsuleCollider>();
                cap.Radius = 0.28f;
                cap.Height = 1.8f;
                cap.Center = new Vector3(0f, 0.9f, 0f);
                _bodies[i] = o.Transform;
                _ring[i] = ring;
                _next[i] = (point + 1) % Points;
                _range[i] = officer ? OfficerRange : CivilianRange;
                _cosHalf[i] = MathF.Cos((officer ? OfficerView : CivilianView) * 0.5f * MathF.PI / 180f);
                _forward[i] = Vector3.UnitZ;
            }
            _rt.RunFrames(2);
        }

        public void Step()
        {
            _frame++;
            for (int i = 0; i < _bodies.Length; i++)
            {
                var t = _bodies[i];
                var p = t.Position;
                var d = RingPoint(_ring[i], _rings, _next[i]) - p;
                float len = d.Length();
                if (len < 0.5f) _next[i] = (_next[i] + 1) % Points;
                else
                {
                    _forward[i] = d / len;
                    t.Position = p + _forward[i] * (WalkSpeed * Dt);
                }
                // the sensor's look, every 15 frames a walker, spread over the frames
                if ((_frame + i) % PulseFrames != 0) continue;
                int k = WorldPhysics.OverlapSphere(p, _range[i], _buffer, _seen, QueryTriggerInteraction.Ignore);
                var eye = p + new Vector3(0f, EyeHeight, 0f);
                for (int j = 0; j < k; j++)
                {
                    var other = _buffer[j].Transform;
                    _buffer[j] = null!;
                    if (other == t) continue;
                    var flat = other.Position - p;
                    flat.Y = 0f;
                    float fl = flat.Length();
                    if (fl > 1e-4f && Vector3.Dot(flat / fl, _forward[i]) < _cosHalf[i]) continue;
                    if (!WorldPhysics.Linecast(eye, other.Position + new Vector3(0f, AimHeight, 0f), out _, _blockers, QueryTriggerInteraction.Ignore)) Seen++;
                }
            }
            _rt.RunFrames(1);
        }

        public void Dispose() => _rt.Dispose();
    }

    // ---- where our side's steady-state allocations come from

    /// <summary>
    /// Runs our side at one size and lists the runtime's allocation samples (about one per 100 KB) by type,
    /// and the first frames that allocated at all with their bytes. `alloc [frames] [size] [fresh]`: fresh
    /// measures from the bench's own start (frame 120 of a new scene) instead of after a long warm-up.
    /// </summary>
    private static int AllocTrace(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 20000;
        int n = args.Length > 1 ? int.Parse(args[1]) : 340;
        bool fresh = args.Length > 2 && args[2] == "fresh";
        using var run = new Ours(n);
        if (fresh) for (int i = 0; i < 120; i++) run.Step();
        else
        {
            // as long again unmeasured: lists and the log's record reach their working size first
            Warm(run);
            for (int i = 0; i < frames; i++) run.Step();
        }
        using var samples = new AllocationSamples();
        var allocating = new List<(int Frame, long Bytes)>();
        long total = 0;
        int lines0 = Log.CountOf(LogLevel.Message) + Log.CountOf(LogLevel.Warning);
        for (int i = 0; i < frames; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            run.Step();
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            total += b;
            if (b > 0) allocating.Add((i, b));
        }
        Thread.Sleep(500); // the samples arrive on the runtime's event thread
        int lines = Log.CountOf(LogLevel.Message) + Log.CountOf(LogLevel.Warning) - lines0;
        Console.WriteLine($"{n} pedestrians, {frames} frames{(fresh ? " from frame 120" : "")}: {total / (double)frames:F1} B/frame on the simulation thread, {allocating.Count} frames allocated, {lines / (double)frames:F2} log lines a frame");
        foreach (var (f, b) in allocating.Take(12)) Console.WriteLine($"  frame +{f}: {b} B");
        foreach (var g in Log.Recorded.GroupBy(l => l.Text).OrderByDescending(g => g.Count()).Take(8)) Console.WriteLine($"  {g.Count(),6} x log \"{g.Key}\"");
        foreach (var (type, count) in samples.ByType()) Console.WriteLine($"  {count,6} x ~100 KB  {type}");
        return 0;
    }

    private sealed class AllocationSamples : EventListener
    {
        private readonly Dictionary<string, int> _counts = new();

        public List<(string, int)> ByType()
        {
            lock (_counts) return _counts.OrderByDescending(k => k.Value).Select(k => (k.Key, k.Value)).ToList();
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            // the runtime's GC keyword at verbose level carries the allocation samples
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
            int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            string type = i >= 0 ? e.Payload?[i]?.ToString() ?? "?" : "?";
            lock (_counts) _counts[type] = _counts.GetValueOrDefault(type) + 1;
        }
    }
}
