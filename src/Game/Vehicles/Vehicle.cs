using System.Numerics;
using CitySandbox.Game.Vehicles.Models;

namespace CitySandbox.Game.Vehicles;

/// <summary>The airplane controller: an airplane vehicle toggles it whenever the player's seat state is handed over.</summary>
public interface IAirplaneController;

/// <summary>
/// The component on every drivable object. For cars and motorcycles it is the whole driving model (controls,
/// wheels, speed cap, anti-roll, motorcycle lean, the hard-crash rule); for the other types it is the record
/// the player controller talks to (seat, hand and foot targets, on/off). Overturn recovery and the exact
/// correction collider live in Vehicle.Recovery.cs, the wheel logic in Vehicle.Driving.cs.
/// </summary>
public sealed partial class Vehicle : GameComponent
{
    public const float GroundProbeLength = 5f;
    public const string LoopTag = "Loop";

    /// <summary>The driver this vehicle can hurt and hand its camera to.</summary>
    public IVehicleDriver? pl;
    public float _horizontal;
    public float _vertical;
    public bool _break;
    public VehicleType TypeOfVehicle;
    public SceneObject? SteeringWheel;
    public float MaxVelocity = 60f;
    public float TorqueForce = 2000f;
    public float BreakForce = 8000f;
    public float Friction = 200f;
    public float AntiRoll = 50000f;
    public float WheelRotationVelocity = 5f;
    public float WheelAngleMax = 45f;
    public float MotocycleAngleMax = 30f;
    public Transform? MotorcycleBodyPivot;
    public Transform? MotorcycleRotZ;
    public float RotZ;
    public float SmothSteeringWheel;
    public Transform? PlayerLocation;
    public Transform? LeftHandPositionIK;
    public Transform? RightHandPositionIK;
    public Transform? LeftFootPositionIK;
    public Transform? RightFootPositionIK;
    public bool AirControl;
    public float InAirForce;
    public LayerMask WhatIsGround = new(WorldPhysics.DefaultRaycastLayers);
    public Transform? CenterOfMassPosition;
    public PhysicsWheel[] WheelColliders = [];
    public Transform[] Wheels = [];
    public bool KillPlayerWhenHitsTooHard;
    public float VelocityToKillPLayer = 30f;
    /// <summary>Forward speed (m/s) a hit must take off within a few steps to count as a crash: kerbs, ramps and scrapes take far less.</summary>
    public float CrashSpeedDrop = 10f;
    public Rigidbody? rb;
    public RaycastHit hit;
    public bool CheckOverturned;
    public Vector3 OverturnedCheckOfsset;
    public Vector3 OverturnedCheckScale;
    public bool IsOverturned;
    public bool IsOn;
    public bool OnFloor;
    public bool ControllRotation = true;
    public bool GenerateOnStart;
    public SceneObject? VehicleMesh;
    public MeshCollider? MeshColliderCorrect;
    public CameraData? cameraData;
    public AudioClip? vechileAudioClip;
    public VehicleColorChanger[]? _vehicleColorChanger;
    public Platform.Navigation.NavigationObstacle? navMeshObstacle;

    // Scratch for the wheel logic, sized once at begin.
    private WheelCommand[] _commands = [];
    // The last steps' velocity and heading for the crash rule: swept collision may stop a car short of a
    // wall without any contact at all, so a hit is judged by the speed it takes off.
    private ImpactModel _impact;
    private bool _inert;
    private string? _inertReason;

    /// <summary>A vehicle whose set-up is missing its wheels, seat or rigid body does nothing.</summary>
    public bool IsInert => _inert;
    public string? InertReason => _inertReason;

    /// <summary>
    /// Nobody rides a motorcycle that is not on: it stands where it was left or lies where it fell. Turning it
    /// upright would lift it to the edge of its balance, where it falls back and is lifted again for ever.
    /// </summary>
    private bool LeftLying => TypeOfVehicle == VehicleType.Motorcycle && !IsOn;

    /// <summary>A parked vehicle whose body sleeps: it costs nothing until something wakes it.</summary>
    private bool ParkedAsleep => !IsOn && rb != null && rb.IsSleeping && _parkedApplied;

    private bool HasWheelLogic => TypeOfVehicle is VehicleType.Car or VehicleType.Motorcycle;

    public override void OnBegin()
    {
        pl = IVehicleDriver.Find();
        if (IsAlive(MeshColliderCorrect)) MeshColliderCorrect.Transform.SetParent(null, true);
        rb = GetComponent<Rigidbody>();
        if (!CheckSetup()) return;
        if (rb != null && CenterOfMassPosition != null) rb.CenterOfMass = CenterOfMassPosition.LocalPosition;
        if (TypeOfVehicle == VehicleType.Motorcycle && MotorcycleBodyPivot != null)
            MotorcycleBodyPivot.SetParent(null, true);
        if (GenerateOnStart) GenerateMeshColliderCorrection();
        _commands = new WheelCommand[WheelColliders.Length];
        MeasureWheelBase();
        SetObstacleActive(true);
    }

    /// <summary>A broken set-up is reported once, naming the vehicle, and leaves the vehicle inert rather than faulting later.</summary>
    private bool CheckSetup()
    {
        string? missing = null;
        if (HasWheelLogic && rb == null) missing = "a rigid body";
        else if (HasWheelLogic && (WheelColliders.Length == 0 || Array.Exists(WheelColliders, w => !IsAlive(w)))) missing = "its wheels";
        else if (PlayerLocation == null || !IsAlive(PlayerLocation.SceneObject)) missing = "a seat (PlayerLocation)";
        if (missing == null) return true;
        _inert = true;
        _inertReason = missing;
        WheelColliders = [];
        Log.Error($"Vehicle {Name} is missing {missing}; it stays parked and cannot be driven");
        return false;
    }

    /// <summary>The car's footprint is carved out of the walkable area while it moves, not only when it stands.</summary>
    private void SetObstacleActive(bool on)
    {
        navMeshObstacle ??= GetComponent<Platform.Navigation.NavigationObstacle>();
        if (navMeshObstacle == null) return;
        navMeshObstacle.CarveOnlyStationary = false;
        navMeshObstacle.Enabled = on;
    }

    public override void OnActivated()
    {
        SetCorrectionActive(true);
        if (HasBegun) SetObstacleActive(true);
        // Detached again once driving resumes (the first detach happens at begin).
        if (HasBegun && !_inert && PivotAttachedHere) MotorcycleBodyPivot!.SetParent(null, true);
    }

    public override void OnDeactivated()
    {
        SetCorrectionActive(false);
        SetObstacleActive(false);
        // Nothing moves the free body pivot while the vehicle is off (traffic AI, a hidden vehicle): it rides
        // along as a child meanwhile instead of being left behind.
        if (!IsDestroyed && PivotIsFree && IsAlive(SceneObject) && !SceneObject.IsDestroyed) MotorcycleBodyPivot!.SetParent(Transform, true);
    }

    private bool PivotIsFree => TypeOfVehicle == VehicleType.Motorcycle && MotorcycleBodyPivot != null &&
                                IsAlive(MotorcycleBodyPivot.SceneObject) && MotorcycleBodyPivot.Parent == null;

    private bool PivotAttachedHere => TypeOfVehicle == VehicleType.Motorcycle && MotorcycleBodyPivot != null &&
                                      IsAlive(MotorcycleBodyPivot.SceneObject) && ReferenceEquals(MotorcycleBodyPivot.Parent, Transform);

    public override void OnRemoved()
    {
        // The correction collider lives outside the vehicle hierarchy: it goes with the vehicle, or it would
        // stay behind as an invisible car-shaped wall stopping bullets.
        if (IsAlive(MeshColliderCorrect)) SceneObject.Destroy(MeshColliderCorrect.SceneObject);
        if (PivotIsFree) SceneObject.Destroy(MotorcycleBodyPivot!.SceneObject);
    }

    public override void OnFrame()
    {
        if (_inert || TypeOfVehicle == VehicleType.Airplane) return;
        float dt = GameTime.DeltaTime;
        // A driver who got out of a vehicle that was already rolling away may never be near it again to
        // switch it off: the vehicle notices its seat is empty, and stops driving itself.
        if (IsOn && Driver() is { } driver && !ReferenceEquals(driver.DrivenVehicle, this)) IsOn = false;
        ProbeGround(dt);
        Overturned();
        InputController();
        if (!ParkedAsleep) UpdateWheelsMeshes();
        if (TypeOfVehicle == VehicleType.Motorcycle) FollowBodyPivot();
    }

    public override void OnPhysicsStep()
    {
        if (_inert || TypeOfVehicle == VehicleType.Airplane) return;
        // Nobody at the controls and the body asleep: brakes, steering and pose are what they were.
        if (ParkedAsleep) return;
        if (TypeOfVehicle == VehicleType.Motorcycle) UpdateStand();
        UpdateMeshColliderCorrection();
        JudgeImpact();
        switch (TypeOfVehicle)
        {
            case VehicleType.Motorcycle:
                ControllMotorcycle();
                VehicleControl();
                break;
            case VehicleType.Car:
                AntiOverturned();
                VehicleControl();
                break;
        }
        // After the speed cap, which is not a crash.
        if (rb != null) _impact.Remember(rb.Velocity, Transform.Forward);
    }


    private void ProbeGround(float dt)
    {
        // A vehicle asleep where it stands is where its last probe found it.
        if (OnFloor && rb != null && rb.IsSleeping) return;
        // The centre-of-mass marker hangs off the root: its place follows from the root's matrix, already made.
        var origin = CenterOfMassPosition == null ? Transform.Position : WheelMount(CenterOfMassPosition);
        if (WorldPhysics.Raycast(origin, -Transform.Up, out var h, GroundProbeLength, WhatIsGround, QueryTriggerInteraction.Ignore))
        {
            hit = h;
            OnFloor = true;
            bool loop = h.Tag == LoopTag;
            if (rb != null) rb.UseGravity = !loop;
            ControllRotation = !loop;
            return;
        }
        if (rb != null) rb.UseGravity = true;
        ControllRotation = true;
        if (!LeftLying) Transform.Rotation = OverturnDetector.TurnUpright(Transform.Rotation, dt * OverturnDetector.AirUprightRate);
        OnFloor = false;
    }

    /// <summary>
    /// The player controller calls this every frame: true while the player sits in this vehicle, false while
    /// on foot with it in range. Hands the vehicle's camera set-up to the driver's camera while driven.
    /// </summary>
    public void SetVehicleOn(bool setOn)
    {
        IsOn = setOn;
        if (setOn && cameraData != null && Driver() is { } driver) driver.UseVehicleCamera(cameraData, TypeOfVehicle);
        if (TypeOfVehicle == VehicleType.Airplane && GetComponent<IAirplaneController>() is GameComponent airplane)
        {
            // Off and on again at once: its deactivation and activation hooks run, it stays enabled.
            airplane.Enabled = false;
            airplane.Enabled = true;
        }
    }

    public bool GetVehicleStatus() => IsOn;

    public VehicleColorChanger[]? GetVehicleColorChanger()
    {
        if (_vehicleColorChanger == null)
        {
            Log.Message("Cant change vehicle color");
            return null;
        }
        return _vehicleColorChanger;
    }

    /// <summary>A contact is judged at once, with the speed the vehicle had before this step.</summary>
    public override void OnContact(Contact contact) => JudgeImpact();

    /// <summary>
    /// The vehicle was put down somewhere by hand and stopped (a script's teleport): the speed it had before is no
    /// crash, so the driver is not killed by the stop.
    /// </summary>
    public void PlacedAtRest() => _impact.Forget();

    /// <summary>
    /// The hard-crash rule: a driven vehicle that was going forward faster than the limit and has just lost a
    /// crash's worth of that speed kills its driver. Reversing into an obstacle never kills.
    /// </summary>
    private void JudgeImpact()
    {
        if (!IsOn || !KillPlayerWhenHitsTooHard || rb == null) return;
        if (!_impact.IsHardCrash(rb.Velocity, VelocityToKillPLayer, CrashSpeedDrop)) return;
        Driver()?.KillInCrash();
    }

    /// <summary>The driver found at begin, or (spawned after this vehicle began) the scene's driver now.</summary>
    private IVehicleDriver? Driver()
    {
        if (!IVehicleDriver.IsLive(pl)) pl = IVehicleDriver.Find();
        return pl;
    }
}
