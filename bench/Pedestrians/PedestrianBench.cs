using System.Diagnostics;
using System.Numerics;
using CitySandbox.Game.Content.Pedestrians;
using CitySandbox.Game.Pedestrians;
using CitySandbox.Game.Player;
using CitySandbox.Game.Waypoints;
using CitySandbox.Platform.Navigation;

namespace CitySandbox.Bench.Pedestrians;

/// <summary>
/// Pedestrians walking a ring of pavement points on a walkable floor round the player: the frame's cost per
/// pedestrian (behaviour trees, sight sensors, navigation, animation of the rig, physics of the kinematic
/// bodies) at the city's seed population (25 civilians and 9 officers) and ten times that. Against it,
/// interleaved size by size, the raw work: as many kinematic capsules moved along the same ring by hand,
/// each with an overlap sphere and a line-of-sight ray per candidate at the same rate as the sensors, in the
/// same physics world. `quick pedestrians [steps] [sizes, e.g. 34,340]`.
/// </summary>
public sealed class PedestrianQuickBench : IQuickBench
{
    public string Name => "pedestrians";

    private const float Dt = 1f / 60f;
    private const int Rounds = 3;
    /// <summary>The ring grows with the crowd so the density (and so what each sensor sees) stays the same.</summary>
    private static float Radius = 40f;
    private const int Points = 48;

    public int Run(string[] args)
    {
        var (steps, sizes) = QuickArgs.StepsAndSizes(args, 300, [34, 340]);
        Log.Enabled = false;
        Console.WriteLine($"pedestrians: N walkers (about a quarter officers) on a {Points}-point ring round the player, radius 40 m x sqrt(N/34) (same density at every size), distance switches opened wide; {Dt:F4}s frames, {steps} measured a size");
        var ours = sizes.ToDictionary(n => n, _ => new List<double>());
        var raw = sizes.ToDictionary(n => n, _ => new List<double>());
        var bytes = sizes.ToDictionary(n => n, _ => 0.0);
        var rawBytes = sizes.ToDictionary(n => n, _ => 0.0);
        for (int round = 0; round < Rounds; round++)
            foreach (int n in sizes)
            {
                Radius = 40f * MathF.Sqrt(n / 34f);
                using (var o = new Ours(n)) { var (ms, b) = Measure(o, steps); ours[n].Add(ms); bytes[n] = b; }
                using (var r = new Raw(n)) { var (ms, b) = Measure(r, steps); raw[n].Add(ms); rawBytes[n] = b; }
            }
        Console.WriteLine();
        Console.WriteLine("  peds | ours ms/frame | ours us/ped | raw ms/frame | raw us/ped | ratio | ours B/frame | raw B/frame");
        foreach (int n in sizes)
        {
            double o = QuickArgs.Median(ours[n]), r = QuickArgs.Median(raw[n]);
            Console.WriteLine($"  {n,4} | {o,13:F3} | {o * 1000 / n,11:F1} | {r,12:F3} | {r * 1000 / n,10:F1} | {o / r,5:F2} | {bytes[n],12:F0} | {rawBytes[n],11:F0}");
        }
        double small = QuickArgs.Median(ours[sizes[0]]) / sizes[0], big = QuickArgs.Median(ours[sizes[^1]]) / sizes[^1];
        Console.WriteLine($"growth per pedestrian from {sizes[0]} to {sizes[^1]}: x{big / small:F2} (1.00 is linear)");
        return 0;
    }


    private interface IRun : IDisposable { void Step(); }

    private static (double ms, double bytes) Measure(IRun run, int steps)
    {
        for (int i = 0; i < 120; i++) run.Step();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++) run.Step();
        long t1 = Stopwatch.GetTimestamp();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        return ((t1 - t0) * 1000.0 / Stopwatch.Frequency / steps, (double)(b1 - b0) / steps);
    }

    private static Vector3 RingPoint(int i) =>
        new(MathF.Cos(i * MathF.Tau / Points) * Radius, 0f, MathF.Sin(i * MathF.Tau / Points) * Radius);

    private static void Floor()
    {
        var g = new SceneObject("Floor") { Layer = Layers.Terrain };
        g.Transform.Position = new Vector3(0f, -0.5f, 0f);
        g.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
    }

    /// <summary>The game: the pedestrian templates as the city uses them, walking the ring.</summary>
    private sealed class Ours : IRun
    {
        private readonly GameRuntime _rt = GameRuntime.StartHeadless(Dt);

        public Ours(int n)
        {
            _rt.RethrowExceptions = false;
            GameRandom.Seed(1);
            Floor();
            var nav = new SceneObject("Walkable").AddComponent<NavigationSurface>();
            nav.Grid = NavigationGrid.Covering(new Vector2(-Radius - 20f, -Radius - 20f), new Vector2(Radius + 20f, Radius + 20f), 1f);
            var player = PlayerFactory.CreatePlayer(new Vector3(0f, 0.05f, 0f));
            var registry = new SceneObject("Registry").AddComponent<PlayerReferenceManager>();
            registry.SetPlayer(player.SceneObject);
            var root = new SceneObject("Pavements");
            var c = root.AddComponent<WaypointCollection>();
            var w = new Waypoint[Points];
            for (int i = 0; i < Points; i++)
            {
                var o = new SceneObject("P" + i);
                o.Transform.SetParent(root.Transform, false);
                o.Transform.Position = RingPoint(i);
                w[i] = o.AddComponent<Waypoint>();
                w[i].isNPCGeneratableLoc = true;
            }
            c.Rebuild();
            for (int i = 0; i < Points; i++) w[i].nextWaypoints = [w[(i + 1) % Points]];
            c.InitializePreviousWaypoints();
            int officers = n / 4;
            for (int i = 0; i < n; i++)
            {
                var t = i < officers ? PedestrianTemplates.Officer : i % 3 == 0 ? PedestrianTemplates.Woman : PedestrianTemplates.Civilian;
                var npc = SceneObject.Clone(t, RingPoint(i % Points), Quaternion.Identity).GetComponent<PatrollingNpc>()!;
                npc.Init(c, false);
            }
            _rt.RunFrames(2);
            // every walker stays on, so each size measures all of them
            foreach (var lod in SceneObject.FindAllOfType<NPC_LOD>(true)) lod.rangeCheck = 10000f;
        }

        public void Step() => _rt.RunFrames(1);
        public void Dispose() => _rt.Dispose();
    }

    /// <summary>The raw work: kinematic capsules stepped along the ring, with the sensors' queries done by hand.</summary>
    private sealed class Raw : IRun
    {
        private readonly GameRuntime _rt = GameRuntime.StartHeadless(Dt);
        private readonly Transform[] _bodies;
        private readonly int[] _next;
        private readonly Collider[] _buffer = new Collider[64];
        private int _frame;
        public int Seen;

        public Raw(int n)
        {
            _rt.RethrowExceptions = false;
            Floor();
            PlayerFactory.CreatePlayer(new Vector3(0f, 0.05f, 0f));
            _bodies = new Transform[n];
            _next = new int[n];
            for (int i = 0; i < n; i++)
            {
                var o = new SceneObject("Walker") { Layer = Layers.Npc };
                o.Transform.Position = RingPoint(i % Points);
                var rb = o.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                var cap = o.AddComponent<CapsuleCollider>();
                cap.Radius = 0.28f;
                cap.Height = 1.8f;
                cap.Center = new Vector3(0f, 0.9f, 0f);
                _bodies[i] = o.Transform;
                _next[i] = (i + 1) % Points;
            }
            _rt.RunFrames(2);
        }

        public void Step()
        {
            _frame++;
            int mask = LayerMask.Of(Layers.Player, Layers.Npc, Layers.Police).Value;
            for (int i = 0; i < _bodies.Length; i++)
            {
                var t = _bodies[i];
                var p = t.Position;
                var d = RingPoint(_next[i]) - p;
                float len = d.Length();
                if (len < 0.5f) _next[i] = (_next[i] + 1) % Points;
                else t.Position = p + d / len * (1.4f * Dt);
                // the sensor's look, every 15 frames a walker, spread over the frames
                if ((_frame + i) % 15 != 0) continue;
                int k = WorldPhysics.OverlapSphere(p, 12f, _buffer, mask, QueryTriggerInteraction.Ignore);
                for (int j = 0; j < k; j++)
                {
                    if (!WorldPhysics.Linecast(p + new Vector3(0f, 1.6f, 0f), _buffer[j].Transform.Position + Vector3.UnitY, LayerMask.Of(Layers.Walls).Value, QueryTriggerInteraction.Ignore)) Seen++;
                    _buffer[j] = null!;
                }
            }
            _rt.RunFrames(1);
        }

        public void Dispose() => _rt.Dispose();
    }
}
