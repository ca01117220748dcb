/*
 * Runs the physics sandbox as a loaded scene and drives it with scripted input. One test drives
 * and brakes the car, the other checks the crate stack, the cast probe and the debug drawing key.
 * Each test calls Load first and then advances time, so bodies come to rest before anything is
 * measured.
 */
using System.Numerics;
using CitySandbox.Game.Content.PhysicsSandbox;
using CitySandbox.Game.Core;
using CitySandbox.Game.Damage;

namespace CitySandbox.Game.Tests.Content;

public sealed class PhysicsSandboxSceneTests : EngineTest
{
    public PhysicsSandboxSceneTests() : base(1f / 60) { }

    private void Load()
    {
        SceneManager.SetBuildList([new SceneDefinition("PhysicsSandbox", PhysicsSandboxScene.Build)]);
        SceneManager.LoadScene("PhysicsSandbox");
    }

    [Fact]
    public void Sandbox_ThrottleHeld_CarDrivesForwardOnItsWheels()
    {
        Load();
        // The car settles onto its wheels first, so that the drop is not part of the measured
        // movement and the wheels report ground contact.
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
        // The throttle is released before Space is held, so the car is not driven against the
        // stop.
        Runtime.Input.Scripted.SetAxis(InputAxis.MoveVertical, 0f);
        Runtime.Input.Scripted.SetKey(Key.Space, true);
        Runtime.Advance(3f);
        Assert.True(car.GetComponent<Rigidbody>()!.Speed < 0.5f);
        // An upright component above 0.95 means a tilt of less than about 18 degrees.
        Assert.True(car.Transform.Up.Y > 0.95f);
    }

    [Fact]
    public void Sandbox_CratesStandAndProbesDraw_F3TogglesDebugDraw()
    {
        Load();
        Runtime.Advance(3f);
        var top = SceneObject.Find("Crate 3-0-0")!;
        // A fallen stack would leave this crate well below the range.
        Assert.InRange(top.Transform.Position.Y, 3.3f, 3.7f);
        var probe = SceneObject.FindFirstOfType<CastProbe>()!;
        Assert.True(probe.LastRayHits > 0);
        Assert.False(DebugDraw.Enabled); // off without a window
        // The toggle answers to the press, not to the held key: F3 stays down for two frames, and
        // a toggle on each frame would end up off again. The release below needs a frame of its
        // own, or the second press would not be seen as a new one.
        Runtime.Input.Scripted.SetKey(Key.F3, true);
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
