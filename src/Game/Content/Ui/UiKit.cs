/*
 * Assembles UI objects in code, so a screen is made by nesting calls rather than loading a layout.
 * A canvas comes first, and its Transform serves as the parent for what goes inside. Rect creates
 * and places a child object; Panel, Text, Button and Slider build on it and add their own
 * components. The class keeps no record of what it creates, so callers hold on to the returned
 * component to change it later.
 */
using System.Numerics;

namespace CitySandbox.Game.Content.Ui;

/// <summary>Builds the game's flat, rounded UI from code in the one house style.</summary>
public static class UiKit
{
    /// <summary>
    /// Alpha 0.78 lets the scene show through a panel, while buttons at 0.92 are more opaque and
    /// stand out on top of it.
    /// </summary>
    public static readonly Color PanelColor = new(0.06f, 0.08f, 0.12f, 0.78f);
    public static readonly Color ButtonColor = new(0.12f, 0.15f, 0.22f, 0.92f);
    public static readonly Color Accent = new(1f, 0.62f, 0.1f);
    public static readonly Color TextColor = Color.White;
    public static readonly Color MutedText = new(0.78f, 0.82f, 0.9f);

    public const float TitleSize = 64f;
    public const float HeadingSize = 36f;
    public const float BodySize = 26f;
    public const float SmallSize = 20f;

    public static SceneObject Canvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name) { Layer = Layers.UI };
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        o.AddComponent<UiRect>().Stretch();
        return o;
    }

    /// <summary>An empty rectangle under <paramref name="parent"/> anchored at <paramref name="anchor"/>.</summary>
    public static UiRect Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name) { Layer = Layers.UI };
        // Parented before the UiRect is added, so anchoring happens with the parent already in
        // place.
        o.Transform.SetParent(parent, false);
        return o.AddComponent<UiRect>().Anchor(anchor, position, size);
    }

    public static UiRect Stretch(Transform parent, string name, float inset = 0f)
    {
        var o = new SceneObject(name) { Layer = Layers.UI };
        o.Transform.SetParent(parent, false);
        return o.AddComponent<UiRect>().Stretch(inset);
    }

    /// <summary>
    /// Adds to the rect's own object instead of creating a child, which lets Button keep its
    /// background and click component on one object.
    /// </summary>
    public static UiImage Image(UiRect rect, Color color, float corner = 0f)
    {
        var img = rect.SceneObject.AddComponent<UiImage>();
        img.Color = color;
        img.CornerRadius = corner;
        return img;
    }

    public static UiImage Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float corner = 18f) =>
        Image(Rect(parent, name, anchor, position, size), PanelColor, corner);

    public static UiText Text(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 box,
        TextAlign align = TextAlign.MiddleCenter, Color? color = null, bool bold = false)
    {
        var rect = Rect(parent, name, anchor, position, box);
        var t = rect.SceneObject.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = align;
        // Null stands for the house colour because a static readonly Color cannot be a default
        // parameter value.
        t.Color = color ?? TextColor;
        t.Bold = bold;
        return t;
    }

    /// <summary>A rounded button with a centred label; the object carries <paramref name="name"/> for scripted clicks.</summary>
    public static UiButton Button(Transform parent, string name, string label, Action onClick, Vector2 anchor, Vector2 position, Vector2? size = null)
    {
        var rect = Rect(parent, name, anchor, position, size ?? new Vector2(320f, 64f));
        Image(rect, ButtonColor, 14f);
        var b = rect.SceneObject.AddComponent<UiButton>();
        b.Clicked.Connect(onClick);
        // The label box copies the button's size once; resizing the button later does not resize
        // it.
        var labelText = Text(rect.Transform, name + " Label", label, BodySize, new Vector2(0.5f, 0.5f), Vector2.Zero, rect.SizeDelta,
            TextAlign.MiddleCenter, bold: true);
        // The label covers the button, so it must not take pointer hits meant for it.
        labelText.RaycastTarget = false;
        return b;
    }

    /// <summary>A labelled slider row.</summary>
    public static UiSlider Slider(Transform parent, string name, string label, float min, float max, float value, Action<float> changed,
        Vector2 position, bool wholeNumbers = false)
    {
        // Label (220) and slider (320) leave 20 of the row's 560 width spare. Only the slider
        // object gets the plain name.
        var row = Rect(parent, name + " Row", new Vector2(0.5f, 1f), position, new Vector2(560f, 48f));
        Text(row.Transform, name + " Label", label, SmallSize, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(220f, 40f), TextAlign.MiddleLeft, MutedText);
        var sr = Rect(row.Transform, name, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(320f, 28f));
        var s = sr.SceneObject.AddComponent<UiSlider>();
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = wholeNumbers;
        s.FillColor = Accent;
        // Set after the range and before connecting the handler, so building the row does not
        // report the starting value as a change.
        s.SetWithoutNotify(value);
        s.ValueChanged.Connect(changed);
        return s;
    }

    public static PanelGroup Group(SceneObject o, float alpha = 1f)
    {
        var g = o.AddComponent<PanelGroup>();
        g.Alpha = alpha;
        return g;
    }
}
