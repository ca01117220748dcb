using CitySandbox.Game.Services;

namespace CitySandbox.Game.Tests.Services;

/// <summary>Base of the service tests: pumps frames until background work has come back, and a temp folder.</summary>
public abstract class ServicesTest : EngineTest
{
    private string? _temp;

    protected string TempDir => _temp ??= Directory.CreateTempSubdirectory("citysandbox-services-").FullName;

    protected static LocalServicesSdk Sdk => (LocalServicesSdk)PlatformServices.Sdk;
    protected static LocalRemoteConfigService Config => (LocalRemoteConfigService)PlatformServices.RemoteConfig;
    protected static LocalAdsSdk Ads => (LocalAdsSdk)PlatformServices.Ads;
    protected static HouseAdPresenter Presenter => (HouseAdPresenter)PlatformServices.AdPresenter;

    /// <summary>Runs frames (and lets real time pass for worker threads) until the condition holds.</summary>
    protected void PumpUntil(Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the condition did not come true in time");
            Runtime.RunFrames(1);
            if (!condition()) Thread.Sleep(2);
        }
    }

    protected static List<LogLine> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).ToList();
    protected static List<LogLine> Errors => Lines.Where(l => l.Level == LogLevel.Error).ToList();

    public override void Dispose()
    {
        base.Dispose();
        if (_temp != null)
        {
            try { Directory.Delete(_temp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
