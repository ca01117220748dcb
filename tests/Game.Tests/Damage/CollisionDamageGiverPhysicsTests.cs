/*
 * Runs the collision damage giver against real physics and particles: a falling box, a trigger
 * volume and an emitter. Each test makes a target with 100 health on the Npc layer, restricts the
 * giver to that layer, lets time pass and then reads the remaining health. Event, hit and log
 * counts show how many times damage was dealt, which the health alone would not explain.
 */
using System.Numerics;
using CitySandbox.Game.Content.PhysicsSandbox;
using CitySandbox.Game.Core;
using CitySandbox.Game.Damage;

namespace CitySandbox.Game.Tests.Damage;

public sealed class CollisionDamageGiverPhysicsTests : EngineTest
{
    public CollisionDamageGiverPhysicsTests() : base(0.02f) { }

    /// <summary>
    /// The body is kinematic, so neither gravity nor the blow moves the target, and the tests can
    /// place or walk it exactly.
    /// </summary>
    private static Damageable Target(Vector3 at)
    {
        var o = new SceneObject("Pedestrian") { Layer = Layers.Npc };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var d = o.AddComponent<Damageable>();
        d.health = new Stats(100f);
        return d;
    }

    [Fact]
    public void RealContact_FallingGiverLandsOnTarget_DamagesOnce()
    {
        // The target is two high and centred at 1, so its top is at y = 2 and the rock drops on to
        // it from 4.
        var target = Target(new Vector3(0, 1, 0));
        var rock = new SceneObject("Rock");
        rock.Transform.Position = new Vector3(0, 4, 0);
        rock.AddComponent<BoxCollider>();
        rock.AddComponent<Rigidbody>().Mass = 5f;
        var giver = rock.AddComponent<CollisionDamageGiver>();
        giver.useTriggerDamage = false;
        giver.DamageableLayer = LayerMask.Of(Layers.Npc);
        giver.damageInfo = new DamageInfo(10f, rock);
        int done = 0;
        giver.damageDoneEvent.Connect(_ => done++);
        // The fall takes well under a second. The time left over would reveal a contact that goes
        // on hurting, as health below 90 or a second event.
        Runtime.Advance(2f);
        Assert.Equal(90f, target.health.GetVal());
        Assert.Equal(1, done);
        Assert.Equal(1, LoggedCount("using collision damage"));
    }

    [Fact]
    public void RealVolume_TargetWalksIntoTriggerGiver_DamagesOnceWithTheLogLines()
    {
        var hazard = new SceneObject("Fire");
        hazard.Transform.Position = new Vector3(5, 1, 0);
        var c = hazard.AddComponent<BoxCollider>();
        c.Size = new Vector3(2, 2, 2);
        c.IsTrigger = true;
        var giver = hazard.AddComponent<CollisionDamageGiver>();
        giver.DamageableLayer = LayerMask.Of(Layers.Npc);
        giver.damageInfo = new DamageInfo(25f);
        var target = Target(new Vector3(0, 1, 0));
        var rb = target.GetComponent<Rigidbody>()!;
        // The target's front starts at x = 0.5 and the volume at x = 4, so at 0.1 a frame they
        // meet after about 35 steps. The remaining steps keep the target inside, and the counts of
        // one show that staying there does no more damage.
        for (int i = 0; i < 60; i++)
        {
            rb.MovePosition(target.Transform.Position + new Vector3(0.1f, 0, 0));
            Runtime.RunFrames(1);
        }
        Assert.Equal(75f, target.health.GetVal());
        Assert.Equal(1, LoggedCount("trigger enter"));
        Assert.Equal(1, LoggedCount("Using trigger damage"));
    }

    [Fact]
    public void ParticleHit_EmitterGiverSpraysTarget_DamagesPerHit()
    {
        var target = Target(new Vector3(0, 1, 6));
        var hose = new SceneObject("Hose");
        hose.Transform.Position = new Vector3(0, 1, 0);
        var em = hose.AddComponent<ParticleEmitter>();
        // Without spread or gravity the particles fly straight at the target, and a zero rate
        // leaves the three from Emit as the only ones. The hit count is therefore exact.
        em.SpreadAngle = 0f;
        em.GravityScale = 0f;
        em.Speed = 30f;
        em.EmissionRate = 0f;
        var giver = hose.AddComponent<CollisionDamageGiver>();
        giver.DamageableLayer = LayerMask.Of(Layers.Npc);
        giver.damageInfo = new DamageInfo(5f);
        Runtime.RunFrames(1);
        em.Emit(3);
        // Six metres at 30 m/s take 0.2 s, so all three arrive: 100 - 3 * 5 = 85.
        Runtime.Advance(1f);
        Assert.Equal(3, em.HitCount);
        Assert.Equal(85f, target.health.GetVal());
        Assert.Equal(3, LoggedCount("Particle collision with  : Pedestrian"));
    }
}
