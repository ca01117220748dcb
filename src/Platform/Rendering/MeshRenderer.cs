using System.Numerics;

namespace CitySandbox.Platform;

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

/// <summary>Draws a primitive shape (unit size scaled by <see cref="Size"/> and the transform) in one colour.</summary>
public sealed class MeshRenderer : GameComponent
{
    public PrimitiveShape Shape = PrimitiveShape.Box;
    /// <summary>Extents of the shape in local units (box: full size; sphere: diameter on each axis).</summary>
    public Vector3 Size = Vector3.One;
    /// <summary>Offset of the shape from the object's origin, in local units.</summary>
    public Vector3 Offset = Vector3.Zero;
    public Color Color = Color.White;
    /// <summary>Static geometry may be merged into batches by the renderer.</summary>
    public bool IsStatic;
    public bool CastShadow = true;
}

/// <summary>A camera: the renderer draws through the first enabled main camera.</summary>
public sealed class Camera : GameComponent
{
    public float FieldOfView = 60f;
    public float NearPlane = 0.1f;
    public float FarPlane = 1000f;
    public bool IsMain = true;

    public static Camera? Main
    {
        get
        {
            foreach (var c in SceneObject.FindAllOfType<Camera>()) if (c.IsMain && c.Enabled) return c;
            return null;
        }
    }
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
        float now = GameTime.UnscaledTime;
        s_lines.RemoveAll(l => l.Until <= now);
    }

    [RuntimeReset]
    internal static void Reset() { s_lines.Clear(); Enabled = false; }
}
