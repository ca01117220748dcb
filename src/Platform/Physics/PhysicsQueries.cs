/*
 * Answers ray casts, sphere casts, overlap tests and closest-point questions against the physics
 * world. A cast or overlap checks its input, calls Flush, and stores its mask, trigger choice and
 * ignored body in shared fields that the accept methods read. Candidates then come from the
 * library's tree, or from the moving-body grid when the mask misses the fixed city's layers. Rays
 * and overlaps go on to the trigger volumes and the query meshes, sphere casts to the volumes
 * alone, and these passes compete through one best distance or fill one result array. Because the
 * filter lives in fields, a query must finish before another starts.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CitySandbox.Platform.Physics;

/// <summary>Queries over the library's tree. Main thread only; the filters read the fields set for the running query.</summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Held in fields so that a cast passes an existing delegate instead of allocating one per
    /// call.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private int _qMask;
    private bool _qTriggers;
    /// <summary>
    /// Null excludes no body. The casts set it back to null when done, so the world keeps no
    /// reference to the caller's body.
    /// </summary>
    private PhysicsBody? _qIgnore;

    /// <summary>
    /// One rule for tree, grid and query meshes, so a collider is accepted alike whichever path
    /// finds it. The layer is a bit index into the mask: with mask 5 (binary 101), layer 2 gives 5
    /// &gt;&gt; 2 = 1 and passes, while layer 1 gives 5 &gt;&gt; 1 = 2, whose low bit is 0, and is
    /// rejected.
    /// </summary>
    private bool AcceptCollider(Collider c) =>
        c.inWorld && !c.destroyed && ((_qMask >> c.layer) & 1) != 0 && (_qTriggers || !c.IsTrigger) &&
        (_qIgnore == null || !ReferenceEquals(c.body, _qIgnore));

    /// <summary>
    /// A proxy that carries no owning collider is rejected, since there would be nothing to report
    /// as the hit.
    /// </summary>
    private bool AcceptProxy(IDynamicTreeProxy p) => p is IOwnedShape { Owner: { } owner } && AcceptCollider(owner);

    // The library calls the before-test filters once per shape its tree reaches: they count what a query looked at.
    private bool RayPre(IDynamicTreeProxy p)
    {
        queryCounters.TreeLeaves++;
        if (!AcceptProxy(p)) return false;
        queryCounters.ExactTests++;
        return true;
    }
    // A zero distance means the ray starts inside that collider: it is ignored.
    private static bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0f;
    /// <summary>
    /// Sweeps share the ray's test and therefore add to the same leaf and exact-test counters.
    /// </summary>
    private bool SweepPre(IDynamicTreeProxy p) => RayPre(p);
    private static bool SweepPost(DynamicTree.SweepCastResult r) => r.Lambda > 0f;

    /// <summary>
    /// Must run before the tree, grid, volume or mesh pass of a query, because their filters read
    /// these fields and would otherwise apply the previous query's mask.
    /// </summary>
    private void SetFilter(int mask, bool triggers, PhysicsBody? ignore)
    {
        _qMask = mask;
        _qTriggers = triggers;
        _qIgnore = ignore;
    }

    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, PhysicsBody? ignore, out RaycastHit hit)
    {
        hit = default;
        if (_disposed) return false;
        Flush();
        float len = direction.Length();
        // A NaN length fails this comparison and falls through to the finite check below.
        if (len < 1e-8f) { PhysicsDiagnostics.ZeroDirection(); return false; }
        if (!MathUtil.IsFinite(origin) || !float.IsFinite(len)) { PhysicsDiagnostics.NonFinite("Raycast"); return false; }
        if (float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        // With a unit direction, lambda is a distance in world units: direction (0, 0, 4) becomes
        // (0, 0, 1), and a lambda of 6 means six units, not 24.
        var d = direction / len;
        SetFilter(mask, triggers, ignore);
        // An infinite maxDistance passes the checks above and is cut to MaxRayLength here.
        float max = MathF.Min(maxDistance, MaxRayLength);
        queryCounters.Rays++;
        bool found = StaticInMask(mask)
            ? World.DynamicTree.RayCast(origin.J(), d.J(), max, _rayPre, _rayPost, out var proxy, out var normal, out var lambda)
            : MoverRayCast(origin.J(), d.J(), max, out proxy, out normal, out lambda);
        bool tree = found && proxy is IOwnedShape && lambda <= max;
        // The limit that later passes must beat. With a tree hit at 12, a mesh hit at 9 replaces
        // it and lowers best to 9, while one at 15 is ignored; without a tree hit the limit is the
        // full length.
        float best = tree ? lambda : max;
        Collider? hitCollider = null;
        Vector3 hitNormal = default;
        if (tree)
        {
            hitCollider = ((IOwnedShape)proxy!).Owner;
            var n = normal.V();
            float nl = n.Length();
            // A zero normal cannot be normalized, so the surface is taken to face straight back
            // along the ray.
            hitNormal = nl > 0f ? n / nl : -d;
        }
        if (triggers && VolumesInMask(mask) && RayVolumes(origin, d, ref best, out var volumeNormal, out var volume))
        {
            hitCollider = volume;
            hitNormal = volumeNormal;
        }
        if (QueryMeshesInMask(mask) && RayQueryMeshes(origin, d, ref best, out var meshNormal, out var mesh))
        {
            hitCollider = mesh;
            hitNormal = meshNormal;
        }
        // Comes after the mesh pass, which still reads the ignored body through AcceptCollider.
        _qIgnore = null;
        if (hitCollider is null) return false;
        hit = new RaycastHit(origin + d * best, hitNormal, best, hitCollider);
        return true;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, bool triggers, out RaycastHit hit) =>
        SphereCast(origin, radius, direction, maxDistance, mask, triggers, null, out hit);

    /// <summary>A sphere cast that passes through one body's colliders (a sensor's own car) without testing them.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, bool triggers, PhysicsBody? ignore, out RaycastHit hit)
    {
        hit = default;
        if (_disposed) return false;
        Flush();
        float len = direction.Length();
        if (len < 1e-8f) { PhysicsDiagnostics.ZeroDirection(); return false; }
        if (!MathUtil.IsFinite(origin) || !float.IsFinite(len) || !float.IsFinite(radius)) { PhysicsDiagnostics.NonFinite("SphereCast"); return false; }
        // NaN has been rejected above, so this catches zero and negative radii, which are treated
        // as a plain ray.
        if (!(radius > 0f)) return RayCast(origin, direction, maxDistance, mask, triggers, ignore, out hit);
        if (float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        var d = (direction / len).J();
        var o = origin.J();
        SetFilter(mask, triggers, ignore);
        float max = MathF.Min(maxDistance, MaxRayLength);
        queryCounters.Sweeps++;
        bool found = StaticInMask(mask)
            ? World.DynamicTree.SweepCastSphere(radius, o, d, max, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda)
            : MoverSphereCast(radius, o, d, max, out proxy, out pointB, out normal, out lambda);
        bool tree = found && proxy is IOwnedShape && lambda <= max;
        float best = tree ? lambda : max;
        Vector3 vPoint = default, vNormal = default;
        Collider? volume = null;
        // The sweep over volumes starts from the tree's distance as its limit, so a volume
        // reported here takes the place of the tree's hit.
        bool volumeHit = triggers && VolumesInMask(mask) && SweepVolumes(origin, radius, direction / len, ref best, out vPoint, out vNormal, out volume);
        _qIgnore = null;
        if (volumeHit)
        {
            hit = new RaycastHit(vPoint, vNormal, best, volume!);
            return true;
        }
        if (!tree) return false;
        // The library's sweep normal points toward the hit; ours is the surface normal.
        var n = -normal.V();
        float nl = n.Length();
        // The distance is how far the sphere's centre travels, while the point lies on the surface
        // hit: a sphere of radius 1 moving straight at a wall 10 units ahead reports distance 9
        // and a point at 10.
        hit = new RaycastHit(pointB.V(), nl > 0f ? n / nl : -(direction / len), lambda, ((IOwnedShape)proxy!).Owner);
        return true;
    }

    /// <summary>
    /// Fills results from index 0 and returns how many were written; later entries keep their old
    /// contents. A full array ends the search, and a zero radius tests a single point.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, Collider[] results, int mask, bool triggers)
    {
        if (_disposed || results == null || results.Length == 0) return 0;
        if (!MathUtil.IsFinite(centre) || !float.IsFinite(radius)) { PhysicsDiagnostics.NonFinite("OverlapSphere"); return 0; }
        if (radius < 0f) return 0;
        Flush();
        var support = new SphereSupport(radius);
        var box = new JBoundingBox((centre - new Vector3(radius)).J(), (centre + new Vector3(radius)).J());
        return Overlap(ref support, box, JQuaternion.Identity, centre.J(), results, mask, triggers);
    }

    public int OverlapBox(Vector3 centre, Vector3 halfExtents, Quaternion orientation, Collider[] results, int mask, bool triggers)
    {
        if (_disposed || results == null || results.Length == 0) return 0;
        if (!MathUtil.IsFinite(centre) || !MathUtil.IsFinite(halfExtents) || !MathUtil.IsFinite(orientation)) { PhysicsDiagnostics.NonFinite("OverlapBox"); return 0; }
        Flush();
        halfExtents = Vector3.Abs(halfExtents);
        // Normalizing an all-zero quaternion would give NaN, so a near-zero one counts as no
        // rotation.
        var q = orientation.LengthSquared() > 1e-12f ? Quaternion.Normalize(orientation) : Quaternion.Identity;
        // System.Numerics transforms row vectors, so each world axis sums a column of the matrix.
        // Half extents (2, 1, 1) turned 90 degrees about Z give a world half size of (1, 2, 1).
        var m = Matrix4x4.CreateFromQuaternion(q);
        // World half size of the rotated box: |R| h.
        var ext = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        var support = new BoxSupport(halfExtents.J());
        var box = new JBoundingBox((centre - ext).J(), (centre + ext).J());
        return Overlap(ref support, box, q.J(), centre.J(), results, mask, triggers);
    }

    /// <summary>
    /// Gathers the shapes whose boxes meet the query box, then runs the exact test on those that
    /// pass the filter. The struct constraint lets the support shape be passed without boxing.
    /// </summary>
    private int Overlap<T>(ref T support, in JBoundingBox box, JQuaternion ori, JVector pos, Collider[] results, int mask, bool triggers)
        where T : struct, ISupportMappable
    {
        SetFilter(mask, triggers, null);
        _proxies.Clear();
        queryCounters.Overlaps++;
        bool movers = !StaticInMask(mask);
        if (movers) MoverOverlapCandidates(box, _proxies);
        else
        {
            var sink = new ProxySink(_proxies);
            World.DynamicTree.Query(ref sink, box);
        }
        // The whole batch is counted here because the loop below calls AcceptCollider directly,
        // bypassing the counting filters.
        if (movers) queryCounters.MoverLeaves += _proxies.Count;
        else queryCounters.TreeLeaves += _proxies.Count;
        int count = 0;
        for (int i = 0; i < _proxies.Count && count < results.Length; i++)
        {
            if (_proxies[i] is not IOwnedShape { Owner: { } owner }) continue;
            if (!AcceptCollider(owner) || owner.body is not { inWorld: true } b) continue;
            queryCounters.ExactTests++;
            // A collider with several shapes is listed once. The search stops at count because
            // entries beyond it are the caller's leftovers.
            if (Array.IndexOf(results, owner, 0, count) >= 0) continue;
            var shape = (RigidBodyShape)_proxies[i];
            var bOri = b.Body.Orientation;
            var bPos = b.Body.Position;
            if (!NarrowPhase.Overlap(support, shape, ori, bOri, pos, bPos)) continue;
            results[count++] = owner;
        }
        // Emptied at once so the shared list does not keep shapes reachable between queries.
        _proxies.Clear();
        if (triggers && count < results.Length && VolumesInMask(mask)) count = OverlapVolumes(ref support, box, ori, pos, results, count);
        // Query meshes are matched by bounding box alone, so one can be listed though its
        // triangles miss the query shape.
        if (count < results.Length && QueryMeshesInMask(mask)) count = OverlapQueryMeshes(box.Min.V(), box.Max.V(), results, count);
        return count;
    }

    public Vector3 ClosestPoint(Collider c, Vector3 point)
    {
        Flush();
        if (!MathUtil.IsFinite(point)) { PhysicsDiagnostics.NonFinite("ClosestPoint"); return point; }
        if (!EngineObject.IsAlive(c) || !c.inWorld || c.body is not { inWorld: true } b || c.shapes.Count == 0)
        {
            Log.Error("ClosestPoint: the collider is destroyed or not in the world; the point itself is returned");
            return point;
        }
        // A sphere of radius zero stands for the point itself, so the measured distance runs from
        // the point to the shape.
        var support = new SphereSupport(0f);
        var p = point.J();
        var id = JQuaternion.Identity;
        var bOri = b.Body.Orientation;
        var bPos = b.Body.Position;
        float best = float.MaxValue;
        Vector3 bestPoint = point;
        foreach (var s in c.shapes)
        {
            var shape = s;
            // False means there is no gap to measure, which settles the answer even if an earlier
            // shape gave a positive distance.
            if (!NarrowPhase.Distance(support, shape, id, bOri, p, bPos, out _, out var pointB, out _, out float dist))
                return point; // inside (or touching): the point itself
            // Shapes at distances 3 and 1.5 yield the second one's point; on a tie the earlier
            // shape is kept.
            if (dist < best) { best = dist; bestPoint = pointB.V(); }
        }
        return bestPoint;
    }
}

/// <summary>Error lines of bad query input, written once per run so a per-frame mistake cannot flood the log.</summary>
internal static class PhysicsDiagnostics
{
    private static bool s_zeroDirection, s_nonFinite;

    public static void ZeroDirection()
    {
        if (s_zeroDirection) return;
        s_zeroDirection = true;
        Log.Error("Physics query with a zero-length direction: no hit");
    }

    /// <summary>
    /// One flag serves all query kinds, so after a bad Raycast is logged, a bad OverlapBox stays
    /// silent until Reset.
    /// </summary>
    public static void NonFinite(string query)
    {
        if (s_nonFinite) return;
        s_nonFinite = true;
        Log.Error($"Physics {query} with a non-finite argument: no hit");
    }

    /// <summary>
    /// Clears both flags, so the next bad query of either kind is logged again.
    /// </summary>
    [RuntimeReset]
    internal static void Reset() { s_zeroDirection = s_nonFinite = false; }
}
