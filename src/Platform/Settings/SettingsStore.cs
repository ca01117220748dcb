using System.Globalization;
using System.Text;
using System.Text.Json;

namespace CitySandbox.Platform.Settings;

/// <summary>
/// The device's persistent key-value store of ints, floats, strings and JSON values. The file store writes
/// one JSON file atomically on every change; the memory store serves tests.
/// </summary>
public abstract class SettingsStore
{
    internal enum Kind { Int, Float, String, Json }

    /// <summary>One stored value; a JSON value is kept as its compact text.</summary>
    internal readonly record struct Entry(Kind Kind, object Value);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);

    /// <summary>The store the game uses; a memory store until the host installs the file store.</summary>
    public static SettingsStore Current { get; set; } = new MemorySettingsStore();

    [RuntimeReset]
    internal static void Reset() => Current = new MemorySettingsStore();

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) ? v.Kind switch { Kind.Int => (int)v.Value, Kind.Float => (int)(float)v.Value, _ => fallback } : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        _values.TryGetValue(key, out var v) ? v.Kind switch { Kind.Float => (float)v.Value, Kind.Int => (int)v.Value, _ => fallback } : fallback;

    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? (string)v.Value : fallback;

    /// <summary>A stored JSON value (a copy the caller owns), or null when the key holds none.</summary>
    public JsonDocument? GetJson(string key) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Json ? JsonDocument.Parse((string)v.Value) : null;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value));

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) { Log.Warning($"Setting {Quote.Of(key)} not stored: {value.ToString(CultureInfo.InvariantCulture)} is not a finite number"); return; }
        Set(key, new Entry(Kind.Float, value));
    }

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, value ?? ""));

    /// <summary>Stores a JSON value as it is (an object stays an object in the file, not an escaped string).</summary>
    public void SetJson(string key, JsonElement value) => Set(key, new Entry(Kind.Json, SettingsFile.Compact(value)));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Changed(key);
    }

    public void DeleteAll()
    {
        var keys = _values.Keys.ToArray();
        _values.Clear();
        foreach (var k in keys) Changed(k);
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>Writes what is not on disk yet (a store shared with another running game saves only here).</summary>
    public virtual void Flush() { }

    /// <summary>Flushes and lets go of the file; the store keeps answering from memory.</summary>
    public virtual void Close() => Flush();

    private void Set(string key, Entry entry)
    {
        if (string.IsNullOrEmpty(key)) { Log.Warning("Setting with an empty key not stored"); return; }
        if (_values.TryGetValue(key, out var old) && old.Kind == entry.Kind && Equals(old.Value, entry.Value)) return;
        _values[key] = entry;
        Changed(key);
    }

    /// <summary>Called after <paramref name="key"/> was set or deleted.</summary>
    protected abstract void Changed(string key);

    internal IReadOnlyDictionary<string, Entry> Values => _values;

    internal void Replace(Dictionary<string, Entry> values)
    {
        _values.Clear();
        foreach (var (k, v) in values) _values[k] = v;
    }
}

public sealed class MemorySettingsStore : SettingsStore
{
    protected override void Changed(string key) { }
}

/// <summary>
/// The settings file's format: one JSON object whose members are entries of a type and a value. The
/// reader keeps every good entry of a damaged file and says which were not.
/// </summary>
internal static class SettingsFile
{
    public static string Compact(JsonElement value)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer)) value.WriteTo(w);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static byte[] Write(IEnumerable<KeyValuePair<string, SettingsStore.Entry>> values)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, e) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (e.Kind == SettingsStore.Kind.Float && !float.IsFinite((float)e.Value)) continue;
                w.WriteStartObject(k);
                switch (e.Kind)
                {
                    case SettingsStore.Kind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", (int)e.Value);
                        break;
                    case SettingsStore.Kind.Float:
                        w.WriteString("type", "float");
                        w.WriteNumber("value", (float)e.Value);
                        break;
                    case SettingsStore.Kind.String:
                        w.WriteString("type", "string");
                        w.WriteString("value", (string)e.Value);
                        break;
                    default:
                        w.WriteString("type", "json");
                        w.WritePropertyName("value");
                        using (var doc = JsonDocument.Parse((string)e.Value)) doc.RootElement.WriteTo(w);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads every entry it can. <paramref name="problems"/> gets one short text per bad entry or damaged
    /// part of the file (empty for a sound file).
    /// </summary>
    public static Dictionary<string, SettingsStore.Entry> Read(byte[] bytes, List<string> problems)
    {
        var result = new Dictionary<string, SettingsStore.Entry>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        ReadOnlySpan<byte> json = bytes;
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        if (json.Trim((ReadOnlySpan<byte>)[(byte)' ', (byte)'\t', (byte)'\r', (byte)'\n']).IsEmpty) return result;

        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                problems.Add("the file is not a JSON object");
                return result;
            }
            while (true)
            {
                if (!reader.Read()) { problems.Add("the file ends in the middle"); return result; }
                if (reader.TokenType == JsonTokenType.EndObject) break;
                string key = reader.GetString()!;
                if (!reader.Read()) { problems.Add("the file ends in the middle"); return result; }
                using var doc = JsonDocument.ParseValue(ref reader);
                if (!seen.Add(key)) problems.Add($"{Quote.Of(key)} appears more than once (the last good one is kept)");
                if (Entry(doc.RootElement, out var entry) is { } why) problems.Add($"{Quote.Of(key)} {why}");
                else result[key] = entry;
            }
            try
            {
                if (reader.Read()) problems.Add("there is more text after the settings");
            }
            catch (JsonException) { problems.Add("there is more text after the settings"); }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            problems.Add($"the file is damaged after {result.Count} good entries (at byte {reader.BytesConsumed})");
        }
        return result;
    }

    /// <summary>Null when the element is a sound entry, else why not.</summary>
    private static string? Entry(JsonElement e, out SettingsStore.Entry entry)
    {
        entry = default;
        if (e.ValueKind != JsonValueKind.Object) return "is not an entry of a type and a value";
        string? type = null;
        JsonElement? value = null;
        foreach (var p in e.EnumerateObject())
        {
            if (p.NameEquals("type"))
            {
                if (type != null) return "has \"type\" twice";
                if (p.Value.ValueKind != JsonValueKind.String) return "has a type that is not a name";
                type = p.Value.GetString()!;
            }
            else if (p.NameEquals("value"))
            {
                if (value != null) return "has \"value\" twice";
                value = p.Value;
            }
        }
        if (type == null || value is not { } v) return "is not an entry of a type and a value";
        switch (type)
        {
            case "int":
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) return "is not a whole number in range";
                entry = new SettingsStore.Entry(SettingsStore.Kind.Int, i);
                return null;
            case "float":
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d)) return "is not a number";
                if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue) return "is not a finite number in range";
                entry = new SettingsStore.Entry(SettingsStore.Kind.Float, (float)d);
                return null;
            case "string":
                if (v.ValueKind != JsonValueKind.String) return "is not a text";
                entry = new SettingsStore.Entry(SettingsStore.Kind.String, v.GetString()!);
                return null;
            case "json":
                entry = new SettingsStore.Entry(SettingsStore.Kind.Json, Compact(v));
                return null;
            default:
                return $"has an unknown type {Quote.Of(type)}";
        }
    }

    /// <summary>"a", "a and b", "a, b and 3 more" for a warning line.</summary>
    public static string List(IReadOnlyList<string> items, int max = 4)
    {
        if (items.Count <= max) return items.Count == 1 ? items[0] : string.Join("; ", items.Take(items.Count - 1)) + " and " + items[^1];
        return string.Join("; ", items.Take(max)) + $" and {items.Count - max} more";
    }
}
