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
/// A city of 3,000 static boxes on a 60 m block grid and 300 moving objects, drawn three ways in one run:
/// our renderer, raw Raylib with one call per box, and raw Raylib with the boxes merged into a few static
/// meshes. Prints milliseconds per frame for each.
/// </summary>
public static unsafe class Program
{
    private const int Boxes = 3000;
    private const int Movers = 300;
    private const float Pitch = 60f;
    private const int Rounds = 4;

    private readonly record struct Box(Vector3 Center, Vector3 Size, PColor Color);

    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "shots") return Showcase.Shots(args[1]);
        if (args.Length >= 1 && args[0] == "alloc")
            return Showcase.Allocations(args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var af) ? af : 600);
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
        var camPos = new Vector3(-side / 2f * Pitch - 40f, 45f, -side / 2f * Pitch * 0.3f);
        var camRot = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0, 10, 0) - camPos));
        Vector3 Mover(int i, float t)
        {
            float a = i * 0.37f + t * 0.2f;
            float r = 80f + (i % 30) * 25f;
            return camPos + new Vector3(MathF.Cos(a) * r * 0.5f + r, -43f, MathF.Sin(a) * r * 0.5f);
        }

        var results = new Dictionary<string, List<double>>();
        void Record(string name, double ms) { if (!results.TryGetValue(name, out var l)) results[name] = l = new(); l.Add(ms); }

        var naive = new RawScene(boxes, merged: false);
        var merged = new RawScene(boxes, merged: true);
        var ours = new OurScene(boxes);
        var rlCam = RlSpace.Camera(camPos, camRot, 60f);
        for (int round = 0; round < Rounds; round++)
        {
            Record("raw naive", Measure(frames, t => naive.Draw(rlCam, t, Mover)));
            Record("raw merged", Measure(frames, t => merged.Draw(rlCam, t, Mover)));
            Record("ours", Measure(frames, t => ours.Draw(camPos, camRot, t, Mover)));
        }
        var stats = ours.Stats;
        // GPU resources go before the window that owns them.
        naive.Dispose();
        merged.Dispose();
        ours.Dispose();
        Raylib.CloseWindow();

        double best(string n) => results[n].Min();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RenderBench 1280x720, {Boxes} static boxes, {Movers} moving, {frames} frames per run (best of {Rounds}, interleaved):"));
        foreach (var n in new[] { "raw naive", "raw merged", "ours" })
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {n,-11} {best(n),7:0.00} ms/frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  ours / raw merged = {best("ours") / best("raw merged"):0.00}x (goal <= 1.15), ours / raw naive = {best("ours") / best("raw naive"):0.00}x (goal < 1)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ours drew {stats.Batches} batches ({stats.BatchesCulled} culled), {stats.Dynamic} moving ({stats.DynamicCulled} culled)"));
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
            Raylib.ClearBackground(new RColor(200, 220, 240, 255));
            draw(i / 60f);
            Raylib.EndDrawing();
        }
    }

    /// <summary>The scene drawn straight with Raylib: one call per box, or merged meshes of up to 2,700 boxes.</summary>
    private sealed class RawScene : IDisposable
    {
        private readonly RMesh _cube;
        private readonly Raylib_cs.Material _material;
        private readonly List<(Matrix4x4, RColor)> _calls = new();
        private readonly List<RMesh> _meshes = new();

        public RawScene(List<Box> boxes, bool merged)
        {
            _cube = Raylib.GenMeshCube(1f, 1f, 1f);
            _material = Raylib.LoadMaterialDefault();
            if (!merged)
            {
                foreach (var b in boxes)
                    _calls.Add((Matrix4x4.Transpose(Matrix4x4.CreateScale(b.Size) * Matrix4x4.CreateTranslation(b.Center.X, b.Center.Y, -b.Center.Z)), RlSpace.Color(b.Color)));
                return;
            }
            const int perMesh = 65535 / 24;
            for (int start = 0; start < boxes.Count; start += perMesh)
            {
                int n = Math.Min(perMesh, boxes.Count - start);
                var m = new RMesh(n * 24, n * 12);
                m.AllocVertices(); m.AllocNormals(); m.AllocColors(); m.AllocIndices();
                var pos = m.VerticesAs<Vector3>(); var nor = m.NormalsAs<Vector3>(); var col = m.ColorsAs<RColor>(); var ind = m.IndicesAs<ushort>();
                var cp = _cube.VerticesAs<Vector3>(); var cn = _cube.NormalsAs<Vector3>(); var ci = _cube.IndicesAs<ushort>();
                for (int k = 0; k < n; k++)
                {
                    var b = boxes[start + k];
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
                _meshes.Add(m);
            }
        }

        public void Draw(Camera3D cam, float t, Func<int, float, Vector3> mover)
        {
            Raylib.BeginMode3D(cam);
            foreach (var m in _meshes)
            {
                _material.Maps[0].Color = RColor.White;
                Raylib.DrawMesh(m, _material, Matrix4x4.Identity);
            }
            foreach (var (mat, col) in _calls)
            {
                _material.Maps[0].Color = col;
                Raylib.DrawMesh(_cube, _material, mat);
            }
            _material.Maps[0].Color = new RColor(200, 40, 40, 255);
            for (int i = 0; i < Movers; i++)
            {
                var p = mover(i, t);
                Raylib.DrawMesh(_cube, _material, Matrix4x4.Transpose(Matrix4x4.CreateScale(4f, 1.5f, 2f) * Matrix4x4.CreateTranslation(p.X, p.Y, -p.Z)));
            }
            Raylib.EndMode3D();
        }

        public void Dispose()
        {
            foreach (var m in _meshes) Raylib.UnloadMesh(m);
            Raylib.UnloadMesh(_cube);
        }
    }

    /// <summary>The same scene as game objects with mesh renderers, drawn by the game's renderer.</summary>
    private sealed class OurScene : IDisposable
    {
        private readonly GameRuntime _runtime;
        private readonly SceneRenderer _renderer;
        private readonly List<Platform.Core.Transform> _movers = new();

        public RenderStats Stats => _renderer.Stats;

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
