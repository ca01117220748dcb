using CitySandbox.Game.Core;

namespace CitySandbox.Game.Services;

/// <summary>Where the remote configuration comes from: the command line, else the settings, else a file beside the game.</summary>
public static class RemoteConfigSources
{
    /// <summary>Settings key of an http(s) URL or a file path.</summary>
    public const string SettingsKey = "RemoteConfigUrl";
    public const string BundledFileName = "remote-config.json";

    public static string Resolve()
    {
        if (!string.IsNullOrWhiteSpace(GameBootstrap.Options.ConfigUrl)) return GameBootstrap.Options.ConfigUrl!.Trim();
        string fromSettings = SettingsStore.Current.GetString(SettingsKey).Trim();
        if (fromSettings.Length > 0) return fromSettings;
        return Path.Combine(AppContext.BaseDirectory, BundledFileName);
    }
}
