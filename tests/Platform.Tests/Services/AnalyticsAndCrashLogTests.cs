using System.Text.Json;

namespace CitySandbox.Platform.Tests.Services;

public sealed class AnalyticsAndCrashLogTests : ServicesTestBase
{
    [Fact]
    public void JsonLines_EachEventIsOneParsableLine()
    {
        // Nothing here creates the "sub" folder, so the logger has to do it before its first
        // write.
        var analytics = new JsonLinesAnalytics { FilePath = Path.Combine(TempDir, "sub", "events.jsonl"), CollectionEnabled = true };
        // The line break in the value must be written as an escape. Written raw it would split the
        // event over two lines, and the count below would be 3.
        analytics.LogEvent("CHEAT_SPAWNED", "CHEAT_NAME", "Tank\nwith \"quotes\"");
        analytics.LogEvent("CHEAT_SPAWNED", "CHEAT_NAME", "Ünïcode");

        var lines = File.ReadAllLines(analytics.FilePath!);
        Assert.Equal(2, lines.Length);
        var first = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal("CHEAT_SPAWNED", first.GetProperty("event").GetString());
        Assert.Equal("Tank\nwith \"quotes\"", first.GetProperty("params").GetProperty("CHEAT_NAME").GetString());
        Assert.Equal(analytics.SessionId, first.GetProperty("session").GetString());
        Assert.Equal("Ünïcode", JsonDocument.Parse(lines[1]).RootElement.GetProperty("params").GetProperty("CHEAT_NAME").GetString());
    }

    [Fact]
    public void JsonLines_CollectionOff_DropsEvents()
    {
        // Collection isn't switched on, so this also checks that it is off by default. Events are
        // then kept neither on disk nor in memory.
        var analytics = new JsonLinesAnalytics { FilePath = Path.Combine(TempDir, "events.jsonl") };
        analytics.LogEvent("E", "P", "V");
        Assert.False(File.Exists(analytics.FilePath));
        Assert.Empty(analytics.RecentEvents);
    }

    [Fact]
    public void JsonLines_UnwritableFile_WarnsOnceAndKeepsGoing()
    {
        // A plain file where a folder is needed makes each write fail, whatever rights the test
        // runs with.
        string blocker = Path.Combine(TempDir, "blocker");
        File.WriteAllText(blocker, "");
        var analytics = new JsonLinesAnalytics { FilePath = Path.Combine(blocker, "events.jsonl"), CollectionEnabled = true };
        for (int i = 0; i < 5; i++) analytics.LogEvent("E", "P", "V");
        // Five failed writes give one warning, so a broken disk can't flood the log, and the
        // events remain readable in memory.
        Assert.Single(Warnings);
        Assert.Equal(5, analytics.RecentEvents.Count);
    }

    [Fact]
    public void DefaultPaths_FollowTheSettingsFile_NoneWithTheMemoryStore()
    {
        Assert.Null(new JsonLinesAnalytics().FilePath);
        Assert.Null(new CrashReportLog().ReportFolder);
        SettingsStore.Current = new FileSettingsStore(Path.Combine(TempDir, "settings.json"));
        // Both paths lie beside the settings file. New instances are made here because the store
        // was swapped after the first two.
        Assert.Equal(Path.Combine(TempDir, "analytics.jsonl"), new JsonLinesAnalytics().FilePath);
        Assert.Equal(Path.Combine(TempDir, "crash-reports"), new CrashReportLog().ReportFolder);
    }

    [Fact]
    public void CrashLog_KeepsTheLastLinesAndWritesThemWithTheException()
    {
        var log = new CrashReportLog { ReportFolder = Path.Combine(TempDir, "crashes") };
        for (int i = 0; i < CrashReportLog.MaxLines + 10; i++) log.Log($"line {i}");
        Assert.Equal(CrashReportLog.MaxLines, log.Lines.Count);
        Assert.EndsWith("line 10", log.Lines[0]);

        log.RecordException(new InvalidOperationException("boom"));
        string text = File.ReadAllText(log.LastReportPath!);
        Assert.Contains("boom", text);
        Assert.Contains($"line {CrashReportLog.MaxLines + 9}", text);
    }

    [Fact]
    public void DependencyCheck_DeliversLaterOnTheMainThread()
    {
        var sdk = (LocalServicesSdk)PlatformServices.Sdk;
        DependencyCheckResult? result = null;
        sdk.CheckAndFixDependencies(r => result = r);
        // Gives a check running in the background time to finish, so that a null result below is
        // due to the wait in frames and not to a slow check.
        Thread.Sleep(50);
        // Stops one frame short of the delivery. The next single frame must bring the result.
        Runtime.RunFrames(MainThread.SettleFrames - 1);
        Assert.Null(result);
        Runtime.RunFrames(1);
        Assert.True(result!.Value.Succeeded);

        // A failure has to come back inside the result, with its exception, and not be thrown at
        // the caller.
        sdk.SimulatedDependencyFailure = new InvalidOperationException("no");
        result = null;
        sdk.CheckAndFixDependencies(r => result = r);
        PumpUntil(() => result != null);
        Assert.Equal("no", result!.Value.Exception!.Message);
        Assert.False(result.Value.Succeeded);
    }
}
