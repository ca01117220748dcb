/*
 * Lays out the flight menu and the airfield scene, and places two boardable airplanes in the city.
 * Both scenes first call EnsureShop, which makes the catalogue once and finds it again later. In
 * the menu, the shop panel and EquippedPreview take turns at showing a model on the turning stand.
 * In the flight scene the order matters: weather and track manager come before the ground and
 * courses that are added to them, and the HUD receives the initializer, from which it picks up the
 * spawned airplane frame by frame. Small private components do the work that has to wait until the
 * scene runs.
 */
using System.Globalization;
using System.Numerics;
using CitySandbox.Game.Content.City;
using CitySandbox.Game.Content.TestDistrict;
using CitySandbox.Game.Content.Ui;
using CitySandbox.Game.Flight;
using D = CitySandbox.Game.Content.TestDistrict.DistrictKit;
using K = CitySandbox.Game.Content.Vehicles.VehicleKit;

namespace CitySandbox.Game.Content.Flight;

/// <summary>
/// The flight game's scenes (its menu with the plane shop, and the airfield with two gate courses) and the
/// airplanes waiting at the city's airfield.
/// </summary>
public static class FlightContent
{
    private static readonly Color Grass = new(0.36f, 0.6f, 0.3f);
    private static readonly Color Asphalt = new(0.24f, 0.25f, 0.27f);
    private static readonly Color Line = new(0.95f, 0.95f, 0.92f);
    private static readonly Color GateColour = new(1f, 0.55f, 0.1f);
    private static readonly Color ArrowColour = new(0.2f, 0.95f, 0.4f);

    /// <summary>Where the city's trainer waits: the runway's south end, facing up the runway (the city lies to its left).</summary>
    public static Vector3 CityTrainerSpot => new(CityLayout.Runway.Centre.X, CityLayout.GrassTop + 0.08f, CityLayout.Runway.MinZ + 14f);
    /// <summary>
    /// Measured from the apron's edges, 20 in from the high X side and 14 from the low Z side, so
    /// the spot follows when the city layout moves.
    /// </summary>
    public static Vector3 CitySportSpot => new(CityLayout.Apron.MaxX - 20f, CityLayout.GrassTop + 0.08f, CityLayout.Apron.MinZ + 14f);

    /// <summary>The city's airplanes: the trainer at the end of the runway, ready to go, and the sport plane on the apron.</summary>
    public static void PlaceCityAirplanes()
    {
        // The clone's name replaces the template's, which tells the city's airplanes apart from
        // others built under the same template name. With no rotation the trainer faces +Z; the
        // sport plane is turned to face −Z.
        SceneObject.Clone(AirplaneTemplates.CityTrainer, CityTrainerSpot, Quaternion.Identity).Name = "Airfield Trainer";
        SceneObject.Clone(AirplaneTemplates.CitySportPlane, CitySportSpot, MathUtil.Euler(0f, 180f, 0f)).Name = "Airfield Sport Plane";
    }

    /// <summary>The shop's catalogue: one entry per airplane, with a picture drawn from its proportions.</summary>
    public static List<ShopItemData> Catalogue() =>
    [
        Item(AirplaneTemplates.TrainerTuning, AirplaneTemplates.TrainerPreview, AirplaneTemplates.Trainer),
        Item(AirplaneTemplates.SportTuning, AirplaneTemplates.SportPreview, AirplaneTemplates.SportPlane),
    ];

    /// <summary>
    /// The tuning's name becomes the item's name, and EquippedPreview finds the equipped airplane
    /// by that name, so two items must not share one. The caller has to pass templates that belong
    /// to the same tuning.
    /// </summary>
    private static ShopItemData Item(AirplaneTuning s, Template preview, Template airplane) => new()
    {
        AssetName = s.Name, itemName = s.Name, itemPrice = s.Price, itemImage = Picture(s), previewModel = preview, airplane = airplane,
    };

    /// <summary>The shop, kept across scenes: made once, found again by every later flight scene.</summary>
    public static ShopItemsController EnsureShop()
    {
        // Calling this again is harmless: an existing shop is returned as it is, with its
        // catalogue and default untouched.
        if (ShopItemsController.GetInstance() is { } shop) return shop;
        var o = new SceneObject("Shop Items");
        var controller = o.AddComponent<ShopItemsController>();
        controller.datas = Catalogue();
        controller.defaultAirplane = AirplaneTemplates.Trainer;
        // Game data is created only when there is none yet, so data that already exists is kept.
        if (GameDataController.GetInstance() == null) new SceneObject("Game Data").AddComponent<GameDataController>();
        return controller;
    }

    // ---------------------------------------------------------------- the flight menu

    public static void Menu(Scene scene)
    {
        GameServicesObject.Ensure();
        // The shop has to exist before the panel and the stand below begin to read its catalogue.
        EnsureShop();
        TestDistrictScene.SetUpLight();
        var cam = new SceneObject("Menu Camera", new Vector3(-3.5f, 4.2f, -15f), MathUtil.Euler(12f, 0f, 0f));
        cam.AddComponent<Camera>();
        D.Slab("Hangar Floor", null, new Vector3(-40f, -0.5f, -40f), new Vector3(40f, 0f, 40f), Asphalt, Layers.Terrain);
        D.Slab("Display Stand", null, new Vector3(-4f, 0f, -4f), new Vector3(4f, 0.2f, 4f), new Color(0.85f, 0.85f, 0.88f), Layers.Default);
        // Sits exactly on the top face of the 0.2 high stand. It is the parent of the shown model,
        // so turning this object turns the airplane.
        var standTop = new SceneObject("Stand Top", new Vector3(0f, 0.2f, 0f), MathUtil.Euler(0f, 210f, 0f));
        standTop.AddComponent<Spin>();

        var canvas = UiKit.Canvas("Canvas");
        UiKit.Text(canvas.Transform, "Title", "FLIGHT SCHOOL", UiKit.TitleSize, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(900f, 90f), bold: true);
        // Both controllers are made before the buttons, because the button handlers bind to them
        // directly.
        var game = new SceneObject("Game Controller").AddComponent<GameController>();
        var ui = new SceneObject("UI Controller").AddComponent<UIController>();
        var home = UiKit.Panel(canvas.Transform, "Home Panel", new Vector2(0f, 0.5f), new Vector2(230f, -40f), new Vector2(380f, 380f), 22f);
        UiKit.Button(home.Transform, "FreeFlightButton", "FREE FLIGHT", () => game.StartGame((int)EGameType.FreePlayMode), new Vector2(0.5f, 1f), new Vector2(0f, -60f));
        UiKit.Button(home.Transform, "GateCourseButton", "GATE COURSES", () => game.StartGame((int)EGameType.StuntMode), new Vector2(0.5f, 1f), new Vector2(0f, -140f));
        UiKit.Button(home.Transform, "ShopButton", "HANGAR SHOP", ui.OpenShop, new Vector2(0.5f, 1f), new Vector2(0f, -220f));
        // The scene is loaded by its index, so this button depends on the city keeping place 1 in
        // the scene order.
        UiKit.Button(home.Transform, "BackButton", "BACK TO THE CITY", () => SceneManager.LoadScene(1), new Vector2(0.5f, 1f), new Vector2(0f, -300f));

        var shopPanel = UiKit.Panel(canvas.Transform, "Shop Panel", new Vector2(1f, 0.5f), new Vector2(-250f, -50f), new Vector2(440f, 480f), 22f).SceneObject;
        UiKit.Text(shopPanel.Transform, "Shop Title", "HANGAR", UiKit.HeadingSize, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(400f, 50f), bold: true);
        var list = UiKit.Rect(shopPanel.Transform, "Item List", new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(400f, 0f));
        UiKit.Button(shopPanel.Transform, "CloseShopButton", "CLOSE", ui.CloseShop, new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(200f, 56f));
        var shopUi = shopPanel.AddComponent<ShopUIController>();
        shopUi.parentTransform = list.Transform;
        shopUi.ShopItemUITemplate = EntryTemplate;
        shopUi.airplaneModelTransform = standTop.Transform;
        ui.shopPanel = shopPanel;
        // Hidden only after everything is wired. The UI controller keeps its reference for opening
        // the panel, and EquippedPreview has to search inactive objects to find it.
        shopPanel.SetActive(false);
        // The equipped airplane stands on the display even before the shop opens.
        standTop.AddComponent<EquippedPreview>();
    }

    /// <summary>One shop entry: picture, name, price, an equip button and the equipped tag; entries stack down the list.</summary>
    private static readonly Template EntryTemplate = new("Shop Entry", root =>
    {
        var rect = root.AddComponent<UiRect>();
        // Anchored to the top middle of the list, so negative Y positions in StackInList count
        // downward from the list's top.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(EntryWidth, EntryHeight);
        root.AddComponent<UiImage>().Color = UiKit.ButtonColor;
        // ShopItemUI receives the picture, texts and tag built below. Name and price start as
        // empty texts and get their content per item.
        var entry = root.AddComponent<ShopItemUI>();
        var left = new Vector2(0f, 0.5f);
        entry.itemImage = UiKit.Image(UiKit.Rect(root.Transform, "Picture", left, new Vector2(10f, 0f), new Vector2(110f, 110f)), Color.White, 8f);
        entry.itemName = UiKit.Text(root.Transform, "Name", "", UiKit.BodySize, left, new Vector2(136f, 36f), new Vector2(250f, 36f), TextAlign.MiddleLeft, bold: true);
        entry.itemPrice = UiKit.Text(root.Transform, "Price", "", UiKit.SmallSize, left, new Vector2(136f, 4f), new Vector2(250f, 28f), TextAlign.MiddleLeft, UiKit.MutedText);
        // StackInList looks this button up by the name EquipButton, so a new name here must be
        // changed there too.
        UiKit.Button(root.Transform, "EquipButton", "FLY THIS", entry.Equip, left, new Vector2(136f, -36f), new Vector2(130f, 40f));
        var tick = UiKit.Text(root.Transform, "Equipped", "EQUIPPED", UiKit.SmallSize, left, new Vector2(276f, -36f), new Vector2(110f, 30f), TextAlign.MiddleCenter, UiKit.Accent, bold: true);
        entry.equippedObject = tick.SceneObject;
        // Off from the start, so a fresh entry does not claim to be equipped; the entry holds the
        // object and can switch it on.
        tick.SceneObject.SetActive(false);
        root.AddComponent<StackInList>();
    });

    /// <summary>
    /// Height and gap make a step of 142 from entry to entry. Two entries end 272 below the list's
    /// top and clear the CLOSE button; a third would end at 414, past the bottom of the 480 high
    /// panel whose list starts 80 down.
    /// </summary>
    private const float EntryWidth = 400f, EntryHeight = 130f, EntryGap = 12f;

    /// <summary>A list entry takes its slot under the previous ones (the names of entries stay unique for scripted clicks).</summary>
    private sealed class StackInList : GameComponent
    {
        public override void OnBegin()
        {
            if (GetComponent<UiRect>() is not { } r) return;
            // The entry's place among its siblings picks the slot: the first is centred at −65,
            // the second at −207. Anything else put under the same parent would take up a slot as
            // well.
            r.AnchoredPosition = new Vector2(0f, -EntryHeight * 0.5f - Transform.GetSiblingIndex() * (EntryHeight + EntryGap));
            // The identifier has to be set on the item by the time this runs, since it becomes
            // part of the button's new name.
            if (GetComponent<ShopItemUI>() is { } item && Transform.FindDeep("EquipButton") is { } button)
                button.SceneObject.Name = "Equip " + item.itemIdentifier;
        }
    }

    /// <summary>Turns the display stand slowly.</summary>
    private sealed class Spin : GameComponent
    {
        /// <summary>
        /// Turns 12 degrees a second about the vertical axis, a full turn in 30 seconds, and scales
        /// with the frame time so the frame rate does not matter.
        /// </summary>
        public override void OnFrame() => Transform.Rotation = MathUtil.AngleAxis(12f * GameTime.DeltaTime, Vector3.UnitY) * Transform.Rotation;
    }

    /// <summary>Puts the equipped airplane's display model on the stand when the menu opens.</summary>
    private sealed class EquippedPreview : GameComponent
    {
        /// <summary>
        /// The model this component cloned, and the equipped name it was cloned for. The reference
        /// can outlive the object, which is why it is tested with IsAlive and not just for null.
        /// </summary>
        private SceneObject? _shown;
        private string? _for;

        public override void OnFrame()
        {
            var shop = ShopItemsController.GetInstance();
            if (shop == null) return;
            var panel = SceneObject.FindFirstOfType<ShopUIController>(includeInactive: true);
            // The shop panel shows its own airplane on the same stand, so while that one lives
            // this model is removed to keep the two from overlapping. Clearing _shown makes the
            // check below fail later, and the equipped model comes back even if the equipped name
            // has not changed.
            if (panel != null && IsAlive(panel.currentAirplane))
            {
                if (IsAlive(_shown)) SceneObject.Destroy(_shown);
                _shown = null;
                return;
            }
            // Stops here on most frames; without this test a new model would be cloned each frame.
            if (_for == shop.currentEquippedItem && IsAlive(_shown)) return;
            if (IsAlive(_shown)) SceneObject.Destroy(_shown);
            _for = shop.currentEquippedItem;
            // An equipped name that is not in the catalogue falls back to the first item. A
            // missing or empty catalogue gives null, and the stand stays empty.
            var item = shop.datas?.Find(d => d.itemName == shop.currentEquippedItem) ?? shop.datas?.FirstOrDefault();
            if (item?.previewModel == null) return;
            _shown = SceneObject.Clone(item.previewModel, Vector3.Zero, Quaternion.Identity);
            // Without keeping the world pose, the zero position and rotation of the clone count
            // from the stand, so the model sits on its top and turns with it.
            _shown.Transform.SetParent(Transform, false);
        }
    }

    // ---------------------------------------------------------------- the flight scene

    public static readonly Vector3 SpawnPoint = new(0f, 0.08f, -250f);

    public static void FlightScene(Scene scene)
    {
        GameServicesObject.Ensure();
        EnsureShop();
        TestDistrictScene.SetUpLight();
        var world = D.Group("Airfield");
        // The grass tops out at 0, the tarmac at 0.02 and the centre line at 0.03. These small
        // steps keep the surfaces from flickering through one another.
        var ground = D.Slab("Grass", world.Transform, new Vector3(-2500f, -0.5f, -2500f), new Vector3(2500f, 0f, 2500f), Grass, Layers.Terrain);
        ground.Tag = AirplaneCamera.GroundTag;
        // Made before the tarmac, because each paved slab adds its renderer to the wet surfaces.
        // The grass is not added.
        var weather = new SceneObject("Weather").AddComponent<WeatherSystem>();
        foreach (var (name, min, max) in new[]
        {
            ("Runway", new Vector3(-15f, -0.5f, -300f), new Vector3(15f, 0.02f, 300f)),
            ("Taxiway", new Vector3(15f, -0.5f, -260f), new Vector3(90f, 0.02f, -245f)),
            ("Apron", new Vector3(90f, -0.5f, -300f), new Vector3(160f, 0.02f, -200f)),
        })
        {
            var tarmac = D.Slab(name, world.Transform, min, max, Asphalt, Layers.Terrain);
            tarmac.Tag = AirplaneCamera.GroundTag;
            if (tarmac.GetComponent<MeshRenderer>() is { } r) weather.wetSurfaces.Add(r);
        }
        // Draws 28 dashes, each 10 long with a gap of 10, the last from 260 to 270. They are not
        // solid, so the wheels roll over them without touching an edge.
        for (float z = -280f; z < 280f; z += 20f)
            D.Slab("Centre Line", world.Transform, new Vector3(-0.3f, 0.02f, z), new Vector3(0.3f, 0.03f, z + 10f), Line, Layers.Default, solid: false);
        D.Slab("Hangar", world.Transform, new Vector3(110f, 0f, -290f), new Vector3(150f, 12f, -260f), new Color(0.7f, 0.74f, 0.78f), Layers.Walls);
        D.Slab("Tower", world.Transform, new Vector3(100f, 0f, -200f), new Vector3(106f, 18f, -194f), new Color(0.9f, 0.9f, 0.88f), Layers.Walls);

        // Two courses: a straight climb out over the fields, and a circuit round the airfield.
        var manager = new SceneObject("Track Manager").AddComponent<TrackManager>();
        // Points are gate centres in the order they are flown. The frame reaches 7.4 below its
        // centre, so a gate needs a height above that to clear the ground; the lowest here, at 18,
        // leaves 10.6.
        Course(manager.Transform, "Valley Course", [new(0f, 18f, 200f), new(2f, 36f, 390f), new(-2f, 50f, 530f), new(1f, 66f, 680f), new(0f, 84f, 835f)]);
        Course(manager.Transform, "Circuit", [new(0f, 20f, 400f), new(-150f, 35f, 620f), new(-380f, 45f, 500f), new(-420f, 40f, 150f), new(-200f, 30f, -80f)]);

        var canvas = UiKit.Canvas("Flight Canvas");
        manager.NumTracksTxt = UiKit.Text(canvas.Transform, "NumTracksTxt", "", UiKit.BodySize, new Vector2(0.5f, 1f), new Vector2(0f, -110f),
            new Vector2(400f, 40f), bold: true);
        var hud = new SceneObject("Flight Hud").AddComponent<FlightHud>();
        hud.line = UiKit.Text(canvas.Transform, "FlightInfo", "", UiKit.SmallSize, new Vector2(0f, 1f), new Vector2(30f, -100f), new Vector2(600f, 40f), TextAlign.MiddleLeft);
        UiKit.Text(canvas.Transform, "FlightKeys", "W/S pitch  A/D roll  Q/E rudder  Shift throttle  Space brake  C camera  T weather  R restart",
            UiKit.SmallSize, new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(1100f, 30f), color: UiKit.MutedText);

        var chase = new SceneObject("Chase Camera", SpawnPoint + new Vector3(0f, 4f, -8f), Quaternion.Identity);
        chase.AddComponent<Camera>();
        var airplaneCam = chase.AddComponent<AirplaneCamera>();
        airplaneCam.disance = 14f;
        airplaneCam.height = 4.5f;
        airplaneCam.smoothSpeed = 0.1f;
        var far = new SceneObject("Wide Camera", SpawnPoint + new Vector3(0f, 8f, -25f), Quaternion.Identity);
        // Starts switched off so that only the chase camera draws at first. The list given to the
        // camera controller puts the enabled camera first to match.
        far.AddComponent<Camera>().Enabled = false;
        var wide = far.AddComponent<CameraFollow>();
        wide.disance = 30f;
        wide.height = 9f;
        wide.smoothSpeed = 0.3f;
        var cameras = new SceneObject("Camera Controller").AddComponent<CameraController>();
        cameras.cameras = [chase.GetComponent<Camera>()!, far.GetComponent<Camera>()!];

        var spawn = new SceneObject("Plane Spawn Point", SpawnPoint, Quaternion.Identity);
        var init = new SceneObject("Game Initializer").AddComponent<GameInitializer>();
        init.planeSpawnPoint = spawn.Transform;
        init.cameraController = cameras;
        // Used by the initializer as its fallback, and the same airplane the shop has as its
        // default.
        init.fallbackAirplane = AirplaneTemplates.Trainer;
        hud.initializer = init;
        // Touch controls are built on mobile only. Without a running game the test is false and
        // the HUD's touch field stays null.
        if (GameRuntime.Current?.Input.IsMobile == true) hud.touch = TouchControls(canvas.Transform);
        hud.cameras = cameras;
        // Missing game data compares as different from StuntMode, so the gates are hidden then
        // too. HideTracks has to sit on the manager's own object, where it looks for the
        // TrackManager.
        if (GameDataController.GetInstance()?.CurrentGameData.GameType != EGameType.StuntMode) manager.SceneObject.AddComponent<HideTracks>();
        new SceneObject("Game Controller").AddComponent<GameController>();
    }

    /// <summary>Free flight keeps the gates out of the sky.</summary>
    private sealed class HideTracks : GameComponent
    {
        public override void OnBegin()
        {
            foreach (var t in GetComponent<TrackManager>()!.Tracks) t.SceneObject.SetActive(false);
            // Dropped along with the hidden courses, so the manager is not left pointing at a
            // track nobody can see.
            GetComponent<TrackManager>()!.currentTrack = null;
        }
    }

    /// <summary>
    /// Needs two points or more, because the direction at each end is worked out from a neighbour;
    /// a single point would read index −1.
    /// </summary>
    private static void Course(Transform parent, string name, Vector3[] points)
    {
        var track = D.Group(name, parent);
        track.AddComponent<Track>();
        for (int i = 0; i < points.Length; i++)
        {
            // The last gate has no successor, so its last leg is continued by the same step. The
            // Valley Course ends at (0, 84, 835) after (1, 66, 680), which gives (−1, 102, 990).
            var next = i + 1 < points.Length ? points[i + 1] : points[i] + (points[i] - points[i - 1]);
            // For the first gate the point before it is mirrored from the one after it, so the
            // gate faces straight along the first leg.
            var from = i > 0 ? points[i - 1] : points[i] - (next - points[i]);
            // Each gate faces along the line from the previous to the next point, halfway through
            // the turn. Circuit gate 2 gets (−380, 0, 100), normalised to about (−0.97, 0, 0.25).
            // Height is left out to keep the gates upright. Neighbours with the same X and Z would
            // give a zero vector, and normalising that yields NaN.
            var dir = Vector3.Normalize(new Vector3(next.X - from.X, 0f, next.Z - from.Z));
            var gateObject = new SceneObject($"Gate {i + 1}", points[i], MathUtil.LookRotation(dir));
            // Keeps the world pose, since the gate was placed in world coordinates.
            gateObject.Transform.SetParent(track.Transform, true);
            gateObject.Layer = Layers.IgnoreRaycast;
            var trigger = gateObject.AddComponent<BoxCollider>();
            // Fills the opening between the posts at ±9 and the bars at ±7. The depth of 4 keeps a
            // fast airplane inside for a while: at 175 mph, about 78 m/s, it crosses in roughly
            // 0.05 seconds.
            trigger.Size = new Vector3(18f, 14f, 4f);
            trigger.IsTrigger = true;
            // A square frame of four posts and bars.
            foreach (var (at, size) in new[]
            {
                (new Vector3(-9f, 0f, 0f), new Vector3(0.8f, 14.8f, 0.8f)), (new Vector3(9f, 0f, 0f), new Vector3(0.8f, 14.8f, 0.8f)),
                (new Vector3(0f, 7f, 0f), new Vector3(18.8f, 0.8f, 0.8f)), (new Vector3(0f, -7f, 0f), new Vector3(18.8f, 0.8f, 0.8f)),
            })
                K.Shape(K.Child("Frame", gateObject.Transform, at, Layers.IgnoreRaycast), PrimitiveShape.Box, size, GateColour, default, SurfaceStyle.Emissive);
            var arrow = K.Child("Arrow", gateObject.Transform, new Vector3(0f, 11f, 0f), Layers.IgnoreRaycast);
            // A cone points along its Y axis; the quarter turn about X lays it down to point along
            // the gate's forward direction.
            arrow.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
            K.Shape(arrow, PrimitiveShape.Cone, new Vector3(3f, 4f, 3f), ArrowColour, default, SurfaceStyle.Emissive);
            // The arrow also points on along the course, toward the gate after this one.
            var pointer = K.Child("Pointer", gateObject.Transform, new Vector3(0f, 9f, 3f), Layers.IgnoreRaycast);
            K.Shape(pointer, PrimitiveShape.Box, new Vector3(0.6f, 0.6f, 5f), ArrowColour, default, SurfaceStyle.Emissive);
            // Made under the gate first and moved under the arrow with its world pose kept, so it
            // does not take on the arrow's tilt. As a child of the arrow it appears and disappears
            // together with it.
            pointer.Transform.SetParent(arrow.Transform, true);
            var gate = gateObject.AddComponent<Gate>();
            gate.arrowObject = arrow;
        }
    }

    /// <summary>Speed, height, throttle and the keys of the flight scene: R flies again, C switches camera.</summary>
    private sealed class FlightHud : GameComponent
    {
        public UiText? line;
        public GameInitializer? initializer;
        public CameraController? cameras;
        /// <summary>The on-screen sticks and throttle, when the touch layout is on: the spawned airplane flies by them.</summary>
        public MobileInput? touch;
        /// <summary>
        /// Set once the touch input has been handed to the airplane, so the characteristics are not
        /// initialised again every frame.
        /// </summary>
        private bool _wired;

        public override void OnFrame()
        {
            var input = GameRuntime.Current?.Input;
            // The keys are read before the early returns below, so restart, camera and weather
            // work even while there is no airplane.
            if (input != null && input.GetKeyDown(Key.R)) SceneObject.FindFirstOfType<GameController>()?.ResetGame();
            if (input != null && input.GetKeyDown(Key.C)) cameras?.SwitchCamera();
            if (input != null && input.GetKeyDown(Key.T) && SceneObject.FindFirstOfType<WeatherSystem>() is { } weather)
                weather.SetWeather(weather.IsRaining ? EWeatherType.DefaultMode : EWeatherType.RainMode);
            // The airplane may not be there yet, or its controller may have no rigidbody yet; the
            // HUD then just tries again next frame.
            if (initializer?.spawnedAirplane?.GetComponent<AirplaneController>() is not { } plane || plane.rb == null) return;
            if (!_wired && IsAlive(touch))
            {
                _wired = true;
                // The template wires the airplane to its own base input. The controller and the
                // characteristics each hold an input, so both have to be switched to the touch one
                // or they would obey different sources.
                plane.input = touch;
                plane.characteristics?.InitCharacteristics(plane.rb, touch);
            }
            if (line == null) return;
            var c = plane.characteristics;
            // The invariant culture keeps the number format the same on every system language.
            // Throttle is a fraction and is shown as a percentage, so 0.5 reads 50%. Missing
            // values show as 0.
            line.Text = string.Create(CultureInfo.InvariantCulture,
                $"{(c?.mph ?? 0f):F0} mph   height {plane.Transform.Position.Y:F0} m   throttle {(plane.input?.Throttle ?? 0f) * 100f:F0}%   {plane.airplaneState}");
        }
    }

    /// <summary>Two thumbsticks (left: pitch and roll, right: rudder) and a throttle slider, with the input that reads them.</summary>
    private static MobileInput TouchControls(Transform canvas)
    {
        // Only gathers the controls; the airplane starts to listen to this input when FlightHud
        // hands it over.
        var input = new SceneObject("Touch Flight Input").AddComponent<MobileInput>();
        input.L_Thumb = Stick(canvas, "Left Flight Stick", new Vector2(0f, 0f), new Vector2(170f, 170f));
        input.R_Thumb = Stick(canvas, "Right Flight Stick", new Vector2(1f, 0f), new Vector2(-170f, 170f));
        // Placed 330 up from the corner, above the right stick, whose pad ends at 285.
        var sliderRect = UiKit.Rect(canvas, "Throttle Slider", new Vector2(1f, 0f), new Vector2(-60f, 330f), new Vector2(300f, 40f));
        UiKit.Image(sliderRect, new Color(0f, 0f, 0f, 0.25f), 8f);
        var slider = sliderRect.SceneObject.AddComponent<UiSlider>();
        slider.FillColor = UiKit.Accent;
        UiKit.Text(canvas, "Throttle Label", "THROTTLE", UiKit.SmallSize, new Vector2(1f, 0f), new Vector2(-60f, 375f), new Vector2(300f, 30f), TextAlign.MiddleRight, UiKit.MutedText);
        var throttle = slider.SceneObject.AddComponent<MobileThrottleInput>();
        throttle.throttleSlider = slider;
        input.ThrottleInput = throttle;
        return input;
    }

    private static MobileThumbStick Stick(Transform canvas, string name, Vector2 corner, Vector2 position)
    {
        var pad = UiKit.Rect(canvas, name, corner, position, new Vector2(230f, 230f));
        // With the pivot in the middle, the given position is the pad's centre: 170 in from the
        // corner leaves a margin of 55 beside the 230 wide pad.
        pad.Pivot = new Vector2(0.5f, 0.5f);
        var img = UiKit.Image(pad, new Color(1f, 1f, 1f, 0.22f));
        img.Sprite = Sprite.Circle;
        var knob = UiKit.Rect(pad.Transform, "Knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96f, 96f));
        var knobImg = UiKit.Image(knob, new Color(1f, 1f, 1f, 0.55f));
        knobImg.Sprite = Sprite.Circle;
        // The knob lets touches through to the pad beneath it, which carries the stick component.
        knobImg.RaycastTarget = false;
        var stick = pad.SceneObject.AddComponent<MobileThumbStick>();
        stick.knob = knob;
        return stick;
    }

    /// <summary>A top view of the airplane in its colours, for the shop's list.</summary>
    private static Sprite Picture(AirplaneTuning s)
    {
        const int n = 64;
        var px = new Color[n * n];
        var sky = new Color(0.55f, 0.75f, 0.95f);
        for (int i = 0; i < px.Length; i++) px[i] = sky;
        // Fits the larger of span and length into the picture with 1.5 to spare. The trainer gets
        // 64 / 11.9, about 5.4 pixels per unit, so its 10.4 wing covers about 56 of the 64 pixels.
        float scale = n / (MathF.Max(s.Span, s.Length) + 1.5f);
        void Fill(float cx, float cz, float w, float l, Color c)
        {
            // Centre and size come in airplane units from the middle of the picture. The right and
            // lower edges are exclusive: the trainer's fuselage, 1.15 wide, runs from pixel 28 up
            // to 35 and so covers 7 columns.
            int x0 = (int)(n / 2 + (cx - w / 2) * scale), x1 = (int)(n / 2 + (cx + w / 2) * scale);
            // Z is turned round so that the nose points to the low rows. The loops clamp to the
            // picture, so a part that sticks out is cut off and does not write outside the array.
            int y0 = (int)(n / 2 - (cz + l / 2) * scale), y1 = (int)(n / 2 - (cz - l / 2) * scale);
            for (int y = Math.Max(0, y0); y < Math.Min(n, y1); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(n, x1); x++) px[y * n + x] = c;
        }
        // Later parts paint over earlier ones, so the order counts: fuselage, wing, tips, tail,
        // then the nose.
        Fill(0f, 0f, FuselageW, s.Length, s.Paint);
        Fill(0f, 0.55f, s.Span, s.Chord, s.Paint);
        Fill(-(s.Span * 0.5f - 0.35f), 0.55f, 0.7f, s.Chord, s.Stripe);
        Fill(s.Span * 0.5f - 0.35f, 0.55f, 0.7f, s.Chord, s.Stripe);
        Fill(0f, -s.Length * 0.5f + 0.45f, 3.4f, 0.95f, s.Stripe);
        Fill(0f, s.Length * 0.5f, 0.5f, 0.5f, s.Stripe);
        return Sprite.FromPixels(s.Name + " Picture", n, n, px);
    }

    /// <summary>
    /// Has to match the private FuselageWidth in AirplaneTemplates, or the picture no longer has
    /// the model's proportions.
    /// </summary>
    private const float FuselageW = 1.15f;
}
