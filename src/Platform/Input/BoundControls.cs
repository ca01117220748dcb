using System.Numerics;

namespace CitySandbox.Platform.Input;

/// <summary>The raw state of the keyboard, mouse and first gamepad this frame, in our own codes (a desktop backend implements it).</summary>
public interface IDeviceState
{
    bool IsKeyDown(Key key);
    bool IsMouseDown(MouseButtonId button);
    /// <summary>Wheel notches this frame, up positive.</summary>
    float Wheel { get; }
    /// <summary>Pointer movement in pixels since the last frame, y down.</summary>
    Vector2 MouseDelta { get; }
    bool PadAvailable { get; }
    bool IsPadButtonDown(PadButton button);
    float PadAxisValue(PadAxis axis);
}

/// <summary>
/// Turns device state into the virtual buttons and axes by the bindings of the current context. Plain and
/// headless: the desktop backend feeds it every frame, tests feed it a fake device.
/// </summary>
public sealed class BoundControls
{
    public const float TriggerThreshold = 0.5f;
    /// <summary>One wheel notch reads as 0.1 on "Mouse ScrollWheel", the scale the weapon switch expects.</summary>
    public const float WheelScale = 0.1f;

    private readonly Dictionary<string, bool> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);

    public BoundControls(InputBindings bindings) => Bindings = bindings;

    public InputBindings Bindings { get; }

    /// <summary>What one frame may read.</summary>
    /// <param name="Context">on foot, driving or flying: picks the bindings.</param>
    /// <param name="FrameScale">frame time × 60: held sticks turn by time, not by frame count.</param>
    /// <param name="MouseLook">the pointer drives the camera (grabbed, desktop layout).</param>
    /// <param name="FireAllowed">clicks may fire and aim (false while they belong to the interface).</param>
    /// <param name="Typing">a text field has the keyboard: no game button from keys.</param>
    public readonly record struct Frame(BindingContext Context, float FrameScale, bool MouseLook, bool FireAllowed, bool Typing);

    public void Update(IDeviceState d, in Frame f)
    {
        float wheel = float.IsFinite(d.Wheel) ? d.Wheel : 0f;
        bool pad = d.PadAvailable;
        foreach (var name in InputBindings.ButtonNames)
        {
            bool held = false;
            foreach (var s in Bindings.ButtonSources(name, f.Context)) held |= IsHeld(d, s, pad, wheel);
            _buttons[name] = held && !f.Typing;
        }
        if (!f.FireAllowed) { _buttons["Fire1"] = false; _buttons["Fire2"] = false; }

        bool walk = _buttons["Walk"];
        float frameScale = Math.Clamp(float.IsFinite(f.FrameScale) ? f.FrameScale : 0f, 0f, 4f);
        foreach (var name in InputBindings.AxisNames)
        {
            float keys = 0f, analog = 0f;
            bool look = name.StartsWith("Mouse", StringComparison.Ordinal);
            foreach (var s in Bindings.AxisSources(name, f.Context))
            {
                if (s.Kind == SourceKind.PadAxis)
                {
                    if (!pad) continue;
                    float v = Finite(d.PadAxisValue((PadAxis)s.Code)) * s.Sign;
                    if (MathF.Abs(v) < Bindings.PadDeadZone) v = 0f;
                    analog += look ? v * Bindings.PadLookSpeed * frameScale : v;
                }
                else if (!f.Typing && IsHeld(d, s, pad, wheel)) keys += s.Sign;
            }
            keys = Math.Clamp(keys, -1f, 1f);
            if (walk && name is "Horizontal" or "Vertical") keys *= Bindings.WalkScale;
            _axes[name] = keys + analog;
        }

        if (f.MouseLook)
        {
            var delta = d.MouseDelta;
            if (MathUtil.IsFinite(delta.X) && MathUtil.IsFinite(delta.Y))
            {
                _axes["Mouse X"] += delta.X * Bindings.MouseSensitivity;
                _axes["Mouse Y"] += (Bindings.InvertMouseY ? delta.Y : -delta.Y) * Bindings.MouseSensitivity;
            }
        }
        _axes["Mouse ScrollWheel"] = wheel * WheelScale;
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    private static bool IsHeld(IDeviceState d, SourceRef s, bool pad, float wheel) => s.Kind switch
    {
        SourceKind.Key => d.IsKeyDown((Key)s.Code),
        SourceKind.Mouse => d.IsMouseDown((MouseButtonId)s.Code),
        SourceKind.Wheel => s.Code > 0 ? wheel > 0f : wheel < 0f,
        SourceKind.PadButton => pad && d.IsPadButtonDown((PadButton)s.Code),
        SourceKind.PadAxis => pad && Finite(d.PadAxisValue((PadAxis)s.Code)) * s.Sign > TriggerThreshold,
        _ => false,
    };

    public bool Button(string name) => _buttons.TryGetValue(name, out var v) && v;
    public float Axis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;
}
