using CitySandbox.Desktop.Display;
using CitySandbox.Desktop.Rendering;
using Raylib_cs;

namespace CitySandbox.Desktop;

/// <summary>The desktop window: runs the session's frames and draws the scene.</summary>
public static class WindowHost
{
    /// <summary>
    /// True when a window can be opened; <paramref name="hold"/> is a connection to the display to keep
    /// open until the window is (disposed by <see cref="Run"/>).
    /// </summary>
    public static bool DisplayAvailable(out string why, out IDisposable? hold)
    {
        why = "";
        hold = null;
        if (!OperatingSystem.IsLinux()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // The window library talks to X11 only: a Wayland desktop needs its X server (XWayland).
            why = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display (DISPLAY and WAYLAND_DISPLAY are not set)"
                : "no X display (DISPLAY is not set; on Wayland the game needs XWayland)";
            return false;
        }
        // The window library crashes the process when it cannot reach the X server (a stale DISPLAY, a
        // stopped Xvfb): ask the server first, so the player gets a message instead.
        why = XServerProbe.Open(display, out hold) ?? "";
        return why.Length == 0;
    }

    /// <param name="afterFrame">Called after every frame (tools watching a long run: memory, counts).</param>
    public static int Run(GameSession session, IDisposable? displayHold = null, Action? afterFrame = null)
    {
        var o = session.Options;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(o.Width, o.Height, "City Sandbox");
        // The window's own connection is open now: ours can go without the server seeing no client.
        displayHold?.Dispose();
        if (!Raylib.IsWindowReady())
        {
            Stderr.WriteLine("Cannot open the game window: the window library could not create it.");
            session.Abort();
            return Program.ExitFailed;
        }
        Raylib.SetWindowMinSize(1, 1);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (o.Fullscreen) WindowFrame.ToggleFullscreen();

        int code;
        using (var frame = new WindowFrame(session))
        {
            session.Runtime.AddSystem(frame, FramePhase.Render);
            frame.Install();
            PreviewPictures.Renderer = new PreviewRenderer();
            while (!session.ShouldStop && !Raylib.WindowShouldClose())
            {
                session.Frame(Raylib.GetFrameTime());
                afterFrame?.Invoke();
            }
            if (o.ScreenshotPath != null) frame.SaveLastFrame(o.ScreenshotPath);
            code = session.Finish();
            PreviewPictures.Renderer = null;
        }
        Raylib.CloseWindow();
        return code;
    }
}
