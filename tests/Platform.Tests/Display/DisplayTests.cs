/*
 * Checks the display used without a window, which records requests in lists instead of acting on
 * them. Each test makes its own display, and those that need the game to see it install it as
 * GameDisplay.Current. That slot belongs to the running game: starting another runtime replaces
 * what it holds.
 */
namespace CitySandbox.Platform.Tests.Display;

public sealed class DisplayTests : EngineTest
{
    [Fact]
    public void HeadlessDisplay_RecordsSettings_AndRefusesEmptyResolutions()
    {
        var d = new HeadlessDisplay(new Resolution(2400, 1080));
        GameDisplay.Current = d;
        d.TargetFrameRate = 30;
        d.VSyncCount = 1;
        d.SetResolution(1200, 540, true);
        // The zero width is still recorded in Calls, but the current resolution stays at 1200x540
        // and a log line tells why.
        d.SetResolution(0, 540, true);
        Assert.Equal(new Resolution(1200, 540), d.CurrentResolution);
        Assert.Equal(new Resolution(2400, 1080), d.NativeResolution);
        Assert.True(d.FullScreen);
        Assert.Equal(["TargetFrameRate 30", "VSyncCount 1", "SetResolution 1200x540 fullscreen", "SetResolution 0x540 fullscreen"], d.Calls);
        Assert.True(Logged("Ignored screen resolution 0x540"));
    }

    [Theory]
    [InlineData("https://example.org/channel", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("notepad.exe", false)]
    [InlineData("", false)]
    public void OpenUrl_OnlyWebAddressesLeaveTheGame(string url, bool opened)
    {
        var d = new HeadlessDisplay();
        Assert.Equal(opened, d.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, d.OpenedUrls.Count);
    }

    [Fact]
    public void Quit_AsksTheRunningGameToStop_AndANewRuntimeGetsAFreshDisplay()
    {
        var d = new HeadlessDisplay();
        GameDisplay.Current = d;
        GameDisplay.Current.Quit();
        // Quit sets a request on the runtime and does not end it on the spot, so the test can go
        // on.
        Assert.True(Runtime.QuitRequested);
        using var next = GameRuntime.StartHeadless();
        Assert.NotSame(d, GameDisplay.Current);
    }
}
