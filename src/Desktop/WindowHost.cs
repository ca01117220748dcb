using CitySandbox.Desktop.Rendering;
using Raylib_cs;

namespace CitySandbox.Desktop;

/// <summary>The desktop window: runs the session's frames and draws the scene.</summary>
public static class WindowHost
{
    public static bool DisplayAvailable(out string why)
    {
        why = "";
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
        return XServerReachable(display, out why);
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    private static bool XServerReachable(string display, out string why)
    {
        why = "";
        try
        {
            nint d = XOpenDisplay(0);
            if (d == 0)
            {
                why = $"cannot open the display \"{display}\" (is the X server running?)";
                return false;
            }
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            why = $"the X11 library is missing ({e.Message})";
            return false;
        }
    }

    public static int Run(GameSession session)
    {
        var o = session.Options;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(o.Width, o.Height, "City Sandbox");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Cannot open the game window.");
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
            while (!session.ShouldStop && !Raylib.WindowShouldClose())
                session.Frame(Raylib.GetFrameTime());
            if (o.ScreenshotPath != null) frame.SaveLastFrame(o.ScreenshotPath);
            code = session.Finish();
        }
        Raylib.CloseWindow();
        return code;
    }
}
