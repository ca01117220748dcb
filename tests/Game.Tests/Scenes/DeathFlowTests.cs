/*
 * Plays a player's death through the scene controller and the game-over panel, and checks when the
 * restart comes, when an interstitial is shown and what count is left behind. Setup builds the
 * lasting services once per test instance, then loads a fresh city with a new player and scene
 * controller on each call. Repeated deaths therefore share one ad counter and the static
 * SceneController.numberOfLoads. A test kills the player by setting IsDead or by applying damage,
 * then moves the runtime's clock forward.
 */
using CitySandbox.Game.Content.Menus;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Player;
using CitySandbox.Game.Scenes;
using CitySandbox.Game.Services;

namespace CitySandbox.Game.Tests.Scenes;

public sealed class DeathFlowTests : EngineTest
{
    private readonly CountingInterstitial _ad = new();

    /// <summary>
    /// Null until the first Setup of a test; it also serves as the mark that the services are
    /// already there.
    /// </summary>
    private RemoteConfigManager? _config;

    private ThirdPersonController Setup(bool inDeath, int frequencyDeath)
    {
        if (_config == null)
        {
            // Positions matter: 2 is the city that Setup loads and 1 the menu that a restart must
            // reach.
            SceneManager.SetBuildList([new SceneDefinition("s0", _ => { }), new SceneDefinition("menu", _ => { }), new SceneDefinition("city", _ => { })]);
            var services = new SceneObject("services");
            services.KeepAcrossScenes();
            _config = services.AddComponent<RemoteConfigManager>();
            services.AddComponent<InterstitialAdController>().interstitialAd = _ad;
        }
        // Replaced on each call, so the settings can change while the services stay.
        _config.adConfig = new AdConfig { InDeath = inDeath, FrequencyDeath = frequencyDeath };
        SceneManager.LoadScene(2);
        // The controller's own hooks stay off: these tests only flip its death flag.
        var player = new SceneObject("player");
        var d = player.AddComponent<Damageable>();
        d.health = new Stats(100f);
        var pl = player.AddComponent<ThirdPersonController>();
        pl.Enabled = false;
        var sc = new SceneObject("scene controller").AddComponent<SceneController>();
        sc.ResetLevelWhenPlayerDie = true;
        Runtime.RunFrames(1);
        return pl;
    }

    /// <summary>
    /// One whole death: 4.2 seconds are enough for the delayed restart to end in the menu, after
    /// which Setup can load the city again.
    /// </summary>
    private void DieAndRestart(bool inDeath, int frequency)
    {
        var pl = Setup(inDeath, frequency);
        pl.IsDead = true;
        Runtime.Advance(4.2f);
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
    }

    /// <summary>
    /// With frequency 2 the first two deaths pass without an ad; the third shows one and puts the
    /// count back to 0.
    /// </summary>
    [Fact]
    public void EveryThirdDeath_ShowsAnAd_WithFrequencyTwo()
    {
        var shows = new List<int>();
        for (int death = 1; death <= 3; death++)
        {
            DieAndRestart(inDeath: true, frequency: 2);
            shows.Add(_ad.Shows);
        }
        Assert.Equal([0, 0, 1], shows);
        Assert.Equal(0, SceneController.numberOfLoads);
    }

    [Fact]
    public void InDeathFalse_ClearsTheCountWithoutAnAd()
    {
        for (int death = 1; death <= 3; death++) DieAndRestart(inDeath: false, frequency: 2);
        Assert.Equal(0, _ad.Shows);
        Assert.Equal(0, SceneController.numberOfLoads);
    }

    /// <summary>
    /// The flag stays set for 30 frames but is counted once. The count is read before the delayed
    /// restart runs, since with InDeath false that restart leaves it at 0.
    /// </summary>
    [Fact]
    public void StayingDead_SchedulesOneRestart()
    {
        var pl = Setup(inDeath: false, frequencyDeath: 5);
        pl.IsDead = true;
        Runtime.RunFrames(30);
        Assert.Equal(1, SceneController.numberOfLoads);
    }

    [Fact]
    public void GameOver_FadesInTwoSecondsAfterDeath_OnRealTime_AndExitShowsAnAdRegardless()
    {
        var pl = Setup(inDeath: false, frequencyDeath: 99);
        var panelObject = new SceneObject("panel");
        var panel = panelObject.AddComponent<PanelGroup>();
        panel.Alpha = 0f;
        panelObject.SetActive(false);
        var go = new SceneObject("game over").AddComponent<GameOverUIManager>();
        go.gameOverPanel = panel;
        Runtime.RunFrames(1);
        pl.SceneObject.GetComponent<Damageable>()!.ApplyDamage(new DamageInfo(500f));
        Runtime.Advance(1.9f);
        Assert.False(panelObject.ActiveSelf);
        Runtime.Advance(0.2f);
        Assert.True(Logged("-------show death----------"));
        Assert.True(panelObject.ActiveSelf);
        // At a tenth of normal speed, 1.1 seconds would give a scaled fade just 0.11 seconds, so a
        // full alpha shows that the fade ignores TimeScale.
        GameTime.TimeScale = 0.1f;
        Runtime.Advance(1.1f);
        Assert.Equal(1f, panel.Alpha, 3);
        go.Exit();
        Assert.Equal(1, _ad.Shows);
    }

    [Fact]
    public void CityGameOverPanel_ShowsOurTitleAndTheWayBack_AfterDeath()
    {
        var pl = Setup(inDeath: false, frequencyDeath: 99);
        var manager = GameOverUi.Build();
        Runtime.RunFrames(1);
        pl.SceneObject.GetComponent<Damageable>()!.ApplyDamage(new DamageInfo(500f));
        Runtime.Advance(3.5f);
        Assert.True(manager.gameOverPanel!.SceneObject.ActiveInHierarchy);
        // ToDictionary throws on a repeated key, so the text objects under the manager need
        // distinct names.
        var texts = manager.SceneObject.GetComponentsInChildren<UiText>().ToDictionary(t => t.Name, t => t.Text);
        Assert.Equal("THE CITY WINS THIS ROUND", texts["GameOverTitle"]);
        Assert.Contains(manager.SceneObject.GetComponentsInChildren<UiButton>(), b => b.Name == "GameOverExitButton");
    }
}
