using CitySandbox.Fuzz;

namespace CitySandbox.Game.Tests.Readers;

/// <summary>
/// Every input the fuzzers keep in fuzz/corpus (the seeds and every crash or hang found and mended since)
/// goes through its reader again: a reader refuses bad text the way it documents, it never throws.
/// </summary>
public sealed class CorpusReplayTests
{
    private static string CorpusRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CitySandbox.slnx"))) return Path.Combine(dir.FullName, "fuzz", "corpus");
        throw new DirectoryNotFoundException("the repository root (CitySandbox.slnx) is not above the test binaries");
    }

    public static TheoryData<string> Targets()
    {
        var data = new TheoryData<string>();
        foreach (var name in FuzzTargets.All.Keys) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void EveryKeptInput_IsHandledWithoutAnException(string target)
    {
        string dir = Path.Combine(CorpusRoot(), target);
        Assert.True(Directory.Exists(dir), $"no corpus for {target}");
        var files = Directory.GetFiles(dir);
        Assert.NotEmpty(files);
        var read = FuzzTargets.All[target];
        foreach (var file in files)
        {
            var e = Record.Exception(() => read(File.ReadAllBytes(file)));
            Assert.True(e == null, $"{target}/{Path.GetFileName(file)}: {e}");
        }
    }
}
