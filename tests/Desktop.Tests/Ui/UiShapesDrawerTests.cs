/*
 * Checks the two guards that UiShapesDrawer offers ahead of drawing. CounterClockwise must give
 * back a triangle in one fixed winding, or null when there is nothing to fill, and Visible must
 * tell whether a shape's corner points, widened by a pad, reach the clip rectangle.
 */
using System.Numerics;
using CitySandbox.Desktop.Ui;

namespace CitySandbox.Desktop.Tests.Ui;

public sealed class UiShapesDrawerTests
{
    /// <summary>
    /// Twice the signed area of the triangle. Screen Y grows downwards, so a negative result means
    /// counterclockwise to the eye: (0,0), (0,10), (10,10) gives 0*10 - 10*10 = -100, while the
    /// same points with the last two swapped give +100.
    /// </summary>
    private static float ScreenCross((Vector2 A, Vector2 B, Vector2 C) t) =>
        (t.B.X - t.A.X) * (t.C.Y - t.A.Y) - (t.B.Y - t.A.Y) * (t.C.X - t.A.X);

    [Fact]
    public void Triangles_AreHandedToRaylibCounterClockwiseOnScreen_WhicheverWayTheyCame()
    {
        // A triangle turned by the map view can arrive in either order; Raylib fills only one of them.
        var a = new Vector2(0, 0);
        var b = new Vector2(0, 10);
        var c = new Vector2(10, 10);
        var forward = UiShapesDrawer.CounterClockwise(a, b, c)!.Value;
        var backward = UiShapesDrawer.CounterClockwise(a, c, b)!.Value;
        Assert.True(ScreenCross(forward) < 0f);
        Assert.True(ScreenCross(backward) < 0f);
    }

    /// <summary>
    /// The first row has all three points on one line, so its area is zero; the others carry a NaN
    /// or an infinity.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 5f, 10f, 10f)]
    [InlineData(float.NaN, 0f, 5f, 5f, 10f, 0f)]
    [InlineData(0f, 0f, float.PositiveInfinity, 5f, 10f, 0f)]
    public void DegenerateOrBrokenTriangles_AreSkipped(float ax, float ay, float bx, float by, float cx, float cy) =>
        Assert.Null(UiShapesDrawer.CounterClockwise(new Vector2(ax, ay), new Vector2(bx, by), new Vector2(cx, cy)));

    /// <summary>
    /// The second and third rows differ only in the pad: a box ending at -5 misses the clip, but 6
    /// more brings its edge to 1, inside it.
    /// </summary>
    [Theory]
    [InlineData(50f, 50f, 60f, 60f, 0f, true)]
    [InlineData(-30f, -30f, -5f, -5f, 0f, false)]
    [InlineData(-30f, -30f, -5f, -5f, 6f, true)]
    [InlineData(-30f, 50f, 200f, 60f, 0f, true)]
    [InlineData(120f, 0f, 140f, 10f, 0f, false)]
    public void ShapesOutsideTheClip_AreNotDrawn(float x0, float y0, float x1, float y1, float pad, bool visible) =>
        Assert.Equal(visible, UiShapesDrawer.Visible(new RectF(0, 0, 100, 100), new Vector2(x0, y0), new Vector2(x1, y1), pad));
}
