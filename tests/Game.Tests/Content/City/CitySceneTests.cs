/*
 * Loads the city through the game's own build list and checks the running scene. The constructor
 * seeds the random numbers, loads the scene and lets it run briefly, so each test starts from the
 * same populated city. The tests then look objects up by type or name and compare their positions
 * with the layout constants, for the district's features, the waypoint networks, the walkable
 * grid, the traffic and the rail sleepers. The traffic test also moves the player and runs on,
 * because it needs cars to have spawned around a street.
 */
using System.Numerics;
using CitySandbox.Game.Content.City;
using CitySandbox.Game.Content.Rail;
using CitySandbox.Game.Content.TestDistrict;
using CitySandbox.Game.Player;
using CitySandbox.Game.Props;
using CitySandbox.Game.Player.Weapons;
using CitySandbox.Game.Session;
using CitySandbox.Game.Traffic;
using CitySandbox.Platform.Navigation;

namespace CitySandbox.Game.Tests.Content.City;

/// <summary>The city scene as the game loads it: the district's features where scripts expect them, the networks, the walkable area and the traffic.</summary>
public sealed class CitySceneTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one of them. The seed
    /// has to come before the load so that whatever draws random numbers while the scene is built
    /// gets the same sequence.
    /// </summary>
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
        // A pedestal is a ground point: its Y component holds world z, so the gun's height is left
        // out of the distance.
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
        // PlayerSpawn is a ground point too, so its Y goes into the z of the world position.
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
            // Cars are tested by their centre. The inset leaves a strip of half a metre along the
            // block's edge where a centre is still accepted.
            Assert.DoesNotContain(blocks, b => b.Rect.Inset(0.5f).Contains(p.X, p.Z));
            // Up.Y is the cosine of the tilt, so 0.9 allows a lean of about 26 degrees.
            Assert.True(car.Transform.Up.Y > 0.9f, $"{car.Name} tipped over");
        }
        Assert.Equal(0, Runtime.ExceptionCount);
        Assert.DoesNotContain(Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void RailLoop_EveryLegIsLaidWithStaticSleepersFromSleeperRows_AcrossTheTrack_AtItsOwnHeight()
    {
        var loop = CityLayout.RailLoop;
        Assert.NotEmpty(SceneObject.FindAllOfType<ShpalaInit>());
        var sleepers = SceneObject.FindAllOfType<MeshRenderer>()
            .Where(r => r.SceneObject.Name is "Sleeper" or "Sleeper Row" && r.IsActiveAndEnabled).ToList();
        Assert.All(sleepers, r => Assert.True(r.IsStatic, "sleepers merge into the static batches"));
        // Legs in driving order: along x at a fixed z, or along z at a fixed x, each on its own ground.
        (bool alongX, float at, float from, float to, float ground)[] legs =
        [
            (false, loop.MinX, loop.MinZ, loop.MaxZ, CityLayout.GrassTop),
            (true, loop.MaxZ, loop.MinX, loop.MaxX, CityLayout.GrassTop),
            (false, loop.MaxX, loop.MinZ, loop.MaxZ, CityLayout.GrassTop),
            (true, loop.MinZ, loop.MinX, loop.MaxX, CityLayout.KerbHeight),
        ];
        int total = 0;
        foreach (var (alongX, at, from, to, ground) in legs)
        {
            // A sleeper belongs to a leg when its centre lies within 5 cm of the track line and no
            // more than 1 m past either end. The end gaps asserted below keep sleepers at least
            // 0.5 m from the corners, so none is counted for two legs and the total is a true sum.
            var on = sleepers.Select(r => r.WorldBounds)
                .Where(b => MathF.Abs((alongX ? b.Center.Z : b.Center.X) - at) < 0.05f)
                .Where(b => (alongX ? b.Center.X : b.Center.Z) is var s && s > from - 1f && s < to + 1f).ToList();
            Assert.True(on.Count > 20, $"leg at {at}: {on.Count} sleepers");
            total += on.Count;
            foreach (var b in on)
            {
                // Long across the track, short along it, lying on the leg's ground under the rails.
                Assert.InRange(alongX ? b.Size.Z : b.Size.X, 2.3f, 2.5f);
                Assert.InRange(alongX ? b.Size.X : b.Size.Z, 0.2f, 0.4f);
                Assert.InRange(b.Min.Y, ground, ground + 0.05f);
                Assert.InRange(b.Max.Y, ground + 0.06f, ground + RailContent.RailTop - 0.09f);
            }
            var along = on.Select(b => alongX ? b.Center.X : b.Center.Z).OrderBy(v => v).ToList();
            // Both ends are measured inward from the corner, so the row may neither run into the
            // corner nor stop far short of it.
            Assert.InRange(along[0] - from, 0.5f, RailContent.SleeperStep + 1.5f);
            Assert.InRange(to - along[^1], 0.5f, RailContent.SleeperStep + 1.5f);
            // Sorted centres must be one step apart. A missing sleeper would give a gap of two
            // steps, and a doubled one a gap of zero.
            for (int i = 1; i < along.Count; i++)
                Assert.InRange(along[i] - along[i - 1], RailContent.SleeperStep - 0.01f, RailContent.SleeperStep + 0.01f);
        }
        Assert.True(total > 400, $"{total} sleepers round the loop");
    }
}
