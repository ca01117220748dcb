using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CitySandbox.Platform.Physics;

/// <summary>
/// Trigger volumes live outside the library's world: filed as shapes of their bodies, the broad phase would
/// pair every volume of a moving car with what it passes on every substep only for the filter to reject the
/// pair, while the volume pass tests the same overlaps anyway. The world keeps their shapes (in their
/// bodies' frames, posed by their bodies) with their world boxes, redone for each volume pass and after
/// anything moved. The volume pass finds volumes meeting volumes, and bodies moving into volumes at rest,
/// through the volumes sorted along x (near-sorted from one step to the next); only the queries that report
/// volumes file them in a grid, when one is asked: a street of moving cars refiles nothing every step.
/// </summary>
internal sealed partial class PhysicsWorld
{
    private readonly SpatialGrid _volumeGrid = new();
    private readonly List<(Collider collider, RigidBodyShape shape)> _volumeItems = new();
    private readonly List<int> _volumeScratch = new();
    private Vector3[] _volumeMin = new Vector3[16], _volumeMax = new Vector3[16];
    // The items or their poses changed; the grid was filed from the items as they are now.
    private bool _volumeGridDirty = true;
    private bool _volumeGridFiled;
    private int _volumeLayers;

    /// <summary>The volumes in play and their world boxes, posed as their bodies are now.</summary>
    private void EnsureVolumeItems()
    {
        if (!_volumeGridDirty) return;
        _volumeGridDirty = false;
        _volumeGridFiled = false;
        _sweepFresh = false;
        _neighboursFresh = false;
        _volumeItems.Clear();
        int layers = 0;
        for (int i = 0; i < _triggers.Count; i++)
        {
            var v = _triggers[i];
            if (!InPlay(v) || !v.IsTrigger) continue;
            var b = v.body!;
            var pos = b.Body.Position;
            var ori = b.Body.Orientation;
            foreach (var s in v.shapes)
            {
                s.CalculateBoundingBox(ori, pos, out var box);
                int n = _volumeItems.Count;
                if (n == _volumeMin.Length)
                {
                    Array.Resize(ref _volumeMin, n * 2);
                    Array.Resize(ref _volumeMax, n * 2);
                }
                _volumeMin[n] = box.Min.V();
                _volumeMax[n] = box.Max.V();
                _volumeItems.Add((v, s));
            }
            layers |= 1 << v.layer;
        }
        _volumeLayers = layers;
    }

    /// <summary>The volumes filed in the grid (item numbers as in the list), for queries by place.</summary>
    private void EnsureVolumeGrid()
    {
        EnsureVolumeItems();
        if (_volumeGridFiled) return;
        _volumeGridFiled = true;
        _volumeGrid.Clear();
        for (int i = 0; i < _volumeItems.Count; i++) _volumeGrid.Add(_volumeMin[i], _volumeMax[i]);
        _volumeGrid.Build();
    }

    /// <summary>World box of volume item <paramref name="item"/>, as of the last <see cref="EnsureVolumeItems"/>.</summary>
    private (Vector3 min, Vector3 max) VolumeBox(int item) => (_volumeMin[item], _volumeMax[item]);

    // The volume pass meets volumes with volumes through the items sorted along x: between two passes the
    // order barely changes (cars move a little per step), so re-sorting last pass's order costs a walk over
    // the items, where filing every moving volume in the grid again costs a hash insert per cell per volume.
    // Items too wide for the slab search (or with broken boxes) are tested by every search.
    private const float SweepMaxWidth = 64f;
    private int[] _sweepOrder = new int[16];
    private float[] _sweepKey = new float[16];
    private int _sweepCount;
    private float _sweepWidth;
    private readonly List<int> _sweepWide = new();
    // The order is sorted for the items as they are now.
    private bool _sweepFresh;

    private void EnsureVolumeSweep()
    {
        EnsureVolumeItems();
        if (_sweepFresh) return;
        _sweepFresh = true;
        int n = _volumeItems.Count;
        if (_sweepOrder.Length < n)
        {
            _sweepOrder = new int[n * 2];
            _sweepKey = new float[n * 2];
            _sweepCount = 0;
        }
        // Last pass's order (any order of the item numbers will do: the sort puts it right); a fresh one
        // when the number of items changed.
        if (_sweepCount != n)
            for (int i = 0; i < n; i++) _sweepOrder[i] = i;
        _sweepWide.Clear();
        int m = 0;
        float width = 0f;
        for (int k = 0; k < n; k++)
        {
            int i = _sweepOrder[k];
            var lo = _volumeMin[i];
            var hi = _volumeMax[i];
            float w = hi.X - lo.X;
            if (!MathUtil.IsFinite(lo) || !MathUtil.IsFinite(hi) || !(w <= SweepMaxWidth)) { _sweepWide.Add(i); continue; }
            if (w > width) width = w;
            _sweepOrder[m] = i;
            _sweepKey[m++] = lo.X;
        }
        // Insertion sort by the low x, ties by item number: near-sorted input costs one pass.
        for (int k = 1; k < m; k++)
        {
            int item = _sweepOrder[k];
            float key = _sweepKey[k];
            int j = k - 1;
            while (j >= 0 && (_sweepKey[j] > key || (_sweepKey[j] == key && _sweepOrder[j] > item)))
            {
                _sweepOrder[j + 1] = _sweepOrder[j];
                _sweepKey[j + 1] = _sweepKey[j];
                j--;
            }
            _sweepOrder[j + 1] = item;
            _sweepKey[j + 1] = key;
        }
        // The wide items go back at the end, so the next pass starts from every item.
        for (int k = 0; k < _sweepWide.Count; k++) _sweepOrder[m + k] = _sweepWide[k];
        _sweepCount = n;
        _sweepWidth = width;
        _sweepSlab = m;
    }

    // Items [0, slab) of the order are sorted; the wide ones follow.
    private int _sweepSlab;

    // Each volume's neighbours (the other volumes whose boxes touch its own), found in one sweep over the
    // sorted items for the whole pass: item i's are _neighbours[_neighbourStart[i] .. _neighbourStart[i + 1]), in item order.
    private int[] _neighbourStart = new int[17], _neighbourFill = new int[17], _neighbours = new int[64];
    private int[] _pairA = new int[64], _pairB = new int[64];
    private int _pairCount;
    private bool _neighboursFresh;

    /// <summary>The other volumes whose boxes touch volume item <paramref name="item"/>'s, in item order.</summary>
    private ReadOnlySpan<int> VolumeNeighbours(int item)
    {
        EnsureVolumeNeighbours();
        int from = _neighbourStart[item];
        return new ReadOnlySpan<int>(_neighbours, from, _neighbourStart[item + 1] - from);
    }

    private void EnsureVolumeNeighbours()
    {
        EnsureVolumeSweep();
        if (_neighboursFresh) return;
        _neighboursFresh = true;
        int n = _volumeItems.Count;
        _pairCount = 0;
        // Sorted by low x: the items overlapping one along x follow it until one starts past its high x.
        for (int k = 0; k < _sweepSlab; k++)
        {
            int i = _sweepOrder[k];
            float highX = _volumeMax[i].X;
            for (int k2 = k + 1; k2 < _sweepSlab && _sweepKey[k2] <= highX; k2++)
            {
                int j = _sweepOrder[k2];
                if (BoxesTouch(j, _volumeMin[i], _volumeMax[i])) AddPair(i, j);
            }
        }
        // The wide ones against every other item (each pair of wide ones once).
        for (int w = 0; w < _sweepWide.Count; w++)
        {
            int i = _sweepWide[w];
            for (int k = 0; k < _sweepSlab; k++)
                if (BoxesTouch(_sweepOrder[k], _volumeMin[i], _volumeMax[i])) AddPair(i, _sweepOrder[k]);
            for (int w2 = w + 1; w2 < _sweepWide.Count; w2++)
                if (BoxesTouch(_sweepWide[w2], _volumeMin[i], _volumeMax[i])) AddPair(i, _sweepWide[w2]);
        }
        if (_neighbourStart.Length < n + 1)
        {
            _neighbourStart = new int[n * 2 + 1];
            _neighbourFill = new int[n * 2 + 1];
        }
        Array.Clear(_neighbourStart, 0, n + 1);
        for (int p = 0; p < _pairCount; p++) { _neighbourStart[_pairA[p] + 1]++; _neighbourStart[_pairB[p] + 1]++; }
        for (int i = 0; i < n; i++) _neighbourStart[i + 1] += _neighbourStart[i];
        if (_neighbours.Length < _pairCount * 2) _neighbours = new int[_pairCount * 4];
        Array.Copy(_neighbourStart, _neighbourFill, n);
        for (int p = 0; p < _pairCount; p++)
        {
            int a = _pairA[p], b = _pairB[p];
            _neighbours[_neighbourFill[a]++] = b;
            _neighbours[_neighbourFill[b]++] = a;
        }
        // Each item's few neighbours in item order, as a search of the place would list them.
        for (int i = 0; i < n; i++)
        {
            int from = _neighbourStart[i], to = _neighbourStart[i + 1];
            for (int k = from + 1; k < to; k++)
            {
                int v = _neighbours[k];
                int j = k - 1;
                while (j >= from && _neighbours[j] > v) { _neighbours[j + 1] = _neighbours[j]; j--; }
                _neighbours[j + 1] = v;
            }
        }
    }

    private void AddPair(int a, int b)
    {
        if (_pairCount == _pairA.Length)
        {
            Array.Resize(ref _pairA, _pairCount * 2);
            Array.Resize(ref _pairB, _pairCount * 2);
        }
        _pairA[_pairCount] = a;
        _pairB[_pairCount++] = b;
    }

    /// <summary>Volume items whose boxes touch the box, in item order, into <paramref name="results"/> (cleared first).</summary>
    private void VolumesTouching(Vector3 min, Vector3 max, List<int> results)
    {
        results.Clear();
        EnsureVolumeSweep();
        // First item whose low x can reach the box: low x at least min.x minus the widest item.
        float from = min.X - _sweepWidth;
        int a = 0, b = _sweepSlab;
        while (a < b)
        {
            int mid = (a + b) >> 1;
            if (_sweepKey[mid] < from) a = mid + 1; else b = mid;
        }
        for (int k = a; k < _sweepSlab && _sweepKey[k] <= max.X; k++)
        {
            int i = _sweepOrder[k];
            if (BoxesTouch(i, min, max)) results.Add(i);
        }
        for (int k = 0; k < _sweepWide.Count; k++)
            if (BoxesTouch(_sweepWide[k], min, max)) results.Add(_sweepWide[k]);
        results.Sort();
    }

    private bool BoxesTouch(int i, Vector3 min, Vector3 max)
    {
        var lo = _volumeMin[i];
        var hi = _volumeMax[i];
        return hi.X >= min.X && lo.X <= max.X && hi.Y >= min.Y && lo.Y <= max.Y && hi.Z >= min.Z && lo.Z <= max.Z;
    }

    /// <summary>Whether a query that reports volumes, with this mask, can meet any volume.</summary>
    private bool VolumesInMask(int mask)
    {
        if (_triggers.Count == 0) return false;
        EnsureVolumeGrid();
        return _volumeItems.Count > 0 && (mask & _volumeLayers) != 0;
    }

    /// <summary>World box of one of a collider's shapes, whether the library holds it or the volume grid does.</summary>
    internal static JBoundingBox ShapeWorldBox(Collider c, RigidBodyShape s)
    {
        if (s.RigidBody != null || c.body is not { inWorld: true } b) return s.WorldBoundingBox;
        s.CalculateBoundingBox(b.Body.Orientation, b.Body.Position, out var box);
        return box;
    }

    private struct VolumeRayVisitor : SpatialGrid.IVisitor
    {
        public PhysicsWorld World;
        public JVector Origin, Dir;
        public Vector3 Normal;
        public Collider? Hit;
        public float Best;

        public void Visit(int item, ref float maxT)
        {
            var (c, s) = World._volumeItems[item];
            if (!World.AcceptCollider(c) || c.body is not { inWorld: true } b) return;
            var q = b.Body.Orientation;
            var lo = JVector.ConjugatedTransform(Origin - b.Body.Position, q);
            var ld = JVector.ConjugatedTransform(Dir, q);
            if (!s.LocalRayCast(lo, ld, out var n, out float lambda)) return;
            // A ray starting inside a volume ignores it, as it ignores any collider it starts in.
            if (!(lambda > 0f) || lambda >= maxT) return;
            maxT = lambda;
            Best = lambda;
            Hit = c;
            var wn = JVector.Transform(n, q).V();
            float len = wn.Length();
            Normal = len > 0f ? wn / len : -Dir.V();
        }
    }

    /// <summary>Nearest volume hit by the ray closer than <paramref name="best"/>; updates it.</summary>
    private bool RayVolumes(Vector3 origin, Vector3 dir, ref float best, out Vector3 normal, out Collider? hit)
    {
        var v = new VolumeRayVisitor { World = this, Origin = origin.J(), Dir = dir.J(), Best = best };
        _volumeGrid.Ray(origin, dir, best, ref v);
        normal = v.Normal;
        hit = v.Hit;
        if (hit is null) return false;
        best = v.Best;
        return true;
    }

    /// <summary>Nearest volume met by a sphere swept along <paramref name="dir"/> closer than <paramref name="best"/>.</summary>
    private bool SweepVolumes(Vector3 origin, float radius, Vector3 dir, ref float best, out Vector3 point, out Vector3 normal, out Collider? hit)
    {
        point = normal = default;
        hit = null;
        var end = origin + dir * MathF.Min(best, 1e6f);
        var r = new Vector3(radius);
        _volumeGrid.Overlap(Vector3.Min(origin, end) - r, Vector3.Max(origin, end) + r, _volumeScratch);
        _volumeScratch.Sort();
        var support = new SphereSupport(radius);
        var o = origin.J();
        var d = dir.J();
        var id = JQuaternion.Identity;
        var still = JVector.Zero;
        foreach (int item in _volumeScratch)
        {
            var (c, s) = _volumeItems[item];
            if (!AcceptCollider(c) || c.body is not { inWorld: true } b) continue;
            var bOri = b.Body.Orientation;
            var bPos = b.Body.Position;
            if (!NarrowPhase.Sweep(support, s, id, bOri, o, bPos, d, still, out _, out var pointB, out var n, out float lambda)) continue;
            // Starting inside a volume ignores it.
            if (!(lambda > 0f) || lambda >= best) continue;
            best = lambda;
            hit = c;
            point = pointB.V();
            // The sweep's normal points toward the hit; ours is the surface normal.
            var sn = -n.V();
            float len = sn.Length();
            normal = len > 0f ? sn / len : -dir;
        }
        _volumeScratch.Clear();
        return hit is not null;
    }

    /// <summary>Adds the volumes overlapping the query shape (not yet listed) to the results.</summary>
    private int OverlapVolumes<T>(ref T support, in JBoundingBox box, JQuaternion ori, JVector pos, Collider[] results, int count)
        where T : struct, ISupportMappable
    {
        _volumeGrid.Overlap(box.Min.V(), box.Max.V(), _volumeScratch);
        _volumeScratch.Sort();
        for (int i = 0; i < _volumeScratch.Count && count < results.Length; i++)
        {
            var (c, s) = _volumeItems[_volumeScratch[i]];
            if (!AcceptCollider(c) || c.body is not { inWorld: true } b) continue;
            if (Array.IndexOf(results, c, 0, count) >= 0) continue;
            if (!NarrowPhase.Overlap(support, s, ori, b.Body.Orientation, pos, b.Body.Position)) continue;
            results[count++] = c;
        }
        _volumeScratch.Clear();
        return count;
    }
}
