/*
 * Turns a pedestrian's navigation agent and behaviour tree on and off together; enabling calls
 * ReInit first, so one with no health left and a waypoint holder is moved to a waypoint before
 * agent and tree resume.
 */
using CitySandbox.Platform.Behaviour;
using CitySandbox.Platform.Navigation;

namespace CitySandbox.Game.Pedestrians;

/// <summary>Switches for a pedestrian's movement and decisions, for authored bindings.</summary>
public sealed class NpcInitializer : GameComponent
{
    public NavigationAgent? Agent;
    public BehaviourTreeRunner? behaviourTreeOwner;
    public PatrollingNpc? npc;

    public void EnableBehaviours()
    {
        npc?.ReInit();
        if (IsAlive(Agent)) Agent.Enabled = true;
        if (IsAlive(behaviourTreeOwner)) behaviourTreeOwner.Enabled = true;
    }

    public void DisableBehaviour()
    {
        if (IsAlive(behaviourTreeOwner)) behaviourTreeOwner.Enabled = false;
        if (IsAlive(Agent)) Agent.Enabled = false;
    }
}
