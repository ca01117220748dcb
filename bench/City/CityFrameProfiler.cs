using System.Diagnostics;
using CitySandbox.Platform.Physics;

namespace CitySandbox.Bench.City;

/// <summary>
/// Times the engine's own frame loop from inside (<see cref="GameRuntime.Probe"/>): a clock round every hook call
/// (summed by the component's type), every frame system, the physics step (the library's own share read from its
/// timings) and the routine and scheduled-call passes, and the bytes each allocates.
/// </summary>
internal sealed class CityFrameProfiler : IFrameProbe
{
    private static readonly double TickMs = 1000.0 / Stopwatch.Frequency;

    private readonly GameRuntime _rt;
    private readonly Dictionary<Type, long> _byType = new();
    private readonly Dictionary<string, long> _bytes = new();
    private long _t0, _a0;

    public long PhysicsTicks, LibraryTicks, RoutineTicks, EngineTicks;
    public int Frames, Steps;

    public CityFrameProfiler(GameRuntime rt) => _rt = rt;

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

    /// <summary>One frame of the session with this profiler watching the loop.</summary>
    public void Frame(CitySandbox.Desktop.GameSession session)
    {
        long start = Stopwatch.GetTimestamp();
        long probed0 = HookTicks() + PhysicsTicks + RoutineTicks;
        _rt.Probe = this;
        try { session.Frame(session.FixedDt); }
        finally { _rt.Probe = null; }
        Frames++;
        // What is left of the frame once hooks, systems, physics and routines are taken out: the loop itself,
        // begins, destroys, input sampling.
        long whole = Stopwatch.GetTimestamp() - start;
        EngineTicks += whole - (HookTicks() + PhysicsTicks + RoutineTicks - probed0);
    }

    public void Enter()
    {
        _a0 = GC.GetAllocatedBytesForCurrentThread();
        _t0 = Stopwatch.GetTimestamp();
    }

    public void Leave(ProbedWork work, object? who)
    {
        long ticks = Stopwatch.GetTimestamp() - _t0;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _a0;
        switch (work)
        {
            case ProbedWork.PhysicsStep:
                PhysicsTicks += ticks;
                AddBytes("physics step", bytes);
                if (PhysicsWorld.Current is { } pw)
                {
                    double ms = 0;
                    foreach (var x in pw.World.DebugTimings) ms += x;
                    LibraryTicks += (long)(ms / TickMs);
                }
                Steps++;
                break;
            case ProbedWork.Routines:
                RoutineTicks += ticks;
                AddBytes("routines and scheduled calls", bytes);
                break;
            default:
                var type = who!.GetType();
                _byType[type] = _byType.GetValueOrDefault(type) + ticks;
                if (bytes != 0) AddBytes(work switch
                {
                    ProbedWork.FrameHook => "Frame ",
                    ProbedWork.PhysicsHook => "Physics ",
                    ProbedWork.LateHook => "Late ",
                    _ => "system ",
                } + type.Name, bytes);
                break;
        }
    }

    private void AddBytes(string where, long bytes) { if (bytes != 0) _bytes[where] = _bytes.GetValueOrDefault(where) + bytes; }

    private long HookTicks()
    {
        long s = 0;
        foreach (var v in _byType.Values) s += v;
        return s;
    }
}
