/*
 * Tests the settings store that keeps typed entries in a JSON file. Most tests write through one
 * store, or put raw text in the file, and then open a fresh FileSettingsStore on the same path, so
 * that the asserts see what reached the disk and not what the first store remembers. The cases
 * cover damaged files, refused values, a file that can't be read, and two stores or two games
 * sharing one file. Recorded warnings are part of the contract: tests check how many there are and
 * what they name.
 */
using System.Text.Json;

namespace CitySandbox.Platform.Tests.Settings;

public sealed class SettingsStoreTests : EngineTest, IDisposable
{
    /// <summary>
    /// The random name keeps tests apart. The folder is not created here: WriteFile makes it, or
    /// the store does when it first saves.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cs-settings-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "settings.json");

    private static IReadOnlyList<LogLine> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).ToArray();

    private void WriteFile(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
    }

    /// <summary>
    /// The value is inserted as raw JSON, so a string value must bring its own quotes.
    /// </summary>
    private static string Entry(string key, string type, string value) => $"\"{key}\": {{\"type\": \"{type}\", \"value\": {value}}}";

    [Fact]
    public void FileStore_RoundTripsEveryKind_ThroughAFreshInstance()
    {
        var s = new FileSettingsStore(FilePath);
        s.SetInt("screenresolutionWid", 2400);
        s.SetFloat("volume", 0.25f);
        s.SetString("KEY_VEHICLEDATA_garage", "{\"a\":1}");
        // The document is disposed right after the call, so the record read later can't depend on
        // it.
        using (var doc = JsonDocument.Parse("{\"list\": [1, 2.5, \"x\"], \"on\": true}")) s.SetJson("record", doc.RootElement);
        var again = new FileSettingsStore(FilePath);
        Assert.Equal(2400, again.GetInt("screenresolutionWid"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("{\"a\":1}", again.GetString("KEY_VEHICLEDATA_garage"));
        using var record = again.GetJson("record");
        Assert.Equal(2.5, record!.RootElement.GetProperty("list")[1].GetDouble());
        // Looks at the file itself: the record has to be nested JSON there, not escaped text.
        using (var file = JsonDocument.Parse(File.ReadAllText(FilePath)))
            Assert.Equal(JsonValueKind.Object, file.RootElement.GetProperty("record").GetProperty("value").ValueKind);
        // No temporary file may remain beside the settings once saving is done.
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Empty(Warnings);
    }

    [Theory]
    [InlineData("{ not json", "damaged after 0 good entries")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{\"k\": {\"type\": \"int\", \"value\": \"seven\"}}", "\"k\" is not a whole number")]
    [InlineData("{\"k\": {\"type\": \"blob\", \"value\": 1}}", "\"k\" has an unknown type \"blob\"")]
    public void FileStore_UnusableFile_IsCopiedAsideWithOneWarning_AndStartsEmpty(string content, string named)
    {
        WriteFile(content);
        var s = new FileSettingsStore(FilePath);
        Assert.Empty(s.Keys);
        // Each row spoils the file in another way: broken syntax, a root that is not an object, a
        // value that doesn't fit its type, and an unknown type.
        Assert.Contains(named, Assert.Single(Warnings).Text);
        var aside = Directory.GetFiles(_dir, "settings.json.corrupt-*");
        // The copy must hold the unusable text unchanged, so a user can still recover settings by
        // hand.
        Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
        s.SetInt("x", 1);
        // Clears the first load's warning, so the last assert covers just the reload.
        Log.ClearRecorded();
        Assert.Equal(1, new FileSettingsStore(FilePath).GetInt("x"));
        Assert.Empty(Warnings);
    }

    /// <summary>A hand-edited or damaged file loses only what is wrong in it.</summary>
    [Theory]
    [InlineData("wrong type", "{" + "\"volume\": {\"type\": \"float\", \"value\": 0.5}, \"bad\": {\"type\": \"int\", \"value\": \"x\"}, \"fov\": {\"type\": \"float\", \"value\": 70}}", "\"bad\" is not a whole number")]
    [InlineData("beyond float", "{" + "\"volume\": {\"type\": \"float\", \"value\": 0.5}, \"bad\": {\"type\": \"float\", \"value\": 3.5e38}, \"fov\": {\"type\": \"float\", \"value\": 70}}", "\"bad\" is not a finite number")]
    [InlineData("int overflow", "{" + "\"volume\": {\"type\": \"float\", \"value\": 0.5}, \"bad\": {\"type\": \"int\", \"value\": 99999999999}, \"fov\": {\"type\": \"float\", \"value\": 70}}", "\"bad\" is not a whole number in range")]
    [InlineData("type twice", "{" + "\"volume\": {\"type\": \"float\", \"value\": 0.5}, \"bad\": {\"type\": \"int\", \"type\": \"string\", \"value\": 1}, \"fov\": {\"type\": \"float\", \"value\": 70}}", "\"bad\" has \"type\" twice")]
    [InlineData("key twice", "{" + "\"volume\": {\"type\": \"float\", \"value\": 0.1}, \"volume\": {\"type\": \"float\", \"value\": 0.5}, \"fov\": {\"type\": \"float\", \"value\": 70}}", "\"volume\" appears more than once")]
    [InlineData("cut short", "{" + "\"volume\": {\"type\": \"float\", \"value\": 0.5}, \"fov\": {\"type\": \"float\", \"value\": 70}, \"bad\": {\"type\": \"fl", "damaged after 2 good entries")]
    [InlineData("trailing text", "{" + "\"volume\": {\"type\": \"float\", \"value\": 0.5}, \"fov\": {\"type\": \"float\", \"value\": 70}} garbage", "more text after the settings")]
    public void FileStore_BadParts_KeepEveryGoodEntry_WarnOnceByName_AndKeepTheOriginal(string what, string content, string named)
    {
        WriteFile(content);
        var s = new FileSettingsStore(FilePath);
        // In the row with the key twice, 0.1 is followed by 0.5, so the later entry wins. The text
        // in "what" is the message shown when this check fails.
        Assert.True(s.GetFloat("volume") == 0.5f, what);
        Assert.Equal(70f, s.GetFloat("fov"));
        // The bad entry is left out completely instead of being stored as zero or clamped. 3.5e38
        // is above the largest float, about 3.4e38, and 99999999999 is above the int limit of
        // 2147483647.
        Assert.False(s.HasKey("bad"));
        var warning = Assert.Single(Warnings);
        Assert.Contains(named, warning.Text);
        // The two are volume and fov; a repeated volume counts once.
        Assert.Contains("kept the 2 good entries", warning.Text);
        // The copy keeps the bad parts too, since the settings file itself is rewritten without
        // them.
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "settings.json.corrupt-*"))));

        // The file was rewritten from the good entries: the next start is quiet, and saving works.
        Log.ClearRecorded();
        var next = new FileSettingsStore(FilePath);
        Assert.Equal(0.5f, next.GetFloat("volume"));
        next.SetFloat("volume", 0.75f);
        Assert.Equal(0.75f, new FileSettingsStore(FilePath).GetFloat("volume"));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void FileStore_CommentsAndTrailingCommas_AreReadQuietly()
    {
        WriteFile("{\n  // my volume\n  " + Entry("volume", "float", "0.5") + ",\n}\n");
        Assert.Equal(0.5f, new FileSettingsStore(FilePath).GetFloat("volume"));
        Assert.Empty(Warnings);
        // No copy is set aside, because comments and trailing commas are accepted input and not
        // damage.
        Assert.Empty(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
    }

    [Fact]
    public void NonFiniteFloats_AreRefusedOnWrite_AndSavingGoesOn()
    {
        var s = new FileSettingsStore(FilePath);
        s.SetFloat("f", 1.5f);
        // A refused write leaves the stored value alone, so f is still 1.5 after the reload.
        s.SetFloat("f", float.PositiveInfinity);
        s.SetFloat("g", float.NaN);
        s.SetInt("", 3);
        // Comes after the refused writes to prove that they don't stop later saves.
        s.SetFloat("h", 2f);
        var again = new FileSettingsStore(FilePath);
        Assert.Equal(1.5f, again.GetFloat("f"));
        Assert.False(again.HasKey("g"));
        Assert.False(again.HasKey(""));
        Assert.Equal(2f, again.GetFloat("h"));
        // One warning for each refused write: the infinity, the NaN and the SetInt call.
        Assert.Equal(3, Warnings.Count);
        Assert.DoesNotContain(Warnings, w => w.Text.Contains("could not be saved"));
    }

    [Fact]
    public void LockedFile_IsNotCorrupt_ItIsLeftAloneAndNothingIsSaved()
    {
        WriteFile("{" + Entry("volume", "float", "0.5") + "}");
        string before = File.ReadAllText(FilePath);
        FileSettingsStore s;
        // Holding the file open without sharing makes the read in the constructor fail. The lock
        // is gone before the first Set call, yet the store stays read-only for its lifetime here.
        using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            s = new FileSettingsStore(FilePath);
        Assert.True(s.ReadOnly);
        Assert.Contains("cannot be read", Assert.Single(Warnings).Text);
        s.SetFloat("volume", 0.9f);
        s.SetInt("other", 1);
        s.Close();
        // Changes still work in memory, so the running game sees its new value while the file
        // keeps the old one.
        Assert.Equal(0.9f, s.GetFloat("volume"));
        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Empty(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
        // The two Set calls and Close add no warning to the one from loading.
        Assert.Single(Warnings);
    }

    [Fact]
    public void TwoStoresOnOneFile_NeverUndoEachOthersChanges()
    {
        var a = new FileSettingsStore(FilePath);
        // Both stores are opened before either one writes, so each holds an outdated view of the
        // other's changes and has to merge when it saves.
        var b = new FileSettingsStore(FilePath);
        a.SetFloat("volume", 0.3f);
        b.SetFloat("fieldOfView", 75f);
        a.SetInt("invertLook", 1);
        // Deleting an unknown key through the outdated store must not drop the invertLook value
        // that the other one has just saved.
        b.DeleteKey("nothing");
        var read = new FileSettingsStore(FilePath);
        Assert.Equal(0.3f, read.GetFloat("volume"));
        Assert.Equal(75f, read.GetFloat("fieldOfView"));
        Assert.Equal(1, read.GetInt("invertLook"));
    }

    [Fact]
    public void WhileAnotherGameRuns_ASecondOneWarnsOnce_AndSavesItsChangesWhenItCloses()
    {
        // The first game (another process) holds the running-game lock and has saved two settings.
        WriteFile("{" + Entry("volume", "float", "0.3") + ", " + Entry("fieldOfView", "float", "60") + "}");
        using (new OtherProcessLock(FilePath + ".instance"))
        {
            var second = new FileSettingsStore(FilePath);
            Assert.True(second.SharedWithAnotherGame);
            // The last step has i = 999 and leaves about 1.999. A thousand changes reach neither
            // the file nor the log while the other game holds the lock.
            for (int i = 0; i < 1000; i++) second.SetFloat("mouseSensitivity", 1f + i / 1000f);
            Assert.DoesNotContain("mouseSensitivity", File.ReadAllText(FilePath));

            // The first game saves a change meanwhile; closing the second keeps it.
            File.WriteAllText(FilePath, "{" + Entry("volume", "float", "0.3") + ", " + Entry("fieldOfView", "float", "80") + "}");
            // Close applies this store's own change to the file as it is now. fieldOfView
            // therefore stays at the 80 just written and does not go back to the 60 read at the
            // start.
            second.Close();
        }
        var read = new FileSettingsStore(FilePath);
        Assert.Equal(0.3f, read.GetFloat("volume"));
        Assert.Equal(80f, read.GetFloat("fieldOfView"));
        // The same expression as in the loop, so the floats can be compared exactly.
        Assert.Equal(1f + 999 / 1000f, read.GetFloat("mouseSensitivity"));
        Assert.False(read.SharedWithAnotherGame);
        Assert.Contains("Another game is running", Assert.Single(Warnings).Text);
    }

    [Fact]
    public void WhenTheOtherGameEnds_TheSecondSavesEveryChangeAgain()
    {
        // The lock below creates its file but not the folder, so the folder has to exist first.
        Directory.CreateDirectory(_dir);
        // Declared outside the using block because the store must outlive the lock.
        FileSettingsStore second;
        using (new OtherProcessLock(FilePath + ".instance"))
        {
            second = new FileSettingsStore(FilePath);
            second.SetFloat("volume", 0.2f);
            Assert.False(File.Exists(FilePath));
        }
        // The first change after the lock is released is what brings saving back. It also writes
        // the volume that was held in memory until then, without a call to Close.
        second.SetFloat("fieldOfView", 70f);
        Assert.False(second.SharedWithAnotherGame);
        var read = new FileSettingsStore(FilePath);
        Assert.Equal((0.2f, 70f), (read.GetFloat("volume"), read.GetFloat("fieldOfView")));
    }

    /// <summary>The lock a game in another process would hold (this process's stores do not share it).</summary>
    private sealed class OtherProcessLock(string path) : IDisposable
    {
        /// <summary>
        /// FileShare.None keeps others from opening the lock file until Dispose, which is how a
        /// store notices that another game is running.
        /// </summary>
        private readonly FileStream _held = new(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        public void Dispose() => _held.Dispose();
    }

    [Fact]
    public void LongKeys_AreQuotedShort_InWarnings()
    {
        var s = new MemorySettingsStore();
        // NaN is refused with a warning that quotes the key. The text must stay under 200
        // characters and still state the full length of 5000.
        s.SetFloat(new string('k', 5000), float.NaN);
        var text = Assert.Single(Warnings).Text;
        Assert.True(text.Length < 200, text);
        Assert.Contains("5000 characters in all", text);
    }

    public override void Dispose()
    {
        base.Dispose();
        // The folder may not exist, since a test that uses just the memory store never creates it.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }
}
