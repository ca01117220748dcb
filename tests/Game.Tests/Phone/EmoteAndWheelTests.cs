/*
 * Tests the emote wheel, the weapon wheel and the switching of camera views inside a PhoneWorld.
 * Input arrives as scripted keys and axes or as clicks on named UI objects, and a frame has to run
 * before the game reacts to a key or an axis. FrameClicker makes its click from within a frame,
 * which lets a test observe an effect that lasts just one frame.
 */
using System.Numerics;
using CitySandbox.Game.Content.Phone;
using CitySandbox.Game.Phone;
using CitySandbox.Game.Player.Animation;
using CitySandbox.Game.Services;

namespace CitySandbox.Game.Tests.Phone;

public sealed class EmoteAndWheelTests : EngineTest
{
    [Fact]
    public void EmoteWheel_OpensOnItsKey_AndAChoicePulsesTheEmoteForOneFrame_ThenThePoseRunsOn()
    {
        var w = new PhoneWorld(Runtime);
        var anim = w.Player.GetComponent<AnimationController>()!;
        var ui = EmoteUIManager.GetInstance();
        PressKey(Key.B);
        Assert.True(ui.IsWheelShown);
        Assert.True(UiSystem.FullScreenUiUp);

        // A pointer click lands inside a frame, as the UI handles it.
        var clicker = new SceneObject("Clicker").AddComponent<FrameClicker>();
        clicker.Target = "EmoteCheer";
        // The click, the closing of the wheel and the emote value all fall within this one frame.
        // The next frame puts the value back to -1, yet the animator has already taken it up and
        // reaches Cheer.
        Runtime.RunFrames(1);
        Assert.True(clicker.Clicked);
        Assert.False(ui.IsWheelShown);
        Assert.Equal(1, anim.GetInteger(HumanoidControllers.Emotes));
        Runtime.RunFrames(1);
        Assert.Equal(-1, anim.GetInteger(HumanoidControllers.Emotes));
        Runtime.Advance(0.3f);
        Assert.Equal("Cheer", anim.GetCurrentStateName(0));
    }

    [Fact]
    public void EmoteKeys_PlayTheirEmote_WithoutCountingTowardAnAd()
    {
        var w = new PhoneWorld(Runtime);
        var player = w.Player.GetComponent<EmotesPlayer>()!;
        PressKey(Key.Z);
        Runtime.Advance(0.3f);
        Assert.Equal("Wave", w.Player.GetComponent<AnimationController>()!.GetCurrentStateName(0));
        Assert.Equal(0, player.numberOfLoads);
    }

    /// <summary>
    /// InCheats decides only whether the ad is shown. The count goes back to zero on the third
    /// emote in both cases, so a disabled ad doesn't leave it growing.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void ThirdEmoteFromTheWheel_ChecksForAnAd_AndRestartsTheCount(bool inCheats, int ads)
    {
        var w = new PhoneWorld(Runtime);
        new SceneObject("Config").AddComponent<RemoteConfigManager>().defaultConfig = new AdConfig { showAds = true, InCheats = inCheats };
        var player = w.Player.GetComponent<EmotesPlayer>()!;
        // The remainder alternates the emotes 0, 1, 0; repeating one still counts.
        for (int i = 0; i < 3; i++) EmoteUIManager.GetInstance().PlayEmote(i % 2);
        Assert.Equal(0, player.numberOfLoads);
        Assert.Equal(ads, LoggedCount("Show ads"));
    }

    [Fact]
    public void WeaponWheel_TabShowsIt_AClickSelectsThatSlot_TabHidesIt()
    {
        var w = new PhoneWorld(Runtime);
        foreach (var gun in w.Player.Weapons) gun!.Unlocked = true;
        var wheel = SceneObject.FindFirstOfType<WeaponWheelController>()!;
        PressKey(Key.Tab);
        Assert.True(wheel.weaponWheelSelected);
        Assert.True(wheel.weaponWheel!.ActiveSelf);
        Assert.True(UiSystem.FullScreenUiUp);

        Assert.True(PhoneWorld.Click("WeaponSlot2"));
        Assert.Equal(2, WeaponWheelController.curentSelectedIndex);
        // The index changes with the click itself, whereas the weapon in hand is checked only
        // after half a second.
        Runtime.Advance(0.5f);
        Assert.Equal(2, w.Player.WeaponID);
        Assert.Same(w.Player.Weapons[2], w.Player.WeaponInUse);

        PressKey(Key.Tab);
        Assert.False(wheel.weaponWheel.ActiveSelf);
        // Closing the wheel resets the static index to -1, so no slot stays picked, while the
        // weapon chosen earlier isn't tied to it.
        Assert.Equal(-1, WeaponWheelController.curentSelectedIndex);
        // Nothing else can show it while the controller runs.
        wheel.weaponWheel.SetActive(true);
        Runtime.RunFrames(1);
        Assert.False(wheel.weaponWheel.ActiveSelf);
    }

    [Fact]
    public void WeaponWheel_TheLookStickPicksTheSlotItLeansToward()
    {
        var w = new PhoneWorld(Runtime);
        foreach (var gun in w.Player.Weapons) gun!.Unlocked = true;
        PressKey(Key.Tab);
        // Slots go clockwise from the top: pistol, rifle (right), shotgun (bottom), sniper (left).
        Runtime.Input.Scripted.SetVirtualAxis("Mouse X", 1f);
        Runtime.RunFrames(1);
        // The axis is cleared before the vertical push, otherwise the stick would lean diagonally
        // between slots 1 and 2. The pick survives the return to centre, as the next check shows.
        Runtime.Input.Scripted.SetVirtualAxis("Mouse X", 0f);
        Assert.Equal(1, WeaponWheelController.curentSelectedIndex);
        Runtime.Input.Scripted.SetVirtualAxis("Mouse Y", -1f);
        Runtime.RunFrames(1);
        Runtime.Input.Scripted.SetVirtualAxis("Mouse Y", 0f);
        Assert.Equal(2, WeaponWheelController.curentSelectedIndex);
        // Only the last slot leaned toward, 2, has to end up as the weapon in hand.
        Runtime.Advance(0.5f);
        Assert.Equal(2, w.Player.WeaponID);
    }

    [Fact]
    public void CameraViews_StartAtTheFirstFraming_AndF5CyclesThroughThem()
    {
        var w = new PhoneWorld(Runtime);
        var rig = w.Registry.GetCameraController()!;
        Assert.Equal(WheelsUi.Framings[0].distance, rig.Distance);
        PressKey(Key.F5);
        Assert.Equal(WheelsUi.Framings[1].distance, rig.Distance);
        Assert.Equal(WheelsUi.Framings[1].xPos, rig.X_adjust);
        Assert.Equal(WheelsUi.Framings[1].yPos, rig.Y_adjust);
        // One press has already moved from framing 0 to 1; these two go on to 2 and wrap back to
        // 0, so the test relies on there being three framings.
        PressKey(Key.F5);
        PressKey(Key.F5);
        Assert.Equal(WheelsUi.Framings[0].distance, rig.Distance);
    }

    [Fact]
    public void CameraViews_WithNoFramings_ChangeNothing()
    {
        var w = new PhoneWorld(Runtime);
        var rig = w.Registry.GetCameraController()!;
        // An unusual distance set by hand, so any write by the toggle would show up.
        rig.Distance = 4.25f;
        var m = new SceneObject("Empty Views").AddComponent<CameraChangeManager>();
        Runtime.RunFrames(1);
        m.ToggleCameraView();
        Assert.Equal(4.25f, rig.Distance);
    }

    /// <summary>
    /// Holds the key down for exactly one frame and runs another after the release. Callers
    /// therefore see the state after the key is up, which means a wheel opened this way has to stay
    /// open without the key being held.
    /// </summary>
    private void PressKey(Key k)
    {
        Runtime.Input.Scripted.SetKey(k, true);
        Runtime.RunFrames(1);
        Runtime.Input.Scripted.SetKey(k, false);
        Runtime.RunFrames(1);
    }
}

/// <summary>Clicks a UI object by name from inside its first frame.</summary>
internal sealed class FrameClicker : GameComponent
{
    /// <summary>
    /// Has to be set before the next frame runs, since OnFrame reads it there.
    /// </summary>
    public string Target = "";
    public bool Clicked;

    public override void OnFrame()
    {
        // A click that fails is tried again on the next frame; after the first success this return
        // keeps the target from being clicked twice, which would start the emote again.
        if (Clicked) return;
        Clicked = UiSystem.Automation.Click(Target);
    }
}
