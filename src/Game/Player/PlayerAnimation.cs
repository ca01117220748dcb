/*
 * Builds one animation controller in code and hands out the same instance until it is reset. The
 * builder declares the parameters, adds states whose clips come from the private clip methods,
 * then joins them with conditional, faded transitions. Control on the base layer centres on
 * Locomotion: punches, roll, driving and falling lead back to it, and flags that are still set
 * move it on from there. The second layer returns to its armed hold after a reload or bolt pull.
 * Parameter and event names are plain strings, so a rename here must be matched wherever they are
 * set or handled.
 */
using CitySandbox.Platform;

namespace CitySandbox.Game.Player;

/// <summary>
/// The character's animation controller: locomotion blended by speed, crouch, air, roll, punches, death and
/// driving on the base layer; the armed upper body with reload and bolt pull on layer 1. Clip events call
/// the character's operations by name at the moment they matter (the punch lands when the arm is out).
/// </summary>
public static class PlayerAnimation
{
    private static AnimationControllerAsset? s_asset;

    /// <summary>
    /// Clears only the cached reference; the next read of Asset builds a fresh controller, while
    /// anything already holding the old one keeps it.
    /// </summary>
    [RuntimeReset]
    internal static void Reset() => s_asset = null;

    public static AnimationControllerAsset Asset => s_asset ??= Build();

    private static AnimationControllerAsset Build()
    {
        var a = new AnimationControllerAsset("Player");
        // The transitions below look these up by name. "isgrounded" starts true because Locomotion
        // leaves for Air as soon as it is false, which would otherwise show a fall before the
        // first ground check.
        a.AddFloat("vertical").AddFloat("horizontal").AddFloat("velocity").AddFloat("bodyrotation")
         .AddBool("armed").AddBool("crouched").AddBool("isgrounded", true).AddBool("jumping").AddBool("running").AddBool("driving")
         .AddTrigger("die").AddTrigger("roll").AddTrigger("punch").AddTrigger("reload").AddTrigger("pullbolt");

        var baseLayer = a.BaseLayer;
        // The thresholds are the speed factors of LocomotionModel: 0.5 is its walk and 1.5 its
        // unarmed run. An armed run settles at 1 on flat ground, halfway between the Walk and Run
        // thresholds. Change both places together.
        var move = baseLayer.AddState("Locomotion", new BlendTree1D("velocity")
            .Add(Idle(), 0f).Add(Walk("Walk", 1.0f, 28f), 0.5f).Add(Walk("Run", 0.7f, 45f), 1.5f));
        baseLayer.DefaultState = move;
        var crouch = baseLayer.AddState("Crouch", Crouch());
        var air = baseLayer.AddState("Air", Air());
        var roll = baseLayer.AddState("Roll", Roll());
        var right = Punch();
        var punch = baseLayer.AddState("Punch", right);
        // The mirrored clip keeps the timing of the right punch, but its event must be renamed, or
        // the left fist would report "Rpunch". Other event names pass through unchanged.
        var punch2 = baseLayer.AddState("Punch Left", ClipBuilder.Mirror(right, "Left Punch", e => e == "Rpunch" ? "Lpunch" : e));
        var punch3 = baseLayer.AddState("Punch Up", Uppercut());
        var die = baseLayer.AddState("Die", Die());
        var drive = baseLayer.AddState("Drive", Drive());

        // Die gets no transition of its own back to Locomotion, so it does not end by itself when
        // the clip runs out.
        baseLayer.AddAnyStateTransition(die).When("die").Fade(0.1f);
        // "driving" is a held flag rather than a trigger: setting it seats the character from
        // whichever state is playing, and clearing it is the way back to Locomotion.
        baseLayer.AddAnyStateTransition(drive).When("driving").Fade(0.15f);
        drive.AddTransition(move).WhenNot("driving").Fade(0.15f);
        // Never out of the driver's seat.
        baseLayer.AddAnyStateTransition(roll).When("roll").WhenNot("driving").Fade(0.08f);
        // The time is a share of the clip, not seconds. At 0.95 of a 1 second roll, both the
        // "rollout" event at 0.8 s and the full turn at 0.85 s are already past.
        roll.AddTransition(move).After(0.95f).Fade(0.15f);
        // Punches chain: another press while one lands throws the next (right, left, uppercut).
        move.AddTransition(punch).When("punch").Fade(0.06f);
        crouch.AddTransition(punch).When("punch").Fade(0.06f);
        // The chain opens only after the blow has landed: half of the 0.6 s clip is 0.3 s, and its
        // event is at 0.22 s. The uppercut likewise waits until 0.6 of 0.75 s, which is 0.45 s,
        // past its event at 0.3 s. Keep this order when retiming a clip.
        punch.AddTransition(punch2).After(0.5f).When("punch").Fade(0.06f);
        punch2.AddTransition(punch3).After(0.5f).When("punch").Fade(0.06f);
        punch3.AddTransition(punch).After(0.6f).When("punch").Fade(0.08f);
        // Without a further press a punch ends in Locomotion, even one thrown from a crouch; if
        // "crouched" is still set, the transition below then leads back down.
        punch.AddTransition(move).After(0.95f).Fade(0.15f);
        punch2.AddTransition(move).After(0.95f).Fade(0.15f);
        punch3.AddTransition(move).After(0.95f).Fade(0.2f);
        move.AddTransition(crouch).When("crouched").Fade(0.15f);
        crouch.AddTransition(move).WhenNot("crouched").Fade(0.15f);
        // Air is entered only from Locomotion and Crouch, so a punch or roll that leaves the
        // ground plays out first and falls afterwards.
        move.AddTransition(air).WhenNot("isgrounded").Fade(0.15f);
        crouch.AddTransition(air).WhenNot("isgrounded").Fade(0.15f);
        air.AddTransition(move).When("isgrounded").Fade(0.1f);

        // The mask limits this layer to the upper body, so the legs keep following the base layer
        // during a reload.
        var armed = a.AddLayer("Armed", BoneMask.UpperBody);
        var hold = armed.AddState("Armed Idle", ArmedIdle());
        armed.DefaultState = hold;
        var reload = armed.AddState("Reload", Reload());
        var bolt = armed.AddState("Pull Bolt", PullBolt());
        // Starting from any state lets a reload cut into a bolt pull, and the reverse. Each
        // returns to the hold at 0.95 of its clip, after its own event: 1.33 s against 1.2 s for
        // the reload.
        armed.AddAnyStateTransition(reload).When("reload").Fade(0.1f);
        reload.AddTransition(hold).After(0.95f).Fade(0.15f);
        armed.AddAnyStateTransition(bolt).When("pullbolt").Fade(0.05f);
        bolt.AddTransition(hold).After(0.95f).Fade(0.1f);
        return a;
    }

    /// <summary>
    /// The spine ends on the value it began with, so the loop closes without a jump.
    /// </summary>
    private static AnimationClip Idle() => new ClipBuilder("Idle", 2.4f, true)
        .Key(HumanBone.Spine, 0f, 1f).Key(HumanBone.Spine, 1.2f, 2.5f).Key(HumanBone.Spine, 2.4f, 1f)
        .Key(HumanBone.LeftUpperArm, 0f, 0f, 0f, -6f).Key(HumanBone.RightUpperArm, 0f, 0f, 0f, 6f)
        .Build();

    /// <summary>
    /// One gait cycle for both walk and run, scaled by the leg swing in degrees. The root motion
    /// follows the swing alone: 28 gives 1.4 and 45 gives 2.25.
    /// </summary>
    private static AnimationClip Walk(string name, float length, float swing)
    {
        // Half a cycle, after which left and right have swapped roles. The right knee repeats the
        // left knee's keys shifted by this much, and the hips bob twice per cycle, once for each
        // step. For the run it is 0.35 s, with the left knee bent most, 54 degrees, at 0.175 s.
        float h = length / 2f;
        return new ClipBuilder(name, length, true)
            .Key(HumanBone.LeftUpperLeg, 0f, -swing).Key(HumanBone.LeftUpperLeg, h, swing).Key(HumanBone.LeftUpperLeg, length, -swing)
            .Key(HumanBone.RightUpperLeg, 0f, swing).Key(HumanBone.RightUpperLeg, h, -swing).Key(HumanBone.RightUpperLeg, length, swing)
            .Key(HumanBone.LeftLowerLeg, 0f, swing * 0.4f).Key(HumanBone.LeftLowerLeg, h * 0.5f, swing * 1.2f).Key(HumanBone.LeftLowerLeg, h, 5f).Key(HumanBone.LeftLowerLeg, length, swing * 0.4f)
            .Key(HumanBone.RightLowerLeg, 0f, 5f).Key(HumanBone.RightLowerLeg, h, swing * 0.4f).Key(HumanBone.RightLowerLeg, h * 1.5f, swing * 1.2f).Key(HumanBone.RightLowerLeg, length, 5f)
            .Key(HumanBone.LeftUpperArm, 0f, swing * 0.7f).Key(HumanBone.LeftUpperArm, h, -swing * 0.7f).Key(HumanBone.LeftUpperArm, length, swing * 0.7f)
            .Key(HumanBone.RightUpperArm, 0f, -swing * 0.7f).Key(HumanBone.RightUpperArm, h, swing * 0.7f).Key(HumanBone.RightUpperArm, length, -swing * 0.7f)
            .Key(HumanBone.Spine, 0f, swing * 0.15f)
            .Hips(0f, 0f, -0.02f, 0f).Hips(h * 0.5f, 0f, 0.02f, 0f).Hips(h, 0f, -0.02f, 0f).Hips(h * 1.5f, 0f, 0.02f, 0f).Hips(length, 0f, -0.02f, 0f)
            .Root(new System.Numerics.Vector3(0f, 0f, swing / 20f))
            .Build();
    }

    /// <summary>
    /// A held pose with one key per bone. The hips must drop with the folded legs, or the feet
    /// would be drawn up off the ground.
    /// </summary>
    private static AnimationClip Crouch() => new ClipBuilder("Crouch", 1f, true)
        .Key(HumanBone.LeftUpperLeg, 0f, -70f).Key(HumanBone.RightUpperLeg, 0f, -70f)
        .Key(HumanBone.LeftLowerLeg, 0f, 100f).Key(HumanBone.RightLowerLeg, 0f, 100f)
        .Key(HumanBone.Spine, 0f, 20f).Hips(0f, 0f, -0.38f, 0f)
        .Build();

    /// <summary>
    /// Loops because the length of a fall is not known beforehand.
    /// </summary>
    private static AnimationClip Air() => new ClipBuilder("Fall", 0.8f, true)
        .Key(HumanBone.LeftUpperLeg, 0f, -35f).Key(HumanBone.RightUpperLeg, 0f, -10f)
        .Key(HumanBone.LeftLowerLeg, 0f, 50f).Key(HumanBone.RightLowerLeg, 0f, 25f)
        .Key(HumanBone.LeftUpperArm, 0f, 0f, 0f, -50f).Key(HumanBone.RightUpperArm, 0f, 0f, 0f, 50f)
        .Build();

    /// <summary>
    /// The hips turn through a full 360 degrees, so the roll ends upright. The keys only rise, in
    /// steps below 180 degrees, which leaves no doubt about the direction of the turn.
    /// </summary>
    private static AnimationClip Roll() => new ClipBuilder("Roll", 1f, false)
        .Event(0.05f, "roll").Event(0.8f, "rollout")
        .Key(HumanBone.Hips, 0f, 0f).Key(HumanBone.Hips, 0.2f, 90f).Key(HumanBone.Hips, 0.45f, 200f).Key(HumanBone.Hips, 0.7f, 330f).Key(HumanBone.Hips, 0.85f, 360f)
        .Key(HumanBone.LeftUpperLeg, 0f, 0f).Key(HumanBone.LeftUpperLeg, 0.3f, -110f).Key(HumanBone.LeftUpperLeg, 0.8f, 0f)
        .Key(HumanBone.RightUpperLeg, 0f, 0f).Key(HumanBone.RightUpperLeg, 0.3f, -110f).Key(HumanBone.RightUpperLeg, 0.8f, 0f)
        .Key(HumanBone.LeftLowerLeg, 0.3f, 130f).Key(HumanBone.LeftLowerLeg, 0.8f, 0f)
        .Key(HumanBone.RightLowerLeg, 0.3f, 130f).Key(HumanBone.RightLowerLeg, 0.8f, 0f)
        .Hips(0f, 0f, 0f, 0f).Hips(0.3f, 0f, -0.5f, 0f).Hips(0.6f, 0f, -0.5f, 0f).Hips(0.85f, 0f, 0f, 0f)
        .Build();

    // Wind up, strike with the right arm out at the event, recover.
    private static AnimationClip Punch() => new ClipBuilder("Right Punch", 0.6f, false)
        .Event(0.22f, "Rpunch")
        .Key(HumanBone.Spine, 0f, 0f, 0f).Key(HumanBone.Spine, 0.12f, 0f, -25f).Key(HumanBone.Spine, 0.24f, 5f, 25f).Key(HumanBone.Spine, 0.6f, 0f, 0f)
        .Key(HumanBone.RightUpperArm, 0f, 0f).Key(HumanBone.RightUpperArm, 0.12f, 30f, 0f, 20f).Key(HumanBone.RightUpperArm, 0.22f, -85f).Key(HumanBone.RightUpperArm, 0.6f, 0f)
        .Key(HumanBone.RightLowerArm, 0f, -20f).Key(HumanBone.RightLowerArm, 0.12f, -120f).Key(HumanBone.RightLowerArm, 0.22f, -5f).Key(HumanBone.RightLowerArm, 0.6f, -20f)
        .Key(HumanBone.LeftUpperArm, 0f, -40f).Key(HumanBone.LeftLowerArm, 0f, -110f)
        .Build();

    // Crouch a little, drive up from the legs, the left fist rising through the chin height.
    private static AnimationClip Uppercut() => new ClipBuilder("Uppercut", 0.75f, false)
        .Event(0.3f, "uppunch")
        .Hips(0f, 0f, 0f, 0f).Hips(0.15f, 0f, -0.08f, 0f).Hips(0.3f, 0f, 0.03f, 0f).Hips(0.75f, 0f, 0f, 0f)
        .Key(HumanBone.Spine, 0f, 0f).Key(HumanBone.Spine, 0.15f, 12f, 20f).Key(HumanBone.Spine, 0.3f, -10f, -20f).Key(HumanBone.Spine, 0.75f, 0f)
        .Key(HumanBone.LeftUpperArm, 0f, -40f).Key(HumanBone.LeftUpperArm, 0.15f, 10f).Key(HumanBone.LeftUpperArm, 0.3f, -120f).Key(HumanBone.LeftUpperArm, 0.75f, -40f)
        .Key(HumanBone.LeftLowerArm, 0f, -110f).Key(HumanBone.LeftLowerArm, 0.3f, -70f).Key(HumanBone.LeftLowerArm, 0.75f, -110f)
        .Key(HumanBone.RightUpperArm, 0f, -40f).Key(HumanBone.RightLowerArm, 0f, -110f)
        .Build();

    /// <summary>
    /// Tipping over and sinking share the same end time and ease, so the body does not drop before
    /// it tilts. The last keys are at 0.9 s, leaving 0.3 s of lying still.
    /// </summary>
    private static AnimationClip Die() => new ClipBuilder("Die", 1.2f, false)
        .Key(HumanBone.Hips, 0f, 0f).Key(HumanBone.Hips, 0.9f, -85f, 0f, 0f, KeyEase.EaseIn)
        .Hips(0f, 0f, 0f, 0f).Hips(0.9f, 0f, -0.85f, 0f, KeyEase.EaseIn)
        .Key(HumanBone.LeftUpperArm, 0.9f, 0f, 0f, -80f).Key(HumanBone.RightUpperArm, 0.9f, 0f, 0f, 80f)
        .Build();

    /// <summary>
    /// A looping seated pose, held for as long as "driving" stays set.
    /// </summary>
    private static AnimationClip Drive() => new ClipBuilder("Drive", 1f, true)
        .Key(HumanBone.LeftUpperLeg, 0f, -85f).Key(HumanBone.RightUpperLeg, 0f, -85f)
        .Key(HumanBone.LeftLowerLeg, 0f, 80f).Key(HumanBone.RightLowerLeg, 0f, 80f)
        .Hips(0f, 0f, -0.45f, 0f)
        .Key(HumanBone.LeftUpperArm, 0f, -60f).Key(HumanBone.RightUpperArm, 0f, -60f)
        .Build();

    /// <summary>
    /// Reload and Pull Bolt begin and end with the right upper arm at this same -70 degrees, so
    /// fading in and out of them does not jerk the gun arm. Change the three together.
    /// </summary>
    private static AnimationClip ArmedIdle() => new ClipBuilder("Armed Idle", 1f, true)
        .Key(HumanBone.RightUpperArm, 0f, -70f, 0f, 10f).Key(HumanBone.RightLowerArm, 0f, -30f)
        .Key(HumanBone.LeftUpperArm, 0f, -70f, 0f, -25f).Key(HumanBone.LeftLowerArm, 0f, -45f)
        .Build();

    // The magazine comes out, the new one goes in; the bullets move when the hand slaps it home.
    private static AnimationClip Reload() => new ClipBuilder("Reload", 1.4f, false)
        .Event(1.2f, "reload")
        .Key(HumanBone.RightUpperArm, 0f, -70f).Key(HumanBone.RightUpperArm, 0.5f, -40f, 0f, 20f).Key(HumanBone.RightUpperArm, 1.4f, -70f)
        .Key(HumanBone.LeftUpperArm, 0f, -70f).Key(HumanBone.LeftUpperArm, 0.5f, -10f, 0f, -10f).Key(HumanBone.LeftUpperArm, 1.1f, -60f).Key(HumanBone.LeftUpperArm, 1.4f, -70f)
        .Build();

    /// <summary>
    /// The casing event comes just after the arm is furthest back, at 0.4 s.
    /// </summary>
    private static AnimationClip PullBolt() => new ClipBuilder("Pull Bolt", 0.9f, false)
        .Event(0.45f, "bulletcasing")
        .Key(HumanBone.RightUpperArm, 0f, -70f).Key(HumanBone.RightUpperArm, 0.4f, -55f, 0f, 25f).Key(HumanBone.RightUpperArm, 0.9f, -70f)
        .Key(HumanBone.RightLowerArm, 0f, -30f).Key(HumanBone.RightLowerArm, 0.4f, -90f).Key(HumanBone.RightLowerArm, 0.9f, -30f)
        .Build();
}
