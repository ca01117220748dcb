/*
 * Checks how a vehicle's damage controller arms its damage giver from the car's motion and how a
 * landed hit becomes a push on the victim's ragdoll. One test spawns a full car on a floor; the
 * hit tests use Bare(), which builds only a rigidbody, a child giver and the controller. Frames
 * are run after components are added and before hits are made, so the controller is already set up
 * when the giver reports damage.
 */
using System.Numerics;
using CitySandbox.Game.Content.Vehicles;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Vehicles;
using static CitySandbox.Game.Tests.Vehicles.VehicleTestWorld;

namespace CitySandbox.Game.Tests.Vehicles;

/// <summary>Stands in for a pedestrian's ragdoll system: records the pushes it gets.</summary>
internal sealed class RecordingRagdoll : GameComponent, IRagdollPushTarget
{
    public readonly List<Vector3> Pushes = new();
    public void ApplyForceInDirection(Vector3 force) => Pushes.Add(force);
}

public sealed class VehicleDamageControllerTests : EngineTest
{
    /// <summary>
    /// Motion is a sum of squares, so it is compared with damageSpeed squared: 4² + 3² = 25 against
    /// 5² = 25. The comparison is strict, so equality stays unarmed.
    /// </summary>
    [Theory]
    [InlineData(25f, 5f, false)] // linear 4 and angular 3: exactly at the limit
    [InlineData(25.01f, 5f, true)]
    [InlineData(0f, 5f, false)]
    public void IsArmed_ComparesSummedSquaresWithTheSquaredSpeed(float motion, float damageSpeed, bool armed) =>
        Assert.Equal(armed, VehicleDamageController.IsArmed(motion, damageSpeed));

    [Fact]
    public void Giver_IsArmedOnlyWhileTheCarMovesFast()
    {
        Floor();
        var car = Spawn(VehicleTemplates.Saloon, Vector3.Zero);
        Runtime.Advance(0.5f);
        var controller = car.GetComponent<VehicleDamageController>()!;
        Assert.NotNull(controller._damageGiver);
        Assert.False(controller._damageGiver!.DamageEnabled);
        // 12 squared is 144, far enough above 25 that two frames of slowing cannot bring the
        // motion back under the limit.
        car.rb!.Velocity = new Vector3(0f, 0f, 12f);
        Runtime.RunFrames(2);
        Assert.True(controller._speed > 25f);
        Assert.True(controller._damageGiver.DamageEnabled);
    }

    /// <summary>
    /// The giver sits on a child object and exists before the controller is added, so it can be
    /// found whenever the controller looks for it.
    /// </summary>
    private static (VehicleDamageController controller, CollisionDamageGiver giver) Bare()
    {
        var car = new SceneObject("Car");
        car.AddComponent<Rigidbody>();
        var g = new SceneObject("Giver");
        g.Transform.SetParent(car.Transform, false);
        var giver = g.AddComponent<CollisionDamageGiver>();
        giver.damageInfo = new DamageInfo(10f);
        return (car.AddComponent<VehicleDamageController>(), giver);
    }

    [Fact]
    public void HitRagdoll_IsPushedAwayFromTheProvider()
    {
        var (controller, giver) = Bare();
        Runtime.RunFrames(1);
        giver.SetDamageGiver(controller.SceneObject);
        // The car is at the origin, so the offset (3, 0, 4) has length 5 and the unit direction is
        // (0.6, 0, 0.8).
        var victim = new SceneObject("Walker", new Vector3(3f, 0f, 4f), Quaternion.Identity);
        var d = victim.AddComponent<Damageable>();
        d.health = new Stats(100f);
        var ragdoll = victim.AddComponent<RecordingRagdoll>();
        Runtime.RunFrames(1);
        giver.EnableDamage(true); // as if the car were moving
        giver.ApplyDamage(d);
        var push = Assert.Single(ragdoll.Pushes);
        Assert.Equal(new Vector3(0.6f, 0f, 0.8f) * controller.force, push);
    }

    [Fact]
    public void HitWithoutProviderOrTarget_IsSkipped_AndAMissingGiverIsTolerated()
    {
        var (controller, giver) = Bare();
        Runtime.RunFrames(1);
        var victim = new SceneObject("Walker");
        var d = victim.AddComponent<Damageable>();
        d.health = new Stats(100f);
        var ragdoll = victim.AddComponent<RecordingRagdoll>();
        Runtime.RunFrames(1);
        giver.EnableDamage(true);
        giver.ApplyDamage(d); // no provider
        // Emitting the event directly bypasses ApplyDamage, which is given a real target above,
        // and so reaches the handler with a null one.
        giver.damageDoneEvent.Emit(new DamageInfo(5f, controller.SceneObject, null)); // no target
        Assert.Empty(ragdoll.Pushes);

        // A car with no giver at all has to get through start, updates and destruction. Nothing is
        // asserted; an exception is what would fail this part.
        var lone = new SceneObject("Lone Car");
        lone.AddComponent<Rigidbody>();
        lone.AddComponent<VehicleDamageController>();
        Runtime.RunFrames(3);
        SceneObject.Destroy(lone);
        Runtime.RunFrames(1);
    }

    /// <summary>
    /// Normalizing a zero offset would give NaN components, which would then spread into the
    /// ragdoll's force.
    /// </summary>
    [Fact]
    public void PushDirection_SameSpot_IsZero() =>
        Assert.Equal(Vector3.Zero, VehicleDamageController.PushDirection(Vector3.One, Vector3.One));
}
