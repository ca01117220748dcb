using System.Numerics;

namespace CitySandbox.Platform.UI;

/// <summary>One flat shape of a <see cref="UiShapes"/> element, in the element's content space (y up).</summary>
public readonly record struct UiShape(UiShape.ShapeKind Kind, Vector2 A, Vector2 B, Vector2 C, float Size, Color Color, bool FixedSize)
{
    public enum ShapeKind { Line, Rect, Dot, Triangle }

    /// <summary>A line from <paramref name="a"/> to <paramref name="b"/>, <paramref name="width"/> wide.</summary>
    public static UiShape Line(Vector2 a, Vector2 b, float width, Color color, bool fixedSize = false) => new(ShapeKind.Line, a, b, default, width, color, fixedSize);
    /// <summary>An axis-aligned rectangle of content space (turned with the view).</summary>
    public static UiShape Rect(Vector2 min, Vector2 max, Color color) => new(ShapeKind.Rect, min, max, default, 0f, color, false);
    /// <summary>A round dot of <paramref name="radius"/>.</summary>
    public static UiShape Dot(Vector2 centre, float radius, Color color, bool fixedSize = false) => new(ShapeKind.Dot, centre, default, default, radius, color, fixedSize);
    /// <summary>A filled triangle.</summary>
    public static UiShape Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) => new(ShapeKind.Triangle, a, b, c, 0f, color, false);
}

/// <summary>
/// A drawing of lines, rectangles, dots and triangles inside the element's rectangle, seen through a view:
/// the content point <see cref="ViewCentre"/> sits at the rectangle's centre, content turns by
/// <see cref="ViewRotation"/> (radians, counter-clockwise) and <see cref="ViewScale"/> canvas units make one
/// content unit. Shapes outside the rectangle are clipped. Sizes of shapes marked fixed are canvas units
/// whatever the scale (markers), the others content units (a road's width). The shape list is kept and
/// refilled by its owner, so redrawing every frame makes no garbage.
/// </summary>
public sealed class UiShapes : UiElement
{
    private float _scale = 1f, _rotation;
    private Vector2 _centre;

    public UiShapes() { RaycastTarget = false; }

    public List<UiShape> Shapes { get; } = new();

    public Vector2 ViewCentre { get => _centre; set { if (MathUtil.IsFinite(value.X) && MathUtil.IsFinite(value.Y)) _centre = value; } }
    public float ViewRotation { get => _rotation; set { if (float.IsFinite(value)) _rotation = value; } }
    /// <summary>Canvas units per content unit; never zero or negative.</summary>
    public float ViewScale { get => _scale; set { if (float.IsFinite(value) && value > 1e-6f) _scale = value; } }

    /// <summary>Where a content point lands, in canvas units from the rectangle's centre (y up).</summary>
    public Vector2 Project(Vector2 content)
    {
        var d = (content - _centre) * _scale;
        float c = MathF.Cos(_rotation), s = MathF.Sin(_rotation);
        return new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
    }

    /// <summary>Screen pixels of a content point for a rectangle on screen and a pixel scale (y down).</summary>
    public Vector2 ToScreen(Vector2 content, RectF screen, Vector2 pixelScale)
    {
        var p = Project(content);
        return new Vector2(screen.Center.X + p.X * pixelScale.X, screen.Center.Y - p.Y * pixelScale.Y);
    }

    public void Clear() => Shapes.Clear();
    public void Add(in UiShape shape) => Shapes.Add(shape);
}
