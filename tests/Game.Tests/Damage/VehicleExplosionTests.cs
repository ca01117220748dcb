/*
 * Checks that VehicleExplosion throws a body upward whatever its mass, spawns a detached wreck
 * part that is removed once activeTime has passed, and does nothing on an object without a body or
 * part. Make builds a car 50 m up and runs one frame before handing the component over. The tests
 * then call the component directly and read the result from the rigidbody or from a scene search
 * by name.
 */
using System.Numerics;
using CitySandbox.Game.Damage;

namespace CitySandbox.Game.Tests.Damage;

public sealed class VehicleExplosionTests : EngineTest
{
    private static readonly Template Part = new("Wreck Part", root =>
    {
        root.AddComponent<Rigidbody>().Mass = 40f;
        var p = new SceneObject("Panel");
        p.Transform.SetParent(root.Transform, false);
        p.Transform.LocalPosition = new Vector3(0f, 2f, 1f);
        p.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.1f, 1f);
    });

    private VehicleExplosion Make(float mass)
    {
        var o = new SceneObject("Car", new Vector3(0f, 50f, 0f), Quaternion.Identity);
        o.AddComponent<Rigidbody>().Mass = mass;
        var c = new SceneObject("Hull");
        c.Transform.SetParent(o.Transform, false);
        c.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        c.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        var e = o.AddComponent<VehicleExplosion>();
        e.explodedPart = Part;
        e.activeTime = 3f;
        Runtime.RunFrames(1);
        return e;
    }

    [Theory]
    [InlineData(800f)]
    [InlineData(3000f)]
    public void ApplyExplosionForce_ThrowsTheBodyUp_WhateverItsMass(float mass)
    {
        var e = Make(mass);
        var rb = e.GetComponent<Rigidbody>()!;
        // The body has already lived through a frame in Make, so the velocity it has by now is
        // subtracted to leave the explosion's share.
        var before = rb.Velocity;
        e.ApplyExplosionForce();
        float dv = (rb.Velocity - before).Y;
        // One range serves both 800 and 3000, so the impulse has to grow with the mass.
        Assert.InRange(dv, 5f, 10f);
    }

    [Fact]
    public void GenerateExplodedPart_SpawnsAThrownPart_RemovedAfterActiveTime()
    {
        var e = Make(1000f);
        e.GenerateExplodedPart();
        var part = SceneObject.Find("Wreck Part");
        Assert.NotNull(part);
        Assert.Null(part!.Transform.Parent);
        Assert.True(part.GetComponent<Rigidbody>()!.Velocity.Y > 3f);
        // 2.5 s falls short of the activeTime of 3 s set in Make; one more second passes it.
        Runtime.Advance(2.5f);
        Assert.True(EngineObject.IsAlive(part));
        Runtime.Advance(1f);
        Assert.False(EngineObject.IsAlive(part));
    }

    [Fact]
    public void Actions_WithoutBodyOrPart_DoNothing()
    {
        var e = new SceneObject("Prop").AddComponent<VehicleExplosion>();
        e.ApplyExplosionForce();
        e.GenerateExplodedPart();
        Runtime.RunFrames(1);
    }
}
