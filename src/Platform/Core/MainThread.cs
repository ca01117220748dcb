using System.Collections.Concurrent;

namespace CitySandbox.Platform.Core;

/// <summary>
/// Work handed back to the main thread by background services; it runs at the start of the next frame,
/// before any game hook, never inside the call that posted it.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_queue = new();

    public static void Post(Action action) => s_queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    public static int PendingCount => s_queue.Count;

    internal static void Drain()
    {
        // Only what was queued before this frame started: work posted by a completion waits a frame.
        int n = s_queue.Count;
        for (int i = 0; i < n && s_queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { GameRuntime.ReportException(e, "Main-thread completion"); }
        }
    }

    [RuntimeReset]
    internal static void Reset() => s_queue.Clear();
}

/// <summary>Where an engine system plugs into the frame.</summary>
public enum FramePhase
{
    /// <summary>After main-thread completions, before input is sampled (device polling).</summary>
    FrameStart,
    /// <summary>After the input sample, before physics.</summary>
    AfterInput,
    /// <summary>After OnLateFrame (tweens, UI layout).</summary>
    AfterLateFrame,
    /// <summary>Drawing.</summary>
    Render,
    /// <summary>After end-of-frame routines and destroys.</summary>
    FrameEnd,
}

/// <summary>An engine facility that runs once per frame at its phase.</summary>
public interface IFrameSystem
{
    void Run(FramePhase phase);
}

/// <summary>The physics world as the frame loop sees it.</summary>
public interface IPhysicsStepper
{
    /// <summary>Advances the world by <paramref name="dt"/> and dispatches its contact and volume events.</summary>
    void Step(float dt);
    /// <summary>Called when a new runtime starts: drop every body.</summary>
    void Reset();
}
