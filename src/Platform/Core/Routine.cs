namespace CitySandbox.Platform.Core;

public enum WaitKind : byte
{
    /// <summary>Resume in the next frame's routine phase.</summary>
    NextFrame,
    /// <summary>Resume once this many seconds of scaled game time have passed.</summary>
    Seconds,
    /// <summary>Resume once this many seconds of real (unscaled) time have passed.</summary>
    UnscaledSeconds,
    /// <summary>Resume at the end of the current frame, after rendering.</summary>
    EndOfFrame,
    /// <summary>Resume in the first routine phase in which a condition holds.</summary>
    Until,
    /// <summary>Resume when another routine has finished.</summary>
    Routine,
}

/// <summary>What a routine waits for; yield one from an iterator. <c>default</c> is the next frame.</summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Seconds;
    internal readonly object? Payload;

    private Wait(WaitKind kind, float seconds, object? payload = null) { Kind = kind; Seconds = seconds; Payload = payload; }

    public static Wait NextFrame => default;
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0f);
    public static Wait ForSeconds(float seconds) => new(WaitKind.Seconds, seconds);
    public static Wait ForUnscaledSeconds(float seconds) => new(WaitKind.UnscaledSeconds, seconds);
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0f, condition);
    public static Wait For(Routine other) => new(WaitKind.Routine, 0f, other);
}

/// <summary>A resumable procedure owned by a component, stopped with its object's deactivation or destruction.</summary>
public sealed class Routine
{
    internal readonly IEnumerator<Wait> body;
    internal Wait wait;
    internal float resumeAt;
    internal int yieldFrame;
    internal bool inEndOfFrameList;

    public GameComponent Owner { get; }
    public bool IsRunning { get; private set; } = true;

    internal Routine(GameComponent owner, IEnumerator<Wait> body) { Owner = owner; this.body = body; }

    internal void Finish()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Owner.routines?.Remove(this);
        try { body.Dispose(); } catch (Exception e) { Log.Error($"Routine of {Owner} failed while stopping: {e.Message}"); }
    }
}

/// <summary>
/// Resumes routines in the frame loop's routine phase and at the end of the frame. Timed waits sit on
/// heaps ordered by resume time, so a thousand sleeping routines cost one peek per frame.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _polled = new();      // next frame, until, routine
    private readonly List<Routine> _polledSwap = new();
    private readonly PriorityQueue<Routine, (float at, long seq)> _scaled = new();
    private readonly PriorityQueue<Routine, (float at, long seq)> _unscaled = new();
    private readonly List<Routine> _endOfFrame = new();
    private readonly List<Routine> _endSwap = new();
    private readonly List<Routine> _due = new(256);
    private long _seq;

    public int WaitingCount => _polled.Count + _scaled.Count + _unscaled.Count;

    public void Start(Routine r) => Step(r);

    /// <summary>Advances a routine to its next wait, filing it where that wait is watched.</summary>
    private void Step(Routine r)
    {
        bool more;
        try { more = r.IsRunning && r.body.MoveNext(); }
        catch (Exception e)
        {
            r.Finish();
            GameRuntime.ReportException(e, $"Routine of {r.Owner}");
            return;
        }
        if (!more) { r.Finish(); return; }
        r.wait = r.body.Current;
        r.yieldFrame = GameTime.FrameCount;
        switch (r.wait.Kind)
        {
            case WaitKind.Seconds:
                r.resumeAt = GameTime.Time + MathF.Max(0f, r.wait.Seconds);
                _scaled.Enqueue(r, (r.resumeAt, _seq++));
                break;
            case WaitKind.UnscaledSeconds:
                r.resumeAt = GameTime.UnscaledTime + MathF.Max(0f, r.wait.Seconds);
                _unscaled.Enqueue(r, (r.resumeAt, _seq++));
                break;
            case WaitKind.EndOfFrame:
                _endOfFrame.Add(r);
                break;
            default:
                _polled.Add(r);
                break;
        }
    }

    /// <summary>Routine phase: resume every routine whose wait is over, in the order they yielded.</summary>
    public void Resume()
    {
        int frame = GameTime.FrameCount;
        _due.Clear();
        TakeDue(_scaled, GameTime.Time, frame);
        TakeDue(_unscaled, GameTime.UnscaledTime, frame);
        foreach (var r in _due) if (r.IsRunning) Step(r);
        _due.Clear();

        if (_polled.Count == 0) return;
        _polledSwap.Clear();
        _polledSwap.AddRange(_polled);
        _polled.Clear();
        foreach (var r in _polledSwap)
        {
            if (!r.IsRunning) continue;
            if (r.yieldFrame >= frame || !Ready(r)) { _polled.Add(r); continue; }
            Step(r);
        }
        _polledSwap.Clear();
    }

    private void TakeDue(PriorityQueue<Routine, (float at, long seq)> heap, float now, int frame)
    {
        while (heap.TryPeek(out var r, out var key))
        {
            if (!r.IsRunning) { heap.Dequeue(); continue; }
            // Never inside the frame it yielded in: a zero wait resumes on the next frame.
            if (key.at > now || r.yieldFrame >= frame) break;
            heap.Dequeue();
            _due.Add(r);
        }
    }

    private static bool Ready(Routine r) => r.wait.Kind switch
    {
        WaitKind.NextFrame => true,
        WaitKind.Until => ((Func<bool>)r.wait.Payload!)(),
        WaitKind.Routine => !((Routine)r.wait.Payload!).IsRunning,
        _ => false,
    };

    public void ResumeEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        _endSwap.Clear();
        _endSwap.AddRange(_endOfFrame);
        _endOfFrame.Clear();
        foreach (var r in _endSwap)
        {
            if (!r.IsRunning) continue;
            Step(r);
        }
        _endSwap.Clear();
    }

    public void Clear()
    {
        _polled.Clear(); _scaled.Clear(); _unscaled.Clear(); _endOfFrame.Clear(); _due.Clear();
    }
}
