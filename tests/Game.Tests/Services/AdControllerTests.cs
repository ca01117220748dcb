/*
 * Drives the interstitial and banner controllers and the ads initializer against a simulated ads
 * SDK and an on-screen presenter. A load is answered on a later frame, so the tests call LoadAd,
 * run frames and then look at the controller, the presenter and the log. Most tests leave the
 * initializer out, because it starts loads of its own and would disturb the scripted outcomes and
 * counts. The rest cover the SDK's start, a second start and a failed one.
 */
using CitySandbox.Game.Services;

namespace CitySandbox.Game.Tests.Services;

public sealed class AdControllerTests : ServicesTest
{
    /// <summary>
    /// Puts both controllers on one object, so destroying that object removes them together.
    /// Without the initializer nothing is loaded until the test asks for it.
    /// </summary>
    private (InterstitialAdController Interstitial, BannerAdController Banner) Build(bool withInitializer = true)
    {
        var obj = new SceneObject("Ads");
        var interstitial = obj.AddComponent<InterstitialAdController>();
        var banner = obj.AddComponent<BannerAdController>();
        if (withInitializer) obj.AddComponent<AdsInitializer>();
        return (interstitial, banner);
    }

    [Fact]
    public void Initializer_LogsAdaptersThenLoadsInterstitialAndBanner()
    {
        var (interstitial, _) = Build();
        // The start and the first load finish after a number of frames the test does not fix, so
        // it pumps until the ad can be shown.
        PumpUntil(() => interstitial.CanShowAd());

        Assert.True(AdsInitializer.isInitialized);
        Assert.True(Logged("Adapter HouseAds is Ready"));
        Assert.Equal(new[] { "SIMULATOR", AdsInitializer.TestDeviceIds[1] }, Ads.RequestConfiguration!.TestDeviceIds);
        Assert.Matches("^[0-9A-F]{32}$", AdsInitializer.TestDeviceIds[1]);
        Assert.True(Ads.PauseAppWhileFullScreenAd);
        // The banner's answer may come a frame after the interstitial's.
        Runtime.RunFrames(1);
        Assert.NotNull(Presenter.Banner);
        Assert.Equal(AdPosition.Top, Presenter.BannerPosition);
    }

    /// <summary>
    /// isInitialized is static and outlasts the first object, so a later initializer finds it set:
    /// one start line, one interstitial request, and the ad already loaded stays showable.
    /// </summary>
    [Fact]
    public void Initializer_SecondOneInALaterScene_DoesNotStartTheSdkAgain()
    {
        var (interstitial, _) = Build();
        PumpUntil(() => AdsInitializer.isInitialized);
        new SceneObject("Later").AddComponent<AdsInitializer>();
        Runtime.RunFrames(3);
        Assert.Equal(1, LoggedCount("Initializing the ads SDK."));
        Assert.Equal(1, Ads.InterstitialRequests);
        Assert.True(interstitial.CanShowAd());
    }

    /// <summary>
    /// A failed start leaves isInitialized false and sends no interstitial request, so the
    /// controllers stay empty.
    /// </summary>
    [Fact]
    public void Initializer_FailedStart_LogsErrorAndLoadsNothing()
    {
        Ads.FailInitialization = true;
        Build();
        PumpUntil(() => Errors.Count > 0);
        Assert.Equal("Ads SDK initialization failed.", Assert.Single(Errors).Text);
        Assert.False(AdsInitializer.isInitialized);
        Assert.Equal(0, Ads.InterstitialRequests);
    }

    /// <summary>
    /// A fill alone is stored and raises OnAdReady once. The other three outcomes leave the
    /// controller empty with a line of their own; Nothing stands for an answer with neither ad nor
    /// error. Lines are matched by their beginning because the response text after a fill goes on.
    /// </summary>
    [Theory]
    [InlineData(AdLoadOutcome.Fill, true, "Interstitial ad loaded with response : {")]
    [InlineData(AdLoadOutcome.NoFill, false, "Interstitial ad failed to load an ad with error : Code: 3, Domain: HouseAds, Message: No fill.")]
    [InlineData(AdLoadOutcome.Error, false, "Interstitial ad failed to load an ad with error : Code: 0, Domain: HouseAds, Message: Internal error.")]
    [InlineData(AdLoadOutcome.Nothing, false, "Unexpected error: Interstitial load event fired with null ad and null error.")]
    public void LoadAd_ScriptedResult_LogsAndStoresOnlyAFill(AdLoadOutcome outcome, bool showable, string line)
    {
        var (interstitial, _) = Build(withInitializer: false);
        int ready = 0;
        interstitial.OnAdReady.Connect(() => ready++);
        Ads.ScriptInterstitials(outcome);
        interstitial.LoadAd();
        Assert.False(interstitial.CanShowAd()); // never inside the call
        Runtime.RunFrames(1);

        Assert.Equal(showable, interstitial.CanShowAd());
        Assert.Equal(showable ? 1 : 0, ready);
        Assert.Contains(Lines, l => l.Text.StartsWith(line, StringComparison.Ordinal));
    }

    /// <summary>
    /// The ad has to be stored before the event is raised, because a listener may want to show it
    /// straight away.
    /// </summary>
    [Fact]
    public void OnAdReady_ListenerSeesTheNewAdAsShowable()
    {
        var (interstitial, _) = Build(withInitializer: false);
        bool? seen = null;
        interstitial.OnAdReady.Connect(() => seen = interstitial.CanShowAd());
        interstitial.LoadAd();
        Runtime.RunFrames(1);
        Assert.True(seen);
    }

    /// <summary>
    /// A shown ad is used up, so CanShowAd turns false at once. The click leads to the close event
    /// one frame later, which destroys the old ad and starts the second load; that answer takes
    /// another frame and brings a different object.
    /// </summary>
    [Fact]
    public void ShowAd_ThenClose_StartsLoadingTheNextAtOnce()
    {
        var (interstitial, _) = Build(withInitializer: false);
        interstitial.LoadAd();
        Runtime.RunFrames(1);
        var first = interstitial.interstitialAd;

        interstitial.ShowAd();
        Assert.True(Logged("Showing interstitial ad."));
        Assert.True(Presenter.IsInterstitialShowing);
        Assert.False(interstitial.CanShowAd());

        Presenter.Click();
        Runtime.RunFrames(1); // the close event
        Assert.Equal(2, LoggedCount("Loading interstitial ad."));
        Assert.True(Logged("Destroying interstitial ad."));
        Runtime.RunFrames(1); // the next load
        Assert.True(interstitial.CanShowAd());
        Assert.NotSame(first, interstitial.interstitialAd);
    }

    [Fact]
    public void ShownInterstitial_ClosesByItselfAfterAFewSeconds()
    {
        var (interstitial, _) = Build(withInitializer: false);
        interstitial.LoadAd();
        Runtime.RunFrames(1);
        interstitial.ShowAd();
        // Stops half a second before the presenter's limit; the next second ends half a second
        // past it.
        Runtime.Advance(HouseAdPresenter.DefaultInterstitialSeconds - 0.5f);
        Assert.True(Presenter.IsInterstitialShowing);
        Runtime.Advance(1f);
        Assert.False(Presenter.IsInterstitialShowing);
        Assert.True(Logged("Interstitial ad full screen content closed."));
    }

    [Fact]
    public void ShowAd_WithoutAnAd_LogsNotReady()
    {
        var (interstitial, _) = Build(withInitializer: false);
        interstitial.ShowAd();
        Assert.Equal("Interstitial ad is not ready yet.", Assert.Single(Errors).Text);
        Assert.False(Presenter.IsInterstitialShowing);
    }

    /// <summary>
    /// With no controller in the scene, asking gives false and showing does nothing. The two calls
    /// together leave one warning and no error.
    /// </summary>
    [Fact]
    public void StaticHelpers_WithoutController_SkipWithOneWarning()
    {
        Assert.False(InterstitialAdController.CanShowInterstitial());
        InterstitialAdController.ShowInterstitial();
        Assert.Single(Warnings);
        Assert.Empty(Errors);
    }

    [Fact]
    public void ControllerDestroyedWhileLoading_LateAnswerIsReleased()
    {
        var (interstitial, _) = Build(withInitializer: false);
        interstitial.LoadAd();
        // Destroyed between the request and its answer. The two frames let the answer arrive, and
        // it must not be stored in the removed controller.
        SceneObject.Destroy(interstitial.SceneObject);
        Runtime.RunFrames(2);
        Assert.Empty(Errors);
        Assert.Null(interstitial.interstitialAd);
        Assert.False(InterstitialAdController.CanShowInterstitial());
    }

    /// <summary>
    /// Two requests are open at once, but OnAdReady fires once, so listeners that count or show ads
    /// do not react twice.
    /// </summary>
    [Fact]
    public void TwoLoadsInARow_KeepOnlyTheLatestAnswer()
    {
        var (interstitial, _) = Build(withInitializer: false);
        int ready = 0;
        interstitial.OnAdReady.Connect(() => ready++);
        interstitial.LoadAd();
        interstitial.LoadAd();
        Runtime.RunFrames(1);
        Assert.Equal(1, ready);
        Assert.True(interstitial.CanShowAd());
    }

    /// <summary>
    /// LoadAd creates the view at once, but the presenter gets the banner a frame later, when the
    /// fill arrives. Hiding keeps the view, so ShowAd brings the banner back without a new load or
    /// a frame in between. Destroying clears the view, and the last ShowAd then logs nothing, which
    /// leaves the count at 1.
    /// </summary>
    [Fact]
    public void Banner_LoadShowHideDestroy_DrivesThePresenter()
    {
        var (_, banner) = Build(withInitializer: false);
        banner.LoadAd();
        Assert.True(Logged("Creating banner view."));
        Assert.True(Logged("Banner view created."));
        Assert.Null(Presenter.Banner);
        Runtime.RunFrames(1);
        Assert.NotNull(Presenter.Banner);

        banner.HideAd();
        Assert.Null(Presenter.Banner);
        banner.ShowAd();
        Assert.NotNull(Presenter.Banner);
        banner.DestroyAd();
        Assert.Null(Presenter.Banner);
        Assert.Null(banner.bannerView);
        banner.ShowAd(); // nothing without a view
        Assert.Equal(1, LoggedCount("Showing banner view."));
    }

    [Fact]
    public void Banner_NoFill_LogsErrorAndShowsNothing()
    {
        var (_, banner) = Build(withInitializer: false);
        Ads.ScriptBanners(AdLoadOutcome.NoFill);
        banner.LoadAd();
        Runtime.RunFrames(1);
        Assert.StartsWith("Banner view failed to load an ad with error : Code: 3", Assert.Single(Errors).Text);
        Assert.Null(Presenter.Banner);
    }

    /// <summary>
    /// The presenter is not part of the destroyed object, so the controller has to take its banner
    /// down as it goes.
    /// </summary>
    [Fact]
    public void Banner_ControllerRemoved_TakesTheBannerOffTheScreen()
    {
        var (_, banner) = Build(withInitializer: false);
        banner.LoadAd();
        Runtime.RunFrames(1);
        SceneObject.Destroy(banner.SceneObject);
        Runtime.RunFrames(1);
        Assert.Null(Presenter.Banner);
    }

    /// <summary>
    /// The opening line is logged within the call and the result arrives later, so the test pumps
    /// frames until it is logged.
    /// </summary>
    [Fact]
    public void OpenAdInspector_ReportsSuccess()
    {
        var init = new SceneObject("Init").AddComponent<AdsInitializer>();
        init.OpenAdInspector();
        Assert.True(Logged("Opening ad Inspector."));
        PumpUntil(() => Logged("Ad Inspector opened successfully."));
    }
}
