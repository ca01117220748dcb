using CitySandbox.Game.Waypoints;

namespace CitySandbox.Game.Player;

/// <summary>Where the game scene publishes its player, camera rig and city registries.</summary>
public sealed class PlayerReferenceManager : GameComponent
{
    public static PlayerReferenceManager? instance;

    /// <summary>The player character's object (authored).</summary>
    internal SceneObject? Player;
    public WaypointCollection? npcWaypoint;
    public WaypointCollection? vehicleWaypoint;
    public CamPivotController? camera;
    public INpcSpawner? npcSpawner;

    [RuntimeReset]
    internal static void Reset() => instance = null;

    /// <summary>Authoring: sets the player object.</summary>
    public void SetPlayer(SceneObject? player) => Player = player;

    public override void OnCreate()
    {
        // The first registry created wins; a second one stays inert.
        if (!IsAlive(instance)) instance = this;
    }

    public SceneObject? GetPlayer() => IsAlive(Player) ? Player : null;

    public ThirdPersonController? GetPlayerController() => IsAlive(Player) ? Player.GetComponent<ThirdPersonController>() : null;

    public CharacterCustomizationManager? GetCharacterCustomizationManager() =>
        IsAlive(Player) ? Player.GetComponent<CharacterCustomizationManager>() : null;

    public CamPivotController? GetCameraController() => IsAlive(camera) ? camera : null;
}
