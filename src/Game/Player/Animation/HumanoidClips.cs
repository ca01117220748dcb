/*
 * Builds the humanoid animation clips once, in the constructor, and offers them as get-only
 * properties and as a list searched by name. Each Build method starts a ClipBuilder with a name, a
 * length in seconds and a loop flag, adds bone angles, hip offsets and sometimes events, and
 * returns the finished clip. Looping clips are mainly sampled from periodic functions through
 * Cycle, HipsWave and Gait, while one-shot clips list explicit times through Keys, Guard and
 * Stance. Leans and mirrored clips are derived from finished clips, so their source must be built
 * first. Several clips repeat each other's start or end pose as plain numbers, so a change to one
 * pose may have to be copied by hand.
 */
using System.Numerics;
using B = CitySandbox.Platform.Animation.HumanBone;

namespace CitySandbox.Game.Player.Animation;

/// <summary>
/// The people's clips, keyframed in code for the procedural rig (see <see cref="ClipBuilder"/> for the
/// angle conventions). Gaits start on the right heel strike so that walk, run and their blends keep the
/// feet in phase; punches wind up before they strike and fire their hit event when the arm is out.
/// </summary>
public sealed class HumanoidClips
{
    /// <summary>Ground speeds of the gait clips (metres per second), matching their root motion.</summary>
    public const float WalkSpeed = 1.5f, RunSpeed = 4.5f, StrafeSpeed = 1.5f, CrouchWalkSpeed = 1.5f;

    /// <summary>Clip times (seconds) of the hit events: the moment the fist is furthest out.</summary>
    public const float RightPunchHitTime = 0.21f, LeftPunchHitTime = 0.21f, UppercutHitTime = 0.3f;

    /// <summary>
    /// Three seconds, looping. Its arm pose (about 3 degrees of pitch, 6 of roll outward) is the
    /// one that land, roll, stand up, pulled out, wave and cheer return to.
    /// </summary>
    public AnimationClip Idle { get; }
    public AnimationClip Walk { get; }
    public AnimationClip Run { get; }
    public AnimationClip WalkLeanLeft { get; }
    public AnimationClip WalkLeanRight { get; }
    public AnimationClip RunLeanLeft { get; }
    public AnimationClip RunLeanRight { get; }
    public AnimationClip StrafeRight { get; }
    public AnimationClip StrafeLeft { get; }
    public AnimationClip CrouchIdle { get; }
    public AnimationClip CrouchWalk { get; }
    public AnimationClip Jump { get; }
    public AnimationClip Fall { get; }
    public AnimationClip Land { get; }
    public AnimationClip Roll { get; }
    public AnimationClip RightPunch { get; }
    public AnimationClip LeftPunch { get; }
    /// <summary>
    /// Thrown with the left arm, unlike the name-sided punches; its hit event is "uppunch".
    /// </summary>
    public AnimationClip Uppercut { get; }
    public AnimationClip ArmedIdle { get; }
    public AnimationClip ArmedMove { get; }
    public AnimationClip Reload { get; }
    public AnimationClip BoltPull { get; }
    public AnimationClip Die { get; }
    public AnimationClip KnockedDown { get; }
    public AnimationClip StandUp { get; }
    public AnimationClip Drive { get; }
    public AnimationClip PulledOut { get; }
    public AnimationClip Wave { get; }
    public AnimationClip Cheer { get; }

    /// <summary>Every clip by name.</summary>
    public IReadOnlyList<AnimationClip> All { get; }

    /// <summary>
    /// The order matters: a derived clip reads a property that is still null until its source has
    /// been assigned, so Walk and Run come before their leans, and StrafeRight and RightPunch
    /// before their mirrors.
    /// </summary>
    public HumanoidClips()
    {
        Idle = BuildIdle();
        Walk = BuildWalk();
        Run = BuildRun();
        // Side -1 leans left, +1 right. The degrees are shared out as 50% hips, 35% spine and 15%
        // chest, so 9 degrees become 4.5, 3.15 and 1.35; the head rolls back by 40% (3.6) to stay
        // nearer level. The 3 and 4 degrees of yaw in spine and head do not scale with the lean.
        WalkLeanLeft = Lean(Walk, "walk lean left", -1f, 9f);
        WalkLeanRight = Lean(Walk, "walk lean right", 1f, 9f);
        // The run leans harder than the walk: 16 degrees give 8 in the hips, 5.6 in the spine, 2.4
        // in the chest and 6.4 back in the head.
        RunLeanLeft = Lean(Run, "run lean left", -1f, 16f);
        RunLeanRight = Lean(Run, "run lean right", 1f, 16f);
        StrafeRight = BuildStrafeRight();
        // No event rename is passed, because the strafe has no events; the left punch below needs
        // one.
        StrafeLeft = ClipBuilder.Mirror(StrafeRight, "strafe left");
        CrouchIdle = BuildCrouchIdle();
        CrouchWalk = BuildCrouchWalk();
        Jump = BuildJump();
        Fall = BuildFall();
        Land = BuildLand();
        Roll = BuildRoll();
        RightPunch = BuildRightPunch();
        // The rename turns the hit event into "Lpunch" and passes "nomove" and "move" through
        // unchanged. Without it the left punch would report a hit of the right fist.
        LeftPunch = ClipBuilder.Mirror(RightPunch, "left punch", n => n == "Rpunch" ? "Lpunch" : n);
        Uppercut = BuildUppercut();
        // Both armed clips share one pose. The move version runs its cycle in half the time with
        // 2.5 times the bob, so the chest sways by 2 degrees instead of 0.8.
        ArmedIdle = BuildArmedIdle("armed idle", 2f, 1f);
        ArmedMove = BuildArmedIdle("armed move", 1f, 2.5f);
        Reload = BuildReload();
        BoltPull = BuildBoltPull();
        // The flag picks the thrown variant, which is shorter (1.1 s against 1.4 s) and lands
        // further back (0.8 against 0.45).
        Die = BuildDie("die", false);
        KnockedDown = BuildDie("knocked down", true);
        StandUp = BuildStandUp();
        Drive = BuildDrive();
        PulledOut = BuildPulledOut();
        Wave = BuildWave();
        Cheer = BuildCheer();
        // Filled last, since it copies the references held at this moment. The list is kept by
        // hand: a new clip that is not added here has a working property but cannot be found by
        // name.
        All =
        [
            Idle, Walk, Run, WalkLeanLeft, WalkLeanRight, RunLeanLeft, RunLeanRight, StrafeRight, StrafeLeft,
            CrouchIdle, CrouchWalk, Jump, Fall, Land, Roll, RightPunch, LeftPunch, Uppercut, ArmedIdle, ArmedMove,
            Reload, BoltPull, Die, KnockedDown, StandUp, Drive, PulledOut, Wave, Cheer,
        ];
    }

    /// <summary>
    /// Walks the list and compares names exactly, including case and spaces, as in "walk lean
    /// left". An unknown name gives null, and if two clips shared a name the earlier one in the
    /// list would win.
    /// </summary>
    public AnimationClip? Find(string name) => All.FirstOrDefault(c => c.Name == name);

    // ---------------------------------------------------------------- helpers

    private const float Tau = MathF.PI * 2f;

    /// <summary>Keys of a bone sampled from a function of the cycle fraction u in [0, 1).</summary>
    private static void Cycle(ClipBuilder b, B bone, int keys, Func<float, Vector3> euler)
    {
        // Stops one step short of the end: 8 keys in a 1 s clip fall at 0, 0.125 and so on to
        // 0.875. The wrap back to the first key closes the cycle, so this suits looping clips, and
        // the function must repeat after u = 1; use whole multiples of Tau.
        for (int i = 0; i < keys; i++)
        {
            // The cast forces a float division; with integers every fraction here would be 0.
            float u = i / (float)keys;
            var e = euler(u);
            // The fraction is scaled by the clip's length, so a gait can be made faster or slower
            // by changing only the length given to the builder.
            b.Key(bone, u * b.Length, e.X, e.Y, e.Z);
        }
    }

    /// <summary>
    /// The same sampling as Cycle, but for the position of the hips: the function returns an offset
    /// (x to the right, y up, z forward) and not angles. Rotations of the hips are keyed separately
    /// through B.Hips.
    /// </summary>
    private static void HipsWave(ClipBuilder b, int keys, Func<float, Vector3> offset)
    {
        // Leaves out the key at u = 1, as Cycle does, so it too belongs in looping clips with a
        // function that repeats over the cycle.
        for (int i = 0; i < keys; i++)
        {
            float u = i / (float)keys;
            var p = offset(u);
            b.Hips(u * b.Length, p.X, p.Y, p.Z);
        }
    }

    /// <summary>Keys (fraction of the cycle, x degrees) for a right limb and the same half a cycle later for the left one.</summary>
    private static void Gait(ClipBuilder b, B right, B left, float sideZ, params (float u, float x)[] keys)
    {
        // Fractions must lie in [0, 1), because the half-cycle shift below wraps only once.
        foreach (var (u, x) in keys)
        {
            // The sideways angle is constant through the cycle and changes sign for the left limb.
            // Callers give the foot the opposite sign of the thigh (-1.5 against 1.5 in the walk)
            // so that the splay of the leg does not tilt the sole.
            b.Key(right, u * b.Length, x, 0, sideZ);
            // Half a cycle later, wrapped into the clip: a right key at 0.15 goes to 0.65 on the
            // left, one at 0.62 goes to 1.12 and so to 0.12. The left keys therefore reach the
            // builder out of time order, which it has to accept.
            float lu = u + 0.5f;
            if (lu >= 1f) lu -= 1f;
            b.Key(left, lu * b.Length, x, 0, -sideZ);
        }
    }

    /// <summary>Keys at explicit times for one bone: (time, x, y, z).</summary>
    private static void Keys(ClipBuilder b, B bone, KeyEase ease, params (float t, float x, float y, float z)[] keys)
    {
        // One ease applies to the whole call, so a bone that needs different eases is keyed in
        // several calls, as the chest is in the right punch.
        foreach (var (t, x, y, z) in keys) b.Key(bone, t, x, y, z, ease);
    }

    /// <summary>
    /// Shorthand for the common case; passing a KeyEase as the third argument selects the overload
    /// above.
    /// </summary>
    private static void Keys(ClipBuilder b, B bone, params (float t, float x, float y, float z)[] keys) => Keys(b, bone, KeyEase.Smooth, keys);

    /// <summary>A lean into a turn: hips and spine roll toward the inside (side +1 = turning right).</summary>
    private static AnimationClip Lean(AnimationClip source, string name, float side, float degrees) =>
        ClipBuilder.WithOffset(source, name,
            (B.Hips, new Vector3(0, 0, -side * degrees * 0.5f)),
            (B.Spine, new Vector3(0, side * 3f, -side * degrees * 0.35f)),
            (B.Chest, new Vector3(0, 0, -side * degrees * 0.15f)),
            (B.Head, new Vector3(0, side * 4f, side * degrees * 0.4f)));

    /// <summary>Both arms in a loose boxing guard, fists by the chin.</summary>
    private static void Guard(ClipBuilder b, float t, bool right = true, bool left = true)
    {
        // A punch switches off the striking arm at the times when it keys that arm itself,
        // otherwise two keys would compete for the same bone at the same time.
        if (right)
        {
            b.Key(B.RightUpperArm, t, -35, 0, 12);
            b.Key(B.RightLowerArm, t, -115, 0, 0);
            b.Key(B.RightHand, t, -10, 0, 0);
        }
        // Slightly tighter than the right arm (-38 and -118 against -35 and -115), so the guard is
        // not an exact mirror image.
        if (left)
        {
            b.Key(B.LeftUpperArm, t, -38, 0, -12);
            b.Key(B.LeftLowerArm, t, -118, 0, 0);
            b.Key(B.LeftHand, t, -10, 0, 0);
        }
    }

    /// <summary>Fighting stance: left foot forward, knees soft, hips a little low.</summary>
    private static void Stance(ClipBuilder b, float t, float dip = 0f, float push = 0f)
    {
        // The left leg's pitches add up to zero for any dip: (-18 - 0.6d) + (16 + d) + (2 - 0.4d)
        // = 0. The front sole stays level while the knee bends, so the three factors must be
        // changed together.
        b.Key(B.LeftUpperLeg, t, -18 - dip * 0.6f, 0, -4);
        b.Key(B.LeftLowerLeg, t, 16 + dip, 0, 0);
        b.Key(B.LeftFoot, t, 2 - dip * 0.4f, 0, 4);
        // The rear leg adds up to 20 + 0.5 * dip + push, so its heel is off the ground even at
        // rest. With dip 10 and push 18, at the right punch's hit, that makes 43 degrees and the
        // body drives off the toes.
        b.Key(B.RightUpperLeg, t, 12 - dip * 0.3f, 0, 5);
        b.Key(B.RightLowerLeg, t, 14 + dip * 0.8f, 0, 0);
        b.Key(B.RightFoot, t, -6 + push, 0, -5);
    }

    // ---------------------------------------------------------------- locomotion

    private static AnimationClip BuildIdle()
    {
        // One cycle is a full shift to the right and back to the left.
        var b = new ClipBuilder("idle", 3f, loop: true);
        // Weight shifts from foot to foot, with two slow breaths per shift.
        HipsWave(b, 12, u => new Vector3(0.014f * MathF.Sin(Tau * u), -0.006f + 0.004f * MathF.Cos(2 * Tau * u), 0));
        // The 0.6 radian phase makes the turn of the hips run ahead of their roll, so the two do
        // not peak together.
        Cycle(b, B.Hips, 12, u => new Vector3(0, 2f * MathF.Sin(Tau * u + 0.6f), 1.6f * MathF.Sin(Tau * u)));
        // The spine rolls against the hips (-1.2 against 1.6 degrees), which leaves the upper body
        // almost upright during the shift.
        Cycle(b, B.Spine, 12, u => new Vector3(1.5f + 0.8f * MathF.Sin(2 * Tau * u), 0, -1.2f * MathF.Sin(Tau * u)));
        // Pitches against the spine at the same double rate, so the chest opens with the breath
        // without the head being carried back and forth. Twelve keys give six per breath, and the
        // sampled swing peaks at 0.87 of the 1.4 degrees.
        Cycle(b, B.Chest, 12, u => new Vector3(-1.4f * MathF.Sin(2 * Tau * u), 0, 0));
        Cycle(b, B.Head, 12, u => new Vector3(-1f + 2f * MathF.Sin(Tau * u + 1f), 6f * MathF.Sin(Tau * u), 0));
        Cycle(b, B.RightUpperArm, 12, u => new Vector3(3f, 0, 6f + 1.5f * MathF.Sin(2 * Tau * u)));
        Cycle(b, B.LeftUpperArm, 12, u => new Vector3(3f, 0, -6f - 1.5f * MathF.Sin(2 * Tau * u)));
        // Bones that hold still need only one key at time 0.
        b.Key(B.RightLowerArm, 0, -12).Key(B.LeftLowerArm, 0, -10);
        Cycle(b, B.RightUpperLeg, 12, u => new Vector3(-2f, 0, 2.5f));
        Cycle(b, B.LeftUpperLeg, 12, u => new Vector3(-2f, 0, -2.5f));
        // The knee on the loaded side straightens while the other softens: at u = 0.25 the hips
        // are furthest right, the right knee is at 0.5 degrees and the left at 7.5.
        Cycle(b, B.RightLowerLeg, 12, u => new Vector3(4f - 3.5f * MathF.Sin(Tau * u), 0, 0));
        Cycle(b, B.LeftLowerLeg, 12, u => new Vector3(4f + 3.5f * MathF.Sin(Tau * u), 0, 0));
        b.Key(B.RightFoot, 0, -2, 0, -2.5f).Key(B.LeftFoot, 0, -2, 0, 2.5f);
        return b.Build();
    }

    private static AnimationClip BuildWalk()
    {
        // The root moves at the constant that is published as the clip's ground speed. At 1.5 m/s
        // a 1 s cycle covers 1.5 m, or 0.75 m a step; changing the length alone changes the stride
        // and can make the feet slide.
        var b = new ClipBuilder("walk", 1f, loop: true).Root(new Vector3(0, 0, WalkSpeed));
        // Negative pitch swings the thigh forward. The right leg strikes at -24 while the left,
        // half a cycle away, is at its +16 behind the body; -27 at 0.9 is the reach just before
        // the next strike.
        Gait(b, B.RightUpperLeg, B.LeftUpperLeg, 1.5f, (0f, -24), (0.15f, -18), (0.3f, -2), (0.5f, 16), (0.62f, 8), (0.78f, -20), (0.9f, -27));
        // Two bends per cycle: 16 degrees at 0.12 to take the weight, and 58 at 0.68 to lift the
        // foot clear as the leg swings through. The knee is nearly straight again (6) before the
        // heel lands.
        Gait(b, B.RightLowerLeg, B.LeftLowerLeg, 0f, (0f, 4), (0.12f, 16), (0.3f, 6), (0.45f, 10), (0.55f, 32), (0.68f, 58), (0.82f, 30), (0.95f, 6));
        // Toes up for the heel strike (-14), flat by 0.1, then pushed down to 22 at 0.58 as the
        // foot leaves the ground.
        Gait(b, B.RightFoot, B.LeftFoot, -1.5f, (0f, -14), (0.1f, 2), (0.35f, -2), (0.5f, 10), (0.58f, 22), (0.7f, 5), (0.85f, -8));
        // Arms swing against the legs.
        Gait(b, B.RightUpperArm, B.LeftUpperArm, 6f, (0f, 16), (0.5f, -20));
        // The elbow bends most (-32) when its arm is forward and opens to -10 behind the body.
        Gait(b, B.RightLowerArm, B.LeftLowerArm, 0f, (0f, -10), (0.5f, -32));
        // Bob lowest just after each heel strike, highest over the standing foot; sway over the standing foot.
        HipsWave(b, 16, u => new Vector3(0.022f * MathF.Sin(Tau * u), -0.012f + 0.022f * MathF.Cos(2 * Tau * (u - 0.32f)), 0));
        // The yaws of hips, spine, chest and head (-6, +3, +5, -2) add up to zero, so the
        // shoulders turn against the pelvis while the face keeps pointing ahead. Change one of the
        // four and another has to make up for it.
        Cycle(b, B.Hips, 8, u => new Vector3(1f, -6f * MathF.Cos(Tau * u), 4f * MathF.Sin(Tau * u)));
        Cycle(b, B.Spine, 8, u => new Vector3(3f, 3f * MathF.Cos(Tau * u), -2f * MathF.Sin(Tau * u)));
        // The double-rate pitch gives one small nod of the chest per step, so two per cycle.
        Cycle(b, B.Chest, 8, u => new Vector3(2f + 1f * MathF.Cos(2 * Tau * u), 5f * MathF.Cos(Tau * u), 0));
        Cycle(b, B.Head, 8, u => new Vector3(-3f, -2f * MathF.Cos(Tau * u), 1f * MathF.Sin(Tau * u)));
        return b.Build();
    }

    private static AnimationClip BuildRun()
    {
        // At 4.5 m/s and 0.7 s a cycle covers 3.15 m. The fractions keep the walk's phase, right
        // heel at 0 and left at 0.5, and blending the two clips relies on that.
        var b = new ClipBuilder("run", 0.7f, loop: true).Root(new Vector3(0, 0, RunSpeed));
        // The thigh passes further behind than in the walk (+30 at 0.42) and comes through much
        // higher (-52 at 0.85).
        Gait(b, B.RightUpperLeg, B.LeftUpperLeg, 2f, (0f, -32), (0.12f, -20), (0.3f, 10), (0.42f, 30), (0.55f, 12), (0.7f, -30), (0.85f, -52), (0.95f, -42));
        // The heel folds up to 110 degrees at 0.68, which shortens the leg for the fast swing
        // forward. The knee is still bent 18 degrees at the strike.
        Gait(b, B.RightLowerLeg, B.LeftLowerLeg, 0f, (0f, 18), (0.1f, 35), (0.25f, 25), (0.42f, 30), (0.55f, 80), (0.68f, 110), (0.82f, 75), (0.95f, 30));
        Gait(b, B.RightFoot, B.LeftFoot, -2f, (0f, -6), (0.1f, 5), (0.3f, 10), (0.42f, 32), (0.55f, 25), (0.75f, 0), (0.9f, -12));
        Gait(b, B.RightUpperArm, B.LeftUpperArm, 8f, (0f, 40), (0.5f, -48));
        Gait(b, B.RightLowerArm, B.LeftLowerArm, 0f, (0f, -70), (0.5f, -105));
        Gait(b, B.RightHand, B.LeftHand, 0f, (0f, 10), (0.5f, -10));
        // Carried lower than the walk, between -0.09 and -0.01. The bob is lowest at u = 0.05 and
        // 0.55, just after each foot lands.
        HipsWave(b, 16, u => new Vector3(0.015f * MathF.Sin(Tau * u), -0.05f + 0.04f * MathF.Cos(2 * Tau * (u - 0.3f)), 0));
        // As in the walk the yaws cancel: -9 + 4 + 8 - 3 = 0.
        Cycle(b, B.Hips, 8, u => new Vector3(4f, -9f * MathF.Cos(Tau * u), 3f * MathF.Sin(Tau * u)));
        Cycle(b, B.Spine, 8, u => new Vector3(10f + 1.5f * MathF.Cos(2 * Tau * u), 4f * MathF.Cos(Tau * u), 0));
        Cycle(b, B.Chest, 8, u => new Vector3(4f, 8f * MathF.Cos(Tau * u), 0));
        // Lifts the face by 12 degrees against the 18 of forward pitch from hips, spine and chest,
        // so the runner looks ahead and not at the ground.
        Cycle(b, B.Head, 8, u => new Vector3(-12f, -3f * MathF.Cos(Tau * u), 0));
        return b.Build();
    }

    private static AnimationClip BuildStrafeRight()
    {
        // The root moves along +x, and the left strafe is mirrored from this clip.
        var b = new ClipBuilder("strafe right", 1f, loop: true).Root(new Vector3(StrafeSpeed, 0, 0));
        // Side steps: the right foot reaches out, the left one closes in, knees lift on each swing.
        Cycle(b, B.RightUpperLeg, 8, u => new Vector3(-6f - 8f * Lift(u, 0f), 0, 6f + 10f * MathF.Sin(Tau * u)));
        // Both thighs swing sideways with the same sine, so the legs stay 12 degrees apart in
        // roll. What makes it a step is the lift: the right foot is up in the first half while it
        // travels out, the left in the second half while it closes in.
        Cycle(b, B.LeftUpperLeg, 8, u => new Vector3(-6f - 8f * Lift(u, 0.5f), 0, -6f + 10f * MathF.Sin(Tau * u)));
        Cycle(b, B.RightLowerLeg, 8, u => new Vector3(8f + 28f * Lift(u, 0f), 0, 0));
        Cycle(b, B.LeftLowerLeg, 8, u => new Vector3(8f + 28f * Lift(u, 0.5f), 0, 0));
        // The foot's roll is the exact negative of its thigh's (6 + 10 sin against -6 - 10 sin),
        // which stops the sole from tipping as the leg swings out.
        Cycle(b, B.RightFoot, 8, u => new Vector3(-2f, 0, -6f - 10f * MathF.Sin(Tau * u)));
        Cycle(b, B.LeftFoot, 8, u => new Vector3(-2f, 0, 6f - 10f * MathF.Sin(Tau * u)));
        HipsWave(b, 8, u => new Vector3(0.01f * MathF.Sin(Tau * u), -0.02f + 0.015f * MathF.Cos(2 * Tau * u), 0));
        Cycle(b, B.Hips, 8, u => new Vector3(0, 0, 3f * MathF.Sin(Tau * u)));
        Cycle(b, B.Spine, 8, u => new Vector3(3f, 0, -2f * MathF.Sin(Tau * u)));
        b.Key(B.RightUpperArm, 0, 0, 0, 10).Key(B.LeftUpperArm, 0, 0, 0, -10);
        b.Key(B.RightLowerArm, 0, -15).Key(B.LeftLowerArm, 0, -15);
        return b.Build();
    }

    /// <summary>0..1..0 over the half cycle starting at <paramref name="start"/>: the lift of a swinging leg.</summary>
    private static float Lift(float u, float start)
    {
        // For the leg that starts at 0.5, u = 0.75 gives x = 0.25 and the full lift of 1. At u =
        // 0.25, x is -0.25, wraps to 0.75 and gives 0, so that foot stays down. One wrap is enough
        // while u and start are both in [0, 1).
        float x = u - start;
        if (x < 0f) x += 1f;
        return x < 0.5f ? MathF.Sin(MathF.PI * x * 2f) : 0f;
    }

    private static AnimationClip BuildCrouchIdle()
    {
        var b = new ClipBuilder("crouch idle", 2f, loop: true);
        // The drop of 0.33 belongs to the leg angles below; changing one without the other lifts
        // the feet or pushes them into the ground.
        HipsWave(b, 8, u => new Vector3(0.008f * MathF.Sin(Tau * u), -0.33f + 0.008f * MathF.Cos(Tau * u), 0));
        // Thigh, shin and foot pitches add up to zero (-70 + 100 - 30), so the soles are level.
        b.Key(B.RightUpperLeg, 0, -70, 0, 7).Key(B.LeftUpperLeg, 0, -70, 0, -7);
        b.Key(B.RightLowerLeg, 0, 100).Key(B.LeftLowerLeg, 0, 100);
        b.Key(B.RightFoot, 0, -30, 0, -7).Key(B.LeftFoot, 0, -30, 0, 7);
        Cycle(b, B.Spine, 8, u => new Vector3(22f + 1.5f * MathF.Sin(Tau * u), 0, 0));
        Cycle(b, B.Chest, 8, u => new Vector3(12f - 1.2f * MathF.Sin(Tau * u), 0, 0));
        // Raises the face by 30 degrees against the 34 that spine and chest lean forward.
        Cycle(b, B.Head, 8, u => new Vector3(-30f, 8f * MathF.Sin(Tau * u), 0));
        b.Key(B.RightUpperArm, 0, -25, 0, 10).Key(B.LeftUpperArm, 0, -25, 0, -10);
        b.Key(B.RightLowerArm, 0, -45).Key(B.LeftLowerArm, 0, -45);
        return b.Build();
    }

    private static AnimationClip BuildCrouchWalk()
    {
        // The hips stay as low as in the crouch idle (-0.33). At 1.5 m/s the 1.2 s cycle covers
        // 1.8 m.
        var b = new ClipBuilder("crouch walk", 1.2f, loop: true).Root(new Vector3(0, 0, CrouchWalkSpeed));
        // Swings between -75 at u = 0, with the leg forward, and -45 at u = 0.5.
        static float Thigh(float u) => -60f - 15f * MathF.Cos(Tau * u);
        // The knee holds 100 degrees during the first half, while the foot is down, and bends up
        // to 122 at u = 0.75 to carry the foot forward. Max cuts off the negative half of the
        // sine, which would otherwise straighten the standing leg.
        static float Knee(float u) => 100f + 22f * MathF.Max(0f, MathF.Sin(Tau * (u - 0.5f)));
        Cycle(b, B.RightUpperLeg, 8, u => new Vector3(Thigh(u), 0, 7));
        // Adding half a cycle needs no wrap here, because sine and cosine repeat by themselves.
        Cycle(b, B.LeftUpperLeg, 8, u => new Vector3(Thigh(u + 0.5f), 0, -7));
        Cycle(b, B.RightLowerLeg, 8, u => new Vector3(Knee(u), 0, 0));
        Cycle(b, B.LeftLowerLeg, 8, u => new Vector3(Knee(u + 0.5f), 0, 0));
        // Cancels the pitch of the leg above it, so the sole stays level throughout: at u = 0 it
        // is -(-75 + 100) = -25, at u = 0.75 it is -(-60 + 122) = -62. Built from the same
        // functions, it follows any change to them.
        Cycle(b, B.RightFoot, 8, u => new Vector3(-(Thigh(u) + Knee(u)), 0, -7));
        Cycle(b, B.LeftFoot, 8, u => new Vector3(-(Thigh(u + 0.5f) + Knee(u + 0.5f)), 0, 7));
        HipsWave(b, 8, u => new Vector3(0.015f * MathF.Sin(Tau * u), -0.33f + 0.015f * MathF.Cos(2 * Tau * u), 0));
        Cycle(b, B.Hips, 8, u => new Vector3(0, -5f * MathF.Cos(Tau * u), 2f * MathF.Sin(Tau * u)));
        Cycle(b, B.Spine, 8, u => new Vector3(25f, 3f * MathF.Cos(Tau * u), 0));
        b.Key(B.Chest, 0, 12);
        b.Key(B.Head, 0, -32);
        // Each arm moves against the thigh on its own side: at u = 0 the right thigh is forward
        // and the right arm is at its rearmost, -13 degrees.
        Cycle(b, B.RightUpperArm, 8, u => new Vector3(-25f + 12f * MathF.Cos(Tau * u), 0, 10));
        Cycle(b, B.LeftUpperArm, 8, u => new Vector3(-25f - 12f * MathF.Cos(Tau * u), 0, -10));
        b.Key(B.RightLowerArm, 0, -45).Key(B.LeftLowerArm, 0, -45);
        return b.Build();
    }

    // The jump leaves the ground on the press, so the wind-up is a quick dip of the first tenth of a second:
    // knees bend, the body folds, the arms swing back; then everything drives up and forward together, the
    // arms reaching about shoulder height (never straight up), the legs tuck at the top and reach down again.
    private static AnimationClip BuildJump()
    {
        var b = new ClipBuilder("jump", 0.7f, loop: false);
        // The dip to -0.14 at 0.07 s and the rise to +0.04 at 0.16 s share their times with the
        // leg, spine and arm keys below, so the whole body bends and extends as one. Move these
        // times together.
        b.Hips(0f, 0, -0.02f, 0).Hips(0.07f, 0, -0.14f, 0.02f, KeyEase.EaseOut).Hips(0.16f, 0, 0.04f, 0, KeyEase.EaseOut)
            .Hips(0.4f, 0, 0f, 0).Hips(0.7f, 0, -0.02f, 0);
        // Right leg leads the tuck, the left trails a little: a symmetrical body reads as a puppet.
        foreach (var (thigh, knee, foot, z, lead) in new[] { (B.RightUpperLeg, B.RightLowerLeg, B.RightFoot, 3f, 1f), (B.LeftUpperLeg, B.LeftLowerLeg, B.LeftFoot, -3f, 0f) })
        {
            // Both legs match up to 0.16 s. In the tuck the leading right thigh goes to -62 and
            // the left only to -38, and they are still apart at the end (-34 and -22).
            Keys(b, thigh, (0f, -8, 0, z), (0.07f, -42, 0, z), (0.16f, 6, 0, z), (0.38f, lead > 0 ? -62 : -38, 0, z), (0.7f, lead > 0 ? -34 : -22, 0, z));
            Keys(b, knee, (0f, 10, 0, 0), (0.07f, 70, 0, 0), (0.16f, 4, 0, 0), (0.38f, lead > 0 ? 88 : 62, 0, 0), (0.7f, lead > 0 ? 42 : 30, 0, 0));
            Keys(b, foot, (0f, -2, 0, -z), (0.07f, -26, 0, -z), (0.16f, 30, 0, -z), (0.38f, 14, 0, -z), (0.7f, 4, 0, -z));
        }
        Keys(b, B.Spine, (0f, 4, 0, 0), (0.07f, 26, 0, 0), (0.16f, -6, 0, 0), (0.38f, 12, 0, 0), (0.7f, 6, 0, 0));
        Keys(b, B.Chest, (0f, 0, 0, 0), (0.07f, 8, 0, 0), (0.16f, -4, 0, 0), (0.7f, 2, 0, 0));
        // Tilts back as the spine folds, taking off 18 of the 34 degrees of the dip so that the
        // face does not drop with the trunk.
        Keys(b, B.Head, (0f, 0, 0, 0), (0.07f, -18, 0, 0), (0.16f, -6, 0, 0), (0.38f, -8, 0, 0), (0.7f, -4, 0, 0));
        foreach (var (ua, la, side) in new[] { (B.RightUpperArm, B.RightLowerArm, 1f), (B.LeftUpperArm, B.LeftLowerArm, -1f) })
        {
            // Back on the dip, forward-up on the push, then opening out to the sides for balance.
            Keys(b, ua, (0f, 5, 0, 6 * side), (0.07f, 38, 0, 10 * side), (0.16f, -66, 0, 14 * side), (0.38f, -48, 0, 34 * side), (0.7f, -30, 0, 42 * side));
            // The arms end at the values from which the landing starts (upper arm -30 with 42
            // outward, forearm -28) and close to the middle of the falling pose.
            Keys(b, la, (0f, -12, 0, 0), (0.07f, -22, 0, 0), (0.16f, -14, 0, 0), (0.38f, -30, 0, 0), (0.7f, -28, 0, 0));
        }
        return b.Build();
    }

    // Falling: arms out to the sides a little forward, paddling slowly; the legs bent, one ahead of the other.
    private static AnimationClip BuildFall()
    {
        // Loops because the length of a drop is not known in advance.
        var b = new ClipBuilder("fall", 0.9f, loop: true);
        // Left and right move in opposite phase, and the outward swing has offsets of 1 and 2
        // radians, so the arms paddle unevenly rather than as mirror images.
        Cycle(b, B.RightUpperArm, 8, u => new Vector3(-28f + 12f * MathF.Sin(Tau * u), 0, 48f + 8f * MathF.Sin(Tau * u + 1f)));
        Cycle(b, B.LeftUpperArm, 8, u => new Vector3(-28f - 12f * MathF.Sin(Tau * u), 0, -48f - 8f * MathF.Sin(Tau * u + 2f)));
        Cycle(b, B.RightLowerArm, 8, u => new Vector3(-28f + 8f * MathF.Sin(Tau * u), 0, 0));
        Cycle(b, B.LeftLowerArm, 8, u => new Vector3(-28f - 8f * MathF.Sin(Tau * u), 0, 0));
        // The right thigh swings around -32 and the left around -16 in opposite phase. They are 32
        // degrees apart at one extreme and meet at -24 at the other, so the left never passes
        // ahead.
        Cycle(b, B.RightUpperLeg, 8, u => new Vector3(-32f + 8f * MathF.Sin(Tau * u), 0, 5));
        Cycle(b, B.LeftUpperLeg, 8, u => new Vector3(-16f - 8f * MathF.Sin(Tau * u), 0, -5));
        Cycle(b, B.RightLowerLeg, 8, u => new Vector3(40f + 8f * MathF.Sin(Tau * u), 0, 0));
        Cycle(b, B.LeftLowerLeg, 8, u => new Vector3(28f - 8f * MathF.Sin(Tau * u), 0, 0));
        b.Key(B.RightFoot, 0, 12).Key(B.LeftFoot, 0, 10);
        Cycle(b, B.Spine, 8, u => new Vector3(4f + 2f * MathF.Sin(Tau * u), 0, 0));
        b.Key(B.Head, 0, -6);
        return b.Build();
    }

    // Landing: the legs take the weight (a deep quick bend), the body folds over them and the arms drop
    // forward and down, overshoot a little behind and settle into the standing pose.
    private static AnimationClip BuildLand()
    {
        var b = new ClipBuilder("land", 0.5f, loop: false);
        // Starts at the height where the jump ends (-0.02) and reaches its lowest point after 0.07
        // s, together with the deepest knee bend.
        b.Hips(0f, 0, -0.02f, 0).Hips(0.07f, 0, -0.2f, 0.02f, KeyEase.EaseOut).Hips(0.22f, 0, -0.07f, 0).Hips(0.5f, 0, 0f, 0);
        foreach (var (thigh, knee, foot, z) in new[] { (B.RightUpperLeg, B.RightLowerLeg, B.RightFoot, 3f), (B.LeftUpperLeg, B.LeftLowerLeg, B.LeftFoot, -3f) })
        {
            // At the deepest point the leg adds up to -58 + 96 - 36 = 2 degrees, so the feet are
            // practically flat under the load. At time 0 the sum is 14, toes reaching down for the
            // ground.
            Keys(b, thigh, (0f, -24, 0, z), (0.07f, -58, 0, z), (0.22f, -22, 0, z), (0.5f, -2, 0, z));
            Keys(b, knee, (0f, 30, 0, 0), (0.07f, 96, 0, 0), (0.22f, 34, 0, 0), (0.5f, 4, 0, 0));
            Keys(b, foot, (0f, 8, 0, -z), (0.07f, -36, 0, -z), (0.22f, -10, 0, -z), (0.5f, -2, 0, -z));
        }
        Keys(b, B.Spine, (0f, 6, 0, 0), (0.07f, 28, 0, 0), (0.22f, 10, 0, 0), (0.5f, 3, 0, 0));
        Keys(b, B.Chest, (0f, 2, 0, 0), (0.07f, 8, 0, 0), (0.5f, 0, 0, 0));
        Keys(b, B.Head, (0f, -4, 0, 0), (0.07f, -22, 0, 0), (0.22f, -8, 0, 0), (0.5f, 0, 0, 0));
        foreach (var (ua, la, side) in new[] { (B.RightUpperArm, B.RightLowerArm, 1f), (B.LeftUpperArm, B.LeftLowerArm, -1f) })
        {
            // Swings past the rest position to +8 at 0.34 s, then settles at 3 degrees with 6
            // outward, the arm pose of the idle.
            Keys(b, ua, (0f, -30, 0, 42 * side), (0.07f, -40, 0, 22 * side), (0.22f, -6, 0, 10 * side), (0.34f, 8, 0, 7 * side), (0.5f, 3, 0, 6 * side));
            Keys(b, la, (0f, -28, 0, 0), (0.07f, -42, 0, 0), (0.22f, -20, 0, 0), (0.5f, -10, 0, 0));
        }
        return b.Build();
    }

    private static AnimationClip BuildRoll()
    {
        // The events mark the start of the tuck and the moment when the feet come under the body
        // again, at 0.82 s, before the clip ends.
        var b = new ClipBuilder("roll", 1f, loop: false)
            .Event(0.04f, "roll")
            .Event(0.82f, "rollout");
        // Tuck, go over the shoulders in one forward turn, come up onto the feet.
        Keys(b, B.Hips, (0f, 0, 0, 0), (0.12f, 40, 0, 0), (0.28f, 110, 0, 0), (0.44f, 200, 0, 0), (0.6f, 290, 0, 0), (0.74f, 345, 0, 0), (0.86f, 360, 0, 0), (1f, 360, 0, 0));
        // The hips are lowered while the body is turned over, down to -0.5, so that the curled
        // back meets the ground; the times match the turn above.
        b.Hips(0f, 0, 0, 0).Hips(0.12f, 0, -0.3f, 0).Hips(0.28f, 0, -0.5f, 0).Hips(0.44f, 0, -0.45f, 0).Hips(0.6f, 0, -0.5f, 0)
            .Hips(0.74f, 0, -0.38f, 0).Hips(0.86f, 0, -0.12f, 0).Hips(1f, 0, 0, 0);
        foreach (var (thigh, knee, foot, z) in new[] { (B.RightUpperLeg, B.RightLowerLeg, B.RightFoot, 4f), (B.LeftUpperLeg, B.LeftLowerLeg, B.LeftFoot, -4f) })
        {
            // The tight tuck (thigh -110 to -120, knee 130 to 135) is held from 0.28 to 0.6 s,
            // when the body is upside down, and opens only as the turn completes.
            Keys(b, thigh, (0f, 0, 0, z), (0.12f, -40, 0, z), (0.28f, -110, 0, z), (0.6f, -120, 0, z), (0.74f, -90, 0, z), (0.86f, -30, 0, z), (1f, -4, 0, z));
            Keys(b, knee, (0f, 5, 0, 0), (0.12f, 50, 0, 0), (0.28f, 130, 0, 0), (0.6f, 135, 0, 0), (0.74f, 110, 0, 0), (0.86f, 40, 0, 0), (1f, 6, 0, 0));
            Keys(b, foot, (0f, 0, 0, 0), (0.28f, 20, 0, 0), (0.74f, -10, 0, 0), (0.86f, -10, 0, 0), (1f, 0, 0, 0));
        }
        // Spine, chest and head curl together by 115 degrees at 0.28 s (45 + 25 + 45), which
        // rounds the back for the roll and tucks the head in.
        Keys(b, B.Spine, (0f, 0, 0, 0), (0.12f, 30, 0, 0), (0.28f, 45, 0, 0), (0.6f, 45, 0, 0), (0.74f, 30, 0, 0), (0.86f, 10, 0, 0), (1f, 3, 0, 0));
        Keys(b, B.Chest, (0f, 0, 0, 0), (0.12f, 15, 0, 0), (0.28f, 25, 0, 0), (0.74f, 15, 0, 0), (1f, 2, 0, 0));
        Keys(b, B.Head, (0f, 0, 0, 0), (0.12f, 30, 0, 0), (0.28f, 45, 0, 0), (0.74f, 20, 0, 0), (1f, 0, 0, 0));
        foreach (var (ua, la, side) in new[] { (B.RightUpperArm, B.RightLowerArm, 1f), (B.LeftUpperArm, B.LeftLowerArm, -1f) })
        {
            Keys(b, ua, (0f, 0, 0, 6 * side), (0.12f, -70, 0, 15 * side), (0.28f, -40, 0, 20 * side), (0.6f, -30, 0, 20 * side), (0.86f, -10, 0, 10 * side), (1f, 3, 0, 6 * side));
            Keys(b, la, (0f, -10, 0, 0), (0.12f, -20, 0, 0), (0.28f, -60, 0, 0), (0.6f, -70, 0, 0), (0.86f, -30, 0, 0), (1f, -12, 0, 0));
        }
        return b.Build();
    }

    // ---------------------------------------------------------------- punches

    private static AnimationClip BuildRightPunch()
    {
        // The same constant times the event and the strike pose, so the hit cannot drift away from
        // the moment when the arm is out.
        const float hit = RightPunchHitTime;
        var b = new ClipBuilder("right punch", 0.6f, loop: false)
            .Event(0.01f, "nomove")
            .Event(hit, "Rpunch")
            .Event(0.5f, "move");
        // The stance sinks from 0 to 6 in the wind-up and to 10 at the hit, where the rear heel
        // pushes off, then returns to its starting values so that punches can follow one another.
        Stance(b, 0f);
        Stance(b, 0.1f, dip: 6f);
        Stance(b, hit, dip: 10f, push: 18f);
        Stance(b, 0.6f);
        // The weight shifts 0.02 back before the blow and 0.06 forward into it.
        b.Hips(0f, 0, -0.04f, 0).Hips(0.1f, 0, -0.05f, -0.02f, KeyEase.EaseIn).Hips(hit, 0, -0.06f, 0.06f, KeyEase.EaseOut).Hips(0.32f, 0, -0.055f, 0.05f).Hips(0.6f, 0, -0.04f, 0);
        // Wind up: the right shoulder goes back; strike: it drives through, the arm straightens.
        Keys(b, B.Hips, (0f, 0, 0, 0), (0.1f, 0, 8, 0), (hit, 0, -12, 0), (0.32f, 0, -10, 0), (0.6f, 0, 0, 0));
        Keys(b, B.Spine, (0f, 4, 0, 0), (0.1f, 3, 4, 0), (hit, 10, -6, 0), (0.32f, 9, -5, 0), (0.6f, 4, 0, 0));
        // The chest is keyed in three calls because each call has one ease. It swings from 18 to
        // -22 degrees and gets there 5 ms before the hit, so the shoulder arrives just ahead of
        // the fist.
        Keys(b, B.Chest, KeyEase.Smooth, (0f, 2, 0, 0), (0.1f, 0, 18, 0));
        Keys(b, B.Chest, KeyEase.EaseOut, (hit - 0.005f, 4, -22, 0));
        Keys(b, B.Chest, (0.32f, 4, -18, 0), (0.6f, 2, 0, 0));
        // Neck and head turn against the trunk to keep the eyes on the target: at the hit hips,
        // spine and chest add up to -40 degrees of yaw, neck and head to +32.
        Keys(b, B.Neck, (0f, 0, 0, 0), (0.1f, 0, -12, 0), (hit, 0, 16, 0), (0.32f, 0, 13, 0), (0.6f, 0, 0, 0));
        Keys(b, B.Head, (0f, -4, 0, 0), (0.1f, -4, -12, 0), (hit, -6, 16, 0), (0.32f, -6, 13, 0), (0.6f, -4, 0, 0));
        // Both arms start and end in the guard. In between only the left one is held there, and
        // the right follows its own keys below.
        Guard(b, 0f);
        Guard(b, 0.6f);
        Guard(b, 0.1f, right: false);
        Guard(b, hit, right: false);
        Guard(b, 0.4f, right: false);
        // The elbow folds tighter than in the guard (-128 against -115) before it shoots out.
        b.Key(B.RightUpperArm, 0.1f, -20, 0, 22, KeyEase.EaseIn).Key(B.RightLowerArm, 0.1f, -128, 0, 0, KeyEase.EaseIn);
        // The upper arm is about level and the elbow nearly straight (-4), which is the furthest
        // reach of the fist.
        b.Key(B.RightUpperArm, hit, -88, 0, -8, KeyEase.Linear).Key(B.RightLowerArm, hit, -4, 0, 0, KeyEase.Linear).Key(B.RightHand, hit, 0, 0, 0);
        // The arm stays high for a moment after the hit and bends only 22 degrees, then folds back
        // toward the guard.
        b.Key(B.RightUpperArm, 0.3f, -82, 0, -4).Key(B.RightLowerArm, 0.3f, -22, 0, 0);
        b.Key(B.RightUpperArm, 0.45f, -45, 0, 10).Key(B.RightLowerArm, 0.45f, -100, 0, 0);
        return b.Build();
    }

    private static AnimationClip BuildUppercut()
    {
        // Shared by the event and the poses, as in the right punch.
        const float hit = UppercutHitTime;
        var b = new ClipBuilder("uppercut", 0.75f, loop: false)
            .Event(0.01f, "nomove")
            .Event(hit, "uppunch")
            .Event(0.62f, "move");
        Stance(b, 0f);
        // A dip of 28 loads the legs. At the hit it becomes -4, which straightens the knees a
        // little beyond the normal stance (front knee 12 instead of 16).
        Stance(b, 0.16f, dip: 28f);
        Stance(b, hit, dip: -4f, push: 20f);
        Stance(b, 0.45f, dip: 2f, push: 8f);
        Stance(b, 0.75f);
        // Dip and load the left side, then drive up through the legs.
        b.Hips(0f, 0, -0.04f, 0).Hips(0.16f, 0, -0.13f, -0.02f, KeyEase.EaseIn).Hips(hit, 0, 0.01f, 0.05f, KeyEase.EaseOut).Hips(0.45f, 0, -0.02f, 0.04f).Hips(0.75f, 0, -0.04f, 0);
        // The yaw runs the other way from the right punch, -10 to +12, because here the left
        // shoulder has to come through.
        Keys(b, B.Hips, (0f, 0, 0, 0), (0.16f, 0, -10, 0), (hit, 0, 12, 0), (0.45f, 0, 9, 0), (0.75f, 0, 0, 0));
        Keys(b, B.Spine, (0f, 4, 0, 0), (0.16f, 16, -4, -4), (hit, -6, 6, 3), (0.45f, -3, 5, 2), (0.75f, 4, 0, 0));
        Keys(b, B.Chest, (0f, 2, 0, 0), (0.16f, 8, -15, 0), (hit, -4, 20, 0), (0.45f, -2, 16, 0), (0.75f, 2, 0, 0));
        // The head turns against the trunk, -22 degrees at the hit against 38 from hips, spine and
        // chest.
        Keys(b, B.Head, (0f, -4, 0, 0), (0.16f, -14, 18, 0), (hit, -14, -22, 0), (0.45f, -8, -18, 0), (0.75f, -4, 0, 0));
        Guard(b, 0f);
        Guard(b, 0.75f);
        // The roles of the arms are swapped: the right one holds the guard and the left one
        // strikes.
        Guard(b, 0.16f, left: false);
        Guard(b, hit, left: false);
        Guard(b, 0.5f, left: false);
        b.Key(B.LeftUpperArm, 0.16f, 8, 0, -16, KeyEase.EaseIn).Key(B.LeftLowerArm, 0.16f, -100, 0, 0, KeyEase.EaseIn);
        // The arm rises above shoulder height (-118) with the elbow still bent by 62 degrees, so
        // the fist travels upward and not forward.
        b.Key(B.LeftUpperArm, hit, -118, 0, 6, KeyEase.Linear).Key(B.LeftLowerArm, hit, -62, 0, 0, KeyEase.Linear).Key(B.LeftHand, hit, -15, 0, 0);
        b.Key(B.LeftUpperArm, 0.42f, -110, 0, 2).Key(B.LeftLowerArm, 0.42f, -75, 0, 0);
        b.Key(B.LeftUpperArm, 0.6f, -50, 0, -12).Key(B.LeftLowerArm, 0.6f, -110, 0, 0);
        return b.Build();
    }

    // ---------------------------------------------------------------- armed upper body

    private static AnimationClip BuildArmedIdle(string name, float length, float bob)
    {
        // Keys only the bones from the chest upward. With no hips, spine or legs in it, the clip
        // can be laid over a gait without fighting its lower body.
        var b = new ClipBuilder(name, length, loop: true);
        // The chest is turned 8 degrees to the right behind the weapon; neck and head turn back 4
        // each, so the face points ahead.
        Cycle(b, B.Chest, 8, u => new Vector3(3f + 0.8f * bob * MathF.Sin(2 * Tau * u), 8f + 0.8f * bob * MathF.Sin(Tau * u), 0));
        Cycle(b, B.UpperChest, 8, u => new Vector3(0.6f * bob * MathF.Sin(2 * Tau * u + 1f), 0, 0));
        b.Key(B.Neck, 0, 0, -4, 0).Key(B.Head, 0, 4, -4, 0);
        Cycle(b, B.RightUpperArm, 8, u => new Vector3(-38f + 1.2f * bob * MathF.Sin(2 * Tau * u), -12, 28));
        b.Key(B.RightLowerArm, 0, -88).Key(B.RightHand, 0, 8);
        Cycle(b, B.LeftUpperArm, 8, u => new Vector3(-58f + 1.2f * bob * MathF.Sin(2 * Tau * u), 22, -4));
        b.Key(B.LeftLowerArm, 0, -62).Key(B.LeftHand, 0, 0, 20, 0);
        return b.Build();
    }

    private static AnimationClip BuildReload()
    {
        // The first and last keys repeat the armed idle pose, so the clip can start from it and
        // return to it without a jump. A change to that pose must be copied here and to the bolt
        // pull. The "noik" and "ik" events enclose the handling of the magazine.
        var b = new ClipBuilder("reload", 1.8f, loop: false)
            .Event(0.05f, "noik")
            .Event(1.25f, "reload")
            .Event(1.5f, "ik");
        // Left hand to the belt for a magazine, up into the gun, slap it home, rack it, back on the grip.
        Keys(b, B.Chest, (0f, 3, 8, 0), (0.3f, 8, 4, 0), (0.9f, 6, 10, 0), (1.2f, 7, 12, 0), (1.25f, 5, 9, 0), (1.5f, 4, 8, 0), (1.8f, 3, 8, 0));
        Keys(b, B.Head, (0f, 4, -4, 0), (0.3f, 18, -8, 0), (0.9f, 14, -6, 0), (1.5f, 8, -4, 0), (1.8f, 4, -4, 0));
        // The hand is down at the belt at 0.35 s, back at the gun at 1.15 s and knocks the
        // magazine in at 1.25 s, the time of the "reload" event. Move the event along with these
        // keys.
        Keys(b, B.LeftUpperArm, (0f, -58, 22, -4), (0.15f, -30, 10, -10), (0.35f, 10, 0, -16), (0.55f, 5, 0, -14), (0.85f, -40, 15, -6), (1.15f, -52, 20, -4), (1.25f, -48, 20, -4), (1.8f, -58, 22, -4));
        Keys(b, B.LeftLowerArm, (0f, -62, 0, 0), (0.15f, -50, 0, 0), (0.35f, -35, 0, 0), (0.55f, -45, 0, 0), (0.85f, -100, 0, 0), (1.15f, -80, 0, 0), (1.25f, -70, 0, 0), (1.8f, -62, 0, 0));
        Keys(b, B.LeftHand, (0f, 0, 20, 0), (0.35f, 10, 0, 0), (0.85f, -10, 10, 0), (1.8f, 0, 20, 0));
        // The right arm stays almost still on the grip until 1.2 s, and only then pulls back for
        // the racking move.
        Keys(b, B.RightUpperArm, (0f, -38, -12, 28), (1.2f, -40, -12, 30), (1.35f, -52, -6, 34), (1.5f, -30, -10, 34), (1.8f, -38, -12, 28));
        Keys(b, B.RightLowerArm, (0f, -88, 0, 0), (1.2f, -90, 0, 0), (1.35f, -118, 0, 0), (1.5f, -115, 0, 0), (1.8f, -88, 0, 0));
        b.Key(B.RightHand, 0, 8);
        return b.Build();
    }

    private static AnimationClip BuildBoltPull()
    {
        // The "bulletcasing" event shares its time, 0.38 s, with the keys where the right arm is
        // furthest back. "ik" fires at 0.7 s, just before the hand is back on the grip at 0.75 s.
        var b = new ClipBuilder("bolt pull", 0.9f, loop: false)
            .Event(0.05f, "noik")
            .Event(0.38f, "bulletcasing")
            .Event(0.7f, "ik");
        // The right hand leaves the grip for the bolt, pulls it back (the case flies), pushes it home.
        Keys(b, B.Chest, (0f, 3, 8, 0), (0.38f, 4, 12, 0), (0.9f, 3, 8, 0));
        Keys(b, B.Head, (0f, 4, -4, 0), (0.2f, 10, -2, 0), (0.9f, 4, -4, 0));
        Keys(b, B.RightUpperArm, (0f, -38, -12, 28), (0.16f, -48, -4, 32), (0.38f, -22, -4, 38), (0.55f, -48, -6, 32), (0.75f, -38, -12, 28), (0.9f, -38, -12, 28));
        Keys(b, B.RightLowerArm, (0f, -88, 0, 0), (0.16f, -122, 0, 0), (0.38f, -128, 0, 0), (0.55f, -118, 0, 0), (0.75f, -88, 0, 0), (0.9f, -88, 0, 0));
        Keys(b, B.RightHand, (0f, 8, 0, 0), (0.16f, -10, 0, 0), (0.55f, -10, 0, 0), (0.75f, 8, 0, 0));
        // The left arm barely moves, since it goes on supporting the weapon while the right hand
        // works.
        Keys(b, B.LeftUpperArm, (0f, -58, 22, -4), (0.38f, -60, 22, -4), (0.9f, -58, 22, -4));
        b.Key(B.LeftLowerArm, 0, -62).Key(B.LeftHand, 0, 0, 20, 0);
        return b.Build();
    }

    // ---------------------------------------------------------------- falls, seats, emotes

    /// <summary>Knees buckle and the body topples onto its back; a thrown body goes backward faster and further.</summary>
    private static AnimationClip BuildDie(string name, bool thrown)
    {
        float len = thrown ? 1.1f : 1.4f;
        // Key times are written for the 1.4 s fall and scaled by k, so the thrown one (k about
        // 0.79) hits the ground at about 0.83 s instead of 1.05 s. A new key needs the factor too,
        // or it will not keep its place in the shorter clip.
        float k = len / 1.4f;
        var b = new ClipBuilder(name, len, loop: false);
        float back = thrown ? -0.8f : -0.45f;
        // The hips reach the ground at 1.05, bounce by 0.03 and settle at -0.86. At 0.75 they have
        // covered 55% of the way back.
        b.Hips(0f, 0, 0, 0).Hips(0.15f * k, 0, -0.02f, -0.03f).Hips(0.4f * k, 0, thrown ? -0.15f : -0.25f, thrown ? -0.2f : -0.05f)
            .Hips(0.75f * k, 0, -0.55f, back * 0.55f).Hips(1.05f * k, 0, -0.86f, back, KeyEase.EaseIn).Hips(1.2f * k, 0, -0.83f, back).Hips(len, 0, -0.86f, back);
        // Pitched back by 88 degrees the body lies flat; the 12 degrees of yaw leave it slightly
        // twisted. The repeated final key holds the pose to the end.
        Keys(b, B.Hips, (0f, 0, 0, 0), (0.15f * k, -4, 0, 0), (0.4f * k, thrown ? -20 : -5, 6, 0), (0.75f * k, -45, 10, 0), (1.05f * k, -88, 12, 0), (len, -88, 12, 0));
        foreach (var (thigh, knee, foot, side) in new[] { (B.RightUpperLeg, B.RightLowerLeg, B.RightFoot, 1f), (B.LeftUpperLeg, B.LeftLowerLeg, B.LeftFoot, -1f) })
        {
            // Left and right end differently (-12 and -28 here, knees at 18 and 45), so the body
            // does not come to rest in a symmetrical pose.
            Keys(b, thigh, (0f, 0, 0, 2 * side), (0.4f * k, side > 0 ? -35 : -28, 0, 6 * side), (0.75f * k, -40, 0, 8 * side), (1.05f * k, side > 0 ? -15 : -30, 0, 12 * side), (len, side > 0 ? -12 : -28, 0, 12 * side));
            Keys(b, knee, (0f, 4, 0, 0), (0.4f * k, 70, 0, 0), (0.75f * k, 50, 0, 0), (1.05f * k, side > 0 ? 20 : 45, 0, 0), (len, side > 0 ? 18 : 45, 0, 0));
            Keys(b, foot, (0f, 0, 0, 0), (0.4f * k, -25, 0, 0), (1.05f * k, 20, 0, -8 * side), (len, 20, 0, -8 * side));
        }
        Keys(b, B.Spine, (0f, 0, 0, 0), (0.15f * k, -15, 0, 0), (0.4f * k, 15, 0, 0), (0.75f * k, -10, 0, 0), (1.05f * k, -2, 0, 0), (len, -2, 0, 0));
        Keys(b, B.Chest, (0f, 0, 0, 0), (0.15f * k, -8, 0, 0), (0.4f * k, 8, 0, 0), (1.05f * k, 0, 0, 0));
        Keys(b, B.Head, (0f, 0, 0, 0), (0.15f * k, -20, 0, 0), (0.4f * k, 15, 0, 0), (0.75f * k, 10, 10, 0), (1.05f * k, -10, 25, 0), (len, -10, 28, 0));
        foreach (var (ua, la, side) in new[] { (B.RightUpperArm, B.RightLowerArm, 1f), (B.LeftUpperArm, B.LeftLowerArm, -1f) })
        {
            // The arms fly outward as the balance goes and end spread on the ground at 78 degrees.
            Keys(b, ua, (0f, 0, 0, 6 * side), (0.15f * k, -20, 0, 35 * side), (0.4f * k, -10, 0, 25 * side), (0.75f * k, -40, 0, 50 * side), (1.05f * k, -10, 0, 75 * side), (len, -8, 0, 78 * side));
            Keys(b, la, (0f, -10, 0, 0), (0.15f * k, -30, 0, 0), (0.4f * k, -20, 0, 0), (0.75f * k, -45, 0, 0), (1.05f * k, -30, 0, 0), (len, side > 0 ? -25 : -55, 0, 0));
        }
        return b.Build();
    }

    /// <summary>From lying on the back: sit up, tuck a leg, push up, stand.</summary>
    private static AnimationClip BuildStandUp()
    {
        // Starts from the end pose of "die": hip offset and rotation, spine, head, thighs and
        // knees repeat its last keys. If the way that body comes to rest changes, these first keys
        // must follow, or the body will jump.
        var b = new ClipBuilder("stand up", 1.8f, loop: false);
        b.Hips(0f, 0, -0.86f, -0.45f).Hips(0.4f, 0, -0.7f, -0.4f).Hips(0.8f, 0, -0.55f, -0.2f).Hips(1.2f, 0, -0.35f, -0.05f).Hips(1.55f, 0, -0.05f, 0).Hips(1.8f, 0, 0, 0);
        Keys(b, B.Hips, (0f, -88, 12, 0), (0.4f, -30, 5, 0), (0.8f, 10, 0, 0), (1.2f, 15, 0, 0), (1.55f, 2, 0, 0), (1.8f, 0, 0, 0));
        Keys(b, B.Spine, (0f, -2, 0, 0), (0.4f, 30, 0, 0), (0.8f, 30, 0, 0), (1.2f, 25, 0, 0), (1.55f, 6, 0, 0), (1.8f, 2, 0, 0));
        Keys(b, B.Head, (0f, -10, 28, 0), (0.4f, 10, 0, 0), (1.2f, -10, 0, 0), (1.8f, 0, 0, 0));
        // The right leg is pulled in furthest at 0.8 s (thigh -100, knee 120) to get a foot under
        // the body, while the left stays lower and trails.
        Keys(b, B.RightUpperLeg, (0f, -12, 0, 12), (0.4f, -60, 0, 8), (0.8f, -100, 0, 6), (1.2f, -70, 0, 4), (1.55f, -15, 0, 2), (1.8f, -2, 0, 2));
        Keys(b, B.RightLowerLeg, (0f, 18, 0, 0), (0.4f, 60, 0, 0), (0.8f, 120, 0, 0), (1.2f, 95, 0, 0), (1.55f, 25, 0, 0), (1.8f, 4, 0, 0));
        Keys(b, B.LeftUpperLeg, (0f, -28, 0, -12), (0.4f, -40, 0, -8), (0.8f, -30, 0, -6), (1.2f, -40, 0, -4), (1.55f, -10, 0, -2), (1.8f, -2, 0, -2));
        Keys(b, B.LeftLowerLeg, (0f, 45, 0, 0), (0.4f, 50, 0, 0), (0.8f, 80, 0, 0), (1.2f, 70, 0, 0), (1.55f, 15, 0, 0), (1.8f, 4, 0, 0));
        Keys(b, B.RightFoot, (0f, 20, 0, 0), (0.8f, -20, 0, 0), (1.55f, -8, 0, 0), (1.8f, 0, 0, 0));
        Keys(b, B.LeftFoot, (0f, 20, 0, 0), (0.8f, 10, 0, 0), (1.55f, -4, 0, 0), (1.8f, 0, 0, 0));
        foreach (var (ua, la, side) in new[] { (B.RightUpperArm, B.RightLowerArm, 1f), (B.LeftUpperArm, B.LeftLowerArm, -1f) })
        {
            // At 0.8 s the right arm reaches forward (-30) and the left is still behind (+20) as
            // the prop. Both finish in the arm pose of the idle.
            Keys(b, ua, (0f, -8, 0, 78 * side), (0.4f, 30, 0, 20 * side), (0.8f, side > 0 ? -30 : 20, 0, 15 * side), (1.2f, -20, 0, 12 * side), (1.8f, 3, 0, 6 * side));
            Keys(b, la, (0f, -30, 0, 0), (0.4f, -10, 0, 0), (0.8f, -30, 0, 0), (1.2f, -40, 0, 0), (1.8f, -12, 0, 0));
        }
        return b.Build();
    }

    /// <summary>
    /// Seated at the wheel: thighs level, shins down, so the feet rest on the seat transform's plane with the
    /// hips 0.56 m above it; the hands reach forward for the IK goals on the controls.
    /// </summary>
    private static AnimationClip BuildDrive()
    {
        var b = new ClipBuilder("drive", 2f, loop: true);
        // The drop of 0.42 sets the seat height described above, so it must change together with
        // the seat. The 4 mm sway is there only so that the driver is not frozen.
        HipsWave(b, 4, u => new Vector3(0, -0.42f + 0.004f * MathF.Sin(Tau * u), 0));
        // Leg pitches add up to zero (-88 + 86 + 2), so the feet stay level on the floor.
        b.Key(B.RightUpperLeg, 0, -88, 0, 8).Key(B.LeftUpperLeg, 0, -88, 0, -8);
        b.Key(B.RightLowerLeg, 0, 86).Key(B.LeftLowerLeg, 0, 86);
        b.Key(B.RightFoot, 0, 2, 0, -8).Key(B.LeftFoot, 0, 2, 0, 8);
        Cycle(b, B.Spine, 4, u => new Vector3(-8f + 0.8f * MathF.Sin(Tau * u), 0, 0));
        // Cancels the spine's sway, so head and shoulders stay steady while the driver breathes.
        Cycle(b, B.Chest, 4, u => new Vector3(-0.8f * MathF.Sin(Tau * u), 0, 0));
        b.Key(B.Head, 0, 6);
        b.Key(B.RightUpperArm, 0, -48, 0, 12).Key(B.LeftUpperArm, 0, -48, 0, -12);
        b.Key(B.RightLowerArm, 0, -48).Key(B.LeftLowerArm, 0, -48);
        return b.Build();
    }

    /// <summary>Dragged out of a car: stumbles back, arms up, catches the balance.</summary>
    private static AnimationClip BuildPulledOut()
    {
        var b = new ClipBuilder("pulled out", 1.6f, loop: false);
        // The hips are carried back to -0.3 at 0.7 s and return to 0 by the end, so the stumble
        // leaves no offset behind when the next clip takes over.
        b.Hips(0f, 0, -0.25f, 0).Hips(0.3f, 0, -0.12f, -0.15f).Hips(0.7f, 0, -0.08f, -0.3f).Hips(1.1f, 0, -0.03f, -0.2f).Hips(1.6f, 0, 0, 0);
        Keys(b, B.Hips, (0f, 0, 20, 0), (0.3f, -10, 25, 5), (0.7f, -6, 10, -4), (1.6f, 0, 0, 0));
        Keys(b, B.Spine, (0f, 15, 0, 0), (0.3f, -15, 0, 0), (0.7f, 12, 0, 0), (1.6f, 2, 0, 0));
        Keys(b, B.Head, (0f, 10, 0, 0), (0.3f, -20, -10, 0), (0.7f, 10, 5, 0), (1.6f, 0, 0, 0));
        // The legs alternate in the stumble: the right is behind at 0.3 s (+15) while the left is
        // forward (-30), and by 0.7 s they have changed places.
        Keys(b, B.RightUpperLeg, (0f, -50, 0, 6), (0.3f, 15, 0, 6), (0.7f, -25, 0, 4), (1.1f, 10, 0, 3), (1.6f, -2, 0, 2));
        Keys(b, B.RightLowerLeg, (0f, 60, 0, 0), (0.3f, 20, 0, 0), (0.7f, 40, 0, 0), (1.1f, 10, 0, 0), (1.6f, 4, 0, 0));
        Keys(b, B.LeftUpperLeg, (0f, -40, 0, -6), (0.3f, -30, 0, -6), (0.7f, 20, 0, -4), (1.1f, -10, 0, -3), (1.6f, -2, 0, -2));
        Keys(b, B.LeftLowerLeg, (0f, 50, 0, 0), (0.3f, 50, 0, 0), (0.7f, 20, 0, 0), (1.1f, 15, 0, 0), (1.6f, 4, 0, 0));
        foreach (var (ua, la, side) in new[] { (B.RightUpperArm, B.RightLowerArm, 1f), (B.LeftUpperArm, B.LeftLowerArm, -1f) })
        {
            // Thrown up to -100 at 0.3 s, the same moment as the backward jerk of spine and head,
            // then lowered to the idle's arm pose.
            Keys(b, ua, (0f, -40, 0, 20 * side), (0.3f, -100, 0, 50 * side), (0.7f, -30, 0, 45 * side), (1.1f, -10, 0, 20 * side), (1.6f, 3, 0, 6 * side));
            Keys(b, la, (0f, -60, 0, 0), (0.3f, -40, 0, 0), (0.7f, -30, 0, 0), (1.6f, -12, 0, 0));
        }
        return b.Build();
    }

    private static AnimationClip BuildWave()
    {
        var b = new ClipBuilder("wave", 2f, loop: false);
        // The 150 degrees of roll lift the arm sideways above the shoulder, and it is held there
        // from 0.35 to 1.6 s.
        Keys(b, B.RightUpperArm, (0f, 3, 0, 6), (0.35f, -20, 0, 150), (1.6f, -20, 0, 150), (2f, 3, 0, 6));
        Keys(b, B.RightLowerArm, (0f, -12, 0, 0), (0.35f, -30, 0, 0), (1.6f, -30, 0, 0), (2f, -12, 0, 0));
        // Five keys, 0.22 s apart from 0.45 to 1.33 s, swing the forearm +30, -30, +30, -30, +30.
        // They fall between the 0.35 and 1.6 s keys set above, so raising the count or the spacing
        // must not carry them past 1.6 s.
        for (int i = 0; i < 5; i++)
            b.Key(B.RightLowerArm, 0.45f + i * 0.22f, -30, 0, i % 2 == 0 ? 30 : -30);
        Keys(b, B.Head, (0f, 0, 0, 0), (0.35f, -4, 8, -6), (1.6f, -4, 8, -6), (2f, 0, 0, 0));
        Keys(b, B.Spine, (0f, 1, 0, 0), (0.35f, -2, 0, -4), (1.6f, -2, 0, -4), (2f, 1, 0, 0));
        b.Key(B.LeftUpperArm, 0, 3, 0, -6).Key(B.LeftLowerArm, 0, -10);
        return b.Build();
    }

    private static AnimationClip BuildCheer()
    {
        var b = new ClipBuilder("cheer", 1.6f, loop: false);
        // Two hops, the second a little lower: crouches at 0.2 and 0.7 s, tops of +0.08 and +0.06
        // at 0.45 and 0.95 s.
        b.Hips(0f, 0, 0, 0).Hips(0.2f, 0, -0.1f, 0).Hips(0.45f, 0, 0.08f, 0).Hips(0.7f, 0, -0.08f, 0).Hips(0.95f, 0, 0.06f, 0).Hips(1.6f, 0, 0, 0);
        foreach (var (thigh, knee, side) in new[] { (B.RightUpperLeg, B.RightLowerLeg, 1f), (B.LeftUpperLeg, B.LeftLowerLeg, -1f) })
        {
            // Both legs move together, bent in the two crouches and straight at the top of each
            // hop, on the same times as the hips.
            Keys(b, thigh, (0f, -2, 0, 2 * side), (0.2f, -30, 0, 4 * side), (0.45f, 0, 0, 4 * side), (0.7f, -28, 0, 4 * side), (0.95f, 0, 0, 4 * side), (1.6f, -2, 0, 2 * side));
            Keys(b, knee, (0f, 4, 0, 0), (0.2f, 50, 0, 0), (0.45f, 5, 0, 0), (0.7f, 48, 0, 0), (0.95f, 5, 0, 0), (1.6f, 4, 0, 0));
        }
        foreach (var (ua, la, side) in new[] { (B.RightUpperArm, B.RightLowerArm, 1f), (B.LeftUpperArm, B.LeftLowerArm, -1f) })
        {
            // The arms are thrown up to 160 and 165 degrees at the two tops and sink only to 140
            // between them, so they stay overhead from the first hop to the second.
            Keys(b, ua, (0f, 3, 0, 6 * side), (0.2f, -40, 0, 30 * side), (0.45f, -10, 0, 160 * side), (0.7f, -20, 0, 140 * side), (0.95f, -10, 0, 165 * side), (1.6f, 3, 0, 6 * side));
            Keys(b, la, (0f, -12, 0, 0), (0.2f, -90, 0, 0), (0.45f, -10, 0, 0), (1.2f, -20, 0, 0), (1.6f, -12, 0, 0));
        }
        Keys(b, B.Head, (0f, 0, 0, 0), (0.45f, -20, 0, 0), (1.2f, -15, 0, 0), (1.6f, 0, 0, 0));
        return b.Build();
    }
}
