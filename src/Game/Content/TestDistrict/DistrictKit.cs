using System.Numerics;

namespace CitySandbox.Game.Content.TestDistrict;

/// <summary>Shape helpers for building the district: coloured static boxes and primitives, with colliders where walkable.</summary>
internal static class DistrictKit
{
    /// <summary>A static box from its minimum corner to its maximum corner, with a box collider when <paramref name="solid"/>.</summary>
    public static SceneObject Slab(string name, Transform? parent, Vector3 min, Vector3 max, Color color, int layer,
        bool solid = true, SurfaceStyle style = SurfaceStyle.Auto)
    {
        var size = Vector3.Abs(max - min);
        return Box(name, parent, (min + max) * 0.5f, size, Quaternion.Identity, color, layer, solid, style);
    }

    /// <summary>A static box centred at <paramref name="centre"/> (world) with an optional box collider.</summary>
    public static SceneObject Box(string name, Transform? parent, Vector3 centre, Vector3 size, Quaternion rotation, Color color,
        int layer, bool solid = true, SurfaceStyle style = SurfaceStyle.Auto)
    {
        var o = new SceneObject(name) { Layer = layer };
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Transform.SetPositionAndRotation(centre, rotation);
        var r = o.AddComponent<MeshRenderer>();
        r.Size = size;
        r.Color = color;
        r.Style = style;
        r.IsStatic = true;
        if (solid) o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>A static primitive without a collider (lamp heads, canopies, markings).</summary>
    public static SceneObject Shape(string name, Transform? parent, PrimitiveShape shape, Vector3 centre, Vector3 size, Color color,
        SurfaceStyle style = SurfaceStyle.Auto, bool isStatic = true, bool castShadow = true)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Transform.Position = centre;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Color = color;
        r.Style = style;
        r.IsStatic = isStatic;
        r.CastShadow = castShadow;
        return o;
    }

    /// <summary>A trigger volume tagged for the character's hazard handling.</summary>
    public static SceneObject Volume(string name, string tag, Transform? parent, Vector3 min, Vector3 max)
    {
        var o = new SceneObject(name) { Tag = tag, Layer = Layers.IgnoreRaycast };
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Transform.Position = (min + max) * 0.5f;
        var c = o.AddComponent<BoxCollider>();
        c.Size = Vector3.Abs(max - min);
        c.IsTrigger = true;
        return o;
    }

    public static SceneObject Group(string name, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        return o;
    }

    /// <summary>A colour varied by up to <paramref name="amount"/> per channel, so repeated shapes do not look stamped.</summary>
    public static Color Vary(Color c, float amount) => new(
        MathUtil.Clamp01(c.R + GameRandom.Range(-amount, amount)),
        MathUtil.Clamp01(c.G + GameRandom.Range(-amount, amount)),
        MathUtil.Clamp01(c.B + GameRandom.Range(-amount, amount)), c.A);

    public static Color Darker(Color c, float factor) => new(c.R * factor, c.G * factor, c.B * factor, c.A);
}
