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
    private bool _outputFailed;
    private bool _finished;
    private volatile int _stopCode;
    private SettingsStore? _settings;

    public GameOptions Options { get; }
    public GameRuntime Runtime { get; }
    public InputScriptPlayer? Script { get; }
    /// <summary>The frame time of a fixed-step run; real time otherwise.</summary>
    public float FixedDt { get; }
    public bool RealTime => !Options.Headless && Options.FixedDt == null;
    public int FramesRun => _frames;

    public bool ShouldStop =>
        _failed || StopRequested || Runtime.QuitRequested ||
        (Options.Frames is { } max && _frames >= max) ||
        ScriptEndsRun;

    /// <summary>A run with a script and no other end (headless without --frames, or --exit-after-script) ends with the script.</summary>
    private bool ScriptEndsRun =>
        (Options.ExitAfterScript || Options.Headless && Options.Frames == null) && Script is { Finished: true };

    /// <summary>True when the frame being drawn is the run's last (the window keeps it for --screenshot).</summary>
    public bool EndsAfterThisFrame =>
        StopRequested || Runtime.QuitRequested || ScriptEndsRun || Options.Frames is { } max && _frames + 1 >= max;

    /// <summary>Set from a signal handler: the run ends after the frame in progress.</summary>
    public bool StopRequested => _stopCode != 0;

    /// <summary>Ends the run after this frame with this exit code (unless the run failed).</summary>
    public void RequestStop(int exitCode) => _stopCode = exitCode;

    /// <summary>A file the command line or the script asked for could not be written: the run ends in failure.</summary>
    public void OutputFailed(string message)
    {
        Log.Error(message);
        _outputFailed = true;
    }

    private GameSession(GameOptions options, GameRuntime runtime, InputScriptPlayer? script, float fixedDt)
    {
        Options = options;
        Runtime = runtime;
        Script = script;
        FixedDt = fixedDt;
    }

    public static GameSession Create(GameOptions o)
    {
        if (o.DumpStatePath != null && OutputPaths.Problem(o.DumpStatePath) is { } dumpWhy)
            throw new SessionSetupException($"--dump-state: cannot write {o.DumpStatePath}: {dumpWhy}");
        if (o.ScreenshotPath != null && OutputPaths.Problem(o.ScreenshotPath) is { } shotWhy)
            throw new SessionSetupException($"--screenshot: cannot write {o.ScreenshotPath}: {shotWhy}");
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
        if (o.LogPath != null && Log.AddFileSink(o.LogPath) is { } logWhy)
        {
            runtime.Dispose();
            throw new SessionSetupException($"--log: cannot write the log to {o.LogPath}: {logWhy}");
        }
        GameRandom.Seed(o.Seed ?? Environment.TickCount);
        var settings = new FileSettingsStore(UserPaths.SettingsFile);
        SettingsStore.Current = settings;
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
            player.DumpRequested = path => session.WriteState(path);
            player.TeleportRequested = AutomationActions.Teleport;
            player.LookRequested = AutomationActions.Look;
            player.TiltRequested = AutomationActions.Tilt;
        }

        int start = 0;
        if (o.Scene != null)
        {
            start = int.TryParse(o.Scene, NumberStyles.Integer, CultureInfo.InvariantCulture, out var idx) ? idx : SceneIndex(o.Scene);
            if (SceneManager.GetDefinition(start) == null)
            {
                runtime.Dispose();
                settings.Close();
                throw new SessionSetupException(
                    $"--scene: there is no scene {Quote.Of(o.Scene, '\'')}; the scenes are {string.Join(", ", Enumerable.Range(0, SceneManager.BuildCount).Select(i => $"{i} {SceneManager.GetDefinition(i)!.Name}"))}");
            }
        }
        SceneManager.LoadScene(start);
        session._settings = settings;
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
            Stderr.WriteLine($"Unhandled exception in frame {_frames + 1}: {e}");
            CitySandbox.Platform.Services.PlatformServices.Sdk.CrashReports.RecordException(e);
            _failed = true;
        }
    }

    /// <summary>Screenshot files the script asked for this frame (the window host writes them after drawing).</summary>
    public bool TryTakeScreenshotRequest(out string path) => _screenshots.TryDequeue(out path!);

    /// <summary>Writes the state report; false (after an error line that fails the run) when it could not.</summary>
    public bool WriteState(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(path, StateReport.Build(Runtime).ToJsonString(StateReport.JsonOptions));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            OutputFailed($"Cannot write the state report {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Writes the state report if asked, saves the settings, shuts the runtime down and returns the exit code.</summary>
    public int Finish()
    {
        if (_finished) return ExitCode(false);
        _finished = true;
        if (Options.DumpStatePath != null) WriteState(Options.DumpStatePath);
        bool exceptions = Runtime.ExceptionCount > 0;
        try { Runtime.Dispose(); }
        catch (Exception e) { Stderr.WriteLine($"Exception while shutting down: {e}"); _failed = true; }
        _settings?.Close();
        Log.Flush();
        return ExitCode(exceptions);
    }

    private int ExitCode(bool exceptions) =>
        _failed || exceptions || _outputFailed ? Program.ExitFailed : _stopCode != 0 ? _stopCode : Program.ExitOk;

    public void Abort()
    {
        _finished = true;
        Runtime.Dispose();
        _settings?.Close();
        Log.Flush();
    }

    /// <summary>A scene by name, exact first, else in any case.</summary>
    private static int SceneIndex(string name)
    {
        int exact = SceneManager.IndexOf(name);
        if (exact >= 0) return exact;
        for (int i = 0; i < SceneManager.BuildCount; i++)
            if (string.Equals(SceneManager.GetDefinition(i)!.Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }
}

/// <summary>Checks a file the run is asked to write before it starts, so a long run does not fail at its end.</summary>
public static class OutputPaths
{
    /// <summary>Null when the file can be written, else why not.</summary>
    public static string? Problem(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "it is a folder";
            var dir = Path.GetDirectoryName(full);
            for (var up = dir; !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
                if (File.Exists(up)) return $"{up} is a file, not a folder";
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (File.Exists(full))
            {
                using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
                return null;
            }
            using (new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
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
