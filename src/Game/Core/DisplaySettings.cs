
namespace CitySandbox.Game.Core;

/// <summary>Caps the game at 60 frames per second with vertical sync.</summary>
public sealed class FPSLimiter : GameComponent
{
    public override void OnBegin()
    {
        GameDisplay.Current.TargetFrameRate = 60;
        GameDisplay.Current.VSyncCount = 1;
    }
}

/// <summary>Vertical sync on and an authored frame-rate target.</summary>
public sealed class FramerateLimiter : GameComponent
{
    public int frameRate = 60;

    public override void OnBegin()
    {
        GameDisplay.Current.VSyncCount = 1;
        GameDisplay.Current.TargetFrameRate = frameRate;
    }
}

/// <summary>
/// Renders below the screen's full resolution: the full size is remembered on the first run, so later runs
/// keep dividing the device's own resolution and never an already reduced one.
/// </summary>
public sealed class PixelQualityScale : GameComponent
{
    public const string WidthKey = "screenresolutionWid";
    public const string HeightKey = "screenresolutionHi";

    public Resolution start_current_resolution;
    /// <summary>Divisor of the full resolution (2 renders at half width and half height); must be positive.</summary>
    public float ResolutionQuality;

    public override void OnBegin()
    {
        var store = SettingsStore.Current;
        if (store.HasKey(WidthKey) && store.HasKey(HeightKey))
        {
            int storedWidth = store.GetInt(WidthKey), storedHeight = store.GetInt(HeightKey);
            // A size no screen has (an edited file, or a run that saw a 0 x 0 screen) would otherwise be
            // refused on every run from then on: it is measured and stored again instead.
            if (storedWidth > 0 && storedHeight > 0)
            {
                ApplyResolution(storedWidth, storedHeight);
                return;
            }
            Log.Warning($"PixelQualityScale: stored screen size {storedWidth}x{storedHeight} is unusable; the current screen is stored instead");
        }
        var current = GameDisplay.Current.CurrentResolution;
        store.SetInt(WidthKey, current.Width);
        store.SetInt(HeightKey, current.Height);
        ApplyResolution(current.Width, current.Height);
    }

    private void ApplyResolution(int width, int height)
    {
        // A zero, negative or missing divisor would ask the screen for an infinite or negative size.
        if (!(ResolutionQuality > 0f) || !float.IsFinite(ResolutionQuality))
        {
            Log.Warning($"PixelQualityScale: ResolutionQuality {ResolutionQuality} is not positive; resolution left unchanged");
            return;
        }
        start_current_resolution = new Resolution(width, height);
        int w = (int)(width / ResolutionQuality);
        int h = (int)(height / ResolutionQuality);
        GameDisplay.Current.SetResolution(w, h, true);
        Log.Message("Resolution: Width: " + w + "Height: " + h);
    }
}

/// <summary>Objects on layer 2 never collide with each other.</summary>
public sealed class SetPhysicsLayersMatrix : GameComponent
{
    public override void OnCreate() => Layers.IgnoreCollision(2, 2);
}

/// <summary>Switches the game's log output off for the rest of the run.</summary>
public sealed class DebugManager : GameComponent
{
    public override void OnBegin() => Log.Enabled = false;
}
