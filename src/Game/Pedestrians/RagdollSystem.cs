using CitySandbox.Game.Core;
using System.Numerics;
using CitySandbox.Game.Vehicles;
using CitySandbox.Platform.Behaviour;

namespace CitySandbox.Game.Pedestrians;

/// <summary>
/// Knocks the pedestrian down when a car throws it: the body leaves the walker's control, takes the push
/// and falls; a monitor sees it come to rest, stands it up, and gives the behaviour back six seconds later.
/// </summary>
public sealed class RagdollSystem : GameComponent, IRagdollPushTarget
{
    public const float GetUpDelay = 6f;
    public const float RestSpeedSquared = 0.25f;

    public bool ragdollEnabled;
    public Rigidbody? rb;
    public AnimationPlayer? animationPlayer;
    public BehaviourTreeRunner? behaviourTree;

    /// <summary>Times this pedestrian was thrown (for tests and the state report).</summary>
    public int Throws { get; private set; }

    public override void OnActivated() => StartRoutine(RestMonitor());

    public void ApplyForceInDirection(Vector3 force)
    {
        CustomCoroutine.CancelWait(this, BoundCall.Of(EnableBehaviourTree, true));
        Log.Message("Need to enable ragdoll");
        EnableBehaviourTree(false);
        if (IsAlive(rb))
        {
            rb.IsKinematic = false;
            rb.AddForce(force, ForceMode.VelocityChange);
        }
        Throws++;
        EnableRagdoll(true);
    }

    public void EnableRagdoll(bool val)
    {
        ragdollEnabled = val;
        animationPlayer?.PlayAnimation(val ? "Death2" : "StandUp", 0.1f);
    }

    public void EnableBehaviourTree(bool val)
    {
        if (IsAlive(behaviourTree)) behaviourTree.Enabled = val;
    }

    private IEnumerator<Wait> RestMonitor()
    {
        yield return Wait.ForSeconds(1f);
        while (true)
        {
            if (IsAlive(rb) && !rb.IsKinematic && rb.Velocity.LengthSquared() < RestSpeedSquared)
            {
                var call = BoundCall.Of(EnableBehaviourTree, true);
                CustomCoroutine.CancelWait(this, call);
                EnableRagdoll(false);
                CustomCoroutine.Wait(this, call, GetUpDelay);
                rb.IsKinematic = true;
                // Upright again where it came to rest.
                var f = Transform.Root.Forward;
                f.Y = 0f;
                if (f.LengthSquared() > 1e-6f) Transform.Root.Rotation = MathUtil.LookRotation(Vector3.Normalize(f));
            }
            yield return Wait.ForSeconds(1f);
        }
    }
}
