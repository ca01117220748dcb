using System.Globalization;
using CitySandbox.Game.Core;
using CitySandbox.Game.Services;

namespace CitySandbox.Game.Scenes;

/// <summary>The build indices the menus jump to.</summary>
public static class MenuConstants
{
    public const int LOADING_SCENE_INDEX = 2;
    public const int GAME_SCENE_INDEX = 3;
    public const int MAIN_MENU_INDEX = 1;
}

/// <summary>Loads scenes by build index and remembers where the player came from.</summary>
public sealed class Sceneloader : GameComponent
{
    public static Sceneloader? instance;
    public int previousScene;

    [RuntimeReset]
    internal static void Reset() => instance = null;

    public static Sceneloader? GetInstance() => instance;

    public override void OnBegin()
    {
        if (!IsAlive(instance)) instance = this;
    }

    public void LoadScene(int sceneIndex)
    {
        previousScene = SceneManager.ActiveScene.BuildIndex;
        SceneManager.LoadScene(sceneIndex);
    }

    public int GetPreviousScene() => previousScene;
}

/// <summary>The splash: one second of game time, then the main menu.</summary>
public sealed class SplashSceneLoader : GameComponent
{
    public override void OnBegin() => CustomCoroutine.Wait(this, BoundCall.Of(LoadScene), 1f);

    private void LoadScene() => SceneManager.LoadScene(MenuConstants.MAIN_MENU_INDEX);
}

/// <summary>Moves the player to a scene by name when it walks into this volume.</summary>
public sealed class SimpleLevelTransition : GameComponent
{
    public string DesiredLevelName = "Hub";

    public override void OnVolumeEnter(Collider other)
    {
        if (IsAlive(other) && other.SceneObject.CompareTag("Player")) SceneManager.LoadScene(DesiredLevelName);
    }
}

/// <summary>
/// The loading screen: loads the city in the background, shows the progress line and may show one
/// interstitial per visit under the ad policy.
/// </summary>
public sealed class LoadingSceneScript : GameComponent
{
    public bool isAdShown;
    public UiText? loadingText;
    public int numberOfLoads;

    private InterstitialAdController? _adController;

    public override void OnBegin()
    {
        StartRoutine(LoadRoutine(MenuConstants.GAME_SCENE_INDEX));
        _adController = InterstitialAdController.Live();
        _adController?.OnAdReady.Connect(ShowAd);
        ShowAd();
    }

    public override void OnRemoved()
    {
        // A listener left behind would pop an interstitial in the middle of play.
        if (_adController is not null) _adController.OnAdReady.Disconnect(ShowAd);
        _adController = null;
    }

    private IEnumerator<Wait> LoadRoutine(int sceneIndex)
    {
        var op = SceneManager.LoadSceneAsync(sceneIndex);
        if (op == null) yield break;
        while (true)
        {
            if (op.IsDone) yield break;
            Log.Message(op.Progress.ToString(CultureInfo.InvariantCulture));
            ShowAd();
            if (loadingText != null) loadingText.Text = FormatProgress(op.Progress);
            yield return Wait.NextFrame;
        }
    }

    /// <summary>"Loading 55.6%": the background load reports 0.9 when ready, shown as 100.0%.</summary>
    public static string FormatProgress(float progress) =>
        "Loading " + (MathUtil.Clamp01(progress / 0.9f) * 100f).ToString("F1", CultureInfo.InvariantCulture) + "%";

    public void ShowAd()
    {
        if (isAdShown) return;
        numberOfLoads++;
        var policy = RemoteConfigManager.CurrentAdConfig();
        if (policy.FrequencyMenu >= numberOfLoads) return;
        if (policy.InMenu && InterstitialAdController.CanShowInterstitial())
        {
            Log.Message("Show interestial ad");
            InterstitialAdController.ShowInterstitial();
            isAdShown = true;
        }
        numberOfLoads = 0;
    }
}
