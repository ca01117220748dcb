/*
 * Loads the real city for each test and checks the HUD against the live world: map contents,
 * pick-up hint, traffic and police markers, and the memory use of the UI update. The constructor
 * brings up the scene and finds the HUD; the tests then steer the player through automation
 * actions or scripted keys, let time run and read the shapes and texts the HUD shows. Markers are
 * told apart by their colour constants, so those must stay distinct.
 */
using System.Numerics;
using CitySandbox.Game.Hud;
using CitySandbox.Game.Hud.Map;
using CitySandbox.Game.Player;
using CitySandbox.Game.Session;
using CitySandbox.Game.Traffic;

namespace CitySandbox.Game.Tests.Hud;

/// <summary>The HUD in the real city scene: its map from the city's plan, the hint from the real pick-up ray, traffic and police.</summary>
public sealed class CityHudTests : EngineTest
{
    private readonly GameManagerAndUI _hud;

    /// <summary>
    /// The build list has to be set before the city can be loaded by name. The fixed seed and
    /// screen size keep the run repeatable, and one second of play lets the scene start before the
    /// HUD is looked up.
    /// </summary>
    public CityHudTests()
    {
        UiSystem.ScreenSize = new Vector2(1280, 720);
        GameRandom.Seed(1);
        SceneManager.SetBuildList(GameScenes.BuildList());
        SceneManager.LoadScene("City");
        Runtime.Advance(1f);
        _hud = SceneObject.FindFirstOfType<GameManagerAndUI>()!;
    }

    [Fact]
    public void TheMap_ComesFromTheCityPlan_WithRoadsGaragesAndTheAirfield()
    {
        var map = _hud.Minimap!;
        Assert.False(map.Data.IsEmpty);
        Assert.True(map.Minimap!.ActiveInHierarchy);
        // These counts come from the city's plan, so a road or garage added to the city changes
        // them.
        Assert.Equal(18, map.Data.Roads.Count);
        Assert.Equal(3, map.Data.Places.Count(p => p.Kind == MapPlaceKind.Garage));
        Assert.Single(map.Data.Places, p => p.Kind == MapPlaceKind.Airfield);
        Assert.Contains(map.Data.Areas, a => a.Kind == MapAreaKind.Runway);
        Assert.True(map.MiniCity!.Shapes.Count > 100);
        // The small and the full map are built from the same data and must hold equally many
        // static shapes.
        Assert.Equal(map.MiniCity.Shapes.Count, map.FullCity!.Shapes.Count);
        // The player's arrow sits in the middle of the minimap.
        var player = PlayerReferenceManager.instance!.GetPlayer()!.Transform.Position;
        // Project gives a position relative to the middle of the map, so the player's own position
        // must land at nearly zero.
        var centre = map.MiniLive!.Project(new Vector2(player.X, player.Z));
        Assert.True(centre.Length() < 0.01f);
    }

    [Fact]
    public void LookingAtAGunOnItsPedestal_ShowsThePickupHint()
    {
        // The spot and the look angles put a pedestal gun in the path of the pick-up ray. Moving
        // the pedestals in the city means changing these numbers.
        AutomationActions.Teleport(new Vector3(-5.1f, 0.17f, -16.9f), 0f);
        AutomationActions.Look(0f, 3f);
        Runtime.Advance(0.5f);
        var pc = PlayerReferenceManager.instance!.GetPlayerController()!;
        Assert.True(pc.ToPickupWeapon);
        Assert.Equal(GameManagerAndUI.PickupHint, _hud.InteractText!.Text);
        // Turning round takes the ray off the gun, and the hint must be cleared, not merely left
        // to stand.
        AutomationActions.Look(180f, 3f);
        Runtime.Advance(0.5f);
        Assert.Equal("", _hud.InteractText.Text);
    }

    [Fact]
    public void TheMinimap_ShowsTrafficAndPolice_TurnsWithTheCamera_AndMOpensTheFullMap()
    {
        VehicleSpawner.Current!.SpawnPolice();
        Runtime.Advance(1f);
        var spawner = VehicleSpawner.Current;
        Assert.True(spawner.PoliceCount > 0);
        var live = _hud.Minimap!.MiniLive!.Shapes;
        // Either police colour will do here; which one shows depends on the wanted state and the
        // moment.
        Assert.Contains(live, s => s.Color == MapPainter.Police || s.Color == MapPainter.PoliceAlert);
        // Traffic markers must match the spawner's count exactly, so a missing or leftover marker
        // fails the test.
        Assert.Equal(spawner.TrafficCount, live.Count(s => s.Color == MapPainter.Traffic));

        // Wanted: the police markers switch to the alert colour part of the time.
        _hud.WantedStars!.SetLevel(2);
        bool alert = false;
        // The markers alternate, so a single look could hit the normal phase. The loop looks after
        // each frame, for up to 40, and stops at the first alert colour.
        for (int i = 0; i < 40 && !alert; i++)
        {
            Runtime.RunFrames(1);
            alert = _hud.Minimap.MiniLive.Shapes.Exists(s => s.Color == MapPainter.PoliceAlert);
        }
        Assert.True(alert);

        // The camera looking east turns the map so that east is up.
        AutomationActions.Look(90f, 0f);
        Runtime.Advance(0.5f);
        var p = PlayerReferenceManager.instance!.GetPlayer()!.Transform.Position;
        // A point 10 units east of the player must be drawn above the centre, with Y over 5 and
        // hardly any sideways shift. On a map that didn't turn, it would lie to the side.
        var east = _hud.Minimap.MiniCity!.Project(new Vector2(p.X + 10f, p.Z));
        Assert.True(east.Y > 5f && MathF.Abs(east.X) < 3f, $"east of the player drawn at {east}");

        // J is held for one frame and released in the next, so the map is toggled once.
        Runtime.Input.Scripted.SetKey(Key.J, true);
        Runtime.RunFrames(1);
        Runtime.Input.Scripted.SetKey(Key.J, false);
        Runtime.RunFrames(1);
        Assert.True(_hud.Minimap.FullMapShown);
        Assert.True(_hud.Minimap.FullMap!.ActiveInHierarchy);
        Assert.Contains(_hud.Minimap.FullLive!.Shapes, s => s.Color == MapPainter.Player);
        Assert.Equal(0, Runtime.ExceptionCount);
    }

    /// <summary>
    /// The update methods are called directly instead of through the runtime, so that allocations
    /// elsewhere in the city don't enter the figure. The full map and a wanted level are switched
    /// on first to include their work.
    /// </summary>
    [Fact]
    public void TheUiUpdate_MakesNoGarbage_OverManyFrames()
    {
        _hud.Minimap!.ShowFullMap(true);
        _hud.WantedStars!.SetLevel(1);
        var pc = PlayerReferenceManager.instance!.GetPlayerController()!;
        var speed = _hud.Speedometer!;
        var stars = _hud.WantedStars;
        var touch = _hud.TouchAnimation!;
        void Update()
        {
            _hud.OnFrame();
            _hud.Minimap.OnFrame();
            speed.OnFrame();
            stars.OnFrame();
            touch.OnFrame();
            UiSystem.Layout();
        }
        // Warm-up: buffers grow and caches fill here, before the measurement starts.
        for (int i = 0; i < 120; i++) Update();
        long bytes = Allocations.SteadyState(() =>
        {
            for (int i = 0; i < 600; i++)
            {
                // The readings change as they do in play: the hint comes and goes, health moves.
                pc.ToPickupWeapon = (i / 30) % 2 == 0;
                // Health runs from 100 down to 51 and starts over every 50 frames, while the hint
                // flips every 30, so 600 frames pass through the readings many times.
                pc._damageable!.health.SetVal(100f - i % 50);
                Update();
            }
        });
        Assert.Equal(0, bytes);
    }
}
