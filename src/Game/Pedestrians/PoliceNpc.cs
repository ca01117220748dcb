using System.Numerics;
using CitySandbox.Game.Damage;
using CitySandbox.Platform.Sensors;

namespace CitySandbox.Game.Pedestrians;

/// <summary>
/// A police officer: comes out of a police car already chasing the player, watches every damageable object
/// its sensor sees and reacts when a civilian in sight is hurt, and shoots (called by its tree).
/// </summary>
public sealed class PoliceNpc : PatrollingNpc
{
    public const float GunRange = 100f;
    /// <summary>The shot leaves from chest height.</summary>
    public const float MuzzleHeight = 1.4f;

    public DamageInfo gunDamage = new(8f);

    // No more than the sensor can see at once, so the list never grows while the officer walks.
    [NonSerialized] private readonly List<PoliceWatch> _watched = new(DetectionSensor.MaxCandidates);

    /// <summary>Shots fired and shots that hit something (for the state report and tests).</summary>
    public int ShotsFired { get; private set; }
    public int ShotsHit { get; private set; }

    protected override void HandleSensorDetected(SceneObject obj, DetectionSensor s)
    {
        base.HandleSensorDetected(obj, s);
        if (ReferenceEquals(obj, SceneObject)) return;
        var d = obj.GetComponentInChildren<Damageable>();
        if (d == null) return;
        var watch = PoliceWatch.For(d);
        if (!watch.Join(this)) return;
        Log.Message(watch.FoundLine(obj));
        _watched.Add(watch);
    }

    protected override void HandleSensorLostDetection(SceneObject obj, DetectionSensor s)
    {
        base.HandleSensorLostDetection(obj, s);
        if (!IsAlive(obj))
        {
            // Gone from the scene: its watch went with it.
            _watched.RemoveAll(w => !IsAlive(w));
            return;
        }
        if (ReferenceEquals(obj, SceneObject)) return;
        var d = obj.GetComponentInChildren<Damageable>(true);
        var watch = d == null ? null : PoliceWatch.Of(d);
        if (watch == null || !_watched.Remove(watch)) return;
        watch.Leave(this);
        Log.Message("damageable lost !!!");
    }

    public override void OnRemoved()
    {
        base.OnRemoved();
        foreach (var w in _watched) if (IsAlive(w)) w.Leave(this);
        _watched.Clear();
    }

    /// <summary>Something this officer watches was hurt.</summary>
    internal void OnWatchedDamaged(DamageInfo info)
    {
        if (CurrentTarget != null || IsDead) return;
        Log.Message("Civilian damaged by : " + (IsAlive(info.damageProvider) ? info.damageProvider.Name : ""));
        HandleDamaged(info);
    }

    /// <summary>One instant shot along the line to the target; whatever on the enemy layers it meets first takes it.</summary>
    public void AttackWithGun()
    {
        var target = CurrentTarget;
        if (target == null) return;
        var from = Transform.Position;
        var d = target.Transform.Position - from;
        float len = d.Length();
        var dir = len > 1e-5f ? d / len : Vector3.Zero;
        ShotsFired++;
        if (dir == Vector3.Zero ||
            !WorldPhysics.Raycast(from + new Vector3(0f, MuzzleHeight, 0f), dir, out var hit, GunRange, enemyMask.Value, QueryTriggerInteraction.Ignore))
        {
            Log.Message("Noone to hit");
            return;
        }
        gunDamage.damageProvider = SceneObject;
        var victim = hit.Collider.ReportedObject.GetComponentInChildren<Damageable>();
        if (victim == null) return;
        ShotsHit++;
        // The record names the one it hit, so a kill by an officer is recognised as a kill.
        gunDamage.damageable = victim;
        victim.ApplyDamage(gunDamage);
    }
}
