/*
 * Checks the controls file and the input built from it. The first class parses short texts and
 * compares the resulting bindings and warnings with the defaults: a good line replaces its own
 * control, a bad one leaves the default and gives a warning with its line number. The last class
 * passes bindings to BoundControls, which on Update reads a device state and a frame's rules and
 * then answers by control name. FakeDevices stands between them as hardware whose state a test
 * sets directly.
 */
using System.Numerics;

namespace CitySandbox.Platform.Tests.Input;

public sealed class InputBindingsTests
{
    /// <summary>
    /// Collects the warnings next to the result, since the parser reports bad lines through a
    /// callback and does not throw.
    /// </summary>
    private static (InputBindings bindings, List<string> warnings) Parse(string text)
    {
        var warnings = new List<string>();
        return (InputBindings.Parse(text, warnings.Add), warnings);
    }

    [Fact]
    public void Defaults_BindTheUsualKeys()
    {
        var b = InputBindings.Defaults();
        Assert.Contains(SourceRef.Of(Key.Space), b.Buttons["Jump"]);
        Assert.Contains(SourceRef.Of(Key.F), b.Buttons["Interact"]);
        Assert.Contains(SourceRef.Of(MouseButtonId.Left), b.Buttons["Fire1"]);
        // The factor of -1 flips the stick's Y axis for the Vertical control.
        Assert.Contains(SourceRef.Of(PadAxis.LeftY, -1f), b.Axes["Vertical"]);
        Assert.Equal(0.5f, b.WalkScale);
    }

    [Theory]
    [InlineData(BindingContext.OnFoot, true)]
    [InlineData(BindingContext.Driving, false)]
    [InlineData(BindingContext.Flying, false)]
    public void Defaults_SpaceJumpsOnlyOnFoot(BindingContext context, bool spaceJumps)
    {
        // Buttons holds the common list, while ButtonSources gives the list in force for a
        // context, so the vehicle rules show up only in the latter.
        var jump = InputBindings.Defaults().ButtonSources("Jump", context);
        Assert.Equal(spaceJumps, jump.Contains(SourceRef.Of(Key.Space)));
        Assert.Contains(SourceRef.Of(PadButton.A), jump);
        // Controls no context replaces are the same everywhere.
        Assert.Equal(InputBindings.Defaults().Buttons["Reload"], InputBindings.Defaults().ButtonSources("Reload", context));
    }

    [Fact]
    public void Parse_ValidLines_ReplaceTheirDefaultsOnly()
    {
        // A comment, a button, a number, a switch, a key under its short name (LeftCtrl for
        // LeftControl) and a section whose line applies to driving alone.
        var (b, warnings) = Parse("# mine\nJump = J, PadA\nMouseSensitivity = 0.3\nInvertMouseY = true\nRoll = Kp0, LeftCtrl, Grave\n[Driving]\nReload = B\n");
        Assert.Empty(warnings);
        Assert.Equal([SourceRef.Of(Key.J), SourceRef.Of(PadButton.A)], b.Buttons["Jump"]);
        Assert.Equal([SourceRef.Of(Key.Kp0), SourceRef.Of(Key.LeftControl), SourceRef.Of(Key.Grave)], b.Buttons["Roll"]);
        Assert.Equal(0.3f, b.MouseSensitivity);
        Assert.True(b.InvertMouseY);
        Assert.Equal(InputBindings.Defaults().Buttons["Crouch"], b.Buttons["Crouch"]);
        Assert.Equal([SourceRef.Of(Key.B)], b.ButtonSources("Reload", BindingContext.Driving));
        Assert.Equal(InputBindings.Defaults().Buttons["Reload"], b.ButtonSources("Reload", BindingContext.OnFoot));
        // The default driving rule stays unless the file replaces it.
        Assert.DoesNotContain(SourceRef.Of(Key.Space), b.ButtonSources("Jump", BindingContext.Driving));
    }

    /// <summary>
    /// In the first case the driving list is the new common list without Space. In the second the
    /// file has its own driving line, so K stands alone and J is not carried over.
    /// </summary>
    [Theory]
    [InlineData("Jump = J, Space, PadB\n", new[] { "J", "PadB" })]
    [InlineData("Jump = J, Space\n[Driving]\nJump = K\n", new[] { "K" })]
    public void Parse_RebindingJump_CarriesIntoVehiclesWithoutSpaceUnlessTheFileSaysOtherwise(string text, string[] driving)
    {
        var (b, warnings) = Parse(text);
        Assert.Empty(warnings);
        // The expected names go through the parser's own reader, so keys and pad buttons can share
        // one plain list in the test data.
        var expected = driving.Select(t => InputBindings.TryParseSource(t, out var s) ? s : default).ToArray();
        Assert.Equal(expected, b.ButtonSources("Jump", BindingContext.Driving));
        Assert.Contains(SourceRef.Of(Key.Space), b.ButtonSources("Jump", BindingContext.OnFoot));
    }

    /// <summary>
    /// The control is null where the bad line names no button whose default could be compared.
    /// PadDeadZone = 5 is a number, yet it is refused with the same words as a value that is not
    /// one.
    /// </summary>
    [Theory]
    [InlineData("Jump = NotAKey", "Jump", "default for \"Jump\" is kept")]
    [InlineData("Fire1 =", "Fire1", "no sources")]
    [InlineData("Fire1 = ,", "Fire1", "no sources")]
    [InlineData("Teleport = T", null, "unknown control")]
    [InlineData("just some words", null, "expected NAME = SOURCES")]
    [InlineData("MouseSensitivity = fast", null, "is not a number")]
    [InlineData("PadDeadZone = 5", null, "is not a number")]
    [InlineData("InvertMouseY = maybe", null, "true or false")]
    [InlineData("[Parked]", null, "unknown section")]
    public void Parse_BadLine_WarnsWithTheLineAndKeepsTheDefault(string line, string? control, string why)
    {
        var (b, warnings) = Parse("Reload = R\n" + line + "\n");
        var w = Assert.Single(warnings);
        Assert.Contains("line 2", w);
        Assert.Contains(why, w);
        var defaults = InputBindings.Defaults();
        if (control != null) Assert.Equal(defaults.Buttons[control], b.Buttons[control]);
        Assert.Equal(defaults.MouseSensitivity, b.MouseSensitivity);
        Assert.Equal(defaults.PadDeadZone, b.PadDeadZone);
    }

    [Fact]
    public void Parse_SettingInAContextSection_IsRefused()
    {
        // Settings such as the mouse sensitivity hold for the game as a whole, so a section for
        // one context may not change them.
        var (b, warnings) = Parse("[Driving]\nMouseSensitivity = 2\n");
        Assert.Contains("line 2", Assert.Single(warnings));
        Assert.Equal(InputBindings.Defaults().MouseSensitivity, b.MouseSensitivity);
    }

    /// <summary>
    /// A missing line end can mean that the file was cut off in the middle of a value. The cases
    /// cover both line end styles and a comment, which counts as a line.
    /// </summary>
    [Theory]
    [InlineData("Jump = J\nRoll = V, L", 2)]
    [InlineData("Jump = J\r\nRoll = V", 2)]
    [InlineData("Roll = V, L\n# last\nReload = ", 3)]
    public void Parse_LastLineWithoutLineEnd_IsReportedByNumber(string text, int line)
    {
        var (_, warnings) = Parse(text);
        // Looks for one warning among possibly several, since a line such as an empty Reload can
        // be reported for its content as well.
        Assert.Contains(warnings, w => w.Contains($"line {line} has no line end"));
    }

    [Fact]
    public void Load_MissingFile_WritesTheDefaultsWholeThroughATemporaryFile()
    {
        // A new folder for each run keeps parallel or aborted runs apart; the finally block
        // removes it even when an assertion fails.
        var dir = Path.Combine(Path.GetTempPath(), "cs-controls-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "controls.txt");
        try
        {
            // A temporary file left by a crash in an earlier first run is simply replaced.
            Directory.CreateDirectory(dir);
            // Half a line, so the comparison with the full default text would fail if the old
            // content were kept or added to.
            File.WriteAllText(path + ".tmp", "Jump = ");
            InputBindings.Load(path);
            Assert.False(File.Exists(path + ".tmp"));
            Assert.Equal(InputBindings.DefaultFileText(), File.ReadAllText(path));
            // The written file must also read back without warnings, or a player's first run would
            // leave a file the game complains about.
            var (b, warnings) = Parse(File.ReadAllText(path));
            Assert.Empty(warnings);
            Assert.Equal(InputBindings.Defaults().ButtonSources("Jump", BindingContext.Driving), b.ButtonSources("Jump", BindingContext.Driving));
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>A keyboard, mouse and pad whose state the test sets.</summary>
internal sealed class FakeDevices : IDeviceState
{
    public readonly HashSet<Key> Keys = new();
    public readonly HashSet<MouseButtonId> Mouse = new();
    public readonly Dictionary<PadAxis, float> PadAxes = new();
    public float Wheel { get; set; }
    public Vector2 MouseDelta { get; set; }
    /// <summary>
    /// False unless set, so a test of the sticks has to switch the pad on first.
    /// </summary>
    public bool PadAvailable { get; set; }
    public bool IsKeyDown(Key key) => Keys.Contains(key);
    public bool IsMouseDown(MouseButtonId button) => Mouse.Contains(button);
    public bool IsPadButtonDown(PadButton button) => false;
    /// <summary>
    /// An axis the test has not set reads as 0, like a stick at rest.
    /// </summary>
    public float PadAxisValue(PadAxis axis) => PadAxes.TryGetValue(axis, out var v) ? v : 0f;
}

public sealed class BoundControlsTests
{
    /// <summary>
    /// The defaults describe ordinary play on foot with looking and firing allowed and nobody
    /// typing, so a test names just the rule it changes.
    /// </summary>
    private static BoundControls.Frame Frame(BindingContext context = BindingContext.OnFoot, bool look = true, bool fire = true, bool typing = false) =>
        new(context, 1f, look, fire, typing);

    [Theory]
    [InlineData(BindingContext.OnFoot, true)]
    [InlineData(BindingContext.Driving, false)]
    [InlineData(BindingContext.Flying, false)]
    public void Space_PressesJumpOnlyOnFoot(BindingContext context, bool jumps)
    {
        var c = new BoundControls(InputBindings.Defaults());
        var d = new FakeDevices();
        d.Keys.Add(Key.Space);
        c.Update(d, Frame(context));
        Assert.Equal(jumps, c.Button("Jump"));
    }

    [Fact]
    public void Update_AppliesWalkMouseLookFireAndTypingRules()
    {
        var c = new BoundControls(InputBindings.Defaults());
        // With the default settings 10 units of mouse movement give 1 on Mouse X, 5 units give
        // -0.5 on Mouse Y as the vertical sign is flipped, and a wheel step gives 0.1.
        var d = new FakeDevices { MouseDelta = new Vector2(10, 5), Wheel = 1f };
        d.Keys.UnionWith([Key.W, Key.LeftAlt, Key.R]);
        d.Mouse.Add(MouseButtonId.Left);
        c.Update(d, Frame());
        // W alone would give 1; holding LeftAlt scales it by the default WalkScale of 0.5.
        Assert.Equal(0.5f, c.Axis("Vertical"));
        Assert.Equal(1f, c.Axis("Mouse X"), 4);
        Assert.Equal(-0.5f, c.Axis("Mouse Y"), 4);
        Assert.Equal(0.1f, c.Axis("Mouse ScrollWheel"), 4);
        Assert.True(c.Button("Fire1"));
        Assert.True(c.Button("Reload"));

        // The devices are unchanged and the mouse still moves and holds its button, so the zeros
        // come from the frame's rules.
        c.Update(d, Frame(look: false, fire: false));
        Assert.Equal(0f, c.Axis("Mouse X"));
        Assert.False(c.Button("Fire1"));

        // W and R are still held down, but while the player types they must neither move the
        // character nor reload.
        c.Update(d, Frame(typing: true));
        Assert.False(c.Button("Reload"));
        Assert.Equal(0f, c.Axis("Vertical"));
    }

    [Fact]
    public void PadStick_BelowTheDeadZoneIsIdle_AndNonFiniteReadsAsZero()
    {
        var c = new BoundControls(InputBindings.Defaults());
        var d = new FakeDevices { PadAvailable = true };
        d.PadAxes[PadAxis.LeftX] = 0.1f;
        // Without a check NaN would spread through later sums, so it has to be turned into 0
        // before it reaches the axis.
        d.PadAxes[PadAxis.RightX] = float.NaN;
        c.Update(d, Frame());
        Assert.Equal(0f, c.Axis("Horizontal"));
        Assert.Equal(0f, c.Axis("Mouse X"));
        d.PadAxes[PadAxis.LeftX] = 0.8f;
        c.Update(d, Frame());
        // Past the dead zone the stick's value comes through as it is, not stretched to start from
        // 0 at the zone's edge.
        Assert.Equal(0.8f, c.Axis("Horizontal"), 4);
    }
}
