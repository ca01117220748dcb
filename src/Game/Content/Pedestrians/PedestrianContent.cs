/*
 * Puts the people into the city and links the player to the wanted system. Build makes the
 * spawner, stores it in the registry, gives the player a WantedSystem if there is a player, and
 * then sets up the shared WantedManager.
 */
using CitySandbox.Game.Damage;
using CitySandbox.Game.Pedestrians;
using CitySandbox.Game.Player;
using CitySandbox.Game.Wanted;

namespace CitySandbox.Game.Content.Pedestrians;

/// <summary>The city's people and the police response to the player's misdeeds.</summary>
public static class PedestrianContent
{
    /// <summary>Seconds between two steps of the wanted points' decay.</summary>
    public const float WantedDecreaseTime = 1.5f;

    public static NpcSpawner Build(PlayerReferenceManager registry, IPoliceCarSpawner? police, int population = PedestrianTemplates.Population)
    {
        var spawner = PedestrianTemplates.BuildSpawner(registry.npcWaypoint, population);
        spawner.SceneObject.AddComponent<PedestrianDevKeys>();
        spawner.SceneObject.AddComponent<FollowRequest>();
        registry.npcSpawner = spawner;
        var player = registry.GetPlayer();
        if (player != null)
        {
            var wanted = player.AddComponent<WantedSystem>();
            // The list is filled once, here, switched-off givers included; a damage giver added to
            // the player later has to be added to it separately.
            var givers = new List<ADamageGiver>();
            player.GetComponentsInChildren(givers, true);
            wanted.damageGivers = givers;
        }
        var manager = WantedManager.GetInstance();
        manager.wantedDecreaseTime = WantedDecreaseTime;
        manager.vehicleSpawner = police;
        return spawner;
    }
}
