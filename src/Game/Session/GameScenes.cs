using System.Numerics;
using CitySandbox.Game.Content;
using CitySandbox.Game.Content.AnimationDemo;
using CitySandbox.Game.Content.City;
using CitySandbox.Game.Content.Flight;
using CitySandbox.Game.Flight;
using CitySandbox.Game.Content.Menus;
using CitySandbox.Game.Content.Pedestrians;
using CitySandbox.Game.Content.Phone;
using CitySandbox.Game.Traffic;
using CitySandbox.Game.Wanted;
using CitySandbox.Game.Content.PhysicsSandbox;
using CitySandbox.Game.Content.TestDistrict;
using CitySandbox.Game.Content.Vehicles;
using CitySandbox.Game.Hud;
using CitySandbox.Game.Hud.Displays;
using CitySandbox.Game.Scenes;

namespace CitySandbox.Game.Session;

/// <summary>The build list: 0 splash, 1 main menu, 2 loading screen, 3 the city, then test scenes.</summary>
public static class GameScenes
{
    public const int Splash = 0;
    public const int MainMenu = 1;
    public const int Loading = 2;
    public const int City = 3;

    public static IEnumerable<SceneDefinition> BuildList() =>
    [
        new SceneDefinition("Splash", MenuScenes.Splash),
        new SceneDefinition("MainMenu", MenuScenes.MainMenu),
        new SceneDefinition("Loading", MenuScenes.Loading),
        new SceneDefinition("City", CityScene.Build),
        new SceneDefinition("PhysicsSandbox", PhysicsSandboxScene.Build),
        new SceneDefinition("AnimationDemo", AnimationDemoScene.Build),
        new SceneDefinition("BlockCity", BlockCityScene.Build),
        new SceneDefinition("DrivingRange", DrivingRange.Build),
        // The flight game's own list, found by name.
        new SceneDefinition(FlightScenes.MenuName, FlightContent.Menu),
        new SceneDefinition(FlightScenes.FlightName, FlightContent.FlightScene),
    ];
}

/// <summary>
/// The city generated from the run's seed, with the test district's yard and stunt park where they stand on
/// their own, the vehicles, the services, the pause menu.
/// </summary>
internal static class CityScene
{
    public static readonly Vector3 VehiclePlayground = CityLayout.StuntPark;
    public static readonly Vector3 StreetCar = new(-8f, 0.05f, -36f);

    public static IEnumerable<float> Build(Scene scene)
    {
        GameServicesObject.Ensure();
        TestDistrictScene.SetUpLight();
        var plan = new CityPlan(GameRandom.CurrentSeed);
        foreach (var p in CityBuilder.Build(plan)) yield return p * 0.8f;
        var registry = TestDistrictScene.BuildPlayerAndCamera();
        GameManagerAndUI.FindIn(scene)?.Minimap?.SetMap(CityMinimap.Describe(plan));
        registry.vehicleWaypoint = CityNetworks.BuildRoadNetwork();
        registry.npcWaypoint = CityNetworks.BuildPavementNetwork();
        CityNavigation.Build(plan);
        var traffic = CityTraffic.Build(registry.vehicleWaypoint);
        traffic.SceneObject.AddComponent<CityOverview>();
        PedestrianContent.Build(registry, traffic);
        LinkWantedStars(GameManagerAndUI.FindIn(scene)?.WantedStars);
        yield return 0.9f;
        // The vehicle playground sits in the east park; one car waits on the street by the yard.
        VehicleContent.Place(scene, VehiclePlayground);
        var car = SceneObject.Clone(VehicleTemplates.SportsCar, StreetCar, MathUtil.Euler(0f, 90f, 0f));
        car.Name = "Street Car";
        FlightContent.PlaceCityAirplanes();
        Content.Props.CityPropsContent.Place(scene);
        yield return 0.95f;
        PauseMenuUi.Build();
        GameOverUi.Build();
        PhoneUi.BuildForPlayer(registry.GetPlayer());
        // Back to the menu a few seconds after death, with the game-over panel showing meanwhile.
        var controller = new SceneObject("Scene Controller").AddComponent<SceneController>();
        controller.ResetLevelWhenPlayerDie = true;
        controller.SecondsToReset = 6f;
        yield return 1f;
    }

    /// <summary>The HUD's stars follow the wanted level while they live (the manager outlives the scene, the stars do not).</summary>
    private static void LinkWantedStars(WantedStars? stars)
    {
        if (stars == null) return;
        stars.SceneObject.AddComponent<WantedStarsLink>().Stars = stars;
    }
}

/// <summary>
/// Connects the HUD's stars to the wanted level of the manager kept across scenes, and cuts the link when the
/// stars go with their scene: a listener left on the manager would keep the whole old city in memory.
/// </summary>
internal sealed class WantedStarsLink : GameComponent
{
    public WantedStars? Stars;
    private WantedManager? _manager;
    private Action<int>? _follow;

    public override void OnBegin()
    {
        _manager = WantedManager.GetInstance();
        _follow ??= Follow;
        Stars?.SetLevel(_manager.WantedLevel);
        _manager.onWantedLevelChanged.Connect(_follow);
    }

    public override void OnRemoved()
    {
        if (_manager != null && _follow != null) _manager.onWantedLevelChanged.Disconnect(_follow);
        _manager = null;
    }

    private void Follow(int level)
    {
        if (IsAlive(Stars)) Stars.SetLevel(level);
    }
}
