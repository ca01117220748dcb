using CitySandbox.Game.Waypoints;
using CitySandbox.Game.Traffic;

namespace CitySandbox.Game.Content.City;

/// <summary>The city's traffic spawner and its tuning.</summary>
public static class CityTraffic
{
    public const int SpawnLimit = 40;

    public static VehicleSpawner Build(WaypointCollection roads, int spawnLimit = SpawnLimit)
    {
        var o = new SceneObject("Traffic");
        var spawner = o.AddComponent<VehicleSpawner>();
        spawner.waypointCollection = roads;
        spawner.vehicles.AddRange(TrafficTemplates.All);
        spawner.policeVehicle = TrafficTemplates.Police;
        spawner.spawnLimit = spawnLimit;
        spawner.spawnRadius = 110f;
        spawner.spawnRadiusInner = 45f;
        spawner.destroyRadius = 180f;
        // The ring fills in under half a minute and keeps topping up.
        spawner.vehicleSpawnTickRate = 1f;
        spawner.spawnsPerTick = 3;
        spawner.vehicleDestroyTickRate = 2f;
        spawner.objectCheckRadiusBeforeSpawn = 5f;
        return spawner;
    }
}
