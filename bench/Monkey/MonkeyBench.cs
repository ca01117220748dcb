using System.Diagnostics;
using System.Globalization;
using CitySandbox.Desktop;
using CitySandbox.Platform.Physics;

namespace CitySandbox.Bench.Monkey;

/// <summary>
/// `quick monkey [--minutes M] [--seed S] [--write FILE] [--window] [--gcdump DIR]`: the game, headless (or in the
/// window, under a display) from the splash screen, played by the seeded monkey for M simulated minutes; with
/// --gcdump a heap snapshot is written every simulated minute. Prints a line a simulated minute (resident memory, managed heap, live
/// components, bodies, log counts) and fails on any exception or error line, unbounded counts, or memory
/// that keeps growing after the first minutes.
/// </summary>
public sealed class MonkeyBench : IQuickBench
{
    public string Name => "monkey";

    private const int FramesPerMinute = 3600;
    private const int MaxComponents = 60_000;
    private const int MaxBodies = 6_000;

    public int Run(string[] args)
    {
        int minutes = Arg(args, "--minutes", 60), seed = Arg(args, "--seed", 1);
        int frames = minutes * FramesPerMinute;
        bool window = Array.IndexOf(args, "--window") >= 0;
        int dumpAt = Array.IndexOf(args, "--gcdump");
        string? gcdumps = dumpAt >= 0 && dumpAt + 1 < args.Length ? Directory.CreateDirectory(args[dumpAt + 1]).FullName : null;
        int write = Array.IndexOf(args, "--write");
        if (write >= 0 && write + 1 < args.Length)
        {
            // Only the script, for a run of the game itself (in the window, say).
            File.WriteAllText(args[write + 1], MonkeyScript.Generate(seed, frames));
            return 0;
        }
        string dir = Directory.CreateTempSubdirectory("citysandbox-monkey-").FullName;
        string script = Path.Combine(dir, "monkey.txt");
        File.WriteAllText(script, MonkeyScript.Generate(seed, frames));
        Environment.SetEnvironmentVariable("CITYSANDBOX_HOME", Path.Combine(dir, "home"));
        string[] mode = window ? ["--width", "1280", "--height", "720"] : ["--headless"];
        var options = CitySandbox.Desktop.CommandLine.Parse(
            [.. mode, "--fixed-dt", "0.016666668", "--seed", seed.ToString(CultureInfo.InvariantCulture),
             "--frames", frames.ToString(CultureInfo.InvariantCulture), "--script", script], out var error);
        if (error != null) { Console.Error.WriteLine(error); return 2; }

        var session = GameSession.Create(options);
        CitySandbox.Platform.Logging.Log.EchoToConsole = false;
        int cityVisits = 0;
        SceneManager.SceneLoaded += scene => { if (scene.Name == "City") cityVisits++; };
        var rss = new List<double>();
        var heaps = new List<double>();
        int warmMinute = -1; // the first minute that had seen three city visits
        var clock = Stopwatch.StartNew();
        Console.WriteLine($"monkey: seed {seed}, {minutes} simulated minutes{(window ? ", in the window" : "")}, script {script}");
        Console.WriteLine("minute  frame   rss MB  heap MB  components  bodies  city visits  warnings  errors  exceptions  wall s");
        bool failed = false;
        void AfterFrame()
        {
            if (failed || session.FramesRun % FramesPerMinute != 0) return;
            int minute = session.FramesRun / FramesPerMinute;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            double mb = Process.GetCurrentProcess().WorkingSet64 / 1048576.0;
            double heap = GC.GetTotalMemory(false) / 1048576.0;
            rss.Add(mb);
            heaps.Add(heap);
            if (warmMinute < 0 && cityVisits >= 3) warmMinute = rss.Count - 1;
            int components = SceneObject.FindAllOfType<GameComponent>(includeInactive: true).Count;
            int bodies = PhysicsWorld.Current?.BodyCount ?? 0;
            int warnings = Log.CountOf(LogLevel.Warning), errors = Log.CountOf(LogLevel.Error);
            int exceptions = session.Runtime.ExceptionCount;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{minute,6}  {session.FramesRun,6}  {mb,7:0.0}  {heap,7:0.0}  {components,10}  {bodies,6}  {cityVisits,11}  {warnings,8}  {errors,6}  {exceptions,10}  {clock.Elapsed.TotalSeconds,6:0}"));
            if (gcdumps != null) GcDump(gcdumps, $"minute-{minute:00}-visit-{cityVisits}");
            if (exceptions > 0 || errors > 0) { Console.WriteLine("monkey: FAILED: exceptions or error lines"); failed = true; session.RequestStop(1); }
            else if (components > MaxComponents || bodies > MaxBodies) { Console.WriteLine("monkey: FAILED: objects or bodies beyond their bound"); failed = true; session.RequestStop(1); }
        }
        if (window)
        {
            if (!WindowHost.DisplayAvailable(out var why, out var hold)) { Console.Error.WriteLine($"monkey: no window: {why}"); session.Abort(); return 2; }
            WindowHost.Run(session, hold, AfterFrame);
        }
        else
        {
            while (!session.ShouldStop)
            {
                session.Frame(session.FixedDt);
                AfterFrame();
            }
        }
        if (!window) session.Finish();
        // Flat after warm-up: the last minute within 30 MB of resident memory and 10 MB of heap (after a full
        // collection) of the warm one. Warm is the third minute, or later if the city had not been loaded three times
        // by then: the first visits fill caches, pools and the graphics driver's own memory, and a slow start (the
        // monkey idling in the menu) would otherwise count them as growth. Two minutes at least are judged.
        if (!failed && rss.Count >= 5)
        {
            int warm = Math.Clamp(warmMinute, 2, rss.Count - 3);
            if (rss[^1] - rss[warm] > 30)
            {
                Console.WriteLine($"monkey: FAILED: resident memory grew {rss[^1] - rss[warm]:0.0} MB after warm-up (minute {warm + 1})");
                failed = true;
            }
            else if (heaps[^1] - heaps[warm] > 10)
            {
                Console.WriteLine($"monkey: FAILED: the heap grew {heaps[^1] - heaps[warm]:0.0} MB after warm-up (minute {warm + 1})");
                failed = true;
            }
        }
        Console.WriteLine(failed ? "monkey: failed" : $"monkey: ok ({minutes} simulated minutes, {clock.Elapsed.TotalSeconds:0} s)");
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return failed ? 1 : 0;
    }

    /// <summary>A heap snapshot of this process by the diagnostics tool (installed with `dotnet tool install -g dotnet-gcdump`).</summary>
    private static void GcDump(string dir, string name)
    {
        var psi = new ProcessStartInfo("dotnet-gcdump") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "collect", "-p", Environment.ProcessId.ToString(CultureInfo.InvariantCulture), "-o", Path.Combine(dir, name + ".gcdump") })
            psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception e) { Console.WriteLine($"monkey: no heap snapshot ({e.Message})"); }
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }
}
