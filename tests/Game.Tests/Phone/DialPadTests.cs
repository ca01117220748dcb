/*
 * Drives the phone's number pad the way a user would, by clicking buttons and typing text. Each
 * test creates a PhoneWorld and opens the pad before it enters anything. It then compares the
 * number the pad holds with the part on display, or presses the call button and follows the call
 * view. A known code closes the phone and runs its cheat, while an unknown one shows a failure
 * that goes away by itself.
 */
using CitySandbox.Game.Phone;

namespace CitySandbox.Game.Tests.Phone;

public sealed class DialPadTests : EngineTest
{
    [Fact]
    public void Keys_TypeTheirLabels_DeleteTakesTheLastOne_AndNeverGoesBelowEmpty()
    {
        var w = new PhoneWorld(Runtime);
        w.OpenPad(Runtime);
        w.Dial(Runtime, "123");
        Assert.Equal("123", w.Pad.Number);
        Assert.Equal("123", w.Pad.numberDisplay!.Text);
        Assert.True(PhoneWorld.Click("DeleteButton"));
        Assert.Equal("12", w.Pad.Number);
        // Two digits are left, so the last two of these four clicks meet an empty number and must
        // do nothing.
        for (int i = 0; i < 4; i++) PhoneWorld.Click("DeleteButton");
        Assert.Equal("", w.Pad.Number);
        // Calling with nothing dialled does nothing.
        PhoneWorld.Click("CallButton");
        Assert.False(w.Call.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TypedText_OfAnyLengthAndCharacter_IsKept_WhileTheFieldShowsItsEnd()
    {
        var w = new PhoneWorld(Runtime);
        w.OpenPad(Runtime);
        Assert.True(UiSystem.Automation.Type("12#*ab ü"));
        Assert.Equal("12#*ab ü", w.Pad.Number);
        var big = new string('7', 10_000) + "END";
        Assert.True(UiSystem.Automation.Type(big));
        Runtime.RunFrames(2);
        // The first text has 8 characters, counting the space, and the second 10,003, so the pad
        // holds 10,011 although the display is capped at VisibleCharacters.
        Assert.Equal(8 + big.Length, w.Pad.NumberLength);
        // The input field stays empty because the pad takes the typed text over and keeps the
        // number itself.
        Assert.Equal("", w.Pad.numField!.Text);
        var shown = w.Pad.numberDisplay!.Text;
        Assert.True(shown.Length <= NumpadPageView.VisibleCharacters);
        Assert.EndsWith("END", shown);
        PhoneWorld.Click("CallButton");
        Assert.Equal(CallProcessingView.FailedText, w.Call.processingViewText!.Text);
    }

    [Fact]
    public void NoCheat_ShowsCallFailedAtOnce_ClosesTwoSecondsLater_AndKeepsTheNumber()
    {
        var w = new PhoneWorld(Runtime);
        w.OpenPad(Runtime);
        w.Dial(Runtime, "0000");
        PhoneWorld.Click("CallButton");
        Assert.True(w.Call.SceneObject.ActiveSelf);
        Assert.Equal("Call Failed", w.Call.processingViewText!.Text);
        // The two waits bracket the closing time: still open at 1.8 seconds, closed by 2.2.
        Runtime.Advance(1.8f);
        Assert.True(w.Call.SceneObject.ActiveSelf);
        Runtime.Advance(0.4f);
        Assert.False(w.Call.SceneObject.ActiveSelf);
        Assert.Equal("0000", w.Pad.Number);
        Assert.True(w.Phone.isPhoneOpen);
    }

    [Fact]
    public void CheatCode_ClosesThePhone_RunsTheCheatOnce_AndLeavesCheatProcessing()
    {
        var w = new PhoneWorld(Runtime);
        w.OpenPad(Runtime);
        // The count is compared with this starting value, so vehicles already in the scene don't
        // matter; exactly one more means the cheat ran once.
        int before = SceneObject.FindAllOfType<CitySandbox.Game.Vehicles.Vehicle>().Count;
        w.Dial(Runtime, "2580");
        PhoneWorld.Click("CallButton");
        Assert.Equal("Cheat processing", w.Call.processingViewText!.Text);
        Assert.False(w.Phone.isPhoneOpen);
        Runtime.RunFrames(2);
        Assert.Equal(before + 1, SceneObject.FindAllOfType<CitySandbox.Game.Vehicles.Vehicle>().Count);
        Assert.True(w.Call.SceneObject.ActiveSelf);
        Assert.Null(UiSystem.Focused);
    }

    [Fact]
    public void ReopeningThePad_ClearsIt()
    {
        var w = new PhoneWorld(Runtime);
        w.OpenPad(Runtime);
        w.Dial(Runtime, "55");
        // The pad is already open at this point, so asking for the same page again must also clear
        // the number.
        w.Phone.OpenPage(EPageType.DialPad);
        Assert.Equal("", w.Pad.Number);
    }
}
