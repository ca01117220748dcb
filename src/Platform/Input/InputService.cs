namespace CitySandbox.Platform;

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
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<Key> _prevKeys = new();
    private readonly Dictionary<string, float> _rawAxes = new();
    private readonly Dictionary<string, bool> _rawButtons = new();
    private readonly Dictionary<string, bool> _prevRawButtons = new();
    private static readonly Key[] s_allKeys = Enum.GetValues<Key>();

    private static readonly string[] s_virtualButtonNames =
        ["Fire1", "Fire2", "Jump", "Run", "Roll", "Crouch", "Reload", "Interact", "Interact", "Previous", "Next"];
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

    public bool GetKey(Key k) => _keys.Contains(k);
    public bool GetKeyDown(Key k) => _keys.Contains(k) && !_prevKeys.Contains(k);
    public bool GetKeyUp(Key k) => !_keys.Contains(k) && _prevKeys.Contains(k);

    /// <summary>A platform axis by name ("Mouse ScrollWheel", "Horizontal", ...), as sampled this frame.</summary>
    public float GetRawAxis(string name) => _rawAxes.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>A virtual button by name ("Fire1", "Jump", ...), as sampled this frame.</summary>
    public bool GetRawButton(string name) => _rawButtons.TryGetValue(name, out var v) && v;
    public bool GetRawButtonDown(string name) => GetRawButton(name) && !(_prevRawButtons.TryGetValue(name, out var p) && p);

    private static bool IsValid(InputButton b) => (int)b is >= 0 and < ButtonCount;

    /// <summary>Tells whether the player is driving (the game sets it); sampled once at the start of each frame.</summary>
    public Func<bool>? DrivingProbe { get; set; }

    /// <summary>The player drives this frame: devices map some keys differently (Space brakes instead of jumping).</summary>
    public bool Driving { get; private set; }

    /// <summary>Samples every source once; the frame loop calls it before any hook.</summary>
    public void Sample()
    {
        Driving = DrivingProbe?.Invoke() == true;
        Array.Copy(_held, _prevHeld, ButtonCount);
        _prevKeys.Clear();
        foreach (var k in _keys) _prevKeys.Add(k);
        _prevRawButtons.Clear();
        foreach (var kv in _rawButtons) _prevRawButtons[kv.Key] = kv.Value;

        Desktop?.Poll();
        Touch?.Poll();
        Scripted.Poll();

        foreach (var name in s_rawAxisNames)
            _rawAxes[name] = Finite(Desktop?.GetVirtualAxis(name) ?? 0f) + Scripted.GetVirtualAxis(name);
        foreach (var name in s_virtualButtonNames)
            _rawButtons[name] = (Desktop?.GetVirtualButton(name) ?? false) || Scripted.GetVirtualButton(name);

        _keys.Clear();
        foreach (var k in s_allKeys)
            if (k != Key.None && ((Desktop?.GetKey(k) ?? false) || Scripted.GetKey(k))) _keys.Add(k);

        // Axes: virtual axis plus the on-screen joystick, clamped; driving buttons force full deflection.
        float h = _rawAxes["Horizontal"] + (Touch?.JoystickX ?? 0f);
        float v = _rawAxes["Vertical"] + (Touch?.JoystickY ?? 0f);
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
            rx = _rawAxes["Mouse X"];
            ry = _rawAxes["Mouse Y"];
        }
        if (Scripted.TryGetAxis(InputAxis.RotateHorizontal, out var srx)) rx = srx;
        if (Scripted.TryGetAxis(InputAxis.RotateVertical, out var sry)) ry = sry;
        _axes[(int)InputAxis.RotateHorizontal] = Finite(rx) * _lookSensitivity;
        _axes[(int)InputAxis.RotateVertical] = Finite(ry) * _lookSensitivity * (InvertLook ? -1f : 1f);

        for (int i = 0; i < ButtonCount; i++)
        {
            var b = (InputButton)i;
            bool desktop = _rawButtons[s_virtualButtonNames[i]];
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
    }

    /// <summary>While this answers true the logical buttons and axes read idle (raw keys still work).</summary>
    public Func<bool>? GameControlsBlocked { get; set; }

    private static float Finite(float f) => float.IsFinite(f) ? f : 0f;

    public void Reset()
    {
        Array.Clear(_held); Array.Clear(_prevHeld); Array.Clear(_axes);
        _keys.Clear(); _prevKeys.Clear(); _rawAxes.Clear(); _rawButtons.Clear(); _prevRawButtons.Clear();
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
