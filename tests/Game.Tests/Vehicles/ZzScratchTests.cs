/*
 * Runs vehicles, and in the second class a small projectile, through short scripted scenes and
 * writes their motion to the test output. The methods hold no assertions: the printed lines are
 * the result. Each vehicle scene keeps the same order: floor, obstacle if there is one, spawn,
 * settle, switch on, set the axes, then advance in small steps and print after each.
 */
using System.Numerics;
using CitySandbox.Game.Content.Vehicles;
using CitySandbox.Game.Vehicles;
using CitySandbox.Game.Vehicles.Models;
using CitySandbox.Platform;
using Xunit.Abstractions;
using static CitySandbox.Game.Tests.Vehicles.VehicleTestWorld;

namespace CitySandbox.Game.Tests.Vehicles;

public sealed class ZzScratchTests : EngineTest
{
    private readonly ITestOutputHelper _o;
    public ZzScratchTests(ITestOutputHelper o) { _o = o; }

    [Theory]
    [InlineData(18f, 0f)]
    [InlineData(24f, 2f)]
    [InlineData(24f, -2f)]
    public void Loop(float speed, float steer)
    {
        Floor();
        SceneObject.Clone(StuntTemplates.Loop, new Vector3(0, 0, 0), Quaternion.Identity);
        float yaw = StuntTemplates.EntryYaw + steer;
        // The start point is built from the same heading as the car's yaw, so the car always aims
        // at the origin; steer changes only the angle at which it arrives.
        var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, yaw, 0));
        var v = Spawn(VehicleTemplates.SportsCar, -dir * 40f, yaw);
        // Lets the car drop onto its wheels before it is switched on and launched.
        Runtime.Advance(0.3f);
        v.SetVehicleOn(true);
        // Writing the velocity directly starts the run at the chosen speed, with no acceleration
        // stretch to cover first.
        v.rb!.Velocity = dir * speed;
        Drive(Runtime, 0f, 0.5f);
        // 100 steps of 0.1 s give ten seconds at half throttle.
        for (int i = 0; i < 100; i++) { Drive(Runtime, 0f, 0.5f); Runtime.Advance(0.1f); _o.WriteLine($"v {ForwardSpeed(v):F1} pos {v.Transform.Position.X:F1} {v.Transform.Position.Y:F1} {v.Transform.Position.Z:F1} up {v.Transform.Up.Y:F2} grav {v.rb.UseGravity} floor {v.OnFloor} hit {v.hit.Tag}"); }
    }

    [Theory]
    [InlineData(20f)]
    public void Ramp(float speed)
    {
        Floor();
        SceneObject.Clone(StuntTemplates.JumpRamp, new Vector3(0, 0, 0), Quaternion.Identity);
        var v = Spawn(VehicleTemplates.Saloon, new Vector3(0, 0, -30f));
        Runtime.Advance(0.3f);
        v.SetVehicleOn(true);
        v.rb!.Velocity = new Vector3(0, 0, speed);
        Drive(Runtime, 0f, 1f);
        // Four seconds in all. From z = -30 at 20 units a second the car reaches the origin after
        // about 1.5 s if it holds its speed, which leaves time to see the flight and the landing.
        for (int i = 0; i < 40; i++) { Runtime.Advance(0.1f); _o.WriteLine($"v {ForwardSpeed(v):F1} pos {v.Transform.Position.X:F1} {v.Transform.Position.Y:F1} {v.Transform.Position.Z:F1} pitch {MathUtil.ToEuler(v.Transform.Rotation).X:F0} roll {OverturnDetector.SignedRoll(v.Transform.Rotation):F0} floor {v.OnFloor}"); }
    }

    [Theory]
    [InlineData("saloon")]
    [InlineData("sports")]
    [InlineData("bike")]
    public void Scratch(string which)
    {
        Floor();
        // Names other than "saloon" and "sports" fall through to the motorcycle.
        var t = which == "saloon" ? VehicleTemplates.Saloon : which == "sports" ? VehicleTemplates.SportsCar : VehicleTemplates.Motorcycle;
        var v = Spawn(t, Vector3.Zero);
        // One second with the vehicle still off shows the height and roll it settles at before any
        // drive is applied.
        for (int i = 0; i < 5; i++) { Runtime.Advance(0.2f); _o.WriteLine($"rest y {v.Transform.Position.Y:F3} roll {OverturnDetector.SignedRoll(v.Transform.Rotation):F1}"); }
        v.SetVehicleOn(true);
        Drive(Runtime, 0f, 1f);
        // The time is printed after the step, so the first line reads 0.5 and the last 4.
        for (int i = 0; i < 8; i++) { Runtime.Advance(0.5f); _o.WriteLine($"t {i*0.5+0.5} v {ForwardSpeed(v):F2} pos {v.Transform.Position} roll {OverturnDetector.SignedRoll(v.Transform.Rotation):F1} floor {v.OnFloor}"); }
        // Nothing is reset between phases: the turn begins at the speed the straight run reached,
        // and braking at the speed left after the turn.
        Drive(Runtime, 1f, 1f);
        for (int i = 0; i < 8; i++) { Runtime.Advance(0.5f); _o.WriteLine($"turn v {ForwardSpeed(v):F2} yaw {Yaw(v):F1} roll {OverturnDetector.SignedRoll(v.Transform.Rotation):F1} rotz {v.RotZ:F1} y {v.Transform.Position.Y:F2}"); }
        Drive(Runtime, 0f, 0f);
        // The button stays down for the whole three-second loop and must be released before the
        // parked phase, or that phase would measure both effects together.
        Runtime.Input.Scripted.SetButton(InputButton.NextWeaponButton, true);
        for (int i = 0; i < 6; i++) { Runtime.Advance(0.5f); _o.WriteLine($"brake v {ForwardSpeed(v):F2} roll {OverturnDetector.SignedRoll(v.Transform.Rotation):F1}"); }
        Runtime.Input.Scripted.SetButton(InputButton.NextWeaponButton, false);
        v.SetVehicleOn(false);
        for (int i = 0; i < 6; i++) { Runtime.Advance(0.5f); _o.WriteLine($"parked v {ForwardSpeed(v):F2} roll {OverturnDetector.SignedRoll(v.Transform.Rotation):F1}"); }
    }
}
public sealed class ZzBulletScratch : EngineTest
{
    private readonly Xunit.Abstractions.ITestOutputHelper _o;
    public ZzBulletScratch(Xunit.Abstractions.ITestOutputHelper o) { _o = o; }
    [Fact]
    public void B()
    {
        var g = new SceneObject("Ground", new Vector3(0, -0.5f, 0), Quaternion.Identity) { Layer = Layers.Terrain };
        g.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        var o = new SceneObject("Crate", new Vector3(0,0.01f,2f), Quaternion.Identity);
        o.AddComponent<Rigidbody>().Mass = 12f;
        o.AddComponent<BoxCollider>().Center = new Vector3(0f, 0.5f, 0f);
        var d = o.AddComponent<CitySandbox.Game.Damage.DestructibleObject>();
        // One frame runs with the crate alone before the bullet exists.
        Runtime.RunFrames(1);
        var b = new SceneObject("Bullet", new Vector3(0,0.5f,0.5f), Quaternion.Identity) { Tag = "Bullet" };
        var rb = b.AddComponent<Rigidbody>();
        // At 60 units a second a physics step of 0.02 s carries the bullet 1.2 units, against a
        // radius of 0.05, so contact tested only at the end of each step could miss the crate;
        // hence continuous detection.
        rb.Mass = 0.05f; rb.UseGravity = false; rb.CollisionDetection = CollisionDetectionMode.Continuous;
        b.AddComponent<SphereCollider>().Radius = 0.05f;
        rb.Velocity = new Vector3(0f, 0f, 60f);
        for (int i = 0; i < 6; i++) { Runtime.RunFrames(1); _o.WriteLine($"{b.Transform.Position} {rb.Velocity} crate {o.Transform.Position}"); }
        foreach (var l in Log.Recorded) _o.WriteLine(l.Text);
    }
}
