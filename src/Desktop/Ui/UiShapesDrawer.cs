using System.Numerics;
using CitySandbox.Desktop.Rendering;
using Raylib_cs;

namespace CitySandbox.Desktop.Ui;

/// <summary>Draws a <see cref="UiShapes"/> element: its shapes through its view, clipped to its rectangle.</summary>
internal static class UiShapesDrawer
{
    public static void Draw(UiShapes shapes, RectF r, in UiDrawItem item)
    {
        var list = shapes.Shapes;
        if (list.Count == 0) return;
        var clip = item.Clip is { } outer ? outer.Intersect(r) : r;
        if (!(clip.Width >= 1f) || !(clip.Height >= 1f)) return;
        Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, Math.Max(1, (int)clip.Width), Math.Max(1, (int)clip.Height));
        var px = item.PixelScale;
        float unit = shapes.ViewScale * px.Y;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            var col = RlSpace.Color(Mul(s.Color, item.Tint), item.Alpha);
            if (col.A == 0) continue;
            float size = s.FixedSize ? s.Size * px.Y : s.Size * unit;
            var a = shapes.ToScreen(s.A, r, px);
            switch (s.Kind)
            {
                case UiShape.ShapeKind.Line:
                {
                    var b = shapes.ToScreen(s.B, r, px);
                    if (size > 0f && Visible(clip, Vector2.Min(a, b), Vector2.Max(a, b), size)) Raylib.DrawLineEx(a, b, MathF.Max(1f, size), col);
                    break;
                }
                case UiShape.ShapeKind.Dot:
                    if (size > 0f && Visible(clip, a, a, size)) Raylib.DrawCircleV(a, MathF.Max(1f, size), col);
                    break;
                case UiShape.ShapeKind.Triangle:
                {
                    var b = shapes.ToScreen(s.B, r, px);
                    var c = shapes.ToScreen(s.C, r, px);
                    if (Visible(clip, Vector2.Min(a, Vector2.Min(b, c)), Vector2.Max(a, Vector2.Max(b, c)), 0f)) Triangle(a, b, c, col);
                    break;
                }
                case UiShape.ShapeKind.Rect:
                {
                    var b = shapes.ToScreen(new Vector2(s.B.X, s.A.Y), r, px);
                    var c = shapes.ToScreen(s.B, r, px);
                    var d = shapes.ToScreen(new Vector2(s.A.X, s.B.Y), r, px);
                    if (!Visible(clip, Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)), 0f)) break;
                    Triangle(a, b, c, col);
                    Triangle(a, c, d, col);
                    break;
                }
            }
        }
        // Back to the clip the list was drawing under.
        if (item.Clip is { } back) Raylib.BeginScissorMode((int)back.X, (int)back.Y, Math.Max(0, (int)back.Width), Math.Max(0, (int)back.Height));
        else Raylib.EndScissorMode();
    }

    /// <summary>Whether a shape's screen box (grown by <paramref name="pad"/>) reaches into the clip: most of a city's map lies outside the minimap.</summary>
    internal static bool Visible(RectF clip, Vector2 min, Vector2 max, float pad) =>
        max.X + pad >= clip.X && min.X - pad <= clip.Right && max.Y + pad >= clip.Y && min.Y - pad <= clip.Bottom;

    /// <summary>Raylib fills only counter-clockwise triangles (as seen on screen): order the corners so.</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Raylib_cs.Color col)
    {
        if (CounterClockwise(a, b, c) is { } t) Raylib.DrawTriangle(t.A, t.B, t.C, col);
    }

    /// <summary>The corners in counter-clockwise order as seen on screen (y down); null for a degenerate or broken triangle.</summary>
    internal static (Vector2 A, Vector2 B, Vector2 C)? CounterClockwise(Vector2 a, Vector2 b, Vector2 c)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (!float.IsFinite(cross) || MathF.Abs(cross) < 1e-4f) return null;
        // Screen y runs down: a positive cross product is clockwise on screen.
        return cross > 0f ? (a, c, b) : (a, b, c);
    }

    private static Platform.Rendering.Color Mul(Platform.Rendering.Color a, Platform.Rendering.Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
