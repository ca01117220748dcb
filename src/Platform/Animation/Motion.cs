using System.Numerics;

namespace CitySandbox.Platform.Animation;

/// <summary>
/// What a state plays: one clip, or several clips blended by parameters. Children of a blend play in step
/// (the same normalised time), so a walk and a run blended together keep their feet in phase.
/// </summary>
public abstract class Motion
{
    /// <summary>The most children a blend may have (weights live on the stack while sampling).</summary>
    public const int MaxChildren = 16;

    internal abstract int ChildCount { get; }
    internal abstract AnimationClip ClipAt(int i);
    internal abstract float TimeScaleAt(int i);
    /// <summary>Fills <paramref name="weights"/> (length <see cref="ChildCount"/>) with weights summing to 1.</summary>
    internal abstract void Weights(AnimationController controller, Span<float> weights);
    internal virtual void Resolve(AnimationControllerAsset asset) { }

    public static implicit operator Motion(AnimationClip clip) => new ClipMotion(clip);

    /// <summary>Seconds one cycle takes with the weights <paramref name="w"/> of <see cref="Weights"/>.</summary>
    internal float Duration(ReadOnlySpan<float> w)
    {
        int n = ChildCount;
        if (n == 1) return ClipAt(0).Length / MathF.Max(MathF.Abs(TimeScaleAt(0)), 1e-3f);
        float d = 0f;
        for (int i = 0; i < n; i++)
            if (w[i] > 0f) d += w[i] * ClipAt(i).Length / MathF.Max(MathF.Abs(TimeScaleAt(i)), 1e-3f);
        return MathF.Max(d, 1e-3f);
    }

    /// <summary>Clip time of child <paramref name="i"/> at the state's normalised time (children with a negative scale run backward).</summary>
    internal float ChildClipTime(int i, float normalized)
    {
        var clip = ClipAt(i);
        if (TimeScaleAt(i) >= 0f) return clip.ClipTime(normalized);
        float f = clip.Loop ? normalized - MathF.Floor(normalized) : MathUtil.Clamp01(normalized);
        return (1f - f) * clip.Length;
    }
}

/// <summary>A single clip.</summary>
public sealed class ClipMotion : Motion
{
    public AnimationClip Clip { get; }
    public ClipMotion(AnimationClip clip) { Clip = clip ?? throw new ArgumentNullException(nameof(clip)); }
    internal override int ChildCount => 1;
    internal override AnimationClip ClipAt(int i) => Clip;
    internal override float TimeScaleAt(int i) => 1f;
    internal override void Weights(AnimationController controller, Span<float> weights) => weights[0] = 1f;
}

/// <summary>Clips placed along one float parameter; the two neighbours of the value share the weight.</summary>
public sealed class BlendTree1D : Motion
{
    private readonly List<(AnimationClip clip, float threshold, float timeScale)> _children = new();
    private int _param = -1;

    public string Parameter { get; }

    public BlendTree1D(string parameter) { Parameter = parameter; }

    public BlendTree1D Add(AnimationClip clip, float threshold, float timeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_children.Count >= MaxChildren) throw new InvalidOperationException($"A blend holds at most {MaxChildren} clips");
        int at = 0;
        while (at < _children.Count && _children[at].threshold <= threshold) at++;
        _children.Insert(at, (clip, threshold, timeScale));
        return this;
    }

    internal override int ChildCount => _children.Count;
    internal override AnimationClip ClipAt(int i) => _children[i].clip;
    internal override float TimeScaleAt(int i) => _children[i].timeScale;
    internal override void Resolve(AnimationControllerAsset asset) => _param = asset.ResolveFloat(Parameter, "blend");

    internal override void Weights(AnimationController controller, Span<float> weights)
    {
        int n = _children.Count;
        weights.Clear();
        if (n == 0) return;
        float v = controller.FloatAt(_param);
        if (v <= _children[0].threshold) { weights[0] = 1f; return; }
        if (v >= _children[n - 1].threshold) { weights[n - 1] = 1f; return; }
        for (int i = 0; i < n - 1; i++)
        {
            float a = _children[i].threshold, b = _children[i + 1].threshold;
            if (v < a || v > b) continue;
            float t = b - a > 1e-6f ? (v - a) / (b - a) : 0f;
            weights[i] = 1f - t;
            weights[i + 1] = t;
            return;
        }
    }
}

/// <summary>
/// Clips placed on a plane of two float parameters, blended by gradient bands: each clip's weight falls off
/// linearly toward every other clip, so any layout of points blends smoothly.
/// </summary>
public sealed class BlendTree2D : Motion
{
    private readonly List<(AnimationClip clip, Vector2 point, float timeScale)> _children = new();
    private int _px = -1, _py = -1;

    public string ParameterX { get; }
    public string ParameterY { get; }

    public BlendTree2D(string parameterX, string parameterY) { ParameterX = parameterX; ParameterY = parameterY; }

    public BlendTree2D Add(AnimationClip clip, float x, float y, float timeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_children.Count >= MaxChildren) throw new InvalidOperationException($"A blend holds at most {MaxChildren} clips");
        _children.Add((clip, new Vector2(x, y), timeScale));
        return this;
    }

    internal override int ChildCount => _children.Count;
    internal override AnimationClip ClipAt(int i) => _children[i].clip;
    internal override float TimeScaleAt(int i) => _children[i].timeScale;

    internal override void Resolve(AnimationControllerAsset asset)
    {
        _px = asset.ResolveFloat(ParameterX, "blend");
        _py = asset.ResolveFloat(ParameterY, "blend");
    }

    internal override void Weights(AnimationController controller, Span<float> weights)
    {
        var p = new Vector2(controller.FloatAt(_px), controller.FloatAt(_py));
        int n = _children.Count;
        if (n == 0) return;
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            var pi = _children[i].point;
            float w = 1f;
            for (int j = 0; j < n && w > 0f; j++)
            {
                if (j == i) continue;
                var ij = _children[j].point - pi;
                float len2 = ij.LengthSquared();
                if (len2 < 1e-9f) continue;
                float h = 1f - Vector2.Dot(p - pi, ij) / len2;
                if (h < w) w = h;
            }
            w = MathF.Max(w, 0f);
            weights[i] = w;
            sum += w;
        }
        if (sum > 1e-6f)
        {
            for (int i = 0; i < n; i++) weights[i] /= sum;
            return;
        }
        // Far outside every band: the nearest clip plays alone.
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float d = Vector2.DistanceSquared(p, _children[i].point);
            weights[i] = 0f;
            if (d < bestD) { bestD = d; best = i; }
        }
        weights[best] = 1f;
    }
}
