/*
 * Tests the garage's storage from the text form of a colour up to vehicles surviving a restart.
 * The encoding tests call the converters and the record class directly. The garage tests move real
 * vehicles in and out of a save area, run frames so its trigger volume notices, and compare the
 * JSON in the settings store. A restart is played by destroying the objects and building a new
 * area under the same key, which reads the record in its first frames, so a prepared record must
 * be stored before the area is made.
 */
using System.Numerics;
using CitySandbox.Game.Content.Garages;
using CitySandbox.Game.Content.Vehicles;
using CitySandbox.Game.Garage;
using CitySandbox.Game.Tests.Vehicles;
using CitySandbox.Game.Vehicles;

namespace CitySandbox.Game.Tests.Garage;

/// <summary>Paint as six hexadecimal digits.</summary>
public sealed class ColourEncodingTests
{
    /// <summary>
    /// Channels are clamped to 0..1, scaled by 255 and rounded: 0.25 gives 63.75, so 64, which is
    /// 40 in hexadecimal. NaN becomes 00. The alpha of 0.3 passed in leaves no trace in the text.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, "FF0000")]
    [InlineData(0.5f, 0.5f, 0.5f, "808080")] // 127.5 rounds to the even 128
    [InlineData(1.5f, -0.2f, 0f, "FF0000")]  // clamped
    [InlineData(float.NaN, 1f, 0.25f, "00FF40")]
    public void ColorToHex(float r, float g, float b, string hex) =>
        Assert.Equal(hex, ColouredSaveableObject.ColorToHex(new Color(r, g, b, 0.3f)));

    /// <summary>
    /// A leading # is optional and the case of the digits doesn't matter. A parsed colour comes
    /// back with alpha 0, as the text holds none, while text of the wrong length gives black with
    /// alpha 1. Code that paints with the result has to set the alpha itself.
    /// </summary>
    [Theory]
    [InlineData("#00ff80", 0f, 1f, 128f / 255f, 0f)]
    [InlineData("00FF80", 0f, 1f, 128f / 255f, 0f)]
    [InlineData("abc", 0f, 0f, 0f, 1f)] // wrong length: opaque black
    [InlineData("", 0f, 0f, 0f, 1f)]
    public void HexToColor(string hex, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), ColouredSaveableObject.HexToColor(hex));

    /// <summary>
    /// Six characters pass the length test, so the bad digits reach the number parser, which throws
    /// instead of falling back to black.
    /// </summary>
    [Fact]
    public void SixCharactersThatAreNotHexadecimal_FailTheParse() =>
        Assert.Throws<FormatException>(() => ColouredSaveableObject.HexToColor("GG0000"));

    /// <summary>
    /// The first encoding rounds, and what it yields must be stable from then on. Here 0.13, 0.71
    /// and 0.42 become 33, 181 and 107, so "21B56B", and decoding gives exact 255ths that round to
    /// the same bytes.
    /// </summary>
    [Fact]
    public void EncodeDecodeEncode_GivesTheSameText()
    {
        string once = ColouredSaveableObject.ColorToHex(new Color(0.13f, 0.71f, 0.42f));
        Assert.Equal(once, ColouredSaveableObject.ColorToHex(ColouredSaveableObject.HexToColor(once)));
    }

    [Fact]
    public void TheRecord_HasTheCompactStoredForm_AndReadsBack()
    {
        var data = new SavedData();
        data.objects.Add(new SaveObjectData("Saloon", "FF0000"));
        data.objects.Add(new SaveObjectData("Motor\"cycle", ""));
        string text = data.ToJson();
        // The exact text matters because records already stored must stay readable: field names,
        // their order and the absence of spaces are part of the format. The quote inside the id is
        // written as an escape.
        Assert.Equal("{\"objects\":[{\"id\":\"Saloon\",\"additionalData\":\"FF0000\"},{\"id\":\"Motor\\u0022cycle\",\"additionalData\":\"\"}]}", text);
        var back = SavedData.Parse(text, out var error);
        Assert.Null(error);
        Assert.Equal(data.objects, back!.objects);
        Assert.Equal("{\"objects\":[]}", new SavedData().ToJson());
    }
}

/// <summary>A garage keeps what is parked in it, through its real trigger volume and a fresh start.</summary>
public sealed class GarageSaveTests : EngineTest
{
    private const string Key = "Test Garage";
    private static readonly Vector3 Size = new(12f, 4.5f, 10f);
    /// <summary>
    /// Built from the same prefix constant the garage uses, so the tests can read or plant a record
    /// without an area in the world.
    /// </summary>
    private static string StoreKey => SaveArea.Key_SavedDataKey + Key;

    private SaveArea _area = null!;

    public GarageSaveTests()
    {
        VehicleTestWorld.Floor();
        _area = NewArea();
    }

    /// <summary>
    /// Two frames let the new area start up and restore its record before the caller goes on.
    /// </summary>
    private SaveArea NewArea(string key = Key)
    {
        var holder = new SceneObject("Garage");
        var area = GarageContent.AddSaveArea(holder.Transform, key, Vector3.Zero, Quaternion.Identity, Size);
        Runtime.RunFrames(2);
        return area;
    }

    /// <summary>
    /// An empty string means that nothing was ever written; a garage that has been emptied holds an
    /// empty objects list instead.
    /// </summary>
    private static string Stored => SettingsStore.Current.GetString(StoreKey, "");

    /// <summary>
    /// Z = -25 is well clear of the garage, which is 10 deep and stands at the origin.
    /// </summary>
    private Vehicle ParkedOutside(Template template, float x = 0f) => VehicleTestWorld.Spawn(template, new Vector3(x, 0.2f, -25f));

    /// <summary>
    /// Moves the vehicle without driving it. The speed is cleared so it doesn't roll off the spot,
    /// and 30 frames give the physics time to report the zone being entered or left.
    /// </summary>
    private void MoveTo(Vehicle v, Vector3 at)
    {
        v.Transform.Position = at;
        v.rb!.Velocity = Vector3.Zero;
        Runtime.RunFrames(30);
    }

    private static List<Vehicle> Vehicles() => SceneObject.FindAllOfType<Vehicle>();

    [Fact]
    public void DrivingIn_RecordsTheVehicleOnceWithItsPaint_AndDrivingOutEmptiesTheRecord()
    {
        var car = ParkedOutside(VehicleTemplates.Saloon);
        Runtime.RunFrames(30);
        car.GetComponent<VehicleColorChanger>()!.UpdateColor(new Color(1f, 0f, 0f));
        // Repainting outside the zone writes nothing.
        Assert.Equal("", Stored);

        MoveTo(car, new Vector3(0f, 0.2f, 0f));
        // The saloon's hull has two boxes: still one vehicle.
        Assert.Equal("{\"objects\":[{\"id\":\"Saloon\",\"additionalData\":\"FF0000\"}]}", Stored);

        MoveTo(car, new Vector3(0f, 0.2f, -25f));
        Assert.Equal("{\"objects\":[]}", Stored);
    }

    /// <summary>
    /// Both vehicles are parked, the world is torn down and a second area with the same key must
    /// bring them back. The paint arrives later than the vehicle, so the test looks at it twice:
    /// right after the restore and again after the delay.
    /// </summary>
    [Fact]
    public void ParkedVehicles_ComeBackOnTheirSpots_WithTheirPaintAfterOneSecond()
    {
        var car = ParkedOutside(VehicleTemplates.Saloon);
        var bike = ParkedOutside(VehicleTemplates.Motorcycle, 8f);
        Runtime.RunFrames(30);
        car.GetComponent<VehicleColorChanger>()!.UpdateColor(new Color(0f, 1f, 0.5f));
        MoveTo(car, _area.savedPositions[0].Position);
        MoveTo(bike, _area.savedPositions[1].Position);
        string saved = Stored;
        Assert.Contains("\"id\":\"Saloon\",\"additionalData\":\"00FF80\"", saved);
        Assert.Contains("\"id\":\"Motorcycle\"", saved);

        // A new start: the world is built again and the garage finds its record.
        foreach (var v in Vehicles()) SceneObject.Destroy(v.SceneObject);
        SceneObject.Destroy(_area.SceneObject);
        Runtime.RunFrames(2);
        var again = NewArea();
        var restored = Vehicles();
        Assert.Equal(2, restored.Count);
        // The car type picks the saloon out of the two, as the motorcycle has another type.
        var saloon = restored.Single(v => v.TypeOfVehicle == VehicleType.Car);
        // The n-th recorded vehicle (in the order the zone reported them) stands on the n-th spot.
        int spot = SavedData.Parse(saved, out _)!.objects.FindIndex(o => o.id == "Saloon");
        // Just the horizontal distance is compared; the height depends on how the vehicle settles
        // on its wheels.
        var offset = saloon.Transform.Position - again.savedPositions[spot].Position;
        Assert.True(new Vector2(offset.X, offset.Z).Length() < 0.3f, $"the saloon stands {offset} from its spot");
        var paint = saloon.GetComponent<VehicleColorChanger>()!;
        Assert.NotEqual("00FF80", ColouredSaveableObject.ColorToHex(paint.currentColour)); // its own paint first
        // Saves in that second (the restored cars entering the zone) already record the saved paint.
        Assert.Contains("\"additionalData\":\"00FF80\"", Stored);
        // 70 frames at 60 a second are about 1.17 seconds, just past the delay of one second.
        Runtime.RunFrames(70);
        Assert.Equal("00FF80", ColouredSaveableObject.ColorToHex(paint.currentColour));
        // Decoding "00FF80" gives alpha 0, so this shows that the alpha isn't taken over from the
        // decoded colour.
        Assert.Equal(1f, paint.currentColour.A); // paint stays opaque
        Assert.False(restored.Any(v => v.IsOn)); // parked and empty
    }

    [Fact]
    public void EntriesBeyondTheLastSpot_AndUnknownIds_AreNotRestored()
    {
        // The area made by the constructor goes first, so that the planted record is read by a
        // fresh one.
        SceneObject.Destroy(_area.SceneObject);
        var data = new SavedData();
        // Six entries meet three spots. The unknown second entry uses up its spot: were it
        // skipped, the fourth entry would move up and three vehicles would appear.
        foreach (var id in new[] { "Saloon", "NoSuchCar", "SportsCar", "Saloon", "Saloon", "Saloon" })
            data.objects.Add(new SaveObjectData(id, ""));
        SettingsStore.Current.SetString(StoreKey, data.ToJson());
        Runtime.RunFrames(2);
        var area = NewArea();
        int spots = area.savedPositions.Count;
        Assert.Equal(3, spots);
        // Spot 2 names no template and stays empty: two vehicles from the first three entries.
        Assert.Equal(2, Vehicles().Count);
    }

    /// <summary>
    /// The three texts fail in different ways: a number where the id should be text, broken syntax,
    /// and valid JSON whose root is an array.
    /// </summary>
    [Theory]
    [InlineData("{\"objects\":[{\"id\":3}]}")]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    public void AnUnreadableRecord_RestoresNothing_WarnsOnceNamingTheGarage_AndIsKept(string text)
    {
        SceneObject.Destroy(_area.SceneObject);
        SettingsStore.Current.SetString(StoreKey, text);
        Runtime.RunFrames(2);
        NewArea();
        Assert.Empty(Vehicles());
        Assert.Single(Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Garage \"Test Garage\"", StringComparison.Ordinal));
        // Parking a car would normally save. After a failed read the garage must leave the stored
        // text alone, so that the unreadable record isn't lost.
        var car = ParkedOutside(VehicleTemplates.Saloon);
        Runtime.RunFrames(10);
        MoveTo(car, Vector3.Zero with { Y = 0.2f });
        Assert.Equal(text, Stored);
    }

    /// <summary>
    /// The garages stand 40 apart and are 12 wide, so a car in one can't touch the other. The first
    /// garage's key must stay unwritten, not even holding an empty list.
    /// </summary>
    [Fact]
    public void TwoGarages_KeepTheirOwnRecords()
    {
        var holder = new SceneObject("Other Garage Holder");
        holder.Transform.Position = new Vector3(40f, 0f, 0f);
        var other = GarageContent.AddSaveArea(holder.Transform, "Other", new Vector3(40f, 0f, 0f), Quaternion.Identity, Size);
        Runtime.RunFrames(2);
        var car = ParkedOutside(VehicleTemplates.SportsCar);
        Runtime.RunFrames(10);
        MoveTo(car, new Vector3(40f, 0.2f, 0f));
        Assert.Contains("SportsCar", SettingsStore.Current.GetString(other.StoreKey, ""));
        Assert.Equal("", Stored);
    }
}
