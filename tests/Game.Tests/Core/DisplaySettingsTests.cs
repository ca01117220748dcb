/*
 * Checks the components that set the frame rate, the render size, the physics layer matrix and the
 * log switch when a scene starts. The constructor puts a 2400x1080 headless display into the
 * static GameDisplay.Current, so the tests read results back from its current values and its list
 * of recorded calls. Components go on fresh scene objects, and most take effect once a frame has
 * run. The pixel scale tests also use SettingsStore.Current, where the full screen size is kept
 * under two integer keys for the next scaler to find.
 */
using CitySandbox.Game.Core;

namespace CitySandbox.Game.Tests.Core;

public sealed class DisplaySettingsTests : EngineTest
{
    private readonly HeadlessDisplay _display = new(new Resolution(2400, 1080));

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts with a display that has
    /// recorded no calls.
    /// </summary>
    public DisplaySettingsTests() { GameDisplay.Current = _display; }

    [Fact]
    public void Limiters_SetFrameRateAndVerticalSync_AtBegin()
    {
        new SceneObject("Fps").AddComponent<FPSLimiter>();
        Runtime.RunFrames(1);
        Assert.Equal((60, 1), (_display.TargetFrameRate, _display.VSyncCount));
        var f = new SceneObject("Rate").AddComponent<FramerateLimiter>();
        f.frameRate = 30;
        Runtime.RunFrames(1);
        Assert.Equal((30, 1), (_display.TargetFrameRate, _display.VSyncCount));
    }

    /// <summary>
    /// The quality is set before the frame is run, so it is in place when the component first acts.
    /// </summary>
    private PixelQualityScale Scale(float quality)
    {
        var p = new SceneObject("Quality").AddComponent<PixelQualityScale>();
        p.ResolutionQuality = quality;
        Runtime.RunFrames(1);
        return p;
    }

    [Fact]
    public void PixelQualityScale_FirstRun_StoresTheFullSizeAndRendersDivided()
    {
        var p = Scale(1.5f);
        Assert.Equal(2400, SettingsStore.Current.GetInt("screenresolutionWid"));
        Assert.Equal(1080, SettingsStore.Current.GetInt("screenresolutionHi"));
        Assert.Equal(new Resolution(2400, 1080), p.start_current_resolution);
        // 2400 / 1.5 = 1600 and 1080 / 1.5 = 720, while the stored size stays undivided.
        Assert.Equal("SetResolution 1600x720 fullscreen", _display.Calls[^1]);
        Assert.True(Logged("Resolution: Width: 1600Height: 720"));
    }

    [Fact]
    public void PixelQualityScale_SecondRun_DividesTheStoredFullSize_NotTheReducedScreen()
    {
        Scale(1.5f);
        Assert.Equal(new Resolution(1600, 720), _display.CurrentResolution);
        // The screen is now 1600x720, and dividing that again would ask for about 1066x480.
        // Getting 1600x720 once more shows that the stored size is the one divided.
        var again = Scale(1.5f);
        Assert.Equal(new Resolution(2400, 1080), again.start_current_resolution);
        Assert.Equal("SetResolution 1600x720 fullscreen", _display.Calls[^1]);
    }

    /// <summary>
    /// One unusable half is enough to discard the stored pair; the screen's own size then replaces
    /// both values.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-2400, 1080)]
    [InlineData(2400, 0)]
    public void PixelQualityScale_StoredSizeUnusable_StoresTheScreenAgainAndUsesIt(int storedWidth, int storedHeight)
    {
        SettingsStore.Current.SetInt("screenresolutionWid", storedWidth);
        SettingsStore.Current.SetInt("screenresolutionHi", storedHeight);
        var p = Scale(2f);
        Assert.Equal(new Resolution(2400, 1080), p.start_current_resolution);
        Assert.Equal("SetResolution 1200x540 fullscreen", _display.Calls[^1]);
        Assert.Equal(2400, SettingsStore.Current.GetInt("screenresolutionWid"));
        Assert.Equal(1080, SettingsStore.Current.GetInt("screenresolutionHi"));
    }

    /// <summary>
    /// 2400 / 7 is about 342.86, so 342 shows that the fraction is dropped; rounding would give
    /// 343.
    /// </summary>
    [Theory]
    [InlineData(1f, "SetResolution 2400x1080 fullscreen")]
    [InlineData(2f, "SetResolution 1200x540 fullscreen")]
    [InlineData(7f, "SetResolution 342x154 fullscreen")]
    public void PixelQualityScale_Divisor_TruncatesTowardZero(float quality, string call)
    {
        Scale(quality);
        Assert.Equal(call, _display.Calls[^1]);
    }

    /// <summary>
    /// NaN is listed because comparisons with it are false, so a plain test for quality &lt;= 0
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void PixelQualityScale_NonPositiveDivisor_LeavesTheScreenAlone(float quality)
    {
        Scale(quality);
        Assert.DoesNotContain(_display.Calls, c => c.StartsWith("SetResolution", StringComparison.Ordinal));
        Assert.Contains(Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("ResolutionQuality", StringComparison.Ordinal));
    }

    [Fact]
    public void SetPhysicsLayersMatrix_AtCreate_StopsLayerTwoCollidingWithItselfOnly()
    {
        // No frame is run here: the layer pair must already be off when AddComponent returns.
        new SceneObject("Matrix").AddComponent<SetPhysicsLayersMatrix>();
        Assert.False(Layers.Collide(2, 2));
        Assert.True(Layers.Collide(2, 0));
        Assert.True(Layers.Collide(0, 0));
    }

    [Fact]
    public void DebugManager_AtBegin_SilencesEveryLaterLogLine()
    {
        new SceneObject("Debug").AddComponent<DebugManager>();
        // Logged before the frame in which the component begins, so this line must still be
        // recorded.
        Log.Message("before");
        Runtime.RunFrames(1);
        Log.Warning("after");
        Assert.False(Log.Enabled);
        Assert.True(Logged("before"));
        Assert.False(Logged("after"));
    }
}
