using System.Numerics;
using Raylib_cs;
using PCamera = CitySandbox.Platform.Rendering.Camera;
using PColor = CitySandbox.Platform.Rendering.Color;
using PMesh = CitySandbox.Platform.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace CitySandbox.Desktop.Rendering;

/// <summary>What the last frame drew (the debug overlay shows it).</summary>
internal struct RenderStats
{
    public int Batches, BatchesCulled, Dynamic, DynamicCulled, Shadows, Vertices;
}

/// <summary>
/// Draws the 3D world: sky gradient, merged static geometry, moving renderers, blob shadows and debug
/// lines, through the main camera, with one lit shader.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Static geometry is merged per square of this many metres: the unit of culling.</summary>
    public const float BatchCellSize = 240f;
    private const int RebuildIntervalFrames = 10;

    private readonly Shader _shader;
    private readonly Raylib_cs.Material _material;
    private readonly int _locSunDir, _locSunColor, _locAmbSky, _locAmbGround, _locViewPos, _locFogColor, _locFogRange, _locStyle;
    private readonly Dictionary<PMesh, GpuEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<PMesh> _unusedMeshes = new();
    private int _lastMeshSweepFrame;
    /// <summary>A mesh not drawn for this many frames gives its GPU copy back (it is uploaded again if it returns).</summary>
    private const int UnusedMeshFrames = 600;

    private sealed class GpuEntry(int version, RMesh[] slots)
    {
        public int Version = version;
        public RMesh[] Slots = slots;
        public int LastFrame;
    }
    private readonly List<(RMesh Mesh, Bounds Bounds, int Vertices)> _batches = new();
    private readonly HashSet<MeshRenderer> _batched = new(ReferenceEqualityComparer.Instance);
    private readonly List<(float Distance, int Index)> _visible = new();
    private StaticHeightField _heights = new();
    private int _batchVersion = int.MinValue;
    private int _lastRebuildFrame = int.MinValue;
    private float _currentStyle = float.NaN;
    private bool _disposed;

    public RenderStats Stats;
    public bool ShowDebugLines { get; set; } = true;

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.WorldVertex, Shaders.WorldFragment);
        if (!Raylib.IsShaderValid(_shader)) Log.Warning("The world shader did not compile; drawing unlit");
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_shader, "matModel");
        _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_shader, "matNormal");
        _locSunDir = Raylib.GetShaderLocation(_shader, "sunDir");
        _locSunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _locAmbSky = Raylib.GetShaderLocation(_shader, "ambientSky");
        _locAmbGround = Raylib.GetShaderLocation(_shader, "ambientGround");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _locStyle = Raylib.GetShaderLocation(_shader, "styleOverride");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>The camera the frame is drawn through (a fixed overview when the scene has none).</summary>
    public static (Vector3 Position, Quaternion Rotation, float Fov, float Near, float Far) ViewOf(PCamera? cam)
    {
        if (cam is null)
        {
            var pos = new Vector3(-60, 40, -80);
            return (pos, MathUtil.LookRotation(Vector3.Normalize(-pos)), 60f, 0.1f, 1000f);
        }
        float near = MathF.Max(0.01f, cam.NearPlane);
        float far = MathF.Max(near + 0.1f, cam.FarPlane);
        return (cam.Transform.Position, cam.Transform.Rotation, Math.Clamp(cam.FieldOfView, 1f, 179f), near, far);
    }

    public void Draw(int width, int height)
    {
        Stats = default;
        if (width < 1 || height < 1) return;
        var view = ViewOf(PCamera.Main);
        float aspect = width / (float)height;
        DrawSky(width, height, view.Rotation, view.Fov);

        RefreshBatches();
        var frustum = Frustum.FromCamera(view.Position, view.Rotation, view.Fov, aspect, view.Near, view.Far);
        var cam3d = RlSpace.Camera(view.Position, view.Rotation, view.Fov);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(view.Near, view.Far);
        Raylib.BeginMode3D(cam3d);
        SetFrameUniforms(view.Position, view.Far);

        // Static batches: world-space geometry, identity model matrix, nearest first so the depth test
        // throws away hidden pixels before they are shaded.
        SetStyle(-1f);
        var identity = Matrix4x4.Identity;
        _visible.Clear();
        for (int i = 0; i < _batches.Count; i++)
        {
            if (!frustum.Intersects(_batches[i].Bounds)) { Stats.BatchesCulled++; continue; }
            _visible.Add((Vector3.DistanceSquared(view.Position, ClosestPoint(_batches[i].Bounds, view.Position)), i));
        }
        _visible.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        SetDiffuse(PColor.White);
        foreach (var (_, i) in _visible)
        {
            var (mesh, _, verts) = _batches[i];
            Raylib.DrawMesh(mesh, _material, identity);
            Stats.Batches++;
            Stats.Vertices += verts;
        }

        // Everything else, one draw per material slot.
        foreach (var r in MeshRenderer.Active)
        {
            if (_batched.Contains(r)) continue;
            var mesh = r.SharedMesh;
            var world = r.ShapeToWorld;
            if (!frustum.Intersects(mesh.Bounds.Transformed(world))) { Stats.DynamicCulled++; continue; }
            var slots = Gpu(mesh);
            var model = RlSpace.Model(world);
            for (int s = 0; s < slots.Length; s++)
            {
                var c = r.GetSlotColor(s);
                if (c.A <= 0f) continue;
                SetStyle((float)r.GetSlotStyle(s));
                SetDiffuse(c);
                Raylib.DrawMesh(slots[s], _material, model);
                Stats.Vertices += slots[s].VertexCount;
            }
            Stats.Dynamic++;
        }
        SetStyle(-1f);
        ReleaseUnusedMeshes();

        DrawShadows(frustum);
        if (ShowDebugLines && DebugDraw.Enabled)
            foreach (var l in DebugDraw.Lines)
                Raylib.DrawLine3D(RlSpace.Point(l.From), RlSpace.Point(l.To), RlSpace.Color(l.Color));
        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000.0);
    }

    private static Vector3 ClosestPoint(in Bounds b, Vector3 p) => Vector3.Clamp(p, b.Min, b.Max);

    /// <summary>
    /// Whether static boxes hide <paramref name="to"/> from <paramref name="from"/>, sampled every few metres
    /// (world-space labels are drawn over the scene, so buildings must hide them here).
    /// </summary>
    public bool IsHidden(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        if (!(len > 2f) || !float.IsFinite(len)) return false;
        const float step = 2.5f;
        int n = Math.Min(400, (int)(len / step));
        for (int i = 1; i < n; i++)
        {
            var p = from + d * (i * step / len);
            if (len - i * step < 1.5f) break;
            if (_heights.GroundBelow(p.X, p.Z, float.MaxValue, float.NegativeInfinity) > p.Y) return true;
        }
        return false;
    }

    private void SetFrameUniforms(Vector3 viewPos, float far)
    {
        var (dir, sun) = RenderSettings.Sun();
        SetVec3(_locSunDir, RlSpace.Direction(dir));
        SetVec3(_locSunColor, RlSpace.Vec3(sun));
        SetVec3(_locAmbSky, RlSpace.Vec3(RenderSettings.AmbientSky));
        SetVec3(_locAmbGround, RlSpace.Vec3(RenderSettings.AmbientGround));
        SetVec3(_locViewPos, RlSpace.Point(viewPos));
        SetVec3(_locFogColor, RlSpace.Vec3(RenderSettings.FogColor));
        // Fog never starts beyond the far plane: distant geometry fades out instead of being cut off.
        float end = MathF.Min(RenderSettings.FogEnd, far);
        float start = MathF.Min(RenderSettings.FogStart, end * 0.6f);
        var range = RenderSettings.FogEnabled ? new Vector2(start, end) : Vector2.Zero;
        Raylib.SetShaderValue(_shader, _locFogRange, &range, ShaderUniformDataType.Vec2);
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec3);

    private void SetStyle(float style)
    {
        if (style.Equals(_currentStyle)) return;
        _currentStyle = style;
        Raylib.SetShaderValue(_shader, _locStyle, &style, ShaderUniformDataType.Float);
    }

    private void SetDiffuse(PColor c) => _material.Maps[(int)MaterialMapIndex.Albedo].Color = RlSpace.Color(c);

    private RMesh[] Gpu(PMesh mesh)
    {
        int frame = GameTime.FrameCount;
        if (_meshes.TryGetValue(mesh, out var e))
        {
            e.LastFrame = frame;
            if (e.Version == mesh.Version) return e.Slots;
            foreach (var old in e.Slots) Raylib.UnloadMesh(old);
            e.Slots = GpuMesh.UploadSlots(mesh);
            e.Version = mesh.Version;
            return e.Slots;
        }
        var slots = GpuMesh.UploadSlots(mesh);
        _meshes[mesh] = new GpuEntry(mesh.Version, slots) { LastFrame = frame };
        return slots;
    }

    /// <summary>
    /// Meshes of objects that are gone (an earlier scene, destroyed props and cars) would otherwise keep
    /// their GPU copies for the whole run: every few seconds, those not drawn for a while are released.
    /// </summary>
    private void ReleaseUnusedMeshes()
    {
        int frame = GameTime.FrameCount;
        if (frame >= _lastMeshSweepFrame && frame - _lastMeshSweepFrame < UnusedMeshFrames) return;
        _lastMeshSweepFrame = frame;
        _unusedMeshes.Clear();
        foreach (var (mesh, e) in _meshes)
            if (frame < e.LastFrame || frame - e.LastFrame >= UnusedMeshFrames) _unusedMeshes.Add(mesh);
        foreach (var mesh in _unusedMeshes)
        {
            foreach (var m in _meshes[mesh].Slots) Raylib.UnloadMesh(m);
            _meshes.Remove(mesh);
        }
        _unusedMeshes.Clear();
    }

    /// <summary>
    /// Re-merges static geometry when the set of static renderers changed (at most every few frames), and
    /// then only the cells whose contents changed: breaking one static prop does not rebuild the city.
    /// </summary>
    private void RefreshBatches()
    {
        int version = MeshRenderer.StaticVersion;
        if (version == _batchVersion && !StaticMoved()) return;
        int frame = GameTime.FrameCount;
        // While a scene is still being built the set changes every frame: merge at most every few frames.
        bool recent = _lastRebuildFrame != int.MinValue && frame >= _lastRebuildFrame && frame - _lastRebuildFrame < RebuildIntervalFrames;
        if (recent) return;
        _lastRebuildFrame = frame;
        _batchVersion = version;

        _batched.Clear();
        _batchedTransforms.Clear();
        _heights = new StaticHeightField();
        var byCell = new Dictionary<(int, int), (long Signature, List<StaticBatcher.Item> Items)>();
        foreach (var r in MeshRenderer.Active)
        {
            if (!r.IsStatic) continue;
            var mesh = r.SharedMesh;
            if (mesh.VertexCount > StaticBatch.MaxVertices) continue;
            var item = StaticBatcher.ItemOf(r);
            var key = StaticBatcher.CellOf(item, BatchCellSize);
            if (!byCell.TryGetValue(key, out var cell)) cell = (0L, new List<StaticBatcher.Item>());
            // Order-free signature of the cell: who is in it and how each is painted.
            long h = unchecked(r.InstanceId * (long)0x9E3779B97F4A7C15UL + r.PaintVersion * 0x632BE59BD9B4E019L + mesh.Version * 0x2545F4914F6CDD1DL + r.Transform.Version);
            cell.Signature = unchecked(cell.Signature + (h ^ (h >> 29)));
            cell.Items.Add(item);
            byCell[key] = cell;
            _batched.Add(r);
            _batchedTransforms.Add((r.Transform, r.Transform.Version));
            if (r.Mesh is null && r.Shape == PrimitiveShape.Box) _heights.Add(r.WorldBounds);
        }

        foreach (var key in _cells.Keys.ToArray())
        {
            var old = _cells[key];
            if (byCell.TryGetValue(key, out var now) && now.Signature == old.Signature && now.Items.Count == old.Count) continue;
            foreach (var (mesh, _, _) in old.Meshes) Raylib.UnloadMesh(mesh);
            _cells.Remove(key);
        }
        foreach (var (key, cell) in byCell)
        {
            if (_cells.ContainsKey(key)) continue;
            var meshes = new List<(RMesh Mesh, Bounds Bounds, int Vertices)>();
            foreach (var b in StaticBatcher.Build(cell.Items, BatchCellSize))
                meshes.Add((GpuMesh.Upload(b), b.Bounds, b.VertexCount));
            _cells[key] = (cell.Signature, cell.Items.Count, meshes);
        }
        _batches.Clear();
        foreach (var cell in _cells.Values) _batches.AddRange(cell.Meshes);
    }

    private readonly Dictionary<(int, int), (long Signature, int Count, List<(RMesh Mesh, Bounds Bounds, int Vertices)> Meshes)> _cells = new();
    private readonly List<(Platform.Core.Transform Transform, int Version)> _batchedTransforms = new();

    /// <summary>Static geometry should not move, but when it does (placed late, carried by a parent) its cell is merged again.</summary>
    private bool StaticMoved()
    {
        foreach (var (t, v) in _batchedTransforms)
            if (t.Version != v) return true;
        return false;
    }

    /// <summary>Footprint of a moving body's renderers in its own frame, refreshed now and then.</summary>
    private readonly record struct Footprint(float HalfX, float HalfZ, float Bottom, int Frame);
    private readonly Dictionary<Rigidbody, Footprint> _footprints = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _tmpRenderers = new();
    private const int FootprintRefreshFrames = 60;
    private const int BodyRefreshFrames = 10;
    private List<Rigidbody>? _bodies;
    private int _bodiesFrame;

    private Footprint FootprintOf(Rigidbody rb)
    {
        int frame = GameTime.FrameCount;
        if (_footprints.TryGetValue(rb, out var f) && frame >= f.Frame && frame - f.Frame < FootprintRefreshFrames) return f;
        // Bodies come and go (bullets, traffic): forget them all now and then rather than track each removal.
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

    /// <summary>
    /// Soft discs under moving things: every <see cref="BlobShadow"/>, and every rigid body that has none,
    /// sized from its renderers (characters, vehicles, loose props).
    /// </summary>
    private void DrawShadows(in Frustum frustum)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var s in BlobShadow.Active)
        {
            var p = s.Transform.Position;
            float ground = _heights.GroundBelow(p.X, p.Z, p.Y + 0.3f);
            var (opacity, radius) = s.AtHeight(p.Y - ground);
            DrawBlob(frustum, s.Transform, new Vector3(p.X, ground, p.Z), opacity, radius, MathF.Max(0.1f, s.Length));
        }
        if (AutoShadows)
        {
            var defaults = _autoShadow;
            // Looking bodies up walks the whole scene: do it a few times a second, not every frame.
            int frame = GameTime.FrameCount;
            if (_bodies == null || frame < _bodiesFrame || frame - _bodiesFrame >= BodyRefreshFrames)
            {
                _bodies = SceneObject.FindAllOfType<Rigidbody>();
                _bodiesFrame = frame;
            }
            foreach (var rb in _bodies)
            {
                if (!EngineObject.IsAlive(rb)) continue;
                if (!rb.IsActiveAndEnabled || rb.GetComponent<BlobShadow>() is not null) continue;
                var f = FootprintOf(rb);
                float half = MathF.Max(f.HalfX, f.HalfZ);
                if (half < 0.05f || half > 12f) continue;
                var p = rb.Transform.Position;
                float bottom = p.Y + f.Bottom * rb.Transform.LossyScale.Y;
                float ground = _heights.GroundBelow(p.X, p.Z, bottom + 0.3f);
                defaults.Radius = MathF.Max(0.2f, f.HalfX * 1.1f);
                var (opacity, radius) = defaults.AtHeight(bottom - ground);
                DrawBlob(frustum, rb.Transform, new Vector3(p.X, ground, p.Z), opacity, radius, MathF.Max(0.3f, f.HalfZ / MathF.Max(0.05f, f.HalfX)));
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Draws blob shadows for rigid bodies without an explicit <see cref="BlobShadow"/>.</summary>
    public bool AutoShadows { get; set; } = true;

    // The look of the automatic shadows; one for the renderer's life (a component made every frame would
    // be garbage and would use up an object id each time). Its radius is set per body.
    private readonly BlobShadow _autoShadow = new();

    private void DrawBlob(in Frustum frustum, Platform.Core.Transform t, Vector3 groundPoint, float opacity, float radius, float length)
    {
        const int sectors = 18;
        if (opacity <= 0.01f || radius <= 0f) return;
        var centre = groundPoint + new Vector3(0, 0.04f, 0);
        float reach = radius * MathF.Max(1f, length);
        if (!frustum.Intersects(new Bounds(centre - new Vector3(reach), centre + new Vector3(reach)))) return;
        var fwd = t.Forward;
        var f2 = MathUtil.SafeNormalize(new Vector3(fwd.X, 0, fwd.Z));
        if (f2 == Vector3.Zero) f2 = Vector3.UnitZ;
        var r2 = new Vector3(f2.Z, 0, -f2.X);
        var inner = new Raylib_cs.Color(0, 0, 0, (int)(MathUtil.Clamp01(opacity) * 255f));
        var outer = new Raylib_cs.Color(0, 0, 0, 0);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < sectors; i++)
        {
            float a0 = MathF.Tau * i / sectors, a1 = MathF.Tau * (i + 1) / sectors;
            var e0 = centre + (r2 * MathF.Cos(a0) + f2 * MathF.Sin(a0) * length) * radius;
            var e1 = centre + (r2 * MathF.Cos(a1) + f2 * MathF.Sin(a1) * length) * radius;
            Vertex(centre, inner); Vertex(e0, outer); Vertex(e1, outer);
        }
        Rlgl.End();
        Stats.Shadows++;

        static void Vertex(Vector3 p, Raylib_cs.Color c)
        {
            var q = RlSpace.Point(p);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex3f(q.X, q.Y, q.Z);
        }
    }

    /// <summary>A vertical gradient from the horizon colour to the zenith, following the camera's pitch.</summary>
    private static void DrawSky(int width, int height, Quaternion rotation, float fov)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, rotation);
        float pitchUp = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f));
        float tanHalf = MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad);
        var horizon = RenderSettings.SkyHorizon;
        var zenith = RenderSettings.SkyZenith;
        Raylib.ClearBackground(RlSpace.Color(horizon));
        const int strips = 24;
        PColor ColourAt(float y)
        {
            float e = MathF.Atan((height * 0.5f - y) / (height * 0.5f) * tanHalf) + pitchUp;
            float t = MathUtil.Clamp01(e / (70f * MathUtil.Deg2Rad));
            return PColor.Lerp(horizon, zenith, MathF.Pow(t, 0.6f));
        }
        float step = height / (float)strips;
        for (int i = 0; i < strips; i++)
        {
            float y0 = i * step, y1 = (i + 1) * step;
            Raylib.DrawRectangleGradientV(0, (int)y0, width, (int)MathF.Ceiling(y1) - (int)y0 + 1,
                RlSpace.Color(ColourAt(y0)), RlSpace.Color(ColourAt(y1)));
        }

        // A soft glow where the sun stands, when the camera looks that way (drawn before the world, so buildings cover it).
        var toSun = -RenderSettings.Sun().Direction;
        float z = Vector3.Dot(toSun, fwd);
        if (z > 0.05f)
        {
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            float aspect = width / (float)height;
            float nx = Vector3.Dot(toSun, right) / (z * tanHalf * aspect), ny = Vector3.Dot(toSun, up) / (z * tanHalf);
            if (MathF.Abs(nx) < 1.6f && MathF.Abs(ny) < 1.6f)
            {
                int sx = (int)((nx + 1f) * 0.5f * width), sy = (int)((1f - ny) * 0.5f * height);
                Raylib.DrawCircleGradient(sx, sy, height * 0.28f, new Raylib_cs.Color(255, 244, 214, 110), new Raylib_cs.Color(255, 244, 214, 0));
                Raylib.DrawCircle(sx, sy, MathF.Max(2f, height * 0.025f), new Raylib_cs.Color(255, 252, 240, 255));
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var (mesh, _, _) in _batches) Raylib.UnloadMesh(mesh);
        _batches.Clear();
        _cells.Clear();
        foreach (var e in _meshes.Values) foreach (var m in e.Slots) Raylib.UnloadMesh(m);
        _meshes.Clear();
        Raylib.UnloadShader(_shader);
    }
}
