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
    public int Batches, BatchesCulled, Dynamic, DynamicCulled, Shadows, Vertices, ShadowCasters, StaticShadowRedraws, Particles;
}

/// <summary>
/// Draws the 3D world: sky gradient, the sun's shadow maps, merged static geometry, moving renderers,
/// particles, blob shadows for distant movers and debug lines, through the main camera, with one lit shader.
/// Once warm, a frame allocates nothing.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Static geometry is merged per square of this many metres: the unit of culling.</summary>
    public const float BatchCellSize = 240f;
    private const int RebuildIntervalFrames = 10;

    private readonly Shader _shader;
    private readonly Raylib_cs.Material _material;
    private readonly int _locSunDir, _locSunColor, _locAmbSky, _locAmbGround, _locViewPos, _locFogColor, _locFogRange, _locStyle;
    private readonly int _locDynRect;
    private readonly int _locLightVP, _locShadowParams, _locPointLight, _locPointColor, _locTime, _locShoreRect;
    private readonly ShadowMaps _shadows;
    private readonly ParticleRenderer _particles = new();
    private readonly RenderQueue _queue = new();
    private readonly Action<Matrix4x4, PColor> _drawChunk;
    private ShadowCascade _cascade;
    private (int, int, int, int) _staticShadowKey;
    private int _staticShadowGeneration = -1, _batchGeneration;
    private int _preparedFrame = int.MinValue;
    private Texture2D _shore;
    private Vector4 _shoreRect;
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
        _locLightVP = Raylib.GetShaderLocation(_shader, "lightVP");
        _locShadowParams = Raylib.GetShaderLocation(_shader, "shadowParams");
        _locPointLight = Raylib.GetShaderLocation(_shader, "pointLight");
        _locPointColor = Raylib.GetShaderLocation(_shader, "pointColor");
        _locTime = Raylib.GetShaderLocation(_shader, "time");
        _locShoreRect = Raylib.GetShaderLocation(_shader, "shoreRect");
        _locDynRect = Raylib.GetShaderLocation(_shader, "shadowDynRect");
        SetSampler("shadowStatic", ShadowMaps.StaticSlot);
        SetSampler("shadowDynamic", ShadowMaps.DynamicSlot);
        SetSampler("shoreMap", ShoreSlot);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _shadows = new ShadowMaps();
        _drawChunk = DrawChunk;
    }

    private const int ShoreSlot = 15;

    private void SetSampler(string name, int slot)
    {
        int loc = Raylib.GetShaderLocation(_shader, name);
        if (loc >= 0) Raylib.SetShaderValue(_shader, loc, &slot, ShaderUniformDataType.Int);
    }

    /// <summary>Sun shadows from the shadow map; off, everything is lit and movers get blob shadows.</summary>
    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>
    /// Gathers the frame and draws the shadow maps. It renders into its own targets, so the window calls it
    /// before it starts drawing into a render texture of its own; <see cref="Draw"/> calls it otherwise.
    /// </summary>
    public void Prepare(int width, int height)
    {
        int frame = GameTime.FrameCount;
        if (_preparedFrame == frame) return;
        _preparedFrame = frame;
        RefreshBatches();
        var view = ViewOf(PCamera.Main);
        float aspect = width / (float)Math.Max(1, height);
        var frustum = Frustum.FromCamera(view.Position, view.Rotation, view.Fov, aspect, view.Near, view.Far);
        var (sunDir, _) = RenderSettings.Sun();
        bool shadows = ShadowsEnabled && _shadows.IsValid && sunDir.Y < -0.05f;
        _cascade = shadows ? ShadowCascade.Around(view.Position, Vector3.Transform(Vector3.UnitZ, view.Rotation), sunDir) : default;
        _queue.Gather(frustum, _cascade, _batched, _heights);
        if (!shadows) return;

        if (_staticShadowKey != _cascade.Key || _staticShadowGeneration != _batchGeneration)
        {
            _staticShadowKey = _cascade.Key;
            _staticShadowGeneration = _batchGeneration;
            _shadows.BeginStatic(_cascade);
            var identity = Matrix4x4.Identity;
            foreach (var b in _batches)
                if (_cascade.Intersects(b.Bounds)) _shadows.DrawCaster(b.Mesh, identity);
            ShadowMaps.End();
            _staticRedraws++;
        }
        // Moving casters: the map is drawn only when there are some, and the shader reads it only inside
        // the square of the map they cover.
        _dynRect = new Vector4(2f, 2f, -2f, -2f);
        if (_queue.Casters.Count == 0) return;
        _shadows.BeginDynamic(_cascade);
        foreach (var r in _queue.Casters)
        {
            var slots = Gpu(r.SharedMesh);
            var world = r.ShapeToWorld;
            var model = RlSpace.Model(world);
            bool drawn = false;
            for (int s = 0; s < slots.Length; s++)
                if (r.GetSlotColor(s).A > 0.5f) { _shadows.DrawCaster(slots[s], model); drawn = true; }
            if (drawn) GrowDynamicRect(r.SharedMesh.Bounds.Transformed(world));
        }
        ShadowMaps.End();
    }

    private Vector4 _dynRect;

    /// <summary>Widens the map square the moving casters cover (texture coordinates, a texel of margin).</summary>
    private void GrowDynamicRect(in Bounds b)
    {
        var c = _cascade.ToClip(b.Center);
        var e = b.Size * 0.5f;
        var m = _cascade.ViewProjection;
        float ex = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
        float ey = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
        float margin = 2f / _shadows.DynamicSize;
        _dynRect = new Vector4(
            MathF.Min(_dynRect.X, (c.X - ex) * 0.5f + 0.5f - margin), MathF.Min(_dynRect.Y, (c.Y - ey) * 0.5f + 0.5f - margin),
            MathF.Max(_dynRect.Z, (c.X + ex) * 0.5f + 0.5f + margin), MathF.Max(_dynRect.W, (c.Y + ey) * 0.5f + 0.5f + margin));
    }

    private int _staticRedraws;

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
        if (Rlgl.GetActiveFramebuffer() == 0) Prepare(width, height);
        var view = ViewOf(PCamera.Main);
        float aspect = width / (float)height;
        DrawSky(width, height, view.Rotation, view.Fov);

        var frustum = Frustum.FromCamera(view.Position, view.Rotation, view.Fov, aspect, view.Near, view.Far);
        var cam3d = RlSpace.Camera(view.Position, view.Rotation, view.Fov);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(view.Near, view.Far);
        Raylib.BeginMode3D(cam3d);
        SetFrameUniforms(view.Position, view.Far);
        if (_cascade.IsValid) _shadows.Bind();
        if (_shore.Id != 0)
        {
            Rlgl.ActiveTextureSlot(ShoreSlot);
            Rlgl.EnableTexture(_shore.Id);
            Rlgl.ActiveTextureSlot(0);
        }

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
        _visible.Sort(s_nearFirst);
        SetDiffuse(PColor.White);
        foreach (var (_, i) in _visible)
        {
            var (mesh, _, verts) = _batches[i];
            Raylib.DrawMesh(mesh, _material, identity);
            Stats.Batches++;
            Stats.Vertices += verts;
        }

        // Everything else, one draw per material slot.
        foreach (var r in _queue.Visible)
        {
            var slots = Gpu(r.SharedMesh);
            var model = RlSpace.Model(r.ShapeToWorld);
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
        Stats.DynamicCulled = _queue.Culled;
        Stats.ShadowCasters = _queue.Casters.Count;
        Stats.StaticShadowRedraws = _staticRedraws;

        _particles.Draw(frustum, view.Position, view.Rotation, _drawChunk);
        Stats.Particles = _particles.Drawn;
        SetStyle(-1f);
        ReleaseUnusedMeshes();

        DrawBlobs();
        if (ShowDebugLines && DebugDraw.Enabled)
            foreach (var l in DebugDraw.Lines)
                Raylib.DrawLine3D(RlSpace.Point(l.From), RlSpace.Point(l.To), RlSpace.Color(l.Color));
        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000.0);
        if (_cascade.IsValid) ShadowMaps.Unbind();
    }

    private static readonly Comparison<(float Distance, int Index)> s_nearFirst = static (a, b) => a.Distance.CompareTo(b.Distance);

    private void DrawChunk(Matrix4x4 world, PColor color)
    {
        var slots = Gpu(Primitives.Get(PrimitiveShape.Box));
        SetStyle((float)SurfaceStyle.Plain);
        SetDiffuse(color);
        Raylib.DrawMesh(slots[0], _material, RlSpace.Model(world));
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

        var shadow = _cascade.IsValid
            ? new Vector4(1f, 1f / _shadows.StaticSize, 1f / _shadows.DynamicSize, 0.0015f)
            : Vector4.Zero;
        Raylib.SetShaderValue(_shader, _locShadowParams, &shadow, ShaderUniformDataType.Vec4);
        if (_cascade.IsValid) Raylib.SetShaderValueMatrix(_shader, _locLightVP, ShadowMaps.RaylibViewProjection(_cascade));
        var dynRect = _dynRect;
        Raylib.SetShaderValue(_shader, _locDynRect, &dynRect, ShaderUniformDataType.Vec4);
        var light = ParticleRenderer.StrongestLight(viewPos);
        var pl = light is { } l ? new Vector4(RlSpace.Point(l.Position), l.Radius) : Vector4.Zero;
        Raylib.SetShaderValue(_shader, _locPointLight, &pl, ShaderUniformDataType.Vec4);
        if (light is { } l2) SetVec3(_locPointColor, RlSpace.Vec3(l2.Color));
        float time = GameTime.Time;
        Raylib.SetShaderValue(_shader, _locTime, &time, ShaderUniformDataType.Float);
        var shore = _shoreRect;
        Raylib.SetShaderValue(_shader, _locShoreRect, &shore, ShaderUniformDataType.Vec4);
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
        var water = Bounds.Empty;
        foreach (var r in MeshRenderer.Active)
        {
            if (!r.IsStatic) continue;
            var mesh = r.SharedMesh;
            if (mesh.VertexCount > StaticBatch.MaxVertices) continue;
            var item = StaticBatcher.ItemOf(r);
            if (Array.IndexOf(item.SlotStyles, SurfaceStyle.Water) >= 0) water = water.Encapsulate(r.WorldBounds);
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
        _batchGeneration++;
        BuildShoreMap(water);
    }

    /// <summary>
    /// Distance from the nearest land over the water, as a texture the water shader reads for its depth tint
    /// and the pale edge at the shore: 0 on the shore line, 1 at <see cref="ShoreReach"/> metres out or more.
    /// </summary>
    private void BuildShoreMap(Bounds water)
    {
        if (_shore.Id != 0) Raylib.UnloadTexture(_shore);
        _shore = default;
        _shoreRect = Vector4.Zero;
        if (water.IsEmpty) return;
        float cell = MathF.Max(0.5f, MathF.Max(water.Size.X, water.Size.Z) / 1024f);
        float margin = 4f;
        float x0 = water.Min.X - margin, z0 = water.Min.Z - margin;
        int w = Math.Clamp((int)MathF.Ceiling((water.Size.X + 2 * margin) / cell), 2, 1024);
        int h = Math.Clamp((int)MathF.Ceiling((water.Size.Z + 2 * margin) / cell), 2, 1024);
        float surface = water.Max.Y;
        var dist = ShoreDistance.Compute(w, h, (i, j) =>
            _heights.GroundBelow(x0 + (i + 0.5f) * cell, z0 + (j + 0.5f) * cell, float.MaxValue, float.NegativeInfinity) > surface + 0.02f);
        var img = Raylib.GenImageColor(w, h, new Raylib_cs.Color(0, 0, 0, 255));
        var px = (byte*)img.Data;
        // Rows run along Raylib's z, which is the game's z mirrored.
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                float d = MathUtil.Clamp01(dist[(h - 1 - j) * w + i] * cell / ShoreReach);
                byte v = (byte)(MathF.Sqrt(d) * 255f);
                int k = (j * w + i) * 4;
                px[k] = px[k + 1] = px[k + 2] = v;
            }
        _shore = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_shore, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_shore, TextureWrap.Clamp);
        // Raylib frame: x as is, z mirrored, so the map starts at -(z0 + h * cell).
        _shoreRect = new Vector4(x0, -(z0 + h * cell), 1f / (w * cell), 1f / (h * cell));
    }

    private const float ShoreReach = 40f;

    private readonly Dictionary<(int, int), (long Signature, int Count, List<(RMesh Mesh, Bounds Bounds, int Vertices)> Meshes)> _cells = new();
    private readonly List<(Platform.Core.Transform Transform, int Version)> _batchedTransforms = new();

    /// <summary>Static geometry should not move, but when it does (placed late, carried by a parent) its cell is merged again.</summary>
    private bool StaticMoved()
    {
        foreach (var (t, v) in _batchedTransforms)
            if (t.Version != v) return true;
        return false;
    }

    /// <summary>Draws blob shadows for rigid bodies without an explicit <see cref="BlobShadow"/>.</summary>
    public bool AutoShadows { get => _queue.AutoBlobs; set => _queue.AutoBlobs = value; }

    /// <summary>Soft discs under movers beyond the shadow map's reach (and under all of them without it).</summary>
    private void DrawBlobs()
    {
        if (_queue.Blobs.Count == 0) return;
        const int sectors = 18;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Triangles);
        foreach (var b in _queue.Blobs)
        {
            var centre = b.Ground + new Vector3(0, 0.04f, 0);
            var f2 = b.Forward;
            var r2 = new Vector3(f2.Z, 0, -f2.X);
            byte inner = (byte)(MathUtil.Clamp01(b.Opacity) * 255f);
            for (int i = 0; i < sectors; i++)
            {
                float a0 = MathF.Tau * i / sectors, a1 = MathF.Tau * (i + 1) / sectors;
                var e0 = centre + (r2 * MathF.Cos(a0) + f2 * MathF.Sin(a0) * b.Length) * b.Radius;
                var e1 = centre + (r2 * MathF.Cos(a1) + f2 * MathF.Sin(a1) * b.Length) * b.Radius;
                Vertex(centre, inner); Vertex(e0, 0); Vertex(e1, 0);
            }
            Stats.Shadows++;
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        static void Vertex(Vector3 p, byte alpha)
        {
            var q = RlSpace.Point(p);
            Rlgl.Color4ub(0, 0, 0, alpha);
            Rlgl.Vertex3f(q.X, q.Y, q.Z);
        }
    }

    /// <summary>A vertical gradient from the horizon colour to the zenith, following the camera's pitch.</summary>
    internal static void DrawSky(int width, int height, Quaternion rotation, float fov)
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
        _shadows.Dispose();
        _particles.Dispose();
        if (_shore.Id != 0) Raylib.UnloadTexture(_shore);
        Raylib.UnloadShader(_shader);
    }
}
