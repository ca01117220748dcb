using CitySandbox.Game.Core;

namespace CitySandbox.Game.Damage;

/// <summary>Owns one hit and applies it to a target; other systems watch <see cref="damageDoneEvent"/>.</summary>
public abstract class ADamageGiver : GameComponent
{
    public Signal<DamageInfo> damageDoneEvent = new();
    public DamageInfo damageInfo;
    protected bool _damageEnabled = true;

    public bool DamageEnabled => _damageEnabled;

    public void ApplyDamage(Damageable damageable)
    {
        if (!_damageEnabled) return;
        damageInfo.damageable = damageable;
        damageable.ApplyDamage(damageInfo);
        // Emitted whatever the target did with the hit: invincible and dead targets count too.
        damageDoneEvent?.Emit(damageInfo);
    }

    public void EnableDamage(bool val) => _damageEnabled = val;

    /// <summary>The first Damageable on the object or its active descendants, or null.</summary>
    public static Damageable? FindTarget(SceneObject? obj) =>
        IsAlive(obj) ? obj.GetComponentInChildren<Damageable>() : null;
}

/// <summary>A giver that code applies when it decides (punches, gun hits, a rough exit from a vehicle).</summary>
public sealed class BasicDamageGiver : ADamageGiver
{
}

/// <summary>Damages what it touches: on volume entry or on solid contact (one of the two), and on particle hits.</summary>
public sealed class CollisionDamageGiver : ADamageGiver
{
    public bool useTriggerDamage = true;
    public LayerMask DamageableLayer = LayerMask.None;

    public void SetDamageGiver(SceneObject? obj) => damageInfo.damageProvider = obj;

    public DamageInfo GetDamageInfo() => damageInfo;

    public void SetDamageInfo(DamageInfo info) => damageInfo = info;

    public override void OnVolumeEnter(Collider other)
    {
        Log.Message("trigger enter");
        if (!useTriggerDamage) return;
        if (!IsAlive(other)) return;
        var obj = other.SceneObject;
        if (!EngineExtension.Contains(DamageableLayer, obj.Layer)) return;
        Log.Message("Using trigger damage");
        Hit(obj);
    }

    public override void OnContact(Contact contact)
    {
        if (useTriggerDamage) return;
        Log.Message("using collision damage");
        var obj = contact.OtherObject;
        if (!IsAlive(obj) || !EngineExtension.Contains(DamageableLayer, obj.Layer)) return;
        Hit(obj);
    }

    public override void OnParticleHit(SceneObject other)
    {
        if (!IsAlive(other)) return;
        Log.Message("Particle collision with  : " + other.Name);
        if (!EngineExtension.Contains(DamageableLayer, other.Layer)) return;
        Hit(other);
    }

    private void Hit(SceneObject obj)
    {
        var target = FindTarget(obj);
        if (target != null) ApplyDamage(target);
    }
}
