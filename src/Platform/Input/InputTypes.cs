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

/// <summary>
/// The keyboard's keys by our own names: the game reads some directly and the controls file binds them;
/// the desktop backend maps them to its library's codes. New keys go at the end (values index flat tables).
/// </summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash,
    Apostrophe, Semicolon, LeftBracket, Backslash, RightBracket, Grave,
    Insert, Delete, PageUp, PageDown, Home, End, CapsLock, LeftSuper, RightSuper,
    Kp0, Kp1, Kp2, Kp3, Kp4, Kp5, Kp6, Kp7, Kp8, Kp9, KpEnter,
}

/// <summary>The mouse buttons a control can be bound to.</summary>
public enum MouseButtonId { Left, Right, Middle }

/// <summary>A standard gamepad's buttons, named by position (A is the bottom face button).</summary>
public enum PadButton
{
    Up, Right, Down, Left, Y, B, A, X, LB, LT, RB, RT, Back, Guide, Start, LS, RS,
}

/// <summary>A standard gamepad's analogue axes; triggers read 0..1 when pressed (-1 at rest on some pads).</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>
/// What the player is doing, which decides how some physical sources map to controls: while driving or
/// flying the Space key is the vehicle's brake (read directly), so it does not also press "Jump", which is
/// the throttle then.
/// </summary>
public enum BindingContext { OnFoot, Driving, Flying }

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
