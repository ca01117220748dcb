using CitySandbox.Game.Core;

namespace CitySandbox.Game.Tests.Architecture;

/// <summary>
/// The folders of the game (namespaces CitySandbox.Game.Folder) use only folders on a lower row: the table
/// below is the one in docs/architecture.md. A folder on no row fails too, so a new subsystem is placed on
/// purpose rather than by accident.
/// </summary>
public sealed class FolderDependencyTests
{
    private const string Root = "CitySandbox.Game.";

    /// <summary>Top row first; a folder may use its own types and those of any row below its own.</summary>
    private static readonly string[][] Rows =
    [
        ["Session"],
        ["Content"],
        ["Hud", "Phone", "Garage", "Scenes"],
        ["Wanted", "Traffic", "Pedestrians", "Flight"],
        ["Player", "Props"],
        ["Vehicles"], // the character drives vehicles; a vehicle reaches its driver through IVehicleDriver
        ["Damage", "Services", "Waypoints"],
        ["Core"],
    ];

    private static readonly Dictionary<string, int> s_level = Rows
        .SelectMany((row, i) => row.Select(folder => (folder, level: Rows.Length - i)))
        .ToDictionary(x => x.folder, x => x.level);

    private static readonly Type[] s_gameTypes = typeof(SingletonBehaviour<>).Assembly.GetTypes();

    internal static string? FolderOf(Type t)
    {
        var ns = t.Namespace;
        if (ns == null || !ns.StartsWith(Root, StringComparison.Ordinal)) return null;
        var rest = ns[Root.Length..];
        int dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    internal static bool MayUse(string from, string to) =>
        from == to || (s_level.TryGetValue(from, out var a) && s_level.TryGetValue(to, out var b) && a > b);

    private static string Name(Type t) => (t.FullName ?? t.Name)[Root.Length..].Replace('+', '.');

    [Fact]
    public void EveryGameType_LivesInAFolderOnARow()
    {
        var homeless = s_gameTypes
            .Where(t => t.Namespace is { } ns && (ns == Root.TrimEnd('.') || ns.StartsWith(Root, StringComparison.Ordinal)))
            .Where(t => FolderOf(t) is not { } f || !s_level.ContainsKey(f))
            .Select(t => t.FullName)
            .Distinct()
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(homeless.Count == 0,
            "types outside the folders of docs/architecture.md (give the folder a row there and in this test):\n  " +
            string.Join("\n  ", homeless));
    }

    [Fact]
    public void Folders_UseOnlyTheRowsBelowTheirOwn()
    {
        var offences = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in s_gameTypes)
        {
            if (FolderOf(type) is not { } from) continue;
            foreach (var used in TypeReferences.Of(type))
            {
                if (used.Assembly != type.Assembly || FolderOf(used) is not { } to || MayUse(from, to)) continue;
                offences.Add($"{from} -> {to}: {Name(type)} uses {Name(used)}");
            }
        }
        Assert.True(offences.Count == 0,
            "a folder uses one on its own row or above it (see docs/architecture.md):\n  " + string.Join("\n  ", offences));
    }

    // A type whose only tie to another type is inside a method body, as in a call or a cast.
    private sealed class Holder
    {
        public static int Count() => SceneObject.FindAllOfType<SingletonProbe>().Count;
        public static bool Is(object o) => o is PersistentObject;
    }

    private sealed class SingletonProbe : SingletonBehaviour<SingletonProbe>;

    [Fact]
    public void TypeReferences_SeeSignaturesGenericArgumentsAndMethodBodies()
    {
        var used = TypeReferences.Of(typeof(Holder));
        Assert.Contains(typeof(SingletonProbe), used); // a generic argument of a call in a body
        Assert.Contains(typeof(PersistentObject), used); // a cast in a body
        Assert.Contains(typeof(SingletonBehaviour<SingletonProbe>), TypeReferences.Of(typeof(SingletonProbe)));
    }

    [Theory]
    [InlineData("Player", "Vehicles", true)]
    [InlineData("Vehicles", "Player", false)] // the vehicle owns IVehicleDriver, the character implements it
    [InlineData("Traffic", "Pedestrians", false)] // one row: one owns an interface the other implements
    [InlineData("Player", "Damage", true)]
    [InlineData("Core", "Damage", false)]
    [InlineData("Session", "Content", true)]
    [InlineData("Hud", "Hud", true)]
    [InlineData("Nowhere", "Core", false)]
    public void MayUse_FollowsTheRows(string from, string to, bool allowed) => Assert.Equal(allowed, MayUse(from, to));
}
