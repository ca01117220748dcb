using System.Numerics;

namespace CitySandbox.Game.Player;

/// <summary>
/// The city's pedestrian spawner as the player registry holds it; the pedestrians' spawner implements it, so
/// the registry (which every part of the city reads) never depends on the pedestrian code. Traffic asks it
/// for the people it puts out of cars.
/// </summary>
public interface INpcSpawner
{
    /// <summary>A civilian moved to <paramref name="position"/>, or null when none is free.</summary>
    SceneObject? SpawnNormalNPC(Vector3 position, bool resetStartPosition, bool shouldFollowPlayer);
    /// <summary>An officer moved to <paramref name="position"/>, or null when none is free.</summary>
    SceneObject? SpawnPoliceNPC(Vector3 position, bool resetStartPosition, bool shouldFollowPlayer);
    /// <summary>Plays the pulled-out animation and pauses the pedestrian's behaviour.</summary>
    void TakeOutNpcFromVehicle(SceneObject pedestrian);
}

/// <summary>Where police cars come from when the player is wanted; the traffic spawner implements it.</summary>
public interface IPoliceCarSpawner
{
    /// <summary>Sends one police car towards the player (refused silently at the cap).</summary>
    void SpawnPolice();
}
