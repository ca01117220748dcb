/*
 * Checks the command-line parser through its two results: the options it returns and the error
 * text it hands back. The bad-value cases compare the whole message, so rewording one in the
 * parser breaks its case here. The other tests cover the length of an error quoting a huge value,
 * a line that sets many options at once, an empty line, and the usage text.
 */
namespace CitySandbox.Desktop.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--frames x", "--frames needs a whole number of 0 or more, got 'x'")]
    [InlineData("--frames -3", "--frames needs a whole number of 0 or more, got '-3'")]
    [InlineData("--seed 1.5", "--seed needs a whole number, got '1.5'")]
    [InlineData("--seed 99999999999", "--seed needs a whole number, got '99999999999'")]
    [InlineData("--width wide", "--width needs a whole number of pixels from 1 to 16384, got 'wide'")]
    [InlineData("--height 0", "--height needs a whole number of pixels from 1 to 16384, got '0'")]
    [InlineData("--fixed-dt 0", "--fixed-dt needs a frame time in seconds above 0 and at most 1, got '0'")]
    [InlineData("--fixed-dt NaN", "--fixed-dt needs a frame time in seconds above 0 and at most 1, got 'NaN'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--no-such-option", "unknown option '--no-such-option'")]
    [InlineData("600", "unexpected argument '600' (values follow their option, as in --frames 600)")]
    [InlineData("--seed 1 --seed 2", "--seed is given more than once")]
    [InlineData("--headless --screenshot shot.png", "--screenshot needs the window: screenshots cannot be taken with --headless")]
    [InlineData("--exit-after-script", "--exit-after-script needs an input script (--script FILE)")]
    public void BadValue_GetsOneLineInWords(string args, string message)
    {
        // The line is cut at single spaces, so no case can hold a value with a space in it. The
        // returned options are dropped, since only the message matters here.
        CommandLine.Parse(args.Split(' '), out var error);
        Assert.Equal(message, error);
    }

    [Fact]
    public void HugeValue_IsQuotedShort()
    {
        // 100,000 nines plus the "x" make the 100001 characters the message must report, while the
        // message itself stays under 200.
        CommandLine.Parse(["--frames", new string('9', 100_000) + "x"], out var error);
        Assert.NotNull(error);
        Assert.True(error!.Length < 200, error);
        Assert.Contains("100001 characters in all", error);
    }

    [Fact]
    public void GoodLine_GivesTheOptions()
    {
        // The line mixes "--frames=600" with space-separated values, and "-4" must be read as the
        // seed's value although it starts with a dash.
        var o = CommandLine.Parse(
            ["--scene", "city", "--seed", "-4", "--frames=600", "--fixed-dt", "0.0166", "--headless", "--script", "s.txt", "--exit-after-script",
             "--dump-state", "d.json", "--log", "l.txt", "--mobile", "--width", "800", "--height", "600", "--config-url", "http://x/c.json"], out var error);
        Assert.Null(error);
        Assert.Equal("city", o.Scene);
        Assert.Equal(-4, o.Seed);
        Assert.Equal(600, o.Frames);
        Assert.Equal(0.0166f, o.FixedDt);
        Assert.True(o.Headless && o.Mobile && o.ExitAfterScript);
        Assert.Equal(("s.txt", "d.json", "l.txt"), (o.ScriptPath, o.DumpStatePath, o.LogPath));
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.Equal("http://x/c.json", o.ConfigUrl);
        Assert.Null(CommandLine.Parse([], out error).Scene);
        Assert.Null(error);
    }

    [Fact]
    public void Usage_ListsEveryOption()
    {
        // The spaces around the name demand an indented entry of its own: a mention such as
        // "(--script FILE)" inside another option's text does not count.
        foreach (var option in new[] { "--scene", "--seed", "--frames", "--fixed-dt", "--headless", "--script", "--exit-after-script", "--screenshot",
                     "--dump-state", "--log", "--mobile", "--width", "--height", "--fullscreen", "--config-url", "--help" })
            Assert.Contains("  " + option + " ", CommandLine.Usage);
    }
}
