using CitySandbox.Game.Player;

namespace CitySandbox.Game.Pedestrians;

/// <summary>The pedestrian spawner and pool.</summary>
public sealed partial class NpcSpawner : GameComponent, INpcSpawner
{
}
