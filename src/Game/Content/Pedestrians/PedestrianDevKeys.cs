using System.Numerics;
using CitySandbox.Game.Pedestrians;
using CitySandbox.Game.Player;
using CitySandbox.Game.Wanted;

namespace CitySandbox.Game.Content.Pedestrians;

/// <summary>
/// Development shortcuts for trying the people of the city: U makes the nearest civilian pick a fight with
/// the player, Y adds the points of a hit on the police to the wanted level.
/// </summary>
public sealed class PedestrianDevKeys : GameComponent
{
    public Key FightKey = Key.U;
    public Key WantedKey = Key.Y;

    public override void OnFrame()
    {
        var input = GameRuntime.Current?.Input;
        if (input == null) return;
        if (FightKey != Key.None && input.GetKeyDown(FightKey)) PickAFight();
        if (WantedKey != Key.None && input.GetKeyDown(WantedKey)) WantedManager.GetInstance().IncreaseWantedXp(BadBehaviourType.HitPolice);
    }

    /// <summary>The nearest switched-on civilian goes for the player; returns it, or null when none is on.</summary>
    public static PatrollingNpc? PickAFight()
    {
        var player = PlayerReferenceManager.instance?.GetPlayer();
        var spawner = NpcSpawner.Current;
        if (player == null || spawner == null) return null;
        PatrollingNpc? best = null;
        float bestD = float.MaxValue;
        foreach (var npc in spawner._spawnedNpcs)
        {
            if (!IsAlive(npc) || !npc.SceneObject.ActiveInHierarchy || npc.IsDead) continue;
            float d = Vector3.DistanceSquared(npc.Transform.Position, player.Transform.Position);
            if (d < bestD) { bestD = d; best = npc; }
        }
        if (best == null) return null;
        best.ChaseTarget(player);
        // Already in sight: it sees whom it goes for.
        best.isTargetVisible = best.sensor != null && best.sensor.IsDetected(player);
        return best;
    }
}
