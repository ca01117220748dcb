/*
 * Turns the ad state inherited from HouseAdPresenter into scene objects. InterstitialChanged and
 * BannerChanged drop the panel on screen and build a new one from the current ad, or leave none
 * when that ad is null. Each panel hangs under its own root canvas, which EnsureRoot makes on
 * demand and Retire destroys. Run refreshes the interstitial's countdown after the base class has
 * had its turn in the frame.
 */
using System.Globalization;
using System.Numerics;

namespace CitySandbox.Platform.Services;

/// <summary>
/// House ads drawn with the game's UI: the interstitial is a full-screen panel on top of everything that
/// takes every pointer event and closes on a click (or by itself after a few seconds), the banner a strip
/// at the top of the screen. Its objects live across scene loads, made when first needed.
/// </summary>
public sealed class UiAdPresenter : HouseAdPresenter
{
    public const string InterstitialName = "HouseAdInterstitial";
    public const string BannerName = "HouseAdBanner";
    /// <summary>The banner sits above every game canvas, the interstitial above the banner too.</summary>
    public const int BannerSortOrder = 29000;
    public const int InterstitialSortOrder = 30000;
    private const float BannerScale = 1.5f;

    private SceneObject? _bannerRoot;
    private SceneObject? _interstitialRoot;
    private SceneObject? _interstitial;
    private UiText? _countdown;
    private SceneObject? _banner;
    /// <summary>
    /// The whole second last written to the countdown; -1 differs from any count of zero or more,
    /// so the next update writes the text.
    /// </summary>
    private int _shownSeconds = -1;

    protected override void InterstitialChanged()
    {
        if (Interstitial is { } ad)
        {
            // The old panel goes first: once the field is overwritten nothing could destroy it,
            // and it would stay on the canvas taking pointer events.
            Release(ref _interstitial);
            _interstitial = BuildInterstitial(EnsureRoot(ref _interstitialRoot, "HouseAdsFullScreen", InterstitialSortOrder), ad);
            // Without this reset, an ad replaced at 5 seconds by one that also starts at 5 would
            // match the old count and keep its empty text.
            _shownSeconds = -1;
            UpdateCountdown();
        }
        else
        {
            Release(ref _interstitial);
            _countdown = null;
        }
    }

    protected override void BannerChanged()
    {
        // Rebuilt whole on each change, so a new size or position takes effect as well as a new
        // ad.
        Release(ref _banner);
        if (Banner is { } ad) _banner = BuildBanner(EnsureRoot(ref _bannerRoot, "HouseAdsBanner", BannerSortOrder), ad, BannerSize, BannerPosition);
    }

    public override void Run(FramePhase phase)
    {
        base.Run(phase);
        UpdateCountdown();
    }

    public override void Retire()
    {
        base.Retire();
        Release(ref _interstitial);
        Release(ref _banner);
        Release(ref _bannerRoot);
        Release(ref _interstitialRoot);
    }

    private void UpdateCountdown()
    {
        // Retire destroys the panel without clearing this field, so a null check alone would not
        // do.
        if (_countdown is null || !EngineObject.IsAlive(_countdown)) return;
        // Rounded up: 4.2 seconds left shows 5, and 0 appears only when no time is left. The text
        // is rebuilt only when this number changes, not each frame.
        int seconds = (int)MathF.Ceiling(InterstitialSecondsLeft);
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        _countdown.Text = "Ad - closes in " + seconds.ToString(CultureInfo.InvariantCulture) + " s - click to close";
    }

    private static SceneObject EnsureRoot(ref SceneObject? slot, string name, int sortOrder)
    {
        // Covers a root that was never made and one destroyed since; either way the caller's field
        // receives the new root.
        if (EngineObject.IsAlive(slot)) return slot;
        var root = new SceneObject(name);
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        root.AddComponent<UiRect>().Stretch();
        root.KeepAcrossScenes();
        slot = root;
        return root;
    }

    private SceneObject BuildInterstitial(SceneObject root, HouseAd ad)
    {
        var panel = Child(root, InterstitialName);
        panel.AddComponent<UiRect>().Stretch();
        panel.AddComponent<FullScreenUi>();
        var background = panel.AddComponent<UiImage>();
        background.Color = ToColor(ad.BackgroundRgba);
        background.RaycastTarget = true;
        var group = panel.AddComponent<PanelGroup>();
        group.BlocksPointer = true;
        var button = panel.AddComponent<UiButton>();
        button.HighlightTint = Color.White;
        button.PressedTint = Color.White;
        // The button sits on the full-screen panel, so a click anywhere on it counts.
        button.Clicked.Connect(Click);

        var accent = ToColor(ad.AccentRgba);
        AddText(panel, "Headline", ad.Headline, new Vector2(0.5f, 0.62f), new Vector2(1000f, 110f), 72f, accent, bold: true);
        AddText(panel, "Body", ad.Body, new Vector2(0.5f, 0.46f), new Vector2(900f, 120f), 32f, Color.White, bold: false);

        var cta = Child(panel, "CallToAction");
        cta.AddComponent<UiRect>().Anchor(new Vector2(0.5f, 0.28f), Vector2.Zero, new Vector2(260f, 64f));
        var ctaImage = cta.AddComponent<UiImage>();
        ctaImage.Color = accent;
        ctaImage.CornerRadius = 14f;
        // Only looks like a button: it takes no pointer events, leaving the click to the panel
        // behind it.
        ctaImage.RaycastTarget = false;
        AddText(cta, "Label", ad.CallToAction, new Vector2(0.5f, 0.5f), new Vector2(260f, 64f), 30f, ToColor(ad.BackgroundRgba), bold: true);

        // Starts empty; InterstitialChanged fills it right after the build.
        _countdown = AddText(panel, "Countdown", "", new Vector2(0.98f, 0.96f), new Vector2(520f, 36f), 22f, new Color(1f, 1f, 1f, 0.8f), bold: false);
        _countdown.Alignment = TextAlign.MiddleRight;
        return panel;
    }

    private static SceneObject BuildBanner(SceneObject root, HouseAd ad, AdSize size, AdPosition position)
    {
        var banner = Child(root, BannerName);
        // Any position other than Top lands on the bottom edge.
        var anchor = position == AdPosition.Top ? new Vector2(0.5f, 1f) : new Vector2(0.5f, 0f);
        // A 320 x 50 ad becomes 480 x 75 units; the headline font is then 75 * 0.32 = 24 and the
        // body font 16.5.
        var units = new Vector2(size.Width, size.Height) * BannerScale;
        banner.AddComponent<UiRect>().Anchor(anchor, Vector2.Zero, units);
        var background = banner.AddComponent<UiImage>();
        background.Color = ToColor(ad.BackgroundRgba);
        background.CornerRadius = 6f;
        AddText(banner, "Headline", ad.Headline, new Vector2(0.5f, 0.7f), new Vector2(units.X - 16f, units.Y * 0.45f), units.Y * 0.32f, ToColor(ad.AccentRgba), bold: true);
        var body = AddText(banner, "Body", ad.Body, new Vector2(0.5f, 0.28f), new Vector2(units.X - 16f, units.Y * 0.4f), units.Y * 0.22f, Color.White, bold: false);
        body.Wrap = true;
        return banner;
    }

    private static UiText AddText(SceneObject parent, string name, string text, Vector2 anchor, Vector2 size, float fontSize, Color color, bool bold)
    {
        var obj = Child(parent, name);
        obj.AddComponent<UiRect>().Anchor(anchor, Vector2.Zero, size);
        var t = obj.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Bold = bold;
        t.Wrap = true;
        t.Alignment = TextAlign.MiddleCenter;
        return t;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    /// <summary>
    /// Clears the field even when the object is already gone, so calling it again or on null does
    /// nothing.
    /// </summary>
    private static void Release(ref SceneObject? obj)
    {
        if (EngineObject.IsAlive(obj)) SceneObject.Destroy(obj);
        obj = null;
    }

    /// <summary>
    /// Red is the highest byte and alpha the lowest: 0xFF8000FF gives 1, 0.502, 0, 1.
    /// </summary>
    private static Color ToColor(uint rgba) =>
        new(((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
}
