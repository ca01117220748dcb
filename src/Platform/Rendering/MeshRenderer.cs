using System.Numerics;

namespace CitySandbox.Platform.Rendering;

/// <summary>An RGBA colour with components in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathUtil.Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}

public enum PrimitiveShape { Box, Sphere, Capsule, Cylinder, Cone, Plane }

/// <summary>How the shader treats a surface beyond its colour.</summary>
public enum SurfaceStyle
{
    /// <summary>Facade for tall boxes on the "Walls" layer, plain otherwise.</summary>
    Auto = 0,
    Plain = 1,
    /// <summary>Window bands on the walls and a darker roof.</summary>
    Facade = 2,
    /// <summary>Flat water with a light sheen.</summary>
    Water = 3,
    /// <summary>Not lit: lamps, head lights, screens.</summary>
    Emissive = 4,
}

/// <summary>A material slot: colour and style of one sub-mesh.</summary>
public sealed class Material
{
    public string Name = "Material";
    public Color Color = Color.White;
    public SurfaceStyle Style = SurfaceStyle.Auto;

    public Material() { }
    public Material(string name, Color color) { Name = name; Color = color; }
}

/// <summary>
/// Draws a primitive shape (unit size scaled by <see cref="Size"/> and the transform) or a mesh built in
/// code, with one material per sub-mesh. Paint: <see cref="SetColorOverride"/> recolours one slot.
/// </summary>
public sealed class MeshRenderer : GameComponent
{
    private static readonly HashSet<MeshRenderer> s_active = new(ReferenceEqualityComparer.Instance);
    private Color?[] _overrides = [];

    public PrimitiveShape Shape = PrimitiveShape.Box;
    /// <summary>Extents of the shape in local units (box: full size; sphere: diameter on each axis).</summary>
    public Vector3 Size = Vector3.One;
    /// <summary>Offset of the shape from the object's origin, in local units.</summary>
    public Vector3 Offset = Vector3.Zero;
    /// <summary>Colour of slot 0 when no <see cref="Materials"/> are given.</summary>
    public Color Color = Color.White;
    /// <summary>Geometry built in code; replaces <see cref="Shape"/> when set.</summary>
    public Mesh? Mesh;
    /// <summary>One material per sub-mesh of the mesh; empty means one slot coloured <see cref="Color"/>.</summary>
    public Material[] Materials = [];
    public SurfaceStyle Style = SurfaceStyle.Auto;
    /// <summary>Static geometry may be merged into batches by the renderer (moving it later has no effect).</summary>
    public bool IsStatic;
    public bool CastShadow = true;

    /// <summary>Every enabled renderer on an active object.</summary>
    public static ActiveSet<MeshRenderer> Active => new(s_active);
    /// <summary>Bumped whenever the set of static renderers (or one of their colours) changes.</summary>
    public static int StaticVersion { get; private set; }

    public Mesh SharedMesh => Mesh ?? Primitives.Get(Shape);
    public int SlotCount => Math.Max(SharedMesh.SlotCount, Materials.Length);

    /// <summary>The colour slot <paramref name="slot"/> is drawn with: the override, else the material, else <see cref="Color"/>.</summary>
    public Color GetSlotColor(int slot)
    {
        if (slot >= 0 && slot < _overrides.Length && _overrides[slot] is { } o) return o;
        if (slot >= 0 && slot < Materials.Length && Materials[slot] is { } m) return m.Color;
        return Color;
    }

    public SurfaceStyle GetSlotStyle(int slot)
    {
        var s = slot >= 0 && slot < Materials.Length && Materials[slot] is { } m && m.Style != SurfaceStyle.Auto ? m.Style : Style;
        if (s != SurfaceStyle.Auto) return s;
        bool building = SceneObject.Layer == Layers.Walls && Mesh == null && Shape == PrimitiveShape.Box &&
                        Size.Y * Transform.LossyScale.Y > 4f;
        return building ? SurfaceStyle.Facade : SurfaceStyle.Plain;
    }

    /// <summary>Paints one slot (a vehicle's body) without touching the shared material.</summary>
    public void SetColorOverride(int slot, Color color)
    {
        if (slot < 0 || slot > 255) { Log.Warning($"SetColorOverride: no material slot {slot} on {Name}"); return; }
        if (slot >= _overrides.Length) Array.Resize(ref _overrides, slot + 1);
        _overrides[slot] = color;
        PaintVersion++;
        if (IsStatic) StaticVersion++;
    }

    public void ClearColorOverride(int slot)
    {
        if (slot < 0 || slot >= _overrides.Length) return;
        _overrides[slot] = null;
        PaintVersion++;
        if (IsStatic) StaticVersion++;
    }

    /// <summary>Bumped by every paint change (the renderer re-merges only the static cells that changed).</summary>
    public int PaintVersion { get; private set; }

    public bool HasColorOverride(int slot) => slot >= 0 && slot < _overrides.Length && _overrides[slot] != null;

    /// <summary>Local-to-world matrix of the drawn unit shape (size and offset applied).</summary>
    public Matrix4x4 ShapeToWorld =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Offset) * Transform.LocalToWorld;

    public Bounds WorldBounds => SharedMesh.Bounds.Transformed(ShapeToWorld);

    public override void OnActivated()
    {
        if (s_active.Add(this) && IsStatic) StaticVersion++;
    }

    public override void OnDeactivated()
    {
        if (s_active.Remove(this) && IsStatic) StaticVersion++;
    }

    public override void OnRemoved()
    {
        if (s_active.Remove(this) && IsStatic) StaticVersion++;
    }

    [RuntimeReset]
    internal static void ResetRegistry()
    {
        s_active.Clear();
        StaticVersion++;
    }
}

/// <summary>A camera: the renderer draws through the first enabled main camera.</summary>
public sealed class Camera : GameComponent
{
    public float FieldOfView = 60f;
    public float NearPlane = 0.1f;
    public float FarPlane = 1000f;
    public bool IsMain = true;

    // Active cameras in the order they became active; many systems ask for the main one every frame.
    private static readonly List<Camera> s_active = new();

    public static Camera? Main
    {
        get
        {
            foreach (var c in s_active) if (c.IsMain && c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    public override void OnActivated() { if (!s_active.Contains(this)) s_active.Add(this); }
    public override void OnDeactivated() => s_active.Remove(this);
    public override void OnRemoved() => s_active.Remove(this);

    [RuntimeReset]
    internal static void ResetRegistry() => s_active.Clear();
}

/// <summary>Debug lines and markers for one frame, drawn by the host when debug drawing is on.</summary>
public static class DebugDraw
{
    public readonly record struct Line(Vector3 From, Vector3 To, Color Color, float Until);

    private static readonly List<Line> s_lines = new();

    public static bool Enabled { get; set; }

    public static IReadOnlyList<Line> Lines => s_lines;

    /// <summary>A line shown this frame, or for <paramref name="duration"/> seconds.</summary>
    public static void DrawLine(Vector3 from, Vector3 to, Color color, float duration = 0f)
    {
        if (!Enabled) return;
        s_lines.Add(new Line(from, to, color, GameTime.UnscaledTime + duration));
    }

    public static void DrawRay(Vector3 origin, Vector3 direction, Color color, float duration = 0f) =>
        DrawLine(origin, origin + direction, color, duration);

    /// <summary>Drops expired lines (the host calls it after drawing).</summary>
    public static void EndFrame()
    {
        if (s_lines.Count == 0) return;
        // In place, without a capturing lambda: this runs every frame.
        float now = GameTime.UnscaledTime;
        int w = 0;
        for (int r = 0; r < s_lines.Count; r++)
            if (s_lines[r].Until > now) s_lines[w++] = s_lines[r];
        s_lines.RemoveRange(w, s_lines.Count - w);
    }

    [RuntimeReset]
    internal static void Reset() { s_lines.Clear(); Enabled = false; }
}
