namespace CitySandbox.Desktop;

/// <summary>The parsed command line.</summary>
public sealed record GameOptions
{
    public string? Scene { get; init; }
    public int? Seed { get; init; }
    public int? Frames { get; init; }
    public float? FixedDt { get; init; }
    public bool Headless { get; init; }
    public string? ScriptPath { get; init; }
    /// <summary>Quit once the input script has run to its end (showcases in the window).</summary>
    public bool ExitAfterScript { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? DumpStatePath { get; init; }
    public string? LogPath { get; init; }
    public bool Mobile { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    /// <summary>Remote configuration source (an http(s) URL or a JSON file), overriding the settings.</summary>
    public string? ConfigUrl { get; init; }
}
