using System.Numerics;

namespace CitySandbox.Desktop.Input;

/// <summary>
/// Everything the desktop input reads from and does to the window's devices, in our own codes. Raylib
/// answers it in the game; tests answer it with a scripted mouse and keyboard.
/// </summary>
internal interface IDesktopDevices : IDeviceState
{
    bool WindowFocused { get; }
    bool IsKeyPressed(Key key);
    bool IsKeyPressedRepeat(Key key);
    bool IsMousePressed(MouseButtonId button);
    Vector2 MousePosition { get; }
    Vector2 ScreenSize { get; }
    /// <summary>Seconds the last frame took (for stick look speed).</summary>
    float FrameTime { get; }
    /// <summary>The next typed character (UTF-32), 0 when none is left this frame.</summary>
    int NextTypedChar();
    /// <summary>Hides and grabs the cursor for mouse look, or frees and shows it.</summary>
    void SetCursorGrabbed(bool grabbed);
}
