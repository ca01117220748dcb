using System.Numerics;
using CitySandbox.Platform.Effects;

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

    /// <summary>Seconds the blast effect stays before it is removed (its particles are gone by then).</summary>
    public const float BlastLifetime = 4f;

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

    /// <summary>
    /// The look of a blast, built under <paramref name="root"/>: a white flash that lights up the street, a
    /// rolling fireball, sparks, dark chunks that bounce on the ground, and a cloud of smoke left hanging.
    /// </summary>
    public static void BuildBlast(SceneObject root)
    {
        Part(root, "Flash", new Vector3(0f, 1.2f, 0f), e => ParticleLooks.Flash(e));
        Part(root, "Fireball", new Vector3(0f, 1.3f, 0f), e => ParticleLooks.Fireball(e));
        Part(root, "Sparks", new Vector3(0f, 1f, 0f), e => { ParticleLooks.Sparks(e, float.NegativeInfinity); e.FindFloor = true; });
        Part(root, "Debris", new Vector3(0f, 1f, 0f), e => { ParticleLooks.Debris(e, float.NegativeInfinity); e.FindFloor = true; });
        Part(root, "Blast Smoke", new Vector3(0f, 1.8f, 0f), e => ParticleLooks.BlastSmoke(e));
    }

    private static void Part(SceneObject root, string name, Vector3 at, Action<ParticleEffect> look)
    {
        var o = new SceneObject(name) { Layer = Layers.IgnoreRaycast };
        o.Transform.SetParent(root.Transform, false);
        o.Transform.LocalPosition = at;
        var e = o.AddComponent<ParticleEffect>();
        look(e);
        // The blast object as a whole is removed by whoever spawned it.
        e.DestroyWhenDone = false;
    }
}
