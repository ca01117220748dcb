/*
 * Exercises the ad policy's path from its source to the game: fetching, parsing, validation,
 * caching and fallback. BuildServices points the config service at the loopback server, a file or
 * a dead port, then adds the analytics controller, whose readiness starts the fetch, and the
 * manager. Emitted policies collect in _received, and tests pump frames until an emission or a
 * warning shows that the fetch has ended. Restart tests start a further GameRuntime over the same
 * settings file and pump that one themselves.
 */
using System.Text;
using CitySandbox.Game.Session;
using CitySandbox.Game.Services;

namespace CitySandbox.Game.Tests.Services;

public sealed class RemoteConfigManagerTests : ServicesTest
{
    private readonly LoopbackConfigServer _server = new();
    /// <summary>
    /// Every policy emitted to the listener from BuildServices, in order. It outlives a simulated
    /// restart, so restart tests clear it before waiting again.
    /// </summary>
    private readonly List<AdConfig> _received = new();

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Source and timeout are set before the components exist, and the listener is connected before
    /// any frame runs, so the first emission cannot be missed. A null source means the loopback
    /// server.
    /// </summary>
    private RemoteConfigManager BuildServices(string? source = null)
    {
        Config.Source = source ?? _server.Url;
        Config.Timeout = TimeSpan.FromSeconds(3);
        var obj = new SceneObject("Services");
        obj.AddComponent<AnalyticsController>();
        var manager = obj.AddComponent<RemoteConfigManager>();
        manager.onValueChanged.Connect(_received.Add);
        return manager;
    }

    /// <summary>Until the fetch has gone all the way through (or failed with its one warning).</summary>
    private void PumpUntilSettled(int warningsBefore = 0) =>
        PumpUntil(() => _received.Count > 0 || Warnings.Count > warningsBefore || Logged("Init failed"));

    /// <summary>
    /// Booleans are spelled out because C# would format them as True and False, which is not valid
    /// JSON. InCheats, InDeath and their frequencies are left out on purpose, so tests can check
    /// how absent members read.
    /// </summary>
    private static string Policy(bool inMenu, int frequencyMenu, int repeat = 0) =>
        $"{{\"AdConfig\": {{\"showAds\": true, \"InMenu\": {(inMenu ? "true" : "false")}, \"FrequencyMenu\": {frequencyMenu}, \"AdRepeatSeconds\": {repeat}}}}}";

    [Fact]
    public void Fetch_GoodJson_ReplacesDefaultAndEmitsOnceAfterReplacing()
    {
        _server.Answer(Policy(inMenu: true, frequencyMenu: 7));
        var manager = BuildServices();
        AdConfig? seenInListener = null;
        manager.onValueChanged.Connect(_ => seenInListener = manager.GetAdConfig());

        // One frame is too early for an answer, so the default must still be served.
        Runtime.RunFrames(1);
        Assert.Same(manager.defaultConfig, manager.GetAdConfig());

        PumpUntilSettled();
        // Further frames would reveal a second emission, which the single entry in _received then
        // rules out.
        Runtime.RunFrames(3);
        var config = manager.GetAdConfig()!;
        Assert.NotSame(manager.defaultConfig, config);
        Assert.Equal(7, config.FrequencyMenu);
        Assert.True(config.InMenu && config.showAds);
        // Members the answer leaves out read as false / 0.
        Assert.False(config.InCheats);
        Assert.Equal(0, config.FrequencyDeath);
        Assert.Single(_received);
        // The listener called GetAdConfig during the emission and got the new object, so the
        // replacement comes before the notification.
        Assert.Same(config, seenInListener);
        Assert.Contains(Lines, l => l.Text.StartsWith("Remote config value: {", StringComparison.Ordinal));
        Assert.Empty(Warnings);
        Assert.Equal(1, _server.Requests);
    }

    [Fact]
    public void Fetch_AllFlagsFalse_IsStillTheAnswer()
    {
        // The policy is given here as a string that itself contains JSON, a form that is accepted
        // as well as a plain object. A policy with every flag off must not be mistaken for a
        // missing one.
        _server.Answer("{\"AdConfig\": \"{\\\"InMenu\\\": false}\"}");
        var manager = BuildServices();
        PumpUntilSettled();
        var config = manager.GetAdConfig()!;
        Assert.NotSame(manager.defaultConfig, config);
        Assert.False(config.InMenu || config.InCheats || config.InDeath || config.showAds);
    }

    /// <summary>
    /// Each row breaks one rule, and the last column is a fragment that must occur in the warning.
    /// For example, 99999999999 is a whole number but exceeds the int maximum of 2147483647, so it
    /// gets the same message as 2.5.
    /// </summary>
    public static TheoryData<string, string, string> BadAnswers => new()
    {
        // name, body, part of the warning
        { "malformed", "{\"AdConfig\": {\"InMenu\": tru", "malformed JSON" },
        { "not an object", "[1, 2, 3]", "not an object" },
        { "AdConfig null", "{\"AdConfig\": null}", "not an object" },
        { "AdConfig empty", "{\"AdConfig\": \"\"}", "empty" },
        { "AdConfig a number", "{\"AdConfig\": 5}", "not an object" },
        { "AdConfig an array", "{\"AdConfig\": [true]}", "not an object" },
        { "bool as text", "{\"AdConfig\": {\"InMenu\": \"yes\"}}", "\"InMenu\" must be true or false" },
        { "int as fraction", "{\"AdConfig\": {\"FrequencyMenu\": 2.5}}", "\"FrequencyMenu\" must be a whole number" },
        { "int too large", "{\"AdConfig\": {\"AdRepeatSeconds\": 99999999999}}", "\"AdRepeatSeconds\" must be a whole number" },
        { "negative frequency", "{\"AdConfig\": {\"InDeath\": true, \"FrequencyDeath\": -2}}", "\"FrequencyDeath\" must not be negative" },
        { "empty record", "{\"AdConfig\": {}}", "names none of the policy's members" },
        { "wrapped too deep", "{\"AdConfig\": {\"AdConfig\": {\"InDeath\": true}}}", "only AdConfig" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void Fetch_BadAnswer_KeepsDefaultWithOneWarningAndNoEmit(string name, string body, string why)
    {
        // The name only labels the case in the test output.
        _ = name;
        _server.Answer(body);
        var manager = BuildServices();
        PumpUntilSettled();
        Runtime.RunFrames(3);

        // adConfig holds fetched policies only; while it is null, GetAdConfig falls back to
        // defaultConfig.
        Assert.Null(manager.adConfig);
        Assert.Same(manager.defaultConfig, manager.GetAdConfig());
        Assert.Empty(_received);
        var warning = Assert.Single(Warnings);
        Assert.Contains(why, warning.Text);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Fetch_Unreachable_KeepsDefaultWithOneWarning()
    {
        var manager = BuildServices(LoopbackConfigServer.UnreachableUrl());
        PumpUntilSettled();
        Runtime.RunFrames(3);
        Assert.Same(manager.defaultConfig, manager.GetAdConfig());
        Assert.Empty(_received);
        Assert.Contains("using the in-app defaults", Assert.Single(Warnings).Text);
    }

    [Fact]
    public void Fetch_SlowServer_TimesOutWithOneWarning()
    {
        _server.Respond = () => (200, Encoding.UTF8.GetBytes(Policy(true, 1)), TimeSpan.FromSeconds(5), false);
        var manager = BuildServices();
        // Overrides the 3 s set by BuildServices, and must do so before the first frame starts the
        // fetch. The server waits 5 s, so finishing in under 4 s proves that the client gave up by
        // itself.
        Config.Timeout = TimeSpan.FromMilliseconds(300);
        var started = DateTime.UtcNow;
        PumpUntilSettled();
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(4), "the time limit did not apply");
        Assert.Contains("no answer within 0.3 s", Assert.Single(Warnings).Text);
        Assert.Same(manager.defaultConfig, manager.GetAdConfig());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Fetch_HugeBody_RefusedBySizeLimit(bool chunked)
    {
        // Well-formed JSON with a valid policy, so size is the only ground for refusal. The two
        // cases cover a body whose length is announced and one whose length shows only while
        // reading.
        var huge = Encoding.UTF8.GetBytes("{\"AdConfig\": {\"InMenu\": true}, \"pad\": \"" + new string('x', 600_000) + "\"}");
        _server.Respond = () => (200, huge, TimeSpan.Zero, chunked);
        var manager = BuildServices();
        PumpUntilSettled();
        Assert.Contains("larger than the limit", Assert.Single(Warnings).Text);
        Assert.Null(manager.adConfig);
    }

    [Fact]
    public void Fetch_ServerError_KeepsDefault()
    {
        // The body is a valid policy, so the status alone must cause the rejection.
        _server.Answer(Policy(true, 1), status: 500);
        var manager = BuildServices();
        PumpUntilSettled();
        Assert.Contains("HTTP 500", Assert.Single(Warnings).Text);
        Assert.Null(manager.adConfig);
    }

    [Fact]
    public void Fetch_UnknownMembers_AcceptedAndNamedInAWarning()
    {
        // Member names are case-sensitive: inMenu counts as unknown and InMenu stays false.
        // Unknown members do not spoil the known FrequencyCheat, and the warning lists them in the
        // order they came.
        _server.Answer("{\"AdConfig\": {\"inMenu\": true, \"FrequencyCheat\": 4, \"Extra\": [1]}, \"OtherKey\": 3}");
        var manager = BuildServices();
        PumpUntil(() => _received.Count > 0);
        Assert.Equal(4, manager.GetAdConfig()!.FrequencyCheat);
        Assert.False(manager.GetAdConfig()!.InMenu);
        Assert.Contains("inMenu, Extra", Assert.Single(Warnings).Text);
    }

    [Fact]
    public void Fetch_BadAnswerAfterGoodOne_KeepsTheGoodOne()
    {
        _server.Answer(Policy(true, 5));
        var manager = BuildServices();
        PumpUntil(() => _received.Count == 1);
        var good = manager.GetAdConfig();

        _server.Answer("{\"AdConfig\": null}");
        manager.FetchRemoteConfig();
        // Waits for the warning, since _received already holds the first policy and would end the
        // wait at once.
        PumpUntil(() => Warnings.Count == 1);
        Runtime.RunFrames(3);
        Assert.Same(good, manager.GetAdConfig());
        Assert.Single(_received);
    }

    [Fact]
    public void LastGoodPolicy_SurvivesARestartWithoutNetwork()
    {
        // A file-backed store is needed so that the fetched policy outlives this runtime.
        SettingsStore.Current = new FileSettingsStore(Path.Combine(TempDir, "settings.json"));
        _server.Answer(Policy(true, 9));
        BuildServices();
        PumpUntil(() => _received.Count == 1);

        // A new run of the game: same settings file, no server any more.
        using var second = GameRuntime.StartHeadless();
        // Set again after the new runtime has started, so that this run reads the file the first
        // one wrote.
        SettingsStore.Current = new FileSettingsStore(Path.Combine(TempDir, "settings.json"));
        _received.Clear();
        var manager = BuildServices(LoopbackConfigServer.UnreachableUrl());
        var until = DateTime.UtcNow.AddSeconds(10);
        // PumpUntil drives the base class's Runtime, so the second runtime has to be pumped by
        // hand.
        while (_received.Count == 0 && DateTime.UtcNow < until) { second.RunFrames(1); Thread.Sleep(2); }

        Assert.Equal(9, manager.GetAdConfig()!.FrequencyMenu);
        Assert.Contains("using the values last fetched", Assert.Single(Warnings).Text);
    }

    [Fact]
    public void LastGoodPolicy_SurvivesABadAnswerAndTheRestartAfterIt()
    {
        string settings = Path.Combine(TempDir, "settings.json");
        SettingsStore.Current = new FileSettingsStore(settings);
        _server.Answer(Policy(true, 9));
        BuildServices();
        PumpUntil(() => _received.Count == 1);

        // The next run gets an answer whose policy the game cannot read: the last good one stays in force.
        using (var second = GameRuntime.StartHeadless())
        {
            SettingsStore.Current = new FileSettingsStore(settings);
            // Without this the emission from the first run would satisfy the waits below
            // immediately.
            _received.Clear();
            _server.Answer("{\"AdConfig\": {\"InMenu\": \"yes\"}}");
            var manager = BuildServices();
            Run(second, () => _received.Count > 0 || Warnings.Count > 0);
            // The wait above may end on the warning alone, so this allows up to 2 s more for the
            // cached policy to be emitted. Running out of time is not a failure here; the
            // assertions decide.
            Run(second, () => _received.Count > 0, seconds: 2);
            Assert.Equal(9, manager.GetAdConfig()!.FrequencyMenu);
            var warning = Assert.Single(Warnings);
            Assert.Contains("\"InMenu\" must be true or false", warning.Text);
            Assert.Contains("using the values last fetched", warning.Text);
        }

        // And the run after that, without network, still has it: the bad answer was never cached.
        using var third = GameRuntime.StartHeadless();
        SettingsStore.Current = new FileSettingsStore(settings);
        _received.Clear();
        var offline = BuildServices(LoopbackConfigServer.UnreachableUrl());
        Run(third, () => _received.Count > 0);
        Assert.Equal(9, offline.GetAdConfig()!.FrequencyMenu);
    }

    /// <summary>
    /// Unlike PumpUntil this returns quietly when time runs out, so callers must assert the outcome
    /// themselves. The time limit is real time, not simulated time.
    /// </summary>
    private static void Run(GameRuntime runtime, Func<bool> done, float seconds = 10f)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until) { runtime.RunFrames(1); Thread.Sleep(2); }
    }

    [Fact]
    public void Source_CommandLineWinsOverSettingsWhichWinOverBundledFile()
    {
        // Sources are added from weakest to strongest, and each must override the one before:
        // bundled file, stored setting, then command line.
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "remote-config.json"), RemoteConfigSources.Resolve());
        SettingsStore.Current.SetString(RemoteConfigSources.SettingsKey, "https://example.invalid/settings.json");
        Assert.Equal("https://example.invalid/settings.json", RemoteConfigSources.Resolve());
        GameBootstrap.Configure(new GameBootstrapOptions { ConfigUrl = "https://example.invalid/cli.json" });
        Assert.Equal("https://example.invalid/cli.json", RemoteConfigSources.Resolve());
    }

    [Fact]
    public void FileSource_BesideTheGame_IsRead()
    {
        string file = Path.Combine(TempDir, "remote-config.json");
        // A plain file path works as a source too, with no server involved.
        File.WriteAllText(file, Policy(true, 2, repeat: 45));
        var manager = BuildServices(file);
        PumpUntil(() => _received.Count == 1);
        Assert.Equal(45, manager.GetAdConfig()!.AdRepeatSeconds);
    }

    [Fact]
    public void SecondManager_DestroysItsOwnObject_FirstKeepsItsListeners()
    {
        _server.Answer(Policy(true, 1));
        var first = BuildServices();
        var other = new SceneObject("Services (copy)");
        var second = other.AddComponent<RemoteConfigManager>();
        Runtime.RunFrames(1);

        Assert.False(EngineObject.IsAlive(other));
        Assert.Same(first, RemoteConfigManager.Instance);
        PumpUntil(() => _received.Count == 1);
        // The duplicate never receives the fetched policy, and the single callback left on the
        // analytics controller shows that it is not subscribed either.
        Assert.Null(second.adConfig);
        Assert.Single(AnalyticsController.Instance!.OnServicesInitialized);
    }

    [Fact]
    public void ServicesNeverReady_NoFetchAndDefaultStays()
    {
        // Must be set before BuildServices, because the dependency check runs in the frames that
        // follow.
        Sdk.SimulatedDependencyFailure = new InvalidOperationException("no services");
        var manager = BuildServices();
        PumpUntil(() => Logged("Init failed"));
        Runtime.RunFrames(5);
        Assert.Equal(0, _server.Requests);
        Assert.Same(manager.defaultConfig, manager.GetAdConfig());
    }

    [Fact]
    public void CurrentAdConfig_WithoutManager_IsAllOffAndWarnsOnce()
    {
        // Called twice because the missing manager must be reported once, not on each call.
        var a = RemoteConfigManager.CurrentAdConfig();
        var b = RemoteConfigManager.CurrentAdConfig();
        Assert.False(a.InMenu || a.InCheats || a.InDeath);
        Assert.Equal(0, b.AdRepeatSeconds);
        Assert.Single(Warnings);
        Assert.True(Logged("INSTANCE NOT FOUND ZELTA"));
    }

    [Fact]
    public void Manager_WithoutAnalyticsController_WarnsAndServesDefault()
    {
        // With no analytics controller nothing signals readiness, so the manager warns and keeps
        // serving its default.
        var manager = new SceneObject("Config").AddComponent<RemoteConfigManager>();
        Runtime.RunFrames(2);
        Assert.Same(manager.defaultConfig, RemoteConfigManager.CurrentAdConfig());
        Assert.Contains("not fetched", Assert.Single(Warnings).Text);
    }
}
