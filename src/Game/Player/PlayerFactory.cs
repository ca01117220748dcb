using System.Numerics;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Player.Animation;
using CitySandbox.Game.Player.Weapons;

namespace CitySandbox.Game.Player;

/// <summary>The kinds of gun the character carries, one per slot; the value is the slot.</summary>
public enum GunKind
{
    Pistol = 0,
    Rifle = 1,
    Shotgun = 2,
    Sniper = 3,
}

/// <summary>
/// Builds the player character (body, physics, rig, health, punches, controller and the four carried gun
/// slots, all locked until picked up), the four guns that lie in the world, and ammunition boxes.
/// </summary>
public static class PlayerFactory
{
    public const float Mass = 90f;
    public const float CapsuleRadius = 0.24f;
    public const float CapsuleHeight = 1.8f;
    public const float PunchDamage = 12f;
    public const float StartingHealth = 100f;
    public const int SlotCount = 4;
    public const string GroundTag = "ground";

    /// <summary>Layers the body stands on, bumps into and punches.</summary>
    public static LayerMask GroundLayers => LayerMask.Of(Layers.Default, Layers.Terrain, Layers.Walls, Layers.Vehicle,
        Layers.VehicleMeshCollider, Layers.Npc, Layers.Police, Layers.Props);

    /// <summary>Layers a shot can hit.</summary>
    public static LayerMask ShotLayers => LayerMask.Of(Layers.Default, Layers.Terrain, Layers.Walls, Layers.Vehicle,
        Layers.VehicleMeshCollider, Layers.Npc, Layers.Police, Layers.Props, Layers.Ragdoll);

    private static Template? s_player, s_ammo;
    private static AnimationControllerAsset? s_animation;

    /// <summary>The player's state machine, built once and shared.</summary>
    public static AnimationControllerAsset PlayerAnimationAsset => s_animation ??= HumanoidControllers.BuildPlayer();
    private static readonly Template?[] s_world = new Template?[SlotCount];

    [RuntimeReset]
    internal static void Reset()
    {
        s_player = s_ammo = null;
        s_animation = null;
        Array.Clear(s_world);
    }

    public static Template PlayerTemplate => s_player ??= new Template("Player", BuildPlayer);

    /// <summary>A gun lying in the world, ready to be picked up into its slot.</summary>
    public static Template WorldWeapon(GunKind kind) =>
        s_world[(int)kind] ??= new Template(TuningOf(kind).Name, root => BuildWorldWeapon(root, kind));

    public static Template Pistol => WorldWeapon(GunKind.Pistol);
    public static Template Rifle => WorldWeapon(GunKind.Rifle);
    public static Template Shotgun => WorldWeapon(GunKind.Shotgun);
    public static Template Sniper => WorldWeapon(GunKind.Sniper);

    /// <summary>A box that tops up any gun in the hands (it stays where it is).</summary>
    public static Template AmmoBoxTemplate => s_ammo ??= AmmoBoxFor(WeaponRules.AnySlot, 32);

    /// <summary>A box for one slot (used up by that gun), or for any gun with -1.</summary>
    public static Template AmmoBoxFor(int slot, int count) => new("Ammo Box", root => BuildAmmoBox(root, slot, count));

    /// <summary>The player in the active scene, standing at <paramref name="position"/> facing <paramref name="yaw"/> degrees.</summary>
    public static ThirdPersonController CreatePlayer(Vector3 position, float yaw = 0f) =>
        SceneObject.Clone(PlayerTemplate, position, MathUtil.Euler(0f, yaw, 0f)).GetComponent<ThirdPersonController>()!;

    // ---------------------------------------------------------------- the character

    private static void BuildPlayer(SceneObject root)
    {
        root.Tag = ThirdPersonController.PlayerTag;
        root.Layer = Layers.Player;

        var body = root.AddComponent<Rigidbody>();
        body.Mass = Mass;
        body.FreezeRotation = true;
        body.CollisionDetection = CollisionDetectionMode.Continuous;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = CapsuleRadius;
        capsule.Height = CapsuleHeight;
        capsule.Center = new Vector3(0f, CapsuleHeight / 2f, 0f);

        var rig = HumanoidRig.Build(root, HumanoidLook.Player);
        var anim = root.AddComponent<AnimationController>();
        anim.Asset = PlayerAnimationAsset;
        anim.Rebind();
        root.AddComponent<AudioEmitter>();
        root.AddComponent<FootPlacementIK>();
        root.AddComponent<ProceduralRagdoll>();

        var health = root.AddComponent<Damageable>();
        health.health = new Stats(StartingHealth);

        var fists = new SceneObject("Punch Damage") { Layer = Layers.Player };
        fists.Transform.SetParent(root.Transform, false);
        var giver = fists.AddComponent<BasicDamageGiver>();
        giver.damageInfo = new DamageInfo(PunchDamage, root);

        var pivot = new SceneObject("PivotWeapons") { Layer = Layers.Player };
        pivot.Transform.SetParent(root.Transform, false);
        pivot.Transform.LocalPosition = new Vector3(0f, 1.35f, 0f);
        var centre = pivot.AddComponent<WeaponAimRotationCenter>();
        var carried = new Weapon?[SlotCount];
        for (int i = 0; i < SlotCount; i++)
        {
            var kind = (GunKind)i;
            var holder = new SceneObject(kind + " Holder") { Layer = Layers.Player };
            holder.Transform.SetParent(pivot.Transform, false);
            holder.Transform.LocalPosition = TuningOf(kind).Holder;
            centre.WeaponPositionTransform.Add(holder.Transform);
            var gun = new SceneObject(TuningOf(kind).Name) { Layer = Layers.Player };
            gun.Transform.SetParent(holder.Transform, false);
            carried[i] = BuildGun(gun, kind, root);
        }

        var tpc = root.AddComponent<ThirdPersonController>();
        tpc.WhatIsGround = GroundLayers;
        tpc.CrosshairHitMask = ShotLayers;
        tpc.EnabledPunchAttacks = true;
        tpc.SlowmotionWhenDie = true;
        // Bailing out of a car faster than a brisk run throws the player (and hurts).
        tpc.EnableRagdollIfTooFast = true;
        tpc.RagdollActivateVelocity = 8f;
        tpc.RagdollWhenDie = true;
        // A box just around the soles: grounded when standing, not when a metre up.
        tpc.GroundCheckHeighOfsset = 0.05f;
        tpc.GroundCheckSize = 0.15f;
        tpc.GroundCheckRadious = 0.2f;
        tpc.PivotWeapons = pivot;
        tpc.Weapons = carried;
        tpc.HumanoidSpine = rig.Bone(HumanBone.UpperChest);
        tpc.PunchCollisionParticle = BulletTemplates.Impact;
        // Streets, pavements and floors are tagged "ground"; untagged props sound hard as well.
        tpc.FootstepAudioClips.Add(new FootstepAudios { SurfaceTag = GroundTag, AudioClips = { AudioClips.Footstep(Surface.Concrete), AudioClips.Footstep(Surface.Gravel) } });
        tpc.FootstepAudioClips.Add(new FootstepAudios { SurfaceTag = SceneObject.Untagged, AudioClips = { AudioClips.Footstep(Surface.Concrete) } });
    }

    // ---------------------------------------------------------------- guns

    private readonly record struct GunTuning(
        string Name, WeaponFireMode Fire, WeaponAimMode Aim, float Damage, int Magazine, int Reserve, float FireRate,
        float Loss, float Precision, float Fov, Vector3 Size, Vector3 Holder, Color Color, float BulletSpeed, float Recoil, bool TwoHanded,
        Vector3 Sight);

    private static GunTuning TuningOf(GunKind kind) => kind switch
    {
        GunKind.Pistol => new("Pistol", WeaponFireMode.SemiAuto, WeaponAimMode.CameraApproach, 20f, 12, 48, 0.3f,
            0.04f, 3f, 40f, new(0.05f, 0.12f, 0.24f), new(0.2f, -0.05f, 0.42f), new(0.22f, 0.22f, 0.24f), 140f, 0.06f, false,
            new(0.5f, 0.28f, -1.15f)),
        GunKind.Rifle => new("Rifle", WeaponFireMode.Auto, WeaponAimMode.CameraApproach, 14f, 30, 90, 0.11f,
            0.03f, 4f, 35f, new(0.06f, 0.14f, 0.8f), new(0.17f, -0.08f, 0.3f), new(0.25f, 0.3f, 0.22f), 180f, 0.05f, true,
            new(0.55f, 0.3f, -1.1f)),
        GunKind.Shotgun => new("Shotgun", WeaponFireMode.Shotgun, WeaponAimMode.CameraApproach, 11f, 6, 30, 0.85f,
            0.05f, 2f, 40f, new(0.07f, 0.12f, 0.85f), new(0.17f, -0.08f, 0.3f), new(0.4f, 0.26f, 0.16f), 150f, 0.14f, true,
            new(0.55f, 0.3f, -1.1f)),
        _ => new("Sniper", WeaponFireMode.BoltAction, WeaponAimMode.Scope, 90f, 5, 20, 1.2f,
            0.02f, 2f, 12f, new(0.06f, 0.14f, 1.1f), new(0.17f, -0.08f, 0.3f), new(0.2f, 0.24f, 0.3f), 260f, 0.16f, true,
            new(0f, 0.15f, 0.5f)),
    };

    /// <summary>The gun model, muzzle, slide, grips and its Weapon component.</summary>
    private static Weapon BuildGun(SceneObject gun, GunKind kind, SceneObject? owner)
    {
        var s = TuningOf(kind);
        var model = gun.AddComponent<MeshRenderer>();
        model.Shape = PrimitiveShape.Box;
        model.Size = s.Size;
        model.Offset = new Vector3(0f, 0.02f, s.Size.Z * 0.35f);
        model.Color = s.Color;

        var grip = Child(gun, "Grip", new Vector3(0f, -0.07f, 0f));
        var gr = grip.AddComponent<MeshRenderer>();
        gr.Size = new Vector3(0.04f, 0.12f, 0.06f);
        gr.Color = new Color(0.1f, 0.1f, 0.11f);

        var muzzle = Child(gun, "Shoot Position", new Vector3(0f, 0.03f, s.Size.Z * 0.85f + 0.02f));
        var slider = Child(gun, "Slider", new Vector3(0f, 0.07f, s.Size.Z * 0.3f));
        var sr = slider.AddComponent<MeshRenderer>();
        sr.Size = new Vector3(s.Size.X * 0.9f, 0.03f, s.Size.Z * 0.45f);
        sr.Color = new Color(0.12f, 0.12f, 0.13f);
        if (kind == GunKind.Sniper)
        {
            var scope = Child(gun, "Scope", new Vector3(0f, 0.11f, 0.25f));
            var sc = scope.AddComponent<MeshRenderer>();
            sc.Shape = PrimitiveShape.Cylinder;
            sc.Size = new Vector3(0.05f, 0.3f, 0.05f);
            sc.Offset = Vector3.Zero;
            sc.Color = new Color(0.08f, 0.08f, 0.09f);
            scope.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        }

        var w = gun.AddComponent<Weapon>();
        w.WeaponName = s.Name;
        w.WeaponSwitchID = (int)kind;
        w.WeaponPositionID = (int)kind;
        w.FireMode = s.Fire;
        w.AimMode = s.Aim;
        w.BulletsPerMagazine = s.Magazine;
        w.BulletsAmounts = s.Magazine;
        w.TotalBullets = s.Reserve;
        w.Fire_Rate = s.FireRate;
        w.LossOfAccuracyPerShot = s.Loss;
        w.Precision = s.Precision;
        w.CameraFOV = s.Fov;
        // Sights that close in over the shoulder: behind, right of and above the gun, so the aimed view
        // looks past the character's right side (the scope is at the sniper's eyepiece).
        w.CameraAimingPosition = s.Sight;
        w.RecoilForce = s.Recoil * 0.5f;
        w.RecoilForceRotation = s.Recoil * 60f;
        w.SliderMovementOffset = kind == GunKind.Pistol ? 0.04f : 0.06f;
        w.Shoot_Position = muzzle.Transform;
        w.GunSlider = slider.Transform;
        w.BulletPrefab = BulletTemplates.Tracer(s.BulletSpeed);
        w.MuzzleFlashParticlePrefab = BulletTemplates.MuzzleFlash;
        w.BulletCasingPrefab = Casing;
        w.ShootAudio = AudioClips.Gunshot;
        w.ReloadAudio = AudioClips.UiClick;
        if (kind == GunKind.Sniper) w.ScopeTexture = ScopeSprite;
        if (s.TwoHanded) w.IK_Position_LeftHand = Child(gun, "Left Hand Grip", new Vector3(-0.02f, -0.02f, s.Size.Z * 0.55f)).Transform;
        gun.AddComponent<AudioEmitter>();
        var giver = gun.AddComponent<BasicDamageGiver>();
        giver.damageInfo = new DamageInfo(s.Damage, owner);
        return w;
    }

    private static void BuildWorldWeapon(SceneObject root, GunKind kind)
    {
        root.Layer = Layers.Weapon;
        var gun = BuildGun(root, kind, null);
        gun.GenerateProceduralAnimation = false;
        gun.Unlocked = true;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true)) r.SceneObject.Layer = Layers.Weapon;
        // A volume, so the gun can be looked at and picked up without the body tripping over it; a little
        // larger than the gun, so a crosshair near it still counts.
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.5f, TuningOf(kind).Size.Z + 0.3f);
        box.Center = new Vector3(0f, 0.02f, TuningOf(kind).Size.Z * 0.35f);
        box.IsTrigger = true;
        root.AddComponent<WorldWeaponSpin>();
    }

    private static void BuildAmmoBox(SceneObject root, int slot, int count)
    {
        root.Layer = Layers.IgnoreRaycast;
        var r = root.AddComponent<MeshRenderer>();
        r.Size = new Vector3(0.45f, 0.28f, 0.3f);
        r.Offset = new Vector3(0f, 0.14f, 0f);
        r.Color = new Color(0.36f, 0.45f, 0.2f);
        var lid = Child(root, "Lid", new Vector3(0f, 0.29f, 0f));
        var lr = lid.AddComponent<MeshRenderer>();
        lr.Size = new Vector3(0.47f, 0.03f, 0.32f);
        lr.Color = new Color(0.85f, 0.7f, 0.2f);
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.9f, 1.2f, 0.9f);
        box.Center = new Vector3(0f, 0.6f, 0f);
        box.IsTrigger = true;
        var ammo = root.AddComponent<AmmoBox>();
        ammo.WeaponSwitchID = slot;
        ammo.AmmoCount = count;
    }

    private static Template? s_casing;
    private static Sprite? s_scope;

    private static Template Casing => s_casing ??= new Template("Bullet Casing", root =>
    {
        root.Layer = Layers.IgnoreRaycast;
        var r = root.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Cylinder;
        r.Size = new Vector3(0.012f, 0.025f, 0.012f);
        r.Color = new Color(0.85f, 0.65f, 0.25f);
        r.CastShadow = false;
        root.AddComponent<CasingFlight>();
    });

    private static Sprite ScopeSprite => s_scope ??= Sprite.Ring(0.06f);

    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name) { Layer = parent.Layer };
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    [RuntimeReset]
    internal static void ResetShared()
    {
        s_casing = null;
        s_scope = null;
    }
}

/// <summary>Turns a gun lying in the world slowly about its up axis, so it catches the eye.</summary>
public sealed class WorldWeaponSpin : GameComponent
{
    public float DegreesPerSecond = 45f;

    public override void OnFrame() => Transform.Rotate(new Vector3(0f, DegreesPerSecond * GameTime.DeltaTime, 0f), worldSpace: true);
}

/// <summary>A spent casing: flicks out to the right and up, then falls, without any physics body.</summary>
public sealed class CasingFlight : GameComponent
{
    private const float Gravity = 9.81f;
    private Vector3 _velocity;
    private float _life;

    public override void OnBegin() => _velocity = Transform.Right * 1.6f + Transform.Up * 1.4f;

    public override void OnFrame()
    {
        float dt = GameTime.DeltaTime;
        _life += dt;
        if (_life > 1.5f) return;
        _velocity.Y -= Gravity * dt;
        Transform.Position += _velocity * dt;
        Transform.Rotate(new Vector3(720f * dt, 0f, 0f));
    }
}
