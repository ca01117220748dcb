/*
 * Drives PointerCapture one frame at a time and checks both the change it returns and its Grabbed
 * state. Each case names a variation on an idle frame, which a switch turns into input. One theory
 * starts from a free pointer; the other first grabs it with a click and then applies the frame
 * under test.
 */
namespace CitySandbox.Platform.Tests.Input;

public sealed class PointerCaptureTests
{
    /// <summary>
    /// Holds everything a grab needs except the click, so a case states only its differences.
    /// </summary>
    private static readonly PointerCapture.Frame Idle = new(WindowFocused: true, EscapePressed: false, EscapeHeld: false,
        ClickPressed: false, PointerOverControl: false, FullScreenUi: false, HasPlayer: true);

    [Theory]
    [InlineData("click", true)]
    [InlineData("click over control", false)]
    [InlineData("click under full-screen ui", false)]
    [InlineData("click without player", false)]
    [InlineData("click unfocused", false)]
    [InlineData("click with escape held", false)]
    [InlineData("no click", false)]
    public void Free_GrabsOnlyOnAClickIntoTheGame(string what, bool grabs)
    {
        var f = what switch
        {
            "click" => Idle with { ClickPressed = true },
            "click over control" => Idle with { ClickPressed = true, PointerOverControl = true },
            "click under full-screen ui" => Idle with { ClickPressed = true, FullScreenUi = true },
            "click without player" => Idle with { ClickPressed = true, HasPlayer = false },
            "click unfocused" => Idle with { ClickPressed = true, WindowFocused = false },
            "click with escape held" => Idle with { ClickPressed = true, EscapeHeld = true },
            _ => Idle,
        };
        // A new capture starts free, so a single update decides the result.
        var c = new PointerCapture();
        Assert.Equal(grabs ? PointerCapture.Change.Grabbed : PointerCapture.Change.None, c.Update(f));
        Assert.Equal(grabs, c.Grabbed);
    }

    [Theory]
    [InlineData("escape", true)]
    [InlineData("unfocused", true)]
    [InlineData("full-screen ui", true)]
    [InlineData("player gone", true)]
    [InlineData("click", false)]
    [InlineData("nothing", false)]
    public void Grabbed_FreesOnEscapeFocusLossFullScreenUiOrNoPlayer(string what, bool frees)
    {
        var c = new PointerCapture();
        // Without this grab the freeing cases would get None instead of Freed, and the others
        // would end with Grabbed false.
        c.Update(Idle with { ClickPressed = true });
        var f = what switch
        {
            "escape" => Idle with { EscapePressed = true, EscapeHeld = true },
            "unfocused" => Idle with { WindowFocused = false },
            "full-screen ui" => Idle with { FullScreenUi = true },
            "player gone" => Idle with { HasPlayer = false },
            "click" => Idle with { ClickPressed = true },
            _ => Idle,
        };
        // A click while already grabbed yields None, since Change reports transitions and not the
        // current state.
        Assert.Equal(frees ? PointerCapture.Change.Freed : PointerCapture.Change.None, c.Update(f));
        Assert.Equal(!frees, c.Grabbed);
    }
}
