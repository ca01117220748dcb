namespace CitySandbox.Platform.Services;

/// <summary>
/// Shows house ads as part of the game's own screen: a full-screen interstitial that takes all input and
/// closes on a click or after a few seconds, and a banner along the top.
/// </summary>
public interface IAdPresenter
{
    bool IsInterstitialShowing { get; }

    /// <summary>Shows the ad; <paramref name="closed"/> runs once when it goes away. False when one is already up.</summary>
    bool ShowInterstitial(HouseAd ad, Action closed);

    /// <summary>Shows <paramref name="ad"/> in the banner slot for <paramref name="owner"/> (replacing any other).</summary>
    void ShowBanner(object owner, HouseAd ad, AdSize size, AdPosition position);

    /// <summary>Removes the banner if <paramref name="owner"/> put it there.</summary>
    void HideBanner(object owner);
}

/// <summary>
/// The presenter's state and timing; draws nothing itself (headless runs and tests). A visible presenter
/// derives from it and draws <see cref="Interstitial"/> and <see cref="Banner"/>, calling <see cref="Click"/>.
/// </summary>
public class HouseAdPresenter : IAdPresenter, IFrameSystem, IRetirable
{
    public const float DefaultInterstitialSeconds = 5f;

    private Action? _closed;
    private float _shownAt;
    private object? _bannerOwner;
    private GameRuntime? _registeredWith;
    private bool _retired;

    /// <summary>An interstitial closes by itself after this many seconds of real time.</summary>
    public float InterstitialSeconds { get; set; } = DefaultInterstitialSeconds;

    public HouseAd? Interstitial { get; private set; }
    public HouseAd? Banner { get; private set; }
    public AdSize BannerSize { get; private set; }
    public AdPosition BannerPosition { get; private set; }
    public bool IsInterstitialShowing => Interstitial != null;

    /// <summary>Seconds left before the interstitial closes by itself.</summary>
    public float InterstitialSecondsLeft => Interstitial == null ? 0f : MathF.Max(0f, InterstitialSeconds - (GameTime.UnscaledTime - _shownAt));

    public int InterstitialsShown { get; private set; }

    public bool ShowInterstitial(HouseAd ad, Action closed)
    {
        ArgumentNullException.ThrowIfNull(ad);
        ArgumentNullException.ThrowIfNull(closed);
        if (Interstitial != null || _retired) return false;
        Interstitial = ad;
        _closed = closed;
        _shownAt = GameTime.UnscaledTime;
        InterstitialsShown++;
        EnsureTicking();
        InterstitialChanged();
        return true;
    }

    /// <summary>The player clicked the full-screen ad: it closes.</summary>
    public void Click() => CloseInterstitial();

    public void CloseInterstitial()
    {
        if (Interstitial == null) return;
        var closed = _closed;
        Interstitial = null;
        _closed = null;
        InterstitialChanged();
        closed?.Invoke();
    }

    public void ShowBanner(object owner, HouseAd ad, AdSize size, AdPosition position)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(ad);
        if (_retired) return;
        _bannerOwner = owner;
        Banner = ad;
        BannerSize = size;
        BannerPosition = position;
        BannerChanged();
    }

    public void HideBanner(object owner)
    {
        if (!ReferenceEquals(owner, _bannerOwner)) return;
        _bannerOwner = null;
        Banner = null;
        BannerChanged();
    }

    /// <summary>The interstitial appeared or went away.</summary>
    protected virtual void InterstitialChanged() { }

    /// <summary>The banner appeared, changed or went away.</summary>
    protected virtual void BannerChanged() { }

    private void EnsureTicking()
    {
        var rt = GameRuntime.Current;
        if (rt == null || ReferenceEquals(rt, _registeredWith)) return;
        _registeredWith = rt;
        rt.AddSystem(this, FramePhase.FrameStart);
    }

    public virtual void Run(FramePhase phase)
    {
        if (Interstitial != null && GameTime.UnscaledTime - _shownAt >= InterstitialSeconds) CloseInterstitial();
    }

    public virtual void Retire()
    {
        _retired = true;
        Interstitial = null;
        _closed = null;
        Banner = null;
        _bannerOwner = null;
        _registeredWith?.RemoveSystem(this);
        _registeredWith = null;
    }
}
