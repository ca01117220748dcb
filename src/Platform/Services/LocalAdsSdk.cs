/*
 * Answers ad requests from the bundled house ads and plays them through the shared presenter.
 * LocalAdsSdk fixes a request's outcome at the call, then hands Deliver a closure that picks the
 * ad and runs the completion. A filled interstitial becomes a LocalInterstitialAd, which can be
 * shown once; a LocalBannerView can load again and again and claims the presenter's banner slot
 * under its own reference. Both send their events back through the SDK and draw on its response
 * counter, so their answers keep the same later-frame timing.
 */
namespace CitySandbox.Platform.Services;

/// <summary>What a scripted ad request answers.</summary>
public enum AdLoadOutcome
{
    Fill,
    NoFill,
    Error,
    /// <summary>A broken answer with neither an ad nor an error (tests of the caller's guard).</summary>
    Nothing,
}

/// <summary>
/// The local ads SDK: serves house ads through <see cref="PlatformServices.AdPresenter"/>. Requests fill
/// unless a test scripts otherwise; every answer and ad event arrives at the start of a later frame.
/// </summary>
public sealed class LocalAdsSdk : LocalService, IAdsSdk
{
    public const string AdapterName = "HouseAds";

    /// <summary>
    /// Each valid request takes one entry from its script before DefaultOutcome applies.
    /// Interstitials and banners have separate scripts, so one kind cannot use up the other's
    /// answers.
    /// </summary>
    private readonly Queue<AdLoadOutcome> _interstitialScript = new();
    private readonly Queue<AdLoadOutcome> _bannerScript = new();
    /// <summary>
    /// Counts delivered fills, not requests, so a failed request does not skip an ad in the
    /// rotation.
    /// </summary>
    private int _nextInterstitial;
    private int _nextBanner;
    /// <summary>
    /// Shared by both ad kinds: an interstitial fill followed by a banner fill gives "house-1" and
    /// then "house-2".
    /// </summary>
    private int _requests;

    public bool RaiseAdEventsOnMainThread { get; set; } = true;
    public bool PauseAppWhileFullScreenAd { get; set; }
    public AdRequestConfiguration? RequestConfiguration { get; private set; }
    public bool IsInitialized { get; private set; }

    /// <summary>Tests: start-up answers with no status.</summary>
    public bool FailInitialization { get; set; }

    /// <summary>What unscripted requests answer.</summary>
    public AdLoadOutcome DefaultOutcome { get; set; } = AdLoadOutcome.Fill;

    public int InterstitialRequests { get; private set; }
    public int BannerRequests { get; private set; }

    /// <summary>The next interstitial requests answer these, in order.</summary>
    public void ScriptInterstitials(params AdLoadOutcome[] outcomes)
    {
        foreach (var o in outcomes) _interstitialScript.Enqueue(o);
    }

    public void ScriptBanners(params AdLoadOutcome[] outcomes)
    {
        foreach (var o in outcomes) _bannerScript.Enqueue(o);
    }

    public void SetRequestConfiguration(AdRequestConfiguration configuration) =>
        RequestConfiguration = configuration ?? throw new ArgumentNullException(nameof(configuration));

    public void Initialize(Action<AdsInitializationStatus?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        // Read at the call, so changing FailInitialization while the answer is pending does not
        // alter it.
        bool fail = FailInitialization;
        Deliver(() =>
        {
            if (fail) { completion(null); return; }
            // Set before the completion runs, so the callback already sees the SDK as initialized.
            IsInitialized = true;
            completion(new AdsInitializationStatus(new Dictionary<string, AdapterStatus>
            {
                [AdapterName] = new(AdapterState.Ready, "House ads are bundled with the game", 0),
            }));
        });
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        InterstitialRequests++;
        // Chosen now rather than on delivery, so script entries go out in call order. An empty
        // unit id or null request gives Error and leaves the script alone: with NoFill scripted, a
        // call with "" gets Error and the next valid call gets NoFill.
        var outcome = string.IsNullOrEmpty(adUnitId) || request == null
            ? AdLoadOutcome.Error
            : _interstitialScript.Count > 0 ? _interstitialScript.Dequeue() : DefaultOutcome;
        string unit = adUnitId ?? "";
        Deliver(() =>
        {
            switch (outcome)
            {
                case AdLoadOutcome.Fill:
                    // The counter is used before it is raised: 0, 1 and 2 pick the three ads, and
                    // 3 % 3 = 0 starts over.
                    var ad = HouseAds.Interstitials[_nextInterstitial++ % HouseAds.Interstitials.Count];
                    completion(new LocalInterstitialAd(this, ad, NewResponse(ad, unit)), null);
                    break;
                case AdLoadOutcome.Nothing:
                    completion(null, null);
                    break;
                default:
                    completion(null, ErrorFor(outcome, unit));
                    break;
            }
        });
    }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) =>
        new LocalBannerView(this, adUnitId ?? "", size, position);

    public void OpenAdInspector(Action<AdError?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        Deliver(() =>
        {
            // The text is built on delivery, so requests made after the call but before then are
            // counted too.
            Log.Message($"Ad inspector: adapter {AdapterName} {(IsInitialized ? "ready" : "not started")}, " +
                        $"{InterstitialRequests} interstitial and {BannerRequests} banner requests, " +
                        $"interstitial showing: {PlatformServices.AdPresenter.IsInterstitialShowing}");
            completion(null);
        });
    }

    /// <summary>
    /// Counts the request even when the unit id is empty, but takes a script entry only for a
    /// usable id.
    /// </summary>
    internal AdLoadOutcome NextBannerOutcome(string adUnitId)
    {
        BannerRequests++;
        if (string.IsNullOrEmpty(adUnitId)) return AdLoadOutcome.Error;
        return _bannerScript.Count > 0 ? _bannerScript.Dequeue() : DefaultOutcome;
    }

    internal HouseAd NextBanner() => HouseAds.Banners[_nextBanner++ % HouseAds.Banners.Count];

    internal AdResponseInfo NewResponse(HouseAd ad, string unit) =>
        new($"house-{++_requests}", AdapterName, ad.Id, unit);

    /// <summary>
    /// The arms are tried in order: NoFill first, then an empty unit id as an invalid request, and
    /// the rest as an internal error. A null request with a good unit id therefore reports an
    /// internal error.
    /// </summary>
    internal static AdError ErrorFor(AdLoadOutcome outcome, string unit) => outcome switch
    {
        AdLoadOutcome.NoFill => new AdError(AdError.CodeNoFill, AdapterName, "No fill."),
        _ when string.IsNullOrEmpty(unit) => new AdError(AdError.CodeInvalidRequest, AdapterName, "Invalid request: the ad unit id is empty."),
        _ => new AdError(AdError.CodeInternalError, AdapterName, "Internal error."),
    };

    /// <summary>Events go out at the start of a later frame, like every other answer.</summary>
    internal void Raise(Action raise) => Deliver(raise);
}

internal sealed class LocalInterstitialAd(LocalAdsSdk sdk, HouseAd ad, AdResponseInfo response) : IInterstitialAd
{
    private enum State { Loaded, Showing, Shown, Destroyed }

    /// <summary>
    /// Starts as Loaded because that is the enum's first value; keep it first.
    /// </summary>
    private State _state;

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;

    public HouseAd Ad => ad;

    public bool CanShowAd() => _state == State.Loaded && !sdk.IsRetired && !PlatformServices.AdPresenter.IsInterstitialShowing;

    public void Show()
    {
        if (_state != State.Loaded)
        {
            Fail(new AdError(AdError.CodeAlreadyShown, LocalAdsSdk.AdapterName,
                _state == State.Destroyed ? "The ad has been destroyed." : "The ad has already been shown."));
            return;
        }
        var presenter = PlatformServices.AdPresenter;
        // A refusal leaves the state at Loaded, so the same ad can be shown once the other one has
        // closed.
        if (!presenter.ShowInterstitial(ad, OnPresenterClosed))
        {
            Fail(new AdError(AdError.CodeNotReady, LocalAdsSdk.AdapterName, "Another full-screen ad is showing."));
            return;
        }
        _state = State.Showing;
        // Opened comes before the impression within one delivery. Handlers are looked up when it
        // runs, so one added just after Show still hears both.
        sdk.Raise(() =>
        {
            OnAdFullScreenContentOpened?.Invoke();
            OnAdImpressionRecorded?.Invoke();
        });
    }

    private void OnPresenterClosed()
    {
        // An ad destroyed while on screen must stay Destroyed, or GetResponseInfo would hand out
        // its response again.
        if (_state == State.Showing) _state = State.Shown;
        sdk.Raise(() => OnAdFullScreenContentClosed?.Invoke());
    }

    /// <summary>
    /// Show's failures arrive as a later event, so the caller cannot learn of them from the call
    /// itself.
    /// </summary>
    private void Fail(AdError error) => sdk.Raise(() => OnAdFullScreenContentFailed?.Invoke(error));

    /// <summary>The presenter reports a click through this (a visible presenter's click closes the ad too).</summary>
    internal void ReportClick() => sdk.Raise(() => OnAdClicked?.Invoke());

    public void Destroy()
    {
        if (_state == State.Destroyed) return;
        // A showing ad finishes showing; only its events stop.
        _state = State.Destroyed;
        // Clearing the handlers also silences events already queued, since each delivery reads
        // them only when it runs.
        OnAdFullScreenContentOpened = null;
        OnAdFullScreenContentClosed = null;
        OnAdFullScreenContentFailed = null;
        OnAdImpressionRecorded = null;
        OnAdClicked = null;
    }

    public AdResponseInfo? GetResponseInfo() => _state == State.Destroyed ? null : response;
}

internal sealed class LocalBannerView(LocalAdsSdk sdk, string adUnitId, AdSize size, AdPosition position) : IBannerView
{
    private HouseAd? _ad;
    private AdResponseInfo? _response;
    /// <summary>
    /// Outlives loads: a view hidden before its ad arrives stays hidden until Show.
    /// </summary>
    private bool _hidden;
    private bool _destroyed;
    /// <summary>
    /// Number of the newest request; an answer carrying an older one is dropped.
    /// </summary>
    private int _generation;

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;

    public bool IsLoaded => _ad != null && !_destroyed;
    public bool IsVisible => IsLoaded && !_hidden;

    public void LoadAd(AdRequest request)
    {
        if (_destroyed) return;
        // The outcome is taken even if a newer request later replaces this one, so both use a
        // script entry. A null request neither counts nor takes one.
        var outcome = request == null ? AdLoadOutcome.Error : sdk.NextBannerOutcome(adUnitId);
        // Two quick calls get 1 and 2; when the first answer arrives, 1 no longer equals 2 and
        // only the second counts.
        int generation = ++_generation;
        sdk.Raise(() =>
        {
            // A newer request or a destroy since then makes this answer moot.
            if (_destroyed || generation != _generation) return;
            if (outcome == AdLoadOutcome.Fill)
            {
                _ad = sdk.NextBanner();
                _response = sdk.NewResponse(_ad, adUnitId);
                // Placed before the loaded event, so a handler that calls Hide or Destroy takes
                // the banner down again.
                if (!_hidden) PlatformServices.AdPresenter.ShowBanner(this, _ad, size, position);
                OnBannerAdLoaded?.Invoke();
            }
            else
            {
                // A failed reload leaves the earlier ad and its response in place, and the banner
                // stays up.
                OnBannerAdLoadFailed?.Invoke(outcome == AdLoadOutcome.Nothing
                    ? new AdError(AdError.CodeInternalError, LocalAdsSdk.AdapterName, "Internal error.")
                    : LocalAdsSdk.ErrorFor(outcome, adUnitId));
            }
        });
    }

    public void Show()
    {
        if (_destroyed) return;
        _hidden = false;
        // With no ad yet, only the flag changes, and the banner appears when a fill arrives.
        if (_ad != null) PlatformServices.AdPresenter.ShowBanner(this, _ad, size, position);
    }

    public void Hide()
    {
        if (_destroyed) return;
        _hidden = true;
        // The presenter compares owners, so this does nothing if another view has taken the slot
        // since.
        PlatformServices.AdPresenter.HideBanner(this);
    }

    public void Destroy()
    {
        if (_destroyed) return;
        PlatformServices.AdPresenter.HideBanner(this);
        // Also stops pending load answers, which check this flag before touching the presenter.
        _destroyed = true;
        _ad = null;
        _response = null;
        OnBannerAdLoaded = null;
        OnBannerAdLoadFailed = null;
    }

    public AdResponseInfo? GetResponseInfo() => _response;
}
