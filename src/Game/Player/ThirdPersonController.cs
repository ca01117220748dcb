using System.Numerics;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Player.Motion;
using CitySandbox.Game.Player.Weapons;
using CitySandbox.Game.Vehicles;

namespace CitySandbox.Game.Player;

/// <summary>
/// Where the character learns whether the touch layout is on (the HUD manager). A missing source reads as
/// the desktop layout.
/// </summary>
public interface IMobileLayoutSource
{
    bool IsMobile { get; }
}

/// <summary>
/// The player character: turns the player's inputs into movement, animation, attacks, weapon handling and
/// vehicle driving. This file holds the shared state, the order of work in each hook, death and hazards;
/// each concern lives in its own partial file and hands its maths to the helpers under Motion and Weapons.
/// </summary>
public sealed partial class ThirdPersonController : GameComponent, IJumpingCharacter
{
    public const string PlayerTag = "Player";
    public const string DeadZoneTag = "DeadZone";
    public const string RagdollZoneTag = "RagdollZone";
    public const int ArmedLayer = 1;
    public const float FatalDamage = 1000f;
    public const float DeathSlowMotionScale = 0.1f;
    public const float DeathSlowMotionLength = 4f;
    public const float LimpTimeToGetUp = 900f;
    /// <summary>Rate at which the ground brakes a limp, sliding body (per second).</summary>
    public const float LimpGroundDrag = 1.6f;
    /// <summary>How deep the feet of a body floating on water lie below the surface.</summary>
    public const float FloatDepth = 0.02f;
    public const float FloatRiseRate = 2f;
    private const float FloatProbeHeight = 0.5f;

    public IMobileLayoutSource? Game;
    public AnimationController? anim;
    public Rigidbody? rb;
    public Camera? MyCamera;
    public CamPivotController? MyPivotCamera;
    public ProceduralRagdoll? advancedRagdollController;

    /// <summary>The ragdoll has the body (thrown, or in a ragdoll zone).</summary>
    public bool IsLimp => IsAlive(advancedRagdollController) && advancedRagdollController.State == ProceduralRagdoll.RagdollState.Ragdolled;
    public FootPlacementIK? FootPlacerIK;

    public float Speed = 3f;
    public float RotationSpeed = 3f;
    public float JumpForce = 2.5f;
    public float AirInfluenceControll = 0.5f;
    public bool CurvedMovement = true;
    public bool BodyInclination = true;
    public bool RootMotion;
    public float RootMotionSpeed = 1f;
    public bool RootMotionRotation = true;
    public Transform? DirectionTransform;
    public float VelocityMultiplier;
    public float VerticalY;
    public float HorizontalX;
    public float BodyRotation;
    public Vector3 DesiredDirection;
    public Quaternion DesiredCameraRotation = Quaternion.Identity;
    public bool RagdollWhenDie;
    public bool SlowmotionWhenDie;
    public LayerMask WhatIsGround;
    public float GroundCheckRadious = 0.1f;
    public float GroundCheckHeighOfsset;
    public float GroundCheckSize = 1f;
    public bool EnableStepCorrection = true;
    public float FootstepHeight = 0.55f;
    public float ForwardStepOffset = 0.3f;
    public float StepHeight = 0.05f;

    public float IsArmedWeight;

    /// <summary>A kill switch: 0 means dead at the next frame (a hard crash sets it); the real health is the Damageable's.</summary>
    public float Health = 100f;

    // State flags: the contract with the camera, the HUD, the vehicles and the doors.
    public bool IsDead;
    public bool DisableAllMove;
    public bool CanMove;
    public bool IsMoving;
    public bool IsRunning;
    public bool IsCrouched;
    public bool IsJumping;
    public bool IsGrounded = true;
    public bool IsAttacking;
    public bool IsArmed;
    public bool IsAiming;
    public bool ToPickupWeapon;
    public bool IsRolling;
    private bool _isDriving;
    public bool ToEnterVehicle;
    public bool CanShoot;
    public bool IsReloading;
    public bool WallInFront;
    public bool InverseKinematics = true;

    public BasicDamageGiver? _damageGiver;
    public Damageable? _damageable;

    public bool IsSliding;
    public float SlidingVelocity;
    public float GroundAngle;
    public RaycastHit Step_Hit;
    public bool AdjustHeight;

    private InputService? _input;
    // The water surface the body died in (minus infinity on land).
    private float _deadWater = float.NegativeInfinity;
    private Weapon? _gunPutAwayWhileLimp;
    private Collider? _collider;

    /// <summary>Whether the character sits in the driver's seat.</summary>
    public bool IsDriving
    {
        get => _isDriving;
        set => _isDriving = value;
    }

    public override void OnCreate()
    {
        _damageable = GetComponent<Damageable>();
        VehicleDrivers.Register(this);
    }

    public override void OnRemoved() => VehicleDrivers.Unregister(this);

    public override void OnBegin()
    {
        Game = FindMobileLayoutSource();
        anim = GetComponent<AnimationController>();
        rb = GetComponent<Rigidbody>();
        AudioS = GetComponent<AudioEmitter>();
        _collider = GetComponent<Collider>();
        _damageGiver = GetComponentInChildren<BasicDamageGiver>();
        WeaponPositions = IsAlive(PivotWeapons) ? PivotWeapons.GetComponent<WeaponAimRotationCenter>() : null;
        _input = GameRuntime.Current?.Input;

        WeaponID = WeaponSlotNone;
        WeaponLayer = LayerMask.GetMask("Default", "Terrain", "Vehicle Mesh Collider", "Walls", "Weapon");
        WeaponInUse = null;

        MyCamera = FindFirstEnabledCamera();
        MyPivotCamera = SceneObject.FindFirstOfType<CamPivotController>();

        if (!IsAlive(HumanoidSpine?.SceneObject) && anim != null)
            HumanoidSpine = anim.GetBoneTransform(HumanBone.UpperChest) ?? anim.GetBoneTransform(HumanBone.Spine);

        advancedRagdollController = GetComponent<ProceduralRagdoll>();
        FootPlacerIK = GetComponent<FootPlacementIK>();

        HideCarriedWeapons();
        WarnMissingParts();

        DirectionTransform = CreateHiddenChild("Direction Transform");
        IKPositionLeftHand = CreateHiddenChild("Left Hand IK Target");
        IKPositionRightHand = CreateHiddenChild("Right Hand IK Target");
    }

    /// <summary>One line per missing collaborator; the character still runs, skipping what needs it.</summary>
    private void WarnMissingParts()
    {
        if (rb == null) Log.Warning($"{Name}: the character has no Rigidbody and cannot move");
        if (anim == null) Log.Warning($"{Name}: the character has no AnimationController; it moves without animation");
        if (!IsAlive(MyCamera)) Log.Warning($"{Name}: no enabled camera in the scene; moving relative to the character");
        if (!IsAlive(MyPivotCamera)) Log.Warning($"{Name}: no camera rig in the scene; no slow motion, shake or pick-up reach from it");
    }

    public override void OnFrame()
    {
        if (IsDead)
        {
            DeadFrame();
            return;
        }
        if (IsLimp)
        {
            LimpFrame();
            return;
        }
        ShowGunPutAwayWhileLimp();
        if (!DisableAllMove)
        {
            InputStep();
            HeadingStep();
            FootstepTimerStep();
            WeaponStateStep();
            VehicleStep();
            PickupStep();
            WeaponIKStep();
            FootPlacementStep();
        }
        if (DisableAllMove)
        {
            ToPickupWeapon = false;
            anim?.SetLayerWeight(ArmedLayer, 0f);
            WeightIK = 0f;
        }
    }

    public override void OnPhysicsStep()
    {
        if (IsDead)
        {
            FloatStep();
            return;
        }
        // A limp body is left to physics: a player thrown from a car slides and tumbles on with its speed,
        // braked by the ground it scrapes along (the capsule itself has no friction, so walls never grip it).
        if (IsLimp)
        {
            if (rb != null)
            {
                var v = rb.Velocity;
                var flat = MathUtil.Blend(new Vector3(v.X, 0f, v.Z), Vector3.Zero, LimpGroundDrag, GameTime.DeltaTime);
                rb.Velocity = new Vector3(flat.X, v.Y, flat.Z);
            }
            return;
        }
        MovementStep();
        StepCorrectionStep();
    }

    // ---------------------------------------------------------------- operations

    public void DisableLocomotion()
    {
        HorizontalX = 0f;
        VerticalY = 0f;
        VelocityMultiplier = 0f;
        DisableAllMove = true;
    }

    public void DisableLocomotionForTime(float time)
    {
        DisableLocomotion();
        ScheduleCall(nameof(EnableMove), time);
    }

    public void EnableMove() => DisableAllMove = false;

    // Animation events, called by the character's clips at their authored times.
    public void nomove() => CanMove = false;

    public void move()
    {
        DisableAllMove = false;
        CanMove = true;
    }

    public void roll()
    {
        IsRolling = true;
        InverseKinematics = false;
    }

    public void rollout()
    {
        IsRolling = false;
        CanMove = true;
        InverseKinematics = true;
    }

    private void _disablejump() => IsJumping = false;

    private void _disableroll() => IsRolling = false;

    // ---------------------------------------------------------------- death and hazards

    /// <summary>
    /// A limp body takes no orders: no jump, roll, punch, shot, pick-up or boarding until it is back on its
    /// feet. It can still die.
    /// </summary>
    private void LimpFrame()
    {
        DeathTest();
        if (IsDead) return;
        HorizontalX = 0f;
        VerticalY = 0f;
        VelocityMultiplier = 0f;
        IsMoving = false;
        IsAiming = false;
        IsRunning = false;
        ToPickupWeapon = false;
        FootPlacementStep();
        // The gun in the hands is put away while the body flops (the hands let go of it), and comes back
        // when the character is up again.
        if (IsAlive(WeaponInUse) && WeaponInUse.SceneObject.ActiveSelf)
        {
            WeaponInUse.SceneObject.SetActive(false);
            _gunPutAwayWhileLimp = WeaponInUse;
        }
    }

    private void ShowGunPutAwayWhileLimp()
    {
        var gun = _gunPutAwayWhileLimp;
        if (gun == null) return;
        _gunPutAwayWhileLimp = null;
        if (IsAlive(gun) && ReferenceEquals(gun, WeaponInUse)) gun.SceneObject.SetActive(true);
    }

    /// <summary>Death test: the kill switch or the real health at zero.</summary>
    private void DeathTest()
    {
        if (IsDead) return;
        bool killSwitch = Health <= 0f;
        bool healthGone = _damageable != null && _damageable.health.GetVal() <= 0f;
        if (!killSwitch && !healthGone) return;
        // The kill switch takes the real health with it, once.
        if (_damageable != null && _damageable.health.GetVal() > 0f) _damageable.ApplyDamage(new DamageInfo(FatalDamage));
        Health = 0f;
        anim?.SetTrigger("die");
        if (SlowmotionWhenDie && IsAlive(MyPivotCamera)) MyPivotCamera.DoSlowMotion(DeathSlowMotionScale, DeathSlowMotionLength);
        if (RagdollWhenDie && RagdollPresent)
        {
            advancedRagdollController!.State = ProceduralRagdoll.RagdollState.Ragdolled;
            advancedRagdollController.TimeToGetUp = LimpTimeToGetUp;
        }
        IsDead = true;
        _deadWater = WaterSurface.At(Transform.Position + Transform.Up * FloatProbeHeight);
        DropGunWithTheBody();
    }

    /// <summary>The gun in the hands goes down with the body: it stays in the right hand as the body falls.</summary>
    private void DropGunWithTheBody()
    {
        var gun = WeaponInUse;
        if (!IsAlive(gun)) return;
        var hand = anim?.GetBoneTransform(HumanBone.RightHand);
        if (hand != null && IsAlive(hand.SceneObject)) gun.Transform.SetParent(hand, worldPositionStays: true);
        else gun.SceneObject.SetActive(false);
    }

    private void DeadFrame()
    {
        Health = 0f;
        ToPickupWeapon = false;
        CanMove = false;
        IsArmed = false;
        IsRolling = false;
        _isDriving = false;
        WallInFront = false;
        InverseKinematics = false;
        IsRunning = false;
        IsCrouched = false;
        IsJumping = false;
        IsGrounded = false;
        anim?.SetLayerWeight(ArmedLayer, 0f);

        Transform.Rotation = HeadingModel.KeepYaw(Transform.Rotation);
        SetSeatedPhysics(false);
        if (rb != null)
        {
            var up = Transform.Up;
            rb.Velocity = up * Vector3.Dot(rb.Velocity, up);
            if (float.IsFinite(_deadWater)) rb.UseGravity = false;
        }
    }

    /// <summary>A body that died in water comes up and floats at the surface instead of lying out of sight on the bottom.</summary>
    private void FloatStep()
    {
        if (rb == null || !float.IsFinite(_deadWater)) return;
        rb.UseGravity = false;
        float target = _deadWater - FloatDepth;
        var v = rb.Velocity;
        float vy = MathUtil.Blend(v.Y, (target - Transform.Position.Y) * FloatRiseRate, FloatRiseRate, GameTime.DeltaTime);
        rb.Velocity = new Vector3(v.X, vy, v.Z);
    }

    public override void OnVolumeEnter(Collider other)
    {
        if (!IsAlive(other)) return;
        HazardTouched(other.SceneObject);
        VehicleAreaEntered(other);
    }

    public override void OnVolumeExit(Collider other)
    {
        if (!IsAlive(other)) return;
        VehicleAreaLeft(other);
    }

    public override void OnContact(Contact contact)
    {
        if (IsAlive(contact.OtherObject)) HazardTouched(contact.OtherObject);
    }

    private void HazardTouched(SceneObject other)
    {
        if (IsDead) return;
        if (other.CompareTag(DeadZoneTag))
        {
            Health = 0f;
            _damageable?.ApplyDamage(new DamageInfo(FatalDamage));
            Log.Message("Killed by Dead Zone");
        }
        else if (other.CompareTag(RagdollZoneTag) && RagdollPresent)
        {
            advancedRagdollController!.State = ProceduralRagdoll.RagdollState.Ragdolled;
            Log.Message("Ragdolled");
        }
    }

    bool IJumpingCharacter.IsJumping => IsJumping;

    // ---------------------------------------------------------------- lookups

    private static IMobileLayoutSource? FindMobileLayoutSource()
    {
        var source = SceneObject.FindFirstOfType<IMobileLayoutSource>();
        return source is EngineObject e && !IsAlive(e) ? null : source;
    }

    /// <summary>The touch layout counts only while a live HUD says so.</summary>
    private bool IsMobileLayout => Game != null && (Game is not EngineObject e || IsAlive(e)) && Game.IsMobile;

    private bool RagdollPresent => IsAlive(advancedRagdollController);

    private static Camera? FindFirstEnabledCamera()
    {
        foreach (var c in SceneObject.FindAllOfType<Camera>())
            if (c.Enabled) return c;
        return null;
    }

    private Transform CreateHiddenChild(string name)
    {
        var child = new SceneObject(name) { HiddenInHierarchy = true };
        child.Transform.SetParent(Transform, false);
        child.Transform.LocalPosition = Vector3.Zero;
        child.Transform.LocalRotation = Quaternion.Identity;
        return child.Transform;
    }

    private Vector3 CameraForward => IsAlive(MyCamera) ? MyCamera.Transform.Forward : Transform.Forward;
    private Quaternion CameraRotation => IsAlive(MyCamera) ? MyCamera.Transform.Rotation : Transform.Rotation;
}
