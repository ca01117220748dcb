/*
 * Runs a pedestrian from three sides: Update each frame, the damage and sensor signals connected
 * in Start, and direct calls such as ChaseTarget. They share the target held by
 * enemyTargetProvider and the public facts about visibility, distance and last seen place. Death
 * is a timed cycle: HandleDeath stops the tree and schedules EnableBehaviours, while Revive and
 * OnActivated cancel that wait and return the pedestrian at once. Init has to run before
 * CalculateNextPatrolPoint can give a point, because it finds the waypoint holder.
 */
using CitySandbox.Game.Core;
using System.Numerics;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Waypoints;
using CitySandbox.Platform.Behaviour;
using CitySandbox.Platform.Navigation;
using CitySandbox.Platform.Sensors;

namespace CitySandbox.Game.Pedestrians;

/// <summary>
/// A pedestrian: walks the pavement network until provoked, then turns on whoever hurt it. Keeps the facts
/// its behaviour tree decides on (target, visibility, distance, last seen position, next patrol point),
/// answers its sensor and its health, and handles being pulled out of a car, death and coming back.
/// </summary>
public class PatrollingNpc : GameComponent
{
    public const string PlayerTag = "Player";
    public const string DeadName = "Dead_NPC";
    public const float ReturnDelay = 10f;

    public Damageable? damageable;
    public TargetProvider? enemyTargetProvider;
    public float RangeForSearchAfterSightLost = 10f;
    public float attackRange = 2f;
    public float patrollingSpeed = 2f;
    public float chaseSpeed = 4f;
    public float patrolWaitTime = 2f;
    public float randomizedPatrolSpeed;
    public DamageInfo testDamageInfo;
    public LayerMask enemyMask;
    public float manualRotationSpeed = 10f;
    public DetectionSensor? sensor;
    public NavigationAgent? navMeshAgent;
    public BehaviourTreeRunner? behaviourTreeOwner;
    public float npcTakeOutTimeFromVehicle = 2f;
    public readonly Signal onFirstDamage = new();
    public WaypointHolder? _waypointHolder;
    public AnimationPlayer? _animationPlayer;
    public bool isDebugMode;
    public Vector3 lastSeenLocation;
    public bool isTargetVisible;
    public bool isTargetWithinRange;
    public float currentDistanceToTarget;
    public bool searchingForTarget;
    public bool _manualRotation;
    public bool _isFirstDamage;
    public SceneObject? testTarget;
    public Vector3 nextPatrolingPos;

    /// <summary>Dead and waiting for the return (behaviour off, invincible).</summary>
    public bool IsDead { get; private set; }

    /// <summary>
    /// Set at the end of Start, so an object removed before it began has nothing to disconnect.
    /// </summary>
    private bool _connected;

    /// <summary>
    /// The provider holds the target; without one this stays null, and Update stops at its target
    /// check.
    /// </summary>
    public SceneObject? CurrentTarget => enemyTargetProvider?.CurrentTarget;

    public override void OnCreate() => _animationPlayer = SceneObject.GetComponentInChildren<AnimationPlayer>(true);

    public override void OnBegin() => Start();

    protected virtual void Start()
    {
        if (IsAlive(damageable))
        {
            damageable.onDamaged.Connect(OnDamagedSignal);
            // Ready for the officers who will see this pedestrian, so their looks never add listeners.
            PoliceWatch.For(damageable);
        }
        if (IsAlive(sensor))
        {
            sensor.OnDetected.Connect(OnDetectedSignal);
            sensor.OnLostDetection.Connect(OnLostSignal);
        }
        _connected = true;
        // Gives each pedestrian its own pace: the default 2 ends between 1.75 and 2.25. The offset
        // is added onto patrollingSpeed itself, so running Start again would shift the speed
        // again.
        randomizedPatrolSpeed = GameRandom.Range(-0.25f, 0.25f);
        patrollingSpeed += randomizedPatrolSpeed;
    }

    // Listeners that dispatch virtually, so variants receive their overrides.
    private void OnDamagedSignal(DamageInfo info) => HandleDamaged(info);
    private void OnDetectedSignal(SceneObject obj, DetectionSensor s) => HandleSensorDetected(obj, s);
    private void OnLostSignal(SceneObject obj, DetectionSensor s) => HandleSensorLostDetection(obj, s);

    public override void OnRemoved()
    {
        if (!_connected) return;
        damageable?.onDamaged.Disconnect(OnDamagedSignal);
        sensor?.OnDetected.Disconnect(OnDetectedSignal);
        sensor?.OnLostDetection.Disconnect(OnLostSignal);
        _connected = false;
    }

    public override void OnActivated()
    {
        // Switched off during the death wait, the pending return stopped with the object (its key stays
        // taken): clear it and return now instead of staying a lifeless shell.
        if (!IsDead) return;
        CustomCoroutine.CancelWait(this, BoundCall.Of(EnableBehaviours));
        EnableBehaviours();
    }

    public override void OnFrame() => Update();

    /// <summary>
    /// Refreshes the distance facts while there is a target, seen or not. With the defaults, a
    /// visible target at 1.5 is within attack range, one at 6 is only pursued, and one beyond 10 is
    /// dropped. Dropping leaves searchingForTarget set, so the sensor can pick the player up again.
    /// </summary>
    protected virtual void Update()
    {
        var target = CurrentTarget;
        if (target == null) { isTargetVisible = false; isTargetWithinRange = false; }
        LookTowardsTarget();
        if (target == null) return;
        lastSeenLocation = target.Transform.Position;
        float d = Vector3.Distance(Transform.Position, lastSeenLocation);
        currentDistanceToTarget = d;
        isTargetWithinRange = d <= attackRange && isTargetVisible;
        if (d > RangeForSearchAfterSightLost)
        {
            isTargetVisible = false;
            SetTarget(null);
            EnableRotationTowardsTarget(false);
        }
    }

    /// <summary>
    /// The collection is added before GetStartingPos is asked for a place on it. The path is reset
    /// last, since one planned from the old position no longer fits after a move.
    /// </summary>
    public void Init(WaypointCollection waypointCollection, bool resetStartPosToWaypoint)
    {
        _waypointHolder = GetComponent<WaypointHolder>();
        if (_waypointHolder == null) { Log.Warning($"{Name}: the pedestrian has no waypoint holder"); return; }
        _waypointHolder.AddWaypointCollection(waypointCollection);
        if (resetStartPosToWaypoint) Transform.Position = _waypointHolder.GetStartingPos();
        navMeshAgent?.ResetPath();
    }

    /// <summary>
    /// Moves the pedestrian only when its health is zero or less, so it has to be called before
    /// health is restored; for a living one it does nothing.
    /// </summary>
    public void ReInit()
    {
        var health = SceneObject.GetComponentInChildren<Damageable>(true);
        if (health != null && health.health.GetVal() <= 0f && _waypointHolder != null)
        {
            Transform.Position = _waypointHolder.GetNextWaypoint();
            navMeshAgent?.ResetPath();
        }
    }

    public void CalculateNextPatrolPoint()
    {
        if (_waypointHolder == null) return;
        nextPatrolingPos = _waypointHolder.GetNextWaypoint();
    }

    /// <summary>
    /// Sets the target without claiming it is visible, so isTargetWithinRange waits for a sighting.
    /// The searching flag is what lets HandleSensorDetected accept the player afterwards. A null or
    /// removed object changes nothing.
    /// </summary>
    public void ChaseTarget(SceneObject? obj)
    {
        if (!IsAlive(obj)) return;
        lastSeenLocation = obj.Transform.Position;
        searchingForTarget = true;
        SetTarget(obj);
    }

    /// <summary>
    /// Manual turning and the agent's own turning exclude each other; with both on, they would
    /// compete for the rotation.
    /// </summary>
    public void EnableRotationTowardsTarget(bool val)
    {
        _manualRotation = val;
        if (IsAlive(navMeshAgent)) navMeshAgent.UpdateRotation = !val;
    }

    protected void LookTowardsTarget()
    {
        var target = CurrentTarget;
        if (!_manualRotation || target == null) return;
        var d = target.Transform.Position - Transform.Position;
        float len = d.Length();
        var D = len > 1e-5f ? d / len : Vector3.Zero;
        var H = new Vector3(D.X, 0f, D.Z);
        // The share of the turn made this frame: speed 10 at 0.02 s gives 0.2, a fifth of the way.
        // The clamp stops a long frame from overshooting the target direction.
        float t = Math.Clamp(manualRotationSpeed * GameTime.DeltaTime, 0f, 1f);
        var F = Transform.Forward;
        var f = F + (H - F) * t;
        f.Y = 0f;
        // The blend can cancel out, for example halfway towards a target directly behind; the old
        // rotation is then kept, as a zero vector cannot be normalised.
        if (f.LengthSquared() > 1e-8f) Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(f));
    }

    /// <summary>
    /// Target changes in this class go through here: a pedestrian can't target itself, and clearing
    /// the target also clears the first damage flag.
    /// </summary>
    protected virtual void SetTarget(SceneObject? val)
    {
        if (val != null && ReferenceEquals(val, SceneObject)) return;
        enemyTargetProvider?.SetTarget(val);
        if (val == null) _isFirstDamage = false;
    }

    /// <summary>
    /// A calm pedestrian ignores the player: only ChaseTarget or a hit with a live provider sets
    /// searchingForTarget.
    /// </summary>
    protected virtual void HandleSensorDetected(SceneObject obj, DetectionSensor s)
    {
        if (obj.Tag != PlayerTag || !searchingForTarget) return;
        isTargetVisible = true;
        lastSeenLocation = obj.Transform.Position;
        SetTarget(obj);
    }

    /// <summary>
    /// Losing sight keeps the target; Update drops it once it is too far away.
    /// </summary>
    protected virtual void HandleSensorLostDetection(SceneObject obj, DetectionSensor s)
    {
        var target = CurrentTarget;
        if (target == null || !ReferenceEquals(obj, target)) return;
        isTargetVisible = false;
        lastSeenLocation = obj.Transform.Position;
    }

    /// <summary>
    /// A record whose damageable has no health left ends the hunt. Otherwise a live attacker always
    /// starts a search, but becomes the target only if the sensor sees it and its layer is in
    /// enemyMask. Officers also pass in hits on others they watch, so info.damageable need not be
    /// this pedestrian.
    /// </summary>
    protected virtual void HandleDamaged(DamageInfo info)
    {
        if (IsAlive(info.damageable) && info.damageable.health.GetVal() <= 0f)
        {
            _isFirstDamage = false;
            searchingForTarget = false;
            isTargetVisible = false;
            SetTarget(null);
            return;
        }
        var provider = info.damageProvider;
        if (!IsAlive(provider)) return;
        lastSeenLocation = provider.Transform.Position;
        searchingForTarget = true;
        if (IsAlive(sensor) && sensor.IsDetected(provider) && enemyMask.Contains(provider.Layer))
        {
            isTargetVisible = true;
            SetTarget(provider);
        }
    }

    public void HandleDeath()
    {
        if (IsAlive(damageable)) damageable.StartInvincibility(0f);
        Log.Message("Player Dead");
        SceneObject.Name = DeadName;
        IsDead = true;
        if (IsAlive(behaviourTreeOwner)) behaviourTreeOwner.Enabled = false;
        if (IsAlive(navMeshAgent)) navMeshAgent.ResetPath();
        _animationPlayer?.PlayAnimation("Death", 0.1f);
        SetRagdollEnabled(false);
        CustomCoroutine.Wait(this, BoundCall.Of(EnableBehaviours), ReturnDelay);
    }

    /// <summary>
    /// Wraps Return without parameters, so the scheduled wait and both cancellations name the same
    /// bound call.
    /// </summary>
    private void EnableBehaviours() => Return(moveToNetwork: true);

    private void Return(bool moveToNetwork)
    {
        Log.Message("NPC Recycle");
        // Must come before ResetHealth below: ReInit moves only a pedestrian with no health left,
        // so after the reset it would stay where it died.
        if (moveToNetwork) ReInit();
        if (IsAlive(behaviourTreeOwner)) behaviourTreeOwner.Enabled = true;
        if (IsAlive(damageable))
        {
            damageable.ResetInvincibility();
            damageable.ResetHealth();
        }
        IsDead = false;
        SetRagdollEnabled(true);
        _animationPlayer?.PlayAnimation("Idle", 0.1f);
    }

    /// <summary>Brings a dead pedestrian back at once where it stands (a reused body must not stay a lifeless shell).</summary>
    public void Revive()
    {
        // Makes repeated calls harmless; the spawner revives a reused body twice, and the second
        // call ends here.
        if (!IsDead) return;
        // A wait left pending would run Return again later and refill the health of a pedestrian
        // already back in play.
        CustomCoroutine.CancelWait(this, BoundCall.Of(EnableBehaviours));
        Return(moveToNetwork: false);
    }

    public void TakeOutNpcFromVehicle()
    {
        EnableBehaviourTree(false);
        _animationPlayer?.PlayAnimation("TakeOutFromCar", 0.1f);
        // The same call serves as key for cancelling and for waiting, so a second pull-out
        // restarts the delay: at 0 s and again at 1.5 s, the tree comes on at 3.5 s, not 2 s.
        var call = BoundCall.Of(EnableBehaviourTree, true);
        CustomCoroutine.CancelWait(this, call);
        CustomCoroutine.Wait(this, call, npcTakeOutTimeFromVehicle);
    }

    /// <summary>
    /// Only the tree follows val; the ragdoll component is switched off for either value.
    /// </summary>
    public void EnableBehaviourTree(bool val)
    {
        SetRagdollEnabled(false);
        if (IsAlive(behaviourTreeOwner)) behaviourTreeOwner.Enabled = val;
    }

    /// <summary>
    /// Silent unless _isFirstDamage is set; a fatal hit or a cleared target resets it.
    /// </summary>
    public void HandleFirstDamage()
    {
        if (_isFirstDamage) onFirstDamage.Emit();
    }

    public void Damage()
    {
        Log.Message("Test Damage");
        damageable?.ApplyDamage(testDamageInfo);
    }

    public void TestTarget() => ChaseTarget(testTarget);

    private void SetRagdollEnabled(bool on)
    {
        // Looked up on each call instead of being cached, so a body attached after creation is
        // found too.
        var r = SceneObject.GetComponentInChildren<RagdollSystem>(true);
        if (r != null) r.Enabled = on;
    }
}
