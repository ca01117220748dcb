using System.Numerics;
using CitySandbox.Game.Vehicles;

namespace CitySandbox.Game.Flight;

/// <summary>How the airplane stands, classified once per second from its wheels and speed.</summary>
public enum AirplaneState
{
    LANDED = 0,
    GROUNDED = 1,
    FLYING = 2,
    CRASHED = 3,
}

/// <summary>A tuning record of an airplane; kept for authoring, the components' own values are in force.</summary>
public sealed class AirplanePreset : DataAsset
{
    public Vector3 cogPosition;
    public float airplaneWeight = 800f;
    public float maxLiftPower = 800f;
    public float maxMph = 110f;
    [System.Text.Json.Serialization.JsonIgnore]
    public ResponseCurve liftCurve = ResponseCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float dragFactor = 0.01f;
    public float lerpSpeed = 0.01f;
    public float pitchSpeed = 1000f;
    public float rollSpeed = 1000f;
    public float yawSpeed;
}

/// <summary>A component that drives a rigid body on its own object in every physics step.</summary>
public abstract class BaseRigidBodyController : GameComponent
{
    public Rigidbody? rb;
    public AudioEmitter? audioSource;

    public override void OnBegin()
    {
        rb = GetComponent<Rigidbody>();
        audioSource = GetComponent<AudioEmitter>();
    }

    public override void OnPhysicsStep()
    {
        if (IsAlive(rb)) HandlePhysics();
    }

    protected virtual void HandlePhysics() { }
}

/// <summary>
/// The root behaviour of every airplane: sets the body's mass and centre of gravity, runs the engines, the
/// flight model and the wheels in every physics step, and classifies the airplane as landed, rolling or
/// flying once per second. In the city it sits beside a <see cref="Vehicle"/> of type Airplane.
/// </summary>
public sealed class AirplaneController : BaseRigidBodyController, IAirplaneController
{
    public const float poundsToKiloDefault = 0.453592f;
    private const float LandedSpeed = 1f;
    private const float ClosedThrottle = 0.01f;
    private const float CheckInterval = 1f;
    public static readonly Vector3 StartVelocity = new(0f, 0f, -5f);

    public AirplanePreset? AirplanePreset;
    public AirplaneBaseInput? input;
    public Transform? centerOfGravity;
    public float airplaneWeight = 800f;
    public AirplaneCharacteristics? characteristics;
    public float poundsToKilo = poundsToKiloDefault;
    public List<AirplaneEngine> engines = new();
    public List<AirplaneWheels> wheels = new();
    public bool isGrounded;
    public AirplaneState airplaneState = AirplaneState.LANDED;

    public override void OnBegin()
    {
        base.OnBegin();
        if (rb != null)
        {
            rb.Mass = airplaneWeight * poundsToKilo;
            if (centerOfGravity != null) rb.CenterOfMass = centerOfGravity.LocalPosition;
            characteristics = GetComponent<AirplaneCharacteristics>();
            characteristics?.InitCharacteristics(rb, input);
        }
        foreach (var w in wheels) if (IsAlive(w)) w.InitWheel();
        if (rb != null) rb.Velocity = StartVelocity;
        ScheduleCall(nameof(CheckGrounded), 0f, CheckInterval);
    }

    protected override void HandlePhysics()
    {
        if (!IsAlive(input)) return;
        float throttle = input.Throttle;
        foreach (var engine in engines)
            if (IsAlive(engine)) rb!.AddForce(engine.CalculateForce(throttle));
        if (IsAlive(characteristics)) characteristics.UpdateCharacteristics();
        float brake = input.Brake, steer = input.Yaw + input.Roll;
        foreach (var w in wheels)
        {
            if (!IsAlive(w)) continue;
            w.HandleWheel();
            w.ApplyGroundControls(brake, steer, !input.IsAtControls, !(throttle > ClosedThrottle));
        }
    }

    public void CheckGrounded()
    {
        if (wheels.Count == 0) return;
        int grounded = 0;
        foreach (var w in wheels) if (IsAlive(w) && w.IsGrounded) grounded++;
        if (grounded == wheels.Count)
        {
            isGrounded = true;
            float speed = IsAlive(rb) ? rb.Velocity.Length() : 0f;
            airplaneState = speed < LandedSpeed ? AirplaneState.LANDED : AirplaneState.GROUNDED;
        }
        else
        {
            isGrounded = false;
            airplaneState = AirplaneState.FLYING;
        }
    }
}
