/*
 * Assembles a saloon, a sports car and a motorcycle in code, along with the loose bonnet and the
 * blast used when one blows up. Each vehicle template runs a builder on an empty root: it adds the
 * rigidbody, hull, meshes, wheels and seat targets first, then the Vehicle component that is wired
 * to them, and finally sound and damage. Both cars go through BuildCar and differ only by their
 * CarTuning and garage id, while the motorcycle has its own builder. Seat, Chassis, Paint,
 * AddSound and AddDamage are common to cars and motorcycle. Car meshes come from a locked cache
 * keyed by shape, but materials are made per vehicle.
 */
using System.Numerics;
using CitySandbox.Game.Damage;
using CitySandbox.Platform.Effects;
using CitySandbox.Game.Vehicles;
using K = CitySandbox.Game.Content.Vehicles.VehicleKit;

namespace CitySandbox.Game.Content.Vehicles;

/// <summary>Proportions and tuning of one car model.</summary>
internal sealed record CarTuning(
    string Name, float Length, float Width, float Clearance, float BodyHeight,
    float CabinLength, float CabinHeight, float CabinOffsetZ, float WheelRadius, float WheelBase, float Track,
    float Mass, float TorqueForce, float MaxVelocity, Color Paint, CameraData Camera, bool Spoiler);

/// <summary>The drivable vehicles of the district: a saloon, a sports car and a motorcycle.</summary>
public static class VehicleTemplates
{
    /// <summary>
    /// Used only to work out the load on a resting wheel. If the physics world pulled harder or
    /// softer, vehicles would settle below or above their designed height.
    /// </summary>
    private const float Gravity = 9.81f;
    /// <summary>From the seated character's pivot to just above its head.</summary>
    private const float DriverHeadroom = 1.52f;

    /// <summary>
    /// Heights stack up from the ground: clearance 0.34 plus body 0.7 puts the body top at 1.04,
    /// and a cabin of 0.62 puts the roof at 1.66. Seat, collider, mesh and overturn positions all
    /// follow from these sums.
    /// </summary>
    internal static readonly CarTuning SaloonTuning = new("Saloon", 4.5f, 1.84f, 0.34f, 0.7f, 2.5f, 0.62f, -0.15f, 0.35f, 2.7f, 1.56f,
        1250f, 900f, 38f, new Color(0.16f, 0.4f, 0.78f), new CameraData(2.1f, 8.5f), Spoiler: false);

    /// <summary>
    /// Lower than the saloon, with its body top at 0.84 and its roof at 1.34, and lighter with more
    /// drive force.
    /// </summary>
    internal static readonly CarTuning SportsTuning = new("Sports Car", 4.3f, 1.95f, 0.26f, 0.58f, 1.9f, 0.5f, -0.35f, 0.36f, 2.6f, 1.66f,
        1100f, 1400f, 52f, new Color(0.9f, 0.18f, 0.12f), new CameraData(1.9f, 8f), Spoiler: true);

    public static Template Saloon { get; } = new("Saloon", root => BuildCar(root, SaloonTuning, Garages.GarageContent.SaloonId));
    public static Template SportsCar { get; } = new("Sports Car", root => BuildCar(root, SportsTuning, Garages.GarageContent.SportsCarId));
    public static Template Motorcycle { get; } = new("Motorcycle", BuildMotorcycle);

    /// <summary>The bonnet thrown clear when a car blows up.</summary>
    public static Template CarWreckPart { get; } = new("Burnt Bonnet", root =>
    {
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 25f;
        // The offset lives on the child, so a root placed at a car's pivot starts the panel over
        // the bonnet and above the roof (2.2 against the saloon's 1.66), clear of the hull
        // colliders.
        var panel = K.Child("Panel", root.Transform, new Vector3(0f, 2.2f, 1.3f), Layers.Props);
        K.Shape(panel, PrimitiveShape.Box, new Vector3(1.6f, 0.08f, 1.2f), new Color(0.12f, 0.11f, 0.1f));
        K.Box(panel, Vector3.Zero, new Vector3(1.6f, 0.08f, 1.2f));
    });

    /// <summary>The blast where a vehicle blew up: flash, fireball, sparks, debris and smoke.</summary>
    public static Template ExplosionFlash { get; } = new("Explosion Flash", VehicleExplosion.BuildBlast);

    // ---------------------------------------------------------------- cars

    internal static void BuildCar(SceneObject root, CarTuning s, string garageId)
    {
        // The root comes from the template, not from Child, so its layer has to be set here.
        root.Layer = Layers.Vehicle;
        var t = root.Transform;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = s.Mass;
        rb.AngularDrag = 0.3f;
        // With discrete detection a fast car could pass through a thin wall between two physics
        // steps.
        rb.CollisionDetection = CollisionDetectionMode.Continuous;

        // The root's pivot is at ground level, so these are heights above the road.
        float bodyTop = s.Clearance + s.BodyHeight;
        float roofTop = bodyTop + s.CabinHeight;
        // Two boxes approximate the car: the lower body and a narrower cabin on top. A box is
        // placed by its centre, so the saloon's lower one sits at 0.34 + 0.35 = 0.69 and spans
        // 0.34 to 1.04.
        var hull = K.Child("Hull", t, Vector3.Zero);
        K.Box(hull, new Vector3(0f, s.Clearance + s.BodyHeight * 0.5f, 0f), new Vector3(s.Width, s.BodyHeight, s.Length));
        K.Box(hull, new Vector3(0f, bodyTop + s.CabinHeight * 0.5f, s.CabinOffsetZ), new Vector3(s.Width * 0.84f, s.CabinHeight, s.CabinLength));
        // A garage finds the car by its hull and keeps its paint.
        hull.AddComponent<Garage.ColouredSaveableObject>().saveVehicleId = garageId;

        // The body shell is what the exact correction collider is made from; small details draw separately.
        var body = K.Child("Body", t, Vector3.Zero);
        var renderer = body.AddComponent<MeshRenderer>();
        // These meshes are shared with other cars of the same shape and must not be edited here;
        // anything particular to this car belongs on its materials.
        var (shell, detail) = CarMeshes(s);
        renderer.Mesh = shell;
        // Material order must match the slots in CarShell: paint, then glass. Paint has to stay
        // first because the colour changer works on index 0.
        renderer.Materials = [K.Mat("CarPaint", s.Paint), K.Mat("Glass", K.Glass)];
        var details = K.Child("Details", t, Vector3.Zero);
        var detailRenderer = details.AddComponent<MeshRenderer>();
        detailRenderer.Mesh = detail;
        // Same order as the slots in CarDetails: paint, trim, headlights, tail lights.
        detailRenderer.Materials =
        [
            K.Mat("CarPaint", s.Paint), K.Mat("Trim", K.Trim),
            K.Mat("HeadLights", K.HeadLight, SurfaceStyle.Emissive), K.Mat("TailLights", K.TailLight, SurfaceStyle.Emissive),
        ];

        // Kept low to resist rolling over: 0.54 for the saloon, against 0.69 for the middle of its
        // lower body.
        var com = K.Child("Centre Of Mass", t, new Vector3(0f, s.Clearance + 0.2f, 0.1f));

        // Weight carried by one of four wheels, assuming an even split: 1250 * 9.81 / 4 = 3066 N
        // for the saloon. The wheel builder turns it into a mounting height.
        float restLoad = s.Mass * Gravity / 4f;
        float halfBase = s.WheelBase * 0.5f, halfTrack = s.Track * 0.5f;
        // The order front left, front right, rear left, rear right is shared with the visuals
        // array below, which pairs with this one by index. Positive z is forward.
        var wheels = new[]
        {
            K.PhysicsWheel("Wheel FL", t, -halfTrack, halfBase, s.WheelRadius, 0.3f, 38000f, 4800f, restLoad),
            K.PhysicsWheel("Wheel FR", t, halfTrack, halfBase, s.WheelRadius, 0.3f, 38000f, 4800f, restLoad),
            K.PhysicsWheel("Wheel RL", t, -halfTrack, -halfBase, s.WheelRadius, 0.3f, 38000f, 4800f, restLoad),
            K.PhysicsWheel("Wheel RR", t, halfTrack, -halfBase, s.WheelRadius, 0.3f, 38000f, 4800f, restLoad),
        };
        // The drawn wheels are separate objects under the root, not children of the physics
        // wheels. Starting 0.2 below the mount puts the saloon's at 0.369, close to its resting
        // hub height of 0.35.
        var visuals = new Transform[4];
        for (int i = 0; i < 4; i++)
            visuals[i] = K.VisualWheel(wheels[i].Name + " Mesh", t, wheels[i].Transform.LocalPosition - new Vector3(0, 0.2f, 0), s.WheelRadius, 0.26f);

        // Driver on the left, sitting low; the steering wheel spins about its column.
        float seatX = -s.Width * 0.22f;
        // The seated character's head stays under the roof.
        var seat = K.Child("Seat", t, new Vector3(seatX, roofTop - DriverHeadroom, s.CabinOffsetZ - 0.1f));
        var column = K.Child("Steering Column", t, new Vector3(seatX, bodyTop + 0.02f, s.CabinOffsetZ + 0.45f));
        // The tilt sits on the column, so the steering wheel under it can turn about its own y
        // axis without losing the slope.
        column.Transform.LocalRotation = MathUtil.Euler(-60f, 0f, 0f);
        var steering = K.Child("Steering Wheel", column.Transform, Vector3.Zero);
        K.Shape(steering, PrimitiveShape.Cylinder, new Vector3(0.36f, 0.04f, 0.36f), K.Trim);
        // Hand targets are children of the steering wheel and so travel round with it. At 0.17
        // from the centre they lie just inside the rim's radius of 0.18.
        var leftHand = K.Child("Left Hand IK", steering.Transform, new Vector3(-0.17f, 0.03f, 0f));
        var rightHand = K.Child("Right Hand IK", steering.Transform, new Vector3(0.17f, 0.03f, 0f));
        // Feet hang from the car itself, just above the floor and ahead of the seat, so steering
        // does not move them.
        var leftFoot = K.Child("Left Foot IK", t, new Vector3(seatX - 0.12f, s.Clearance + 0.05f, s.CabinOffsetZ + 0.95f));
        var rightFoot = K.Child("Right Foot IK", t, new Vector3(seatX + 0.12f, s.Clearance + 0.05f, s.CabinOffsetZ + 0.95f));

        // Reaches 1.5 beyond each side and 0.5 beyond each end of the body, so a person standing
        // beside the car is inside it.
        K.EntryVolume(t, new Vector3(0f, 1.15f, 0f), new Vector3(s.Width + 3f, 2f, s.Length + 1f));

        var vehicle = root.AddComponent<Vehicle>();
        vehicle.TypeOfVehicle = VehicleType.Car;
        vehicle.SteeringWheel = steering;
        vehicle.MaxVelocity = s.MaxVelocity;
        vehicle.TorqueForce = s.TorqueForce;
        vehicle.BreakForce = 6000f;
        vehicle.Friction = 220f;
        vehicle.AntiRoll = 9000f;
        vehicle.WheelAngleMax = 36f;
        Seat(vehicle, seat, leftHand, rightHand, leftFoot, rightFoot);
        vehicle.AirControl = true;
        vehicle.InAirForce = 8f;
        Chassis(vehicle, com, wheels, visuals);
        // The test volume is centred on the roof line, the part that meets the ground when the car
        // lies upside down. For the saloon the sizes come to 1.17 across and 1.85 along.
        vehicle.OverturnedCheckOfsset = new Vector3(0f, roofTop, 0f);
        vehicle.OverturnedCheckScale = new Vector3(s.Width * 0.5f + 0.25f, 0.35f, s.Length * 0.5f - 0.4f);
        vehicle.GenerateOnStart = true;
        vehicle.VehicleMesh = body;
        vehicle.cameraData = s.Camera;
        vehicle.vechileAudioClip = AudioClips.EngineHum;

        // Painted parts are split over two renderers with separate materials, so a respray needs
        // both changers; with only the first, pillars and spoiler would keep the old colour.
        vehicle._vehicleColorChanger = [Paint(root, renderer, s.Paint), Paint(root, detailRenderer, s.Paint)];

        AddSound(root);
        // Smoke and fire start at body-top height, 35% of the length ahead of the centre. The
        // damage box overhangs the body by 0.15 at each side and 0.2 at each end, so it meets
        // people before the solid hull does.
        AddDamage(root, vehicle, new Vector3(0f, bodyTop, s.Length * 0.35f), new Vector3(s.Width + 0.3f, 1.2f, s.Length + 0.4f),
            new Vector3(0f, s.Clearance + s.BodyHeight * 0.5f, 0f));
    }

    /// <summary>Where the driver sits and where hands and feet go: the same wiring for every vehicle.</summary>
    private static void Seat(Vehicle vehicle, SceneObject seat, SceneObject leftHand, SceneObject rightHand, SceneObject leftFoot, SceneObject rightFoot)
    {
        // Transforms are stored rather than positions, so a target parented to a moving part, such
        // as a steering wheel or a leaning body, carries the limb with it.
        vehicle.PlayerLocation = seat.Transform;
        vehicle.LeftHandPositionIK = leftHand.Transform;
        vehicle.RightHandPositionIK = rightHand.Transform;
        vehicle.LeftFootPositionIK = leftFoot.Transform;
        vehicle.RightFootPositionIK = rightFoot.Transform;
    }

    /// <summary>Ground, centre of mass, wheels, the hard-crash rule and the overturn test every vehicle shares.</summary>
    private static void Chassis(Vehicle vehicle, SceneObject com, PhysicsWheel[] wheels, Transform[] visuals)
    {
        vehicle.WhatIsGround = GroundLayers;
        vehicle.CenterOfMassPosition = com.Transform;
        // Both arrays must have the same length and order, since wheel i is drawn by visual i.
        vehicle.WheelColliders = wheels;
        vehicle.Wheels = visuals;
        vehicle.KillPlayerWhenHitsTooHard = true;
        vehicle.VelocityToKillPLayer = 30f;
        vehicle.CheckOverturned = true;
    }

    /// <summary>
    /// Leaves out vehicles and props, so a vehicle's own hull does not count as ground. The physics
    /// wheels use a wider mask that does include those two layers.
    /// </summary>
    internal static LayerMask GroundLayers => LayerMask.Of(Layers.Default, Layers.Terrain, Layers.Walls);

    /// <summary>What a car's meshes depend on: its proportions (not its paint, which goes on the materials).</summary>
    private readonly record struct CarShape(
        float Length, float Width, float Clearance, float BodyHeight, float CabinLength, float CabinHeight, float CabinOffsetZ, bool Spoiler);

    // Meshes are never changed once built: every car of one shape shares them, so a car coming into the
    // traffic builds no geometry and the renderer uploads nothing new. A handful of shapes exist.
    private static readonly Dictionary<CarShape, (Mesh Shell, Mesh Details)> s_carMeshes = new();

    /// <summary>
    /// Returns the mesh pair for a shape, building it on the first request and handing out the same
    /// instances afterwards.
    /// </summary>
    private static (Mesh Shell, Mesh Details) CarMeshes(CarTuning s)
    {
        // Every dimension that CarShell or CarDetails reads must be part of this key, or two
        // different cars would share one mesh. The name is left out, so models of equal
        // proportions share meshes named after whichever was built first.
        var key = new CarShape(s.Length, s.Width, s.Clearance, s.BodyHeight, s.CabinLength, s.CabinHeight, s.CabinOffsetZ, s.Spoiler);
        // Building happens inside the lock: a second thread asking for the same shape waits and
        // then finds the finished pair instead of building its own.
        lock (s_carMeshes)
        {
            if (!s_carMeshes.TryGetValue(key, out var meshes))
                s_carMeshes[key] = meshes = (CarShell(s), CarDetails(s));
            return meshes;
        }
    }

    /// <summary>
    /// Builds the painted body and the glass as two material slots. The lower body box repeats the
    /// hull collider's size, so the two should change together.
    /// </summary>
    private static Mesh CarShell(CarTuning s)
    {
        var b = new MeshBuilder(s.Name + " Body");
        float bodyTop = s.Clearance + s.BodyHeight;
        float roofTop = bodyTop + s.CabinHeight;
        // Paint: lower body and roof.
        b.Box(new Vector3(0f, s.Clearance + s.BodyHeight * 0.5f, 0f), new Vector3(s.Width, s.BodyHeight, s.Length));
        // A slab 0.08 thick, lowered by half of that so its upper face is exactly at the roof
        // height.
        b.Box(new Vector3(0f, roofTop - 0.04f, s.CabinOffsetZ), new Vector3(s.Width * 0.86f, 0.08f, s.CabinLength));
        // Boxes added after this call take the next material. The glass below is 0.06 shorter than
        // the cabin and lowered by 0.03, so it starts on the body top and ends just inside the
        // roof slab: 1.04 to 1.60 on the saloon, where the slab begins at 1.58.
        b.NextSlot();
        // Glass: the cabin, a little inside the roof.
        b.Box(new Vector3(0f, bodyTop + s.CabinHeight * 0.5f - 0.03f, s.CabinOffsetZ), new Vector3(s.Width * 0.8f, s.CabinHeight - 0.06f, s.CabinLength - 0.04f));
        return b.Build();
    }

    /// <summary>
    /// Builds the small parts in four slots whose order the caller's material list depends on.
    /// </summary>
    private static Mesh CarDetails(CarTuning s)
    {
        var b = new MeshBuilder(s.Name + " Details");
        float bodyTop = s.Clearance + s.BodyHeight;
        float halfL = s.Length * 0.5f;
        // Paint: pillars (and a spoiler on the sports car).
        float px = s.Width * 0.41f, pz = s.CabinLength * 0.5f - 0.06f;
        // The four corners of the cabin. At 0.41 of the width the pillars straddle the glass edge
        // at 0.40, so they show on the outside of the panes.
        foreach (var (x, z) in new[] { (-px, -pz), (px, -pz), (-px, pz), (px, pz) })
            b.Box(new Vector3(x, bodyTop + s.CabinHeight * 0.5f, s.CabinOffsetZ + z), new Vector3(0.08f, s.CabinHeight, 0.1f));
        // Only boxes are conditional here; the slot change stays outside, so the materials line up
        // with or without a spoiler. The two posts are 0.3 tall and centred at 0.15, reaching from
        // the body top to the middle of the wing.
        if (s.Spoiler)
        {
            b.Box(new Vector3(0f, bodyTop + 0.3f, -halfL + 0.25f), new Vector3(s.Width * 0.9f, 0.05f, 0.35f));
            b.Box(new Vector3(-s.Width * 0.3f, bodyTop + 0.15f, -halfL + 0.25f), new Vector3(0.06f, 0.3f, 0.12f));
            b.Box(new Vector3(s.Width * 0.3f, bodyTop + 0.15f, -halfL + 0.25f), new Vector3(0.06f, 0.3f, 0.12f));
        }
        b.NextSlot();
        // Trim: bumpers, grille.
        b.Box(new Vector3(0f, s.Clearance + 0.12f, halfL + 0.04f), new Vector3(s.Width * 0.98f, 0.22f, 0.12f));
        b.Box(new Vector3(0f, s.Clearance + 0.12f, -halfL - 0.04f), new Vector3(s.Width * 0.98f, 0.22f, 0.12f));
        b.Box(new Vector3(0f, s.Clearance + s.BodyHeight * 0.55f, halfL + 0.01f), new Vector3(s.Width * 0.4f, 0.16f, 0.04f));
        b.NextSlot();
        // Centred 0.01 ahead of the nose and 0.05 thick, the lamps stand 0.035 proud of the paint
        // instead of being buried in it.
        foreach (float x in new[] { -s.Width * 0.36f, s.Width * 0.36f })
            b.Box(new Vector3(x, s.Clearance + s.BodyHeight * 0.6f, halfL + 0.01f), new Vector3(0.32f, 0.14f, 0.05f));
        b.NextSlot();
        foreach (float x in new[] { -s.Width * 0.38f, s.Width * 0.38f })
            b.Box(new Vector3(x, s.Clearance + s.BodyHeight * 0.62f, -halfL - 0.01f), new Vector3(0.3f, 0.12f, 0.05f));
        return b.Build();
    }

    /// <summary>
    /// Adds one changer to the root per call, tied to a single renderer. The starting colour has to
    /// equal the one given to the material, so that the recorded and the visible colour agree.
    /// </summary>
    private static VehicleColorChanger Paint(SceneObject root, MeshRenderer renderer, Color colour)
    {
        var paint = root.AddComponent<VehicleColorChanger>();
        paint.baseRenderer = renderer;
        paint.materialIndex = 0;
        paint.currentColour = colour;
        return paint;
    }

    // ---------------------------------------------------------------- motorcycle

    private static void BuildMotorcycle(SceneObject root)
    {
        // The wheels sit at plus and minus halfBase, a wheelbase of 1.44. The radius and halfBase
        // also shape the detail mesh, which keeps the mudguard over the wheel.
        const float mass = 230f, radius = 0.33f, halfBase = 0.72f;
        var paintColour = new Color(0.96f, 0.72f, 0.12f);
        root.Layer = Layers.Vehicle;
        var t = root.Transform;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.AngularDrag = 1f;
        rb.CollisionDetection = CollisionDetectionMode.Continuous;

        var hull = K.Child("Hull", t, Vector3.Zero);
        // One narrow box from 0.47 to 0.97 above the ground; below it only the wheels hold the
        // machine up.
        K.Box(hull, new Vector3(0f, 0.72f, 0f), new Vector3(0.42f, 0.5f, 1.7f));
        hull.AddComponent<Garage.ColouredSaveableObject>().saveVehicleId = Garages.GarageContent.MotorcycleId;

        var com = K.Child("Centre Of Mass", t, new Vector3(0f, 0.5f, 0f));
        // Two wheels share the weight: 230 * 9.81 / 2 = 1128 N, which compresses a 22000 N/m
        // spring by 0.051 and mounts the wheel at 0.529.
        float restLoad = mass * Gravity / 2f;
        // Both wheels lie on the centre line (x = 0), so they give no support against tipping
        // sideways.
        var wheels = new[]
        {
            K.PhysicsWheel("Wheel Front", t, 0f, halfBase, radius, 0.25f, 22000f, 2600f, restLoad),
            K.PhysicsWheel("Wheel Rear", t, 0f, -halfBase, radius, 0.25f, 22000f, 2600f, restLoad),
        };
        // Same front-then-rear order as the physics wheels. They hang from the root, so the lean
        // transform does not tilt them.
        var visuals = new[]
        {
            K.VisualWheel("Wheel Front Mesh", t, new Vector3(0f, radius, halfBase), radius, 0.16f),
            K.VisualWheel("Wheel Rear Mesh", t, new Vector3(0f, radius, -halfBase), radius, 0.2f),
        };

        // The body pivot follows the ground; the lean transform below it rolls the body into turns.
        var pivot = K.Child("Body Pivot", t, Vector3.Zero);
        var lean = K.Child("Lean", pivot.Transform, Vector3.Zero);
        // Whatever should tilt in a turn goes under the lean transform: meshes, seat, hands and
        // feet. Hull, physics wheels and entry volume stay on the root and keep their alignment
        // with the rigidbody.
        var body = K.Child("Body", lean.Transform, Vector3.Zero);
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.Mesh = MotorcycleShell();
        renderer.Materials = [K.Mat("CarPaint", paintColour), K.Mat("Seat", K.Trim)];
        var details = K.Child("Details", lean.Transform, Vector3.Zero);
        var detailRenderer = details.AddComponent<MeshRenderer>();
        detailRenderer.Mesh = MotorcycleDetails(radius, halfBase);
        detailRenderer.Materials =
        [
            K.Mat("CarPaint", paintColour), K.Mat("Metal", K.Rim),
            K.Mat("HeadLights", K.HeadLight, SurfaceStyle.Emissive), K.Mat("TailLights", K.TailLight, SurfaceStyle.Emissive),
        ];
        var seat = K.Child("Seat", lean.Transform, new Vector3(0f, 0.36f, -0.22f));
        // Matches the handlebar in MotorcycleDetails, at the same height and depth (1.08, 0.42)
        // and just inside its ends at 0.35. Move one and the other must follow.
        var leftHand = K.Child("Left Hand IK", lean.Transform, new Vector3(-0.33f, 1.08f, 0.42f));
        var rightHand = K.Child("Right Hand IK", lean.Transform, new Vector3(0.33f, 1.08f, 0.42f));
        var leftFoot = K.Child("Left Foot IK", lean.Transform, new Vector3(-0.24f, 0.38f, 0.05f));
        var rightFoot = K.Child("Right Foot IK", lean.Transform, new Vector3(0.24f, 0.38f, 0.05f));

        K.EntryVolume(t, new Vector3(0f, 1.15f, 0f), new Vector3(2.6f, 2f, 3f));

        var vehicle = root.AddComponent<Vehicle>();
        vehicle.TypeOfVehicle = VehicleType.Motorcycle;
        vehicle.MaxVelocity = 42f;
        vehicle.TorqueForce = 320f;
        vehicle.BreakForce = 1800f;
        vehicle.Friction = 60f;
        vehicle.WheelAngleMax = 30f;
        vehicle.MotocycleAngleMax = 30f;
        // The pivot must be the parent of the lean transform, so that following the ground and
        // rolling into a turn stay separate rotations.
        vehicle.MotorcycleBodyPivot = pivot.Transform;
        vehicle.MotorcycleRotZ = lean.Transform;
        Seat(vehicle, seat, leftHand, rightHand, leftFoot, rightFoot);
        vehicle.AirControl = true;
        vehicle.InAirForce = 1.5f;
        Chassis(vehicle, com, wheels, visuals);
        // Extends 0.9 to the side, well past the handlebar's half-width of 0.35.
        vehicle.OverturnedCheckOfsset = new Vector3(0f, 0.9f, 0f);
        vehicle.OverturnedCheckScale = new Vector3(0.9f, 0.3f, 0.7f);
        vehicle.GenerateOnStart = true;
        vehicle.VehicleMesh = body;
        vehicle.cameraData = new CameraData(2.2f, 5.5f);
        vehicle.vechileAudioClip = AudioClips.EngineHum;

        vehicle._vehicleColorChanger = [Paint(root, renderer, paintColour), Paint(root, detailRenderer, paintColour)];

        AddSound(root);
        AddDamage(root, vehicle, new Vector3(0f, 0.8f, 0.4f), new Vector3(0.9f, 1.2f, 2.2f), new Vector3(0f, 0.7f, 0f));
    }

    /// <summary>
    /// Two slots, paint then seat, in the order of the renderer's materials.
    /// </summary>
    private static Mesh MotorcycleShell()
    {
        var b = new MeshBuilder("Motorcycle Body");
        // Paint: tank and side panels; then the seat.
        b.Box(new Vector3(0f, 0.92f, 0.18f), new Vector3(0.36f, 0.26f, 0.6f));
        b.Box(new Vector3(0f, 0.66f, -0.1f), new Vector3(0.3f, 0.3f, 0.7f));
        b.NextSlot();
        b.Box(new Vector3(0f, 0.9f, -0.34f), new Vector3(0.3f, 0.1f, 0.6f));
        return b.Build();
    }

    /// <summary>
    /// Slots run paint, metal, headlight, tail light. The mudguard height comes from the wheel: its
    /// top is at 0.66, the guard's centre at 0.72 and its underside at 0.69, a gap of 0.03.
    /// </summary>
    private static Mesh MotorcycleDetails(float radius, float halfBase)
    {
        var b = new MeshBuilder("Motorcycle Details");
        // Paint: front mudguard and tail.
        b.Box(new Vector3(0f, radius * 2f + 0.06f, halfBase), new Vector3(0.2f, 0.06f, 0.5f));
        b.Box(new Vector3(0f, 0.86f, -0.68f), new Vector3(0.26f, 0.12f, 0.45f));
        b.NextSlot();
        // Metal: forks, handlebar, engine block, exhaust.
        b.Box(new Vector3(0f, 0.72f, halfBase - 0.12f), new Vector3(0.22f, 0.8f, 0.06f));
        b.Box(new Vector3(0f, 1.08f, 0.42f), new Vector3(0.7f, 0.05f, 0.05f));
        b.Box(new Vector3(0f, 0.46f, 0.05f), new Vector3(0.28f, 0.28f, 0.42f));
        b.Box(new Vector3(0.2f, 0.4f, -0.45f), new Vector3(0.09f, 0.09f, 0.7f));
        b.NextSlot();
        // Its back face, at 0.63, meets the front of the forks, so the lamp sits on them rather
        // than inside.
        b.Box(new Vector3(0f, 1.0f, halfBase - 0.06f), new Vector3(0.18f, 0.14f, 0.06f));
        b.NextSlot();
        b.Box(new Vector3(0f, 0.88f, -0.92f), new Vector3(0.16f, 0.07f, 0.04f));
        return b.Build();
    }

    // ---------------------------------------------------------------- shared

    private static void AddSound(SceneObject root)
    {
        // No clip is assigned here; the engine sound is named on the Vehicle component by the
        // builders.
        var emitter = root.AddComponent<AudioEmitter>();
        emitter.Loop = true;
        emitter.PlayOnActivation = true;
        emitter.MinDistance = 4f;
        emitter.MaxDistance = 60f;
        root.AddComponent<VehicleSoundManager>();
    }

    /// <summary>Health, the damage it deals to people it runs into, and smoke, fire and an explosion as it is shot up.</summary>
    private static void AddDamage(SceneObject root, Vehicle vehicle, Vector3 effectsAt, Vector3 bumperSize, Vector3 bumperCentre)
    {
        var t = root.Transform;
        var health = root.AddComponent<Damageable>();
        health.health = new Stats(100f);

        // The trigger has a child object of its own, so its layer can differ from the root's and
        // it stays apart from the solid hull.
        var giverObject = K.Child("Impact Damage", t, Vector3.Zero, Layers.IgnoreRaycast);
        K.Box(giverObject, bumperCentre, bumperSize, trigger: true);
        var giver = giverObject.AddComponent<CollisionDamageGiver>();
        giver.useTriggerDamage = true;
        // Only these two layers are hurt by the touch. The root is passed along with the damage as
        // its source.
        giver.DamageableLayer = LayerMask.Of(Layers.Npc, Layers.Police);
        giver.damageInfo = new DamageInfo(60f, root);
        var controller = root.AddComponent<VehicleDamageController>();
        controller.damageSpeed = 5f;
        controller.force = 12f;

        // Both effects must exist before the reactions below, whose lambdas capture them.
        var smoke = Effect("Smoke", t, effectsAt, e => ParticleLooks.Smoke(e));
        var fire = Effect("Fire", t, effectsAt, e => ParticleLooks.Fire(e));

        var explosion = root.AddComponent<VehicleExplosion>();
        explosion.explodedPart = CarWreckPart;
        explosion.activeTime = 12f;
        explosion.explosionForce = 9f;
        explosion.explosionRadius = 6f;
        explosion.upwardForceModifier = 10f;
        var wreck = root.AddComponent<VehicleWreck>();
        wreck.vehicle = vehicle;

        var reactions = root.AddComponent<DamageableExtension>();
        reactions.damageable = health;
        // Thresholds fall as damage grows: smoke at 0.5, fire at 0.25 and the explosion at 0.
        reactions.damageEvent =
        [
            new DamageInfoEvent(0.5f, () => Ignite(smoke)),
            new DamageInfoEvent(0.25f, () => Ignite(fire)),
            new DamageInfoEvent(0f, () =>
            {
                explosion.ApplyExplosionForce();
                explosion.GenerateExplodedPart();
                // The position is read when the explosion happens, so the blast appears where the
                // vehicle is by then, upright whatever its tilt. It is a separate object with its
                // own timed removal.
                var flash = SceneObject.Clone(ExplosionFlash, t.Position, Quaternion.Identity);
                SceneObject.Destroy(flash, VehicleExplosion.BlastLifetime);
                // Comes last, so the push and the loose bonnet are dealt with before the vehicle
                // is turned into a wreck.
                wreck.Wreck();
            }),
        ];
    }

    /// <summary>A particle effect on the engine, waiting (inactive) until the damage ignites it.</summary>
    private static SceneObject Effect(string name, Transform parent, Vector3 at, Action<ParticleEffect> look)
    {
        var o = K.Child(name, parent, at, Layers.IgnoreRaycast);
        look(o.AddComponent<ParticleEffect>());
        // Switched off only after its look is configured; Ignite later just turns it on.
        o.SetActive(false);
        return o;
    }

    private static void Ignite(SceneObject effect)
    {
        // The reaction may fire after the effect object has been destroyed, in which case there is
        // nothing to switch on.
        if (EngineObject.IsAlive(effect)) effect.SetActive(true);
    }
}
