using Serilog;
using Serilog.Core;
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
    // The most recent lines, oldest first from s_first: a fixed ring, so a long run neither grows it nor shifts it.
    private static readonly LogLine[] s_recorded = new LogLine[MaxRecorded];
    private static int s_first, s_recordedCount;
    private static readonly int[] s_counts = new int[3];
    private static Serilog.Core.Logger? s_file;
    private static readonly object s_lock = new();

    /// <summary>When false every line is dropped: nothing is recorded, counted or written.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Echo lines to standard error (the desktop host turns it on).</summary>
    public static bool EchoToConsole { get; set; }

    /// <summary>Also called for every accepted line (the state report and overlays listen here).</summary>
    public static event Action<LogLine>? LineWritten;

    public static IReadOnlyList<LogLine> Recorded
    {
        get
        {
            lock (s_lock)
            {
                var copy = new LogLine[s_recordedCount];
                for (int i = 0; i < copy.Length; i++) copy[i] = RecordedAt(i);
                return copy;
            }
        }
    }

    private static LogLine RecordedAt(int i) => s_recorded[(s_first + i) % MaxRecorded];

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
            if (s_recordedCount < MaxRecorded) s_recorded[(s_first + s_recordedCount++) % MaxRecorded] = line;
            else { s_recorded[s_first] = line; s_first = (s_first + 1) % MaxRecorded; }
            s_counts[(int)level]++;
        }
        if (EchoToConsole) ToConsole(line);
        ToFile(line);
        ReportBrokenOutputs();
        LineWritten?.Invoke(line);
    }

    // ---- outputs: a failing one is dropped with a warning on the other, never taking the game down

    private static string? s_filePath;
    private static string? s_fileFailure;
    private static string? s_consoleFailure;
    private static bool s_reporting;

    /// <summary>True while lines go to the log file.</summary>
    public static bool FileSinkActive => s_file != null && s_fileFailure == null;

    private static void ToConsole(LogLine line)
    {
        try { Console.Error.WriteLine(line.ToString()); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            EchoToConsole = false;
            s_consoleFailure ??= e.Message;
        }
    }

    private static void ToFile(LogLine line)
    {
        var file = s_file;
        if (file == null || s_fileFailure != null) return;
        try
        {
            file.Write(line.Level switch
            {
                LogLevel.Warning => LogEventLevel.Warning,
                LogLevel.Error => LogEventLevel.Error,
                _ => LogEventLevel.Information,
            }, "{Text}", line.Text);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            s_fileFailure ??= e.Message;
        }
    }

    /// <summary>Says once, on the output still working, that the other one stopped.</summary>
    private static void ReportBrokenOutputs()
    {
        if (s_reporting) return;
        s_reporting = true;
        try
        {
            if (s_fileFailure is { } fileWhy && s_file is { } broken)
            {
                s_file = null;
                TryDispose(broken);
                Warning($"The log file {s_filePath} cannot be written any more ({fileWhy}); the log goes on without it");
            }
            if (s_consoleFailure is { } consoleWhy)
            {
                s_consoleFailure = null;
                s_consoleBroken = true;
                Warning($"Standard error cannot be written ({consoleWhy}); the log goes on without it");
            }
        }
        finally { s_reporting = false; }
    }

    private static bool s_consoleBroken;

    /// <summary>True once standard error failed: the host stops writing there too.</summary>
    public static bool ConsoleBroken => s_consoleBroken;

    private sealed class FileFailureListener : ILoggingFailureListener
    {
        public void OnLoggingFailed(object sender, LoggingFailureKind kind, string message, IReadOnlyCollection<LogEvent>? events, Exception? exception) =>
            s_fileFailure ??= exception?.Message ?? message;
    }

    private static void TryDispose(Serilog.Core.Logger logger)
    {
        try { logger.Dispose(); }
        catch (Exception e) when (e is not OutOfMemoryException) { s_fileFailure ??= e.Message; }
    }

    /// <summary>True when a recorded line has exactly this text (any level).</summary>
    public static bool Contains(string text)
    {
        return CountText(text, stopAtFirst: true) > 0;
    }

    public static int CountText(string text) => CountText(text, stopAtFirst: false);

    private static int CountText(string text, bool stopAtFirst)
    {
        int n = 0;
        lock (s_lock)
            for (int i = 0; i < s_recordedCount; i++)
            {
                if (RecordedAt(i).Text != text) continue;
                n++;
                if (stopAtFirst) break;
            }
        return n;
    }

    /// <summary>
    /// Adds a file output, appending to the file. Returns null when it is open, else why it cannot be
    /// (a folder, a folder that cannot be made, no permission); the game then goes on without it.
    /// </summary>
    public static string? AddFileSink(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return $"{full} is a folder, not a file";
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Opened once here so a file that cannot be written is found now, not silently later.
            using (new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
        Flush();
        s_filePath = full;
        s_fileFailure = null;
        s_file = new LoggerConfiguration().MinimumLevel.Verbose()
            .WriteTo.Fallible(w => w.File(full, outputTemplate: "{Timestamp:HH:mm:ss.fff} [{Level:u3}] {Message:l}{NewLine}"), new FileFailureListener())
            .CreateLogger();
        return null;
    }

    /// <summary>Closes the file output, writing what it still holds; a failure is reported like any other.</summary>
    public static void Flush()
    {
        if (s_file is not { } file) return;
        s_file = null;
        TryDispose(file);
        if (s_fileFailure is { } why)
        {
            s_fileFailure = null;
            Warning($"The log file {s_filePath} cannot be written any more ({why}); the log goes on without it");
        }
    }

    public static void ClearRecorded()
    {
        lock (s_lock) { Array.Clear(s_recorded); s_first = s_recordedCount = 0; Array.Clear(s_counts); }
    }

    [RuntimeReset]
    internal static void Reset()
    {
        Enabled = true;
        s_consoleBroken = false;
        s_consoleFailure = null;
        ClearRecorded();
    }
}
