/*
 * Checks when AnalyticsController accepts events and crash lines, and what reaches the disk. Build
 * points the local SDK at a file in the test's temp folder and adds the controller, which becomes
 * ready only some frames later. Tests therefore act before readiness, or pump frames until
 * isInitialized or a log line appears, and then parse the file through ReadEvents. Failure cases
 * are set on the SDK before the frames that would use them.
 */
using System.Text.Json;
using CitySandbox.Game.Services;

namespace CitySandbox.Game.Tests.Services;

public sealed class AnalyticsControllerTests : ServicesTest
{
    private string EventsFile => Path.Combine(TempDir, "analytics.jsonl");

    private AnalyticsController Build()
    {
        Sdk.Analytics.FilePath = EventsFile;
        return new SceneObject("Analytics").AddComponent<AnalyticsController>();
    }

    /// <summary>
    /// A missing file reads as no events, so a test for dropped events passes whether or not the
    /// file was created. Clone lets each element outlive the document it was parsed from.
    /// </summary>
    private List<JsonElement> ReadEvents() =>
        File.Exists(EventsFile)
            ? File.ReadAllLines(EventsFile).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
            : [];

    [Fact]
    public void LogEvent_AfterReady_AppendsCheatEventAsJsonLine()
    {
        var analytics = Build();
        PumpUntil(() => analytics.isInitialized);
        analytics.LogEvent("Tank");
        // The quotes must be escaped on writing, or this line would not parse back to the same
        // name.
        analytics.LogEvent("Plane \"X\"");

        var events = ReadEvents();
        Assert.Equal(2, events.Count);
        Assert.All(events, e => Assert.Equal("CHEAT_SPAWNED", e.GetProperty("event").GetString()));
        Assert.Equal("Tank", events[0].GetProperty("params").GetProperty("CHEAT_NAME").GetString());
        Assert.Equal("Plane \"X\"", events[1].GetProperty("params").GetProperty("CHEAT_NAME").GetString());
        Assert.True(DateTime.TryParse(events[0].GetProperty("time").GetString(), System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.RoundtripKind, out _));
        Assert.True(Logged("Services SDK is ready"));
    }

    [Fact]
    public void LogEvent_BeforeReady_IsDroppedForGood()
    {
        var analytics = Build();
        analytics.LogEvent("Early");
        Assert.False(analytics.isInitialized);
        PumpUntil(() => analytics.isInitialized);
        // Extra frames after readiness would let a queued event reach the file; an empty result
        // shows it was dropped, not delayed.
        Runtime.RunFrames(2);
        Assert.Empty(ReadEvents());
    }

    [Fact]
    public void ServicesInitialized_CallbacksRunInOrderWhileStillUninitialised()
    {
        var analytics = Build();
        var seen = new List<string>();
        // Both callbacks see False because the flag is raised only after they have run, so even an
        // event logged from inside one is dropped.
        analytics.OnServicesInitialized.Add(() => { seen.Add($"a:{analytics.isInitialized}"); analytics.LogEvent("Dropped"); });
        analytics.OnServicesInitialized.Add(() => seen.Add($"b:{analytics.isInitialized}"));
        Runtime.RunFrames(1);
        Assert.Empty(seen); // never inside the frame that asked
        PumpUntil(() => analytics.isInitialized);

        Assert.Equal(["a:False", "b:False"], seen);
        Assert.Empty(ReadEvents());
        // A callback added after readiness is not called retroactively, so the count stays at two.
        analytics.OnServicesInitialized.Add(() => seen.Add("late"));
        Runtime.RunFrames(3);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void DependencyCheckFailure_LogsInitFailedAndStaysUninitialised()
    {
        Sdk.SimulatedDependencyFailure = new InvalidOperationException("missing");
        var analytics = Build();
        bool called = false;
        analytics.OnServicesInitialized.Add(() => called = true);
        // Waits on the log line because isInitialized stays false on this path and would run into
        // the timeout.
        PumpUntil(() => Logged("Init failed"));
        Runtime.RunFrames(3);
        analytics.LogEvent("Tank");
        analytics.LogCrash("line");

        Assert.False(analytics.isInitialized);
        Assert.False(called);
        Assert.Empty(ReadEvents());
        Assert.Empty(Sdk.CrashReports.Lines);
    }

    [Fact]
    public void AnalyticsFileNotWritable_OneWarningAndTheGameGoesOn()
    {
        File.WriteAllText(Path.Combine(TempDir, "blocker"), "a file where a folder should be");
        var analytics = Build();
        // Replaces the path set by Build before any frame has run. Its parent is a plain file, so
        // no file can be created beneath it.
        Sdk.Analytics.FilePath = Path.Combine(TempDir, "blocker", "analytics.jsonl");
        PumpUntil(() => analytics.isInitialized);

        for (int i = 0; i < 3; i++) analytics.LogEvent("Tank");
        Runtime.RunFrames(2);

        // Three failed writes give one warning between them, while the events are still kept in
        // memory.
        Assert.Contains("cannot be written", Assert.Single(Warnings).Text);
        Assert.Equal(3, Sdk.Analytics.RecentEvents.Count);
    }

    [Fact]
    public void LogCrash_AfterReady_GoesToTheCrashReportLog()
    {
        var analytics = Build();
        PumpUntil(() => analytics.isInitialized);
        analytics.LogCrash("entered the train");
        // Only the end is compared, which leaves room for a prefix on the line.
        Assert.EndsWith("entered the train", Assert.Single(Sdk.CrashReports.Lines));
    }

    [Fact]
    public void SecondController_DestroysItsOwnObject()
    {
        var first = Build();
        var copy = new SceneObject("Analytics (copy)");
        copy.AddComponent<AnalyticsController>();
        Runtime.RunFrames(1);
        Assert.False(EngineObject.IsAlive(copy));
        Assert.Same(first, AnalyticsController.GetInstance());
    }
}
