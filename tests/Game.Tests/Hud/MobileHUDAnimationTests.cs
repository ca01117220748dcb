/*
 * Checks how touch controls fade and grow while pressed and go back when released. The constructor
 * builds a mobile HUD and runs two frames so that the controls have screen positions. Tests then
 * find a control by name, hold the pointer on its centre and read its colour and scale.
 */
using System.Numerics;
using CitySandbox.Game.Hud;

namespace CitySandbox.Game.Tests.Hud;

/// <summary>Press feedback of the touch layout, pressed with the real pointer.</summary>
public sealed class MobileHUDAnimationTests : EngineTest
{
    private readonly GameManagerAndUI _hud;

    public MobileHUDAnimationTests()
    {
        UiSystem.ScreenSize = new Vector2(1280, 720);
        _hud = GameManagerAndUI.Create(null, mobile: true);
        Runtime.RunFrames(2);
    }

    private static SceneObject Control(string name) => SceneObject.Find(name)!;
    private static Vector2 CentreOf(string name) => Control(name).GetComponent<UiRect>()!.ScreenRect.Center;

    /// <summary>
    /// Sets the pointer again before each frame, so the press lasts for the whole count. The
    /// pointer is still down on return, and the caller has to release it.
    /// </summary>
    private void Hold(Vector2 at, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            UiSystem.SetPointer(at, true);
            Runtime.RunFrames(1);
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]
    public void AButtonHeldForASecond_IsNearlyOpaqueAndLarger_AtAnyTimeScale(float timeScale)
    {
        GameTime.TimeScale = timeScale;
        var jump = Control("JumpButton");
        var img = jump.GetComponent<UiImage>()!;
        Hold(CentreOf("JumpButton"), 60);
        Assert.True(jump.GetComponent<UiTouchButton>()!.IsPressed);
        // 0.95 to the power 60 of the way is left: alpha about 0.98, scale about 1.14.
        Assert.InRange(img.Color.A, 0.97f, 0.99f);
        Assert.InRange(jump.Transform.LocalScale.X, 1.135f, 1.15f);

        // Release runs the same easing backwards: after 60 frames about 0.046 of the way is left,
        // so alpha is near 0.52 and scale near 1.007.
        UiSystem.SetPointer(CentreOf("JumpButton"), false);
        Runtime.RunFrames(60);
        Assert.InRange(img.Color.A, 0.5f, 0.53f);
        Assert.InRange(jump.Transform.LocalScale.X, 1f, 1.01f);
    }

    [Fact]
    public void ThePickupButton_KeepsItsLook_AndTheJoystickAnimatesToo()
    {
        var pickup = Control(TouchLayout.PickupButtonName);
        var before = pickup.GetComponent<UiImage>()!.Color;
        Hold(CentreOf(TouchLayout.PickupButtonName), 30);
        Assert.Equal(before, pickup.GetComponent<UiImage>()!.Color);
        Assert.Equal(Vector3.One, pickup.Transform.LocalScale);

        // Ends the first press, so that the joystick gets a new one instead of a finger sliding
        // over from the pickup button.
        UiSystem.SetPointer(Vector2.Zero, false);
        Runtime.RunFrames(1);
        var stick = Control(TouchLayout.JoystickName);
        Hold(CentreOf(TouchLayout.JoystickName), 30);
        Assert.True(stick.Transform.LocalScale.X > 1.05f);
        Assert.True(stick.GetComponent<UiImage>()!.Color.A > 0.5f);
    }
}
