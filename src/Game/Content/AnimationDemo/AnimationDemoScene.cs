/*
 * Builds a small scene with three animated people and drives each of them through a looping list
 * of animation steps. Build lays the ground, path and camera, then calls Person three times with
 * one shared controller asset and three different start offsets. Each character's director enters
 * a step by setting controller parameters, counts its time down in OnFrame and moves on to the
 * next, wrapping at the end. Steps change only what differs from the step before, so their order
 * matters, and Reset is what returns the parameters to standing.
 */
using System.Numerics;
using CitySandbox.Game.Player.Animation;

namespace CitySandbox.Game.Content.AnimationDemo;

/// <summary>
/// Three people on a patch of ground in front of a camera, each going through the clips in a row on the
/// spot: the player's look in the middle, an officer on the left and a civilian on the right, offset in time.
/// </summary>
public static class AnimationDemoScene
{
    /// <summary>
    /// The ground box is 0.2 thick and shifted down by 0.1, so its top lies at y = 0, where the
    /// characters stand; the path's box runs from 0 to 0.02 and so shows above it.
    /// </summary>
    public static void Build(Scene scene)
    {
        var ground = new SceneObject("Ground") { Tag = "ground" };
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Size = new Vector3(30, 0.2f, 30);
        gr.Offset = new Vector3(0, -0.1f, 0);
        gr.Color = new Color(0.45f, 0.62f, 0.36f);
        gr.IsStatic = true;
        var path = new SceneObject("Path");
        var pr = path.AddComponent<MeshRenderer>();
        pr.Size = new Vector3(8, 0.02f, 3);
        pr.Offset = new Vector3(0, 0.01f, 0);
        pr.Color = new Color(0.82f, 0.8f, 0.76f);
        pr.IsStatic = true;

        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = new Vector3(1.2f, 1.9f, -5.2f);
        cam.Transform.LookAt(new Vector3(0, 0.95f, 0));
        cam.AddComponent<Camera>().FieldOfView = 50f;

        var clips = new HumanoidClips();
        var asset = HumanoidControllers.BuildPlayer(clips);
        // The offsets 0, 9 and 18 are seconds into the director's cycle, which lasts about 46.9
        // seconds in total, so the three show different steps at any one time.
        Person("Player", new Vector3(0, 0, 0), asset, HumanoidLook.Player, 0f);
        Person("Officer", new Vector3(-2.2f, 0, 0.8f), asset, HumanoidLook.Police, 9f);
        Person("Civilian", new Vector3(2.2f, 0, 0.8f), asset, HumanoidLook.Civilian(7), 18f);
    }

    /// <summary>
    /// The yaw of 200 degrees turns the character toward negative z, the side the camera stands on.
    /// </summary>
    private static void Person(string name, Vector3 at, AnimationControllerAsset asset, HumanoidLook look, float startAt)
    {
        var (character, _, _) = HumanoidRig.BuildCharacter(name, at, MathUtil.Euler(0, 200, 0), asset, look);
        character.AddComponent<ProceduralRagdoll>().TimeToGetUp = 1.5f;
        // StartTime is set after the component is added but is read only in OnBegin, so it counts
        // only because OnBegin runs later than this line.
        character.AddComponent<AnimationDemoDirector>().StartTime = startAt;
    }
}

/// <summary>Walks its character's controller through every clip by setting the parameters the game would set.</summary>
public sealed class AnimationDemoDirector : GameComponent
{
    /// <summary>
    /// Enter runs once, when the step begins; Seconds must be above zero or the skipping loop in
    /// OnBegin could run without end.
    /// </summary>
    private readonly record struct Step(string Label, float Seconds, Action<AnimationController> Enter);

    public float StartTime;

    private AnimationController? _anim;
    private int _step;
    /// <summary>
    /// Seconds left in the current step; it dips below zero on the frame that ends a step, and
    /// Enter carries that overshoot on.
    /// </summary>
    private float _left;
    private Step[] _steps = [];

    /// <summary>The step shown now (for screenshots and the state report).</summary>
    public string CurrentLabel => _steps.Length == 0 ? "" : _steps[_step].Label;
    public int EventsSeen { get; private set; }

    public override void OnBegin()
    {
        _anim = GetComponent<AnimationController>();
        // Without a controller the step list stays empty, so CurrentLabel gives an empty string
        // and OnFrame returns at once.
        if (_anim == null) { Log.Warning($"{Name}: the animation demo needs an AnimationController"); Enabled = false; return; }
        _anim.EventFired.Connect(OnEvent);
        _steps = BuildSteps();
        // Start part-way into the cycle so the three people do not move in unison.
        float skip = StartTime;
        _step = 0;
        // Skipped steps are passed over without running their Enter actions. With StartTime 9,
        // idle and walk use up 6 seconds and the remaining 3 stop at "run", whose length is not
        // less than 3; with 18 the loop stops 0.3 seconds into "land".
        while (skip > _steps[_step].Seconds) { skip -= _steps[_step].Seconds; _step = (_step + 1) % _steps.Length; }
        // Enter adds the step's full length to what is left, so the count must start at zero and
        // the part already skipped comes off afterwards.
        _left = 0f;
        Enter(_step);
        _left -= skip;
    }

    public override void OnRemoved() => _anim?.EventFired.Disconnect(OnEvent);

    private void OnEvent(AnimationEvent e) => EventsSeen++;

    public override void OnFrame()
    {
        if (_anim == null || _steps.Length == 0) return;
        // Emotes are a one-frame pulse, as the game sends them.
        if (_anim.GetInteger(HumanoidControllers.Emotes) != -1) _anim.SetInteger(HumanoidControllers.Emotes, -1);
        _left -= GameTime.DeltaTime;
        if (_left > 0f) return;
        _step = (_step + 1) % _steps.Length;
        // This comes after the emote has been put back to -1, so a value set by the new step
        // survives until the next OnFrame.
        Enter(_step);
    }

    /// <summary>
    /// An overshoot of 0.02 seconds makes a 3 second step start at 2.98. A long hitch is capped at
    /// 0.25, giving 2.75, so it cannot eat up the following steps; at most one step is entered per
    /// frame.
    /// </summary>
    private void Enter(int i)
    {
        // Carry the overshoot so the cycle keeps its length at any frame rate.
        _left = MathF.Max(_left, -0.25f) + _steps[i].Seconds;
        _steps[i].Enter(_anim!);
    }

    /// <summary>
    /// Each action builds on the state left by the one before: "run, turning" keeps the speed set
    /// by "run", and "strafe" keeps the armed flag and layer weight set by "armed". When inserting
    /// or moving a step, check what its neighbours rely on, or begin it with Reset.
    /// </summary>
    private static Step[] BuildSteps() =>
    [
        new("idle", 3f, a => Reset(a)),
        new("walk", 3f, a => a.SetFloat(HumanoidControllers.Velocity, 0.5f)),
        new("run", 3f, a => a.SetFloat(HumanoidControllers.Velocity, 1.5f)),
        new("run, turning", 2f, a => a.SetFloat(HumanoidControllers.BodyRotation, 0.8f)),
        new("crouch", 2.5f, a => { Reset(a); a.SetBool(HumanoidControllers.Crouched, true); }),
        new("crouch walk", 2.5f, a => a.SetFloat(HumanoidControllers.Velocity, 0.5f)),
        new("jump", 0.5f, a => { Reset(a); a.SetBool(HumanoidControllers.Jumping, true); a.SetBool(HumanoidControllers.IsGrounded, false); }),
        new("fall", 1.2f, a => a.SetBool(HumanoidControllers.Jumping, false)),
        new("land", 1f, a => a.SetBool(HumanoidControllers.IsGrounded, true)),
        new("roll", 1.4f, a => a.SetTrigger(HumanoidControllers.Roll)),
        new("right punch", 0.4f, a => a.SetTrigger(HumanoidControllers.Punch)),
        new("left punch", 0.35f, a => a.SetTrigger(HumanoidControllers.Punch)),
        new("uppercut", 1.3f, a => a.SetTrigger(HumanoidControllers.Punch)),
        new("armed", 2.5f, a => { a.SetBool(HumanoidControllers.Armed, true); a.SetLayerWeight(HumanoidControllers.ArmedLayer, 1f); }),
        new("strafe", 2.5f, a => a.SetFloat(HumanoidControllers.Horizontal, 1.5f)),
        new("armed walk", 2f, a => { a.SetFloat(HumanoidControllers.Horizontal, 0f); a.SetFloat(HumanoidControllers.Vertical, 1.5f); }),
        new("reload", 2f, a => { a.SetFloat(HumanoidControllers.Vertical, 0f); a.SetTrigger(HumanoidControllers.Reload); }),
        new("bolt pull", 1.2f, a => a.SetTrigger(HumanoidControllers.PullBolt)),
        new("drive", 2.5f, a => { Reset(a); a.SetBool(HumanoidControllers.Driving, true); }),
        // An emote starts from standing: give the body a moment to get out of the seat first.
        new("stand", 0.6f, a => Reset(a)),
        new("wave", 2.4f, a => a.SetInteger(HumanoidControllers.Emotes, 0)),
        new("cheer", 2f, a => a.SetInteger(HumanoidControllers.Emotes, 1)),
        new("knocked over", 4f, a => { Reset(a); a.GetComponent<ProceduralRagdoll>()?.SetRagdolled(); }),
        new("die", 3f, a => a.SetTrigger(HumanoidControllers.Die)),
        new("get up", 0.01f, a => { Reset(a); a.Rebind(); }),
    ];

    /// <summary>
    /// Puts back each value that the steps set and hold, with IsGrounded true and -1 for no emote.
    /// Triggers are not touched here. A step that holds a new parameter needs it added to this
    /// list, or the value leaks into the next cycle.
    /// </summary>
    private static void Reset(AnimationController a)
    {
        a.SetFloat(HumanoidControllers.Velocity, 0f);
        a.SetFloat(HumanoidControllers.BodyRotation, 0f);
        a.SetFloat(HumanoidControllers.Horizontal, 0f);
        a.SetFloat(HumanoidControllers.Vertical, 0f);
        a.SetBool(HumanoidControllers.Crouched, false);
        a.SetBool(HumanoidControllers.Armed, false);
        a.SetBool(HumanoidControllers.Jumping, false);
        a.SetBool(HumanoidControllers.IsGrounded, true);
        a.SetBool(HumanoidControllers.Driving, false);
        a.SetInteger(HumanoidControllers.Emotes, -1);
        a.SetLayerWeight(HumanoidControllers.ArmedLayer, 0f);
    }
}
