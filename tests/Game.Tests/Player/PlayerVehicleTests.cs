/*
 * Drives the player into, along with and out of vehicles and checks what state the controller and
 * the vehicle are left in. Tests of the entry volume spawn template vehicles and move the player
 * by PlaceAndStep, so that VehicleInArea is set by the physics. The others build a bare Car and
 * assign VehicleInArea themselves, mostly through Seated, which returns a player already in the
 * seat. In both cases the enter button does the rest: one press gets in, the next gets out.
 * Scripted input and frames go through the Runtime of the test base, and PlayerTestWorld.Press
 * takes two frames, one held and one released.
 */
using System.Numerics;
using CitySandbox.Game.Player;
using CitySandbox.Game.Content.Vehicles;
using CitySandbox.Game.Player.CameraRig;
using CitySandbox.Game.Vehicles;
using static CitySandbox.Game.Tests.Player.PlayerTestWorld;
using static CitySandbox.Game.Tests.Vehicles.VehicleTestWorld;

namespace CitySandbox.Game.Tests.Player;

public sealed class PlayerVehicleTests : EngineTest
{
    /// <summary>
    /// The smallest drivable vehicle: a floating body, one wheel well clear of the ground and a seat (a vehicle
    /// missing any of them is inert and offers no seat).
    /// </summary>
    private static Vehicle Car(Vector3 at, VehicleType type = VehicleType.Car)
    {
        var car = new SceneObject("Car", at, Quaternion.Identity) { Layer = Layers.Vehicle };
        // With gravity off the body stays at the height it was given, so a test can rely on the
        // car's position without a suspension holding it up.
        car.AddComponent<Rigidbody>().UseGravity = false;
        var wheel = new SceneObject("Wheel");
        wheel.Transform.SetParent(car.Transform, false);
        var physicsWheel = wheel.AddComponent<PhysicsWheel>();
        // For a car placed at y = 0.5 the wheel reaches down to about 0.5 - 0.05 - 0.1 = 0.35, so
        // it does not touch the floor and adds no force or friction to the speeds the tests set.
        physicsWheel.Radius = 0.1f;
        physicsWheel.SuspensionDistance = 0.05f;
        var seat = new SceneObject("Seat");
        seat.Transform.SetParent(car.Transform, false);
        seat.Transform.LocalPosition = new Vector3(-0.4f, 0.3f, 0f);
        var vehicle = car.AddComponent<Vehicle>();
        vehicle.TypeOfVehicle = type;
        vehicle.WheelColliders = [physicsWheel];
        vehicle.PlayerLocation = seat.Transform;
        // One transform serves as the seat and as all four limb targets; these tests check the
        // seating, not the pose.
        vehicle.LeftHandPositionIK = seat.Transform;
        vehicle.RightHandPositionIK = seat.Transform;
        vehicle.LeftFootPositionIK = seat.Transform;
        vehicle.RightFootPositionIK = seat.Transform;
        return vehicle;
    }

    /// <summary>
    /// Returns the player seated in the vehicle. VehicleInArea is assigned directly because the
    /// player stands 3 m to the side and never walks into a volume. The weapon is put away first,
    /// and the extra frame after Press lets the seating settle before a test looks at it.
    /// </summary>
    private ThirdPersonController Seated(Vehicle vehicle)
    {
        var p = SpawnPlayer(new Vector3(3f, 0f, 0f));
        CameraRigFactory.Create(new Vector3(3f, 1.6f, -3f), 0f, p);
        Runtime.Advance(0.2f);
        p.VehicleInArea = vehicle;
        p.WeaponID = -1;
        Press(Runtime, InputButton.EnterVehicleButton);
        Runtime.RunFrames(1);
        return p;
    }

    /// <summary>Puts the player somewhere and lets the physics world step, so the volume hooks fire as in play.</summary>
    private void PlaceAndStep(ThirdPersonController p, Vector3 at)
    {
        p.Transform.Position = at;
        // The old speed is cleared so that the body does not drift from the chosen spot during the
        // 0.3 s of physics.
        p.rb!.Velocity = Vector3.Zero;
        Runtime.Advance(0.3f);
    }

    /// <summary>
    /// Follows one visit from start to end: nothing offered at x = 8, the seat offered at x = 2,
    /// in, out, and nothing offered again at x = 8.
    /// </summary>
    [Fact]
    public void EntryVolume_OfTheSaloon_OffersTheSeat_DrivesIt_AndForgetsItOnceWalkedOut()
    {
        Floor();
        var car = Spawn(VehicleTemplates.Saloon, Vector3.Zero);
        var p = PlayerFactory.CreatePlayer(new Vector3(8f, 0f, 0f));
        CameraRigFactory.Create(new Vector3(8f, 1.6f, -3f), 0f, p);
        Runtime.Advance(0.5f);
        Assert.Null(p.VehicleInArea);

        PlaceAndStep(p, new Vector3(2f, 0.05f, 0f)); // beside the driver's door, inside the entry volume
        Assert.Same(car, p.VehicleInArea);
        Assert.True(p.ToEnterVehicle);

        Press(Runtime, InputButton.EnterVehicleButton);
        Assert.True(p.IsSeated);
        Assert.True(car.IsOn);
        // The offer is withdrawn while seated, although VehicleInArea is what the seat was taken
        // from.
        Assert.False(p.ToEnterVehicle);

        Press(Runtime, InputButton.EnterVehicleButton);
        Assert.False(p.IsDriving);
        Assert.False(car.IsOn);
        PlaceAndStep(p, new Vector3(8f, 0.05f, 0f));
        Assert.Null(p.VehicleInArea);
        Assert.False(p.ToEnterVehicle);
        // A vehicle still remembered here would seat the player from 8 m away.
        Press(Runtime, InputButton.EnterVehicleButton);
        Assert.False(p.IsDriving);
        Assert.Equal(0, Runtime.ExceptionCount);
    }

    /// <summary>
    /// The second car stands 12 m further along z, so x = 2, z = 12 is the same spot beside its
    /// door as x = 2, z = 0 is for the first.
    /// </summary>
    [Fact]
    public void SteppingStraightFromOneCarsEntryVolumeIntoTheNext_OffersTheNextCar()
    {
        Floor();
        var first = Spawn(VehicleTemplates.Saloon, Vector3.Zero);
        var second = Spawn(VehicleTemplates.SportsCar, new Vector3(0f, 0f, 12f));
        var p = PlayerFactory.CreatePlayer(new Vector3(8f, 0f, 0f));
        CameraRigFactory.Create(new Vector3(8f, 1.6f, -3f), 0f, p);
        Runtime.Advance(0.5f);
        PlaceAndStep(p, new Vector3(2f, 0.05f, 0f));
        Assert.Same(first, p.VehicleInArea);

        // Out of the first volume and into the second in one step: the exit of the first must not forget the second.
        PlaceAndStep(p, new Vector3(2f, 0.05f, 12f));
        Assert.Same(second, p.VehicleInArea);
        // Pressing the button shows that the offer leads to the right car, not merely that the
        // reference was updated.
        Press(Runtime, InputButton.EnterVehicleButton);
        Assert.True(p.IsSeated);
        Assert.True(second.IsOn);
    }

    /// <summary>
    /// Takes away one part that a drivable vehicle needs, in turn the seat and the wheels, and
    /// expects the same refusal for both.
    /// </summary>
    [Theory]
    [InlineData("seat")]
    [InlineData("wheels")]
    public void EntryVolume_OfABrokenVehicle_OffersNoSeat_AndNeverSwitchesItOn(string broken)
    {
        Floor();
        var car = Spawn(VehicleTemplates.Saloon, Vector3.Zero);
        // The part is removed before the first frame runs, so the vehicle is already incomplete
        // when play begins.
        if (broken == "seat") car.PlayerLocation = null;
        else car.WheelColliders = [];
        var p = PlayerFactory.CreatePlayer(new Vector3(8f, 0f, 0f));
        CameraRigFactory.Create(new Vector3(8f, 1.6f, -3f), 0f, p);
        Runtime.Advance(0.5f);
        Assert.True(car.IsInert);

        PlaceAndStep(p, new Vector3(2f, 0.05f, 0f));
        Assert.Null(p.VehicleInArea);
        Assert.False(p.ToEnterVehicle);
        Press(Runtime, InputButton.EnterVehicleButton);
        Runtime.RunFrames(2);
        Assert.False(p.IsDriving);
        Assert.False(car.IsOn);
        // A seated player's capsule is a trigger; still being solid shows that the entry was not
        // even half carried out.
        Assert.False(p.GetComponent<CapsuleCollider>()!.IsTrigger);
    }

    [Fact]
    public void EnterAndLeave_CarAtRest_SeatsThenStepsOutToTheLeft()
    {
        var car = Car(new Vector3(0, 0.5f, 0));
        var p = Seated(car);
        Assert.True(p.IsDriving);
        Assert.True(p.IsSeated);
        Assert.True(car.IsOn);
        Assert.True(p.GetComponent<CapsuleCollider>()!.IsTrigger);
        // The seat is 0.4 m left of the car's centre, so the player, spawned at x = 3, must now be
        // at x = -0.4 to two decimals.
        Assert.Equal(car.PlayerLocation!.Position.X, p.Transform.Position.X, 2);

        Press(Runtime, InputButton.EnterVehicleButton);
        Assert.False(p.IsDriving);
        // The exit is measured from the car and not from the seat: 0 - 1.2 = -1.2, to one decimal.
        Assert.Equal(car.Transform.Position.X - 1.2f, p.Transform.Position.X, 1);
        // Seating changed the capsule, and leaving has to make it solid with gravity on, or the
        // player would fall through the floor or float.
        Assert.False(p.GetComponent<CapsuleCollider>()!.IsTrigger);
        Assert.True(p.rb!.UseGravity);
        Assert.Equal(-1, p.WeaponID);
    }

    /// <summary>
    /// A roll pressed in the seat must be dropped, not stored. The wait of 0.5 s before getting out
    /// gives a stored press time to show.
    /// </summary>
    [Fact]
    public void Roll_PressedWhileDriving_IsNotKeptForWhenThePlayerGetsOut()
    {
        var car = Car(new Vector3(0, 0.5f, 0));
        var p = Seated(car);
        Press(Runtime, InputButton.RollButton);
        Runtime.Advance(0.5f);
        Press(Runtime, InputButton.EnterVehicleButton);
        Assert.False(p.IsDriving);
        bool rolled = false;
        for (int i = 0; i < 60; i++)
        {
            Runtime.RunFrames(1);
            // The flag keeps its value once set, so a roll that starts and ends within the 60
            // frames is still caught. The state name is read as well, in case the animation rolls
            // without IsRolling.
            rolled |= p.IsRolling || p.anim!.GetCurrentStateName() == "Roll";
        }
        Assert.False(rolled);
        Assert.True(p.InverseKinematics);
    }

    /// <summary>
    /// Sitting blocks the body positioning of the foot placement. The player needs a moment to be
    /// grounded again before it is released, hence the second of play before the checks.
    /// </summary>
    [Fact]
    public void FootPlacement_AfterGettingOut_PlacesTheBodyAgain()
    {
        var car = Car(new Vector3(0, 0.5f, 0));
        var p = Seated(car);
        var feet = p.GetComponent<FootPlacementIK>()!;
        Assert.True(feet.BlockBodyPositioning);
        Press(Runtime, InputButton.EnterVehicleButton);
        Runtime.Advance(1f);
        Assert.True(p.IsGrounded);
        Assert.False(feet.BlockBodyPositioning);
        Assert.True(feet.EnableDynamicBodyPlacing);
    }

    [Fact]
    public void VehicleDestroyedWhileDriven_NextFrameIsOnFootWithoutFault()
    {
        var car = Car(new Vector3(0, 0.5f, 0));
        var p = Seated(car);
        Assert.True(p.IsSeated);
        // Destroyed between frames, so the controller meets the missing vehicle at the start of
        // its next frame. It must undo everything that seating changed, though no exit was
        // pressed.
        SceneObject.Destroy(car.SceneObject);
        Runtime.RunFrames(2);
        Assert.False(p.IsDriving);
        Assert.False(p.IsSeated);
        Assert.Null(p.VehicleInArea);
        Assert.False(p.GetComponent<CapsuleCollider>()!.IsTrigger);
        Assert.True(p.rb!.UseGravity);
        // Another second of play brings out faults that only show once the player walks on without
        // the vehicle.
        Runtime.Advance(1f);
        Assert.Equal(0, Runtime.ExceptionCount);
    }

    /// <summary>Wrecks a vehicle late in a frame, after the character's frame and before the animation's IK pass.</summary>
    private sealed class LateWrecker : GameComponent
    {
        public SceneObject? Target;

        public override void OnLateFrame()
        {
            // Clearing Target after the destruction makes this a single shot; later frames return
            // here.
            if (Target == null) return;
            SceneObject.Destroy(Target);
            Target = null;
        }
    }

    [Fact]
    public void VehicleDestroyedLateInTheFrame_IKAndCameraOfThatFrameCarryOn()
    {
        var car = Car(new Vector3(0, 0.5f, 0));
        var p = Seated(car);
        new SceneObject("Wrecker").AddComponent<LateWrecker>().Target = car.SceneObject;
        Runtime.RunFrames(1);
        Assert.Equal(0, Runtime.ExceptionCount);
        // IsSeated must read false in the very frame of the destruction, before the controller has
        // run again. IsDriving is only required to be false one frame later.
        Assert.False(p.IsSeated);
        Runtime.RunFrames(1);
        Assert.False(p.IsDriving);
    }

    /// <summary>
    /// Both speeds are beyond the limit of 5 in size, but only +10 throws the player. The limit is
    /// compared with the signed forward speed, so -10, reversing, counts as below it.
    /// </summary>
    [Theory]
    [InlineData(10f, true)]
    [InlineData(-10f, false)]
    public void Leave_FasterThanTheLimit_ThrowsAndHurtsOnlyGoingForward(float speed, bool thrown)
    {
        var car = Car(new Vector3(0, 0.5f, 0));
        var body = car.SceneObject.GetComponent<Rigidbody>()!;
        var p = Seated(car);
        p.RagdollActivateVelocity = 5f;
        p.EnableRagdollIfTooFast = true;
        body.Velocity = new Vector3(0, 0, speed);
        // The speed is set after seating and given one frame, so the car is already moving when
        // the button goes down.
        Runtime.RunFrames(1);
        Press(Runtime, InputButton.EnterVehicleButton);
        Assert.False(p.IsDriving);
        Assert.Equal(thrown, Logged("RAGDOOOOOOOOOL"));
        Assert.Equal(thrown, p.GetComponent<ProceduralRagdoll>()!.IsLimp);
        // Being thrown costs the same amount as one punch; a normal exit leaves the full 100.
        Assert.Equal(thrown ? 100f - PlayerFactory.PunchDamage : 100f, p._damageable!.health.GetVal());
    }

    [Fact]
    public void Thrown_BodySlidesOnWithTheCarsSpeed_ThenStops_AndCannotWalkWhileLimp()
    {
        var car = Car(new Vector3(0, 0.5f, 0));
        var body = car.SceneObject.GetComponent<Rigidbody>()!;
        var p = Seated(car);
        p.RagdollActivateVelocity = 5f;
        p.EnableRagdollIfTooFast = true;
        body.Velocity = new Vector3(0, 0, 15f);
        Runtime.RunFrames(1);
        Press(Runtime, InputButton.EnterVehicleButton);
        // Taken after the exit, so only the slide of the limp body is measured. At 15 m/s half a
        // second would cover 7.5 m without friction; more than 2 m is enough to show that the
        // speed was carried over.
        float start = p.Transform.Position.Z;
        Runtime.Input.Scripted.SetAxis(InputAxis.MoveVertical, -1f); // pushing back does nothing while limp
        Runtime.Advance(0.5f);
        Assert.True(p.IsLimp);
        Assert.True(p.Transform.Position.Z - start > 2f, $"slid only {p.Transform.Position.Z - start} m");
        Runtime.Advance(2.5f);
        Assert.True(MathF.Abs(p.rb!.Velocity.Z) < 1f, $"still sliding at {p.rb!.Velocity.Z} m/s");
    }

    /// <summary>
    /// The plane is turned by 90 degrees, so its nose lies along the x axis. A push along the nose
    /// would show in X; the test expects it in Z. A mass of 1000 reaching 1 m/s means an impulse of
    /// about 1000.
    /// </summary>
    [Fact]
    public void Enter_Airplane_GetsAForwardImpulseAlongWorldZWhateverItsHeading()
    {
        var plane = Car(new Vector3(0, 0.5f, 0), VehicleType.Airplane);
        plane.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        var body = plane.SceneObject.GetComponent<Rigidbody>()!;
        body.Mass = 1000f;
        Seated(plane);
        Assert.True(Logged("Jerk airplane now"));
        Assert.Equal(1f, body.Velocity.Z, 1);
        Assert.Equal(0f, body.Velocity.X, 1);
    }

    [Fact]
    public void Driving_WeaponControlsAndWheelDoNothing()
    {
        var car = Car(new Vector3(0, 0.5f, 0));
        // Seated is not used here because it puts the weapon away, and this test needs a rifle in
        // the hands when the player gets in.
        var p = SpawnPlayer(new Vector3(3f, 0f, 0f));
        CameraRigFactory.Create(new Vector3(3f, 1.6f, -3f), 0f, p);
        var rifle = Arm(Runtime, p, 1);
        p.IsAiming = true;
        p.VehicleInArea = car;
        Press(Runtime, InputButton.EnterVehicleButton);
        Assert.False(p.IsAiming);
        Runtime.RunFrames(1);
        Assert.Null(p.WeaponInUse);
        Assert.False(rifle.SceneObject.ActiveSelf);
        // Both ways of changing weapon are given at once, and WeaponID must still be -1, no
        // weapon, afterwards.
        Runtime.Input.Scripted.SetVirtualAxis(ThirdPersonController.ScrollWheelAxis, 0.2f);
        Press(Runtime, InputButton.NextWeaponButton);
        Assert.Equal(-1, p.WeaponID);
        Assert.True(p.IsDriving);
    }

    /// <summary>
    /// With VehicleInArea never set, the button has nothing to enter and must be ignored.
    /// </summary>
    [Fact]
    public void EnterButton_OutsideAnyVehicleArea_DoesNothing()
    {
        var p = SpawnPlayer();
        Runtime.Advance(0.2f);
        Press(Runtime, InputButton.EnterVehicleButton);
        Assert.False(p.IsDriving);
    }

    [Fact]
    public void Enter_WhileReloading_CancelsTheReload()
    {
        var car = Car(new Vector3(0, 0.5f, 0));
        var p = SpawnPlayer(new Vector3(3f, 0f, 0f));
        var rifle = Arm(Runtime, p, 1);
        rifle.BulletsAmounts = 3;
        Press(Runtime, InputButton.ReloadButton);
        Assert.True(p.IsReloading);
        p.VehicleInArea = car;
        Press(Runtime, InputButton.EnterVehicleButton);
        Assert.False(p.IsReloading);
        // A reload call that arrives after the cancel must not fill the magazine: the rifle keeps
        // its 3 rounds.
        p.reload();
        Assert.Equal(3, rifle.BulletsAmounts);
    }
}
