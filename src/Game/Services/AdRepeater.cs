
namespace CitySandbox.Game.Services;

/// <summary>
/// Every AdRepeatSeconds of the ad policy, switches its own object off and on again, so the ad
/// presentation authored on the object runs its activation again. Idle without a <see cref="RepeaterAdShower"/>.
/// </summary>
public sealed class AdRepeater : GameComponent
{
    public RepeaterAdShower? adRepeater;
    public int adRepeatTime;

    private RemoteConfigManager? _config;

    public override void OnBegin()
    {
        adRepeater = GetComponent<RepeaterAdShower>();
        if (adRepeater == null) return;
        adRepeatTime = RemoteConfigManager.CurrentAdConfig().AdRepeatSeconds;
        Schedule();
        _config = RemoteConfigManager.GetInstance();
        _config?.onValueChanged.Connect(OnRemoteConfigValueChanged);
    }

    public override void OnRemoved()
    {
        if (_config != null) _config.onValueChanged.Disconnect(OnRemoteConfigValueChanged);
        _config = null;
    }

    public void OnRemoteConfigValueChanged(AdConfig record)
    {
        if (record == null || record.AdRepeatSeconds == adRepeatTime) return;
        adRepeatTime = record.AdRepeatSeconds;
        CancelCall(nameof(ShowInterstitialAd));
        Schedule();
    }

    // 0 or less means no timed ads: the old schedule is cancelled and nothing replaces it.
    private void Schedule()
    {
        if (adRepeatTime > 0) ScheduleCall(nameof(ShowInterstitialAd), adRepeatTime, adRepeatTime);
    }

    public void ShowInterstitialAd()
    {
        SceneObject.SetActive(false);
        SceneObject.SetActive(true);
    }
}

/// <summary>Marks the repeater's object; its first activation (at creation) is not a repeat.</summary>
public sealed class RepeaterAdShower : GameComponent
{
    public bool isFirst = true;

    public override void OnActivated()
    {
        if (isFirst) isFirst = false;
    }
}

/// <summary>Authored beside a repeater: every activation after the first shows an interstitial if one is ready.</summary>
public sealed class InterstitialOnReactivate : GameComponent
{
    private bool _activatedOnce;

    public override void OnActivated()
    {
        if (!_activatedOnce) { _activatedOnce = true; return; }
        if (InterstitialAdController.CanShowInterstitial()) InterstitialAdController.ShowInterstitial();
    }
}
