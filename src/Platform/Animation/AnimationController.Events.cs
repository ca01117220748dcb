/*
 * Turns the stretch of time a state has just played into clip events and delivers them.
 * CollectEvents takes the strongest clip of the state's blend, and TryQueue adds those of its
 * events that lie inside the stretch to _pending. DispatchEvents later walks that list, emits each
 * event on EventFired and calls the methods TargetsOf finds for its name. Evaluate empties
 * _pending before the layers step, and runs RefreshReceivers before the dispatch so that stale
 * targets are dropped first.
 */
using System.Reflection;

namespace CitySandbox.Platform.Animation;

// Clip events: collected while the layers step, delivered after the pose and IK, to the signal and by method name.
public sealed partial class AnimationController
{
    /// <summary>
    /// Shared by all controllers. A null value records that the type has no such method, so a miss
    /// is searched for only once too.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> s_eventMethods = new();

    /// <summary>
    /// Receivers by event name, with an empty array for a name nobody handles. RefreshReceivers
    /// clears it whenever it rebuilds the hook lists, because the delegates are bound to particular
    /// components.
    /// </summary>
    private Dictionary<string, EventTarget[]> _eventTargets = new(StringComparer.Ordinal);
    private List<AnimationEvent> _pending = new(16);

    /// <summary>Emitted for every clip event, before the named methods are called.</summary>
    public Signal<AnimationEvent> EventFired { get; } = new();

    /// <summary>
    /// Times are normalised, counted in cycles. From 0.9 to 1.2 on a looping clip, an event at a
    /// tenth of its length is queued at 1.1 (cycle 1), while its cycle 0 time of 0.1 is out of
    /// range.
    /// </summary>
    private void CollectEvents(AnimationState s, ReadOnlySpan<float> w, int layer, float from, float to, bool includeStart)
    {
        var m = s.Motion;
        int n = w.Length;
        if (n == 0 || (to <= from && !includeStart)) return;
        // Events of a blend come from its strongest clip, so a walk-run blend does not step twice.
        int best = 0;
        // The strict comparison keeps the first clip on a tie: weights 0.5 and 0.5 give the events
        // of index 0.
        for (int i = 1; i < n; i++) if (w[i] > w[best]) best = i;
        if (m.TimeScaleAt(best) < 0f) return;
        var clip = m.ClipAt(best);
        var events = clip.events;
        if (events.Length == 0) return;
        float len = clip.Length;
        if (clip.Loop)
        {
            int k0 = (int)MathF.Floor(from), k1 = (int)MathF.Floor(to);
            // A huge step (a stall, a tiny clip) fires each event a bounded number of times.
            if (k1 - k0 > 8) k0 = k1 - 8;
            // Nine cycles at most: from 0.5 to 20.5 sets k0 to 12 and k1 to 20, dropping the
            // oldest cycles.
            for (int k = k0; k <= k1; k++)
                for (int e = 0; e < events.Length; e++)
                    TryQueue(events[e], k + events[e].Time / len, from, to, includeStart, clip, s, layer);
        }
        else
        {
            for (int e = 0; e < events.Length; e++)
                TryQueue(events[e], events[e].Time / len, from, to, includeStart, clip, s, layer);
        }
    }

    private void TryQueue(in ClipEvent e, float at, float from, float to, bool includeStart, AnimationClip clip, AnimationState s, int layer)
    {
        // The start is open and the end closed, so an event on the boundary of two adjoining steps
        // fires only in the first. includeStart closes the start as well, for an event lying
        // exactly on it.
        bool after = includeStart ? at >= from : at > from;
        if (!after || at > to) return;
        _pending.Add(new AnimationEvent(e.Name, clip.Name, s.Name, layer, e.Time, e.StringParameter, e.IntParameter, e.FloatParameter));
    }

    // ================================================================ events

    private readonly struct EventTarget(GameComponent owner, MethodInfo method, Delegate call)
    {
        public readonly GameComponent Owner = owner;
        public readonly MethodInfo Method = method;
        public readonly Delegate Call = call;
    }

    private void DispatchEvents()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            if (destroyed) return;
            var e = _pending[i];
            try { EventFired.Emit(e); }
            catch (Exception ex) { GameRuntime.ReportException(ex, $"animation event listener \"{e.Name}\" on {Name}"); }
            var targets = TargetsOf(e.Name);
            if (targets.Length == 0 && EventFired.Count == 0)
                if (_warnedEvents.Add(e.Name)) Log.Warning($"Animation event \"{e.Name}\" of clip \"{e.Clip}\" has no receiver on {Name}");
            for (int k = 0; k < targets.Length; k++)
            {
                var t = targets[k];
                // Checked at delivery because the cached targets include disabled components,
                // which can be enabled again without a rebuild.
                if (!t.Owner.IsActiveAndEnabled) continue;
                try
                {
                    switch (t.Call)
                    {
                        case Action a: a(); break;
                        case Action<AnimationEvent> ae: ae(e); break;
                        case Action<string> s: s(e.StringParameter ?? ""); break;
                        case Action<int> n: n(e.IntParameter); break;
                        case Action<float> f: f(e.FloatParameter); break;
                    }
                }
                catch (Exception ex) { GameRuntime.ReportException(ex, $"animation event \"{e.Name}\" of {t.Owner.GetType().Name} on {Name}"); }
            }
        }
        _pending.Clear();
    }

    private EventTarget[] TargetsOf(string name)
    {
        if (_eventTargets.TryGetValue(name, out var found)) return found;
        var list = new List<EventTarget>();
        foreach (var c in SceneObject.Components)
        {
            if (c.destroyed || ReferenceEquals(c, this)) continue;
            var m = FindEventMethod(c.GetType(), name);
            if (m == null) continue;
            var ps = m.GetParameters();
            Type delegateType = ps.Length == 0 ? typeof(Action) : typeof(Action<>).MakeGenericType(ps[0].ParameterType);
            // Binding a typed delegate once lets DispatchEvents call it directly, without a
            // reflective invoke per event.
            list.Add(new EventTarget(c, m, Delegate.CreateDelegate(delegateType, c, m)));
        }
        var arr = list.ToArray();
        _eventTargets[name] = arr;
        return arr;
    }

    private static MethodInfo? FindEventMethod(Type type, string name)
    {
        if (s_eventMethods.TryGetValue((type, name), out var cached)) return cached;
        MethodInfo? found = null;
        // The most derived type with a match wins. DeclaredOnly with a walk up the base types is
        // needed because reflection does not return a base type's private methods from a derived
        // type.
        for (var t = type; t != null && t != typeof(GameComponent) && found == null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                // Within one type a method without parameters beats the others: with Hit(int) and
                // Hit(), Hit() is called.
                if (ps.Length == 0) { found = m; break; }
                if (ps.Length == 1 && IsEventParameter(ps[0].ParameterType)) found ??= m;
            }
        }
        s_eventMethods[(type, name)] = found;
        return found;
    }

    /// <summary>
    /// Keep these types in step with the switch in DispatchEvents; a delegate of a type it has no
    /// case for would be passed over silently.
    /// </summary>
    private static bool IsEventParameter(Type t) =>
        t == typeof(AnimationEvent) || t == typeof(string) || t == typeof(int) || t == typeof(float);
}
