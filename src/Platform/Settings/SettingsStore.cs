using System.Text.Json;
using System.Text.Json.Nodes;

namespace CitySandbox.Platform.Settings;

/// <summary>
/// The device's persistent key-value store of ints, floats and strings. The file store writes one JSON
/// file atomically on every change; the memory store serves tests.
/// </summary>
public abstract class SettingsStore
{
    private enum Kind { Int, Float, String }
    private readonly Dictionary<string, (Kind kind, object value)> _values = new(StringComparer.Ordinal);

    /// <summary>The store the game uses; a memory store until the host installs the file store.</summary>
    public static SettingsStore Current { get; set; } = new MemorySettingsStore();

    [RuntimeReset]
    internal static void Reset() => Current = new MemorySettingsStore();

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) ? v.kind switch { Kind.Int => (int)v.value, Kind.Float => (int)(float)v.value, _ => fallback } : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        _values.TryGetValue(key, out var v) ? v.kind switch { Kind.Float => (float)v.value, Kind.Int => (int)v.value, _ => fallback } : fallback;

    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var v) && v.kind == Kind.String ? (string)v.value : fallback;

    public void SetInt(string key, int value) => Set(key, Kind.Int, value);

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) { Log.Warning($"Setting \"{key}\" not stored: {value} is not a number"); return; }
        Set(key, Kind.Float, value);
    }

    public void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Persist();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Persist();
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    private void Set(string key, Kind kind, object value)
    {
        if (string.IsNullOrEmpty(key)) { Log.Warning("Setting with an empty key not stored"); return; }
        _values[key] = (kind, value);
        Persist();
    }

    protected abstract void Persist();

    // ---- serialisation shared by file stores ----
    protected string ToJson()
    {
        var root = new JsonObject();
        foreach (var (k, (kind, value)) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            root[k] = new JsonObject
            {
                ["type"] = kind switch { Kind.Int => "int", Kind.Float => "float", _ => "string" },
                ["value"] = kind switch
                {
                    Kind.Int => JsonValue.Create((int)value),
                    Kind.Float => JsonValue.Create((float)value),
                    _ => JsonValue.Create((string)value),
                },
            };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Loads entries from JSON; throws <see cref="JsonException"/> or <see cref="FormatException"/> when malformed.</summary>
    protected void LoadJson(string json)
    {
        var node = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("the settings file is not a JSON object");
        var loaded = new Dictionary<string, (Kind, object)>(StringComparer.Ordinal);
        foreach (var (k, v) in node)
        {
            if (v is not JsonObject e || e["type"]?.GetValue<string>() is not { } type || e["value"] is not JsonValue value)
                throw new FormatException($"entry \"{k}\" is malformed");
            loaded[k] = type switch
            {
                "int" => (Kind.Int, value.GetValue<int>()),
                "float" => (Kind.Float, value.GetValue<float>()),
                "string" => (Kind.String, value.GetValue<string>()),
                _ => throw new FormatException($"entry \"{k}\" has unknown type \"{type}\""),
            };
        }
        _values.Clear();
        foreach (var (k, v) in loaded) _values[k] = v;
    }
}

public sealed class MemorySettingsStore : SettingsStore
{
    protected override void Persist() { }
}

/// <summary>One JSON file, rewritten through a temporary file and a rename so a crash never leaves half a file.</summary>
public sealed class FileSettingsStore : SettingsStore
{
    public string FilePath { get; }

    public FileSettingsStore(string path)
    {
        FilePath = Path.GetFullPath(path);
        Load();
    }

    /// <summary>The default location: the user's config folder.</summary>
    public static string DefaultPath()
    {
        var dir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(dir)) dir = Path.Combine(Path.GetTempPath(), "citysandbox-config");
        return Path.Combine(dir, "CitySandbox", "settings.json");
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            LoadJson(File.ReadAllText(FilePath));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // Keep the damaged file for inspection and start with an empty store.
            string aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(could not move it)"; }
            Log.Warning($"Settings file {FilePath} is unreadable ({e.Message}); moved aside to {aside}, starting with empty settings");
        }
    }

    protected override void Persist()
    {
        try
        {
            var dir = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(dir);
            string tmp = FilePath + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs))
            {
                w.Write(ToJson());
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings could not be saved to {FilePath}: {e.Message}");
        }
    }
}
