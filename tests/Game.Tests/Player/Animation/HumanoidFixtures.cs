/*
 * Supplies the animation tests with a ready character and two components that observe it.
 * Character builds the object, controller and rig together; a test then adds a recorder or taker
 * to the returned object before it advances time. The recorder collects clip events as calls in
 * order, and the taker sums the root motion of each callback.
 */
using System.Numerics;

namespace CitySandbox.Game.Tests.Player.Animation;

internal static class HumanoidFixtures
{
    /// <summary>
    /// Yaw is in degrees about the vertical axis; the defaults place the character at the origin
    /// facing +Z.
    /// </summary>
    public static (SceneObject obj, AnimationController anim, HumanoidRig rig) Character(AnimationControllerAsset? asset, Vector3 at = default, float yaw = 0f) =>
        HumanoidRig.BuildCharacter("Person", at, MathUtil.Euler(0, yaw, 0), asset);
}

/// <summary>Records every clip event of the player's state machine it receives, by name, with the game time.</summary>
internal sealed class EventRecorder : GameComponent
{
    public readonly List<(string name, float time)> Calls = new();

    /// <summary>
    /// No code calls these methods directly: a clip event arrives at the method that bears its
    /// name. Spelling and case must therefore match the events exactly, and renaming one would lose
    /// its calls.
    /// </summary>
    private void Rpunch() => Calls.Add((nameof(Rpunch), GameTime.Time));
    private void Lpunch() => Calls.Add((nameof(Lpunch), GameTime.Time));
    private void uppunch() => Calls.Add((nameof(uppunch), GameTime.Time));
    private void roll() => Calls.Add((nameof(roll), GameTime.Time));
    private void rollout() => Calls.Add((nameof(rollout), GameTime.Time));
    private void move() => Calls.Add((nameof(move), GameTime.Time));
    private void nomove() => Calls.Add((nameof(nomove), GameTime.Time));
    private void reload() => Calls.Add((nameof(reload), GameTime.Time));
    private void bulletcasing() => Calls.Add((nameof(bulletcasing), GameTime.Time));
    private void ik() => Calls.Add((nameof(ik), GameTime.Time));
    private void noik() => Calls.Add((nameof(noik), GameTime.Time));

    public int Count(string name) => Calls.Count(c => c.name == name);
}

/// <summary>Takes the root motion itself and adds it up.</summary>
internal sealed class RootMotionTaker : GameComponent
{
    public Vector3 Sum;
    /// <summary>
    /// Only adds up the displacement and does not apply it to the transform.
    /// </summary>
    public override void OnRootMotion() => Sum += GetComponent<AnimationController>()!.DeltaPosition;
}
