using System.Numerics;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Player.Weapons;

namespace CitySandbox.Game.Player;

// Punches, the carried weapon slots, picking up, switching, firing and reloading.
public sealed partial class ThirdPersonController : IWeaponSlotHost
{
    public const int WeaponSlotNone = -1;
    private const float PunchRayBack = 0.5f;
    private const float PunchRayLength = 2f;
    private const float PunchEffectLifetime = 1f;
    /// <summary>Radius of the sphere swept along the camera's line to find a gun to pick up.</summary>
    private const float PickupCastRadius = 0.45f;
    /// <summary>How far from the body (across the ground) a gun can be picked up.</summary>
    private const float PickupBodyReach = 1.8f;
    private const float PickupBelowFeet = 0.5f;
    private const float PickupBehindBody = 0.3f;
    private const float PickupAboveHead = 2.6f;
    private const int PickupLayerBit = 1 << WeaponRules.PickupLayer;
    /// <summary>Chest height used for punches when the rig has no forearm bones.</summary>
    private const float FallbackArmHeight = 1.3f;

    public bool EnabledPunchAttacks;
    public float currenttimetodisable_isattacking;
    public Template? PunchCollisionParticle;
    public LayerMask CrosshairHitMask;
    public SceneObject? PivotWeapons;
    public WeaponAimRotationCenter? WeaponPositions;
    public Weapon?[] Weapons = [];
    public Weapon? WeaponInUse;
    public int WeaponID = WeaponSlotNone;
    public LayerMask WeaponLayer;

    private int SlotCount => Weapons?.Length ?? 0;

    private void HideCarriedWeapons()
    {
        foreach (var w in Weapons ?? [])
        {
            if (!IsAlive(w)) continue;
            w.SceneObject.Layer = Layers.Default;
            var col = w.GetComponent<Collider>();
            if (col != null) col.Enabled = false;
            w.SceneObject.SetActive(false);
        }
    }

    // ---------------------------------------------------------------- punches

    public void PunchAttack()
    {
        if (IsAlive(WeaponInUse) || !IsGrounded || IsArmed) return;
        currenttimetodisable_isattacking = 0f;
        IsAttacking = true;
        anim?.SetTrigger("punch");
        IsCrouched = false;
    }

    public void uppunch() => PunchLands("Attacked with a punch up", 4f, HumanBone.LeftLowerArm, 4f);
    public void Rpunch() => PunchLands("Attacked with a right punch", 3f, HumanBone.RightLowerArm, 3f);
    public void Lpunch() => PunchLands("Attacked with a left punch", 2f, HumanBone.LeftLowerArm, 2f);

    private void PunchLands(string message, float lunge, HumanBone forearm, float shake)
    {
        IsAttacking = true;
        currenttimetodisable_isattacking = 0f;
        Log.Message(message);
        var forward = Transform.Forward;
        if (rb != null) rb.Velocity = forward * lunge;

        var arm = anim?.GetBoneTransform(forearm);
        var armPos = arm != null ? arm.Position : Transform.Position + Transform.Up * FallbackArmHeight;
        var armRot = arm != null ? arm.Rotation : Transform.Rotation;
        if (!WorldPhysics.Raycast(armPos - forward * PunchRayBack, forward, out var hit, PunchRayLength, WhatIsGround)) return;

        if (PunchCollisionParticle != null)
            SceneObject.Destroy(SceneObject.Clone(PunchCollisionParticle, hit.Point, armRot), PunchEffectLifetime);
        ApplyDamage(hit.SceneObject);
        if (IsAlive(MyPivotCamera)) MyPivotCamera.Shake(shake);
    }

    /// <summary>Hurts the first Damageable on the target or its children with the character's own giver.</summary>
    public void ApplyDamage(SceneObject? target)
    {
        var damageable = ADamageGiver.FindTarget(target);
        if (damageable != null && IsAlive(_damageGiver)) _damageGiver.ApplyDamage(damageable);
    }

    // ---------------------------------------------------------------- slots

    /// <summary>Weapon state step: an empty magazine cannot shoot; the armed flag follows the selection.</summary>
    private void WeaponStateStep()
    {
        if (IsArmed && IsAlive(WeaponInUse) && WeaponInUse.BulletsAmounts <= 0) CanShoot = false;
        IsArmed = WeaponID != WeaponSlotNone;
        WeaponID = Math.Clamp(WeaponID, WeaponSlotNone, SlotCount);
    }

    public void SwitchWeapons(SwitchDirection direction) => WeaponSlotCycle.Switch(this, direction);

    /// <summary>
    /// Selects a slot directly (the weapon wheel). A slot that does not exist or is still locked is refused,
    /// so the character never ends up armed with nothing in its hands.
    /// </summary>
    public void SelectWeapon(int index)
    {
        IsAiming = false;
        if (IsReloading) return;
        if (!WeaponRules.IsValidSlot(index, SlotCount) || !IsAlive(Weapons[index]) || !Weapons[index]!.Unlocked)
        {
            Log.Warning($"Weapon slot {index} cannot be selected: it is missing or locked");
            return;
        }
        DipWeapon();
        WeaponID = index;
        Log.Message(SlotCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (int i = 0; i < SlotCount; i++)
        {
            var w = Weapons[i];
            if (!IsAlive(w)) continue;
            w.SceneObject.SetActive(i == index);
        }
        WeaponInUse = Weapons[index];
    }

    /// <summary>The weapon dips and the hands re-grip at every switch.</summary>
    private void DipWeapon()
    {
        if (IsAlive(PivotWeapons))
        {
            var e = PivotWeapons.Transform.LocalEulerAngles;
            PivotWeapons.Transform.LocalEulerAngles = new Vector3(e.X + WeaponRules.SwitchTilt, 0f, 0f);
        }
        WeightIK = WeaponRules.SwitchWeightIK;
    }

    int IWeaponSlotHost.SlotCount => SlotCount;

    int IWeaponSlotHost.WeaponID
    {
        get => WeaponID;
        set => WeaponID = value;
    }

    bool IWeaponSlotHost.IsSlotUnlocked(int slot) => IsAlive(Weapons[slot]) && Weapons[slot]!.Unlocked;

    void IWeaponSlotHost.ShowSlot(int slot, bool visible)
    {
        var w = Weapons[slot];
        if (IsAlive(w)) w.SceneObject.SetActive(visible);
    }

    void IWeaponSlotHost.SetWeaponInUse(int slot) =>
        WeaponInUse = slot >= 0 && slot < SlotCount && IsAlive(Weapons[slot]) ? Weapons[slot] : null;

    bool IWeaponSlotHost.BeginSwitch()
    {
        IsAiming = false;
        if (IsReloading) return false;
        DipWeapon();
        return true;
    }

    void IWeaponSlotHost.AfterSlotsWalked()
    {
        if (!IsArmed) return;
        IsAttacking = false;
        currenttimetodisable_isattacking = 0f;
    }

    void IWeaponSlotHost.Disarm() => IsArmed = false;

    void IWeaponSlotHost.EndSwitch(bool armed) => InverseKinematics = armed;

    // ---------------------------------------------------------------- pick-up

    /// <summary>
    /// Pick-up step: a world weapon near the crosshair within reach can be taken into its slot.
    /// <see cref="ToPickupWeapon"/> says exactly when pressing the pick-up button this frame takes it (the
    /// HUD's hint reads it).
    /// </summary>
    private void PickupStep()
    {
        ToPickupWeapon = false;
        if (IsSeated) return;
        var world = WeaponInSight();
        if (world == null) return;
        ToPickupWeapon = CanTake(world);
        if (Down(InputButton.PickupButton)) TakeWorldWeapon(world);
    }

    /// <summary>
    /// The world weapon the player looks at: a short sphere swept along the camera's line finds a gun near
    /// the crosshair, not only one the line itself touches; it must be within reach of the body and in plain
    /// sight of the camera.
    /// </summary>
    private Weapon? WeaponInSight()
    {
        if (!IsAlive(MyCamera)) return null;
        var cam = MyCamera.Transform;
        var from = cam.Position;
        var forward = cam.Forward;
        var body = Transform.Position;
        // As far as the body is ahead of the camera, plus the reach of an arm and a step.
        float ahead = MathF.Max(0f, Vector3.Dot(body - from, forward));
        float length = ahead + PickupBodyReach;
        // The camera's own line first (it also finds a gun the sphere would start inside), then the sphere.
        if (!WorldPhysics.Raycast(from, forward, out var hit, length, PickupLayerBit, QueryTriggerInteraction.Collide) &&
            !WorldPhysics.SphereCast(from, PickupCastRadius, forward, out hit, length, PickupLayerBit, QueryTriggerInteraction.Collide))
            return null;
        if (!IsAlive(hit.Collider)) return null;
        // Something on the pick-up layer that is not a weapon is not offered.
        var world = hit.Collider.SceneObject.GetComponentInParent<Weapon>();
        if (!IsAlive(world) || world.GetComponentInParent<ThirdPersonController>(true) != null) return null;
        var at = world.Transform.Position;
        var flat = new Vector2(at.X - body.X, at.Z - body.Z);
        float height = Vector3.Dot(at - body, Transform.Up);
        if (flat.Length() > PickupBodyReach || height < -PickupBelowFeet || height > PickupAboveHead) return null;
        // Not behind the player's back (between the camera and the body).
        var look = new Vector2(forward.X, forward.Z);
        if (look.LengthSquared() > 1e-6f && Vector2.Dot(flat, Vector2.Normalize(look)) < -PickupBehindBody) return null;
        // Nothing solid of the pick-up mask's world layers between the camera and the gun (volumes never hide it).
        if (WorldPhysics.Linecast(from, at, WeaponLayer.Value & ~PickupLayerBit, QueryTriggerInteraction.Ignore)) return null;
        return world;
    }

    /// <summary>Whether taking this gun would work: its slot exists and holds a carried gun.</summary>
    private bool CanTake(Weapon world) => WeaponRules.IsValidSlot(world.WeaponSwitchID, SlotCount) && IsAlive(Weapons[world.WeaponSwitchID]);

    private void TakeWorldWeapon(Weapon world)
    {
        int slot = world.WeaponSwitchID;
        if (!WeaponRules.IsValidSlot(slot, SlotCount) || !IsAlive(Weapons[slot]))
        {
            Log.Warning("The Third Person Controller does not yet have any weapons registered to the ID:" +
                        slot.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                        " don't you forget to link any existing weapons within the hand of the third person controller with this ID?");
            return;
        }
        var carried = Weapons[slot]!;
        if (!carried.Unlocked) carried.Unlocked = true;
        carried.TotalBullets += world.BulletsAmounts;
        SceneObject.Destroy(world.SceneObject);
    }

    // ---------------------------------------------------------------- firing and reloading

    public void PullWeaponTrigger()
    {
        if (!IsAlive(WeaponInUse)) return;
        if (WeaponInUse.CanShoot && WeaponInUse.BulletsAmounts > 0)
        {
            WeaponInUse.Shot();
            WeaponInUse.IsShooted = true;
        }
        if (WeaponInUse.FireMode == WeaponFireMode.BoltAction && WeaponInUse.IsShooted) anim?.SetTrigger("pullbolt");
    }

    /// <summary>Animation event of the reload clip: the bullets move only if the reload was not called off.</summary>
    public void reload()
    {
        if (!IsReloading) return;
        if (IsAlive(WeaponInUse)) WeaponInUse.Reload();
        IsReloading = false;
    }

    /// <summary>Animation event: a spent casing flies from the slide.</summary>
    public void bulletcasing()
    {
        if (IsAlive(WeaponInUse) && WeaponInUse.BulletCasingPrefab != null) WeaponInUse.EmitBulletCasing();
    }
}
