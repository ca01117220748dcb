using System.Reflection;

namespace CitySandbox.Platform.Core;

/// <summary>
/// The engine: one per process. Owns the frame loop (input sample, physics steps, OnFrame, routines and
/// scheduled calls, OnLateFrame, late systems, render, end-of-frame routines, destroys, scene loads).
/// </summary>
public sealed class GameRuntime : IDisposable
{
    private static GameRuntime? s_current;
    private static readonly List<MethodInfo> s_resetMethods = new();
    private static readonly HashSet<Assembly> s_scanned = new();

    private readonly ComponentList _frame = new(static c => c.frameSlot, static (c, s) => c.frameSlot = s);
    private readonly ComponentList _physics = new(static c => c.physicsSlot, static (c, s) => c.physicsSlot = s);
    private readonly ComponentList _late = new(static c => c.lateSlot, static (c, s) => c.lateSlot = s);
    private readonly List<GameComponent> _begin = new();
    private readonly List<(IFrameSystem system, FramePhase phase)> _systems = new();
    private float _accumulator;
    private bool _disposed;

    internal readonly RoutineScheduler Routines = new();
    internal readonly ScheduledCalls Calls = new();
    internal readonly DestroyQueue Destroys = new();

    public static GameRuntime? Current => s_current;

    /// <summary>The fixed frame time of a headless run, or null for real time.</summary>
    public float? FixedFrameTime { get; }
    public bool InFrame { get; private set; }
    public bool QuitRequested { get; private set; }
    /// <summary>Exceptions thrown by game code and caught by the loop.</summary>
    public int ExceptionCount { get; private set; }
    /// <summary>Rethrow exceptions from hooks instead of logging them (tests).</summary>
    public bool RethrowExceptions { get; set; }
    public bool Headless { get; }
    public InputService Input { get; } = new();
    public IPhysicsStepper? Physics { get; set; }

    /// <summary>Raised after every frame with the frame number (automation, benchmarks).</summary>
    public event Action<int>? FrameCompleted;

    /// <summary>
    /// Watches the frame loop from inside: told before and after every hook call, frame system, physics step and
    /// routine pass (benchmarks time and weigh each one with it). Null in the game, where it costs one test a pass.
    /// </summary>
    public IFrameProbe? Probe { get; set; }

    private GameRuntime(float? frameTime, bool headless)
    {
        FixedFrameTime = frameTime;
        Headless = headless;
    }

    internal static GameRuntime Require() =>
        s_current ?? throw new InvalidOperationException("No game runtime is running");

    /// <summary>A fresh runtime: empty active scene, fixed frame time, all process-wide state reset, log lines recorded.</summary>
    public static GameRuntime StartHeadless(float frameTime = 1f / 60)
    {
        var rt = Start(frameTime, headless: true);
        rt.RethrowExceptions = true;
        return rt;
    }

    /// <summary>A fresh runtime for a real host; <paramref name="frameTime"/> null means the caller passes real frame times.</summary>
    public static GameRuntime Start(float? frameTime, bool headless)
    {
        if (frameTime is { } ft && !(ft > 0f && float.IsFinite(ft)))
            throw new ArgumentOutOfRangeException(nameof(frameTime), "The frame time must be a positive number of seconds");
        s_current?.Dispose();
        ResetStatics();
        var rt = new GameRuntime(frameTime, headless);
        s_current = rt;
        // A fixed frame time means a run that must repeat: background completions land on frames the
        // simulation decides, not whenever the worker thread happens to finish.
        MainThread.Lockstep = frameTime != null;
        rt.Physics = PhysicsBootstrap.Create?.Invoke();
        return rt;
    }

    /// <summary>Runs every [RuntimeReset] method of the loaded game assemblies (newly loaded ones are scanned too).</summary>
    private static void ResetStatics()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (s_scanned.Contains(asm)) continue;
            s_scanned.Add(asm);
            var n = asm.GetName().Name ?? "";
            if (!n.StartsWith("CitySandbox", StringComparison.Ordinal)) continue;
            foreach (var t in SafeTypes(asm))
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.GetCustomAttribute<RuntimeResetAttribute>() != null && m.GetParameters().Length == 0 && !t.ContainsGenericParameters)
                        s_resetMethods.Add(m);
        }
        foreach (var m in s_resetMethods) m.Invoke(null, null);
    }

    private static IEnumerable<Type> SafeTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }

    public void AddSystem(IFrameSystem system, FramePhase phase) => _systems.Add((system, phase));
    public void RemoveSystem(IFrameSystem system) => _systems.RemoveAll(s => ReferenceEquals(s.system, system));

    public void Quit() => QuitRequested = true;

    /// <summary>Runs whole frames of the fixed frame time.</summary>
    public void RunFrames(int n)
    {
        float dt = FixedFrameTime ?? 1f / 60;
        for (int i = 0; i < n && !_disposed; i++) Tick(dt);
    }

    /// <summary>Runs as many whole frames as fit in <paramref name="seconds"/> of unscaled time (at least one).</summary>
    public void Advance(float seconds)
    {
        float dt = FixedFrameTime ?? 1f / 60;
        int frames = Math.Max(1, (int)MathF.Round(seconds / dt));
        RunFrames(frames);
    }

    /// <summary>One frame of <paramref name="unscaledDt"/> real seconds.</summary>
    public void Tick(float unscaledDt)
    {
        if (_disposed) return;
        if (!(unscaledDt >= 0f) || !float.IsFinite(unscaledDt)) unscaledDt = 0f;
        // A stall (debugger, window drag) must not turn into a burst of physics steps.
        unscaledDt = MathF.Min(unscaledDt, 0.25f);
        InFrame = true;
        try
        {
            GameTime.FrameCount++;
            GameTime.UnscaledDeltaTime = unscaledDt;
            GameTime.UnscaledTime += unscaledDt;
            float dt = unscaledDt * GameTime.TimeScale;
            GameTime.DeltaTime = dt;
            GameTime.Time += dt;

            MainThread.Drain();
            RunSystems(FramePhase.FrameStart);
            Input.Sample();
            RunSystems(FramePhase.AfterInput);
            FlushBegins();
            StepPhysics(dt);
            GameTime.DeltaTime = dt;

            FlushBegins();
            RunHook(_frame, HookSet.Frame);
            FlushBegins();
            Probe?.Enter();
            Routines.Resume();
            Calls.Run();
            Probe?.Leave(ProbedWork.Routines, null);
            FlushBegins();
            RunHook(_late, HookSet.Late);
            RunSystems(FramePhase.AfterLateFrame);
            RunSystems(FramePhase.Render);
            Probe?.Enter();
            Routines.ResumeEndOfFrame();
            Probe?.Leave(ProbedWork.Routines, null);
            Destroys.StartDue();
            Destroys.Flush();
            SceneManager.ProcessLoads();
            Destroys.Flush();
            FlushBegins();
            RunSystems(FramePhase.FrameEnd);
            DebugDraw.EndFrame();
        }
        finally { InFrame = false; }
        FrameCompleted?.Invoke(GameTime.FrameCount);
    }

    private void StepPhysics(float dt)
    {
        _accumulator += dt;
        int steps = 0;
        while (_accumulator >= GameTime.FixedDeltaTime - 1e-6f)
        {
            if (steps >= GameTime.MaxStepsPerFrame) { _accumulator = 0f; break; }
            float step = GameTime.FixedDeltaTime;
            _accumulator -= step;
            steps++;
            GameTime.InPhysicsStep = true;
            GameTime.DeltaTime = step;
            try
            {
                FlushBegins();
                RunHook(_physics, HookSet.Physics);
                RunSystems(FramePhase.BeforeWorldStep);
                Probe?.Enter();
                Physics?.Step(step);
                Probe?.Leave(ProbedWork.PhysicsStep, Physics);
                RunSystems(FramePhase.AfterWorldStep);
            }
            finally
            {
                GameTime.InPhysicsStep = false;
                GameTime.FixedTime += step;
            }
        }
        if (_accumulator < 0f) _accumulator = 0f;
    }

    // One tight loop per hook: the try block sits outside the loop so the common path stays lean;
    // after an exception the pass resumes with the next component. Each call first warms the components
    // a few places ahead (ComponentList.WarmAhead), so a crowd's pass does not wait on memory at each.
    private void RunHook(ComponentList list, HookSet hook)
    {
        if (Probe is { } probe) { RunHookProbed(list, hook, probe); return; }
        int n = list.Count;
        int i = 0;
        while (i < n)
        {
            try
            {
                switch (hook)
                {
                    case HookSet.Frame:
                        for (; i < n; i++) { list.WarmAhead(i, n); var c = list._items[i]; if (c is not null && c.begun) c.OnFrame(); }
                        break;
                    case HookSet.Physics:
                        for (; i < n; i++) { list.WarmAhead(i, n); var c = list._items[i]; if (c is not null && c.begun) c.OnPhysicsStep(); }
                        break;
                    default:
                        for (; i < n; i++) { list.WarmAhead(i, n); var c = list._items[i]; if (c is not null && c.begun) c.OnLateFrame(); }
                        break;
                }
            }
            catch (Exception e)
            {
                var c = list._items[i];
                ReportException(e, $"{hook} hook of {c?.GetType().Name} on {c?.SceneObject.Name}");
                i++;
            }
        }
        list.Compact();
    }

    // The same pass one call at a time, each between the probe's marks.
    private void RunHookProbed(ComponentList list, HookSet hook, IFrameProbe probe)
    {
        var work = hook switch { HookSet.Frame => ProbedWork.FrameHook, HookSet.Physics => ProbedWork.PhysicsHook, _ => ProbedWork.LateHook };
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            list.WarmAhead(i, n);
            var c = list._items[i];
            if (c is null || !c.begun) continue;
            probe.Enter();
            try
            {
                switch (hook)
                {
                    case HookSet.Frame: c.OnFrame(); break;
                    case HookSet.Physics: c.OnPhysicsStep(); break;
                    default: c.OnLateFrame(); break;
                }
            }
            catch (Exception e) { ReportException(e, $"{hook} hook of {c.GetType().Name} on {c.SceneObject.Name}"); }
            probe.Leave(work, c);
        }
        list.Compact();
    }

    private void RunSystems(FramePhase phase)
    {
        var probe = Probe;
        for (int i = 0; i < _systems.Count; i++)
        {
            var (sys, p) = _systems[i];
            if (p != phase) continue;
            probe?.Enter();
            try { sys.Run(phase); }
            catch (Exception e) { ReportException(e, $"{sys.GetType().Name} ({phase})"); }
            probe?.Leave(ProbedWork.System, sys);
        }
    }

    /// <summary>Runs OnBegin for every component waiting for it (also callable by tests between frames).</summary>
    public void FlushBegins()
    {
        for (int i = 0; i < _begin.Count; i++)
        {
            var c = _begin[i];
            c.beginQueued = false;
            if (c.begun || c.destroyed) continue;
            if (!c.IsActiveAndEnabled) continue; // begins when enabled again
            c.begun = true;
            Lifecycle.Invoke(c, static x => x.OnBegin(), "OnBegin");
        }
        _begin.Clear();
    }

    internal void QueueBegin(GameComponent c) => _begin.Add(c);

    internal void Register(GameComponent c)
    {
        if (c.registered) return;
        c.registered = true;
        if ((c.hooks & HookSet.Frame) != 0) _frame.Add(c);
        if ((c.hooks & HookSet.Physics) != 0) _physics.Add(c);
        if ((c.hooks & HookSet.Late) != 0) _late.Add(c);
    }

    internal void Unregister(GameComponent c)
    {
        if (!c.registered) return;
        c.registered = false;
        _frame.Remove(c);
        _physics.Remove(c);
        _late.Remove(c);
    }

    /// <summary>Counts and logs an exception from game code; rethrows when the runtime is set to.</summary>
    public static void ReportException(Exception e, string where)
    {
        var rt = s_current;
        if (rt != null) rt.ExceptionCount++;
        Log.Error($"Exception in {where}: {e}");
        if (rt is { RethrowExceptions: true }) throw new GameCodeException(where, e);
    }

    public void Dispose()
    {
        if (_disposed) return;
        InFrame = false;
        bool rethrow = RethrowExceptions;
        RethrowExceptions = false;
        try { SceneManager.TearDownAll(); }
        finally
        {
            RethrowExceptions = rethrow;
            _disposed = true;
            Routines.Clear();
            Calls.Clear();
            Destroys.Clear();
            _frame.Clear(); _physics.Clear(); _late.Clear();
            _begin.Clear();
            Physics?.Reset();
            if (ReferenceEquals(s_current, this)) s_current = null;
        }
    }

    // Diagnostics for benchmarks and the state report.
    public int FrameComponentCount => _frame.Count;
    public int PhysicsComponentCount => _physics.Count;
    public int WaitingRoutineCount => Routines.WaitingCount;
    public int ScheduledCallCount => Calls.Count;
}

/// <summary>An exception from game code, rethrown by a test runtime with where it happened.</summary>
public sealed class GameCodeException(string where, Exception inner) : Exception($"{where}: {inner.Message}", inner);

/// <summary>Lets the physics layer plug its world into every new runtime without the loop knowing its types.</summary>
public static class PhysicsBootstrap
{
    public static Func<IPhysicsStepper>? Create { get; set; }
}

/// <summary>What a probe's mark closes.</summary>
public enum ProbedWork { FrameHook, PhysicsHook, LateHook, System, PhysicsStep, Routines }

/// <summary>
/// Sees the frame loop piece by piece (<see cref="GameRuntime.Probe"/>): <see cref="Enter"/> before a piece,
/// <see cref="Leave"/> after it with the component, system or physics world it was (null for the routine passes).
/// The pieces never nest.
/// </summary>
public interface IFrameProbe
{
    void Enter();
    void Leave(ProbedWork work, object? who);
}
