/*
 * Tests physics-driven components in a running simulation: a start-up push, damage from contacts,
 * trigger volumes and particles, and the sandbox scene with its car, crates and probes. The first
 * two classes build small scenes by hand, set component fields before the first frame, then
 * advance time and read velocities, health and log counts. The sandbox class loads the complete
 * scene and steers it through scripted input. Several checks let time run on after the first
 * effect, to show that it happens once.
 */
using System.Numerics;
using CitySandbox.Game.Content.PhysicsSandbox;
using CitySandbox.Game.Core;
using CitySandbox.Game.Damage;

namespace CitySandbox.Game.Tests.PhysicsLayer;

public sealed class AddForceAndAngularVelocityTests : EngineTest
{
    public AddForceAndAngularVelocityTests() : base(0.02f) { }

    /// <summary>
    /// Turns off gravity and angular drag so that the push alone decides the velocities. The
    /// component has not begun when this returns, which leaves the caller time to set its fields
    /// before FlushBegins.
    /// </summary>
    private static (AddForceAndAngularVelocity push, Rigidbody rb) Make(Quaternion rotation, float mass = 2f)
    {
        var o = new SceneObject("Debris");
        o.Transform.Rotation = rotation;
        o.AddComponent<BoxCollider>();
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        return (o.AddComponent<AddForceAndAngularVelocity>(), rb);
    }

    [Fact]
    public void OnBegin_AuthoredVectors_ImpulseInLocalAxesAndSpinInWorldAxes()
    {
        // A yaw of 90 degrees separates the two frames of reference: a force applied in world axes
        // would show up in Z instead of X.
        var (push, rb) = Make(MathUtil.Euler(0, 90, 0)); // local forward is world +x
        push.Force = new Vector3(0, 0, 4);
        push.AngularVelocity = new Vector3(0, 1.5f, 0);
        Runtime.FlushBegins();
        Assert.Equal(2f, rb.Velocity.X, 3); // 4 N s on 2 kg
        Assert.Equal(0f, rb.Velocity.Z, 3);
        // The spin is set directly, not scaled by mass or inertia, and stays on world Y.
        Assert.Equal(new Vector3(0, 1.5f, 0), rb.AngularVelocity);
        Runtime.RunFrames(10);
        Assert.Equal(2f, rb.Velocity.X, 3); // once only
    }

    [Fact]
    public void OnBegin_RandomWithZeroRange_GivesZeroVectors()
    {
        // The tests never set a range here, so this relies on both ranges defaulting to zero. A
        // draw between -0 and 0 gives 0, which must replace the authored 9s and not add to them.
        var (push, rb) = Make(Quaternion.Identity);
        push.Force = new Vector3(9, 9, 9);
        push.AngularVelocity = new Vector3(9, 9, 9);
        push.GenerateRandomForce = push.GenerateRandomAngularVelocity = true;
        Runtime.FlushBegins();
        Assert.Equal(Vector3.Zero, push.Force);
        Assert.Equal(Vector3.Zero, push.AngularVelocity);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void OnBegin_RandomForce_DrawsXThenYThenZWithinRange()
    {
        GameRandom.Seed(42);
        float x = GameRandom.Range(-3f, 3f), y = GameRandom.Range(-3f, 3f), z = GameRandom.Range(-3f, 3f);
        // Seeding again rewinds the generator, so the component draws the same three numbers. The
        // vectors match only if it draws X, Y and Z in that order with nothing drawn before them.
        GameRandom.Seed(42);
        var (push, _) = Make(Quaternion.Identity);
        push.GenerateRandomForce = true;
        push.RandomForceRange = 3f;
        Runtime.FlushBegins();
        Assert.Equal(new Vector3(x, y, z), push.Force);
    }

    [Fact]
    public void OnBegin_NoRigidbody_DoesNothing()
    {
        // No Rigidbody is added, so there is nothing to push; the component must run without
        // throwing and leave its authored force as it was.
        var push = new SceneObject("Loose").AddComponent<AddForceAndAngularVelocity>();
        push.Force = Vector3.One;
        Runtime.RunFrames(2);
        Assert.Equal(Vector3.One, push.Force);
    }
}

public sealed class CollisionDamageGiverPhysicsTests : EngineTest
{
    public CollisionDamageGiverPhysicsTests() : base(0.02f) { }

    /// <summary>
    /// Makes a kinematic body, which a hit cannot knock away, on the Npc layer that the givers are
    /// told to damage. It starts at 100 health, so each expected value below is 100 minus the
    /// damage dealt.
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
        var target = Target(new Vector3(0, 1, 0));
        var rock = new SceneObject("Rock");
        // The target's box is 2 m high and centred at y = 1, so its top is at 2 and the rock
        // starts clear above it.
        rock.Transform.Position = new Vector3(0, 4, 0);
        rock.AddComponent<BoxCollider>();
        rock.AddComponent<Rigidbody>().Mass = 5f;
        var giver = rock.AddComponent<CollisionDamageGiver>();
        // Selects the collision path; the trigger test below leaves the flag at its default.
        giver.useTriggerDamage = false;
        giver.DamageableLayer = LayerMask.Of(Layers.Npc);
        giver.damageInfo = new DamageInfo(10f, rock);
        int done = 0;
        giver.damageDoneEvent.Connect(_ => done++);
        // Two seconds outlast the fall, so the rock has time to stay in contact; one event and 100
        // - 10 = 90 show that lasting contact does not hurt again.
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
        // Walks 60 steps of 0.1 m, from x = 0 to 6. The volume spans 4 to 6 and the target is 1 m
        // wide, so its front edge at 0.5 gets there after about 35 steps. It is still inside at
        // the end, yet only 25 is taken, once.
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
        // No spread and no gravity make a straight jet from y = 1 into the middle of the target.
        // With the emission rate at zero, the only particles are those emitted by hand below.
        em.SpreadAngle = 0f;
        em.GravityScale = 0f;
        em.Speed = 30f;
        em.EmissionRate = 0f;
        var giver = hose.AddComponent<CollisionDamageGiver>();
        giver.DamageableLayer = LayerMask.Of(Layers.Npc);
        giver.damageInfo = new DamageInfo(5f);
        Runtime.RunFrames(1);
        em.Emit(3);
        // The target's near face is 5.5 m away, which takes about 0.18 s at 30 m/s, so one second
        // is ample.
        Runtime.Advance(1f);
        Assert.Equal(3, em.HitCount);
        // Unlike the contact and trigger cases, each particle counts: 3 hits of 5 take 100 down to
        // 85.
        Assert.Equal(85f, target.health.GetVal());
        Assert.Equal(3, LoggedCount("Particle collision with  : Pedestrian"));
    }
}

public sealed class PhysicsSandboxSceneTests : EngineTest
{
    public PhysicsSandboxSceneTests() : base(1f / 60) { }

    private void Load()
    {
        // The scene has to be in the build list before it can be loaded by name.
        SceneManager.SetBuildList([new SceneDefinition("PhysicsSandbox", PhysicsSandboxScene.Build)]);
        SceneManager.LoadScene("PhysicsSandbox");
    }

    [Fact]
    public void Sandbox_ThrottleHeld_CarDrivesForwardOnItsWheels()
    {
        Load();
        // Lets the car settle on its wheels first, so that the start position and the grounded
        // check are not taken in mid-drop.
        Runtime.Advance(1.5f);
        var car = SceneObject.Find(PhysicsSandboxScene.CarName)!;
        var start = car.Transform.Position;
        var wheels = car.GetComponentsInChildren<PhysicsWheel>();
        Assert.Equal(4, wheels.Length);
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        Runtime.Input.Scripted.SetAxis(InputAxis.MoveVertical, 1f);
        Runtime.Advance(2f);
        var moved = car.Transform.Position - start;
        Assert.True(moved.Z > 3f, $"moved {moved}");
        Runtime.Input.Scripted.SetAxis(InputAxis.MoveVertical, 0f);
        // The throttle is released before Space is held, so the car has to come nearly to rest
        // within three seconds.
        Runtime.Input.Scripted.SetKey(Key.Space, true);
        Runtime.Advance(3f);
        Assert.True(car.GetComponent<Rigidbody>()!.Speed < 0.5f);
        // An up vector above 0.95 allows a lean of about 18 degrees at most, so a car that rolled
        // over fails.
        Assert.True(car.Transform.Up.Y > 0.95f);
    }

    [Fact]
    public void Sandbox_CratesStandAndProbesDraw_F3TogglesDebugDraw()
    {
        Load();
        Runtime.Advance(3f);
        var top = SceneObject.Find("Crate 3-0-0")!;
        // After three seconds the crate must still be within 0.2 m of y = 3.5; a collapsed stack
        // would leave it lower.
        Assert.InRange(top.Transform.Position.Y, 3.3f, 3.7f);
        var probe = SceneObject.FindFirstOfType<CastProbe>()!;
        Assert.True(probe.LastRayHits > 0);
        Assert.False(DebugDraw.Enabled); // off without a window
        Runtime.Input.Scripted.SetKey(Key.F3, true);
        // F3 stays down for two frames, yet drawing must end up on: the toggle answers the press,
        // not the held key. That is also why the key is released for a frame before the second
        // press.
        Runtime.RunFrames(2);
        Assert.True(DebugDraw.Enabled);
        Assert.NotEmpty(DebugDraw.Lines);
        Runtime.Input.Scripted.SetKey(Key.F3, false);
        Runtime.RunFrames(1);
        Runtime.Input.Scripted.SetKey(Key.F3, true);
        Runtime.RunFrames(1);
        Assert.False(DebugDraw.Enabled);
    }
}
