using System.Globalization;
using System.Numerics;
using CitySandbox.Desktop.Audio;
using CitySandbox.Desktop.Input;
using CitySandbox.Desktop.Rendering;
using CitySandbox.Desktop.Ui;
using Raylib_cs;

namespace CitySandbox.Desktop;

/// <summary>
/// Everything one window frame does in the render phase: the world, the interface, the overlay, the
/// screenshots and the window keys (F11 full screen, F12 screenshot, F3 frame counter, F4 debug lines).
/// </summary>
internal sealed class WindowFrame : IFrameSystem, IDisposable
{
    private readonly GameSession _session;
    private readonly SceneRenderer _scene = new();
    private readonly UiRenderer _ui = new();
    private RaylibDisplay? _display;
    private RaylibAudio? _audio;
    private RenderTexture2D? _lowRes;
    private Image? _last;
    private bool _showFps;
    private bool _disposed;

    public WindowFrame(GameSession session) { _session = session; }

    /// <summary>Plugs the window's devices into the runtime.</summary>
    public void Install()
    {
        var rt = _session.Runtime;
        _display = new RaylibDisplay(_session.RealTime);
        GameDisplay.Current = _display;

        _audio = RaylibAudio.TryOpen();
        if (_audio != null)
        {
            GameAudio.Service = _audio;
            rt.AddSystem(_audio, FramePhase.FrameEnd);
        }

        var bindings = InputBindings.Load(Path.Combine(UserPaths.Root, "controls.txt"));
        rt.Input.Desktop = new RaylibInput(bindings, _session.Options.Mobile);
        rt.Input.KeyBindings = bindings;
        rt.Input.Touch ??= UiSystem.Touch;
        InputScriptPlayer.Ui ??= UiSystem.Automation;
        UiSystem.ScreenSize = new Vector2(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        UiSystem.WorldToScreen = WorldToScreen;
    }

    /// <summary>Where a world point shows on screen and how many pixels a metre covers there; null when out of view or behind a building.</summary>
    private (Vector2 Screen, float PixelsPerMetre)? WorldToScreen(Vector3 p)
    {
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        var view = SceneRenderer.ViewOf(Platform.Rendering.Camera.Main);
        var fwd = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        float depth = Vector3.Dot(p - view.Position, fwd);
        if (depth <= view.Near || depth >= view.Far) return null;
        if (_scene.IsHidden(view.Position, p)) return null;
        var cam = RlSpace.Camera(view.Position, view.Rotation, view.Fov);
        var screen = Raylib.GetWorldToScreenEx(RlSpace.Point(p), cam, w, h);
        float ppm = h * 0.5f / (depth * MathF.Tan(view.Fov * 0.5f * MathUtil.Deg2Rad));
        return (screen, ppm);
    }

    /// <summary>Bytes allocated on the main thread by the render phase since the window opened (the F3 overlay shows the last frame's).</summary>
    public long RenderAllocatedBytes { get; private set; }
    /// <summary>Render phases that allocated anything (a newly seen mesh uploaded, the city re-merged).</summary>
    public int RenderAllocatingFrames { get; private set; }
    private long _lastFrameAllocated;

    public void Run(FramePhase phase)
    {
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        RunFrame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        _lastFrameAllocated = bytes;
        RenderAllocatedBytes += bytes;
        if (bytes > 0) RenderAllocatingFrames++;
    }

    private void RunFrame()
    {
        HandleWindowKeys();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        bool minimised = Raylib.IsWindowMinimized() || w < 1 || h < 1;
        Raylib.BeginDrawing();
        if (!minimised)
        {
            DrawWorld(w, h);
            UiSystem.ScreenSize = new Vector2(w, h);
            _ui.Draw();
            if (_showFps) DrawOverlay();
        }
        Rlgl.DrawRenderBatchActive();
        while (_session.TryTakeScreenshotRequest(out var path))
            if (!Save(path)) _session.OutputFailed($"The script's screenshot {path} could not be written");
        if (_pendingUserShot)
        {
            _pendingUserShot = false;
            var file = UserScreenshotPath();
            if (Save(file)) Log.Message($"Screenshot saved to {file}");
        }
        if (_session.Options.ScreenshotPath != null && !minimised && _session.EndsAfterThisFrame)
        {
            if (_last is { } old) Raylib.UnloadImage(old);
            _last = Raylib.LoadImageFromScreen();
        }
        Raylib.EndDrawing();
        DebugDraw.EndFrame();
    }

    /// <summary>The 3D view, at the display's render scale (drawn small and stretched when below 1).</summary>
    private void DrawWorld(int w, int h)
    {
        float scale = _display?.RenderScale ?? 1f;
        if (scale >= 0.999f)
        {
            _scene.Draw(w, h);
            return;
        }
        int rw = Math.Max(1, (int)(w * scale)), rh = Math.Max(1, (int)(h * scale));
        if (_lowRes is not { } tex || tex.Texture.Width != rw || tex.Texture.Height != rh)
        {
            if (_lowRes is { } old) Raylib.UnloadRenderTexture(old);
            _lowRes = tex = Raylib.LoadRenderTexture(rw, rh);
            Raylib.SetTextureFilter(tex.Texture, TextureFilter.Bilinear);
        }
        // The shadow maps are drawn first: render targets do not nest.
        _scene.Prepare(rw, rh);
        Raylib.BeginTextureMode(tex);
        _scene.Draw(rw, rh);
        Raylib.EndTextureMode();
        Raylib.DrawTexturePro(tex.Texture, new Rectangle(0, 0, rw, -rh), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    private void HandleWindowKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        // Through the game's input, so scripted key presses reach them too.
        var input = _session.Runtime.Input;
        if (input.GetKeyDown(Key.F3)) _showFps = !_showFps;
        if (input.GetKeyDown(Key.F4)) DebugDraw.Enabled = !DebugDraw.Enabled;
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) _pendingUserShot = true;
    }

    private bool _pendingUserShot;

    /// <summary>Full screen at the monitor's size, or back to the window it came from.</summary>
    public static void ToggleFullscreen()
    {
        if (Raylib.IsWindowFullscreen())
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(s_windowedW, s_windowedH);
            return;
        }
        s_windowedW = Math.Max(1, Raylib.GetScreenWidth());
        s_windowedH = Math.Max(1, Raylib.GetScreenHeight());
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw > 0 && mh > 0) Raylib.SetWindowSize(mw, mh);
        Raylib.ToggleFullscreen();
    }

    private static int s_windowedW = 1280, s_windowedH = 720;

    /// <summary>A new file in the user's pictures folder (or the game's data folder when there is none).</summary>
    private static string UserScreenshotPath()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        var dir = string.IsNullOrEmpty(pictures) ? Path.Combine(UserPaths.Root, "Screenshots") : Path.Combine(pictures, "City Sandbox");
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(dir, $"CitySandbox-{stamp}.png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(dir, $"CitySandbox-{stamp}-{i}.png");
        return path;
    }

    private void DrawOverlay()
    {
        var s = _scene.Stats;
        string text = string.Create(CultureInfo.InvariantCulture,
            $"{Raylib.GetFPS()} fps  {Raylib.GetFrameTime() * 1000f:0.0} ms  batches {s.Batches}/{s.Batches + s.BatchesCulled}  objects {s.Dynamic}/{s.Dynamic + s.DynamicCulled}  verts {s.Vertices / 1000}k  casters {s.ShadowCasters}  particles {s.Particles}  alloc {_lastFrameAllocated} B{TrafficCounts()}");
        Raylib.DrawRectangle(6, 6, Raylib.MeasureText(text, 16) + 12, 24, new Raylib_cs.Color(0, 0, 0, 150));
        Raylib.DrawText(text, 12, 10, 16, Raylib_cs.Color.White);
    }

    private static string TrafficCounts() => Game.Traffic.VehicleSpawner.Current is { } t
        ? string.Create(CultureInfo.InvariantCulture, $"  traffic {t.TrafficCount}  police {t.PoliceCount}")
        : "";

    /// <summary>Writes this frame to <paramref name="path"/>; false (after a warning) when it could not.</summary>
    private bool Save(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Cannot write the screenshot {path}: {e.Message}");
            return false;
        }
        var img = Raylib.LoadImageFromScreen();
        bool written = Raylib.ExportImage(img, path);
        if (!written) Log.Warning($"Cannot write the screenshot {path}");
        Raylib.UnloadImage(img);
        return written;
    }

    /// <summary>Writes the frame kept for --screenshot; a missing or unwritten picture fails the run.</summary>
    public void SaveLastFrame(string path)
    {
        if (_last is not { } img)
        {
            if (_session.StopRequested) Log.Warning($"The run was stopped before its last frame was kept: no screenshot written to {path}");
            else _session.OutputFailed($"No frame was drawn: no screenshot written to {path}");
            return;
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _session.OutputFailed($"Cannot write the screenshot {path}: {e.Message}");
            return;
        }
        if (!Raylib.ExportImage(img, path)) _session.OutputFailed($"Cannot write the screenshot {path}");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_last is { } img) Raylib.UnloadImage(img);
        _last = null;
        if (_lowRes is { } rtex) Raylib.UnloadRenderTexture(rtex);
        _scene.Dispose();
        _ui.Dispose();
        _audio?.Dispose();
        if (ReferenceEquals(GameAudio.Service, _audio)) GameAudio.Service = new NullAudioService();
    }
}
