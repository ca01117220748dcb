using System.Numerics;

namespace CitySandbox.Game.Flight;

/// <summary>
/// The flight model of one airplane: forward speed, lift by speed and airflow, drag that grows with speed,
/// the control torques and the banking turn, and a pull of velocity and nose toward each other. The controller
/// initialises it with the body and the input and updates it once per physics step, after the engines.
/// Everything acts through the rigid body; gravity, collisions and integration are the physics engine's.
/// </summary>
public sealed class AirplaneCharacteristics : GameComponent
{
    public const float mpsToMph = 2.23694f;
    private const float TinySpeed = 0.00001f;
    private const float AlignMinSpeed = 1f;
    private const float FullBankDegrees = 90f;
    public const string NonFiniteWarning = "AirplaneCharacteristics: ignored a non-finite velocity or control input";

    public float forwardSpeed;
    public float mph;
    public Rigidbody? rb;
    public AirplaneBaseInput? input;
    public float startDrag;
    public float startAngularDrag;
    public float maxLiftPower = 800f;
    public float maxMph = 110f;
    public ResponseCurve liftCurve = ResponseCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float dragFactor = 0.01f;
    public float lerpSpeed = 0.01f;
    public float maxMps;
    public float normalizedMph;
    public float angleOfAttack;
    public float pitchSpeed = 1000f;
    public float rollSpeed = 1000f;
    public float rollAngle;
    public float yawSpeed;

    private bool _warned;

    public void InitCharacteristics(Rigidbody? currentRb, AirplaneBaseInput? currentInput)
    {
        rb = currentRb;
        input = currentInput;
        if (IsAlive(rb))
        {
            startDrag = rb.Drag;
            startAngularDrag = rb.AngularDrag;
        }
        maxMps = TopSpeed(maxMph) / mpsToMph;
    }

    public void UpdateCharacteristics()
    {
        if (!IsAlive(rb)) return;
        var v = rb.Velocity;
        if (!MathUtil.IsFinite(v)) { Warn(); return; }
        float dt = GameTime.DeltaTime;
        var rotation = Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);

        CalculateForwardSpeed(v, forward);
        CalculateLift(v, forward, up);
        CalculateDrag();
        float pitch = Control(input?.Pitch), roll = Control(input?.Roll), yaw = Control(input?.Yaw);
        rb.AddTorque(right * (pitch * pitchSpeed));
        rollAngle = RollAngle(right, forward);
        rb.AddTorque(forward * (-roll * rollSpeed));
        rb.AddTorque(up * (yaw * yawSpeed));
        rb.AddTorque(up * (rollSpeed * BankFactor(rollAngle)));
        if (v.Length() > AlignMinSpeed) Align(v, forward, up, rotation, dt);
    }

    private void CalculateForwardSpeed(Vector3 v, Vector3 forward)
    {
        float vz = Vector3.Dot(v, forward);
        float top = TopSpeed(maxMph);
        forwardSpeed = MathUtil.Clamp(MathF.Max(vz, 0f), 0f, MathF.Max(0f, maxMps));
        mph = MathUtil.Clamp(forwardSpeed * mpsToMph, 0f, top);
        normalizedMph = top == 0f ? 0f : MathUtil.Clamp01(mph / top);
    }

    private void CalculateLift(Vector3 v, Vector3 forward, Vector3 up)
    {
        float speed = v.Length();
        var d = speed <= TinySpeed ? Vector3.Zero : v / speed;
        float along = Vector3.Dot(d, forward);
        angleOfAttack = along * along;
        float lift = liftCurve.Evaluate(normalizedMph) * maxLiftPower;
        rb!.AddForce(up * (lift * angleOfAttack));
    }

    private void CalculateDrag()
    {
        rb!.Drag = startDrag + forwardSpeed * dragFactor;
        rb.AngularDrag = forwardSpeed * startAngularDrag;
    }

    private void Align(Vector3 v, Vector3 forward, Vector3 up, Quaternion rotation, float dt)
    {
        float k = MathUtil.Clamp01(forwardSpeed * angleOfAttack * dt * lerpSpeed);
        var blended = v + (forward * forwardSpeed - v) * k;
        rb!.Velocity = blended;
        // Moving backwards (rolled back on the ground, or a tail slide) the nose is not swung round to face
        // the way the airplane drifts: that would spin a parked airplane on the spot.
        if (forwardSpeed <= 0f) return;
        var dir = MathUtil.SafeNormalize(rb.Velocity);
        if (dir == Vector3.Zero) return;
        var target = MathUtil.LookRotation(dir, up);
        rb.MoveRotation(Quaternion.Slerp(rotation, target, MathUtil.Clamp01(dt * lerpSpeed)));
    }

    /// <summary>
    /// Signed roll of the right wing in degrees, in [−90, 90]: positive with the right wing below the horizon
    /// while upright, the sign reversed once the up axis points below the horizon; 0 with the wing vertical.
    /// </summary>
    public static float RollAngle(Vector3 right, Vector3 forward)
    {
        var flat = new Vector3(right.X, 0f, right.Z);
        float len = flat.Length();
        var flatRight = len <= TinySpeed ? Vector3.Zero : flat / len;
        float denom = right.Length() * flatRight.Length();
        float angle = denom < 1e-15f ? 0f : MathF.Acos(MathUtil.Clamp(Vector3.Dot(right, flatRight) / denom, -1f, 1f)) * MathUtil.Rad2Deg;
        float sign = Vector3.Dot(Vector3.Cross(right, flatRight), forward) >= 0f ? 1f : -1f;
        return sign * angle;
    }

    /// <summary>The banking turn's share of the roll scale: the roll angle over 90°, clamped to [−1, 1].</summary>
    public static float BankFactor(float rollDegrees)
    {
        float t = MathUtil.Clamp01((rollDegrees + FullBankDegrees) / (2f * FullBankDegrees));
        return -1f + 2f * t;
    }

    /// <summary>A top speed that cannot be used (zero, negative, NaN) counts as 0: the model then reports no speed.</summary>
    private static float TopSpeed(float value) => value > 0f && float.IsFinite(value) ? value : 0f;

    private float Control(float? value)
    {
        float v = value ?? 0f;
        if (float.IsFinite(v)) return v;
        Warn();
        return 0f;
    }

    private void Warn()
    {
        if (_warned) return;
        _warned = true;
        Log.Warning(NonFiniteWarning);
    }
}
