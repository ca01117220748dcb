/*
 * Creates the small pieces that vehicle templates are assembled from: child objects, drawn shapes,
 * box colliders, wheels, the entry trigger and materials. Child is the base step, since the wheel
 * and entry builders call it first and then attach their components to the object it returns. The
 * class keeps no state beyond fixed colours, so calls are independent except that a parent must
 * exist before its children.
 */
using System.Numerics;
using CitySandbox.Game.Vehicles.Boarding;

namespace CitySandbox.Game.Content.Vehicles;

/// <summary>Small builders shared by the vehicle and prop templates.</summary>
internal static class VehicleKit
{
    public static readonly Color Tyre = new(0.07f, 0.07f, 0.08f);
    public static readonly Color Rim = new(0.82f, 0.83f, 0.86f);
    public static readonly Color Glass = new(0.16f, 0.24f, 0.32f);
    public static readonly Color Trim = new(0.14f, 0.14f, 0.15f);
    public static readonly Color HeadLight = new(1f, 0.96f, 0.82f);
    public static readonly Color TailLight = new(0.95f, 0.1f, 0.08f);
    public static readonly Color Wood = new(0.62f, 0.44f, 0.25f);
    public static readonly Color FenceWhite = new(0.93f, 0.92f, 0.88f);

    /// <summary>
    /// The layer is not inherited from the parent: a child lands on the Vehicle layer unless the
    /// caller passes another.
    /// </summary>
    public static SceneObject Child(string name, Transform parent, Vector3 localPosition, int layer = Layers.Vehicle)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    public static MeshRenderer Shape(SceneObject o, PrimitiveShape shape, Vector3 size, Color color, Vector3 offset = default,
        SurfaceStyle style = SurfaceStyle.Plain)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Offset = offset;
        r.Color = color;
        r.Style = style;
        return r;
    }

    public static BoxCollider Box(SceneObject o, Vector3 center, Vector3 size, bool trigger = false)
    {
        var c = o.AddComponent<BoxCollider>();
        c.Center = center;
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>A visual wheel: dark tyre, light rim and hub, spinning about the object's x axis.</summary>
    public static Transform VisualWheel(string name, Transform parent, Vector3 localPosition, float radius, float width)
    {
        var w = Child(name, parent, localPosition);
        // A quarter turn about z lays the cylinders' long y axis along the wheel's x axis, the
        // axle. That is why width goes in the y component of their sizes.
        var axis = MathUtil.Euler(0f, 0f, 90f);
        var tyre = Child("Tyre", w.Transform, Vector3.Zero);
        tyre.Transform.LocalRotation = axis;
        Shape(tyre, PrimitiveShape.Cylinder, new Vector3(radius * 2f, width, radius * 2f), Tyre);
        var rim = Child("Rim", w.Transform, Vector3.Zero);
        rim.Transform.LocalRotation = axis;
        Shape(rim, PrimitiveShape.Cylinder, new Vector3(radius * 1.2f, width * 1.06f, radius * 1.2f), Rim);
        // A spoke bar makes the spin visible.
        var spoke = Child("Spoke", w.Transform, Vector3.Zero);
        // Left unrotated, so its x size runs along the axle. At 1.1 widths it pokes out past the
        // rim's 1.06, which itself stands proud of the tyre.
        Shape(spoke, PrimitiveShape.Box, new Vector3(width * 1.1f, radius * 1.1f, radius * 0.18f), Trim);
        return w.Transform;
    }

    /// <summary>A physics wheel mounted so that the body rests with its pivot on the ground.</summary>
    public static PhysicsWheel PhysicsWheel(string name, Transform parent, float x, float z, float radius, float suspension,
        float spring, float damper, float restLoad)
    {
        // Spring compression under the resting load, in metres: the saloon's 3066 N on 38000 N/m
        // gives about 0.081.
        float restCompression = restLoad / spring;
        // At rest the hub hangs (suspension - compression) below the mount, which leaves it one
        // radius above the ground. For the saloon, 0.3 + 0.35 - 0.081 = 0.569.
        float mountY = suspension + radius - restCompression;
        var o = Child(name, parent, new Vector3(x, mountY, z));
        var w = o.AddComponent<PhysicsWheel>();
        w.Radius = radius;
        w.SuspensionDistance = suspension;
        w.Spring = spring;
        w.Damper = damper;
        w.GroundMask = LayerMask.Of(Layers.Default, Layers.Terrain, Layers.Walls, Layers.Vehicle, Layers.Props);
        return w;
    }

    /// <summary>A trigger volume tagged as the place to get in.</summary>
    public static SceneObject EntryVolume(Transform parent, Vector3 center, Vector3 size)
    {
        var o = Child("Entry", parent, Vector3.Zero, Layers.IgnoreRaycast);
        o.Tag = VehicleBoarding.VehicleAreaTag;
        Box(o, center, size, trigger: true);
        return o;
    }

    /// <summary>
    /// Makes a new material per call, so recolouring one vehicle leaves others alone even where
    /// they share a mesh.
    /// </summary>
    public static Material Mat(string name, Color c, SurfaceStyle style = SurfaceStyle.Plain) => new(name, c) { Style = style };

    /// <summary>
    /// Scales the colour channels and keeps alpha; nothing is clamped, so a factor above 1
    /// brightens.
    /// </summary>
    public static Color Darker(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);
}
