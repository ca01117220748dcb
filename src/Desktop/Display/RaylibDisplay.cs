using Raylib_cs;

namespace CitySandbox.Desktop;

/// <summary>
/// The display facility on the desktop window. A requested resolution becomes the size the 3D view is
/// rendered at (scaled up to the window), so a quality setting made for phones never changes the
/// player's monitor mode; full screen follows the player's own choice (F11, --fullscreen).
/// </summary>
internal sealed class RaylibDisplay : IDisplay
{
    private readonly bool _realTime;
    private int _fps = 60;
    private int _vsync;

    public RaylibDisplay(bool realTime)
    {
        _realTime = realTime;
        Raylib.SetTargetFPS(realTime ? _fps : 0);
    }

    /// <summary>Fraction of the window's size the world is rendered at (1: full size).</summary>
    public float RenderScale { get; private set; } = 1f;

    public int TargetFrameRate
    {
        get => _fps;
        set
        {
            _fps = value;
            // Fixed-step runs (automation) go as fast as they can whatever the game asks.
            if (_realTime) Raylib.SetTargetFPS(value > 0 ? value : 0);
        }
    }

    public int VSyncCount
    {
        get => _vsync;
        set
        {
            _vsync = Math.Clamp(value, 0, 4);
            if (!_realTime) return;
            if (_vsync > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    public Resolution CurrentResolution => NativeResolution;

    public Resolution NativeResolution
    {
        get
        {
            int m = Raylib.GetCurrentMonitor();
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
            return w > 0 && h > 0 ? new Resolution(w, h) : new Resolution(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    public Resolution RenderResolution
    {
        get
        {
            int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
            return new Resolution(Math.Max(1, (int)(w * RenderScale)), Math.Max(1, (int)(h * RenderScale)));
        }
    }

    public bool FullScreen
    {
        get => Raylib.IsWindowFullscreen();
        set { if (value != Raylib.IsWindowFullscreen()) WindowFrame.ToggleFullscreen(); }
    }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width < 1 || height < 1) { Log.Warning($"Ignored screen resolution {width}x{height}"); return; }
        var native = NativeResolution;
        float sx = width / (float)Math.Max(1, native.Width), sy = height / (float)Math.Max(1, native.Height);
        RenderScale = Math.Clamp(MathF.Min(sx, sy), 0.25f, 1f);
    }

    public int SleepTimeout { get; set; } = GameDisplay.SystemSetting;

    public bool OpenUrl(string url)
    {
        if (!GameDisplay.IsWebAddress(url)) { Log.Warning($"Refused to open \"{url}\": not a web address"); return false; }
        Raylib.OpenURL(url);
        return true;
    }

    public void Quit() => GameRuntime.Current?.Quit();
}
