/*
 * Tests cheats from their JSON files to their effects in the scene. Most tests create a
 * PhoneWorld, which brings up the cheat manager, then run a code through ExecuteCheat and look at
 * the spawned objects, the message, the log or the analytics file. Tests with their own cheat
 * files write them to TempDir and point ContentLoader.Root there before creating the PhoneWorld,
 * because the cheats are loaded from that root. The ad counter is static and outlives a single
 * world, so the test that reads it resets it first.
 */
using System.Numerics;
using System.Text.Json;
using CitySandbox.Game.Content.Phone;
using CitySandbox.Game.Phone;
using CitySandbox.Game.Services;
using CitySandbox.Game.Tests.Services;
using CitySandbox.Game.Vehicles;

namespace CitySandbox.Game.Tests.Phone;

public sealed class CheatTests : ServicesTest
{
    /// <summary>
    /// The order counts: it is compared with the load order of the cheat files and with the order
    /// of the analytics events. Hair is left out because it spawns nothing.
    /// </summary>
    private static readonly string[] Spawnables = ["Saloon", "Sports Car", "Motorcycle", "Police Car", "Van", "Airplane", "Sport Plane", "Crate Stack", "Weapon Pack"];

    [Fact]
    public void TheGamesCheatFiles_LoadInFileOrder_WithEveryVehicleAndTheCensoredOne()
    {
        var w = new PhoneWorld(Runtime);
        var all = w.Cheats.GetAllCheats();
        Assert.Equal([.. Spawnables, "Hair"], all.Select(c => c.cheatId).ToArray());
        Assert.All(all.Where(c => c.cheatType == CheatType.ESpawnable), c => Assert.NotNull(c.SpawnableObject));
        Assert.Single(all, c => c.censoredCheat);
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// The letter prefixes fix the load order, so a-good is already in place when d-copy arrives. A
    /// repeat of both id and key is dropped, while i-sameKeyOtherCheat shares only the key 11 and
    /// is kept. Its id, Bike, is still free because f-nokey was skipped.
    /// </summary>
    [Fact]
    public void BadCheatFiles_AreSkippedWithAWarningNamingEach_AndTheOthersLoad()
    {
        var dir = Path.Combine(TempDir, "Cheats");
        Directory.CreateDirectory(dir);
        // This local function hides the File class inside the method, which is why its body spells
        // out System.IO.File.
        void File(string name, string text) => System.IO.File.WriteAllText(Path.Combine(dir, name), text);
        File("a-good.json", """{ "cheatId": "Car", "cheatKey": "11", "cheatType": "ESpawnable", "SpawnableObject": "Saloon" }""");
        File("b-empty.json", "");
        File("c-broken.json", """{ "cheatId": "Car", "cheatKey": """);
        File("d-copy.json", """{ "cheatId": "Car", "cheatKey": "11", "cheatType": 0, "SpawnableObject": "Saloon" }""");
        File("e-unknown.json", """{ "cheatId": "Tank", "cheatKey": "22", "SpawnableObject": "System.IO.File" }""");
        File("f-nokey.json", """{ "cheatId": "Bike", "SpawnableObject": "Motorcycle" }""");
        File("g-badtype.json", """{ "cheatId": "X", "cheatKey": "33", "cheatType": 7 }""");
        File("h-wrongshape.json", """[1, 2, 3]""");
        File("i-sameKeyOtherCheat.json", """{ "cheatId": "Bike", "cheatKey": "11", "SpawnableObject": "Motorcycle" }""");
        File("j-hair.json", """{ "cheatId": "Hair", "cheatKey": "44", "cheatType": "EPowerup" }""");
        ContentLoader.Root = TempDir;

        var w = new PhoneWorld(Runtime);
        Assert.Equal(["Car", "Bike", "Hair"], w.Cheats.GetAllCheats().Select(c => c.cheatId).ToArray());
        foreach (var bad in new[] { "b-empty", "c-broken", "d-copy", "e-unknown", "f-nokey", "g-badtype", "h-wrongshape" })
            Assert.Contains(Warnings, l => l.Text.Contains(bad + ".json"));
        // Seven bad files and seven warnings in total, so no file is reported twice and the three
        // that load add none.
        Assert.Equal(7, Warnings.Count);
    }

    /// <summary>
    /// A key need not be unique: ExecuteCheat runs each cheat that carries it. The car comes from
    /// 1.json and the motorcycle from 2.json, and the message box ends up with the text of the
    /// later one.
    /// </summary>
    [Fact]
    public void SameCodeTwice_RunsBoth_InListOrder()
    {
        var dir = Path.Combine(TempDir, "Cheats");
        Directory.CreateDirectory(dir);
        System.IO.File.WriteAllText(Path.Combine(dir, "1.json"), """{ "cheatId": "Car", "cheatKey": "11", "SpawnableObject": "Saloon" }""");
        System.IO.File.WriteAllText(Path.Combine(dir, "2.json"), """{ "cheatId": "Bike", "cheatKey": "11", "SpawnableObject": "Motorcycle" }""");
        ContentLoader.Root = TempDir;
        var w = new PhoneWorld(Runtime);
        w.Cheats.ExecuteCheat("11");
        Runtime.RunFrames(1);
        var types = SceneObject.FindAllOfType<Vehicle>().Select(v => v.TypeOfVehicle).ToList();
        Assert.Equal([VehicleType.Car, VehicleType.Motorcycle], types);
        Assert.Equal("Spawned Bike", w.Cheats.currentCheatMessage!.cheatMessage!.Text);
    }

    /// <summary>
    /// The code 02580 equals 2580 as a number yet must not match, so codes have to be compared as
    /// text, without trimming and without accepting a prefix.
    /// </summary>
    [Theory]
    [InlineData("2580 ")]
    [InlineData("02580")]
    [InlineData("258")]
    public void Codes_MatchExactly(string dialled)
    {
        var w = new PhoneWorld(Runtime);
        Assert.True(w.Cheats.DoesCheatExist("2580"));
        Assert.False(w.Cheats.DoesCheatExist(dialled));
    }

    [Fact]
    public void EverySpawnableCheat_LogsOneAnalyticsEvent_AndShowsItsMessage()
    {
        var events = Path.Combine(TempDir, "analytics.jsonl");
        // The path is set before the controller exists, and the cheats wait until it reports
        // itself initialized, so that the first event isn't lost or written elsewhere.
        Sdk.Analytics.FilePath = events;
        var analytics = new SceneObject("Analytics").AddComponent<AnalyticsController>();
        PumpUntil(() => analytics.isInitialized);
        var w = new PhoneWorld(Runtime);
        foreach (var c in w.Cheats.GetAllCheats())
        {
            w.Cheats.ExecuteCheat(c.cheatKey);
            Runtime.RunFrames(2);
            if (c.cheatType == CheatType.ESpawnable) Assert.Equal("Spawned " + c.cheatId, w.Cheats.currentCheatMessage!.cheatMessage!.Text);
        }
        var lines = System.IO.File.ReadAllLines(events).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.All(lines, e => Assert.Equal("CHEAT_SPAWNED", e.GetProperty("event").GetString()));
        // Ten cheats were run but only nine lines are expected: Hair leaves no event, and an extra
        // or missing line would break the comparison.
        Assert.Equal(Spawnables, lines.Select(e => e.GetProperty("params").GetProperty("CHEAT_NAME").GetString()).ToArray());
        Assert.Equal(0, Runtime.ExceptionCount);
    }

    [Fact]
    public void MessageBox_FadesInAtOnce_AndOutTwoSecondsLater()
    {
        var w = new PhoneWorld(Runtime);
        w.Cheats.ExecuteCheat("2728");
        var group = w.Cheats.cheatMessageBox!.GetComponent<PanelGroup>()!;
        // The fade-in must be complete within 0.6 seconds. The second reading comes at 2.6
        // seconds, by which time the fade-out must be over too; both compare alpha to two
        // decimals.
        Runtime.Advance(0.6f);
        Assert.True(w.Cheats.cheatMessageBox.ActiveSelf);
        Assert.Equal(1f, group.Alpha, 2);
        Runtime.Advance(2f);
        Assert.Equal(0f, group.Alpha, 2);
    }

    [Fact]
    public void HairCheat_TogglesThePowerHair_AndTwiceRestoresTheLook()
    {
        var w = new PhoneWorld(Runtime);
        var hair = w.Registry.GetCharacterCustomizationManager()!.hairLp!;
        Assert.False(hair.ActiveInHierarchy);
        w.Cheats.ExecuteCheat("4247");
        Assert.True(hair.ActiveInHierarchy);
        // The state is read straight after each call with no frame in between, so the toggle has
        // to act at once.
        w.Cheats.ExecuteCheat("4247");
        Assert.False(hair.ActiveInHierarchy);
    }

    [Fact]
    public void AdCounter_ShowsAnAdWhenItPassesTheCheatFrequency_AndCountsEveryExecution()
    {
        var w = new PhoneWorld(Runtime);
        var config = new SceneObject("Config").AddComponent<RemoteConfigManager>();
        config.defaultConfig = new AdConfig { showAds = true, InCheats = true, FrequencyCheat = 2 };
        // The counter is static and may hold loads from earlier tests, so it has to start from
        // zero here.
        CheatManager.numberOfLoads = 0;
        // Traced with a frequency of 2: the unmatched code brings the count to 1 and the hair
        // cheat to 2, which isn't yet above the limit. The third call reaches 3, passes it, shows
        // the ad and sets the count back to 0.
        w.Cheats.ExecuteCheat("nothing");
        w.Cheats.ExecuteCheat("4247");
        Assert.Equal(2, CheatManager.numberOfLoads);
        w.Cheats.ExecuteCheat("2728");
        Assert.Equal(0, CheatManager.numberOfLoads);
        Assert.True(Logged("Show ads"));
        Assert.True(Logged("Current load 3 Frequency is 2"));
    }

    /// <summary>
    /// Spawn points are drawn at random, so each case fixes the seed to give repeatable picks, and
    /// five seeds try the search from different draws.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Spawn_LandsOnAClearSpotNearThePlayer_EvenWithAWallBeside(int seed)
    {
        var w = new PhoneWorld(Runtime);
        // A wall filling the half of the spawn disc east of the player.
        var wall = new SceneObject("Wall", new Vector3(3.5f, 1.5f, 0f), Quaternion.Identity) { Layer = Layers.Walls };
        // Centred at x = 3.5 and 5 wide, the wall covers x from 1 to 6, z from -6 to 6 and y from
        // 0 to 3.
        wall.AddComponent<BoxCollider>().Size = new Vector3(5f, 3f, 12f);
        Runtime.RunFrames(1);
        GameRandom.Seed(seed);
        var spawned = w.Cheats.SpawnObjectNearby(PropTemplates.CrateTemplate)!;
        var p = spawned.Transform.Position;
        // The near face is at x = 1, so a centre that keeps 0.866 clear of it must lie below x =
        // 0.134.
        Assert.True(p.X < 1f - 0.866f, $"spawned inside the wall at {p}");
        // The distance is taken on the ground plane from the world origin, so the player has to be
        // standing there for the limit to mean anything.
        Assert.True(new Vector2(p.X, p.Z).Length() < 2f * w.Cheats.spawnRadius);
        Assert.Equal(w.Player.Transform.Position.Y, p.Y, 3);
        // The probe is raised by its own radius plus GroundClearance, which keeps it off the
        // ground at the player's height. A hit fails the test only on the wall's side, where x is
        // positive.
        Assert.False(w.Cheats.CheckCollisionInSphere(p + new Vector3(0f, 0.866f + CheatManager.GroundClearance, 0f), 0.866f) && p.X > 0f);
    }

    [Fact]
    public void CrateStackAndWeaponPack_PlaceTheirPieces()
    {
        var w = new PhoneWorld(Runtime);
        w.Cheats.ExecuteCheat("2728");
        Runtime.RunFrames(1);
        // The crates have to be picked up now, because the next cheat replaces lastSpawned.
        var crates = w.Cheats.lastSpawned!.GetComponent<CheatBundle>()!.Spawned;
        w.Cheats.ExecuteCheat("1911");
        Runtime.RunFrames(1);
        var guns = w.Cheats.lastSpawned!.GetComponent<CheatBundle>()!.Spawned;
        Assert.Equal(6, crates.Count(c => c.GetComponent<CitySandbox.Game.Damage.DestructibleObject>() != null));
        Assert.Equal(3, guns.Count(g => g.GetComponentInChildren<CitySandbox.Game.Player.Weapons.Weapon>() != null));
    }

    /// <summary>
    /// Inside this class the nested name hides the content class of the same name, so the property
    /// gives the full path; the short name would refer to this class itself.
    /// </summary>
    private static class PropTemplates
    {
        public static Template CrateTemplate => CitySandbox.Game.Content.Vehicles.PropTemplates.Crate;
    }
}
