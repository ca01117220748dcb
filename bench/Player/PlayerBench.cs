using System.Diagnostics;
using System.Numerics;
using CitySandbox.Game.Player;

namespace CitySandbox.Bench.Player;

/// <summary>
/// The character's cost: 1, 50 and 500 full player characters (body, rig, animation, controller) in a small
/// district of flat ground and a few boxes, driven by a looping input script (run, walk and turn, stand,
/// jump, crouch), one physics step per frame. Reports the whole frame (frame hooks, animation, physics step)
/// per character, the same scene with the controllers switched off, and allocations per steady frame.
/// `quick player [frames] [sizes]`; `quick player profile N` steps N characters alone for a profiler.
/// </summary>
public sealed class PlayerBench : IQuickBench
{
    public string Name => "player";

    private const float FrameTime = 1f / 50;
    private const int Cycle = 120;
    private static readonly float Spacing = float.TryParse(Environment.GetEnvironmentVariable("PLAYER_BENCH_SPACING"), out var sp) ? sp : 3f;

    public int Run(string[] args)
    {
        if (args.Length > 1 && args[0] == "profile") return Profile(int.Parse(args[1]));
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3000;
        int[] sizes = args.Length > 1 ? args[1].Split(',').Select(int.Parse).ToArray() : [1, 50, 500];
        Console.WriteLine($"player bench: {frames} frames at {FrameTime * 1000:F0} ms (fewer above 50 characters), one physics step per frame");
        foreach (int n in sizes)
        {
            int framesHere = n > 50 ? Math.Max(300, frames * 50 / n) : frames;
            var (withCtl, withBytes) = Measure(n, framesHere, controllersOn: true);
            var (without, withoutBytes) = Measure(n, framesHere, controllersOn: false);
            var (hooks, hookBytes, allocFrames) = MeasureHooks(n, framesHere);
            Console.WriteLine($"  {n,3} characters: controller hooks alone {hooks / n,7:F2} us per character per frame, {hookBytes,8:F1} bytes per frame " +
                              $"({allocFrames} of {framesHere} frames allocated, all in the engine: a timed call per jump, sound voices)");
            Console.WriteLine($"  {n,3} characters: {withCtl / n,8:F2} us per character per frame " +
                              $"(controllers off: {without / n,7:F2}, controller share: {(withCtl - without) / n,7:F2}), " +
                              $"{withBytes,8:F1} bytes per frame (controllers off: {withoutBytes:F1})");
        }
        return 0;
    }

    /// <summary>`quick player profile N`: N characters stepped for 20 s after setting up, to run under a profiler.</summary>
    private static int Profile(int count)
    {
        using var rt = GameRuntime.StartHeadless(FrameTime);
        rt.RethrowExceptions = false;
        Log.Enabled = false;
        GameTime.FixedDeltaTime = FrameTime;
        BuildDistrict(count);
        rt.RunFrames(3);
        int frame = 0;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 20) { Script(rt.Input.Scripted, frame++); rt.RunFrames(1); }
        Console.WriteLine($"{count} characters: {sw.Elapsed.TotalMilliseconds * 1000.0 / frame / count:F2} us per character per frame over {frame} frames");
        return 0;
    }

    private static (double usPerFrame, double bytesPerFrame) Measure(int count, int frames, bool controllersOn)
    {
        using var rt = GameRuntime.StartHeadless(FrameTime);
        rt.RethrowExceptions = false;
        Log.Enabled = false;
        GameTime.FixedDeltaTime = FrameTime;
        var players = BuildDistrict(count);
        foreach (var p in players) p.Enabled = controllersOn;

        int frame = 0;
        void Step(int n)
        {
            for (int i = 0; i < n; i++) { Script(rt.Input.Scripted, frame++); rt.RunFrames(1); }
        }

        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 3000) Step(Cycle * 2);
        ReportDrift(players);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        Step(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (rt.ExceptionCount > 0) Console.WriteLine($"  ({rt.ExceptionCount} exceptions during the run)");
        Log.Enabled = true;
        return (sw.Elapsed.TotalMilliseconds * 1000.0 / frames, (double)bytes / frames);
    }

    /// <summary>The crowd must still be on the district's ground, or the figures would measure falling bodies.</summary>
    private static void ReportDrift(List<ThirdPersonController> players)
    {
        float worst = 0f;
        foreach (var p in players) worst = MathF.Max(worst, new Vector2(p.Transform.Position.X, p.Transform.Position.Z).Length());
        if (worst > 150f || players.Exists(p => p.Transform.Position.Y < -1f))
            Console.WriteLine($"  (warning: a character left the district, {worst:F0} m out)");
    }

    /// <summary>The controllers' own hooks, called by hand between engine frames, to see their share in isolation.</summary>
    private static (double usPerFrame, double bytesPerFrame, int allocatingFrames) MeasureHooks(int count, int frames)
    {
        using var rt = GameRuntime.StartHeadless(FrameTime);
        rt.RethrowExceptions = false;
        Log.Enabled = false;
        GameTime.FixedDeltaTime = FrameTime;
        var players = BuildDistrict(count);
        rt.RunFrames(2);
        foreach (var p in players) p.Enabled = false;
        int frame = 0;
        long bytes = 0;
        int allocating = 0;
        var sw = new Stopwatch();
        void Step(int n, bool measure)
        {
            for (int i = 0; i < n; i++)
            {
                Script(rt.Input.Scripted, frame++);
                rt.RunFrames(1);
                long b = GC.GetAllocatedBytesForCurrentThread();
                sw.Start();
                foreach (var p in players) p.OnPhysicsStep();
                foreach (var p in players) p.OnFrame();
                sw.Stop();
                long used = GC.GetAllocatedBytesForCurrentThread() - b;
                if (!measure) continue;
                bytes += used;
                if (used > 0) allocating++;
            }
        }
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 2000) Step(Cycle * 2, false);
        ReportDrift(players);
        sw.Reset();
        Step(frames, true);
        Log.Enabled = true;
        return (sw.Elapsed.TotalMilliseconds * 1000.0 / frames, (double)bytes / frames, allocating);
    }

    private static List<ThirdPersonController> BuildDistrict(int count)
    {
        var ground = new SceneObject("Ground", new Vector3(0, -0.5f, 0), Quaternion.Identity);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        for (int i = 0; i < 12; i++)
        {
            var box = new SceneObject("Box " + i, new Vector3(-40 + i * 7, 1f, 60 + (i % 3) * 9), Quaternion.Identity);
            box.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 4);
        }
        var kerb = new SceneObject("Kerb", new Vector3(0, 0.08f, 30f), Quaternion.Identity);
        kerb.AddComponent<BoxCollider>().Size = new Vector3(400, 0.16f, 6f);
        new SceneObject("Camera", new Vector3(0, 1.6f, -3f), Quaternion.Identity).AddComponent<Camera>();

        var list = new List<ThirdPersonController>();
        for (int i = 0; i < count; i++)
        {
            float x = (i % 10 - 4.5f) * Spacing, z = (i / 10) * -Spacing;
            list.Add(PlayerFactory.CreatePlayer(new Vector3(x, 0f, z)));
        }
        return list;
    }

    // Run ahead, walk in a curve, stand, jump, crouch: every branch of the controller's frame gets its turn.
    private static void Script(ScriptedInputSource s, int frame)
    {
        int t = frame % Cycle;
        float v = t < 50 ? 1f : t < 80 ? 0.5f : 0f;
        float h = t is >= 50 and < 80 ? 0.6f : 0f;
        // Heading back and forth keeps the crowd inside the district.
        if (frame / Cycle % 2 == 1) { v = -v; h = -h; }
        s.SetAxis(InputAxis.MoveVertical, v);
        s.SetAxis(InputAxis.MoveHorizontal, h);
        s.SetButton(InputButton.JumpButton, t is 90 or 91);
        s.SetButton(InputButton.CrouchButton, t is >= 100 and < 112);
    }
}
