using System.Numerics;
using CitySandbox.Game.Vehicles.Models;

namespace CitySandbox.Game.Vehicles;

/// <summary>The wheel logic of cars and motorcycles; the maths lives in the plain models.</summary>
public sealed partial class Vehicle
{
    private DriveTuning Tuning => new(TorqueForce, BreakForce, Friction, WheelRotationVelocity, WheelAngleMax, _wheelBase);

    // Front to rear axle (metres), measured from the wheel mounts at begin: the steering lock shrinks with speed by it.
    private float _wheelBase;
    private bool _parkedApplied;
    // What the steering wheel was last turned to, and the pose that gave it.
    private float _steeringWheelAngle = float.NaN;
    private Quaternion _steeringWheelRotation;
    private Vector2 _steeringWheelTilt;

    private void MeasureWheelBase()
    {
        float front = float.NegativeInfinity, rear = float.PositiveInfinity;
        foreach (var w in WheelColliders)
        {
            if (!IsAlive(w)) continue;
            float z = Transform.InverseTransformPoint(w.Transform.Position).Z;
            front = MathF.Max(front, z);
            rear = MathF.Min(rear, z);
        }
        _wheelBase = front > rear ? front - rear : 0f;
    }

    /// <summary>Degrees between where the vehicle points and where it goes, on the ground plane (0 below walking pace).</summary>
    public float SlipAngle
    {
        get
        {
            if (rb == null) return 0f;
            var v = rb.Velocity;
            var f = Transform.Forward;
            var v2 = new Vector2(v.X, v.Z);
            var f2 = new Vector2(f.X, f.Z);
            if (v2.LengthSquared() < 1f || f2.LengthSquared() < 1e-6f) return 0f;
            float c = Vector2.Dot(Vector2.Normalize(v2), Vector2.Normalize(f2));
            return MathF.Acos(Math.Clamp(c, -1f, 1f)) * MathUtil.Rad2Deg;
        }
    }

    /// <summary>Samples the player's controls (every frame, driven or not; only a vehicle that is on acts on them).</summary>
    public void InputController()
    {
        var input = GameRuntime.Current?.Input;
        if (input == null) return;
        _horizontal = input.GetAxis(InputAxis.MoveHorizontal);
        _vertical = input.GetAxis(InputAxis.MoveVertical);
        // The on-screen accelerate button.
        if (input.GetButton(InputButton.JumpButton)) _vertical = 1f;
        _break = input.GetButton(InputButton.NextWeaponButton) || input.GetKey(Key.Space);
    }

    /// <summary>Puts each visual wheel where its physics wheel is.</summary>
    public void UpdateWheelsMeshes()
    {
        int n = Math.Min(Wheels.Length, WheelColliders.Length);
        for (int i = 0; i < n; i++)
        {
            var visual = Wheels[i];
            var wheel = WheelColliders[i];
            if (visual == null || !IsAlive(visual.SceneObject) || !IsAlive(wheel)) continue;
            // A wheel and its visual both straight on this vehicle's body: the pose is taken in the body's frame.
            if (ReferenceEquals(visual.Parent, Transform) && ReferenceEquals(wheel.AttachedRigidbody, rb) && rb != null &&
                ReferenceEquals(rb.Transform, Transform) && wheel.TryGetPoseOnBody(out var local, out var turn))
            {
                visual.LocalPosition = local;
                visual.LocalRotation = turn;
                continue;
            }
            wheel.GetWorldPose(out var pos, out var rot);
            PlaceOnBody(visual, pos, rot);
        }
    }

    /// <summary>
    /// Sets a world pose on a part of this vehicle. A part hanging straight off the vehicle's unscaled root
    /// takes it in the root's frame by its rotation alone, without inverting the root's matrix for every
    /// wheel every frame.
    /// </summary>
    private void PlaceOnBody(Transform part, Vector3 position, Quaternion rotation)
    {
        var root = Transform;
        if (!ReferenceEquals(part.Parent, root) || root.Parent != null || root.LocalScale != Vector3.One)
        {
            part.SetPositionAndRotation(position, rotation);
            return;
        }
        var inverse = Quaternion.Inverse(root.LocalRotation);
        part.LocalPosition = Vector3.Transform(position - root.LocalPosition, inverse);
        part.LocalRotation = inverse * rotation;
    }

    /// <summary>Where a part of the vehicle (a wheel's mount, the centre-of-mass marker) is in the world: for a part straight on the root, by the root's placement.</summary>
    private Vector3 WheelMount(Transform wheel)
    {
        var root = Transform;
        if (!ReferenceEquals(wheel.Parent, root)) return wheel.Position;
        // An unscaled root places it by its rotation alone: no world matrix made for one point.
        if (root.Parent == null && root.LocalScale == Vector3.One) return root.LocalPosition + Vector3.Transform(wheel.LocalPosition, root.LocalRotation);
        return root.TransformPoint(wheel.LocalPosition);
    }

    /// <summary>
    /// Height of a world point in a wheel's own frame. A wheel straight on the vehicle's unscaled root is
    /// measured through the root's rotation and the wheel's offset, not through an inverted world matrix.
    /// </summary>
    private float HeightInWheelFrame(Transform wheel, Vector3 point)
    {
        var root = Transform;
        if (!ReferenceEquals(wheel.Parent, root) || root.Parent != null || root.LocalScale != Vector3.One || wheel.LocalScale != Vector3.One)
            return wheel.InverseTransformPoint(point).Y;
        var inRoot = Vector3.Transform(point - root.LocalPosition, Quaternion.Inverse(root.LocalRotation));
        return Vector3.Dot(inRoot - wheel.LocalPosition, Vector3.Transform(Vector3.UnitY, wheel.LocalRotation));
    }

    /// <summary>Speed cap, brakes, steering and motor torque on every wheel, then the air-control torques.</summary>
    public void VehicleControl()
    {
        if (rb == null) return;
        float dt = GameTime.DeltaTime;
        var v = rb.Velocity;
        var capped = WheelDriveModel.CapSpeed(v, MaxVelocity);
        if (capped != v) rb.Velocity = capped;

        if (_commands.Length != WheelColliders.Length) _commands = new WheelCommand[WheelColliders.Length];
        for (int i = 0; i < WheelColliders.Length; i++)
        {
            var w = WheelColliders[i];
            _commands[i] = IsAlive(w) ? new WheelCommand(w.SteerAngle, w.MotorTorque, w.BrakeTorque) : default;
        }
        var input = new DriveInput(_horizontal, _vertical, _break);
        bool hasSteeringWheel = IsAlive(SteeringWheel);
        WheelDriveModel.Step(TypeOfVehicle, IsOn, input, Tuning, _commands, ref SmothSteeringWheel, hasSteeringWheel, dt, rb.Speed);
        for (int i = 0; i < WheelColliders.Length; i++)
        {
            var w = WheelColliders[i];
            if (!IsAlive(w)) continue;
            w.BrakeTorque = _commands[i].Brake;
            w.SteerAngle = _commands[i].Steer;
            w.MotorTorque = _commands[i].Motor;
        }
        // The parked brakes are on the wheels from here on, so a sleeping parked vehicle can skip this.
        _parkedApplied = !IsOn;
        if (hasSteeringWheel && IsOn)
        {
            // Turned only when the smoothed angle moved or something else turned it: the same angle set again
            // would only cost an Euler round trip per step.
            var wheel = SteeringWheel!.Transform;
            bool turnedElsewhere = wheel.LocalRotation != _steeringWheelRotation;
            if (SmothSteeringWheel != _steeringWheelAngle || turnedElsewhere)
            {
                // Its tilt and roll are what this code left there, unless something else turned it since.
                if (turnedElsewhere)
                {
                    var e = wheel.LocalEulerAngles;
                    _steeringWheelTilt = new Vector2(e.X, e.Z);
                }
                wheel.LocalEulerAngles = new Vector3(_steeringWheelTilt.X, SmothSteeringWheel, _steeringWheelTilt.Y);
                _steeringWheelAngle = SmothSteeringWheel;
                _steeringWheelRotation = wheel.LocalRotation;
            }
        }

        if (AirControl && IsOn)
        {
            var (yaw, pitch) = WheelDriveModel.AirControlTorques(Transform.Up, Transform.Right, input, InAirForce);
            rb.AddTorque(yaw, ForceMode.Force);
            rb.AddTorque(pitch, ForceMode.Force);
        }
    }

    /// <summary>The front anti-roll bar of a car: pushes the more compressed front wheel's side up and the other down.</summary>
    public void AntiOverturned()
    {
        // Asleep, the bar has nothing to even out; a rounding-sized push would only wake the car every step.
        if (rb == null || WheelColliders.Length < 2 || rb.IsSleeping) return;
        var w0 = WheelColliders[0];
        var w1 = WheelColliders[1];
        if (!IsAlive(w0) || !IsAlive(w1)) return;
        bool g1 = w1.IsGrounded;
        bool g0 = w0.IsGrounded;
        float travel1 = WheelDriveModel.Travel(g1, g1 ? ContactHeight(w1) : 0f, w1.Radius, w1.SuspensionDistance);
        float travel0 = WheelDriveModel.Travel(g0, g0 ? ContactHeight(w0) : 0f, w0.Radius, w0.SuspensionDistance);
        float force = WheelDriveModel.AntiRollForce(travel1, travel0, AntiRoll);
        if (!float.IsFinite(force)) return;
        if (g1) rb.AddForceAtPosition(WheelUp(w1.Transform) * -force, WheelMount(w1.Transform));
        if (g0) rb.AddForceAtPosition(WheelUp(w0.Transform) * force, WheelMount(w0.Transform));
    }

    /// <summary>A wheel hung straight and unturned on the unscaled root: it and its suspension ray run along the root's axes.</summary>
    private bool PlainWheel(Transform wheel)
    {
        var root = Transform;
        return ReferenceEquals(wheel.Parent, root) && root.Parent == null && root.LocalScale == Vector3.One &&
               wheel.LocalRotation == Quaternion.Identity && wheel.LocalScale == Vector3.One && rb != null && ReferenceEquals(rb.Transform, root);
    }

    /// <summary>
    /// Height of a grounded wheel's contact in its own frame: for a plain wheel the probe's reach down the body's
    /// up (the ray ran down the wheel's own up axis), else the contact point measured in the wheel's frame.
    /// </summary>
    private float ContactHeight(PhysicsWheel wheel)
    {
        var t = wheel.Transform;
        if (PlainWheel(t)) return -(wheel.HangDistance + wheel.Radius);
        wheel.GetGroundHit(out var h);
        return HeightInWheelFrame(t, h.Point);
    }

    private Vector3 WheelUp(Transform wheel) => PlainWheel(wheel) ? Transform.Up : wheel.Up;

    /// <summary>
    /// Keeps the detached body pivot with the bike between physics steps: the drawn body must sit where the
    /// bike is this frame, and a parked bike that is pushed around must not leave its body behind.
    /// </summary>
    private void FollowBodyPivot()
    {
        if (MotorcycleBodyPivot == null || !IsAlive(MotorcycleBodyPivot.SceneObject) || MotorcycleBodyPivot.Parent != null) return;
        if (IsOn)
        {
            MotorcycleBodyPivot.Position = OnFloor ? hit.Point : Transform.Position;
            return;
        }
        var lean = MotorcycleRotZ != null && IsAlive(MotorcycleRotZ.SceneObject) ? MotorcycleRotZ.LocalRotation : Quaternion.Identity;
        MotorcycleBodyPivot.SetPositionAndRotation(Transform.Position, Transform.Rotation * Quaternion.Inverse(lean));
    }

    /// <summary>True while a parked motorcycle stands on its stand (it may turn about the vertical, not tip).</summary>
    public bool OnStand { get; private set; }

    /// <summary>
    /// A motorcycle left standing at rest goes onto its stand and stays up; ridden off, or knocked hard
    /// enough to move, it comes off it (a knocked-over bike then lies where it falls).
    /// </summary>
    private void UpdateStand()
    {
        if (rb == null) return;
        bool down = MotorcycleBalanceModel.StandHolds(OnStand, IsOn, OnFloor, rb.Speed,
            OverturnDetector.SignedRoll(Transform.Rotation));
        if (down == OnStand) return;
        OnStand = down;
        const RigidbodyConstraints tip = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        rb.Constraints = down ? rb.Constraints | tip : rb.Constraints & ~tip;
        if (down) rb.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Lean, body pivot and stabilisation of a driven motorcycle.</summary>
    public void ControllMotorcycle()
    {
        if (!IsOn || rb == null) return;
        float dt = GameTime.DeltaTime;
        RotZ = MotorcycleBalanceModel.StepLean(RotZ, _horizontal, _vertical, rb.Speed, MotocycleAngleMax, ControllRotation, dt);
        if (MotorcycleRotZ != null && IsAlive(MotorcycleRotZ.SceneObject))
            MotorcycleRotZ.LocalEulerAngles = new Vector3(0f, 0f, RotZ);

        if (MotorcycleBodyPivot != null && IsAlive(MotorcycleBodyPivot.SceneObject))
        {
            float yaw = Transform.EulerAngles.Y;
            var up = OnFloor ? hit.Normal : Vector3.UnitY;
            MotorcycleBodyPivot.Rotation = MotorcycleBalanceModel.AlignPivot(MotorcycleBodyPivot.Rotation, up, OnFloor, yaw, dt);
            MotorcycleBodyPivot.Position = OnFloor ? hit.Point : Transform.Position;
        }

        if (MotorcycleRotZ != null && IsAlive(MotorcycleRotZ.SceneObject))
        {
            // A bike already on its lean is left to the solver: re-setting the same pose every step would
            // undo the wheels' hold a little each time (a braked bike would creep down a hill).
            var rotation = MotorcycleBalanceModel.FollowLean(Transform.Rotation, MotorcycleRotZ.Rotation, dt);
            if (MathF.Abs(Quaternion.Dot(rotation, Transform.Rotation)) < MotorcycleBalanceModel.SettledLeanDot)
                Transform.Rotation = rotation;
        }

        rb.AngularDrag = MotorcycleBalanceModel.AngularDragFor(OnFloor);
        // On the ground the bike's roll belongs to the lean code: hold it against physics.
        if (OnFloor) rb.AngularVelocity = MotorcycleBalanceModel.HoldRoll(rb.AngularVelocity, Transform.Forward);
    }
}
