
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace CitySandbox.Game.Tests;

/// <summary>Gives each test a fresh headless runtime (static slots and process-wide maps reset).</summary>
public abstract class EngineTest : IDisposable
{
    protected GameRuntime Runtime { get; }

    // The game assembly must be loaded before the first runtime starts, so its static slots are reset too.
    static EngineTest() => _ = typeof(CitySandbox.Game.Session.GameBootstrap).Assembly;

    protected EngineTest(float frameTime = 1f / 60)
    {
        Runtime = GameRuntime.StartHeadless(frameTime);
    }

    public virtual void Dispose()
    {
        Runtime.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Lines recorded since the runtime started.</summary>
    protected static IReadOnlyList<LogLine> Lines => Log.Recorded;
    protected static bool Logged(string text) => Log.Contains(text);
    protected static int LoggedCount(string text) => Log.CountText(text);
}
