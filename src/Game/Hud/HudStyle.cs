using System.Numerics;

namespace CitySandbox.Game.Hud;

/// <summary>
/// The HUD's look: flat dark translucent panels with rounded corners, white text in one font at four sizes,
/// one accent colour. Every widget is laid out on the 1280x720 reference canvas and scales with the window.
/// </summary>
public static class HudStyle
{
    public static readonly Color Panel = new(0.06f, 0.08f, 0.12f, 0.72f);
    public static readonly Color PanelEdge = new(1f, 1f, 1f, 0.12f);
    public static readonly Color Text = Color.White;
    public static readonly Color Muted = new(0.78f, 0.82f, 0.9f);
    public static readonly Color Accent = new(1f, 0.62f, 0.1f);
    public static readonly Color Warning = new(1f, 0.28f, 0.22f);
    public static readonly Color Police = new(0.25f, 0.5f, 1f);

    /// <summary>The four text sizes: big figures, body, labels, fine print.</summary>
    public const float LargeSize = 40f;
    public const float BodySize = 24f;
    public const float LabelSize = 18f;
    public const float SmallSize = 15f;

    public const float Corner = 10f;
    /// <summary>Distance of corner widgets from the screen edge.</summary>
    public const float Margin = 16f;

    public static SceneObject Node(Transform parent, string name)
    {
        var o = new SceneObject(name) { Layer = Layers.UI };
        o.Transform.SetParent(parent, false);
        o.AddComponent<UiRect>();
        return o;
    }

    public static UiRect Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Node(parent, name).GetComponent<UiRect>()!.Anchor(anchor, position, size);

    public static UiImage Image(UiRect rect, Color color, float corner = 0f)
    {
        var img = rect.SceneObject.AddComponent<UiImage>();
        img.Color = color;
        img.CornerRadius = corner;
        img.RaycastTarget = false;
        return img;
    }

    public static UiImage PanelAt(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Image(Rect(parent, name, anchor, position, size), Panel, Corner);

    public static UiText Label(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 box,
        TextAlign align = TextAlign.MiddleLeft, bool bold = false, Color? color = null)
    {
        var t = Rect(parent, name, anchor, position, box).SceneObject.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = align;
        t.Bold = bold;
        t.Color = color ?? Text;
        return t;
    }
}
