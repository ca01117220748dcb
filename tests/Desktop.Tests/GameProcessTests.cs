/*
 * Starts the built game through a shell and checks what is visible from outside: exit code,
 * standard error, log, state report and settings file. Each test instance gets a temporary folder
 * whose home subfolder is passed to the game through an environment variable. Most tests go
 * through Game, which waits for the end; the signal test uses Start directly because it must act
 * while the game is still running. The shell, the /dev/full device and libc's kill tie these tests
 * to a Linux system.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace CitySandbox.Desktop.Tests;

/// <summary>The built game run as a child process, headless, with its own settings folder.</summary>
public sealed class GameProcessTests : IDisposable
{
    /// <summary>
    /// Bounds each wait separately: the signal test may spend it once on reaching the dump and
    /// again on the ending.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cs-game-" + Guid.NewGuid().ToString("N"));
    private string Home => Path.Combine(_dir, "home");
    private string SettingsFile => Path.Combine(Home, "settings.json");

    public GameProcessTests() => Directory.CreateDirectory(Home);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "CitySandbox.dll");

    private sealed record Run(int ExitCode, string Stderr);

    /// <summary>
    /// The line goes through a shell so that it can hold redirections. Callers begin it with exec,
    /// which replaces the shell by the game: the process id, the signals sent to it and the exit
    /// code are then the game's own.
    /// </summary>
    private Process Start(string shellLine)
    {
        var psi = new ProcessStartInfo("/bin/sh", ["-c", shellLine])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = _dir,
        };
        psi.Environment["CITYSANDBOX_HOME"] = Home;
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        return Process.Start(psi)!;
    }

    /// <summary>Runs the game with these arguments (and a shell redirection, if any) to its end.</summary>
    private Run Game(string args, string redirect = "")
    {
        using var p = Start($"exec dotnet \"{GameDll}\" {args} {redirect}");
        // Reading starts before the wait, because a child that fills an unread pipe would stop and
        // never exit.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(Patience), "the game did not end");
        return new Run(p.ExitCode, err.Result);
    }

    private string Write(string name, string text)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    private static JsonElement Report(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        // Cloned because the document is disposed on return and its elements with it.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// The method's name is the C symbol looked up in libc, so it has to stay lower case. It
    /// returns 0 when the signal was sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>
    /// Ctrl+C and SIGTERM end the run through its usual ending: the state report is written, and the
    /// settings of a game that shares its settings with another (so saves them only at its end) are saved.
    /// </summary>
    [Theory]
    [InlineData(2, 130)]
    [InlineData(15, 143)]
    public void Signal_EndsTheRunCleanly(int signal, int exitCode)
    {
        string ready = Path.Combine(_dir, "ready.json"), report = Path.Combine(_dir, "final.json");
        // The dump comes after the slider moves, so the ready file appearing proves the volume has
        // been changed. The huge last wait keeps the game running until the signal ends it.
        string script = Write("script.txt", $"""
            wait 30
            key Escape
            slide VolumeSlider 0.25
            dump {ready}
            wait 1000000
            """);
        // Holding this file open with no sharing plays the part of a second running game. It must
        // stay open to the end of the test, or the game could take the settings for itself.
        using var otherGame = new FileStream(SettingsFile + ".instance", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        // A job started in the background of a script inherits Ctrl+C ignored, and the game rightly keeps it
        // so: the child gets the default back, as a game started from a terminal has it.
        using var p = Start($"exec env --default-signal=INT dotnet \"{GameDll}\" --headless --scene city --seed 3 --script \"{script}\" --dump-state \"{report}\"");
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        // The loop also stops when the game exits early, so a crash is reported at once with its
        // error output instead of after the full wait.
        var until = DateTime.UtcNow + Patience;
        while (!File.Exists(ready) && !p.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.True(File.Exists(ready), "the script never reached its dump: " + (p.HasExited ? err.Result : ""));
        // The new volume must not be on disk yet; otherwise finding it later would not prove that
        // the ending saved it.
        Assert.False(File.Exists(SettingsFile) && File.ReadAllText(SettingsFile).Contains("\"volume\""));

        Assert.Equal(0, kill(p.Id, signal));
        Assert.True(p.WaitForExit(Patience), "the game did not end after the signal");
        // The expected codes follow the shell convention of 128 plus the signal number: 128 + 2 =
        // 130 and 128 + 15 = 143.
        Assert.Equal(exitCode, p.ExitCode);
        Assert.True(Report(report).GetProperty("frame").GetInt32() > 30);
        using var settings = JsonDocument.Parse(File.ReadAllText(SettingsFile));
        Assert.Equal(0.25f, settings.RootElement.GetProperty("volume").GetProperty("value").GetSingle());
        Assert.Equal(1, CountOf(err.Result, "Another game is running"));
    }

    private static int CountOf(string text, string part)
    {
        int n = 0;
        // The search resumes one character after each match, so overlapping matches count too:
        // "aa" is found twice in "aaa".
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public void FullLogDisk_CostsOneWarning_AndTheRunEndsAsUsual()
    {
        string report = Path.Combine(_dir, "state.json");
        // /dev/full opens normally but fails each write with "no space left", which imitates a
        // disk that fills up after the log was opened.
        var run = Game($"--headless --scene 1 --frames 30 --log /dev/full --dump-state \"{report}\"");
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(1, CountOf(run.Stderr, "The log file /dev/full cannot be written any more"));
        Assert.Equal(0, Report(report).GetProperty("exceptions").GetInt32());
    }

    [Fact]
    public void ClosedStandardError_IsNoted_InTheLogFile_AndTheRunEndsAsUsual()
    {
        string log = Path.Combine(_dir, "game.log"), report = Path.Combine(_dir, "state.json");
        // "2>&-" closes standard error before the game starts, so the complaint can only be looked
        // for in the log file.
        var run = Game($"--headless --scene 1 --frames 30 --log \"{log}\" --dump-state \"{report}\"", "2>&-");
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Standard error cannot be written", File.ReadAllText(log));
        Assert.Equal(0, Report(report).GetProperty("exceptions").GetInt32());
    }

    [Theory]
    [InlineData("--scene 1 --frames 5 --dump-state /dev/full", 1, "Cannot write the state report /dev/full")]
    [InlineData("--scene 1 --frames 5 --dump-state /dev/full/state.json", 2, "--dump-state: cannot write /dev/full/state.json: /dev/full is a file, not a folder")]
    [InlineData("--scene 1 --frames 5 --log /tmp", 2, "--log: cannot write the log to /tmp: /tmp is a folder, not a file")]
    [InlineData("--scene 1 --frames x", 2, "--frames needs a whole number of 0 or more, got 'x'")]
    [InlineData("--scene Nowhere --frames 5", 2, "--scene: there is no scene 'Nowhere'; the scenes are 0 Splash, 1 MainMenu, 2 Loading, 3 City")]
    public void UnwritableOutput_OrBadValue_EndsWithAMessage_AndNotZero(string args, int exitCode, string message)
    {
        // In these cases code 2 goes with arguments refused for their value or path, and code 1
        // with a report that failed while being written: /dev/full can be opened, so only the
        // write reveals it.
        var run = Game($"--headless {args}");
        Assert.Equal(exitCode, run.ExitCode);
        Assert.Contains(message, run.Stderr);
    }
}
