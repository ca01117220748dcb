using System.Numerics;
using Raylib_cs;

namespace CitySandbox.Desktop.Input;

/// <summary>
/// Keyboard, mouse and gamepad through Raylib, mapped by <see cref="InputBindings"/>. Also feeds the UI its
/// pointer and typed text, and owns the mouse lock: a click into the game locks the cursor for mouse look,
/// Escape (or losing focus) frees it for the interface.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private const int Pad = 0;
    private const float TriggerThreshold = 0.5f;

    private readonly InputBindings _bindings;
    private readonly bool _mobile;
    private readonly Dictionary<string, bool> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<Key, int> _keyCodes = new();
    private readonly bool _autoLock;
    private bool _locked;
    private bool _suppressFire;
    private Scene? _lockScene;
    // Reused every frame: the typed characters of one frame.
    private readonly System.Text.StringBuilder _typed = new();

    /// <param name="autoLock">Grab the mouse as soon as a playable scene starts (real-time play, not automation).</param>
    public RaylibInput(InputBindings bindings, bool mobile, bool autoLock)
    {
        _bindings = bindings;
        _mobile = mobile;
        _autoLock = autoLock;
        foreach (var k in Enum.GetValues<Key>())
        {
            int code = InputBindings.KeyCode(k);
            if (code != 0) _keyCodes[k] = code;
        }
    }

    private const int SpaceKeyCode = 32;

    public bool CursorLocked => _locked;

    public void Poll()
    {
        UpdateLock();
        bool pad = Raylib.IsGamepadAvailable(Pad);
        float wheel = Raylib.GetMouseWheelMove();
        if (!float.IsFinite(wheel)) wheel = 0f;

        // While driving, the Space key is the brake: it must not also count as "Jump", which is the throttle then.
        bool driving = GameRuntime.Current?.Input.Driving == true;
        foreach (var name in InputBindings.ButtonNames)
        {
            bool held = false;
            if (_bindings.Buttons.TryGetValue(name, out var sources))
                foreach (var s in sources)
                {
                    if (driving && name == "Jump" && s.Kind == SourceKind.Key && s.Code == SpaceKeyCode) continue;
                    held |= IsHeld(s, pad, wheel);
                }
            _buttons[name] = held;
        }
        // With the cursor free, clicks belong to the interface (or grab the mouse), never to the gun.
        if (_suppressFire || (!_locked && !_mobile)) { _buttons["Fire1"] = false; _buttons["Fire2"] = false; }
        // Typing into a text field must not also jump, reload or switch weapons.
        bool typing = UiSystem.Focused is not null;
        if (typing) foreach (var name in InputBindings.ButtonNames) _buttons[name] = false;

        bool walk = _buttons["Walk"];
        float frameScale = Math.Clamp(Raylib.GetFrameTime() * 60f, 0f, 4f);
        foreach (var name in InputBindings.AxisNames)
        {
            float keys = 0f, analog = 0f;
            if (_bindings.Axes.TryGetValue(name, out var sources))
                foreach (var s in sources)
                {
                    if (s.Kind == SourceKind.PadAxis)
                    {
                        if (!pad) continue;
                        float v = Raylib.GetGamepadAxisMovement(Pad, (GamepadAxis)s.Code) * s.Sign;
                        if (MathF.Abs(v) < _bindings.PadDeadZone) v = 0f;
                        // The mouse axes are per-frame deltas: a held stick turns by time, not by frame count.
                        analog += name.StartsWith("Mouse", StringComparison.Ordinal) ? v * _bindings.PadLookSpeed * frameScale : v;
                    }
                    else if (!typing && IsHeld(s, pad, wheel)) keys += s.Sign;
                }
            keys = Math.Clamp(keys, -1f, 1f);
            if (walk && name is "Horizontal" or "Vertical") keys *= _bindings.WalkScale;
            _axes[name] = keys + analog;
        }

        var delta = Raylib.GetMouseDelta();
        if (_locked && !_mobile)
        {
            _axes["Mouse X"] += delta.X * _bindings.MouseSensitivity;
            _axes["Mouse Y"] += (_bindings.InvertMouseY ? delta.Y : -delta.Y) * _bindings.MouseSensitivity;
        }
        // One notch reads as 0.1, the scale the weapon switch expects.
        _axes["Mouse ScrollWheel"] = wheel * 0.1f;

        FeedUi(wheel);
    }

    private bool IsHeld(SourceRef s, bool pad, float wheel) => s.Kind switch
    {
        SourceKind.Key => Raylib.IsKeyDown((KeyboardKey)s.Code),
        SourceKind.Mouse => Raylib.IsMouseButtonDown((MouseButton)s.Code),
        SourceKind.Wheel => s.Code > 0 ? wheel > 0f : wheel < 0f,
        SourceKind.PadButton => pad && Raylib.IsGamepadButtonDown(Pad, (GamepadButton)s.Code),
        SourceKind.PadAxis => pad && Raylib.GetGamepadAxisMovement(Pad, (GamepadAxis)s.Code) * s.Sign > TriggerThreshold,
        _ => false,
    };

    /// <summary>
    /// Mouse look only where there is someone to look around with: the cursor is grabbed when a scene with a
    /// player starts (real-time play) or on a click that no control takes, and freed by Escape or focus loss.
    /// </summary>
    private void UpdateLock()
    {
        _suppressFire = false;
        if (_mobile) return;
        bool focused = Raylib.IsWindowFocused();
        var scene = SceneManager.ActiveScene;
        bool newScene = !ReferenceEquals(scene, _lockScene);
        if (_locked && (Raylib.IsKeyPressed(KeyboardKey.Escape) || !focused || (newScene && !HasPlayer())))
        {
            _locked = false;
            Raylib.EnableCursor();
        }
        // The player lookup walks the scene: only when a lock could actually start this frame.
        else if (!_locked && focused && !Raylib.IsKeyDown(KeyboardKey.Escape) &&
                 ((_autoLock && newScene) || (Raylib.IsMouseButtonPressed(MouseButton.Left) && !UiSystem.PointerOverControl)) &&
                 HasPlayer())
        {
            _locked = true;
            _suppressFire = true; // the click that grabs the mouse does not shoot
            Raylib.DisableCursor();
        }
        if (newScene && HasPlayer()) _lockScene = scene;
        UiSystem.PointerEnabled = !_locked;
    }

    private static bool HasPlayer() => SceneObject.FindWithTag("Player") is not null;

    private void FeedUi(float wheel)
    {
        UiSystem.ScreenSize = new Vector2(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        UiSystem.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left), wheel);
        _typed.Clear();
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c < 0x110000 && !(c >= 0xD800 && c <= 0xDFFF)) _typed.Append(char.ConvertFromUtf32(c));
        if (_typed.Length > 0) UiSystem.QueueText(_typed.ToString());
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) UiSystem.QueueKey(UiKey.Backspace);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) UiSystem.QueueKey(UiKey.Enter);
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) UiSystem.QueueKey(UiKey.Escape);
    }

    public bool GetVirtualButton(string name) => _buttons.TryGetValue(name, out var v) && v;
    public float GetVirtualAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;
    public bool GetKey(Key key)
    {
        // Letters, digits and space typed into a field are text, not game keys.
        if (UiSystem.Focused is not null && key is (>= Key.A and <= Key.Digit9) or Key.Space) return false;
        return _keyCodes.TryGetValue(key, out var code) && Raylib.IsKeyDown((KeyboardKey)code);
    }
}
