using System.Numerics;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Player;

namespace CitySandbox.Game.Pedestrians;

/// <summary>
/// A civilian who shows a heart above her head while the player stands close, and who follows the player
/// when told. The heart's state is read by whatever draws it (<see cref="HeartShown"/>, <see cref="HeartChanged"/>).
/// </summary>
public sealed class FemaleNpc : PatrollingNpc
{
    public SceneObject? _veltoTarget;
    public bool withinVeltoRange;
    public bool hasVeltoTarget;
    public float maxFollowRadius = 30f;
    public float veltoRange = 2f;
    public float heartActiveRange = 5f;
    /// <summary>The heart display above her head (a world-space marker object).</summary>
    public SceneObject? canvas;
    public Transform? player;
    public float tickRate = 1f;
    public float currentTime;

    /// <summary>Whether the heart shows now.</summary>
    public bool HeartShown { get; private set; }
    /// <summary>Emitted when the heart switches on or off (the pedestrian, shown).</summary>
    public static readonly Signal<FemaleNpc, bool> HeartChanged = new();
    private static readonly List<FemaleNpc> s_all = new();
    /// <summary>Every female pedestrian alive, for the HUD to find the hearts that show.</summary>
    public static IReadOnlyList<FemaleNpc> All => s_all;

    [RuntimeReset]
    internal static void ResetStatics()
    {
        s_all.Clear();
        HeartChanged.DisconnectAll();
    }

    public override void OnCreate()
    {
        base.OnCreate();
        s_all.Add(this);
    }

    public override void OnRemoved()
    {
        base.OnRemoved();
        s_all.Remove(this);
    }

    protected override void Start()
    {
        base.Start();
        player = PlayerReferenceManager.instance?.GetPlayer()?.Transform ?? SceneObject.FindWithTag(PlayerTag)?.Transform;
        ShowHeart(false);
    }

    protected override void Update()
    {
        currentTime -= GameTime.DeltaTime;
        if (currentTime <= 0f && player != null && IsAlive(player.SceneObject))
        {
            ShowHeart(Vector3.Distance(Transform.Position, player.Position) <= heartActiveRange);
            currentTime = tickRate;
        }
        hasVeltoTarget = IsAlive(_veltoTarget);
        if (!hasVeltoTarget) { base.Update(); return; }
        lastSeenLocation = _veltoTarget!.Transform.Position;
        LookTowardsTarget();
        float d = Vector3.Distance(Transform.Position, lastSeenLocation);
        withinVeltoRange = d <= veltoRange;
        if (d > maxFollowRadius) SetVeltoTarget(null);
    }

    private void ShowHeart(bool on)
    {
        if (IsAlive(canvas)) canvas.SetActive(on);
        if (HeartShown == on) return;
        HeartShown = on;
        HeartChanged.Emit(this, on);
    }

    protected override void HandleDamaged(DamageInfo info)
    {
        if (IsAlive(_veltoTarget) && ReferenceEquals(info.damageProvider, _veltoTarget)) _veltoTarget = null;
        base.HandleDamaged(info);
    }

    public void SetVeltoTarget(SceneObject? newTarget)
    {
        bool exists = IsAlive(newTarget);
        if (exists) enemyTargetProvider?.SetTarget(newTarget);
        hasVeltoTarget = exists;
        _veltoTarget = exists ? newTarget : null;
        EnableRotationTowardsTarget(exists);
    }

    public void VeltoTarget() => SetVeltoTarget(SceneObject.FindFirstOfType<ThirdPersonController>()?.SceneObject);
}
