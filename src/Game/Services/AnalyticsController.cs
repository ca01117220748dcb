
namespace CitySandbox.Game.Services;

/// <summary>
/// Brings up the services SDK once per run, tells the components waiting for it, and logs the game's
/// analytics event: which cheat was executed. Kept across scene loads; a later copy removes itself.
/// </summary>
public sealed class AnalyticsController : GameComponent
{
    public const string CheatEventName = "CHEAT_SPAWNED";
    public const string CheatParameterName = "CHEAT_NAME";

    public static AnalyticsController? Instance;

    /// <summary>Called once, in order of addition, when the SDK reports ready.</summary>
    public readonly List<Action> OnServicesInitialized = new();

    public bool isInitialized;

    public static AnalyticsController? GetInstance()
    {
        if (Instance != null) return Instance;
        Log.Message("INSTANCE NOT FOUND ZELTA");
        return SceneObject.FindFirstOfType<AnalyticsController>();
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
        isInitialized = false;
        PlatformServices.Sdk.CheckAndFixDependencies(OnDependencyCheckDone);
    }

    private void OnDependencyCheckDone(DependencyCheckResult result)
    {
        if (!IsAlive(this)) return;
        if (result.Exception != null || !result.Succeeded)
        {
            Log.Warning("Init failed");
            if (result.Exception != null) Log.Message($"Services dependency check: {result.Exception.Message}");
            return;
        }
        PlatformServices.Sdk.Analytics.CollectionEnabled = true;
        Log.Message("Services SDK is ready");
        foreach (var callback in OnServicesInitialized.ToArray())
        {
            // One broken listener must not keep the others (or analytics) from starting.
            try { callback(); }
            catch (Exception e) { GameRuntime.ReportException(e, "OnServicesInitialized callback"); }
        }
        isInitialized = true;
    }

    /// <summary>Logs the cheat event with <paramref name="parameter"/> as the cheat's name; dropped before the SDK is ready.</summary>
    public void LogEvent(string parameter)
    {
        if (!isInitialized) return;
        PlatformServices.Sdk.Analytics.LogEvent(CheatEventName, CheatParameterName, parameter ?? "");
    }

    /// <summary>Adds a line to the crash report's log; dropped before the SDK is ready.</summary>
    public void LogCrash(string log)
    {
        if (!isInitialized) return;
        PlatformServices.Sdk.CrashReports.Log(log ?? "");
    }

    [RuntimeReset]
    internal static void Reset() => Instance = null;
}
