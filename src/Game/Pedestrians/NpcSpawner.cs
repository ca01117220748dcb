using System.Numerics;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Player;
using CitySandbox.Game.Waypoints;

namespace CitySandbox.Game.Pedestrians;

/// <summary>
/// The city's population: creates the civilians when the scene begins, spread over the pavement network,
/// and hands out pedestrians on request (a driver put out of a car, officers out of a police car). Civilians
/// are never created after the start: a request reuses one switched off far from the player. Officers are
/// created up to their cap, then reused the same way. Nothing it creates is ever destroyed.
/// </summary>
public sealed partial class NpcSpawner : GameComponent, INpcSpawner
{
    public const string CapLine = "max npc count reached";

    public WaypointCollection? waypointCollection;
    public List<Template> npcPrefabs = new();
    public Template? policeNpcPrefab;
    public int npcCount = 25;
    public readonly List<PatrollingNpc> _spawnedNpcs = new();
    public int maxPoliceNpcCount = 9;
    public readonly List<PatrollingNpc> _spawnedPoliceNpcs = new();

    private bool _warnedNoNetwork;

    public static NpcSpawner? Current { get; private set; }

    public override void OnCreate()
    {
        Current = this;
        if (PlayerReferenceManager.instance is { } r && !IsAlive(r.npcSpawner as EngineObject)) r.npcSpawner = this;
    }

    public override void OnRemoved() { if (ReferenceEquals(Current, this)) Current = null; }

    /// <summary>Development shortcut: brings switched-off civilians to the pavement round the player.</summary>
    public Key GatherKey = Key.N;
    public const int GatherCount = 6;

    public override void OnBegin()
    {
        for (int i = 0; i < npcCount; i++) SpawnRandomNPC();
    }

    public override void OnFrame()
    {
        if (GatherKey != Key.None && GameRuntime.Current?.Input.GetKeyDown(GatherKey) == true) Gather(GatherCount);
    }

    /// <summary>
    /// Asks for up to <paramref name="count"/> civilians on the pavement points nearest the player (each
    /// request reuses one switched off far away); returns how many came.
    /// </summary>
    public int Gather(int count)
    {
        var player = PlayerReferenceManager.instance?.GetPlayer();
        if (player == null || !HasNetwork()) return 0;
        var from = player.Transform.Position;
        var points = new List<Waypoint>(waypointCollection!.waypoints);
        points.Sort((a, b) => Vector3.DistanceSquared(a.Transform.Position, from).CompareTo(Vector3.DistanceSquared(b.Transform.Position, from)));
        int came = 0;
        for (int i = 0; i < points.Count && came < count; i++)
        {
            var p = points[i].GetWaypointPosition();
            if (Vector3.DistanceSquared(p, from) < 4f) continue;
            if (SpawnNormalNPC(p, false, false) == null) break;
            came++;
        }
        return came;
    }

    public void GenerateNpc()
    {
        for (int i = 0; i < npcCount; i++) SpawnRandomNPC();
    }

    /// <summary>Civilians and officers switched on now.</summary>
    public int ActiveCount(bool police)
    {
        int n = 0;
        foreach (var p in police ? _spawnedPoliceNpcs : _spawnedNpcs) if (IsAlive(p) && p.SceneObject.ActiveInHierarchy) n++;
        return n;
    }

    private bool HasNetwork()
    {
        if (IsAlive(waypointCollection) && waypointCollection.waypoints.Count > 0) return true;
        if (!_warnedNoNetwork)
        {
            _warnedNoNetwork = true;
            Log.Warning($"{Name}: the pedestrian spawner has no pedestrian waypoints; nobody is placed");
        }
        return false;
    }

    private void SpawnRandomNPC()
    {
        if (!HasNetwork() || npcPrefabs.Count == 0) return;
        var wps = waypointCollection!.waypoints;
        var at = wps[GameRandom.Range(0, wps.Count)].GetWaypointPosition();
        var template = npcPrefabs[GameRandom.Range(0, npcPrefabs.Count)];
        var npc = SceneObject.Clone(template, at, Quaternion.Identity).GetComponent<PatrollingNpc>();
        if (npc == null) { Log.Warning($"{Name}: template '{template.Name}' is not a pedestrian"); return; }
        _spawnedNpcs.Add(npc);
        npc.Init(waypointCollection, true);
    }

    public PatrollingNpc? SpawnNormalNPC(Vector3 spawnPos, bool resetStartPosition, bool shouldFollowPlayer)
    {
        var template = npcPrefabs.Count > 0 ? npcPrefabs[GameRandom.Range(0, npcPrefabs.Count)] : null;
        return Revived(SpawnNPC(_spawnedNpcs, template, npcCount, spawnPos, shouldFollowPlayer, resetStartPosition));
    }

    public PatrollingNpc? SpawnPoliceNPC(Vector3 spawnPos, bool resetStartPosition, bool shouldFollowPlayer) =>
        Revived(SpawnNPC(_spawnedPoliceNpcs, policeNpcPrefab, maxPoliceNpcCount, spawnPos, shouldFollowPlayer, resetStartPosition));

    private static PatrollingNpc? Revived(PatrollingNpc? npc)
    {
        if (npc == null) return null;
        // A reused body that died is brought back whole: health, behaviour and body, not just health.
        npc.Revive();
        npc.SceneObject.GetComponentInChildren<Damageable>(true)?.ResetHealth();
        return npc;
    }

    private PatrollingNpc? SpawnNPC(List<PatrollingNpc> npcs, Template? npcPrefab, int maxNpc, Vector3 spawnPos, bool chaseTarget, bool resetStartPosition)
    {
        var player = PlayerReferenceManager.instance?.GetPlayer();
        if (npcs.Count < maxNpc && npcPrefab != null)
        {
            var npc = SceneObject.Clone(npcPrefab, spawnPos, Quaternion.Identity).GetComponent<PatrollingNpc>();
            if (npc == null) { Log.Warning($"{Name}: template '{npcPrefab.Name}' is not a pedestrian"); return null; }
            npcs.Add(npc);
            if (chaseTarget && player != null) npc.ChaseTarget(player);
            if (IsAlive(waypointCollection)) npc.Init(waypointCollection, resetStartPosition);
            return npc;
        }
        Log.Message(CapLine);
        foreach (var npc in npcs)
        {
            if (!IsAlive(npc) || npc.SceneObject.ActiveInHierarchy) continue;
            npc.Transform.Position = spawnPos;
            npc.navMeshAgent?.ResetPath();
            // Brought back whole where it was asked for, before switching on (which would send a dead
            // body back to the network instead).
            npc.Revive();
            npc.SceneObject.SetActive(true);
            if (chaseTarget && player != null) npc.ChaseTarget(player);
            return npc;
        }
        return null;
    }

    SceneObject? INpcSpawner.SpawnNormalNPC(Vector3 position, bool resetStartPosition, bool shouldFollowPlayer) =>
        SpawnNormalNPC(position, resetStartPosition, shouldFollowPlayer)?.SceneObject;

    SceneObject? INpcSpawner.SpawnPoliceNPC(Vector3 position, bool resetStartPosition, bool shouldFollowPlayer) =>
        SpawnPoliceNPC(position, resetStartPosition, shouldFollowPlayer)?.SceneObject;

    void INpcSpawner.TakeOutNpcFromVehicle(SceneObject pedestrian) => pedestrian.GetComponent<PatrollingNpc>()?.TakeOutNpcFromVehicle();
}
