/*
 * Checks that moving a child collider relative to its rigidbody moves its shape for ray queries
 * too.
 */
using System.Numerics;

namespace CitySandbox.Platform.Tests.PhysicsLayer;

public sealed class ReviewScratchTests : PhysicsTestBase
{
    [Fact]
    public void ChildColliderOfBody_MovedLocally_QueriesSeeNewPlace()
    {
        var rb = DynamicBox("Truck", new Vector3(0, 0, 0));
        rb.UseGravity = false;
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(rb.Transform, false);
        arm.Transform.LocalPosition = new Vector3(5, 0, 0);
        arm.AddComponent<BoxCollider>();
        Runtime.RunFrames(2);
        Assert.True(Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out var h1));
        // The truck reaches only 0.5 from the origin, so these rays can hit nothing but the arm.
        // Checking both places catches a shape that stayed behind as well as one that never
        // arrived.
        arm.Transform.LocalPosition = new Vector3(5, 0, 20);
        Runtime.RunFrames(2);
        Assert.True(Physics.Raycast(new Vector3(5, 5, 20), -Vector3.UnitY, out var h2), "moved child not seen");
        Assert.False(Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY), "old place still hit");
    }
}
