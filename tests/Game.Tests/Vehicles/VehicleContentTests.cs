/*
 * Runs the real vehicle and stunt templates through the physics and checks what a player would
 * see: vehicles at rest, wheels while turning, the loop, the ramp, destruction and repainting.
 * Each test lays a floor, spawns a template, lets it settle and then applies input, a starting
 * velocity or damage. Wide ranges are used where the simulation decides the exact value and narrow
 * ones where the code places something itself. Assertions on speed, steering or height also prove
 * that the situation under test really came about.
 */
using System.Numerics;
using CitySandbox.Game.Content.Vehicles;
using CitySandbox.Game.Session;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Player;
using CitySandbox.Game.Vehicles;
using CitySandbox.Game.Vehicles.Models;
using static CitySandbox.Game.Tests.Vehicles.VehicleTestWorld;

namespace CitySandbox.Game.Tests.Vehicles;

public sealed class VehicleContentTests : EngineTest
{
    public static TheoryData<string> Models => new() { "Saloon", "Sports Car", "Motorcycle" };

    /// <summary>
    /// Any name other than the first two gives the motorcycle, so a new entry in Models needs its
    /// own arm here to be tested.
    /// </summary>
    private static Template ByName(string name) => name switch
    {
        "Saloon" => VehicleTemplates.Saloon,
        "Sports Car" => VehicleTemplates.SportsCar,
        _ => VehicleTemplates.Motorcycle,
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void Template_IsComplete_AndRestsOnItsWheels(string name)
    {
        Floor();
        // Spawned 5 cm up, the vehicle has to drop onto its wheels. After two seconds its root
        // must be within 8 cm of height zero and lean less than 2 degrees, a motorcycle included.
        var v = Spawn(ByName(name), new Vector3(0f, 0.05f, 0f));
        Runtime.Advance(2f);
        Assert.False(v.IsInert);
        Assert.DoesNotContain(Lines, l => l.Level == LogLevel.Error);
        Assert.InRange(v.Transform.Position.Y, -0.08f, 0.08f);
        Assert.True(MathF.Abs(OverturnDetector.SignedRoll(v.Transform.Rotation)) < 2f);
        Assert.All(v.WheelColliders, w => Assert.True(w.IsGrounded));
        Assert.NotNull(v.PlayerLocation);
        Assert.NotNull(v.LeftHandPositionIK);
        Assert.NotNull(v.RightFootPositionIK);
        Assert.NotNull(v.cameraData);
        Assert.NotEmpty(v._vehicleColorChanger!);
        Assert.NotNull(v.MeshColliderCorrect);
        Assert.NotNull(v.GetComponent<Damageable>());
        Assert.Contains(v.SceneObject.GetComponentsInChildren<Collider>(), c => c.IsTrigger && c.SceneObject.CompareTag("VehicleArea"));
        // The visual wheels sit where the physics wheels are.
        v.WheelColliders[0].GetWorldPose(out var pos, out _);
        Assert.True(Vector3.Distance(pos, v.Wheels[0].Position) < 0.01f);
    }

    [Theory]
    [InlineData("Saloon", 1f)]
    [InlineData("Sports Car", -1f)]
    public void WhileTurning_EveryVisualWheelAndTheSteeringWheelFollowTheirPhysics(string name, float steer)
    {
        Floor();
        // The yaw of 35 degrees keeps the car's axes apart from the world's; facing straight
        // ahead, a mix-up between local and world space could go unnoticed.
        var v = Spawn(ByName(name), new Vector3(0f, 0.05f, 0f), yaw: 35f);
        Runtime.Advance(0.5f);
        v.SetVehicleOn(true);
        Drive(Runtime, steer, 0.7f);
        Runtime.Advance(2f);
        // Guards the test itself: with the front wheels straight, the comparisons below would say
        // little about turning.
        Assert.True(MathF.Abs(v.WheelColliders[0].SteerAngle) > 1f);
        for (int i = 0; i < v.Wheels.Length; i++)
        {
            // Placed in the root's frame, the visual wheel must still land on the physics wheel's world pose.
            v.WheelColliders[i].GetWorldPose(out var pos, out var rot);
            Assert.True(Vector3.Distance(pos, v.Wheels[i].Position) < 1e-3f, $"wheel {i} at {v.Wheels[i].Position}, physics at {pos}");
            // The absolute value is needed because a quaternion and its negative are the same
            // rotation. A dot product of 1 - 0.00001 allows a difference of about half a degree.
            Assert.True(MathF.Abs(Quaternion.Dot(rot, v.Wheels[i].Rotation)) > 1f - 1e-5f, $"wheel {i} turned otherwise");
            // Under its mount on the body as it stands now, not where the body was when the step's ray was cast
            // (at this speed that would leave the wheel a step's travel behind).
            var onBody = v.Transform.InverseTransformPoint(v.Wheels[i].Position);
            var mount = v.WheelColliders[i].Transform.LocalPosition;
            // Height is left out because the suspension moves the wheel up and down; across and
            // along the car it must stay within 1 cm of its mount.
            Assert.True(new Vector2(onBody.X - mount.X, onBody.Z - mount.Z).Length() < 0.01f, $"wheel {i} at {onBody} on the body, mounted at {mount}");
        }
        // The speed gives the mount check its force: at 3 m/s a step of 0.02 s covers 6 cm, far
        // beyond the 1 cm allowed there.
        Assert.True(v.rb!.Speed > 3f, $"speed {v.rb.Speed}");
        // The steering wheel shows the smoothed steering, also when the same angle is held for many steps.
        Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(v.SmothSteeringWheel, v.SteeringWheel!.Transform.LocalEulerAngles.Y)), 0f, 1f);
        var held = v.SteeringWheel.Transform.LocalEulerAngles;
        // Knocks the wheel 40 degrees out of place while the steering is held. It must be back a
        // tenth of a second later, which works only if the angle is written afresh and not just
        // when the steering changes.
        v.SteeringWheel.Transform.LocalEulerAngles = held with { Y = held.Y + 40f };
        Runtime.Advance(0.1f);
        Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(v.SmothSteeringWheel, v.SteeringWheel.Transform.LocalEulerAngles.Y)), 0f, 1f);
    }

    [Fact]
    public void Place_BuildsThePlaygroundWithoutErrors_AndNothingFaultsAfterItSettles()
    {
        Floor(600f);
        var group = VehicleContent.Place(SceneManager.ActiveScene, new Vector3(100f, 0f, 100f));
        Runtime.Advance(2f);
        // Warnings count as failures here too, so any template that logs one while being built or
        // settling breaks this test.
        Assert.DoesNotContain(Lines, l => l.Level is LogLevel.Error or LogLevel.Warning);
        var vehicles = group.GetComponentsInChildren<Vehicle>();
        Assert.Equal(3, vehicles.Length);
        Assert.Contains(vehicles, v => v.TypeOfVehicle == VehicleType.Motorcycle);
        Assert.True(group.GetComponentsInChildren<DestructibleObject>().Length >= 30);
        Assert.Contains(group.GetComponentsInChildren<Collider>(), c => c.SceneObject.CompareTag("Loop"));
        foreach (var rb in group.GetComponentsInChildren<Rigidbody>())
            Assert.True(MathUtil.IsFinite(rb.Transform.Position) && MathUtil.IsFinite(rb.Velocity), rb.Name);
        // Nothing broke by itself, no fence fell over.
        Assert.All(group.GetComponentsInChildren<DestructibleObject>(), d => Assert.False(d.IsFractured, d.Name));
        // An upright object keeps its up axis within 5 degrees of vertical; this catches a fence
        // that toppled without breaking, which the check above would miss.
        foreach (var d in group.GetComponentsInChildren<DestructibleObject>())
            Assert.True(MathUtil.Angle(d.Transform.Up, Vector3.UnitY) < 5f, d.Name);
    }

    [Theory]
    [InlineData(19f)]
    [InlineData(24f)]
    public void Loop_RunAlongItsApron_GoesRoundAndLeavesOnTheExit(float speed)
    {
        Floor();
        SceneObject.Clone(StuntTemplates.Loop, Vector3.Zero, Quaternion.Identity);
        float yaw = StuntTemplates.EntryYaw;
        var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, yaw, 0f));
        // Starts 40 m back along the entry direction and facing it, so that the run meets the loop
        // squarely. The speed is set directly, since reaching it by throttle would need a longer
        // approach.
        var car = Spawn(VehicleTemplates.SportsCar, -dir * 40f, yaw);
        Runtime.Advance(0.3f);
        car.SetVehicleOn(true);
        car.rb!.Velocity = dir * speed;
        Drive(Runtime, 0f, 0.5f);
        float top = 0f;
        bool sawGravityOff = false;
        for (int i = 0; i < 80; i++)
        {
            Runtime.Advance(0.1f);
            top = MathF.Max(top, car.Transform.Position.Y);
            // Gravity is sampled every tenth of a second and remembered once seen off, because it
            // is back on by the time the car has left the loop.
            sawGravityOff |= !car.rb.UseGravity;
        }
        Assert.True(sawGravityOff);
        // The highest point of the circle is two radii up; the metre taken off leaves room for the
        // car hanging below the track.
        Assert.True(top > 2f * StuntTemplates.LoopRadius - 1f, $"top {top}");
        Assert.InRange(car.Transform.Position.Y, -0.2f, 0.5f);
        // The exit lies beyond the loop and shifted to the side, so passing both limits shows that
        // the car came out there and did not roll back down the entry.
        Assert.True(car.Transform.Position.Z > 20f && car.Transform.Position.X > StuntTemplates.LoopShift, $"{car.Transform.Position}");
        Assert.True(car.rb.UseGravity);
    }

    [Fact]
    public void JumpRamp_LaunchesACarThatLandsOnItsWheels()
    {
        Floor();
        SceneObject.Clone(StuntTemplates.JumpRamp, Vector3.Zero, Quaternion.Identity);
        var car = Spawn(VehicleTemplates.Saloon, new Vector3(0f, 0f, -30f));
        Runtime.Advance(0.3f);
        car.SetVehicleOn(true);
        car.rb!.Velocity = new Vector3(0f, 0f, 22f);
        Drive(Runtime, 0f, 1f);
        bool airborne = false;
        for (int i = 0; i < 40; i++)
        {
            Runtime.Advance(0.1f);
            // Both conditions are needed: wheels may leave the floor for a moment on a bump, and a
            // car on the ramp can be high while still touching it.
            airborne |= !car.OnFloor && car.Transform.Position.Y > 3f;
        }
        Assert.True(airborne);
        Assert.True(car.Transform.Position.Z > 30f);
        Assert.True(MathF.Abs(OverturnDetector.SignedRoll(car.Transform.Rotation)) < 10f);
    }

    [Fact]
    public void ShotToPieces_WhileDriven_SmokesBurnsExplodes_AndLeavesTheDriverOnFoot()
    {
        Floor();
        var registry = new SceneObject("Registry").AddComponent<PlayerReferenceManager>();
        var pl = PlayerFactory.CreatePlayer(new Vector3(3f, 0f, 0f));
        registry.SetPlayer(pl.SceneObject);
        var car = Spawn(VehicleTemplates.Saloon, Vector3.Zero);
        VehicleStateReport.Register();
        Runtime.Advance(0.5f);
        // The vehicle in range is set directly instead of walking the player into the entry
        // volume. The button is then held for one frame and released, so that it counts as a
        // single press.
        pl.VehicleInArea = car;
        Runtime.Input.Scripted.SetButton(InputButton.EnterVehicleButton, true);
        Runtime.RunFrames(1);
        Runtime.Input.Scripted.SetButton(InputButton.EnterVehicleButton, false);
        Runtime.RunFrames(2);
        Assert.True(pl.IsSeated);
        var report = VehicleStateReport.Build()!;
        Assert.Equal("Car", (string)report["type"]!);
        Assert.Equal(100.0, (double)report["health"]!);

        var health = car.GetComponent<Damageable>()!;
        var smoke = car.Transform.Find("Smoke")!.SceneObject;
        var fire = car.Transform.Find("Fire")!.SceneObject;
        // Health falls from 100 to 45, which brings smoke but no fire; the next 25 leave 20 and
        // start the fire; the last 30 go past zero and set off the explosion.
        health.ApplyDamage(new DamageInfo(55f));
        Assert.True(smoke.ActiveSelf);
        Assert.False(fire.ActiveSelf);
        health.ApplyDamage(new DamageInfo(25f));
        Assert.True(fire.ActiveSelf);
        health.ApplyDamage(new DamageInfo(30f));
        Runtime.RunFrames(3);

        // The Vehicle component is gone but its scene object stays as the wreck, so the lines
        // below can still look up parts through car.
        Assert.False(EngineObject.IsAlive(car));
        Assert.NotNull(SceneObject.Find("Burnt Bonnet"));
        Assert.False(car.SceneObject.GetComponent<AudioEmitter>()!.Enabled);
        // The blast throws the wreck upwards. Either sign is accepted, since after three frames it
        // may still be rising or may already have gained height.
        Assert.True(car.rb!.Velocity.Y > 1f || car.Transform.Position.Y > 0.2f);
        Assert.False(pl.IsDriving);
        // The driver's capsule must be solid once he is out, or he would fall through the ground
        // and block nothing.
        Assert.False(pl.GetComponent<CapsuleCollider>()!.IsTrigger);
        Assert.Null(VehicleStateReport.Build());
        // No entry volume may remain on the wreck, otherwise it could still be offered for
        // boarding.
        Assert.DoesNotContain(car.SceneObject.GetComponentsInChildren<Collider>(), c => c.SceneObject.CompareTag("VehicleArea"));
        Runtime.Advance(1f);
        Assert.True(MathUtil.IsFinite(pl.Transform.Position));
    }

    [Fact]
    public void RepaintKey_PaintsTheVehicleInRange()
    {
        Floor();
        var pl = PlayerFactory.CreatePlayer(new Vector3(3f, 0f, 0f));
        var car = Spawn(VehicleTemplates.SportsCar, Vector3.Zero);
        new SceneObject("Keys").AddComponent<VehicleDebugKeys>();
        Runtime.RunFrames(1);
        pl.VehicleInArea = car;
        Runtime.Input.Scripted.SetKey(Key.P, true);
        Runtime.RunFrames(1);
        Runtime.Input.Scripted.SetKey(Key.P, false);
        Runtime.RunFrames(1);
        var paint = car._vehicleColorChanger![0];
        // The first press uses the first palette entry. Both the remembered colour and the
        // renderer's slot are checked, as either could change without the other.
        Assert.Equal(VehicleDebugKeys.Palette[0], paint.GetColor());
        Assert.Equal(VehicleDebugKeys.Palette[0], paint.baseRenderer!.GetSlotColor(0));
    }
}
