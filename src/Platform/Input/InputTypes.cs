namespace CitySandbox.Platform.Input;

/// <summary>The player's logical buttons; the values are fixed.</summary>
public enum InputButton
{
    ShotButton = 0,
    AmingButton = 1,
    JumpButton = 2,
    RunButton = 3,
    RollButton = 4,
    CrouchButton = 5,
    ReloadButton = 6,
    PickupButton = 7,
    EnterVehicleButton = 8,
    PreviousWeaponButton = 9,
    NextWeaponButton = 10,
}

public enum InputAxis
{
    MoveHorizontal = 0,
    MoveVertical = 1,
    RotateHorizontal = 2,
    RotateVertical = 3,
}

/// <summary>Keys the game reads directly (besides the virtual buttons).</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash,
}

/// <summary>
/// A source of raw control state, sampled once per frame: virtual buttons and axes by name
/// ("Fire1", "Jump", "Horizontal", "Mouse X", "Mouse ScrollWheel", ...), raw keys and on-screen controls.
/// </summary>
public interface IInputSource
{
    /// <summary>Called once per frame before any query.</summary>
    void Poll();
    bool GetVirtualButton(string name);
    float GetVirtualAxis(string name);
    bool GetKey(Key key);
}
