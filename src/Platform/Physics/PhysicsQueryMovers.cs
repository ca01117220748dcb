using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CitySandbox.Platform.Physics;

/// <summary>What the queries asked and how much they looked at, summed since the world began (or the last reset).</summary>
internal struct PhysicsQueryCounters
{
    public long Rays, Sweeps, Overlaps;
    /// <summary>Queries answered from the moving bodies alone (their layers exclude every fixed collider).</summary>
    public long MoverQueries;
    /// <summary>Shapes the library's tree handed to a query (each leaf it reached), before the layer test.</summary>
    public long TreeLeaves;
    /// <summary>Shapes the moving-body grid handed to a query, before the layer test.</summary>
    public long MoverLeaves;
    /// <summary>Exact shape tests (ray, sweep or overlap against one shape) after the layer test.</summary>
    public long ExactTests;
    /// <summary>Rebuilds of the moving-body grid (at most one a frame while things move).</summary>
    public long MoverGridBuilds;
    public long MoverGridShapes;
    /// <summary>Questions the volume pass put to the tree (one per moving body with volumes), and the shapes they returned.</summary>
    public long VolumeQueries, VolumeCandidates;

    public readonly long Queries => Rays + Sweeps + Overlaps;
}

/// <summary>
/// Queries whose layers exclude the layers of the fixed city (a car looking ahead for traffic and people, a
/// pedestrian looking for people) are answered from a grid of their own, so they never walk the library's
/// tree of the whole fixed city. The grid holds the shapes of the moving bodies and the few fixed shapes on
/// layers that hold few of them (a lone fixed prop), so that such a layer in a mask does not send the query
/// back to the tree. It is rebuilt by the first such query after anything moved: at most once a frame, in
/// time linear in the shapes it holds. The exact tests are the library's own, so the answers are the tree's.
/// </summary>
internal sealed partial class PhysicsWorld
{
    // Boxes are padded a little: the exact tests accept hits a hair outside a shape (edge tolerances).
    private const float MoverBoxPad = 0.01f;

    internal PhysicsQueryCounters queryCounters;

    private readonly SpatialGrid _moverGrid = new();
    private readonly List<RigidBodyShape> _moverShapes = new();
    private readonly List<int> _moverScratch = new();
    private bool _moverGridDirty = true;
    // A layer with more fixed shapes than this is a layer of the fixed city: queries on it walk the tree.
    private const int FewFixedShapes = 64;
    // Layers of the fixed city: a query whose mask misses all of them is answered from the grid.
    private int _staticLayers;
    private bool _staticLayersDirty = true;
    // The fixed shapes on the other layers, which the grid holds beside the moving ones.
    private readonly List<(RigidBodyShape shape, PhysicsBody body)> _fewFixed = new();
    private readonly int[] _fixedPerLayer = new int[Layers.Count];

    /// <summary>Something moved, joined or left: the next movers-only query rebuilds the grid.</summary>
    private void MoversMoved()
    {
        if (_moverGridDirty) return;
        _moverGridDirty = true;
        // Let go of the shapes at once: a body removed in the meantime must not stay reachable from here.
        _moverShapes.Clear();
    }

    private void StaticLayersChanged()
    {
        _staticLayersDirty = true;
        _fewFixed.Clear();
        MoversMoved();
    }

    /// <summary>Whether a query with this mask must walk the tree (it can meet the fixed city).</summary>
    private bool StaticInMask(int mask)
    {
        EnsureStaticLayers();
        return (mask & _staticLayers) != 0;
    }

    private void EnsureStaticLayers()
    {
        if (!_staticLayersDirty) return;
        _staticLayersDirty = false;
        _moverGridDirty = true;
        Array.Clear(_fixedPerLayer);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.IsStatic || !b.inWorld) continue;
            var shapes = b.Body.Shapes;
            for (int k = 0; k < shapes.Count; k++)
                if (shapes[k] is IOwnedShape { Owner: { } owner }) _fixedPerLayer[owner.layer]++;
        }
        int layers = 0;
        for (int l = 0; l < Layers.Count; l++)
            if (_fixedPerLayer[l] > FewFixedShapes) layers |= 1 << l;
        _staticLayers = layers;
        _fewFixed.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.IsStatic || !b.inWorld) continue;
            var shapes = b.Body.Shapes;
            for (int k = 0; k < shapes.Count; k++)
                if (shapes[k] is IOwnedShape { Owner: { } owner } && ((layers >> owner.layer) & 1) == 0) _fewFixed.Add((shapes[k], b));
        }
    }

    /// <summary>Shapes in the tree by layer: [layer] = (fixed, moving).</summary>
    internal (int fixedShapes, int movingShapes)[] ShapesByLayer()
    {
        var counts = new (int, int)[Layers.Count];
        foreach (var b in _bodies)
        {
            if (!b.inWorld) continue;
            foreach (var s in b.Body.Shapes)
            {
                if (s is not IOwnedShape { Owner: { } owner }) continue;
                ref var c = ref counts[owner.layer];
                if (b.IsStatic) c.Item1++; else c.Item2++;
            }
        }
        return counts;
    }

    private void EnsureMoverGrid()
    {
        EnsureStaticLayers();
        if (!_moverGridDirty) return;
        _moverGridDirty = false;
        _moverGrid.Clear();
        _moverShapes.Clear();
        var pad = new Vector3(MoverBoxPad);
        foreach (var (s, b) in _fewFixed)
        {
            if (!b.inWorld || !ReferenceEquals(s.RigidBody, b.Body)) continue;
            s.CalculateBoundingBox(b.Body.Orientation, b.Body.Position, out var box);
            _moverGrid.Add(box.Min.V() - pad, box.Max.V() + pad);
            _moverShapes.Add(s);
        }
        for (int i = 0; i < _movers.Count; i++)
        {
            var b = _movers[i];
            if (!b.inWorld) continue;
            var shapes = b.Body.Shapes;
            if (shapes.Count == 0) continue;
            var ori = b.Body.Orientation;
            var pos = b.Body.Position;
            for (int k = 0; k < shapes.Count; k++)
            {
                var s = shapes[k];
                s.CalculateBoundingBox(ori, pos, out var box);
                _moverGrid.Add(box.Min.V() - pad, box.Max.V() + pad);
                _moverShapes.Add(s);
            }
        }
        _moverGrid.Build();
        queryCounters.MoverGridBuilds++;
        queryCounters.MoverGridShapes += _moverShapes.Count;
    }

    private struct MoverRayVisitor : SpatialGrid.IVisitor
    {
        public PhysicsWorld World;
        public JVector Origin, Dir;
        public RigidBodyShape? Hit;
        public JVector Normal;
        public float Lambda;

        public void Visit(int item, ref float maxT)
        {
            var s = World._moverShapes[item];
            World.queryCounters.MoverLeaves++;
            if (!World.AcceptProxy(s)) return;
            World.queryCounters.ExactTests++;
            // As the tree takes a hit: nearer than the best so far, then the after-test filter.
            if (!s.RayCast(Origin, Dir, out var n, out float lambda) || !(lambda < maxT) || !(lambda > 0f)) return;
            maxT = lambda;
            Lambda = lambda;
            Normal = n;
            Hit = s;
        }
    }

    /// <summary>The nearest ray hit among the moving bodies' shapes, as the tree's ray cast would find it.</summary>
    private bool MoverRayCast(in JVector origin, in JVector dir, float max, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        EnsureMoverGrid();
        queryCounters.MoverQueries++;
        var v = new MoverRayVisitor { World = this, Origin = origin, Dir = dir };
        _moverGrid.Ray(origin.V(), dir.V(), max, ref v);
        proxy = v.Hit;
        normal = v.Normal;
        lambda = v.Hit is null ? max : v.Lambda;
        return v.Hit is not null;
    }

    /// <summary>The first sphere-sweep hit among the moving bodies' shapes, as the tree's sweep would find it.</summary>
    private bool MoverSphereCast(float radius, in JVector origin, in JVector dir, float max,
        out IDynamicTreeProxy? proxy, out JVector pointB, out JVector normal, out float lambda)
    {
        EnsureMoverGrid();
        queryCounters.MoverQueries++;
        proxy = null;
        pointB = normal = JVector.Zero;
        lambda = max;
        var o = origin.V();
        var d = dir.V();
        var end = o + d * MathF.Min(max, 1e6f);
        var r = new Vector3(radius + MoverBoxPad);
        _moverGrid.Overlap(Vector3.Min(o, end) - r, Vector3.Max(o, end) + r, _moverScratch);
        var support = SupportPrimitives.CreateSphere(radius);
        var id = JQuaternion.Identity;
        float best = max;
        for (int i = 0; i < _moverScratch.Count; i++)
        {
            var s = _moverShapes[_moverScratch[i]];
            queryCounters.MoverLeaves++;
            if (!AcceptProxy(s)) continue;
            var (bMin, bMax) = _moverGrid.Box(_moverScratch[i]);
            if (!SpatialGrid.SlabHit(o, d, bMin - r, bMax + r, best)) continue;
            queryCounters.ExactTests++;
            if (!s.Sweep(support, id, origin, dir, out _, out var pB, out var n, out float l)) continue;
            // As the tree takes a hit: not farther than the best so far, then the after-test filter.
            if (l > best || !(l > 0f)) continue;
            best = l;
            proxy = s;
            pointB = pB;
            normal = n;
        }
        _moverScratch.Clear();
        lambda = best;
        return proxy != null;
    }

    /// <summary>The moving bodies' shapes whose boxes touch the box, in the order the grid holds them.</summary>
    private void MoverOverlapCandidates(in JBoundingBox box, List<IDynamicTreeProxy> into)
    {
        EnsureMoverGrid();
        queryCounters.MoverQueries++;
        _moverGrid.Overlap(box.Min.V(), box.Max.V(), _moverScratch);
        _moverScratch.Sort();
        for (int i = 0; i < _moverScratch.Count; i++) into.Add(_moverShapes[_moverScratch[i]]);
        _moverScratch.Clear();
    }
}
