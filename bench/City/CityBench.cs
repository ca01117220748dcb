using System.Diagnostics;
using System.Globalization;
using System.Text;
using CitySandbox.Desktop;
using CitySandbox.Game.Content.City;
using CitySandbox.Game.Pedestrians;
using CitySandbox.Game.Player;
using CitySandbox.Game.Session;
using CitySandbox.Game.Traffic;
using CitySandbox.Platform.Sensors;

namespace CitySandbox.Bench.City;

/// <summary>
/// `quick city [frames] [multipliers, e.g. 1,2,4,10]`: the city scene started headless as the command line
/// starts it (`--headless --scene City --seed 1 --fixed-dt 1/60 --script FILE`), the player put in the
/// street car by the input script and driven round a loop of streets, police cars called by the dev key;
/// then the population multiplied: pedestrians, officer cap, traffic limit (its ring widened so the cars
/// find room) and police cars. After a warm-up, interleaved rounds of: plain frames (time, 99th percentile
/// and bytes allocated a frame), the same bodies, trigger volumes and sensor queries in raw Jitter2 copied
/// from the scene at that moment (the ratio is each round's own, ours against the raw copy that ran right
/// after it), and profiled frames (the loop step for step with a clock round each hook, summed by subsystem;
/// queries count in the subsystem that asks them). `looks/f` are the game's sensor looks a frame (the cars'
/// forward sweeps and the people's sight pulses); the raw column counts every query it makes (sweeps, sight
/// overlaps and rays, one volume question per carrying body a step). `CITY_BENCH_TYPES=1` also prints the
/// costliest hook types and where the bytes go.
/// </summary>
public sealed class CityQuickBench : IQuickBench
{
    public string Name => "city";

    private const int Rounds = 7;
    private const float FrameTime = 1f / 60f;
    private const int Seed = 1;
    private const int BasePedestrians = 25, BaseOfficers = 9, BasePoliceCars = 3;

    public int Run(string[] args)
    {
        var (frames, multipliers) = QuickArgs.StepsAndSizes(args, 600, [1, 2, 4, 10]);
        string dir = Directory.CreateTempSubdirectory("citysandbox-city-").FullName;
        Environment.SetEnvironmentVariable("CITYSANDBOX_HOME", Path.Combine(dir, "home"));
        Console.WriteLine($"city: seed {Seed}, frames of {FrameTime:0.0000} s, {frames} measured frames a round, {Rounds} rounds, medians; one core (the physics step single-threaded)");
        if (!SameRun(dir)) return 1;

        var results = new List<Result>();
        // The small cities run longer rounds: their frames are short, and the machine's other work shows more in them.
        foreach (int m in multipliers) results.Add(Measure(dir, m, frames * Math.Max(1, 4 / m)));

        Console.WriteLine();
        Console.WriteLine("  x | peds act/all | officers | traffic | police | ours ms/f (p99) | logic | physics (lib) | routines | engine | raw ms/f (step+queries) | ratio | B/frame | frames/s | looks/f ours / raw queries/f");
        foreach (var r in results)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.M,3} | {r.PedsActive,5}/{r.Peds,-5} | {r.Officers,8} | {r.Traffic,7} | {r.PoliceCars,6} | {r.Ours,6:F3} ({r.P99,5:F2}) | {r.Logic,5:F3} | {r.Physics,6:F3} ({r.Library,5:F3}) | {r.Routines,8:F3} | {r.Engine,6:F3} | {r.Raw,8:F3} ({r.RawStep:F3}+{r.RawQueries:F3}) | {r.Ratio,5:F2} | {r.Bytes,7:F0} | {1000 / r.Ours,8:F0} | {r.SensorQueries,5:F1} / {r.RawQueriesPerFrame:F1}"));
        Console.WriteLine();
        Console.WriteLine("our queries a frame (plain frames): rays, sweeps, overlaps; of them answered from the moving bodies alone; shapes reached in the library's tree and in the moving-body grid, a frame and a query; exact shape tests; moving shapes filed in the grid a frame; the volume pass's questions to the tree and the shapes they returned");
        Console.WriteLine("  x |   rays | sweeps | overlaps | movers-only | tree shapes (/query) | grid shapes (/query) | exact tests | grid filed | volume questions (shapes/question)");
        foreach (var r in results)
        {
            var q = r.Queries;
            double treeQ = Math.Max(1e-9, q.Queries - q.MoverQueries), moverQ = Math.Max(1e-9, q.MoverQueries);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.M,3} | {q.Rays,6:F1} | {q.Sweeps,6:F1} | {q.Overlaps,8:F1} | {q.MoverQueries,11:F1} | {q.TreeLeaves,9:F0} ({q.TreeLeaves / treeQ,7:F1}) | {q.MoverLeaves,9:F0} ({q.MoverLeaves / moverQ,7:F1}) | {q.Exact,11:F0} | {q.GridShapes,10:F0} | {q.VolumeQueries,8:F1} ({q.VolumeCandidates / Math.Max(1e-9, q.VolumeQueries),5:F1})"));
        }
        Console.WriteLine();
        Console.WriteLine("our physics step by pass, ms a frame (plain frames):");
        Console.WriteLine("  " + "pass".PadRight(22) + string.Concat(results.Select(r => $"{"x" + r.M,9}")));
        for (int i = 0; i < (int)PhysicsWorld.StepPass.Count; i++)
            Console.WriteLine("  " + ((PhysicsWorld.StepPass)i).ToString().PadRight(22) + string.Concat(results.Select(r => string.Create(CultureInfo.InvariantCulture, $"{r.Passes[i],9:F3}"))));
        Console.WriteLine();
        Console.WriteLine("logic by subsystem, ms a frame (profiled frames; hooks and frame systems by the folder of their type):");
        var keys = results.SelectMany(r => r.Split.Keys).Distinct().OrderBy(k => k, StringComparer.Ordinal).ToList();
        Console.WriteLine("  " + "subsystem".PadRight(22) + string.Concat(results.Select(r => $"{"x" + r.M,9}")));
        foreach (var k in keys)
        {
            if (results.All(r => r.Split.GetValueOrDefault(k) < 0.0005)) continue;
            Console.WriteLine("  " + k.PadRight(22) + string.Concat(results.Select(r => string.Create(CultureInfo.InvariantCulture, $"{r.Split.GetValueOrDefault(k),9:F3}"))));
        }
        if (results.Count >= 2)
        {
            var a = results[0];
            var b = results[^1];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"growth from x{a.M} to x{b.M}: ours x{b.Ours / a.Ours:F2}, raw x{b.Raw / a.Raw:F2} for x{(double)b.M / a.M:F0} the population (linear: equal to it or below)"));
        }
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>Per frame: rays, sweeps, overlaps, those answered from the moving bodies alone, shapes reached in the library's tree and in the moving-body grid, exact shape tests; and moving shapes filed a frame.</summary>
    private readonly record struct QueryFigures(double Rays, double Sweeps, double Overlaps, double MoverQueries, double TreeLeaves, double MoverLeaves, double Exact, double GridShapes, double VolumeQueries, double VolumeCandidates)
    {
        public double Queries => Rays + Sweeps + Overlaps;

        public static QueryFigures Of(PhysicsQueryCounters a, PhysicsQueryCounters b, int frames) => new(
            (double)(b.Rays - a.Rays) / frames, (double)(b.Sweeps - a.Sweeps) / frames, (double)(b.Overlaps - a.Overlaps) / frames,
            (double)(b.MoverQueries - a.MoverQueries) / frames, (double)(b.TreeLeaves - a.TreeLeaves) / frames,
            (double)(b.MoverLeaves - a.MoverLeaves) / frames, (double)(b.ExactTests - a.ExactTests) / frames,
            (double)(b.MoverGridShapes - a.MoverGridShapes) / frames,
            (double)(b.VolumeQueries - a.VolumeQueries) / frames, (double)(b.VolumeCandidates - a.VolumeCandidates) / frames);
    }

    private sealed record Result(int M, int Peds, int PedsActive, int Officers, int Traffic, int PoliceCars,
        double Ours, double Logic, double Physics, double Library, double Routines, double Engine,
        double Raw, double RawStep, double RawQueries, double RawQueriesPerFrame, double SensorQueries, double Bytes,
        SortedDictionary<string, double> Split)
    {
        /// <summary>What our queries asked and looked at a frame (plain frames, median round).</summary>
        public QueryFigures Queries { get; init; }
        /// <summary>Milliseconds a frame in each pass of our physics step (plain frames, median round).</summary>
        public double[] Passes { get; init; } = [];
        /// <summary>The median of the rounds' own ratios (each round's ours and raw ran back to back on the same copy).</summary>
        public double Ratio { get; init; }
        /// <summary>The 99th percentile of the plain frames' times (spawn ticks and the like show here).</summary>
        public double P99 { get; init; }
    }

    /// <summary>Starts the city as the command line does, with the population scaled before anything begins.</summary>
    private static GameSession Start(string dir, int m)
    {
        string script = Path.Combine(dir, $"drive-x{m}.txt");
        File.WriteAllText(script, CityDriveScript.Generate(BasePoliceCars * m));
        var options = CitySandbox.Desktop.CommandLine.Parse(
            ["--headless", "--scene", "City", "--fixed-dt", FrameTime.ToString("R", CultureInfo.InvariantCulture),
             "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--frames", "100000000", "--script", script], out var error);
        if (error != null) throw new InvalidOperationException(error);
        var session = GameSession.Create(options);
        Log.EchoToConsole = false;
        Scale(m);
        KeepPlayerAlive();
        return session;
    }

    /// <summary>
    /// Multiplies the population of the freshly built city (nothing has begun yet): pedestrians, officers,
    /// traffic, police cars. The traffic ring widens by the square root so the same density fits, and it
    /// fills as fast whatever the limit.
    /// </summary>
    private static void Scale(int m)
    {
        var peds = NpcSpawner.Current ?? throw new InvalidOperationException("the city has no pedestrian spawner");
        peds.npcCount = BasePedestrians * m;
        peds.maxPoliceNpcCount = BaseOfficers * m;
        var traffic = VehicleSpawner.Current ?? throw new InvalidOperationException("the city has no traffic spawner");
        traffic.maxPoliceVehicle = BasePoliceCars * m;
        traffic.spawnLimit = CityTraffic.SpawnLimit * m + traffic.maxPoliceVehicle;
        float widen = MathF.Sqrt(m);
        traffic.spawnRadius *= widen;
        traffic.destroyRadius *= widen;
        traffic.vehicleSpawnTickRate /= m;
    }

    /// <summary>
    /// A measured run must not end in the menu: the police ram and shoot, and a crash at speed kills the driver.
    /// The street car the script boards keeps its driver, and the player takes no damage.
    /// </summary>
    private static void KeepPlayerAlive()
    {
        var car = SceneObject.Find("Street Car")?.GetComponent<CitySandbox.Game.Vehicles.Vehicle>()
            ?? throw new InvalidOperationException("the city has no street car to drive");
        car.KillPlayerWhenHitsTooHard = false;
        var player = PlayerReferenceManager.instance?.GetPlayer() ?? throw new InvalidOperationException("the city has no player");
        foreach (var d in player.GetComponentsInChildren<CitySandbox.Game.Damage.Damageable>(includeInactive: true)) d.isDamageable = false;
    }

    /// <summary>Watching the loop changes nothing: a stretch of profiled frames ends in the state of the same stretch of plain ones.</summary>
    private static bool SameRun(string dir)
    {
        const int n = 400;
        string Report(bool profiled)
        {
            var s = Start(dir, 1);
            var p = new CityFrameProfiler(s.Runtime);
            for (int i = 0; i < n; i++)
            {
                if (profiled) p.Frame(s);
                else s.Frame(s.FixedDt);
            }
            var json = StateReport.Build(s.Runtime).ToJsonString(StateReport.JsonOptions);
            s.Finish();
            return json;
        }
        string plain = Report(false), profiled = Report(true);
        bool same = plain == profiled;
        Console.WriteLine(same ? $"profiled frames repeat the plain loop: same state report after {n} frames"
            : $"city: FAILED: the profiled loop drifts from the plain one after {n} frames\n{plain}\n{profiled}");
        return same;
    }

    private static Result Measure(string dir, int m, int frames)
    {
        Console.WriteLine($"x{m}: starting the city...");
        var session = Start(dir, m);
        var profiler = new CityFrameProfiler(session.Runtime);
        var traffic = VehicleSpawner.Current!;
        // Warm-up: the traffic ring full (or a simulated minute and a half), then three seconds of wall time at least.
        var clock = Stopwatch.StartNew();
        int warm = 0;
        while (warm < 5400 && (traffic.TrafficCount < CityTraffic.SpawnLimit * m * 0.95 || warm < 2400)) { session.Frame(session.FixedDt); warm++; }
        for (var t = Stopwatch.StartNew(); t.Elapsed.TotalSeconds < 3 || warm < 2700; warm++) session.Frame(session.FixedDt);
        if (NpcSpawner.Current == null || VehicleSpawner.Current == null)
        {
            Console.WriteLine($"x{m}: FAILED: the city is gone after {warm} frames (scene {SceneManager.ActiveScene.Name}, {session.Runtime.ExceptionCount} exceptions)");
            var lines = Log.Recorded.ToList();
            int first = lines.FindIndex(l => l.Level >= LogLevel.Warning);
            foreach (var line in lines.Skip(Math.Max(0, first - 25)).Take(30)) Console.WriteLine("  " + line.Level + " " + line.Text);
            throw new InvalidOperationException("the city scene ended during the warm-up");
        }
        Console.WriteLine($"x{m}: warmed {warm} frames in {clock.Elapsed.TotalSeconds:0.0} s; {Population(m)}");
        var byLayer = PhysicsWorld.Current!.ShapesByLayer();
        Console.WriteLine($"x{m}: shapes in the tree by layer (fixed/moving): " + string.Join(", ", byLayer.Select((c, l) => (c, l)).Where(x => x.c.fixedShapes + x.c.movingShapes > 0).Select(x => $"{Layers.LayerToName(x.l)} {x.c.fixedShapes}/{x.c.movingShapes}")));
        using (var w = RawCity.FromScene())
            for (var t = Stopwatch.StartNew(); t.Elapsed.TotalSeconds < 2;) w.Frame(FrameTime);

        var ours = new List<double>();
        var raw = new List<(double all, double step, double q, double qpf)>();
        var bytes = new List<double>();
        var prof = new List<(SortedDictionary<string, double> split, double phys, double lib, double rout, double eng)>();
        var sensorQueries = new List<double>();
        var frameMs = new double[frames];
        var p99 = new List<double>();
        var queryRounds = new List<QueryFigures>();
        var passRounds = new List<double[]>();
        for (int round = 0; round < Rounds; round++)
        {
            // Ours, plain.
            long pulses0 = SensorQueries();
            var q0 = PhysicsWorld.Current!.queryCounters;
            var pass0 = (long[])PhysicsWorld.Current!.passTicks.Clone();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
            {
                long f0 = Stopwatch.GetTimestamp();
                session.Frame(session.FixedDt);
                frameMs[i] = (Stopwatch.GetTimestamp() - f0) * 1000.0 / Stopwatch.Frequency;
            }
            long t1 = Stopwatch.GetTimestamp();
            var q1 = PhysicsWorld.Current!.queryCounters;
            var pass1 = PhysicsWorld.Current!.passTicks;
            Array.Sort(frameMs);
            p99.Add(frameMs[(int)(frames * 0.99)]);
            bytes.Add((double)(GC.GetAllocatedBytesForCurrentThread() - b0) / frames);
            queryRounds.Add(QueryFigures.Of(q0, q1, frames));
            passRounds.Add(pass1.Select((t, i) => (t - pass0[i]) * 1000.0 / Stopwatch.Frequency / frames).ToArray());
            ours.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency / frames);
            sensorQueries.Add((double)(SensorQueries() - pulses0) / frames);

            // Raw, from the scene as it stands now.
            using (var r = RawCity.FromScene())
            {
                for (int i = 0; i < 60; i++) r.Frame(FrameTime);
                r.ResetCounters();
                long r0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < frames; i++) r.Frame(FrameTime);
                long r1 = Stopwatch.GetTimestamp();
                raw.Add(((r1 - r0) * 1000.0 / Stopwatch.Frequency / frames, r.StepMs, r.QueryMs, r.QueriesPerFrame));
                if (round == 0) Console.WriteLine($"x{m}: raw copy: {r.Bodies} bodies ({r.Statics} static or kinematic, {r.Cars} wheeled cars), {r.RaySensors} car sensors, {r.SightSensors} sight sensors, {r.Volumes} trigger volumes");
            }
            // Ours, profiled.
            profiler.Reset();
            var seen = new HashSet<SceneObject>(traffic._spawnedVehicles);
            int spawned = 0;
            long spawnBytes = 0, otherBytes = 0;
            for (int i = 0; i < frames; i++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                profiler.Frame(session);
                long a = GC.GetAllocatedBytesForCurrentThread() - a0;
                int before = spawned;
                foreach (var car in traffic._spawnedVehicles) if (seen.Add(car)) spawned++;
                if (spawned > before) spawnBytes += a; else otherBytes += a;
            }
            if (round == Rounds - 1 && Environment.GetEnvironmentVariable("CITY_BENCH_TYPES") == "1")
                Console.WriteLine($"x{m}:   {spawned} cars spawned in {frames} frames, {(spawned > 0 ? spawnBytes / spawned : 0)} B a spawning frame, {(double)otherBytes / Math.Max(1, frames - spawned):F0} B a frame without a spawn");
            if (round == Rounds - 1 && Environment.GetEnvironmentVariable("CITY_BENCH_TYPES") == "1")
            {
                foreach (var (type, ms) in profiler.ByType().Take(25)) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"x{m}:   {type,-48} {ms,7:F3} ms"));
                foreach (var (where, b) in profiler.BytesByPlace().Take(15)) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"x{m}:   allocates {where,-48} {b,7:F0} B/frame"));
            }
            prof.Add((profiler.BySubsystem(), profiler.Ms(profiler.PhysicsTicks), profiler.Ms(profiler.LibraryTicks), profiler.Ms(profiler.RoutineTicks), profiler.Ms(profiler.EngineTicks)));
        }
        var p = session.Runtime;
        var peds = NpcSpawner.Current!;
        var result = new Result(m, peds._spawnedNpcs.Count, peds.ActiveCount(false), peds.ActiveCount(true), traffic.TrafficCount, traffic.PoliceCount,
            QuickArgs.Median(ours), 0, QuickArgs.Median(prof.Select(x => x.phys)), QuickArgs.Median(prof.Select(x => x.lib)),
            QuickArgs.Median(prof.Select(x => x.rout)), QuickArgs.Median(prof.Select(x => x.eng)),
            QuickArgs.Median(raw.Select(x => x.all)), QuickArgs.Median(raw.Select(x => x.step)), QuickArgs.Median(raw.Select(x => x.q)),
            QuickArgs.Median(raw.Select(x => x.qpf)), QuickArgs.Median(sensorQueries), QuickArgs.Median(bytes), MedianSplit(prof.Select(x => x.split).ToList()));
        var medianQueries = queryRounds.OrderBy(q => q.Queries).ElementAt(queryRounds.Count / 2);
        var passes = Enumerable.Range(0, (int)PhysicsWorld.StepPass.Count).Select(i => QuickArgs.Median(passRounds.Select(r => r[i]))).ToArray();
        result = result with { Queries = medianQueries, Passes = passes, P99 = QuickArgs.Median(p99), Logic = result.Split.Values.Sum(), Ratio = QuickArgs.Median(ours.Select((o, i) => o / raw[i].all)) };
        Console.WriteLine($"x{m}: {Population(m)}; ours {result.Ours:F3} ms/frame, raw {result.Raw:F3}, {result.Bytes:F0} B/frame; player driving: {Driving()}");
        if (p.ExceptionCount > 0) Console.WriteLine($"x{m}: {p.ExceptionCount} exceptions in the run");
        session.Finish();
        return result;
    }

    private static SortedDictionary<string, double> MedianSplit(List<SortedDictionary<string, double>> rounds)
    {
        var d = new SortedDictionary<string, double>(StringComparer.Ordinal);
        foreach (var k in rounds.SelectMany(r => r.Keys).Distinct()) d[k] = QuickArgs.Median(rounds.Select(r => r.GetValueOrDefault(k)));
        return d;
    }

    /// <summary>Sensor looks of the game so far: the people's sight pulses (an overlap each, and a ray per candidate) and the cars' look-aheads (a sweep each).</summary>
    private static long SensorQueries()
    {
        long n = 0;
        foreach (var s in SceneObject.FindAllOfType<DetectionSensor>(includeInactive: true)) n += s.Pulses;
        return n + ObstructionLookAhead.LooksThisRun;
    }

    private static string Population(int m)
    {
        var peds = NpcSpawner.Current!;
        var traffic = VehicleSpawner.Current!;
        return $"pedestrians {peds.ActiveCount(false)} on of {peds._spawnedNpcs.Count}, officers {peds.ActiveCount(true)} of cap {peds.maxPoliceNpcCount}, traffic {traffic.TrafficCount} of {CityTraffic.SpawnLimit * m}, police cars {traffic.PoliceCount}, bodies {PhysicsWorld.Current?.BodyCount}";
    }

    private static bool Driving() =>
        PlayerReferenceManager.instance?.GetPlayer()?.GetComponent<ThirdPersonController>() is { IsDriving: true };
}

/// <summary>The input script of the city benchmark: into the street car, police called, then a loop of streets for ever.</summary>
public static class CityDriveScript
{
    public const float Throttle = 0.6f;
    public const int FramesASide = 220;
    // A teleport stops the car dead, which the crash rule reads as a wall at speed: brake first.
    public const int BrakeFrames = 160;

    public static string Generate(int policeCars)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("# the city benchmark's drive: into the street car by the yard, then round two by two blocks\n");
        sb.Append("wait 30\nteleport -8 0.17 -34.8 180\nwait 30\npress EnterVehicleButton\nwait 40\n");
        float lane = CityLayout.LaneOffset;
        float x0 = CityLayout.RoadX(-4), x1 = CityLayout.RoadX(-2), z0 = CityLayout.RoadZ(3), z1 = CityLayout.RoadZ(5);
        // Driving on the right: heading +z the lane is at +x, heading +x at -z, and so on round.
        (float X, float Z, float Yaw)[] corners =
        [
            (x0 + lane, z0, 0f), (x0, z1 - lane, 90f), (x1 - lane, z1, 180f), (x1, z0 + lane, 270f),
        ];
        // A day of loops: the run ends by the frame limit, never with the script.
        for (int loop = 0; loop < 2000; loop++)
        {
            foreach (var (x, z, yaw) in corners)
            {
                sb.Append(inv, $"teleport {x} 0.4 {z} {yaw}\n");
                // Police cars called until the cap holds (a press at the cap does nothing).
                if (loop == 0 && yaw == 0f)
                    for (int i = 0; i < policeCars; i++) sb.Append("key T\nwait 2\n");
                else sb.Append("key T\n");
                sb.Append(inv, $"axis MoveVertical {Throttle} for {FramesASide}\nhold NextWeaponButton for {BrakeFrames}\n");
            }
        }
        return sb.ToString();
    }
}
