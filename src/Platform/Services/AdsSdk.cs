namespace CitySandbox.Platform.Services;

/// <summary>
/// The advertising SDK: start-up with the status of each mediation adapter, interstitials and banners.
/// Load results and ad events arrive on the main thread at the start of a later frame.
/// </summary>
public interface IAdsSdk
{
    /// <summary>Ad events are raised on the main thread (the local SDK always does).</summary>
    bool RaiseAdEventsOnMainThread { get; set; }

    /// <summary>Pause the app while a full-screen ad is open, where the platform supports it.</summary>
    bool PauseAppWhileFullScreenAd { get; set; }

    void SetRequestConfiguration(AdRequestConfiguration configuration);

    /// <summary>Starts the SDK; the completion gets the adapter statuses, or null when start-up failed.</summary>
    void Initialize(Action<AdsInitializationStatus?> completion);

    /// <summary>Requests an interstitial; the completion gets the ad or an error (the SDK never gives both).</summary>
    void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> completion);

    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);

    /// <summary>Opens the inspection tool; the completion gets an error when it could not open.</summary>
    void OpenAdInspector(Action<AdError?> completion);
}

public interface IInterstitialAd
{
    bool CanShowAd();
    void Show();
    void Destroy();
    AdResponseInfo? GetResponseInfo();

    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<AdError>? OnAdFullScreenContentFailed;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
}

public interface IBannerView
{
    /// <summary>Requests a banner; a loaded banner shows itself unless hidden.</summary>
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
    bool IsLoaded { get; }
    bool IsVisible { get; }
    AdResponseInfo? GetResponseInfo();

    event Action? OnBannerAdLoaded;
    event Action<AdError>? OnBannerAdLoadFailed;
}

/// <summary>An ad request; the game sends empty ones.</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> Keywords { get; init; } = [];
}

public sealed record AdRequestConfiguration(IReadOnlyList<string> TestDeviceIds);

public enum AdPosition { Top, Bottom }

public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

public sealed record AdError(int Code, string Domain, string Message)
{
    public const int CodeInternalError = 0;
    public const int CodeInvalidRequest = 1;
    public const int CodeNetworkError = 2;
    public const int CodeNoFill = 3;
    public const int CodeAlreadyShown = 10;
    public const int CodeNotReady = 11;

    public override string ToString() => $"Code: {Code}, Domain: {Domain}, Message: {Message}";
}

public sealed record AdResponseInfo(string ResponseId, string AdapterName, string AdSourceName, string Placement)
{
    public override string ToString() =>
        $"{{ \"ResponseId\": \"{ResponseId}\", \"Adapter\": \"{AdapterName}\", \"AdSource\": \"{AdSourceName}\", \"Placement\": \"{Placement}\" }}";
}

public enum AdapterState { NotReady, Ready }

public sealed record AdapterStatus(AdapterState InitializationState, string Description, int LatencyMillis);

public sealed class AdsInitializationStatus(IReadOnlyDictionary<string, AdapterStatus> adapters)
{
    public IReadOnlyDictionary<string, AdapterStatus> GetAdapterStatusMap() => adapters;
}
