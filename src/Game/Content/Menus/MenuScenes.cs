/*
 * Builds the objects of the splash, main menu and loading scenes in code. Each scene method first
 * ensures the game services, then makes a camera and the shared backdrop, and last adds the
 * components that drive that scene. On the loading screen LoadingSceneScript owns the text, and
 * LoadingBar reads the percentage back out of that text to fill the bar. The two therefore depend
 * on the wording of the label and on sharing one object.
 */
using System.Numerics;
using CitySandbox.Game.Content.Ui;
using CitySandbox.Game.Flight;
using CitySandbox.Game.Scenes;

namespace CitySandbox.Game.Content.Menus;

/// <summary>The splash, the main menu and the loading screen.</summary>
public static class MenuScenes
{
    private static readonly Color Backdrop = new(0.16f, 0.42f, 0.72f);

    private static void Camera()
    {
        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>();
    }

    /// <summary>
    /// The four sky bands share the bottom anchor and have heights 420, 320, 220 and 120, so they
    /// overlap and the tint builds up downward. Where all four lie over each other they hide about
    /// half of the backdrop (1 - 0.84^4).
    /// </summary>
    private static SceneObject Background(string title, string subtitle)
    {
        var canvas = UiKit.Canvas("Canvas");
        UiKit.Image(UiKit.Stretch(canvas.Transform, "Background"), Backdrop);
        // A soft sky: lighter bands toward the horizon.
        for (int i = 0; i < 4; i++)
            UiKit.Image(UiKit.Rect(canvas.Transform, "Sky Band " + i, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(4000f, 420f - i * 100f)),
                new Color(0.55f, 0.78f, 0.95f, 0.16f));
        UiKit.Text(canvas.Transform, "Title", title, UiKit.TitleSize * 1.4f, new Vector2(0.5f, 1f), new Vector2(0f, -150f),
            new Vector2(1000f, 120f), bold: true);
        UiKit.Text(canvas.Transform, "Subtitle", subtitle, UiKit.BodySize, new Vector2(0.5f, 1f), new Vector2(0f, -235f),
            new Vector2(1000f, 40f), color: UiKit.MutedText);
        return canvas;
    }

    public static void Splash(Scene scene)
    {
        GameServicesObject.Ensure();
        Camera();
        Background("CITY SANDBOX", "a sunny city to play in");
        new SceneObject("Splash").AddComponent<SplashSceneLoader>();
    }

    public static void MainMenu(Scene scene)
    {
        // Harmless when coming back to the menu: Ensure returns at once if a RemoteConfigManager
        // already exists, even a switched-off one.
        GameServicesObject.Ensure();
        Camera();
        var canvas = Background("CITY SANDBOX", "walk, drive, fly, make trouble");
        new SceneObject("Scene Loader").AddComponent<Sceneloader>();
        var menu = new SceneObject("Main Menu").AddComponent<MainMenuUIManager>();
        var panel = UiKit.Panel(canvas.Transform, "Menu Panel", new Vector2(0.5f, 0.5f), new Vector2(0f, -100f), new Vector2(400f, 384f), 22f);
        UiKit.Button(panel.Transform, "PlayButton", "PLAY", menu.PlayGame, new Vector2(0.5f, 1f), new Vector2(0f, -60f));
        UiKit.Button(panel.Transform, "FlightButton", "Flight", () => FlightScenes.Load(FlightScenes.Menu), new Vector2(0.5f, 1f), new Vector2(0f, -140f));
        UiKit.Button(panel.Transform, "ChannelButton", "OUR CHANNEL", menu.OpenChannelPage, new Vector2(0.5f, 1f), new Vector2(0f, -220f));
        UiKit.Button(panel.Transform, "ExitButton", "EXIT", menu.Exit, new Vector2(0.5f, 1f), new Vector2(0f, -300f));
        UiKit.Text(canvas.Transform, "Hint", "Escape pauses the game  -  F11 full screen  -  F12 screenshot", UiKit.SmallSize,
            new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(1000f, 30f), color: UiKit.MutedText);
    }

    /// <summary>
    /// An iterator: nothing is built until the caller takes the first step, which creates the whole
    /// screen and then yields a single value.
    /// </summary>
    public static IEnumerable<float> Loading(Scene scene)
    {
        GameServicesObject.Ensure();
        Camera();
        var canvas = Background("CITY SANDBOX", "");
        var script = new SceneObject("Loading").AddComponent<LoadingSceneScript>();
        script.loadingText = UiKit.Text(canvas.Transform, "LoadingText", LoadingSceneScript.FormatProgress(0f), UiKit.HeadingSize,
            new Vector2(0.5f, 0f), new Vector2(0f, 160f), new Vector2(800f, 60f), bold: true);
        var bar = UiKit.Image(UiKit.Rect(canvas.Transform, "LoadingBarBack", new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(640f, 14f)),
            new Color(1f, 1f, 1f, 0.25f), 7f);
        var fill = UiKit.Image(UiKit.Rect(bar.Transform, "LoadingBar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 14f)),
            UiKit.Accent, 7f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        // Must go on the script's own object, because LoadingBar finds the script with
        // GetComponent on itself.
        script.SceneObject.AddComponent<LoadingBar>().Fill = fill;
        yield return 1f;
    }
}

/// <summary>Mirrors the loading line's percentage on a bar.</summary>
internal sealed class LoadingBar : GameComponent
{
    public UiImage? Fill;
    private LoadingSceneScript? _script;

    public override void OnBegin() => _script = GetComponent<LoadingSceneScript>();

    public override void OnFrame()
    {
        if (Fill == null || _script?.loadingText == null) return;
        var text = _script.loadingText.Text;
        // Cuts out what lies between the first space and the first percent sign: "Loading 45%"
        // gives start 8, end 10, the text "45" and a fill of 0.45. Without a space start is 0,
        // without a percent sign end is -1; either way, or if the number can't be parsed, the bar
        // keeps its last fill.
        int start = text.IndexOf(' ') + 1, end = text.IndexOf('%');
        if (start > 0 && end > start &&
            float.TryParse(text[start..end], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var pct))
            Fill.FillAmount = pct / 100f;
    }
}
