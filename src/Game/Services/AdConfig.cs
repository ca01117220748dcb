using System.Text;
using System.Text.Json;

namespace CitySandbox.Game.Services;

/// <summary>
/// The advertising policy, as the remote configuration sends it under "AdConfig": one JSON object whose
/// members are the field names. Missing members keep false / 0.
/// </summary>
public sealed class AdConfig
{
    public bool showAds;
    public bool showBanner;
    public bool InMenu;
    public bool InCheats;
    public bool InDeath;
    public int FrequencyDeath;
    public int FrequencyMenu;
    public int FrequencyCheat;
    public int AdRepeatSeconds;

    private static readonly string[] s_boolMembers = [nameof(showAds), nameof(showBanner), nameof(InMenu), nameof(InCheats), nameof(InDeath)];
    private static readonly string[] s_intMembers = [nameof(FrequencyDeath), nameof(FrequencyMenu), nameof(FrequencyCheat), nameof(AdRepeatSeconds)];

    /// <summary>
    /// The policy the game ships with, used until the remote configuration answers: house ads on the
    /// loading screen, after cheats and after deaths, each only every few occasions, and no timed ads.
    /// </summary>
    public static AdConfig AuthoredDefault() => new()
    {
        showAds = true,
        showBanner = true,
        InMenu = true,
        InCheats = true,
        InDeath = true,
        FrequencyDeath = 2,
        FrequencyMenu = 3,
        FrequencyCheat = 3,
        AdRepeatSeconds = 0,
    };

    /// <summary>A record with every flag false: what callers use when there is no policy at all.</summary>
    public static AdConfig AllOff() => new();

    public AdConfig Clone() => (AdConfig)MemberwiseClone();

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteBoolean(nameof(showAds), showAds);
            w.WriteBoolean(nameof(showBanner), showBanner);
            w.WriteBoolean(nameof(InMenu), InMenu);
            w.WriteBoolean(nameof(InCheats), InCheats);
            w.WriteBoolean(nameof(InDeath), InDeath);
            w.WriteNumber(nameof(FrequencyDeath), FrequencyDeath);
            w.WriteNumber(nameof(FrequencyMenu), FrequencyMenu);
            w.WriteNumber(nameof(FrequencyCheat), FrequencyCheat);
            w.WriteNumber(nameof(AdRepeatSeconds), AdRepeatSeconds);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public override string ToString() => ToJson();

    /// <summary>
    /// Parses a record. Anything but a JSON object, or a known member of the wrong type, is refused with the
    /// reason in <paramref name="error"/>. Members the game does not know are ignored and listed in
    /// <paramref name="unknownMembers"/> (a misspelt name would otherwise silently read as false).
    /// </summary>
    public static bool TryParse(string? json, out AdConfig config, out string error, out IReadOnlyList<string> unknownMembers)
    {
        config = new AdConfig();
        unknownMembers = [];
        error = "";
        if (string.IsNullOrWhiteSpace(json)) { error = "the value is empty"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = $"the value is a JSON {Describe(root.ValueKind)}, not an object";
                return false;
            }
            var unknown = new List<string>();
            int known = 0;
            foreach (var member in root.EnumerateObject())
            {
                string name = member.Name;
                var v = member.Value;
                if (Array.IndexOf(s_boolMembers, name) >= 0)
                {
                    if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    {
                        error = $"\"{name}\" must be true or false, not a {Describe(v.ValueKind)}";
                        return false;
                    }
                    config.SetBool(name, v.GetBoolean());
                    known++;
                }
                else if (Array.IndexOf(s_intMembers, name) >= 0)
                {
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n))
                    {
                        error = $"\"{name}\" must be a whole number, not {(v.ValueKind == JsonValueKind.Number ? v.GetRawText() : "a " + Describe(v.ValueKind))}";
                        return false;
                    }
                    if (n < 0 && name != nameof(AdRepeatSeconds))
                    {
                        // A negative count would show an interstitial on every occasion.
                        error = $"\"{name}\" must not be negative, got {n}";
                        return false;
                    }
                    config.SetInt(name, n);
                    known++;
                }
                else if (!unknown.Contains(name))
                {
                    unknown.Add(name);
                }
            }
            unknownMembers = unknown;
            if (known == 0)
            {
                // An empty or mis-wrapped record would silently switch every ad off.
                error = unknown.Count == 0
                    ? "the record names none of the policy's members"
                    : $"the record names none of the policy's members, only {string.Join(", ", unknown)}";
                config = new AdConfig();
                return false;
            }
            return true;
        }
        catch (JsonException e)
        {
            error = $"malformed JSON: {e.Message}";
            config = new AdConfig();
            return false;
        }
    }

    private void SetBool(string name, bool value)
    {
        switch (name)
        {
            case nameof(showAds): showAds = value; break;
            case nameof(showBanner): showBanner = value; break;
            case nameof(InMenu): InMenu = value; break;
            case nameof(InCheats): InCheats = value; break;
            default: InDeath = value; break;
        }
    }

    private void SetInt(string name, int value)
    {
        switch (name)
        {
            case nameof(FrequencyDeath): FrequencyDeath = value; break;
            case nameof(FrequencyMenu): FrequencyMenu = value; break;
            case nameof(FrequencyCheat): FrequencyCheat = value; break;
            default: AdRepeatSeconds = value; break;
        }
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.True or JsonValueKind.False => "boolean",
        JsonValueKind.Undefined => "nothing",
        _ => kind.ToString().ToLowerInvariant(),
    };
}
