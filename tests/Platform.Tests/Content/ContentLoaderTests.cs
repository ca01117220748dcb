/*
 * Runs ContentLoader against real JSON files in a temporary folder and checks which records come
 * back, in what order, and what is logged. Each test points the static ContentLoader.Root at its
 * own folder before loading, and Dispose removes that folder again.
 */
using System.Numerics;

namespace CitySandbox.Platform.Tests.Content;

public sealed class ContentLoaderTests : EngineTest, IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test, so the GUID keeps tests out of each other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cs-content-" + Guid.NewGuid().ToString("N"));

    public sealed class Cheat : DataAsset
    {
        public string CheatName = "";
        public string Code = "";
    }

    [Fact]
    public void LoadAll_IsOrderedByFileName_AndSkipsMalformedRecordsByName()
    {
        var dir = Path.Combine(_root, "Cheats");
        Directory.CreateDirectory(dir);
        // Written before a.json, so an order by creation would put Tank first.
        File.WriteAllText(Path.Combine(dir, "b.json"), "{\"CheatName\":\"Tank\",\"Code\":\"2\"}");
        File.WriteAllText(Path.Combine(dir, "a.json"), "{\"CheatName\":\"Car\",\"Code\":\"1\"}");
        File.WriteAllText(Path.Combine(dir, "c.json"), "{\"CheatName\": ");
        ContentLoader.Root = _root;
        var all = ContentLoader.LoadAll<Cheat>("Cheats");
        Assert.Equal(["Car", "Tank"], all.Select(c => c.CheatName));
        Assert.Equal("a", all[0].AssetName);
        Assert.Contains(Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("c.json"));
    }

    [Fact]
    public void LoadAll_MissingFolder_IsAWarningAndEmpty()
    {
        ContentLoader.Root = _root;
        Assert.Empty(ContentLoader.LoadAll<Cheat>("Nope"));
        Assert.Contains(Lines, l => l.Level == LogLevel.Warning);
    }

    public override void Dispose()
    {
        base.Dispose();
        // The missing-folder test never creates the directory, and Directory.Delete throws on an
        // absent path.
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }
}
