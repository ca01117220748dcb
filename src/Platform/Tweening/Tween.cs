using System.Numerics;

namespace CitySandbox.Platform.Tweening;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InOutSine, OutCubic, InOutCubic, OutBack }

public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        t = MathUtil.Clamp01(t);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.OutBack:
                const float c1 = 1.70158f, c3 = c1 + 1f;
                return 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f);
            default: return t;
        }
    }
}

/// <summary>A running animation of one property; returned by <see cref="Tweens"/> so callers can chain options.</summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private float _elapsed;

    internal readonly object Target;
    internal readonly string Property;

    public float Duration { get; }
    public Ease Ease { get; private set; } = Ease.InOutQuad;
    /// <summary>Runs on real time, unaffected by slow motion or pause.</summary>
    public bool Unscaled { get; private set; }
    public float Delay { get; private set; }
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    /// <summary>Emitted once when the tween reaches its end (not when it is replaced or killed).</summary>
    public Signal Completed { get; } = new();

    internal Tween(object target, string property, float duration, Action<float> apply)
    {
        Target = target;
        Property = property;
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        _apply = apply;
    }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }
    public Tween SetDelay(float seconds) { Delay = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f; return this; }

    public void Kill() => IsPlaying = false;

    /// <summary>Jumps to the end value and completes.</summary>
    public void Complete()
    {
        if (!IsPlaying) return;
        _elapsed = Duration + Delay;
        Finish();
    }

    /// <summary>Advances by the frame's time; false once the tween is over.</summary>
    internal bool Step(float scaledDt, float unscaledDt)
    {
        if (!IsPlaying) return false;
        if (Target is EngineObject eo && !EngineObject.IsAlive(eo)) { IsPlaying = false; return false; }
        float dt = Unscaled ? unscaledDt : scaledDt;
        _elapsed += float.IsFinite(dt) && dt > 0f ? dt : 0f;
        float t = _elapsed - Delay;
        if (t < 0f) return true;
        if (Duration <= 0f || t >= Duration) { Finish(); return false; }
        _apply(Easing.Evaluate(Ease, t / Duration));
        return true;
    }

    private void Finish()
    {
        _apply(1f);
        IsPlaying = false;
        IsComplete = true;
        Completed.Emit();
    }
}

/// <summary>
/// Fades and moves over time, advanced once per frame after the late hooks. A new tween of the same property
/// of the same target replaces the running one (which stops where it is, without completing).
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> s_running = new();
    private static GameRuntime? s_installed;

    public static int RunningCount => s_running.Count(t => t.IsPlaying);

    /// <summary>Fades a panel group's opacity to <paramref name="to"/>.</summary>
    public static Tween Fade(PanelGroup group, float to, float duration)
    {
        float from = group.Alpha;
        return Start(group, "alpha", duration, t => group.Alpha = MathUtil.LerpUnclamped(from, to, t));
    }

    /// <summary>Moves a rectangle's anchored position to <paramref name="to"/>.</summary>
    public static Tween MoveAnchored(UiRect rect, Vector2 to, float duration)
    {
        var from = rect.AnchoredPosition;
        return Start(rect, "anchoredPosition", duration, t => rect.AnchoredPosition = Vector2.Lerp(from, to, t));
    }

    /// <summary>Moves only the anchored vertical position (the phone sliding in).</summary>
    public static Tween MoveAnchoredY(UiRect rect, float to, float duration)
    {
        float from = rect.AnchoredPosition.Y;
        return Start(rect, "anchoredPosition", duration, t => rect.AnchoredY = MathUtil.LerpUnclamped(from, to, t));
    }

    public static Tween MoveAnchoredX(UiRect rect, float to, float duration)
    {
        float from = rect.AnchoredPosition.X;
        return Start(rect, "anchoredPosition", duration, t => rect.AnchoredX = MathUtil.LerpUnclamped(from, to, t));
    }

    public static Tween ScaleTo(Transform transform, Vector3 to, float duration)
    {
        var from = transform.LocalScale;
        return Start(transform.SceneObject, "localScale", duration, t => transform.LocalScale = Vector3.Lerp(from, to, t));
    }

    public static Tween ColorTo(UiImage image, Color to, float duration)
    {
        var from = image.Color;
        return Start(image, "color", duration, t => image.Color = LerpUnclamped(from, to, t));
    }

    /// <summary>Any float: <paramref name="set"/> receives values from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tween Value(object target, string property, float from, float to, float duration, Action<float> set) =>
        Start(target, property, duration, t => set(MathUtil.LerpUnclamped(from, to, t)));

    private static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Stops every tween of a target (or only those of one property).</summary>
    public static void Kill(object target, string? property = null)
    {
        foreach (var t in s_running)
            if (ReferenceEquals(t.Target, target) && (property == null || t.Property == property)) t.Kill();
    }

    public static bool IsTweening(object target, string? property = null) =>
        s_running.Any(t => t.IsPlaying && ReferenceEquals(t.Target, target) && (property == null || t.Property == property));

    private static Tween Start(object target, string property, float duration, Action<float> apply)
    {
        ArgumentNullException.ThrowIfNull(target);
        Kill(target, property);
        var tween = new Tween(target, property, duration, apply);
        s_running.Add(tween);
        EnsureInstalled();
        return tween;
    }

    private static void EnsureInstalled()
    {
        var rt = GameRuntime.Current;
        if (rt is null || ReferenceEquals(rt, s_installed)) return;
        s_installed = rt;
        rt.AddSystem(new FrameHook(), FramePhase.AfterLateFrame);
    }

    private sealed class FrameHook : IFrameSystem
    {
        public void Run(FramePhase phase) => Update(GameTime.DeltaTime, GameTime.UnscaledDeltaTime);
    }

    /// <summary>Advances every tween (the frame loop calls it; tests may too).</summary>
    public static void Update(float scaledDt, float unscaledDt)
    {
        // Completion listeners may start new tweens: walk a snapshot. The snapshot list is reused (this runs
        // every frame); only an update started from inside a listener needs a fresh one.
        var snapshot = s_updating ? new List<Tween>(s_running) : s_snapshot;
        bool outer = !s_updating;
        if (outer) { s_snapshot.Clear(); s_snapshot.AddRange(s_running); }
        s_updating = true;
        try
        {
            for (int i = 0; i < snapshot.Count; i++) snapshot[i].Step(scaledDt, unscaledDt);
        }
        finally
        {
            if (outer) { s_updating = false; s_snapshot.Clear(); }
        }
        s_running.RemoveAll(s_finished);
    }

    private static readonly List<Tween> s_snapshot = new();
    private static readonly Predicate<Tween> s_finished = static t => !t.IsPlaying;
    private static bool s_updating;

    [RuntimeReset]
    internal static void Reset()
    {
        s_running.Clear();
        s_snapshot.Clear();
        s_updating = false;
        s_installed = null;
    }
}
