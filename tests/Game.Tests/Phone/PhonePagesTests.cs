/*
 * Drives the phone's cheat list and paint page by name-based clicks and checks what reaches the
 * dial pad and the car. Each test builds a PhoneWorld, opens the phone, clicks a page icon and
 * runs a frame before it reads the page. A tapped cheat opens the pad with its code typed in,
 * while a tapped colour goes to the vehicle the player stands at or drives. The car tests must
 * first park a clone and place the player beside it, because the paint page's status depends on
 * that vehicle.
 */
using System.Numerics;
using CitySandbox.Game.Content.Vehicles;
using CitySandbox.Game.Phone;
using CitySandbox.Game.Vehicles;

namespace CitySandbox.Game.Tests.Phone;

public sealed class PhonePagesTests : EngineTest
{
    [Fact]
    public void CheatList_ShowsEveryCheatOnce_WithTheCensoredCodeHidden()
    {
        var w = new PhoneWorld(Runtime);
        w.Phone.OpenPhone();
        Assert.True(PhoneWorld.Click("CheatsIcon"));
        Runtime.RunFrames(1);
        var entries = w.CheatList.entries;
        Assert.Equal(w.Cheats.GetAllCheats().Count, entries.Count);
        var censored = entries.Single(e => e.cheatCodeName!.Text == "Sport Plane");
        // The pad receives this masked text when the entry is tapped, so the next test's call with
        // it has to fail.
        Assert.Equal("????", censored.cheatCodeValue!.Text);
        Assert.Equal("2580", entries.Single(e => e.cheatCodeName!.Text == "Saloon").cheatCodeValue!.Text);
        // Built once: opening the page again adds nothing.
        w.Phone.OpenPage(EPageType.MainMenu);
        w.Phone.OpenPage(EPageType.Gallery);
        Assert.Equal(entries.Count, w.CheatList.cheatSpawnPosition!.Children.Count);
    }

    [Fact]
    public void TappingEntries_TypesOnlyTheLastCodeIntoThePad_AndTheCensoredOneFailsToCall()
    {
        var w = new PhoneWorld(Runtime);
        w.Phone.OpenPhone();
        PhoneWorld.Click("CheatsIcon");
        Runtime.RunFrames(1);
        Assert.True(PhoneWorld.Click("Cheat Saloon"));
        Assert.IsType<NumpadPageView>(w.Phone.currentPageView);
        // Whatever the pad held is replaced, not extended: after the second tap below it reads
        // ???? and not 2580????.
        Assert.Equal("2580", w.Pad.Number);
        w.Phone.OpenPage(EPageType.Gallery);
        Assert.True(PhoneWorld.Click("Cheat Sport Plane"));
        Assert.Equal("????", w.Pad.Number);
        PhoneWorld.Click("CallButton");
        Assert.Equal(CallProcessingView.FailedText, w.Call.processingViewText!.Text);
    }

    [Fact]
    public void PaintPage_WithNoVehicle_DoesNothingAndCountsNothing()
    {
        var w = new PhoneWorld(Runtime);
        new SceneObject("Config").AddComponent<CitySandbox.Game.Services.RemoteConfigManager>().defaultConfig = new CitySandbox.Game.Services.AdConfig { FrequencyCheat = 5 };
        w.Phone.OpenPhone();
        PhoneWorld.Click("PaintIcon");
        Runtime.RunFrames(1);
        Assert.True(PhoneWorld.Click("Colour Red"));
        // The click itself is accepted, so the count staying at 0 shows that only a real repaint
        // counts; the test with a car expects 1.
        Assert.Equal(0, w.Paint.numberOfLoads);
        Assert.Equal(ColorChangeManager.NoVehicleText, w.Paint.statusText!.Text);
    }

    [Fact]
    public void PaintPage_RepaintsTheCarThePlayerStandsAt()
    {
        // PhoneWorld puts the player at the origin by default, which is where the car is cloned,
        // so this start 8 m away keeps the two apart.
        var w = new PhoneWorld(Runtime, new Vector3(8f, 0f, 0f));
        new SceneObject("Config").AddComponent<CitySandbox.Game.Services.RemoteConfigManager>().defaultConfig = new CitySandbox.Game.Services.AdConfig { FrequencyCheat = 5 };
        var car = SceneObject.Clone(VehicleTemplates.Saloon, Vector3.Zero, Quaternion.Identity).GetComponent<Vehicle>()!;
        Runtime.Advance(0.5f);
        // Moving in only after the car has had half a second to settle puts the player 2 m from
        // its centre; the velocity is zeroed so no earlier motion carries on from there.
        w.Player.Transform.Position = new Vector3(2f, 0.05f, 0f);
        w.Player.rb!.Velocity = Vector3.Zero;
        Runtime.Advance(0.3f);
        // A precondition for the rest: without a vehicle in the area the page would show
        // NoVehicleText and paint nothing.
        Assert.Same(car, w.Player.VehicleInArea);

        w.Phone.OpenPhone();
        PhoneWorld.Click("PaintIcon");
        Runtime.RunFrames(1);
        Assert.Equal(ColorChangeManager.ReadyText, w.Paint.statusText!.Text);
        Assert.True(PhoneWorld.Click("Colour Green"));
        var green = w.Paint.ColorButtons.Single(b => b.Name == "Colour Green").clr;
        // A vehicle can have several colour changers, and each must carry the clicked button's own
        // colour.
        Assert.All(car.GetVehicleColorChanger()!, c => Assert.Equal(green, c.GetColor()));
        Assert.Equal(1, w.Paint.numberOfLoads);
    }
}

public sealed class PhoneWhileDrivingTests : EngineTest
{
    [Fact]
    public void AtTheWheel_ThePhoneOpens_ThePadLeavesTheKeysToTheCar_AndThePaintPageRepaintsTheCarDriven()
    {
        var w = new PhoneWorld(Runtime, new Vector3(8f, 0f, 0f));
        var car = SceneObject.Clone(VehicleTemplates.Saloon, Vector3.Zero, Quaternion.Identity).GetComponent<Vehicle>()!;
        Runtime.Advance(0.5f);
        w.Player.Transform.Position = new Vector3(2f, 0.05f, 0f);
        w.Player.rb!.Velocity = Vector3.Zero;
        Runtime.Advance(0.3f);
        Runtime.Input.Scripted.SetButton(InputButton.EnterVehicleButton, true);
        Runtime.RunFrames(1);
        // The button is down for a single frame, then two seconds pass so that getting in can
        // finish before IsDriving is checked.
        Runtime.Input.Scripted.SetButton(InputButton.EnterVehicleButton, false);
        Runtime.Advance(2f);
        Assert.True(w.Player.IsDriving);

        w.Phone.OpenPhone();
        Runtime.RunFrames(1);
        Assert.True(w.Phone.isPhoneOpen);
        Assert.True(PhoneWorld.Click("DialPadIcon"));
        Runtime.RunFrames(1);
        // On foot the pad's number field takes the focus; at the wheel nothing may hold it, or
        // typed keys would go to the pad and not to the car.
        Assert.Null(UiSystem.Focused);
        // Dialling still works without focus because Dial clicks the on-screen keys.
        w.Dial(Runtime, "77");
        Assert.Equal("77", w.Pad.Number);

        // The pad page is showing, so the home page has to come back before its paint icon can be
        // clicked.
        PhoneWorld.Click("PhoneHomeButton");
        PhoneWorld.Click("PaintIcon");
        Runtime.RunFrames(1);
        Assert.True(PhoneWorld.Click("Colour Yellow"));
        var yellow = w.Paint.ColorButtons.Single(b => b.Name == "Colour Yellow").clr;
        Assert.All(car.GetVehicleColorChanger()!, c => Assert.Equal(yellow, c.GetColor()));
    }
}
