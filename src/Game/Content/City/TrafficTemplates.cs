using System.Numerics;
using CitySandbox.Game.Content.Vehicles;
using CitySandbox.Game.Traffic;
using CitySandbox.Game.Vehicles;
using CitySandbox.Platform.Sensors;

namespace CitySandbox.Game.Content.City;

/// <summary>
/// The city's traffic: the district's car models and a few more body shapes, each painted from a palette
/// as it is made, with a driver (the AI object) aboard; and the white-and-blue police car with its light bar.
/// </summary>
public static class TrafficTemplates
{
    internal static readonly CarTuning HatchbackTuning = new("Hatchback", 3.8f, 1.76f, 0.3f, 0.68f, 2.1f, 0.7f, -0.2f, 0.33f, 2.4f, 1.5f,
        1000f, 800f, 34f, new Color(0.3f, 0.7f, 0.4f), new CameraData(2f, 7.5f), Spoiler: false);

    internal static readonly CarTuning VanTuning = new("Van", 4.9f, 1.96f, 0.38f, 1.0f, 3.3f, 0.72f, -0.55f, 0.37f, 3.0f, 1.66f,
        1700f, 1000f, 30f, new Color(0.9f, 0.9f, 0.88f), new CameraData(2.6f, 9.5f), Spoiler: false);

    internal static readonly Color[] Palette =
    [
        new(0.16f, 0.4f, 0.78f), new(0.85f, 0.2f, 0.15f), new(0.95f, 0.95f, 0.93f), new(0.15f, 0.15f, 0.17f),
        new(0.3f, 0.65f, 0.35f), new(0.95f, 0.6f, 0.15f), new(0.55f, 0.35f, 0.65f), new(0.6f, 0.62f, 0.65f),
        new(0.4f, 0.75f, 0.85f),
    ];

    public static readonly Color PoliceWhite = new(0.96f, 0.96f, 0.97f);
    public static readonly Color PoliceBlue = new(0.1f, 0.25f, 0.75f);
    public static readonly Color TaxiYellow = new(0.98f, 0.8f, 0.12f);

    /// <summary>Layers the obstruction sensor brakes for: cars, people, the player and loose props, not the street furniture.</summary>
    public static LayerMask ObstacleLayers => LayerMask.Of(Layers.Vehicle, Layers.Player, Layers.Npc, Layers.Police, Layers.Props, Layers.Ragdoll);

    public static Template Saloon { get; } = new("Traffic Saloon", root => BuildPainted(root, VehicleTemplates.SaloonTuning, "TrafficSaloon"));
    public static Template Hatchback { get; } = new("Traffic Hatchback", root => BuildPainted(root, HatchbackTuning, "Hatchback"));
    public static Template Van { get; } = new("Traffic Van", root => BuildPainted(root, VanTuning, "Van"));
    public static Template SportsCar { get; } = new("Traffic Sports Car", root => BuildPainted(root, VehicleTemplates.SportsTuning, "TrafficSportsCar"));
    public static Template Taxi { get; } = new("Taxi", root =>
    {
        var s = VehicleTemplates.SaloonTuning with { Name = "Taxi" };
        BuildTraffic(root, s, TaxiYellow, "Taxi");
        var roof = RoofTop(s);
        AddBox(root, "Taxi Sign", new Vector3(0f, roof + 0.12f, s.CabinOffsetZ), new Vector3(0.6f, 0.22f, 0.3f), new Color(1f, 0.95f, 0.7f), SurfaceStyle.Emissive);
    });

    public static IReadOnlyList<Template> All => [Saloon, Hatchback, Van, SportsCar, Taxi];

    public static Template Police { get; } = new("Police Car", BuildPolice);

    private static Color PickPaint() => Palette[GameRandom.Range(0, Palette.Length)];

    /// <summary>A car painted from the palette; the spawner draws again from the same palette when it hands the car out anew.</summary>
    private static void BuildPainted(SceneObject root, CarTuning tuning, string garageId)
    {
        BuildTraffic(root, tuning, PickPaint(), garageId);
        root.AddComponent<TrafficPaint>().palette = Palette;
    }

    private static float RoofTop(CarTuning s) => s.Clearance + s.BodyHeight + s.CabinHeight;

    private static void BuildTraffic(SceneObject root, CarTuning tuning, Color paint, string garageId)
    {
        VehicleTemplates.BuildCar(root, tuning with { Paint = paint }, garageId);
        var vehicle = root.GetComponent<Vehicle>()!;
        var ai = AddDriver(root, vehicle, tuning, out var system, out var sensor);
        var brain = ai.AddComponent<VehicleMovementAI>();
        brain.npcEjectPosition = EjectPoint(ai, tuning);
        sensor.OnObstruction.Connect(brain.OnObstructed);
        sensor.OnClear.Connect(brain.OnClear);
        var range = ai.GetComponent<ObjectInRangeSensor>()!;
        range.detectionRadius = 4f;
        // Checked often: at street speed a car covers its reach in a third of a second.
        range.checkInterval = 0.1f;
        system.cruiseSpeed = 11f;
    }

    private static void BuildPolice(SceneObject root)
    {
        var s = VehicleTemplates.SaloonTuning with { Name = "Police Car", MaxVelocity = 45f, TorqueForce = 1300f };
        VehicleTemplates.BuildCar(root, s with { Paint = PoliceWhite }, "PoliceCar");
        var vehicle = root.GetComponent<Vehicle>()!;
        // A blue band along both flanks and over the bonnet.
        float beltY = s.Clearance + s.BodyHeight * 0.55f;
        AddBox(root, "Police Band", new Vector3(-s.Width / 2 - 0.01f, beltY, 0f), new Vector3(0.03f, 0.22f, s.Length * 0.9f), PoliceBlue, SurfaceStyle.Plain);
        AddBox(root, "Police Band", new Vector3(s.Width / 2 + 0.01f, beltY, 0f), new Vector3(0.03f, 0.22f, s.Length * 0.9f), PoliceBlue, SurfaceStyle.Plain);
        AddBox(root, "Police Bonnet", new Vector3(0f, s.Clearance + s.BodyHeight + 0.005f, s.Length * 0.32f), new Vector3(s.Width * 0.9f, 0.01f, s.Length * 0.3f), PoliceBlue, SurfaceStyle.Plain);
        float roof = RoofTop(s);
        AddBox(root, "Light Bar Base", new Vector3(0f, roof + 0.05f, s.CabinOffsetZ), new Vector3(1.2f, 0.1f, 0.3f), new Color(0.15f, 0.15f, 0.17f), SurfaceStyle.Plain);
        var red = AddBox(root, "Light Bar Red", new Vector3(-0.32f, roof + 0.17f, s.CabinOffsetZ), new Vector3(0.5f, 0.16f, 0.26f), PoliceLightBar.RedDim, SurfaceStyle.Emissive);
        var blue = AddBox(root, "Light Bar Blue", new Vector3(0.32f, roof + 0.17f, s.CabinOffsetZ), new Vector3(0.5f, 0.16f, 0.26f), PoliceLightBar.BlueDim, SurfaceStyle.Emissive);

        var ai = AddDriver(root, vehicle, s, out var system, out var sensor);
        var brain = ai.AddComponent<PoliceVehicleAI>();
        brain.npcEjectPosition = EjectPoint(ai, s);
        brain.destNearThreshold = 9f;
        sensor.OnObstruction.Connect(brain.OnObstructed);
        sensor.OnClear.Connect(brain.OnClear);
        // A pursuit drives fast, and its sensor looks further ahead.
        system.cruiseSpeed = 20f;
        system.turnSpeedFactor = 0.6f;
        sensor.Length = 12f;
        var bar = root.AddComponent<PoliceLightBar>();
        bar.police = brain;
        bar.red = red;
        bar.blue = blue;
    }

    /// <summary>The AI object: wheel driver, range sensor and a forward obstruction sensor; the car's own driving stays off.</summary>
    private static SceneObject AddDriver(SceneObject root, Vehicle vehicle, CarTuning s, out AIVehicleSystem system, out RaySensor sensor)
    {
        // The car carves its footprint out of the walkable area, so people walk round it.
        var obstacle = root.AddComponent<Platform.Navigation.NavigationObstacle>();
        obstacle.Size = new Vector3(s.Width + 0.4f, 1.5f, s.Length + 0.4f);
        var ai = new SceneObject("AI") { Layer = Layers.Vehicle };
        ai.Transform.SetParent(root.Transform, false);
        system = ai.AddComponent<AIVehicleSystem>();
        for (int i = 0; i < vehicle.WheelColliders.Length; i++)
            system.wheelInfo.Add(new WheelInfo
            {
                wheelCollider = vehicle.WheelColliders[i],
                wheelObject = i < vehicle.Wheels.Length ? vehicle.Wheels[i] : null,
                canSteer = i < 2,
                canBrake = true,
                canAccelerate = true,
            });
        system.maxMotorTorque = 700f;
        system.brakeTorque = 2600f;
        // The same balance the car takes when the player drives it.
        if (vehicle.CenterOfMassPosition != null) system._centerOfMass = vehicle.CenterOfMassPosition.LocalPosition;
        ai.AddComponent<ObjectInRangeSensor>();
        sensor = ai.AddComponent<RaySensor>();
        sensor.Origin = new Vector3(0f, s.Clearance + 0.35f, s.Length / 2 + 0.9f);
        sensor.Direction = Vector3.UnitZ;
        sensor.Length = 8f;
        sensor.Radius = 0.75f;
        sensor.DetectsOnLayers = ObstacleLayers;
        vehicle.Enabled = false;
        return ai;
    }

    private static Transform EjectPoint(SceneObject ai, CarTuning s)
    {
        var o = new SceneObject("Driver Out");
        o.Transform.SetParent(ai.Transform, false);
        o.Transform.LocalPosition = new Vector3(-s.Width / 2 - 1f, 0.1f, s.CabinOffsetZ);
        return o.Transform;
    }

    private static MeshRenderer AddBox(SceneObject root, string name, Vector3 at, Vector3 size, Color colour, SurfaceStyle style)
    {
        var o = new SceneObject(name) { Layer = Layers.Vehicle };
        o.Transform.SetParent(root.Transform, false);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Size = size;
        r.Color = colour;
        r.Style = style;
        return r;
    }
}

/// <summary>Flashes the police car's light bar red and blue while its AI chases, dim otherwise.</summary>
public sealed class PoliceLightBar : GameComponent
{
    public static readonly Color RedDim = new(0.35f, 0.08f, 0.08f);
    public static readonly Color BlueDim = new(0.08f, 0.1f, 0.35f);
    public static readonly Color RedOn = new(1f, 0.15f, 0.12f);
    public static readonly Color BlueOn = new(0.2f, 0.45f, 1f);
    public float flashPeriod = 0.5f;
    public PoliceVehicleAI? police;
    public MeshRenderer? red;
    public MeshRenderer? blue;

    /// <summary>Whether the bar is flashing (the AI is in pursuit).</summary>
    public bool IsFlashing { get; private set; }

    public override void OnFrame()
    {
        IsFlashing = police != null && police.IsChasing;
        bool phase = IsFlashing && GameTime.Time % flashPeriod < flashPeriod / 2;
        if (red != null) red.Color = IsFlashing && phase ? RedOn : RedDim;
        if (blue != null) blue.Color = IsFlashing && !phase ? BlueOn : BlueDim;
    }
}
