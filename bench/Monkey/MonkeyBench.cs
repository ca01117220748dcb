using System.Diagnostics;
using System.Globalization;
using CitySandbox.Desktop;
using CitySandbox.Platform.Physics;

namespace CitySandbox.Bench.Monkey;

/// <summary>
/// `quick monkey [--minutes M] [--seed S] [--write FILE]`: the game, headless from the splash screen, played by the seeded
/// monkey for M simulated minutes. Prints a line a simulated minute (resident memory, managed heap, live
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
        var options = CitySandbox.Desktop.CommandLine.Parse(
            ["--headless", "--fixed-dt", "0.016666668", "--seed", seed.ToString(CultureInfo.InvariantCulture),
             "--frames", frames.ToString(CultureInfo.InvariantCulture), "--script", script], out var error);
        if (error != null) { Console.Error.WriteLine(error); return 2; }

        var session = GameSession.Create(options);
        CitySandbox.Platform.Logging.Log.EchoToConsole = false;
        var rss = new List<double>();
        var clock = Stopwatch.StartNew();
        Console.WriteLine($"monkey: seed {seed}, {minutes} simulated minutes, script {script}");
        Console.WriteLine("minute  frame   rss MB  heap MB  components  bodies  warnings  errors  exceptions  wall s");
        bool failed = false;
        while (!session.ShouldStop)
        {
            session.Frame(session.FixedDt);
            if (session.FramesRun % FramesPerMinute != 0) continue;
            int minute = session.FramesRun / FramesPerMinute;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            double mb = Process.GetCurrentProcess().WorkingSet64 / 1048576.0;
            double heap = GC.GetTotalMemory(false) / 1048576.0;
            rss.Add(mb);
            int components = SceneObject.FindAllOfType<GameComponent>(includeInactive: true).Count;
            int bodies = PhysicsWorld.Current?.BodyCount ?? 0;
            int warnings = Log.CountOf(LogLevel.Warning), errors = Log.CountOf(LogLevel.Error);
            int exceptions = session.Runtime.ExceptionCount;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{minute,6}  {session.FramesRun,6}  {mb,7:0.0}  {heap,7:0.0}  {components,10}  {bodies,6}  {warnings,8}  {errors,6}  {exceptions,10}  {clock.Elapsed.TotalSeconds,6:0}"));
            if (exceptions > 0 || errors > 0) { Console.WriteLine("monkey: FAILED: exceptions or error lines"); failed = true; break; }
            if (components > MaxComponents || bodies > MaxBodies) { Console.WriteLine("monkey: FAILED: objects or bodies beyond their bound"); failed = true; break; }
        }
        session.Finish();
        // Flat after warm-up: the last minute within 30 MB of the third (scenes, caches and pools are warm by then).
        if (!failed && rss.Count >= 5 && rss[^1] - rss[2] > 30)
        {
            Console.WriteLine($"monkey: FAILED: resident memory grew {rss[^1] - rss[2]:0.0} MB after warm-up");
            failed = true;
        }
        Console.WriteLine(failed ? "monkey: failed" : $"monkey: ok ({minutes} simulated minutes, {clock.Elapsed.TotalSeconds:0} s)");
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return failed ? 1 : 0;
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }
}
