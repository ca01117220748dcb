using System.Numerics;

namespace CitySandbox.Platform.Tests.Animation;

/// <summary>Small state machines and clips whose poses are easy to check.</summary>
internal static class AnimationFixtures
{
    /// <summary>A clip holding the right upper arm at a fixed forward swing (degrees).</summary>
    public static AnimationClip ArmAt(string name, float degrees, float length = 1f, bool loop = true) =>
        new ClipBuilder(name, length, loop).Key(HumanBone.RightUpperArm, 0f, -degrees).Build();

    /// <summary>Two states "A" (arm at 0) and "B" (arm raised 90) joined by the bool "go" with a 0.5 s fade.</summary>
    public static AnimationControllerAsset TwoStates(float fade = 0.5f)
    {
        var a = new AnimationControllerAsset("Test").AddBool("go").AddTrigger("jump").AddFloat("speed").AddInt("mode");
        var sa = a.BaseLayer.AddState("A", ArmAt("a", 0f));
        var sb = a.BaseLayer.AddState("B", ArmAt("b", 90f));
        sa.AddTransition(sb).When("go").Fade(fade);
        sb.AddTransition(sa).WhenNot("go").Fade(fade);
        return a;
    }

    /// <summary>"Locomotion" (arm down) and "StandUp" (arm raised, 2 s) that returns to it near its end, as a getting-up body needs.</summary>
    public static AnimationControllerAsset WithStandUp()
    {
        var a = new AnimationControllerAsset("GetUp");
        var loco = a.BaseLayer.AddState("Locomotion", ArmAt("idle", 0f));
        var up = a.BaseLayer.AddState("StandUp", ArmAt("standup", 45f, 2f, loop: false));
        up.AddTransition(loco).After(0.95f).Fade(0.2f);
        return a;
    }

    public static (SceneObject obj, AnimationController anim, HumanoidRig rig) Character(AnimationControllerAsset? asset, Vector3 at = default, float yaw = 0f)
    {
        var r = HumanoidRig.BuildCharacter("Person", at, MathUtil.Euler(0, yaw, 0), asset);
        return r;
    }

    /// <summary>The forward swing of the right upper arm (degrees) as drawn, from the bone's local rotation.</summary>
    public static float ArmSwing(HumanoidRig rig)
    {
        var dir = Vector3.Transform(-Vector3.UnitY, rig.Bone(HumanBone.RightUpperArm)!.LocalRotation);
        return MathF.Atan2(dir.Z, -dir.Y) * MathUtil.Rad2Deg;
    }
}

/// <summary>Records every animation event call it receives, by name, with the game time.</summary>
internal sealed class EventRecorder : GameComponent
{
    public readonly List<(string name, float time)> Calls = new();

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
    public void step(AnimationEvent e) => Calls.Add(($"step:{e.Clip}", GameTime.Time));
    public void tagged(string s) => Calls.Add(($"tagged:{s}", GameTime.Time));

    public int Count(string name) => Calls.Count(c => c.name == name);
}
