using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CitySandbox.Platform.Physics;

/// <summary>
/// A box collider: <see cref="Size"/> is the full size in local units, centred at <see cref="Center"/>.
/// Changing a size at run time rebuilds the shape (as do the other colliders' sizes).
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center = Vector3.Zero;
    public Vector3 Center { get => _center; set { if (_center == value) return; _center = value; MarkDirty(); } }
    private Vector3 _size = Vector3.One;
    public Vector3 Size { get => _size; set { if (_size == value) return; _size = value; MarkDirty(); } }

    internal override void BuildShapes(in ColliderPlacement p, List<RigidBodyShape> into)
    {
        var s = Vector3.Abs(Size * p.Scale);
        if (!MathUtil.IsFinite(s) || s.X <= 0 || s.Y <= 0 || s.Z <= 0)
        {
            Log.Error($"BoxCollider on {Name} has a zero or invalid size {Size}; it is left out of the world");
            return;
        }
        var c = p.Position + Vector3.Transform(Center * p.Scale, p.Rotation);
        into.Add(ShapeFactory.Place(this, new OwnedBox(this, s.J()), () => new BoxShape(s.J()), c, p.Rotation));
    }

    internal override float Volume(Vector3 scale) { var s = Vector3.Abs(Size * scale); return s.X * s.Y * s.Z; }
    internal override Vector3 CentreOffset(Vector3 scale) => Center * scale;
}

/// <summary>A sphere collider; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center = Vector3.Zero;
    public Vector3 Center { get => _center; set { if (_center == value) return; _center = value; MarkDirty(); } }
    private float _radius = 0.5f;
    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; MarkDirty(); } }

    internal float ScaledRadius(Vector3 scale) => MathF.Abs(Radius) * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));

    internal override void BuildShapes(in ColliderPlacement p, List<RigidBodyShape> into)
    {
        float r = ScaledRadius(p.Scale);
        if (!(r > 0f) || !float.IsFinite(r)) { Log.Error($"SphereCollider on {Name} has an invalid radius {Radius}; it is left out of the world"); return; }
        var c = p.Position + Vector3.Transform(Center * p.Scale, p.Rotation);
        into.Add(ShapeFactory.Place(this, new OwnedSphere(this, r), () => new SphereShape(r), c, p.Rotation));
    }

    internal override float Volume(Vector3 scale) { float r = ScaledRadius(scale); return 4f / 3f * MathF.PI * r * r * r; }
    internal override Vector3 CentreOffset(Vector3 scale) => Center * scale;
}

/// <summary>A capsule collider: <see cref="Height"/> includes both caps; <see cref="Direction"/> 0 = x, 1 = y, 2 = z axis.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center = Vector3.Zero;
    public Vector3 Center { get => _center; set { if (_center == value) return; _center = value; MarkDirty(); } }
    private float _radius = 0.5f;
    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; MarkDirty(); } }
    private float _height = 2f;
    public float Height { get => _height; set { if (_height == value) return; _height = value; MarkDirty(); } }
    private int _direction = 1;
    public int Direction { get => _direction; set { if (_direction == value) return; _direction = value; MarkDirty(); } }

    internal (float radius, float length) Scaled(Vector3 scale)
    {
        scale = Vector3.Abs(scale);
        float axis = Direction == 0 ? scale.X : Direction == 2 ? scale.Z : scale.Y;
        float across = Direction == 0 ? MathF.Max(scale.Y, scale.Z) : Direction == 2 ? MathF.Max(scale.X, scale.Y) : MathF.Max(scale.X, scale.Z);
        float r = MathF.Abs(Radius) * across;
        float len = MathF.Max(0f, MathF.Abs(Height) * axis - 2f * r);
        return (r, len);
    }

    internal override void BuildShapes(in ColliderPlacement p, List<RigidBodyShape> into)
    {
        var (r, len) = Scaled(p.Scale);
        if (!(r > 0f) || !float.IsFinite(r) || !float.IsFinite(len)) { Log.Error($"CapsuleCollider on {Name} has an invalid size; it is left out of the world"); return; }
        var c = p.Position + Vector3.Transform(Center * p.Scale, p.Rotation);
        // The library's capsule runs along y: turn it onto the chosen axis.
        var axisTurn = Direction == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)
            : Direction == 2 ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f) : Quaternion.Identity;
        var rot = p.Rotation * axisTurn;
        into.Add(ShapeFactory.Place(this, new OwnedCapsule(this, r, len), () => new CapsuleShape(r, len), c, rot));
    }

    internal override float Volume(Vector3 scale)
    {
        var (r, len) = Scaled(scale);
        return MathF.PI * r * r * (len + 4f / 3f * r);
    }

    internal override Vector3 CentreOffset(Vector3 scale) => Center * scale;
}

/// <summary>
/// A triangle-mesh collider (not convex): static ground and buildings, or a query-only mesh that follows a
/// moving object (<see cref="QueryOnly"/>: hit by rays and overlaps, never pushes bodies).
/// Front faces are those whose vertices give normal = cross(b - a, c - a); rays hit only front faces unless <see cref="TwoSided"/>.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];

    public bool QueryOnly;
    public bool TwoSided;

    // A query-only mesh lives outside the library's tree: its triangles in the body's frame, for the queries.
    [NonSerialized] internal Vector3[] queryVerts = [];
    [NonSerialized] internal int[] queryTris = [];
    [NonSerialized] internal Vector3 queryMin, queryMax;

    private Mesh? _sharedMesh;

    /// <summary>The mesh the collider was built from (its positions and indices are copied when set).</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            if (value != null) SetMesh(value.Positions, value.Indices);
            else SetMesh([], []);
        }
    }

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Triangles => _triangles;

    /// <summary>Sets the mesh (vertices in local units, three indices per triangle) and rebuilds the collider.</summary>
    public void SetMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles)
    {
        _vertices = vertices?.ToArray() ?? [];
        _triangles = triangles?.ToArray() ?? [];
        MarkDirty();
    }

    internal override void BuildShapes(in ColliderPlacement p, List<RigidBodyShape> into)
    {
        int triCount = _triangles.Length / 3;
        if (triCount == 0 || _vertices.Length < 3)
        {
            Log.Error($"MeshCollider on {Name} has no triangles; it is left out of the world");
            return;
        }
        var verts = new JVector[_vertices.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            var v = _vertices[i];
            if (!MathUtil.IsFinite(v)) { Log.Error($"MeshCollider on {Name} has a non-finite vertex; it is left out of the world"); return; }
            verts[i] = Vector3.Transform(v, p.ToBody).J();
        }
        var indices = new List<int>(triCount * 3);
        for (int t = 0; t < triCount; t++)
        {
            int a = _triangles[3 * t], b = _triangles[3 * t + 1], c = _triangles[3 * t + 2];
            if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)c >= verts.Length) continue;
            var n = JVector.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            if (n.LengthSquared() < 1e-14f) continue; // degenerate: no area, nothing to hit
            indices.Add(a); indices.Add(b); indices.Add(c);
        }
        if (indices.Count == 0) { Log.Error($"MeshCollider on {Name} has no valid triangles; it is left out of the world"); return; }
        if (QueryOnly)
        {
            // Kept for the world's own query test; nothing goes into the library (see PhysicsQueryMeshes).
            queryVerts = new Vector3[verts.Length];
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < verts.Length; i++)
            {
                queryVerts[i] = verts[i].V();
                min = Vector3.Min(min, queryVerts[i]);
                max = Vector3.Max(max, queryVerts[i]);
            }
            queryTris = indices.ToArray();
            queryMin = min;
            queryMax = max;
            return;
        }
        var mesh = new TriangleMesh(verts, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices), true);
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new MeshTriangle(this, mesh, i, TwoSided));
    }

    internal override float Volume(Vector3 scale) => 0f;
}

internal static class ShapeFactory
{
    /// <summary>A plain shape when it sits at the body's origin unrotated (fastest), else a placed copy.</summary>
    public static RigidBodyShape Place(Collider owner, RigidBodyShape plain, Func<RigidBodyShape> inner, Vector3 centre, Quaternion rotation)
    {
        bool atOrigin = centre.LengthSquared() < 1e-10f;
        bool unrotated = MathF.Abs(MathF.Abs(rotation.W) - 1f) < 1e-6f;
        if (atOrigin && unrotated) return plain;
        var m = JMatrix.CreateFromQuaternion(Quaternion.Normalize(rotation).J());
        return new OwnedTransformed(owner, inner(), centre.J(), m);
    }
}
