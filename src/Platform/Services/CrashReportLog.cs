using System.Globalization;
using System.Text;

namespace CitySandbox.Platform.Services;

/// <summary>
/// The crash-report log: the last lines the game logged for it, written out with the exception when the
/// game crashes. Reports go to "crash-reports" in the user's data folder (none without one).
/// </summary>
public sealed class CrashReportLog : ICrashReportLog
{
    public const int MaxLines = 128;
    public const string FolderName = "crash-reports";

    private readonly Queue<string> _lines = new();
    private readonly object _lock = new();
    private string? _folder;
    private bool _folderSet;

    public string? ReportFolder
    {
        get => _folderSet ? _folder : ServicePaths.DataFolder is { } dir ? Path.Combine(dir, FolderName) : null;
        set { _folder = value; _folderSet = true; }
    }

    /// <summary>The path of the last report written, if any.</summary>
    public string? LastReportPath { get; private set; }

    public IReadOnlyList<string> Lines { get { lock (_lock) return _lines.ToArray(); } }

    public void Log(string message)
    {
        string line = DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + (message ?? "");
        lock (_lock)
        {
            if (_lines.Count >= MaxLines) _lines.Dequeue();
            _lines.Enqueue(line);
        }
    }

    private static int s_handlerInstalled;

    /// <summary>
    /// Once per process: an exception nothing caught writes a report through whatever crash log the
    /// services SDK in use has at that moment.
    /// </summary>
    public static void InstallUnhandledExceptionHandler()
    {
        if (Interlocked.Exchange(ref s_handlerInstalled, 1) == 1) return;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) PlatformServices.Sdk.CrashReports.RecordException(ex);
        };
    }

    /// <summary>Safe from any thread (an unhandled exception arrives on the thread that threw).</summary>
    public void RecordException(Exception exception)
    {
        if (ReportFolder is not { } folder) return;
        var text = new StringBuilder();
        text.Append("Crash report ").Append(DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)).Append('\n');
        text.Append(exception).Append("\n\nLog:\n");
        foreach (var l in Lines) text.Append(l).Append('\n');
        try
        {
            Directory.CreateDirectory(folder);
            string name = "crash-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".txt";
            string path = Path.Combine(folder, name);
            File.WriteAllText(path, text.ToString());
            LastReportPath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            global::CitySandbox.Platform.Logging.Log.Warning($"Crash report could not be written to {folder}: {e.Message}");
        }
    }
}
