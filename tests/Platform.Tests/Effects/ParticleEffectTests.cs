/*
 * Checks particle effects by running frames and reading the live particles, with no drawing
 * involved. Spawn places an object and applies one of the ready-made looks to its effect
 * component. The tests then cover repeatable randomness, the motion and fading of fire, debris
 * bouncing on a collider, and how bursts and deactivated effects leave the registry of active
 * effects. Expected values are mostly ranges, as the particles vary at random.
 */
using System.Numerics;
using CitySandbox.Platform.Effects;

namespace CitySandbox.Platform.Tests.Effects;

public sealed class ParticleEffectTests : EngineTest
{
    /// <summary>
    /// The look sets up the component it is given and returns it, so a test can pass a ready-made
    /// look or wrap one in a lambda to add settings.
    /// </summary>
    private static ParticleEffect Spawn(Func<ParticleEffect, ParticleEffect> look, Vector3 at)
    {
        var o = new SceneObject("Effect");
        o.Transform.Position = at;
        return look(o.AddComponent<ParticleEffect>());
    }

    /// <summary>
    /// Copies the positions into a list, which can still be compared once the runtime that made
    /// them is disposed.
    /// </summary>
    private static List<Vector3> Positions(ParticleEffect e)
    {
        var list = new List<Vector3>();
        foreach (var p in e.Particles) list.Add(p.Position);
        return list;
    }

    /// <summary>Two fires after the same number of frames, in a fresh runtime seeded <paramref name="seed"/>.</summary>
    private static List<Vector3> FireAfter(int seed, int frames)
    {
        // Disposed on return, after the positions have been copied, so successive calls do not
        // share a scene.
        using var rt = GameRuntime.StartHeadless();
        GameRandom.Seed(seed);
        var e = Spawn(ParticleLooks.Fire, new Vector3(3f, 1f, -2f));
        rt.RunFrames(frames);
        return Positions(e);
    }

    [Fact]
    public void SameSeed_RepeatsExactly_AndAnotherSeedDiffers()
    {
        // The base class has already started a runtime; it is closed first because FireAfter
        // starts its own.
        Runtime.Dispose();
        var a = FireAfter(7, 90);
        var b = FireAfter(7, 90);
        var c = FireAfter(8, 90);
        Assert.NotEmpty(a);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Effects_DoNotDrawFromTheGameRandomStream()
    {
        GameRandom.Seed(3);
        // Takes the first value after seeding with 3. If effects drew from this stream, the same
        // seed would give another value at the end of the test.
        float expected = GameRandom.Value;
        GameRandom.Seed(3);
        Spawn(ParticleLooks.Fire, Vector3.Zero);
        Spawn(e => ParticleLooks.Debris(e, 0f), Vector3.Zero);
        Runtime.RunFrames(30);
        Assert.Equal(expected, GameRandom.Value);
    }

    [Fact]
    public void Fire_Rises_FadesOut_AndStaysWithinItsCap()
    {
        var e = Spawn(ParticleLooks.Fire, new Vector3(0f, 1f, 0f));
        // Long enough for births and deaths to balance, which the range further down depends on.
        Runtime.Advance(3f);
        Assert.True(e.ParticleCount > 10);
        Assert.True(e.ParticleCount <= e.MaxParticles);
        // Steady state: about rate x lifetime particles alive.
        Assert.InRange(e.ParticleCount, e.EmissionRate * e.Lifetime * 0.5f, e.EmissionRate * e.Lifetime * 1.6f);
        foreach (var p in e.Particles)
        {
            if (p.Age > 0.2f) Assert.True(p.Position.Y > 1f, "a flame older than a fifth of a second has risen");
            var (c, size) = e.Look(p);
            Assert.InRange(c.A, 0f, 1f);
            Assert.True(size > 0f);
        }
        // Near the end of its life a flame has all but faded and shrunk.
        var old = new ParticleEffect.Particle { Age = 0.98f, Life = 1f, Scale = 1f, Seed = 0.3f };
        // A copy that differs in age alone, so a difference in look comes from age and not from
        // scale or seed.
        var young = old with { Age = 0.3f };
        Assert.True(e.Look(old).Color.A < 0.1f);
        Assert.True(e.Look(old).Size < e.Look(young).Size);
    }

    [Fact]
    public void Flicker_ChangesBrightnessOverTime_SteadyEffectsDoNot()
    {
        var fire = Spawn(ParticleLooks.Fire, Vector3.Zero);
        var smoke = Spawn(ParticleLooks.Smoke, Vector3.Zero);
        var p = new ParticleEffect.Particle { Life = 1f, Scale = 1f, Seed = 0.42f };
        // Ten ages 0.013 s apart, from 0.3 to 0.417, are dense enough to catch a fast flicker at
        // different points of its swing.
        var fireLooks = Enumerable.Range(0, 10).Select(i => fire.Look(p with { Age = 0.3f + i * 0.013f }).Color.R).ToList();
        Assert.True(fireLooks.Max() - fireLooks.Min() > 0.05f);
        var a = smoke.Look(p with { Age = 0.5f }).Color;
        // Only 0.1 ms later, so a steady effect must give the same red to two decimals.
        var b = smoke.Look(p with { Age = 0.5f + 1e-4f }).Color;
        Assert.Equal(a.R, b.R, 2);
    }

    [Fact]
    public void Debris_FindsTheGroundByItsCollider_BouncesAndNeverSinksBelowIt()
    {
        var ground = new SceneObject("Ground") { Layer = Layers.Terrain };
        // The box is 0.5 high and centred at 0.25, so its top lies at 0.5, the floor height
        // expected below.
        ground.Transform.Position = new Vector3(0f, 0.25f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 0.5f, 100f);
        Runtime.RunFrames(2);

        // The look starts with a floor at minus infinity, which would stop nothing, so a floor at
        // 0.5 can only come from the collider search.
        var e = Spawn(d => { ParticleLooks.Debris(d, float.NegativeInfinity); d.FindFloor = true; return d; }, new Vector3(0f, 1.5f, 0f));
        Runtime.RunFrames(1);
        Assert.Equal(0.5f, e.FloorY, 2);
        int count = e.ParticleCount;
        Assert.True(count >= 20);

        bool rose = false, bounced = false;
        var wasFalling = new bool[count];
        // Stops as soon as a particle dies, because the indices may then shift and wasFalling
        // would describe other particles.
        for (int f = 0; f < 150 && e.ParticleCount == count; f++)
        {
            Runtime.RunFrames(1);
            var ps = e.Particles;
            for (int i = 0; i < ps.Length; i++)
            {
                Assert.True(ps[i].Position.Y >= e.FloorY - 1e-4f);
                // One unit above the spawn height of 1.5, so a particle must really have been
                // thrown upwards.
                if (ps[i].Position.Y > 2.5f) rose = true;
                // A bounce is a change from falling to rising between two frames; the first throw
                // does not count, since wasFalling starts as false.
                if (wasFalling[i] && ps[i].Velocity.Y > 0f) bounced = true;
                wasFalling[i] = ps[i].Velocity.Y < 0f;
            }
        }
        Assert.True(rose, "debris is thrown up");
        Assert.True(bounced, "debris bounces on the ground");
    }

    [Fact]
    public void Burst_RemovesItsObjectWhenTheLastParticleDied_AndTheFlashLightFades()
    {
        var flash = Spawn(ParticleLooks.Flash, Vector3.Zero);
        Runtime.RunFrames(1);
        Assert.True(flash.ParticleCount > 0);
        Assert.Contains(flash, ParticleEffect.Active);
        float light0 = flash.LightNow;
        Assert.True(light0 > 0f);
        Runtime.Advance(0.15f);
        // The lower bound matters too: after 0.15 s the light must be dimmer but not yet out.
        Assert.InRange(flash.LightNow, 0.001f, light0 * 0.9f);
        Runtime.Advance(1f);
        Assert.Equal(0f, flash.LightNow);
        // The C# reference outlives the engine object, so IsAlive is asked instead of comparing
        // with null.
        Assert.False(EngineObject.IsAlive(flash.SceneObject));
        Assert.DoesNotContain(flash, ParticleEffect.Active);
    }

    [Fact]
    public void Deactivated_LeavesTheRegistryAndDropsItsParticles()
    {
        var e = Spawn(ParticleLooks.Smoke, Vector3.Zero);
        Runtime.Advance(1f);
        Assert.True(e.ParticleCount > 0);
        e.SceneObject.SetActive(false);
        // The particles go at once, with no frame run in between.
        Assert.Equal(0, e.ParticleCount);
        Assert.DoesNotContain(e, ParticleEffect.Active);
        e.SceneObject.SetActive(true);
        Runtime.Advance(0.5f);
        Assert.Contains(e, ParticleEffect.Active);
        // The count was 0 at deactivation, so these particles are new and show that emission has
        // resumed.
        Assert.True(e.ParticleCount > 0);
    }
}
