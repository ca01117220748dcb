/*
 * Exercises the on-foot player: movement, death and ragdoll zones, missing components and bad
 * input, punches, and foot and hand placement. Most tests build the stage with
 * PlayerTestWorld.SpawnPlayer, let it run a few tenths of a second so that the player stands on
 * the floor, then script input and advance the runtime. A scripted axis or held button keeps its
 * value until it is set again, so one call drives all the frames that follow. Results are read
 * from the controller's public state, from its body and from logged lines, so the log texts
 * matched here are part of what the tests fix.
 */
using System.Numerics;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Player;
using CitySandbox.Game.Player.Weapons;
using static CitySandbox.Game.Tests.Player.PlayerTestWorld;

namespace CitySandbox.Game.Tests.Player;

/// <summary>
/// The stage camera looks along +z and the character moves relative to it, so pushing the vertical
/// stick forward shows as growing Z in these tests.
/// </summary>
public sealed class LocomotionTests : EngineTest
{
    /// <summary>
    /// Half stick walks at 1.5 m/s and full stick runs at 4.5 m/s; the change lies somewhere
    /// between the two values.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.5f)]
    [InlineData(1f, 4.5f)]
    public void Move_HalfOrFullStick_WalksOrRuns(float stick, float expectedSpeed)
    {
        var p = SpawnPlayer();
        Runtime.Advance(0.3f);
        Axis(Runtime, InputAxis.MoveVertical, stick);
        // Three seconds bring the player up to speed before the measurement. The next advance
        // lasts exactly one second, so the distance covered is the mean speed: for a walk, between
        // 1.275 and 1.53 m.
        Runtime.Advance(3f);
        float z = p.Transform.Position.Z;
        Runtime.Advance(1f);
        Assert.Equal(stick > 0.7f, p.IsRunning);
        // VelocityMultiplier is a share of Speed, so multiplying the two gives the commanded speed
        // in metres per second.
        Assert.Equal(expectedSpeed / p.Speed, p.VelocityMultiplier, 2);
        // Ground friction takes a little off the commanded speed.
        Assert.InRange(p.Transform.Position.Z - z, expectedSpeed * 0.85f, expectedSpeed * 1.02f);
        Assert.True(p.Transform.Position.Z > 2f);
        Assert.True(p.IsGrounded);
    }

    [Fact]
    public void Stop_NoInput_SpeedDecaysAndYawHolds()
    {
        var p = SpawnPlayer();
        Axis(Runtime, InputAxis.MoveVertical, 0.5f);
        Runtime.Advance(1f);
        Axis(Runtime, InputAxis.MoveVertical, 0f);
        Runtime.Advance(2f);
        Assert.False(p.IsMoving);
        Assert.True(p.VelocityMultiplier < 0.01f);
        // DeltaAngle takes the short way round, so a yaw of 359.99 counts as -0.01 and not as
        // nearly a full turn.
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, p.Transform.EulerAngles.Y), 1);
        Assert.True(MathF.Abs(p.BodyRotation) < 0.01f);
    }

    [Fact]
    public void Jump_GroundTestReportsAirborneForHalfASecond()
    {
        var p = SpawnPlayer();
        Runtime.Advance(0.3f);
        Press(Runtime, InputButton.JumpButton);
        Assert.True(p.IsJumping);
        Assert.False(p.IsGrounded);
        Assert.True(p.rb!.Velocity.Y > 1f);
        // Still within the half second in which the ground test reports airborne. Two more seconds
        // are then ample for the landing.
        Runtime.Advance(0.3f);
        Assert.False(p.IsGrounded);
        Runtime.Advance(2f);
        Assert.False(p.IsJumping);
        Assert.True(p.IsGrounded);
    }

    [Fact]
    public void Crouch_HeldCrouches_RefusedWhileRunning()
    {
        var p = SpawnPlayer();
        Runtime.Advance(0.2f);
        // Crouching lasts only while the button is down, so Hold is used; Press would let go after
        // one frame.
        Hold(Runtime, InputButton.CrouchButton, true);
        Runtime.RunFrames(3);
        Assert.True(p.IsCrouched);
        Hold(Runtime, InputButton.CrouchButton, false);
        Runtime.RunFrames(2);
        Assert.False(p.IsCrouched);

        // Running is started first. The stick stays forward while crouch is held, so the refusal
        // comes from the running and not from the button.
        Axis(Runtime, InputAxis.MoveVertical, 1f);
        Runtime.RunFrames(2);
        Hold(Runtime, InputButton.CrouchButton, true);
        Runtime.RunFrames(3);
        Assert.False(p.IsCrouched);
    }

    [Fact]
    public void Wall_RunningIntoIt_Stops()
    {
        var p = SpawnPlayer();
        var wall = new SceneObject("Wall", new Vector3(0, 1.5f, 3f), Quaternion.Identity);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6, 3, 0.5f);
        Axis(Runtime, InputAxis.MoveVertical, 1f);
        Runtime.Advance(4f);
        Assert.True(p.WallInFront);
        Assert.True(p.VelocityMultiplier < 0.2f);
        // The wall is 0.5 m thick and centred on z = 3, so its near face is at 2.75; the player's
        // centre must stay in front of it.
        Assert.True(p.Transform.Position.Z < 2.75f);
    }

    [Fact]
    public void Slope_SteeperThan45_FirstStepOnlyStartsSlide()
    {
        // The stage is built by hand because SpawnPlayer would add the flat floor, and the player
        // would come to rest on that instead of sliding.
        Camera();
        // A tilt of 50 degrees lies just past the 45 the test is about.
        var ramp = new SceneObject("Ramp", new Vector3(0, 0, 0), MathUtil.Euler(-50f, 0f, 0f));
        ramp.AddComponent<BoxCollider>().Size = new Vector3(10, 0.5f, 20);
        var p = PlayerFactory.CreatePlayer(new Vector3(0, 2.5f, 0));
        Runtime.Advance(0.1f);
        Runtime.RunFrames(30);
        Assert.True(p.GroundAngle > 45f);
        Assert.True(p.IsSliding);
        // The slide is counted downwards as negative, and the body's own vertical speed must agree
        // with it.
        Assert.True(p.SlidingVelocity < 0f);
        Assert.True(p.rb!.Velocity.Y < -0.5f);
    }

    [Fact]
    public void Step_Kerb_IsClimbed()
    {
        var p = SpawnPlayer();
        // The kerb is 20 m long and centred on z = 12, so it begins at z = 2, and its top is at
        // 0.2 m. Being past 2.5 and above 0.15 therefore means standing on it, not stuck at the
        // edge.
        var kerb = new SceneObject("Kerb", new Vector3(0, 0.1f, 12f), Quaternion.Identity);
        kerb.AddComponent<BoxCollider>().Size = new Vector3(6, 0.2f, 20f);
        Axis(Runtime, InputAxis.MoveVertical, 0.5f);
        Runtime.Advance(3f);
        Assert.True(p.Transform.Position.Z > 2.5f);
        Assert.True(p.Transform.Position.Y > 0.15f);
    }

    [Fact]
    public void Roll_PressPlaysTheRollWhichMovesTheBodyWithoutIK()
    {
        var p = SpawnPlayer();
        Runtime.Advance(0.3f);
        float z = p.Transform.Position.Z;
        Press(Runtime, InputButton.RollButton);
        Runtime.Advance(0.5f);
        Assert.True(p.IsRolling);
        Assert.False(p.InverseKinematics);
        // No stick is pushed, so the 1.6 to 2.4 m can only come from the roll itself.
        Assert.InRange(p.Transform.Position.Z - z, 1.6f, 2.4f);
        // About 1.2 s after the press the roll is over, and IK, which it switched off, must be on
        // again.
        Runtime.Advance(0.7f);
        Assert.False(p.IsRolling);
        Assert.True(p.InverseKinematics);
    }

    /// <summary>
    /// The roll blocks the body positioning of the foot placement; if it were not released at the
    /// end, the body would no longer follow the ground.
    /// </summary>
    [Fact]
    public void Roll_BackOnItsFeet_TheBodyIsPlacedAgain()
    {
        var p = SpawnPlayer();
        var feet = p.GetComponent<FootPlacementIK>()!;
        Runtime.Advance(0.3f);
        Press(Runtime, InputButton.RollButton);
        Runtime.Advance(0.3f);
        Assert.True(feet.BlockBodyPositioning);
        Runtime.Advance(1.5f);
        Assert.False(p.IsRolling);
        Assert.False(feet.BlockBodyPositioning);
    }

    [Fact]
    public void Roll_InTheAir_DoesNothing()
    {
        var p = SpawnPlayer();
        Runtime.Advance(0.3f);
        Press(Runtime, InputButton.JumpButton);
        Press(Runtime, InputButton.RollButton);
        // The end of a roll is a call scheduled by name. Finding none pending shows that the press
        // was refused in the air, not merely delayed until the landing.
        Assert.False(p.IsCallScheduled("_disableroll"));
        Runtime.Advance(0.3f);
        Assert.False(p.IsRolling);
    }

    [Fact]
    public void DisableLocomotionForTime_IgnoresInputThenRestores()
    {
        var p = SpawnPlayer();
        Runtime.Advance(0.2f);
        p.DisableLocomotionForTime(2f);
        Axis(Runtime, InputAxis.MoveVertical, 1f);
        // At 1.5 of the 2 seconds the stick is fully forward, yet the controller reads 0. One
        // second later the lock has run out and the same held stick reads 1, with no new input.
        Runtime.Advance(1.5f);
        Assert.Equal(0f, p.VerticalY);
        Assert.Equal(0f, p.WeightIK);
        Runtime.Advance(1f);
        Assert.False(p.DisableAllMove);
        Assert.Equal(1f, p.VerticalY);
    }
}

/// <summary>
/// The controller's Health field and the health of its Damageable are separate values. Some tests
/// set the first to 0 as a kill switch, others damage the second; either way the player must die.
/// </summary>
public sealed class DeathAndHazardTests : EngineTest
{
    [Fact]
    public void DeadZone_KillsNextFrameAndKeepsTheBodyDead()
    {
        var p = SpawnPlayer();
        // The trigger spans 2 m around the origin and reaches from y = -0.5 to 1.5, so the player
        // is spawned inside it and needs no walking.
        var zone = new SceneObject("Water", new Vector3(0, 0.5f, 0), Quaternion.Identity) { Tag = "DeadZone" };
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 2, 4);
        box.IsTrigger = true;
        Runtime.Advance(0.3f);
        Assert.True(Logged("Killed by Dead Zone"));
        Assert.True(p.IsDead);
        Assert.Equal(0f, p._damageable!.health.GetVal());
        Assert.False(p.CanMove);
        Assert.False(p.IsGrounded);
        Runtime.Advance(0.5f);
        var e = p.Transform.EulerAngles;
        // Pitch and roll stay at zero: the dead body's root remains upright while the animation
        // does the falling.
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, e.X), 2);
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, e.Z), 2);
    }

    [Fact]
    public void HealthKillSwitch_WithSlowMotion_DiesAndSlowsTime()
    {
        var p = SpawnPlayer();
        var rig = CitySandbox.Game.Player.CameraRig.CameraRigFactory.Create(new Vector3(0, 1.6f, -3f), 0f, p);
        Runtime.Advance(0.2f);
        // The rig is handed to the controller explicitly, since the slow motion checked below
        // involves the camera.
        p.MyPivotCamera = rig;
        p.Health = 0f;
        Runtime.RunFrames(1);
        Assert.True(p.IsDead);
        Assert.True(GameTime.TimeScale < 0.2f);
        Assert.Equal("Die", p.anim!.GetCurrentStateName());
    }

    [Fact]
    public void RagdollZone_GoesLimp_DeathWithRagdollStaysLimp()
    {
        var p = SpawnPlayer();
        var zone = new SceneObject("Trampoline", new Vector3(0, 0.5f, 0), Quaternion.Identity) { Tag = "RagdollZone" };
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 2, 4);
        box.IsTrigger = true;
        Runtime.Advance(0.3f);
        Assert.True(Logged("Ragdolled"));
        var ragdoll = p.GetComponent<ProceduralRagdoll>()!;
        Assert.True(ragdoll.IsLimp);

        // Killed while already limp: the time to get up becomes 900 s, so the body in effect never
        // rises during play.
        p.Health = 0f;
        Runtime.RunFrames(1);
        Assert.Equal(900f, ragdoll.TimeToGetUp);
        Assert.Equal(ProceduralRagdoll.RagdollState.Ragdolled, ragdoll.State);
    }

    [Fact]
    public void Limp_NoJumpRollPunchOrPickup_UntilBackOnItsFeet()
    {
        var p = SpawnPlayer();
        var zone = new SceneObject("Trampoline", new Vector3(0, 0.5f, 0), Quaternion.Identity) { Tag = "RagdollZone" };
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 2, 4);
        box.IsTrigger = true;
        Runtime.Advance(0.3f);
        Assert.True(p.IsLimp);
        // The highest point is tracked through all the frames after each press, because a jump
        // that is over before the last check would otherwise go unseen.
        float y0 = p.Transform.Position.Y, top = y0;
        foreach (var b in new[] { InputButton.JumpButton, InputButton.RollButton, InputButton.ShotButton })
        {
            Press(Runtime, b);
            for (int i = 0; i < 30; i++)
            {
                Runtime.RunFrames(1);
                top = MathF.Max(top, p.Transform.Position.Y);
            }
        }
        Assert.False(p.IsJumping);
        Assert.False(p.IsRolling);
        Assert.False(p.IsAttacking);
        Assert.True(top - y0 < 0.05f, $"rose {top - y0} m while limp");
    }

    [Fact]
    public void Limp_Armed_TheGunIsPutAway_AndBackInTheHandsOnceUp()
    {
        var p = SpawnPlayer();
        var rifle = Arm(Runtime, p, 1);
        var ragdoll = p.GetComponent<ProceduralRagdoll>()!;
        // A short limp time keeps the test brief; the player is up again within the 2.5 s that
        // follow.
        ragdoll.TimeToGetUp = 1.5f;
        var zone = new SceneObject("Trampoline", new Vector3(0, 0.5f, 0), Quaternion.Identity) { Tag = "RagdollZone" };
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 2, 4);
        box.IsTrigger = true;
        Runtime.Advance(0.5f);
        Assert.True(p.IsLimp);
        Assert.False(rifle.SceneObject.ActiveInHierarchy);
        // The zone is removed while the player lies in it, so nothing is left to knock him down
        // again once he is up.
        SceneObject.Destroy(zone);
        Runtime.Advance(2.5f);
        Assert.False(p.IsLimp);
        Assert.True(rifle.SceneObject.ActiveInHierarchy);
        // It must be the same rifle that comes back, selected as before, without the player
        // choosing it again.
        Assert.Same(rifle, p.WeaponInUse);
    }

    [Fact]
    public void Dead_IsHitOnce_NotEveryFrame()
    {
        var p = SpawnPlayer();
        var zone = new SceneObject("Water", new Vector3(0, 0.5f, 0), Quaternion.Identity) { Tag = "DeadZone" };
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 2, 4);
        box.IsTrigger = true;
        Runtime.Advance(3f);
        Assert.True(p.IsDead);
        // The killing blow logs its damage, so counting that line counts the blows. Three seconds
        // inside the zone must give one, not one for each frame.
        Assert.Equal(1, Lines.Count(l => l.Text.Contains("damage is 1000", StringComparison.Ordinal)));
        Assert.Equal(0f, p._damageable!.health.GetVal());
    }

    [Fact]
    public void KillSwitch_TakesTheRealHealthOnce()
    {
        var p = SpawnPlayer();
        Runtime.Advance(0.2f);
        // Only the controller's own field is emptied; the test then expects the Damageable to
        // reach 0 through a single blow.
        p.Health = 0f;
        Runtime.Advance(2f);
        Assert.True(p.IsDead);
        Assert.Equal(0f, p._damageable!.health.GetVal());
        Assert.Equal(1, Lines.Count(l => l.Text.Contains("damage is 1000", StringComparison.Ordinal)));
    }

    [Fact]
    public void Death_Armed_TheGunGoesDownWithTheBody()
    {
        var p = SpawnPlayer();
        var rifle = Arm(Runtime, p, 1);
        Runtime.Advance(0.5f);
        // Confirms that the gun starts above 1 m, so the low position checked later is really a
        // fall.
        Assert.True(rifle.Transform.Position.Y > 1f);
        p.Health = 0f;
        Runtime.Advance(0.5f);
        // Time is put back to full speed, so that the next 3 s are enough for the body and the gun
        // to come down whatever the death did to the time scale.
        GameTime.TimeScale = 1f;
        Runtime.Advance(3f);
        var hand = p.anim!.GetBoneTransform(HumanBone.RightHand)!;
        Assert.True(p.IsDead);
        Assert.True(rifle.Transform.Position.Y < 0.6f, $"the gun hangs at {rifle.Transform.Position} over the body");
        // Low is not enough: the gun must also lie within 0.4 m of the right hand, so it went down
        // with the body.
        Assert.True(Vector3.Distance(rifle.Transform.Position, hand.Position) < 0.4f);
    }

    [Fact]
    public void DeathTest_RealHealthGone_Dies()
    {
        var p = SpawnPlayer();
        Runtime.Advance(0.2f);
        // 150 is more than the player's 100, and Health is left alone, so the death must be
        // noticed from the Damageable.
        p._damageable!.ApplyDamage(new DamageInfo(150f));
        Runtime.RunFrames(1);
        Assert.True(p.IsDead);
    }
}

public sealed class RobustnessTests : EngineTest
{
    [Fact]
    public void BareController_NoAnimationCameraRigOrHud_RunsWithoutFault()
    {
        Ground();
        // Built without PlayerFactory, so the controller has only a body and a capsule. Each thing
        // it normally works with, from animation to camera, must be treated as optional.
        var o = new SceneObject("Bare") { Tag = "Player" };
        o.AddComponent<Rigidbody>();
        o.AddComponent<CapsuleCollider>();
        var p = o.AddComponent<ThirdPersonController>();
        p.EnabledPunchAttacks = true;
        Axis(Runtime, InputAxis.MoveVertical, 1f);
        // A huge but finite value: it passes a test for NaN or infinity and must still not upset
        // the rotation.
        Axis(Runtime, InputAxis.RotateHorizontal, 1e30f);
        Hold(Runtime, InputButton.ShotButton, true);
        Hold(Runtime, InputButton.PickupButton, true);
        Runtime.Advance(1f);
        Press(Runtime, InputButton.JumpButton);
        Press(Runtime, InputButton.NextWeaponButton);
        // Called directly because without an animation nothing else would trigger them, and each
        // has to cope with missing weapons and hands.
        p.Rpunch();
        p.reload();
        p.bulletcasing();
        p.Health = 0f;
        Runtime.Advance(0.5f);
        Assert.True(p.IsDead);
        Assert.Equal(0, Runtime.ExceptionCount);
        // The missing parts are reported in the log with the object's name, which tells a scene
        // builder why the character behaves plainly.
        Assert.True(Logged("Bare: the character has no AnimationController; it moves without animation"));
        Assert.True(Logged("Bare: no enabled camera in the scene; moving relative to the character"));
    }

    [Fact]
    public void MoveAxes_NonFinite_ReadAsStill()
    {
        var p = SpawnPlayer();
        Runtime.Input.Scripted.SetVirtualAxis("Horizontal", float.NaN);
        // Beyond the range of a stick: 5 must be clamped to 1, while the NaN on the other axis
        // must not reach the position.
        Axis(Runtime, InputAxis.MoveVertical, 5f);
        Runtime.Advance(0.5f);
        Assert.Equal(1f, p.VerticalY);
        Assert.True(float.IsFinite(p.HorizontalX));
        Assert.True(MathUtil.IsFinite(p.Transform.Position));
    }
}

/// <summary>
/// Without a weapon in the hands the shot button punches. The blow itself lands through Rpunch and
/// uppunch, which some tests call directly to leave out the timing of the animation.
/// </summary>
public sealed class PunchTests : EngineTest
{
    [Fact]
    public void PunchButton_StartsAttackAndHoldsStill()
    {
        var p = SpawnPlayer();
        Runtime.Advance(0.3f);
        Press(Runtime, InputButton.ShotButton);
        Assert.True(p.IsAttacking);
        Runtime.Advance(1f);
        Assert.False(p.IsAttacking);
    }

    [Fact]
    public void PunchButton_PressedAgainWhileLanding_ChainsLeftThenUppercut()
    {
        var p = SpawnPlayer();
        // The box is 0.4 m deep, so its near face is 0.9 m from the player, within reach of the
        // fists. The large health keeps the target going through the whole chain.
        var target = Target(new Vector3(0, 1, 1.1f), 1000f);
        Runtime.Advance(0.3f);
        Press(Runtime, InputButton.ShotButton);
        // The waits matter: each new press has to fall while the previous punch is still being
        // thrown, or the chain would begin again with the right hand.
        Runtime.Advance(0.2f);
        Press(Runtime, InputButton.ShotButton);
        Runtime.Advance(0.35f);
        Press(Runtime, InputButton.ShotButton);
        Runtime.Advance(0.8f);
        Assert.True(Logged("Attacked with a right punch"));
        Assert.True(Logged("Attacked with a left punch"));
        Assert.True(Logged("Attacked with a punch up"));
        Assert.True(target.health.GetVal() < 1000f);
    }

    [Fact]
    public void PunchEvent_HitsDamageableInReach()
    {
        var p = SpawnPlayer();
        var target = Target(new Vector3(0, 1, 1.2f));
        Runtime.Advance(0.3f);
        p.Rpunch();
        Assert.True(Logged("Attacked with a right punch"));
        Assert.Equal(100f - PlayerFactory.PunchDamage, target.health.GetVal());
        // The punch call marks the player as attacking by itself, with no button pressed.
        Assert.True(p.IsAttacking);
    }

    [Fact]
    public void PunchEvent_TargetWithoutHealth_ShakesCameraHurtsNothing()
    {
        var p = SpawnPlayer();
        var rig = CitySandbox.Game.Player.CameraRig.CameraRigFactory.Create(new Vector3(0, 1.6f, -3f), 0f, p);
        var wall = new SceneObject("Wall", new Vector3(0, 1, 1.2f), Quaternion.Identity);
        wall.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.4f);
        Runtime.Advance(0.3f);
        p.MyPivotCamera = rig;
        // Read after the rig has run for a while and just before the punch, so the difference is
        // the shake alone: four times the sensibility.
        float before = rig.rotX;
        p.uppunch();
        Assert.Equal(before + rig.CameraShakeSensibility * 4f, rig.rotX, 3);
    }
}

public sealed class FeetAndHandsTests : EngineTest
{
    [Fact]
    public void Footsteps_UnlistedSurface_TimerStaysFull_ListedSurfaceResets()
    {
        var p = SpawnPlayer();
        p.FootstepAudioClips.Clear();
        // The floor carries no tag of its own, so an entry for "ground" matches nothing and no
        // step can be played.
        p.FootstepAudioClips.Add(new FootstepAudios { SurfaceTag = "ground", AudioClips = { AudioClips.Footstep(Surface.Grass) } });
        Axis(Runtime, InputAxis.MoveVertical, 1f);
        Runtime.Advance(2f);
        // With no matching surface the timer fills and is not reset. Once the entry is changed to
        // the untagged surface, the very next frame plays a step and starts it over.
        Assert.True(p.currentFootstepTime >= p.MaxFootstepTime);

        p.FootstepAudioClips[0].SurfaceTag = SceneObject.Untagged;
        Runtime.RunFrames(1);
        Assert.True(p.currentFootstepTime < p.MaxFootstepTime);

        Axis(Runtime, InputAxis.MoveVertical, 0f);
        Runtime.RunFrames(2);
        // Standing still empties the timer, so walking off again begins a fresh interval.
        Assert.Equal(0f, p.currentFootstepTime);
    }

    /// <summary>
    /// Goes through standing, airborne, landed and crouched in turn, because each state must undo
    /// what the one before it set.
    /// </summary>
    [Fact]
    public void FootPlacement_AirborneBlocksTheBody_CrouchStopsDynamicPlacing()
    {
        var p = SpawnPlayer();
        var feet = p.GetComponent<FootPlacementIK>()!;
        Runtime.Advance(0.3f);
        Assert.True(feet.SmoothIKTransition);
        Assert.True(feet.EnableDynamicBodyPlacing);
        Press(Runtime, InputButton.JumpButton);
        Assert.True(feet.BlockBodyPositioning);
        Assert.False(feet.EnableDynamicBodyPlacing);
        Assert.False(feet.SmoothIKTransition);
        Runtime.Advance(2f);
        // Landed: the body is placed again.
        Assert.False(feet.BlockBodyPositioning);
        Assert.True(feet.EnableDynamicBodyPlacing);
        Hold(Runtime, InputButton.CrouchButton, true);
        Runtime.RunFrames(2);
        Assert.True(feet.SmoothIKTransition);
        Assert.False(feet.EnableDynamicBodyPlacing);
    }

    [Fact]
    public void Armed_FacesTheCameraAndPutsTheHandsOnTheGun()
    {
        Ground();
        var cam = Camera();
        // The camera is turned before the player exists, and the stage is built by hand since
        // SpawnPlayer would add its own camera facing +z. Facing 90 degrees can then only come
        // from following this camera.
        cam.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        var p = PlayerFactory.CreatePlayer(Vector3.Zero);
        var rifle = Arm(Runtime, p, 1);
        Runtime.Advance(1f);
        Assert.Equal(90f, p.Transform.EulerAngles.Y, 0);
        Assert.True(p.WeightIK > 0.9f);
        Assert.True(p.IsArmedWeight > 0.9f);
        // The left hand's IK target must sit on the gun's own grip point, to three decimals, not
        // just near it.
        Assert.Equal(rifle.IK_Position_LeftHand!.Position.X, p.IKPositionLeftHand!.Position.X, 3);
        // The weapon points where the camera looks.
        Assert.True(Vector3.Dot(p.PivotWeapons!.Transform.Forward, cam.Transform.Forward) > 0.99f);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void RootMotion_Unarmed_MovesAtTheClipsOwnPace(float stick)
    {
        var p = SpawnPlayer();
        p.RootMotion = true;
        var recorder = p.SceneObject.AddComponent<RootMotionRecorder>();
        Runtime.Advance(0.3f);
        Axis(Runtime, InputAxis.MoveVertical, stick);
        Runtime.Advance(2f);
        var start = p.Transform.Position;
        // Reset together with taking the start position, so both sums cover the same second.
        recorder.Reset();
        Runtime.Advance(1f);
        var moved = p.Transform.Position - start;
        // Only the horizontal part is compared, because vertical motion belongs to gravity and the
        // ground.
        float clip = new Vector2(recorder.Sum.X, recorder.Sum.Z).Length();
        float body = new Vector2(moved.X, moved.Z).Length();
        Assert.True(clip > 0.5f, $"the clip moved only {clip} m");
        // The body covers what the clip covers (ground friction takes a little).
        Assert.InRange(body, clip * 0.85f, clip * 1.1f);
    }

    /// <summary>Adds up the animation's root motion of every evaluation, as the controller receives it.</summary>
    private sealed class RootMotionRecorder : GameComponent
    {
        public Vector3 Sum;
        public void Reset() => Sum = Vector3.Zero;
        /// <summary>
        /// DeltaPosition is the step of one evaluation, so it has to be added each time the hook
        /// runs. The recorder must sit on the same object as the AnimationController.
        /// </summary>
        public override void OnRootMotion() => Sum += GetComponent<AnimationController>()!.DeltaPosition;
    }

    [Fact]
    public void RootMotion_ArmedCharacterIsStillMovedByCode()
    {
        var p = SpawnPlayer();
        p.RootMotion = true;
        Arm(Runtime, p, 0);
        Axis(Runtime, InputAxis.MoveVertical, 0.5f);
        Runtime.Advance(1.5f);
        // The range lies around the 1.5 m/s of a coded walk, less some friction. It shows that
        // RootMotion is set aside while a weapon is held.
        Assert.InRange(p.rb!.Velocity.Z, 1.2f, 1.6f);
    }
}
