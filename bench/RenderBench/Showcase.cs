#if RENDER_BENCH
using System.Globalization;
using CitySandbox.Desktop;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Vehicles;
using Raylib_cs;

namespace CitySandbox.RenderBench;

/// <summary>
/// Runs the real game in its window with an input script and, on chosen frames, damages the car nearest the
/// player so fire, smoke and the blast can be seen; also reports what the window frame allocates.
/// </summary>
internal static class Showcase
{
    /// <summary>One game run: the script drives the player and takes the screenshots; <paramref name="actions"/> run before their frame.</summary>
    public static int Run(string script, int frames, IReadOnlyDictionary<int, Action> actions, Action<GameSession, WindowFrame>? afterFrame = null)
    {
        var path = Path.Combine(Path.GetTempPath(), $"render-showcase-{Environment.ProcessId}.txt");
        File.WriteAllText(path, script);
        var session = GameSession.Create(new GameOptions { Scene = "City", Seed = 1, FixedDt = 1f / 60, ScriptPath = path, Frames = frames });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "City Sandbox showcase");
        int code;
        using (var frame = new WindowFrame(session))
        {
            session.Runtime.AddSystem(frame, FramePhase.Render);
            frame.Install();
            while (!session.ShouldStop && !Raylib.WindowShouldClose())
            {
                if (actions.TryGetValue(session.FramesRun, out var act)) act();
                session.Frame(1f / 60);
                afterFrame?.Invoke(session, frame);
            }
            code = session.Finish();
        }
        Raylib.CloseWindow();
        File.Delete(path);
        return code;
    }

    /// <summary>The car nearest the main camera takes <paramref name="damage"/>.</summary>
    public static void DamageNearestCar(float damage)
    {
        var cam = Platform.Rendering.Camera.Main;
        if (cam is null) { Console.Error.WriteLine("no camera"); return; }
        Damageable? best = null;
        float bestD = float.MaxValue;
        foreach (var v in SceneObject.FindAllOfType<Vehicle>())
        {
            var d = v.GetComponent<Damageable>();
            if (d is null) continue;
            float dist = System.Numerics.Vector3.Distance(v.Transform.Position, cam.Transform.Position);
            if (dist < bestD) { bestD = dist; best = d; }
        }
        if (best is null) { Console.Error.WriteLine("no car to damage"); return; }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"damaging {best.Name} {bestD:0.0} m away by {damage}"));
        best.ApplyDamage(new DamageInfo(damage));
    }

    /// <summary>
    /// The city in the window for a while, the player walking and a car burning: bytes allocated per frame on
    /// the main thread after a warm-up, split by who allocated them: each frame system of the runtime (the
    /// window's render phase, the UI, tweens, animation, the script player) on its own, and the rest of the
    /// frame (physics steps and the game's components, routines and calls, destroys and loads).
    /// </summary>
    public static int Allocations(int frames, int warm = DefaultWarm)
    {
        // A long warm-up (the traffic's pool filled, every kind of car parked and handed out again) walks in a
        // tight circle instead of straight on: straight on, the walk leaves the city after three minutes.
        string turn = warm > DefaultWarm ? $"; axis RotateHorizontal 0.05 for {warm + frames}" : "";
        var script = $"""
            wait 60
            teleport 36 0.2 10 0
            wait 120
            axis MoveVertical 1 for {warm + frames}{turn}
            """;
        var systems = new Dictionary<string, Meter>();
        long total = 0;
        int allocatingFrames = 0;
        long largest = 0;
        long before = 0;
        bool measuring = false;
        var actions = new Dictionary<int, Action> { [200] = () => DamageNearestCar(60f) };
        int code = Run(script, warm + frames, actions, (s, w) =>
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (measuring)
            {
                long bytes = now - before;
                total += bytes;
                largest = Math.Max(largest, bytes);
                if (bytes > 0) allocatingFrames++;
            }
            if (s.FramesRun == warm)
            {
                measuring = true;
                Console.WriteLine($"warm-up ended at {DateTime.UtcNow:O}");
            }
            Meter.WrapSystems(s.Runtime, systems, () => measuring);
            before = GC.GetAllocatedBytesForCurrentThread();
        });
        int n = frames;
        string I(FormattableString f) => f.ToString(CultureInfo.InvariantCulture);
        Console.WriteLine(I($"Window frame allocations over {n} frames after {warm} warm-up frames (city, player walking{(turn.Length > 0 ? " in a circle" : "")}, a car burning):"));
        Console.WriteLine(I($"  whole frame        {total / (double)n,9:0.0} B/frame  ({allocatingFrames} frames allocated, largest {largest} B)"));
        long inSystems = 0;
        foreach (var (name, m) in systems.OrderByDescending(kv => kv.Value.Bytes))
        {
            inSystems += m.Bytes;
            Console.WriteLine(I($"  {name,-18} {m.Bytes / (double)n,9:0.0} B/frame  ({m.Frames} runs allocated, largest {m.Largest} B)"));
        }
        Console.WriteLine(I($"  the rest (simulation: physics, components, routines, calls, destroys, loads) {(total - inSystems) / (double)n,9:0.0} B/frame"));
        return code;
    }

    public const int DefaultWarm = 600;

    /// <summary>Counts what one frame system allocates on the main thread.</summary>
    private sealed class Meter(IFrameSystem inner, Func<bool> measuring) : IFrameSystem
    {
        public readonly IFrameSystem Inner = inner;
        public long Bytes, Largest;
        public int Frames;

        public void Run(FramePhase phase)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Inner.Run(phase);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!measuring()) return;
            Bytes += bytes;
            Largest = Math.Max(Largest, bytes);
            if (bytes > 0) Frames++;
        }

        /// <summary>Puts a meter around every system of the runtime not metered yet (systems come as the game needs them).</summary>
        public static void WrapSystems(GameRuntime rt, Dictionary<string, Meter> meters, Func<bool> measuring)
        {
            var field = typeof(GameRuntime).GetField("_systems", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
            var list = (List<(IFrameSystem system, FramePhase phase)>)field.GetValue(rt)!;
            for (int i = 0; i < list.Count; i++)
            {
                var (sys, phase) = list[i];
                if (sys is Meter) continue;
                string name = Short(sys.GetType());
                var m = new Meter(sys, measuring);
                // One line per kind of system: a second of a kind adds to the first's figures.
                if (meters.TryGetValue(name, out var first)) name += $" #{meters.Count}";
                meters[name] = m;
                list[i] = (m, phase);
            }
        }

        private static string Short(Type t) => t.DeclaringType is { } outer ? $"{outer.Name}.{t.Name}" : t.Name;
    }

    public static int Shots(string dir)
    {
        Directory.CreateDirectory(dir);
        string P(string name) => Path.GetFullPath(Path.Combine(dir, name));
        var script = $"""
            wait 60
            teleport 36 0.2 10 0
            look 10 6
            wait 60
            screenshot {P("city-shadows.png")}
            wait 1
            teleport 36 0.2 -40 200
            look 200 22
            wait 60
            screenshot {P("sea-from-quay.png")}
            wait 1
            teleport 44 0.2 -58 300
            look 300 18
            wait 40
            screenshot {P("sea.png")}
            wait 1
            teleport 226.6 0.3 -2 90
            look 60 14
            wait 150
            screenshot {P("burning-car.png")}
            wait 8
            screenshot {P("explosion-flash.png")}
            wait 22
            screenshot {P("explosion.png")}
            wait 40
            screenshot {P("explosion-debris.png")}
            """;
        // Frames: 60 + 60 + 60, then the car burns for 150 frames and blows up.
        var actions = new Dictionary<int, Action>
        {
            [233] = () => DamageNearestCar(80f),
            [375] = () => DamageNearestCar(40f),
        };
        return Run(script, 461, actions);
    }
}
#endif
