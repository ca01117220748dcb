
/*
 * Checks the local ad SDK as a game would use it, through PlatformServices, and watches when each
 * answer arrives. A test scripts the load outcomes, makes a load or show call, and then pumps
 * frames with Runtime.RunFrames, because the callbacks are queued and not raised inside the call.
 * Asserts placed before and after a pumped frame therefore fix the timing as well as the result.
 * Screen state is read from the shared house ad presenter, which changes at once on Show, while
 * the ad's own events follow a frame later.
 */
namespace CitySandbox.Platform.Tests.Services;

public sealed class LocalAdsSdkTests : ServicesTestBase
{
    /// <summary>
    /// Read from PlatformServices at each use; the cast fails the test at once if another ad
    /// service is installed.
    /// </summary>
    private LocalAdsSdk Sdk => (LocalAdsSdk)PlatformServices.Ads;

    private IInterstitialAd LoadFilled()
    {
        IInterstitialAd? ad = null;
        // Nothing is scripted here, so this depends on the default outcome being a fill. One frame
        // is enough for the callback to set the ad; with another outcome the method would return
        // null despite its return type.
        Sdk.LoadInterstitial("unit", new AdRequest(), (a, _) => ad = a);
        Runtime.RunFrames(1);
        return ad!;
    }

    [Fact]
    public void Initialize_ReportsTheHouseAdapterReady_NextFrame()
    {
        AdsInitializationStatus? status = null;
        Sdk.Initialize(s => status = s);
        Assert.Null(status);
        Runtime.RunFrames(1);
        Assert.Equal(AdapterState.Ready, status!.GetAdapterStatusMap()[LocalAdsSdk.AdapterName].InitializationState);
    }

    [Fact]
    public void Initialize_ScriptedFailure_GivesNoStatus()
    {
        Sdk.FailInitialization = true;
        bool called = false;
        // Starts as a real object so that the final null check proves the callback passed null,
        // and not that the variable was left untouched.
        AdsInitializationStatus? status = new(new Dictionary<string, AdapterStatus>());
        Sdk.Initialize(s => { called = true; status = s; });
        Runtime.RunFrames(1);
        Assert.True(called);
        Assert.Null(status);
    }

    /// <summary>
    /// An errorCode of -1 means that no error object was given. In the Nothing row the callback
    /// still comes, but with neither an ad nor an error.
    /// </summary>
    [Theory]
    [InlineData(AdLoadOutcome.Fill, true, -1)]
    [InlineData(AdLoadOutcome.NoFill, false, AdError.CodeNoFill)]
    [InlineData(AdLoadOutcome.Error, false, AdError.CodeInternalError)]
    [InlineData(AdLoadOutcome.Nothing, false, -1)]
    public void LoadInterstitial_AnswersAsScripted(AdLoadOutcome outcome, bool filled, int errorCode)
    {
        Sdk.ScriptInterstitials(outcome);
        bool called = false;
        IInterstitialAd? ad = null;
        AdError? error = null;
        Sdk.LoadInterstitial("unit", new AdRequest(), (a, e) => { called = true; ad = a; error = e; });
        Assert.False(called);
        Runtime.RunFrames(1);
        Assert.True(called);
        Assert.Equal(filled, ad != null);
        Assert.Equal(errorCode, error?.Code ?? -1);
        Assert.Equal(filled, ad?.CanShowAd() ?? false);
    }

    [Fact]
    public void LoadInterstitial_AfterTheScript_FallsBackToTheDefaultOutcome()
    {
        Sdk.ScriptInterstitials(AdLoadOutcome.NoFill);
        Sdk.DefaultOutcome = AdLoadOutcome.Fill;
        int fills = 0;
        // The first request uses up the scripted NoFill and the other two take the default Fill,
        // so fills ends at 2 while the request counter, which includes the unfilled one, reaches
        // 3.
        for (int i = 0; i < 3; i++) Sdk.LoadInterstitial("unit", new AdRequest(), (a, _) => { if (a != null) fills++; });
        Runtime.RunFrames(1);
        Assert.Equal(2, fills);
        Assert.Equal(3, Sdk.InterstitialRequests);
    }

    [Fact]
    public void Interstitial_ShowOpensThenClosesOnClick_EventsAtTheNextFrame()
    {
        var ad = LoadFilled();
        var events = new List<string>();
        ad.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");
        ad.Show();
        Assert.True(Presenter.IsInterstitialShowing);
        Assert.Empty(events);
        Runtime.RunFrames(1);
        Assert.Equal(["opened"], events);

        Presenter.Click();
        // The click queues the closed event as well, so the list is unchanged until the next
        // frame.
        Assert.Equal(["opened"], events);
        Runtime.RunFrames(1);
        Assert.Equal(["opened", "closed"], events);
        // An ad is good for one showing; after closing it can't be shown again without a new load.
        Assert.False(ad.CanShowAd());
    }

    [Fact]
    public void Interstitial_ShownTwiceOrWhileAnotherIsUp_Fails()
    {
        var first = LoadFilled();
        var second = LoadFilled();
        var failures = new List<int>();
        first.OnAdFullScreenContentFailed += e => failures.Add(e.Code);
        second.OnAdFullScreenContentFailed += e => failures.Add(e.Code);

        first.Show();
        // The second ad is loaded, yet it can't be shown while the first holds the screen.
        Assert.False(second.CanShowAd());
        second.Show();
        first.Show();
        Runtime.RunFrames(1);
        // Failures arrive in call order. The second ad reports not ready because the screen is
        // taken; the first reports already shown, which wins over the fact that the screen is
        // still busy.
        Assert.Equal([AdError.CodeNotReady, AdError.CodeAlreadyShown], failures);
        Assert.Equal(1, Presenter.InterstitialsShown);
    }

    [Fact]
    public void Interstitial_ClosesByItselfAfterItsTime()
    {
        Presenter.InterstitialSeconds = 2f;
        var ad = LoadFilled();
        bool closed = false;
        ad.OnAdFullScreenContentClosed += () => closed = true;
        ad.Show();
        // 1.9 s is short of the 2 s limit; the further 0.2 s makes 2.1 s and passes it.
        Runtime.Advance(1.9f);
        Assert.True(Presenter.IsInterstitialShowing);
        Runtime.Advance(0.2f);
        Assert.False(Presenter.IsInterstitialShowing);
        // The presenter has already closed the ad; this frame delivers the queued closed event.
        Runtime.RunFrames(1);
        Assert.True(closed);
    }

    [Fact]
    public void Banner_FillShowsAtTheTop_NoFillShowsNothing()
    {
        Sdk.ScriptBanners(AdLoadOutcome.NoFill, AdLoadOutcome.Fill);
        var view = Sdk.CreateBannerView("banner", AdSize.Banner, AdPosition.Top);
        var log = new List<string>();
        view.OnBannerAdLoaded += () => log.Add("loaded");
        view.OnBannerAdLoadFailed += e => log.Add("failed " + e.Code);

        view.LoadAd(new AdRequest());
        Runtime.RunFrames(1);
        Assert.Null(Presenter.Banner);
        // A failed load doesn't spend the view: the same one asks again and takes the second
        // scripted outcome.
        view.LoadAd(new AdRequest());
        Runtime.RunFrames(1);
        Assert.Equal(["failed 3", "loaded"], log);
        Assert.NotNull(Presenter.Banner);
        Assert.Equal(AdSize.Banner, Presenter.BannerSize);
        Assert.True(view.IsVisible);

        view.Destroy();
        // No frame is pumped after Destroy, so the banner has to leave the presenter within the
        // call.
        Assert.Null(Presenter.Banner);
        Assert.False(view.IsLoaded);
    }

    [Fact]
    public void Banner_HiddenBeforeItLoads_StaysHidden()
    {
        var view = Sdk.CreateBannerView("banner", AdSize.Banner, AdPosition.Top);
        view.LoadAd(new AdRequest());
        // Hide comes before the load is delivered. The view must remember it, so that the load
        // completes without putting a banner up, and Show can then display it with no new load.
        view.Hide();
        Runtime.RunFrames(1);
        Assert.True(view.IsLoaded);
        Assert.Null(Presenter.Banner);
        view.Show();
        Assert.NotNull(Presenter.Banner);
    }
}
