/*
 * Builds the airplanes as wired scene objects out of one record of numbers per model. Every
 * template runs Build or Body with one of the two tunings: Build adds physics, engine, wheels,
 * controls and sound round the airframe that Body makes, while the previews call Body alone. Body
 * has to run before the engine is made, because it returns the propeller and the nose point the
 * engine uses. At the end Build either tags the root for the gates or hands it to AddVehicle,
 * which makes it boardable. Positions are local to the root, with Y counted from the ground and +Z
 * toward the nose.
 */
using System.Numerics;
using CitySandbox.Game.Flight;
using CitySandbox.Game.Vehicles;
using K = CitySandbox.Game.Content.Vehicles.VehicleKit;

namespace CitySandbox.Game.Content.Flight;

/// <summary>Proportions and tuning of one airplane model.</summary>
public sealed record AirplaneTuning(
    string Name, float WeightPounds, float MaxLiftPower, float MaxMph, float Thrust, float MaxRpm,
    float StartDrag, float DragFactor, float StartAngularDrag, float LerpSpeed,
    float PitchSpeed, float RollSpeed, float YawSpeed,
    float Length, float Span, float Chord, bool HighWing, Color Paint, Color Stripe, float Price);

/// <summary>The airplanes: a forgiving high-wing trainer and a faster low-wing sport plane.</summary>
public static class AirplaneTemplates
{
    /// <summary>
    /// Turns kilograms into newtons for the wheels' resting loads. AirplaneFigures holds its own
    /// copy of the same value, so the two have to change together.
    /// </summary>
    private const float Gravity = 9.81f;
    /// <summary>
    /// Shared by the physics wheel, its visible mesh and the lower end of the strut. Belly is a
    /// separate figure and does not follow when this changes.
    /// </summary>
    private const float WheelRadius = 0.32f;
    private const float Suspension = 0.25f;
    /// <summary>Height of the fuselage's underside above the ground while resting on the wheels.</summary>
    private const float Belly = 0.95f;
    private const float FuselageHeight = 1.3f;
    /// <summary>
    /// FlightContent repeats this width as FuselageW for the shop picture, so a change here has to
    /// be made there too.
    /// </summary>
    private const float FuselageWidth = 1.15f;

    /// <summary>
    /// MaxLiftPower has to be at least the weight in newtons (MassOf times 9.81), or
    /// AirplaneFigures.LevelFlightSpeed returns NaN for the model. The name doubles as the shop's
    /// key for the airplane, so it must differ between tunings.
    /// </summary>
    public static readonly AirplaneTuning TrainerTuning = new("Trainer", WeightPounds: 1600f, MaxLiftPower: 13500f, MaxMph: 120f,
        Thrust: 3600f, MaxRpm: 2500f, StartDrag: 0.02f, DragFactor: 0.0015f, StartAngularDrag: 0.06f, LerpSpeed: 0.05f,
        PitchSpeed: 4200f, RollSpeed: 3800f, YawSpeed: 1800f,
        Length: 7.4f, Span: 10.4f, Chord: 1.55f, HighWing: true,
        Paint: new Color(0.96f, 0.94f, 0.9f), Stripe: new Color(0.9f, 0.22f, 0.14f), Price: 1500f);

    public static readonly AirplaneTuning SportTuning = new("Sport Plane", WeightPounds: 2200f, MaxLiftPower: 21000f, MaxMph: 175f,
        Thrust: 7600f, MaxRpm: 2700f, StartDrag: 0.015f, DragFactor: 0.0009f, StartAngularDrag: 0.05f, LerpSpeed: 0.06f,
        PitchSpeed: 6500f, RollSpeed: 5500f, YawSpeed: 2600f,
        Length: 7.9f, Span: 8.8f, Chord: 1.45f, HighWing: false,
        Paint: new Color(0.14f, 0.32f, 0.78f), Stripe: new Color(0.98f, 0.78f, 0.12f), Price: 4200f);

    /// <summary>
    /// Static fields are initialised in the order they are written, so this array has to stay below
    /// both tunings or it would hold nulls.
    /// </summary>
    public static readonly AirplaneTuning[] All = [TrainerTuning, SportTuning];

    /// <summary>
    /// Flight-scene versions: cityVehicle false gives the root the gates' player tag and leaves out
    /// the seat and boarding parts.
    /// </summary>
    public static Template Trainer { get; } = new("Trainer", root => Build(root, TrainerTuning, cityVehicle: false));
    public static Template SportPlane { get; } = new("Sport Plane", root => Build(root, SportTuning, cityVehicle: false));
    /// <summary>The same airplanes as city vehicles: boardable, idle until somebody sits in them.</summary>
    public static Template CityTrainer { get; } = new("Trainer", root => Build(root, TrainerTuning, cityVehicle: true));
    public static Template CitySportPlane { get; } = new("Sport Plane", root => Build(root, SportTuning, cityVehicle: true));
    /// <summary>Display models for the shop's stand: the look without physics.</summary>
    public static Template TrainerPreview { get; } = new("Trainer Preview", root => Body(root, TrainerTuning, withColliders: false));
    public static Template SportPreview { get; } = new("Sport Plane Preview", root => Body(root, SportTuning, withColliders: false));

    /// <summary>
    /// Build and AirplaneFigures both take the mass from here, so the flown airplane and its
    /// calculated level speed rest on the same weight.
    /// </summary>
    public static float MassOf(AirplaneTuning s) => s.WeightPounds * AirplaneController.poundsToKiloDefault;

    private static void Build(SceneObject root, AirplaneTuning s, bool cityVehicle)
    {
        root.Layer = Layers.Vehicle;
        var t = root.Transform;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = MassOf(s);
        rb.Drag = s.StartDrag;
        rb.AngularDrag = s.StartAngularDrag;
        rb.CollisionDetection = CollisionDetectionMode.Continuous;

        // The same call without colliders makes the shop previews. Here the two results are kept,
        // because the engine sits at the nose and drives the propeller.
        var (propeller, nose) = Body(root, s, withColliders: true);

        // Sits 1.40 above the ground and 0.35 ahead of the root. The controller and, in the city,
        // the Vehicle both receive this one transform, so they cannot disagree. The marker is a
        // thin cylinder turned 90 degrees about Z, so its flat face lies against the fuselage side
        // at x = 0.585.
        var cog = K.Child("Centre Of Gravity", t, new Vector3(0f, Belly + 0.45f, 0.35f));
        // A small marker where the centre of gravity sits (shown on the airframe as a roundel).
        K.Shape(K.Child("Centre Of Gravity Marker", cog.Transform, new Vector3(FuselageWidth * 0.5f + 0.01f, 0f, 0f)),
            PrimitiveShape.Cylinder, new Vector3(0.34f, 0.02f, 0.34f), s.Stripe).SceneObject.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 90f);

        var engineObject = K.Child("Engine", t, nose);
        var engine = engineObject.AddComponent<AirplaneEngine>();
        engine.maxForce = s.Thrust;
        engine.maxRPM = s.MaxRpm;
        // The keys give 0 at 0, 0.84 at 0.7 and 1 at 1, so the middle of the range yields more
        // than a straight line would.
        engine.powerCurve = new ResponseCurve(new CurveKey(0f, 0f, 1.4f, 1.4f), new CurveKey(0.7f, 0.84f, 0.8f, 0.8f), new CurveKey(1f, 1f, 0.4f, 0.4f));
        engine.propeller = propeller;

        // Tricycle gear: a steerable nose wheel ahead, the main wheels just behind the centre of gravity.
        float mass = MassOf(s);
        float mainZ = -0.25f, noseZ = s.Length * 0.36f;
        // Lever rule about the root's z = 0, halved for the two main wheels. For the trainer noseZ
        // is 7.4 × 0.36 = 2.664, so each main wheel gets 2.664 / 2.914 / 2 = 0.457 of the weight.
        float mainShare = noseZ / (noseZ - mainZ) * 0.5f;
        // The factor 0.92 moves a part of the main wheels' load to the nose. For the trainer that
        // leaves about 0.42 on each main wheel and 0.16 on the nose, and the three loads still add
        // up to the whole weight. Only the nose wheel steers and only the main wheels take the
        // pilot's brake.
        var wheels = new List<AirplaneWheels>
        {
            Wheel(t, "Nose Wheel", 0f, noseZ, mass * Gravity * (1f - 2f * mainShare * 0.92f), steer: 28f, brake: 0f),
            Wheel(t, "Main Wheel Left", -1.35f, mainZ, mass * Gravity * mainShare * 0.92f, steer: 0f, brake: 2400f),
            Wheel(t, "Main Wheel Right", 1.35f, mainZ, mass * Gravity * mainShare * 0.92f, steer: 0f, brake: 2400f),
        };

        var input = root.AddComponent<AirplaneBaseInput>();
        var characteristics = root.AddComponent<AirplaneCharacteristics>();
        characteristics.maxLiftPower = s.MaxLiftPower;
        characteristics.maxMph = s.MaxMph;
        // AirplaneFigures.LevelFlightSpeed inverts exactly this ease-in-out curve as 3n² − 2n³.
        // Another curve here would make its speeds wrong unless the formula there changes as well.
        characteristics.liftCurve = ResponseCurve.EaseInOut(0f, 0f, 1f, 1f);
        characteristics.dragFactor = s.DragFactor;
        characteristics.lerpSpeed = s.LerpSpeed;
        characteristics.pitchSpeed = s.PitchSpeed;
        characteristics.rollSpeed = s.RollSpeed;
        characteristics.yawSpeed = s.YawSpeed;

        var controller = root.AddComponent<AirplaneController>();
        controller.input = input;
        controller.centerOfGravity = cog.Transform;
        // Given in pounds, while the rigidbody above got the same weight converted to kilograms.
        controller.airplaneWeight = s.WeightPounds;
        controller.engines = [engine];
        controller.wheels = wheels;

        AddAudio(root);
        // The two roles exclude each other: a city airplane gets its vehicle parts and no player
        // tag from here, a flight-scene airplane gets the tag and nothing to board.
        if (cityVehicle) AddVehicle(root, s, cog);
        else root.Tag = Gate.PlayerTag;
    }

    private static AirplaneWheels Wheel(Transform t, string name, float x, float z, float restLoad, float steer, float brake)
    {
        // The resting load is held at 500 N or more, so a light tuning or a small nose share never
        // passes a tiny or negative load on to the wheel.
        var pw = K.PhysicsWheel(name, t, x, z, WheelRadius, Suspension, 60000f, 6500f, MathF.Max(500f, restLoad));
        pw.SidewaysFriction = 1.1f;
        pw.RollingResistance = 8f;
        var w = pw.SceneObject.AddComponent<AirplaneWheels>();
        w.steerAngle = steer;
        w.brakePower = brake;
        // A wheel without a pilot's brake, the nose wheel, still gets a parking brake of 400 but
        // no idle brake. The main wheels park with their full 2400 and idle with 12 % of it, 288.
        w.parkingBrake = brake > 0f ? brake : 400f;
        w.idleBrake = brake > 0f ? brake * 0.12f : 0f;
        // The mesh hangs 0.8 of the suspension travel, 0.2, below the physics wheel's own
        // position. The strut below is 0.83 tall and centred at 0.735, so it runs from 0.32, the
        // wheel's radius, to 1.15, which is 0.2 above the fuselage's underside.
        w.wheelMesh = K.VisualWheel(name + " Mesh", t, pw.Transform.LocalPosition - new Vector3(0f, Suspension * 0.8f, 0f), WheelRadius, 0.18f);
        // A strut from the wheel up to the airframe.
        var strut = K.Child(name + " Strut", t, new Vector3(x * 0.8f, (Belly + WheelRadius) * 0.5f + 0.1f, z));
        K.Shape(strut, PrimitiveShape.Box, new Vector3(0.08f, Belly - WheelRadius + 0.2f, 0.12f), K.Trim);
        return w;
    }

    /// <summary>Fuselage, wings, tail, cockpit and propeller; returns the propeller and the thrust line's origin.</summary>
    private static (AirplanePropeller propeller, Vector3 nose) Body(SceneObject root, AirplaneTuning s, bool withColliders)
    {
        var t = root.Transform;
        float halfL = s.Length * 0.5f;
        float midY = Belly + FuselageHeight * 0.5f;
        var hull = K.Child("Airframe", t, Vector3.Zero);
        K.Shape(hull, PrimitiveShape.Box, new Vector3(FuselageWidth, FuselageHeight, s.Length * 0.62f), s.Paint, new Vector3(0f, midY, 0.5f));
        // The tail boom tapers toward the fin.
        K.Shape(hull, PrimitiveShape.Box, new Vector3(FuselageWidth * 0.6f, FuselageHeight * 0.6f, s.Length * 0.42f), s.Paint,
            new Vector3(0f, midY + 0.15f, -halfL + s.Length * 0.21f));
        // The stripe is 0.02 wider than the fuselage, so it stands out 0.01 on each side and does
        // not flicker against the paint in the same plane.
        K.Shape(hull, PrimitiveShape.Box, new Vector3(FuselageWidth + 0.02f, 0.16f, s.Length * 0.62f), s.Stripe, new Vector3(0f, midY - 0.1f, 0.5f));
        // Cockpit glass.
        K.Shape(hull, PrimitiveShape.Box, new Vector3(FuselageWidth * 0.9f, 0.55f, 1.5f), K.Glass, new Vector3(0f, Belly + FuselageHeight + 0.2f, 0.7f));
        // Wing: high above the cabin on the trainer, low under it on the sport plane.
        float wingY = s.HighWing ? Belly + FuselageHeight + 0.5f : Belly + 0.15f;
        // FlightContent.Picture draws the wing, tips and tail with the same offsets and sizes as
        // literals, so changes to them here belong there as well.
        K.Shape(hull, PrimitiveShape.Box, new Vector3(s.Span, 0.16f, s.Chord), s.Paint, new Vector3(0f, wingY, 0.55f));
        // The tip panels are 0.7 wide and centred 0.35 in from the end, which puts their outer
        // edge flush with the wing: 4.5 to 5.2 on the trainer. They are slightly thicker and
        // deeper than the wing so that their colour covers it.
        foreach (float side in new[] { -1f, 1f })
            K.Shape(hull, PrimitiveShape.Box, new Vector3(0.7f, 0.17f, s.Chord + 0.02f), s.Stripe, new Vector3(side * (s.Span * 0.5f - 0.35f), wingY, 0.55f));
        if (s.HighWing)
            foreach (float side in new[] { -1f, 1f })
                K.Shape(hull, PrimitiveShape.Box, new Vector3(0.06f, 1.1f, 0.08f), K.Trim, new Vector3(side * 1.6f, wingY - 0.6f, 0.6f));
        // Tail: stabiliser and fin.
        float tailZ = -halfL + 0.45f;
        K.Shape(hull, PrimitiveShape.Box, new Vector3(3.4f, 0.1f, 0.95f), s.Paint, new Vector3(0f, midY + 0.3f, tailZ));
        K.Shape(hull, PrimitiveShape.Box, new Vector3(0.1f, 1.45f, 1.05f), s.Stripe, new Vector3(0f, midY + 1f, tailZ - 0.05f));
        // Three plain boxes stand in for the many visible shapes: fuselage over the full length,
        // wing and tail. The previews skip them and stay out of the physics.
        if (withColliders)
        {
            K.Box(hull, new Vector3(0f, midY, 0f), new Vector3(FuselageWidth, FuselageHeight, s.Length));
            K.Box(hull, new Vector3(0f, wingY, 0.55f), new Vector3(s.Span, 0.2f, s.Chord));
            K.Box(hull, new Vector3(0f, midY + 0.6f, tailZ), new Vector3(3.4f, 0.9f, 0.95f));
        }

        var nose = new Vector3(0f, midY, halfL + 0.05f);
        var spinner = K.Child("Spinner", t, nose);
        K.Shape(spinner, PrimitiveShape.Sphere, new Vector3(0.42f, 0.42f, 0.5f), s.Stripe);
        // A child of the root, apart from the airframe, with the blades centred on the object so
        // that it can turn about its own middle. The tips reach 0.97 from the hub at height 1.6,
        // which leaves 0.63 above the ground at rest.
        var prop = K.Child("Propeller", t, nose + new Vector3(0f, 0f, 0.12f));
        K.Shape(prop, PrimitiveShape.Box, new Vector3(0.16f, 1.9f, 0.06f), new Color(0.2f, 0.2f, 0.22f));
        K.Shape(prop, PrimitiveShape.Box, new Vector3(0.17f, 0.24f, 0.07f), s.Stripe, new Vector3(0f, 0.85f, 0f));
        K.Shape(prop, PrimitiveShape.Box, new Vector3(0.17f, 0.24f, 0.07f), s.Stripe, new Vector3(0f, -0.85f, 0f));
        var propeller = prop.AddComponent<AirplanePropeller>();
        propeller.mainProp = prop;
        return (propeller, nose);
    }

    private static void AddAudio(SceneObject root)
    {
        // Both emitters loop the same clip from activation on, so nothing here has to start them.
        // This one is set quieter, lower and shorter in range, and AirplaneAudio receives the
        // pair.
        var idle = K.Child("Engine Idle", root.Transform, new Vector3(0f, 1.5f, 3f)).AddComponent<AudioEmitter>();
        idle.Clip = AudioClips.EngineHum;
        idle.Loop = true;
        idle.PlayOnActivation = true;
        idle.Volume = 0.35f;
        idle.Pitch = 0.8f;
        idle.MaxDistance = 80f;
        var full = K.Child("Engine Full Throttle", root.Transform, new Vector3(0f, 1.5f, 3f)).AddComponent<AudioEmitter>();
        full.Clip = AudioClips.EngineHum;
        full.Loop = true;
        full.PlayOnActivation = true;
        full.MaxDistance = 160f;
        var audio = root.AddComponent<AirplaneAudio>();
        audio.idleSource = idle;
        audio.fullThrottleSource = full;
    }

    /// <summary>The city side: a vehicle of type Airplane with a seat, an entry volume and the boarding events.</summary>
    private static void AddVehicle(SceneObject root, AirplaneTuning s, SceneObject cog)
    {
        var t = root.Transform;
        var seat = K.Child("Seat", t, new Vector3(0f, Belly + 0.25f, 0.6f));
        var leftHand = K.Child("Left Hand IK", t, new Vector3(-0.18f, Belly + 0.95f, 1.15f));
        var rightHand = K.Child("Right Hand IK", t, new Vector3(0.18f, Belly + 0.95f, 1.15f));
        var leftFoot = K.Child("Left Foot IK", t, new Vector3(-0.16f, Belly + 0.15f, 1.5f));
        var rightFoot = K.Child("Right Foot IK", t, new Vector3(0.16f, Belly + 0.15f, 1.5f));
        // The volume is 4 wider than the fuselage, about 2 of reach on each side, and with 2.4 of
        // height centred at 1.2 it starts at the ground.
        K.EntryVolume(t, new Vector3(0f, 1.2f, 0.4f), new Vector3(FuselageWidth + 4f, 2.4f, s.Length + 1f));

        var vehicle = root.AddComponent<Vehicle>();
        vehicle.TypeOfVehicle = VehicleType.Airplane;
        vehicle.PlayerLocation = seat.Transform;
        vehicle.LeftHandPositionIK = leftHand.Transform;
        vehicle.RightHandPositionIK = rightHand.Transform;
        vehicle.LeftFootPositionIK = leftFoot.Transform;
        vehicle.RightFootPositionIK = rightFoot.Transform;
        vehicle.CenterOfMassPosition = cog.Transform;
        vehicle.cameraData = new CameraData(3.2f, 16f);
        vehicle.vechileAudioClip = AudioClips.EngineHum;

        // The manager has to exist before the events below are connected, since boarding and
        // leaving call its two methods.
        var manager = root.AddComponent<AirplanePlayerManager>();
        var events = root.AddComponent<AirplaneBoardingEvents>();
        events.OnBoarded.Connect(manager.OnAirplaneEnter);
        events.OnLeft.Connect(manager.OnAirplaneExit);
    }
}
