/*
 * Checks that events placed on animation clips reach methods of components on the same object, and
 * the controller's EventFired signal, at the right time and the right number of times. Most tests
 * build an asset, add an EventRecorder to the character, advance the runtime and count the
 * recorded calls by name. The second class clones a playing character to see that the original and
 * the copy keep separate clocks and recorders.
 */
using static CitySandbox.Platform.Tests.Animation.AnimationFixtures;

namespace CitySandbox.Platform.Tests.Animation;

public sealed class AnimationEventTests : EngineTest
{
    /// <summary>
    /// Makes a controller with one looping state, which therefore plays from the start without any
    /// parameter. Each event is given as its time in the clip and the name to call.
    /// </summary>
    private static AnimationControllerAsset Looping(float length, params (float t, string name)[] events)
    {
        var b = new ClipBuilder("cycle", length, loop: true).Key(HumanBone.RightUpperArm, 0, 0);
        foreach (var (t, n) in events) b.Event(t, n);
        var a = new AnimationControllerAsset("Events");
        a.BaseLayer.AddState("Cycle", b.Build());
        return a;
    }

    [Fact]
    public void Event_FiresOnceAtItsClipTime()
    {
        var (obj, _, _) = Character(Looping(1f, (0.25f, "Rpunch")));
        var rec = obj.AddComponent<EventRecorder>();
        Runtime.Advance(0.9f);
        var call = Assert.Single(rec.Calls);
        Assert.Equal("Rpunch", call.name);
        // An event is reported in the frame that passes its time, so it may come up to one frame
        // of 1/60 s late; the last term absorbs rounding.
        Assert.InRange(call.time, 0.25f, 0.25f + 1f / 60 + 1e-4f);
    }

    /// <summary>
    /// The frame times run from a small part of the 0.5 s clip up to half of it, so at the longer
    /// ones several events can fall in one frame and the clip often wraps in the middle of a frame.
    /// </summary>
    [Theory]
    [InlineData(1f / 60)]
    [InlineData(1f / 15)]
    [InlineData(0.2f)]
    [InlineData(0.25f)]
    public void Event_OncePerLoop_AtAnyFrameRate(float frameTime)
    {
        var (obj, _, _) = Character(Looping(0.5f, (0f, "move"), (0.1f, "nomove"), (0.49f, "ik")));
        var rec = obj.AddComponent<EventRecorder>();
        // 10 s of frames: 20 loops of the 0.5 s clip.
        int frames = (int)MathF.Round(10f / frameTime);
        // The event at 0 s fires on entry and again at each wrap, so it can be seen a 21st time as
        // the last loop ends. The one at 0.49 s lies just before the wrap, where a careless range
        // test would lose it.
        for (int i = 0; i < frames; i++) Runtime.Tick(frameTime);
        foreach (var name in new[] { "move", "nomove", "ik" })
            Assert.InRange(rec.Count(name), 20, 21);
        // Each crossing is reported once: never twice in one frame for a frame shorter than the clip.
        Assert.Equal(rec.Calls.Count, rec.Calls.Distinct().Count());
    }

    [Fact]
    public void Event_ReachesMethodsWithParametersAndTheSignal()
    {
        var clip = new ClipBuilder("steps", 1f, loop: false)
            .Event(0.1f, "step").Event(0.2f, "tagged", stringParameter: "left").Event(0.3f, "unheard").Build();
        var a = new AnimationControllerAsset("E");
        a.BaseLayer.AddState("S", clip);
        var (obj, anim, _) = Character(a);
        var rec = obj.AddComponent<EventRecorder>();
        var seen = new List<string>();
        anim.EventFired.Connect(e => seen.Add($"{e.Name}@{e.State}"));
        Runtime.Advance(0.5f);
        // The signal carries all three events, while the recorder has calls for only two of them.
        // The first recorded call shows the clip's name and the second the string given with the
        // event.
        Assert.Equal(["step@S", "tagged@S", "unheard@S"], seen);
        Assert.Equal(["step:steps", "tagged:left"], rec.Calls.Select(c => c.name));
    }

    [Fact]
    public void Event_WithoutAnyReceiver_WarnsOnceAndGoesOn()
    {
        var (_, anim, _) = Character(Looping(0.2f, (0.1f, "nobodyListens")));
        // The 0.2 s clip runs about five times and meets the event in each pass, yet a single
        // warning is allowed. The time check shows that playback went on.
        Runtime.Advance(1f);
        Assert.Single(Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"nobodyListens\""));
        Assert.True(anim.GetNormalizedTime() > 4f);
    }

    [Fact]
    public void Event_SkipsDisabledComponents()
    {
        var (obj, _, _) = Character(Looping(0.5f, (0.25f, "reload")));
        var on = obj.AddComponent<EventRecorder>();
        var off = obj.AddComponent<EventRecorder>();
        off.Enabled = false;
        Runtime.Advance(1f);
        // With a 0.5 s loop, one second passes the event at 0.25 s and at 0.75 s.
        Assert.Equal(2, on.Count("reload"));
        Assert.Empty(off.Calls);
    }

    [Fact]
    public void Event_OfAStateFadingOut_StillFires()
    {
        var a = new AnimationControllerAsset("E").AddTrigger("go");
        var roll = a.BaseLayer.AddState("Roll", new ClipBuilder("roll", 1f, false).Event(0.95f, "rollout").Build());
        var idle = a.BaseLayer.AddState("Idle", ArmAt("idle", 0));
        // The transition starts at 0.9 and fades until 1.1, so the event at 0.95 comes when Idle
        // is already the current state and Roll is only fading out.
        roll.AddTransition(idle).After(0.9f).Fade(0.2f);
        var (obj, _, _) = Character(a);
        var rec = obj.AddComponent<EventRecorder>();
        Runtime.Advance(1.3f);
        Assert.Equal(1, rec.Count("rollout"));
    }

    [Fact]
    public void Event_AtTheStartOfAState_FiresOnEntry()
    {
        var a = new AnimationControllerAsset("E").AddTrigger("go");
        var idle = a.BaseLayer.AddState("Idle", ArmAt("idle", 0));
        // An event at time 0 has no earlier moment from which it could be crossed, so it needs
        // firing on entry.
        var act = a.BaseLayer.AddState("Act", new ClipBuilder("act", 1f, false).Event(0f, "noik").Build());
        idle.AddTransition(act).When("go").Fade(0.1f);
        var (obj, anim, _) = Character(a);
        var rec = obj.AddComponent<EventRecorder>();
        // Idle plays first so that Act is entered through a transition. The three frames after the
        // trigger would also reveal a second firing.
        Runtime.RunFrames(3);
        anim.SetTrigger("go");
        Runtime.RunFrames(3);
        Assert.Equal(1, rec.Count("noik"));
    }
}

public sealed class AnimationCopyTests : EngineTest
{
    [Fact]
    public void CloneOfALiveCharacter_PlaysAndReceivesOnItsOwn()
    {
        var (obj, anim, _) = Character(TwoStates());
        var clip = new ClipBuilder("c", 0.5f, true).Event(0.25f, "reload").Build();
        var asset = new AnimationControllerAsset("C").AddBool("go");
        asset.BaseLayer.AddState("Loop", clip);
        // Replaces the asset on a controller that already exists, so the new state has to start
        // from there.
        anim.Asset = asset;
        var rec = obj.AddComponent<EventRecorder>();
        // The loop is 0.5 s long, so 0.6 s passes the event at 0.25 s once; the next would come at
        // 0.75 s.
        Runtime.Advance(0.6f);
        Assert.Equal(1, rec.Count("reload"));

        var copy = SceneObject.Clone(obj, new System.Numerics.Vector3(4, 0, 0), System.Numerics.Quaternion.Identity);
        var copyAnim = copy.GetComponent<AnimationController>()!;
        var copyRec = copy.GetComponent<EventRecorder>()!;
        // Counts are taken after cloning and compared as differences, because the copy's recorder
        // may start with calls taken over from the original.
        int before = rec.Count("reload"), copyBefore = copyRec.Count("reload");
        // One second is exactly two loops, so each side gets two calls whatever point of the clip
        // it starts from.
        Runtime.Advance(1f);
        // Two passes of the clip each: neither speeds up the other's clock nor calls the other's methods.
        Assert.Equal(before + 2, rec.Count("reload"));
        Assert.Equal(copyBefore + 2, copyRec.Count("reload"));
        // The copy must drive its own skeleton; a bone reference left pointing at the original
        // would move the wrong character.
        Assert.Same(copy.Transform.FindDeep("Hips"), copyAnim.GetBoneTransform(HumanBone.Hips));
    }
}
