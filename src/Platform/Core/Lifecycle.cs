/*
 * Takes components and scene objects through creation, activation, begin and two-stage
 * destruction. Attaching a component or switching its object on leads to Awaken and then Activate,
 * which registers it with the runtime's hook lists and queues its OnBegin for
 * GameRuntime.FlushBegins. Destroy only marks the target and puts it in DestroyQueue; Flush later
 * calls Finalize, which runs the removal hooks and unlinks. The flags on each component (created,
 * registered, begun, destroyed, finalized) carry the state between these steps, and each changes
 * before its hook runs, because hooks may call back into this code.
 */
namespace CitySandbox.Platform.Core;

/// <summary>The one place that runs creation, activation, begin and destruction hooks.</summary>
internal static class Lifecycle
{
    internal static void OnAttached(GameComponent c)
    {
        // On an inactive object OnCreate waits until PropagateActive first switches the object on.
        if (c.SceneObject.ActiveInHierarchy) Awaken(c);
    }

    /// <summary>OnCreate, then activation when enabled. Runs once, when the object is first active.</summary>
    internal static void Awaken(GameComponent c)
    {
        if (c.created || c.destroyed) return;
        c.created = true;
        Invoke(c, static x => x.OnCreate(), "OnCreate");
        if (c.destroyed) return;
        // OnCreate may have disabled the component or switched its object off, so both are read
        // again here.
        if (c.Enabled && c.SceneObject.ActiveInHierarchy) Activate(c);
    }

    internal static void Activate(GameComponent c)
    {
        var rt = GameRuntime.Current;
        // Registering comes before the hook so that a hook switching its object off finds
        // registered set and gets a matching Deactivate. The frame loop still skips the component
        // until it has begun.
        rt?.Register(c);
        Invoke(c, static x => x.OnActivated(), "OnActivated");
        // OnBegin runs once in a lifetime. FlushBegins drops a component that is disabled when its
        // turn comes and clears beginQueued, so the next activation queues it again.
        if (!c.begun && !c.beginQueued && !c.destroyed && rt != null)
        {
            c.beginQueued = true;
            rt.QueueBegin(c);
        }
    }

    internal static void Deactivate(GameComponent c)
    {
        GameRuntime.Current?.Unregister(c);
        Invoke(c, static x => x.OnDeactivated(), "OnDeactivated");
    }

    internal static void PropagateActive(SceneObject o, bool active)
    {
        if (o.destroyed || o.activeInHierarchy == active) return;
        o.activeInHierarchy = active;
        var comps = o.components;
        // Components added by a hook lie beyond n and are woken by OnAttached; the second bound
        // covers a list that shrinks meanwhile.
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (o.activeInHierarchy != active) return; // a hook flipped the object back: that call took over
            var c = comps[i];
            if (c.destroyed) continue;
            if (active)
            {
                if (!c.created) Awaken(c);
                else if (c.Enabled && !c.registered) Activate(c);
            }
            else
            {
                // A disabled component is not registered, so it gets no OnDeactivated, but its
                // routines stop all the same.
                if (c.created && c.registered) Deactivate(c);
                c.StopAllRoutines();
            }
        }
        var children = o.Transform.children;
        if (children.Count == 0) return;
        // A hook below may reparent or destroy children: walk a copy, borrowed so switching a body on and off
        // allocates nothing.
        int count = children.Count;
        // The rented array may be longer than count, so the loop and the clearing go by count, not
        // by its length.
        var copy = System.Buffers.ArrayPool<Transform>.Shared.Rent(count);
        children.CopyTo(copy);
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (o.activeInHierarchy != active) return;
                var co = copy[i].SceneObject;
                // A child switched off by itself stays off under an active parent: it is passed
                // false, already matches, and returns at once.
                PropagateActive(co, active && co.ActiveSelf);
            }
        }
        finally
        {
            // The shared pool would otherwise keep these transforms reachable.
            Array.Clear(copy, 0, count);
            System.Buffers.ArrayPool<Transform>.Shared.Return(copy);
        }
    }

    internal static void NotifyParentChanged(SceneObject o)
    {
        foreach (var c in o.components.ToArray())
            if (c.created && !c.destroyed) Invoke(c, static x => x.OnParentChanged(), "OnParentChanged");
    }

    internal static void NotifyChildrenChanged(SceneObject o)
    {
        foreach (var c in o.components.ToArray())
            if (c.created && !c.destroyed) Invoke(c, static x => x.OnChildrenChanged(), "OnChildrenChanged");
    }

    // ---------------------------------------------------------------- destruction

    /// <summary>Marks at once (it counts as empty from now on); hooks and unlinking run at the end of the frame.</summary>
    internal static void Destroy(EngineObject target)
    {
        var rt = GameRuntime.Current;
        if (rt == null || target.destroyed) return;
        switch (target)
        {
            case GameComponent c:
                MarkDestroyed(c);
                rt.Destroys.Now(c);
                break;
            case SceneObject o:
                MarkDestroyed(o);
                rt.Destroys.Now(o);
                break;
        }
        // Outside a frame no end-of-frame flush is coming, so the removal hooks run before this
        // call returns.
        if (!rt.InFrame) rt.Destroys.Flush();
    }

    /// <summary>How many objects have been marked destroyed in this process: lets caches of object references skip re-checking them.</summary>
    internal static long DestroyedObjectCount { get; private set; }

    private static void MarkDestroyed(SceneObject o)
    {
        // The whole subtree is marked now, but only its root is queued; Finalize walks down to the
        // rest.
        o.destroyed = true;
        DestroyedObjectCount++;
        foreach (var c in o.components) if (!c.destroyed) MarkDestroyed(c);
        foreach (var child in o.Transform.children) if (!child.SceneObject.destroyed) MarkDestroyed(child.SceneObject);
    }

    private static void MarkDestroyed(GameComponent c)
    {
        // Must be read before Unregister clears it: Finalize uses it to decide whether
        // OnDeactivated is due.
        c.wasActiveAtDestroy = c.registered;
        c.destroyed = true;
        var rt = GameRuntime.Current;
        rt?.Unregister(c);
        c.StopAllRoutines();
        rt?.Calls.CancelAll(c);
    }

    /// <summary>Runs the removal hooks of a component marked destroyed and detaches it.</summary>
    internal static void Finalize(GameComponent c)
    {
        if (c.finalized) return;
        c.finalized = true;
        if (c.created)
        {
            if (c.wasActiveAtDestroy) Invoke(c, static x => x.OnDeactivated(), "OnDeactivated");
            Invoke(c, static x => x.OnRemoved(), "OnRemoved");
        }
        c.SceneObject.components.Remove(c);
    }

    internal static void Finalize(SceneObject o)
    {
        if (o.finalized) return;
        o.finalized = true;
        foreach (var c in o.components.ToArray())
        {
            if (c.finalized) continue;
            c.finalized = true;
            if (!c.created) continue;
            if (c.wasActiveAtDestroy) Invoke(c, static x => x.OnDeactivated(), "OnDeactivated");
            Invoke(c, static x => x.OnRemoved(), "OnRemoved");
        }
        foreach (var child in o.Transform.children.ToArray()) Finalize(child.SceneObject);
        o.activeInHierarchy = false;
        var parent = o.Transform.Parent;
        // In a subtree teardown the parent is already finalized, so only the top object unlinks
        // itself from a surviving parent.
        if (parent != null && !parent.SceneObject.finalized)
        {
            parent.children.Remove(o.Transform);
            if (!parent.SceneObject.destroyed) NotifyChildrenChanged(parent.SceneObject);
        }
        o.scene?.roots.Remove(o);
    }

    internal static void Invoke(GameComponent c, Action<GameComponent> hook, string name)
    {
        // With RethrowExceptions set, ReportException throws from here and the caller's remaining
        // steps are skipped; otherwise they carry on after the log line.
        try { hook(c); }
        catch (Exception e) { GameRuntime.ReportException(e, $"{name} of {c.GetType().Name} on {c.SceneObject.Name}"); }
    }
}

/// <summary>Destroys waiting for the end of the frame or for their delay.</summary>
internal sealed class DestroyQueue
{
    private readonly List<EngineObject> _now = new();
    private readonly List<(EngineObject target, float at)> _later = new();

    public int PendingCount => _now.Count + _later.Count;

    public void Now(EngineObject target) => _now.Add(target);

    public void Later(EngineObject target, float at) => _later.Add((target, at));

    /// <summary>Starts the destroys whose delay has run out.</summary>
    public void StartDue()
    {
        if (_later.Count == 0) return;
        // Delays are measured in scaled time, so they stand still while the time scale is 0.
        float now = GameTime.Time;
        for (int i = 0; i < _later.Count; i++)
        {
            var (t, at) = _later[i];
            if (at > now) continue;
            // Stepping back keeps the next entry from being skipped: after removing index 2, the
            // old index 3 sits at 2 and is read next.
            _later.RemoveAt(i--);
            if (EngineObject.IsAlive(t)) Lifecycle.Destroy(t);
        }
    }

    /// <summary>
    /// Outside a frame a removal hook that destroys something re-enters this method. The inner pass
    /// skips finalized entries, handles the new ones and empties the list, which ends the outer
    /// loop.
    /// </summary>
    public void Flush()
    {
        // Removal hooks may destroy more: keep going until nothing is left.
        for (int i = 0; i < _now.Count; i++)
        {
            switch (_now[i])
            {
                case GameComponent c: Lifecycle.Finalize(c); break;
                case SceneObject o: Lifecycle.Finalize(o); break;
            }
        }
        _now.Clear();
    }

    /// <summary>
    /// Forgets waiting targets without running their hooks.
    /// </summary>
    public void Clear() { _now.Clear(); _later.Clear(); }
}
