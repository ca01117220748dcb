using System.Numerics;

namespace CitySandbox.Platform.Effects;

/// <summary>The tuned looks of the game's particle effects, each applied to a fresh <see cref="ParticleEffect"/>.</summary>
public static class ParticleLooks
{
    /// <summary>Flames licking up from a burning engine: bright, flickering, short-lived, additive.</summary>
    public static ParticleEffect Fire(ParticleEffect e)
    {
        e.EmissionRate = 34f;
        e.Lifetime = 0.75f;
        e.LifetimeJitter = 0.35f;
        e.Velocity = new Vector3(0f, 1.9f, 0f);
        e.VelocityJitter = new Vector3(0.35f, 0.5f, 0.35f);
        e.SpawnRadius = 0.45f;
        e.StartSize = 0.75f;
        e.EndSize = 0.2f;
        e.SizeJitter = 0.35f;
        e.StartColor = new Color(1f, 0.66f, 0.24f, 0.95f);
        e.EndColor = new Color(0.85f, 0.16f, 0.03f, 0f);
        e.FadeIn = 0.12f;
        e.Flicker = 1f;
        e.Gravity = -1.2f;
        e.Drag = 0.8f;
        e.Blend = ParticleBlend.Additive;
        e.MaxParticles = 48;
        e.LightColor = new Color(1f, 0.55f, 0.2f);
        e.LightIntensity = 0.6f;
        e.LightRadius = 7f;
        e.LightDuration = 0f;
        return e;
    }

    /// <summary>Smoke from a damaged engine: grey puffs that rise, swell, drift and thin out.</summary>
    public static ParticleEffect Smoke(ParticleEffect e)
    {
        e.EmissionRate = 9f;
        e.Lifetime = 3.2f;
        e.LifetimeJitter = 0.25f;
        e.Velocity = new Vector3(0.25f, 1.5f, 0.1f);
        e.VelocityJitter = new Vector3(0.35f, 0.3f, 0.35f);
        e.SpawnRadius = 0.35f;
        e.StartSize = 0.5f;
        e.EndSize = 2.6f;
        e.SizeJitter = 0.3f;
        e.StartColor = new Color(0.32f, 0.32f, 0.34f, 0.7f);
        e.EndColor = new Color(0.55f, 0.55f, 0.58f, 0f);
        e.FadeIn = 0.15f;
        e.Flicker = 0f;
        e.Gravity = -0.15f;
        e.Drag = 0.35f;
        e.MaxSpin = 0.8f;
        e.Blend = ParticleBlend.Alpha;
        e.MaxParticles = 48;
        return e;
    }

    /// <summary>The white-hot flash of an explosion: one big burst of light, gone in a fraction of a second.</summary>
    public static ParticleEffect Flash(ParticleEffect e)
    {
        e.PlayOnBegin = false;
        e.Burst = 3;
        e.EmissionRate = 0f;
        e.Lifetime = 0.22f;
        e.LifetimeJitter = 0.2f;
        e.Velocity = Vector3.Zero;
        e.VelocityJitter = Vector3.Zero;
        e.SpawnRadius = 0.4f;
        e.SphereSpawn = true;
        e.StartSize = 5.5f;
        e.EndSize = 8.5f;
        e.SizeJitter = 0.15f;
        e.StartColor = new Color(1f, 0.92f, 0.75f, 0.85f);
        e.EndColor = new Color(1f, 0.6f, 0.2f, 0f);
        e.FadeIn = 0f;
        e.Blend = ParticleBlend.Additive;
        e.MaxParticles = 8;
        e.DestroyWhenDone = true;
        e.LightColor = new Color(1f, 0.7f, 0.35f);
        e.LightIntensity = 2.2f;
        e.LightRadius = 20f;
        e.LightDuration = 0.6f;
        return e;
    }

    /// <summary>The fireball: orange balls that swell out of the flash and roll upward as they burn out.</summary>
    public static ParticleEffect Fireball(ParticleEffect e)
    {
        e.PlayOnBegin = false;
        e.Burst = 22;
        e.EmissionRate = 0f;
        e.Lifetime = 0.9f;
        e.LifetimeJitter = 0.3f;
        e.Velocity = new Vector3(0f, 2.5f, 0f);
        e.VelocityJitter = new Vector3(4f, 2.5f, 4f);
        e.SpawnRadius = 1.2f;
        e.SphereSpawn = true;
        e.StartSize = 1.6f;
        e.EndSize = 4.2f;
        e.SizeJitter = 0.3f;
        e.StartColor = new Color(1f, 0.72f, 0.28f, 1f);
        e.EndColor = new Color(0.7f, 0.14f, 0.03f, 0f);
        e.FadeIn = 0.05f;
        e.Flicker = 0.6f;
        e.Gravity = -2f;
        e.Drag = 2.2f;
        e.Blend = ParticleBlend.Additive;
        e.MaxParticles = 32;
        e.DestroyWhenDone = true;
        return e;
    }

    /// <summary>The dark cloud an explosion leaves: big puffs that billow up and hang in the air.</summary>
    public static ParticleEffect BlastSmoke(ParticleEffect e)
    {
        Smoke(e);
        e.PlayOnBegin = false;
        e.Burst = 16;
        e.EmissionRate = 0f;
        e.Lifetime = 3.4f;
        e.Velocity = new Vector3(0f, 3.6f, 0f);
        e.VelocityJitter = new Vector3(2.2f, 1.4f, 2.2f);
        e.SpawnRadius = 1.5f;
        e.SphereSpawn = true;
        e.StartSize = 2f;
        e.EndSize = 5.5f;
        e.StartColor = new Color(0.18f, 0.17f, 0.17f, 0.8f);
        e.EndColor = new Color(0.45f, 0.44f, 0.44f, 0f);
        e.FadeIn = 0.2f;
        e.Drag = 1.1f;
        e.MaxParticles = 24;
        e.DestroyWhenDone = true;
        return e;
    }

    /// <summary>Debris: dark chunks flung out and up that fall, bounce on <paramref name="floorY"/> and settle.</summary>
    public static ParticleEffect Debris(ParticleEffect e, float floorY)
    {
        e.PlayOnBegin = false;
        e.Burst = 26;
        e.EmissionRate = 0f;
        e.Lifetime = 3f;
        e.LifetimeJitter = 0.3f;
        e.Velocity = new Vector3(0f, 7f, 0f);
        e.VelocityJitter = new Vector3(7f, 4f, 7f);
        e.SpawnRadius = 0.8f;
        e.SphereSpawn = true;
        e.StartSize = 0.24f;
        e.EndSize = 0.18f;
        e.SizeJitter = 0.5f;
        e.StartColor = new Color(0.14f, 0.13f, 0.12f, 1f);
        e.EndColor = new Color(0.1f, 0.1f, 0.1f, 1f);
        e.FadeIn = 0f;
        e.Gravity = 9.81f;
        e.Drag = 0.1f;
        e.FloorY = floorY;
        e.Bounciness = 0.35f;
        e.MaxSpin = 9f;
        e.Shape = ParticleShape.Chunk;
        e.MaxParticles = 32;
        e.DestroyWhenDone = true;
        return e;
    }

    /// <summary>Sparks: tiny bright specks thrown fast in every direction, falling as they cool.</summary>
    public static ParticleEffect Sparks(ParticleEffect e, float floorY)
    {
        e.PlayOnBegin = false;
        e.Burst = 40;
        e.EmissionRate = 0f;
        e.Lifetime = 0.9f;
        e.LifetimeJitter = 0.4f;
        e.Velocity = new Vector3(0f, 5f, 0f);
        e.VelocityJitter = new Vector3(10f, 6f, 10f);
        e.SpawnRadius = 0.5f;
        e.SphereSpawn = true;
        e.StartSize = 0.28f;
        e.EndSize = 0.08f;
        e.SizeJitter = 0.3f;
        e.StartColor = new Color(1f, 0.85f, 0.45f, 1f);
        e.EndColor = new Color(1f, 0.35f, 0.05f, 0f);
        e.FadeIn = 0f;
        e.Flicker = 0.8f;
        e.Gravity = 9.81f;
        e.Drag = 0.6f;
        e.FloorY = floorY;
        e.Bounciness = 0.3f;
        e.Blend = ParticleBlend.Additive;
        e.MaxParticles = 48;
        e.DestroyWhenDone = true;
        return e;
    }
}
