using System.Diagnostics;
using System.Numerics;
using CitySandbox.Bench.Physics;
using CitySandbox.Game.Content.City;
using CitySandbox.Game.Content.TestDistrict;
using CitySandbox.Game.Content.Vehicles;
using CitySandbox.Game.Player;
using CitySandbox.Game.Traffic;
using CitySandbox.Game.Vehicles;

namespace CitySandbox.Bench.Traffic;

/// <summary>
/// The generated city (every building, lamp and tree, both networks, the walkable area) with the traffic
/// spawner filled to its limit and the player going round a loop of streets at driving speed: the frame's
/// cost per car at 10, 20, 40 and 80 cars (traffic brains, sensors, wheel application, spawner ticks and the
/// physics step of the whole world). Against it, interleaved size by size, the raw vehicle step of the
/// vehicles benchmark: raw Jitter2 saloons of the same template on flat ground with their four suspension rays.
/// `quick traffic [steps] [sizes, e.g. 10,20,40,80]`.
/// </summary>
public sealed class TrafficQuickBench : IQuickBench
{
    public string Name => "traffic";

    private const float Dt = 0.02f;
    private const int Rounds = 3;
    private const float LoopSpeed = 11f;

    public int Run(string[] args)
    {
        var (steps, sizes) = QuickArgs.StepsAndSizes(args, 600, [10, 20, 40, 80]);
        Log.Enabled = false;
        if (args.Length > 0 && args[0] == "phases") return Phases(args.Length > 1 ? int.Parse(args[1]) : 600, args.Length > 2 ? args[2].Split(',').Select(int.Parse).ToArray() : [20, 80]);
        var tuning = ReadSaloon();
        Console.WriteLine($"traffic: the seed-1 city, spawner filled to N cars, the player on a {LoopSide * 4:0} m loop at {LoopSpeed} m/s; {Dt}s steps, {steps} measured steps a size");
        Console.WriteLine("warming up...");
        using (var w = new Ours(sizes[^1])) Warm(w);
        using (var w = new Raw(tuning, sizes[^1])) Warm(w);

        var ours = sizes.ToDictionary(n => n, _ => new List<double>());
        var raw = sizes.ToDictionary(n => n, _ => new List<double>());
        var bytes = sizes.ToDictionary(n => n, _ => 0.0);
        var moving = sizes.ToDictionary(n => n, _ => 0.0);
        for (int round = 0; round < Rounds; round++)
            foreach (int n in sizes)
            {
                using (var o = new Ours(n))
                {
                    var (ms, b) = Measure(o, steps);
                    ours[n].Add(ms);
                    bytes[n] = b;
                    moving[n] = o.MeanSpeed;
                }
                using (var r = new Raw(tuning, n)) raw[n].Add(Measure(r, steps).ms);
            }

        Console.WriteLine();
        Console.WriteLine("  cars | ours ms/step | ours us/car | raw ms/step | raw us/car | ratio/car | mean car speed m/s | ours B/step");
        foreach (int n in sizes)
        {
            double o = QuickArgs.Median(ours[n]), r = QuickArgs.Median(raw[n]);
            Console.WriteLine($"  {n,4} | {o,12:F3} | {o * 1000 / n,11:F1} | {r,11:F3} | {r * 1000 / n,10:F1} | {o / r,9:F2} | {moving[n],18:F1} | {bytes[n],10:F0}");
        }
        double small = QuickArgs.Median(ours[sizes[0]]) / sizes[0], big = QuickArgs.Median(ours[sizes[^1]]) / sizes[^1];
        Console.WriteLine($"growth per car from {sizes[0]} to {sizes[^1]} cars: x{big / small:F2} (1.00 is linear; the city's fixed cost spreads over more cars)");
        return 0;
    }

    private const float LoopSide = 72f;

    /// <summary>
    /// `quick traffic phases [steps] [sizes]`: where the frame's time goes per car, ours only: the library's
    /// narrow phase (swept passes of the cars included), its broad phase, the rest of its step, and the rest
    /// of the frame; then the same with one swept pass a step, to show what the extra passes cost.
    /// </summary>
    private static int Phases(int steps, int[] sizes)
    {
        using (var w = new Ours(sizes[^1])) Warm(w);
        Console.WriteLine("  ccd passes | cars | frame us/car | narrow us/car | broad us/car | rest of library step us/car | rest of frame us/car");
        foreach (int passes in new[] { 4, 1 })
            foreach (int n in sizes)
            {
                using var o = new Ours(n);
                var jw = WorldPhysics.World!.World;
                jw.CcdIterations = passes;
                for (int i = 0; i < 50; i++) o.Step();
                double frame = 0, narrow = 0, broad = 0, lib = 0;
                for (int i = 0; i < steps; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    o.Step();
                    frame += (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
                    var t = jw.DebugTimings;
                    narrow += t[(int)Jitter2.World.Timings.NarrowPhase];
                    broad += t[(int)Jitter2.World.Timings.BroadPhase];
                    for (int k = 0; k < t.Length; k++) lib += t[k];
                }
                double per = 1000.0 / steps / n;
                Console.WriteLine($"  {passes,10} | {n,4} | {frame * per,12:F2} | {narrow * per,13:F2} | {broad * per,12:F2} | {(lib - narrow - broad) * per,27:F2} | {(frame - lib) * per,20:F2}");
            }
        return 0;
    }

    private interface IRun : IDisposable { void Step(); }

    private static void Warm(IRun r)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 4) r.Step();
    }

    private static (double ms, double bytes) Measure(IRun run, int steps)
    {
        for (int i = 0; i < 50; i++) run.Step();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++) run.Step();
        long t1 = Stopwatch.GetTimestamp();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        return ((t1 - t0) * 1000.0 / Stopwatch.Frequency / steps, (double)(b1 - b0) / steps);
    }

    private static RawCarTuning ReadSaloon()
    {
        using var rt = GameRuntime.StartHeadless(Dt);
        rt.RethrowExceptions = false;
        var g = new SceneObject("Road") { Layer = Layers.Terrain };
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        var o = SceneObject.Clone(VehicleTemplates.Saloon, Vector3.Zero, Quaternion.Identity);
        rt.RunFrames(1);
        var v = o.GetComponent<Vehicle>()!;
        return RawCarTuning.FromBody(v.rb!, v.WheelColliders, i => i < 2, _ => true);
    }

    /// <summary>The game: the city scene's content built as the scene builds it, and the spawner filled before measuring.</summary>
    private sealed class Ours : IRun
    {
        private readonly GameRuntime _rt = GameRuntime.StartHeadless(Dt);
        private readonly SceneObject _player;
        private readonly VehicleSpawner _spawner;
        private float _t;
        private readonly Vector3 _loopCorner = new(CityLayout.RoadX(-3) + CityLayout.LaneOffset, 0.1f, CityLayout.RoadZ(3));

        public Ours(int cars)
        {
            _rt.RethrowExceptions = false;
            GameRandom.Seed(1);
            var plan = new CityPlan(1);
            foreach (var _ in CityBuilder.Build(plan)) { }
            var player = PlayerFactory.CreatePlayer(_loopCorner);
            _player = player.SceneObject;
            var registry = new SceneObject("Player References").AddComponent<PlayerReferenceManager>();
            registry.SetPlayer(_player);
            registry.vehicleWaypoint = CityNetworks.BuildRoadNetwork();
            registry.npcWaypoint = CityNetworks.BuildPavementNetwork();
            CityNavigation.Build(plan);
            _spawner = CityTraffic.Build(registry.vehicleWaypoint, cars);
            // Fill the ring quickly, then hold it: cars are kept however far they roam, so nothing is made while measuring.
            _spawner.vehicleSpawnTickRate = 0.02f;
            _spawner.destroyRadius = 5000f;
            _spawner.spawnRadius = 260f;
            _rt.RunFrames(1);
            for (int i = 0; i < 4000 && _spawner._spawnedVehicles.Count < cars; i++) Step();
            if (_spawner._spawnedVehicles.Count < cars) Console.WriteLine($"  (only {_spawner._spawnedVehicles.Count} of {cars} cars found room)");
        }

        public double MeanSpeed => _spawner._spawnedVehicles.Average(c => c.GetComponent<Rigidbody>()!.Velocity.Length());

        public void Step()
        {
            // The player goes round a block at driving speed, a corner every side.
            _t += Dt * LoopSpeed;
            float along = _t % (LoopSide * 4);
            int side = (int)(along / LoopSide);
            float f = along - side * LoopSide;
            Vector3 offset = side switch
            {
                0 => new Vector3(0, 0, f),
                1 => new Vector3(f, 0, LoopSide),
                2 => new Vector3(LoopSide, 0, LoopSide - f),
                _ => new Vector3(LoopSide - f, 0, 0),
            };
            _player.Transform.Position = _loopCorner + offset;
            _rt.RunFrames(1);
        }

        public void Dispose() => _rt.Dispose();
    }

    /// <summary>The raw vehicle step of the vehicles benchmark: the same saloons in raw Jitter2 on flat ground, on rings.</summary>
    private sealed class Raw : IRun
    {
        private readonly RawWheelCars _world = new();
        public Raw(RawCarTuning tuning, int cars)
        {
            _world.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(800, 1, 800), Layers.Terrain);
            for (int i = 0; i < cars; i++)
            {
                float a = 2f * MathF.PI * (i % 20) / 20;
                var c = new Vector3((i / 20 % 4 - 1.5f) * 150f, 0f, (i / 80 - 1f) * 150f);
                _world.AddCar(tuning, c + new Vector3(MathF.Sin(a) * 60f, 0f, -MathF.Cos(a) * 60f), MathUtil.Euler(0f, -90f - a * MathUtil.Rad2Deg, 0f));
            }
        }

        public void Step() => _world.Step(Dt, 2.6f, _ => _world.MeanSpeed() < LoopSpeed ? 500f : 50f);

        public void Dispose() => _world.Dispose();
    }
}
