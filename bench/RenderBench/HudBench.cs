#if RENDER_BENCH
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CitySandbox.Desktop.Rendering;
using CitySandbox.Desktop.Ui;
using CitySandbox.Game.Content.City;
using CitySandbox.Game.Hud;
using CitySandbox.Game.Player;
using CitySandbox.Game.Player.Weapons;
using CitySandbox.Game.Traffic;
using Raylib_cs;

namespace CitySandbox.RenderBench;

/// <summary>
/// The HUD's cost per frame at 1280x720: the city's HUD (armed player, hint, minimap with 20 cars and 3
/// police over the city's map, wanted stars, speedometer shown) updated and drawn through the UI toolkit,
/// against raw Raylib drawing the same rectangles, texts and shapes from a list made once, and an empty
/// frame. Also the bytes the HUD's update allocates per steady frame.
/// Run: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/RenderBench -- hud [frames]
/// </summary>
public static class HudBench
{
    private const int Rounds = 4;

    public static int Run(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "HudBench");
        Raylib.SetTargetFPS(0);
        using var runtime = GameRuntime.Start(1f / 60, headless: false);
        runtime.RethrowExceptions = false;
        Log.Enabled = false;
        UiSystem.ScreenSize = new Vector2(1280, 720);

        var po = new SceneObject("Player");
        var player = po.AddComponent<ThirdPersonController>();
        player.Enabled = false;
        var gun = new SceneObject("Rifle").AddComponent<Weapon>();
        gun.Enabled = false;
        gun.WeaponName = "Rifle";
        gun.BulletsAmounts = 28;
        gun.TotalBullets = 120;
        player.WeaponInUse = gun;
        player.IsArmed = true;
        player.ToPickupWeapon = true;
        var hud = GameManagerAndUI.Create(player, mobile: false);
        hud.Minimap!.SetMap(CityMinimap.Describe(new CityPlan(1)));
        var spawner = new SceneObject("Spawner").AddComponent<VehicleSpawner>();
        spawner.Enabled = false;
        for (int i = 0; i < 23; i++)
        {
            var car = new SceneObject("Car " + i);
            car.Transform.Position = new Vector3(-60f + i * 6f, 0f, 20f + (i % 5) * 9f);
            spawner._spawnedVehicles.Add(car);
            if (i >= 20) spawner._spawnedPoliceVehicles.Add(car);
        }
        runtime.RunFrames(30);
        hud.WantedStars!.SetLevel(2);
        runtime.RunFrames(5);

        var ui = new UiRenderer();
        var raw = RawList.From(UiSystem.DrawList);
        void Update()
        {
            hud.OnFrame();
            hud.Minimap.OnFrame();
            hud.Speedometer!.OnFrame();
            hud.WantedStars.OnFrame();
        }

        long b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) { Update(); UiSystem.Layout(); }
        double bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - b0) / 600.0;

        var results = new Dictionary<string, List<double>>();
        void Record(string n, double ms) { if (!results.TryGetValue(n, out var l)) results[n] = l = new(); l.Add(ms); }
        for (int round = 0; round < Rounds; round++)
        {
            Record("empty frame", Measure(frames, () => { }));
            Record("raw", Measure(frames, raw.Draw));
            Record("ours (update + draw)", Measure(frames, () => { Update(); ui.Draw(); }));
        }
        ui.Dispose();
        runtime.Dispose();
        Raylib.CloseWindow();

        string I(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
        double best(string n) => results[n].Min();
        Console.WriteLine(I($"HudBench 1280x720: {raw.Count} draw items ({raw.Shapes} shapes); {frames} frames per run, best of {Rounds}, interleaved"));
        foreach (var n in new[] { "empty frame", "raw", "ours (update + draw)" })
            Console.WriteLine(I($"  {n,-22} {best(n),7:0.000} ms/frame   (runs: {string.Join(" ", results[n].Select(v => v.ToString("0.000", CultureInfo.InvariantCulture)))})"));
        double hudOurs = best("ours (update + draw)") - best("empty frame"), hudRaw = best("raw") - best("empty frame");
        Console.WriteLine(I($"  HUD alone: ours {hudOurs:0.000} ms, raw {hudRaw:0.000} ms, ratio {hudOurs / Math.Max(1e-6, hudRaw):0.00}x; update allocates {bytesPerFrame:0.0} bytes per frame"));
        return 0;
    }

    private static double Measure(int frames, Action draw)
    {
        for (int i = 0; i < 30; i++) Frame();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame();
        return sw.Elapsed.TotalMilliseconds / frames;

        void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(90, 120, 160, 255));
            draw();
            Raylib.EndDrawing();
        }
    }

    /// <summary>The HUD's last frame as plain Raylib calls: rectangles, texts in the default font, shapes already on screen.</summary>
    private sealed class RawList
    {
        private readonly List<(Rectangle R, Raylib_cs.Color C, float Round)> _rects = new();
        private readonly List<(string T, Vector2 P, float S, Raylib_cs.Color C)> _texts = new();
        private readonly List<(Vector2 A, Vector2 B, Vector2 C, float W, int Kind, Raylib_cs.Color Col)> _shapes = new();
        public int Count => _rects.Count + _texts.Count + _shapes.Count;
        public int Shapes => _shapes.Count;

        public static RawList From(IReadOnlyList<UiDrawItem> items)
        {
            var l = new RawList();
            for (int i = 0; i < items.Count; i++)
            {
                var it = items[i];
                var r = new Rectangle(it.Screen.X, it.Screen.Y, it.Screen.Width, it.Screen.Height);
                switch (it.Element)
                {
                    case UiImage img:
                        l._rects.Add((r, RlSpace.Color(img.Color, it.Alpha), img.CornerRadius > 0 ? 0.3f : 0f));
                        break;
                    case UiText t when t.Text.Length > 0:
                        l._texts.Add((t.Text, new Vector2(r.X, r.Y), t.FontSize * it.PixelScale.Y, RlSpace.Color(t.Color, it.Alpha)));
                        break;
                    case UiShapes s:
                        foreach (var sh in s.Shapes)
                        {
                            var a = s.ToScreen(sh.A, it.Screen, it.PixelScale);
                            var b = s.ToScreen(sh.B, it.Screen, it.PixelScale);
                            var c = s.ToScreen(sh.Kind == UiShape.ShapeKind.Rect ? new Vector2(sh.A.X, sh.B.Y) : sh.C, it.Screen, it.PixelScale);
                            float w = sh.FixedSize ? sh.Size : sh.Size * s.ViewScale;
                            // Corners in the order Raylib fills, settled once.
                            if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0f) (b, c) = (c, b);
                            l._shapes.Add((a, b, c, w, (int)sh.Kind, RlSpace.Color(sh.Color, it.Alpha)));
                            if (sh.Kind == UiShape.ShapeKind.Rect)
                            {
                                var d = s.ToScreen(new Vector2(sh.B.X, sh.A.Y), it.Screen, it.PixelScale);
                                var e = s.ToScreen(sh.B, it.Screen, it.PixelScale);
                                if ((d.X - a.X) * (e.Y - a.Y) - (d.Y - a.Y) * (e.X - a.X) > 0f) (d, e) = (e, d);
                                l._shapes.Add((a, d, e, w, (int)UiShape.ShapeKind.Triangle, RlSpace.Color(sh.Color, it.Alpha)));
                            }
                        }
                        break;
                }
            }
            return l;
        }

        public void Draw()
        {
            foreach (var (r, c, round) in _rects)
                if (round > 0f) Raylib.DrawRectangleRounded(r, round, 8, c); else Raylib.DrawRectangleRec(r, c);
            Raylib.BeginScissorMode(16, 16, 200, 200);
            foreach (var (a, b, c, w, kind, col) in _shapes)
            {
                switch (kind)
                {
                    case 0: Raylib.DrawLineEx(a, b, MathF.Max(1f, w), col); break;
                    case 2: Raylib.DrawCircleV(a, MathF.Max(1f, w), col); break;
                    default: Raylib.DrawTriangle(a, b, c, col); break;
                }
            }
            Raylib.EndScissorMode();
            foreach (var (t, p, s, c) in _texts) Raylib.DrawText(t, (int)p.X, (int)p.Y, (int)s, c);
        }
    }
}
#endif
