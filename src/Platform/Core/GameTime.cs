namespace CitySandbox.Platform.Core;

/// <summary>Frame and physics time of the running game.</summary>
public static class GameTime
{
    public const float DefaultPhysicsStep = 0.02f;
    public const int DefaultMaxStepsPerFrame = 8;

    private static float s_timeScale = 1f;
    private static float s_fixedDeltaTime = DefaultPhysicsStep;

    /// <summary>Scaled seconds of the current frame; inside a physics step, the step length.</summary>
    public static float DeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled game time since start.</summary>
    public static float Time { get; internal set; }
    public static float UnscaledTime { get; internal set; }
    public static int FrameCount { get; internal set; }
    public static bool InPhysicsStep { get; internal set; }
    /// <summary>Scaled game time at the start of the current physics step.</summary>
    public static float FixedTime { get; internal set; }

    public static float TimeScale
    {
        get => s_timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Log.Error($"Ignored time scale {value}"); return; }
            s_timeScale = value;
        }
    }

    /// <summary>Length of one physics step in seconds (slow motion shortens it).</summary>
    public static float FixedDeltaTime
    {
        get => s_fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { Log.Error($"Ignored physics step length {value}"); return; }
            s_fixedDeltaTime = MathF.Max(value, 1e-4f);
        }
    }

    /// <summary>At most this many physics steps run in one frame; the rest of the backlog is dropped.</summary>
    public static int MaxStepsPerFrame { get; set; } = DefaultMaxStepsPerFrame;

    [RuntimeReset]
    internal static void Reset()
    {
        s_timeScale = 1f;
        s_fixedDeltaTime = DefaultPhysicsStep;
        MaxStepsPerFrame = DefaultMaxStepsPerFrame;
        DeltaTime = UnscaledDeltaTime = Time = UnscaledTime = FixedTime = 0f;
        FrameCount = 0;
        InPhysicsStep = false;
    }
}

/// <summary>One seeded random source for every draw of a run (layout, spawns, spreads).</summary>
public static class GameRandom
{
    private static Random s_rng = new(1);

    public static int CurrentSeed { get; private set; } = 1;

    public static void Seed(int seed) { CurrentSeed = seed; s_rng = new Random(seed); }

    /// <summary>Uniform integer in [min, max); max is excluded. Returns min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : s_rng.Next(min, max);

    /// <summary>Uniform float in [min, max], both bounds included.</summary>
    public static float Range(float min, float max)
    {
        if (max <= min) return min;
        // Include the upper bound: draw over 2^24 + 1 evenly spaced values.
        const int steps = 1 << 24;
        return min + (max - min) * (s_rng.Next(steps + 1) / (float)steps);
    }

    public static float Value => Range(0f, 1f);

    public static bool TryPick<T>(IReadOnlyList<T> list, out T item)
    {
        if (list.Count == 0) { item = default!; return false; }
        item = list[s_rng.Next(list.Count)];
        return true;
    }

    [RuntimeReset]
    internal static void Reset() => Seed(1);
}
