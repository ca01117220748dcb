/*
 * Checks how the phone opens, closes and changes pages, and when it refuses to open. Tests reach
 * it by three routes: the bound key through scripted input, the IInGamePhone interface, and direct
 * calls on MobilePhoneManager. Opening shows the home page and marks full-screen UI as up, which
 * idles look input without stopping game time; closing undoes this and releases keyboard focus.
 * Death and pause both block opening, and death also closes a phone that is already up.
 */
using CitySandbox.Platform.Automation;
using CitySandbox.Platform.Input;
using CitySandbox.Game.Core;
using CitySandbox.Game.Phone;

namespace CitySandbox.Game.Tests.Phone;

public sealed class PhoneShellTests : EngineTest
{
    [Fact]
    public void PhoneKey_SlidesThePhoneUpOnItsHomePage_FreesThePointer_AndTheSecondPressSlidesItAway()
    {
        var w = new PhoneWorld(Runtime);
        Assert.False(w.Phone.isPhoneOpen);
        Assert.False(UiSystem.FullScreenUiUp);
        Assert.Equal(MobilePhoneManager.ClosedPosition, w.Phone.rect!.AnchoredY);

        PressPhoneKey();
        // The slide takes time, so the position is compared only after half a second, and to three
        // decimals.
        Runtime.Advance(0.5f);
        Assert.True(w.Phone.isPhoneOpen);
        Assert.Equal(w.Phone.phoneOpenPosition, w.Phone.rect.AnchoredY, 3);
        Assert.Equal(EPageType.MainMenu, w.Phone.currentPageView!.PageType);
        Assert.True(w.Phone.currentPageView.SceneObject.ActiveInHierarchy);
        Assert.True(UiSystem.FullScreenUiUp);
        // Look input is idle under the phone, and time runs on.
        Runtime.Input.Scripted.SetVirtualAxis("Mouse X", 5f);
        float before = GameTime.Time;
        Runtime.RunFrames(1);
        // The raw mouse axis is held at 5 at this point, so a reading of 0 shows that the open
        // phone suppresses it.
        Assert.Equal(0f, Runtime.Input.GetAxis(InputAxis.RotateHorizontal));
        Assert.True(GameTime.Time > before);
        Runtime.Input.Scripted.SetVirtualAxis("Mouse X", 0f);

        PressPhoneKey();
        Runtime.Advance(0.5f);
        Assert.False(w.Phone.isPhoneOpen);
        Assert.Equal(MobilePhoneManager.ClosedPosition, w.Phone.rect.AnchoredY, 3);
        Assert.False(UiSystem.FullScreenUiUp);
    }

    [Theory]
    [InlineData("", "M", true)]                      // the default binding
    [InlineData("Phone = P\n", "P", true)]           // the player's own binding
    [InlineData("Phone = P\n", "M", false)]          // M no longer opens it
    public void ScriptedKey_PressesWhatTheKeyIsBoundTo(string controls, string key, bool opens)
    {
        var w = new PhoneWorld(Runtime);
        Runtime.Input.KeyBindings = InputBindings.Parse(controls, _ => { });
        var player = new InputScriptPlayer(InputScriptParser.Parse($"wait 1\nkey {key}\nwait 2\n"), Runtime.Input.Scripted);
        // Running the script at the start of the frame puts its key state in place before the
        // later phases of that frame read input.
        Runtime.AddSystem(player, FramePhase.FrameStart);
        // Six frames cover the script's wait of 1, the key press and the wait of 2.
        Runtime.RunFrames(6);
        // Needed for the case that expects a closed phone: it would also pass if the script had
        // never got as far as its key.
        Assert.True(player.Finished);
        Assert.Equal(opens, w.Phone.isPhoneOpen);
    }

    [Fact]
    public void HudButton_FindsThePhoneThroughItsInterface_AndIconsOpenPages()
    {
        var w = new PhoneWorld(Runtime);
        var phone = SceneObject.FindFirstOfType<IInGamePhone>()!;
        phone.TogglePhone();
        Runtime.RunFrames(1);
        Assert.True(phone.IsPhoneShown);

        Assert.True(PhoneWorld.Click("CheatsIcon"));
        Assert.IsType<CheatsPageView>(w.Phone.currentPageView);
        // Opening a page must switch off the one before it, or two pages would be drawn over each
        // other.
        Assert.False(w.Phone.PageViews.First(p => p.PageType == EPageType.MainMenu).SceneObject.ActiveSelf);
        // A type no page carries leaves the page shown.
        w.Phone.OpenPage(EPageType.None);
        Assert.IsType<CheatsPageView>(w.Phone.currentPageView);
        // Opening again always lands on the home page.
        w.Phone.OpenPhone();
        Assert.Equal(EPageType.MainMenu, w.Phone.currentPageView!.PageType);
    }

    [Fact]
    public void ClosedPhone_TakesNoClicks()
    {
        new PhoneWorld(Runtime);
        Runtime.RunFrames(1);
        // The icon exists and the click names it correctly; it is refused because the phone is
        // closed.
        Assert.False(PhoneWorld.Click("DialPadIcon"));
    }

    [Fact]
    public void DeadPlayer_KeepsThePhoneClosed_AndDeathPutsAnOpenPhoneAway()
    {
        var w = new PhoneWorld(Runtime);
        w.Phone.OpenPhone();
        Runtime.RunFrames(1);
        w.Player.IsDead = true;
        // The phone is put away during a frame update, not at the moment the flag is set, so one
        // frame has to run.
        Runtime.RunFrames(1);
        Assert.False(w.Phone.isPhoneOpen);
        w.Phone.OpenPhone();
        // The refusal happens inside OpenPhone itself, so no frame is needed before checking.
        Assert.False(w.Phone.isPhoneOpen);
        Assert.True(Logged("Phone stays closed: the player is dead"));
    }

    [Fact]
    public void PausedGame_KeepsThePhoneClosed()
    {
        var w = new PhoneWorld(Runtime);
        GamePause.Set("test", true);
        w.Phone.TogglePhone();
        Assert.False(w.Phone.isPhoneOpen);
        // The pause is lifted with the same key that set it, and the same toggle then succeeds, so
        // the pause was the only thing in the way.
        GamePause.Set("test", false);
        w.Phone.TogglePhone();
        Assert.True(w.Phone.isPhoneOpen);
    }

    [Fact]
    public void ClosingThePhone_GivesTheKeyboardBackToTheGame()
    {
        var w = new PhoneWorld(Runtime);
        w.OpenPad(Runtime);
        // On foot the open pad owns the keyboard; without this check the null focus below could
        // pass for the wrong reason.
        Assert.Same(w.Pad.numField, UiSystem.Focused);
        w.Phone.ClosePhone();
        Assert.Null(UiSystem.Focused);
    }

    /// <summary>
    /// Presses for one frame and releases for one frame. The release matters: a control still held
    /// down would not register as a new press on the next call.
    /// </summary>
    private void PressPhoneKey()
    {
        Runtime.Input.Scripted.SetVirtualButton(MobilePhoneManager.PhoneControl, true);
        Runtime.RunFrames(1);
        Runtime.Input.Scripted.SetVirtualButton(MobilePhoneManager.PhoneControl, false);
        Runtime.RunFrames(1);
    }
}
