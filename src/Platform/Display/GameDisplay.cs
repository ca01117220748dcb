namespace CitySandbox.Platform.Display;

/// <summary>A screen size in pixels.</summary>
public readonly record struct Resolution(int Width, int Height)
{
    public override string ToString() => $"{Width}x{Height}";
}

/// <summary>
/// The display and application facility: frame-rate target, vertical sync, resolution and full screen,
/// screen sleep, opening a web page and quitting.
/// </summary>
public interface IDisplay
{
    /// <summary>Frames per second to aim for; 0 or less means as fast as possible.</summary>
    int TargetFrameRate { get; set; }
    /// <summary>0: no vertical sync; 1: every vertical blank.</summary>
    int VSyncCount { get; set; }
    /// <summary>The screen's current mode (on a desktop: the monitor's size).</summary>
    Resolution CurrentResolution { get; }
    /// <summary>The screen's own size.</summary>
    Resolution NativeResolution { get; }
    /// <summary>The size the game renders at.</summary>
    Resolution RenderResolution { get; }
    bool FullScreen { get; set; }
    /// <summary>Asks for a render size and screen mode; sizes below 1 are refused.</summary>
    void SetResolution(int width, int height, bool fullScreen);
    /// <summary>Seconds of inactivity before the screen may sleep; <see cref="Display.NeverSleep"/> keeps it on.</summary>
    int SleepTimeout { get; set; }
    /// <summary>Opens an http(s) address in the system browser; other schemes are refused.</summary>
    bool OpenUrl(string url);
    void Quit();
}

public static class GameDisplay
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    private static IDisplay s_current = new HeadlessDisplay();

    public static IDisplay Current
    {
        get => s_current;
        set => s_current = value ?? new HeadlessDisplay();
    }

    /// <summary>Only web addresses leave the game: no files, no other programs.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    [RuntimeReset]
    internal static void Reset() => s_current = new HeadlessDisplay();
}

/// <summary>A display without a screen: remembers every setting and records the calls (tests, headless runs).</summary>
public sealed class HeadlessDisplay : IDisplay
{
    private readonly List<string> _calls = new();
    private int _fps = -1;
    private int _vsync;

    public HeadlessDisplay() : this(new Resolution(1920, 1080)) { }

    public HeadlessDisplay(Resolution native)
    {
        NativeResolution = native;
        CurrentResolution = native;
        RenderResolution = native;
    }

    public IReadOnlyList<string> Calls => _calls;
    public List<string> OpenedUrls { get; } = new();

    public int TargetFrameRate { get => _fps; set { _fps = value; _calls.Add($"TargetFrameRate {value}"); } }
    public int VSyncCount { get => _vsync; set { _vsync = Math.Clamp(value, 0, 4); _calls.Add($"VSyncCount {_vsync}"); } }
    public Resolution CurrentResolution { get; private set; }
    public Resolution NativeResolution { get; }
    public Resolution RenderResolution { get; private set; }
    public bool FullScreen { get; set; }
    public int SleepTimeout { get; set; } = GameDisplay.SystemSetting;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        _calls.Add($"SetResolution {width}x{height} {(fullScreen ? "fullscreen" : "windowed")}");
        if (width < 1 || height < 1) { Log.Warning($"Ignored screen resolution {width}x{height}"); return; }
        // Like a phone: the screen mode itself changes.
        CurrentResolution = RenderResolution = new Resolution(width, height);
        FullScreen = fullScreen;
    }

    public bool OpenUrl(string url)
    {
        _calls.Add($"OpenUrl {url}");
        if (!GameDisplay.IsWebAddress(url)) { Log.Warning($"Refused to open \"{url}\": not a web address"); return false; }
        OpenedUrls.Add(url);
        return true;
    }

    public void Quit()
    {
        _calls.Add("Quit");
        GameRuntime.Current?.Quit();
    }
}
