using System.Globalization;
using System.Text;

namespace CitySandbox.Platform.Input;

public enum SourceKind { Key, Mouse, Wheel, PadButton, PadAxis }

/// <summary>
/// One physical source: a key (Raylib key code), a mouse button, a wheel direction, a gamepad button or a
/// gamepad axis. <see cref="Sign"/> is the direction it pushes an axis (or inverts a pad axis).
/// </summary>
public readonly record struct SourceRef(SourceKind Kind, int Code, float Sign = 1f);

/// <summary>
/// The player's control bindings: which sources press each virtual button and drive each virtual axis,
/// plus the look settings. Read from a plain text file the player can edit; a line that cannot be
/// understood is reported and leaves that control's default in place.
/// </summary>
public sealed class InputBindings
{
    public static readonly string[] ButtonNames = ["Fire1", "Fire2", "Jump", "Run", "Roll", "Crouch", "Reload", "Interact", "Previous", "Next", "Walk"];
    public static readonly string[] AxisNames = ["Horizontal", "Vertical", "Mouse X", "Mouse Y"];

    public Dictionary<string, SourceRef[]> Buttons { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, SourceRef[]> Axes { get; } = new(StringComparer.Ordinal);
    /// <summary>Look units per pixel of mouse movement.</summary>
    public float MouseSensitivity { get; set; } = 0.1f;
    public bool InvertMouseY { get; set; }
    /// <summary>Look units per 1/60 s at full right-stick deflection.</summary>
    public float PadLookSpeed { get; set; } = 2.5f;
    public float PadDeadZone { get; set; } = 0.15f;
    /// <summary>Keyboard movement while the walk modifier is held.</summary>
    public float WalkScale { get; set; } = 0.5f;

    // Raylib's key codes (GLFW's), so this file needs no window to parse.
    private static readonly Dictionary<string, int> s_keys = BuildKeyTable();
    private static readonly Dictionary<string, int> s_padButtons = new(StringComparer.OrdinalIgnoreCase)
    {
        ["PadUp"] = 1, ["PadRight"] = 2, ["PadDown"] = 3, ["PadLeft"] = 4,
        ["PadY"] = 5, ["PadB"] = 6, ["PadA"] = 7, ["PadX"] = 8,
        ["PadLB"] = 9, ["PadLT"] = 10, ["PadRB"] = 11, ["PadRT"] = 12,
        ["PadBack"] = 13, ["PadGuide"] = 14, ["PadStart"] = 15, ["PadLS"] = 16, ["PadRS"] = 17,
    };
    private static readonly Dictionary<string, int> s_padAxes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["PadLeftX"] = 0, ["PadLeftY"] = 1, ["PadRightX"] = 2, ["PadRightY"] = 3, ["PadLeftTrigger"] = 4, ["PadRightTrigger"] = 5,
    };
    private static readonly Dictionary<string, int> s_mouse = new(StringComparer.OrdinalIgnoreCase)
    {
        ["MouseLeft"] = 0, ["Mouse0"] = 0, ["MouseRight"] = 1, ["Mouse1"] = 1, ["MouseMiddle"] = 2, ["Mouse2"] = 2,
    };

    private static Dictionary<string, int> BuildKeyTable()
    {
        var t = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        for (char c = 'A'; c <= 'Z'; c++) t[c.ToString()] = c;
        string[] digits = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];
        for (int d = 0; d <= 9; d++) { t[d.ToString(CultureInfo.InvariantCulture)] = '0' + d; t[digits[d]] = '0' + d; t["Digit" + d] = '0' + d; }
        (string, int)[] named =
        [
            ("Space", 32), ("Apostrophe", 39), ("Comma", 44), ("Minus", 45), ("Period", 46), ("Slash", 47), ("Semicolon", 59), ("Equal", 61),
            ("LeftBracket", 91), ("Backslash", 92), ("RightBracket", 93), ("Grave", 96),
            ("Escape", 256), ("Enter", 257), ("Tab", 258), ("Backspace", 259), ("Insert", 260), ("Delete", 261),
            ("Right", 262), ("Left", 263), ("Down", 264), ("Up", 265), ("PageUp", 266), ("PageDown", 267), ("Home", 268), ("End", 269),
            ("CapsLock", 280), ("LeftShift", 340), ("LeftControl", 341), ("LeftCtrl", 341), ("LeftAlt", 342), ("LeftSuper", 343),
            ("RightShift", 344), ("RightControl", 345), ("RightCtrl", 345), ("RightAlt", 346), ("RightSuper", 347),
        ];
        foreach (var (n, c) in named) t[n] = c;
        for (int f = 1; f <= 12; f++) t["F" + f] = 289 + f;
        for (int k = 0; k <= 9; k++) t["Kp" + k] = 320 + k;
        return t;
    }

    /// <summary>Raylib key code of a <see cref="Key"/>, 0 when it has none.</summary>
    public static int KeyCode(Key k) => k switch
    {
        Key.None => 0,
        >= Key.Digit0 and <= Key.Digit9 => '0' + (k - Key.Digit0),
        _ => s_keys.TryGetValue(k.ToString(), out var c) ? c : 0,
    };

    /// <summary>The defaults: WASD and arrows, mouse look, a standard gamepad.</summary>
    public static InputBindings Defaults()
    {
        var b = new InputBindings();
        foreach (var line in DefaultLines())
        {
            int eq = line.IndexOf('=');
            if (eq < 0) continue;
            b.TryApply(line[..eq].Trim(), line[(eq + 1)..], out _);
        }
        return b;
    }

    private static IEnumerable<string> DefaultLines() =>
    [
        "Fire1 = MouseLeft, PadRT",
        "Fire2 = MouseRight, PadLT",
        "Jump = Space, PadA",
        "Run = LeftShift, PadLS",
        "Roll = V, LeftControl, PadB",
        "Crouch = C, PadRS",
        "Reload = R, PadX",
        "Interact = F, PadY",
        "Previous = Q, PadLB",
        "Next = E, PadRB",
        "Walk = LeftAlt",
        "Horizontal = +D, -A, +Right, -Left, PadLeftX, +PadRight, -PadLeft",
        "Vertical = +W, -S, +Up, -Down, -PadLeftY, +PadUp, -PadDown",
        "Mouse X = PadRightX",
        "Mouse Y = -PadRightY",
    ];

    /// <summary>The text of a controls file holding these bindings (the defaults when written first).</summary>
    public static string DefaultFileText()
    {
        var sb = new StringBuilder();
        sb.AppendLine("# City Sandbox controls. One control per line: NAME = SOURCE, SOURCE, ...");
        sb.AppendLine("# Keys: A-Z, 0-9, Space, Enter, Tab, LeftShift, LeftControl, LeftAlt, Up, Down, Left, Right, F1-F12, ...");
        sb.AppendLine("# Mouse: MouseLeft, MouseRight, MouseMiddle, WheelUp, WheelDown.");
        sb.AppendLine("# Gamepad: PadA, PadB, PadX, PadY, PadLB, PadRB, PadLT, PadRT, PadBack, PadStart, PadLS, PadRS,");
        sb.AppendLine("#          PadUp, PadDown, PadLeft, PadRight; axes PadLeftX, PadLeftY, PadRightX, PadRightY.");
        sb.AppendLine("# Axes take +KEY / -KEY for the two directions; a leading - inverts a pad axis.");
        sb.AppendLine("# Walk (held) halves keyboard movement, so keyboard players can walk instead of run.");
        foreach (var l in DefaultLines()) sb.AppendLine(l);
        sb.AppendLine("MouseSensitivity = 0.1");
        sb.AppendLine("InvertMouseY = false");
        sb.AppendLine("PadLookSpeed = 2.5");
        sb.AppendLine("PadDeadZone = 0.15");
        return sb.ToString();
    }

    /// <summary>Reads a controls file; every problem is passed to <paramref name="warn"/> and that line's default kept.</summary>
    public static InputBindings Parse(string text, Action<string> warn)
    {
        var b = Defaults();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0)
            {
                warn($"Controls file line {i + 1}: expected NAME = SOURCES, got \"{line}\"; line ignored");
                continue;
            }
            var name = line[..eq].Trim();
            if (!b.TryApply(name, line[(eq + 1)..], out var error))
                warn(IsKnown(name)
                    ? $"Controls file line {i + 1}: {error}; the default for \"{name}\" is kept"
                    : $"Controls file line {i + 1}: {error}; line ignored");
        }
        return b;
    }

    /// <summary>The bindings of a file; a missing file is created with the defaults, an unreadable one reported.</summary>
    public static InputBindings Load(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllText(path, DefaultFileText());
                Log.Message($"Wrote the default controls to {path}; edit it to change them");
                return Defaults();
            }
            return Parse(File.ReadAllText(path), Log.Warning);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Cannot read the controls file {path}: {e.Message}; using the default controls");
            return Defaults();
        }
    }

    private static readonly string[] s_settingNames = ["MouseSensitivity", "PadLookSpeed", "PadDeadZone", "WalkScale", "InvertMouseY"];

    private static bool IsKnown(string name) => ButtonNames.Contains(name) || AxisNames.Contains(name) || s_settingNames.Contains(name);

    private bool TryApply(string name, string value, out string error)
    {
        var v = value.Trim();
        switch (name)
        {
            case "MouseSensitivity": return SetFloat(v, 0f, 100f, x => MouseSensitivity = x, out error);
            case "PadLookSpeed": return SetFloat(v, 0f, 100f, x => PadLookSpeed = x, out error);
            case "PadDeadZone": return SetFloat(v, 0f, 0.95f, x => PadDeadZone = x, out error);
            case "WalkScale": return SetFloat(v, 0f, 1f, x => WalkScale = x, out error);
            case "InvertMouseY":
                if (!bool.TryParse(v, out var inv)) { error = $"\"{v}\" is not true or false"; return false; }
                InvertMouseY = inv;
                error = "";
                return true;
        }
        bool isButton = ButtonNames.Contains(name), isAxis = AxisNames.Contains(name);
        if (!isButton && !isAxis) { error = $"unknown control \"{name}\""; return false; }
        var parts = v.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 && v.Length > 0) { error = "no sources"; return false; }
        var list = new List<SourceRef>();
        foreach (var p in parts)
        {
            if (!TryParseSource(p, out var s)) { error = $"unknown source \"{p}\""; return false; }
            list.Add(s);
        }
        (isButton ? Buttons : Axes)[name] = list.ToArray();
        error = "";
        return true;
    }

    private static bool SetFloat(string v, float min, float max, Action<float> set, out string error)
    {
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f) || f < min || f > max)
        {
            error = $"\"{v}\" is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
            return false;
        }
        set(f);
        error = "";
        return true;
    }

    /// <summary>One source token: KEY, +KEY / -KEY for axes, MouseLeft, WheelUp, PadA, PadLeftX, -PadLeftY ...</summary>
    public static bool TryParseSource(string token, out SourceRef source)
    {
        source = default;
        var t = token.Replace(" ", "", StringComparison.Ordinal);
        float sign = 1f;
        if (t.Length > 1 && (t[0] == '+' || t[0] == '-'))
        {
            sign = t[0] == '-' ? -1f : 1f;
            t = t[1..];
        }
        if (t.Length == 0) return false;
        if (s_padAxes.TryGetValue(t, out var axis)) { source = new SourceRef(SourceKind.PadAxis, axis, sign); return true; }
        if (s_padButtons.TryGetValue(t, out var pb)) { source = new SourceRef(SourceKind.PadButton, pb, sign); return true; }
        if (s_mouse.TryGetValue(t, out var mb)) { source = new SourceRef(SourceKind.Mouse, mb, sign); return true; }
        if (t.Equals("WheelUp", StringComparison.OrdinalIgnoreCase)) { source = new SourceRef(SourceKind.Wheel, 1, sign); return true; }
        if (t.Equals("WheelDown", StringComparison.OrdinalIgnoreCase)) { source = new SourceRef(SourceKind.Wheel, -1, sign); return true; }
        if (s_keys.TryGetValue(t, out var key)) { source = new SourceRef(SourceKind.Key, key, sign); return true; }
        return false;
    }
}
