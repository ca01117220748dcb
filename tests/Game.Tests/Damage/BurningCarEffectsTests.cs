/*
 * Takes one saloon car through growing damage and checks which particle effects show at each
 * stage. The test is a single timeline: three hits go to the car's Damageable in order, with time
 * advanced in between so that particles can appear, rise and die out. Smoke and fire sit on named
 * children of the car, while the blast is an object of its own, found by name and gone once its
 * lifetime has passed.
 */
using System.Numerics;
using CitySandbox.Game.Content.Vehicles;
using CitySandbox.Game.Damage;
using CitySandbox.Platform.Effects;
using static CitySandbox.Game.Tests.Vehicles.VehicleTestWorld;

namespace CitySandbox.Game.Tests.Damage;

public sealed class BurningCarEffectsTests : EngineTest
{
    private static ParticleEffect EffectOf(SceneObject car, string name) =>
        car.Transform.Find(name)!.SceneObject.GetComponent<ParticleEffect>()!;

    [Fact]
    public void ShotUpCar_Smokes_ThenBurns_ThenBlowsUpWithFlashFireballDebrisAndSmoke()
    {
        Floor();
        var car = Spawn(VehicleTemplates.Saloon, Vector3.Zero).SceneObject;
        Runtime.Advance(0.5f);
        var health = car.GetComponent<Damageable>()!;
        var smoke = EffectOf(car, "Smoke");
        var fire = EffectOf(car, "Fire");
        Assert.Empty(ParticleEffect.Active);

        // The damage adds up to 55 here, 80 after the second hit and 110 after the third, which
        // brings smoke, then fire, then the explosion.
        health.ApplyDamage(new DamageInfo(55f));
        Runtime.Advance(1.5f);
        Assert.Contains(smoke, ParticleEffect.Active);
        Assert.DoesNotContain(fire, ParticleEffect.Active);
        Assert.True(smoke.ParticleCount > 5);
        float engineY = smoke.Transform.Position.Y;
        // At least one particle must have climbed more than a metre above the engine, so smoke
        // that stays at its source fails.
        Assert.Contains(smoke.Particles.ToArray(), p => p.Position.Y > engineY + 1f);

        health.ApplyDamage(new DamageInfo(25f));
        Runtime.Advance(1f);
        Assert.True(fire.ParticleCount > 10);
        Assert.True(fire.LightNow > 0f, "a burning engine lights its surroundings");
        Assert.Equal(ParticleBlend.Additive, fire.Blend);

        health.ApplyDamage(new DamageInfo(30f));
        // Two frames are enough for the blast to appear, and few enough that its short flash is
        // still lit when checked.
        Runtime.RunFrames(2);
        var blast = SceneObject.Find("Explosion Flash");
        Assert.NotNull(blast);
        var parts = blast!.GetComponentsInChildren<ParticleEffect>();
        // The names are compared in order, so rearranging the blast's children fails here as well.
        Assert.Equal(["Flash", "Fireball", "Sparks", "Debris", "Blast Smoke"], parts.Select(p => p.Name).ToArray());
        Assert.All(parts, p => Assert.True(p.ParticleCount > 0, $"{p.Name} has particles"));
        var flash = parts.Single(p => p.Name == "Flash");
        Assert.True(flash.LightNow > 1f);
        var debris = parts.Single(p => p.Name == "Debris");
        Assert.Equal(ParticleShape.Chunk, debris.Shape);
        // The debris has taken the height of the floor, 0, as its lower limit; the later position
        // check allows a millimetre below it.
        Assert.Equal(0f, debris.FloorY, 2);

        Runtime.Advance(1.5f);
        Assert.Equal(0, flash.ParticleCount);
        Assert.Equal(0f, flash.LightNow);
        Assert.All(debris.Particles.ToArray(), p => Assert.True(p.Position.Y >= -0.001f));
        Runtime.Advance(VehicleExplosion.BlastLifetime);
        Assert.False(EngineObject.IsAlive(blast));
        Assert.DoesNotContain(Lines, l => l.Level == LogLevel.Error);
    }
}
