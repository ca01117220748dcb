using System.Numerics;

namespace CitySandbox.Game.Flight;

public enum EGameType
{
    FreePlayMode = 0,
    AirportMode = 1,
    StuntMode = 2,
}

public enum EWeatherType
{
    SnowMode = 0,
    RainMode = 1,
    DefaultMode = 2,
}

/// <summary>The chosen mode and weather of the flight game.</summary>
public sealed class GameData
{
    public EGameType GameType = EGameType.FreePlayMode;
    public EWeatherType WeatherType = EWeatherType.DefaultMode;
}

/// <summary>
/// Carries the flight game's choices across scene loads. The first controller is the one in use; one arriving
/// later with another scene removes itself.
/// </summary>
public sealed class GameDataController : GameComponent
{
    public static GameDataController? instance;
    public GameData CurrentGameData = new();

    public static GameDataController? GetInstance() => IsAlive(instance) ? instance : null;

    public override void OnCreate()
    {
        if (IsAlive(instance) && !ReferenceEquals(instance, this)) SceneObject.Destroy(SceneObject);
    }

    public override void OnBegin()
    {
        if (IsAlive(instance) && !ReferenceEquals(instance, this)) return;
        instance = this;
        SceneManager.KeepAcrossScenes(SceneObject);
    }

    public GameData GetGameData() => CurrentGameData;

    public void SetGameData(EGameType type, EWeatherType weather)
    {
        CurrentGameData.GameType = type;
        CurrentGameData.WeatherType = weather;
    }

    [RuntimeReset]
    internal static void Reset() => instance = null;
}

/// <summary>
/// The flight game's own scene list, beside the city's build list: 0 its menu with the shop, 1 the flight.
/// Scenes are found by name, so the city's build indices stay as they are.
/// </summary>
public static class FlightScenes
{
    public const string MenuName = "FlightMenu";
    public const string FlightName = "Flight";
    public const int Menu = 0;
    public const int FlightScene = 1;
    private static readonly string[] s_names = [MenuName, FlightName];

    public static IReadOnlyList<string> Names => s_names;

    /// <summary>Loads a scene of the flight list by its index there; an index outside it loads nothing.</summary>
    public static bool Load(int index)
    {
        if (index < 0 || index >= s_names.Length)
        {
            Log.Error($"The flight game has no scene {index}; nothing loaded");
            return false;
        }
        return SceneManager.LoadScene(s_names[index]);
    }
}

/// <summary>The flight menu's buttons: start a mode with a random weather, or fly again.</summary>
public sealed class GameController : GameComponent
{
    public void StartGame(int gameType)
    {
        var type = Enum.IsDefined((EGameType)gameType) ? (EGameType)gameType : EGameType.FreePlayMode;
        GameDataController.GetInstance()?.SetGameData(type, RandomWeather());
        FlightScenes.Load(FlightScenes.FlightScene);
    }

    public void ResetGame() => FlightScenes.Load(FlightScenes.FlightScene);

    /// <summary>One draw of 1 to 4: 60 or 80 (three or four fifths) is rain, 20 or 40 clear.</summary>
    public static EWeatherType RandomWeather()
    {
        int n = GameRandom.Range(1, 5);
        return n / 5f * 100f >= 50f ? EWeatherType.RainMode : EWeatherType.DefaultMode;
    }
}

/// <summary>Spawns the equipped airplane in the flight scene and points the cameras at it.</summary>
public sealed class GameInitializer : GameComponent
{
    public Transform? planeSpawnPoint;
    public CameraController? cameraController;
    /// <summary>Flown when there is no shop at all (the flight scene started on its own).</summary>
    public Template? fallbackAirplane;
    public SceneObject? spawnedAirplane;

    public override void OnBegin()
    {
        var shop = ShopItemsController.GetInstance();
        var template = shop?.GetEquippedPlane() ?? fallbackAirplane;
        if (shop == null) Log.Warning("No plane shop is running; the fallback airplane flies");
        if (template == null)
        {
            Log.Error("There is no airplane to spawn");
            return;
        }
        var at = planeSpawnPoint != null ? planeSpawnPoint.Position : Vector3.Zero;
        var clone = SceneObject.Clone(template, at, Quaternion.Identity);
        clone.SetActive(false);
        clone.SetActive(true);
        spawnedAirplane = clone;
        if (IsAlive(cameraController)) cameraController.AssignTargets(clone.Transform);
    }
}
