/*
 * Drives the desktop input with a fake mouse and keyboard and checks who gets the pointer: the
 * game, which grabs the cursor, or a full-screen UI, which must have it free. Each test sets
 * device state, runs frames through the runtime and then reads the lock, the recorded cursor calls
 * and the game's buttons and axes. Frame and Click keep the devices in step with the runtime, so
 * tests should advance time through them. The last test covers how one key serves different
 * binding contexts.
 */
using System.Numerics;
using CitySandbox.Desktop.Input;
using CitySandbox.Game.Content.Menus;

namespace CitySandbox.Desktop.Tests.Input;

/// <summary>The window's real pointer path: device → desktop input → pointer capture → UI events.</summary>
public sealed class PointerCaptureTests : EngineTest
{
    private readonly FakeDesktopDevices _devices = new();
    private readonly RaylibInput _input;
    private readonly UiAdPresenter _ads = new();

    public PointerCaptureTests()
    {
        _input = new RaylibInput(InputBindings.Defaults(), mobile: false, _devices);
        // The base constructor has already started the runtime, so its input can be replaced here
        // before any frame runs.
        Runtime.Input.Desktop = _input;
        PlatformServices.AdPresenter = _ads;
        SceneManager.SetBuildList([
            new SceneDefinition("Loading", _ => { }),
            new SceneDefinition("City", _ => new SceneObject("Player") { Tag = "Player" }),
        ]);
    }

    private void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            // EndFrame has to follow each single frame: it turns held keys into "previously held"
            // and clears the mouse movement. Running several frames before it would make one press
            // look new in each.
            Runtime.RunFrames(1);
            _devices.EndFrame();
        }
    }

    /// <summary>
    /// A click takes two frames, one with the button down and one with it up, because UI buttons
    /// act on the release.
    /// </summary>
    private void Click(Vector2 at)
    {
        _devices.MousePosition = at;
        _devices.Mouse.Add(MouseButtonId.Left);
        Frame();
        _devices.Mouse.Remove(MouseButtonId.Left);
        Frame();
    }

    [Fact]
    public void AdShownWhileThePlayersSceneLoads_ClosesOnARealClick_AndOnlyTheNextClickGrabs()
    {
        int closed = 0;
        _ads.ShowInterstitial(HouseAds.Interstitials[0], () => closed++);
        Frame(2);
        // Index 1 is "City" in the build list above, the scene that creates the player. It loads
        // while the ad is still up.
        SceneManager.LoadScene(1);
        Frame(3);
        Assert.NotNull(SceneObject.FindWithTag("Player"));
        Assert.False(_input.CursorLocked);
        Assert.True(UiSystem.FullScreenUiUp);

        Click(new Vector2(640, 360));
        Assert.Equal(1, closed);
        Assert.False(_ads.IsInterstitialShowing);
        // The list records releases as well as grabs, so empty means the click on the ad did not
        // touch the cursor at all.
        Assert.Empty(_devices.CursorCalls);

        // Now nothing covers the game: a click into the view grabs, and that click does not shoot.
        Frame();
        _devices.MousePosition = new Vector2(640, 360);
        // The button is held rather than clicked: the frame that grabs must not report a shot, and
        // the next frame, with the button still down, must.
        _devices.Mouse.Add(MouseButtonId.Left);
        Frame();
        Assert.True(_input.CursorLocked);
        Assert.Equal([true], _devices.CursorCalls);
        Assert.False(Runtime.Input.GetButton(InputButton.ShotButton));
        Frame();
        Assert.True(Runtime.Input.GetButton(InputButton.ShotButton));
    }

    [Fact]
    public void FullScreenUiOverAGrabbedGame_FreesThePointer_AndLookGoesIdle()
    {
        SceneManager.LoadScene(1);
        Frame(2);
        Click(new Vector2(640, 360));
        Assert.True(_input.CursorLocked);
        _devices.MouseDelta = new Vector2(30, 0);
        Frame();
        // Shows that the movement does turn the view while grabbed, which gives the zero expected
        // under the menu its meaning.
        Assert.NotEqual(0f, Runtime.Input.GetAxis(InputAxis.RotateHorizontal));

        // A menu over the game: its panel is marked full-screen.
        var menu = new SceneObject("Menu");
        menu.AddComponent<Canvas>();
        menu.AddComponent<UiRect>().Stretch();
        menu.AddComponent<FullScreenUi>();
        var button = new SceneObject("Resume");
        button.Transform.SetParent(menu.Transform, false);
        button.AddComponent<UiRect>().Stretch();
        button.AddComponent<UiImage>();
        int resumed = 0;
        button.AddComponent<UiButton>().Clicked.Connect(() => resumed++);
        Frame(2);
        Assert.False(_input.CursorLocked);
        Assert.False(_devices.CursorGrabbed);

        // The movement is set again because the end of each frame clears it; the same 30 pixels
        // must now give no rotation.
        _devices.MouseDelta = new Vector2(30, 0);
        Frame();
        Assert.Equal(0f, Runtime.Input.GetAxis(InputAxis.RotateHorizontal));
        // Clicks belong to the menu and never grab while it is up.
        Click(new Vector2(100, 100));
        // The button is stretched over the whole canvas, so a click at (100, 100) lands on it
        // although it is far from the centre.
        Assert.Equal(1, resumed);
        Assert.False(_input.CursorLocked);
    }

    [Fact]
    public void GameOverPanel_FreesAGrabbedPointer_WithoutEscape_AndItsButtonTakesTheClick()
    {
        SceneManager.LoadScene(1);
        Frame(2);
        var manager = GameOverUi.Build();
        Frame();
        Click(new Vector2(640, 200));
        Assert.True(_input.CursorLocked);

        manager.ShowGameOverPanel();
        // At the base class's 1/60 s per frame, 150 frames are 2.5 seconds of game time for the
        // panel to come up.
        Frame(150);
        Assert.True(UiSystem.FullScreenUiUp);
        Assert.False(_input.CursorLocked);
        // One grab and one release in total: the panel must free the cursor once, not again on
        // each frame it is up.
        Assert.Equal([true, false], _devices.CursorCalls);

        var exit = SceneObject.Find("GameOverExitButton")!.GetComponent<UiRect>()!.ScreenRect.Center;
        _devices.MousePosition = exit;
        // A frame with the pointer moved but no button down lets the UI notice the control under
        // it before the press arrives.
        Frame();
        Assert.True(UiSystem.PointerOverControl);
        _devices.Mouse.Add(MouseButtonId.Left);
        Frame();
        Assert.False(_input.CursorLocked);
    }

    [Theory]
    [InlineData(BindingContext.OnFoot, true)]
    [InlineData(BindingContext.Driving, false)]
    [InlineData(BindingContext.Flying, false)]
    public void SpaceKey_JumpsOnFootOnly_WhileTheVehicleStillReadsIt(BindingContext context, bool jumps)
    {
        // The probe stands in for the player's state, so no vehicle is needed to test each
        // context.
        Runtime.Input.ContextProbe = () => context;
        _devices.Keys.Add(Key.Space);
        Frame();
        Assert.Equal(jumps, Runtime.Input.GetButton(InputButton.JumpButton));
        // The raw key must read as down in each context, even where the jump button ignores it.
        Assert.True(Runtime.Input.GetKey(Key.Space));
    }
}
