/*
 * Checks the tween engine through real scene objects: fades on PanelGroup alpha, moves on UiRect
 * positions, scaling on transforms. Most tests start a tween, step the clock with Runtime.Advance
 * and then read both the animated property and the tween's own flags. The easing theory calls the
 * curve function directly, and the allocation test drives Tweens.Update itself so that only tween
 * work is measured.
 */
using System.Numerics;

namespace CitySandbox.Platform.Tests.Tweening;

public sealed class TweenTests : EngineTest
{
    private PanelGroup Group(float alpha = 0f)
    {
        var g = new SceneObject("Panel").AddComponent<PanelGroup>();
        g.Alpha = alpha;
        return g;
    }

    [Fact]
    public void Fade_Linear_IsHalfWayAtHalfTime_AndCompletesOnceAtTheEnd()
    {
        var g = Group();
        var t = Tweens.Fade(g, 1f, 1f).SetEase(Ease.Linear);
        int completed = 0;
        t.Completed.Connect(() => completed++);
        Runtime.Advance(0.5f);
        Assert.Equal(0.5f, g.Alpha, 2);
        // The total is now 1.1 s for a 1 s tween, so the overshoot must clamp to exactly 1. The
        // further second afterwards shows that Completed does not fire again.
        Runtime.Advance(0.6f);
        Assert.Equal(1f, g.Alpha);
        Runtime.Advance(1f);
        Assert.Equal(1, completed);
        Assert.False(t.IsPlaying);
    }

    [Fact]
    public void NewTweenOfTheSameProperty_ReplacesTheRunningOne_WithoutCompletingIt()
    {
        var rect = new SceneObject("Phone").AddComponent<UiRect>();
        rect.AnchoredPosition = new Vector2(0, -400);
        var open = Tweens.MoveAnchoredY(rect, 0f, 1f).SetEase(Ease.Linear);
        bool openCompleted = false;
        open.Completed.Connect(() => openCompleted = true);
        Runtime.Advance(0.5f);
        // Starts near -200, where the first move has got to after half its second. Both target the
        // same property, so this one takes over, and RunningCount reaching 0 shows the replaced
        // tween did not linger.
        var close = Tweens.MoveAnchoredY(rect, -400f, 0.5f).SetEase(Ease.Linear);
        Runtime.Advance(1f);
        Assert.Equal(-400f, rect.AnchoredPosition.Y, 3);
        Assert.False(openCompleted);
        Assert.True(close.IsComplete);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void DifferentProperties_OfOneTarget_RunSideBySide()
    {
        var rect = new SceneObject("Icon").AddComponent<UiRect>();
        Tweens.MoveAnchoredY(rect, 100f, 0.2f);
        Tweens.ScaleTo(rect.Transform, new Vector3(2f), 0.2f);
        Runtime.Advance(0.5f);
        Assert.Equal(100f, rect.AnchoredPosition.Y, 3);
        Assert.Equal(2f, rect.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void UnscaledTween_RunsWhileGameTimeIsStopped_ScaledOneWaits()
    {
        var real = Group();
        var game = Group();
        GameTime.TimeScale = 0f;
        Tweens.Fade(real, 1f, 1f).SetUnscaled();
        Tweens.Fade(game, 1f, 1f);
        Runtime.Advance(1.2f);
        Assert.Equal(1f, real.Alpha);
        Assert.Equal(0f, game.Alpha);
    }

    [Fact]
    public void Tween_TargetDestroyedMidway_StopsQuietly()
    {
        var g = Group();
        var t = Tweens.Fade(g, 1f, 1f);
        Runtime.Advance(0.3f);
        SceneObject.Destroy(g.SceneObject);
        Runtime.Advance(1f);
        Assert.False(t.IsPlaying);
        Assert.False(t.IsComplete);
    }

    [Fact]
    public void Delay_HoldsTheStartValue_ZeroDuration_JumpsToTheEnd()
    {
        var g = Group();
        Tweens.Fade(g, 1f, 0.5f).SetDelay(0.5f);
        // 0.4 s is still inside the 0.5 s delay, so alpha has not moved.
        Runtime.Advance(0.4f);
        Assert.Equal(0f, g.Alpha);
        var h = Group();
        Tweens.Fade(h, 1f, 0f);
        Runtime.RunFrames(1);
        Assert.Equal(1f, h.Alpha);
    }

    public static TheoryData<Ease> Eases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(Eases))]
    public void Easing_StartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        // Progress beyond 1 is clamped, so 5 gives the end value too.
        Assert.Equal(1f, Easing.Evaluate(ease, 5f), 4);
    }

    [Fact]
    public void Update_WhileTweensRun_AllocatesNothing()
    {
        // ToArray starts the eight fades now, outside the measured block. The 100 s durations keep
        // them running: one measured pass advances only 200 x 0.016 = 3.2 s.
        var fades = Enumerable.Range(0, 8).Select(i => Tweens.Fade(Group(), 1f, 100f)).ToArray();
        var rect = new SceneObject("Slider").AddComponent<UiRect>();
        Tweens.MoveAnchoredY(rect, 300f, 100f).SetUnscaled();
        for (int i = 0; i < 10; i++) Tweens.Update(0.016f, 0.016f); // warm up
        Assert.Equal(0, Allocations.SteadyState(() => { for (int i = 0; i < 200; i++) Tweens.Update(0.016f, 0.016f); }));
        Assert.All(fades, f => Assert.True(f.IsPlaying));
    }
}
