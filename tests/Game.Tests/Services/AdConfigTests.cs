/*
 * Pins down how AdConfig is written to and read from JSON: which texts are accepted, what a
 * refused text leaves behind and how unknown names are reported. Configurations are mostly
 * compared through ToJson, so a difference in any written member shows up as a text difference.
 * The last test ties the authored default in code to the bundled settings document, so the two
 * have to be changed together.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using CitySandbox.Game.Services;

namespace CitySandbox.Game.Tests.Services;

public sealed class AdConfigTests
{
    /// <summary>
    /// The four numbers differ from one another, so two members swapped while reading would change
    /// the second text.
    /// </summary>
    [Fact]
    public void ToJson_RoundTripsEveryField()
    {
        var config = new AdConfig
        {
            showAds = true, showBanner = false, InMenu = true, InCheats = false, InDeath = true,
            FrequencyDeath = 2, FrequencyMenu = 4, FrequencyCheat = 7, AdRepeatSeconds = 45,
        };
        string json = config.ToJson();
        Assert.Contains("\"showAds\":true", json);
        Assert.Contains("\"AdRepeatSeconds\":45", json);
        Assert.True(AdConfig.TryParse(json, out var back, out _, out var unknown));
        Assert.Empty(unknown);
        Assert.Equal(json, back.ToJson());
    }

    /// <summary>
    /// An object needs at least one known member, so {} and a record wrapped in another object are
    /// refused. A FrequencyCheat of -1 is refused, while 0 for FrequencyDeath and -5 for
    /// AdRepeatSeconds pass. Types are strict: 1 is no boolean, and 1e3 is no integer despite its
    /// whole value.
    /// </summary>
    [Theory]
    [InlineData("{}", false)]
    [InlineData("{\"AdConfig\": {\"InDeath\": true}}", false)]
    [InlineData("{\"FrequencyCheat\": -1}", false)]
    [InlineData("{\"FrequencyDeath\": 0}", true)]
    [InlineData("{\"AdRepeatSeconds\": -5}", true)]
    [InlineData("{\"InDeath\": true}", true)]
    [InlineData("  {\"FrequencyDeath\": 3}  ", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("null", false)]
    [InlineData("\"text\"", false)]
    [InlineData("{\"InDeath\": 1}", false)]
    [InlineData("{\"InDeath\": null}", false)]
    [InlineData("{\"FrequencyDeath\": \"3\"}", false)]
    [InlineData("{\"FrequencyDeath\": 1e3}", false)]
    [InlineData("{\"FrequencyDeath\": 3", false)]
    public void TryParse_AcceptsOnlyObjectsWithWellTypedMembers(string? json, bool ok)
    {
        Assert.Equal(ok, AdConfig.TryParse(json, out var config, out var error, out _));
        Assert.Equal(ok, error.Length == 0);
        // A refused text still hands back a usable configuration with default values, not a
        // half-filled one.
        if (!ok) Assert.Equal(new AdConfig().ToJson(), config.ToJson());
    }

    [Fact]
    public void TryParse_MissingMembersStayFalseOrZero()
    {
        Assert.True(AdConfig.TryParse("{\"InMenu\": true, \"FrequencyMenu\": 4}", out var c, out _, out _));
        Assert.True(c.InMenu);
        Assert.Equal(4, c.FrequencyMenu);
        Assert.False(c.showAds || c.showBanner || c.InCheats || c.InDeath);
        Assert.Equal(0, c.FrequencyDeath + c.FrequencyCheat + c.AdRepeatSeconds);
    }

    /// <summary>
    /// Unknown members do not make the parse fail, whatever their value, here even an object. They
    /// are listed in document order, and "inmenu" counts as one of them.
    /// </summary>
    [Fact]
    public void TryParse_NamesAreCaseSensitive_OthersAreListedAsUnknown()
    {
        Assert.True(AdConfig.TryParse("{\"inmenu\": true, \"InMenu\": false, \"future\": {\"x\": 1}}", out var c, out _, out var unknown));
        Assert.False(c.InMenu);
        Assert.Equal(["inmenu", "future"], unknown);
    }

    [Fact]
    public void AuthoredDefault_ShowsAdsButNoTimedOnes()
    {
        var d = AdConfig.AuthoredDefault();
        Assert.True(d.InMenu && d.InCheats && d.InDeath);
        Assert.Equal(0, d.AdRepeatSeconds);
        // Each call returns a new object, so a caller that changes its copy does not alter the
        // default for others.
        Assert.NotSame(d, AdConfig.AuthoredDefault());
    }

    [Fact]
    public void ShippedDocument_CarriesTheAuthoredDefault()
    {
        // Three steps up from this source folder lead to the repository root, so the test reads
        // the document in the source tree and not a copy beside the binaries.
        string file = Path.Combine(SourceFolder(), "..", "..", "..", "src", "Game", "Services", RemoteConfigSources.BundledFileName);
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        string record = doc.RootElement.GetProperty(RemoteConfigManager.AdConfigKey).GetRawText();
        Assert.True(AdConfig.TryParse(record, out var shipped, out _, out var unknown));
        Assert.Empty(unknown);
        Assert.Equal(AdConfig.AuthoredDefault().ToJson(), shipped.ToJson());
    }

    /// <summary>
    /// The compiler fills in the path of the calling source file, so the tree must still be where
    /// it was built.
    /// </summary>
    private static string SourceFolder([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}
