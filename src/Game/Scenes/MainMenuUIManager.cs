
namespace CitySandbox.Game.Scenes;

/// <summary>The main menu's buttons: play, exit, and the maker's channel page.</summary>
public sealed class MainMenuUIManager : GameComponent
{
    public const string ChannelPageKey = "ChannelPageUrl";
    public const string DefaultChannelPage = "https://citysandbox.example/channel";

    public override void OnBegin() => GameDisplay.Current.SleepTimeout = GameDisplay.NeverSleep;

    public void PlayGame()
    {
        if (IsAlive(Sceneloader.instance)) Sceneloader.instance.LoadScene(MenuConstants.LOADING_SCENE_INDEX);
        else SceneManager.LoadScene(MenuConstants.LOADING_SCENE_INDEX);
    }

    public void Exit() => GameDisplay.Current.Quit();

    /// <summary>Opens the address from the settings, and only an absolute http or https one.</summary>
    public void OpenChannelPage()
    {
        string url = SettingsStore.Current.GetString(ChannelPageKey, DefaultChannelPage);
        if (!GameDisplay.IsWebAddress(url))
        {
            Log.Warning($"Channel page not opened: \"{url}\" is not an http or https address");
            return;
        }
        GameDisplay.Current.OpenUrl(url);
    }
}
