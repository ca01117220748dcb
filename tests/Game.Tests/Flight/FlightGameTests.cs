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
        rb.UseGravity = false;
        o.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        return rb;
    }

    private void FlyThrough(Rigidbody flyer, Vector3 gateCentre, float yaw)
    {
        flyer.Transform.SetPositionAndRotation(gateCentre - Vector3.UnitZ * 6f, MathUtil.Euler(0f, yaw, 0f));
        flyer.Velocity = Vector3.UnitZ * 30f;
        Runtime.Advance(0.5f);
        flyer.Velocity = Vector3.Zero;
        flyer.Transform.Position = new Vector3(500f, 500f, 0f);
        Runtime.Advance(0.1f);
    }

    [Theory]
    [InlineData(80f, false)]
    [InlineData(70f, true)]
    [InlineData(0f, true)]
    [InlineData(180f, false)]
    public void Gate_ClearsOnlyWhenFlownRoughlyAlongItsDirection(float heading, bool clears)
    {
        var track = MakeTrack(1);
        Runtime.RunFrames(1);
        int failed = 0;
        track.trackGates[0].OnFailedGate.Connect(() => failed++);
        var flyer = Flyer(new Vector3(300f, 300f, 0f), heading);
        FlyThrough(flyer, track.trackGates[0].Transform.Position, heading);
        Assert.Equal(clears, track.trackGates[0].isCleared);
        Assert.Equal(clears ? 0 : 1, failed);
    }

    [Fact]
    public void Track_CountsClearedGates_ShowsProgress_AndWrapsOnCompletion()
    {
        var managerObject = new SceneObject("Tracks");
        var manager = managerObject.AddComponent<TrackManager>();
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
        Assert.Equal(1, track.CurrentGateId);
        Assert.True(track.trackGates[1].isActive);
        foreach (int i in new[] { 0, 1, 3 }) FlyThrough(flyer, track.trackGates[i].Transform.Position, 0f);
        Assert.Equal("Completed : 4/5", manager.NumTracksTxt.Text);
        FlyThrough(flyer, track.trackGates[4].Transform.Position, 0f);
        Assert.Equal("Completed : 0/5", manager.NumTracksTxt.Text);
        Assert.Equal(1, LoggedCount(TrackManager.CompletedLog));

        manager.StartTrack(-1);
        manager.StartTrack(7);
        Assert.Same(track, manager.currentTrack);
    }
}

public sealed class PlaneShopTests : EngineTest
{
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
        shop.OnItemEquipped.Add(heard.Add);
        shop.EquipItem("Sport Plane");
        Assert.Equal("Sport Plane", SettingsStore.Current.GetString(ShopItemsController.SAVED_ITEM));
        Assert.Equal(["Sport Plane"], heard);
        Assert.Same(AirplaneTemplates.SportPlane, shop.GetEquippedPlane());
        shop.EquipItem("No Such Plane");
        Assert.Equal("Sport Plane", shop.currentEquippedItem);

        // A later flight scene spawns it.
        FlightRig.Runway();
        var init = new SceneObject("Init").AddComponent<GameInitializer>();
        init.planeSpawnPoint = new SceneObject("Spawn", new Vector3(0f, 0.1f, 0f), Quaternion.Identity).Transform;
        Runtime.RunFrames(1);
        Assert.Equal("Sport Plane", init.spawnedAirplane!.Name);
        Assert.True(init.spawnedAirplane.ActiveSelf);
    }

    [Theory]
    [InlineData("Trainer\u0000garbage")]
    [InlineData("Biplane")]
    public void UnknownOrCorruptSavedItem_FliesTheDefault_WithOneWarning(string saved)
    {
        SettingsStore.Current.SetString(ShopItemsController.SAVED_ITEM, saved);
        var shop = Shop();
        Runtime.RunFrames(1);
        new SceneObject("Panel").AddComponent<ShopUIController>();
        Runtime.RunFrames(1);
        Assert.Equal("", shop.currentEquippedItem);
        Assert.Same(AirplaneTemplates.Trainer, shop.GetEquippedPlane());
        Assert.Equal(1, LoggedCount(ShopItemsController.UnknownSavedWarning));
    }

    [Fact]
    public void MissingPieces_AreGuarded_AndALaterControllerRemovesItself()
    {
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
        Assert.Equal(2, counts.Count);
        Assert.InRange(counts[EWeatherType.RainMode], 150, 250);
        Runtime.RunFrames(1);
        data.SetGameData(EGameType.StuntMode, EWeatherType.RainMode);
        Assert.Equal(EGameType.StuntMode, data.GetGameData().GameType);
    }
}

public sealed class AirplaneAudioTests : EngineTest
{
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
        Runtime.RunFrames(2);
        Assert.Equal(volume, full.Volume, 3);
        Assert.Equal(pitch, full.Pitch, 3);
    }

    [Fact]
    public void WithoutOnScreenThrottle_TheSoundStaysSilent()
    {
        var o = new SceneObject("Plane");
        var full = o.AddComponent<AudioEmitter>();
        o.AddComponent<AirplaneAudio>().fullThrottleSource = full;
        Runtime.RunFrames(3);
        Assert.Equal(0f, full.Volume);
    }
}
