using System.Numerics;

namespace CitySandbox.Platform.Rendering;

/// <summary>An axis-aligned box in world or local space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public static readonly Bounds Empty = new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y || Min.Z > Max.Z;

    public Bounds Encapsulate(Vector3 p) => new(Vector3.Min(Min, p), Vector3.Max(Max, p));
    public Bounds Encapsulate(Bounds b) => b.IsEmpty ? this : IsEmpty ? b : new(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));

    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>The box around this box after a transform (row-vector convention, as System.Numerics).</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        if (IsEmpty) return this;
        var c = Vector3.Transform(Center, m);
        var e = (Max - Min) * 0.5f;
        // Extent of a transformed box: sum of the absolute basis vectors scaled by the half extents.
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c - ex, c + ex);
    }
}

/// <summary>
/// Triangle geometry built in code, in the game's left-handed frame. Front faces are wound clockwise seen
/// from the front: for a triangle (a, b, c) the plain cross product (b - a) x (c - a) points into the
/// surface. The renderer's mirror into its right-handed frame turns that into OpenGL's counter-clockwise.
/// Each sub-mesh is one material slot of the <see cref="MeshRenderer"/> that draws it.
/// </summary>
public sealed class Mesh
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    /// <summary>Per-vertex colour, multiplied by the slot colour; white when empty.</summary>
    public readonly List<Color> Colors = new();
    public readonly List<int> Indices = new();
    /// <summary>Index ranges, one per material slot; one slot covering everything when empty.</summary>
    public readonly List<(int Start, int Count)> SubMeshes = new();

    public string Name { get; set; } = "Mesh";
    /// <summary>Bumped by <see cref="MarkChanged"/> so the renderer re-uploads the geometry.</summary>
    public int Version { get; private set; }

    public Mesh() { }
    public Mesh(string name) { Name = name; }

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;
    public int SlotCount => SubMeshes.Count == 0 ? 1 : SubMeshes.Count;

    public void MarkChanged() => Version++;

    private Bounds _bounds;
    private int _boundsVersion = -1, _boundsCount = -1;

    /// <summary>The box around the positions, kept until <see cref="MarkChanged"/> (culling asks for it every frame).</summary>
    public Bounds Bounds
    {
        get
        {
            if (_boundsVersion == Version && _boundsCount == Positions.Count) return _bounds;
            var b = Bounds.Empty;
            foreach (var p in Positions) b = b.Encapsulate(p);
            _bounds = b;
            _boundsVersion = Version;
            _boundsCount = Positions.Count;
            return b;
        }
    }

    /// <summary>The slot of the triangle that starts at index <paramref name="indexStart"/>.</summary>
    public int SlotOfIndex(int indexStart)
    {
        for (int s = 0; s < SubMeshes.Count; s++)
        {
            var (start, count) = SubMeshes[s];
            if (indexStart >= start && indexStart < start + count) return s;
        }
        return 0;
    }

    public Color ColorAt(int vertex) => vertex < Colors.Count ? Colors[vertex] : Color.White;
}

/// <summary>Builds meshes: primitives of unit size and faces with the renderer's winding.</summary>
public sealed class MeshBuilder
{
    private readonly Mesh _mesh;
    private int _slotStart;
    private Color _color = Color.White;
    private bool _hasColors;

    public MeshBuilder(string name = "Mesh") { _mesh = new Mesh(name); }

    /// <summary>Colour of the vertices added from now on.</summary>
    public MeshBuilder SetColor(Color c) { _color = c; _hasColors = true; return this; }

    /// <summary>Closes the current material slot; the next faces go to a new one.</summary>
    public MeshBuilder NextSlot()
    {
        int count = _mesh.Indices.Count - _slotStart;
        _mesh.SubMeshes.Add((_slotStart, count));
        _slotStart = _mesh.Indices.Count;
        return this;
    }

    private int Vertex(Vector3 p, Vector3 n)
    {
        _mesh.Positions.Add(p);
        _mesh.Normals.Add(n);
        _mesh.Colors.Add(_color);
        return _mesh.Positions.Count - 1;
    }

    /// <summary>A triangle facing <paramref name="normal"/> (its winding is chosen to match).</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal) =>
        Triangle(a, b, c, normal, normal, normal);

    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
    {
        var faceN = na + nb + nc;
        // Clockwise from the front in this left-handed frame: the plain cross product points away from the viewer.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), faceN) > 0f)
        {
            (b, c) = (c, b);
            (nb, nc) = (nc, nb);
        }
        int ia = Vertex(a, na), ib = Vertex(b, nb), ic = Vertex(c, nc);
        _mesh.Indices.Add(ia); _mesh.Indices.Add(ib); _mesh.Indices.Add(ic);
        return this;
    }

    /// <summary>A flat quad a-b-c-d (in order around its edge) facing <paramref name="normal"/>.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        var cross = Vector3.Cross(b - a, c - a);
        bool flip = Vector3.Dot(cross, normal) > 0f;
        if (flip) (b, d) = (d, b);
        int ia = Vertex(a, normal), ib = Vertex(b, normal), ic = Vertex(c, normal), id = Vertex(d, normal);
        _mesh.Indices.AddRange([ia, ib, ic, ia, ic, id]);
        return this;
    }

    /// <summary>An axis-aligned box with flat faces, centred at <paramref name="center"/>.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitY);
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(1, -1, 1), P(1, -1, -1), -Vector3.UnitY);
        Quad(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitX);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), -Vector3.UnitX);
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitZ);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), -Vector3.UnitZ);
        return this;
    }

    /// <summary>A UV sphere of the given radius.</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, int rings = 10, int sectors = 16)
    {
        for (int r = 0; r < rings; r++)
        {
            float t0 = MathF.PI * r / rings, t1 = MathF.PI * (r + 1) / rings;
            for (int s = 0; s < sectors; s++)
            {
                float p0 = 2 * MathF.PI * s / sectors, p1 = 2 * MathF.PI * (s + 1) / sectors;
                Vector3 N(float t, float p) => new(MathF.Sin(t) * MathF.Cos(p), MathF.Cos(t), MathF.Sin(t) * MathF.Sin(p));
                Vector3 a = N(t0, p0), b = N(t1, p0), c = N(t1, p1), d = N(t0, p1);
                if (r > 0) Triangle(center + a * radius, center + b * radius, center + d * radius, a, b, d);
                if (r < rings - 1) Triangle(center + b * radius, center + c * radius, center + d * radius, b, c, d);
            }
        }
        return this;
    }

    /// <summary>A cylinder (or cone when <paramref name="topRadius"/> is 0) along y from y0 to y1, with caps.</summary>
    public MeshBuilder Cylinder(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int sectors = 16, bool caps = true)
    {
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        for (int s = 0; s < sectors; s++)
        {
            float a0 = 2 * MathF.PI * s / sectors, a1 = 2 * MathF.PI * (s + 1) / sectors;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var n0 = Vector3.Normalize(d0 + Vector3.UnitY * slope);
            var n1 = Vector3.Normalize(d1 + Vector3.UnitY * slope);
            var up = Vector3.UnitY * height;
            Vector3 b0 = baseCenter + d0 * bottomRadius, b1 = baseCenter + d1 * bottomRadius;
            Vector3 t0 = baseCenter + up + d0 * topRadius, t1 = baseCenter + up + d1 * topRadius;
            Triangle(b0, t0, b1, n0, n0, n1);
            if (topRadius > 0f) Triangle(b1, t0, t1, n1, n0, n1);
            if (caps)
            {
                Triangle(baseCenter, b0, b1, -Vector3.UnitY);
                if (topRadius > 0f) Triangle(baseCenter + up, t1, t0, Vector3.UnitY);
            }
        }
        return this;
    }

    /// <summary>A capsule along y: total height <paramref name="height"/>, radius <paramref name="radius"/>.</summary>
    public MeshBuilder Capsule(Vector3 center, float radius, float height, int rings = 6, int sectors = 16)
    {
        float half = MathF.Max(0f, height * 0.5f - radius);
        Cylinder(center - Vector3.UnitY * half, radius, radius, half * 2f, sectors, caps: false);
        for (int r = 0; r < rings; r++)
        {
            float t0 = MathF.PI * 0.5f * r / rings, t1 = MathF.PI * 0.5f * (r + 1) / rings;
            for (int s = 0; s < sectors; s++)
            {
                float p0 = 2 * MathF.PI * s / sectors, p1 = 2 * MathF.PI * (s + 1) / sectors;
                foreach (int sign in (ReadOnlySpan<int>)[1, -1])
                {
                    var c = center + Vector3.UnitY * half * sign;
                    Vector3 N(float t, float p) => new(MathF.Sin(t) * MathF.Cos(p), MathF.Cos(t) * sign, MathF.Sin(t) * MathF.Sin(p));
                    Vector3 a = N(t0, p0), b = N(t1, p0), cc = N(t1, p1), d = N(t0, p1);
                    if (r > 0) Triangle(c + a * radius, c + b * radius, c + d * radius, a, b, d);
                    Triangle(c + b * radius, c + cc * radius, c + d * radius, b, cc, d);
                }
            }
        }
        return this;
    }

    /// <summary>A flat disc in the xz plane facing up.</summary>
    public MeshBuilder Disc(Vector3 center, float radius, int sectors = 20)
    {
        for (int s = 0; s < sectors; s++)
        {
            float a0 = 2 * MathF.PI * s / sectors, a1 = 2 * MathF.PI * (s + 1) / sectors;
            Triangle(center, center + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius,
                center + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius, Vector3.UnitY);
        }
        return this;
    }

    /// <summary>The finished mesh (the open slot is closed when more than one slot was made).</summary>
    public Mesh Build()
    {
        if (_mesh.SubMeshes.Count > 0 && _mesh.Indices.Count > _slotStart) NextSlot();
        if (!_hasColors) _mesh.Colors.Clear();
        _mesh.MarkChanged();
        return _mesh;
    }
}

/// <summary>Shared unit-size meshes of the primitive shapes (they fit a 1 m cube centred on the origin).</summary>
public static class Primitives
{
    private static readonly Dictionary<PrimitiveShape, Mesh> s_meshes = new();

    public static Mesh Get(PrimitiveShape shape)
    {
        lock (s_meshes)
        {
            if (s_meshes.TryGetValue(shape, out var m)) return m;
            var b = new MeshBuilder(shape.ToString());
            switch (shape)
            {
                case PrimitiveShape.Sphere: b.Sphere(Vector3.Zero, 0.5f); break;
                case PrimitiveShape.Capsule: b.Capsule(Vector3.Zero, 0.5f, 1f); break;
                case PrimitiveShape.Cylinder: b.Cylinder(new Vector3(0, -0.5f, 0), 0.5f, 0.5f, 1f); break;
                case PrimitiveShape.Cone: b.Cylinder(new Vector3(0, -0.5f, 0), 0.5f, 0f, 1f); break;
                case PrimitiveShape.Plane: b.Quad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), Vector3.UnitY); break;
                default: b.Box(Vector3.Zero, Vector3.One); break;
            }
            m = b.Build();
            s_meshes[shape] = m;
            return m;
        }
    }
}
