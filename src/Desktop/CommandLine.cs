/*
 * Turns the argument array into a GameOptions, or into one line saying what is wrong. A single
 * option table feeds both the usage text and the System.CommandLine parser, which only splits
 * names from values. Parse then converts each text value, checks combinations of options, and
 * reports the first failure through its error parameter. Helpers signal a bad value by throwing
 * FormatException, which Parse catches, so it does not reach the caller. WantsHelp reads the raw
 * arguments and has to be asked before Parse, which treats --help as an unknown option.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;

namespace CitySandbox.Desktop;

/// <summary>
/// The game's command line: every value is read as text and checked here, so each bad value gets one
/// line in words naming the option and what it needs.
/// </summary>
public static class CommandLine
{
    public const int MaxWindowSide = 16384;

    /// <summary>
    /// A null ValueName marks a flag: Parse then registers a bool option, otherwise a text option.
    /// </summary>
    private sealed record OptionInfo(string Name, string? ValueName, string Description);

    /// <summary>
    /// The order here is the order in the usage text. Parse looks options up by these exact names
    /// and casts them by kind, so renaming an entry or turning a flag into a valued option needs
    /// the matching change there, or the lookup or cast throws.
    /// </summary>
    private static readonly OptionInfo[] s_options =
    [
        new("--scene", "N|NAME", "start in this scene (build index or name, any case) instead of the splash; 3 is the city"),
        new("--seed", "N", "one seed for every random draw of the run"),
        new("--frames", "N", "quit after N frames"),
        new("--fixed-dt", "S", "every frame advances exactly S seconds (default real time; 1/60 headless)"),
        new("--headless", null, "no window and no audio device"),
        new("--script", "FILE", "play an input script"),
        new("--exit-after-script", null, "quit when the input script has run to its end"),
        new("--screenshot", "PATH", "write a PNG of the final frame (needs the window)"),
        new("--dump-state", "PATH", "write the state report when the run ends"),
        new("--log", "PATH", "also write the log to this file"),
        new("--mobile", null, "start with the on-screen touch layout"),
        new("--width", "W", "window width in pixels"),
        new("--height", "H", "window height in pixels"),
        new("--fullscreen", null, "start full screen"),
        new("--config-url", "URL|FILE", "remote configuration source: an http(s) URL or a JSON file"),
    ];

    /// <summary>The usage text: every option, one line each.</summary>
    public static string Usage
    {
        get
        {
            var sb = new StringBuilder("Usage: CitySandbox [options]\n");
            // Widest left column, with 1 for the space before the value name: "--config-url
            // URL|FILE" gives 12 + 1 + 8 = 21, and padding adds 2 more.
            int width = s_options.Max(o => o.Name.Length + (o.ValueName == null ? 0 : o.ValueName.Length + 1));
            foreach (var o in s_options)
            {
                string left = o.ValueName == null ? o.Name : $"{o.Name} {o.ValueName}";
                sb.Append("  ").Append(left.PadRight(width + 2)).Append(o.Description).Append('\n');
            }
            sb.Append("  ").Append("--help".PadRight(width + 2)).Append("show this text\n");
            return sb.ToString();
        }
    }

    /// <summary>The options, or the one-line reason they are wrong (exit code 2).</summary>
    public static GameOptions Parse(string[] args, out string? error)
    {
        error = null;
        var options = new Dictionary<string, Option>(StringComparer.Ordinal);
        var root = new RootCommand("City Sandbox: an open-world sandbox game");
        // Drops the library's built-in help and version options, leaving the table as the whole
        // set of accepted names.
        root.Options.Clear();
        foreach (var s in s_options)
        {
            Option o = s.ValueName == null ? new Option<bool>(s.Name) { Description = s.Description } : new Option<string?>(s.Name) { Description = s.Description };
            options[s.Name] = o;
            root.Options.Add(o);
        }

        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            // Only the first parser error is reported, to keep the answer to one line.
            error = InWords(parse.Errors[0].Message);
            return new GameOptions();
        }

        // An option that was not given yields null here, which the checks below read as "use the
        // default" and not as a bad value.
        string? Text(string name) => parse.GetValue((Option<string?>)options[name]);
        bool Flag(string name) => parse.GetValue((Option<bool>)options[name]);

        try
        {
            int? seed = WholeNumber(Text("--seed"), "--seed", int.MinValue, int.MaxValue, "a whole number");
            int? frames = WholeNumber(Text("--frames"), "--frames", 0, int.MaxValue, "a whole number of 0 or more");
            int? width = WholeNumber(Text("--width"), "--width", 1, MaxWindowSide, $"a whole number of pixels from 1 to {MaxWindowSide}");
            int? height = WholeNumber(Text("--height"), "--height", 1, MaxWindowSide, $"a whole number of pixels from 1 to {MaxWindowSide}");
            float? dt = null;
            if (Text("--fixed-dt") is { } dtText)
            {
                // Invariant culture makes the decimal sign a point on every machine: "0.02" and
                // "1" pass, while "0", "1.5", "NaN" and "0,02" are refused.
                if (!float.TryParse(dtText, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !float.IsFinite(d) || !(d > 0f) || d > 1f)
                    throw new FormatException($"--fixed-dt needs a frame time in seconds above 0 and at most 1, got {Quote.Of(dtText, '\'')}");
                dt = d;
            }
            string? scene = Text("--scene");
            if (scene != null && scene.Trim().Length == 0) throw new FormatException("--scene needs a scene number or name");

            var result = new GameOptions
            {
                Scene = scene?.Trim(),
                Seed = seed,
                Frames = frames,
                FixedDt = dt,
                Headless = Flag("--headless"),
                ScriptPath = NonEmpty(Text("--script"), "--script"),
                ExitAfterScript = Flag("--exit-after-script"),
                ScreenshotPath = NonEmpty(Text("--screenshot"), "--screenshot"),
                DumpStatePath = NonEmpty(Text("--dump-state"), "--dump-state"),
                LogPath = NonEmpty(Text("--log"), "--log"),
                Mobile = Flag("--mobile"),
                Width = width ?? 1280,
                Height = height ?? 720,
                Fullscreen = Flag("--fullscreen"),
                ConfigUrl = Text("--config-url"),
            };
            // Combinations are checked last, once each value has passed on its own.
            if (result.Headless && result.ScreenshotPath != null)
                throw new FormatException("--screenshot needs the window: screenshots cannot be taken with --headless");
            if (result.ExitAfterScript && result.ScriptPath == null)
                throw new FormatException("--exit-after-script needs an input script (--script FILE)");
            return result;
        }
        catch (FormatException e)
        {
            // The returned options are plain defaults, so callers must test error before using
            // them.
            error = e.Message;
            return new GameOptions();
        }
    }

    /// <summary>True when the arguments ask for the help text instead of a run.</summary>
    public static bool WantsHelp(string[] args) => args.Any(a => a is "--help" or "-h" or "-?");

    /// <summary>
    /// Null stays null for an absent option. Parsing as long lets the range test reject 3000000000
    /// like any other bad value, and since min and max are ints the final cast cannot overflow.
    /// Surrounding spaces and a sign are accepted, "1.5" is not.
    /// </summary>
    private static int? WholeNumber(string? text, string option, int min, int max, string what)
    {
        if (text == null) return null;
        if (!long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) || v < min || v > max)
            throw new FormatException($"{option} needs {what}, got {Quote.Of(text, '\'')}");
        return (int)v;
    }

    /// <summary>
    /// Refuses a blank name but returns any other exactly as typed, outer spaces included.
    /// </summary>
    private static string? NonEmpty(string? text, string option)
    {
        if (text == null) return null;
        if (text.Trim().Length == 0) throw new FormatException($"{option} needs a file name");
        return text;
    }

    /// <summary>The parser's own messages in the game's words, raw input quoted short.</summary>
    private static string InWords(string message)
    {
        // These matches depend on the parser's English wording; a message that fits none falls
        // through to the end and is shown as it is, cut at 200 characters.
        if (Between(message, "Required argument missing for option: '", "'") is { } missing)
            return $"{missing} needs a value";
        // A leading dash decides the wording: "--sped" is an unknown option, "600" an unexpected
        // argument.
        if (Between(message, "Unrecognized command or argument '", "'") is { } unknown)
            return unknown.StartsWith('-') ? $"unknown option {Quote.Of(unknown, '\'')}" : $"unexpected argument {Quote.Of(unknown, '\'')} (values follow their option, as in --frames 600)";
        if (Between(message, "Option '", "' expects a single argument") is { } twice)
            return $"{twice} is given more than once";
        return message.Length > 200 ? message[..200] + "..." : message;
    }

    /// <summary>
    /// Searches for the end mark from the back, so a quote inside the value survives: 'it's' yields
    /// it's. An empty value or a missing mark gives null, and InWords tries its next pattern.
    /// </summary>
    private static string? Between(string text, string start, string end)
    {
        if (!text.StartsWith(start, StringComparison.Ordinal)) return null;
        int e = text.LastIndexOf(end, StringComparison.Ordinal);
        return e > start.Length ? text[start.Length..e] : null;
    }
}
