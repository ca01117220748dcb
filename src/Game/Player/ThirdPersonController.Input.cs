/*
 * Turns each frame's buttons and axes into character state: stance, jumps, rolls, punches, aiming,
 * firing, reloading and weapon switching. The order inside InputStep matters: ground contact is
 * refreshed before jump and roll read it, and a jump clears IsGrounded, so the same frame cannot
 * also start a roll. The axes and camera yaw stored here feed the heading and movement steps.
 */
using CitySandbox.Game.Player.Motion;
using CitySandbox.Game.Player.Weapons;

namespace CitySandbox.Game.Player;

// The per-frame input step: which logical control does what.
public sealed partial class ThirdPersonController
{
    public const string ScrollWheelAxis = "Mouse ScrollWheel";

    private bool Held(InputButton b) => _input != null && _input.GetButton(b);
    private bool Down(InputButton b) => _input != null && _input.GetButtonDown(b);
    private bool Up(InputButton b) => _input != null && _input.GetButtonUp(b);

    private float MoveAxis(InputAxis a)
    {
        // A missing input source reads as 0, and so do NaN and infinity, which would otherwise
        // spread into velocity and rotation. Finite values are clamped, so 1.7 becomes 1.
        float v = _input?.GetAxis(a) ?? 0f;
        return float.IsFinite(v) ? MathUtil.Clamp(v, -1f, 1f) : 0f;
    }

    private void InputStep()
    {
        float dt = GameTime.DeltaTime;
        bool driving = IsSeated;

        DeathTest();

        HorizontalX = MoveAxis(InputAxis.MoveHorizontal);
        VerticalY = MoveAxis(InputAxis.MoveVertical);

        DesiredCameraRotation = HeadingModel.YawOnly(CameraRotation);

        // IsRunning still holds the previous frame's value here, because the run button is read
        // further down.
        if (IsGrounded && !IsRunning && !driving)
            IsCrouched = ActionTimers.Crouch(IsCrouched, Down(InputButton.CrouchButton), Held(InputButton.CrouchButton), Up(InputButton.CrouchButton));
        anim?.SetBool("crouched", IsCrouched);

        if (!driving) GroundTest();
        anim?.SetBool("isgrounded", IsGrounded);
        anim?.SetBool("jumping", IsJumping);

        WallTest();

        if (Down(InputButton.JumpButton) && IsGrounded && !IsJumping && !IsRolling && !driving) Jump();

        // Seated, the roll button does nothing: a trigger set now would roll the body the moment it gets out.
        if (Down(InputButton.RollButton) && IsGrounded && !IsRolling && !driving)
        {
            anim?.SetTrigger("roll");
            // Only the animator trigger and the timed end of the roll are set up here; this method
            // does not set IsRolling itself.
            ScheduleCall(nameof(_disableroll), ActionTimers.RollDuration);
        }

        if (Held(InputButton.RunButton))
        {
            IsRunning = true;
            // Running overrides crouching. The animator was already given "crouched" above, so it
            // learns of this on the next frame.
            IsCrouched = false;
        }
        else
        {
            IsRunning = false;
        }
        anim?.SetBool("running", IsRunning);

        if (EnabledPunchAttacks && Down(InputButton.ShotButton) && !IsRolling && !driving && !IsArmed && !IsAlive(WeaponInUse))
            PunchAttack();

        if (IsAttacking) IsAttacking = ActionTimers.Attack(ref currenttimetodisable_isattacking, dt);

        if (IsArmed && IsAlive(WeaponInUse)) WeaponControls(WeaponInUse, driving);

        if (driving) return;

        float wheel = _input?.GetRawAxis(ScrollWheelAxis) ?? 0f;
        // With four slots the wheel goes forward until ID 3, and it may still step back from ID 0,
        // past the first slot.
        if (wheel >= WeaponRules.WheelThreshold && WeaponID < SlotCount - 1)
        {
            SwitchWeapons(SwitchDirection.Forward);
            // A roll switches hand IK off in HeadingStep; without it WeightIK would not rise and
            // the weapon could not become ready.
            InverseKinematics = true;
        }
        else if (wheel <= -WeaponRules.WheelThreshold && WeaponID >= 0)
        {
            SwitchWeapons(SwitchDirection.Backward);
        }

        if (Down(InputButton.NextWeaponButton)) SwitchWeapons(SwitchDirection.Forward);
        if (Down(InputButton.PreviousWeaponButton)) SwitchWeapons(SwitchDirection.Backward);
    }

    private void Jump()
    {
        rb?.AddForce(Transform.Up * (ActionTimers.JumpImpulsePerForce * JumpForce), ForceMode.Impulse);
        // The ground box can still touch the ground just after the push, so GroundTest also
        // answers false for as long as IsJumping is set.
        IsGrounded = false;
        IsCrouched = false;
        IsJumping = true;
        ScheduleCall(nameof(_disablejump), ActionTimers.JumpDuration);
    }

    /// <summary>Aim, fire and reload with the weapon in the hands.</summary>
    private void WeaponControls(Weapon weapon, bool driving)
    {
        // The WeightIK threshold holds fire until the hands have been drawn to the weapon, for
        // example after a roll.
        bool ready = !IsRolling && !driving && WeightIK > WeaponRules.ReadyWeightIK;
        bool shotHeld = Held(InputButton.ShotButton);

        if (Down(InputButton.AmingButton)) IsAiming = !IsAiming;
        CanShoot = weapon.CanShoot;

        if (shotHeld && ready && CanShoot) PullWeaponTrigger();
        if (weapon.FireMode == WeaponFireMode.SemiAuto &&
            WeaponRules.SemiAutoTapFires(Down(InputButton.ShotButton), ready, weapon.BulletsAmounts, weapon.IsShooted, weapon.CurrentFireRateToShoot))
            weapon.Shot();

        // Placed after the toggle, so a press made in one of these states does not leave aiming
        // on.
        if (IsRolling || IsDead || driving || IsReloading || weapon.AimMode == WeaponAimMode.None) IsAiming = false;

        bool reloadAsked = Down(InputButton.ReloadButton) &&
                           WeaponRules.CanStartReload(weapon.BulletsAmounts, weapon.BulletsPerMagazine, weapon.TotalBullets, IsReloading);
        if (reloadAsked || WeaponRules.AutoReload(shotHeld, weapon.BulletsAmounts, weapon.TotalBullets, IsReloading)) StartReload();
    }

    private void StartReload()
    {
        anim?.SetTrigger("reload");
        // Drops the aim from the next frame on; EnterVehicle clears the flag if the player boards
        // in the middle of a reload.
        IsReloading = true;
    }
}
