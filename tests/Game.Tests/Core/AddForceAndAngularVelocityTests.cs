/*
 * Checks the one-time push that a piece of debris gets when its component begins. Make builds the
 * body but leaves the begin step pending, so a test can set the fields first and then flush the
 * begins to apply them. The cases cover authored vectors, random ones and an object with no
 * rigidbody.
 */
using System.Numerics;
using CitySandbox.Game.Content.PhysicsSandbox;
using CitySandbox.Game.Core;
using CitySandbox.Game.Damage;

namespace CitySandbox.Game.Tests.Core;

public sealed class AddForceAndAngularVelocityTests : EngineTest
{
    public AddForceAndAngularVelocityTests() : base(0.02f) { }

    /// <summary>
    /// Gravity and angular drag are off, so the velocities read later come from the push alone.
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
        var (push, rb) = Make(MathUtil.Euler(0, 90, 0)); // local forward is world +x
        push.Force = new Vector3(0, 0, 4);
        push.AngularVelocity = new Vector3(0, 1.5f, 0);
        Runtime.FlushBegins();
        // The impulse is turned by the object's rotation and divided by its mass: local (0, 0, 4)
        // becomes 4 along world x, and 4 / 2 = 2 m/s. The spin below is compared as it was set,
        // unrotated.
        Assert.Equal(2f, rb.Velocity.X, 3); // 4 N s on 2 kg
        Assert.Equal(0f, rb.Velocity.Z, 3);
        Assert.Equal(new Vector3(0, 1.5f, 0), rb.AngularVelocity);
        Runtime.RunFrames(10);
        Assert.Equal(2f, rb.Velocity.X, 3); // once only
    }

    [Fact]
    public void OnBegin_RandomWithZeroRange_GivesZeroVectors()
    {
        var (push, rb) = Make(Quaternion.Identity);
        push.Force = new Vector3(9, 9, 9);
        push.AngularVelocity = new Vector3(9, 9, 9);
        // The ranges are left unset, so the random draw replaces the authored nines with zeros.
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
        // Seeding again replays the sequence, so the component's draws must equal the three above.
        // Drawing the axes in another order would swap the values.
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
        var push = new SceneObject("Loose").AddComponent<AddForceAndAngularVelocity>();
        push.Force = Vector3.One;
        Runtime.RunFrames(2);
        // The authored force stays as it was, and the missing body does not stop the frames from
        // running.
        Assert.Equal(Vector3.One, push.Force);
    }
}
