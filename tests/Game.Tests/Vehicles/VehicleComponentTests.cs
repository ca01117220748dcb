/*
 * Checks the vehicle component together with what hangs on it: camera settings, the separate mesh
 * collider used for shots, engine sound, paint and an airplane's controller. Simple cases build a
 * bare object by hand, while the others spawn a template on a floor and feed it steering and
 * throttle through the helpers of VehicleTestWorld. Much of the setup happens in the first frames
 * after spawning, so tests run frames before reading the collider, the sound or the inert state.
 * Errors are checked through the captured log lines.
 */
using System.Numerics;
using CitySandbox.Game.Content.Vehicles;
using CitySandbox.Game.Player;
using CitySandbox.Game.Vehicles;
using CitySandbox.Game.Vehicles.Boarding;
using static CitySandbox.Game.Tests.Vehicles.VehicleTestWorld;

namespace CitySandbox.Game.Tests.Vehicles;

public sealed class VehicleComponentTests : EngineTest
{
    /// <summary>
    /// Each type writes its own distance and leaves the other alone. The car puts 7.5 in the car
    /// field and the motorcycle field stays at 5; the motorcycle puts 4 in its field and the car
    /// field stays at 7.
    /// </summary>
    [Theory]
    [InlineData(VehicleType.Car, 7.5f, 5f)]
    [InlineData(VehicleType.Motorcycle, 7f, 4f)]
    public void SetVehicleOn_WithCameraData_WritesTheRigsDrivingFields(VehicleType type, float carDistance, float bikeDistance)
    {
        var registry = new SceneObject("Registry").AddComponent<PlayerReferenceManager>();
        registry.camera = new SceneObject("Rig").AddComponent<CamPivotController>();
        registry.SetPlayer(PlayerFactory.CreatePlayer(new Vector3(20f, 0f, 0f)).SceneObject); // the driver hands it over
        var v = new SceneObject("Vehicle").AddComponent<Vehicle>();
        v.TypeOfVehicle = type;
        v.cameraData = new CameraData(1.9f, type == VehicleType.Car ? 7.5f : 4f);
        Runtime.RunFrames(1);

        // Switching off must not touch the camera, hence the height still at 0. The two calls with
        // true that follow must end in the same state as one.
        v.SetVehicleOn(false);
        Assert.Equal(0f, registry.camera.Y_adjustDriving);
        v.SetVehicleOn(true);
        v.SetVehicleOn(true);
        Assert.True(v.GetVehicleStatus());
        Assert.Equal(1.9f, registry.camera.Y_adjustDriving);
        Assert.Equal(carDistance, registry.camera.DistanceCarDriving);
        Assert.Equal(bikeDistance, registry.camera.DistanceMotocycleDriving);
    }

    [Fact]
    public void GetVehicleColorChanger_NotSet_LogsAndReturnsNothing()
    {
        var v = new SceneObject("Vehicle").AddComponent<Vehicle>();
        Assert.Null(v.GetVehicleColorChanger());
        Assert.True(Logged("Cant change vehicle color"));
    }

    /// <summary>
    /// The first string picks which part the template leaves out, the second is the wording the
    /// error must contain. Both have to match the strings used in the test below.
    /// </summary>
    public static TheoryData<string, string> BrokenSetups => new()
    {
        { "no wheels", "its wheels" },
        { "no seat", "a seat" },
        { "no body", "a rigid body" },
    };

    [Theory]
    [MemberData(nameof(BrokenSetups))]
    public void BrokenTemplate_LogsAnErrorNamingIt_AndStaysInert(string fault, string missing)
    {
        Floor();
        var template = new Template("Broken Car", root =>
        {
            // Each fault drops exactly one part and keeps the other two, so the error can be tied
            // to that part.
            if (fault != "no body") root.AddComponent<Rigidbody>().Mass = 800f;
            root.AddComponent<BoxCollider>().Center = new Vector3(0f, 0.8f, 0f);
            var v = root.AddComponent<Vehicle>();
            v.TypeOfVehicle = VehicleType.Car;
            if (fault != "no seat")
            {
                var seat = new SceneObject("Seat");
                seat.Transform.SetParent(root.Transform, false);
                v.PlayerLocation = seat.Transform;
            }
            if (fault != "no wheels")
            {
                var w = new SceneObject("Wheel");
                w.Transform.SetParent(root.Transform, false);
                v.WheelColliders = [w.AddComponent<PhysicsWheel>()];
            }
        });
        var car = Spawn(template, new Vector3(0f, 1f, 0f));
        // Switched on and given full steering and throttle for a second, the vehicle must still
        // hold its place along Z, which shows that being inert also covers driving.
        car.SetVehicleOn(true);
        Drive(Runtime, 1f, 1f);
        Runtime.Advance(1f);

        Assert.True(car.IsInert);
        // Exactly one error may name the template, although a whole second has been simulated: the
        // fault is reported once, not on each step.
        var error = Assert.Single(Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Broken Car"));
        Assert.Contains(missing, error.Text);
        Assert.Null(VehicleBoarding.AreaVehicle(EntryOf(car), isDriving: false));
        Assert.True(MathUtil.IsFinite(car.Transform.Position));
        Assert.InRange(car.Transform.Position.Z, -0.1f, 0.1f);
    }

    /// <summary>
    /// Gives the vehicle a correctly tagged trigger, so that a null from AreaVehicle can only come
    /// from the vehicle being inert and not from a missing entry volume.
    /// </summary>
    private static Collider EntryOf(Vehicle v)
    {
        var o = new SceneObject("Entry") { Tag = VehicleBoarding.VehicleAreaTag };
        o.Transform.SetParent(v.Transform, false);
        var c = o.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        return c;
    }

    [Fact]
    public void CorrectionCollider_BuiltOnce_InvisibleOnLayer12_FollowsTheBody_GoesWithTheVehicle()
    {
        Floor();
        var car = Spawn(VehicleTemplates.Saloon, Vector3.Zero);
        Runtime.RunFrames(1);
        // The collider already exists by now, so this is a repeated request. The search through
        // the scene must still find a single one, and it must be the one the vehicle refers to.
        car.GenerateMeshColliderCorrection();
        var corrections = SceneObject.FindAllOfType<MeshCollider>().Where(m => m.Name == Vehicle.CorrectionName).ToList();
        var mesh = Assert.Single(corrections);
        Assert.Same(car.MeshColliderCorrect, mesh);
        Assert.Equal(Layers.VehicleMeshCollider, mesh.SceneObject.Layer);
        // With no parent, the collider gets neither movement, activation nor destruction from the
        // hierarchy. The rest of the test checks that the vehicle passes on all three itself.
        Assert.Null(mesh.Transform.Parent);
        Assert.Equal(0, mesh.Transform.ChildCount);
        Assert.Null(mesh.GetComponent<MeshRenderer>());
        Assert.Null(mesh.GetComponent<CitySandbox.Game.Vehicles.VehicleColorChanger>());

        car.SetVehicleOn(true);
        Drive(Runtime, 0f, 1f);
        Runtime.Advance(1f);
        // The car is being driven, so the collider may trail the body a little; the tolerance of
        // 0.6 allows for that but not for a collider left at the start.
        Assert.True(Vector3.Distance(mesh.Transform.Position, car.VehicleMesh!.Transform.Position) < 0.6f);
        // Shots aimed at the body find the exact mesh on its own layer.
        var top = car.VehicleMesh.Transform.Position + new Vector3(0f, 5f, 0f);
        WorldPhysics.SyncTransforms();
        // The mask holds the one layer, so the ray passes by the vehicle's ordinary colliders and
        // a hit proves that the exact mesh is in place.
        Assert.True(WorldPhysics.Raycast(top, -Vector3.UnitY, out var hit, 10f, 1 << Layers.VehicleMeshCollider));
        Assert.Same(mesh, hit.Collider);

        car.SceneObject.SetActive(false);
        // Read straight after the call with no frame between, so the switch has to be passed on at
        // once. Destruction below is given a frame.
        Assert.False(mesh.SceneObject.ActiveSelf);
        car.SceneObject.SetActive(true);
        Assert.True(mesh.SceneObject.ActiveSelf);
        SceneObject.Destroy(car.SceneObject);
        Runtime.RunFrames(1);
        Assert.False(EngineObject.IsAlive(mesh));
    }

    [Fact]
    public void ShotLandingOnTheCorrectionCollider_HurtsTheVehicle()
    {
        Floor();
        var car = Spawn(VehicleTemplates.Saloon, Vector3.Zero);
        Runtime.RunFrames(2);
        var gun = new SceneObject("Gun").AddComponent<CitySandbox.Game.Damage.BasicDamageGiver>();
        gun.damageInfo = new CitySandbox.Game.Damage.DamageInfo(30f, gun.SceneObject);
        WorldPhysics.SyncTransforms();
        Assert.True(WorldPhysics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f, 1 << Layers.VehicleMeshCollider));
        // The ray hits the detached collider, which is no child of the car, so finding the target
        // has to lead from that object back to the car's own Damageable.
        var target = CitySandbox.Game.Damage.ADamageGiver.FindTarget(hit.SceneObject);
        Assert.NotNull(target);
        gun.ApplyDamage(target!);
        gun.ApplyDamage(target!);
        var health = car.GetComponent<CitySandbox.Game.Damage.Damageable>()!;
        // Two shots of 30 from a full 100 leave 40, which is also low enough for the smoke to be
        // showing.
        Assert.Equal(40f, health.health.GetVal());
        Assert.True(car.Transform.Find("Smoke")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void GenerateMeshColliderCorrection_WithoutMesh_LogsTheError()
    {
        var v = new SceneObject("Vehicle").AddComponent<Vehicle>();
        v.GenerateMeshColliderCorrection();
        Assert.True(Logged("Mesh Collider Correct Generate: need a linked mesh"));
        Assert.Null(v.MeshColliderCorrect);
    }

    /// <summary>
    /// Something stuck onto the invisible collider, such as a bullet hole, is handed on to the
    /// visible mesh as soon as it is parented, with no frame in between.
    /// </summary>
    [Fact]
    public void CorrectionCollider_AttachedObjectsMoveOntoTheBodyMesh()
    {
        Floor();
        var car = Spawn(VehicleTemplates.SportsCar, Vector3.Zero);
        Runtime.RunFrames(1);
        var hole = new SceneObject("Bullet Hole");
        hole.Transform.SetParent(car.MeshColliderCorrect!.Transform, true);
        Assert.Same(car.VehicleMesh!.Transform, hole.Transform.Parent);
    }

    /// <summary>
    /// Pitch is 1 plus the forward throttle: 0.5 gives 1.5. Reverse adds nothing, so -1 stays at 1,
    /// and a vehicle that is off stays at 1 whatever the throttle.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 2f)]
    [InlineData(true, 0.5f, 1.5f)]
    [InlineData(true, -1f, 1f)]
    [InlineData(false, 1f, 1f)]
    public void EnginePitch_FollowsTheThrottleOnlyWhileDriven(bool on, float vertical, float pitch) =>
        Assert.Equal(pitch, VehicleSoundManager.EnginePitch(on, vertical));

    [Fact]
    public void SoundManager_TakesTheVehicleClip_AndRaisesPitchAtFullThrottle()
    {
        Floor();
        var car = Spawn(VehicleTemplates.Saloon, Vector3.Zero);
        Runtime.RunFrames(1);
        var emitter = car.GetComponent<AudioEmitter>()!;
        Assert.Same(car.vechileAudioClip, emitter.Clip);
        Assert.Equal(0.92f, emitter.Volume);
        // Full throttle is held before the vehicle is switched on. The pitch stays at 1 until
        // SetVehicleOn and then reaches 2 with the same input, so the change comes from the switch
        // alone.
        Drive(Runtime, 0f, 1f);
        Runtime.RunFrames(2);
        Assert.Equal(1f, emitter.Pitch);
        car.SetVehicleOn(true);
        Runtime.RunFrames(2);
        Assert.Equal(2f, emitter.Pitch);
    }
}

/// <summary>
/// Uses a renderer with a chosen number of grey material slots, which lets the tests tell a painted
/// slot from an untouched one and ask for a slot that does not exist.
/// </summary>
public sealed class VehicleColorChangerTests : EngineTest
{
    private static CitySandbox.Game.Vehicles.VehicleColorChanger Make(int slots = 2)
    {
        var o = new SceneObject("Car");
        var r = o.AddComponent<MeshRenderer>();
        r.Materials = Enumerable.Range(0, slots).Select(i => new Material($"m{i}", Color.Gray)).ToArray();
        var c = o.AddComponent<CitySandbox.Game.Vehicles.VehicleColorChanger>();
        c.baseRenderer = r;
        return c;
    }

    [Fact]
    public void UpdateColor_PaintsTheSlot_AndGetColorReturnsItExactly()
    {
        var c = Make();
        // Painting slot 1 must leave slot 0 grey, and the colour has to come back unchanged from
        // both the changer and the renderer, including its alpha of 0.5.
        c.materialIndex = 1;
        var paint = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        c.UpdateColor(paint);
        Assert.Equal(paint, c.GetColor());
        Assert.Equal(paint, c.baseRenderer!.GetSlotColor(1));
        Assert.Equal(Color.Gray, c.baseRenderer.GetSlotColor(0));
        Assert.True(Logged("Change color"));
    }

    [Fact]
    public void UpdateColor_OutOfRange_IsClampedWithAWarning_NaNIsRefused()
    {
        var c = Make();
        // Each channel is limited to 0 to 1 by itself: 1.5 becomes 1, -0.2 becomes 0, 0.5 stays
        // and the alpha of 2 becomes 1.
        c.UpdateColor(new Color(1.5f, -0.2f, 0.5f, 2f));
        Assert.Equal(new Color(1f, 0f, 0.5f, 1f), c.GetColor());
        Assert.Contains(Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("clamped"));
        // NaN has no nearest valid value, so the whole colour is refused and the earlier paint
        // remains.
        c.UpdateColor(new Color(float.NaN, 0f, 0f));
        Assert.Equal(new Color(1f, 0f, 0.5f, 1f), c.GetColor());
    }

    [Fact]
    public void UpdateColor_SlotMissing_LogsAndKeepsTheColour()
    {
        var c = Make(slots: 1);
        c.currentColour = Color.Green;
        // Index 3 does not exist on a renderer with one slot. The remembered colour must then stay
        // green, so that GetColor does not report paint that was not applied.
        c.materialIndex = 3;
        c.UpdateColor(Color.Red);
        Assert.True(Logged("CarPaint_LightGray material not found."));
        Assert.Equal(Color.Green, c.GetColor());
    }
}

/// <summary>Counts its activation hooks, standing in for the airplane controller.</summary>
internal sealed class CountingAirplaneController : GameComponent, IAirplaneController
{
    public int Activations, Deactivations;
    public override void OnActivated() => Activations++;
    public override void OnDeactivated() => Deactivations++;
}

public sealed class AirplaneVehicleTests : EngineTest
{
    [Fact]
    public void SetVehicleOn_Airplane_TogglesItsControllerOnEveryCall_AndSkipsWheelLogic()
    {
        var o = new SceneObject("Plane");
        var seat = new SceneObject("Seat");
        seat.Transform.SetParent(o.Transform, false);
        var v = o.AddComponent<Vehicle>();
        v.TypeOfVehicle = VehicleType.Airplane;
        v.PlayerLocation = seat.Transform;
        var controller = o.AddComponent<CountingAirplaneController>();
        Runtime.RunFrames(1);
        // Adding the component and running a frame may already have activated it, so the test
        // counts from here instead of from zero.
        int before = controller.Activations;
        v.SetVehicleOn(true);
        v.SetVehicleOn(false);
        // Both calls, on and off alike, switch the controller off and on again. That gives two
        // more activations and two deactivations, and it ends up enabled even after
        // SetVehicleOn(false).
        Assert.Equal(before + 2, controller.Activations);
        Assert.Equal(2, controller.Deactivations);
        Assert.True(controller.Enabled);
        // This plane has neither wheels nor a rigid body, which would make a car inert; for an
        // airplane the seat is enough.
        Assert.False(v.IsInert);
        Runtime.Input.Scripted.SetAxis(InputAxis.MoveVertical, 1f);
        Runtime.RunFrames(2);
        Assert.Equal(0f, v._vertical); // parked airplanes ignore the walking keys
    }
}
