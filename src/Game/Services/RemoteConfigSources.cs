namespace CitySandbox.Game.Services;

/// <summary>Where the remote configuration comes from: the command line, else the settings, else a file beside the game.</summary>
public static class RemoteConfigSources
{
    /// <summary>Settings key of an http(s) URL or a file path.</summary>
    public const string SettingsKey = "RemoteConfigUrl";
    public const string BundledFileName = "remote-config.json";

    /// <summary>The source named on the command line, if any (the game's set-up hands it over).</summary>
    public static string? CommandLine { get; set; }

    [RuntimeReset]
    internal static void Reset() => CommandLine = null;

    public static string Resolve()
    {
        if (!string.IsNullOrWhiteSpace(CommandLine)) return CommandLine.Trim();
        string fromSettings = SettingsStore.Current.GetString(SettingsKey).Trim();
        if (fromSettings.Length > 0) return fromSettings;
        return Path.Combine(AppContext.BaseDirectory, BundledFileName);
    }
}
