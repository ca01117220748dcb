using CitySandbox.Game.Player;
using System.Numerics;
using CitySandbox.Game.Waypoints;

namespace CitySandbox.Game.Traffic;

/// <summary>
/// Puts a car's driver or officer out: through the pedestrian spawner of the registry when it serves the
/// traffic, otherwise as a stand-in figure that walks off and goes.
/// </summary>
public static class DriverHandOver
{
    public const string EjectedName = "ejected";
    public const string AngryLine = "Not using chase target because it is pushing the vehicle which is not good";

    /// <summary>Drivers put out during the run (for the state report and tests).</summary>
    public static int DriversPutOut { get; private set; }

    [RuntimeReset]
    internal static void Reset() => DriversPutOut = 0;

    /// <summary>The registry's pedestrian spawner while it is alive.</summary>
    private static INpcSpawner? Spawner() =>
        PlayerReferenceManager.instance?.npcSpawner is { } s && (s is not EngineObject e || EngineObject.IsAlive(e)) ? s : null;

    public static SceneObject? PutOutDriver(Vector3 position, bool angry)
    {
        SceneObject? npc;
        if (Spawner() is { } pedestrians)
        {
            npc = pedestrians.SpawnNormalNPC(position, false, angry);
            if (npc == null) return null;
            npc.SetActive(true);
            pedestrians.TakeOutNpcFromVehicle(npc);
        }
        else npc = StandInPedestrian.Create(position, police: false);
        npc.Name = EjectedName;
        if (angry) Log.Message(AngryLine);
        DriversPutOut++;
        return npc;
    }

    public static SceneObject? PutOutOfficer(Vector3 position)
    {
        SceneObject? npc = Spawner() is { } pedestrians
            ? pedestrians.SpawnPoliceNPC(position, false, true)
            : StandInPedestrian.Create(position, police: true);
        if (npc != null) DriversPutOut++;
        return npc;
    }
}
