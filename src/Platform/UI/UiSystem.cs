using System.Numerics;

namespace CitySandbox.Platform.UI;

/// <summary>One thing to draw, in order: the element, where it is, its opacity, tint and clip.</summary>
public readonly record struct UiDrawItem(UiElement Element, RectF Screen, float Alpha, Color Tint, RectF? Clip, bool Interactable, bool BlocksPointer, Vector2 PixelScale);

/// <summary>Keys that edit a focused text field.</summary>
public enum UiKey { Backspace, Enter, Escape }

/// <summary>
/// The UI's frame work: lays out every active canvas, finds what the pointer is over, sends pointer events,
/// feeds typed text to the focused field, and answers on-screen-control and automation queries by object
/// name. The host feeds the pointer and the screen size; layout and events are the same headless.
/// </summary>
public static class UiSystem
{
    private static readonly List<UiDrawItem> s_draw = new();
    private static readonly Dictionary<string, List<GameComponent>> s_controls = new(StringComparer.Ordinal);
    private static readonly List<SceneObject> s_hoverChain = new();
    private static readonly List<SceneObject> s_newChain = new();
    private static readonly HashSet<GameComponent> s_dragged = new(ReferenceEqualityComparer.Instance);
    private static readonly List<UiTouchButton> s_scripted = new();
    private static readonly System.Text.StringBuilder s_typed = new();
    private static readonly List<UiKey> s_keys = new();
    private static readonly PointerEventData s_event = new();
    private static readonly List<UiJoystick> s_joysticks = new();
    private static readonly List<Canvas> s_ordered = new();
    private static GameRuntime? s_installed;
    private static int s_processedFrame = -1;
    private static Vector2 s_pointer, s_prevPointer;
    private static bool s_down, s_prevDown;
    private static float s_wheel;
    private static SceneObject? s_downTarget, s_clickTarget, s_dragTarget;

    /// <summary>Window size in pixels (the host keeps it current).</summary>
    public static Vector2 ScreenSize { get; set; } = new(1280f, 720f);
    /// <summary>Projects a world point to the screen: pixel position and pixels per metre there; null when behind the camera.</summary>
    public static Func<Vector3, (Vector2 Screen, float PixelsPerMetre)?>? WorldToScreen { get; set; }
    /// <summary>False while the pointer drives the camera (locked cursor): no hover, no presses.</summary>
    public static bool PointerEnabled { get; set; } = true;
    public static UiInputField? Focused { get; private set; }
    /// <summary>The pointer is over a UI graphic that catches it (the game should not treat the click as its own).</summary>
    public static bool PointerOverUi { get; private set; }
    /// <summary>The pointer is over something that reacts to it (a button, field, slider, on-screen control).</summary>
    public static bool PointerOverControl { get; private set; }
    public static IReadOnlyList<UiDrawItem> DrawList => s_draw;

    public static ITouchControls Touch { get; } = new TouchControls();
    public static IUiAutomation Automation { get; } = new UiAutomation();

    /// <summary>The pointer as the host last reported it: position in pixels (y down) and whether its button is held.</summary>
    public static Vector2 PointerPosition => s_pointer;
    public static bool PointerDown => s_down;

    /// <summary>The host's pointer for this frame: position in pixels (y down), button held, wheel notches.</summary>
    public static void SetPointer(Vector2 position, bool down, float wheel = 0f)
    {
        if (MathUtil.IsFinite(position.X) && MathUtil.IsFinite(position.Y)) s_pointer = position;
        s_down = down;
        s_wheel = float.IsFinite(wheel) ? wheel : 0f;
    }

    public static void QueueText(string text) { if (!string.IsNullOrEmpty(text)) s_typed.Append(text); }
    public static void QueueKey(UiKey key) => s_keys.Add(key);

    internal static void SetFocus(UiInputField? field)
    {
        if (ReferenceEquals(Focused, field)) return;
        var old = Focused;
        Focused = field;
        if (old is not null && EngineObject.IsAlive(old)) old.EditEnded.Emit(old.Text);
    }

    /// <summary>Hooks the UI into the running frame loop once per runtime (the first canvas does it).</summary>
    internal static void EnsureInstalled()
    {
        var rt = GameRuntime.Current;
        if (rt is null || ReferenceEquals(rt, s_installed)) return;
        s_installed = rt;
        rt.AddSystem(new FrameHook(), FramePhase.AfterInput);
        rt.Input.Touch ??= Touch;
        InputScriptPlayer.Ui ??= Automation;
    }

    private sealed class FrameHook : IFrameSystem
    {
        public void Run(FramePhase phase) => Process();
    }

    /// <summary>A group above (or on) the object switched interaction off.</summary>
    public static bool IsInteractable(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<PanelGroup>() is { Enabled: true, Interactable: false }) return false;
        return true;
    }

    // ---------------------------------------------------------------- layout

    /// <summary>Lays out every active canvas for the current screen size and rebuilds the draw list.</summary>
    // Stable insertion sort in place: a handful of canvases, every frame, no garbage.
    private static void SortCanvases(List<Canvas> list)
    {
        static int Key(Canvas c) => c.Mode == CanvasMode.WorldSpace ? int.MinValue : c.SortOrder;
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int k = Key(item), j = i - 1;
            while (j >= 0 && Key(list[j]) > k) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }

    public static void Layout()
    {
        s_draw.Clear();
        foreach (var kv in s_controls) kv.Value.Clear();
        s_joysticks.Clear();
        var screen = new Vector2(MathF.Max(1f, ScreenSize.X), MathF.Max(1f, ScreenSize.Y));
        // A canvas inside another canvas is laid out as part of its parent's tree.
        s_ordered.Clear();
        var active = Canvas.Active;
        for (int i = 0; i < active.Count; i++)
            if (active[i] is var c && c.IsActiveAndEnabled && c.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null) s_ordered.Add(c);
        // World canvases first, then screen canvases by sort order (a stable sort keeps creation order on ties).
        SortCanvases(s_ordered);
        foreach (var c in s_ordered)
        {
            RectF rect;
            Xform xf;
            if (c.Mode == CanvasMode.ScreenSpace)
            {
                float s = c.ScaleFactorFor(screen);
                rect = new RectF(0, 0, screen.X / s, screen.Y / s);
                xf = new Xform(Vector2.Zero, new Vector2(s));
            }
            else
            {
                if (WorldToScreen?.Invoke(c.Transform.Position) is not { } p) continue;
                float ppu = p.PixelsPerMetre * c.WorldUnitsPerUnit;
                if (!(ppu > 0f) || !float.IsFinite(ppu)) continue;
                rect = new RectF(0, 0, c.ReferenceResolution.X, c.ReferenceResolution.Y);
                xf = new Xform(p.Screen - c.ReferenceResolution * 0.5f * ppu, new Vector2(ppu));
            }
            if (c.GetComponent<UiRect>() is { } cr)
            {
                cr.LocalRect = rect;
                cr.ScreenRect = xf.Apply(rect);
                cr.PixelScale = xf.Scale;
            }
            VisitContents(c.SceneObject, rect, xf, 1f, true, true, null);
        }
    }

    private readonly record struct Xform(Vector2 Offset, Vector2 Scale)
    {
        public Vector2 Apply(Vector2 p) => Offset + p * Scale;
        public RectF Apply(RectF r)
        {
            var a = Apply(new Vector2(r.X, r.Y));
            return new RectF(a.X, a.Y, r.Width * Scale.X, r.Height * Scale.Y);
        }
        /// <summary>This transform after scaling by <paramref name="s"/> around local point <paramref name="pivot"/>.</summary>
        public Xform ScaledAround(Vector2 pivot, Vector2 s) => new(Apply(pivot - pivot * s), Scale * s);
    }

    private static void Visit(SceneObject obj, RectF parentRect, Xform parentXf, float alpha, bool interactable, bool blocks, RectF? clip, RectF? forced)
    {
        if (!obj.ActiveInHierarchy) return;
        var rt = obj.GetComponent<UiRect>();
        RectF rect = forced ?? (rt is null ? parentRect
            : UiRect.Compute(parentRect, rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta));
        var xf = parentXf;
        if (rt is not null)
        {
            var ls = obj.Transform.LocalScale;
            var s = new Vector2(float.IsFinite(ls.X) ? ls.X : 1f, float.IsFinite(ls.Y) ? ls.Y : 1f);
            if (s != Vector2.One)
            {
                var pivot = new Vector2(rect.X + rect.Width * rt.Pivot.X, rect.Y + rect.Height * (1f - rt.Pivot.Y));
                xf = parentXf.ScaledAround(pivot, s);
            }
            rt.LocalRect = rect;
            rt.ScreenRect = xf.Apply(rect);
            rt.PixelScale = xf.Scale;
        }
        VisitContents(obj, rect, xf, alpha, interactable, blocks, clip);
    }

    private static void VisitContents(SceneObject obj, RectF rect, Xform xf, float alpha, bool interactable, bool blocks, RectF? clip)
    {
        if (obj.GetComponent<PanelGroup>() is { Enabled: true } g)
        {
            alpha *= g.Alpha;
            interactable &= g.Interactable;
            blocks &= g.BlocksPointer;
        }
        var screenRect = xf.Apply(rect);
        var tint = obj.GetComponent<UiButton>() is { Enabled: true } b ? b.CurrentTint : Color.White;
        bool tinted = false;
        foreach (var comp in obj.Components)
        {
            if (!comp.Enabled) continue;
            if (comp is UiElement el)
            {
                var t = Color.White;
                if (!tinted && el is UiImage) { t = tint; tinted = true; }
                s_draw.Add(new UiDrawItem(el, screenRect, alpha, t, clip, interactable, blocks, xf.Scale));
            }
            if (comp is UiTouchButton or UiButton or UiTouchArea or UiJoystick or UiInputField or IPointerClickHandler)
            {
                // The lists are kept from frame to frame (emptied, not dropped) so layout makes no garbage.
                if (!s_controls.TryGetValue(obj.Name, out var list)) s_controls[obj.Name] = list = new();
                list.Add(comp);
                if (comp is UiJoystick j) s_joysticks.Add(j);
            }
        }

        var children = obj.Transform.Children;
        if (children.Count == 0) return;
        if (obj.GetComponent<UiVerticalList>() is { Enabled: true } list2)
        {
            var childClip = list2.Clip ? (clip is { } c0 ? c0.Intersect(screenRect) : screenRect) : clip;
            float y = list2.PaddingTop;
            float w = rect.Width - list2.PaddingLeft - list2.PaddingRight;
            var laid = list2.laid;
            laid.Clear();
            // Layout never changes the hierarchy: walk the children in place.
            for (int ci = 0; ci < children.Count; ci++)
            {
                var co = children[ci].SceneObject;
                if (!co.ActiveSelf) continue;
                float h = co.GetComponent<UiRect>()?.SizeDelta.Y ?? 40f;
                laid.Add((co, y, h));
                y += h + list2.Spacing;
            }
            if (laid.Count > 0) y -= list2.Spacing;
            list2.ContentHeight = y + list2.PaddingBottom;
            list2.ViewHeight = rect.Height;
            list2.ScrollOffset = list2.ScrollOffset; // re-clamp to the new content height
            foreach (var (co, cy, h) in laid)
            {
                var crt = co.GetComponent<UiRect>();
                float cw = list2.ControlChildWidth || crt is null ? w : crt.SizeDelta.X;
                var forced = new RectF(rect.X + list2.PaddingLeft, rect.Y + cy - list2.ScrollOffset, cw, h);
                Visit(co, rect, xf, alpha, interactable, blocks, childClip, forced);
            }
            return;
        }
        for (int ci = 0; ci < children.Count; ci++) Visit(children[ci].SceneObject, rect, xf, alpha, interactable, blocks, clip, null);
    }

    // ---------------------------------------------------------------- pointer and text

    /// <summary>The topmost pointer-catching object under a screen point.</summary>
    public static SceneObject? HitTest(Vector2 p)
    {
        for (int i = s_draw.Count - 1; i >= 0; i--)
        {
            var d = s_draw[i];
            if (!d.Element.RaycastTarget || !d.BlocksPointer || !EngineObject.IsAlive(d.Element)) continue;
            if (!d.Screen.Contains(p)) continue;
            if (d.Clip is { } c && !c.Contains(p)) continue;
            return d.Element.SceneObject;
        }
        return null;
    }

    /// <summary>Runs once per frame (the input sample calls it first; the frame hook is the fallback).</summary>
    public static void Process()
    {
        if (s_processedFrame == GameTime.FrameCount) return;
        s_processedFrame = GameTime.FrameCount;

        foreach (var c in s_dragged)
        {
            if (c is UiTouchButton tb) tb.DragDelta = Vector2.Zero;
            else if (c is UiTouchArea ta) ta.DragDelta = Vector2.Zero;
        }
        s_dragged.Clear();
        for (int i = s_scripted.Count - 1; i >= 0; i--)
        {
            var b = s_scripted[i];
            if (b.scriptedFrames > 0) b.scriptedFrames--;
            if (b.scriptedFrames <= 0) s_scripted.RemoveAt(i);
        }

        Layout();

        var pos = s_pointer;
        var delta = pos - s_prevPointer;
        bool down = s_down && PointerEnabled;
        var hovered = PointerEnabled ? HitTest(pos) : null;
        PointerOverUi = hovered is not null;
        PointerOverControl = FindHandler<IPointerDownHandler>(hovered) is not null || FindHandler<IPointerClickHandler>(hovered) is not null
                             || FindHandler<IDragHandler>(hovered) is not null;
        s_event.Position = pos;
        s_event.Delta = delta;
        s_event.Scroll = s_wheel;

        // Enter and exit along the hovered object's parent chain.
        s_newChain.Clear();
        for (var t = hovered?.Transform; t is not null; t = t.Parent) s_newChain.Add(t.SceneObject);
        foreach (var o in s_hoverChain)
            if (EngineObject.IsAlive(o) && !s_newChain.Contains(o)) Send<IPointerExitHandler>(o, h => h.OnPointerExit(s_event));
        foreach (var o in s_newChain)
            if (!s_hoverChain.Contains(o)) Send<IPointerEnterHandler>(o, h => h.OnPointerEnter(s_event));
        s_hoverChain.Clear();
        s_hoverChain.AddRange(s_newChain);

        if (down && !s_prevDown)
        {
            s_event.PressPosition = pos;
            s_event.PressTarget = hovered;
            s_downTarget = FindHandler<IPointerDownHandler>(hovered);
            s_clickTarget = FindHandler<IPointerClickHandler>(hovered);
            s_dragTarget = FindHandler<IDragHandler>(hovered);
            if (FindHandler<UiInputField>(hovered) is null) SetFocus(null);
            if (s_downTarget is { } dt && IsInteractable(dt)) Send<IPointerDownHandler>(dt, h => h.OnPointerDown(s_event));
        }
        else if (down && s_prevDown && delta != Vector2.Zero && s_dragTarget is { } drag && EngineObject.IsAlive(drag))
        {
            Send<IDragHandler>(drag, h =>
            {
                h.OnDrag(s_event);
                if (h is GameComponent gc) s_dragged.Add(gc);
            });
        }
        else if (!down && s_prevDown)
        {
            if (s_downTarget is { } dt && EngineObject.IsAlive(dt)) Send<IPointerUpHandler>(dt, h => h.OnPointerUp(s_event));
            if (s_clickTarget is { } ct && EngineObject.IsAlive(ct) && s_newChain.Contains(ct) && IsInteractable(ct))
                Send<IPointerClickHandler>(ct, h => h.OnPointerClick(s_event));
            s_downTarget = s_clickTarget = s_dragTarget = null;
        }
        if (s_wheel != 0f && FindHandler<IScrollHandler>(hovered) is { } sc) Send<IScrollHandler>(sc, h => h.OnScroll(s_event));

        s_prevPointer = pos;
        s_prevDown = down;
        s_wheel = 0f;

        if (Focused is { } f && !EngineObject.IsAlive(f)) Focused = null;
        if (Focused is { } field)
        {
            if (s_typed.Length > 0) field.Append(s_typed.ToString());
            foreach (var k in s_keys)
            {
                if (k == UiKey.Backspace) field.Backspace();
                else if (k is UiKey.Enter or UiKey.Escape) { SetFocus(null); break; }
            }
        }
        s_typed.Clear();
        s_keys.Clear();
    }

    private static SceneObject? FindHandler<T>(SceneObject? o) where T : class
    {
        for (var t = o?.Transform; t is not null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is T && c.IsActiveAndEnabled) return t.SceneObject;
        return null;
    }

    private static void Send<T>(SceneObject o, Action<T> call) where T : class
    {
        foreach (var c in o.Components.ToArray())
            if (c is T h && c.IsActiveAndEnabled) call(h);
    }

    // ---------------------------------------------------------------- queries by object name

    /// <summary>Holds a touch button through the next input sample, then lets it go.</summary>
    internal static void HoldForOneSample(UiTouchButton b)
    {
        // The count drops at the start of each UI pass: 2 keeps it held for exactly one pass.
        b.scriptedFrames = 2;
        if (!s_scripted.Contains(b)) s_scripted.Add(b);
    }

    private static List<GameComponent>? Controls(string name)
    {
        if (s_controls.TryGetValue(name, out var l) && l.Count > 0) return l;
        return null;
    }

    private sealed class TouchControls : ITouchControls
    {
        public void Poll() => Process();

        public bool IsHeld(string controlName)
        {
            if (Controls(controlName) is not { } list) return false;
            foreach (var c in list)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c is UiTouchButton { IsPressed: true } or UiButton { IsPressed: true } or UiTouchArea { IsPressed: true } or UiJoystick { IsPressed: true }) return true;
            }
            return false;
        }

        private static UiJoystick? Stick
        {
            get
            {
                foreach (var j in s_joysticks) if (j.IsActiveAndEnabled) return j;
                return null;
            }
        }

        public float JoystickX => Stick?.Value.X ?? 0f;
        public float JoystickY => Stick?.Value.Y ?? 0f;

        public float DragX(string areaName) => Drag(areaName).X;
        public float DragY(string areaName) => Drag(areaName).Y;

        private static Vector2 Drag(string name)
        {
            var sum = Vector2.Zero;
            if (Controls(name) is not { } list) return sum;
            foreach (var c in list)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c is UiTouchButton tb) sum += tb.DragDelta;
                else if (c is UiTouchArea ta) sum += ta.DragDelta;
            }
            return sum;
        }
    }

    private sealed class UiAutomation : IUiAutomation
    {
        public bool Click(string objectName)
        {
            if (Controls(objectName) is null) Layout();
            if (Controls(objectName) is not { } list) return false;
            foreach (var c in list.ToArray())
            {
                if (!c.IsActiveAndEnabled || !IsInteractable(c.SceneObject)) continue;
                switch (c)
                {
                    case UiButton b:
                        if (!b.Interactable) continue;
                        b.Press();
                        return true;
                    case UiTouchButton tb:
                        tb.PressOnce();
                        return true;
                    case UiInputField f:
                        f.Focus();
                        return true;
                    case IPointerClickHandler h:
                        s_event.Position = s_event.PressPosition = (c.SceneObject.GetComponent<UiRect>()?.ScreenRect.Center) ?? Vector2.Zero;
                        h.OnPointerClick(s_event);
                        return true;
                }
            }
            return false;
        }

        public bool Type(string text)
        {
            if (Focused is not { } f || !EngineObject.IsAlive(f)) return false;
            f.Append(text);
            return true;
        }
    }

    [RuntimeReset]
    internal static void Reset()
    {
        s_draw.Clear(); s_controls.Clear(); s_hoverChain.Clear(); s_newChain.Clear(); s_dragged.Clear();
        s_scripted.Clear(); s_typed.Clear(); s_keys.Clear(); s_joysticks.Clear();
        s_installed = null;
        s_processedFrame = -1;
        s_pointer = s_prevPointer = Vector2.Zero;
        s_down = s_prevDown = false;
        s_wheel = 0f;
        s_downTarget = s_clickTarget = s_dragTarget = null;
        Focused = null;
        PointerOverUi = false;
        PointerOverControl = false;
        PointerEnabled = true;
        WorldToScreen = null;
        ScreenSize = new Vector2(1280f, 720f);
    }
}
