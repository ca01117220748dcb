using CitySandbox.Game.Damage;
using CitySandbox.Game.Player;
using CitySandbox.Game.Services;

namespace CitySandbox.Game.Scenes;

/// <summary>Restarts at the main menu a few seconds after the player dies, with an ad every few deaths.</summary>
public sealed class SceneController : GameComponent
{
    public ThirdPersonController? pl;
    public bool ResetLevelWhenPlayerDie;
    public float SecondsToReset = 4f;
    public static int numberOfLoads;

    /// <summary>The death counter lives for the whole run, so only a fresh runtime clears it.</summary>
    [RuntimeReset]
    internal static void Reset() => numberOfLoads = 0;

    public override void OnBegin() => pl = SceneObject.FindFirstOfType<ThirdPersonController>();

    public override void OnFrame()
    {
        if (!IsAlive(pl) || !pl.IsDead) return;
        if (IsCallScheduled(nameof(ResetLevel)) || !ResetLevelWhenPlayerDie) return;
        numberOfLoads++;
        ScheduleCall(nameof(ResetLevel), SecondsToReset);
    }

    public void ResetLevel()
    {
        var policy = RemoteConfigManager.CurrentAdConfig();
        if (numberOfLoads > policy.FrequencyDeath)
        {
            if (policy.InDeath) InterstitialAdController.ShowInterstitial();
            numberOfLoads = 0;
        }
        SceneManager.LoadScene(MenuConstants.MAIN_MENU_INDEX);
    }
}

/// <summary>Fades in the game-over panel two seconds after the player's death; its button returns to the menu.</summary>
public sealed class GameOverUIManager : GameComponent
{
    public PanelGroup? gameOverPanel;
    public ThirdPersonController? PlayerCharacter;
    /// <summary>Seconds of real time the panel takes to fade in.</summary>
    public float FadeSeconds = 1f;

    private Damageable? _watched;

    public override void OnBegin()
    {
        if (!IsAlive(PlayerCharacter)) PlayerCharacter = SceneObject.FindFirstOfType<ThirdPersonController>();
        if (!IsAlive(PlayerCharacter)) return;
        _watched = PlayerCharacter.SceneObject.GetComponentInChildren<Damageable>();
        _watched?.deadEvent.Connect(OnDead);
    }

    public override void OnRemoved()
    {
        if (_watched is not null) _watched.deadEvent.Disconnect(OnDead);
        _watched = null;
    }

    public void ShowGameOverPanel() => ScheduleCall(nameof(DoTheDeath), 2f);

    public void Exit()
    {
        SceneManager.LoadScene(MenuConstants.MAIN_MENU_INDEX);
        InterstitialAdController.ShowInterstitial();
    }

    private void OnDead(Transform _) => ShowGameOverPanel();

    private void DoTheDeath()
    {
        Log.Message("-------show death----------");
        if (!IsAlive(gameOverPanel)) return;
        gameOverPanel.SceneObject.SetActive(true);
        // Real time, so the fade runs at full speed during the death slow motion.
        Tweens.Fade(gameOverPanel, 1f, FadeSeconds).SetUnscaled();
    }
}
