using System.Numerics;
using K = CitySandbox.Game.Content.Vehicles.VehicleKit;

namespace CitySandbox.Game.Content.Vehicles;

/// <summary>
/// A wide test pad for trying each vehicle out: three lanes a kilometre apart (saloon, sports car,
/// motorcycle), each with a 20° hill ahead to park on and kilometres of room for turns at top speed, and a
/// long wall across the motorcycle lane's way out to crash into.
/// </summary>
public static class DrivingRange
{
    public const float HillDegrees = 20f;
    /// <summary>Where the hill's up-slope starts, ahead of every lane (z).</summary>
    public const float HillStartZ = 250f;
    public const float HillSlopeLength = 50f;
    public const float HillTopLength = 30f;
    /// <summary>The wall runs along z at this x, right of the motorcycle lane.</summary>
    public const float WallX = -1300f;

    public static readonly Vector3 SaloonStart = new(0f, 0f, 0f);
    public static readonly Vector3 SportsStart = new(-1000f, 0f, 0f);
    public static readonly Vector3 MotorcycleStart = new(-2000f, 0f, 0f);

    private const float GridStep = 50f;
    private static readonly Vector2 GridMin = new(-2300f, -100f);
    private static readonly Vector2 GridMax = new(900f, 2500f);

    private static readonly Color PadColour = new(0.3f, 0.31f, 0.33f);
    private static readonly Color LineColour = new(0.92f, 0.9f, 0.84f);
    private static readonly Color HillColour = new(0.55f, 0.5f, 0.42f);
    private static readonly Color WallColour = new(0.72f, 0.68f, 0.62f);

    internal static IEnumerable<float> Build(Scene scene)
    {
        GameServicesObject.Ensure();
        TestDistrict.TestDistrictScene.SetUpLight();
        var root = new SceneObject("Driving Range").Transform;

        var pad = K.Child("Pad", root, new Vector3(-500f, -0.5f, 1200f), Layers.Terrain);
        pad.Tag = "ground";
        K.Box(pad, Vector3.Zero, new Vector3(5000f, 1f, 5000f));
        K.Shape(pad, PrimitiveShape.Box, new Vector3(5000f, 1f, 5000f), PadColour).IsStatic = true;
        yield return 0.3f;

        // Painted grid lines every 50 m show speed, heading and drift at a glance.
        for (float x = GridMin.X; x <= GridMax.X; x += GridStep)
            Mark(root, new Vector3(x, 0.005f, (GridMin.Y + GridMax.Y) * 0.5f), new Vector3(0.3f, 0.01f, GridMax.Y - GridMin.Y));
        for (float z = GridMin.Y; z <= GridMax.Y; z += GridStep)
            Mark(root, new Vector3((GridMin.X + GridMax.X) * 0.5f, 0.005f, z), new Vector3(GridMax.X - GridMin.X, 0.01f, 0.3f));
        Hill(root);
        var wall = K.Child("Crash Wall", root, new Vector3(WallX, 2f, 1500f), Layers.Walls);
        K.Box(wall, Vector3.Zero, new Vector3(2f, 4f, 2200f));
        K.Shape(wall, PrimitiveShape.Box, new Vector3(2f, 4f, 2200f), WallColour).IsStatic = true;
        yield return 0.6f;

        Place(VehicleTemplates.Saloon, SaloonStart, "Range Saloon");
        Place(VehicleTemplates.SportsCar, SportsStart, "Range Sports Car");
        Place(VehicleTemplates.Motorcycle, MotorcycleStart, "Range Motorcycle");
        TestDistrict.TestDistrictScene.BuildPlayerAndCamera();
        Menus.PauseMenuUi.Build();
        yield return 1f;
    }

    /// <summary>Up at the hill angle, a flat top, and down again, across all three lanes.</summary>
    private static void Hill(Transform root)
    {
        float a = HillDegrees * MathUtil.Deg2Rad;
        float run = HillSlopeLength * MathF.Cos(a), rise = HillSlopeLength * MathF.Sin(a);
        const float width = 2300f, thickness = 1f, centreX = -1000f;
        var up = new Vector3(0f, MathF.Cos(a), -MathF.Sin(a));
        Slab(root, "Hill Up", new Vector3(centreX, rise * 0.5f, HillStartZ + run * 0.5f) - up * (thickness * 0.5f),
            MathUtil.Euler(-HillDegrees, 0f, 0f), new Vector3(width, thickness, HillSlopeLength));
        Slab(root, "Hill Top", new Vector3(centreX, rise - thickness * 0.5f, HillStartZ + run + HillTopLength * 0.5f),
            Quaternion.Identity, new Vector3(width, thickness, HillTopLength));
        var down = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
        Slab(root, "Hill Down", new Vector3(centreX, rise * 0.5f, HillStartZ + run * 1.5f + HillTopLength) - down * (thickness * 0.5f),
            MathUtil.Euler(HillDegrees, 0f, 0f), new Vector3(width, thickness, HillSlopeLength));
    }

    private static void Mark(Transform root, Vector3 at, Vector3 size)
    {
        var o = K.Child("Grid Line", root, at, Layers.Terrain);
        K.Shape(o, PrimitiveShape.Box, size, LineColour).IsStatic = true;
    }

    private static void Slab(Transform root, string name, Vector3 at, Quaternion rotation, Vector3 size)
    {
        var o = K.Child(name, root, at, Layers.Terrain);
        o.Tag = "ground";
        o.Transform.LocalRotation = rotation;
        K.Box(o, Vector3.Zero, size);
        K.Shape(o, PrimitiveShape.Box, size, HillColour).IsStatic = true;
        // Cross stripes every 5 m make the climb and any creep on it readable.
        for (float z = -size.Z * 0.5f + 2.5f; z < size.Z * 0.5f; z += 5f)
        {
            var stripe = K.Child("Hill Stripe", o.Transform, new Vector3(0f, size.Y * 0.5f + 0.005f, z), Layers.Terrain);
            K.Shape(stripe, PrimitiveShape.Box, new Vector3(size.X, 0.01f, 0.4f), LineColour).IsStatic = true;
        }
    }

    private static void Place(Template template, Vector3 at, string name)
    {
        var o = SceneObject.Clone(template, at, Quaternion.Identity);
        o.Name = name;
    }
}
