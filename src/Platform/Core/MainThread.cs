using System.Collections.Concurrent;

namespace CitySandbox.Platform.Core;

/// <summary>
/// Work handed back to the main thread by background services; it runs at the start of the next frame,
/// before any game hook, never inside the call that posted it.
/// </summary>
/// <remarks>
/// Background work that must land on a frame of its own (a file read, a download, a check on a worker
/// thread) takes a <see cref="PendingCompletion"/> when it starts. In lockstep (a fixed frame time) its
/// completion runs on exactly the <see cref="SettleFrames"/>th frame after the one that started it, in the
/// order the work was started, and the main thread waits for the worker if it is late: the thread timing
/// never shows in the simulation, so two runs of the same script stay identical. In real time a
/// completion runs on the first frame after the work is done, still in start order.
/// </remarks>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_queue = new();
    private static readonly List<PendingCompletion> s_pending = new();

    /// <summary>Frames between the start of background work and its completion in lockstep.</summary>
    public const int SettleFrames = 3;

    /// <summary>How long the main thread waits for late background work in lockstep before giving up on it.</summary>
    public static TimeSpan LockstepWaitLimit { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Completions of background work are delivered on frames the simulation decides.</summary>
    public static bool Lockstep { get; set; }

    public static void Post(Action action) => s_queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>Main thread: background work starts now; hand its completion to the returned slot from any thread.</summary>
    public static PendingCompletion Begin()
    {
        var slot = new PendingCompletion(GameTime.FrameCount);
        s_pending.Add(slot);
        return slot;
    }

    public static int PendingCount => s_queue.Count + s_pending.Count;

    internal static void Drain()
    {
        DrainPending();
        // Only what was queued before this frame started: work posted by a completion waits a frame.
        int n = s_queue.Count;
        for (int i = 0; i < n && s_queue.TryDequeue(out var a); i++) Run(a);
    }

    private static void DrainPending()
    {
        if (s_pending.Count == 0) return;
        int frame = GameTime.FrameCount;
        int delivered = 0;
        // In start order; a slot that is not ready holds back the ones started after it.
        while (delivered < s_pending.Count)
        {
            var slot = s_pending[delivered];
            if (Lockstep)
            {
                if (frame < slot.StartFrame + SettleFrames) break;
                if (!slot.WaitDone(LockstepWaitLimit))
                {
                    Log.Error($"Background work started on frame {slot.StartFrame} did not finish within {LockstepWaitLimit.TotalSeconds:0} s; its result is dropped");
                    delivered++;
                    continue;
                }
            }
            else if (!slot.IsDone) break;
            delivered++;
            if (slot.Completion is { } completion) Run(completion);
        }
        if (delivered > 0) s_pending.RemoveRange(0, delivered);
    }

    private static void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { GameRuntime.ReportException(e, "Main-thread completion"); }
    }

    [RuntimeReset]
    internal static void Reset()
    {
        s_queue.Clear();
        s_pending.Clear();
    }
}

/// <summary>The main thread's slot for the completion of one piece of background work.</summary>
public sealed class PendingCompletion
{
    private readonly ManualResetEventSlim _done = new(false);
    private Action? _completion;

    internal PendingCompletion(int startFrame) => StartFrame = startFrame;

    /// <summary>The frame on which the work started.</summary>
    public int StartFrame { get; }

    public bool IsDone => _done.IsSet;

    internal Action? Completion => Volatile.Read(ref _completion);

    /// <summary>Any thread, once: what the main thread runs when the slot is delivered.</summary>
    public void Complete(Action completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (Interlocked.CompareExchange(ref _completion, completion, null) != null)
            throw new InvalidOperationException("This background work has already completed.");
        _done.Set();
    }

    internal bool WaitDone(TimeSpan limit) => _done.Wait(limit);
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
    /// <summary>In every physics step, after its OnPhysicsStep hooks and before the world steps (profilers).</summary>
    BeforeWorldStep,
    /// <summary>In every physics step, after the world step and its contact and volume events (profilers).</summary>
    AfterWorldStep,
}

/// <summary>An engine facility that runs at its phase: once per frame, or once per physics step for the world-step phases.</summary>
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
