using System.Globalization;

namespace CitySandbox.Game.Damage;

/// <summary>One health threshold (a fraction of full health) and what happens the first time a hit reaches it.</summary>
public sealed class DamageInfoEvent
{
    public float percent;
    public Signal? onEventFired = new();

    public DamageInfoEvent() { }

    public DamageInfoEvent(float percent, Action? reaction = null)
    {
        this.percent = percent;
        if (reaction != null) onEventFired!.Connect(reaction);
    }
}

/// <summary>
/// Turns health levels into one-shot reactions: each threshold fires once, the first time a damaging hit
/// leaves the watched health at or below it (smoke at half health, fire lower, an explosion at zero).
/// </summary>
public sealed class DamageableExtension : GameComponent
{
    public Damageable? damageable;
    public List<DamageInfoEvent> damageEvent = new();

    private Damageable? _connected;
    // The reactions as authored: each fires once and leaves the list, and a reused object gets them all back.
    private DamageInfoEvent[] _authored = [];

    public override void OnBegin()
    {
        // Reactions set after the object was made (the usual order for code-built objects) count as authored.
        _authored = [.. damageEvent];
        if (!IsAlive(damageable)) return;
        damageable.onDamaged.Connect(HandleDamaged);
        _connected = damageable;
    }

    public override void OnRemoved()
    {
        _connected?.onDamaged.Disconnect(HandleDamaged);
        _connected = null;
    }

    private void HandleDamaged(DamageInfo info)
    {
        if (!IsAlive(damageable)) return;
        float current = damageable.health.GetVal();
        float starting = damageable.health.GetStartingVal();
        float ratio = HealthRatio(current, starting);
        Log.Message("current health is : " + current.ToString(CultureInfo.InvariantCulture));
        // Last entry first: when one hit crosses several thresholds they fire in reverse list order.
        for (int i = damageEvent.Count - 1; i >= 0; i--)
        {
            if (i >= damageEvent.Count) continue; // a reaction may have edited the list
            var e = damageEvent[i];
            if (e == null || !(e.percent >= ratio)) continue;
            damageEvent.RemoveAt(i);
            e.onEventFired?.Emit();
        }
    }

    /// <summary>Every authored reaction waits again for its threshold.</summary>
    public void ResetForReuse()
    {
        damageEvent.Clear();
        damageEvent.AddRange(_authored);
    }

    /// <summary>Current over starting health; a zero starting health counts as destroyed rather than dividing by zero.</summary>
    public static float HealthRatio(float current, float starting) => starting > 0f ? current / starting : 0f;
}
