using CitySandbox.Game.Damage;

namespace CitySandbox.Game.Vehicles;

/// <summary>
/// Putting a vehicle back the way its template made it, so the traffic can hand the same car out again
/// instead of building a new one: what driving, crashing and burning left on it is forgotten.
/// </summary>
public sealed partial class Vehicle
{
    /// <summary>
    /// Whether this vehicle can be handed out again. A wreck cannot: it has lost its driving component and
    /// its entry volumes, which is how the driver's seat and the boarding rules know it is gone.
    /// </summary>
    public bool CanBeReused => !IsDestroyed && IsAlive(SceneObject) && !SceneObject.IsDestroyed &&
                               !(GetComponent<VehicleWreck>() is { IsWrecked: true });

    /// <summary>
    /// Clears what the last run left: the driver's controls, the crash memory, overturn and ground state,
    /// the steering wheel's turn, every wheel's spring, spin and grip, the body's motion, health and the
    /// damage reactions still to come. <paramref name="enabled"/> is whether the driving component is on,
    /// as the template had it (off on a traffic car: the AI drives it).
    /// </summary>
    public void ResetForReuse(bool enabled)
    {
        IsOn = false;
        _horizontal = 0f;
        _vertical = 0f;
        _break = false;
        SmothSteeringWheel = 0f;
        RotZ = 0f;
        IsOverturned = false;
        OnFloor = false;
        hit = default;
        ControllRotation = true;
        _impact.Forget();
        _foundUpright = false;
        _parkedApplied = false;
        _steeringWheelAngle = float.NaN;
        Enabled = enabled;
        foreach (var w in WheelColliders)
            if (IsAlive(w)) w.ResetMotion();
        if (IsAlive(rb))
        {
            rb.Velocity = System.Numerics.Vector3.Zero;
            rb.AngularVelocity = System.Numerics.Vector3.Zero;
        }
        if (GetComponent<Damageable>() is { } health) health.ResetForReuse();
        if (GetComponent<DamageableExtension>() is { } reactions) reactions.ResetForReuse();
        if (GetComponent<VehicleDamageController>() is { } impact) impact._speed = 0f;
    }

    /// <summary>The wheels put down again where the vehicle now stands (after it was moved out of or into a pool).</summary>
    public void SettleWheels()
    {
        foreach (var w in WheelColliders)
            if (IsAlive(w)) w.ResetMotion();
    }
}
