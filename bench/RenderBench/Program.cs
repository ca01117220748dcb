#if RENDER_BENCH
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CitySandbox.Desktop.Rendering;
using Raylib_cs;
using PColor = CitySandbox.Platform.Rendering.Color;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace CitySandbox.RenderBench;

/// <summary>
/// A city of 3,000 static boxes on a 60 m block grid and 300 moving objects, lit by the sun with its shadow
/// map, fogged, under the sky gradient, drawn four ways in one run: our renderer, and raw Raylib with the
/// same shader and sky drawing it naively (one call per box, the shadow map redrawn every frame), merged
/// into a few big meshes (static shadows drawn once), and merged per grid cell with the cells and movers
/// outside the view skipped. Prints milliseconds per frame, best and median of interleaved rounds, and the ratios of both.
/// </summary>
public static unsafe class Program
{
    private const int Boxes = 3000;
    private const int Movers = 300;
    private const float Pitch = 60f;
    private const int Rounds = 6;
    private const float CellSize = 240f;

    internal readonly record struct Box(Vector3 Center, Vector3 Size, PColor Color);

    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "shots") return Showcase.Shots(args[1]);
        if (args.Length >= 1 && args[0] == "hud")
            return HudBench.Run(args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var hf) ? hf : 600);
        if (args.Length >= 1 && args[0] == "alloc")
            return Showcase.Allocations(args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var af) ? af : 600,
                args.Length > 2 && int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var aw) ? aw : Showcase.DefaultWarm);
        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) ? f : 300;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("RenderBench needs a display: run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "RenderBench");
        Raylib.SetTargetFPS(0);

        var rng = new Random(7);
        var boxes = new List<Box>();
        int side = (int)MathF.Ceiling(MathF.Sqrt(Boxes));
        for (int i = 0; i < Boxes; i++)
        {
            float x = (i % side - side / 2f) * Pitch, z = (i / side - side / 2f) * Pitch;
            float h = 6f + (float)rng.NextDouble() * 54f;
            var size = new Vector3(20f + (float)rng.NextDouble() * 25f, h, 20f + (float)rng.NextDouble() * 25f);
            var col = new PColor(0.5f + (float)rng.NextDouble() * 0.45f, 0.5f + (float)rng.NextDouble() * 0.4f, 0.45f + (float)rng.NextDouble() * 0.4f);
            boxes.Add(new Box(new Vector3(x, h / 2f, z), size, col));
        }
        // A street-level view over the near blocks toward the far side of the city.
        var camPos = new Vector3(-side / 2f * Pitch - 40f, 45f, -side / 2f * Pitch * 0.3f);
        var camRot = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0, 10, 0) - camPos));
        Vector3 Mover(int i, float t)
        {
            float a = i * 0.37f + t * 0.2f;
            float r = 80f + (i % 30) * 25f;
            return camPos + new Vector3(MathF.Cos(a) * r * 0.5f + r, -43f, MathF.Sin(a) * r * 0.5f);
        }

        RenderStats stats = default;
        string? lookDir = args.Length >= 2 && args[0] == "look" ? args[1] : null;
        var results = new Dictionary<string, List<double>>();
        void Record(string name, double ms) { if (!results.TryGetValue(name, out var l)) results[name] = l = new(); l.Add(ms); }

        var ours = new OurScene(boxes);
        var naive = new RawScene(boxes, RawScene.Kind.Naive);
        var merged = new RawScene(boxes, RawScene.Kind.Merged);
        var culled = new RawScene(boxes, RawScene.Kind.MergedCulled);
        if (lookDir != null)
        {
            // One picture of each side, to see they draw the same scene.
            Directory.CreateDirectory(lookDir);
            void Shot(string name, Action<float> draw)
            {
                for (int i = 0; i < 5; i++) { Raylib.BeginDrawing(); draw(i / 60f); Raylib.EndDrawing(); }
                Raylib.BeginDrawing();
                draw(5 / 60f);
                Rlgl.DrawRenderBatchActive();
                var img = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(img, Path.Combine(lookDir, name + ".png"));
                Raylib.UnloadImage(img);
                Raylib.EndDrawing();
            }
            Shot("raw-naive", t => naive.Draw(camPos, camRot, t, Mover));
            Shot("raw-merged", t => merged.Draw(camPos, camRot, t, Mover));
            Shot("raw-culled", t => culled.Draw(camPos, camRot, t, Mover));
            Shot("ours", t => ours.Draw(camPos, camRot, t, Mover));
            frames = 0;
        }
        for (int round = 0; round < Rounds && frames > 0; round++)
        {
            Record("raw naive", Measure(frames, t => naive.Draw(camPos, camRot, t, Mover)));
            Record("raw merged", Measure(frames, t => merged.Draw(camPos, camRot, t, Mover)));
            Record("raw culled", Measure(frames, t => culled.Draw(camPos, camRot, t, Mover)));
            Record("ours", Measure(frames, t => ours.Draw(camPos, camRot, t, Mover)));
            stats = ours.Stats;
            // What the sun's shadows cost (not a goal: the raw sides all draw them).
            ours.SetShadows(false);
            Record("ours, no sun shadows", Measure(frames, t => ours.Draw(camPos, camRot, t, Mover)));
            ours.SetShadows(true);
        }
        // GPU resources go before the window that owns them.
        naive.Dispose();
        merged.Dispose();
        culled.Dispose();
        ours.Dispose();
        Raylib.CloseWindow();

        if (frames == 0) return 0;
        double best(string n) => results[n].Min();
        double median(string n)
        {
            var v = results[n].Order().ToArray();
            return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) * 0.5;
        }
        double bestBatched = Math.Min(best("raw merged"), best("raw culled"));
        double medianBatched = Math.Min(median("raw merged"), median("raw culled"));
        string I(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
        Console.WriteLine(I($"RenderBench 1280x720, {Boxes} static boxes, {Movers} moving, sun shadows, fog and sky on every side; {frames} frames per run, {Rounds} interleaved rounds:"));
        Console.WriteLine("  side                    best ms  median ms   (runs)");
        foreach (var n in new[] { "raw naive", "raw merged", "raw culled", "ours", "ours, no sun shadows" })
            Console.WriteLine(I($"  {n,-20} {best(n),9:0.00} {median(n),10:0.00}   ({string.Join(" ", results[n].Select(v => v.ToString("0.00", CultureInfo.InvariantCulture)))})"));
        Console.WriteLine(I($"  ours / best raw batched = {best("ours") / bestBatched:0.00}x best, {median("ours") / medianBatched:0.00}x median (goal <= 1.15)"));
        Console.WriteLine(I($"  raw naive / ours = {best("raw naive") / best("ours"):0.00}x best, {median("raw naive") / median("ours"):0.00}x median (goal >= 2)"));
        Console.WriteLine(I($"  ours drew {stats.Batches} batches ({stats.BatchesCulled} culled), {stats.Dynamic} moving ({stats.DynamicCulled} culled), {stats.ShadowCasters} moving shadow casters, {stats.Shadows} blob shadows"));
        return 0;
    }

    private static double Measure(int frames, Action<float> draw)
    {
        for (int i = 0; i < 30; i++) Frame(i);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame(30 + i);
        return sw.Elapsed.TotalMilliseconds / frames;

        void Frame(int i)
        {
            Raylib.BeginDrawing();
            draw(i / 60f);
            Raylib.EndDrawing();
        }
    }

    /// <summary>
    /// The scene drawn straight with Raylib and rlgl, with our world shader, sky and sun shadow maps: one call
    /// per box; or merged meshes of up to 2,700 boxes; or merged per grid cell with view culling.
    /// </summary>
    private sealed class RawScene : IDisposable
    {
        public enum Kind { Naive, Merged, MergedCulled }

        private readonly Kind _kind;
        private readonly RMesh _cube;
        private readonly Shader _shader, _depth;
        private readonly Raylib_cs.Material _material, _depthMaterial;
        private readonly List<(Matrix4x4 Model, RColor Color, Bounds Bounds)> _calls = new();
        private readonly List<(RMesh Mesh, Bounds Bounds)> _meshes = new();
        private readonly uint _staticFbo, _staticDepth, _dynamicFbo, _dynamicDepth;
        private const int StaticSize = 2048, DynamicSize = 1024;
        private readonly int _locSunDir, _locSunColor, _locAmbSky, _locAmbGround, _locViewPos, _locFogColor, _locFogRange, _locStyle, _locLightVP, _locShadow, _locPoint, _locShore, _locDynRect;
        private (int, int, int, int) _staticKey;
        private bool _staticDrawn;

        public RawScene(List<Box> boxes, Kind kind)
        {
            _kind = kind;
            _cube = Raylib.GenMeshCube(1f, 1f, 1f);
            _shader = Raylib.LoadShaderFromMemory(Shaders.WorldVertex, Shaders.WorldFragment);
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
            _locShadow = Raylib.GetShaderLocation(_shader, "shadowParams");
            _locPoint = Raylib.GetShaderLocation(_shader, "pointLight");
            _locShore = Raylib.GetShaderLocation(_shader, "shoreRect");
            _locDynRect = Raylib.GetShaderLocation(_shader, "shadowDynRect");
            int s0 = 13, s1 = 14;
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "shadowStatic"), &s0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "shadowDynamic"), &s1, ShaderUniformDataType.Int);
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader;
            _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
            _depthMaterial = Raylib.LoadMaterialDefault();
            _depthMaterial.Shader = _depth;
            (_staticFbo, _staticDepth) = DepthTarget(StaticSize);
            (_dynamicFbo, _dynamicDepth) = DepthTarget(DynamicSize);

            if (kind == Kind.Naive)
            {
                foreach (var b in boxes)
                    _calls.Add((Matrix4x4.Transpose(Matrix4x4.CreateScale(b.Size) * Matrix4x4.CreateTranslation(b.Center.X, b.Center.Y, -b.Center.Z)), RlSpace.Color(b.Color),
                        new Bounds(b.Center - b.Size * 0.5f, b.Center + b.Size * 0.5f)));
                return;
            }
            // Merged: as many boxes per mesh as 16-bit indices allow, in the given order or per grid cell.
            var groups = kind == Kind.Merged
                ? new List<List<Box>> { boxes }
                : boxes.GroupBy(b => ((int)MathF.Floor(b.Center.X / CellSize), (int)MathF.Floor(b.Center.Z / CellSize))).Select(g => g.ToList()).ToList();
            const int perMesh = 65535 / 24;
            var cp = _cube.VerticesAs<Vector3>(); var cn = _cube.NormalsAs<Vector3>(); var ci = _cube.IndicesAs<ushort>();
            foreach (var group in groups)
                for (int start = 0; start < group.Count; start += perMesh)
                {
                    int n = Math.Min(perMesh, group.Count - start);
                    var m = new RMesh(n * 24, n * 12);
                    m.AllocVertices(); m.AllocNormals(); m.AllocColors(); m.AllocIndices();
                    var pos = m.VerticesAs<Vector3>(); var nor = m.NormalsAs<Vector3>(); var col = m.ColorsAs<RColor>(); var ind = m.IndicesAs<ushort>();
                    var bounds = Bounds.Empty;
                    for (int k = 0; k < n; k++)
                    {
                        var b = group[start + k];
                        bounds = bounds.Encapsulate(new Bounds(b.Center - b.Size * 0.5f, b.Center + b.Size * 0.5f));
                        var c = new Vector3(b.Center.X, b.Center.Y, -b.Center.Z);
                        for (int v = 0; v < 24; v++)
                        {
                            pos[k * 24 + v] = c + cp[v] * b.Size;
                            nor[k * 24 + v] = cn[v];
                            col[k * 24 + v] = RlSpace.Color(b.Color);
                        }
                        for (int q = 0; q < 36; q++) ind[k * 36 + q] = (ushort)(k * 24 + ci[q]);
                    }
                    Raylib.UploadMesh(&m, false);
                    _meshes.Add((m, bounds));
                }
        }

        private static (uint Fbo, uint Depth) DepthTarget(int size)
        {
            uint fbo = Rlgl.LoadFramebuffer();
            Rlgl.EnableFramebuffer(fbo);
            uint depth = Rlgl.LoadTextureDepth(size, size, false);
            Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.DisableFramebuffer();
            return (fbo, depth);
        }

        private static RenderTexture2D Target(uint fbo, uint depth, int size) => new()
        {
            Id = fbo,
            Texture = new Texture2D { Width = size, Height = size, Mipmaps = 1 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };

        private void BeginDepth(uint fbo, uint depth, int size, Matrix4x4 lightVP)
        {
            Raylib.BeginTextureMode(Target(fbo, depth, size));
            Rlgl.ClearScreenBuffers();
            Rlgl.SetMatrixProjection(lightVP);
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            Rlgl.EnableDepthTest();
            Rlgl.DisableBackfaceCulling();
        }

        private static void EndDepth()
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableDepthTest();
            Raylib.EndTextureMode();
        }

        private static Matrix4x4 MoverModel(Vector3 p) =>
            Matrix4x4.Transpose(Matrix4x4.CreateScale(4f, 1.5f, 2f) * Matrix4x4.CreateTranslation(p.X, p.Y, -p.Z));

        public void Draw(Vector3 camPos, Quaternion camRot, float t, Func<int, float, Vector3> mover)
        {
            var fwd = Vector3.Transform(Vector3.UnitZ, camRot);
            var sun = RenderSettings.DefaultSunDirection;
            var cascade = ShadowCascade.Around(camPos, fwd, sun);
            var lightVP = Matrix4x4.Transpose(Matrix4x4.CreateScale(1f, 1f, -1f) * cascade.ViewProjection);
            bool cull = _kind == Kind.MergedCulled;
            var frustum = Frustum.FromCamera(camPos, camRot, 60f, 1280f / 720f, 0.1f, 1000f);

            // The sun's depth: static boxes once while the light stands still (every frame when naive), movers every frame.
            if (_kind == Kind.Naive || !_staticDrawn || _staticKey != cascade.Key)
            {
                _staticDrawn = true;
                _staticKey = cascade.Key;
                BeginDepth(_staticFbo, _staticDepth, StaticSize, lightVP);
                foreach (var (m, b) in _meshes) if (!cull || cascade.Intersects(b)) Raylib.DrawMesh(m, _depthMaterial, Matrix4x4.Identity);
                foreach (var (model, _, _) in _calls) Raylib.DrawMesh(_cube, _depthMaterial, model);
                EndDepth();
            }
            BeginDepth(_dynamicFbo, _dynamicDepth, DynamicSize, lightVP);
            // The square of the map the movers cover: the shader reads the movers' map only there.
            var rect = _kind == Kind.Naive ? new Vector4(0f, 0f, 1f, 1f) : new Vector4(2f, 2f, -2f, -2f);
            for (int i = 0; i < Movers; i++)
            {
                var p = mover(i, t);
                if (_kind != Kind.Naive && cascade.EdgeDistance(p) >= 1.05f) continue;
                Raylib.DrawMesh(_cube, _depthMaterial, MoverModel(p));
                var cp = cascade.ToClip(p);
                float r = 2.5f / cascade.HalfSize;
                rect = new Vector4(MathF.Min(rect.X, (cp.X - r) * 0.5f + 0.5f), MathF.Min(rect.Y, (cp.Y - r) * 0.5f + 0.5f),
                    MathF.Max(rect.Z, (cp.X + r) * 0.5f + 0.5f), MathF.Max(rect.W, (cp.Y + r) * 0.5f + 0.5f));
            }
            EndDepth();

            SceneRenderer.DrawSky(1280, 720, camRot, 60f);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetClipPlanes(0.1, 1000.0);
            Raylib.BeginMode3D(RlSpace.Camera(camPos, camRot, 60f));
            var (d, c) = RenderSettings.Sun();
            SetVec3(_locSunDir, RlSpace.Direction(d));
            SetVec3(_locSunColor, RlSpace.Vec3(c));
            SetVec3(_locAmbSky, RlSpace.Vec3(RenderSettings.AmbientSky));
            SetVec3(_locAmbGround, RlSpace.Vec3(RenderSettings.AmbientGround));
            SetVec3(_locViewPos, RlSpace.Point(camPos));
            SetVec3(_locFogColor, RlSpace.Vec3(RenderSettings.FogColor));
            var fog = new Vector2(MathF.Min(RenderSettings.FogStart, 600f), MathF.Min(RenderSettings.FogEnd, 1000f));
            Raylib.SetShaderValue(_shader, _locFogRange, &fog, ShaderUniformDataType.Vec2);
            var shadow = new Vector4(1f, 1f / StaticSize, 1f / DynamicSize, 0.0015f);
            Raylib.SetShaderValue(_shader, _locShadow, &shadow, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValueMatrix(_shader, _locLightVP, lightVP);
            Raylib.SetShaderValue(_shader, _locDynRect, &rect, ShaderUniformDataType.Vec4);
            var none = Vector4.Zero;
            Raylib.SetShaderValue(_shader, _locPoint, &none, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_shader, _locShore, &none, ShaderUniformDataType.Vec4);
            float plain = 1f;
            Raylib.SetShaderValue(_shader, _locStyle, &plain, ShaderUniformDataType.Float);
            Rlgl.ActiveTextureSlot(13); Rlgl.EnableTexture(_staticDepth);
            Rlgl.ActiveTextureSlot(14); Rlgl.EnableTexture(_dynamicDepth);
            Rlgl.ActiveTextureSlot(0);

            _material.Maps[0].Color = RColor.White;
            foreach (var (m, b) in _meshes)
                if (!cull || frustum.Intersects(b)) Raylib.DrawMesh(m, _material, Matrix4x4.Identity);
            foreach (var (model, col, _) in _calls)
            {
                _material.Maps[0].Color = col;
                Raylib.DrawMesh(_cube, _material, model);
            }
            _material.Maps[0].Color = RlSpace.Color(new PColor(0.8f, 0.15f, 0.15f));
            for (int i = 0; i < Movers; i++)
            {
                var p = mover(i, t);
                if (cull && !frustum.Intersects(new Bounds(p - new Vector3(2f, 0.75f, 2f), p + new Vector3(2f, 0.75f, 2f)))) continue;
                Raylib.DrawMesh(_cube, _material, MoverModel(p));
            }
            // Soft discs under the movers the shadow map does not reach.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = 0; i < Movers; i++)
            {
                var p = mover(i, t);
                var ground = new Vector3(p.X, 0.04f, p.Z);
                float w = RenderQueue.BlobWeight(cascade, ground);
                if (w <= 0.01f) continue;
                if (cull && !frustum.Intersects(new Bounds(ground - new Vector3(3f), ground + new Vector3(3f)))) continue;
                Blob(ground, (byte)(0.45f * w * 255f), 2.2f, 0.5f);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
        }

        private static void Blob(Vector3 centre, byte alpha, float radius, float length)
        {
            const int sectors = 18;
            for (int i = 0; i < sectors; i++)
            {
                float a0 = MathF.Tau * i / sectors, a1 = MathF.Tau * (i + 1) / sectors;
                V(centre, alpha);
                V(centre + new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0) * length) * radius, 0);
                V(centre + new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1) * length) * radius, 0);
            }

            static void V(Vector3 p, byte a)
            {
                Rlgl.Color4ub(0, 0, 0, a);
                Rlgl.Vertex3f(p.X, p.Y, -p.Z);
            }
        }

        private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec3);

        public void Dispose()
        {
            foreach (var (m, _) in _meshes) Raylib.UnloadMesh(m);
            Raylib.UnloadMesh(_cube);
            Rlgl.UnloadFramebuffer(_staticFbo);
            Rlgl.UnloadFramebuffer(_dynamicFbo);
            Raylib.UnloadShader(_shader);
            Raylib.UnloadShader(_depth);
        }
    }

    /// <summary>The same scene as game objects with mesh renderers, drawn by the game's renderer.</summary>
    private sealed class OurScene : IDisposable
    {
        private readonly GameRuntime _runtime;
        private readonly SceneRenderer _renderer;
        private readonly List<Platform.Core.Transform> _movers = new();

        public RenderStats Stats => _renderer.Stats;
        public void SetShadows(bool on) => _renderer.ShadowsEnabled = on;

        public OurScene(List<Box> boxes)
        {
            _runtime = GameRuntime.Start(1f / 60, headless: false);
            foreach (var b in boxes)
            {
                var o = new SceneObject("Box");
                o.Transform.Position = b.Center;
                var r = o.AddComponent<MeshRenderer>();
                r.Size = b.Size;
                r.Color = b.Color;
                r.Style = SurfaceStyle.Plain;
                r.IsStatic = true;
            }
            for (int i = 0; i < Movers; i++)
            {
                var o = new SceneObject("Mover");
                var r = o.AddComponent<MeshRenderer>();
                r.Size = new Vector3(4f, 1.5f, 2f);
                r.Color = new PColor(0.8f, 0.15f, 0.15f);
                // The raw side draws the same disc under movers beyond the shadow map.
                var blob = o.AddComponent<BlobShadow>();
                blob.Radius = 2.2f;
                blob.Length = 0.5f;
                blob.FadeHeight = 1000f;
                _movers.Add(o.Transform);
            }
            _renderer = new SceneRenderer();
        }

        public void Draw(Vector3 camPos, Quaternion camRot, float t, Func<int, float, Vector3> mover)
        {
            for (int i = 0; i < _movers.Count; i++) _movers[i].Position = mover(i, t);
            _runtime.Tick(1f / 60);
            var cam = Platform.Rendering.Camera.Main;
            if (cam is null)
            {
                var o = new SceneObject("Camera");
                cam = o.AddComponent<Platform.Rendering.Camera>();
            }
            cam.Transform.SetPositionAndRotation(camPos, camRot);
            _renderer.Draw(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }

        public void Dispose()
        {
            _renderer.Dispose();
            _runtime.Dispose();
        }
    }
}
#endif
