
namespace CitySandbox.Game.Services;

/// <summary>A full-screen ad stops the game's time until it closes (the ad's own countdown runs on real time).</summary>
public sealed class AdPause : IFrameSystem
{
    public const string Reason = "full-screen ad";

    public void Run(FramePhase phase) => GamePause.Set(Reason, PlatformServices.AdPresenter.IsInterstitialShowing);
}
