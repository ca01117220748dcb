/*
 * Checks the touch layout on a bare canvas, without the HUD around it. One test presses the
 * controls through the pointer and reads the logical input they drive; the other measures the
 * buttons' rectangles on a 1280 by 720 screen. Positions are valid only after a layout pass, so
 * both run one before asking for a rectangle.
 */
using System.Numerics;
using CitySandbox.Game.Hud;

namespace CitySandbox.Game.Tests.Hud;

public sealed class TouchLayoutTests : EngineTest
{
    private readonly SceneObject CanvasObject;

    public TouchLayoutTests()
    {
        UiSystem.ScreenSize = new Vector2(1280, 720);
        CanvasObject = new SceneObject("Canvas");
        CanvasObject.AddComponent<Canvas>();
    }

    /// <summary>
    /// Runs a frame after every pointer change, so each position is seen as its own step.
    /// </summary>
    private void Pointer(float x, float y, bool down)
    {
        UiSystem.SetPointer(new Vector2(x, y), down, 0f);
        Runtime.RunFrames(1);
    }

    private static Vector2 CentreOf(string name) => SceneObject.Find(name)!.GetComponent<UiRect>()!.ScreenRect.Center;

    [Fact]
    public void Build_StandardControls_DriveTheLogicalControlsThroughThePointer()
    {
        TouchLayout.Build(CanvasObject.Transform);
        Runtime.RunFrames(1);
        var jump = CentreOf("JumpButton");
        Pointer(jump.X, jump.Y, true);
        Assert.True(Runtime.Input.GetButton(InputButton.JumpButton));
        Pointer(jump.X, jump.Y, false);
        var stick = CentreOf(TouchLayout.JoystickName);
        Pointer(stick.X, stick.Y, true);
        // The pointer stays down while it moves 200 pixels right, which makes a drag. The axis is
        // expected to stop at 1.
        Pointer(stick.X + 200, stick.Y, true);
        Assert.Equal(1f, Runtime.Input.GetAxis(InputAxis.MoveHorizontal), 3);
        Pointer(stick.X + 200, stick.Y, false);
    }

    [Fact]
    public void Build_ButtonsDoNotOverlap_AndOnlyTheOnFootPanelStartsVisible()
    {
        var root = TouchLayout.Build(CanvasObject.Transform);
        UiSystem.Layout();
        var rects = TouchLayout.OnFootButtons.Select(b => SceneObject.Find(b.Name)!.GetComponent<UiRect>()!.ScreenRect).ToList();
        // Compares each pair once, as circles: the centres must be at least the two half widths
        // apart, less half a pixel. Two buttons 100 wide need 99.5.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.True(Vector2.Distance(rects[i].Center, rects[j].Center) >= (rects[i].Width + rects[j].Width) / 2f - 0.5f,
                    $"{TouchLayout.OnFootButtons[i].Name} overlaps {TouchLayout.OnFootButtons[j].Name}");
        Assert.All(rects, r => Assert.True(r.X >= 0 && r.Right <= 1280 && r.Y >= 0 && r.Bottom <= 720));
        Assert.True(root.Transform.Find(TouchLayout.OnFootPanelName)!.SceneObject.ActiveSelf);
        Assert.False(root.Transform.Find(TouchLayout.DrivingPanelName)!.SceneObject.ActiveSelf);
    }
}
