/*
 * Answers the desktop input's device queries by forwarding each one straight to Raylib, keeping no
 * state of its own. Keys, buttons and axes pass through RaylibKeys first, and RaylibInput reads
 * the results once per poll.
 */
using System.Numerics;
using Raylib_cs;

namespace CitySandbox.Desktop.Input;

/// <summary>The window's keyboard, mouse and first gamepad through Raylib.</summary>
internal sealed class RaylibDevices : IDesktopDevices
{
    private const int Pad = 0;

    public bool WindowFocused => Raylib.IsWindowFocused();
    /// <summary>
    /// A key without a Raylib code stops at TryMap and reads as up, so Raylib is not asked about
    /// it.
    /// </summary>
    public bool IsKeyDown(Key key) => RaylibKeys.TryMap(key, out var k) && Raylib.IsKeyDown(k);
    public bool IsKeyPressed(Key key) => RaylibKeys.TryMap(key, out var k) && Raylib.IsKeyPressed(k);
    public bool IsKeyPressedRepeat(Key key) => RaylibKeys.TryMap(key, out var k) && Raylib.IsKeyPressedRepeat(k);
    public bool IsMouseDown(MouseButtonId button) => Raylib.IsMouseButtonDown(RaylibKeys.Map(button));
    public bool IsMousePressed(MouseButtonId button) => Raylib.IsMouseButtonPressed(RaylibKeys.Map(button));
    public float Wheel => Raylib.GetMouseWheelMove();
    public Vector2 MouseDelta => Raylib.GetMouseDelta();
    public Vector2 MousePosition => Raylib.GetMousePosition();
    /// <summary>
    /// At least 1 by 1, so code dividing by the size never meets a zero.
    /// </summary>
    public Vector2 ScreenSize => new(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
    public float FrameTime => Raylib.GetFrameTime();
    public bool PadAvailable => Raylib.IsGamepadAvailable(Pad);
    public bool IsPadButtonDown(PadButton button) => Raylib.IsGamepadButtonDown(Pad, RaylibKeys.Map(button));
    public float PadAxisValue(PadAxis axis) => Raylib.GetGamepadAxisMovement(Pad, RaylibKeys.Map(axis));
    /// <summary>
    /// Each call takes one character off Raylib's queue, so a second reader in the same frame would
    /// miss what the first one took.
    /// </summary>
    public int NextTypedChar() => Raylib.GetCharPressed();

    public void SetCursorGrabbed(bool grabbed)
    {
        if (grabbed) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }
}
