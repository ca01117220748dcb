
/*
 * Manages one banner view, held in bannerView and null while none exists. LoadAd creates the view
 * on demand, whereas showing, hiding and destroying do nothing without one. AdsInitializer calls
 * LoadAd through the static instance once the SDK is initialized.
 */
namespace CitySandbox.Game.Services;

/// <summary>Keeps one standard banner at the top of the screen.</summary>
public sealed class BannerAdController : GameComponent
{
    public const string AdUnitId = "house-banner-top";

    public static BannerAdController? instance;

    public IBannerView? bannerView;

    public override void OnCreate()
    {
        // A controller created later does not take over from one already registered.
        if (instance == null) instance = this;
        PlatformServices.Ads.RaiseAdEventsOnMainThread = true;
    }

    public override void OnRemoved() => DestroyAd();

    public void CreateBannerView()
    {
        Log.Message("Creating banner view.");
        // Destroy the old view before its reference is overwritten, or nothing here could destroy
        // it afterwards.
        if (bannerView != null) DestroyAd();
        var view = PlatformServices.Ads.CreateBannerView(AdUnitId, AdSize.Banner, AdPosition.Top);
        view.OnBannerAdLoaded += () => Log.Message("Banner view loaded an ad with response : " + (view.GetResponseInfo()?.ToString() ?? ""));
        view.OnBannerAdLoadFailed += error => Log.Error("Banner view failed to load an ad with error : " + error);
        bannerView = view;
        Log.Message("Banner view created.");
    }

    public void LoadAd()
    {
        // Repeated calls reuse the existing view and only send a new request.
        if (bannerView == null) CreateBannerView();
        Log.Message("Loading banner ad.");
        bannerView!.LoadAd(new AdRequest());
    }

    public void ShowAd()
    {
        if (bannerView == null) return;
        Log.Message("Showing banner view.");
        bannerView.Show();
    }

    public void HideAd()
    {
        if (bannerView == null) return;
        Log.Message("Hiding banner view.");
        bannerView.Hide();
    }

    public void DestroyAd()
    {
        if (bannerView == null) return;
        Log.Message("Destroying banner view.");
        bannerView.Destroy();
        // Clearing the reference makes a second DestroyAd harmless and lets the next LoadAd build
        // a new view.
        bannerView = null;
    }

    public void LogResponseInfo()
    {
        if (bannerView?.GetResponseInfo() is { } info) Log.Message(info.ToString());
    }

    [RuntimeReset]
    internal static void Reset() => instance = null;
}
