namespace CitySandbox.Platform.Tests.Core;

public sealed class ResponseCurveTests : EngineTest
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(0.41f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    [InlineData(1f)]
    public void Defaults_EaseInOutIsSmoothStep_LinearIsIdentity(float t)
    {
        Assert.Equal(3f * t * t - 2f * t * t * t, ResponseCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(t), 5);
        Assert.Equal(t, ResponseCurve.Linear(0f, 0f, 1f, 1f).Evaluate(t), 5);
    }

    [Fact]
    public void UnequalSpacing_EachSpanUsesItsOwnLengthForTheTangents()
    {
        // A steep short rise, then a long flat run; tangents are slopes per unit time, so each span scales them.
        var curve = new ResponseCurve(new CurveKey(0f, 0f, 0f, 4f), new CurveKey(0.25f, 1f, 0f, 0f), new CurveKey(1f, 0.5f, -1f, 0f));
        static float Hermite(float s, float v0, float m0, float v1, float m1, float span)
        {
            float s2 = s * s, s3 = s2 * s;
            return (2 * s3 - 3 * s2 + 1) * v0 + (s3 - 2 * s2 + s) * span * m0 + (-2 * s3 + 3 * s2) * v1 + (s3 - s2) * span * m1;
        }
        Assert.Equal(Hermite(0.5f, 0f, 4f, 1f, 0f, 0.25f), curve.Evaluate(0.125f), 5);
        Assert.Equal(Hermite(0.5f, 1f, 0f, 0.5f, -1f, 0.75f), curve.Evaluate(0.625f), 5);
        Assert.Equal(1f, curve.Evaluate(0.25f), 5);
        // The first span starts with slope 4: a small step in time rises about four times as far.
        Assert.Equal(4f * 0.001f, curve.Evaluate(0.001f), 4);
        // Outside the keys the end values hold.
        Assert.Equal(0f, curve.Evaluate(-3f));
        Assert.Equal(0.5f, curve.Evaluate(7f));
    }

    [Fact]
    public void BadKeys_AreGuarded_WithOneWarningEach()
    {
        var none = new ResponseCurve();
        Assert.Equal(0f, none.Evaluate(0.5f));
        Assert.Equal(0f, new ResponseCurve(null).Evaluate(0.5f));
        Assert.Equal(2, Log.CountText(ResponseCurve.NoKeysWarning));

        var one = new ResponseCurve(new CurveKey(0.3f, 0.7f, 5f, 5f));
        Assert.Equal(0.7f, one.Evaluate(0f));
        Assert.Equal(0.7f, one.Evaluate(1f));

        var unsorted = new ResponseCurve(new CurveKey(1f, 1f), new CurveKey(0f, 0f));
        Assert.Equal(1, Log.CountText(ResponseCurve.UnsortedKeysWarning));
        Assert.Equal(0f, unsorted.Keys[0].Time);
        Assert.Equal(0.5f, unsorted.Evaluate(0.5f), 5);

        var nan = new ResponseCurve(new CurveKey(0f, 0f), new CurveKey(float.NaN, 1f), new CurveKey(1f, 1f, float.PositiveInfinity, 0f));
        Assert.Equal(1, nan.Length);
        Assert.Equal(1, Log.CountText(ResponseCurve.DroppedKeysWarning));

        var ok = ResponseCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0f, ok.Evaluate(float.NaN));
        // Two keys at one time: a step, never a division by zero.
        var step = new ResponseCurve(new CurveKey(0f, 0f), new CurveKey(0.5f, 0f), new CurveKey(0.5f, 1f), new CurveKey(1f, 1f));
        Assert.True(float.IsFinite(step.Evaluate(0.5f)));
        Assert.Equal(1f, step.Evaluate(0.75f), 5);
    }
}
