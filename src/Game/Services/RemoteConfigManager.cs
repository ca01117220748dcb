
namespace CitySandbox.Game.Services;

/// <summary>
/// Holds the advertising policy: the record last received from the remote configuration, or the authored
/// default until then. Fetches once the services SDK is ready. Kept across scene loads; a later copy
/// removes itself.
/// </summary>
public sealed class RemoteConfigManager : GameComponent
{
    public const string AdConfigKey = "AdConfig";

    public static RemoteConfigManager? Instance;
    private static bool s_warnedMissing;

    /// <summary>The record last received; null until the service has answered.</summary>
    public AdConfig? adConfig;
    public AdConfig? defaultConfig = AdConfig.AuthoredDefault();
    public readonly Signal<AdConfig> onValueChanged = new();

    private AnalyticsController? _analytics;

    public static RemoteConfigManager? GetInstance()
    {
        if (Instance != null) return Instance;
        Log.Message("INSTANCE NOT FOUND ZELTA");
        return SceneObject.FindFirstOfType<RemoteConfigManager>();
    }

    public AdConfig? GetAdConfig() => adConfig ?? defaultConfig;

    /// <summary>
    /// The policy every ad decision reads. With no manager (or nothing authored) it is all false, so no ad
    /// is shown; that is said once in a warning rather than failing the caller.
    /// </summary>
    public static AdConfig CurrentAdConfig()
    {
        var config = GetInstance()?.GetAdConfig();
        if (config != null) return config;
        if (!s_warnedMissing)
        {
            s_warnedMissing = true;
            Log.Warning("No remote configuration manager with an ad policy: ads are off");
        }
        return AdConfig.AllOff();
    }

    public override void OnCreate()
    {
        if (Instance != null && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossScenes();
    }

    public override void OnBegin()
    {
        _analytics = AnalyticsController.GetInstance();
        if (_analytics == null)
        {
            Log.Warning("No analytics controller: the remote configuration is not fetched");
            return;
        }
        _analytics.OnServicesInitialized.Add(InitRemoteConfig);
    }

    public override void OnRemoved()
    {
        if (_analytics != null) _analytics.OnServicesInitialized.Remove(InitRemoteConfig);
    }

    /// <summary>Runs once the services SDK is ready: hands over the in-app defaults and fetches.</summary>
    public void InitRemoteConfig()
    {
        var service = PlatformServices.RemoteConfig;
        if (service is LocalRemoteConfigService local)
        {
            local.Source ??= RemoteConfigSources.Resolve();
            // A record the game cannot read must not replace the last good one, nor its cached copy.
            local.ValidateValue ??= ValidateAdConfigValue;
        }
        var defaults = new Dictionary<string, string>(StringComparer.Ordinal);
        if (defaultConfig != null) defaults[AdConfigKey] = defaultConfig.ToJson();
        service.SetDefaultsAsync(defaults);
        FetchRemoteConfig();
    }

    public void FetchRemoteConfig()
    {
        var service = PlatformServices.RemoteConfig;
        service.FetchAsync(fetch =>
        {
            // The service has already said why a fetch failed; the current policy simply stays.
            if (!IsAlive(this) || !fetch.HasValues) return;
            service.ActivateAsync(_ =>
            {
                if (!IsAlive(this)) return;
                var value = service.GetValue(AdConfigKey);
                if (!ApplyRemoteConfigValues()) return;
                Log.Message(value.StringValue);
            });
        });
    }

    /// <summary>
    /// Parses the service's "AdConfig" value into the current record and announces it. A value that is
    /// not a well-formed record counts as a failed fetch: the previous record stays and nothing is emitted.
    /// </summary>
    public bool ApplyRemoteConfigValues()
    {
        string json = PlatformServices.RemoteConfig.GetValue(AdConfigKey).StringValue;
        if (!AdConfig.TryParse(json, out var parsed, out var error, out var unknown))
        {
            Log.Warning($"Remote config value \"{AdConfigKey}\" refused ({error}); the ad policy stays as it was");
            return false;
        }
        if (unknown.Count > 0)
            Log.Warning($"Remote config value \"{AdConfigKey}\" has members the game does not know, ignored: {string.Join(", ", unknown)}");
        adConfig = parsed;
        onValueChanged.Emit(parsed);
        Log.Message("Remote config value: " + json);
        return true;
    }

    /// <summary>Why a fetched "AdConfig" value is unusable, or null; other keys are not the game's concern.</summary>
    public static string? ValidateAdConfigValue(string key, string value) =>
        key == AdConfigKey && !AdConfig.TryParse(value, out _, out var error, out _) ? error : null;

    [RuntimeReset]
    internal static void Reset()
    {
        Instance = null;
        s_warnedMissing = false;
    }
}
