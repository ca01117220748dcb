namespace CitySandbox.Game.Player;

/// <summary>
/// The city's pedestrian spawner as the player registry holds it; the pedestrians' spawner implements it, so
/// the registry (which every part of the city reads) never depends on the pedestrian code.
/// </summary>
public interface INpcSpawner;
