using System.Numerics;

namespace CitySandbox.Platform.Tests.UI;

/// <summary>The UI's state belongs to its runtime: a second runtime starts clean without any reset hook, and the first keeps its own.</summary>
public sealed class UiRuntimeTests
{
    private static SceneObject Field(string name)
    {
        var canvas = new SceneObject(name + " Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Stretch();
        var o = new SceneObject(name);
        o.Transform.SetParent(canvas.Transform, false);
        o.AddComponent<UiRect>().Stretch();
        o.AddComponent<UiImage>();
        o.AddComponent<UiInputField>();
        return o;
    }

    [Fact]
    public void TwoRuntimes_EachHaveTheirOwnUiAndAnimationState()
    {
        var first = GameRuntime.StartHeadless();
        GameRuntime? second = null;
        try
        {
            var ui1 = UiSystem.Current;
            UiSystem.ScreenSize = new Vector2(800, 600);
            var field = Field("Name");
            first.RunFrames(1);
            field.GetComponent<UiInputField>()!.Focus();
            UiSystem.SetPointer(new Vector2(400, 300), false);
            first.RunFrames(1);
            Assert.True(UiSystem.PointerOverControl);
            var anim1 = AnimationSystem.Current;

            second = GameRuntime.StartHeadless();
            var ui2 = UiSystem.Current;
            Assert.NotSame(ui1, ui2);
            Assert.NotSame(anim1, AnimationSystem.Current);
            Assert.Equal(new Vector2(1280, 720), ui2.ScreenSize);
            Assert.Null(ui2.Focused);
            Assert.False(ui2.PointerOverControl);
            Assert.Empty(ui2.Canvases);
            second.RunFrames(1);
            Assert.Empty(ui2.DrawList);

            // The first runtime's UI kept its own settings (its canvases went with its scene), and the
            // second's canvases are its own.
            Assert.Equal(new Vector2(800, 600), ui1.ScreenSize);
            Assert.Empty(ui1.Canvases);
            var own = Field("Other");
            second.RunFrames(1);
            Assert.Same(own.Transform.Parent!.SceneObject.GetComponent<Canvas>(), Assert.Single(ui2.Canvases));
            Assert.Empty(ui1.Canvases);
        }
        finally
        {
            second?.Dispose();
            first.Dispose();
        }
    }
}
