using System.Numerics;

namespace CitySandbox.Platform.UI;

/// <summary>One thing to draw, in order: the element, where it is, its opacity, tint and clip.</summary>
public readonly record struct UiDrawItem(UiElement Element, RectF Screen, float Alpha, Color Tint, RectF? Clip, bool Interactable, bool BlocksPointer, Vector2 PixelScale);

/// <summary>Keys that edit a focused text field.</summary>
public enum UiKey { Backspace, Enter, Escape }

/// <summary>
/// The UI of one runtime: lays out every active canvas, finds what the pointer is over, sends pointer
/// events, feeds typed text to the focused field, and answers on-screen-control and automation queries by
/// object name. The host feeds the pointer and the screen size; layout and events are the same headless.
/// Each runtime has its own (<see cref="UiSystem"/> reaches the running one), so nothing carries over from
/// one run to the next.
/// </summary>
public sealed class UiRuntime
{
    private readonly List<UiDrawItem> _draw = new();
    private readonly Dictionary<string, List<GameComponent>> _controls = new(StringComparer.Ordinal);
    private readonly List<SceneObject> _hoverChain = new();
    private readonly List<SceneObject> _newChain = new();
    private readonly HashSet<GameComponent> _dragged = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiTouchButton> _scripted = new();
    private readonly System.Text.StringBuilder _typed = new();
    private readonly List<UiKey> _keys = new();
    private readonly PointerEventData _event = new();
    private readonly List<UiJoystick> _joysticks = new();
    private readonly List<Canvas> _ordered = new();
    private bool _installed;
    private int _processedFrame = -1;
    private Vector2 _pointer, _prevPointer;
    private bool _down, _prevDown;

    private float _wheel;
    private SceneObject? _downTarget, _clickTarget, _dragTarget;

    /// <summary>Window size in pixels (the host keeps it current).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280f, 720f);
    /// <summary>Projects a world point to the screen: pixel position and pixels per metre there; null when behind the camera.</summary>
    public Func<Vector3, (Vector2 Screen, float PixelsPerMetre)?>? WorldToScreen { get; set; }
    /// <summary>False while the pointer drives the camera (locked cursor): no hover, no presses.</summary>
    public bool PointerEnabled { get; set; } = true;
    public UiInputField? Focused { get; private set; }
    /// <summary>The pointer is over a UI graphic that catches it (the game should not treat the click as its own).</summary>
    public bool PointerOverUi { get; private set; }
    /// <summary>The pointer is over something that reacts to it (a button, field, slider, on-screen control).</summary>
    public bool PointerOverControl { get; private set; }
    /// <summary>The pointer as the host last reported it: position in pixels (y down) and whether its button is held.</summary>
    public Vector2 PointerPosition => _pointer;
    public bool PointerDown => _down;
    public IReadOnlyList<UiDrawItem> DrawList => _draw;
    /// <summary>A <see cref="FullScreenUi"/> is shown (as of the last layout): the pointer is the interface's.</summary>
    public bool FullScreenUiUp { get; private set; }

    public ITouchControls Touch { get; }
    public IUiAutomation Automation { get; }

    // Canvases active in this runtime, in the order they came.
    private readonly List<Canvas> _canvases = new();

    public UiRuntime()
    {
        Touch = new TouchControls(this);
        Automation = new UiAutomation(this);
    }

    internal IReadOnlyList<Canvas> Canvases => _canvases;
    internal void AddCanvas(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>The host's pointer for this frame: position in pixels (y down), button held, wheel notches.</summary>
    public void SetPointer(Vector2 position, bool down, float wheel = 0f)
    {
        if (MathUtil.IsFinite(position.X) && MathUtil.IsFinite(position.Y)) _pointer = position;
        _down = down;
        _wheel = float.IsFinite(wheel) ? wheel : 0f;
    }

    public void QueueText(string text) { if (!string.IsNullOrEmpty(text)) _typed.Append(text); }
    public void QueueKey(UiKey key) => _keys.Add(key);

    internal void SetFocus(UiInputField? field)
    {
        if (ReferenceEquals(Focused, field)) return;
        var old = Focused;
        Focused = field;
        if (old is not null && EngineObject.IsAlive(old)) old.EditEnded.Emit(old.Text);
    }

    /// <summary>Hooks the UI into its runtime's frame loop, once (the first canvas does it).</summary>
    internal void EnsureInstalled(GameRuntime rt)
    {
        if (_installed) return;
        _installed = true;
        rt.AddSystem(new FrameHook(this), FramePhase.AfterInput);
        rt.Input.Touch ??= Touch;
        InputScriptPlayer.Ui ??= Automation;
    }

    private sealed class FrameHook(UiRuntime ui) : IFrameSystem
    {
        public void Run(FramePhase phase) => ui.Process();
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

    public void Layout()
    {
        _draw.Clear();
        FullScreenUiUp = false;
        foreach (var kv in _controls) kv.Value.Clear();
        _joysticks.Clear();
        var screen = new Vector2(MathF.Max(1f, ScreenSize.X), MathF.Max(1f, ScreenSize.Y));
        // A canvas inside another canvas is laid out as part of its parent's tree.
        _ordered.Clear();
        var active = _canvases;
        for (int i = 0; i < active.Count; i++)
            if (active[i] is var c && c.IsActiveAndEnabled && c.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null) _ordered.Add(c);
        // World canvases first, then screen canvases by sort order (a stable sort keeps creation order on ties).
        SortCanvases(_ordered);
        foreach (var c in _ordered)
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

    private void Visit(SceneObject obj, RectF parentRect, Xform parentXf, float alpha, bool interactable, bool blocks, RectF? clip, RectF? forced)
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

    private void VisitContents(SceneObject obj, RectF rect, Xform xf, float alpha, bool interactable, bool blocks, RectF? clip)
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
            if (comp is FullScreenUi) FullScreenUiUp = true;
            if (comp is UiElement el)
            {
                var t = Color.White;
                if (!tinted && el is UiImage) { t = tint; tinted = true; }
                _draw.Add(new UiDrawItem(el, screenRect, alpha, t, clip, interactable, blocks, xf.Scale));
            }
            if (comp is UiTouchButton or UiButton or UiTouchArea or UiJoystick or UiInputField or UiSlider or IPointerClickHandler)
            {
                // The lists are kept from frame to frame (emptied, not dropped) so layout makes no garbage.
                if (!_controls.TryGetValue(obj.Name, out var list)) _controls[obj.Name] = list = new();
                list.Add(comp);
                if (comp is UiJoystick j) _joysticks.Add(j);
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
    public SceneObject? HitTest(Vector2 p)
    {
        for (int i = _draw.Count - 1; i >= 0; i--)
        {
            var d = _draw[i];
            if (!d.Element.RaycastTarget || !d.BlocksPointer || !EngineObject.IsAlive(d.Element)) continue;
            if (!d.Screen.Contains(p)) continue;
            if (d.Clip is { } c && !c.Contains(p)) continue;
            return d.Element.SceneObject;
        }
        return null;
    }

    /// <summary>Runs once per frame (the input sample calls it first; the frame hook is the fallback).</summary>
    public void Process()
    {
        if (_processedFrame == GameTime.FrameCount) return;
        _processedFrame = GameTime.FrameCount;

        foreach (var c in _dragged)
        {
            if (c is UiTouchButton tb) tb.DragDelta = Vector2.Zero;
            else if (c is UiTouchArea ta) ta.DragDelta = Vector2.Zero;
        }
        _dragged.Clear();
        for (int i = _scripted.Count - 1; i >= 0; i--)
        {
            var b = _scripted[i];
            if (b.scriptedFrames > 0) b.scriptedFrames--;
            if (b.scriptedFrames <= 0) _scripted.RemoveAt(i);
        }

        Layout();

        var pos = _pointer;
        var delta = pos - _prevPointer;
        bool down = _down && PointerEnabled;
        var hovered = PointerEnabled ? HitTest(pos) : null;
        PointerOverUi = hovered is not null;
        PointerOverControl = FindHandler<IPointerDownHandler>(hovered) is not null || FindHandler<IPointerClickHandler>(hovered) is not null
                             || FindHandler<IDragHandler>(hovered) is not null;
        _event.Position = pos;
        _event.Delta = delta;
        _event.Scroll = _wheel;

        // Enter and exit along the hovered object's parent chain.
        _newChain.Clear();
        for (var t = hovered?.Transform; t is not null; t = t.Parent) _newChain.Add(t.SceneObject);
        foreach (var o in _hoverChain)
            if (EngineObject.IsAlive(o) && !_newChain.Contains(o)) Send<IPointerExitHandler>(o, h => h.OnPointerExit(_event));
        foreach (var o in _newChain)
            if (!_hoverChain.Contains(o)) Send<IPointerEnterHandler>(o, h => h.OnPointerEnter(_event));
        _hoverChain.Clear();
        _hoverChain.AddRange(_newChain);

        if (down && !_prevDown)
        {
            _event.PressPosition = pos;
            _event.PressTarget = hovered;
            _downTarget = FindHandler<IPointerDownHandler>(hovered);
            _clickTarget = FindHandler<IPointerClickHandler>(hovered);
            _dragTarget = FindHandler<IDragHandler>(hovered);
            if (FindHandler<UiInputField>(hovered) is null) SetFocus(null);
            if (_downTarget is { } dt && IsInteractable(dt)) Send<IPointerDownHandler>(dt, h => h.OnPointerDown(_event));
        }
        else if (down && _prevDown && delta != Vector2.Zero && _dragTarget is { } drag && EngineObject.IsAlive(drag))
        {
            Send<IDragHandler>(drag, h =>
            {
                h.OnDrag(_event);
                if (h is GameComponent gc) _dragged.Add(gc);
            });
        }
        else if (!down && _prevDown)
        {
            if (_downTarget is { } dt && EngineObject.IsAlive(dt)) Send<IPointerUpHandler>(dt, h => h.OnPointerUp(_event));
            if (_clickTarget is { } ct && EngineObject.IsAlive(ct) && _newChain.Contains(ct) && IsInteractable(ct))
                Send<IPointerClickHandler>(ct, h => h.OnPointerClick(_event));
            _downTarget = _clickTarget = _dragTarget = null;
        }
        if (_wheel != 0f && FindHandler<IScrollHandler>(hovered) is { } sc) Send<IScrollHandler>(sc, h => h.OnScroll(_event));

        _prevPointer = pos;
        _prevDown = down;
        _wheel = 0f;

        if (Focused is { } f && !EngineObject.IsAlive(f)) Focused = null;
        if (Focused is { } field)
        {
            if (_typed.Length > 0) field.Append(_typed.ToString());
            foreach (var k in _keys)
            {
                if (k == UiKey.Backspace) field.Backspace();
                else if (k is UiKey.Enter or UiKey.Escape) { SetFocus(null); break; }
            }
        }
        _typed.Clear();
        _keys.Clear();
    }

    private SceneObject? FindHandler<T>(SceneObject? o) where T : class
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
    internal void HoldForOneSample(UiTouchButton b)
    {
        // The count drops at the start of each UI pass: 2 keeps it held for exactly one pass.
        b.scriptedFrames = 2;
        if (!_scripted.Contains(b)) _scripted.Add(b);
    }

    internal List<GameComponent>? Controls(string name)
    {
        if (_controls.TryGetValue(name, out var l) && l.Count > 0) return l;
        return null;
    }

    private sealed class TouchControls(UiRuntime ui) : ITouchControls
    {
        public void Poll() => ui.Process();

        public bool IsHeld(string controlName)
        {
            if (ui.Controls(controlName) is not { } list) return false;
            foreach (var c in list)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c is UiTouchButton { IsPressed: true } or UiButton { IsPressed: true } or UiTouchArea { IsPressed: true } or UiJoystick { IsPressed: true }) return true;
            }
            return false;
        }

        private UiJoystick? Stick
        {
            get
            {
                foreach (var j in ui._joysticks) if (j.IsActiveAndEnabled) return j;
                return null;
            }
        }

        public float JoystickX => Stick?.Value.X ?? 0f;
        public float JoystickY => Stick?.Value.Y ?? 0f;

        public float DragX(string areaName) => Drag(areaName).X;
        public float DragY(string areaName) => Drag(areaName).Y;

        private Vector2 Drag(string name)
        {
            var sum = Vector2.Zero;
            if (ui.Controls(name) is not { } list) return sum;
            foreach (var c in list)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c is UiTouchButton tb) sum += tb.DragDelta;
                else if (c is UiTouchArea ta) sum += ta.DragDelta;
            }
            return sum;
        }
    }

    private sealed class UiAutomation(UiRuntime ui) : IUiAutomation
    {
        public bool Click(string objectName)
        {
            if (ui.Controls(objectName) is null) ui.Layout();
            if (ui.Controls(objectName) is not { } list) return false;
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
                        ui._event.Position = ui._event.PressPosition = (c.SceneObject.GetComponent<UiRect>()?.ScreenRect.Center) ?? Vector2.Zero;
                        h.OnPointerClick(ui._event);
                        return true;
                }
            }
            return false;
        }

        public bool Slide(string objectName, float value)
        {
            if (ui.Controls(objectName) is null) ui.Layout();
            if (ui.Controls(objectName) is not { } list) return false;
            foreach (var c in list.ToArray())
            {
                if (c is not UiSlider s || !s.IsActiveAndEnabled || !s.Interactable || !IsInteractable(c.SceneObject)) continue;
                // As a drag to that point of the track: clamped to the range, listeners told.
                s.Value = value;
                return true;
            }
            return false;
        }

        public bool Type(string text)
        {
            if (ui.Focused is not { } f || !EngineObject.IsAlive(f)) return false;
            f.Append(text);
            return true;
        }
    }
}
