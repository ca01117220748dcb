using System.Text;
using System.Text.Json;

namespace CitySandbox.Game.Garage;

/// <summary>One parked vehicle: its template id and its extra data ("" when it has none).</summary>
public sealed record SaveObjectData(string id, string additionalData);

/// <summary>What a garage holds, in the order its zone reported the vehicles.</summary>
public sealed class SavedData
{
    public List<SaveObjectData> objects { get; } = new();

    /// <summary>The stored form: compact JSON, {"objects":[{"id":..,"additionalData":..}, ..]}.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("objects");
            foreach (var o in objects)
            {
                w.WriteStartObject();
                w.WriteString("id", o.id);
                w.WriteString("additionalData", o.additionalData);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Reads a stored record. Null with <paramref name="error"/> when the text is not such a record; a record
    /// without an "objects" list reads as null with no error (there is nothing to restore).
    /// </summary>
    public static SavedData? Parse(string text, out string? error)
    {
        error = null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { error = e.Message; return null; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = $"the record is a JSON {root.ValueKind}, not an object"; return null; }
            if (!root.TryGetProperty("objects", out var list) || list.ValueKind == JsonValueKind.Null) return null;
            if (list.ValueKind != JsonValueKind.Array) { error = "\"objects\" is not a list"; return null; }
            var data = new SavedData();
            int i = 0;
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object) { error = $"entry {i} is not an object"; return null; }
                if (!Text(item, "id", out var id) || !Text(item, "additionalData", out var extra))
                { error = $"entry {i} needs the text members \"id\" and \"additionalData\""; return null; }
                data.objects.Add(new SaveObjectData(id, extra));
                i++;
            }
            return data;
        }
    }

    private static bool Text(JsonElement item, string name, out string value)
    {
        value = "";
        if (!item.TryGetProperty(name, out var v)) return name == "additionalData"; // a vehicle with no extra data
        if (v.ValueKind != JsonValueKind.String) return false;
        value = v.GetString() ?? "";
        return true;
    }
}
