using CitySandbox.Game.Player;
using System.Numerics;
using CitySandbox.Game.Waypoints;

namespace CitySandbox.Game.Traffic;

/// <summary>What the traffic needs of the pedestrians: someone to put out of a car, a civilian or an officer.</summary>
public interface ITrafficPedestrians
{
    SceneObject? SpawnNormalNPC(Vector3 position, bool resetStartPosition, bool shouldFollowPlayer);
    SceneObject? SpawnPoliceNPC(Vector3 position, bool resetStartPosition, bool shouldFollowPlayer);
    /// <summary>Plays the pulled-out animation and pauses the pedestrian's behaviour.</summary>
    void TakeOutNpcFromVehicle(SceneObject pedestrian);
}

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

    public static SceneObject? PutOutDriver(Vector3 position, bool angry)
    {
        SceneObject? npc;
        if ((object?)PlayerReferenceManager.instance?.npcSpawner is ITrafficPedestrians pedestrians)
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
        SceneObject? npc = (object?)PlayerReferenceManager.instance?.npcSpawner is ITrafficPedestrians pedestrians
            ? pedestrians.SpawnPoliceNPC(position, false, true)
            : StandInPedestrian.Create(position, police: true);
        if (npc != null) DriversPutOut++;
        return npc;
    }
}
