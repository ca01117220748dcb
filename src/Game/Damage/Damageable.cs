using System.Globalization;
using CitySandbox.Game.Core;

namespace CitySandbox.Game.Damage;

/// <summary>Health of anything that can be hurt: decides whether a hit counts, lowers health, detects death.</summary>
public sealed class Damageable : GameComponent
{
    public Stats health;
    public bool _isActive;
    public bool isDamageable = true;
    public Signal<Transform> damagedEvent = new();
    public Signal<Transform> deadEvent = new();
    public Signal damageTriggeredEvent = new();
    public Signal<DamageInfo> onDamaged = new();
    public DamageInfo testDamageInfo;

    public bool IsDead => !_isActive && HasBegun;

    public override void OnBegin() => _isActive = true;

    public void ApplyDamage(DamageInfo info)
    {
        string provider = IsAlive(info.damageProvider) ? info.damageProvider.Name : "";
        Log.Message("hit by " + provider + " and damage is " + info.damage.ToString(CultureInfo.InvariantCulture));
        if (!isDamageable)
        {
            Log.Message("cant damage because not damageable");
            return;
        }
        if (info.damage > 0f)
        {
            // Not begun yet, or already dead: the hit is dropped without a word.
            if (!_isActive) return;
            health.SetVal(health.GetVal() - info.damage);
            OnDamaged();
            if (health.GetVal() <= 0f)
            {
                _isActive = false;
                OnDead();
            }
            onDamaged?.Emit(info);
        }
        damageTriggeredEvent?.Emit();
    }

    public void StartInvincibility(float time)
    {
        var end = BoundCall.Of(SetDamageable, true);
        CustomCoroutine.CancelWait(this, end);
        isDamageable = false;
        if (time == 0f) return;
        CustomCoroutine.Wait(this, end, time);
    }

    public void ResetInvincibility() => isDamageable = true;

    private void SetDamageable(bool val) => isDamageable = val;

    /// <summary>Full health and hurtable again, as the object was made (a pending end of invincibility only sets it again).</summary>
    public void ResetForReuse()
    {
        isDamageable = true;
        health.SetVal(health.startingVal);
        if (HasBegun) _isActive = true;
    }

    public void ResetHealth()
    {
        _isActive = true;
        health.SetVal(health.startingVal);
    }

    /// <summary>Debug only: applies <see cref="testDamageInfo"/>.</summary>
    public void TestDamage() => ApplyDamage(testDamageInfo);

    private void OnDamaged() => damagedEvent?.Emit(Transform);

    private void OnDead() => deadEvent?.Emit(Transform);
}
