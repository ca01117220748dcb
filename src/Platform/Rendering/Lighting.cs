using System.Numerics;

namespace CitySandbox.Platform.Rendering;

/// <summary>The sun: light travels along the object's forward axis.</summary>
public sealed class DirectionalLight : GameComponent
{
    public Color Color = new(1f, 0.95f, 0.85f);
    public float Intensity = 1f;

    // Lights on active objects in the order they became active: the renderer asks for the sun every frame.
    private static readonly List<DirectionalLight> s_active = new();

    /// <summary>The first enabled light on an active object, if any.</summary>
    public static DirectionalLight? Main
    {
        get
        {
            foreach (var l in s_active) if (l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    public override void OnActivated() { if (!s_active.Contains(this)) s_active.Add(this); }
    public override void OnDeactivated() => s_active.Remove(this);
    public override void OnRemoved() => s_active.Remove(this);

    [RuntimeReset]
    internal static void ResetRegistry() => s_active.Clear();
}

/// <summary>
/// A read-only view of a registry of live components. Its enumerator is a struct, so walking it every
/// frame allocates nothing (an interface-typed collection would box one each time).
/// </summary>
public readonly struct ActiveSet<T> : IReadOnlyCollection<T> where T : class
{
    private readonly HashSet<T> _set;

    internal ActiveSet(HashSet<T> set) { _set = set; }

    public int Count => _set.Count;
    public bool Contains(T item) => _set.Contains(item);
    public HashSet<T>.Enumerator GetEnumerator() => _set.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _set.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _set.GetEnumerator();
}

/// <summary>Scene-wide look: ambient light, sky gradient and distance fog. Reset with every runtime.</summary>
public static class RenderSettings
{
    /// <summary>Direction the sunlight travels when the scene has no <see cref="DirectionalLight"/>: about 40 degrees up.</summary>
    public static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.64f, 0.62f));

    public static Color AmbientSky;
    public static Color AmbientGround;
    public static Color SkyZenith;
    public static Color SkyHorizon;
    public static bool FogEnabled;
    public static Color FogColor;
    public static float FogStart;
    public static float FogEnd;

    static RenderSettings() => Reset();

    /// <summary>The sun direction (light travelling toward the ground) and its colour times intensity.</summary>
    public static (Vector3 Direction, Color Color) Sun()
    {
        var l = DirectionalLight.Main;
        if (l is null) return (DefaultSunDirection, new Color(1f, 0.94f, 0.82f));
        var d = MathUtil.SafeNormalize(l.Transform.Forward);
        if (d == Vector3.Zero) d = DefaultSunDirection;
        var c = l.Color;
        return (d, new Color(c.R * l.Intensity, c.G * l.Intensity, c.B * l.Intensity));
    }

    [RuntimeReset]
    internal static void Reset()
    {
        AmbientSky = new Color(0.50f, 0.58f, 0.72f);
        AmbientGround = new Color(0.36f, 0.33f, 0.30f);
        SkyZenith = new Color(0.22f, 0.45f, 0.82f);
        SkyHorizon = new Color(0.80f, 0.88f, 0.95f);
        FogEnabled = true;
        FogColor = SkyHorizon;
        FogStart = 180f;
        FogEnd = 900f;
    }
}

/// <summary>A read-only view of a list registry with a struct enumerator (see <see cref="ActiveSet{T}"/>).</summary>
public readonly struct ActiveList<T> : IReadOnlyList<T> where T : class
{
    private readonly List<T> _list;

    internal ActiveList(List<T> list) { _list = list; }

    public int Count => _list.Count;
    public T this[int index] => _list[index];
    public bool Contains(T item) => _list.Contains(item);
    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _list.GetEnumerator();
}

/// <summary>A soft dark disc on the ground under a moving object (characters, vehicles).</summary>
public sealed class BlobShadow : GameComponent
{
    private static readonly HashSet<BlobShadow> s_active = new(ReferenceEqualityComparer.Instance);

    /// <summary>Every enabled shadow on an active object.</summary>
    public static ActiveSet<BlobShadow> Active => new(s_active);

    public override void OnActivated() => s_active.Add(this);
    public override void OnDeactivated() => s_active.Remove(this);
    public override void OnRemoved() => s_active.Remove(this);

    [RuntimeReset]
    internal static void ResetRegistry() => s_active.Clear();

    /// <summary>Radius of the disc at ground contact, in metres.</summary>
    public float Radius = 0.6f;
    /// <summary>Darkness at the centre, 0 to 1.</summary>
    public float Opacity = 0.45f;
    /// <summary>The shadow fades out as the object rises this high above the ground.</summary>
    public float FadeHeight = 8f;
    /// <summary>Stretch along the object's forward axis (long vehicles).</summary>
    public float Length = 1f;

    /// <summary>Opacity and radius for an object <paramref name="height"/> metres above the ground.</summary>
    public (float Opacity, float Radius) AtHeight(float height)
    {
        if (!(height >= 0f)) height = 0f;
        float fade = FadeHeight > 0f ? MathUtil.Clamp01(1f - height / FadeHeight) : 1f;
        return (MathUtil.Clamp01(Opacity) * fade, MathF.Max(0f, Radius) * (1f + 0.3f * (1f - fade)));
    }
}
