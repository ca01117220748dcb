/*
 * Translates the game's input codes into Raylib's for RaylibDevices. Keys go through an array
 * built once, when the class is first used, and TryMap reads it with a bounds check. Mouse
 * buttons, pad buttons and pad axes are few enough for plain switches, told apart by the overloads
 * of Map.
 */
using Raylib_cs;

namespace CitySandbox.Desktop.Input;

/// <summary>Our key, mouse and gamepad codes to Raylib's, in one table each.</summary>
internal static class RaylibKeys
{
    /// <summary>
    /// Indexed by the numeric value of Key; an entry of KeyboardKey.Null means the key has no
    /// Raylib counterpart.
    /// </summary>
    private static readonly KeyboardKey[] s_keys = BuildKeys();

    private static KeyboardKey[] BuildKeys()
    {
        var values = Enum.GetValues<Key>();
        // Sized by the highest key value, not by the number of keys: a highest value of 5 gives 6
        // entries. Values no key uses keep the array default of 0, which is KeyboardKey.Null, so
        // gaps read as unmapped.
        var t = new KeyboardKey[values.Max(k => (int)k) + 1];
        foreach (var k in values) t[(int)k] = Lookup(k);
        return t;
    }

    /// <summary>
    /// The range arms add the distance from the first key of the range, so Key.C, two after Key.A,
    /// becomes KeyboardKey.A + 2. That needs each range of Key to stay contiguous and in Raylib's
    /// order; a key moved within one would silently map to the wrong code. A new key outside the
    /// ranges needs its own arm, or it falls to Null and reads as never pressed.
    /// </summary>
    private static KeyboardKey Lookup(Key k) => k switch
    {
        Key.None => KeyboardKey.Null,
        >= Key.A and <= Key.Z => KeyboardKey.A + (k - Key.A),
        >= Key.Digit0 and <= Key.Digit9 => KeyboardKey.Zero + (k - Key.Digit0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (k - Key.F1),
        >= Key.Kp0 and <= Key.Kp9 => KeyboardKey.Kp0 + (k - Key.Kp0),
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.Tab => KeyboardKey.Tab,
        Key.Backspace => KeyboardKey.Backspace,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.LeftSuper => KeyboardKey.LeftSuper,
        Key.RightSuper => KeyboardKey.RightSuper,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Minus => KeyboardKey.Minus,
        Key.Equal => KeyboardKey.Equal,
        Key.Comma => KeyboardKey.Comma,
        Key.Period => KeyboardKey.Period,
        Key.Slash => KeyboardKey.Slash,
        Key.Apostrophe => KeyboardKey.Apostrophe,
        Key.Semicolon => KeyboardKey.Semicolon,
        Key.LeftBracket => KeyboardKey.LeftBracket,
        Key.Backslash => KeyboardKey.Backslash,
        Key.RightBracket => KeyboardKey.RightBracket,
        Key.Grave => KeyboardKey.Grave,
        Key.Insert => KeyboardKey.Insert,
        Key.Delete => KeyboardKey.Delete,
        Key.PageUp => KeyboardKey.PageUp,
        Key.PageDown => KeyboardKey.PageDown,
        Key.Home => KeyboardKey.Home,
        Key.End => KeyboardKey.End,
        Key.CapsLock => KeyboardKey.CapsLock,
        Key.KpEnter => KeyboardKey.KpEnter,
        _ => KeyboardKey.Null,
    };

    /// <summary>
    /// Returns false for Key.None, for keys without a counterpart and for values outside the table;
    /// code is then Null.
    /// </summary>
    public static bool TryMap(Key key, out KeyboardKey code)
    {
        // The unsigned cast covers both ends in one comparison: -1 turns into 4294967295 and fails
        // it like any value past the end.
        code = (uint)key < (uint)s_keys.Length ? s_keys[(int)key] : KeyboardKey.Null;
        return code != KeyboardKey.Null;
    }

    /// <summary>
    /// Any value other than Right and Middle counts as the left button.
    /// </summary>
    public static MouseButton Map(MouseButtonId b) => b switch
    {
        MouseButtonId.Right => MouseButton.Right,
        MouseButtonId.Middle => MouseButton.Middle,
        _ => MouseButton.Left,
    };

    /// <summary>
    /// Face buttons are matched by position on the pad: Y top, B right, A bottom, X left. The
    /// bumpers are Raylib's Trigger1 and the triggers its Trigger2.
    /// </summary>
    public static GamepadButton Map(PadButton b) => b switch
    {
        PadButton.Up => GamepadButton.LeftFaceUp,
        PadButton.Right => GamepadButton.LeftFaceRight,
        PadButton.Down => GamepadButton.LeftFaceDown,
        PadButton.Left => GamepadButton.LeftFaceLeft,
        PadButton.Y => GamepadButton.RightFaceUp,
        PadButton.B => GamepadButton.RightFaceRight,
        PadButton.A => GamepadButton.RightFaceDown,
        PadButton.X => GamepadButton.RightFaceLeft,
        PadButton.LB => GamepadButton.LeftTrigger1,
        PadButton.LT => GamepadButton.LeftTrigger2,
        PadButton.RB => GamepadButton.RightTrigger1,
        PadButton.RT => GamepadButton.RightTrigger2,
        PadButton.Back => GamepadButton.MiddleLeft,
        PadButton.Guide => GamepadButton.Middle,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.LS => GamepadButton.LeftThumb,
        PadButton.RS => GamepadButton.RightThumb,
        _ => GamepadButton.Unknown,
    };

    /// <summary>
    /// The right trigger is the fallback arm, so a new axis needs its own arm or it would read that
    /// trigger.
    /// </summary>
    public static GamepadAxis Map(PadAxis a) => a switch
    {
        PadAxis.LeftX => GamepadAxis.LeftX,
        PadAxis.LeftY => GamepadAxis.LeftY,
        PadAxis.RightX => GamepadAxis.RightX,
        PadAxis.RightY => GamepadAxis.RightY,
        PadAxis.LeftTrigger => GamepadAxis.LeftTrigger,
        _ => GamepadAxis.RightTrigger,
    };
}
