/*
 * Walks the flight game from the main menu through the shop into a gate course by clicking buttons
 * by name, then checks what the scenes hold. The equipped airplane is the thread through the test:
 * chosen in the shop, written to the settings store, then spawned by the flight scene. The steps
 * depend on one another, since each click needs the scene or panel opened before it.
 */
using CitySandbox.Game.Content.Flight;
using CitySandbox.Game.Flight;
using CitySandbox.Game.Session;

namespace CitySandbox.Game.Tests.Flight;

/// <summary>The flight game's scenes as the player reaches them: the main menu's Flight button, the shop's clicks.</summary>
public sealed class FlightScenesTests : EngineTest
{
    /// <summary>
    /// Fails at once with the button's name when nothing clickable is found, then runs two frames
    /// so the click's effects, a scene load among them, are in place for the next step.
    /// </summary>
    private void Click(string name)
    {
        Assert.True(UiSystem.Automation.Click(name), $"no clickable {name}");
        Runtime.RunFrames(2);
    }

    [Fact]
    public void MainMenuFlightButton_ShopEquip_AndStart_FlyTheChosenAirplane_KeepingTheCityIndices()
    {
        GameBootstrap.Configure(new GameBootstrapOptions { Headless = true });
        // The city is looked up by its index constant, so flight scenes that shifted the city's
        // place in the build list would show here.
        Assert.Equal("City", SceneManager.GetDefinition(GameScenes.City)!.Name);
        SceneManager.LoadScene(GameScenes.MainMenu);
        Runtime.RunFrames(2);
        Click("FlightButton");
        Assert.Equal(FlightScenes.MenuName, SceneManager.ActiveScene.Name);

        Click("ShopButton");
        Click("Equip Trainer");
        Assert.Equal("Trainer", ShopItemsController.GetInstance()!.currentEquippedItem);
        Click("Equip Sport Plane");
        Assert.Equal("Sport Plane", SettingsStore.Current.GetString(ShopItemsController.SAVED_ITEM));
        var panel = SceneObject.FindFirstOfType<ShopUIController>()!;
        Assert.Equal(2, panel.generatedItems.Count);
        // Entries follow the catalogue order: index 0 is the Trainer and 1 the Sport Plane, so the
        // equipped mark must have moved from the first to the second.
        Assert.True(panel.generatedItems[1].equippedObject!.ActiveSelf);
        Assert.False(panel.generatedItems[0].equippedObject!.ActiveSelf);
        Assert.NotNull(panel.currentAirplane);
        Click("CloseShopButton");

        Click("GateCourseButton");
        Assert.Equal(FlightScenes.FlightName, SceneManager.ActiveScene.Name);
        Assert.Equal(EGameType.StuntMode, GameDataController.GetInstance()!.GetGameData().GameType);
        var init = SceneObject.FindFirstOfType<GameInitializer>()!;
        Assert.Equal("Sport Plane", init.spawnedAirplane!.Name);
        Assert.Same(init.spawnedAirplane.Transform, SceneObject.FindFirstOfType<AirplaneCamera>()!.target);
        Assert.NotNull(SceneObject.FindFirstOfType<TrackManager>()!.currentTrack);
        // One shop and one game-data controller, however often the flight scenes load.
        Runtime.Input.Scripted.SetKey(Key.R, true);
        Runtime.RunFrames(1);
        Runtime.Input.Scripted.SetKey(Key.R, false);
        Runtime.RunFrames(2);
        Assert.Single(SceneObject.FindAllOfType<ShopItemsController>());
        Assert.Single(SceneObject.FindAllOfType<GameDataController>());
    }
}
