using System.Numerics;

namespace CitySandbox.Desktop.Input;

/// <summary>
/// Keyboard, mouse and gamepad of the window, mapped by the bindings (<see cref="BoundControls"/>). Also
/// feeds the UI its pointer and typed text, and applies <see cref="PointerCapture"/>: a click into the game
/// grabs the cursor for mouse look; Escape, losing focus or any full-screen interface frees it.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private readonly IDesktopDevices _devices;
    private readonly BoundControls _controls;
    private readonly bool _mobile;
    private readonly PointerCapture _capture = new();
    private bool _suppressFire;
    private Scene? _grabScene;
    // Reused every frame: the typed characters of one frame.
    private readonly System.Text.StringBuilder _typed = new();

    public RaylibInput(InputBindings bindings, bool mobile) : this(bindings, mobile, new RaylibDevices()) { }

    internal RaylibInput(InputBindings bindings, bool mobile, IDesktopDevices devices)
    {
        _controls = new BoundControls(bindings);
        _mobile = mobile;
        _devices = devices;
    }

    public bool CursorLocked => _capture.Grabbed;

    public void Poll()
    {
        UpdateCapture();
        bool locked = _capture.Grabbed;
        var context = GameRuntime.Current?.Input.Context ?? BindingContext.OnFoot;
        // With the cursor free, clicks belong to the interface (or grab the mouse), never to the gun.
        bool fire = !_suppressFire && (locked || _mobile);
        // Typing into a text field must not also jump, reload or switch weapons.
        bool typing = UiSystem.Focused is not null;
        _controls.Update(_devices, new BoundControls.Frame(context, _devices.FrameTime * 60f, locked && !_mobile, fire, typing));
        FeedUi();
    }

    /// <summary>Mouse look only where there is someone to look around with and nothing covers the game.</summary>
    private void UpdateCapture()
    {
        _suppressFire = false;
        if (_mobile) return;
        var frame = new PointerCapture.Frame(
            WindowFocused: _devices.WindowFocused,
            EscapePressed: _devices.IsKeyPressed(Key.Escape),
            EscapeHeld: _devices.IsKeyDown(Key.Escape),
            ClickPressed: _devices.IsMousePressed(MouseButtonId.Left),
            PointerOverControl: UiSystem.PointerOverControl,
            FullScreenUi: UiSystem.FullScreenUiUp,
            HasPlayer: true);
        // The player lookup walks the scene: only for a grab, and once per scene while grabbed.
        var scene = SceneManager.ActiveScene;
        bool grabCandidate = !_capture.Grabbed && frame.ClickPressed && frame.WindowFocused && !frame.FullScreenUi && !frame.PointerOverControl;
        bool sceneChanged = _capture.Grabbed && !ReferenceEquals(scene, _grabScene);
        if (grabCandidate || sceneChanged) frame = frame with { HasPlayer = HasPlayer() };
        _grabScene = scene;
        switch (_capture.Update(frame))
        {
            case PointerCapture.Change.Grabbed:
                _suppressFire = true; // the click that grabs the mouse does not shoot
                _devices.SetCursorGrabbed(true);
                break;
            case PointerCapture.Change.Freed:
                _devices.SetCursorGrabbed(false);
                break;
        }
        UiSystem.PointerEnabled = !_capture.Grabbed;
    }

    private static bool HasPlayer() => SceneObject.FindWithTag("Player") is not null;

    private void FeedUi()
    {
        float wheel = _devices.Wheel;
        UiSystem.ScreenSize = _devices.ScreenSize;
        UiSystem.SetPointer(_devices.MousePosition, _devices.IsMouseDown(MouseButtonId.Left), float.IsFinite(wheel) ? wheel : 0f);
        _typed.Clear();
        for (int c = _devices.NextTypedChar(); c > 0; c = _devices.NextTypedChar())
            if (c < 0x110000 && !(c >= 0xD800 && c <= 0xDFFF)) _typed.Append(char.ConvertFromUtf32(c));
        if (_typed.Length > 0) UiSystem.QueueText(_typed.ToString());
        if (_devices.IsKeyPressed(Key.Backspace) || _devices.IsKeyPressedRepeat(Key.Backspace)) UiSystem.QueueKey(UiKey.Backspace);
        if (_devices.IsKeyPressed(Key.Enter) || _devices.IsKeyPressed(Key.KpEnter)) UiSystem.QueueKey(UiKey.Enter);
        if (_devices.IsKeyPressed(Key.Escape)) UiSystem.QueueKey(UiKey.Escape);
    }

    public bool GetVirtualButton(string name) => _controls.Button(name);
    public float GetVirtualAxis(string name) => _controls.Axis(name);

    public bool GetKey(Key key)
    {
        // Letters, digits and space typed into a field are text, not game keys.
        if (UiSystem.Focused is not null && key is (>= Key.A and <= Key.Digit9) or Key.Space) return false;
        return _devices.IsKeyDown(key);
    }
}
