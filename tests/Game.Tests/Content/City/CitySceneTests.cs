using System.Numerics;
using CitySandbox.Game.Content.City;
using CitySandbox.Game.Content.TestDistrict;
using CitySandbox.Game.Player;
using CitySandbox.Game.Player.Weapons;
using CitySandbox.Game.Session;
using CitySandbox.Game.Traffic;
using CitySandbox.Platform.Navigation;

namespace CitySandbox.Game.Tests.Content.City;

/// <summary>The city scene as the game loads it: the district's features where scripts expect them, the networks, the walkable area and the traffic.</summary>
public sealed class CitySceneTests : EngineTest
{
    public CitySceneTests()
    {
        GameRandom.Seed(1);
        SceneManager.SetBuildList(GameScenes.BuildList());
        SceneManager.LoadScene("City");
        Runtime.Advance(0.5f);
    }

    [Fact]
    public void City_KeepsTheTestDistrictsFeaturesAtTheirOwnCoordinates()
    {
        var guns = SceneObject.FindAllOfType<Weapon>();
        foreach (var p in DistrictLayout.WeaponPedestals)
            Assert.Contains(guns, g => Vector2.Distance(new Vector2(g.Transform.Position.X, g.Transform.Position.Z), p) < 0.6f);
        Assert.NotNull(SceneObject.Find("Sea Dead Zone"));
        Assert.NotNull(SceneObject.Find("Ragdoll Zone"));
        Assert.NotNull(SceneObject.Find("Vehicle Playground"));
        var player = PlayerReferenceManager.instance!.GetPlayer()!;
        Assert.True(Vector2.Distance(new Vector2(player.Transform.Position.X, player.Transform.Position.Z), DistrictLayout.PlayerSpawn) < 1f);
    }

    [Fact]
    public void City_RegistersItsNetworksAndWalkableArea_AndItsTrafficDrivesTheRoads()
    {
        var registry = PlayerReferenceManager.instance!;
        Assert.True(registry.vehicleWaypoint!.waypoints.Count > 1000);
        Assert.True(registry.npcWaypoint!.waypoints.Count > 1000);
        var grid = NavigationSurface.Current!.Grid!;
        Assert.True(grid.IsWalkable(new Vector3(DistrictLayout.PlayerSpawn.X, 0f, DistrictLayout.PlayerSpawn.Y)));
        // Teleport to a street in the west and let the ring fill.
        AutomationActions.Teleport(new Vector3(-187.5f, 0.3f, 226f), 0f);
        Runtime.Advance(25f);
        var spawner = VehicleSpawner.Current!;
        Assert.True(spawner.TrafficCount >= 15, $"only {spawner.TrafficCount} cars");
        var blocks = new CityPlan(1).Blocks;
        foreach (var car in spawner._spawnedVehicles)
        {
            var p = car.Transform.Position;
            Assert.True(CityLayout.Streets.Contains(p.X, p.Z), $"{car.Name} left the streets at {p}");
            Assert.DoesNotContain(blocks, b => b.Rect.Inset(0.5f).Contains(p.X, p.Z));
            Assert.True(car.Transform.Up.Y > 0.9f, $"{car.Name} tipped over");
        }
        Assert.Equal(0, Runtime.ExceptionCount);
        Assert.DoesNotContain(Lines, l => l.Level == LogLevel.Error);
    }
}
