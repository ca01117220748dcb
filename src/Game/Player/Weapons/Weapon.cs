using System.Numerics;
using CitySandbox.Game.Damage;

namespace CitySandbox.Game.Player.Weapons;

/// <summary>
/// A gun: on the carried weapons under the character's weapon pivot and on the guns lying in the world.
/// Shots are hitscan from the camera; the bullet that flies from the muzzle is only the visible tracer.
/// </summary>
public sealed class Weapon : GameComponent
{
    private const float PitchMin = 0.9f;
    private const float PitchMax = 1.1f;
    private const float SpreadShare = 0.5f;
    /// <summary>How far past a hit on the shooter's own body the ray carries on.</summary>
    private const float PassThroughStep = 0.01f;
    private const int MaxPassThroughs = 4;

    public LayerMask CrosshairHitMask;
    public WeaponAimRotationCenter? WeaponAimPositions;
    public CamPivotController? MyPivotCamera;
    public Transform? MyCamera;
    public string WeaponName = "";
    public int WeaponSwitchID;
    public int WeaponPositionID;
    public bool Unlocked;
    public int BulletsPerMagazine = 10;
    public int TotalBullets = 150;
    public int BulletsAmounts = 10;
    public float Fire_Rate = 0.3f;
    public float CurrentFireRateToShoot;
    public float Precision = 0.5f;
    public float LossOfAccuracyPerShot = 1f;
    public float ShotErrorProbability;
    public Template? BulletPrefab;
    public Template? MuzzleFlashParticlePrefab;
    public Transform? Shoot_Position;
    public WeaponFireMode FireMode = WeaponFireMode.Auto;
    public WeaponAimMode AimMode = WeaponAimMode.None;
    public Vector3 CameraAimingPosition = new(0f, 0.1f, -0.2f);
    public Sprite? ScopeTexture;
    public float CameraFOV = 30f;
    public bool CanShoot;
    public bool IsShooted;
    public bool GenerateProceduralAnimation = true;
    public float RecoilForce = 0.1f;
    public float RecoilForceRotation = 20f;
    public Transform? GunSlider;
    public float SliderMovementOffset;
    public Vector3 SliderStartLocalPosition;
    public Template? BulletCasingPrefab;
    public Transform? IK_Position_LeftHand;
    public AudioClip? ShootAudio;
    public AudioClip? ReloadAudio;
    public BasicDamageGiver? damageGiver;

    private AudioEmitter? _audio;

    public override void OnBegin()
    {
        // A carried gun belongs to the character whose pivot holds it; a gun in the world takes the scene's player.
        var player = GetComponentInParent<ThirdPersonController>(true) ?? SceneObject.FindFirstOfType<ThirdPersonController>();
        if (player != null) CrosshairHitMask = player.CrosshairHitMask;
        WeaponAimPositions = GetComponentInParent<WeaponAimRotationCenter>(true) ?? SceneObject.FindFirstOfType<WeaponAimRotationCenter>();
        MyPivotCamera = SceneObject.FindFirstOfType<CamPivotController>();
        MyCamera = RigCamera(MyPivotCamera);
        CurrentFireRateToShoot = Fire_Rate;
        if (IsAlive(GunSlider?.SceneObject)) SliderStartLocalPosition = GunSlider!.LocalPosition;
        damageGiver = GetComponent<BasicDamageGiver>();
        _audio = GetComponent<AudioEmitter>();
    }

    /// <summary>The rig's own camera, or the scene's main camera when the rig has none.</summary>
    private static Transform? RigCamera(CamPivotController? rig)
    {
        var cam = IsAlive(rig) ? rig.GetComponentInChildren<Camera>() : null;
        cam ??= Camera.Main;
        return cam?.Transform;
    }

    public override void OnFrame()
    {
        float dt = GameTime.DeltaTime;
        MagazineModel.FireRateStep(ref CanShoot, ref IsShooted, ref CurrentFireRateToShoot, Fire_Rate, BulletsAmounts, dt);
        ShotErrorProbability = MagazineModel.RecoverSpread(ShotErrorProbability, Precision, dt);
        if (!GenerateProceduralAnimation) return;

        if (Holder != null) WeaponAimPositions!.BlendTowardRest(WeaponPositionID, WeaponRules.HolderReturnRate, dt);
        if (IsAlive(GunSlider?.SceneObject) && BulletsAmounts > 0 && FireMode != WeaponFireMode.BoltAction)
            GunSlider!.LocalPosition = MoveTowards(GunSlider.LocalPosition, SliderStartLocalPosition, WeaponRules.SliderReturnSpeed * dt);
    }

    /// <summary>Fires from the camera: the ray decides the hit and deals the damage; the bullet is the tracer.</summary>
    public void Shot()
    {
        // A shot needs a bullet: a magazine emptied from outside must not go negative.
        if (BulletsAmounts <= 0) return;
        var camPos = IsAlive(MyCamera?.SceneObject) ? MyCamera!.Position : Transform.Position;
        var camRot = IsAlive(MyCamera?.SceneObject) ? MyCamera!.Rotation : Transform.Rotation;
        var camFwd = Vector3.Transform(Vector3.UnitZ, camRot);
        // The ray starts at the camera, so a target right at the muzzle is hit too; the shooter's own body is
        // passed through (see Cast).
        var origin = camPos;
        var muzzle = IsAlive(Shoot_Position?.SceneObject) ? Shoot_Position! : Transform;

        if (FireMode == WeaponFireMode.Shotgun)
        {
            for (int i = 0; i < WeaponRules.ShotgunPellets; i++)
            {
                var dir = WeaponRules.Scatter(camFwd, LossOfAccuracyPerShot);
                ShotErrorProbability += WeaponRules.ShotgunSpreadPerPellet * LossOfAccuracyPerShot;
                if (Cast(origin, dir, out var hit))
                {
                    muzzle.LookAt(hit.Point);
                    SpawnBullet(muzzle.Position, muzzle.Rotation, hit.Point, hit.Normal);
                    ApplyDamage(hit.SceneObject);
                }
                else
                {
                    SpawnBullet(muzzle.Position, WeaponRules.Scatter(camRot, LossOfAccuracyPerShot), Vector3.Zero, Vector3.Zero);
                }
            }
        }
        else
        {
            var dir = WeaponRules.Scatter(camFwd, SpreadShare * ShotErrorProbability);
            Vector3 point = Vector3.Zero, normal = Vector3.Zero;
            SceneObject? target = null;
            if (Cast(origin, dir, out var hit))
            {
                muzzle.LookAt(hit.Point);
                point = hit.Point;
                normal = hit.Normal;
                target = hit.SceneObject;
            }
            else
            {
                muzzle.Rotation = camRot;
            }
            ShotErrorProbability += LossOfAccuracyPerShot;
            if (target != null) ApplyDamage(target);
            SpawnBullet(muzzle.Position, muzzle.Rotation, point, normal);
            if (FireMode is WeaponFireMode.Auto or WeaponFireMode.SemiAuto) EmitBulletCasing();
        }

        IsShooted = true;
        muzzle.Rotation = camRot;
        if (MuzzleFlashParticlePrefab != null)
            SceneObject.Destroy(SceneObject.Clone(MuzzleFlashParticlePrefab, muzzle.Position, muzzle.Rotation, Transform), WeaponRules.MuzzleFlashLifetime);
        CurrentFireRateToShoot = 0f;
        CanShoot = false;
        BulletsAmounts -= 1;

        if (GenerateProceduralAnimation)
        {
            if (IsAlive(GunSlider?.SceneObject))
                GunSlider!.LocalPosition = SliderStartLocalPosition - Vector3.UnitZ * SliderMovementOffset;
            ScheduleCall(nameof(WeaponRecoil), WeaponRules.RecoilDelay);
        }

        if (ShootAudio != null && _audio != null)
        {
            _audio.Pitch = GameRandom.Range(PitchMin, PitchMax);
            _audio.PlayOneShot(ShootAudio);
        }
    }

    /// <summary>Fires when the interval has passed and bullets are left.</summary>
    public void PullTrigger()
    {
        if (!CanShoot || BulletsAmounts <= 0) return;
        Shot();
        IsShooted = true;
    }

    /// <summary>Fills the magazine from the reserve; what was left in the old one is thrown away.</summary>
    public void Reload()
    {
        MagazineModel.Reload(ref BulletsAmounts, ref TotalBullets, BulletsPerMagazine);
        if (ReloadAudio != null) _audio?.PlayOneShot(ReloadAudio);
    }

    public void EmitBulletCasing()
    {
        if (BulletCasingPrefab == null) return;
        var at = IsAlive(GunSlider?.SceneObject) ? GunSlider!.Position : Transform.Position;
        var casing = SceneObject.Clone(BulletCasingPrefab, at, Transform.Rotation);
        casing.HiddenInHierarchy = true;
        SceneObject.Destroy(casing, WeaponRules.CasingLifetime);
    }

    /// <summary>The kick of a shot: the holder jumps back and turns, the camera pitches.</summary>
    public void WeaponRecoil()
    {
        var holder = Holder;
        if (holder != null)
        {
            holder.LocalPosition += Vector3.Transform(new Vector3(0f, 0f, -RecoilForce), holder.LocalRotation);
            holder.Rotate(new Vector3(0f, -RecoilForceRotation, 0f));
        }
        if (IsAlive(MyPivotCamera)) MyPivotCamera.Shake(RecoilForce * WeaponRules.RecoilShakePerForce);
    }

    public void ApplyDamage(SceneObject? target)
    {
        if (!IsAlive(target)) return;
        Log.Message(target.Name);
        var damageable = ADamageGiver.FindTarget(target);
        if (damageable != null && IsAlive(damageGiver)) damageGiver.ApplyDamage(damageable);
    }

    /// <summary>The holder transform this weapon sits in, when the rig has it.</summary>
    private Transform? Holder => IsAlive(WeaponAimPositions) ? WeaponAimPositions.GetHolder(WeaponPositionID) : null;

    /// <summary>The first thing on the shot's line that is not the shooter (or this gun) itself.</summary>
    private bool Cast(Vector3 origin, Vector3 direction, out RaycastHit hit)
    {
        hit = default;
        var dir = MathUtil.SafeNormalize(direction);
        if (dir == Vector3.Zero) return false;
        var shooter = GetComponentInParent<ThirdPersonController>(true);
        var shooterRoot = IsAlive(shooter) ? shooter.SceneObject : SceneObject;
        var from = origin;
        float left = WeaponRules.ShotRange;
        for (int i = 0; i <= MaxPassThroughs; i++)
        {
            if (!WorldPhysics.Raycast(from, dir, out hit, left, CrosshairHitMask)) return false;
            if (!IsPartOf(hit.Collider?.SceneObject, shooterRoot)) return true;
            float step = hit.Distance + PassThroughStep;
            from += dir * step;
            left -= step;
            if (left <= 0f) break;
        }
        hit = default;
        return false;
    }

    private static bool IsPartOf(SceneObject? o, SceneObject root)
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, root)) return true;
        return false;
    }

    private void SpawnBullet(Vector3 position, Quaternion rotation, Vector3 finalPoint, Vector3 normal)
    {
        if (BulletPrefab == null) return;
        var obj = SceneObject.Clone(BulletPrefab, position, rotation);
        var bullet = obj.GetComponent<Bullet>();
        if (bullet != null)
        {
            bullet.FinalPoint = finalPoint;
            bullet.DestroyBulletRotation = normal;
        }
        SceneObject.Destroy(obj, WeaponRules.BulletLifetime);
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len < 1e-9f ? to : from + d / len * maxStep;
    }
}
