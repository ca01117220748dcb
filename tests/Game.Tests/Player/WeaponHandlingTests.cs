/*
 * Drives a spawned player with scripted input and checks how weapons are picked up, switched,
 * fired and reloaded. A test builds its scene, usually arms a slot through Arm, lets simulated
 * time pass, then presses or holds buttons and reads the state of the player and the weapon. The
 * helpers for this (SpawnPlayer, Arm, Press, Hold, Axis, Target) come in through the static using
 * of PlayerTestWorld. The player has four slots: 0 pistol, 1 rifle, 2 shotgun, 3 sniper; WeaponID
 * is -1 when nothing is selected. Order matters, because hints, cooldowns and the camera only
 * change while the runtime advances.
 */
using System.Numerics;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Player;
using CitySandbox.Game.Player.Weapons;
using static CitySandbox.Game.Tests.Player.PlayerTestWorld;

namespace CitySandbox.Game.Tests.Player;

public sealed class WeaponPickupTests : EngineTest
{
    /// <summary>
    /// Filled with the slot number and looked up in the log, so rewording the game's warning means
    /// changing this text too.
    /// </summary>
    private const string MissingSlotWarning =
        "The Third Person Controller does not yet have any weapons registered to the ID:{0} don't you forget to link any existing weapons within the hand of the third person controller with this ID?";

    // The test camera sits at (0, 1.6, -2) looking along +z over the player at the origin; a gun at arm's
    // length in front of the player is within reach.
    private static readonly Vector3 InReach = new(0, 1.6f, 0.8f);

    [Fact]
    public void Pickup_WorldGunInReach_UnlocksSlotAddsBulletsAndRemovesIt()
    {
        var p = SpawnPlayer();
        var gun = SceneObject.Clone(PlayerFactory.Rifle, InReach, Quaternion.Identity);
        var world = gun.GetComponent<Weapon>()!;
        // A picked gun hands over its magazine, so this count is what the slot's reserve has to
        // grow by.
        world.BulletsAmounts = 25;
        Runtime.Advance(0.2f);
        Assert.True(p.ToPickupWeapon);
        // Read before the press, because the slot may already hold a reserve of its own and only
        // the difference is checked.
        int before = p.Weapons[1]!.TotalBullets;
        Press(Runtime, InputButton.PickupButton);
        Assert.True(p.Weapons[1]!.Unlocked);
        Assert.Equal(before + 25, p.Weapons[1]!.TotalBullets);
        Assert.False(EngineObject.IsAlive(gun));
        Assert.Equal(-1, p.WeaponID); // a picked gun is not selected by itself
    }

    /// <summary>
    /// The four slots are 0 to 3, so 7 lies above the range and -3 below it.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-3)]
    public void Pickup_SlotThePlayerDoesNotHave_WarnsAndLeavesTheGun(int slot)
    {
        var p = SpawnPlayer();
        var gun = SceneObject.Clone(PlayerFactory.Pistol, InReach, Quaternion.Identity);
        // Set on the clone, which leaves the player's own slots as they were and makes only the
        // world gun point at a bad slot.
        gun.GetComponent<Weapon>()!.WeaponSwitchID = slot;
        Runtime.Advance(0.2f);
        // No hint for a gun that cannot be taken; the press says why.
        Assert.False(p.ToPickupWeapon);
        Press(Runtime, InputButton.PickupButton);
        Assert.True(Logged(string.Format(MissingSlotWarning, slot)));
        Assert.True(EngineObject.IsAlive(gun));
        Assert.All(p.Weapons, w => Assert.False(w!.Unlocked));
        // A bad slot number has to end in the warning, not in an index exception swallowed by the
        // runtime.
        Assert.Equal(0, Runtime.ExceptionCount);
    }

    /// <summary>
    /// The crosshair's line runs at x = 0, y = 1.6. The first two rows lie 0.5 m off it and still
    /// count; the last lies 1.6 m off and does not. The two middle rows are exactly on the line and
    /// fail on depth alone.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.6f, 0.8f, true)]    // beside the crosshair's line: the sweep still finds it
    [InlineData(0f, 2.1f, 0.8f, true)]      // a little above the line
    [InlineData(0f, 1.6f, 3.5f, false)]     // on the line but out of reach of the body
    [InlineData(0f, 1.6f, -1.2f, false)]    // between the camera and the player's back
    [InlineData(1.6f, 1.6f, 0.8f, false)]   // far off the crosshair
    public void Pickup_NearTheCrosshairAndInReach_IsOffered(float x, float y, float z, bool offered)
    {
        var p = SpawnPlayer();
        SceneObject.Clone(PlayerFactory.Pistol, new Vector3(x, y, z), Quaternion.Identity);
        Runtime.Advance(0.2f);
        Assert.Equal(offered, p.ToPickupWeapon);
        // Pressed even when nothing is offered, to prove that the hint and the pickup itself
        // follow the same rule.
        Press(Runtime, InputButton.PickupButton);
        Assert.Equal(offered, p.Weapons[0]!.Unlocked);
    }

    [Fact]
    public void Pickup_GunBehindAWall_IsNotOffered()
    {
        var p = SpawnPlayer();
        SceneObject.Clone(PlayerFactory.Pistol, new Vector3(0, 1.6f, 1.2f), Quaternion.Identity);
        // The wall fills z from 0.55 to 0.65, between the camera at -2 and the gun at 1.2, and is
        // wide enough to cover the crosshair's line.
        var wall = new SceneObject("Wall", new Vector3(0, 1.5f, 0.6f), Quaternion.Identity);
        wall.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 0.1f);
        Runtime.Advance(0.2f);
        Assert.False(p.ToPickupWeapon);
    }

    [Fact]
    public void Pickup_PickupLayerObjectWithoutWeapon_IsNotOffered()
    {
        var p = SpawnPlayer();
        // The layer and the collider make the crate look like a gun to a search by layer; only the
        // missing Weapon component tells it apart.
        var crate = new SceneObject("Crate", InReach, Quaternion.Identity) { Layer = Layers.Weapon };
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        Runtime.Advance(0.2f);
        Press(Runtime, InputButton.PickupButton);
        Assert.False(p.ToPickupWeapon);
        Assert.True(EngineObject.IsAlive(crate));
    }

    [Fact]
    public void AmmoBox_MatchingBoxIsUsedUp_AnyWeaponBoxStays()
    {
        var p = SpawnPlayer();
        Runtime.Advance(0.2f);
        var rifle = Arm(Runtime, p, 1);
        // Taken after arming and before walking, as the base for the sum of both boxes.
        int reserve = rifle.TotalBullets;
        // The boxes lie in a row on the player's path: one for the rifle's slot, one for any
        // weapon (-1) and one for slot 2, which must give the rifle nothing.
        var own = SceneObject.Clone(PlayerFactory.AmmoBoxFor(1, 30), new Vector3(0, 0, 1f), Quaternion.Identity);
        var any = SceneObject.Clone(PlayerFactory.AmmoBoxFor(-1, 32), new Vector3(0, 0, 4f), Quaternion.Identity);
        var other = SceneObject.Clone(PlayerFactory.AmmoBoxFor(2, 50), new Vector3(0, 0, 7f), Quaternion.Identity);
        Axis(Runtime, InputAxis.MoveVertical, 0.5f);
        Runtime.Advance(6f);
        // Guards the checks below: a player who stopped short would leave the last box untouched
        // for the wrong reason.
        Assert.True(p.Transform.Position.Z > 7.5f);
        Assert.Equal(reserve + 30 + 32, rifle.TotalBullets);
        Assert.False(EngineObject.IsAlive(own));
        Assert.True(EngineObject.IsAlive(any));
        Assert.True(EngineObject.IsAlive(other));
    }
}

public sealed class WeaponSwitchTests : EngineTest
{
    [Fact]
    public void NextButton_WalksUnlockedSlotsThenUnarms()
    {
        var p = SpawnPlayer();
        // Slot 1 stays locked, so the presses have to go from -1 to 0, then to 2, then back to -1.
        p.Weapons[0]!.Unlocked = true;
        p.Weapons[2]!.Unlocked = true;
        Runtime.Advance(0.2f);
        Press(Runtime, InputButton.NextWeaponButton);
        Assert.Equal(0, p.WeaponID);
        Assert.Same(p.Weapons[0], p.WeaponInUse);
        Assert.True(p.IsArmed);
        Assert.True(p.Weapons[0]!.SceneObject.ActiveSelf);
        Press(Runtime, InputButton.NextWeaponButton);
        Assert.Equal(2, p.WeaponID);
        Assert.False(p.Weapons[0]!.SceneObject.ActiveSelf);
        Press(Runtime, InputButton.NextWeaponButton);
        Assert.Equal(-1, p.WeaponID);
        Assert.Null(p.WeaponInUse);
        Assert.False(p.IsArmed);
        Assert.False(p.InverseKinematics);
    }

    [Fact]
    public void MouseWheel_StopsAtTheLastSlotAndAtUnarmed()
    {
        var p = SpawnPlayer();
        foreach (var w in p.Weapons) w!.Unlocked = true;
        Runtime.Advance(0.2f);
        // The axis stays deflected for ten frames while only four steps lead from -1 to slot 3.
        // The surplus frames would expose a wheel that wraps round, as the next button does.
        Runtime.Input.Scripted.SetVirtualAxis(ThirdPersonController.ScrollWheelAxis, 0.1f);
        Runtime.RunFrames(10);
        Assert.Equal(3, p.WeaponID);
        Assert.Same(p.Weapons[3], p.WeaponInUse);
        Runtime.Input.Scripted.SetVirtualAxis(ThirdPersonController.ScrollWheelAxis, -0.1f);
        Runtime.RunFrames(10);
        Assert.Equal(-1, p.WeaponID);
        Assert.Null(p.WeaponInUse);
    }

    [Fact]
    public void Switch_DipsTheWeaponSoItCannotFireAtOnce()
    {
        var p = SpawnPlayer();
        var pistol = Arm(Runtime, p, 0);
        p.Weapons[1]!.Unlocked = true;
        Press(Runtime, InputButton.NextWeaponButton);
        // The switch lowers the IK weight, and just after the press it is still part of the way
        // down. That dip is what holds back the first shot.
        Assert.InRange(p.WeightIK, 0.4f, 0.7f);
        Hold(Runtime, InputButton.ShotButton, true);
        var rifle = p.WeaponInUse!;
        // Read with the button already held but before the next frame, so a shot fired during the
        // dip would show up as a difference.
        int mag = rifle.BulletsAmounts;
        Runtime.RunFrames(1);
        Assert.Equal(mag, rifle.BulletsAmounts);
        // Time for the weight to recover; the button is still down, so the rifle then fires
        // without a new press.
        Runtime.Advance(0.4f);
        Assert.True(rifle.BulletsAmounts < mag);
        Assert.NotSame(pistol, rifle);
    }

    /// <summary>
    /// Slot 2 exists but is locked, and slot 9 does not exist. Both calls must leave the player
    /// unarmed without throwing.
    /// </summary>
    [Fact]
    public void SelectWeapon_LockedOrMissingSlot_IsRefused()
    {
        var p = SpawnPlayer();
        Runtime.Advance(0.2f);
        p.SelectWeapon(2);
        p.SelectWeapon(9);
        Runtime.RunFrames(1);
        Assert.Equal(-1, p.WeaponID);
        Assert.False(p.IsArmed);
        Assert.Null(p.WeaponInUse);
    }

    [Fact]
    public void Switch_DuringReload_OnlyClearsAiming()
    {
        var p = SpawnPlayer();
        var rifle = Arm(Runtime, p, 1);
        // Gives the switch somewhere to go, so that staying on slot 1 can only come from the
        // reload.
        p.Weapons[2]!.Unlocked = true;
        rifle.BulletsAmounts = 3;
        Press(Runtime, InputButton.ReloadButton);
        Assert.True(p.IsReloading);
        // Set directly rather than by button, so the flag is known to be on right before the
        // switch clears it.
        p.IsAiming = true;
        p.SwitchWeapons(SwitchDirection.Forward);
        Assert.False(p.IsAiming);
        Assert.Equal(1, p.WeaponID);
    }
}

public sealed class FiringTests : EngineTest
{
    [Fact]
    public void AutoFire_Held_OneShotPerInterval_HitsTarget()
    {
        var p = SpawnPlayer();
        // Enough health to outlast the burst, so the damage can be counted from what is left.
        var target = Target(new Vector3(0, 1.6f, 8f), 1000f);
        var rifle = Arm(Runtime, p, 1);
        // Without spread the bullets all land on the target, and the lost health gives the number
        // of shots.
        rifle.LossOfAccuracyPerShot = 0f;
        rifle.Fire_Rate = 0.3f;
        int mag = rifle.BulletsAmounts;
        Hold(Runtime, InputButton.ShotButton, true);
        Runtime.Advance(1.0f);
        Hold(Runtime, InputButton.ShotButton, false);
        int shots = mag - rifle.BulletsAmounts;
        // At 0.3 s apart, shots fall at about 0, 0.3, 0.6 and 0.9 s, which makes four; three is
        // accepted because intervals are rounded up to whole frames. At 14 damage a shot, four
        // shots leave 944.
        Assert.InRange(shots, 3, 4);
        Assert.Equal(1000f - shots * 14f, target.health.GetVal(), 1);
    }

    /// <summary>The player with the game's camera rig (and no other camera), armed with the pistol, settled.</summary>
    private (ThirdPersonController p, CamPivotController rig, Weapon pistol) ArmedWithRig()
    {
        Ground();
        var p = PlayerFactory.CreatePlayer(Vector3.Zero);
        var rig = CitySandbox.Game.Player.CameraRig.CameraRigFactory.Create(new Vector3(0, 1.6f, 0), 0f, p);
        var pistol = Arm(Runtime, p, 0);
        // Keeps the shot on the crosshair's line, so the tests using this rig can place targets by
        // geometry alone.
        pistol.LossOfAccuracyPerShot = 0f;
        Runtime.Advance(1.5f);
        return (p, rig, pistol);
    }

    [Fact]
    public void Shot_TargetCloserThanHalfTheCameraDistance_IsHit()
    {
        var (p, rig, pistol) = ArmedWithRig();
        // Read only after the rig has settled, since the plate's position is worked out from it.
        var cam = rig.mCamera!.Transform;
        // A thin plate on the crosshair's line, 1.2 m in front of the camera, beside the character.
        var onLine = cam.Position + cam.Forward * 1.2f;
        // A pedestrian's layer: the camera is not pulled in front of people.
        var target = new SceneObject("Close Target", onLine, Quaternion.Identity) { Layer = Layers.Npc };
        target.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.1f);
        var health = target.AddComponent<Damageable>();
        health.health = new Stats(100f);
        Runtime.RunFrames(2);
        // The plate starts 1.2 m away. If the camera had moved because of it, the test would no
        // longer cover a close target, so this fails first with the measured distance.
        Assert.True(Vector3.Distance(cam.Position, onLine) < 1.5f, $"target {Vector3.Distance(cam.Position, onLine)} m from the camera");
        Press(Runtime, InputButton.ShotButton);
        // One pistol bullet takes 20 of the 100 health.
        Assert.Equal(80f, health.health.GetVal(), 1);
    }

    [Fact]
    public void Shot_ThroughTheShootersOwnBody_HitsWhatIsBehindIt_NeverThePlayer()
    {
        var (p, rig, pistol) = ArmedWithRig();
        // The camera straight behind the character, and a mask that would take the player's own layer.
        rig.X_adjust = 0f;
        pistol.CrosshairHitMask = LayerMask.Of(Layers.Default, Layers.Player);
        var target = Target(new Vector3(0, 1.6f, 4f));
        // The rig needs time to move to the new offset before the shot is lined up through the
        // body.
        Runtime.Advance(0.5f);
        Press(Runtime, InputButton.ShotButton);
        Assert.Equal(80f, target.health.GetVal(), 1);
        Assert.Equal(100f, p._damageable!.health.GetVal());
    }

    /// <summary>
    /// The scene holds no target, so what the shot costs cannot depend on a hit.
    /// </summary>
    [Fact]
    public void Shot_Miss_StillSpendsBulletAndSpreads()
    {
        var p = SpawnPlayer();
        var pistol = Arm(Runtime, p, 0);
        int mag = pistol.BulletsAmounts;
        Press(Runtime, InputButton.ShotButton);
        Assert.Equal(mag - 1, pistol.BulletsAmounts);
        Assert.True(pistol.ShotErrorProbability > 0f);
        // The shot has just been fired and its interval is still running.
        Assert.False(pistol.CanShoot);
    }

    [Fact]
    public void SemiAuto_TapAfterAFifthOfASecond_FiresBeforeTheFullInterval()
    {
        var p = SpawnPlayer();
        var pistol = Arm(Runtime, p, 0);
        // A full second between shots, so the second press 0.2 s later can only succeed through
        // the shorter wait for single taps.
        pistol.Fire_Rate = 1f;
        int mag = pistol.BulletsAmounts;
        Press(Runtime, InputButton.ShotButton);
        Runtime.Advance(0.2f);
        Press(Runtime, InputButton.ShotButton);
        Assert.Equal(mag - 2, pistol.BulletsAmounts);
    }

    [Fact]
    public void Shotgun_SixPelletsHitTheTarget()
    {
        var p = SpawnPlayer();
        var target = Target(new Vector3(0, 1.6f, 4f), 1000f);
        var shotgun = Arm(Runtime, p, 2);
        // A small spread lets the pellets part while they still land on a target 4 m away. Six at
        // 11 damage take 66, leaving 934.
        shotgun.LossOfAccuracyPerShot = 0.01f;
        Press(Runtime, InputButton.ShotButton);
        Assert.Equal(1000f - 6 * 11f, target.health.GetVal(), 1);
    }

    [Fact]
    public void EmptyMagazine_HoldingFire_StartsOneReload_EventRefills()
    {
        var p = SpawnPlayer();
        var rifle = Arm(Runtime, p, 1);
        rifle.BulletsAmounts = 0;
        rifle.TotalBullets = 45;
        Hold(Runtime, InputButton.ShotButton, true);
        // Several frames with the trigger held, so the reload has to survive repeated fire
        // requests.
        Runtime.RunFrames(3);
        Assert.True(p.IsReloading);
        Assert.False(rifle.CanShoot);
        Hold(Runtime, InputButton.ShotButton, false);
        // Called by hand in place of the animation's event, so the refill is checked without
        // waiting for the clip.
        p.reload();
        Assert.False(p.IsReloading);
        Assert.Equal(rifle.BulletsPerMagazine, rifle.BulletsAmounts);
        // The magazine was empty, so a full one comes out of the reserve of 45.
        Assert.Equal(45 - rifle.BulletsPerMagazine, rifle.TotalBullets);
    }

    [Fact]
    public void EmptyWithoutReserve_FireDoesNothingEvenTheFrameItEmptied()
    {
        var p = SpawnPlayer();
        var rifle = Arm(Runtime, p, 1);
        rifle.BulletsAmounts = 0;
        rifle.TotalBullets = 0;
        Hold(Runtime, InputButton.ShotButton, true);
        // Long enough for many fire attempts: none may start a reload with nothing to load, or
        // push the count below zero.
        Runtime.Advance(0.5f);
        Assert.False(p.IsReloading);
        Assert.Equal(0, rifle.BulletsAmounts);
    }

    [Fact]
    public void ReloadAnimation_PlaysAndMovesTheBullets()
    {
        var p = SpawnPlayer();
        var pistol = Arm(Runtime, p, 0);
        // Seven rounds are left in a magazine of ten. The reload drops them and takes a full ten
        // from the reserve, so 25 becomes 15, not 22.
        pistol.BulletsAmounts = 7;
        pistol.BulletsPerMagazine = 10;
        pistol.TotalBullets = 25;
        Press(Runtime, InputButton.ReloadButton);
        Assert.True(p.IsReloading);
        // Here the bullets move because the animation plays through; the test never calls reload
        // itself.
        Runtime.Advance(2f);
        Assert.False(p.IsReloading);
        Assert.Equal(10, pistol.BulletsAmounts);
        Assert.Equal(15, pistol.TotalBullets);
    }

    [Fact]
    public void Aim_ScopeGunToggles_NoAimGunRefuses()
    {
        var p = SpawnPlayer();
        var sniper = Arm(Runtime, p, 3);
        Assert.Equal(WeaponAimMode.Scope, sniper.AimMode);
        Press(Runtime, InputButton.AmingButton);
        Assert.True(p.IsAiming);
        sniper.AimMode = WeaponAimMode.None;
        Press(Runtime, InputButton.AmingButton);
        Runtime.RunFrames(1);
        Assert.False(p.IsAiming);
    }
}
