/*
 * Checks the flight model's numbers and its behaviour in the air, from single formulas to complete
 * take-offs. Glider builds a weightless body whose ModelStepper updates AirplaneCharacteristics in
 * the physics step, so speed, lift, drag and turning can be seen without a controller. Later tests
 * use AirplaneController and the real templates through FlightRig, and compare them with the level
 * flight speed from AirplaneFigures. Velocities are set after the components have started, because
 * starting a controller gives its body a push of its own.
 */
using System.Numerics;
using CitySandbox.Game.Content.Flight;
using CitySandbox.Game.Flight;
using Xunit.Abstractions;

namespace CitySandbox.Game.Tests.Flight;

public sealed class FlightModelTests(ITestOutputHelper output) : EngineTest
{
    /// <summary>A weightless body with the flight model and a keyboard input, moving at a set velocity.</summary>
    private (AirplaneCharacteristics model, Rigidbody rb) Glider(Vector3 velocity, float yaw = 0f, float roll = 0f)
    {
        var o = new SceneObject("Glider", new Vector3(0f, 100f, 0f), MathUtil.Euler(0f, yaw, roll));
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 100f;
        rb.UseGravity = false;
        rb.Drag = 0f;
        rb.AngularDrag = 0.05f;
        o.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.5f, 4f);
        var input = o.AddComponent<AirplaneBaseInput>();
        var model = o.AddComponent<AirplaneCharacteristics>();
        var driver = o.AddComponent<ModelStepper>();
        driver.model = model;
        Runtime.RunFrames(1);
        // The body's mass and drag are set before this call and its velocity after it, so the
        // model starts from known values and the setup frame does not use up any speed.
        model.InitCharacteristics(rb, input);
        rb.Velocity = velocity;
        return (model, rb);
    }

    /// <summary>Runs the model once per physics step, as the controller does.</summary>
    private sealed class ModelStepper : GameComponent
    {
        public AirplaneCharacteristics? model;
        /// <summary>
        /// Does nothing until a model is assigned.
        /// </summary>
        public override void OnPhysicsStep() => model?.UpdateCharacteristics();
    }

    [Fact]
    public void NoseFirstAt20_GivesTheDocumentedSpeedsAndLift()
    {
        var (model, rb) = Glider(new Vector3(0f, 0f, 20f));
        float dt = GameTime.FixedDeltaTime;
        Runtime.RunFrames(1);
        // 20 m/s * 2.23694 is 44.74 mph; a normalized 0.41 puts the top speed near 110 mph.
        Assert.Equal(44.74f, model.mph, 1);
        Assert.Equal(0.41f, model.normalizedMph, 2);
        Assert.Equal(1f, model.angleOfAttack, 3);
        // The lift shows as upward speed: force over mass over the step, then the step's drag.
        float steps = MathF.Round(1f / 60f / dt);
        float lift = ResponseCurve.EaseInOut(0, 0, 1, 1).Evaluate(model.normalizedMph) * model.maxLiftPower;
        Assert.Equal(289.4f, lift, 0);
        // The lower bound leaves room for the drag that eats some of the new upward speed, the
        // upper one for small differences in the speed.
        Assert.InRange(rb.Velocity.Y, lift / 100f * dt * steps * 0.9f, lift / 100f * dt * steps * 1.05f);
        Assert.Equal(20f * model.dragFactor, rb.Drag, 3);
    }

    [Fact]
    public void Backwards_CountsAsStandingStill_AndDragFallsBack_WithoutSwingingTheNoseRound()
    {
        var (model, rb) = Glider(new Vector3(0f, 0f, -10f));
        // A strong setting, so that any turning of the nose toward the backward velocity would
        // show within two seconds.
        model.lerpSpeed = 0.5f;
        Runtime.RunFrames(1);
        // The speed along the nose is -10 here and is cut off at 0, which also brings lift and
        // angular drag to nothing; Glider had set the latter to 0.05.
        Assert.Equal(0f, model.forwardSpeed);
        Assert.Equal(0f, model.normalizedMph);
        Assert.Equal(0f, rb.AngularDrag);
        Assert.Equal(model.startDrag, rb.Drag);
        // Drifting backwards for a while leaves the heading alone.
        Runtime.Advance(2f);
        // A dot product of 0.999 allows about 2.5 degrees of drift.
        Assert.True(Vector3.Dot(rb.Transform.Forward, Vector3.UnitZ) > 0.999f, $"nose {rb.Transform.Forward}");
    }

    [Fact]
    public void Controls_PitchLowersTheNose_RollLowersTheRightWing_BankTurnsRight()
    {
        var (model, rb) = Glider(new Vector3(0f, 0f, 30f));
        Runtime.Input.Scripted.SetAxis(InputAxis.MoveVertical, 1f);
        Runtime.Advance(0.3f);
        Assert.True(rb.Transform.Forward.Y < -0.01f, $"nose {rb.Transform.Forward}");

        var (m2, rb2) = Glider(new Vector3(0f, 0f, 30f));
        // Scripted axes stay set until changed, so the pitch from the first case is cleared before
        // roll is tried alone.
        Runtime.Input.Scripted.SetAxis(InputAxis.MoveVertical, 0f);
        Runtime.Input.Scripted.SetAxis(InputAxis.MoveHorizontal, 1f);
        Runtime.Advance(0.3f);
        Assert.True(m2.rollAngle > 1f, $"roll {m2.rollAngle}");

        // A steady bank alone (no input) turns the nose toward the lower wing.
        var (m3, rb3) = Glider(new Vector3(0f, 0f, 30f), roll: -30f);
        Runtime.Input.Scripted.SetAxis(InputAxis.MoveHorizontal, 0f);
        Runtime.RunFrames(1);
        Assert.Equal(30f, m3.rollAngle, 0);
        // The bank factor is the share of a quarter turn: 30 / 90 = 1/3.
        Assert.Equal(1f / 3f, AirplaneCharacteristics.BankFactor(m3.rollAngle), 2);
        Runtime.Advance(0.5f);
        Assert.True(rb3.Transform.Forward.X > 0.005f, $"heading {rb3.Transform.Forward}");
    }

    /// <summary>
    /// Past the vertical the angle is measured from the other side: at 120 degrees the wing vector
    /// is about (-0.5, -0.87), 60 degrees off the horizon, and reads -60. At exactly 90 it has no
    /// horizontal part to compare with, and 0 is expected.
    /// </summary>
    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(120f, -60f)]
    [InlineData(-45f, -45f)]
    [InlineData(90f, 0f)]
    public void RollAngle_StaysWithinAQuarterTurn(float bankRightDown, float expected)
    {
        var rot = MathUtil.AngleAxis(-bankRightDown, Vector3.UnitZ);
        float angle = AirplaneCharacteristics.RollAngle(Vector3.Transform(Vector3.UnitX, rot), Vector3.Transform(Vector3.UnitZ, rot));
        Assert.Equal(expected, angle, 1);
    }

    [Fact]
    public void BadInput_ZeroTopSpeedAndNaNControls_NeverMakeABadPose()
    {
        var (model, rb) = Glider(new Vector3(0f, 0f, 30f));
        model.maxMph = 0f;
        // Initialised again so that the zero top speed takes effect. Normalizing then has a zero
        // divisor, and the result has to be 0 and not NaN.
        model.InitCharacteristics(rb, model.input);
        model.input = new SceneObject("Broken Input").AddComponent<NaNInput>();
        Runtime.Advance(1f);
        Assert.Equal(0f, model.maxMps);
        Assert.Equal(0f, model.normalizedMph);
        // The glider was sent off at 30 m/s, but the speed is limited to a top speed of 0.
        Assert.Equal(0f, model.forwardSpeed);
        Assert.True(MathUtil.IsFinite(rb.Transform.Position) && MathUtil.IsFinite(rb.Transform.Rotation) && MathUtil.IsFinite(rb.Velocity));
        // The bad controls arrive in step after step for a whole second, yet the warning may be
        // logged just once.
        Assert.Equal(1, LoggedCount(AirplaneCharacteristics.NonFiniteWarning));
    }

    private sealed class NaNInput : AirplaneBaseInput
    {
        protected override void HandleInput() { pitch = float.NaN; roll = float.PositiveInfinity; yaw = float.NaN; throttle = float.NaN; }
    }

    [Fact]
    public void Controller_SetsMassAndStartPush_AndThrustFollowsThePowerCurve()
    {
        var o = new SceneObject("Plane", new Vector3(0f, 50f, 0f), MathUtil.Euler(0f, 90f, 0f));
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        o.AddComponent<BoxCollider>();
        var input = o.AddComponent<AirplaneBaseInput>();
        var engine = new SceneObject("Engine").AddComponent<AirplaneEngine>();
        engine.Transform.SetParent(o.Transform, false);
        var c = o.AddComponent<AirplaneController>();
        c.input = input;
        c.engines = [engine];
        Runtime.RunFrames(1);
        // The controller's weight is in pounds: 800 * 0.453592 is about 362.9 kg.
        Assert.Equal(800f * 0.453592f, rb.Mass, 2);
        Assert.Equal(AirplaneState.LANDED, c.airplaneState); // no wheels: landed for ever
        // Throttle is limited to 0..1, so 1.5 gives the full 200 and -1 gives nothing. NaN counts
        // as no throttle.
        Assert.Equal(200f, engine.CalculateForce(1.5f).Length(), 3);
        Assert.Equal(0f, engine.CalculateForce(-1f).Length(), 3);
        Assert.Equal(0f, engine.CalculateForce(float.NaN).Length(), 3);
        // The engine has no rotation of its own, so its thrust must follow the airplane's nose,
        // here yawed by 90 degrees.
        Assert.True(Vector3.Distance(engine.CalculateForce(1f) / 200f, o.Transform.Forward) < 1e-4f);

        var fresh = new SceneObject("Plane 2", new Vector3(0f, 80f, 0f), MathUtil.Euler(0f, 140f, 0f));
        var rb2 = fresh.AddComponent<Rigidbody>();
        rb2.UseGravity = false;
        fresh.AddComponent<BoxCollider>();
        fresh.AddComponent<AirplaneController>();
        Runtime.RunFrames(1);
        // With no engines or input, the start push alone moves this airplane. At a yaw of 140
        // degrees it is expected along world -z at 5 m/s, not along the nose.
        Assert.True(Vector3.Distance(rb2.Velocity, new Vector3(0f, 0f, -5f)) < 0.05f, $"{rb2.Velocity}");
    }

    /// <summary>
    /// The textbook check: level flight is where the lift (curve × maximum lift, head-on) equals the weight.
    /// Each airplane leaves the runway near that speed and within the city's runway.
    /// </summary>
    [Theory]
    [InlineData("Trainer")]
    [InlineData("Sport Plane")]
    public void TakeOff_LeavesTheGroundNearTheLevelFlightSpeed_WithinTheRunway(string name)
    {
        var tuning = Array.Find(AirplaneTemplates.All, t => t.Name == name)!;
        var template = name == "Trainer" ? AirplaneTemplates.Trainer : AirplaneTemplates.SportPlane;
        float level = AirplaneFigures.LevelFlightSpeed(tuning);
        FlightRig.Runway();
        var a = FlightRig.Spawn(template, new Vector3(0f, 0.05f, 0f));
        Runtime.Advance(2f);
        var (distance, speed, seconds) = FlightRig.TakeOff(Runtime, a);
        output.WriteLine($"{name}: level flight {level:F1} m/s ({level * 2.23694f:F1} mph); lift-off {speed:F1} m/s after {distance:F0} m in {seconds:F1} s");
        // Lift-off may come slightly before the computed speed or up to a quarter above it, as the
        // airplane keeps accelerating while it lifts.
        Assert.InRange(speed, level * 0.95f, level * 1.25f);
        Assert.InRange(distance, 30f, 300f);
        // Eight more seconds tell a lasting climb from a short hop.
        Runtime.Advance(8f);
        Assert.True(a.Transform.Position.Y > 10f, $"climbing: {a.Transform.Position}");
        Assert.True(FlightRig.Finite(a));
        Assert.Equal(AirplaneState.FLYING, a.airplaneState);
    }

    /// <summary>
    /// Held level at the worked-out speed the lift just carries the weight: the vertical acceleration is about
    /// nil there, the airplane sinks a fifth slower and climbs a fifth faster.
    /// </summary>
    [Theory]
    [InlineData("Trainer", 1f)]
    [InlineData("Trainer", 0.8f)]
    [InlineData("Trainer", 1.2f)]
    [InlineData("Sport Plane", 1f)]
    public void LevelFlightSpeed_IsWhereTheModelsLiftEqualsTheWeight(string name, float factor)
    {
        var tuning = Array.Find(AirplaneTemplates.All, t => t.Name == name)!;
        var template = name == "Trainer" ? AirplaneTemplates.Trainer : AirplaneTemplates.SportPlane;
        float level = AirplaneFigures.LevelFlightSpeed(tuning);
        var a = FlightRig.Spawn(template, new Vector3(0f, 500f, 0f));
        // The airplane has to start first: this frame makes rb available and gets the controller's
        // own push out of the way before the velocity is replaced.
        Runtime.RunFrames(1);
        a.rb!.Velocity = Vector3.UnitZ * (level * factor);
        a.rb.AngularVelocity = Vector3.Zero;
        // The first step after the velocity is set sees the lift before the body's gravity: measure after it.
        Runtime.RunFrames(2);
        float t0 = GameTime.FixedTime, vy0 = a.rb.Velocity.Y;
        Runtime.RunFrames(6);
        // Divides by the physics time that really passed, since six frames need not hold exactly
        // six steps.
        float accel = (a.rb.Velocity.Y - vy0) / (GameTime.FixedTime - t0);
        output.WriteLine($"{name} at {factor:F1} x {level:F1} m/s: vertical acceleration {accel:F2} m/s2");
        // 0.6 is about 6 percent of gravity. The slower and faster cases must pass 1.5 in their
        // own direction, well clear of that band.
        if (factor == 1f) Assert.InRange(accel, -0.6f, 0.6f);
        else if (factor < 1f) Assert.True(accel < -1.5f, $"{accel}");
        else Assert.True(accel > 1.5f, $"{accel}");
    }
}
