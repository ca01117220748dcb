/*
 * Checks how UiShapes maps content points to canvas offsets and then to screen pixels, and that
 * its view setters reject unusable numbers.
 */
using System.Numerics;

namespace CitySandbox.Platform.Tests.UI;

public sealed class UiShapesTests
{
    [Theory]
    // point, view rotation in degrees, scale -> canvas offset from the centre
    [InlineData(10f, 0f, 0f, 1f, 10f, 0f)]
    [InlineData(10f, 0f, 90f, 1f, 0f, 10f)]
    [InlineData(0f, 10f, 90f, 2f, -20f, 0f)]
    [InlineData(5f, 5f, 180f, 1f, -5f, -5f)]
    public void Project_TurnsCounterClockwiseAndScalesAroundTheViewCentre(float x, float y, float degrees, float scale, float ex, float ey)
    {
        // Example: (0, 10) turned 90 degrees counter-clockwise is (-10, 0), and scale 2 makes it
        // (-20, 0).
        var s = new UiShapes { ViewRotation = degrees * MathUtil.Deg2Rad, ViewScale = scale };
        var p = s.Project(new Vector2(x, y));
        Assert.Equal(ex, p.X, 3);
        Assert.Equal(ey, p.Y, 3);
        s.ViewCentre = new Vector2(x, y);
        Assert.Equal(Vector2.Zero, s.Project(new Vector2(x, y)));
    }

    [Fact]
    public void ToScreen_PutsContentUpAsScreenUp_AndBadViewValuesAreIgnored()
    {
        var s = new UiShapes();
        var screen = new RectF(100, 100, 200, 100);
        // The screen rectangle's centre is (200, 150); 5 units up at 2 pixels each subtracts 10
        // from y, giving 140.
        Assert.Equal(new Vector2(200, 140), s.ToScreen(new Vector2(0, 5), screen, new Vector2(2, 2)));
        // Each rejected value leaves the property at its default, which the asserts below read
        // back.
        s.ViewScale = 0f;
        s.ViewScale = float.NaN;
        s.ViewRotation = float.PositiveInfinity;
        s.ViewCentre = new Vector2(float.NaN, 0f);
        Assert.Equal(1f, s.ViewScale);
        Assert.Equal(0f, s.ViewRotation);
        Assert.Equal(Vector2.Zero, s.ViewCentre);
    }
}
