using System.Numerics;
using CitySandbox.Game.Damage;

namespace CitySandbox.Game.Vehicles;

/// <summary>What a vehicle's hit pushes: the ragdoll system of a pedestrian implements it.</summary>
public interface IRagdollPushTarget
{
    void ApplyForceInDirection(Vector3 force);
}

/// <summary>
/// Arms the vehicle's collision damage only while it moves fast enough (a car at rest never injures), and
/// pushes the ragdoll of whoever it has hit away from the damage's provider.
/// </summary>
public sealed class VehicleDamageController : GameComponent
{
    private const float MinPushLength = 1e-5f;

    public CollisionDamageGiver? _damageGiver;
    public float damageSpeed = 5f;
    public float force = 10f;
    public Rigidbody? rb;
    public float _speed;

    public override void OnBegin()
    {
        _damageGiver = GetComponentInChildren<CollisionDamageGiver>();
        if (IsAlive(_damageGiver))
        {
            _damageGiver.damageDoneEvent.Connect(HandleDamageDone);
            _damageGiver.SceneObject.SetActive(true);
        }
        rb = GetComponentInChildren<Rigidbody>();
    }

    public override void OnRemoved()
    {
        if (IsAlive(_damageGiver)) _damageGiver.damageDoneEvent.Disconnect(HandleDamageDone);
    }

    public override void OnPhysicsStep()
    {
        if (!IsAlive(rb)) return;
        // Linear and angular motion squared and summed as they are, in their own units.
        _speed = rb.Velocity.LengthSquared() + rb.AngularVelocity.LengthSquared();
        if (IsAlive(_damageGiver)) _damageGiver.EnableDamage(IsArmed(_speed, damageSpeed));
    }

    public static bool IsArmed(float motion, float damageSpeed) => motion > damageSpeed * damageSpeed;

    private void HandleDamageDone(DamageInfo info)
    {
        // A hit without a target or a provider has no direction to push in: skip it.
        if (!IsAlive(info.damageable) || !IsAlive(info.damageProvider)) return;
        var target = info.damageable.SceneObject;
        var ragdoll = target.GetComponentInChildren<IRagdollPushTarget>(true);
        if (ragdoll == null) return;
        ragdoll.ApplyForceInDirection(PushDirection(target.Transform.Position, info.damageProvider.Transform.Position) * force);
    }

    /// <summary>From the provider to the victim, normalised; zero when they stand on the same spot.</summary>
    public static Vector3 PushDirection(Vector3 target, Vector3 provider)
    {
        var d = target - provider;
        float len = d.Length();
        return len > MinPushLength ? d / len : Vector3.Zero;
    }
}
