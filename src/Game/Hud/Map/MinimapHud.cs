using System.Numerics;
using CitySandbox.Game.Hud.Displays;
using CitySandbox.Game.Player;
using CitySandbox.Game.Traffic;

namespace CitySandbox.Game.Hud.Map;

/// <summary>
/// The minimap in the corner, turning with the camera so that up is where the camera looks, and the full
/// map of the city (north up) shown while <see cref="ToggleKey"/> is toggled on. Both draw the city's own
/// map data (ground, blocks, roads, garages, the airfield) and, every frame, the traffic, the police (blinking
/// while the player is wanted) and the player's arrow.
/// </summary>
public sealed class MinimapHud : GameComponent
{
    public const string MinimapName = "Minimap";
    public const string FullMapName = "Full Map";

    public Key ToggleKey = Key.J;
    /// <summary>Metres of city across the minimap.</summary>
    public float MinimapMetresAcross = 220f;
    /// <summary>Police markers switch colour this many times a second while wanted.</summary>
    public float BlinkRate = 2f;

    public SceneObject? Minimap;
    public SceneObject? FullMap;
    public UiShapes? MiniCity, MiniLive, FullCity, FullLive;
    public UiRect? NorthMarker;
    public WantedStars? Wanted;
    public ThirdPersonController? Player;

    public MinimapData Data { get; private set; } = MinimapData.Empty;
    public bool FullMapShown { get; private set; }

    /// <summary>Takes the city's map; a missing map shows an empty minimap.</summary>
    public void SetMap(MinimapData? data)
    {
        Data = data ?? MinimapData.Empty;
        // A scene without a map (a test yard) shows no minimap rather than an empty one.
        Minimap?.SetActive(!Data.IsEmpty);
        if (MiniCity != null) MapPainter.PaintCity(MiniCity, Data);
        if (FullCity != null) MapPainter.PaintCity(FullCity, Data);
    }

    public void ToggleFullMap() => ShowFullMap(!FullMapShown);

    public void ShowFullMap(bool shown)
    {
        FullMapShown = shown;
        FullMap?.SetActive(shown);
    }

    public override void OnFrame()
    {
        if (GameRuntime.Current?.Input.GetKeyDown(ToggleKey) == true) ToggleFullMap();
        Refresh();
    }

    /// <summary>Moves both views to the player and camera and redraws the moving markers.</summary>
    public void Refresh()
    {
        if (!IsAlive(Player)) Player = PlayerReferenceManager.instance?.GetPlayerController() ?? SceneObject.FindFirstOfType<ThirdPersonController>();
        var p = Player;
        Vector3 pos = default, fwd = Vector3.UnitZ;
        bool present = IsAlive(p);
        if (present)
        {
            var body = p!.IsDriving && IsAlive(p.VehicleInArea) ? p.VehicleInArea.Transform : p.Transform;
            pos = body.Position;
            fwd = body.Forward;
        }
        var at = new Vector2(pos.X, pos.Z);
        if (!float.IsFinite(at.X) || !float.IsFinite(at.Y)) { at = Data.Centre; present = false; }
        float yaw = CameraYaw(fwd);
        bool alert = Wanted != null && Wanted.Level > 0 && ((int)(GameTime.UnscaledTime * BlinkRate * 2f) & 1) == 0;

        if (MiniCity != null && MiniLive != null && IsAlive(Minimap) && Minimap.ActiveInHierarchy)
        {
            float scale = ScaleFor(MiniCity, MinimapMetresAcross);
            SetView(MiniCity, at, yaw, scale);
            SetView(MiniLive, at, yaw, scale);
            PaintLive(MiniLive, present, at, new Vector2(fwd.X, fwd.Z), alert, scale);
            PlaceNorth(yaw);
        }
        if (FullCity != null && FullLive != null && FullMapShown && IsAlive(FullMap) && FullMap.ActiveInHierarchy)
        {
            float scale = FitScale(FullCity, Data);
            var centre = Data.IsEmpty ? at : Data.Centre;
            SetView(FullCity, centre, 0f, scale);
            SetView(FullLive, centre, 0f, scale);
            PaintLive(FullLive, present, at, new Vector2(fwd.X, fwd.Z), alert, scale);
        }
    }

    private static void SetView(UiShapes s, Vector2 centre, float rotation, float scale)
    {
        s.ViewCentre = centre;
        s.ViewRotation = rotation;
        s.ViewScale = scale;
    }

    private void PaintLive(UiShapes live, bool playerShown, Vector2 at, Vector2 heading, bool alert, float scale)
    {
        live.Clear();
        if (VehicleSpawner.Current is { } spawner && IsAlive(spawner))
        {
            var police = spawner._spawnedPoliceVehicles;
            foreach (var car in spawner._spawnedVehicles)
            {
                if (!IsAlive(car) || !car.ActiveInHierarchy || police.Contains(car)) continue;
                var cp = car.Transform.Position;
                MapPainter.PaintCar(live, new Vector2(cp.X, cp.Z), police: false, alert: false);
            }
            foreach (var car in police)
            {
                if (!IsAlive(car) || !car.ActiveInHierarchy) continue;
                var cp = car.Transform.Position;
                MapPainter.PaintCar(live, new Vector2(cp.X, cp.Z), police: true, alert);
            }
        }
        MapPainter.PaintPlaces(live, Data, scale);
        if (playerShown) MapPainter.PaintPlayer(live, at, heading, scale);
    }

    /// <summary>The camera's heading about the vertical axis, radians (0 looks north, +x is east).</summary>
    private static float CameraYaw(Vector3 fallback)
    {
        var rig = PlayerReferenceManager.instance?.GetCameraController();
        var f = rig?.mCamera is { } cam && IsAlive(cam) ? cam.Transform.Forward : rig != null ? rig.Transform.Forward : fallback;
        if (!float.IsFinite(f.X) || !float.IsFinite(f.Z) || f.X * f.X + f.Z * f.Z < 1e-8f) return 0f;
        return MathF.Atan2(f.X, f.Z);
    }

    /// <summary>Canvas units per metre for the minimap to show <paramref name="metres"/> across its shorter side.</summary>
    private static float ScaleFor(UiShapes s, float metres)
    {
        var r = s.Rect?.LocalRect ?? default;
        float across = MathF.Min(r.Width, r.Height);
        return across > 1f && metres > 1f ? across / metres : 1f;
    }

    /// <summary>Canvas units per metre for the whole city to fit the full map with a little room.</summary>
    private static float FitScale(UiShapes s, MinimapData data)
    {
        var r = s.Rect?.LocalRect ?? default;
        if (data.IsEmpty || !(r.Width > 1f) || !(r.Height > 1f)) return 1f;
        return MathF.Min(r.Width / data.Size.X, r.Height / data.Size.Y) * 0.95f;
    }

    private void PlaceNorth(float yaw)
    {
        if (NorthMarker == null || MiniCity?.Rect is not { } r) return;
        float half = MathF.Min(r.LocalRect.Width, r.LocalRect.Height) * 0.5f - 12f;
        if (!(half > 0f)) return;
        // North (0, 1) turned by the view: where the top of the map's world lies.
        NorthMarker.AnchoredPosition = new Vector2(-MathF.Sin(yaw), MathF.Cos(yaw)) * half;
    }

    // ---------------------------------------------------------------- widgets

    /// <summary>The minimap in the top-left corner, under <paramref name="hudRoot"/>.</summary>
    public static MinimapHud Build(Transform hudRoot, SceneObject owner)
    {
        var hud = owner.AddComponent<MinimapHud>();
        var mini = HudStyle.Rect(hudRoot, MinimapName, new Vector2(0f, 1f), new Vector2(HudStyle.Margin, -HudStyle.Margin), new Vector2(200f, 200f));
        HudStyle.Image(mini, HudStyle.Panel, HudStyle.Corner);
        hud.Minimap = mini.SceneObject;
        var view = Stretch(mini.Transform, "Minimap View", 5f);
        HudStyle.Image(view, MapPainter.Backdrop);
        hud.MiniCity = view.SceneObject.AddComponent<UiShapes>();
        hud.MiniLive = Stretch(view.Transform, "Minimap Markers", 0f).SceneObject.AddComponent<UiShapes>();
        var north = HudStyle.Rect(view.Transform, "Minimap North", new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(22f, 22f));
        HudStyle.Image(north, HudStyle.Panel, 11f);
        HudStyle.Label(north.Transform, "Minimap North Label", "N", HudStyle.SmallSize, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22f, 22f),
            TextAlign.MiddleCenter, bold: true, color: HudStyle.Accent);
        hud.NorthMarker = north;
        mini.SceneObject.SetActive(false);
        return hud;
    }

    /// <summary>The full map over the middle of the screen, hidden until toggled (built after the widgets it covers).</summary>
    public void BuildFullMap(Transform hudRoot)
    {
        var full = Stretch(hudRoot, FullMapName, 0f);
        FullMap = full.SceneObject;
        var panel = HudStyle.Rect(full.Transform, "Full Map Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820f, 640f));
        HudStyle.Image(panel, HudStyle.Panel, HudStyle.Corner);
        HudStyle.Label(panel.Transform, "Full Map Title", "CITY MAP", HudStyle.BodySize, new Vector2(0f, 1f), new Vector2(18f, -8f), new Vector2(300f, 36f), bold: true);
        HudStyle.Label(panel.Transform, "Full Map Hint", "[J] close", HudStyle.SmallSize, new Vector2(1f, 1f), new Vector2(-18f, -8f), new Vector2(200f, 36f),
            TextAlign.MiddleRight, color: HudStyle.Muted);
        var mapView = HudStyle.Rect(panel.Transform, "Full Map View", new Vector2(0.5f, 0.5f), new Vector2(0f, -4f), new Vector2(790f, 548f));
        HudStyle.Image(mapView, MapPainter.Backdrop, 6f);
        FullCity = mapView.SceneObject.AddComponent<UiShapes>();
        FullLive = Stretch(mapView.Transform, "Full Map Markers", 0f).SceneObject.AddComponent<UiShapes>();
        Legend(panel.Transform);
        full.SceneObject.SetActive(FullMapShown);
        MapPainter.PaintCity(FullCity, Data);
    }

    private static void Legend(Transform panel)
    {
        (string Text, Color Colour)[] items =
        [
            ("You", MapPainter.Player), ("Traffic", MapPainter.Traffic), ("Police", MapPainter.Police),
            ("Garage", MapPainter.Garage), ("Airfield", MapPainter.Airfield), ("Park", MapPainter.Park),
        ];
        float x = 18f;
        foreach (var (text, colour) in items)
        {
            var dot = HudStyle.Rect(panel, "Legend " + text, new Vector2(0f, 0f), new Vector2(x, 14f), new Vector2(14f, 14f));
            HudStyle.Image(dot, colour, 7f);
            HudStyle.Label(panel, "Legend " + text + " Label", text, HudStyle.SmallSize, new Vector2(0f, 0f), new Vector2(x + 20f, 8f), new Vector2(100f, 26f),
                color: HudStyle.Muted);
            x += 118f;
        }
    }

    private static UiRect Stretch(Transform parent, string name, float inset)
    {
        var r = HudStyle.Node(parent, name).GetComponent<UiRect>()!;
        return r.Stretch(inset);
    }
}
