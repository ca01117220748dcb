using System.Numerics;
using CitySandbox.Game.Player;
using CitySandbox.Game.Services;

namespace CitySandbox.Game.Phone;

/// <summary>One line of the cheat message box.</summary>
public sealed class CheatMessageUI : GameComponent
{
    public const string Prefix = "Spawned ";

    public UiText? cheatMessage;

    public void SetCheatMessage(string msg)
    {
        cheatMessage ??= GetComponentInChildren<UiText>(includeInactive: true);
        if (IsAlive(cheatMessage)) cheatMessage.Text = Prefix + msg;
    }
}

/// <summary>
/// Owns the cheat definitions, tells whether a dialled code is a cheat and runs it: a spawnable cheat clones
/// its template at a clear spot near the player, says so on screen, counts toward an interstitial ad and
/// logs the analytics event; the hair power-up changes the character.
/// </summary>
public sealed class CheatManager : GameComponent
{
    public const string HairCheat = "Hair";
    public const int OverlapSlots = 20;
    /// <summary>The blocked test's sphere rests on the ground it is searched on (a little above it), so the
    /// ground under the player's feet never counts as an obstacle.</summary>
    public const float GroundClearance = 0.25f;

    public static CheatManager? instance;
    /// <summary>Cheat executions counted toward the next interstitial, for the whole run.</summary>
    public static int numberOfLoads;

    public List<CheatDefinition> _cheatDefinitions = new();
    public SceneObject? cheatMessageBox;
    public Template? cheatMessageUI;
    public CheatMessageUI? currentCheatMessage;
    public NumpadPageView? NumpadPageView;
    public float spawnRadius = 5f;
    public LayerMask spawnMask;
    /// <summary>The names cheat files may spawn (content fills it before the scene begins).</summary>
    public CheatTemplateRegistry templates = new();
    /// <summary>Where the last spawnable cheat put its object.</summary>
    public SceneObject? lastSpawned;

    private readonly Collider[] _overlaps = new Collider[OverlapSlots];
    private bool _loaded;

    public static CheatManager? GetInstance()
    {
        if (!IsAlive(instance)) instance = SceneObject.FindFirstOfType<CheatManager>();
        return IsAlive(instance) ? instance : null;
    }

    public override void OnCreate()
    {
        if (!IsAlive(instance)) instance = this;
    }

    public override void OnBegin() => LoadDefinitions();

    public override void OnRemoved()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Loads the content folder's cheats once (the scene's start does it).</summary>
    public void LoadDefinitions()
    {
        if (_loaded) return;
        _loaded = true;
        _cheatDefinitions = CheatDefinitionReader.LoadAll(templates);
        Log.Message($"Loaded {_cheatDefinitions.Count} cheats");
    }

    public bool IsLoaded => _loaded;

    public List<CheatDefinition> GetAllCheats() => _cheatDefinitions;

    public bool DoesCheatExist(string key)
    {
        foreach (var d in _cheatDefinitions)
            if (d.cheatKey == key) return true;
        return false;
    }

    public void ExecuteCheat(string key)
    {
        numberOfLoads++;
        foreach (var d in _cheatDefinitions.ToArray())
        {
            if (d.cheatKey != key) continue;
            if (d.cheatType == CheatType.ESpawnable) Spawn(d);
            else if (d.cheatId == HairCheat) PlayerReferenceManager.instance?.GetCharacterCustomizationManager()?.ToggleHair();
        }
    }

    private void Spawn(CheatDefinition d)
    {
        var policy = RemoteConfigManager.CurrentAdConfig();
        Log.Message($"Current load {numberOfLoads} Frequency is {policy.FrequencyCheat}");
        if (numberOfLoads > policy.FrequencyCheat)
        {
            if (policy.InCheats)
            {
                InterstitialAdController.Live()?.ShowAd();
                Log.Message("Show ads");
            }
            numberOfLoads = 0;
        }
        SetCheatToCheatMessage(d.cheatId);
        if (d.SpawnableObject != null) lastSpawned = SpawnObjectNearby(d.SpawnableObject);
        AnalyticsController.GetInstance()?.LogEvent(d.cheatId);
    }

    public void SetCheatToNumpad(string cheat)
    {
        if (IsAlive(NumpadPageView)) NumpadPageView.OnNumpadPressed(cheat);
    }

    // ---------------------------------------------------------------- the message

    public void SetCheatToCheatMessage(string cheatName)
    {
        if (IsAlive(currentCheatMessage)) SceneObject.Destroy(currentCheatMessage.SceneObject);
        currentCheatMessage = null;
        if (!IsAlive(cheatMessageBox)) return;
        if (cheatMessageBox.GetComponent<PanelGroup>() is { } group) Tweens.Fade(group, 1f, 0.5f).SetUnscaled();
        cheatMessageBox.SetActive(true);
        if (cheatMessageUI != null)
        {
            var line = SceneObject.Clone(cheatMessageUI, cheatMessageBox.Transform);
            currentCheatMessage = line.GetComponent<CheatMessageUI>();
            currentCheatMessage?.SetCheatMessage(cheatName);
        }
        ScheduleCall(nameof(InvokeAnimationCheatClose), 2f);
    }

    private void InvokeAnimationCheatClose()
    {
        if (IsAlive(cheatMessageBox) && cheatMessageBox.GetComponent<PanelGroup>() is { } group) Tweens.Fade(group, 0f, 0.5f).SetUnscaled();
    }

    // ---------------------------------------------------------------- where a spawn goes

    /// <summary>Clones <paramref name="template"/> at a clear spot within <see cref="spawnRadius"/> of the player.</summary>
    public SceneObject? SpawnObjectNearby(Template template, Vector3? templateScale = null)
    {
        var player = PlayerReferenceManager.instance?.GetPlayer();
        if (player == null) return null;
        var p = player.Transform.Position;
        var disc = InsideUnitCircle();
        var point = new Vector3(p.X + disc.X * spawnRadius, p.Y, p.Z + disc.Y * spawnRadius);
        float radius = (templateScale ?? Vector3.One).Length() * 0.5f;
        if (CheckCollisionInSphere(Lifted(point, radius), radius)) point = FindClosestClearSpot(point, radius);
        return SceneObject.Clone(template, point, Quaternion.Identity);
    }

    private static Vector3 Lifted(Vector3 groundPoint, float radius) => groundPoint + new Vector3(0f, radius + GroundClearance, 0f);

    private static Vector2 InsideUnitCircle()
    {
        // Uniform in the disc: rejection from the square, a bounded number of tries.
        for (int i = 0; i < 64; i++)
        {
            float u = GameRandom.Range(-1f, 1f), w = GameRandom.Range(-1f, 1f);
            if (u * u + w * w <= 1f) return new Vector2(u, w);
        }
        return Vector2.Zero;
    }

    /// <summary>True when anything but an "Ignore Raycast" collider overlaps the sphere.</summary>
    public bool CheckCollisionInSphere(Vector3 center, float radius)
    {
        int n = WorldPhysics.OverlapSphere(center, radius, _overlaps);
        for (int i = 0; i < n; i++)
        {
            var c = _overlaps[i];
            if (IsAlive(c) && c.SceneObject.Layer != Layers.IgnoreRaycast) return true;
        }
        return false;
    }

    /// <summary>
    /// The grid point (1 m steps, within <see cref="spawnRadius"/> of this manager) whose sphere is clear and
    /// lies closest to the obstacles around <paramref name="position"/>; the position itself when none is.
    /// </summary>
    public Vector3 FindClosestClearSpot(Vector3 position, float radius)
    {
        int count = WorldPhysics.OverlapSphere(Lifted(position, radius), radius, _overlaps);
        var obstacles = new Collider[count];
        Array.Copy(_overlaps, obstacles, count);
        var best = position;
        float bestDistance = float.PositiveInfinity;
        var own = Transform.Position;
        for (float dx = -spawnRadius; dx < spawnRadius; dx += 1f)
        {
            for (float dz = -spawnRadius; dz < spawnRadius; dz += 1f)
            {
                var candidate = new Vector3(position.X + dx, position.Y, position.Z + dz);
                if (!(Vector3.Distance(candidate, own) < spawnRadius)) continue;
                if (count == 0 || CheckCollisionInSphere(Lifted(candidate, radius), radius)) continue;
                var lifted = Lifted(candidate, radius);
                float d = float.PositiveInfinity;
                foreach (var o in obstacles)
                    if (IsAlive(o)) d = MathF.Min(d, Vector3.Distance(lifted, o.ClosestPoint(lifted)));
                if (d < bestDistance)
                {
                    best = candidate;
                    bestDistance = d;
                }
            }
        }
        return best;
    }
}
