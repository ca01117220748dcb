using CitySandbox.Desktop.Rendering;
using CitySandbox.Platform;
using Raylib_cs;

namespace CitySandbox.Desktop;

/// <summary>The desktop window: runs the session's frames and draws the scene.</summary>
public static class WindowHost
{
    public static bool DisplayAvailable(out string why)
    {
        if (OperatingSystem.IsLinux() &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            why = "no display (DISPLAY and WAYLAND_DISPLAY are not set)";
            return false;
        }
        why = "";
        return true;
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
