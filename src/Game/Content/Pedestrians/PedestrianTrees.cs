using System.Numerics;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Pedestrians;
using CitySandbox.Game.Player;
using CitySandbox.Platform.Behaviour;

namespace CitySandbox.Game.Content.Pedestrians;

/// <summary>
/// The pedestrians' decisions, one tree per kind, read top to bottom: the first branch whose conditions
/// hold runs, and a higher branch that becomes possible interrupts a lower one.
/// </summary>
public static class PedestrianTrees
{
    /// <summary>How far ahead of itself a fleeing civilian aims, away from the gun.</summary>
    public const float FleeStride = 8f;
    /// <summary>A following woman runs to catch up when farther than this, and walks when nearer.</summary>
    public const float FollowRunDistance = 5f;
    /// <summary>A fleeing civilian runs this much faster than it chases.</summary>
    public const float FleeSpeedFactor = 1.25f;

    /// <summary>
    /// Civilians: a woman told to follow keeps up with the one she follows; others run from an attacker with a gun in hand, punch a target within reach, chase a target, look
    /// where the attacker was, else walk the pavement. One who has run from a gun does not come back to look.
    /// </summary>
    public static BehaviourTree Civilian(PatrollingNpc npc, BasicDamageGiver? fists)
    {
        var agent = npc.navMeshAgent;
        bool scared = false;
        var woman = npc as FemaleNpc;
        return new BehaviourTreeBuilder("civilian")
            .Selector()
                .Sequence("follow")
                    .If("told to follow", () => woman is { hasVeltoTarget: true })
                    .Selector("keep up")
                        .Sequence("close by")
                            .If("within reach", () => woman!.withinVeltoRange)
                            .Call("stand", () => agent?.ResetPath())
                            .Wait("wait", () => 0.25f)
                        .End()
                        .Do(new MoveToPosition(agent)
                        {
                            targetPosition = () => woman!.lastSeenLocation,
                            speed = () => Flat(woman!.lastSeenLocation - woman.Transform.Position) > FollowRunDistance ? woman.chaseSpeed : woman.patrollingSpeed + 0.6f,
                            keepDistance = 1f,
                        })
                    .End()
                .End()
                .Sequence("flee")
                    .If("attacker has a gun", () => npc.searchingForTarget && IsArmed(npc.CurrentTarget))
                    .Call("scared", () => { scared = true; npc.EnableRotationTowardsTarget(false); })
                    .Selector("away")
                        .Do(new MoveToPosition(agent) { targetPosition = () => FleePoint(npc), speed = () => npc.chaseSpeed * FleeSpeedFactor })
                        .Wait("cower", () => 0.5f)
                    .End()
                .End()
                .Sequence("fight")
                    .If("target within reach", () => npc.isTargetWithinRange)
                    .Call("face target", () => npc.EnableRotationTowardsTarget(true))
                    .Do(new PunchTarget(npc, fists))
                .End()
                .Sequence("chase")
                    .If("has an attacker", () => npc.CurrentTarget != null && npc.searchingForTarget)
                    .Call("walker turns", () => npc.EnableRotationTowardsTarget(false))
                    .Do(new MoveToPosition(agent) { targetPosition = () => npc.lastSeenLocation, speed = () => npc.chaseSpeed, keepDistance = npc.attackRange - 0.6f })
                .End()
                .Sequence("search")
                    .If("provoked, not scared off", () => { if (!npc.searchingForTarget) scared = false; return npc.searchingForTarget && !scared; })
                    .If("not there yet", () => Flat(npc.lastSeenLocation - npc.Transform.Position) > 1.5f)
                    .Do(new MoveToPosition(agent) { targetPosition = () => npc.lastSeenLocation, speed = () => npc.chaseSpeed })
                .End()
                .Node(Patrol(npc))
            .End()
            .Build();
    }

    /// <summary>Whether an object holds a gun ready: the player with a weapon drawn.</summary>
    public static bool IsArmed(SceneObject? who) =>
        who != null && EngineObject.IsAlive(who) && who.GetComponent<ThirdPersonController>() is { IsArmed: true } p && EngineObject.IsAlive(p.WeaponInUse);

    /// <summary>A point a stride straight away from the attacker (or from where it was last seen).</summary>
    public static Vector3 FleePoint(PatrollingNpc npc)
    {
        var from = npc.CurrentTarget?.Transform.Position ?? npc.lastSeenLocation;
        var p = npc.Transform.Position;
        var away = new Vector3(p.X - from.X, 0f, p.Z - from.Z);
        away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : npc.Transform.Forward * -1f;
        return p + away * FleeStride;
    }

    /// <summary>Officers: shoot a visible target in range, run after a target, search, else patrol.</summary>
    public static BehaviourTree Police(PoliceNpc npc)
    {
        var agent = npc.navMeshAgent;
        return new BehaviourTreeBuilder("police")
            .Selector()
                .Sequence("shoot")
                    .If("target in gun range", () => npc.isTargetWithinRange)
                    .Call("face target", () => npc.EnableRotationTowardsTarget(true))
                    .Call("stop", () => agent?.ResetPath())
                    .Do(new ShootTarget(npc))
                    .Wait("between shots", () => 1.5f)
                .End()
                .Sequence("chase")
                    .If("has target", () => npc.CurrentTarget != null)
                    .Call("walker turns", () => npc.EnableRotationTowardsTarget(false))
                    .Do(new MoveToPosition(agent) { targetPosition = () => npc.lastSeenLocation, speed = () => npc.chaseSpeed, keepDistance = 4f })
                .End()
                .Sequence("search")
                    .If("provoked", () => npc.searchingForTarget)
                    .If("not there yet", () => Flat(npc.lastSeenLocation - npc.Transform.Position) > 1.5f)
                    .Do(new MoveToPosition(agent) { targetPosition = () => npc.lastSeenLocation, speed = () => npc.chaseSpeed })
                .End()
                .Node(Patrol(npc))
            .End()
            .Build();
    }

    private static BehaviourNode Patrol(PatrollingNpc npc)
    {
        bool hasPoint = false;
        return new BehaviourTreeBuilder("patrol")
            .Selector("patrol")
                .Sequence("walk on")
                    .Call("first point", () => { if (!hasPoint) { hasPoint = true; npc.CalculateNextPatrolPoint(); } })
                    .Do(new MoveToPosition(npc.navMeshAgent) { targetPosition = () => npc.nextPatrolingPos, speed = () => npc.patrollingSpeed, keepDistance = 0.6f })
                    .Call("next point", npc.CalculateNextPatrolPoint)
                    .Wait("look around", () => npc.patrolWaitTime * 0.5f)
                .End()
                .Sequence("no way there")
                    .Call("other point", npc.CalculateNextPatrolPoint)
                    .Wait("pause", () => npc.patrolWaitTime)
                .End()
            .End()
            .Build().Root;
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
