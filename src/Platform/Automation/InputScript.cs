using System.Globalization;

namespace CitySandbox.Platform.Automation;

/// <summary>One parsed line of an input script.</summary>
public abstract record ScriptCommand(int Line);

public sealed record WaitCommand(int Line, int Frames) : ScriptCommand(Line);
/// <summary>A group of hold/axis parts that run together for the longest of their frame counts.</summary>
public sealed record HoldGroupCommand(int Line, IReadOnlyList<HoldPart> Parts) : ScriptCommand(Line);
public sealed record PressCommand(int Line, InputButton Button) : ScriptCommand(Line);
public sealed record KeyCommand(int Line, Key Key) : ScriptCommand(Line);
public sealed record ClickCommand(int Line, string Target) : ScriptCommand(Line);
/// <summary>Moves a slider (by object name) to a value in its own units, as a drag along its track would.</summary>
public sealed record SlideCommand(int Line, string Target, float Value) : ScriptCommand(Line);
public sealed record TypeCommand(int Line, string Text) : ScriptCommand(Line);
public sealed record ScreenshotCommand(int Line, string Path) : ScriptCommand(Line);
public sealed record DumpCommand(int Line, string Path) : ScriptCommand(Line);
/// <summary>Places the player at a point (and heading), for showcases and tests that start somewhere else.</summary>
public sealed record TeleportCommand(int Line, float X, float Y, float Z, float Yaw) : ScriptCommand(Line);
/// <summary>Rolls the vehicle the player drives by this many degrees about its forward axis (overturn showcases).</summary>
public sealed record TiltCommand(int Line, float Roll) : ScriptCommand(Line);
/// <summary>Turns the camera to a heading and pitch in degrees.</summary>
public sealed record LookCommand(int Line, float Yaw, float Pitch) : ScriptCommand(Line);

public abstract record HoldPart(int Frames);
public sealed record ButtonHold(InputButton Button, int Frames) : HoldPart(Frames);
public sealed record AxisHold(InputAxis Axis, float Value, int Frames) : HoldPart(Frames);

public sealed class ScriptParseException(int line, string message) : Exception($"line {line}: {message}")
{
    public int LineNumber { get; } = line;
}

/// <summary>Parses the plain-text input script: one command a line, '#' comments, blank lines ignored.</summary>
public static class InputScriptParser
{
    public const int MaxFrames = 10_000_000;

    public static IReadOnlyList<ScriptCommand> Parse(string text)
    {
        var result = new List<ScriptCommand>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int n = i + 1;
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            result.Add(ParseLine(n, line));
        }
        return result;
    }

    private static ScriptCommand ParseLine(int n, string line)
    {
        string verb = FirstWord(line, out string rest);
        switch (verb)
        {
            case "wait":
                return new WaitCommand(n, Frames(n, rest));
            case "hold":
            case "axis":
                return new HoldGroupCommand(n, line.Split(';').Select(p => ParseHoldPart(n, p.Trim())).ToArray());
            case "press":
                return new PressCommand(n, Button(n, rest.Trim()));
            case "key":
                return new KeyCommand(n, KeyOf(n, rest.Trim()));
            case "click":
                if (rest.Trim().Length == 0) throw new ScriptParseException(n, "click needs the name of a UI object");
                return new ClickCommand(n, rest.Trim());
            case "slide":
            {
                var w = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (w.Length != 2) throw new ScriptParseException(n, "slide needs the name of a slider and a value, as in: slide VolumeSlider 0.5");
                if (!float.TryParse(w[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                    throw new ScriptParseException(n, $"slider value {Quote.Of(w[1])} is not a number");
                return new SlideCommand(n, w[0], v);
            }
            case "type":
                return new TypeCommand(n, rest.TrimStart());
            case "screenshot":
                return new ScreenshotCommand(n, PathArg(n, rest, verb));
            case "dump":
                return new DumpCommand(n, PathArg(n, rest, verb));
            case "teleport":
            {
                var f = Numbers(n, rest, verb, 3, 4);
                return new TeleportCommand(n, f[0], f[1], f[2], f.Length > 3 ? f[3] : float.NaN);
            }
            case "tilt":
                return new TiltCommand(n, Numbers(n, rest, verb, 1, 1)[0]);
            case "look":
            {
                var f = Numbers(n, rest, verb, 2, 2);
                return new LookCommand(n, f[0], f[1]);
            }
            default:
                throw new ScriptParseException(n, $"unknown command {Quote.Of(verb)}");
        }
    }

    private static HoldPart ParseHoldPart(int n, string part)
    {
        var w = part.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (w.Length == 4 && w[0] == "hold" && w[2] == "for") return new ButtonHold(Button(n, w[1]), Frames(n, w[3]));
        if (w.Length == 5 && w[0] == "axis" && w[3] == "for")
        {
            if (!Enum.TryParse<InputAxis>(w[1], false, out var axis) || !Enum.IsDefined(axis))
                throw new ScriptParseException(n, $"unknown axis {Quote.Of(w[1])}");
            if (!float.TryParse(w[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                throw new ScriptParseException(n, $"axis value {Quote.Of(w[2])} is not a number");
            return new AxisHold(axis, Math.Clamp(v, -1f, 1f), Frames(n, w[4]));
        }
        throw new ScriptParseException(n, $"expected \"hold BUTTON for N\" or \"axis AXIS VALUE for N\", got {Quote.Of(part)}");
    }

    private static float[] Numbers(int n, string rest, string verb, int min, int max)
    {
        var w = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (w.Length < min || w.Length > max)
            throw new ScriptParseException(n, $"{verb} takes {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} or {max}")} numbers");
        var f = new float[w.Length];
        for (int i = 0; i < w.Length; i++)
            if (!float.TryParse(w[i], NumberStyles.Float, CultureInfo.InvariantCulture, out f[i]) || !float.IsFinite(f[i]) || MathF.Abs(f[i]) > 100_000f)
                throw new ScriptParseException(n, $"{Quote.Of(w[i])} is not a number");
        return f;
    }

    private static string FirstWord(string line, out string rest)
    {
        int sp = line.IndexOfAny([' ', '\t']);
        if (sp < 0) { rest = ""; return line; }
        rest = line[(sp + 1)..];
        return line[..sp];
    }

    private static int Frames(int n, string s)
    {
        if (!int.TryParse(s.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int f) || f < 0 || f > MaxFrames)
            throw new ScriptParseException(n, $"{Quote.Of(s.Trim())} is not a frame count (0 to {MaxFrames})");
        return f;
    }

    private static InputButton Button(int n, string s)
    {
        if (Enum.TryParse<InputButton>(s, false, out var b) && Enum.IsDefined(b) && !int.TryParse(s, out _)) return b;
        throw new ScriptParseException(n, $"unknown button {Quote.Of(s)}");
    }

    private static Key KeyOf(int n, string s)
    {
        if (s.Length == 1 && char.IsAsciiDigit(s[0])) return Key.Digit0 + (s[0] - '0');
        if (Enum.TryParse<Key>(s, true, out var k) && Enum.IsDefined(k) && k != Key.None && !int.TryParse(s, out _)) return k;
        throw new ScriptParseException(n, $"unknown key {Quote.Of(s)}");
    }

    private static string PathArg(int n, string rest, string verb)
    {
        var p = rest.Trim();
        if (p.Length == 0) throw new ScriptParseException(n, $"{verb} needs a file name");
        if (p.IndexOfAny(Path.GetInvalidPathChars()) >= 0) throw new ScriptParseException(n, $"{Quote.Of(p)} is not a valid file name");
        return p;
    }
}

/// <summary>What the script player needs of the UI: clicks by object name and typed text.</summary>
public interface IUiAutomation
{
    /// <summary>Clicks the active UI object with this name; false when there is none.</summary>
    bool Click(string objectName);
    /// <summary>Types into the focused input field; false when none has focus.</summary>
    bool Type(string text);
    /// <summary>Moves the active slider with this name to a value in its own units; false when there is none.</summary>
    bool Slide(string objectName, float value) => false;
}

/// <summary>
/// Plays a parsed script through the scripted input source, one frame at a time. Frames count from the
/// first frame of the run.
/// </summary>
public sealed class InputScriptPlayer : IFrameSystem
{
    private readonly IReadOnlyList<ScriptCommand> _commands;
    private readonly ScriptedInputSource _input;
    private int _next;
    private int _waitFrames;
    private readonly List<(HoldPart part, int left)> _holds = new();
    private readonly List<Key> _releaseKeys = new();
    private readonly List<InputButton> _releaseButtons = new();

    public static IUiAutomation? Ui { get; set; }

    /// <summary>Asked to write a PNG of this frame (the window host answers; headless ignores it).</summary>
    public Action<string>? ScreenshotRequested { get; set; }
    /// <summary>Asked to write the state report now.</summary>
    public Action<string>? DumpRequested { get; set; }
    /// <summary>Asked to place the player (position, heading in degrees or NaN to keep it).</summary>
    public Action<System.Numerics.Vector3, float>? TeleportRequested { get; set; }
    /// <summary>Asked to roll the driven vehicle (degrees).</summary>
    public Action<float>? TiltRequested { get; set; }
    /// <summary>Asked to turn the camera (heading, pitch in degrees).</summary>
    public Action<float, float>? LookRequested { get; set; }

    public bool Finished => _next >= _commands.Count && _waitFrames == 0 && _holds.Count == 0;

    public InputScriptPlayer(IReadOnlyList<ScriptCommand> commands, ScriptedInputSource input)
    {
        _commands = commands;
        _input = input;
    }

    [RuntimeReset]
    internal static void Reset() => Ui = null;

    public void Run(FramePhase phase)
    {
        // Release what a one-frame press or key set last frame.
        foreach (var k in _releaseKeys) _input.SetKey(k, false);
        _releaseKeys.Clear();
        foreach (var b in _releaseButtons) _input.SetButton(b, false);
        _releaseButtons.Clear();

        // Running holds consume one frame each.
        for (int i = _holds.Count - 1; i >= 0; i--)
        {
            var (part, left) = _holds[i];
            if (left <= 0) { Release(part); _holds.RemoveAt(i); continue; }
            _holds[i] = (part, left - 1);
        }
        if (_waitFrames > 0) { _waitFrames--; return; }
        if (_holds.Count > 0) return;

        while (_next < _commands.Count)
        {
            var cmd = _commands[_next++];
            switch (cmd)
            {
                case WaitCommand w:
                    if (w.Frames == 0) continue;
                    _waitFrames = w.Frames - 1;
                    return;
                case HoldGroupCommand g:
                    foreach (var p in g.Parts)
                    {
                        if (p.Frames == 0) continue;
                        Apply(p);
                        _holds.Add((p, p.Frames - 1));
                    }
                    if (_holds.Count > 0) return;
                    continue;
                case PressCommand p:
                    _input.SetButton(p.Button, true);
                    _releaseButtons.Add(p.Button);
                    return;
                case KeyCommand k:
                    _input.SetKey(k.Key, true);
                    _releaseKeys.Add(k.Key);
                    return;
                case ClickCommand c:
                    if (Ui == null || !Ui.Click(c.Target)) Log.Warning($"Script line {c.Line}: nothing named {Quote.Of(c.Target)} to click");
                    return;
                case SlideCommand sl:
                    if (Ui == null || !Ui.Slide(sl.Target, sl.Value)) Log.Warning($"Script line {sl.Line}: no slider named {Quote.Of(sl.Target)} to move");
                    return;
                case TypeCommand t:
                    if (Ui == null || !Ui.Type(t.Text)) Log.Warning($"Script line {t.Line}: no focused input field to type into");
                    return;
                case ScreenshotCommand s:
                    // The picture is taken when this frame is drawn: nothing after it may change the frame first.
                    ScreenshotRequested?.Invoke(s.Path);
                    return;
                case DumpCommand d:
                    DumpRequested?.Invoke(d.Path);
                    continue;
                case TeleportCommand t:
                    TeleportRequested?.Invoke(new System.Numerics.Vector3(t.X, t.Y, t.Z), t.Yaw);
                    continue;
                case TiltCommand tilt:
                    TiltRequested?.Invoke(tilt.Roll);
                    continue;
                case LookCommand l:
                    LookRequested?.Invoke(l.Yaw, l.Pitch);
                    continue;
            }
        }
    }

    private void Apply(HoldPart p)
    {
        switch (p)
        {
            case ButtonHold b: _input.SetButton(b.Button, true); break;
            case AxisHold a: _input.SetAxis(a.Axis, a.Value); break;
        }
    }

    private void Release(HoldPart p)
    {
        switch (p)
        {
            case ButtonHold b: _input.SetButton(b.Button, false); break;
            case AxisHold a: _input.SetAxis(a.Axis, null); break;
        }
    }
}
