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
    /// the main thread, the whole frame and the render phase alone, after a warm-up.
    /// </summary>
    public static int Allocations(int frames)
    {
        const int warm = 600;
        var script = $"""
            wait 60
            teleport 36 0.2 10 0
            wait 120
            axis MoveVertical 1 for {warm + frames}
            """;
        long frameStart = 0, frameEnd = 0, renderStart = 0, renderEnd = 0;
        int renderFramesStart = 0, renderFramesEnd = 0;
        var perFrame = new List<long>();
        long last = 0;
        var actions = new Dictionary<int, Action> { [200] = () => DamageNearestCar(60f) };
        int code = Run(script, warm + frames, actions, (s, w) =>
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (s.FramesRun == warm) { frameStart = now; renderStart = w.RenderAllocatedBytes; renderFramesStart = w.RenderAllocatingFrames; }
            if (s.FramesRun > warm) perFrame.Add(now - last);
            if (s.FramesRun == warm + frames - 1) { frameEnd = now; renderEnd = w.RenderAllocatedBytes; renderFramesEnd = w.RenderAllocatingFrames; }
            last = now;
        });
        int n = frames - 1;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Window frame allocations over {n} frames after {warm} warm-up frames (city, player walking, a car burning):"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  whole frame  {(frameEnd - frameStart) / (double)n,8:0.0} B/frame  ({perFrame.Count(b => b > 0)} frames allocated, largest {(perFrame.Count > 0 ? perFrame.Max() : 0)} B)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  render phase {(renderEnd - renderStart) / (double)n,8:0.0} B/frame  ({renderFramesEnd - renderFramesStart} frames allocated: first uploads of newly spawned meshes)"));
        return code;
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
