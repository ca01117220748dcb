/*
 * Tests the presenter that draws house ads as real UI objects. Each test shows an interstitial or
 * banner, pumps frames or advances time, and then looks the objects up by name or hit-tests the
 * screen. The close callback is counted, so a close that is reported twice would show up as well
 * as one that is missing.
 */
using System.Numerics;

namespace CitySandbox.Platform.Tests.Services;

public sealed class UiAdPresenterTests : ServicesTestBase
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no ad carries over through this
    /// field.
    /// </summary>
    private readonly UiAdPresenter _presenter = new();

    private static readonly HouseAd Ad = HouseAds.Interstitials[0];

    public UiAdPresenterTests()
    {
        PlatformServices.AdPresenter = _presenter;
        // The coordinates used below depend on this size: the last pixel is (1279, 719) and the
        // horizontal centre is 640.
        UiSystem.ScreenSize = new Vector2(1280f, 720f);
    }

    [Fact]
    public void Interstitial_CoversTheScreenAndTakesEveryPointer()
    {
        // A game screen with a full-screen button of its own underneath.
        var game = new SceneObject("GameCanvas");
        game.AddComponent<Canvas>().SortOrder = 100;
        game.AddComponent<UiRect>().Stretch();
        game.AddComponent<UiImage>();
        game.AddComponent<UiButton>();
        int closed = 0;
        Assert.True(_presenter.ShowInterstitial(Ad, () => closed++));
        // The banner loads while the interstitial is up: it must stay underneath.
        _presenter.ShowBanner(this, HouseAds.Banners[0], AdSize.Banner, AdPosition.Top);
        Runtime.RunFrames(1);

        var panel = SceneObject.Find(UiAdPresenter.InterstitialName);
        Assert.NotNull(panel);
        Assert.Same(SceneManager.PersistentScene, panel!.Scene);
        // The points are two opposite corners, the top centre where the banner sits, and the
        // middle over the game's own button.
        foreach (var p in new[] { new Vector2(1, 1), new Vector2(640, 10), new Vector2(640, 360), new Vector2(1279, 719) })
        {
            var hit = UiSystem.HitTest(p);
            Assert.NotNull(hit);
            // The hit may be a child of the panel, so the nearest button above it tells who would
            // take the click.
            Assert.Same(panel, hit!.GetComponentInParent<UiButton>()!.SceneObject);
        }
        Assert.Equal(0, closed);
    }

    [Fact]
    public void Interstitial_ClickClosesIt_ThroughTheAutomationToo()
    {
        int closed = 0;
        _presenter.ShowInterstitial(Ad, () => closed++);
        Runtime.RunFrames(1);
        Assert.True(UiSystem.Automation.Click(UiAdPresenter.InterstitialName));
        Runtime.RunFrames(1);
        Assert.Equal(1, closed);
        Assert.False(_presenter.IsInterstitialShowing);
        Assert.Null(SceneObject.Find(UiAdPresenter.InterstitialName));
    }

    [Fact]
    public void Interstitial_CountsDownAndClosesByItself()
    {
        _presenter.InterstitialSeconds = 3f;
        int closed = 0;
        _presenter.ShowInterstitial(Ad, () => closed++);
        Runtime.Advance(1.1f);
        var countdown = SceneObject.Find("Countdown")!.GetComponent<UiText>()!;
        // 3 - 1.1 leaves 1.9 s, which the label rounds up to 2.
        Assert.StartsWith("Ad - closes in 2 s", countdown.Text);
        // A second interstitial is refused while one is up, and the first keeps counting down.
        Assert.False(_presenter.ShowInterstitial(Ad, () => { }));
        Runtime.Advance(2f);
        // 1.1 + 2 = 3.1 s is past the 3 s limit, and the callback has run once.
        Assert.Equal(1, closed);
        Assert.Null(SceneObject.Find(UiAdPresenter.InterstitialName));
    }

    [Fact]
    public void Banner_SitsAtTheTopCentre_AndGoesAwayWithItsOwner()
    {
        var owner = new object();
        _presenter.ShowBanner(owner, HouseAds.Banners[0], AdSize.Banner, AdPosition.Top);
        Runtime.RunFrames(1);
        var rect = SceneObject.Find(UiAdPresenter.BannerName)!.GetComponent<UiRect>()!.ScreenRect;
        Assert.Equal(0f, rect.Y, 2);
        // Half of the 1280 width; the last argument is the number of decimals compared.
        Assert.Equal(640f, rect.Center.X, 1);

        _presenter.HideBanner(new object()); // someone else's: no effect
        Assert.NotNull(SceneObject.Find(UiAdPresenter.BannerName));
        _presenter.HideBanner(owner);
        Runtime.RunFrames(1);
        Assert.Null(SceneObject.Find(UiAdPresenter.BannerName));
    }
}
