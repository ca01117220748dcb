using System.Diagnostics;

namespace CitySandbox.Bench.Core;

/// <summary>
/// The engine's frame against a plain loop over the same virtual hooks: 10,000 components with trivial
/// OnFrame/OnPhysicsStep, 1,000 routines waiting and 1,000 repeating scheduled calls.
/// </summary>
public sealed class FrameBench : IQuickBench
{
    public string Name => "frame";

    private const int Components = 10_000;
    private const int Routines = 1_000;
    private const int Calls = 1_000;

    private sealed class Trivial : GameComponent
    {
        public int Frames, Steps;
        public override void OnFrame() => Frames++;
        public override void OnPhysicsStep() => Steps++;
        private void Ping() => Steps++;

        public IEnumerator<Wait> Sleep()
        {
            while (true) yield return Wait.ForSeconds(1e6f);
        }
    }

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3000;
        using var rt = GameRuntime.StartHeadless(1f / 50);
        rt.RethrowExceptions = false;
        Log.Enabled = false;
        GameTime.FixedDeltaTime = 1f / 50; // one physics step per frame
        var all = new List<Trivial>();
        for (int i = 0; i < Components; i++)
        {
            var c = new SceneObject("c" + i).AddComponent<Trivial>();
            all.Add(c);
            if (i < Routines) c.StartRoutine(c.Sleep());
            if (i < Calls) c.ScheduleCall("Ping", 0.5f + i * 0.001f, 1f);
        }
        rt.RunFrames(10);

        // Warm up by time: the JIT keeps optimising for a while.
        var warm = Stopwatch.StartNew();
        GameComponent[] items = all.ToArray();
        while (warm.ElapsedMilliseconds < 3000) { rt.RunFrames(50); PlainFrames(items, 50); }

        double ours = Measure(() => rt.RunFrames(frames), out long oursBytes);
        double plain = Measure(() => PlainFrames(items, frames), out long plainBytes);
        // The same frame without the physics world, whose fixed step cost (about 24 us even when empty)
        // belongs to the physics benchmark, not to the hook dispatch measured here.
        var physics = rt.Physics;
        rt.Physics = null;
        double noPhysics = Measure(() => rt.RunFrames(frames), out long noPhysicsBytes);
        rt.Physics = physics;
        double oursPerFrame = ours / frames * 1000, plainPerFrame = plain / frames * 1000, noPhysicsPerFrame = noPhysics / frames * 1000;

        Console.WriteLine($"frame bench: {Components} components, {Routines} waiting routines, {Calls} repeating calls, {frames} frames");
        Console.WriteLine($"  engine frame : {oursPerFrame,8:F1} us/frame, {(double)oursBytes / frames,8:F1} bytes/frame");
        Console.WriteLine($"  engine frame without the physics world: {noPhysicsPerFrame,8:F1} us/frame, {(double)noPhysicsBytes / frames,8:F1} bytes/frame");
        Console.WriteLine($"  plain loop   : {plainPerFrame,8:F1} us/frame, {(double)plainBytes / frames,8:F1} bytes/frame");
        Console.WriteLine($"  ratio        : {oursPerFrame / plainPerFrame:F2}x ({noPhysicsPerFrame / plainPerFrame:F2}x without the physics world)");
        return 0;
    }

    private static double Measure(Action a, out long bytes)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        a();
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return sw.Elapsed.TotalMilliseconds;
    }

    // The same virtual calls, in the same order, with none of the engine's bookkeeping.
    private static void PlainFrames(GameComponent[] items, int frames)
    {
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < items.Length; i++) items[i].OnPhysicsStep();
            for (int i = 0; i < items.Length; i++) items[i].OnFrame();
        }
    }
}
