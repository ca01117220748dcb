using System.Numerics;
using CitySandbox.Platform;
using Raylib_cs;
using PColor = CitySandbox.Platform.Color;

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
        if (!session.RealTime) Raylib.SetTargetFPS(0); else Raylib.SetTargetFPS(60);
        var renderer = new SimpleRenderer(session);
        session.Runtime.AddSystem(renderer, FramePhase.Render);
        while (!session.ShouldStop && !Raylib.WindowShouldClose())
            session.Frame(Raylib.GetFrameTime());
        if (o.ScreenshotPath != null) renderer.SaveLastFrame(o.ScreenshotPath);
        int code = session.Finish();
        Raylib.CloseWindow();
        return code;
    }

    /// <summary>First renderer: every MeshRenderer as a lit-looking solid, through the main camera.</summary>
    private sealed class SimpleRenderer(GameSession session) : IFrameSystem
    {
        private Image? _last;

        public void Run(FramePhase phase)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(150, 200, 240, 255));
            var cam = Platform.Camera.Main;
            var c = new Camera3D
            {
                Position = cam != null ? ToRl(cam.Transform.Position) : new Vector3(20, 20, -20),
                Target = cam != null ? ToRl(cam.Transform.Position + cam.Transform.Forward) : Vector3.Zero,
                Up = cam != null ? ToRl(cam.Transform.Up) : Vector3.UnitY,
                FovY = cam?.FieldOfView ?? 60f,
                Projection = CameraProjection.Perspective,
            };
            Raylib.BeginMode3D(c);
            foreach (var mr in SceneObject.FindAllOfType<MeshRenderer>())
            {
                var t = mr.Transform;
                var size = mr.Size * t.LossyScale;
                var pos = ToRl(t.TransformPoint(mr.Offset));
                var col = ToRl(mr.Color);
                switch (mr.Shape)
                {
                    case PrimitiveShape.Sphere: Raylib.DrawSphere(pos, size.X * 0.5f, col); break;
                    default: Raylib.DrawCubeV(pos, new Vector3(size.X, size.Y, size.Z), col); break;
                }
            }
            Raylib.EndMode3D();
            Raylib.DrawFPS(10, 10);
            Rlgl.DrawRenderBatchActive();
            while (session.TryTakeScreenshotRequest(out var path)) Save(path);
            if (session.Options.ScreenshotPath != null)
            {
                if (_last is { } old) Raylib.UnloadImage(old);
                _last = Raylib.LoadImageFromScreen();
            }
            Raylib.EndDrawing();
        }

        private static void Save(string path)
        {
            var img = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
        }

        public void SaveLastFrame(string path)
        {
            if (_last is { } img) Raylib.ExportImage(img, path);
        }

        private static Vector3 ToRl(Vector3 v) => new(v.X, v.Y, -v.Z);
        private static Raylib_cs.Color ToRl(PColor c) =>
            new((byte)(MathUtil.Clamp01(c.R) * 255), (byte)(MathUtil.Clamp01(c.G) * 255), (byte)(MathUtil.Clamp01(c.B) * 255), (byte)(MathUtil.Clamp01(c.A) * 255));
    }
}
