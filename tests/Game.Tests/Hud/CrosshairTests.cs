/*
 * Tests the crosshair on two levels: the pure rules for its size and visibility, then the HUD that
 * applies them frame by frame. The rule tests pass plain values and need no runtime. The HUD tests
 * build a bare player and a weapon, set their state by hand, run frames and read which objects are
 * active and how large the crosshair is.
 */
using System.Numerics;
using CitySandbox.Game.Hud;
using CitySandbox.Game.Hud.Crosshair;
using CitySandbox.Game.Player;
using CitySandbox.Game.Player.Weapons;

namespace CitySandbox.Game.Tests.Hud;

public sealed class CrosshairModelTests
{
    /// <summary>
    /// Size returns the value to show now and the one to carry into the next frame, so a shot's
    /// spread is seen one frame late. Recovery closes 5 × dt of the gap to rest: from 1.9 at 1/60
    /// second that is 0.075, giving 1.825.
    /// </summary>
    [Fact]
    public void Size_SpreadWidensFromTheNextFrameAndRecoversTowardRest()
    {
        var (shown, next) = CrosshairModel.Size(1f, 1f, armed: true, spread: 2f, sensibility: 0.15f, dt: 1f / 60);
        Assert.Equal(1f, shown, 4);
        Assert.Equal(1.9f, next, 4);
        var (shown2, _) = CrosshairModel.Size(next, 1f, armed: false, spread: 2f, sensibility: 0.15f, dt: 1f / 60);
        Assert.Equal(1.9f + (1f - 1.9f) * (5f / 60), shown2, 4);
    }

    /// <summary>
    /// A spread of 50 counts for nothing without a weapon, and NaN must not get into the carried
    /// size, where it would stay from frame to frame.
    /// </summary>
    [Theory]
    [InlineData(false, 50f)]
    [InlineData(true, float.NaN)]
    public void Size_UnarmedOrBadSpread_DoesNotGrow(bool armed, float spread) =>
        Assert.Equal(1f, CrosshairModel.Size(1f, 1f, armed, spread, 0.15f, 0.016f).Next, 4);

    [Fact]
    public void Size_AShotgunBlast_StaysWithinTheCap() =>
        Assert.Equal(CrosshairModel.MaxSize, CrosshairModel.Size(1f, 1f, true, 30f, 0.15f, 0.016f).Next);

    /// <summary>
    /// Driving hides the crosshair unless the player is aiming, a scope view replaces it, and death
    /// hides it even while aiming. The two leading flags switch the driving and death rules off one
    /// by one.
    /// </summary>
    [Theory]
    // hidden-when-driving, hidden-when-dead, dead, driving, aiming, scope -> shown
    [InlineData(true, true, false, false, false, false, true)]
    [InlineData(true, true, false, true, false, false, false)]
    [InlineData(true, true, false, true, true, false, true)]
    [InlineData(true, true, false, false, true, true, false)]
    [InlineData(true, true, true, false, true, false, false)]
    [InlineData(false, true, false, true, false, false, true)]
    [InlineData(false, false, true, false, false, false, true)]
    [InlineData(true, true, true, false, false, false, false)]
    public void ShowCrosshair_FollowsDrivingAimingScopeAndDeath(bool hideDriving, bool hideDead, bool dead, bool driving, bool aiming, bool scope, bool expected) =>
        Assert.Equal(expected, CrosshairModel.ShowCrosshair(hideDriving, hideDead, dead, driving, aiming, scope));

    /// <summary>
    /// The four conditions must hold together; each failing row turns off a different one.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true, true)]
    [InlineData(true, true, true, false, false)]
    [InlineData(true, false, true, true, false)]
    [InlineData(false, true, true, true, false)]
    [InlineData(true, true, false, true, false)]
    public void ShowScope_OnlyAimingAScopedWeaponWithAPicture(bool armed, bool aiming, bool scoped, bool picture, bool expected) =>
        Assert.Equal(expected, CrosshairModel.ShowScope(armed, aiming, scoped, picture));
}

public sealed class HudCrosshairTests : EngineTest
{
    private readonly ThirdPersonController _player;
    private readonly GameManagerAndUI _hud;

    /// <summary>
    /// The controller is disabled because the tests set its flags directly and its own update
    /// should not interfere. One frame runs so the HUD has started before a test begins.
    /// </summary>
    public HudCrosshairTests()
    {
        _player = new SceneObject("Player").AddComponent<ThirdPersonController>();
        _player.Enabled = false;
        _hud = GameManagerAndUI.Create(_player, mobile: false);
        Runtime.RunFrames(1);
    }

    private Weapon Arm(WeaponAimMode mode)
    {
        var w = new SceneObject("Gun").AddComponent<Weapon>();
        w.Enabled = false;
        w.AimMode = mode;
        // The weapon gets a scope picture in whatever mode it is given, so the aim mode decides
        // whether the scope appears.
        w.ScopeTexture = Sprite.Ring(0.06f);
        _player.WeaponInUse = w;
        _player.IsArmed = true;
        return w;
    }

    [Fact]
    public void OnFoot_CrosshairInTheCentreAndNoScope()
    {
        Runtime.RunFrames(1);
        Assert.True(_hud.Crosshair!.ActiveSelf);
        Assert.False(_hud.Scope!.ActiveSelf);
        var r = _hud.Crosshair.GetComponent<UiRect>()!;
        Assert.Equal(new Vector2(0.5f, 0.5f), r.AnchorMin);
        Assert.Equal(Vector2.Zero, r.AnchoredPosition);
    }

    [Fact]
    public void AimingAScopedWeapon_ShowsItsPictureInsteadOfTheCrosshair()
    {
        var w = Arm(WeaponAimMode.Scope);
        _player.IsAiming = true;
        Runtime.RunFrames(1);
        Assert.True(_hud.Scope!.ActiveSelf);
        Assert.False(_hud.Crosshair!.ActiveSelf);
        // The picture must be the weapon's own sprite object, not a lookalike.
        Assert.Same(w.ScopeTexture, _hud.ScopePicture!.Sprite);

        _player.IsAiming = false;
        Runtime.RunFrames(1);
        Assert.False(_hud.Scope.ActiveSelf);
        Assert.True(_hud.Crosshair.ActiveSelf);
    }

    [Fact]
    public void Firing_SpreadWidensTheCrosshairThenItSettles()
    {
        var w = Arm(WeaponAimMode.CameraApproach);
        w.ShotErrorProbability = 1.5f;
        // Two frames are needed, as the widened size is carried over and shown in the frame after
        // the shot.
        Runtime.RunFrames(2);
        Assert.True(_hud.Crosshair!.Transform.LocalScale.X > 1.2f);
        w.ShotErrorProbability = 0f;
        // At the recovery rate of 5 per second, two seconds leave well under a thousandth of the
        // widening, inside the two decimals compared.
        Runtime.Advance(2f);
        Assert.Equal(1f, _hud.Crosshair.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void Dead_HidesTheCrosshair_AndAMissingPlayerIsHarmless()
    {
        _player.IsDead = true;
        Runtime.RunFrames(1);
        Assert.False(_hud.Crosshair!.ActiveSelf);
        // The HUD still holds its reference to the destroyed player. Three more frames must pass
        // without the runtime counting an exception.
        SceneObject.Destroy(_player.SceneObject);
        Runtime.RunFrames(3);
        Assert.Equal(0, Runtime.ExceptionCount);
    }
}
