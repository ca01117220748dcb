using System.Text;
using CitySandbox.Game.Garage;
using CitySandbox.Game.Phone;
using CitySandbox.Game.Services;
using CitySandbox.Platform.Services;

namespace CitySandbox.Fuzz;

/// <summary>
/// Every reader of outside text, fed one input. A reader may refuse the input the way it documents (its
/// own parse exception, a false, an error text); anything else that escapes is a fault.
/// </summary>
public static class FuzzTargets
{
    public static readonly IReadOnlyDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>(StringComparer.Ordinal)
    {
        ["settings"] = bytes => SettingsFile.Read(bytes, new List<string>()),
        ["controls"] = bytes => InputBindings.Parse(Text(bytes), _ => { }),
        ["script"] = bytes =>
        {
            try { InputScriptParser.Parse(Text(bytes)); }
            catch (ScriptParseException) { }
        },
        ["remote-config"] = bytes => ConfigSourceReader.Parse(bytes),
        ["ad-config"] = bytes => AdConfig.TryParse(Text(bytes), out _, out _, out _),
        ["garage"] = bytes =>
        {
            SavedData.Parse(Text(bytes), out _);
            try { ColouredSaveableObject.HexToColor(Text(bytes)); }
            catch (FormatException) { }
        },
        ["cheats"] = bytes =>
        {
            // One cheat file, read and checked against a registry as the game's loader does; a refused file is a warning.
            var registry = new CheatTemplateRegistry();
            registry.Register("Saloon", new Template("Anything", _ => { }));
            var accepted = new List<CheatDefinition>();
            CheatDefinitionReader.Read(Text(bytes), "fuzz.json", registry, accepted);
            CheatDefinitionReader.Read(Text(bytes), "fuzz-again.json", registry, accepted);
        },
    };

    // No static field may hold a game object: the class is loaded before the fuzzer's coverage map exists, and the
    // instrumented assemblies reach for the map as soon as they run.

    private static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);
}
