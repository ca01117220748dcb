/*
 * Prepares the game from one options record. Configure stores the record, passes its config source
 * on, sets the scene list and registers the report sections; with a runtime present it also
 * installs the input context probe and the ad pause.
 */
using CitySandbox.Game.Content;
using CitySandbox.Game.Player;
using CitySandbox.Game.Services;

namespace CitySandbox.Game.Session;

public sealed record GameBootstrapOptions
{
    public bool Mobile { get; init; }
    public bool Headless { get; init; }
    /// <summary>Remote configuration source from the command line, if any.</summary>
    public string? ConfigUrl { get; init; }
}

/// <summary>Sets up a fresh runtime for the game: the build list and the game-wide options.</summary>
public static class GameBootstrap
{
    public static GameBootstrapOptions Options { get; private set; } = new();

    public static void Configure(GameBootstrapOptions options)
    {
        Options = options;
        RemoteConfigSources.CommandLine = options.ConfigUrl;
        SceneManager.SetBuildList(GameScenes.BuildList());
        StateSections.Register();
        // Without a current runtime this part is skipped silently, so the runtime must exist
        // before Configure is called.
        if (GameRuntime.Current is { } rt)
        {
            // The airplane arm must stay above the general driving arm, which would match a pilot
            // too. A missing controller falls through to OnFoot.
            rt.Input.ContextProbe = static () => PlayerReferenceManager.instance?.GetPlayerController() switch
            {
                { IsDriving: true, VehicleInArea.TypeOfVehicle: Vehicles.VehicleType.Airplane } => BindingContext.Flying,
                { IsDriving: true } => BindingContext.Driving,
                _ => BindingContext.OnFoot,
            };
            rt.AddSystem(new AdPause(), FramePhase.FrameStart);
        }
    }

    [RuntimeReset]
    internal static void Reset() => Options = new GameBootstrapOptions();
}
