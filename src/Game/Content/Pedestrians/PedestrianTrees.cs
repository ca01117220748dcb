using System.Numerics;
using CitySandbox.Game.Damage;
using CitySandbox.Game.Pedestrians;
using CitySandbox.Platform.Behaviour;

namespace CitySandbox.Game.Content.Pedestrians;

/// <summary>
/// The pedestrians' decisions, one tree per kind, read top to bottom: the first branch whose conditions
/// hold runs, and a higher branch that becomes possible interrupts a lower one.
/// </summary>
public static class PedestrianTrees
{
    /// <summary>Civilians: punch a target within reach, chase a target, look where the attacker was, else walk the pavement.</summary>
    public static BehaviourTree Civilian(PatrollingNpc npc, BasicDamageGiver? fists)
    {
        var agent = npc.navMeshAgent;
        return new BehaviourTreeBuilder("civilian")
            .Selector()
                .Sequence("fight")
                    .If("target within reach", () => npc.isTargetWithinRange)
                    .Call("face target", () => npc.EnableRotationTowardsTarget(true))
                    .Do(new PunchTarget(npc, fists))
                .End()
                .Sequence("chase")
                    .If("has target", () => npc.CurrentTarget != null)
                    .Call("walker turns", () => npc.EnableRotationTowardsTarget(false))
                    .Do(new MoveToPosition(agent) { targetPosition = () => npc.lastSeenLocation, speed = () => npc.chaseSpeed, keepDistance = npc.attackRange - 0.6f })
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
                    .Wait("between shots", () => 1.1f)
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
