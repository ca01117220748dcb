using System.Text.Json;
using System.Text.Json.Serialization;

namespace CitySandbox.Game.Phone;

[JsonConverter(typeof(JsonStringEnumConverter<CheatType>))]
public enum CheatType
{
    ESpawnable = 0,
    EPowerup = 1,
}

/// <summary>
/// One cheat, one file of the content folder "Cheats" (see docs/cheats.md). A spawnable cheat names what it
/// spawns by a name of the <see cref="CheatTemplateRegistry"/>; the file never names a code type.
/// </summary>
public sealed class CheatDefinition : DataAsset
{
    public string cheatId = "";
    public string cheatKey = "";
    public CheatType cheatType = CheatType.ESpawnable;
    public bool censoredCheat;
    /// <summary>The registry name of what a spawnable cheat clones, as the file writes it.</summary>
    [JsonPropertyName("SpawnableObject")] public string? SpawnableObjectName;
    /// <summary>The template that name resolved to when the definition was loaded.</summary>
    [JsonIgnore] public Template? SpawnableObject;
}

/// <summary>
/// The fixed set of templates cheats may spawn, by name. Content fills it when it builds the scene; a cheat
/// file can only pick one of these names.
/// </summary>
public sealed class CheatTemplateRegistry
{
    private readonly Dictionary<string, Template> _byName = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    public void Register(string name, Template template)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(template);
        if (!_byName.ContainsKey(name)) _order.Add(name);
        _byName[name] = template;
    }

    public bool TryGet(string? name, out Template template)
    {
        template = null!;
        return name != null && _byName.TryGetValue(name, out template!);
    }

    /// <summary>The registered names in the order they were added.</summary>
    public IReadOnlyList<string> Names => _order;
}

/// <summary>Reads and checks cheat files; every problem becomes a warning that names the file.</summary>
public static class CheatDefinitionReader
{
    public const string Folder = "Cheats";

    /// <summary>Every usable cheat of the content folder, in the content store's order.</summary>
    public static List<CheatDefinition> LoadAll(CheatTemplateRegistry templates)
    {
        var accepted = new List<CheatDefinition>();
        foreach (var d in ContentLoader.LoadAll<CheatDefinition>(Folder)) Accept(d, templates, accepted);
        return accepted;
    }

    /// <summary>Reads one file's text; null (with a warning) when it holds no usable cheat.</summary>
    public static CheatDefinition? Read(string text, string fileName, CheatTemplateRegistry templates, List<CheatDefinition> accepted)
    {
        CheatDefinition d;
        try { d = ContentLoader.ParseRecord<CheatDefinition>(text, Path.GetFileNameWithoutExtension(fileName)); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Warning($"Skipped malformed content record {fileName} in \"{Folder}\": {e.Message}");
            return null;
        }
        return Accept(d, templates, accepted) ? d : null;
    }

    /// <summary>Checks a loaded record and adds it to <paramref name="accepted"/>; false (with a warning naming its file) if unusable.</summary>
    public static bool Accept(CheatDefinition d, CheatTemplateRegistry templates, List<CheatDefinition> accepted)
    {
        string? problem = Problem(d, templates, accepted);
        if (problem != null)
        {
            Log.Warning($"Skipped cheat file {d.AssetName}.json in \"{Folder}\": {problem}");
            return false;
        }
        accepted.Add(d);
        return true;
    }

    private static string? Problem(CheatDefinition d, CheatTemplateRegistry templates, List<CheatDefinition> accepted)
    {
        if (string.IsNullOrEmpty(d.cheatId)) return "it has no \"cheatId\"";
        if (string.IsNullOrEmpty(d.cheatKey)) return "it has no \"cheatKey\"";
        if (!Enum.IsDefined(d.cheatType)) return $"\"cheatType\" {(int)d.cheatType} is neither ESpawnable nor EPowerup";
        foreach (var other in accepted)
            if (other.cheatId == d.cheatId && other.cheatKey == d.cheatKey)
                return $"it repeats cheat \"{Shorten(d.cheatId)}\" of {other.AssetName}.json";
        if (d.cheatType == CheatType.ESpawnable)
        {
            if (string.IsNullOrEmpty(d.SpawnableObjectName)) return "a spawnable cheat needs \"SpawnableObject\"";
            if (!templates.TryGet(d.SpawnableObjectName, out var t))
                return $"\"SpawnableObject\" names no known template \"{Shorten(d.SpawnableObjectName)}\" (known: {string.Join(", ", templates.Names)})";
            d.SpawnableObject = t;
        }
        return null;
    }

    private static string Shorten(string s) => s.Length <= 60 ? s : s[..60] + "...";
}
