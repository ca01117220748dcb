using System.Numerics;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Player;

namespace CitySandbox.Game.Pedestrians;

/// <summary>
/// A pedestrian's distance switch: on its own object (so it keeps running while the pedestrian is off), it
/// switches the pedestrian off beyond <see cref="rangeCheck"/> from the player and on again within it.
/// </summary>
#pragma warning disable CA1707 // the switch keeps its established name
public sealed class NPC_LOD : GameComponent
#pragma warning restore CA1707
{
    public Transform? npc;
    public Transform? _player;
    public float tickRate = 1f;
    public float rangeCheck = 100f;
    public Damageable? damageable;

    public int Checks { get; private set; }

    public override void OnBegin()
    {
        var player = SceneObject.FindFirstOfType<ThirdPersonController>();
        _player = player?.Transform;
        damageable = player?.SceneObject.GetComponentInChildren<Damageable>();
        Transform.SetParent(null, worldPositionStays: true);
        StartRoutine(Tick());
    }

    private IEnumerator<Wait> Tick()
    {
        yield return Wait.ForSeconds(GameRandom.Range(0f, 2f));
        while (true)
        {
            yield return Wait.ForSeconds(tickRate);
            Check();
        }
    }

    public void Check()
    {
        Checks++;
        if (_player == null || !IsAlive(_player.SceneObject) || npc == null || !IsAlive(npc.SceneObject)) return;
        if (IsAlive(damageable) && damageable.health.GetVal() <= 0f) return;
        var p = npc.Position;
        Transform.Position = p;
        bool near = Vector3.DistanceSquared(_player.Position, p) < rangeCheck * rangeCheck;
        if (npc.SceneObject.ActiveSelf != near) npc.SceneObject.SetActive(near);
    }
}
