using CitySandbox.Game.Core;
using CitySandbox.Game.Services;

namespace CitySandbox.Game.Content;

/// <summary>
/// The service components live on objects kept across scenes, made by the start scene. A run that
/// starts straight in a later scene (automation, --scene) gets them too.
/// </summary>
public static class GameServicesObject
{
    public const string Name = "Game Services";
    public const string RepeaterName = "Ad Repeater";

    public static void Ensure()
    {
        if (SceneObject.FindFirstOfType<RemoteConfigManager>(includeInactive: true) != null) return;
        var services = new SceneObject(Name);
        services.AddComponent<PersistentObject>();
        services.AddComponent<AnalyticsController>();
        services.AddComponent<RemoteConfigManager>();
        services.AddComponent<InterstitialAdController>();
        services.AddComponent<BannerAdController>();
        services.AddComponent<AdsInitializer>();

        // The repeater switches its own object off and on, so it gets one of its own.
        var repeater = new SceneObject(RepeaterName);
        repeater.AddComponent<PersistentObject>();
        repeater.AddComponent<RepeaterAdShower>();
        repeater.AddComponent<InterstitialOnReactivate>();
        repeater.AddComponent<AdRepeater>();
    }
}
