
/*
 * Pins down when component hooks run, from creation through frames and physics steps to removal,
 * along with destruction, reparenting and lookups. Probe components append to one static journal
 * that is emptied before each LifecycleTests test, so an expected list states the exact hook
 * order. Tests build scene objects, switch or destroy them, and move time with RunFrames, Advance
 * or Tick. Some effects happen inside the call and others wait for a frame; assertions placed
 * before and after a run tell the two apart.
 */
namespace CitySandbox.Platform.Tests.Core;

/// <summary>Records every hook it receives into a shared journal.</summary>
internal sealed class Probe : GameComponent
{
    /// <summary>
    /// Static so that hooks of different objects fall into one common order; it therefore outlives
    /// a test and has to be cleared.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Prefix of the journal entries. On an active object create and activated are written before
    /// AddComponent returns, so an Id set afterwards shows only in later entries.
    /// </summary>
    public string Id = "p";
    /// <summary>
    /// Each is invoked after its hook is noted, so the entry is there even when the callback throws
    /// or destroys something.
    /// </summary>
    public Action<Probe>? OnCreateAction, OnBeginAction, OnDeactivatedAction;
    /// <summary>
    /// Counted instead of journaled, so tests can compare the whole journal however many frames
    /// have run.
    /// </summary>
    public int Frames, PhysicsSteps, LateFrames;

    private void Note(string hook) => Journal.Add($"{Id}.{hook}");
    public override void OnCreate() { Note("create"); OnCreateAction?.Invoke(this); }
    public override void OnBegin() { Note("begin"); OnBeginAction?.Invoke(this); }
    public override void OnFrame() => Frames++;
    public override void OnPhysicsStep() => PhysicsSteps++;
    public override void OnLateFrame() => LateFrames++;
    public override void OnActivated() => Note("activated");
    public override void OnDeactivated() { Note("deactivated"); OnDeactivatedAction?.Invoke(this); }
    public override void OnRemoved() => Note("removed");
    public override void OnParentChanged() => Note("parent");
    public override void OnChildrenChanged() => Note("children");
}

public sealed class LifecycleTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, which makes the constructor the per-test reset.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    private sealed class Recorder : IFrameProbe
    {
        public readonly List<string> Pieces = new();
        /// <summary>
        /// Entered minus left pieces; back at zero, each piece that was opened was also closed,
        /// including the one whose hook threw.
        /// </summary>
        public int Open;
        public void Enter() => Open++;
        /// <summary>
        /// Work that belongs to no component passes a null who, which leaves a trailing space as in
        /// "Routines ".
        /// </summary>
        public void Leave(ProbedWork work, object? who) { Open--; Pieces.Add($"{work} {who?.GetType().Name}"); }
    }

    private sealed class Thrower : GameComponent
    {
        public override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AProbe_SeesEveryPieceOfTheFrame_InOrder_AndAHookThatThrows_StillCloses()
    {
        Runtime.RethrowExceptions = false; // as in the game: the pass goes on after a hook throws
        var o = new SceneObject("o");
        var probe = o.AddComponent<Probe>();
        o.AddComponent<Thrower>();
        Runtime.RunFrames(1);
        // Baselines taken after one full frame, so begin is already over and only the two ticks
        // below are measured.
        int frames = probe.Frames, exceptions = Runtime.ExceptionCount;
        var rec = new Recorder();
        Runtime.Probe = rec;
        // A tick as long as the fixed step makes one physics step due, hence the single
        // PhysicsHook entry below.
        Runtime.Tick(GameTime.FixedDeltaTime);
        Runtime.Probe = null;
        Runtime.Tick(GameTime.FixedDeltaTime); // and without it, the plain pass
        Assert.Equal(0, rec.Open);
        // Thrower overrides only OnFrame, so it shows up once; Routines appears twice, after the
        // frame hooks and after the late hooks.
        Assert.Equal(["PhysicsHook Probe", "FrameHook Probe", "FrameHook Thrower", "Routines ", "LateHook Probe", "Routines "],
            rec.Pieces.Where(p => !p.StartsWith("System") && !p.StartsWith("PhysicsStep")));
        // One frame with the probe and one without it add two frames and, from Thrower, two
        // exceptions.
        Assert.Equal(frames + 2, probe.Frames);
        Assert.Equal(exceptions + 2, Runtime.ExceptionCount);
    }

    private sealed class Ticker : GameComponent
    {
        public override void OnFrame() { }
    }

    [Fact]
    public void SwitchingABodyOffAndOn_AllocatesNothing_AndReachesEveryChild()
    {
        var root = new SceneObject("Walker");
        root.AddComponent<Ticker>();
        var bones = new List<Ticker>();
        // Each bone carries its own component, so every switch of the root has to reach 18
        // children below it.
        for (int i = 0; i < 18; i++)
        {
            var bone = new SceneObject($"Bone{i}");
            bone.Transform.SetParent(root.Transform);
            bones.Add(bone.AddComponent<Ticker>());
        }
        Runtime.RunFrames(1);
        void Toggle() { for (int i = 0; i < 50; i++) { root.SetActive(false); root.SetActive(true); } }
        Toggle(); // lists reach their working size
        Assert.Equal(0, Allocations.SteadyState(Toggle));
        root.SetActive(false);
        Assert.All(bones, b => Assert.False(b.SceneObject.ActiveInHierarchy));
        root.SetActive(true);
        Assert.All(bones, b => Assert.True(b.SceneObject.ActiveInHierarchy));
    }

    [Fact]
    public void AddComponent_CreatesInsideTheCallAndBeginsBeforeTheFirstFrame()
    {
        var p = new SceneObject("a").AddComponent<Probe>();
        Assert.Equal(["p.create", "p.activated"], Probe.Journal);
        p.Id = "p"; // callers set fields between create and begin
        Runtime.RunFrames(1);
        Assert.Equal(["p.create", "p.activated", "p.begin"], Probe.Journal);
        Assert.Equal(1, p.Frames);
        Assert.Equal(1, p.LateFrames);
    }

    [Fact]
    public void DisabledComponent_BeginsWhenFirstEnabled_AndNeverTwice()
    {
        var p = new SceneObject("a").AddComponent<Probe>();
        // Create has already run inside AddComponent; begin is what gets held back while the
        // component is off.
        p.Enabled = false;
        Runtime.RunFrames(2);
        Assert.DoesNotContain("p.begin", Probe.Journal);
        Assert.Equal(0, p.Frames);
        p.Enabled = true;
        Runtime.RunFrames(1);
        p.Enabled = false;
        p.Enabled = true;
        Runtime.RunFrames(1);
        Assert.Equal(1, Probe.Journal.Count(j => j == "p.begin"));
        // One frame after the first enabling and one after the quick off and on, which neither
        // costs a frame nor begins again.
        Assert.Equal(2, p.Frames);
    }

    [Fact]
    public void ComponentOnInactiveObject_IsCreatedWhenTheObjectFirstActivates()
    {
        var o = new SceneObject("a");
        // On an inactive object AddComponent runs no hook at all, not even create; the journal
        // stays empty until SetActive(true).
        o.SetActive(false);
        var p = o.AddComponent<Probe>();
        Runtime.RunFrames(1);
        Assert.Empty(Probe.Journal);
        o.SetActive(true);
        Runtime.RunFrames(1);
        Assert.Equal(["p.create", "p.activated", "p.begin"], Probe.Journal);
        Assert.Equal(1, p.Frames);
    }

    [Fact]
    public void SetActive_SameStateDoesNothing_AndReentryFromDeactivationIsHarmless()
    {
        var o = new SceneObject("a");
        var p = o.AddComponent<Probe>();
        p.OnDeactivatedAction = self => self.SceneObject.SetActive(false); // closing itself again from its own hook
        // Already active, so nothing happens. The next call deactivates, its hook asks for the
        // same again, and the last call repeats it: four calls, one journal entry.
        o.SetActive(true);
        o.SetActive(false);
        o.SetActive(false);
        Assert.Equal(1, Probe.Journal.Count(j => j == "p.deactivated"));
    }

    [Fact]
    public void ParentDeactivation_ReachesChildren_AndChildKeepsItsOwnFlag()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var p = child.AddComponent<Probe>();
        parent.SetActive(false);
        // ActiveInHierarchy also depends on the parents, while ActiveSelf is the object's own
        // flag; as that stays true, the child returns with its parent without being touched.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Runtime.RunFrames(1);
        Assert.Equal(0, p.Frames);
        parent.SetActive(true);
        Runtime.RunFrames(1);
        Assert.Equal(1, p.Frames);
    }

    [Fact]
    public void Destroy_CountsAsEmptyAtOnce_RemovalHooksRunAtEndOfFrame()
    {
        var o = new SceneObject("a");
        var p = o.AddComponent<Probe>();
        var seen = new List<bool>();
        var q = new SceneObject("b").AddComponent<Probe>();
        q.Id = "q";
        // Samples the state inside a hook, straight after Destroy: object and component already
        // compare equal to null, but the removal hook has not run.
        q.OnBeginAction = _ => { SceneObject.Destroy(o); seen.Add(o == null); seen.Add(p == null); seen.Add(Probe.Journal.Contains("p.removed")); };
        Runtime.RunFrames(1);
        Assert.Equal([true, true, false], seen);
        Assert.Contains("p.removed", Probe.Journal);
        Assert.True(Probe.Journal.IndexOf("p.deactivated") < Probe.Journal.IndexOf("p.removed"));
        // o still refers to a real C# object even though it compares equal to null, so the call
        // goes through and finds nothing.
        Assert.Null(o.GetComponent<Probe>());
    }

    [Fact]
    public void DestroyWithDelay_WaitsScaledTime()
    {
        var o = new SceneObject("a");
        GameTime.TimeScale = 0.5f;
        SceneObject.Destroy(o, 1f);
        // At half speed 1.5 s make 0.75 s of scaled time, short of the 1 s delay; another 0.6 s
        // bring it to 1.05 s.
        Runtime.Advance(1.5f);
        Assert.True(o != null);
        Runtime.Advance(0.6f);
        Assert.True(o == null);
    }

    [Fact]
    public void DestroyInOnCreate_NeverBegins()
    {
        var o = new SceneObject("a");
        // Switched off first, because on an active object create would run inside AddComponent,
        // before OnCreateAction could be set.
        o.SetActive(false);
        var p = o.AddComponent<Probe>();
        p.OnCreateAction = self => SceneObject.Destroy(self);
        o.SetActive(true);
        Runtime.RunFrames(2);
        Assert.DoesNotContain("p.begin", Probe.Journal);
        Assert.Equal(0, p.Frames);
    }

    [Fact]
    public void DestroyedObject_ComparesEqualToNullAndToOtherDestroyed()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        SceneObject.Destroy(a);
        SceneObject.Destroy(b);
        // The engine type overloads ==, so a destroyed object equals null and any other destroyed
        // one, though both variables still hold references. The conversion to bool gives false as
        // well.
        Assert.True(a == null);
        Assert.True(a == b);
        Assert.False(EngineObject.IsAlive(a));
        Assert.False(a);
    }

    [Fact]
    public void InstanceIds_AreUniqueAcrossRuntimes()
    {
        var first = new SceneObject("a").InstanceId;
        // Starts a second runtime while the test's own still exists; ids counted per runtime could
        // collide here.
        using var _ = GameRuntime.StartHeadless();
        var second = new SceneObject("b").InstanceId;
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void ParentAndChildrenHooks_FireOnReparent()
    {
        var parent = new SceneObject("parent");
        parent.AddComponent<Probe>().Id = "parent";
        var child = new SceneObject("child");
        child.AddComponent<Probe>().Id = "child";
        // Drops the create and activated entries, leaving only what SetParent causes.
        Probe.Journal.Clear();
        child.Transform.SetParent(parent.Transform);
        // Both hooks run inside SetParent, the child's before the new parent's.
        Assert.Equal(["child.parent", "parent.children"], Probe.Journal);
    }

    [Fact]
    public void PhysicsSteps_FollowTheFixedStepAndCap()
    {
        var p = new SceneObject("a").AddComponent<Probe>();
        Runtime.Advance(1f); // 60 frames of 1/60 s at a 0.02 s step
        // 1 s divided by 0.02 s is 50 steps; the range allows for rounding of one step either way.
        Assert.InRange(p.PhysicsSteps, 49, 51);
        // A frame of 1/60 s would now need about 16 steps, so the count stops at MaxStepsPerFrame.
        GameTime.FixedDeltaTime = 0.001f;
        int before = p.PhysicsSteps;
        Runtime.RunFrames(1);
        Assert.Equal(GameTime.MaxStepsPerFrame, p.PhysicsSteps - before);
    }

    [Fact]
    public void OnBegin_RunsBeforeTheFirstPhysicsStep()
    {
        // Stays -1 if begin never runs, which keeps that case apart from a begin at step 0.
        int stepsAtBegin = -1;
        var p = new SceneObject("a").AddComponent<Probe>();
        p.OnBeginAction = self => stepsAtBegin = self.PhysicsSteps;
        Runtime.RunFrames(3);
        Assert.Equal(0, stepsAtBegin);
    }

    [Fact]
    public void HookException_IsCountedAndRethrownInTests()
    {
        var p = new SceneObject("a").AddComponent<Probe>();
        p.OnBeginAction = _ => throw new InvalidOperationException("boom");
        // With RethrowExceptions left as the test base has it, the exception leaves RunFrames
        // wrapped, with the hook's name in its message, and is still counted.
        var e = Assert.Throws<GameCodeException>(() => Runtime.RunFrames(1));
        Assert.Contains("OnBegin", e.Message);
        Assert.Equal(1, Runtime.ExceptionCount);
    }
}

public sealed class FindTests : EngineTest
{
    private sealed class Marker : GameComponent { }

    [Fact]
    public void Lookups_RespectTheActiveRules()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf") { Tag = "Player" };
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        var m = leaf.AddComponent<Marker>();

        Assert.Same(m, root.GetComponentInChildren<Marker>());
        Assert.Same(m, SceneObject.FindFirstOfType<Marker>());
        Assert.Same(leaf, SceneObject.FindWithTag("Player"));
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));

        // Only mid is switched off; leaf keeps its own flag but is inactive through its parent,
        // and the lookups below go by that.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Same(m, root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Null(SceneObject.FindFirstOfType<Marker>());
        Assert.Null(SceneObject.Find("leaf"));
        // The marker sits on leaf itself, yet it is not found, because leaf is inactive in the
        // hierarchy.
        Assert.Null(leaf.GetComponentInParent<Marker>());
    }
}
