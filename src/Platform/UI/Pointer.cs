using System.Numerics;

namespace CitySandbox.Platform.UI;

/// <summary>One pointer event: where, how far it moved this frame (pixels, y down), where the press began.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel notches this frame (positive: away from the player).</summary>
    public float Scroll { get; internal set; }
    /// <summary>The object under the pointer when the press began.</summary>
    public SceneObject? PressTarget { get; internal set; }
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>Pointer events of its object as signals, for content that wires listeners in code.</summary>
public sealed class UiEventTrigger : GameComponent, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler
{
    public Signal<PointerEventData> PointerEnter { get; } = new();
    public Signal<PointerEventData> PointerExit { get; } = new();
    public Signal<PointerEventData> PointerDown { get; } = new();
    public Signal<PointerEventData> PointerUp { get; } = new();
    public Signal<PointerEventData> PointerClick { get; } = new();
    public Signal<PointerEventData> Drag { get; } = new();

    public void OnPointerEnter(PointerEventData e) => PointerEnter.Emit(e);
    public void OnPointerExit(PointerEventData e) => PointerExit.Emit(e);
    public void OnPointerDown(PointerEventData e) => PointerDown.Emit(e);
    public void OnPointerUp(PointerEventData e) => PointerUp.Emit(e);
    public void OnPointerClick(PointerEventData e) => PointerClick.Emit(e);
    public void OnDrag(PointerEventData e) => Drag.Emit(e);
}

/// <summary>
/// An on-screen hold button (touch layout): pressed from the press on it until release, and a drag area
/// too (the fire button also turns the camera while held).
/// </summary>
public sealed class UiTouchButton : GameComponent, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerClickHandler
{
    private bool _pointerHeld;
    internal int scriptedFrames;

    public bool IsPressed => (_pointerHeld || scriptedFrames > 0) && IsActiveAndEnabled;
    /// <summary>Pointer movement while held, this frame (pixels; y up).</summary>
    public Vector2 DragDelta { get; internal set; }

    public void OnPointerDown(PointerEventData e) => _pointerHeld = true;
    public void OnPointerUp(PointerEventData e) => _pointerHeld = false;
    public void OnDrag(PointerEventData e) => DragDelta += new Vector2(e.Delta.X, -e.Delta.Y);
    public void OnPointerClick(PointerEventData e) { }

    /// <summary>Holds the button for the next sample (the automation's <c>click</c>).</summary>
    public void PressOnce() => UiSystem.HoldForOneSample(this);

    public override void OnDeactivated() { _pointerHeld = false; scriptedFrames = 0; DragDelta = Vector2.Zero; }
}

/// <summary>An invisible drag area (camera look on the touch layout).</summary>
public sealed class UiTouchArea : GameComponent, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public bool IsPressed { get; private set; }
    /// <summary>Pointer movement while held, this frame (pixels; y up).</summary>
    public Vector2 DragDelta { get; internal set; }

    public void OnPointerDown(PointerEventData e) => IsPressed = true;
    public void OnPointerUp(PointerEventData e) => IsPressed = false;
    public void OnDrag(PointerEventData e) => DragDelta += new Vector2(e.Delta.X, -e.Delta.Y);

    public override void OnDeactivated() { IsPressed = false; DragDelta = Vector2.Zero; }
}

/// <summary>
/// An on-screen joystick: the pointer's offset from the centre, over the handle range, gives a value in
/// the unit circle (y up). The optional knob follows the pointer.
/// </summary>
public sealed class UiJoystick : GameComponent, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>Fraction of the half width the knob can travel.</summary>
    public float HandleRange = 1f;
    public float DeadZone = 0.08f;
    public UiRect? Knob;

    public bool IsPressed { get; private set; }
    public Vector2 Value { get; private set; }

    public void OnPointerDown(PointerEventData e) { IsPressed = true; Track(e.Position); }
    public void OnDrag(PointerEventData e) => Track(e.Position);
    public void OnPointerUp(PointerEventData e) { IsPressed = false; Value = Vector2.Zero; MoveKnob(); }

    private void Track(Vector2 screen)
    {
        var r = GetComponent<UiRect>();
        if (r is null) return;
        var sr = r.ScreenRect;
        float radius = MathF.Max(1f, sr.Width * 0.5f * MathF.Max(0.01f, HandleRange));
        var d = (screen - sr.Center) / radius;
        var v = new Vector2(d.X, -d.Y);
        if (v.Length() > 1f) v = Vector2.Normalize(v);
        Value = v.Length() < DeadZone ? Vector2.Zero : v;
        MoveKnob();
    }

    private void MoveKnob()
    {
        if (Knob is null) return;
        var r = GetComponent<UiRect>();
        float radiusUnits = (r?.LocalRect.Width ?? 100f) * 0.5f * HandleRange;
        Knob.AnchoredPosition = Value * radiusUnits;
    }

    public override void OnDeactivated() { IsPressed = false; Value = Vector2.Zero; }
}
