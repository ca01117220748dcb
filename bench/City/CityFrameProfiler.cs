using System.Diagnostics;
using System.Reflection;
using CitySandbox.Platform.Physics;

namespace CitySandbox.Bench.City;

/// <summary>
/// One frame of the engine's loop, step for step as <see cref="GameRuntime.Tick"/> runs it, with a clock round
/// every hook call (summed by the component's type), every frame system, the physics step (the library's own
/// share read from its timings) and the routine and scheduled-call phases. The run it produces is the plain
/// loop's run: the benchmark checks that the state report after a stretch of profiled frames equals the one
/// after the same stretch of plain frames.
/// </summary>
internal sealed class CityFrameProfiler
{
    private static readonly BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;
    private static readonly double TickMs = 1000.0 / Stopwatch.Frequency;

    private readonly GameRuntime _rt;
    private readonly ComponentList _frame, _physics, _late;
    private readonly List<(IFrameSystem system, FramePhase phase)> _systems;
    private readonly FieldInfo _accumulator;
    private readonly PropertyInfo _inFrame;
    private readonly FieldInfo? _frameCompleted;
    private readonly Dictionary<Type, long> _byType = new();
    private readonly Dictionary<string, long> _bytes = new();

    public long PhysicsTicks, LibraryTicks, RoutineTicks, EngineTicks;
    public int Frames, Steps;

    public CityFrameProfiler(GameRuntime rt)
    {
        _rt = rt;
        var t = typeof(GameRuntime);
        _frame = (ComponentList)t.GetField("_frame", Private)!.GetValue(rt)!;
        _physics = (ComponentList)t.GetField("_physics", Private)!.GetValue(rt)!;
        _late = (ComponentList)t.GetField("_late", Private)!.GetValue(rt)!;
        _systems = (List<(IFrameSystem, FramePhase)>)t.GetField("_systems", Private)!.GetValue(rt)!;
        _accumulator = t.GetField("_accumulator", Private)!;
        _inFrame = t.GetProperty(nameof(GameRuntime.InFrame))!;
        _frameCompleted = t.GetField(nameof(GameRuntime.FrameCompleted), Private);
    }

    public void Reset()
    {
        _byType.Clear();
        _bytes.Clear();
        PhysicsTicks = LibraryTicks = RoutineTicks = EngineTicks = 0;
        Frames = Steps = 0;
    }

    /// <summary>Milliseconds a frame by subsystem: the folder of each hook's or system's type.</summary>
    public SortedDictionary<string, double> BySubsystem()
    {
        var d = new SortedDictionary<string, double>(StringComparer.Ordinal);
        foreach (var (type, ticks) in _byType)
        {
            string key = Subsystem(type);
            d[key] = d.GetValueOrDefault(key) + ticks * TickMs / Math.Max(1, Frames);
        }
        return d;
    }

    /// <summary>Milliseconds a frame by type, the costliest first.</summary>
    public List<(string Type, double Ms)> ByType() =>
        _byType.Select(kv => (Subsystem(kv.Key) + "." + kv.Key.Name, kv.Value * TickMs / Math.Max(1, Frames))).OrderByDescending(x => x.Item2).ToList();

    /// <summary>Bytes allocated a frame by hook type or phase, the most first.</summary>
    public List<(string Where, double Bytes)> BytesByPlace() =>
        _bytes.Select(kv => (kv.Key, (double)kv.Value / Math.Max(1, Frames))).Where(x => x.Item2 > 0).OrderByDescending(x => x.Item2).ToList();

    private void AddBytes(string where, long bytes) { if (bytes != 0) _bytes[where] = _bytes.GetValueOrDefault(where) + bytes; }

    public double Ms(long ticks) => ticks * TickMs / Math.Max(1, Frames);

    /// <summary>`CitySandbox.Game.Traffic.X` is "Traffic", `CitySandbox.Platform.Sensors.Y` is "Platform.Sensors".</summary>
    public static string Subsystem(Type t)
    {
        var ns = t.Namespace ?? "";
        var parts = ns.Split('.');
        if (parts.Length >= 3 && parts[0] == "CitySandbox" && parts[1] == "Game") return parts[2];
        if (parts.Length >= 3 && parts[0] == "CitySandbox") return parts[1] + "." + parts[2];
        return ns;
    }

    public void Tick(float unscaledDt)
    {
        if (!(unscaledDt >= 0f) || !float.IsFinite(unscaledDt)) unscaledDt = 0f;
        unscaledDt = MathF.Min(unscaledDt, 0.25f);
        _inFrame.SetValue(_rt, true);
        long start = Stopwatch.GetTimestamp();
        long hooks0 = HookTicks();
        long phys0 = PhysicsTicks, rout0 = RoutineTicks;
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
            _rt.Input.Sample();
            RunSystems(FramePhase.AfterInput);
            _rt.FlushBegins();
            StepPhysics(dt);
            GameTime.DeltaTime = dt;

            _rt.FlushBegins();
            RunHook(_frame, HookSet.Frame);
            _rt.FlushBegins();
            long r0 = Stopwatch.GetTimestamp();
            long ra = GC.GetAllocatedBytesForCurrentThread();
            _rt.Routines.Resume();
            _rt.Calls.Run();
            RoutineTicks += Stopwatch.GetTimestamp() - r0;
            AddBytes("routines and scheduled calls", GC.GetAllocatedBytesForCurrentThread() - ra);
            _rt.FlushBegins();
            RunHook(_late, HookSet.Late);
            RunSystems(FramePhase.AfterLateFrame);
            RunSystems(FramePhase.Render);
            r0 = Stopwatch.GetTimestamp();
            _rt.Routines.ResumeEndOfFrame();
            RoutineTicks += Stopwatch.GetTimestamp() - r0;
            _rt.Destroys.StartDue();
            _rt.Destroys.Flush();
            SceneManager.ProcessLoads();
            _rt.Destroys.Flush();
            _rt.FlushBegins();
            RunSystems(FramePhase.FrameEnd);
            DebugDraw.EndFrame();
        }
        finally { _inFrame.SetValue(_rt, false); }
        (_frameCompleted?.GetValue(_rt) as Action<int>)?.Invoke(GameTime.FrameCount);
        Frames++;
        // What is left of the frame once hooks, systems, physics and routines are taken out: the loop itself,
        // begins, destroys, input sampling.
        long whole = Stopwatch.GetTimestamp() - start;
        EngineTicks += whole - (HookTicks() - hooks0) - (PhysicsTicks - phys0) - (RoutineTicks - rout0);
    }

    private long HookTicks()
    {
        long s = 0;
        foreach (var v in _byType.Values) s += v;
        return s;
    }

    private void Add(Type t, long ticks) => _byType[t] = _byType.GetValueOrDefault(t) + ticks;

    private void StepPhysics(float dt)
    {
        float acc = (float)_accumulator.GetValue(_rt)!;
        acc += dt;
        int steps = 0;
        while (acc >= GameTime.FixedDeltaTime - 1e-6f)
        {
            if (steps >= GameTime.MaxStepsPerFrame) { acc = 0f; break; }
            float step = GameTime.FixedDeltaTime;
            acc -= step;
            steps++;
            GameTime.InPhysicsStep = true;
            GameTime.DeltaTime = step;
            try
            {
                _rt.FlushBegins();
                RunHook(_physics, HookSet.Physics);
                long t0 = Stopwatch.GetTimestamp();
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                _rt.Physics?.Step(step);
                PhysicsTicks += Stopwatch.GetTimestamp() - t0;
                AddBytes("physics step", GC.GetAllocatedBytesForCurrentThread() - a0);
                if (PhysicsWorld.Current is { } pw)
                {
                    double ms = 0;
                    foreach (var x in pw.World.DebugTimings) ms += x;
                    LibraryTicks += (long)(ms / TickMs);
                }
                Steps++;
            }
            finally
            {
                GameTime.InPhysicsStep = false;
                GameTime.FixedTime += step;
            }
        }
        if (acc < 0f) acc = 0f;
        _accumulator.SetValue(_rt, acc);
    }

    private void RunHook(ComponentList list, HookSet hook)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list._items[i];
            if (c is null || !c.begun) continue;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            try
            {
                switch (hook)
                {
                    case HookSet.Frame: c.OnFrame(); break;
                    case HookSet.Physics: c.OnPhysicsStep(); break;
                    default: c.OnLateFrame(); break;
                }
            }
            catch (Exception e)
            {
                GameRuntime.ReportException(e, $"{hook} hook of {c.GetType().Name} on {c.SceneObject.Name}");
            }
            Add(c.GetType(), Stopwatch.GetTimestamp() - t0);
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (a != 0) AddBytes(hook + " " + c.GetType().Name, a);
        }
        list.Compact();
    }

    private void RunSystems(FramePhase phase)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            var (sys, p) = _systems[i];
            if (p != phase) continue;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            try { sys.Run(phase); }
            catch (Exception e) { GameRuntime.ReportException(e, $"{sys.GetType().Name} ({phase})"); }
            Add(sys.GetType(), Stopwatch.GetTimestamp() - t0);
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (a != 0) AddBytes("system " + sys.GetType().Name, a);
        }
    }
}
