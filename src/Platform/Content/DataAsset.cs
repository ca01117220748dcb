using System.Text.Json;
using System.Text.Json.Serialization;

namespace CitySandbox.Platform.Content;

/// <summary>An authored data record, stored as one JSON file in a named content folder.</summary>
public abstract class DataAsset
{
    /// <summary>The file name without extension, filled in when loaded.</summary>
    [JsonIgnore] public string AssetName { get; set; } = "";
}

/// <summary>Loads all records of a type from a content folder, in a stable (ordinal file name) order.</summary>
public static class ContentLoader
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The content root; the game's Content folder beside the executable unless set.</summary>
    public static string Root { get; set; } = DefaultRoot();

    private static string DefaultRoot() => Path.Combine(AppContext.BaseDirectory, "Content");

    [RuntimeReset]
    internal static void Reset() => Root = DefaultRoot();

    /// <summary>
    /// One record from the text of its file, named <paramref name="assetName"/>. Throws
    /// <see cref="JsonException"/> (or <see cref="NotSupportedException"/>, <see cref="InvalidOperationException"/>)
    /// for text that is no such record.
    /// </summary>
    public static T ParseRecord<T>(string text, string assetName) where T : DataAsset
    {
        var record = JsonSerializer.Deserialize<T>(text, s_options) ?? throw new JsonException("the file holds null");
        record.AssetName = assetName;
        return record;
    }

    /// <summary>Every record of <typeparamref name="T"/> in Root/<paramref name="folder"/>; malformed files are skipped with a warning.</summary>
    public static List<T> LoadAll<T>(string folder) where T : DataAsset
    {
        var result = new List<T>();
        string dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir))
        {
            Log.Warning($"Content folder \"{folder}\" not found at {dir}");
            return result;
        }
        var files = Directory.GetFiles(dir, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            try
            {
                result.Add(ParseRecord<T>(File.ReadAllText(file), Path.GetFileNameWithoutExtension(file)));
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
            {
                Log.Warning($"Skipped malformed content record {Path.GetFileName(file)} in \"{folder}\": {e.Message}");
            }
        }
        return result;
    }
}
