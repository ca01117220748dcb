using System.Numerics;
using CitySandbox.Game.Damage;
using CitySandbox.Platform.Behaviour;
using CitySandbox.Platform.Navigation;

namespace CitySandbox.Game.Pedestrians;

/// <summary>Walks the navigation agent to a position at a speed until within reach.</summary>
public sealed class MoveToPosition : TreeAction
{
    public Func<Vector3>? targetPosition;
    public Func<float> speed = () => 4f;
    public float keepDistance = 0.1f;
    public Vector3? _lastRequest;
    private float _requestedAt;
    private readonly NavigationAgent? _agent;
    private bool _warned;

    public MoveToPosition(NavigationAgent? agent) => _agent = agent;

    protected override void OnExecute()
    {
        if (!Ready()) return;
        _agent!.Speed = speed();
    }

    private bool Ready()
    {
        if (EngineObject.IsAlive(_agent) && targetPosition != null) return true;
        if (!_warned)
        {
            _warned = true;
            Log.Warning($"{Context.OwnerName}: MoveToPosition has {(targetPosition == null ? "no target position" : "no navigation agent")}; it fails");
        }
        EndAction(false);
        return false;
    }

    protected override void OnUpdate()
    {
        if (!Ready()) return;
        var target = targetPosition!();
        // A new request when the target moved on, or when the walk stopped short (another branch that
        // was interrupted may have cleared the agent's path): the latter at most twice a second.
        // A moving target (a chased player) is planned for again at most four times a second: each plan is
        // a path search over the walkable area.
        bool moved = Vector3.DistanceSquared(_agent!.Destination, target) > 1f
            && (_lastRequest == null || ElapsedTime - _requestedAt >= 0.25f);
        bool stalled = !_agent.HasPath && (_lastRequest == null || ElapsedTime - _requestedAt >= 0.5f);
        if (moved || stalled)
        {
            _requestedAt = ElapsedTime;
            if (!_agent.SetDestination(target)) { EndAction(false); return; }
        }
        _lastRequest = target;
        var p = _agent.Transform.Position;
        if (Vector3.Distance(new Vector3(p.X, 0f, p.Z), new Vector3(target.X, 0f, target.Z)) < _agent.StoppingDistance + keepDistance)
            EndAction(true);
    }

    protected override void OnStop() => Clear();
    protected override void OnPause() => Clear();

    private void Clear()
    {
        if (_lastRequest != null && EngineObject.IsAlive(_agent) && _agent.SceneObject.ActiveInHierarchy) _agent.ResetPath();
        _lastRequest = null;
    }
}

/// <summary>Turns the character about its own up axis towards a target object.</summary>
public sealed class RotateTowardsOnUpAxis : TreeAction
{
    public Func<SceneObject?>? target;
    public float speed = 2f;
    public float angleDifference = 5f;
    public bool waitActionFinish;
    private readonly Transform _agent;

    public RotateTowardsOnUpAxis(Transform agent) => _agent = agent;

    protected override void OnUpdate()
    {
        var t = target?.Invoke();
        if (!EngineObject.IsAlive(t))
        {
            EndAction(false);
            return;
        }
        var up = _agent.Up;
        var d = t.Transform.Position - _agent.Position;
        d -= up * Vector3.Dot(d, up);
        var f = _agent.Forward;
        float a = Angle(d, f);
        if (a <= angleDifference) { EndAction(true); return; }
        float step = speed * DeltaTime;
        var dn = Vector3.Normalize(d);
        float rad = a * MathF.PI / 180f;
        float k = MathF.Min(1f, step / rad);
        var nf = Vector3.Normalize(Slerp(f, dn, k, rad));
        _agent.Rotation = MathUtil.LookRotation(nf, up);
        if (!waitActionFinish) EndAction(true);
    }

    public static float Angle(Vector3 a, Vector3 b)
    {
        if (a.LengthSquared() < 1e-10f || b.LengthSquared() < 1e-10f) return 0f;
        float c = Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f);
        return MathF.Acos(c) * 180f / MathF.PI;
    }

    private static Vector3 Slerp(Vector3 from, Vector3 to, float t, float angle)
    {
        float s = MathF.Sin(angle);
        if (s < 1e-4f)
        {
            // Opposite directions: turn about up through the side.
            return Vector3.Lerp(from, to, t) + (1f - MathF.Abs(2f * t - 1f)) * Vector3.Cross(Vector3.UnitY, from);
        }
        return (MathF.Sin((1f - t) * angle) / s) * from + (MathF.Sin(t * angle) / s) * to;
    }
}

/// <summary>Ends at once with the value of a flag.</summary>
public sealed class TriggerSensorDetection : TreeAction
{
    public Func<bool> sensed = () => false;

    protected override void OnExecute()
    {
        Log.Message("sensor execute");
        EndAction(sensed());
    }
}

/// <summary>
/// A punch at the target: the swing plays, and the fists land shortly after if the target is still within
/// reach. Ends after the swing's recovery; a missing target fails.
/// </summary>
public sealed class PunchTarget : TreeAction
{
    public const float LandAfter = 0.3f;
    public const float SwingTime = 0.9f;
    public const float Reach = 2.2f;

    private readonly PatrollingNpc _npc;
    private readonly BasicDamageGiver? _fists;
    private bool _landed;

    public PunchTarget(PatrollingNpc npc, BasicDamageGiver? fists) { _npc = npc; _fists = fists; }

    protected override void OnExecute()
    {
        _landed = false;
        if (_npc.CurrentTarget == null) { EndAction(false); return; }
        _npc._animationPlayer?.SetAnimTrigger("attack");
    }

    protected override void OnUpdate()
    {
        var t = _npc.CurrentTarget;
        if (t == null) { EndAction(false); return; }
        if (!_landed && ElapsedTime >= LandAfter)
        {
            _landed = true;
            if (Vector3.Distance(t.Transform.Position, _npc.Transform.Position) <= Reach && EngineObject.IsAlive(_fists) &&
                ADamageGiver.FindTarget(t) is { } victim)
            {
                _fists.EnableDamage(true);
                _fists.ApplyDamage(victim);
            }
        }
        if (ElapsedTime >= SwingTime) EndAction(true);
    }
}

/// <summary>An officer's shot (the tree paces them with a wait).</summary>
public sealed class ShootTarget : TreeAction
{
    private readonly PoliceNpc _npc;
    public ShootTarget(PoliceNpc npc) => _npc = npc;

    protected override void OnExecute()
    {
        if (_npc.CurrentTarget == null) { EndAction(false); return; }
        _npc._animationPlayer?.SetAnimTrigger("attack");
        _npc.AttackWithGun();
        EndAction(true);
    }
}
