
/*
 * Tests the remote config service from source to value: a JSON document is written to a temp file,
 * fetched, activated and then read back by key. Fetching and activating are separate steps, and
 * fetched values stay invisible until activation. Completions arrive on pumped frames, so the
 * Fetch and Activate helpers start the call and pump until the callback has run. The later tests
 * follow the fallbacks when a fetch fails: values from this run, then the cache in the settings
 * store, then the in-app defaults.
 */
namespace CitySandbox.Platform.Tests.Services;

public sealed class LocalRemoteConfigServiceTests : ServicesTestBase
{
    private sealed class FrameProbe : GameComponent
    {
        /// <summary>
        /// The fetch callback writes to this list too, so one list shows which of the two ran first
        /// within a frame.
        /// </summary>
        public readonly List<string> Order = new();
        public override void OnFrame() => Order.Add("frame");
    }

    private LocalRemoteConfigService Service => (LocalRemoteConfigService)PlatformServices.RemoteConfig;

    private string WriteSource(string json)
    {
        // The name is fixed, so a second call in the same test overwrites the first document.
        string path = Path.Combine(TempDir, "remote-config.json");
        File.WriteAllText(path, json);
        return path;
    }

    private RemoteConfigFetchResult Fetch(string? source)
    {
        Service.Source = source;
        RemoteConfigFetchResult? result = null;
        Service.FetchAsync(r => result = r);
        // Waits for a non-null result; if none comes, PumpUntil throws a TimeoutException after
        // its default 10 seconds.
        PumpUntil(() => result != null);
        return result!;
    }

    private void Activate()
    {
        bool done = false;
        // The callback's argument is ignored: tests judge activation by the values they read
        // afterwards.
        Service.ActivateAsync(_ => done = true);
        PumpUntil(() => done);
    }

    [Fact]
    public void Fetch_CompletesOnTheFrameTheSimulationDecides_BeforeGameHooks()
    {
        Service.Source = WriteSource("{\"AdConfig\": {}}");
        var probe = new SceneObject("probe").AddComponent<FrameProbe>();
        // Runs the probe once before the fetch, and the entries from that frame are then cleared.
        Runtime.RunFrames(1);
        probe.Order.Clear();
        Service.FetchAsync(_ => probe.Order.Add("fetched"));
        Thread.Sleep(50); // the worker is long done: the frame of delivery must not depend on it
        // Delivery is due exactly SettleFrames frames after the call: nothing may arrive in the
        // frames before, and the next single frame must bring it.
        Runtime.RunFrames(MainThread.SettleFrames - 1);
        Assert.DoesNotContain("fetched", probe.Order);
        probe.Order.Clear();
        Runtime.RunFrames(1);
        // The callback runs ahead of OnFrame, so components already see the fetch as finished in
        // that frame.
        Assert.Equal(["fetched", "frame"], probe.Order);
    }

    [Fact]
    public void FetchAndActivate_OverlayFetchedValuesOnDefaults()
    {
        bool defaultsSet = false;
        Service.SetDefaultsAsync(new Dictionary<string, string> { ["AdConfig"] = "{}", ["Only"] = "default" }, () => defaultsSet = true);
        Assert.False(defaultsSet);
        PumpUntil(() => defaultsSet);
        Assert.Equal(RemoteConfigValueSource.Default, Service.GetValue("AdConfig").Source);

        var result = Fetch(WriteSource("{ \"AdConfig\": { \"InMenu\": true }, \"Text\": \"plain\", \"Number\": 4 }"));
        Assert.Equal(RemoteConfigFetchStatus.Success, result.Status);
        Assert.Equal("{}", Service.GetValue("AdConfig").StringValue); // not yet activated
        Activate();

        // An object value is returned as compact JSON text, without the spaces of the source. Text
        // comes back without its quotes, and the number 4 as the string 4.
        Assert.Equal("{\"InMenu\":true}", Service.GetValue("AdConfig").StringValue);
        Assert.Equal(RemoteConfigValueSource.Remote, Service.GetValue("AdConfig").Source);
        Assert.Equal("plain", Service.AllValues["Text"].StringValue);
        Assert.Equal("4", Service.AllValues["Number"].StringValue);
        // A key that the fetched document lacks keeps its default after activation.
        Assert.Equal("default", Service.GetValue("Only").StringValue);
        Assert.Equal(new RemoteConfigValue("", RemoteConfigValueSource.Static), Service.GetValue("Missing"));
    }

    /// <summary>
    /// Each row pairs a document with a part of the warning it must cause. Valid JSON is still
    /// refused when its root is an array or a string.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "{\"AdConfig\": ", "malformed JSON" },
        { "[{\"AdConfig\": {}}]", "not an object" },
        { "\"just text\"", "not an object" },
        { "", "malformed JSON" },
    };

    [Fact]
    public void Fetch_ANameThatIsNotUtf8_FailsWithOneWarning_InsteadOfThrowing()
    {
        // Found by the fuzzer: the JSON reader accepted the shape and threw only when the name was read.
        string path = Path.Combine(TempDir, "remote-config.json");
        // Written as bytes because writing a string would produce valid UTF-8. 0x80 is a
        // continuation byte and can't start a character, so the name is invalid while the quotes
        // and braces around it are well formed.
        File.WriteAllBytes(path, [.. "{\"A"u8, 0x80, .. "Cp\": true}"u8]);
        var result = Fetch(path);
        Assert.Equal(RemoteConfigFetchStatus.Failed, result.Status);
        Assert.Contains("not UTF-8", Assert.Single(Warnings).Text);
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Fetch_BadDocument_FailsWithOneWarning(string body, string why)
    {
        var result = Fetch(WriteSource(body));
        Assert.Equal(RemoteConfigFetchStatus.Failed, result.Status);
        var warning = Assert.Single(Warnings);
        Assert.Contains(why, warning.Text);
        // Nothing was fetched or cached before, so the defaults are the fallback that the warning
        // names.
        Assert.Contains("using the in-app defaults", warning.Text);
    }

    [Theory]
    [InlineData(null, "no configuration source")]
    [InlineData("ftp://127.0.0.1/config.json", "unsupported address scheme")]
    [InlineData("missing-folder/none.json", "does not exist")]
    [InlineData("http://", "does not exist")]
    [InlineData("   ", "no configuration source")]
    [InlineData("/", "does not exist")]
    [InlineData("bad\0path.json", "")]
    public void Fetch_UnusableSource_FailsWithOneWarning(string? source, string why)
    {
        // A source of spaces counts as no source, just like null. A scheme other than the
        // supported ones is named as such, while a bare http prefix is reported as something that
        // does not exist.
        var result = Fetch(source);
        Assert.False(result.HasValues);
        Assert.Contains(why, Assert.Single(Warnings).Text);
    }

    [Fact]
    public void Fetch_FileOverTheSizeLimit_IsRefused()
    {
        Service.MaxBytes = 1024;
        // The document is valid JSON of 2011 bytes, so the limit of 1024 is the sole reason to
        // refuse it.
        var result = Fetch(WriteSource("{\"pad\": \"" + new string('x', 2000) + "\"}"));
        Assert.False(result.HasValues);
        Assert.Contains("larger than the limit of 1024", Assert.Single(Warnings).Text);
    }

    [Fact]
    public void Fetch_AfterAGoodFetchThisRun_FailureKeepsTheEarlierValues()
    {
        Fetch(WriteSource("{\"AdConfig\": \"one\"}"));
        Activate();
        var result = Fetch(Path.Combine(TempDir, "gone.json"));
        // The status is Failed and not Cached, because this run already holds fetched values and
        // has no need of the stored ones.
        Assert.Equal(RemoteConfigFetchStatus.Failed, result.Status);
        Assert.Contains("keeping the values fetched earlier", Assert.Single(Warnings).Text);
        Assert.Equal("one", Service.GetValue("AdConfig").StringValue);
    }

    [Fact]
    public void Cache_LastGoodValuesComeBackInTheNextRun()
    {
        var settings = new MemorySettingsStore();
        SettingsStore.Current = settings;
        Fetch(WriteSource("{\"AdConfig\": {\"FrequencyMenu\": 2}}"));
        // The cache is written by the fetch itself; Activate has not been called yet.
        Assert.True(settings.HasKey(LocalRemoteConfigService.CacheKey));

        // The next run: a fresh service with the same settings and a source that fails.
        PlatformServices.RemoteConfig = new LocalRemoteConfigService();
        // The new service has nothing in memory, so the failed fetch falls back to the stored
        // values and reports Cached.
        var result = Fetch(Path.Combine(TempDir, "gone.json"));
        Assert.Equal(RemoteConfigFetchStatus.Cached, result.Status);
        // A Cached result still carries the reason why the fetch failed.
        Assert.Contains("does not exist", result.Error);
        // Cached values need activation just as fresh ones do.
        Activate();
        Assert.Equal("{\"FrequencyMenu\":2}", Service.GetValue("AdConfig").StringValue);
        Assert.Contains("using the values last fetched on", Assert.Single(Warnings).Text);
    }

    [Fact]
    public void Cache_IsKeptInTheSettingsFileAsJsonValues_WithoutAPathOfThisMachine()
    {
        string file = Path.Combine(TempDir, "settings.json");
        SettingsStore.Current = new FileSettingsStore(file);
        Fetch(WriteSource("{\"AdConfig\": {\"FrequencyMenu\": 2}, \"Text\": \"plain\"}"));

        string saved = File.ReadAllText(file);
        // Searches the raw text of the whole file, so the temp path of the source may not appear
        // in any field.
        Assert.DoesNotContain(TempDir, saved);
        using var doc = System.Text.Json.JsonDocument.Parse(saved);
        var entry = doc.RootElement.GetProperty(LocalRemoteConfigService.CacheKey);
        // The entry is stored as JSON, not as a quoted string, which is why the nested number can
        // be read below without a second parse.
        Assert.Equal("json", entry.GetProperty("type").GetString());
        var values = entry.GetProperty("value").GetProperty("values");
        Assert.Equal(2, values.GetProperty("AdConfig").GetProperty("FrequencyMenu").GetInt32());
        Assert.Equal("plain", values.GetProperty("Text").GetString());
    }

    [Fact]
    public void Cache_OfAnOlderGame_KeptAsEscapedText_IsStillRead()
    {
        // In this form the cache is one string entry, and the object inside it is escaped text
        // again. The reader has to accept both layers and return the same compact text as for a
        // fresh fetch.
        SettingsStore.Current.SetString(LocalRemoteConfigService.CacheKey,
            "{\"fetchedAt\":\"2026-01-02T03:04:05Z\",\"source\":\"/some/checkout/remote-config.json\",\"values\":{\"AdConfig\":\"{\\\"FrequencyMenu\\\":5}\"}}");
        var result = Fetch(Path.Combine(TempDir, "gone.json"));
        Assert.Equal(RemoteConfigFetchStatus.Cached, result.Status);
        Activate();
        Assert.Equal("{\"FrequencyMenu\":5}", Service.GetValue("AdConfig").StringValue);
    }

    [Fact]
    public void Cache_Corrupt_IsDroppedWithAWarning()
    {
        SettingsStore.Current.SetString(LocalRemoteConfigService.CacheKey, "{not json");
        var result = Fetch(Path.Combine(TempDir, "gone.json"));
        Assert.Equal(RemoteConfigFetchStatus.Failed, result.Status);
        // A failed fetch alone warns once, as the tests above show; the second warning is for the
        // unreadable cache, whose key is then removed.
        Assert.Equal(2, Warnings.Count);
        Assert.False(SettingsStore.Current.HasKey(LocalRemoteConfigService.CacheKey));
    }

    [Fact]
    public void RetiredService_DropsItsPendingCompletion()
    {
        // Kept in a variable because the Service property returns the replacement once it is
        // installed.
        var old = Service;
        old.Source = WriteSource("{}");
        bool called = false;
        old.FetchAsync(_ => called = true);
        PlatformServices.RemoteConfig = new LocalRemoteConfigService();
        // Gives the worker time to finish, so a callback that stays silent is not just a late one.
        Thread.Sleep(100);
        Runtime.RunFrames(3);
        Assert.False(called);
    }
}
