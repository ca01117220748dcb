/*
 * Checks UiRect.Compute against random parents, anchors, pivots and sizes, using CsCheck to
 * generate the samples. One property covers anchors that meet in a point, the other anchors
 * stretched over the whole parent. Both rebuild the expected position by hand, flipping y because
 * anchors and pivots count upwards while rectangles count downwards.
 */
using System.Numerics;
using CsCheck;

namespace CitySandbox.Platform.Tests.UI;

/// <summary>Anchored layout over random parents and anchors.</summary>
public sealed class UiRectPropertyTests
{
    private static readonly Gen<float> Unit = Gen.Float[0f, 1f];
    private static readonly Gen<RectF> Parents =
        Gen.Select(Gen.Float[-500f, 500f], Gen.Float[-500f, 500f], Gen.Float[1f, 2000f], Gen.Float[1f, 2000f], (x, y, w, h) => new RectF(x, y, w, h));

    [Fact]
    public void Compute_PointAnchors_KeepTheSizeAndPutThePivotOnTheAnchorPlusOffset()
    {
        Gen.Select(Parents, Unit, Unit, Unit, Unit, Gen.Float[-300f, 300f], Gen.Float[0f, 400f]).Sample((parent, ax, ay, px, py, offset, size) =>
        {
            var anchor = new Vector2(ax, ay);
            var pivot = new Vector2(px, py);
            // With both anchors equal, the size delta is the size itself. The y offset is passed
            // negated, and since anchored y points up, it shows as +offset in the expected y-down
            // position.
            var r = UiRect.Compute(parent, anchor, anchor, pivot, new Vector2(offset, -offset), new Vector2(size, size * 0.5f));
            Assert.Equal(size, r.Width, 0.01f);
            Assert.Equal(size * 0.5f, r.Height, 0.01f);
            // The pivot point, y down: anchors and pivots count from the bottom.
            var pivotAt = new Vector2(r.X + r.Width * px, r.Y + r.Height * (1f - py));
            var expected = new Vector2(parent.X + parent.Width * ax + offset, parent.Y + parent.Height * (1f - ay) + offset);
            Assert.True(Vector2.Distance(pivotAt, expected) < 0.05f, $"{pivotAt} vs {expected}");
        });
    }

    [Fact]
    public void Compute_StretchedWithANegativeSizeDelta_ShrinksAroundThePivot()
    {
        Gen.Select(Parents, Gen.Float[0f, 0.5f], Unit).Sample((parent, margin, pivot) =>
        {
            // A negative size delta shrinks the stretched rect around its pivot (y of the pivot counts from the bottom).
            var inset = new Vector2(parent.Width, parent.Height) * margin;
            // For a parent 100 wide, margin 0.1 gives a delta of -20 and width 80; pivot 0.25
            // moves the left edge by 5. The margin stops at 0.5, where the size reaches zero
            // without turning negative.
            var r = UiRect.Compute(parent, Vector2.Zero, Vector2.One, new Vector2(pivot), Vector2.Zero, -2f * inset);
            Assert.Equal(parent.X + 2f * inset.X * pivot, r.X, 0.02f);
            Assert.Equal(parent.Y + 2f * inset.Y * (1f - pivot), r.Y, 0.02f);
            Assert.Equal(parent.Width - 2f * inset.X, r.Width, 0.02f);
            Assert.Equal(parent.Height - 2f * inset.Y, r.Height, 0.02f);
        });
    }
}
