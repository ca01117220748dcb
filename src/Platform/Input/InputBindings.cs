using System.Globalization;
using System.Text;

namespace CitySandbox.Platform.Input;

public enum SourceKind { Key, Mouse, Wheel, PadButton, PadAxis }

/// <summary>
/// One physical source: a <see cref="Input.Key"/>, a <see cref="MouseButtonId"/>, a wheel direction (+1 up,
/// -1 down), a <see cref="Input.PadButton"/> or a <see cref="Input.PadAxis"/>, the code being that enum's
/// value. <see cref="Sign"/> is the direction it pushes an axis (or inverts a pad axis).
/// </summary>
public readonly record struct SourceRef(SourceKind Kind, int Code, float Sign = 1f)
{
    public static SourceRef Of(Key key, float sign = 1f) => new(SourceKind.Key, (int)key, sign);
    public static SourceRef Of(MouseButtonId button) => new(SourceKind.Mouse, (int)button);
    public static SourceRef Of(PadButton button, float sign = 1f) => new(SourceKind.PadButton, (int)button, sign);
    public static SourceRef Of(PadAxis axis, float sign = 1f) => new(SourceKind.PadAxis, (int)axis, sign);

    public Key Key => Kind == SourceKind.Key ? (Key)Code : Key.None;
}

/// <summary>
/// The player's control bindings: which sources press each virtual button and drive each virtual axis,
/// per <see cref="BindingContext"/>, plus the look settings. Read from a plain text file the player can
/// edit; a line that cannot be understood is reported and leaves that control's default in place.
/// </summary>
public sealed class InputBindings
{
    public static readonly string[] ButtonNames = ["Fire1", "Fire2", "Jump", "Run", "Roll", "Crouch", "Reload", "Interact", "Previous", "Next", "Walk", "Phone"];
    public static readonly string[] AxisNames = ["Horizontal", "Vertical", "Mouse X", "Mouse Y"];

    /// <summary>The bindings of every context, unless that context replaces a control.</summary>
    public Dictionary<string, SourceRef[]> Buttons { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, SourceRef[]> Axes { get; } = new(StringComparer.Ordinal);
    /// <summary>Controls a context binds differently from the common lines (a "[Driving]" section of the file).</summary>
    public Dictionary<BindingContext, Dictionary<string, SourceRef[]>> ContextOverrides { get; } = new();
    /// <summary>Look units per pixel of mouse movement.</summary>
    public float MouseSensitivity { get; set; } = 0.1f;
    public bool InvertMouseY { get; set; }
    /// <summary>Look units per 1/60 s at full right-stick deflection.</summary>
    public float PadLookSpeed { get; set; } = 2.5f;
    public float PadDeadZone { get; set; } = 0.15f;
    /// <summary>Keyboard movement while the walk modifier is held.</summary>
    public float WalkScale { get; set; } = 0.5f;

    private static readonly Dictionary<string, Key> s_keys = BuildKeyTable();
    private static readonly Dictionary<string, PadButton> s_padButtons = new(StringComparer.OrdinalIgnoreCase)
    {
        ["PadUp"] = PadButton.Up, ["PadRight"] = PadButton.Right, ["PadDown"] = PadButton.Down, ["PadLeft"] = PadButton.Left,
        ["PadY"] = PadButton.Y, ["PadB"] = PadButton.B, ["PadA"] = PadButton.A, ["PadX"] = PadButton.X,
        ["PadLB"] = PadButton.LB, ["PadLT"] = PadButton.LT, ["PadRB"] = PadButton.RB, ["PadRT"] = PadButton.RT,
        ["PadBack"] = PadButton.Back, ["PadGuide"] = PadButton.Guide, ["PadStart"] = PadButton.Start, ["PadLS"] = PadButton.LS, ["PadRS"] = PadButton.RS,
    };
    private static readonly Dictionary<string, PadAxis> s_padAxes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["PadLeftX"] = PadAxis.LeftX, ["PadLeftY"] = PadAxis.LeftY, ["PadRightX"] = PadAxis.RightX, ["PadRightY"] = PadAxis.RightY,
        ["PadLeftTrigger"] = PadAxis.LeftTrigger, ["PadRightTrigger"] = PadAxis.RightTrigger,
    };
    private static readonly Dictionary<string, MouseButtonId> s_mouse = new(StringComparer.OrdinalIgnoreCase)
    {
        ["MouseLeft"] = MouseButtonId.Left, ["Mouse0"] = MouseButtonId.Left, ["MouseRight"] = MouseButtonId.Right,
        ["Mouse1"] = MouseButtonId.Right, ["MouseMiddle"] = MouseButtonId.Middle, ["Mouse2"] = MouseButtonId.Middle,
    };
    private static readonly Dictionary<string, BindingContext> s_contexts = new(StringComparer.OrdinalIgnoreCase)
    {
        ["OnFoot"] = BindingContext.OnFoot, ["Driving"] = BindingContext.Driving, ["Flying"] = BindingContext.Flying,
    };

    private static Dictionary<string, Key> BuildKeyTable()
    {
        // Every key by its own name, plus the spellings players write: 0-9, Zero-Nine, LeftCtrl, ...
        var t = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None) t[k.ToString()] = k;
        string[] digits = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];
        for (int d = 0; d <= 9; d++)
        {
            t[d.ToString(CultureInfo.InvariantCulture)] = Key.Digit0 + d;
            t[digits[d]] = Key.Digit0 + d;
        }
        t["LeftCtrl"] = Key.LeftControl;
        t["RightCtrl"] = Key.RightControl;
        return t;
    }

    /// <summary>The sources of a virtual button in a context: the context's own line, else the common one.</summary>
    public SourceRef[] ButtonSources(string name, BindingContext context) => Sources(Buttons, name, context);

    /// <summary>The sources of a virtual axis in a context: the context's own line, else the common one.</summary>
    public SourceRef[] AxisSources(string name, BindingContext context) => Sources(Axes, name, context);

    private SourceRef[] Sources(Dictionary<string, SourceRef[]> common, string name, BindingContext context)
    {
        if (ContextOverrides.TryGetValue(context, out var o) && o.TryGetValue(name, out var own)) return own;
        return common.TryGetValue(name, out var s) ? s : [];
    }

    /// <summary>The defaults: WASD and arrows, mouse look, a standard gamepad; Space brakes a vehicle instead of jumping.</summary>
    public static InputBindings Defaults()
    {
        var b = new InputBindings();
        var lines = DefaultLines();
        for (int i = 0; i < lines.Length; i++) b.ApplyLine(lines[i], i + 1, static _ => { });
        return b;
    }

    private static string[] DefaultLines() =>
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
        "Phone = M, PadBack",
        "Horizontal = +D, -A, +Right, -Left, PadLeftX, +PadRight, -PadLeft",
        "Vertical = +W, -S, +Up, -Down, -PadLeftY, +PadUp, -PadDown",
        "Mouse X = PadRightX",
        "Mouse Y = -PadRightY",
        "MouseSensitivity = 0.1",
        "InvertMouseY = false",
        "PadLookSpeed = 2.5",
        "PadDeadZone = 0.15",
        "# In a vehicle Space is the brake, and Jump is the throttle: only the pad's A presses it there.",
        "[Driving]",
        "Jump = PadA",
        "[Flying]",
        "Jump = PadA",
    ];

    /// <summary>The text of a controls file holding the default bindings (written when there is none).</summary>
    public static string DefaultFileText()
    {
        var sb = new StringBuilder();
        sb.Append("# City Sandbox controls. One control per line: NAME = SOURCE, SOURCE, ...\n");
        sb.Append("# Keys: A-Z, 0-9, Space, Enter, Tab, LeftShift, LeftControl, LeftAlt, Up, Down, Left, Right, F1-F12, ...\n");
        sb.Append("# Mouse: MouseLeft, MouseRight, MouseMiddle, WheelUp, WheelDown.\n");
        sb.Append("# Gamepad: PadA, PadB, PadX, PadY, PadLB, PadRB, PadLT, PadRT, PadBack, PadStart, PadLS, PadRS,\n");
        sb.Append("#          PadUp, PadDown, PadLeft, PadRight; axes PadLeftX, PadLeftY, PadRightX, PadRightY.\n");
        sb.Append("# Axes take +KEY / -KEY for the two directions; a leading - inverts a pad axis.\n");
        sb.Append("# Walk (held) halves keyboard movement, so keyboard players can walk instead of run.\n");
        sb.Append("# Lines under [OnFoot], [Driving] or [Flying] replace a control only while doing that.\n");
        foreach (var l in DefaultLines()) sb.Append(l).Append('\n');
        return sb.ToString();
    }

    /// <summary>Reads a controls file; every problem is passed to <paramref name="warn"/> and that line's default kept.</summary>
    public static InputBindings Parse(string text, Action<string> warn)
    {
        var b = Defaults();
        b._section = null;
        b._explicit.Clear();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++) b.ApplyLine(lines[i], i + 1, warn);
        b.KeepSpaceForTheBrake();
        // A last line with no line end is where a cut-short copy or an interrupted save stops.
        if (text.Length > 0 && text[^1] != '\n' && lines[^1].Trim().Length > 0)
            warn($"Controls file line {lines.Length} has no line end: the file may be cut short, check that line");
        return b;
    }

    // The section being read: null for the common lines.
    private BindingContext? _section;
    // Context lines the file itself wrote (a file from before the sections has none).
    private readonly HashSet<(BindingContext, string)> _explicit = new();

    /// <summary>
    /// In a vehicle Space is the brake: a file that rebinds Jump but says nothing of [Driving] or [Flying]
    /// gets that Jump there too, without Space.
    /// </summary>
    private void KeepSpaceForTheBrake()
    {
        foreach (var ctx in (ReadOnlySpan<BindingContext>)[BindingContext.Driving, BindingContext.Flying])
        {
            if (_explicit.Contains((ctx, "Jump"))) continue;
            var own = ContextOverrides.TryGetValue(ctx, out var o) ? o : ContextOverrides[ctx] = new(StringComparer.Ordinal);
            var kept = Buttons["Jump"].Where(src => src != SourceRef.Of(Key.Space)).ToArray();
            // Jump on Space alone would leave nothing in a vehicle: the pad's A (the default there) stays.
            own["Jump"] = kept.Length > 0 ? kept : [SourceRef.Of(PadButton.A)];
        }
    }

    private void ApplyLine(string raw, int number, Action<string> warn)
    {
        var line = raw;
        int hash = line.IndexOf('#');
        if (hash >= 0) line = line[..hash];
        line = line.Trim();
        if (line.Length == 0) return;
        if (line[0] == '[')
        {
            if (line[^1] == ']' && s_contexts.TryGetValue(line[1..^1].Trim(), out var ctx))
            {
                _section = ctx;
                return;
            }
            warn($"Controls file line {number}: unknown section {Quote(line)} (known: [OnFoot], [Driving], [Flying]); its lines apply to the section above");
            return;
        }
        int eq = line.IndexOf('=');
        if (eq <= 0)
        {
            warn($"Controls file line {number}: expected NAME = SOURCES, got {Quote(line)}; line ignored");
            return;
        }
        var name = line[..eq].Trim();
        if (!TryApply(name, line[(eq + 1)..], out var error))
            warn(IsKnown(name)
                ? $"Controls file line {number}: {error}; the default for \"{name}\" is kept"
                : $"Controls file line {number}: {error}; line ignored");
    }

    private static string Quote(string s) => s.Length <= 80 ? $"\"{s}\"" : $"\"{s[..80]}...\"";

    /// <summary>The bindings of a file; a missing file is created with the defaults, an unreadable one reported.</summary>
    public static InputBindings Load(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                WriteDefaults(path);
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

    /// <summary>
    /// Writes the default file beside its place and renames it there, so a crash mid-write never leaves a
    /// half file that would later read as a changed binding.
    /// </summary>
    internal static void WriteDefaults(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = full + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var w = new StreamWriter(fs, new UTF8Encoding(false)))
        {
            w.Write(DefaultFileText());
            w.Flush();
            fs.Flush(flushToDisk: true);
        }
        try { File.Move(tmp, full, overwrite: false); }
        catch (IOException) when (File.Exists(full))
        {
            // Another copy of the game wrote it first: keep theirs.
            File.Delete(tmp);
        }
    }

    private static readonly string[] s_settingNames = ["MouseSensitivity", "PadLookSpeed", "PadDeadZone", "WalkScale", "InvertMouseY"];

    private static bool IsKnown(string name) => ButtonNames.Contains(name) || AxisNames.Contains(name) || s_settingNames.Contains(name);

    private bool TryApply(string name, string value, out string error)
    {
        var v = value.Trim();
        if (s_settingNames.Contains(name) && _section is { } s)
        {
            error = $"\"{name}\" is one setting for every context, not for [{s}]";
            return false;
        }
        switch (name)
        {
            case "MouseSensitivity": return SetFloat(v, 0f, 100f, x => MouseSensitivity = x, out error);
            case "PadLookSpeed": return SetFloat(v, 0f, 100f, x => PadLookSpeed = x, out error);
            case "PadDeadZone": return SetFloat(v, 0f, 0.95f, x => PadDeadZone = x, out error);
            case "WalkScale": return SetFloat(v, 0f, 1f, x => WalkScale = x, out error);
            case "InvertMouseY":
                if (!bool.TryParse(v, out var inv)) { error = $"{Quote(v)} is not true or false"; return false; }
                InvertMouseY = inv;
                error = "";
                return true;
        }
        bool isButton = ButtonNames.Contains(name), isAxis = AxisNames.Contains(name);
        if (!isButton && !isAxis) { error = $"unknown control {Quote(name)}"; return false; }
        var parts = v.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        // An empty right-hand side is far more often a cut or half-edited line than a wish to unbind.
        if (parts.Length == 0) { error = "no sources"; return false; }
        var list = new List<SourceRef>();
        foreach (var p in parts)
        {
            if (!TryParseSource(p, out var src)) { error = $"unknown source {Quote(p)}"; return false; }
            list.Add(src);
        }
        var target = _section is { } ctx
            ? ContextOverrides.TryGetValue(ctx, out var o) ? o : ContextOverrides[ctx] = new(StringComparer.Ordinal)
            : isButton ? Buttons : Axes;
        target[name] = list.ToArray();
        if (_section is { } written) _explicit.Add((written, name));
        error = "";
        return true;
    }

    private static bool SetFloat(string v, float min, float max, Action<float> set, out string error)
    {
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f) || f < min || f > max)
        {
            error = $"{Quote(v)} is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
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
        if (s_padAxes.TryGetValue(t, out var axis)) { source = SourceRef.Of(axis, sign); return true; }
        if (s_padButtons.TryGetValue(t, out var pb)) { source = SourceRef.Of(pb, sign); return true; }
        if (s_mouse.TryGetValue(t, out var mb)) { source = SourceRef.Of(mb) with { Sign = sign }; return true; }
        if (t.Equals("WheelUp", StringComparison.OrdinalIgnoreCase)) { source = new SourceRef(SourceKind.Wheel, 1, sign); return true; }
        if (t.Equals("WheelDown", StringComparison.OrdinalIgnoreCase)) { source = new SourceRef(SourceKind.Wheel, -1, sign); return true; }
        if (s_keys.TryGetValue(t, out var key)) { source = SourceRef.Of(key, sign); return true; }
        return false;
    }
}
