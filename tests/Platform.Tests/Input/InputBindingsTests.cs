
namespace CitySandbox.Platform.Tests.Input;

public sealed class InputBindingsTests
{
    private static (InputBindings bindings, List<string> warnings) Parse(string text)
    {
        var warnings = new List<string>();
        return (InputBindings.Parse(text, warnings.Add), warnings);
    }

    [Fact]
    public void Defaults_BindTheIssueKeys()
    {
        var b = InputBindings.Defaults();
        Assert.Contains(b.Buttons["Jump"], s => s.Kind == SourceKind.Key && s.Code == 32);
        Assert.Contains(b.Buttons["Interact"], s => s.Kind == SourceKind.Key && s.Code == 'F');
        Assert.Contains(b.Buttons["Fire1"], s => s.Kind == SourceKind.Mouse);
        Assert.Equal(0.5f, b.WalkScale);
    }

    [Fact]
    public void Parse_ValidLines_ReplaceTheirDefaultsOnly()
    {
        var (b, warnings) = Parse("# mine\nJump = J, PadA\nMouseSensitivity = 0.3\nInvertMouseY = true\n");
        Assert.Empty(warnings);
        Assert.Contains(b.Buttons["Jump"], s => s.Kind == SourceKind.Key && s.Code == 'J');
        Assert.DoesNotContain(b.Buttons["Jump"], s => s.Kind == SourceKind.Key && s.Code == 32);
        Assert.Equal(0.3f, b.MouseSensitivity);
        Assert.True(b.InvertMouseY);
        Assert.Equal(InputBindings.Defaults().Buttons["Reload"], b.Buttons["Reload"]);
    }

    [Theory]
    [InlineData("Jump = NotAKey", "Jump", "default for \"Jump\" is kept")]
    [InlineData("Teleport = T", null, "unknown control")]
    [InlineData("just some words", null, "expected NAME = SOURCES")]
    [InlineData("MouseSensitivity = fast", null, "is not a number")]
    [InlineData("PadDeadZone = 5", null, "is not a number")]
    [InlineData("InvertMouseY = maybe", null, "true or false")]
    public void Parse_BadLine_WarnsWithTheLineAndKeepsTheDefault(string line, string? control, string why)
    {
        var (b, warnings) = Parse("Reload = R\n" + line);
        var w = Assert.Single(warnings);
        Assert.Contains("line 2", w);
        Assert.Contains(why, w);
        var defaults = InputBindings.Defaults();
        if (control != null) Assert.Equal(defaults.Buttons[control], b.Buttons[control]);
        Assert.Equal(defaults.MouseSensitivity, b.MouseSensitivity);
        Assert.Equal(defaults.PadDeadZone, b.PadDeadZone);
    }

    [Fact]
    public void Load_MissingFile_WritesTheDefaultsThatParseCleanly()
    {
        var path = Path.Combine(Path.GetTempPath(), "cs-controls-" + Guid.NewGuid().ToString("N"), "controls.txt");
        try
        {
            InputBindings.Load(path);
            Assert.True(File.Exists(path));
            var (_, warnings) = Parse(File.ReadAllText(path));
            Assert.Empty(warnings);
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, true); }
    }
}
