using System.Text;
using System.Text.Json;

namespace CitySandbox.Platform.Services;

/// <summary>
/// Analytics events appended as one JSON object per line to a file. A file that cannot be written costs
/// one warning; the events are then only kept in memory and the game goes on.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsService
{
    public const string DefaultFileName = "analytics.jsonl";
    /// <summary>A full file is moved aside to ".1" so the log never grows without bound.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;
    private const int MaxRecent = 256;

    private readonly List<AnalyticsEvent> _recent = new();
    private string? _path;
    private bool _pathSet;
    private bool _warned;

    public bool CollectionEnabled { get; set; }

    /// <summary>One id per run, so the lines of one session can be told apart.</summary>
    public string SessionId { get; } = Guid.NewGuid().ToString("N");

    /// <summary>The file written; by default analytics.jsonl in the user's data folder, none without one.</summary>
    public string? FilePath
    {
        get => _pathSet ? _path : ServicePaths.DataFolder is { } dir ? Path.Combine(dir, DefaultFileName) : null;
        set
        {
            _path = value;
            _pathSet = true;
            _warned = false;
        }
    }

    /// <summary>The last events logged this run, newest last.</summary>
    public IReadOnlyList<AnalyticsEvent> RecentEvents => _recent;

    public void LogEvent(string name, string parameterName, string parameterValue)
    {
        if (!CollectionEnabled) return;
        var ev = new AnalyticsEvent(DateTime.UtcNow, name ?? "", parameterName ?? "", parameterValue ?? "");
        if (_recent.Count >= MaxRecent) _recent.RemoveAt(0);
        _recent.Add(ev);
        if (FilePath is { } path) Append(path, ToJsonLine(ev));
    }

    public string ToJsonLine(AnalyticsEvent ev)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", ev.Time.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("session", SessionId);
            w.WriteString("event", ev.Name);
            w.WriteStartObject("params");
            w.WriteString(ev.ParameterName, ev.ParameterValue);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private void Append(string path, string line)
    {
        if (_warned) return;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var info = new FileInfo(path);
            if (info.Exists && info.Length >= MaxFileBytes) File.Move(path, path + ".1", overwrite: true);
            File.AppendAllText(path, line + "\n", new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            _warned = true;
            Log.Warning($"Analytics events cannot be written to {path} ({e.Message}); they are not saved this run");
        }
    }
}

public readonly record struct AnalyticsEvent(DateTime Time, string Name, string ParameterName, string ParameterValue);
