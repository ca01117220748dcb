
namespace CitySandbox.Game.Services;

/// <summary>Keeps one interstitial loaded and shows it on request; a closed or failed ad makes way for the next.</summary>
public sealed class InterstitialAdController : GameComponent
{
    public const string AdUnitId = "house-interstitial-main";

    public static InterstitialAdController? instance;
    private static bool s_warnedMissing;

    public IInterstitialAd? interstitialAd;
    public readonly Signal OnAdReady = new();

    // Only the answer to the latest request counts; an older one that arrives late is released.
    private int _request;

    public override void OnCreate()
    {
        if (instance == null) instance = this;
        PlatformServices.Ads.RaiseAdEventsOnMainThread = true;
    }

    public override void OnRemoved()
    {
        // An ad left behind would call back into a controller that is gone.
        _request++;
        DestroyAd();
    }

    public void LoadAd()
    {
        DestroyAd();
        Log.Message("Loading interstitial ad.");
        int request = ++_request;
        PlatformServices.Ads.LoadInterstitial(AdUnitId, new AdRequest(), (ad, error) => OnLoaded(request, ad, error));
    }

    private void OnLoaded(int request, IInterstitialAd? ad, AdError? error)
    {
        if (request != _request || !IsAlive(this))
        {
            ad?.Destroy();
            return;
        }
        if (error != null)
        {
            Log.Error("Interstitial ad failed to load an ad with error : " + error);
            ad?.Destroy();
            return;
        }
        if (ad == null)
        {
            Log.Error("Unexpected error: Interstitial load event fired with null ad and null error.");
            return;
        }
        Log.Message("Interstitial ad loaded with response : " + (ad.GetResponseInfo()?.ToString() ?? ""));
        interstitialAd = ad;
        RegisterEventHandlers(ad);
        OnAdReady.Emit();
    }

    private void RegisterEventHandlers(IInterstitialAd ad)
    {
        ad.OnAdFullScreenContentClosed += () =>
        {
            if (!IsAlive(this)) return;
            Log.Message("Interstitial ad full screen content closed.");
            LoadAd();
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            if (!IsAlive(this)) return;
            Log.Error("Interstitial ad failed to open full screen content with error : " + error);
            LoadAd();
        };
    }

    public bool CanShowAd() => interstitialAd != null && interstitialAd.CanShowAd();

    public void ShowAd()
    {
        if (!CanShowAd())
        {
            Log.Error("Interstitial ad is not ready yet.");
            return;
        }
        Log.Message("Showing interstitial ad.");
        interstitialAd!.Show();
    }

    public void DestroyAd()
    {
        if (interstitialAd == null) return;
        Log.Message("Destroying interstitial ad.");
        interstitialAd.Destroy();
        interstitialAd = null;
    }

    public void LogResponseInfo()
    {
        if (interstitialAd?.GetResponseInfo() is { } info) Log.Message(info.ToString());
    }

    /// <summary>The live controller, or null with a one-time warning: callers then skip the ad.</summary>
    public static InterstitialAdController? Live()
    {
        if (instance is { } c && IsAlive(c)) return c;
        if (!s_warnedMissing)
        {
            s_warnedMissing = true;
            Log.Warning("No interstitial ad controller: interstitial ads are skipped");
        }
        return null;
    }

    /// <summary>Whether the live controller has an ad ready; false without a controller.</summary>
    public static bool CanShowInterstitial() => Live()?.CanShowAd() ?? false;

    /// <summary>Shows through the live controller; without one the call is skipped with a warning.</summary>
    public static void ShowInterstitial() => Live()?.ShowAd();

    [RuntimeReset]
    internal static void Reset()
    {
        instance = null;
        s_warnedMissing = false;
    }
}
