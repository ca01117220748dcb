namespace CitySandbox.Platform.Services;

/// <summary>Outcome of the services SDK's dependency check: an exception means the SDK cannot be used.</summary>
public readonly record struct DependencyCheckResult(DependencyStatus Status, Exception? Exception)
{
    public bool Succeeded => Exception == null && Status == DependencyStatus.Available;
}

public enum DependencyStatus { Available, Unavailable }

/// <summary>The services SDK: a dependency check before use, analytics and the crash-report log.</summary>
public interface IServicesSdk
{
    /// <summary>Checks (and where it can, fixes) what the SDK needs; the result arrives on the main thread later.</summary>
    void CheckAndFixDependencies(Action<DependencyCheckResult> completion);

    IAnalyticsService Analytics { get; }

    ICrashReportLog CrashReports { get; }
}

public interface IAnalyticsService
{
    /// <summary>While collection is off, events are dropped.</summary>
    bool CollectionEnabled { get; set; }

    void LogEvent(string name, string parameterName, string parameterValue);
}

public interface ICrashReportLog
{
    /// <summary>Adds a line to the log that goes with the next crash report.</summary>
    void Log(string message);

    /// <summary>Writes a crash report for <paramref name="exception"/> with the lines logged so far.</summary>
    void RecordException(Exception exception);
}

/// <summary>
/// The local services SDK: analytics as JSON lines in the user's data folder and crash reports as text
/// files beside them. The dependency check runs on a worker thread and reports back on the main thread.
/// </summary>
public sealed class LocalServicesSdk : LocalService, IServicesSdk
{
    public JsonLinesAnalytics Analytics { get; } = new();
    public CrashReportLog CrashReports { get; } = new();

    IAnalyticsService IServicesSdk.Analytics => Analytics;
    ICrashReportLog IServicesSdk.CrashReports => CrashReports;

    /// <summary>Tests: make the next checks fail with this exception.</summary>
    public Exception? SimulatedDependencyFailure { get; set; }

    public void CheckAndFixDependencies(Action<DependencyCheckResult> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        var simulated = SimulatedDependencyFailure;
        string? folder = ServicePaths.DataFolder;
        var slot = BeginWork();
        Task.Run(() =>
        {
            if (simulated != null) return new DependencyCheckResult(DependencyStatus.Unavailable, simulated);
            // The only thing the local SDK needs is its data folder; a folder it cannot make is not fatal,
            // the writers warn on their own when they try.
            if (folder != null)
            {
                try { Directory.CreateDirectory(folder); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
            }
            CrashReportLog.InstallUnhandledExceptionHandler();
            return new DependencyCheckResult(DependencyStatus.Available, null);
        }, RetiredToken).ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully
                ? t.Result
                : new DependencyCheckResult(DependencyStatus.Unavailable, t.Exception?.GetBaseException() ?? new OperationCanceledException());
            Deliver(slot, () => completion(result));
        }, TaskScheduler.Default);
    }
}
