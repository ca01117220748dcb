/*
 * Covers the flight game around the airplane: gate tracks, the plane shop and its saved choice,
 * engine sound, weather, touch and keyboard input, and the cameras. The tests build small scenes
 * from bare components, run frames so that these start and update, then read their public state.
 * Input comes through scripted keys, axes and a simulated pointer, and gates are crossed by a
 * moving physics body. Components often read saved or shared state when they start, so the order
 * of creating objects, setting values and running frames matters.
 */
using System.Numerics;
using CitySandbox.Game.Content.Flight;
using CitySandbox.Game.Flight;

namespace CitySandbox.Game.Tests.Flight;

public sealed class GateTests : EngineTest
{
    /// <summary>A track of gates along +z, 60 m apart, each a real trigger volume.</summary>
    private static Track MakeTrack(int gates, Transform? parent = null)
    {
        var t = new SceneObject("Track");
        if (parent != null) t.Transform.SetParent(parent, false);
        var track = t.AddComponent<Track>();
        // Gate i stands at z = 60 * (i + 1) and height 20, so index 2 is "Gate 3" at z = 180. The
        // spacing keeps a flight through one gate clear of the next.
        for (int i = 0; i < gates; i++)
        {
            var g = new SceneObject($"Gate {i + 1}", new Vector3(0f, 20f, 60f * (i + 1)), Quaternion.Identity) { Layer = Layers.IgnoreRaycast };
            g.Transform.SetParent(t.Transform, true);
            var box = g.AddComponent<BoxCollider>();
            box.Size = new Vector3(10f, 10f, 2f);
            box.IsTrigger = true;
            g.AddComponent<Gate>();
        }
        return track;
    }

    /// <summary>A "Player"-tagged body flown through a point with a heading, through the real physics step.</summary>
    private Rigidbody Flyer(Vector3 at, float yaw)
    {
        var o = new SceneObject("Flyer", at, MathUtil.Euler(0f, yaw, 0f)) { Tag = Gate.PlayerTag };
        var rb = o.AddComponent<Rigidbody>();
        // Without gravity the body keeps the gate's height for the whole pass.
        rb.UseGravity = false;
        o.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        return rb;
    }

    private void FlyThrough(Rigidbody flyer, Vector3 gateCentre, float yaw)
    {
        // Starts 6 m before the gate and covers about 15 m in half a second at 30 m/s, ending some
        // 9 m behind it. The travel is along +z whatever the yaw, so the yaw changes where the
        // nose points and not the path.
        flyer.Transform.SetPositionAndRotation(gateCentre - Vector3.UnitZ * 6f, MathUtil.Euler(0f, yaw, 0f));
        flyer.Velocity = Vector3.UnitZ * 30f;
        Runtime.Advance(0.5f);
        flyer.Velocity = Vector3.Zero;
        // Parks the body far from the gates and runs on briefly, so that it has left the trigger
        // before the next pass begins.
        flyer.Transform.Position = new Vector3(500f, 500f, 0f);
        Runtime.Advance(0.1f);
    }

    /// <summary>
    /// The limit lies between 70 and 80 degrees off the gate's direction. At 180 degrees the body
    /// still moves along +z but faces backwards, and that counts as a failure.
    /// </summary>
    [Theory]
    [InlineData(80f, false)]
    [InlineData(70f, true)]
    [InlineData(0f, true)]
    [InlineData(180f, false)]
    public void Gate_ClearsOnlyWhenFlownRoughlyAlongItsDirection(float heading, bool clears)
    {
        var track = MakeTrack(1);
        // The gates are added after the Track component, so a frame passes before trackGates is
        // indexed.
        Runtime.RunFrames(1);
        int failed = 0;
        track.trackGates[0].OnFailedGate.Connect(() => failed++);
        // Created far away from the gate, so that nothing is triggered until FlyThrough places it.
        var flyer = Flyer(new Vector3(300f, 300f, 0f), heading);
        FlyThrough(flyer, track.trackGates[0].Transform.Position, heading);
        Assert.Equal(clears, track.trackGates[0].isCleared);
        // A rejected pass raises OnFailedGate once; a cleared one does not raise it.
        Assert.Equal(clears ? 0 : 1, failed);
    }

    [Fact]
    public void Track_CountsClearedGates_ShowsProgress_AndWrapsOnCompletion()
    {
        var managerObject = new SceneObject("Tracks");
        var manager = managerObject.AddComponent<TrackManager>();
        // Both tracks hang below the manager's object. The first becomes the current one and the
        // second is switched off, as the checks below show.
        var track = MakeTrack(5, managerObject.Transform);
        var other = MakeTrack(2, managerObject.Transform);
        manager.NumTracksTxt = new SceneObject("Progress").AddComponent<UiText>();
        Runtime.RunFrames(2);
        Assert.False(other.SceneObject.ActiveSelf);
        Assert.Equal("Completed : 0/5", manager.NumTracksTxt.Text);
        Assert.True(track.trackGates[0].isActive);

        var flyer = Flyer(new Vector3(300f, 300f, 0f), 0f);
        // Gate 3 first: the counter counts cleared gates, not positions.
        FlyThrough(flyer, track.trackGates[2].Transform.Position, 0f);
        // One cleared gate gives id 1, although the gate flown was index 2. Gate index 1 is then
        // the active one, even with index 0 still uncleared.
        Assert.Equal(1, track.CurrentGateId);
        Assert.True(track.trackGates[1].isActive);
        // Indices 0, 1 and 3 join the already cleared 2, which makes four of five. Index 4
        // completes the track, and the counter goes straight back to 0/5 with one completion line
        // in the log.
        foreach (int i in new[] { 0, 1, 3 }) FlyThrough(flyer, track.trackGates[i].Transform.Position, 0f);
        Assert.Equal("Completed : 4/5", manager.NumTracksTxt.Text);
        FlyThrough(flyer, track.trackGates[4].Transform.Position, 0f);
        Assert.Equal("Completed : 0/5", manager.NumTracksTxt.Text);
        Assert.Equal(1, LoggedCount(TrackManager.CompletedLog));

        // Two tracks exist, so the valid indices are 0 and 1. Both -1 and 7 have to leave the
        // current track as it was.
        manager.StartTrack(-1);
        manager.StartTrack(7);
        Assert.Same(track, manager.currentTrack);
    }
}

public sealed class PlaneShopTests : EngineTest
{
    /// <summary>
    /// Gives a shop with the full catalogue and the Trainer as default. It has not started yet: a
    /// test can still change its fields, and has to run a frame before using it.
    /// </summary>
    private static ShopItemsController Shop()
    {
        var shop = new SceneObject("Shop").AddComponent<ShopItemsController>();
        shop.datas = FlightContent.Catalogue();
        shop.defaultAirplane = AirplaneTemplates.Trainer;
        return shop;
    }

    [Fact]
    public void Equip_WritesTheSavedItem_AndTheNextStartFliesIt()
    {
        var shop = Shop();
        Runtime.RunFrames(1);
        var heard = new List<string>();
        // Connected before equipping, to show that the event carries the item's name and is raised
        // once.
        shop.OnItemEquipped.Add(heard.Add);
        shop.EquipItem("Sport Plane");
        Assert.Equal("Sport Plane", SettingsStore.Current.GetString(ShopItemsController.SAVED_ITEM));
        Assert.Equal(["Sport Plane"], heard);
        Assert.Same(AirplaneTemplates.SportPlane, shop.GetEquippedPlane());
        // A name outside the catalogue is ignored, and the earlier choice stays equipped.
        shop.EquipItem("No Such Plane");
        Assert.Equal("Sport Plane", shop.currentEquippedItem);

        // A later flight scene spawns it.
        FlightRig.Runway();
        // The initializer spawns at its start, so the spawn point has to be assigned before the
        // next frame runs.
        var init = new SceneObject("Init").AddComponent<GameInitializer>();
        init.planeSpawnPoint = new SceneObject("Spawn", new Vector3(0f, 0.1f, 0f), Quaternion.Identity).Transform;
        Runtime.RunFrames(1);
        Assert.Equal("Sport Plane", init.spawnedAirplane!.Name);
        Assert.True(init.spawnedAirplane.ActiveSelf);
    }

    /// <summary>
    /// The first case begins with a real plane name, so matching a prefix would wrongly accept it.
    /// The second is readable but not in the catalogue.
    /// </summary>
    [Theory]
    [InlineData("Trainer\u0000garbage")]
    [InlineData("Biplane")]
    public void UnknownOrCorruptSavedItem_FliesTheDefault_WithOneWarning(string saved)
    {
        // Stored before the shop exists, because the shop looks up the saved item when it starts.
        SettingsStore.Current.SetString(ShopItemsController.SAVED_ITEM, saved);
        var shop = Shop();
        Runtime.RunFrames(1);
        // The panel uses the same shop and brings another chance to stumble over the bad name; the
        // warning must still appear just once.
        new SceneObject("Panel").AddComponent<ShopUIController>();
        Runtime.RunFrames(1);
        Assert.Equal("", shop.currentEquippedItem);
        Assert.Same(AirplaneTemplates.Trainer, shop.GetEquippedPlane());
        Assert.Equal(1, LoggedCount(ShopItemsController.UnknownSavedWarning));
    }

    [Fact]
    public void MissingPieces_AreGuarded_AndALaterControllerRemovesItself()
    {
        // This shop gets neither a catalogue nor a default airplane, so its getters have to return
        // null instead of throwing.
        var shop = new SceneObject("Shop").AddComponent<ShopItemsController>();
        var data = new SceneObject("Data").AddComponent<GameDataController>();
        Runtime.RunFrames(1);
        Assert.Null(shop.GetAllItems());
        Assert.True(Logged(ShopItemsController.EmptyListError));
        Assert.Null(shop.GetEquippedPlane());

        // The next scene brings its own controllers: they leave, the first ones stay.
        SceneManager.SetBuildList([new SceneDefinition("Next", _ =>
        {
            new SceneObject("Shop").AddComponent<ShopItemsController>();
            new SceneObject("Data").AddComponent<GameDataController>();
        })]);
        SceneManager.LoadScene(0);
        // Gives the newcomers time to find that an instance exists and remove themselves. The
        // first shop and data controller have to outlive the scene load for the checks below to
        // hold.
        Runtime.RunFrames(2);
        Assert.Same(shop, ShopItemsController.GetInstance());
        Assert.Same(data, GameDataController.GetInstance());
        Assert.Single(SceneObject.FindAllOfType<ShopItemsController>());
        Assert.Single(SceneObject.FindAllOfType<GameDataController>());

        // A flight scene without any shop flies its fallback airplane.
        SceneObject.Destroy(shop.SceneObject);
        Runtime.RunFrames(1);
        var init = new SceneObject("Init").AddComponent<GameInitializer>();
        init.fallbackAirplane = AirplaneTemplates.Trainer;
        Runtime.RunFrames(1);
        Assert.NotNull(init.spawnedAirplane);
    }

    [Fact]
    public void StartGame_KeepsTheMode_AndDrawsRainOrClearSky()
    {
        var data = new SceneObject("Data").AddComponent<GameDataController>();
        var counts = new Dictionary<EWeatherType, int>();
        for (int i = 0; i < 400; i++)
        {
            var w = GameController.RandomWeather();
            counts[w] = counts.GetValueOrDefault(w) + 1;
        }
        // Exactly two weather kinds may turn up in the draws.
        Assert.Equal(2, counts.Count);
        // With even odds, 400 draws give 200 on average with a standard deviation of 10. The
        // bounds are five deviations away, so a chance failure is rarer than one in a million.
        Assert.InRange(counts[EWeatherType.RainMode], 150, 250);
        Runtime.RunFrames(1);
        data.SetGameData(EGameType.StuntMode, EWeatherType.RainMode);
        Assert.Equal(EGameType.StuntMode, data.GetGameData().GameType);
    }
}

public sealed class AirplaneAudioTests : EngineTest
{
    /// <summary>
    /// Volume equals the throttle and pitch is 1 + 0.2 * throttle, so 0.5 gives 1.1. A slider at 3
    /// sounds just like one at 1, because the throttle is capped at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.5f, 0.5f, 1.1f)]
    [InlineData(1f, 1f, 1.2f)]
    [InlineData(3f, 1f, 1.2f)]
    public void FullThrottleSound_FollowsTheOnScreenThrottle(float slider, float volume, float pitch)
    {
        var o = new SceneObject("Plane");
        var full = o.AddComponent<AudioEmitter>();
        var input = o.AddComponent<MobileInput>();
        var sliderWidget = new SceneObject("Slider").AddComponent<UiSlider>();
        // The slider's own range is widened, so that a value of 3 gets through it and the cap
        // further down the chain is what is tested.
        sliderWidget.MaxValue = 5f;
        var throttle = o.AddComponent<MobileThrottleInput>();
        throttle.throttleSlider = sliderWidget;
        input.ThrottleInput = throttle;
        input.L_Thumb = new SceneObject("L").AddComponent<MobileThumbStick>();
        input.R_Thumb = new SceneObject("R").AddComponent<MobileThumbStick>();
        var audio = o.AddComponent<AirplaneAudio>();
        audio.fullThrottleSource = full;
        Runtime.RunFrames(1);
        sliderWidget.Value = slider;
        // The value travels from slider to throttle input to sound, so a second frame allows for
        // components that update in another order.
        Runtime.RunFrames(2);
        Assert.Equal(volume, full.Volume, 3);
        Assert.Equal(pitch, full.Pitch, 3);
    }

    [Fact]
    public void WithoutOnScreenThrottle_TheSoundStaysSilent()
    {
        // No input component is present at all, so the sound has no throttle to follow and has to
        // cope with that on every frame.
        var o = new SceneObject("Plane");
        var full = o.AddComponent<AudioEmitter>();
        o.AddComponent<AirplaneAudio>().fullThrottleSource = full;
        Runtime.RunFrames(3);
        Assert.Equal(0f, full.Volume);
    }
}

public sealed class WeatherTests : EngineTest
{
    [Fact]
    public void Rain_DarkensTheSkyAndWetsTheTarmac_AndClearWeatherPutsThemBack()
    {
        new SceneObject("Camera").AddComponent<Camera>();
        var tarmac = new SceneObject("Runway").AddComponent<MeshRenderer>();
        tarmac.Color = new Color(0.3f, 0.3f, 0.3f);
        var data = new SceneObject("Data").AddComponent<GameDataController>();
        Runtime.RunFrames(1);
        // Rain is chosen before the weather system is created, because that system takes its
        // weather from the game data when it starts.
        data.SetGameData(EGameType.FreePlayMode, EWeatherType.RainMode);
        // The dry sky is kept here, both to compare with the rain and to check the exact return to
        // it.
        var sky = RenderSettings.SkyZenith;
        var weather = new SceneObject("Weather").AddComponent<WeatherSystem>();
        // Added before the first frame, so that the surface is already listed when the rain begins
        // and its dry colour can be restored later.
        weather.wetSurfaces.Add(tarmac);
        Runtime.RunFrames(3);
        Assert.True(weather.IsRaining);
        Assert.True(RenderSettings.SkyZenith.B < sky.B);
        Assert.True(tarmac.Color.R < 0.3f);
        var streaks = weather.Transform.Children;
        // The weather object owns one child per rain streak.
        Assert.Equal(weather.streakCount, streaks.Count);
        var before = weather.Transform.GetChild(0).Position;
        Runtime.RunFrames(2);
        // The streaks must be moving, so the first one may not be in the same place two frames
        // later.
        Assert.NotEqual(before, weather.Transform.GetChild(0).Position);

        weather.SetWeather(EWeatherType.DefaultMode);
        // No frame runs after SetWeather, so the call itself has to restore the colours and hide
        // the streaks. The streaks are switched off rather than destroyed, since child 0 can still
        // be read.
        Assert.Equal(sky, RenderSettings.SkyZenith);
        Assert.Equal(0.3f, tarmac.Color.R, 5);
        Assert.False(weather.Transform.GetChild(0).SceneObject.ActiveSelf);
    }
}

public sealed class TouchFlightInputTests : EngineTest
{
    [Fact]
    public void ThumbStick_DraggedFarOutside_GivesAUnitAxis_AndReleaseResetsIt()
    {
        var canvas = CitySandbox.Game.Content.Ui.UiKit.Canvas("Canvas");
        var pad = CitySandbox.Game.Content.Ui.UiKit.Rect(canvas.Transform, "Pad", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 200f));
        CitySandbox.Game.Content.Ui.UiKit.Image(pad, Color.White);
        var knob = CitySandbox.Game.Content.Ui.UiKit.Rect(pad.Transform, "Knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60f, 60f));
        var stick = pad.SceneObject.AddComponent<MobileThumbStick>();
        stick.knob = knob;
        // The pad is anchored at the middle of the canvas with no offset, so the centre of the
        // screen is also the centre of the pad.
        var centre = UiSystem.ScreenSize / 2f;
        // The pointer first rests on the pad unpressed, so that the next step is a fresh press
        // that begins on it.
        UiSystem.SetPointer(centre, down: false);
        Runtime.RunFrames(2);
        UiSystem.SetPointer(centre, down: true);
        Runtime.RunFrames(1);
        // Far to the right of the pad, moving a little every frame so drags keep coming.
        for (int i = 0; i < 40; i++)
        {
            UiSystem.SetPointer(centre + new Vector2(600f + i, 0f), down: true);
            Runtime.RunFrames(1);
        }
        // The pad reaches 100 units from its centre while the pointer is some 600 away, so an
        // unlimited axis would go far past 1. The length check below allows a little for rounding.
        Assert.True(stick.HorizontalAxis > 0.95f && stick.HorizontalAxis <= 1f, $"axis {stick.finalDelta}");
        Assert.True(MathF.Abs(stick.VerticalAxis) < 0.05f);
        Assert.True(stick.finalDelta.Length() <= 1.0001f);
        UiSystem.SetPointer(centre + new Vector2(640f, 0f), down: false);
        Runtime.RunFrames(1);
        // One frame after the release both axes are back at zero.
        Assert.Equal(Vector2.Zero, stick.finalDelta);
    }

    [Fact]
    public void MobileInput_ReadsItsSticksAndSlider()
    {
        var o = new SceneObject("Touch");
        var input = o.AddComponent<MobileInput>();
        input.L_Thumb = new SceneObject("L").AddComponent<MobileThumbStick>();
        input.R_Thumb = new SceneObject("R").AddComponent<MobileThumbStick>();
        var slider = new SceneObject("Slider").AddComponent<UiSlider>();
        var throttle = o.AddComponent<MobileThrottleInput>();
        throttle.throttleSlider = slider;
        input.ThrottleInput = throttle;
        Runtime.RunFrames(1);
        input.L_Thumb.finalDelta = new Vector2(0.3f, -0.6f);
        input.R_Thumb.finalDelta = new Vector2(-0.5f, 0.9f);
        slider.Value = 0.7f;
        // Switches off the sticks' pointer handling before the next frame, so that the values
        // written by hand are still there when the input reads them.
        input.L_Thumb.useMouse = input.R_Thumb.useMouse = false;
        Runtime.RunFrames(1);
        // The left stick gives pitch from its vertical and roll from its horizontal axis; the
        // right one gives yaw from its horizontal axis. Its vertical 0.9 must not reach the
        // throttle, which reads 0.7 from the slider, nor the brake.
        Assert.Equal(-0.6f, input.Pitch, 4);
        Assert.Equal(0.3f, input.Roll, 4);
        Assert.Equal(-0.5f, input.Yaw, 4);
        Assert.Equal(0.7f, input.Throttle, 4);
        Assert.Equal(0f, input.Brake);
    }
}

public sealed class KeyboardFlightInputTests : EngineTest
{
    /// <summary>
    /// Press and release each get a frame of their own. Without the released frame, repeated taps
    /// would look like one long press and the flaps would move once.
    /// </summary>
    private void Tap(Key k)
    {
        Runtime.Input.Scripted.SetKey(k, true);
        Runtime.RunFrames(1);
        Runtime.Input.Scripted.SetKey(k, false);
        Runtime.RunFrames(1);
    }

    [Fact]
    public void Keyboard_FlapsStayInRange_SpaceBrakes_WithoutAlsoOpeningTheThrottle()
    {
        var input = new SceneObject("Plane").AddComponent<AirplaneBaseInput>();
        Runtime.RunFrames(1);
        // Four taps stop at 3, the highest setting. One G leads to 2, and three more go 1, 0, 0.
        for (int i = 0; i < 4; i++) Tap(Key.F);
        Assert.Equal(3f, input.Flaps);
        Tap(Key.G);
        Assert.Equal(2f, input.Flaps);
        Tap(Key.G); Tap(Key.G); Tap(Key.G);
        Assert.Equal(0f, input.Flaps);

        // Space presses the jump button too when nobody drives: it brakes and leaves the throttle shut.
        Runtime.Input.Scripted.SetKey(Key.Space, true);
        Runtime.Input.Scripted.SetButton(InputButton.JumpButton, true);
        Runtime.RunFrames(1);
        Assert.Equal(1f, input.Brake);
        Assert.Equal(0f, input.Throttle);
        Runtime.Input.Scripted.SetKey(Key.Space, false);
        Runtime.RunFrames(1);
        // The jump button is still held, so the throttle opens as soon as Space no longer blocks
        // it.
        Assert.Equal(1f, input.Throttle);
        Assert.Equal(0f, input.Brake);
    }
}

public sealed class FlightCameraTests : EngineTest
{
    /// <summary>
    /// The same scene is run with two tags: the floor tagged "ground" raises the camera height to
    /// 5.5, while any other leaves it at 4.
    /// </summary>
    [Theory]
    [InlineData("ground", 5.5f)]
    [InlineData("Untagged", 4f)]
    public void ChaseCamera_LiftsOffGroundTaggedTerrain_AndKeepsTheHeight(string tag, float expected)
    {
        // The floor is 1 m thick and centred at -0.5, so its top is at y = 0 and the camera starts
        // half a metre above it.
        var floor = new SceneObject("Floor", new Vector3(0f, -0.5f, 0f), Quaternion.Identity) { Layer = Layers.Terrain, Tag = tag };
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var target = new SceneObject("Target", new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        var cam = new SceneObject("Cam", new Vector3(0f, 0.5f, -5f), Quaternion.Identity).AddComponent<AirplaneCamera>();
        cam.target = target.Transform;
        cam.smoothSpeed = 100f; // stays put for the first steps
        Runtime.RunFrames(3);
        Assert.Equal(expected, cam.height, 1);
        // The target jumps far above the floor, where nothing lies close below the camera. The
        // height must keep its raised value and not fall back.
        target.Transform.Position = new Vector3(0f, 80f, 0f);
        // smoothSpeed works like a smoothing time: 100 hardly moves the camera, 0.05 brings it to
        // its place well within two seconds.
        cam.smoothSpeed = 0.05f;
        Runtime.Advance(2f);
        Assert.Equal(expected, cam.height, 1);
        Assert.True(Vector3.Distance(cam.Transform.Position, new Vector3(0f, 80f + expected, -5f)) < 0.5f, $"{cam.Transform.Position}");
    }

    [Fact]
    public void SwitchCamera_CyclesThroughTheList_AndAssignTargetsReachesEveryChaseCamera()
    {
        var controller = new SceneObject("Cameras").AddComponent<CameraController>();
        var cams = Enumerable.Range(0, 3).Select(i => new SceneObject("Cam " + i).AddComponent<CameraFollow>()).ToList();
        controller.cameras = cams.Cast<GameComponent>().ToList();
        // Switching starts from index 0, so the first call enables the second camera; two more go
        // through the third and wrap to the first.
        controller.SwitchCamera();
        Assert.Equal([false, true, false], cams.Select(c => c.Enabled));
        controller.SwitchCamera();
        controller.SwitchCamera();
        Assert.Equal([true, false, false], cams.Select(c => c.Enabled));
        var target = new SceneObject("Plane").Transform;
        controller.AssignTargets(target);
        // Two of the three cameras are disabled at this point and still have to receive the
        // target, or they would follow nothing once switched on.
        Assert.All(cams, c => Assert.Same(target, c.target));
        // An empty camera list has to be tolerated; the test fails if this throws.
        new SceneObject("Empty").AddComponent<CameraController>().SwitchCamera();
    }

    [Fact]
    public void Freelook_MouseMode_StopsAtItsLimits()
    {
        var target = new SceneObject("Plane", new Vector3(0f, 10f, 0f), Quaternion.Identity);
        var look = new SceneObject("Look").AddComponent<FreelookCamera>();
        look.target = target.Transform;
        Runtime.RunFrames(1);
        // Large steady input pushes both angles against their stops. The vertical axis is
        // inverted: -50 drives y up to 80, and +50 drives it down to -20.
        Runtime.Input.Scripted.SetVirtualAxis("Mouse X", 50f);
        Runtime.Input.Scripted.SetVirtualAxis("Mouse Y", -50f);
        Runtime.Advance(2f);
        Assert.Equal(90f, look.x, 2);
        Assert.Equal(80f, look.y, 2);
        Runtime.Input.Scripted.SetVirtualAxis("Mouse Y", 50f);
        Runtime.Advance(2f);
        Assert.Equal(-20f, look.y, 2);
        // The camera stays 10 m behind the target along world z although it has turned 90 degrees,
        // so mouse mode turns the view without orbiting.
        Assert.True(Vector3.Distance(look.Transform.Position, new Vector3(0f, 10f, -10f)) < 1e-3f);
    }
}
