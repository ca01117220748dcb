using System.Numerics;
using CitySandbox.Game.Player;
using CitySandbox.Game.Player.CameraRig;
using static CitySandbox.Game.Tests.Player.PlayerTestWorld;

namespace CitySandbox.Game.Tests.Player;

/// <summary>
/// The camera rig's late frame places the camera every frame: it must allocate nothing. Its line test is often
/// the first physics query after the frame's logic, so the physics world brings itself up to date inside it:
/// the meter here runs that first, so what is counted is the rig's own work.
/// </summary>
public sealed class CameraRigAllocationTests : EngineTest
{
    private sealed class LateMeter : GameComponent
    {
        public CamPivotController? Rig;
        public long Bytes;

        public override void OnFrame() => Rig?.OnFrame();

        public override void OnLateFrame()
        {
            WorldPhysics.SyncTransforms();
            long before = GC.GetAllocatedBytesForCurrentThread();
            Rig!.OnLateFrame();
            Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    /// <summary>Switches a body on and off every frame: the physics world has new work at every late frame.</summary>
    private sealed class Toggler : GameComponent
    {
        public SceneObject? Target;
        public override void OnFrame() => Target?.SetActive(!Target.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LateFrame_AllocatesNothing_WalkingWithTheWorldChangingAround(bool armed)
    {
        var p = SpawnPlayer(Vector3.Zero);
        CameraRigFactory.Create(new Vector3(0f, 1.6f, -3f), 0f, p);
        var box = new SceneObject("Crate", new Vector3(3f, 0.5f, 4f), Quaternion.Identity);
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>();
        new SceneObject("Toggler").AddComponent<Toggler>().Target = box;
        if (armed) Arm(Runtime, p, 1);
        Axis(Runtime, InputAxis.MoveVertical, 1f);
        Runtime.Advance(1f);
        var meter = new SceneObject("Meter").AddComponent<LateMeter>();
        meter.Rig = SceneObject.FindFirstOfType<CamPivotController>()!;
        // The engine's own calls are off; the meter makes them instead.
        meter.Rig.Enabled = false;
        Runtime.RunFrames(60);
        meter.Bytes = 0;
        Runtime.RunFrames(120);
        Assert.Equal(0, meter.Bytes);
    }
}
