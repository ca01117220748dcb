namespace CitySandbox.Platform.Services;

/// <summary>
/// The services the game reaches outside itself: the services SDK (dependency check, analytics, crash
/// log), remote configuration and ads. Each runtime starts with fresh local implementations; a host or a
/// test may install others. Completions always come back through <see cref="MainThread"/>.
/// </summary>
public static class PlatformServices
{
    private static IServicesSdk s_sdk = new LocalServicesSdk();
    private static IRemoteConfigService s_remoteConfig = new LocalRemoteConfigService();
    private static IAdsSdk s_ads = new LocalAdsSdk();
    private static IAdPresenter s_presenter = new UiAdPresenter();

    public static IServicesSdk Sdk
    {
        get => s_sdk;
        set => Replace(ref s_sdk, value);
    }

    public static IRemoteConfigService RemoteConfig
    {
        get => s_remoteConfig;
        set => Replace(ref s_remoteConfig, value);
    }

    public static IAdsSdk Ads
    {
        get => s_ads;
        set => Replace(ref s_ads, value);
    }

    /// <summary>Draws house ads as the game's own UI (objects kept across scenes, made when first needed).</summary>
    public static IAdPresenter AdPresenter
    {
        get => s_presenter;
        set => Replace(ref s_presenter, value);
    }

    private static void Replace<T>(ref T slot, T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        if (ReferenceEquals(slot, value)) return;
        (slot as IRetirable)?.Retire();
        slot = value;
    }

    [RuntimeReset]
    internal static void Reset()
    {
        // Work still in flight for the previous runtime must not land in the next one.
        Sdk = new LocalServicesSdk();
        RemoteConfig = new LocalRemoteConfigService();
        Ads = new LocalAdsSdk();
        AdPresenter = new UiAdPresenter();
    }
}

/// <summary>A service that can be switched off for good: its pending completions are dropped.</summary>
public interface IRetirable
{
    void Retire();
}

/// <summary>Base of the local services: hands completions to the main thread unless retired meanwhile.</summary>
public abstract class LocalService : IRetirable
{
    private readonly CancellationTokenSource _retired = new();

    /// <summary>Read on the main thread only.</summary>
    public bool IsRetired { get; private set; }

    /// <summary>Cancelled when the service is retired (background work stops).</summary>
    protected CancellationToken RetiredToken => _retired.Token;

    /// <summary>Runs <paramref name="completion"/> at the start of a later frame, never inside the caller.</summary>
    protected void Deliver(Action completion)
    {
        MainThread.Post(() =>
        {
            if (!IsRetired) completion();
        });
    }

    /// <summary>Main thread, when background work starts: the slot its completion is delivered through.</summary>
    protected static PendingCompletion BeginWork() => MainThread.Begin();

    /// <summary>Any thread: hands the completion of work begun with <see cref="BeginWork"/> to the main thread.</summary>
    protected void Deliver(PendingCompletion slot, Action completion)
    {
        slot.Complete(() =>
        {
            if (!IsRetired) completion();
        });
    }

    public virtual void Retire()
    {
        if (IsRetired) return;
        IsRetired = true;
        _retired.Cancel();
    }
}

/// <summary>Where the services keep the player's files.</summary>
public static class ServicePaths
{
    /// <summary>
    /// The user's data folder: the folder of the settings file once the host has installed the file store.
    /// With the in-memory store (tests) there is none, so nothing is written unless a path is set.
    /// </summary>
    public static string? DataFolder =>
        SettingsStore.Current is FileSettingsStore file ? Path.GetDirectoryName(file.FilePath) : null;
}
