using System.Numerics;

namespace CitySandbox.Platform.Physics;

/// <summary>
/// Query-only mesh colliders (the exact collider that follows a vehicle body) are kept out of the
/// library's tree: filed there triangle by triangle, every move of a car re-filed hundreds of proxies and
/// cost more than the whole car. They push nothing, so only queries need them, and queries test them here:
/// a bounding box in the body's frame first, then the triangles.
/// </summary>
internal sealed partial class PhysicsWorld
{
    private readonly List<MeshCollider> _queryMeshes = new();
    // The meshes by their world boxes, rebuilt by the first query after any of them moved.
    private readonly SpatialGrid _meshGrid = new();
    private readonly List<MeshCollider> _meshGridItems = new();
    private readonly List<int> _gridScratch = new();
    private bool _meshGridDirty = true;
    // Layers the query meshes are on: a query whose mask excludes all of them skips them outright.
    private int _meshLayers;
    private bool _meshLayersDirty = true;

    private void AddQueryMesh(MeshCollider m)
    {
        if (!_queryMeshes.Contains(m)) _queryMeshes.Add(m);
        QueryMeshesChanged();
    }

    private void RemoveQueryMesh(Collider c)
    {
        if (c is MeshCollider m && _queryMeshes.Remove(m)) QueryMeshesChanged();
    }

    private void QueryMeshesChanged()
    {
        _meshGridDirty = true;
        _meshLayersDirty = true;
    }

    public int QueryMeshCount => _queryMeshes.Count;

    /// <summary>Whether a query with this layer mask can meet any query mesh at all.</summary>
    private bool QueryMeshesInMask(int mask)
    {
        if (_queryMeshes.Count == 0) return false;
        if (_meshLayersDirty)
        {
            _meshLayersDirty = false;
            int layers = 0;
            foreach (var m in _queryMeshes) layers |= 1 << m.layer;
            _meshLayers = layers;
        }
        return (mask & _meshLayers) != 0;
    }

    private void EnsureMeshGrid()
    {
        if (!_meshGridDirty) return;
        _meshGridDirty = false;
        _meshGrid.Clear();
        _meshGridItems.Clear();
        foreach (var m in _queryMeshes)
        {
            if (m.queryTris.Length == 0 || m.body is not { inWorld: true } b) continue;
            var (wMin, wMax) = WorldBox(m.queryMin, m.queryMax, b.Body.Position.V(), b.Body.Orientation.Q());
            _meshGrid.Add(wMin, wMax);
            _meshGridItems.Add(m);
        }
        _meshGrid.Build();
    }

    private struct MeshRayVisitor : SpatialGrid.IVisitor
    {
        public PhysicsWorld World;
        public Vector3 Origin, Dir, Normal;
        public MeshCollider? Hit;
        public float Best;

        public void Visit(int item, ref float maxT)
        {
            World.RayQueryMesh(World._meshGridItems[item], Origin, Dir, ref maxT, ref Normal, ref Hit);
            Best = maxT;
        }
    }

    /// <summary>Nearest front-face hit of the query meshes closer than <paramref name="best"/>; updates it.</summary>
    private bool RayQueryMeshes(Vector3 origin, Vector3 dir, ref float best, out Vector3 normal, out MeshCollider? hitCollider)
    {
        EnsureMeshGrid();
        var v = new MeshRayVisitor { World = this, Origin = origin, Dir = dir, Best = best };
        _meshGrid.Ray(origin, dir, best, ref v);
        normal = v.Normal;
        hitCollider = v.Hit;
        if (hitCollider is null) return false;
        best = v.Best;
        return true;
    }

    private void RayQueryMesh(MeshCollider m, Vector3 origin, Vector3 dir, ref float best, ref Vector3 normal, ref MeshCollider? hitCollider)
    {
        if (!AcceptCollider(m) || m.body is not { inWorld: true } b) return;
        var inv = Quaternion.Inverse(b.Body.Orientation.Q());
        var o = Vector3.Transform(origin - b.Body.Position.V(), inv);
        var d = Vector3.Transform(dir, inv);
        if (!SpatialGrid.SlabHit(o, d, m.queryMin, m.queryMax, best)) return;
        var verts = m.queryVerts;
        var tris = m.queryTris;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            var a = verts[tris[t]];
            var e1 = verts[tris[t + 1]] - a;
            var e2 = verts[tris[t + 2]] - a;
            var n = Vector3.Cross(e1, e2);
            float facing = Vector3.Dot(n, d);
            if (!m.TwoSided && facing >= 0f) continue; // back face
            if (!TriangleHit(o, d, a, e1, e2, out float dist)) continue;
            if (!(dist > 0f) || dist >= best) continue;
            best = dist;
            var ln = Vector3.Normalize(n);
            if (facing > 0f) ln = -ln;
            normal = Vector3.Transform(ln, b.Body.Orientation.Q());
            hitCollider = m;
        }
    }

    /// <summary>Adds the query meshes whose boxes touch the query's world box (not yet listed) to the results.</summary>
    private int OverlapQueryMeshes(Vector3 min, Vector3 max, Collider[] results, int count)
    {
        EnsureMeshGrid();
        _meshGrid.Overlap(min, max, _gridScratch);
        // In the order the meshes joined the world, as a scan of them would list them.
        _gridScratch.Sort();
        for (int i = 0; i < _gridScratch.Count && count < results.Length; i++)
        {
            var m = _meshGridItems[_gridScratch[i]];
            if (!AcceptCollider(m) || m.body is not { inWorld: true }) continue;
            if (Array.IndexOf(results, m, 0, count) >= 0) continue;
            results[count++] = m;
        }
        _gridScratch.Clear();
        return count;
    }

    private static (Vector3 min, Vector3 max) WorldBox(Vector3 lMin, Vector3 lMax, Vector3 pos, Quaternion rot)
    {
        var c = Vector3.Transform((lMin + lMax) * 0.5f, rot) + pos;
        var h = (lMax - lMin) * 0.5f;
        var r = Matrix4x4.CreateFromQuaternion(rot);
        var e = new Vector3(
            MathF.Abs(r.M11) * h.X + MathF.Abs(r.M21) * h.Y + MathF.Abs(r.M31) * h.Z,
            MathF.Abs(r.M12) * h.X + MathF.Abs(r.M22) * h.Y + MathF.Abs(r.M32) * h.Z,
            MathF.Abs(r.M13) * h.X + MathF.Abs(r.M23) * h.Y + MathF.Abs(r.M33) * h.Z);
        return (c - e, c + e);
    }

    // Möller-Trumbore, inclusive at the edges so rays through shared edges never slip between triangles.
    private static bool TriangleHit(Vector3 o, Vector3 d, Vector3 a, Vector3 e1, Vector3 e2, out float t)
    {
        t = 0f;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        const float eps = 1e-6f;
        if (u < -eps || u > 1f + eps) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -eps || u + v > 1f + eps) return false;
        t = Vector3.Dot(e2, q) * inv;
        return true;
    }
}
