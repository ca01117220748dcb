using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CitySandbox.Platform.Physics;

/// <summary>Conversions between the game's vectors and the library's. Same numbers, same meaning.</summary>
internal static class JConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>
/// A shape that knows which collider it belongs to (every shape the game puts in the world). Taken out of
/// the world, it lets go of its collider (<see cref="Release"/>): the library's tree may keep a stale slot
/// of a shape that moved, and through the collider that slot would hold the whole scene it came from.
/// </summary>
internal interface IOwnedShape
{
    /// <summary>The collider; null once released (only a shape out of the world is).</summary>
    Collider Owner { get; }
    void Release();
}

internal sealed class OwnedBox(Collider owner, JVector size) : BoxShape(size), IOwnedShape
{
    public Collider Owner { get; private set; } = owner;
    public void Release() => Owner = null!;
}

internal sealed class OwnedSphere(Collider owner, float radius) : SphereShape(radius), IOwnedShape
{
    public Collider Owner { get; private set; } = owner;
    public void Release() => Owner = null!;
}

internal sealed class OwnedCapsule(Collider owner, float radius, float length) : CapsuleShape(radius, length), IOwnedShape
{
    public Collider Owner { get; private set; } = owner;
    public void Release() => Owner = null!;
}

/// <summary>A shape placed off the body's origin (child colliders, a shifted centre of mass).</summary>
internal sealed class OwnedTransformed : TransformedShape, IOwnedShape
{
    private readonly RigidBodyShape _inner;
    private readonly JMatrix _rotation;
    private readonly JVector _offset;

    // The placement's turn as a quaternion, worked out once: the library derives it from the matrix on every
    // bounding-box update (each step for a moving body, and for every volume the volume pass places).
    private readonly JQuaternion _turn;
    private readonly bool _turnOnly;

    public OwnedTransformed(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation)
    {
        Owner = owner;
        _inner = inner;
        _rotation = rotation;
        _offset = translation;
        _turn = JQuaternion.CreateFromMatrix(rotation);
        _turnOnly = MathHelper.IsRotationMatrix(rotation);
    }

    public Collider Owner { get; private set; }

    public void Release()
    {
        Owner = null!;
        if (_inner is IOwnedShape inner) inner.Release();
    }

    /// <summary>The same box the library works out for a turned and moved shape, without rebuilding the turn.</summary>
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        // Still inside the library's constructor (fields not set yet), or a scaled placement: the library's own way.
        if (!_turnOnly) { base.CalculateBoundingBox(orientation, position, out box); return; }
        _inner.CalculateBoundingBox(orientation * _turn, JVector.Transform(_offset, orientation) + position, out box);
    }

    // The inner shape has an exact ray test; use it instead of the generic iterative one.
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var o = origin - _offset;
        var lo = JVector.TransposedTransform(o, _rotation);
        var ld = JVector.TransposedTransform(direction, _rotation);
        if (!_inner.LocalRayCast(lo, ld, out var n, out lambda)) { normal = JVector.Zero; return false; }
        normal = JVector.Transform(n, _rotation);
        return true;
    }
}

/// <summary>
/// One triangle of a mesh collider. Its ray test counts hits on edges and vertices (with a small tolerance),
/// so a ray through the shared edge of two triangles never slips between them. Only the front face
/// (normal = cross(b - a, c - a)) is hit by rays, unless the collider is two-sided.
/// </summary>
internal sealed class MeshTriangle : TriangleShape, IOwnedShape
{
    private const float EdgeTolerance = 1e-5f;
    private readonly JVector _a, _e1, _e2, _normal;
    private readonly bool _twoSided;

    public MeshTriangle(Collider owner, TriangleMesh mesh, int index, bool twoSided) : base(mesh, index)
    {
        Owner = owner;
        _twoSided = twoSided;
        var t = mesh.Indices[index];
        var v = mesh.Vertices;
        _a = v[t.IndexA];
        _e1 = v[t.IndexB] - _a;
        _e2 = v[t.IndexC] - _a;
        var n = JVector.Cross(_e1, _e2);
        float len = n.Length();
        _normal = len > 0 ? n * (1f / len) : JVector.UnitY;
    }

    public Collider Owner { get; private set; }
    public void Release() => Owner = null!;

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        float facing = JVector.Dot(direction, _normal);
        if (facing >= 0f && !_twoSided) return false;
        // Moeller-Trumbore with inclusive barycentric bounds.
        var p = JVector.Cross(direction, _e2);
        float det = JVector.Dot(_e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = origin - _a;
        float u = JVector.Dot(s, p) * inv;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance) return false;
        var q = JVector.Cross(s, _e1);
        float w = JVector.Dot(direction, q) * inv;
        if (w < -EdgeTolerance || u + w > 1f + EdgeTolerance) return false;
        float t = JVector.Dot(_e2, q) * inv;
        if (t < 0f) return false;
        lambda = t;
        normal = facing < 0f ? _normal : -_normal;
        return true;
    }
}

/// <summary>Support maps of the query shapes (a sphere or an oriented box at the origin of its own frame).</summary>
internal struct SphereSupport(float radius) : ISupportMappable
{
    public float Radius = radius;

    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        float l = direction.Length();
        result = l > 1e-12f ? direction * (Radius / l) : JVector.Zero;
    }

    public readonly void GetCenter(out JVector point) => point = JVector.Zero;
}

internal struct BoxSupport(JVector halfExtents) : ISupportMappable
{
    public JVector Half = halfExtents;

    public readonly void SupportMap(in JVector d, out JVector result) =>
        result = new JVector(d.X >= 0 ? Half.X : -Half.X, d.Y >= 0 ? Half.Y : -Half.Y, d.Z >= 0 ? Half.Z : -Half.Z);

    public readonly void GetCenter(out JVector point) => point = JVector.Zero;
}

/// <summary>Collects tree proxies into a reused list without allocating.</summary>
internal struct ProxySink(List<IDynamicTreeProxy> list) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
{
    public readonly List<IDynamicTreeProxy> List = list;
    public readonly void Add(in IDynamicTreeProxy item) => List.Add(item);
}
