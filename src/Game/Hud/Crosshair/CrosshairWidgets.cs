using System.Numerics;

namespace CitySandbox.Game.Hud.Crosshair;

/// <summary>
/// The aiming widgets: a crosshair in the centre of the screen (its local scale is its size), and the scope:
/// a sight square as tall as the screen with the weapon's scope picture, a duplex reticle with range marks,
/// and dark shade over the rest of the screen.
/// </summary>
public sealed class CrosshairWidgets
{
    public static readonly Color CrosshairColor = new(1f, 1f, 1f, 0.92f);
    public static readonly Color ScopeShade = new(0.02f, 0.02f, 0.03f, 1f);
    public static readonly Color ReticleColor = new(0.03f, 0.03f, 0.04f, 0.95f);
    public const int ScopeMaskResolution = 256;
    /// <summary>The reticle is drawn for a sight this tall and scaled to the real one.</summary>
    public const float ReticleDesignHeight = 720f;

    public SceneObject Crosshair { get; }
    public SceneObject Scope { get; }
    public UiImage ScopePicture { get; }
    public UiShapes Reticle { get; }
    private readonly UiRect _square;
    private readonly List<UiRect> _shades = new();

    private static Sprite? s_mask;

    [RuntimeReset]
    internal static void Reset() => s_mask = null;

    public CrosshairWidgets(Transform parent)
    {
        Scope = BuildScope(parent, out var picture, out _square, out var reticle, _shades);
        ScopePicture = picture;
        Reticle = reticle;
        Crosshair = BuildCrosshair(parent);
        Scope.SetActive(false);
    }

    /// <summary>Keeps the scope a square as tall as the screen, whatever the window's shape.</summary>
    public void FitScope(Canvas? canvas)
    {
        if (canvas == null) return;
        var screen = UiSystem.ScreenSize;
        float scale = canvas.ScaleFactorFor(screen);
        float h = screen.Y / scale;
        if (!float.IsFinite(h) || h <= 0f) return;
        _square.SizeDelta = new Vector2(h, 0f);
        // Each shade reaches from its screen edge to the side of the square.
        foreach (var shade in _shades) shade.SizeDelta = new Vector2(-h / 2f, 0f);
        Reticle.ViewScale = h / ReticleDesignHeight;
    }

    private static SceneObject BuildCrosshair(Transform canvas)
    {
        var cross = HudStyle.Node(canvas, "Crosshair");
        cross.GetComponent<UiRect>()!.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44f, 44f));
        const float gap = 6f, len = 10f, thick = 2.5f;
        Bar(cross.Transform, "Top", new Vector2(0, gap + len / 2), new Vector2(thick, len));
        Bar(cross.Transform, "Bottom", new Vector2(0, -gap - len / 2), new Vector2(thick, len));
        Bar(cross.Transform, "Left", new Vector2(-gap - len / 2, 0), new Vector2(len, thick));
        Bar(cross.Transform, "Right", new Vector2(gap + len / 2, 0), new Vector2(len, thick));
        var dot = Bar(cross.Transform, "Dot", Vector2.Zero, new Vector2(3f, 3f));
        dot.Sprite = Sprite.Circle;
        return cross;
    }

    private static UiImage Bar(Transform parent, string name, Vector2 at, Vector2 size)
    {
        // A dark outline under each bar keeps the crosshair readable on the bright pavements.
        var shadow = HudStyle.Rect(parent, name + " Outline", new Vector2(0.5f, 0.5f), at, size + new Vector2(2f, 2f));
        HudStyle.Image(shadow, new Color(0f, 0f, 0f, 0.45f));
        var bar = HudStyle.Rect(parent, name, new Vector2(0.5f, 0.5f), at, size);
        return HudStyle.Image(bar, CrosshairColor);
    }

    private static SceneObject BuildScope(Transform canvas, out UiImage picture, out UiRect square, out UiShapes reticle, List<UiRect> shades)
    {
        var scope = HudStyle.Node(canvas, "Scope");
        scope.GetComponent<UiRect>()!.Stretch();
        // The square sight in the middle, as tall as the screen, with shade on both sides.
        var sq = HudStyle.Node(scope.Transform, "Scope Sight");
        square = sq.GetComponent<UiRect>()!;
        square.AnchorMin = new Vector2(0.5f, 0f);
        square.AnchorMax = new Vector2(0.5f, 1f);
        square.Pivot = new Vector2(0.5f, 0.5f);
        square.SizeDelta = new Vector2(720f, 0f);
        shades.Add(Shade(scope.Transform, "Scope Shade Left", new Vector2(0f, 0f), new Vector2(0.5f, 1f), new Vector2(0f, 0.5f)));
        shades.Add(Shade(scope.Transform, "Scope Shade Right", new Vector2(0.5f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0.5f)));

        var mask = sq.AddComponent<UiImage>();
        mask.Sprite = s_mask ??= ScopeMask(ScopeMaskResolution);
        mask.RaycastTarget = false;

        var ring = HudStyle.Node(sq.Transform, "Scope Picture");
        ring.GetComponent<UiRect>()!.Stretch(4f);
        picture = ring.AddComponent<UiImage>();
        picture.Color = new Color(0.05f, 0.05f, 0.06f, 1f);
        picture.RaycastTarget = false;

        var lines = HudStyle.Node(sq.Transform, "Scope Reticle");
        lines.GetComponent<UiRect>()!.Stretch();
        reticle = lines.AddComponent<UiShapes>();
        PaintReticle(reticle);
        return scope;
    }

    /// <summary>
    /// A duplex reticle: thin hairs through the centre, thick posts from the edge in toward it, range dots
    /// along the hairs and a small open centre.
    /// </summary>
    public static void PaintReticle(UiShapes r)
    {
        r.Clear();
        const float edge = 340f, post = 120f, gap = 3f;
        var c = ReticleColor;
        // Thick posts from the rim in, leaving the middle open.
        r.Add(UiShape.Line(new Vector2(-edge, 0), new Vector2(-post, 0), 9f, c));
        r.Add(UiShape.Line(new Vector2(edge, 0), new Vector2(post, 0), 9f, c));
        r.Add(UiShape.Line(new Vector2(0, -edge), new Vector2(0, -post), 9f, c));
        r.Add(UiShape.Line(new Vector2(0, edge), new Vector2(0, post), 10f, c));
        // Fine hairs across the middle, broken at the very centre.
        r.Add(UiShape.Line(new Vector2(-post, 0), new Vector2(-gap, 0), 1.6f, c));
        r.Add(UiShape.Line(new Vector2(gap, 0), new Vector2(post, 0), 1.6f, c));
        r.Add(UiShape.Line(new Vector2(0, -post), new Vector2(0, -gap), 1.6f, c));
        r.Add(UiShape.Line(new Vector2(0, gap), new Vector2(0, post), 1.6f, c));
        // Range marks every 24 units along the hairs; longer ones below the centre for holding over.
        for (int i = 1; i <= 4; i++)
        {
            float d = i * 24f;
            r.Add(UiShape.Dot(new Vector2(d, 0), 2.4f, c));
            r.Add(UiShape.Dot(new Vector2(-d, 0), 2.4f, c));
            r.Add(UiShape.Dot(new Vector2(0, d), 2.4f, c));
            r.Add(UiShape.Line(new Vector2(-6f - i * 2f, -d), new Vector2(6f + i * 2f, -d), 1.6f, c));
        }
        r.Add(UiShape.Dot(Vector2.Zero, 1.4f, new Color(0.85f, 0.12f, 0.1f, 0.95f)));
    }

    /// <summary>A shade panel from one screen edge in under the side of the centred sight square.</summary>
    private static UiRect Shade(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        var r = HudStyle.Node(parent, name).GetComponent<UiRect>()!;
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.SizeDelta = new Vector2(-360f, 0f);
        r.AnchoredPosition = Vector2.Zero;
        HudStyle.Image(r, ScopeShade);
        return r;
    }

    /// <summary>A square picture: shade outside a soft-edged circle, clear inside.</summary>
    public static Sprite ScopeMask(int resolution)
    {
        int n = Math.Max(8, resolution);
        var px = new Color[n * n];
        float c = (n - 1) * 0.5f, radius = n * 0.47f, soft = n * 0.015f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                float a = MathUtil.Clamp01((d - radius) / soft);
                px[y * n + x] = ScopeShade with { A = a };
            }
        return Sprite.FromPixels("Scope Mask", n, n, px);
    }
}
