using System.CommandLine;
using System.Globalization;

namespace CitySandbox.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        var scene = new Option<string?>("--scene") { Description = "Start in this scene (build index or name) instead of the splash; 3 is the city" };
        var seed = new Option<int?>("--seed") { Description = "One seed for every random draw of the run" };
        var frames = new Option<int?>("--frames") { Description = "Quit after N frames" };
        var fixedDt = new Option<string?>("--fixed-dt") { Description = "Every frame advances exactly S seconds (default real time; 1/60 headless)" };
        var headless = new Option<bool>("--headless") { Description = "No window and no audio device" };
        var script = new Option<string?>("--script") { Description = "Play an input script" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the final frame (window mode)" };
        var dump = new Option<string?>("--dump-state") { Description = "Write the state report when the run ends" };
        var log = new Option<string?>("--log") { Description = "Also write the log to this file" };
        var mobile = new Option<bool>("--mobile") { Description = "Start with the on-screen touch layout" };
        var width = new Option<int?>("--width") { Description = "Window width in pixels" };
        var height = new Option<int?>("--height") { Description = "Window height in pixels" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start full screen" };
        var config = new Option<string?>("--config-url") { Description = "Remote configuration source: an http(s) URL or a JSON file" };

        var root = new RootCommand("City Sandbox: an open-world sandbox game")
        {
            scene, seed, frames, fixedDt, headless, script, screenshot, dump, log, mobile, width, height, fullscreen, config,
        };

        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors) Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine();
            Console.Error.WriteLine("Usage: CitySandbox [--scene N|NAME] [--seed N] [--frames N] [--fixed-dt S] [--headless] [--script FILE]");
            Console.Error.WriteLine("                   [--screenshot PATH] [--dump-state PATH] [--log PATH] [--mobile] [--width W --height H] [--fullscreen]");
            Console.Error.WriteLine("Run with --help for details.");
            return ExitUsage;
        }
        if (args.Any(a => a is "--help" or "-h" or "-?" or "--version"))
            return parse.Invoke();

        float? dt = null;
        if (parse.GetValue(fixedDt) is { } dtText)
        {
            if (!float.TryParse(dtText, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !(d > 0f) || !float.IsFinite(d) || d > 1f)
            {
                Console.Error.WriteLine($"--fixed-dt: \"{dtText}\" is not a frame time in seconds (0 < S <= 1)");
                return ExitUsage;
            }
            dt = d;
        }
        if (parse.GetValue(frames) is < 0)
        {
            Console.Error.WriteLine("--frames must be 0 or more");
            return ExitUsage;
        }
        int w = parse.GetValue(width) ?? 1280, h = parse.GetValue(height) ?? 720;
        if (w < 1 || h < 1 || w > 16384 || h > 16384)
        {
            Console.Error.WriteLine("--width and --height must be between 1 and 16384");
            return ExitUsage;
        }

        var options = new GameOptions
        {
            Scene = parse.GetValue(scene),
            Seed = parse.GetValue(seed),
            Frames = parse.GetValue(frames),
            FixedDt = dt,
            Headless = parse.GetValue(headless),
            ScriptPath = parse.GetValue(script),
            ScreenshotPath = parse.GetValue(screenshot),
            DumpStatePath = parse.GetValue(dump),
            LogPath = parse.GetValue(log),
            Mobile = parse.GetValue(mobile),
            Width = w,
            Height = h,
            Fullscreen = parse.GetValue(fullscreen),
            ConfigUrl = parse.GetValue(config),
        };
        return Run(options);
    }

    public static int Run(GameOptions options)
    {
        GameSession session;
        try
        {
            session = GameSession.Create(options);
        }
        catch (SessionSetupException e)
        {
            Console.Error.WriteLine(e.Message);
            return e.ExitCode;
        }
        if (options.Headless) return HeadlessHost.Run(session);
        if (!WindowHost.DisplayAvailable(out var why))
        {
            Console.Error.WriteLine($"Cannot open the game window: {why}. Run under a desktop session, or use --headless.");
            session.Abort();
            return ExitFailed;
        }
        return WindowHost.Run(session);
    }
}
