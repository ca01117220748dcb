namespace CitySandbox.Platform.Services;

/// <summary>
/// Remote configuration: in-app defaults, a fetch of the remote values, an activation that makes the
/// fetched values current, and the table of current values (defaults overlaid by activated values).
/// Every completion arrives on the main thread at the start of a later frame.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>The values answered for keys the remote side does not set.</summary>
    void SetDefaultsAsync(IReadOnlyDictionary<string, string> defaults, Action? completion = null);

    void FetchAsync(Action<RemoteConfigFetchResult> completion);

    /// <summary>Makes the last fetched values current; the result says whether anything changed.</summary>
    void ActivateAsync(Action<bool> completion);

    /// <summary>Every key with its current value.</summary>
    IReadOnlyDictionary<string, RemoteConfigValue> AllValues { get; }

    /// <summary>The current value of <paramref name="key"/>; an empty static value when nothing sets it.</summary>
    RemoteConfigValue GetValue(string key);
}

public enum RemoteConfigValueSource
{
    /// <summary>No default and no remote value: an empty string.</summary>
    Static,
    Default,
    Remote,
}

public readonly record struct RemoteConfigValue(string StringValue, RemoteConfigValueSource Source)
{
    public override string ToString() => StringValue;
}

public enum RemoteConfigFetchStatus
{
    /// <summary>Fresh values from the source.</summary>
    Success,
    /// <summary>The source failed, but values fetched in an earlier run were restored from the cache.</summary>
    Cached,
    /// <summary>Nothing new to activate.</summary>
    Failed,
}

/// <summary>The outcome of a fetch. <see cref="Error"/> says why the source failed (also for <see cref="RemoteConfigFetchStatus.Cached"/>).</summary>
public sealed record RemoteConfigFetchResult(RemoteConfigFetchStatus Status, string? Error)
{
    /// <summary>True when there are values to activate.</summary>
    public bool HasValues => Status != RemoteConfigFetchStatus.Failed;
}
