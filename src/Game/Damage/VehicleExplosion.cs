
namespace CitySandbox.Game.Damage;

/// <summary>
/// The explosion actions of a destroyed vehicle, called by its damage thresholds: the body thrown by an
/// explosion impulse, a separate wreck part spawned, thrown and removed after a while.
/// </summary>
public sealed class VehicleExplosion : GameComponent
{
    public Template? explodedPart;
    public float activeTime = 10f;
    public float explosionForce = 10f;
    public float explosionRadius = 5f;
    public float upwardForceModifier = 10f;

    public void ApplyExplosionForce()
    {
        var rb = GetComponent<Rigidbody>();
        if (!IsAlive(rb)) return;
        Throw(rb);
    }

    public void GenerateExplodedPart()
    {
        if (explodedPart == null) return;
        var part = SceneObject.Clone(explodedPart, Transform.Position, Transform.Rotation);
        var rb = part.GetComponentInChildren<Rigidbody>();
        if (IsAlive(rb)) Throw(rb);
        SceneObject.Destroy(part, activeTime);
    }

    private void Throw(Rigidbody rb) =>
        rb.AddExplosionForce(explosionForce, Transform.Position, explosionRadius, upwardForceModifier, ForceMode.VelocityChange);
}
