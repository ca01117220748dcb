/*
 * Checks the colour gradient by itself and through the component that tints a bar by its fill
 * amount. The first test evaluates a gradient directly; the second runs frames in a headless
 * runtime and reads the image's colour.
 */
using CitySandbox.Game.Hud;

namespace CitySandbox.Game.Tests.Hud;

public sealed class ColorGradientTests
{
    private static readonly Color Red = new(1f, 0f, 0f), Green = new(0f, 1f, 0f);

    /// <summary>
    /// The keys are added in reverse, so they must be sorted by position. At 0.25, halfway between
    /// 0 and 0.5, red and green mix evenly; NaN takes the first key.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.25f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0f, 1f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(-3f, 1f, 0f)]
    [InlineData(float.NaN, 1f, 0f)]
    public void Evaluate_BlendsBetweenKeysAndHoldsOutside(float t, float r, float g)
    {
        var c = new ColorGradient().Add(0.5f, Green).Add(0f, Red).Evaluate(t);
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
    }

    [Fact]
    public void AnEmptyGradient_LeavesTheImageAlone()
    {
        using var rt = GameRuntime.StartHeadless(1f / 60);
        var o = new SceneObject("Bar");
        var img = o.AddComponent<UiImage>();
        img.Color = Red;
        var g = o.AddComponent<ImageFillGradient>();
        g._gradient = new ColorGradient();
        rt.RunFrames(2);
        Assert.Equal(Red, img.Color);
        g._gradient = new ColorGradient().Add(0f, Red).Add(1f, Green);
        img.FillAmount = 1f;
        rt.RunFrames(1);
        Assert.Equal(Green, img.Color);
    }
}
