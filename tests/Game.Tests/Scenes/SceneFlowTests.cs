/*
 * Checks the ways from one scene to the next (splash, loading screen, level gate) and the menus
 * around them. Scene tests install a small build list whose order fixes the indices they load and
 * compare, then step frames or time by hand. The ad tests call LoadingSceneScript.ShowAd directly,
 * with Services supplying the settings and a counting fake in place of a loaded ad. The menu tests
 * change values through the interface, a script or a call and read them back from the settings
 * store, the clock and the input.
 */
using CitySandbox.Game.Scenes;
using CitySandbox.Game.Services;

namespace CitySandbox.Game.Tests.Scenes;

/// <summary>An interstitial that is always ready and counts its shows.</summary>
internal sealed class CountingInterstitial : IInterstitialAd
{
    /// <summary>
    /// Counts each Show call, even when Ready is false, so a count of 0 proves that the caller held
    /// back.
    /// </summary>
    public int Shows;
    public bool Ready = true;
    public bool CanShowAd() => Ready;
    public void Show() => Shows++;
    public void Destroy() => Ready = false;
    public AdResponseInfo? GetResponseInfo() => null;
#pragma warning disable CS0067 // the fake never raises them
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
#pragma warning restore CS0067
}

public sealed class SceneFlowTests : EngineTest
{
    private readonly CountingInterstitial _ad = new();

    /// <summary>
    /// Puts the fake straight into the controller, so no load has to run first. The object belongs
    /// to the scene active at the time; a test that loads another scene must keep it across scenes
    /// itself.
    /// </summary>
    private void Services(bool inMenu, int frequencyMenu, bool adReady = true)
    {
        var o = new SceneObject("services");
        var rc = o.AddComponent<RemoteConfigManager>();
        rc.adConfig = new AdConfig { InMenu = inMenu, FrequencyMenu = frequencyMenu };
        var ic = o.AddComponent<InterstitialAdController>();
        _ad.Ready = adReady;
        ic.interstitialAd = _ad;
    }

    /// <summary>
    /// Progress is divided by 0.9 and capped: 0.45 / 0.9 gives 50.0%, 0.5 / 0.9 gives 55.6%, and
    /// both 0.9 and 1 give 100.0%.
    /// </summary>
    [Theory]
    [InlineData(0.45f, "Loading 50.0%")]
    [InlineData(0.5f, "Loading 55.6%")]
    [InlineData(0.9f, "Loading 100.0%")]
    [InlineData(1f, "Loading 100.0%")]
    [InlineData(0f, "Loading 0.0%")]
    public void FormatProgress_ScalesPointNineToAHundred(float p, string text) =>
        Assert.Equal(text, LoadingSceneScript.FormatProgress(p));

    /// <summary>
    /// Five checks give one show: the first already meets a frequency of 0, and isAdShown stays set
    /// afterwards.
    /// </summary>
    [Fact]
    public void ShowAd_FrequencyZero_ShowsAtTheFirstCheck_AndNeverTwice()
    {
        Services(inMenu: true, frequencyMenu: 0);
        var s = new SceneObject("loading").AddComponent<LoadingSceneScript>();
        for (int i = 0; i < 5; i++) s.ShowAd();
        Assert.Equal(1, _ad.Shows);
        Assert.True(s.isAdShown);
    }

    /// <summary>
    /// Checks one to three are the wait and the fourth is due. With no ad ready, that fourth check
    /// sets the count back to 0, so once the ad is ready three more checks pass before the next one
    /// shows it.
    /// </summary>
    [Fact]
    public void ShowAd_FrequencyThree_WaitsThreeChecks_AndRestartsTheCountWhenNoAdIsReady()
    {
        Services(inMenu: true, frequencyMenu: 3, adReady: false);
        var s = new SceneObject("loading").AddComponent<LoadingSceneScript>();
        for (int i = 0; i < 4; i++) s.ShowAd();
        Assert.Equal(0, s.numberOfLoads);
        _ad.Ready = true;
        for (int i = 0; i < 3; i++) s.ShowAd();
        Assert.Equal(0, _ad.Shows);
        s.ShowAd();
        Assert.Equal(1, _ad.Shows);
    }

    /// <summary>
    /// Frequency 0 would show an ad at the first check, so InMenu alone is what holds it back here.
    /// </summary>
    [Fact]
    public void ShowAd_InMenuFalse_NeverShows()
    {
        Services(inMenu: false, frequencyMenu: 0);
        var s = new SceneObject("loading").AddComponent<LoadingSceneScript>();
        for (int i = 0; i < 10; i++) s.ShowAd();
        Assert.Equal(0, _ad.Shows);
    }

    [Fact]
    public void LoadingScreen_LoadsTheCityInTheBackground_AndDropsItsAdListener()
    {
        SceneManager.SetBuildList([
            new SceneDefinition("s0", _ => { }), new SceneDefinition("s1", _ => { }),
            new SceneDefinition("loading", _ =>
            {
                var text = new SceneObject("text").AddComponent<UiText>();
                new SceneObject("loading").AddComponent<LoadingSceneScript>().loadingText = text;
            }),
            new SceneDefinition("city", Steps),
        ]);
        Services(inMenu: false, frequencyMenu: 0);
        var services = SceneObject.FindFirstOfType<InterstitialAdController>()!;
        // Must come before LoadScene: the controller has to outlive both the loading scene and the
        // change to the city for its listener count to be read at the end.
        services.SceneObject.KeepAcrossScenes();
        SceneManager.LoadScene(2);
        Runtime.RunFrames(1);
        int listeners = services.OnAdReady.Count;
        Assert.Equal(1, listeners);
        string? seen = null;
        // Bounded at 20 frames, so a load that does not finish fails the index check below instead
        // of hanging the run.
        for (int i = 0; i < 20 && SceneManager.ActiveScene.BuildIndex != 3; i++)
        {
            Runtime.RunFrames(1);
            // Keeps the first text that differs from the starting "Loading 0.0%", which shows that
            // progress was drawn while the city was still loading. It stays null if no such text
            // appears, and StartsWith then fails.
            seen ??= SceneObject.FindFirstOfType<UiText>()?.Text is { } t && t != "Loading 0.0%" ? t : null;
        }
        Assert.Equal(3, SceneManager.ActiveScene.BuildIndex);
        Assert.StartsWith("Loading ", seen);
        // The kept controller outlives the loading screen, so a listener left connected would keep
        // the removed script reachable and call it on a later ad.
        Assert.Equal(0, services.OnAdReady.Count);
    }

    /// <summary>
    /// Reports progress as 0.25, 0.5, 0.75 and 1, so the city's build has intermediate steps for
    /// the loading screen to show. The division is by 4f because integer division would give 0 for
    /// the first three.
    /// </summary>
    private static IEnumerable<float> Steps(Scene s)
    {
        for (int i = 1; i <= 4; i++) yield return i / 4f;
    }

    /// <summary>
    /// The checks at 0.9 and 1.1 seconds bracket the one-second wait. The menu has index 1, which
    /// is what the loader must report as the previous scene after it loads index 2.
    /// </summary>
    [Fact]
    public void Splash_LoadsTheMenuAfterOneSecond_AndSceneloaderRemembersThePreviousScene()
    {
        SceneManager.SetBuildList([
            new SceneDefinition("splash", _ => new SceneObject("splash").AddComponent<SplashSceneLoader>()),
            new SceneDefinition("menu", _ => new SceneObject("loader").AddComponent<Sceneloader>()),
            new SceneDefinition("loading", _ => { }),
        ]);
        SceneManager.LoadScene(0);
        Runtime.Advance(0.9f);
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
        Runtime.Advance(0.2f);
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
        Runtime.RunFrames(1);
        Sceneloader.GetInstance()!.LoadScene(2);
        Assert.Equal(1, Sceneloader.instance!.GetPreviousScene());
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Untagged", false)]
    public void LevelTransition_OnlyForThePlayer(string tag, bool loads)
    {
        SceneManager.SetBuildList([new SceneDefinition("here", _ => { }), new SceneDefinition("Hub", _ => { })]);
        SceneManager.LoadScene(0);
        var t = new SceneObject("gate").AddComponent<SimpleLevelTransition>();
        var other = new SceneObject("walker") { Tag = tag }.AddComponent<BoxCollider>();
        // Calls the hook directly, so no physics step is needed; the scene name read right after
        // shows that the load takes effect within the call.
        t.OnVolumeEnter(other);
        Assert.Equal(loads ? "Hub" : "here", SceneManager.ActiveScene.Name);
    }

    /// <summary>
    /// The file address is refused with a warning that names it, and the https one is opened.
    /// Comparing the whole list also proves that the refused address did not reach the display.
    /// </summary>
    [Fact]
    public void ChannelPage_OpensOnlyWebAddressesFromTheSettings()
    {
        var display = new HeadlessDisplay();
        GameDisplay.Current = display;
        var menu = new SceneObject("menu").AddComponent<MainMenuUIManager>();
        SettingsStore.Current.SetString(MainMenuUIManager.ChannelPageKey, "file:///etc/passwd");
        menu.OpenChannelPage();
        SettingsStore.Current.SetString(MainMenuUIManager.ChannelPageKey, "https://channel.example/videos");
        menu.OpenChannelPage();
        Assert.Equal(["https://channel.example/videos"], display.OpenedUrls);
        Assert.Contains(Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("file:///etc/passwd"));
    }

    [Fact]
    public void PauseMenu_StopsTimeAndRestoresIt_AndStoresSettings()
    {
        var pause = new SceneObject("pause").AddComponent<PauseMenu>();
        Runtime.RunFrames(1);
        // A scale other than 1 tells restoring the earlier speed apart from simply setting normal
        // speed.
        GameTime.TimeScale = 0.5f;
        Runtime.Input.Scripted.SetKey(Key.Escape, true);
        Runtime.RunFrames(1);
        Runtime.Input.Scripted.SetKey(Key.Escape, false);
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, GameTime.TimeScale);
        pause.SetSensitivity(2f);
        pause.SetInvertLook(true);
        pause.Resume();
        Assert.Equal(0.5f, GameTime.TimeScale);
        Assert.Equal(2f, SettingsStore.Current.GetFloat(PauseMenu.SensitivityKey));
        Assert.True(Runtime.Input.InvertLook);
    }

    [Fact]
    public void Script_SlidesThePauseMenuSliders_AndTheSettingsAreStored()
    {
        var menu = CitySandbox.Game.Content.Menus.PauseMenuUi.Build();
        var player = new InputScriptPlayer(InputScriptParser.Parse("""
            wait 1
            key Escape
            slide VolumeSlider 0.3
            slide FovSlider 75.4
            slide SensitivitySlider 99
            slide NoSuchSlider 1
            key Escape
            slide VolumeSlider 0.9
            """), Runtime.Input.Scripted);
        // Runs the script at the start of a frame, as a system of the runtime; ten frames are
        // enough for its eight lines.
        Runtime.AddSystem(player, FramePhase.FrameStart);
        Runtime.RunFrames(10);
        Assert.True(player.Finished);
        Assert.False(menu.IsPaused);
        Assert.Equal(0.3f, SettingsStore.Current.GetFloat(PauseMenu.VolumeKey));
        Assert.Equal(0.3f, GameAudio.Service.MasterVolume);
        Assert.Equal(75f, SettingsStore.Current.GetFloat(PauseMenu.FieldOfViewKey));
        Assert.Equal(4f, SettingsStore.Current.GetFloat(PauseMenu.SensitivityKey));
        // A slider that is not on screen (the menu is closed again) cannot be moved.
        Assert.Contains(Lines, l => l.Level == LogLevel.Warning && l.Text == "Script line 6: no slider named \"NoSuchSlider\" to move");
        Assert.Contains(Lines, l => l.Level == LogLevel.Warning && l.Text == "Script line 8: no slider named \"VolumeSlider\" to move");
    }
}
