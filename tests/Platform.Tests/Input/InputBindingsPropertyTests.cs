/*
 * Feeds the controls parser generated text and checks rules that hold whatever the input, where
 * the example tests check chosen lines. One property builds files from random pieces and asks for
 * no exception, warnings with valid line numbers and a source for each button in each context. The
 * other picks default lines at random and expects the default bindings back without a warning. A
 * fixed example keeps one input that once broke the first property.
 */
using CsCheck;

namespace CitySandbox.Platform.Tests.Input;

/// <summary>The controls parser over random files built from real and broken pieces.</summary>
public sealed class InputBindingsPropertyTests
{
    /// <summary>
    /// Mixes names and sources the parser knows with ones it must refuse, such as Teleport, NotAKey
    /// and [Parked], and with loose brackets, separators and both kinds of line end.
    /// </summary>
    private static readonly string[] Pieces =
    [
        "Jump", "Fire1", "Mouse X", "Horizontal", "MouseSensitivity", "InvertMouseY", "Teleport", " = ", "=", ",", ", ",
        "Space", "+W", "-PadLeftY", "PadA", "MouseLeft", "WheelUp", "Kp7", "LeftCtrl", "NotAKey", "0.5", "true", "-",
        "[Driving]", "[Flying]", "[Parked]", "[", "]", "#", " ", "\t", "\r\n", "\n", "\u00e9", "\0",
    ];

    /// <summary>
    /// Joins 0 to 40 pieces with nothing between them, so the empty file occurs and names can run
    /// together, as in "JumpSpace".
    /// </summary>
    private static readonly Gen<string> Files = Gen.Int[0, Pieces.Length - 1].Select(i => Pieces[i]).Array[0, 40].Select(parts => string.Concat(parts));

    [Fact]
    public void Parse_AnyText_NeverThrows_AndEveryWarningNamesARealLine()
    {
        Files.Sample(text =>
        {
            var warnings = new List<string>();
            var b = InputBindings.Parse(text, warnings.Add);
            // Counts \r\n as one line end. Text that ends in \n counts one more, empty line, so
            // "a\n" allows line numbers 1 and 2.
            int lines = text.Replace("\r\n", "\n").Split('\n').Length;
            foreach (var w in warnings)
            {
                var m = System.Text.RegularExpressions.Regex.Match(w, @"^Controls file line (\d+)");
                Assert.True(m.Success, w);
                Assert.InRange(int.Parse(m.Groups[1].Value), 1, lines);
            }
            // Whatever the file says, every control keeps at least one source.
            foreach (var name in InputBindings.ButtonNames)
                foreach (var ctx in Enum.GetValues<BindingContext>())
                    Assert.NotEmpty(b.ButtonSources(name, ctx));
        });
    }

    [Fact]
    public void JumpOnSpaceAlone_StillJumpsInAVehicle_WithThePad()
    {
        // Found by the property above: with Space taken by the brake, Jump had no source left in a vehicle.
        var b = InputBindings.Parse("Jump = Space\r\n\t", _ => { });
        Assert.Equal([SourceRef.Of(Key.Space)], b.ButtonSources("Jump", BindingContext.OnFoot));
        // The file names no pad button. Leaving out Space empties the list for driving, and the
        // default PadA fills the gap.
        Assert.Equal([SourceRef.Of(PadButton.A)], b.ButtonSources("Jump", BindingContext.Driving));
    }

    [Fact]
    public void Parse_AnySubsetOfTheDefaultLines_ReadsCleanAsTheDefaults()
    {
        // The common lines (those before the first context section).
        var lines = InputBindings.DefaultFileText().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .TakeWhile(l => !l.StartsWith('[')).ToArray();
        var defaults = InputBindings.Defaults();
        Gen.Int[0, lines.Length - 1].Array[0, lines.Length].Sample(picks =>
        {
            // Repeated picks are dropped, but the random order stays. Each line gets its \n back
            // because the parser warns about a last line without one.
            var text = string.Concat(picks.Distinct().Select(i => lines[i] + "\n"));
            var warnings = new List<string>();
            var b = InputBindings.Parse(text, warnings.Add);
            Assert.Empty(warnings);
            foreach (var name in InputBindings.ButtonNames)
                foreach (var ctx in Enum.GetValues<BindingContext>())
                    Assert.Equal(defaults.ButtonSources(name, ctx), b.ButtonSources(name, ctx));
            Assert.Equal(defaults.MouseSensitivity, b.MouseSensitivity);
        });
    }
}
