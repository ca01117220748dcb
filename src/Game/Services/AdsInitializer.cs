
/*
 * Configures and initializes the ads SDK, then has the interstitial and banner controllers load
 * their ads once the callback reports a status. It reaches both through their static instance
 * fields, so a controller not registered by then gets a warning in place of a load.
 */
namespace CitySandbox.Game.Services;

/// <summary>Starts the ads SDK once per run, then loads the interstitial and the banner.</summary>
public sealed class AdsInitializer : GameComponent
{
    /// <summary>The SDK's test devices: the emulator and one development phone.</summary>
    public static readonly string[] TestDeviceIds = ["SIMULATOR", "9FD796FC5B4E12A4306D633BE53CEC2A"];

    /// <summary>
    /// Set only when initialization delivers a status, so after a failure the next OnBegin tries
    /// again.
    /// </summary>
    public static bool isInitialized;

    public override void OnBegin()
    {
        if (isInitialized) return;
        var sdk = PlatformServices.Ads;
        sdk.PauseAppWhileFullScreenAd = true;
        sdk.RaiseAdEventsOnMainThread = true;
        sdk.SetRequestConfiguration(new AdRequestConfiguration(TestDeviceIds));
        Log.Message("Initializing the ads SDK.");
        sdk.Initialize(OnInitialized);
    }

    private static void OnInitialized(AdsInitializationStatus? status)
    {
        // A null status means failure: returning here skips both loads and leaves isInitialized
        // false.
        if (status == null)
        {
            Log.Error("Ads SDK initialization failed.");
            return;
        }
        foreach (var (name, adapter) in status.GetAdapterStatusMap())
            Log.Message(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Adapter {0} is {1}", name, adapter.InitializationState));
        Log.Message("Ads SDK initialization complete.");
        isInitialized = true;

        // The controllers do not clear instance when removed, so a non-null reference may be to a
        // dead component; hence the IsAlive test.
        if (InterstitialAdController.instance is { } interstitial && IsAlive(interstitial)) interstitial.LoadAd();
        else Log.Warning("No interstitial ad controller: no interstitial is loaded");
        if (BannerAdController.instance is { } banner && IsAlive(banner)) banner.LoadAd();
        else Log.Warning("No banner ad controller: no banner is loaded");
    }

    public void OpenAdInspector()
    {
        Log.Message("Opening ad Inspector.");
        PlatformServices.Ads.OpenAdInspector(error =>
        {
            // The callback runs in both cases; a null error means the inspector opened.
            if (error != null) Log.Error("Ad Inspector failed to open with error: " + error);
            else Log.Message("Ad Inspector opened successfully.");
        });
    }

    [RuntimeReset]
    internal static void Reset() => isInitialized = false;
}
