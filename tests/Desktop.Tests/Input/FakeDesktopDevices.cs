using System.Numerics;
using CitySandbox.Desktop.Input;

namespace CitySandbox.Desktop.Tests.Input;

/// <summary>
/// A window's mouse and keyboard moved by the test: "pressed" is worked out from the previous read, as a
/// real device reports it, and every cursor grab or release is recorded.
/// </summary>
internal sealed class FakeDesktopDevices : IDesktopDevices
{
    public readonly HashSet<Key> Keys = new();
    public readonly HashSet<MouseButtonId> Mouse = new();
    private readonly HashSet<Key> _prevKeys = new();
    private readonly HashSet<MouseButtonId> _prevMouse = new();
    public readonly List<bool> CursorCalls = new();

    public Vector2 MousePosition { get; set; } = new(640, 360);
    public Vector2 MouseDelta { get; set; }
    public float Wheel { get; set; }
    public bool WindowFocused { get; set; } = true;
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public float FrameTime => 1f / 60;
    public bool PadAvailable => false;
    public bool CursorGrabbed { get; private set; }

    public bool IsKeyDown(Key key) => Keys.Contains(key);
    public bool IsKeyPressed(Key key) => Keys.Contains(key) && !_prevKeys.Contains(key);
    public bool IsKeyPressedRepeat(Key key) => false;
    public bool IsMouseDown(MouseButtonId button) => Mouse.Contains(button);
    public bool IsMousePressed(MouseButtonId button) => Mouse.Contains(button) && !_prevMouse.Contains(button);
    public bool IsPadButtonDown(PadButton button) => false;
    public float PadAxisValue(PadAxis axis) => 0f;
    public int NextTypedChar() => 0;

    public void SetCursorGrabbed(bool grabbed)
    {
        CursorGrabbed = grabbed;
        CursorCalls.Add(grabbed);
    }

    /// <summary>Call after each frame: what is held now is what was held for the next frame's "pressed".</summary>
    public void EndFrame()
    {
        _prevKeys.Clear(); _prevKeys.UnionWith(Keys);
        _prevMouse.Clear(); _prevMouse.UnionWith(Mouse);
        MouseDelta = Vector2.Zero;
        Wheel = 0f;
    }
}
