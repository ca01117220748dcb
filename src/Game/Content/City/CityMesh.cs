using System.Numerics;

namespace CitySandbox.Game.Content.City;

/// <summary>
/// Static city geometry of one area gathered into a few meshes coloured per vertex (plain, facade, glowing),
/// so a block is three renderers instead of hundreds; colliders are separate invisible objects.
/// </summary>
internal sealed class CityMesh
{
    private readonly string _name;
    private readonly MeshBuilder _plain, _facade, _glow;
    private int _plainBoxes, _facadeBoxes, _glowBoxes;

    public CityMesh(string name)
    {
        _name = name;
        _plain = new MeshBuilder(name + " Plain");
        _facade = new MeshBuilder(name + " Facade");
        _glow = new MeshBuilder(name + " Glow");
    }

    public void Box(Vector3 centre, Vector3 size, Color colour)
    {
        _plain.SetColor(colour).Box(centre, size);
        _plainBoxes++;
    }

    /// <summary>A flat marking: only the upward face of a box centred at <paramref name="centre"/> (4 vertices, not 24).</summary>
    public void Flat(Vector3 centre, Vector3 size, Color colour)
    {
        float hx = size.X / 2, hz = size.Z / 2, y = centre.Y + size.Y / 2;
        _plain.SetColor(colour).Quad(new Vector3(centre.X - hx, y, centre.Z - hz), new Vector3(centre.X + hx, y, centre.Z - hz),
            new Vector3(centre.X + hx, y, centre.Z + hz), new Vector3(centre.X - hx, y, centre.Z + hz), Vector3.UnitY);
        _plainBoxes++;
    }

    public void Slab(Vector3 min, Vector3 max, Color colour) => Box((min + max) * 0.5f, Vector3.Abs(max - min), colour);

    /// <summary>A building wall box: the facade style draws window bands and a darker roof.</summary>
    public void Building(Vector3 centre, Vector3 size, Color colour, bool round = false)
    {
        if (round) _facade.SetColor(colour).Cylinder(centre - new Vector3(0, size.Y / 2, 0), size.X / 2, size.X / 2, size.Y, 14);
        else _facade.SetColor(colour).Box(centre, size);
        _facadeBoxes++;
    }

    public void Glow(Vector3 centre, Vector3 size, Color colour)
    {
        _glow.SetColor(colour).Box(centre, size);
        _glowBoxes++;
    }

    public void Cylinder(Vector3 baseCentre, float radius, float height, Color colour, int sectors = 8)
    {
        _plain.SetColor(colour).Cylinder(baseCentre, radius, radius, height, sectors);
        _plainBoxes++;
    }

    public void Cone(Vector3 baseCentre, float radius, float height, Color colour, int sectors = 7)
    {
        _plain.SetColor(colour).Cylinder(baseCentre, radius, 0f, height, sectors);
        _plainBoxes++;
    }

    public void Ball(Vector3 centre, float radius, Color colour)
    {
        _plain.SetColor(colour).Sphere(centre, radius, 4, 7);
        _plainBoxes++;
    }

    /// <summary>Makes the renderers under <paramref name="parent"/>; empty meshes are left out.</summary>
    public void Finish(Transform parent)
    {
        Make(_plain, _plainBoxes, "Plain", SurfaceStyle.Plain, true);
        Make(_facade, _facadeBoxes, "Facade", SurfaceStyle.Facade, true);
        Make(_glow, _glowBoxes, "Glow", SurfaceStyle.Emissive, false);

        void Make(MeshBuilder b, int count, string suffix, SurfaceStyle style, bool shadow)
        {
            if (count == 0) return;
            var o = new SceneObject($"{_name} {suffix}");
            o.Transform.SetParent(parent, false);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = b.Build();
            r.Materials = [new Material(suffix, Color.White) { Style = style }];
            r.IsStatic = true;
            r.CastShadow = shadow;
        }
    }

    /// <summary>An invisible static box collider.</summary>
    public static SceneObject Collider(string name, Transform parent, Vector3 centre, Vector3 size, int layer, string? tag = null, Quaternion? rotation = null)
    {
        var o = new SceneObject(name) { Layer = layer };
        if (tag != null) o.Tag = tag;
        o.Transform.SetParent(parent, false);
        o.Transform.SetPositionAndRotation(centre, rotation ?? Quaternion.Identity);
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }
}
