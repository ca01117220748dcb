using System.Numerics;

namespace CitySandbox.Platform.Rendering;

/// <summary>A soft disc to draw on the ground under a moving object.</summary>
public readonly record struct BlobItem(Vector3 Ground, Vector3 Forward, float Opacity, float Radius, float Length);

/// <summary>
/// What one frame draws besides the merged static geometry, gathered without a scene walk and without
/// allocating once warm: the moving renderers in view, those that cast into the shadow map, and blob
/// shadows for movers beyond the map's reach.
/// </summary>
public sealed class RenderQueue
{
    /// <summary>Moving renderers inside the camera's view.</summary>
    public readonly List<MeshRenderer> Visible = new();
    /// <summary>Moving renderers that cast into the shadow map (in view or not).</summary>
    public readonly List<MeshRenderer> Casters = new();
    public readonly List<BlobItem> Blobs = new();
    public int Culled { get; private set; }

    /// <summary>Draws blob shadows for rigid bodies without an explicit <see cref="BlobShadow"/>.</summary>
    public bool AutoBlobs { get; set; } = true;

    // The body that carries each renderer, looked up now and then (renderers are reparented: a gun picked up).
    private readonly Dictionary<MeshRenderer, (Rigidbody? Body, int Frame)> _owners = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Rigidbody> _bodies = new(ReferenceEqualityComparer.Instance);
    private readonly List<Rigidbody> _bodyOrder = new();
    private readonly Dictionary<Rigidbody, Footprint> _footprints = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _tmpRenderers = new();
    private readonly BlobShadow _autoShadow = new();
    private const int OwnerRefreshFrames = 30;
    private const int FootprintRefreshFrames = 60;
    // Entries not asked for in this many frames belong to renderers and bodies that are gone (an earlier
    // scene, a wreck): they are dropped, or they would keep whole unloaded scenes alive.
    private const int StaleFrames = 240;
    private readonly List<MeshRenderer> _staleRenderers = new();
    private readonly List<Rigidbody> _staleBodies = new();
    private int _lastSweepFrame = int.MinValue;

    private readonly record struct Footprint(float HalfX, float HalfZ, float Bottom, int Frame);

    /// <summary>
    /// Sorts this frame's renderers. <paramref name="batched"/> holds those already merged into static batches.
    /// With a valid <paramref name="cascade"/>, movers well inside it get real shadows and no blob.
    /// </summary>
    public void Gather(in Frustum view, in ShadowCascade cascade, HashSet<MeshRenderer>? batched, StaticHeightField? heights)
    {
        Visible.Clear();
        Casters.Clear();
        Blobs.Clear();
        Culled = 0;
        _bodies.Clear();
        _bodyOrder.Clear();
        int frame = GameTime.FrameCount;
        bool shadows = cascade.IsValid;
        SweepStale(frame);

        foreach (var r in MeshRenderer.Active)
        {
            if (batched != null && batched.Contains(r)) continue;
            var bounds = r.WorldBounds;
            if (view.Intersects(bounds)) Visible.Add(r);
            else Culled++;
            if (shadows && r.CastShadow && cascade.Intersects(bounds)) Casters.Add(r);
            if (AutoBlobs && OwnerOf(r, frame) is { } rb && _bodies.Add(rb)) _bodyOrder.Add(rb);
        }

        foreach (var s in BlobShadow.Active)
        {
            var p = s.Transform.Position;
            float ground = heights?.GroundBelow(p.X, p.Z, p.Y + 0.3f) ?? 0f;
            var (opacity, radius) = s.AtHeight(p.Y - ground);
            AddBlob(view, cascade, s.Transform, new Vector3(p.X, ground, p.Z), opacity, radius, MathF.Max(0.1f, s.Length));
        }

        foreach (var rb in _bodyOrder)
        {
            if (!rb.IsActiveAndEnabled || rb.GetComponent<BlobShadow>() is not null) continue;
            var f = FootprintOf(rb, frame);
            float half = MathF.Max(f.HalfX, f.HalfZ);
            if (half < 0.05f || half > 12f) continue;
            var p = rb.Transform.Position;
            float bottom = p.Y + f.Bottom * rb.Transform.LossyScale.Y;
            float ground = heights?.GroundBelow(p.X, p.Z, bottom + 0.3f) ?? 0f;
            _autoShadow.Radius = MathF.Max(0.2f, f.HalfX * 1.1f);
            var (opacity, radius) = _autoShadow.AtHeight(bottom - ground);
            AddBlob(view, cascade, rb.Transform, new Vector3(p.X, ground, p.Z), opacity, radius, MathF.Max(0.3f, f.HalfZ / MathF.Max(0.05f, f.HalfX)));
        }
    }

    /// <summary>How much of a blob shows at a point: none well inside the shadow map, all beyond it.</summary>
    public static float BlobWeight(in ShadowCascade cascade, Vector3 at)
    {
        if (!cascade.IsValid) return 1f;
        float d = cascade.EdgeDistance(at);
        return MathUtil.Clamp01((d - 0.7f) / 0.2f);
    }

    private void AddBlob(in Frustum view, in ShadowCascade cascade, Transform t, Vector3 ground, float opacity, float radius, float length)
    {
        opacity *= BlobWeight(cascade, ground);
        if (opacity <= 0.01f || radius <= 0f) return;
        float reach = radius * MathF.Max(1f, length);
        if (!view.Intersects(new Bounds(ground - new Vector3(reach), ground + new Vector3(reach)))) return;
        var fwd = t.Forward;
        var f2 = MathUtil.SafeNormalize(new Vector3(fwd.X, 0, fwd.Z));
        if (f2 == Vector3.Zero) f2 = Vector3.UnitZ;
        Blobs.Add(new BlobItem(ground, f2, opacity, radius, length));
    }

    private void SweepStale(int frame)
    {
        if (_lastSweepFrame != int.MinValue && frame >= _lastSweepFrame && frame - _lastSweepFrame < StaleFrames) return;
        _lastSweepFrame = frame;
        _staleRenderers.Clear();
        foreach (var (r, o) in _owners)
            if (frame < o.Frame || frame - o.Frame > StaleFrames || !EngineObject.IsAlive(r)) _staleRenderers.Add(r);
        foreach (var r in _staleRenderers) _owners.Remove(r);
        _staleBodies.Clear();
        foreach (var (rb, f) in _footprints)
            if (frame < f.Frame || frame - f.Frame > StaleFrames || !EngineObject.IsAlive(rb)) _staleBodies.Add(rb);
        foreach (var rb in _staleBodies) _footprints.Remove(rb);
        _staleRenderers.Clear();
        _staleBodies.Clear();
    }

    /// <summary>Cached renderers and bodies (tests: nothing of an unloaded scene is held).</summary>
    internal int CachedCount => _owners.Count + _footprints.Count;

    private Rigidbody? OwnerOf(MeshRenderer r, int frame)
    {
        if (_owners.TryGetValue(r, out var o) && frame >= o.Frame && frame - o.Frame < OwnerRefreshFrames && (o.Body is null || EngineObject.IsAlive(o.Body)))
            return o.Body;
        // Renderers come and go (bullets, traffic): forget them all now and then rather than track each removal.
        if (_owners.Count > 8192) _owners.Clear();
        var body = r.GetComponentInParent<Rigidbody>();
        _owners[r] = (body, frame);
        return body;
    }

    private Footprint FootprintOf(Rigidbody rb, int frame)
    {
        if (_footprints.TryGetValue(rb, out var f) && frame >= f.Frame && frame - f.Frame < FootprintRefreshFrames) return f;
        if (_footprints.Count > 4096) _footprints.Clear();
        var toLocal = rb.Transform.WorldToLocal;
        var b = Bounds.Empty;
        _tmpRenderers.Clear();
        rb.SceneObject.GetComponentsInChildren(_tmpRenderers);
        foreach (var r in _tmpRenderers)
            if (r.IsActiveAndEnabled && r.CastShadow) b = b.Encapsulate(r.SharedMesh.Bounds.Transformed(r.ShapeToWorld * toLocal));
        f = b.IsEmpty ? new Footprint(0, 0, 0, frame) : new Footprint(MathF.Max(MathF.Abs(b.Min.X), MathF.Abs(b.Max.X)), MathF.Max(MathF.Abs(b.Min.Z), MathF.Abs(b.Max.Z)), b.Min.Y, frame);
        _footprints[rb] = f;
        return f;
    }
}
