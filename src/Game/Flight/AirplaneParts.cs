using System.Numerics;

namespace CitySandbox.Game.Flight;

/// <summary>Turns throttle into thrust along its object's forward axis and spins its propeller.</summary>
public sealed class AirplaneEngine : GameComponent
{
    public float maxForce = 200f;
    public float maxRPM = 2550f;
    public ResponseCurve powerCurve = ResponseCurve.Linear(0f, 0f, 1f, 1f);
    public AirplanePropeller? propeller;

    /// <summary>Thrust in world axes for a throttle (clamped to [0, 1]; NaN counts as 0).</summary>
    public Vector3 CalculateForce(float throttle)
    {
        float t = float.IsFinite(throttle) ? MathUtil.Clamp01(throttle) : 0f;
        float p = powerCurve.Evaluate(t);
        if (IsAlive(propeller)) propeller.HandlePropeller(p * maxRPM);
        return Transform.Forward * (p * maxForce);
    }
}

/// <summary>The propeller: turns about its own forward axis at the engine's revolutions.</summary>
public sealed class AirplanePropeller : GameComponent
{
    public float minQuadRPMs = 300f;
    public SceneObject? mainProp;
    public SceneObject? blurredProp;
    public Material? blurredPropMat;
    public float minTextureSwap = 600f;
    public object? blurLevel1;
    public object? blurLevel2;

    public void HandlePropeller(float currentRPM)
    {
        if (!float.IsFinite(currentRPM)) return;
        float degrees = currentRPM * 360f / 60f * GameTime.DeltaTime;
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * MathUtil.AngleAxis(degrees, Vector3.UnitZ));
    }
}

/// <summary>
/// One landing-gear wheel over a <see cref="PhysicsWheel"/>: reports whether it touches the ground, and on
/// the ground takes the pilot's brake and (for a steerable nose or tail wheel) the rudder as steering.
/// </summary>
public sealed class AirplaneWheels : GameComponent
{
    /// <summary>The negligible drive that keeps the wheel's physics awake and rolling freely.</summary>
    public const float IdleMotorTorque = 1e-15f;

    public PhysicsWheel? wheelCol;
    public bool isGrounded;
    /// <summary>Brake torque at full brake.</summary>
    public float brakePower;
    /// <summary>Steering lock in degrees at full rudder (0: the wheel does not steer).</summary>
    public float steerAngle;
    /// <summary>Brake torque held while nobody flies the airplane (a parked airplane stays put).</summary>
    public float parkingBrake;
    /// <summary>Brake torque while the throttle is closed: the airplane rolls to a stop instead of coasting for ever.</summary>
    public float idleBrake;
    /// <summary>The visible wheel, placed on the physics wheel's pose every frame.</summary>
    public Transform? wheelMesh;

    public bool IsGrounded => isGrounded;

    public override void OnFrame()
    {
        if (!IsAlive(wheelCol) || wheelMesh == null || !IsAlive(wheelMesh.SceneObject)) return;
        wheelCol.GetWorldPose(out var position, out var rotation);
        if (MathUtil.IsFinite(position) && MathUtil.IsFinite(rotation)) wheelMesh.SetPositionAndRotation(position, rotation);
    }

    public override void OnBegin() => wheelCol = GetComponent<PhysicsWheel>();

    public void InitWheel()
    {
        if (IsAlive(wheelCol)) wheelCol.MotorTorque = IdleMotorTorque;
    }

    public void HandleWheel()
    {
        if (IsAlive(wheelCol)) isGrounded = wheelCol.IsGrounded;
    }

    /// <summary>
    /// Brake (0 to 1) and steering (−1 to 1), non-finite inputs counting as 0; a parked airplane holds its
    /// parking brake, and one with the throttle closed its idle brake.
    /// </summary>
    public void ApplyGroundControls(float brake, float steer, bool parked, bool throttleClosed)
    {
        if (!IsAlive(wheelCol)) return;
        float b = float.IsFinite(brake) ? MathUtil.Clamp01(brake) : 0f;
        float s = float.IsFinite(steer) ? MathUtil.Clamp(steer, -1f, 1f) : 0f;
        wheelCol.BrakeTorque = MathF.Max(b * brakePower, parked ? parkingBrake : throttleClosed ? idleBrake : 0f);
        wheelCol.SteerAngle = s * steerAngle;
    }
}
