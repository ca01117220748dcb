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

    private void AddQueryMesh(MeshCollider m)
    {
        if (!_queryMeshes.Contains(m)) _queryMeshes.Add(m);
    }

    private void RemoveQueryMesh(Collider c)
    {
        if (c is MeshCollider m) _queryMeshes.Remove(m);
    }

    public int QueryMeshCount => _queryMeshes.Count;

    /// <summary>Nearest front-face hit of the query meshes closer than <paramref name="best"/>; updates it.</summary>
    private bool RayQueryMeshes(Vector3 origin, Vector3 dir, ref float best, out Vector3 normal, out MeshCollider? hitCollider)
    {
        normal = default;
        hitCollider = null;
        for (int i = 0; i < _queryMeshes.Count; i++)
        {
            var m = _queryMeshes[i];
            if (m.queryTris.Length == 0 || !AcceptCollider(m) || m.body is not { inWorld: true } b) continue;
            var inv = Quaternion.Inverse(b.Body.Orientation.Q());
            var o = Vector3.Transform(origin - b.Body.Position.V(), inv);
            var d = Vector3.Transform(dir, inv);
            if (!SlabHit(o, d, m.queryMin, m.queryMax, best)) continue;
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
        return hitCollider is not null;
    }

    /// <summary>Adds the query meshes whose boxes touch the query's world box (not yet listed) to the results.</summary>
    private int OverlapQueryMeshes(Vector3 min, Vector3 max, Collider[] results, int count)
    {
        for (int i = 0; i < _queryMeshes.Count && count < results.Length; i++)
        {
            var m = _queryMeshes[i];
            if (m.queryTris.Length == 0 || !AcceptCollider(m) || m.body is not { inWorld: true } b) continue;
            if (Array.IndexOf(results, m, 0, count) >= 0) continue;
            var (wMin, wMax) = WorldBox(m.queryMin, m.queryMax, b.Body.Position.V(), b.Body.Orientation.Q());
            if (wMax.X < min.X || wMin.X > max.X || wMax.Y < min.Y || wMin.Y > max.Y || wMax.Z < min.Z || wMin.Z > max.Z) continue;
            results[count++] = m;
        }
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

    private static bool SlabHit(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxT)
    {
        float t0 = 0f, t1 = maxT;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float inv = 1f / da;
            float ta = (lo - oa) * inv, tb = (hi - oa) * inv;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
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
