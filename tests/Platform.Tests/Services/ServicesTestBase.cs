
/*
 * Gives service tests a temp folder made on first use, a frame pump that waits for callbacks, and
 * fresh views of the recorded warnings and the installed ad presenter.
 */
namespace CitySandbox.Platform.Tests.Services;

/// <summary>Pumps frames until worker threads have come back; a temp folder per test.</summary>
public abstract class ServicesTestBase : EngineTest
{
    private string? _temp;

    protected string TempDir => _temp ??= Directory.CreateTempSubdirectory("citysandbox-platform-services-").FullName;

    protected void PumpUntil(Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the condition did not come true in time");
            Runtime.RunFrames(1);
            // Sleeps between frames so that worker threads can progress, but not once the
            // condition holds.
            if (!condition()) Thread.Sleep(2);
        }
    }

    protected static List<LogLine> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).ToList();

    protected static HouseAdPresenter Presenter => (HouseAdPresenter)PlatformServices.AdPresenter;

    public override void Dispose()
    {
        base.Dispose();
        if (_temp != null)
        {
            // Cleanup is best effort: a file still in use must not fail the test.
            try { Directory.Delete(_temp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
