using System.Runtime.CompilerServices;

namespace CitySandbox.Platform.Animation;

/// <summary>
/// Evaluates the frame-driven animation controllers once per frame, after every OnFrame and OnLateFrame hook
/// and before drawing, in the order they became active. One instance per runtime, added on first use.
/// </summary>
public sealed class AnimationSystem : IFrameSystem
{
    // One per runtime, dropped with it: two runtimes never evaluate each other's characters.
    private static readonly ConditionalWeakTable<GameRuntime, AnimationSystem> s_byRuntime = new();
    private static AnimationSystem? s_last;

    private readonly GameRuntime _runtime;
    private readonly List<AnimationController?> _controllers = new();
    private int _holes;

    private AnimationSystem(GameRuntime runtime) { _runtime = runtime; }

    public int Count => _controllers.Count - _holes;

    /// <summary>The system of the running game, or null when none runs.</summary>
    public static AnimationSystem? Current
    {
        get
        {
            var rt = GameRuntime.Current;
            if (rt == null) return null;
            if (s_last is { } last && ReferenceEquals(last._runtime, rt)) return last;
            s_last = s_byRuntime.GetValue(rt, static r =>
            {
                var sys = new AnimationSystem(r);
                r.AddSystem(sys, FramePhase.AfterLateFrame);
                return sys;
            });
            return s_last;
        }
    }

    internal static void Register(AnimationController c)
    {
        var sys = Current;
        if (sys == null || sys._controllers.Contains(c)) return;
        sys._controllers.Add(c);
        c.registeredWith = sys;
    }

    internal static void Unregister(AnimationController c)
    {
        if (c.registeredWith is not { } sys) return;
        c.registeredWith = null;
        int i = sys._controllers.IndexOf(c);
        if (i < 0) return;
        // Leave a hole while a run may be walking the list; compacted after it.
        sys._controllers[i] = null;
        sys._holes++;
    }

    public void Run(FramePhase phase)
    {
        var list = _controllers;
        int n = list.Count;
        // The controllers ahead are warmed in stages (see AnimationController.Prefetch): in a crowd too
        // big for the cache their objects' loads then overlap the work on this one instead of queuing.
        const int stages = AnimationController.PrefetchStages;
        for (int k = 0; k < stages && k < n; k++)
            for (int stage = 0; stage < stages - k; stage++)
                list[k]?.Prefetch(stage);
        for (int i = 0; i < n; i++)
        {
            for (int stage = 0; stage < stages; stage++)
                if (i + stages - stage < n) list[i + stages - stage]?.Prefetch(stage);
            var c = list[i];
            if (c is null || c.destroyed || !c.HasBegun) continue;
            float dt = c.UpdateMode switch
            {
                AnimationUpdateMode.Frame => GameTime.DeltaTime,
                AnimationUpdateMode.UnscaledTime => GameTime.UnscaledDeltaTime,
                _ => -1f,
            };
            if (dt < 0f) continue;
            try { c.Evaluate(dt); }
            catch (Exception e) { GameRuntime.ReportException(e, $"animation of {c.SceneObject.Name}"); }
        }
        if (_holes > 0)
        {
            list.RemoveAll(static c => c is null);
            _holes = 0;
        }
    }
}
