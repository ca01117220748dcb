using System.Numerics;

namespace CitySandbox.Platform.UI;

/// <summary>A rectangle in screen pixels or canvas units, top-left origin, y down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public RectF Intersect(RectF o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y), x1 = MathF.Min(Right, o.Right), y1 = MathF.Min(Bottom, o.Bottom);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>
/// A UI rectangle anchored in its parent's: anchors and pivot run from (0, 0) at the bottom left to (1, 1)
/// at the top right; <see cref="AnchoredPosition"/> moves the pivot away from its anchor point (y up);
/// <see cref="SizeDelta"/> is the size beyond the anchors' span (the whole size when both anchors meet).
/// The object's local scale scales the rectangle and its children around the pivot.
/// </summary>
public sealed class UiRect : GameComponent
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>The rectangle in its parent's unscaled space, canvas units (last layout).</summary>
    public RectF LocalRect { get; internal set; }
    /// <summary>Where the rectangle is on screen, in pixels (last layout).</summary>
    public RectF ScreenRect { get; internal set; }
    /// <summary>Pixels per canvas unit at this rectangle, including every scale above it.</summary>
    public Vector2 PixelScale { get; internal set; } = Vector2.One;

    /// <summary>Stretches over the whole parent.</summary>
    public UiRect Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset, -2f * inset);
        return this;
    }

    /// <summary>Anchors (and pivots) at one point of the parent, e.g. (1, 0) for the bottom right corner.</summary>
    public UiRect Anchor(Vector2 point, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = point;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    public float AnchoredY { get => AnchoredPosition.Y; set => AnchoredPosition = AnchoredPosition with { Y = value }; }
    public float AnchoredX { get => AnchoredPosition.X; set => AnchoredPosition = AnchoredPosition with { X = value }; }

    /// <summary>The rectangle inside <paramref name="parent"/> (canvas units, y down) for these anchors.</summary>
    public static RectF Compute(RectF parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        // Work bottom-up (y up) inside the parent, then flip to the y-down result.
        var pSize = new Vector2(parent.Width, parent.Height);
        var refMin = pSize * anchorMin;
        var refMax = pSize * anchorMax;
        var size = refMax - refMin + sizeDelta;
        var pivotPos = refMin + (refMax - refMin) * pivot + anchoredPosition;
        var min = pivotPos - size * pivot;
        return new RectF(parent.X + min.X, parent.Y + parent.Height - (min.Y + size.Y), size.X, size.Y);
    }
}
