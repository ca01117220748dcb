using System.Globalization;
using CitySandbox.Game.Session;
using CitySandbox.Game.Content;

namespace CitySandbox.Desktop;

public sealed class SessionSetupException(string message, int exitCode = Program.ExitUsage) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>
/// One run of the game as the command line asked for it: the runtime, the start scene, the input script,
/// the frame limit and the state report. Hosts (window or headless) call <see cref="Frame"/> until
/// <see cref="ShouldStop"/>, then <see cref="Finish"/>.
/// </summary>
public sealed class GameSession
{
    private readonly Queue<string> _screenshots = new();
    private int _frames;
    private bool _failed;
    private bool _finished;

    public GameOptions Options { get; }
    public GameRuntime Runtime { get; }
    public InputScriptPlayer? Script { get; }
    /// <summary>The frame time of a fixed-step run; real time otherwise.</summary>
    public float FixedDt { get; }
    public bool RealTime => !Options.Headless && Options.FixedDt == null;
    public int FramesRun => _frames;

    public bool ShouldStop =>
        _failed || Runtime.QuitRequested ||
        (Options.Frames is { } max && _frames >= max) ||
        (Options.Headless && Options.Frames == null && Script is { Finished: true });

    private GameSession(GameOptions options, GameRuntime runtime, InputScriptPlayer? script, float fixedDt)
    {
        Options = options;
        Runtime = runtime;
        Script = script;
        FixedDt = fixedDt;
    }

    public static GameSession Create(GameOptions o)
    {
        IReadOnlyList<ScriptCommand>? commands = null;
        if (o.ScriptPath != null)
        {
            string text;
            try { text = File.ReadAllText(o.ScriptPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new SessionSetupException($"Cannot read the input script {o.ScriptPath}: {e.Message}");
            }
            try { commands = InputScriptParser.Parse(text); }
            catch (ScriptParseException e) { throw new SessionSetupException($"Input script {o.ScriptPath}: {e.Message}"); }
        }

        float fixedDt = o.FixedDt ?? 1f / 60;
        var runtime = GameRuntime.Start(o.Headless || o.FixedDt != null ? fixedDt : null, o.Headless);
        Log.EchoToConsole = true;
        if (o.LogPath != null) Log.AddFileSink(o.LogPath);
        GameRandom.Seed(o.Seed ?? Environment.TickCount);
        SettingsStore.Current = new FileSettingsStore(UserPaths.SettingsFile);
        runtime.Input.IsMobile = o.Mobile;
        runtime.Input.GameControlsBlocked = static () => CitySandbox.Platform.Services.PlatformServices.AdPresenter.IsInterstitialShowing;
        GameBootstrap.Configure(new GameBootstrapOptions { Mobile = o.Mobile, ConfigUrl = o.ConfigUrl, Headless = o.Headless });

        InputScriptPlayer? player = null;
        var session = new GameSession(o, runtime, null, fixedDt);
        if (commands != null)
        {
            player = new InputScriptPlayer(commands, runtime.Input.Scripted);
            runtime.AddSystem(player, FramePhase.FrameStart);
            session = new GameSession(o, runtime, player, fixedDt);
            player.ScreenshotRequested = session._screenshots.Enqueue;
            player.DumpRequested = session.WriteState;
            player.TeleportRequested = AutomationActions.Teleport;
            player.LookRequested = AutomationActions.Look;
            player.TiltRequested = AutomationActions.Tilt;
        }

        int start = 0;
        if (o.Scene != null)
        {
            start = int.TryParse(o.Scene, NumberStyles.Integer, CultureInfo.InvariantCulture, out var idx) ? idx : SceneManager.IndexOf(o.Scene);
            if (SceneManager.GetDefinition(start) == null)
            {
                runtime.Dispose();
                throw new SessionSetupException(
                    $"--scene: no scene \"{o.Scene}\"; the build list is {string.Join(", ", Enumerable.Range(0, SceneManager.BuildCount).Select(i => $"{i} {SceneManager.GetDefinition(i)!.Name}"))}");
            }
        }
        SceneManager.LoadScene(start);
        return session;
    }

    /// <summary>One frame; <paramref name="realDt"/> is ignored in a fixed-step run.</summary>
    public void Frame(float realDt)
    {
        if (_finished) return;
        try
        {
            Runtime.Tick(RealTime ? realDt : FixedDt);
            _frames++;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Unhandled exception in frame {_frames + 1}: {e}");
            CitySandbox.Platform.Services.PlatformServices.Sdk.CrashReports.RecordException(e);
            _failed = true;
        }
    }

    /// <summary>Screenshot files the script asked for this frame (the window host writes them after drawing).</summary>
    public bool TryTakeScreenshotRequest(out string path) => _screenshots.TryDequeue(out path!);

    public void WriteState(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(path, StateReport.Build(Runtime).ToJsonString(StateReport.JsonOptions));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Cannot write the state report {path}: {e.Message}");
        }
    }

    /// <summary>Writes the state report if asked, shuts the runtime down and returns the exit code.</summary>
    public int Finish()
    {
        if (_finished) return _failed ? Program.ExitFailed : Program.ExitOk;
        _finished = true;
        if (Options.DumpStatePath != null) WriteState(Options.DumpStatePath);
        bool exceptions = Runtime.ExceptionCount > 0;
        try { Runtime.Dispose(); }
        catch (Exception e) { Console.Error.WriteLine($"Exception while shutting down: {e}"); _failed = true; }
        Log.Flush();
        return _failed || exceptions ? Program.ExitFailed : Program.ExitOk;
    }

    public void Abort()
    {
        _finished = true;
        Runtime.Dispose();
    }
}

/// <summary>Where the game keeps the player's files; CITYSANDBOX_HOME moves them (tests, CI).</summary>
public static class UserPaths
{
    public static string Root
    {
        get
        {
            var home = Environment.GetEnvironmentVariable("CITYSANDBOX_HOME");
            if (!string.IsNullOrEmpty(home)) return Path.GetFullPath(home);
            return Path.GetDirectoryName(FileSettingsStore.DefaultPath())!;
        }
    }

    public static string SettingsFile => Path.Combine(Root, "settings.json");
}
