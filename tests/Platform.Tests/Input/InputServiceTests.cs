/*
 * Checks through scripted input that the run button follows the forward axis: 0.5 with the run key
 * held reads as released, -0.8 without touching the key as pressed.
 */
namespace CitySandbox.Platform.Tests.Input;

public sealed class InputServiceTests : EngineTest
{
    [Fact]
    public void RunButton_IsTheForwardInputPastPointSeven()
    {
        var s = Runtime.Input.Scripted;
        s.SetAxis(InputAxis.MoveVertical, 0.5f);
        s.SetButton(InputButton.RunButton, true); // a run key alone does not run
        Runtime.RunFrames(1);
        Assert.False(Runtime.Input.GetButton(InputButton.RunButton));
        s.SetAxis(InputAxis.MoveVertical, -0.8f);
        Runtime.RunFrames(1);
        Assert.True(Runtime.Input.GetButton(InputButton.RunButton));
    }
}
