/*
 * Checks the speedometer, wanted stars, message box and heart that belong to the HUD. The
 * speedometer is tested once with a real player driving a real car, and then with disabled players
 * and planes whose state is set by hand. The stars, message box and heart are driven through their
 * own methods, SetLevel, Show and Build, with no player needed. Frames are run between a change
 * and its check wherever the display needs time to catch up.
 */
using System.Numerics;
using CitySandbox.Game.Content.Vehicles;
using CitySandbox.Game.Hud;
using CitySandbox.Game.Hud.Displays;
using CitySandbox.Game.Player;
using CitySandbox.Game.Vehicles;
using static CitySandbox.Game.Tests.Vehicles.VehicleTestWorld;

namespace CitySandbox.Game.Tests.Hud;

/// <summary>The speedometer in a real car, the flight readings, and the displays other parts of the game feed.</summary>
public sealed class HudDisplaysTests : EngineTest
{
    /// <summary>
    /// Stands in for an aircraft's instruments on the same object as its Vehicle. Both values can
    /// be set freely, so a test can feed readings that no flight would give.
    /// </summary>
    private sealed class FakeInstruments : GameComponent, IFlightInstruments
    {
        public float Altitude { get; set; }
        public float Throttle { get; set; }
    }

    [Fact]
    public void Speedometer_ReadsTheCarsSpeed_WhileTheDriverIsAtTheWheel()
    {
        Floor();
        var registry = new SceneObject("Registry").AddComponent<PlayerReferenceManager>();
        var pl = PlayerFactory.CreatePlayer(new Vector3(3f, 0f, 0f));
        registry.SetPlayer(pl.SceneObject);
        var hud = GameManagerAndUI.Create(pl, mobile: false);
        var car = Spawn(VehicleTemplates.Saloon, Vector3.Zero);
        // Gives the car half a second on the floor first. The player is 3 m away and not driving,
        // so the panel must be hidden.
        Runtime.Advance(0.5f);
        Assert.False(hud.Speedometer!.Panel!.ActiveSelf);
        // The car in reach is set by hand, so the button press below has a vehicle to enter
        // wherever the player stands.
        pl.VehicleInArea = car;
        Runtime.Input.Scripted.SetButton(InputButton.EnterVehicleButton, true);
        Runtime.RunFrames(1);
        Runtime.Input.Scripted.SetButton(InputButton.EnterVehicleButton, false);
        Runtime.RunFrames(2);
        // Checked before driving, so that a failed entry is reported here and not as a car that
        // would not move.
        Assert.True(pl.IsSeated);
        Drive(Runtime, 0f, 1f);
        Runtime.Advance(3f);
        // Metres per second times 3.6 gives km/h, so the 20 km/h demanded below is about 5.6 m/s.
        float kmh = car.rb!.Velocity.Length() * 3.6f;
        Assert.True(kmh > 20f, $"the car reached only {kmh} km/h");
        Assert.True(hud.Speedometer.Panel.ActiveSelf);
        // The shown speed may differ from the body's by up to 4 km/h, but the text must be exactly
        // the shown speed, rounded and written without regard to the local culture.
        Assert.InRange(hud.Speedometer.ShownKmh, kmh - 4f, kmh + 4f);
        Assert.Equal(((int)MathF.Round(hud.Speedometer.ShownKmh)).ToString(System.Globalization.CultureInfo.InvariantCulture), hud.Speedometer.SpeedText!.Text);
        Assert.False(hud.Speedometer.FlightRows!.ActiveSelf);
    }

    [Fact]
    public void Speedometer_ShowsAltitudeAndThrottle_OfAnAircraft_AndSurvivesBrokenReadings()
    {
        var o = new SceneObject("Player");
        var pl = o.AddComponent<ThirdPersonController>();
        pl.Enabled = false;
        var hud = GameManagerAndUI.Create(pl, mobile: false);
        var planeObject = new SceneObject("Plane");
        var plane = planeObject.AddComponent<Vehicle>();
        plane.Enabled = false;
        plane.TypeOfVehicle = VehicleType.Airplane;
        var instruments = planeObject.AddComponent<FakeInstruments>();
        // The altitude is printed in whole metres, so 123.4 reads 123.
        instruments.Altitude = 123.4f;
        instruments.Throttle = 0.75f;
        pl.VehicleInArea = plane;
        pl.IsDriving = true;
        Runtime.RunFrames(2);
        Assert.True(hud.Speedometer!.FlightRows!.ActiveSelf);
        Assert.Equal("ALT 123 m", hud.Speedometer.AltitudeText!.Text);
        Assert.Equal(0.75f, hud.Speedometer.ThrottleBar!.FillAmount, 3);
        Assert.Equal("0", hud.Speedometer.SpeedText!.Text);

        // NaN falls back to 0 m. For an infinite throttle the test asks only that the bar stays
        // between empty and full.
        instruments.Altitude = float.NaN;
        instruments.Throttle = float.PositiveInfinity;
        Runtime.RunFrames(2);
        Assert.Equal("ALT 0 m", hud.Speedometer.AltitudeText.Text);
        Assert.InRange(hud.Speedometer.ThrottleBar.FillAmount, 0f, 1f);
        // Altitude has a ceiling of 2000 m on the display, so a huge but finite reading shows that
        // instead of its digits.
        instruments.Altitude = 1e9f;
        Runtime.RunFrames(1);
        Assert.Equal("ALT 2000 m", hud.Speedometer.AltitudeText.Text);

        pl.IsDriving = false;
        Runtime.RunFrames(1);
        Assert.False(hud.Speedometer.Panel!.ActiveSelf);
        Assert.Equal(0, Runtime.ExceptionCount);
    }

    [Fact]
    public void Speedometer_ReadsAnAirplaneControllerWithoutInstruments()
    {
        var o = new SceneObject("Player");
        var pl = o.AddComponent<ThirdPersonController>();
        pl.Enabled = false;
        var hud = GameManagerAndUI.Create(pl, mobile: false);
        var planeObject = new SceneObject("Plane");
        // With no instruments on the plane, its height in the world is the reading: 57.6 rounds to
        // 58. The throttle then shows as zero.
        planeObject.Transform.Position = new Vector3(0f, 57.6f, 0f);
        var plane = planeObject.AddComponent<Vehicle>();
        plane.Enabled = false;
        plane.TypeOfVehicle = VehicleType.Airplane;
        planeObject.AddComponent<CitySandbox.Game.Flight.AirplaneController>().Enabled = false;
        pl.VehicleInArea = plane;
        pl.IsDriving = true;
        Runtime.RunFrames(2);
        Assert.True(hud.Speedometer!.FlightRows!.ActiveSelf);
        Assert.Equal("ALT 58 m", hud.Speedometer.AltitudeText!.Text);
        Assert.Equal(0f, hud.Speedometer.ThrottleBar!.FillAmount);
        // The airplane controller is still on the object, so it is the vehicle's type that hides
        // the flight rows.
        plane.TypeOfVehicle = VehicleType.Car;
        Runtime.RunFrames(1);
        Assert.False(hud.Speedometer.FlightRows.ActiveSelf);
    }

    [Fact]
    public void WantedStars_ShowTheLevel_ClampedAndOnlyWhileWanted()
    {
        var hud = GameManagerAndUI.Create(null, mobile: false);
        Runtime.RunFrames(1);
        var stars = hud.WantedStars!;
        Assert.False(stars.Stars!.SceneObject.ActiveSelf);
        stars.SetLevel(2);
        Runtime.Advance(2f);
        Assert.True(stars.Stars.SceneObject.ActiveSelf);
        Assert.Equal(2, stars.Level);
        // Ten triangles a star: two lit, one dim.
        Assert.Equal(20, stars.Stars.Shapes.Count(s => s.Color == WantedStars.Lit));
        Assert.Equal(10, stars.Stars.Shapes.Count(s => s.Color == WantedStars.Dim));
        // Both ends are clamped inside SetLevel: 99 becomes MaxStars and -4 becomes 0, which also
        // hides the stars at once, without waiting for a frame.
        stars.SetLevel(99);
        Assert.Equal(WantedStars.MaxStars, stars.Level);
        stars.SetLevel(-4);
        Assert.Equal(0, stars.Level);
        Assert.False(stars.Stars.SceneObject.ActiveSelf);
    }

    [Fact]
    public void MessageBox_FadesInHoldsAndFadesOut_OnRealTime()
    {
        var hud = GameManagerAndUI.Create(null, mobile: false);
        var box = hud.MessageBox!;
        Runtime.RunFrames(1);
        Assert.Equal(0f, box.Group!.Alpha);
        // Game time is slowed to a tenth to tell the two clocks apart. Nine frames are 0.15 s of
        // real time, which is halfway through the fade, but only 0.015 s of game time, which would
        // leave the box almost invisible.
        GameTime.TimeScale = 0.1f;
        box.Show("Spawned Tank");
        Runtime.RunFrames(9);
        Assert.InRange(box.Group.Alpha, 0.3f, 0.7f);
        Runtime.RunFrames(60);
        Assert.Equal(1f, box.Group.Alpha);
        Assert.Equal("Spawned Tank", box.Line!.Text);
        // By now 189 frames have passed since Show, a little over three seconds, and the message
        // must be gone.
        Runtime.RunFrames(120);
        Assert.Equal(0f, box.Group.Alpha);
        // A null message is shown as empty text, and the line changes within the call itself.
        box.Show(null);
        Assert.Equal("", box.Line.Text);
    }

    [Fact]
    public void HeartDisplay_IsAHiddenWorldCanvasAboveTheHead_WithAHeartDrawn()
    {
        var head = new SceneObject("Head");
        head.Transform.Position = new Vector3(2f, 1.7f, 0f);
        var canvas = HeartDisplay.Build(head.Transform);
        Assert.Equal(CanvasMode.WorldSpace, canvas.Mode);
        Assert.False(canvas.SceneObject.ActiveSelf);
        // The head is at 1.7 m, so the canvas has to sit more than 0.2 m above it.
        Assert.True(canvas.Transform.Position.Y > 1.9f);
        // The argument includes inactive objects; the canvas starts switched off and its heart
        // would not be found otherwise.
        var heart = canvas.GetComponentInChildren<UiShapes>(true)!;
        Assert.Contains(heart.Shapes, s => s.Color == HeartDisplay.HeartColor && s.Kind == UiShape.ShapeKind.Triangle);
        // A fixed projection replaces the camera, so the heart's place on screen does not depend
        // on a view.
        UiSystem.WorldToScreen = p => (new Vector2(640, 300), 200f);
        canvas.SceneObject.SetActive(true);
        Runtime.RunFrames(1);
        Assert.Contains(UiSystem.DrawList, d => ReferenceEquals(d.Element, heart) && d.Screen.Width > 10f);
    }
}
