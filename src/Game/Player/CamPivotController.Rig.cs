using System.Numerics;
using CitySandbox.Game.Player.CameraRig;
using CitySandbox.Game.Player.Weapons;
using CitySandbox.Game.Vehicles;

namespace CitySandbox.Game.Player;

/// <summary>
/// The camera rig: a pivot that follows the character (or its vehicle) with a short lag and turns with the
/// look input, and a camera child placed every late frame for the current view. Also owns slow motion
/// (the time scale) and the pitch kick used as camera shake.
/// </summary>
public sealed partial class CamPivotController
{
    public const string DisableSlowmotionCall = nameof(DisableSlowmotion);
    /// <summary>The slow-motion keyboard shortcut: factor and length in real seconds.</summary>
    public const float ShortcutSlowFactor = 0.1f;
    public const float ShortcutSlowLength = 10f;
    /// <summary>The scheduled reset comes after this share of the slow motion's length (in scaled time).</summary>
    public const float SlowmotionResetShare = 0.4f;
    public const float AimFovRate = 15f;
    public const float NormalFovRate = 10f;
    public const float DistanceRate = 5f;

    public ThirdPersonController? PlayerTarget;
    public Camera? mCamera;
    public float StartCameraFOV;
    public bool IsMobile;
    public float MovementSpeed = 25f;
    public bool CameraShakeWhenShooting = true;
    public float CameraShakeSensibility = 0.5f;
    public LayerMask CameraCollisionLayer;
    public LayerMask CameraCollisionDrivingLayer;
    public float RotationSpeed = 5f;
    public float Distance = 3f;
    public float IsArmedDistance = 1f;
    public float ActualDistance = 5f;
    public float TargetHeight;
    public float X_adjust = 0.6f;
    public float Y_adjust = 0.45f;
    public bool Aiming;
    public float DistanceCarDriving = 7f;
    public float DistanceMotocycleDriving = 5f;
    public float X_adjustDriving;
    public float Y_adjustDriving;
    public float Z_adjustDriving = 1f;
    public bool VehicleCameraAutoRotation;
    public float CurrentTimeToAutoRotation;
    public float MinRotation = -80f;
    public float MaxRotation = 80f;
    public float rotX;
    public float rotY;
    public float xmouse;
    public float ymouse;
    public float rotxtarget;
    public bool EnableSlowmotion = true;
    public float SlowDownFactor = 0.05f;
    public float SlowDownLenght = 1f;

    /// <summary>The view the last late frame placed the camera for (for the HUD, the state report and tests).</summary>
    public CameraView CurrentView { get; private set; }

    /// <summary>How far beyond the near distance parts of the character are hidden from the camera.</summary>
    public const float BodyClearance = 0.2f;

    private readonly NearBodyHider _bodyHider = new();
    // The water surface under the body, found once when the death view starts (none: minus infinity).
    private float? _deathWater;
    private bool _warnedNoTarget;
    private bool _warnedNoCamera;
    // Between DoSlowMotion and its scheduled reset: the time scale and physics step are this rig's to restore.
    private bool _slowMotionPending;

    public override void OnActivated() => mCamera = FindRigCamera();

    /// <summary>
    /// The scheduled reset ends with the rig: a scene left in slow motion (game-over exit, quitting from the
    /// pause menu) would hand the next scene its slowed time and a tiny physics step for good.
    /// </summary>
    public override void OnRemoved()
    {
        if (_slowMotionPending) DisableSlowmotion();
        _bodyHider.ShowAll();
    }

    public override void OnBegin()
    {
        mCamera = FindRigCamera();
        if (mCamera != null) StartCameraFOV = mCamera.FieldOfView;
        else if (!_warnedNoCamera) { _warnedNoCamera = true; Log.Warning($"Camera rig {Name} has no camera among its children"); }
        IsMobile = ReadMobileLayout();
        if (!IsAlive(PlayerTarget)) PlayerTarget = SceneObject.FindFirstOfType<ThirdPersonController>();
        if (IsAlive(PlayerTarget)) rotY = CameraRigMath.WrapYaw(MathUtil.ToEuler(PlayerTarget.Transform.Rotation).Y);
        // On the desktop the window's input grabs and hides the cursor once a scene with a player runs.
    }

    /// <summary>The HUD's layout flag when a HUD is there, else the input's own.</summary>
    private static bool ReadMobileLayout()
    {
        var hud = SceneObject.FindFirstOfType<IMobileLayoutSource>();
        if (hud != null && (hud is not EngineObject e || IsAlive(e))) return hud.IsMobile;
        return GameRuntime.Current?.Input.IsMobile ?? false;
    }

    private Camera? FindRigCamera() => SceneObject.GetComponentInChildren<Camera>(includeInactive: true);

    // ---------------------------------------------------------------- frame: look input and slow motion

    public override void OnFrame()
    {
        var subject = ReadSubject();
        if (subject.Present && !subject.IsDead) LookFrame(subject);
        else if (!subject.Present) WarnNoTarget();
        SlowmotionFrame();
    }

    private void LookFrame(in CameraSubject subject)
    {
        var input = GameRuntime.Current?.Input;
        float dt = GameTime.DeltaTime;
        float v = input?.GetAxis(InputAxis.RotateVertical) ?? 0f;
        float h = input?.GetAxis(InputAxis.RotateHorizontal) ?? 0f;
        (xmouse, ymouse) = CameraRigMath.ScaleInput(v, h, Aiming);

        var look = new CameraLook { RotX = rotX, RotY = rotY, RotXTarget = rotxtarget };
        // The look runs on real frame time: slow motion never slows the player's own view.
        CameraRigMath.ApplyLook(ref look, xmouse, ymouse, RotationSpeed, MinRotation, MaxRotation, CameraRigMath.BaseFixedStep, GameTime.UnscaledDeltaTime);
        Transform.EulerAngles = new Vector3(look.RotX, look.RotY, 0f);

        if (subject.IsDriving && subject.Vehicle != null)
        {
            var vehicleEuler = MathUtil.ToEuler(subject.Vehicle.Rotation);
            CameraRigMath.AutoSwing(ref look, ref VehicleCameraAutoRotation, ref CurrentTimeToAutoRotation,
                xmouse, ymouse, vehicleEuler.Y, vehicleEuler.X, dt);
        }
        rotX = look.RotX;
        rotY = look.RotY;
        rotxtarget = look.RotXTarget;
    }

    private void SlowmotionFrame()
    {
        // A paused game stays stopped: the recovery would otherwise run it back to full speed.
        if (GamePause.IsPaused) return;
        if (EnableSlowmotion)
            GameTime.TimeScale = CameraRigMath.RecoverTimeScale(GameTime.TimeScale, GameTime.UnscaledDeltaTime, SlowDownLenght);
        if (GameRuntime.Current?.Input.GetKeyUp(Key.L) == true) DoSlowMotion(ShortcutSlowFactor, ShortcutSlowLength);
    }

    // ---------------------------------------------------------------- physics step: pivot follow

    public override void OnPhysicsStep()
    {
        var subject = ReadSubject();
        if (!subject.Present || subject.IsDead) return;
        Vector3 target = subject.IsDriving && subject.Vehicle != null
            ? CameraRigMath.DrivingTarget(subject.Vehicle.Position, subject.Up, subject.Vehicle.Forward, Y_adjustDriving, Z_adjustDriving)
            : CameraRigMath.OnFootTarget(subject.SpinePosition, subject.Up, TargetHeight);
        Transform.Position = CameraRigMath.Follow(Transform.Position, target, MovementSpeed, GameTime.DeltaTime);
    }

    // ---------------------------------------------------------------- late frame: camera placement

    public override void OnLateFrame()
    {
        var subject = ReadSubject();
        if (!subject.Present || mCamera == null || !IsAlive(mCamera))
        {
            _bodyHider.ShowAll();
            return;
        }
        if (!subject.IsDead) _deathWater = null;
        var cam = mCamera.Transform;
        float dt = GameTime.DeltaTime;
        bool driving = subject.IsDriving && subject.Vehicle != null;
        var pivot = PivotFrame.Of(Transform);

        if (!driving && !Aiming) cam.Position = CameraRigMath.BehindPivot(pivot, ActualDistance, X_adjust, Y_adjust);

        Aiming = subject.IsAiming;
        if (Aiming && subject.Sight is { HasSight: true } sight && IsAlive(sight.Weapon.SceneObject))
        {
            var w = sight.Weapon;
            cam.Position = CameraRigMath.AimPosition(w.Position, w.Right, w.Up, pivot.Forward, sight.CameraAimingPosition);
            mCamera.FieldOfView = MathUtil.Blend(mCamera.FieldOfView, sight.CameraFOV, AimFovRate, dt);
        }
        else
        {
            mCamera.FieldOfView = MathUtil.Blend(mCamera.FieldOfView, StartCameraFOV, NormalFovRate, dt);
        }

        if (subject.IsDead)
        {
            var spine = subject.SpinePosition;
            Transform.Position = spine;
            pivot = PivotFrame.Of(Transform);
            cam.Position = DeathCameraPosition(spine, pivot);
            cam.LookAt(spine);
        }

        ActualDistance = MathUtil.Blend(ActualDistance, CameraRigMath.DistanceTarget(subject.IsArmed, Distance, IsArmedDistance), DistanceRate, dt);

        if (driving)
        {
            float d = subject.VehicleIsMotorcycle ? DistanceMotocycleDriving : DistanceCarDriving;
            cam.Position = CameraRigMath.BehindPivot(pivot, d, X_adjustDriving, Y_adjustDriving);
        }

        // The death view has found its own clear spot above the body.
        if (!subject.IsDead)
        {
            var start = CameraRigMath.ObstacleStart(pivot, driving, X_adjust, Y_adjust);
            if (CameraObstacles.Probe(start, cam.Position, driving ? CameraCollisionDrivingLayer : CameraCollisionLayer, out var point, out var normal))
                cam.Position = CameraRigMath.PullIn(point, normal);
        }

        bool sighted = Aiming && subject.Sight is { HasSight: true };
        CurrentView = CameraRigMath.ChooseView(subject.IsDead, driving, sighted, subject.IsArmed);

        // Nothing of the character is drawn right in front of the lens; behind a scope none of it is.
        bool scoped = sighted && subject.Sight is { IsScope: true };
        _bodyHider.Apply(subject.Body?.SceneObject, cam.Position, mCamera.NearPlane + BodyClearance, scoped);
    }

    /// <summary>
    /// The death view: above and behind the body, looking down at it, always above the water it may lie in,
    /// and at a spot with a clear line to the body (straight overhead when walls or the quay are in the way).
    /// </summary>
    private Vector3 DeathCameraPosition(Vector3 spine, in PivotFrame pivot)
    {
        float surface = _deathWater ??= Motion.WaterSurface.At(spine);
        var preferred = CameraRigMath.DeathPosition(spine, pivot.Forward, pivot.Right, Distance, surface);
        var mask = CameraCollisionLayer;
        if (!CameraObstacles.Probe(spine, preferred, mask, out _, out _)) return preferred;
        var overhead = CameraRigMath.DeathOverhead(spine, Distance, surface);
        if (!CameraObstacles.Probe(spine, overhead, mask, out var point, out var normal)) return overhead;
        return CameraRigMath.PullIn(point, normal);
    }

    // ---------------------------------------------------------------- slow motion and shake

    /// <summary>Slows the game to <paramref name="timescale"/>; it recovers to normal speed over <paramref name="duration"/> real seconds.</summary>
    public void DoSlowMotion(float timescale, float duration)
    {
        if (!float.IsFinite(timescale) || timescale < 0f || !float.IsFinite(duration))
        {
            Log.Warning($"Ignored slow motion with factor {timescale} and length {duration}");
            return;
        }
        SlowDownFactor = timescale;
        SlowDownLenght = duration;
        GameTime.TimeScale = timescale;
        // A full stop keeps the physics step it had: a zero-length step would never advance.
        float step = CameraRigMath.SlowMotionStep(timescale);
        if (step > 0f) GameTime.FixedDeltaTime = step;
        ScheduleCall(DisableSlowmotionCall, MathF.Max(0f, duration * SlowmotionResetShare));
        _slowMotionPending = true;
    }

    public void DisableSlowmotion()
    {
        _slowMotionPending = false;
        SlowDownFactor = 1f;
        SlowDownLenght = 1f;
        GameTime.TimeScale = 1f;
        GameTime.FixedDeltaTime = CameraRigMath.BaseFixedStep;
    }

    /// <summary>Kicks the view down by <see cref="CameraShakeSensibility"/> degrees per unit; it recovers toward the pitch target.</summary>
    public void Shake(float Strenght)
    {
        if (!CameraShakeWhenShooting || !float.IsFinite(Strenght)) return;
        rotX += CameraShakeSensibility * Strenght;
    }

    private void WarnNoTarget()
    {
        if (_warnedNoTarget) return;
        _warnedNoTarget = true;
        Log.Warning($"Camera rig {Name} has no player to follow");
    }

    // ---------------------------------------------------------------- what the rig reads of the character

    /// <summary>The character's state for this frame; no live target reads as absent.</summary>
    internal CameraSubject ReadSubject()
    {
        var p = PlayerTarget;
        if (!IsAlive(p)) return default;
        var weapon = p.WeaponInUse;
        CameraAimSight? sight = IsAlive(weapon)
            ? new CameraAimSight(weapon.Transform, weapon.CameraAimingPosition, weapon.CameraFOV, weapon.AimMode != WeaponAimMode.None,
                weapon.AimMode == WeaponAimMode.Scope)
            : null;
        // A vehicle destroyed under the driver leaves an empty reference: that reads as on foot.
        var vehicle = p.VehicleInArea;
        bool driving = p.IsDriving && IsAlive(vehicle);
        return new CameraSubject
        {
            Present = true,
            IsDead = p.IsDead,
            IsArmed = p.IsArmed,
            IsAiming = p.IsAiming,
            IsDriving = driving,
            Body = p.Transform,
            Spine = IsAlive(p.HumanoidSpine?.SceneObject) ? p.HumanoidSpine : null,
            Sight = sight,
            Vehicle = driving ? vehicle!.Transform : null,
            VehicleIsMotorcycle = driving && vehicle!.TypeOfVehicle == VehicleType.Motorcycle,
        };
    }
}
