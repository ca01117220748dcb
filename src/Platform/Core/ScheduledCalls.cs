using System.Reflection;

namespace CitySandbox.Platform;

/// <summary>
/// Calls of a component's own methods by name after a delay, once or repeating, on scaled game time.
/// They survive the object's deactivation and end with the component.
/// </summary>
internal sealed class ScheduledCalls
{
    private sealed class Entry
    {
        public required GameComponent Owner;
        public required string Name;
        public required Action Call;
        public float Due;
        public float Interval;
        public bool Repeating;
        public bool Cancelled;
    }

    // Due calls come off a heap ordered by due time, then by scheduling order; cancelled ones are
    // dropped lazily when they reach the top, so a frame with nothing due costs one peek.
    private readonly PriorityQueue<Entry, (float due, long seq)> _queue = new();
    private readonly List<Entry> _entries = new();
    private long _seq;
    private static readonly Dictionary<(Type, string), MethodInfo?> s_methods = new();

    public int Count => _entries.Count;

    public void Schedule(GameComponent owner, string methodName, float delay, float interval, bool repeating)
    {
        if (!EngineObject.IsAlive(owner)) return;
        if (repeating && !(interval > 0f))
        {
            Log.Error($"ScheduleCall \"{methodName}\" on {owner.Name} refused: the repeat interval must be greater than 0 (got {interval})");
            return;
        }
        if (!float.IsFinite(delay)) { Log.Error($"ScheduleCall \"{methodName}\" on {owner.Name} refused: delay {delay}"); return; }
        var method = Find(owner.GetType(), methodName);
        if (method == null)
        {
            Log.Error($"ScheduleCall: {owner.GetType().Name} has no method \"{methodName}\" without parameters");
            return;
        }
        var call = (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
        var entry = new Entry
        {
            Owner = owner, Name = methodName, Call = call,
            Due = GameTime.Time + MathF.Max(0f, delay), Interval = interval, Repeating = repeating,
        };
        _entries.Add(entry);
        _queue.Enqueue(entry, (entry.Due, _seq++));
    }

    private static MethodInfo? Find(Type type, string name)
    {
        lock (s_methods)
        {
            if (s_methods.TryGetValue((type, name), out var m)) return m;
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && m.ReturnType != typeof(void)) m = null;
            s_methods[(type, name)] = m;
            return m;
        }
    }

    public bool IsScheduled(GameComponent owner, string? name)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (name == null || e.Name == name)) return true;
        return false;
    }

    public void Cancel(GameComponent owner, string? name)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.Owner, owner) && (name == null || e.Name == name)) e.Cancelled = true;
    }

    public void CancelAll(GameComponent owner) => Cancel(owner, null);

    /// <summary>Runs every call that is due. Calls scheduled while running wait for the next frame.</summary>
    public void Run()
    {
        float now = GameTime.Time;
        long limit = _seq; // anything enqueued from here on waits for the next frame
        bool anyDone = false;
        while (_queue.TryPeek(out var e, out var key) && key.due <= now && key.seq < limit)
        {
            _queue.Dequeue();
            if (e.Cancelled || !EngineObject.IsAlive(e.Owner)) { e.Cancelled = true; anyDone = true; continue; }
            if (e.Repeating)
            {
                e.Due = MathF.Max(e.Due + e.Interval, now);
                _queue.Enqueue(e, (e.Due, _seq++));
            }
            else { e.Cancelled = true; anyDone = true; }
            try { e.Call(); }
            catch (Exception ex) { GameRuntime.ReportException(ex, $"Scheduled call {e.Name} on {e.Owner}"); }
        }
        if (anyDone) _entries.RemoveAll(static x => x.Cancelled);
    }

    public void Clear() { _entries.Clear(); _queue.Clear(); }
}
