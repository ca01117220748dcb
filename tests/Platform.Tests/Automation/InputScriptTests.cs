/*
 * Tests the input script language in two stages: InputScriptParser turns text into commands or
 * throws an error naming the line, and InputScriptPlayer carries them out frame by frame. The
 * player is added at FrameStart, so its input is in place before the rest of the frame, and the
 * tests note what each frame saw through FrameCompleted or the player's own events.
 */
namespace CitySandbox.Platform.Tests.Automation;

public sealed class InputScriptTests : EngineTest
{
    [Theory]
    [InlineData("jump", 1, "unknown command")]
    [InlineData("wait 3\nhold FlyButton for 2", 2, "unknown button")]
    [InlineData("# c\n\naxis MoveVertical fast for 3", 3, "not a number")]
    [InlineData("wait -1", 1, "frame count")]
    [InlineData("key NotAKey", 1, "unknown key")]
    [InlineData("hold ShotButton 5", 1, "expected")]
    [InlineData("slide VolumeSlider", 1, "slide needs the name of a slider and a value")]
    [InlineData("wait 1\nslide VolumeSlider loud", 2, "slider value \"loud\" is not a number")]
    public void Parse_MalformedLine_NamesTheLine(string script, int line, string why)
    {
        var e = Assert.Throws<ScriptParseException>(() => InputScriptParser.Parse(script));
        Assert.Equal(line, e.LineNumber);
        Assert.Contains(why, e.Message);
    }

    /// <summary>A huge or binary line is quoted short, whichever part of it is wrong.</summary>
    [Theory]
    [InlineData("{0}")]
    [InlineData("wait {0}")]
    [InlineData("hold {0} for 3")]
    [InlineData("axis MoveVertical {0} for 3")]
    [InlineData("key {0}")]
    [InlineData("teleport 1 2 {0}")]
    [InlineData("slide VolumeSlider {0}")]
    public void Parse_HugeLine_IsQuotedAtMostEightyCharacters(string template)
    {
        // Spaces, line breaks, '#' and ';' are filtered out so that the junk stays one word on one
        // line. The first character is code 1 (0 % 250 + 1), which a raw quote would carry into
        // the message.
        var junk = new string(Enumerable.Range(0, 1_000_000).Select(i => (char)(i * 7919 % 250 + 1)).Where(c => c != ' ' && c != '\n' && c != '\r' && c != '#' && c != ';' && !char.IsWhiteSpace(c)).ToArray());
        var e = Assert.Throws<ScriptParseException>(() => InputScriptParser.Parse(string.Format(template, junk)));
        // The limit of 300 leaves room for the wording around a quote of at most eighty
        // characters.
        Assert.True(e.Message.Length < 300, $"{e.Message.Length} characters: {e.Message[..Math.Min(300, e.Message.Length)]}");
        Assert.Contains("characters in all", e.Message);
        Assert.DoesNotContain('\u0001', e.Message);
    }

    [Fact]
    public void Player_HoldsPressesAndCombinesParts_FrameByFrame()
    {
        var cmds = InputScriptParser.Parse("""
            wait 2
            hold JumpButton for 3; axis MoveVertical 1 for 2
            press ShotButton
            key 5
            """);
        var player = new InputScriptPlayer(cmds, Runtime.Input.Scripted);
        Runtime.AddSystem(player, FramePhase.FrameStart);
        var rows = new List<string>();
        var input = Runtime.Input;
        // One row per frame: jump held, jump pressed this frame, the axis value, run held, shot
        // pressed, key 5 pressed.
        Runtime.FrameCompleted += _ => rows.Add(
            $"{(input.GetButton(InputButton.JumpButton) ? "J" : "-")}{(input.GetButtonDown(InputButton.JumpButton) ? "d" : "-")}" +
            $"{input.GetAxis(InputAxis.MoveVertical):0}{(input.GetButton(InputButton.RunButton) ? "R" : "-")}" +
            $"{(input.GetButtonDown(InputButton.ShotButton) ? "S" : "-")}{(input.GetKeyDown(Key.Digit5) ? "5" : "-")}");
        // Two waiting frames, three of jump, one press and one key make seven; the last two show
        // that everything is released. Parts joined by ';' start together and the longest sets the
        // duration, so the axis is back at 0 in the third jump frame. RunButton reads as held
        // while the axis is 1, though the script never names it.
        Runtime.RunFrames(9);
        Assert.Equal(["--0---", "--0---", "Jd1R--", "J-1R--", "J-0---", "--0-S-", "--0--5", "--0---", "--0---"], rows);
        Assert.True(player.Finished);
    }

    [Fact]
    public void Screenshot_EndsItsFrame_SoTheCommandsAfterItCannotChangeThePicture()
    {
        var player = new InputScriptPlayer(InputScriptParser.Parse("""
            wait 1
            dump before.json
            screenshot shot.png
            teleport 1 2 3
            look 10 0
            dump after.json
            """), Runtime.Input.Scripted);
        var events = new List<string>();
        player.ScreenshotRequested += p => events.Add($"{GameTime.FrameCount}:{p}");
        player.DumpRequested += p => events.Add($"{GameTime.FrameCount}:{p}");
        player.TeleportRequested += (_, _) => events.Add($"{GameTime.FrameCount}:teleport");
        player.LookRequested += (_, _) => events.Add($"{GameTime.FrameCount}:look");
        Runtime.AddSystem(player, FramePhase.FrameStart);
        Runtime.RunFrames(4);
        // The starting frame number is not assumed: the first event supplies it and the others are
        // compared with it. The first dump shares its frame with the screenshot, and all that
        // follows the screenshot falls together in the next one.
        int f = int.Parse(events[0].Split(':')[0]);
        Assert.Equal([$"{f}:before.json", $"{f}:shot.png", $"{f + 1}:teleport", $"{f + 1}:look", $"{f + 1}:after.json"], events);
    }
}
