using System.Reflection;

namespace CitySandbox.Platform.Core;

/// <summary>
/// Calls of a component's own methods by name after a delay, once or repeating, on scaled game time.
/// They survive the object's deactivation and end with the component.
/// </summary>
internal sealed class ScheduledCalls
{
    private sealed class Entry
    {
        public GameComponent Owner = null!;
        public string Name = "";
        public Action Call = null!;
        public float Due;
        public float Interval;
        public bool Repeating;
        public bool Cancelled;
        // An entry goes back to the pool only once it has left both the list and the heap.
        public bool InList, InHeap;
    }

    private readonly Stack<Entry> _pool = new();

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
        // One bound delegate per component and method, made on first use: repeated calls allocate nothing.
        var calls = owner.scheduledCalls ??= new Dictionary<string, Action>(StringComparer.Ordinal);
        if (!calls.TryGetValue(methodName, out var call))
        {
            call = (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
            calls[methodName] = call;
        }
        var entry = _pool.Count > 0 ? _pool.Pop() : new Entry();
        entry.Owner = owner;
        entry.Name = methodName;
        entry.Call = call;
        entry.Due = GameTime.Time + MathF.Max(0f, delay);
        entry.Interval = interval;
        entry.Repeating = repeating;
        entry.Cancelled = false;
        entry.InList = entry.InHeap = true;
        _entries.Add(entry);
        _queue.Enqueue(entry, (entry.Due, _seq++));
    }

    private void Release(Entry e)
    {
        if (e.InList || e.InHeap) return;
        e.Owner = null!;
        e.Call = null!;
        _pool.Push(e);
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
        {
            if (!ReferenceEquals(e.Owner, owner) || (name != null && e.Name != name)) continue;
            // A cancelled entry waits in the queue until its due time: it must not keep its owner (and the
            // owner's whole scene) alive that long.
            e.Cancelled = true;
            e.Owner = null!;
            e.Call = null!;
        }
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
            e.InHeap = false;
            if (e.Cancelled || !EngineObject.IsAlive(e.Owner)) { e.Cancelled = true; anyDone = true; Release(e); continue; }
            if (e.Repeating)
            {
                e.Due = MathF.Max(e.Due + e.Interval, now);
                e.InHeap = true;
                _queue.Enqueue(e, (e.Due, _seq++));
            }
            else { e.Cancelled = true; anyDone = true; }
            try { e.Call(); }
            catch (Exception ex) { GameRuntime.ReportException(ex, $"Scheduled call {e.Name} on {e.Owner}"); }
        }
        if (anyDone) RemoveFinished();
    }

    private void RemoveFinished()
    {
        int w = 0;
        for (int r = 0; r < _entries.Count; r++)
        {
            var e = _entries[r];
            if (e.Cancelled) { e.InList = false; Release(e); continue; }
            _entries[w++] = e;
        }
        _entries.RemoveRange(w, _entries.Count - w);
    }

    public void Clear() { _entries.Clear(); _queue.Clear(); _pool.Clear(); }
}
