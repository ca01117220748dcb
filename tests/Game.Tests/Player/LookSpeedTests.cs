using System.Numerics;
using CitySandbox.Game.Player;
using CitySandbox.Game.Player.CameraRig;
using CitySandbox.Game.Scenes;

namespace CitySandbox.Game.Tests.Player;

/// <summary>
/// A desktop source that feeds the look axes the way the window's input does: the mouse as pixels of motion
/// times the mouse sensitivity of the bindings, a held stick as deflection times the pad look speed times the
/// frame's share of a sixtieth of a second.
/// </summary>
internal sealed class DesktopLookSource : IInputSource
{
    public const float MouseSensitivity = 0.1f;
    public const float PadLookSpeed = 2.5f;

    public float MousePixelsPerFrame;
    public float Stick;
    public float FrameTime = 1f / 60;

    public void Poll() { }
    public bool GetVirtualButton(string name) => false;
    public bool GetKey(Key key) => false;

    public float GetVirtualAxis(string name) => name == "Mouse X"
        ? MousePixelsPerFrame * MouseSensitivity + Stick * PadLookSpeed * FrameTime * 60f
        : 0f;
}

/// <summary>The same look input turns the view by the same angle at every frame rate.</summary>
public abstract class LookSpeedTests : EngineTest
{
    private readonly float _frameTime;
    private readonly CamPivotController _rig;
    private readonly DesktopLookSource _source = new();

    protected LookSpeedTests(float frameTime) : base(frameTime)
    {
        _frameTime = frameTime;
        _source.FrameTime = frameTime;
        var body = new SceneObject("Player") { Tag = "Player" };
        var player = body.AddComponent<ThirdPersonController>();
        player.Enabled = false;
        _rig = CameraRigFactory.Create(new Vector3(0, 1.3f, 0), 0f, player);
        Runtime.Input.Desktop = _source;
        Runtime.RunFrames(1);
    }

    private float YawTurnedBy(Action run)
    {
        float before = _rig.rotY;
        run();
        _source.MousePixelsPerFrame = 0f;
        _source.Stick = 0f;
        return MathUtil.DeltaAngle(before, _rig.rotY);
    }

    /// <summary>120 pixels of mouse motion, spread over however many frames half a second has.</summary>
    private float MouseSweep()
    {
        int frames = (int)MathF.Round(0.5f / _frameTime);
        return YawTurnedBy(() =>
        {
            _source.MousePixelsPerFrame = 120f / frames;
            Runtime.RunFrames(frames);
        });
    }

    /// <summary>A quarter-deflected stick held for half a second.</summary>
    private float StickHold() => YawTurnedBy(() =>
    {
        _source.Stick = 0.25f;
        Runtime.RunFrames((int)MathF.Round(0.5f / _frameTime));
    });

    [Fact]
    public void Mouse_TurnsPerPixel_Pad_TurnsPerSecond_SensitivityScalesBoth()
    {
        // 0.1 per pixel x 100 / 60 x rotation speed 5: five sixths of a degree per pixel.
        Near(100f, MouseSweep());
        // 0.25 x 2.5 x 100 x 5 degrees per second of stick, for half a second.
        Near(156.25f, StickHold());

        new SceneObject("Pause").AddComponent<PauseMenu>().SetSensitivity(0.5f);
        Near(50f, MouseSweep());
        Near(78.125f, StickHold());
    }

    private static void Near(float expected, float actual) => Assert.InRange(actual, expected * 0.995f, expected * 1.005f);

    [Fact]
    public void PitchCatchUp_TakesTheSameTimeAtEveryFrameRate()
    {
        _rig.rotxtarget = 40f;
        int frames = (int)MathF.Round(0.05f / _frameTime);
        Runtime.RunFrames(frames);
        // Each sixtieth of a second closes 60 % of the gap (30 x the 0.02 s physics step).
        float expected = 40f * (1f - MathF.Pow(0.4f, frames * _frameTime * 60f));
        Assert.Equal(expected, _rig.rotX, 1);
    }
}

public sealed class LookSpeedAt30Fps : LookSpeedTests
{
    public LookSpeedAt30Fps() : base(1f / 30) { }
}

public sealed class LookSpeedAt60Fps : LookSpeedTests
{
    public LookSpeedAt60Fps() : base(1f / 60) { }
}

public sealed class LookSpeedAt144Fps : LookSpeedTests
{
    public LookSpeedAt144Fps() : base(1f / 144) { }
}
