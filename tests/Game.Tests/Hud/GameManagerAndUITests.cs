/*
 * Checks that the HUD mirrors the game state it watches. A test writes fields straight onto the
 * player, weapon, health or vehicle, runs frames so that the HUD reads them, and then inspects the
 * text, colour, fill and active flags of its elements. The first class shares one player and HUD
 * built in its constructor, which xUnit runs anew for every case. The second builds its own HUD in
 * each test, because the choice between touch and desktop is made when the HUD is created.
 */
using System.Numerics;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Hud;
using CitySandbox.Game.Player;
using CitySandbox.Game.Player.Weapons;
using CitySandbox.Game.Vehicles;

namespace CitySandbox.Game.Tests.Hud;

/// <summary>The HUD over a player whose own hooks are off, so each test sets exactly the state it shows.</summary>
public sealed class GameManagerAndUITests : EngineTest
{
    private readonly ThirdPersonController _player;
    private readonly Damageable _health;
    private GameManagerAndUI _hud;

    public GameManagerAndUITests()
    {
        // The size is set on UiSystem itself rather than on this HUD, and one test below sets it
        // to zero, so it is put to a known value before the HUD is built.
        UiSystem.ScreenSize = new Vector2(1280, 720);
        var o = new SceneObject("Player");
        _health = o.AddComponent<Damageable>();
        // Full health is twice the hundred that the bar measures against. With 50 health a bar
        // scaled to full health would show 0.25, while the health cases expect 0.5.
        _health.health = new Stats(200f);
        _player = o.AddComponent<ThirdPersonController>();
        _player.Enabled = false;
        _hud = GameManagerAndUI.Create(_player, mobile: false);
        // One frame lets the new HUD run before a test changes anything.
        Runtime.RunFrames(1);
    }

    /// <summary>
    /// Puts a new gun in the player's hands by setting WeaponInUse and IsArmed together, as the
    /// disabled controller will not do it. The weapon is disabled too, so the counts stay as given.
    /// A second call replaces the weapon in use but leaves the earlier gun object in the scene.
    /// </summary>
    private Weapon Arm(int magazine, int reserve, string name = "Rifle")
    {
        var w = new SceneObject("Gun").AddComponent<Weapon>();
        w.Enabled = false;
        w.WeaponName = name;
        w.BulletsAmounts = magazine;
        w.TotalBullets = reserve;
        _player.WeaponInUse = w;
        _player.IsArmed = true;
        return w;
    }

    /// <summary>
    /// The red text needs both counts at zero or below. An empty magazine with 30 in reserve still
    /// reads 0/30, a last magazine reads 5/0, and -3 with -1 counts as empty rather than being
    /// printed.
    /// </summary>
    [Theory]
    [InlineData(12, 48, "12/48", false)]
    [InlineData(0, 30, "0/30", false)]
    [InlineData(5, 0, "5/0", false)]
    [InlineData(0, 0, GameManagerAndUI.NoAmmoText, true)]
    [InlineData(-3, -1, GameManagerAndUI.NoAmmoText, true)]
    public void AmmunitionCounter_ShowsMagazineAndReserve_OrNoAmmoInRed(int magazine, int reserve, string text, bool red)
    {
        Arm(magazine, reserve);
        Runtime.RunFrames(1);
        Assert.Equal(text, _hud.BulletsCount!.Text);
        Assert.Equal(red ? HudStyle.Warning : Color.White, _hud.BulletsCount.Color);
        Assert.Equal("Rifle", _hud.WeaponName!.Text);
        Assert.True(_hud.WeaponPanel!.ActiveSelf);
    }

    [Fact]
    public void AmmunitionCounter_FollowsShots_AndEmptiesWithoutAWeapon()
    {
        var w = Arm(10, 20);
        Runtime.RunFrames(1);
        // The count is written on the weapon with no call to the HUD, so one frame has to be
        // enough for the text to follow.
        w.BulletsAmounts = 9;
        Runtime.RunFrames(1);
        Assert.Equal("9/20", _hud.BulletsCount!.Text);
        _player.WeaponInUse = null;
        _player.IsArmed = false;
        Runtime.RunFrames(1);
        Assert.Equal("", _hud.BulletsCount.Text);
        Assert.Equal("", _hud.WeaponName!.Text);
        Assert.False(_hud.WeaponPanel!.ActiveSelf);
        // A weapon destroyed while in use reads as none.
        Arm(3, 3);
        Runtime.RunFrames(1);
        // WeaponInUse and IsArmed are left as they were, so the HUD meets a reference to a
        // destroyed weapon on a player who still counts as armed. Two frames leave room for the
        // destruction to take effect first.
        SceneObject.Destroy(_player.WeaponInUse!.SceneObject);
        Runtime.RunFrames(2);
        Assert.Equal("", _hud.BulletsCount.Text);
        Assert.Equal(0, Runtime.ExceptionCount);
    }

    /// <summary>
    /// The fill is health divided by 100 and held between 0 and 1: 150 gives 1.5 and shows 1, 50
    /// gives 0.5, and -40 shows an empty bar.
    /// </summary>
    [Theory]
    [InlineData(150f, 1f)]
    [InlineData(50f, 0.5f)]
    [InlineData(100000f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(-40f, 0f)]
    public void HealthBar_IsHealthOverAHundred_WhateverTheFullHealth(float health, float fill)
    {
        _health.health.SetVal(health);
        // The bar gets two seconds to settle, and the fill is then compared to two decimals rather
        // than exactly.
        Runtime.Advance(2f);
        Assert.Equal(fill, _hud.HealthBar!.FillAmount, 2);
    }

    /// <summary>
    /// A reading that is not finite must leave the last good fill of 0.5 in place. Infinity is
    /// therefore not treated like a very large health, which would fill the bar.
    /// </summary>
    [Fact]
    public void HealthBar_KeepsItsFillOnAHealthThatIsNotANumber_AndItsColourFollowsTheFill()
    {
        _health.health.SetVal(50f);
        Runtime.Advance(2f);
        // Stats clamp what they are given; a value written past them can still be broken.
        _health.health._currentVal = float.NaN;
        Runtime.Advance(0.5f);
        Assert.Equal(0.5f, _hud.HealthBar!.FillAmount, 2);
        // The expected colour is worked out from the fill actually shown, not from 0.5, because
        // the fill is only known to two decimals while the colours are compared exactly.
        Assert.Equal(ColorGradient.Health().Evaluate(_hud.HealthBar.FillAmount), _hud.HealthBar.Color);
        _health.health._currentVal = float.PositiveInfinity;
        Runtime.Advance(0.5f);
        Assert.Equal(0.5f, _hud.HealthBar.FillAmount, 2);
    }

    [Theory]
    [InlineData(false, false, "")]
    [InlineData(true, false, GameManagerAndUI.PickupHint)]
    [InlineData(false, true, GameManagerAndUI.VehicleHint)]
    [InlineData(true, true, GameManagerAndUI.VehicleHint)]
    public void Hint_NamesWhatThePlayerCanDo_TheVehicleWinning(bool pickup, bool vehicle, string hint)
    {
        _player.ToPickupWeapon = pickup;
        _player.ToEnterVehicle = vehicle;
        Runtime.RunFrames(1);
        Assert.Equal(hint, _hud.InteractText!.Text);
        // The group is fully visible or fully hidden after a single frame, so an empty hint leaves
        // nothing of its panel on screen.
        Assert.Equal(hint.Length > 0 ? 1f : 0f, _hud.InteractGroup!.Alpha);
    }

    [Fact]
    public void Death_HidesTheHud_AndF2BringsItBack()
    {
        _player.IsDead = true;
        Runtime.RunFrames(1);
        Assert.False(_hud.All_UI!.ActiveSelf);
        // Being alive again does not show the HUD by itself. If it did, the first F2 press would
        // hide it and the next assertion would fail; instead the presses go shown, hidden, shown.
        _player.IsDead = false;
        PressKey(Key.F2);
        Assert.True(_hud.All_UI.ActiveSelf);
        PressKey(Key.F2);
        Assert.False(_hud.All_UI.ActiveSelf);
        PressKey(Key.F2);
        Assert.True(_hud.All_UI.ActiveSelf);
    }

    /// <summary>
    /// The two switches are tested in turn on one HUD: with the first off the key press leaves it
    /// visible, and with the second off so does death.
    /// </summary>
    [Fact]
    public void F2_DoesNothing_WhenTheToggleIsOff_AndDeathLeavesTheHudWhenHidingIsOff()
    {
        _hud.HiddenUIWhenPressF2 = false;
        PressKey(Key.F2);
        Assert.True(_hud.All_UI!.ActiveSelf);
        _hud.HiddenAllUiWhenDie = false;
        _player.IsDead = true;
        Runtime.RunFrames(2);
        Assert.True(_hud.All_UI.ActiveSelf);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another. Without the release frame, a
    /// following call would look like one long press instead of a new one.
    /// </summary>
    private void PressKey(Key k)
    {
        Runtime.Input.Scripted.SetKey(k, true);
        Runtime.RunFrames(1);
        Runtime.Input.Scripted.SetKey(k, false);
        Runtime.RunFrames(1);
    }

    [Fact]
    public void AWeaponWithoutSpreadOrScopePicture_AimedThroughItsScope_KeepsTheCrosshairAndShowsNoScope()
    {
        var w = Arm(5, 5, "Sniper");
        w.AimMode = WeaponAimMode.Scope;
        w.ScopeTexture = null;
        // NaN passes through ordinary arithmetic, so an unchecked spread would end up in the
        // crosshair's scale. The expected scale is the plain 1.
        w.ShotErrorProbability = float.NaN;
        _player.IsAiming = true;
        Runtime.RunFrames(3);
        Assert.False(_hud.Scope!.ActiveSelf);
        Assert.True(_hud.Crosshair!.ActiveSelf);
        Assert.True(float.IsFinite(_hud.Crosshair.Transform.LocalScale.X));
        Assert.Equal(1f, _hud.Crosshair.Transform.LocalScale.X, 3);
        Assert.Equal(0, Runtime.ExceptionCount);
    }

    [Fact]
    public void AMinimisedWindow_AndAPlayerThatIsGone_AreHarmless()
    {
        var w = Arm(5, 5, "Sniper");
        w.AimMode = WeaponAimMode.Scope;
        w.ScopeTexture = Sprite.Ring(0.06f);
        _player.IsAiming = true;
        // A zero screen size invites divisions by zero in the layout. The loop below looks at what
        // would be drawn, and its width check also rejects NaN, since any comparison with NaN is
        // false.
        UiSystem.ScreenSize = Vector2.Zero;
        Runtime.RunFrames(3);
        Assert.True(_hud.Scope!.ActiveSelf);
        foreach (var item in UiSystem.DrawList)
            Assert.True(float.IsFinite(item.Screen.X) && float.IsFinite(item.Screen.Width) && item.Screen.Width >= 0f, item.Element.Name);
        UiSystem.ScreenSize = new Vector2(1280, 720);
        // The player goes while aiming through a scope, so the HUD must close the scope and empty
        // the counter without a player to read from.
        SceneObject.Destroy(_player.SceneObject);
        Runtime.RunFrames(3);
        Assert.False(_hud.Scope.ActiveSelf);
        Assert.Equal("", _hud.BulletsCount!.Text);
        Assert.Equal(0, Runtime.ExceptionCount);
    }

    [Fact]
    public void TheCharacterFindsTheHud_AsItsLayoutSource()
    {
        // The lookup goes by interface, not by the HUD's class, so the HUD must be the first
        // layout source found in the scene.
        Assert.Same(_hud, SceneObject.FindFirstOfType<IMobileLayoutSource>());
        Assert.False(((IMobileLayoutSource)_hud).IsMobile);
    }
}

/// <summary>The touch panels: which one shows for on foot, driving and flying.</summary>
public sealed class HudTouchPanelTests : EngineTest
{
    [Fact]
    public void Panels_FollowOnFootDrivingAndFlying_AfterTheFirstTenthOfASecond()
    {
        var o = new SceneObject("Player");
        var player = o.AddComponent<ThirdPersonController>();
        player.Enabled = false;
        var hud = GameManagerAndUI.Create(player, mobile: true);
        var plane = new SceneObject("Plane").AddComponent<Vehicle>();
        plane.Enabled = false;
        plane.TypeOfVehicle = VehicleType.Airplane;
        player.VehicleInArea = plane;
        player.IsDriving = true;
        // Two frames of a sixtieth of a second are about 0.03 s, well inside the first tenth, so
        // the on-foot panel still shows although the player is already flying.
        Runtime.RunFrames(2);
        // The authored look holds for the first 0.1 s.
        Assert.True(hud.MobileButtonsPanel!.ActiveSelf);
        Assert.False(hud.MobileButtonsAirplanePanel!.ActiveSelf);
        Runtime.Advance(0.2f);
        Assert.True(hud.MobileUIPanel!.ActiveSelf);
        Assert.False(hud.MobileButtonsPanel.ActiveSelf);
        Assert.True(hud.MobileButtonsAirplanePanel.ActiveSelf);
        Assert.False(hud.MobileButtonsDrivingPanel!.ActiveSelf);

        // The vehicle changes type while being driven, which shows that the panel is chosen again
        // from the current type and not only on entering.
        plane.TypeOfVehicle = VehicleType.Car;
        Runtime.RunFrames(1);
        Assert.True(hud.MobileButtonsDrivingPanel.ActiveSelf);
        Assert.False(hud.MobileButtonsAirplanePanel.ActiveSelf);

        player.IsDriving = false;
        player.VehicleInArea = null;
        Runtime.RunFrames(1);
        Assert.True(hud.MobileButtonsPanel.ActiveSelf);
        Assert.False(hud.MobileButtonsDrivingPanel.ActiveSelf);
        Assert.False(hud.MobileButtonsAirplanePanel.ActiveSelf);
        Assert.True(SceneObject.Find(TouchLayout.LookAreaName)!.ActiveSelf);
    }

    [Fact]
    public void Desktop_HidesEveryTouchControl()
    {
        // A HUD without a player is allowed, and it has to run its frames without throwing.
        var hud = GameManagerAndUI.Create(null, mobile: false);
        Runtime.Advance(0.2f);
        Assert.False(hud.MobileUIPanel!.ActiveSelf);
        Assert.Null(SceneObject.Find(TouchLayout.JoystickName));
        // No map in this scene: no minimap, and a missing map handed over later changes nothing.
        Assert.False(hud.Minimap!.Minimap!.ActiveSelf);
        hud.Minimap.SetMap(null);
        hud.Minimap.ShowFullMap(true);
        Runtime.RunFrames(2);
        Assert.False(hud.Minimap.Minimap.ActiveSelf);
        Assert.Empty(hud.Minimap.FullCity!.Shapes);
        Assert.Equal(0, Runtime.ExceptionCount);
    }
}
