using CitySandbox.Game.Damage;

namespace CitySandbox.Game.Wanted;

/// <summary>Counts the player's hits towards the wanted level: every hit by one of the listed damage givers.</summary>
public sealed class WantedSystem : GameComponent
{
    public List<ADamageGiver> damageGivers = new();
    private readonly List<ADamageGiver> _connected = new();

    public override void OnBegin()
    {
        foreach (var g in damageGivers)
        {
            if (!IsAlive(g) || _connected.Contains(g)) continue;
            g.damageDoneEvent.Connect(OnDamagedOther);
            _connected.Add(g);
        }
    }

    public override void OnRemoved()
    {
        foreach (var g in _connected) g.damageDoneEvent.Disconnect(OnDamagedOther);
        _connected.Clear();
    }

    /// <summary>Whether a hit on <paramref name="target"/> counts as hurting the police.</summary>
    public static BadBehaviourType Classify(Damageable? target) =>
        IsAlive(target) && target.SceneObject.Transform.Root.SceneObject.Layer == Layers.Police
            ? BadBehaviourType.HitPolice
            : BadBehaviourType.HitPeople;

    private void OnDamagedOther(DamageInfo info)
    {
        // The player's own injury (thrown out of a fast vehicle) is no crime.
        if (IsAlive(info.damageable) && info.damageable.Transform.Root == Transform.Root) return;
        WantedManager.GetInstance().IncreaseWantedXp(Classify(info.damageable));
    }
}
