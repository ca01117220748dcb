using System.Numerics;

namespace CitySandbox.Platform.UI;

public enum CanvasMode { ScreenSpace, WorldSpace }

/// <summary>
/// The root of a UI tree. Screen canvases scale with the window from a reference resolution; world canvases
/// float at their object's position, sized in metres, turned toward the camera.
/// </summary>
public sealed class Canvas : GameComponent
{
    // The UI this canvas registered with: a canvas leaves the runtime it joined, whichever runs now.
    private UiRuntime? _ui;

    public CanvasMode Mode = CanvasMode.ScreenSpace;
    /// <summary>The layout size in canvas units: the screen it was designed for, or a world canvas's size.</summary>
    public Vector2 ReferenceResolution = new(1280f, 720f);
    /// <summary>0 scales with the width, 1 with the height, between blends the two.</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>Higher draws on top and gets the pointer first.</summary>
    public int SortOrder;
    /// <summary>World canvases: metres per canvas unit.</summary>
    public float WorldUnitsPerUnit = 0.01f;
    public bool FaceCamera = true;

    /// <summary>Canvas units to pixels for a screen of this size (world canvases: 1).</summary>
    public float ScaleFactorFor(Vector2 screen)
    {
        if (Mode == CanvasMode.WorldSpace) return 1f;
        if (!(ReferenceResolution.X > 0f) || !(ReferenceResolution.Y > 0f) || !(screen.X > 0f) || !(screen.Y > 0f)) return 1f;
        float lw = MathF.Log2(screen.X / ReferenceResolution.X), lh = MathF.Log2(screen.Y / ReferenceResolution.Y);
        float s = MathF.Pow(2f, lw + (lh - lw) * MathUtil.Clamp01(MatchWidthOrHeight));
        return float.IsFinite(s) && s > 0f ? s : 1f;
    }

    public override void OnActivated()
    {
        if (GameRuntime.Current is not { } rt) return;
        _ui = UiSystem.Of(rt);
        _ui.AddCanvas(this);
        _ui.EnsureInstalled(rt);
    }

    public override void OnDeactivated() => Leave();
    public override void OnRemoved() => Leave();

    private void Leave()
    {
        _ui?.RemoveCanvas(this);
        _ui = null;
    }
}

/// <summary>Opacity (and interactivity) for a whole subtree.</summary>
public sealed class PanelGroup : GameComponent
{
    private float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = float.IsFinite(value) ? MathUtil.Clamp01(value) : _alpha; }
    public bool Interactable = true;
    public bool BlocksPointer = true;
}

/// <summary>Anything the UI draws. Graphics with <see cref="RaycastTarget"/> catch the pointer.</summary>
public abstract class UiElement : GameComponent
{
    public bool RaycastTarget = true;
    public UiRect? Rect => GetComponent<UiRect>();
}

/// <summary>A picture made in code: pixels, or a named shape the renderer draws smoothly.</summary>
public sealed class Sprite
{
    public enum ShapeKind { Pixels, Circle, Ring, RoundedRect }

    public string Name { get; }
    public ShapeKind Shape { get; }
    public int Width { get; }
    public int Height { get; }
    public Color[] Pixels { get; }
    /// <summary>Ring thickness as a fraction of the radius, or corner radius as a fraction of the short side.</summary>
    public float Param { get; }

    private Sprite(string name, ShapeKind shape, int w, int h, Color[] pixels, float param)
    {
        Name = name; Shape = shape; Width = w; Height = h; Pixels = pixels; Param = param;
    }

    public static Sprite FromPixels(string name, int width, int height, Color[] pixels)
    {
        if (width < 1 || height < 1 || pixels.Length != width * height)
            throw new ArgumentException($"Sprite \"{name}\": {pixels.Length} pixels do not make {width}x{height}");
        return new Sprite(name, ShapeKind.Pixels, width, height, pixels, 0f);
    }

    public static readonly Sprite Circle = new("Circle", ShapeKind.Circle, 0, 0, [], 0f);
    public static Sprite Ring(float thickness = 0.15f) => new("Ring", ShapeKind.Ring, 0, 0, [], MathUtil.Clamp(thickness, 0.01f, 1f));
    public static Sprite RoundedRect(float corner = 0.25f) => new("RoundedRect", ShapeKind.RoundedRect, 0, 0, [], MathUtil.Clamp01(corner));
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A coloured rectangle, rounded rectangle or sprite, optionally filled only partly (bars, timers).</summary>
public sealed class UiImage : UiElement
{
    private float _fill = 1f;

    public Color Color = Color.White;
    public Sprite? Sprite;
    /// <summary>Corner radius in canvas units (plain rectangles).</summary>
    public float CornerRadius;
    public FillMethod FillMethod = FillMethod.None;
    /// <summary>Horizontal fills grow from the left (false: from the right); vertical from the bottom.</summary>
    public bool FillFromStart = true;

    /// <summary>How much of the image shows, clamped to [0, 1].</summary>
    public float FillAmount { get => _fill; set => _fill = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value); }
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A line (or wrapped lines) of text in the game's sans-serif font.</summary>
public sealed class UiText : UiElement
{
    public string Text = "";
    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize = 24f;
    public Color Color = Color.White;
    public TextAlign Alignment = TextAlign.MiddleLeft;
    public bool Bold;
    public bool Wrap;

    public UiText() { RaycastTarget = false; }
}

/// <summary>
/// A clickable button: tints its object's image while hovered or pressed and emits <see cref="Clicked"/>
/// when a press is released over it.
/// </summary>
public sealed class UiButton : GameComponent, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool Interactable = true;
    public Color NormalTint = Color.White;
    public Color HighlightTint = new(0.92f, 0.92f, 0.92f);
    public Color PressedTint = new(0.75f, 0.75f, 0.75f);
    public Color DisabledTint = new(0.6f, 0.6f, 0.6f, 0.6f);
    /// <summary>A short tick through the sound device on every click.</summary>
    public bool ClickSound = true;

    public Signal Clicked { get; } = new();
    public bool IsPressed { get; private set; }
    public bool IsHovered { get; private set; }

    public Color CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : IsHovered ? HighlightTint : NormalTint;

    public void OnPointerDown(PointerEventData e) { if (Interactable) IsPressed = true; }
    public void OnPointerUp(PointerEventData e) => IsPressed = false;
    public void OnPointerEnter(PointerEventData e) => IsHovered = true;
    public void OnPointerExit(PointerEventData e) => IsHovered = false;

    public void OnPointerClick(PointerEventData e) => Press();

    /// <summary>What a click does (also the automation's <c>click</c>).</summary>
    public void Press()
    {
        if (!Interactable || !IsActiveAndEnabled || !UiSystem.IsInteractable(SceneObject)) return;
        if (ClickSound && GameAudio.Service.IsAvailable) GameAudio.Service.Play(AudioClips.UiClick, 0.6f, 1f, 0.5f, loop: false);
        Clicked.Emit();
    }

    public override void OnDeactivated() { IsPressed = false; IsHovered = false; }
}

/// <summary>A horizontal slider between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
public sealed class UiSlider : UiElement, IPointerDownHandler, IDragHandler
{
    private float _value;

    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public bool Interactable = true;
    public Color TrackColor = new(1f, 1f, 1f, 0.25f);
    public Color FillColor = new(1f, 0.62f, 0.1f);
    public Color HandleColor = Color.White;

    /// <summary>Emitted with the new value whenever it changes.</summary>
    public Signal<float> ValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Value as a fraction of the range.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    public void SetWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = MathUtil.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        if (notify) ValueChanged.Emit(v);
    }

    public void OnPointerDown(PointerEventData e) => SetFromPointer(e.Position);
    public void OnDrag(PointerEventData e) => SetFromPointer(e.Position);

    private void SetFromPointer(Vector2 p)
    {
        if (!Interactable || Rect is not { } r || r.ScreenRect.Width <= 0f) return;
        float t = MathUtil.Clamp01((p.X - r.ScreenRect.X) / r.ScreenRect.Width);
        Value = MinValue + (MaxValue - MinValue) * t;
    }
}

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric }

/// <summary>A one-line text field: focused by a click, typed into, finished with Enter.</summary>
public sealed class UiInputField : UiElement, IPointerClickHandler
{
    private string _text = "";

    public string Placeholder = "";
    /// <summary>0 means no limit.</summary>
    public int CharacterLimit;
    public InputContentType ContentType = InputContentType.Standard;
    public bool Interactable = true;
    public float FontSize = 24f;
    public Color TextColor = Color.White;
    public Color BackgroundColor = new(0f, 0f, 0f, 0.55f);

    public Signal<string> ValueChanged { get; } = new();
    /// <summary>Emitted with the text when editing ends (Enter, or focus lost).</summary>
    public Signal<string> EditEnded { get; } = new();

    public bool IsFocused => ReferenceEquals(UiSystem.Focused, this);

    public string Text
    {
        get => _text;
        set
        {
            var v = Filter(value ?? "", "");
            if (v == _text) return;
            _text = v;
            ValueChanged.Emit(v);
        }
    }

    public void Focus() { if (Interactable) UiSystem.SetFocus(this); }

    public void OnPointerClick(PointerEventData e) => Focus();

    /// <summary>Appends typed characters the field accepts.</summary>
    public void Append(string typed) => Text = Filter(typed, _text);

    public void Backspace()
    {
        if (_text.Length == 0) return;
        Text = _text[..^1];
    }

    private string Filter(string typed, string existing)
    {
        var sb = new System.Text.StringBuilder(existing);
        foreach (char c in typed)
        {
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            if (char.IsControl(c)) continue;
            bool ok = ContentType switch
            {
                InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && sb.Length == 0),
                InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && sb.Length == 0) || (c == '.' && !sb.ToString().Contains('.')),
                InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
                _ => true,
            };
            if (ok) sb.Append(c);
        }
        return sb.ToString();
    }

    public override void OnDeactivated() { if (IsFocused) UiSystem.SetFocus(null); }
}

/// <summary>
/// Stacks its active children top to bottom (each keeps its own height) and scrolls them with the wheel
/// or a drag when they overflow; children outside its rectangle are clipped.
/// </summary>
public sealed class UiVerticalList : GameComponent, IScrollHandler, IDragHandler
{
    private float _scroll;
    // Layout's scratch list for this container (kept to avoid garbage every frame).
    [NonSerialized] internal readonly List<(SceneObject o, float y, float h)> laid = new();

    public float Spacing = 8f;
    public float PaddingTop = 8f, PaddingBottom = 8f, PaddingLeft = 8f, PaddingRight = 8f;
    /// <summary>Children take the list's width (minus padding).</summary>
    public bool ControlChildWidth = true;
    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float ScrollStep = 40f;
    public bool Clip = true;

    /// <summary>Height of the stacked children with padding (last layout).</summary>
    public float ContentHeight { get; internal set; }
    public float ViewHeight { get; internal set; }
    public float MaxScroll => MathF.Max(0f, ContentHeight - ViewHeight);

    /// <summary>How far the content is scrolled up, canvas units, within [0, <see cref="MaxScroll"/>].</summary>
    public float ScrollOffset
    {
        get => _scroll;
        set => _scroll = float.IsFinite(value) ? MathUtil.Clamp(value, 0f, MaxScroll) : _scroll;
    }

    public void OnScroll(PointerEventData e) => ScrollOffset = _scroll - e.Scroll * ScrollStep;

    public void OnDrag(PointerEventData e)
    {
        float scale = GetComponent<UiRect>()?.PixelScale.Y ?? 1f;
        ScrollOffset = _scroll - e.Delta.Y / MathF.Max(1e-3f, scale);
    }
}
