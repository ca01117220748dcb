/*
 * Tests how rigidbodies move, respond to forces and stay in step with the transforms of their
 * objects. Most tests create a body with the base class's builders, change it through its
 * properties or forces, advance the runtime and compare the result with a value worked out from
 * the step length. Impulses and velocity changes can be read back without a step, while gravity,
 * drag and moves need frames to pass. The later tests cover the other direction, where transforms,
 * hierarchies, activation and cloning change and the physics world must follow, which they check
 * with rays from above.
 */
using System.Numerics;

namespace CitySandbox.Platform.Tests.PhysicsLayer;

public sealed class RigidbodyTests : PhysicsTestBase
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rigidbody_DroppedOnGround_RestsOnTopAndFallsAsleep(bool multiThreaded)
    {
        // Set before the scene is built, so the whole drop runs in the chosen mode; both modes
        // must reach the same rest.
        WorldPhysics.MultiThreaded = multiThreaded;
        Ground();
        var rb = DynamicBox("Crate", new Vector3(0, 3, 0));
        Runtime.Advance(4f);
        // The crate is a unit cube, so at rest its centre is 0.5 above the ground; 0.05 either way
        // allows for slight sinking or a gap.
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.IsSleeping, $"v {rb.Velocity} w {rb.AngularVelocity}");
        Assert.True(MathUtil.QuaternionAngle(rb.Transform.Rotation, Quaternion.Identity) < 2f);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 5f)]        // 10 N s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)] // mass ignored
    [InlineData(ForceMode.Force, 0.1f)]         // 10 N / 2 kg over one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0.2f)]  // 10 m/s² over one step
    public void AddForce_EachMode_ChangesVelocityAsDefined(ForceMode mode, float expected)
    {
        var rb = DynamicBox("Body", Vector3.Zero, mass: 2f);
        rb.UseGravity = false;
        Runtime.RunFrames(1);
        rb.AddForce(new Vector3(10, 0, 0), mode);
        // Force and Acceleration act over the length of a step, so their result can only be read
        // after exactly one; a second step would leave the expected values tied to a different
        // duration.
        Runtime.RunFrames(1);
        Assert.Equal(expected, rb.Velocity.X, 3);
        Assert.Equal(0f, rb.Velocity.Y, 4);
    }

    [Fact]
    public void AddRelativeForce_TurnedBody_PushesAlongItsOwnAxes()
    {
        var rb = DynamicBox("Body", Vector3.Zero);
        rb.UseGravity = false;
        rb.Transform.Rotation = MathUtil.Euler(0, 90, 0); // forward is now +x
        // A quarter turn about y carries local z onto world x, so the whole push of 3 appears in
        // x. The rotation was only just set on the transform and no step runs, so the force must
        // already use it.
        rb.AddRelativeForce(new Vector3(0, 0, 3), ForceMode.VelocityChange);
        Assert.Equal(3f, rb.Velocity.X, 3);
        Assert.Equal(0f, rb.Velocity.Z, 3);
    }

    /// <summary>
    /// An impulse of 1 applied 0.5 from the centre gives an angular momentum of 0.5. For a uniform
    /// unit cube of mass 1, with inertia 1/6, that is about 3 rad/s, far above the limit checked.
    /// </summary>
    [Fact]
    public void AddForceAtPosition_OffCentre_SpinsButCentredDoesNot()
    {
        var a = DynamicBox("A", new Vector3(0, 0, 0));
        var b = DynamicBox("B", new Vector3(5, 0, 0));
        a.UseGravity = b.UseGravity = false;
        Runtime.RunFrames(1);
        a.AddForceAtPosition(new Vector3(0, 0, 1), a.WorldCenterOfMass + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        b.AddForceAtPosition(new Vector3(0, 0, 1), b.WorldCenterOfMass, ForceMode.Impulse);
        Assert.True(a.AngularVelocity.Length() > 0.5f);
        Assert.Equal(0f, b.AngularVelocity.Length(), 4);
        // The offset adds spin but takes nothing from the linear part: an impulse of 1 on mass 1
        // still gives a speed of 1.
        Assert.Equal(1f, a.Velocity.Z, 3);
    }

    /// <summary>
    /// Transform.Position is the pivot, and the centre of mass is held as a local offset from it:
    /// 10 - 0.4 = 9.6. Setting the offset must not shift the object itself.
    /// </summary>
    [Fact]
    public void CenterOfMass_SetBelowPivot_BodyPositionStaysAtPivotAndTurnsAboutCentre()
    {
        var rb = DynamicBox("Car", new Vector3(0, 10, 0));
        rb.UseGravity = false;
        rb.CenterOfMass = new Vector3(0, -0.4f, 0);
        Runtime.RunFrames(1);
        Assert.Equal(new Vector3(0, 10, 0), rb.Transform.Position);
        Assert.Equal(9.6f, rb.WorldCenterOfMass.Y, 3);
        Assert.Equal(-0.4f, rb.CenterOfMass.Y, 4);
        // At about 1 rad/s for a second, the pivot moves some 0.38 along its circle of radius 0.4,
        // so a limit of 0.1 separates this from a body turning about its pivot.
        rb.AngularVelocity = new Vector3(0, 0, 1);
        Runtime.Advance(1f);
        // Turning about the centre of mass moves the pivot on a circle around it; the centre stays put.
        Assert.Equal(9.6f, rb.WorldCenterOfMass.Y, 2);
        Assert.True(Vector3.Distance(rb.Transform.Position, new Vector3(0, 10, 0)) > 0.1f);
    }

    /// <summary>
    /// The only collider is a child at x = 2, so the automatic centre lies there and not at the
    /// root. An assigned value replaces it until ResetCenterOfMass goes back to the computed one.
    /// </summary>
    [Fact]
    public void CenterOfMass_Automatic_IsTheVolumeCentreOfChildColliders()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        child.AddComponent<BoxCollider>();
        var rb = root.AddComponent<Rigidbody>();
        Assert.Equal(2f, rb.CenterOfMass.X, 4);
        rb.CenterOfMass = Vector3.Zero;
        Assert.Equal(0f, rb.CenterOfMass.X, 4);
        rb.ResetCenterOfMass();
        Runtime.RunFrames(1);
        Assert.Equal(2f, rb.CenterOfMass.X, 4);
    }

    /// <summary>
    /// Each step divides the velocity by 1 + drag * step. With drag 1 that is 10 / 1.02^50, about
    /// 3.72. A smooth exponential decay would give 3.68, which the comparison to two decimals tells
    /// apart.
    /// </summary>
    [Fact]
    public void Drag_SlowsByTheStepRule()
    {
        var rb = DynamicBox("Body", Vector3.Zero);
        rb.UseGravity = false;
        rb.Drag = 1f;
        rb.AngularDrag = 0f;
        rb.Velocity = new Vector3(10, 0, 0);
        Runtime.RunFrames(50);
        float expected = 10f * MathF.Pow(1f / (1f + Step), 50);
        Assert.Equal(expected, rb.Velocity.X, 2);
    }

    [Fact]
    public void UseGravity_Off_Floats_On_FallsFreely()
    {
        var floating = DynamicBox("Float", new Vector3(0, 10, 0));
        floating.UseGravity = false;
        var falling = DynamicBox("Fall", new Vector3(5, 10, 0));
        Runtime.Advance(1f);
        Assert.Equal(10f, floating.Transform.Position.Y, 3);
        // At 9.81 m/s² a second of fall is about 4.9, and stepping in 0.02 s makes it roughly 5.0,
        // so the range admits both.
        Assert.InRange(falling.Transform.Position.Y, 10f - 5.2f, 10f - 4.6f);
    }

    [Fact]
    public void FixedStepChange_ShorterSteps_SameFall()
    {
        // One second now takes 200 steps instead of 50. The distance fallen must stay nearly the
        // same, which fails if some code still assumes the usual step length.
        GameTime.FixedDeltaTime = 0.005f;
        var rb = DynamicBox("Fall", new Vector3(0, 20, 0));
        Runtime.Advance(1f);
        Assert.InRange(rb.Transform.Position.Y, 20f - 5.1f, 20f - 4.7f);
    }

    [Fact]
    public void Kinematic_MovePosition_ReachesTargetAndPushesDynamicBox()
    {
        Ground();
        var pusherObj = new SceneObject("Pusher");
        pusherObj.Transform.Position = new Vector3(-3, 0.5f, 0);
        pusherObj.AddComponent<BoxCollider>();
        var pusher = pusherObj.AddComponent<Rigidbody>();
        pusher.IsKinematic = true;
        var crate = DynamicBox("Crate", new Vector3(0, 0.5f, 0));
        Runtime.Advance(3f);
        // The crate has to be asleep before the push starts, otherwise the test would not show
        // that a kinematic body wakes what it touches.
        Assert.True(crate.IsSleeping, "the push must wake a sleeping crate");
        for (int i = 0; i < 100; i++)
        {
            // The target is built from the current position, so a step must run after each call;
            // otherwise the moves would not add up. A hundred moves of 0.04 bring the pusher from
            // -3 to 1.
            pusher.MovePosition(pusherObj.Transform.Position + new Vector3(0.04f, 0, 0));
            Runtime.RunFrames(1);
        }
        Assert.Equal(1f, pusherObj.Transform.Position.X, 3);
        // With the pusher's front face at 1.5, a crate that stays ahead of it has its centre near
        // 2, so 1.6 leaves some slack for contact.
        Assert.True(crate.Transform.Position.X > 1.6f, $"crate at {crate.Transform.Position}");
        // A kinematic body moved by MovePosition reports no velocity of its own afterwards, even
        // though it has just been travelling.
        Assert.Equal(Vector3.Zero, pusher.Velocity);
    }

    /// <summary>
    /// With gravity off and nothing in contact, the target rotation is the only thing that can turn
    /// the body.
    /// </summary>
    [Fact]
    public void MoveRotation_DynamicBody_TakesTheRotation()
    {
        var rb = DynamicBox("Body", Vector3.Zero);
        rb.UseGravity = false;
        var target = MathUtil.Euler(0, 45, 0);
        rb.MoveRotation(target);
        Runtime.RunFrames(1);
        Assert.True(MathUtil.QuaternionAngle(rb.Transform.Rotation, target) < 0.5f);
    }

    /// <summary>
    /// Gravity stays on here, so the frozen height must hold against it as well as the push. The
    /// push is off centre in x and y and would spin a free body; only travel along z is left, at
    /// about 5 per second.
    /// </summary>
    [Fact]
    public void Constraints_FrozenRotationAndHeight_HoldUnderOffCentrePush()
    {
        var rb = DynamicBox("Body", new Vector3(0, 5, 0));
        rb.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
        Runtime.RunFrames(1);
        rb.AddForceAtPosition(new Vector3(0, 0, 5), rb.WorldCenterOfMass + new Vector3(0.5f, 0.5f, 0), ForceMode.Impulse);
        Runtime.Advance(1f);
        Assert.Equal(5f, rb.Transform.Position.Y, 2);
        Assert.True(MathUtil.QuaternionAngle(rb.Transform.Rotation, Quaternion.Identity) < 0.5f);
        Assert.True(rb.Transform.Position.Z > 1f);
    }

    /// <summary>
    /// At 150 per second the sphere moves 3 per step, from z = 9 straight to 12, past a wall only
    /// 0.2 thick. Checking positions once per step never sees an overlap; only a sweep along the
    /// path does.
    /// </summary>
    [Theory]
    [InlineData(CollisionDetectionMode.Continuous, true)]
    [InlineData(CollisionDetectionMode.Discrete, false)]
    public void CollisionDetection_FastSphereAgainstThinWall_OnlyContinuousStops(CollisionDetectionMode mode, bool stops)
    {
        StaticBox("Wall", new Vector3(0, 0, 10), new Vector3(10, 10, 0.2f));
        var bullet = DynamicSphere("Bullet", Vector3.Zero, 0.05f);
        bullet.UseGravity = false;
        bullet.CollisionDetection = mode;
        bullet.Velocity = new Vector3(0, 0, 150);
        Runtime.Advance(0.3f);
        Assert.Equal(stops, bullet.Transform.Position.Z < 10f);
    }

    /// <summary>
    /// The push fades linearly with the distance from the blast to the body's centre: at 2 of 8 it
    /// is 10 * 0.75 = 7.5, at 4 it is 5, and beyond the radius nothing. Velocities are read without
    /// a step, so gravity and collisions can't blur them.
    /// </summary>
    [Fact]
    public void AddExplosionForce_PushesAwayWithFalloffAndNotBeyondRadius()
    {
        var near = DynamicBox("Near", new Vector3(2, 0, 0));
        var far = DynamicBox("Far", new Vector3(4, 0, 0));
        var outside = DynamicBox("Outside", new Vector3(20, 0, 0));
        foreach (var rb in new[] { near, far, outside })
        {
            rb.UseGravity = false;
            rb.AddExplosionForce(10f, Vector3.Zero, 8f, 0f, ForceMode.VelocityChange);
        }
        Assert.Equal(10f * (1f - 2f / 8f), near.Velocity.X, 3);
        Assert.Equal(10f * (1f - 4f / 8f), far.Velocity.X, 3);
        Assert.Equal(Vector3.Zero, outside.Velocity);
        var lifted = DynamicBox("Lifted", new Vector3(0, 0, 2));
        // The body is level with the blast, so without the modifier of 2 the push would have no
        // upward part.
        lifted.AddExplosionForce(10f, Vector3.Zero, 8f, 2f, ForceMode.VelocityChange);
        Assert.True(lifted.Velocity.Y > 0f, "the upward modifier lifts the push");
    }

    /// <summary>
    /// Writing to the transform of a dynamic body is a teleport, which the body must take over at
    /// the next step rather than writing its old pose back. The ray confirms that its shape moved
    /// too.
    /// </summary>
    [Fact]
    public void Transform_TeleportedDynamicBody_BodyFollows()
    {
        var rb = DynamicBox("Body", Vector3.Zero);
        rb.UseGravity = false;
        Runtime.RunFrames(2);
        rb.Transform.Position = new Vector3(50, 0, 0);
        Runtime.RunFrames(1);
        Assert.Equal(50f, rb.WorldCenterOfMass.X, 3);
        Assert.True(WorldPhysics.Raycast(new Vector3(50, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rb, hit.Rigidbody);
    }

    /// <summary>
    /// Only the parent moves; the door's own local position is untouched. The static shape must
    /// still go to (1, 0, 30), and the ray over the old place shows that no copy stays behind.
    /// </summary>
    [Fact]
    public void StaticChildCollider_ParentMoved_QueriesSeeNewPlace()
    {
        var parent = new SceneObject("Door Frame");
        var door = new SceneObject("Door");
        door.Transform.SetParent(parent.Transform, false);
        door.Transform.LocalPosition = new Vector3(1, 0, 0);
        door.AddComponent<BoxCollider>();
        Runtime.RunFrames(1);
        parent.Transform.Position = new Vector3(0, 0, 30);
        Runtime.RunFrames(1);
        Assert.True(WorldPhysics.Raycast(new Vector3(1, 5, 30), -Vector3.UnitY, out var hit));
        Assert.Equal("Door", hit.SceneObject!.Name);
        Assert.False(WorldPhysics.Raycast(new Vector3(1, 5, 0), -Vector3.UnitY));
    }

    [Fact]
    public void BodyOnAChild_AncestorMovedAfterTheStepWroteItBack_BodyGoesAlong()
    {
        // Each step writes the body's pose back to its transform; a later move of an ancestor (a carrier,
        // a lift) must still reach the body, however deep it sits.
        var lift = new SceneObject("Lift");
        var cage = new SceneObject("Cage");
        cage.Transform.SetParent(lift.Transform, false);
        var rb = DynamicBox("Passenger", Vector3.Zero);
        rb.UseGravity = false;
        rb.Transform.SetParent(cage.Transform, false);
        rb.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        // Lets the steps write the body's pose back first, because the moves below must be noticed
        // after that and not just on the initial placement.
        Runtime.RunFrames(3);
        // Repeats the move because every step writes the pose back again: one that works once
        // could still be lost on the next round.
        for (int i = 1; i <= 3; i++)
        {
            lift.Transform.Position = new Vector3(10f * i, 0f, 0f);
            Runtime.RunFrames(1);
            Assert.True(WorldPhysics.Raycast(new Vector3(10f * i + 0.1f, 6f, 0.1f), -Vector3.UnitY, out var hit, 10f), $"move {i}");
            Assert.Equal("Passenger", hit.Collider.SceneObject.Name);
            Assert.Equal(new Vector3(10f * i, 1f, 0f), rb.Transform.Position);
        }
    }

    /// <summary>
    /// The fist is a trigger of radius 0.3 and starts 3.5 from the bag's near face, so nothing is
    /// entered until it moves to the bag's centre. The recorder sits on the bag, the solid side of
    /// the pair, which must hear of the trigger as well.
    /// </summary>
    [Fact]
    public void ChildColliderOfBody_MovedOnTheBody_ShapesFollowForQueriesAndVolumes()
    {
        var rb = DynamicBox("Fighter", Vector3.Zero);
        rb.UseGravity = false;
        var fist = new SceneObject("Fist");
        fist.Transform.SetParent(rb.Transform, false);
        fist.Transform.LocalPosition = new Vector3(3, 0, 0);
        var hit = fist.AddComponent<SphereCollider>();
        hit.Radius = 0.3f;
        hit.IsTrigger = true;
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(rb.Transform, false);
        arm.Transform.LocalPosition = new Vector3(0, 0, 5);
        arm.AddComponent<BoxCollider>();
        var target = StaticBox("Bag", new Vector3(3, 0, 4), new Vector3(1, 1, 1));
        var heard = target.AddComponent<EventRecorder>();
        Runtime.RunFrames(2);
        Assert.True(WorldPhysics.Raycast(new Vector3(0, 5, 5), -Vector3.UnitY));
        Assert.Equal(0, heard.Enters);

        // The arm swings round and the fist punches into the bag, the body itself standing still.
        arm.Transform.LocalPosition = new Vector3(0, 0, -5);
        fist.Transform.LocalPosition = new Vector3(3, 0, 4);
        Runtime.RunFrames(2);
        Assert.True(WorldPhysics.Raycast(new Vector3(0, 5, -5), -Vector3.UnitY, out var moved));
        Assert.Equal("Arm", moved.Collider.SceneObject.Name);
        Assert.False(WorldPhysics.Raycast(new Vector3(0, 5, 5), -Vector3.UnitY));
        // Two frames pass with the fist inside the bag, yet entering counts once.
        Assert.Equal(1, heard.Enters);
        // Moving child shapes must not push the body or set it drifting.
        Assert.True(rb.Speed < 1e-3f);
    }

    /// <summary>
    /// The crate settles on the shelf at a height of 2.6 and falls asleep. Removing a static
    /// collider touches no body directly, so the sleeping crate has to be woken, or it would hang
    /// in the air; 1.5 seconds are ample for the fall of 2.1.
    /// </summary>
    [Fact]
    public void StaticSupportRemoved_SleepingBoxOnIt_WakesAndFalls()
    {
        Ground();
        var shelf = StaticBox("Shelf", new Vector3(0, 2, 0), new Vector3(3, 0.2f, 3));
        var crate = DynamicBox("Crate", new Vector3(0, 2.7f, 0));
        Runtime.Advance(3f);
        Assert.True(crate.IsSleeping);
        shelf.SetActive(false);
        Runtime.Advance(1.5f);
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void Clone_LiveBodyWithColliderAndWheel_CopyIsItsOwnBodyInTheWorld()
    {
        Ground();
        var original = DynamicBox("Crate", new Vector3(0, 0.5f, 0), mass: 4f);
        var wheelObj = new SceneObject("Wheel");
        wheelObj.Transform.SetParent(original.Transform, false);
        var wheel = wheelObj.AddComponent<PhysicsWheel>();
        wheel.Radius = 0.1f; // too short to reach the ground: only its body link matters here
        wheel.SuspensionDistance = 0.1f;
        Runtime.Advance(0.5f);
        // Cloning happens after the original has been stepped, so the copy is taken from an object
        // that already has a live body, and it must get its own.
        var copyObj = SceneObject.Clone(original.SceneObject, new Vector3(10, 0.5f, 0), Quaternion.Identity);
        var copy = copyObj.GetComponent<Rigidbody>()!;
        Runtime.RunFrames(2);
        Assert.Equal(4f, copy.Mass);
        Assert.True(WorldPhysics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out var hit));
        Assert.True(ReferenceEquals(copy, hit.Rigidbody), $"hit {hit.Collider} at {hit.Point}; copy at {copyObj.Transform.Position}, colliders {copyObj.GetComponents<Collider>().Length}, active {copyObj.ActiveInHierarchy}");
        Assert.True(WorldPhysics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit));
        Assert.Same(original, hit.Rigidbody);
        // Five steps at an upward speed of 5 lift the copy by about 0.44 after gravity, to roughly
        // 0.94. The original must stay at rest, which it would not if the two shared a body.
        copy.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        Runtime.RunFrames(5);
        Assert.True(copyObj.Transform.Position.Y > 0.9f);
        Assert.InRange(original.Transform.Position.Y, 0.45f, 0.55f);
        // References inside the copied hierarchy must lead to the copy: a wheel still bound to the
        // original would act on the wrong body.
        Assert.Same(copy, copyObj.GetComponentInChildren<PhysicsWheel>()!.AttachedRigidbody);
        // Destroying the copy must remove only its own shapes, so the original is looked up again
        // afterwards.
        SceneObject.Destroy(copyObj);
        Runtime.RunFrames(2);
        Assert.True(WorldPhysics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit));
        Assert.Same(original, hit.Rigidbody);
    }

    /// <summary>
    /// Deactivating takes the shapes out of queries without destroying the object, and activating
    /// the same object must put them back. The first check matters, since a body that never left
    /// would pass the last one as well.
    /// </summary>
    [Fact]
    public void Deactivate_BodyLeavesWorld_AndComesBackWhenActivated()
    {
        var rb = DynamicBox("Body", Vector3.Zero);
        rb.UseGravity = false;
        Runtime.RunFrames(1);
        rb.SceneObject.SetActive(false);
        Runtime.RunFrames(1);
        Assert.False(WorldPhysics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
        rb.SceneObject.SetActive(true);
        Runtime.RunFrames(1);
        Assert.True(WorldPhysics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
    }
}
