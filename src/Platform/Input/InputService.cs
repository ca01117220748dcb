namespace CitySandbox.Platform.Input;

/// <summary>
/// The player's controls: the logical buttons and axes, evaluated once per frame before the hooks, from
/// the desktop source (keyboard, mouse, gamepad), the on-screen touch controls and a scripted source.
/// </summary>
public sealed class InputService
{
    public const float RunThreshold = 0.7f;
    private const int ButtonCount = 11;
    private const int AxisCount = 4;

    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _prevHeld = new bool[ButtonCount];
    private readonly float[] _axes = new float[AxisCount];
    // Everything sampled lives in flat arrays: the sample runs every frame and must stay cheap.
    private static readonly Key[] s_allKeys = Enum.GetValues<Key>();
    private static readonly int s_keySlots = s_allKeys.Max(k => (int)k) + 1;
    private readonly bool[] _keys = new bool[s_keySlots];
    private readonly bool[] _prevKeys = new bool[s_keySlots];
    private readonly float[] _rawAxes = new float[5];
    // The logical buttons' sources in their order, then controls the game reads only by name ("Phone").
    private static readonly string[] s_virtualButtonNames =
        ["Fire1", "Fire2", "Jump", "Run", "Roll", "Crouch", "Reload", "Interact", "Interact", "Previous", "Next", "Phone"];
    private readonly bool[] _rawButtons = new bool[s_virtualButtonNames.Length];
    private readonly bool[] _prevRawButtons = new bool[s_virtualButtonNames.Length];
    private static readonly string[] s_touchButtonNames =
        ["ShotButton", "AimingButton", "JumpButton", "RunButton", "RollButton", "CrouchButton", "ReloadButton",
         "WeaponButton", "VehicleButton", "PreviousWeaponButton", "NextWeaponButton"];
    private static readonly string[] s_rawAxisNames = ["Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel"];

    /// <summary>The keyboard, mouse and gamepad (the desktop host sets it).</summary>
    public IInputSource? Desktop { get; set; }
    /// <summary>The on-screen controls, when the mobile layout is on.</summary>
    public ITouchControls? Touch { get; set; }
    /// <summary>Automation: scripted logical controls and keys.</summary>
    public ScriptedInputSource Scripted { get; } = new();

    /// <summary>
    /// What a scripted key stands for: a script's "key M" presses whatever M is bound to (the phone), as the real
    /// key would. The window sets the player's own bindings; headless runs keep the defaults.
    /// </summary>
    public InputBindings KeyBindings
    {
        get => _keyBindings;
        set => _keyBindings = value ?? InputBindings.Defaults();
    }
    private InputBindings _keyBindings = InputBindings.Defaults();

    /// <summary>Phones: fire and aim come only from their on-screen controls.</summary>
    public bool IsMobile { get; set; }

    /// <summary>The player's look sensitivity: multiplies both rotate axes (pause menu setting).</summary>
    public float LookSensitivity
    {
        get => _lookSensitivity;
        set => _lookSensitivity = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 10f) : 1f;
    }
    private float _lookSensitivity = 1f;

    /// <summary>Turns "push up to look up" around for players who prefer it.</summary>
    public bool InvertLook { get; set; }

    public bool GetButton(InputButton b) => IsValid(b) && _held[(int)b];
    public bool GetButtonDown(InputButton b) => IsValid(b) && _held[(int)b] && !_prevHeld[(int)b];
    public bool GetButtonUp(InputButton b) => IsValid(b) && !_held[(int)b] && _prevHeld[(int)b];
    public float GetAxis(InputAxis a) => (int)a is >= 0 and < AxisCount ? _axes[(int)a] : 0f;

    private static bool KeyOk(Key k) => (uint)k < (uint)s_keySlots;
    public bool GetKey(Key k) => KeyOk(k) && _keys[(int)k];
    public bool GetKeyDown(Key k) => KeyOk(k) && _keys[(int)k] && !_prevKeys[(int)k];
    public bool GetKeyUp(Key k) => KeyOk(k) && !_keys[(int)k] && _prevKeys[(int)k];

    /// <summary>A platform axis by name ("Mouse ScrollWheel", "Horizontal", ...), as sampled this frame.</summary>
    public float GetRawAxis(string name)
    {
        int i = Array.IndexOf(s_rawAxisNames, name);
        return i >= 0 ? _rawAxes[i] : 0f;
    }

    /// <summary>A virtual button by name ("Fire1", "Jump", ...), as sampled this frame.</summary>
    public bool GetRawButton(string name)
    {
        int i = Array.IndexOf(s_virtualButtonNames, name);
        return i >= 0 && _rawButtons[i];
    }

    public bool GetRawButtonDown(string name)
    {
        int i = Array.IndexOf(s_virtualButtonNames, name);
        return i >= 0 && _rawButtons[i] && !_prevRawButtons[i];
    }

    private static bool IsValid(InputButton b) => (int)b is >= 0 and < ButtonCount;

    /// <summary>Tells what the player is doing (the game sets it); sampled once at the start of each frame.</summary>
    public Func<BindingContext>? ContextProbe { get; set; }

    /// <summary>On foot, driving or flying this frame: devices map some sources differently (Space brakes instead of jumping).</summary>
    public BindingContext Context { get; private set; }

    /// <summary>Samples every source once; the frame loop calls it before any hook.</summary>
    public void Sample()
    {
        Context = ContextProbe?.Invoke() ?? BindingContext.OnFoot;
        Array.Copy(_held, _prevHeld, ButtonCount);
        Array.Copy(_keys, _prevKeys, s_keySlots);
        Array.Copy(_rawButtons, _prevRawButtons, _rawButtons.Length);

        Desktop?.Poll();
        Touch?.Poll();
        Scripted.Poll();

        for (int i = 0; i < s_rawAxisNames.Length; i++)
            _rawAxes[i] = Finite(Desktop?.GetVirtualAxis(s_rawAxisNames[i]) ?? 0f) + Scripted.GetVirtualAxis(s_rawAxisNames[i]);
        for (int i = 0; i < s_virtualButtonNames.Length; i++)
            _rawButtons[i] = (Desktop?.GetVirtualButton(s_virtualButtonNames[i]) ?? false) || Scripted.GetVirtualButton(s_virtualButtonNames[i])
                || ScriptedKeyHolds(s_virtualButtonNames[i]);

        Array.Clear(_keys);
        if (Desktop != null)
            foreach (var k in s_allKeys)
                if (k != Key.None && Desktop.GetKey(k)) _keys[(int)k] = true;
        Scripted.MarkKeys(_keys);

        // Axes: virtual axis plus the on-screen joystick, clamped; driving buttons force full deflection.
        float h = _rawAxes[0] + (Touch?.JoystickX ?? 0f);
        float v = _rawAxes[1] + (Touch?.JoystickY ?? 0f);
        h = Math.Clamp(h, -1f, 1f);
        v = Math.Clamp(v, -1f, 1f);
        if (Touch != null)
        {
            if (Touch.IsHeld("RightButton")) h = 1f;
            if (Touch.IsHeld("LeftButton")) h = -1f;
            if (Touch.IsHeld("ForwardButton")) v = 1f;
            if (Touch.IsHeld("BackButton")) v = -1f;
        }
        if (Scripted.TryGetAxis(InputAxis.MoveHorizontal, out var sh)) h = Math.Clamp(sh, -1f, 1f);
        if (Scripted.TryGetAxis(InputAxis.MoveVertical, out var sv)) v = Math.Clamp(sv, -1f, 1f);
        _axes[(int)InputAxis.MoveHorizontal] = h;
        _axes[(int)InputAxis.MoveVertical] = v;

        float rx, ry;
        if (IsMobile && Touch != null)
        {
            rx = (Touch.DragX("Touch") + Touch.DragX("ShotButton")) / 5f;
            ry = (Touch.DragY("Touch") + Touch.DragY("ShotButton")) / 5f;
        }
        else
        {
            rx = _rawAxes[2];
            ry = _rawAxes[3];
        }
        if (Scripted.TryGetAxis(InputAxis.RotateHorizontal, out var srx)) rx = srx;
        if (Scripted.TryGetAxis(InputAxis.RotateVertical, out var sry)) ry = sry;
        _axes[(int)InputAxis.RotateHorizontal] = Finite(rx) * _lookSensitivity;
        _axes[(int)InputAxis.RotateVertical] = Finite(ry) * _lookSensitivity * (InvertLook ? -1f : 1f);

        for (int i = 0; i < ButtonCount; i++)
        {
            var b = (InputButton)i;
            bool desktop = _rawButtons[i];
            bool touch = Touch?.IsHeld(s_touchButtonNames[i]) ?? false;
            if (b == InputButton.JumpButton && Touch != null) touch |= Touch.IsHeld("BrakeButton");
            bool held = b is InputButton.ShotButton or InputButton.AmingButton && IsMobile ? touch : desktop || touch;
            _held[i] = held || Scripted.GetButton(b);
        }
        // Running is the stick (or key) pushed past the threshold, whatever any run button says.
        _held[(int)InputButton.RunButton] = MathF.Abs(v) > RunThreshold;

        // A full-screen ad owns the screen: the game's controls stay idle until it closes.
        if (GameControlsBlocked?.Invoke() == true)
        {
            Array.Clear(_held);
            Array.Clear(_axes);
        }
        // Any interface over the game has the pointer: the camera does not turn under it.
        if (UiSystem.FullScreenUiUp)
        {
            _axes[(int)InputAxis.RotateHorizontal] = 0f;
            _axes[(int)InputAxis.RotateVertical] = 0f;
        }
    }

    /// <summary>While this answers true the logical buttons and axes read idle (raw keys still work).</summary>
    public Func<bool>? GameControlsBlocked { get; set; }

    private static float Finite(float f) => float.IsFinite(f) ? f : 0f;

    private bool ScriptedKeyHolds(string button)
    {
        if (!Scripted.AnyKey) return false;
        foreach (var s in _keyBindings.ButtonSources(button, Context))
            if (s.Kind == SourceKind.Key && Scripted.GetKey(s.Key)) return true;
        return false;
    }

    public void Reset()
    {
        Array.Clear(_held); Array.Clear(_prevHeld); Array.Clear(_axes);
        Array.Clear(_keys); Array.Clear(_prevKeys); Array.Clear(_rawAxes); Array.Clear(_rawButtons); Array.Clear(_prevRawButtons);
        Scripted.Clear();
    }
}

/// <summary>On-screen controls found by object name: buttons, the joystick and drag areas.</summary>
public interface ITouchControls
{
    void Poll();
    bool IsHeld(string controlName);
    float JoystickX { get; }
    float JoystickY { get; }
    float DragX(string areaName);
    float DragY(string areaName);
}
