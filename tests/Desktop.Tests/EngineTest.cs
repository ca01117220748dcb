
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace CitySandbox.Desktop.Tests;

/// <summary>Gives each test a fresh headless runtime (static slots and process-wide maps reset).</summary>
public abstract class EngineTest : IDisposable
{
    protected GameRuntime Runtime { get; }

    protected EngineTest(float frameTime = 1f / 60)
    {
        Runtime = GameRuntime.StartHeadless(frameTime);
    }

    public virtual void Dispose()
    {
        Runtime.Dispose();
        GC.SuppressFinalize(this);
    }
}
