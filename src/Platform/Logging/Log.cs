using Serilog;
using Serilog.Events;

namespace CitySandbox.Platform.Logging;

public enum LogLevel { Message, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => $"[{Level}] {Text}";
}

/// <summary>
/// The game's debug log: three levels, one global switch, an in-memory record for tests and the state
/// report, and optional console and file outputs.
/// </summary>
public static class Log
{
    private const int MaxRecorded = 20_000;
    private static readonly List<LogLine> s_recorded = new();
    private static readonly int[] s_counts = new int[3];
    private static Serilog.Core.Logger? s_file;
    private static readonly object s_lock = new();

    /// <summary>When false every line is dropped: nothing is recorded, counted or written.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Echo lines to standard error (the desktop host turns it on).</summary>
    public static bool EchoToConsole { get; set; }

    /// <summary>Also called for every accepted line (the state report and overlays listen here).</summary>
    public static event Action<LogLine>? LineWritten;

    public static IReadOnlyList<LogLine> Recorded { get { lock (s_lock) return s_recorded.ToArray(); } }

    public static int CountOf(LogLevel level) { lock (s_lock) return s_counts[(int)level]; }

    public static void Message(string text) => Write(LogLevel.Message, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        if (!Enabled) return;
        var line = new LogLine(level, text ?? "");
        lock (s_lock)
        {
            if (s_recorded.Count >= MaxRecorded) s_recorded.RemoveRange(0, MaxRecorded / 2);
            s_recorded.Add(line);
            s_counts[(int)level]++;
        }
        if (EchoToConsole) Console.Error.WriteLine(line.ToString());
        s_file?.Write(level switch
        {
            LogLevel.Warning => LogEventLevel.Warning,
            LogLevel.Error => LogEventLevel.Error,
            _ => LogEventLevel.Information,
        }, "{Text}", line.Text);
        LineWritten?.Invoke(line);
    }

    /// <summary>True when a recorded line has exactly this text (any level).</summary>
    public static bool Contains(string text)
    {
        lock (s_lock) return s_recorded.Exists(l => l.Text == text);
    }

    public static int CountText(string text)
    {
        lock (s_lock) return s_recorded.Count(l => l.Text == text);
    }

    /// <summary>Adds a file output; failures to open it are reported and the game goes on.</summary>
    public static void AddFileSink(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            s_file?.Dispose();
            s_file = new LoggerConfiguration().MinimumLevel.Verbose()
                .WriteTo.File(path, outputTemplate: "{Timestamp:HH:mm:ss.fff} [{Level:u3}] {Message:l}{NewLine}")
                .CreateLogger();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Warning($"Cannot write the log file {path}: {e.Message}");
        }
    }

    public static void Flush() { s_file?.Dispose(); s_file = null; }

    public static void ClearRecorded()
    {
        lock (s_lock) { s_recorded.Clear(); Array.Clear(s_counts); }
    }

    [RuntimeReset]
    internal static void Reset()
    {
        Enabled = true;
        ClearRecorded();
    }
}
