/*
 * Checks how AdRepeater switches its own object off and on at the period taken from the ad policy.
 * Build puts a config manager in the scene first, then an object carrying the repeater and a probe
 * that counts activations. Tests advance simulated time or emit a new policy through the shared
 * _config, then read the count. The first activation is already counted when Build returns, so an
 * expected count is one more than the number of repeats.
 */
using CitySandbox.Game.Services;

namespace CitySandbox.Game.Tests.Services;

public sealed class AdRepeaterTests : ServicesTest
{
    private sealed class ActivationProbe : GameComponent
    {
        public int Activations;
        public override void OnActivated() => Activations++;
    }

    private RemoteConfigManager _config = null!;

    /// <summary>
    /// The default policy is set before the single frame runs, so the repeater starts up with
    /// repeatSeconds in place.
    /// </summary>
    private (AdRepeater Repeater, ActivationProbe Probe) Build(int repeatSeconds, bool withShower = true)
    {
        _config = new SceneObject("Config").AddComponent<RemoteConfigManager>();
        _config.defaultConfig = new AdConfig { AdRepeatSeconds = repeatSeconds };
        var obj = new SceneObject("Repeater");
        if (withShower) obj.AddComponent<RepeaterAdShower>();
        var probe = obj.AddComponent<ActivationProbe>();
        var repeater = obj.AddComponent<AdRepeater>();
        Runtime.RunFrames(1);
        return (repeater, probe);
    }

    [Fact]
    public void Repeater_TogglesItsObjectEveryPeriod()
    {
        var (repeater, probe) = Build(30);
        Assert.Equal(30, repeater.adRepeatTime);
        // 29.5 s stays short of the 30 s period; one more second reaches 30.5 s and crosses it
        // once.
        Runtime.Advance(29.5f);
        Assert.Equal(1, probe.Activations);
        Runtime.Advance(1f);
        Assert.Equal(2, probe.Activations);
        Assert.True(repeater.SceneObject.ActiveSelf);
        Runtime.Advance(30f);
        Assert.Equal(3, probe.Activations);
        Assert.False(repeater.GetComponent<RepeaterAdShower>()!.isFirst);
    }

    [Fact]
    public void PolicyChange_From30To60_ReschedulesOnce()
    {
        var (repeater, probe) = Build(30);
        Runtime.Advance(20f);
        _config.onValueChanged.Emit(new AdConfig { AdRepeatSeconds = 60 });
        Assert.Equal(60, repeater.adRepeatTime);
        // The clock now reads 70 s, while a period counted from the change at 20 s ends at 80 s.
        // The further 11 s reach 81 s and give the one toggle.
        Runtime.Advance(50f); // the old 30 s slot passes without a toggle
        Assert.Equal(1, probe.Activations);
        Runtime.Advance(11f);
        Assert.Equal(2, probe.Activations);
    }

    [Fact]
    public void PolicyChange_SameValue_LeavesTheRunningSchedule()
    {
        var (_, probe) = Build(30);
        Runtime.Advance(20f);
        _config.onValueChanged.Emit(new AdConfig { AdRepeatSeconds = 30 });
        // 20 + 11 = 31 s crosses the first 30 s slot. Had the equal value restarted the timer, the
        // toggle would wait until 50 s and the count would still be 1.
        Runtime.Advance(11f);
        Assert.Equal(2, probe.Activations);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void PolicyChange_ToZeroOrLess_OnlyCancels(int seconds)
    {
        var (repeater, probe) = Build(30);
        _config.onValueChanged.Emit(new AdConfig { AdRepeatSeconds = seconds });
        Assert.False(repeater.IsCallScheduled(nameof(AdRepeater.ShowInterstitialAd)));
        Runtime.Advance(100f);
        Assert.Equal(1, probe.Activations);
        Assert.Empty(Errors);
    }

    [Fact]
    public void WithoutRepeaterAdShower_NeverSchedulesNorListens()
    {
        var (repeater, probe) = Build(30, withShower: false);
        Assert.False(repeater.IsCallScheduled());
        Assert.Equal(0, _config.onValueChanged.Count);
        Runtime.Advance(40f);
        Assert.Equal(1, probe.Activations);
    }

    [Fact]
    public void RemovedRepeater_DisconnectsFromThePolicy()
    {
        var (repeater, _) = Build(30);
        Assert.Equal(1, _config.onValueChanged.Count);
        SceneObject.Destroy(repeater.SceneObject);
        // The listener count is read after a full frame, so the disconnect may happen as late as
        // that frame.
        Runtime.RunFrames(1);
        Assert.Equal(0, _config.onValueChanged.Count);
    }

    [Fact]
    public void InterstitialOnReactivate_ShowsAReadyAdOnEachRepeat()
    {
        var ads = new SceneObject("Ads").AddComponent<InterstitialAdController>();
        ads.LoadAd();
        var (repeater, _) = Build(10);
        // Added once the object is already active, so nothing shows until the repeater toggles it;
        // 10.5 s holds one 10 s repeat.
        repeater.SceneObject.AddComponent<InterstitialOnReactivate>();
        Assert.False(Presenter.IsInterstitialShowing);
        Runtime.Advance(10.5f);
        Assert.True(Presenter.IsInterstitialShowing);
        Assert.Equal(1, Presenter.InterstitialsShown);
    }
}
