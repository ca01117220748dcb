/*
 * Exercises behaviour trees put together with BehaviourTreeBuilder, from ticking a bare root with
 * a context to a BehaviourTreeRunner component ticking inside the frame loop. Probe leaves write
 * their hooks into the list a test hands them, so one expected list fixes both which hooks ran and
 * in what order. Tests that need the status of a single tick call TickNow by hand; the abort test
 * runs whole frames, because there the runner's Enabled flag decides whether the tree is ticked.
 * The Throwing leaf stands for an action whose update raises an exception.
 */
using CitySandbox.Platform.Behaviour;

namespace CitySandbox.Platform.Tests.Behaviour;

public sealed class BehaviourTreeTests : EngineTest
{
    /// <summary>Records its hooks; ends after a number of ticks with a given result (never when ticks is 0).</summary>
    private sealed class Probe(string name, List<string> log, int ticks = 0, bool result = true) : TreeAction
    {
        /// <summary>
        /// Updates since the last OnExecute; the reset there makes a node that is started again
        /// count from zero.
        /// </summary>
        private int _n;
        protected override void OnExecute() { _n = 0; log.Add(name + ":exec"); }
        /// <summary>
        /// With ticks 3 the third update ends the action; with 0 the first test fails at once, so
        /// the action runs on until the tree or the runner stops it.
        /// </summary>
        protected override void OnUpdate() { if (ticks > 0 && ++_n >= ticks) EndAction(result); }
        protected override void OnStop() => log.Add(name + ":stop");
        protected override void OnPause() => log.Add(name + ":pause");
    }

    private static NodeStatus? Tick(BehaviourTreeRunner r) => r.TickNow(1f / 60);

    [Theory]
    [InlineData(true, true, NodeStatus.Success, NodeStatus.Success)]
    [InlineData(true, false, NodeStatus.Failure, NodeStatus.Success)]
    [InlineData(false, true, NodeStatus.Failure, NodeStatus.Success)]
    [InlineData(false, false, NodeStatus.Failure, NodeStatus.Failure)]
    public void SequenceNeedsAll_SelectorNeedsOne(bool a, bool b, NodeStatus sequence, NodeStatus selector)
    {
        var seq = new BehaviourTreeBuilder("s").Sequence().If("a", () => a).If("b", () => b).End().Build();
        var sel = new BehaviourTreeBuilder("s").Selector().If("a", () => a).If("b", () => b).End().Build();
        var ctx = new BehaviourContext();
        Assert.Equal(sequence, seq.Root.Tick(ctx));
        Assert.Equal(selector, sel.Root.Tick(ctx));
    }

    [Fact]
    public void Action_RunsUntilItEnds_HooksInOrder_FailureFailsTheSequence()
    {
        var log = new List<string>();
        var runner = new SceneObject("Npc").AddComponent<BehaviourTreeRunner>();
        // walk ends on its third update and the sequence starts punch within that same tick; punch
        // ends at once with false, so the third tick already returns Failure.
        runner.Tree = new BehaviourTreeBuilder("t").Sequence().Do(new Probe("walk", log, 3)).Do(new Probe("punch", log, 1, false)).End().Build();
        Assert.Equal(NodeStatus.Running, Tick(runner));
        Assert.Equal(NodeStatus.Running, Tick(runner));
        Assert.Equal(NodeStatus.Failure, Tick(runner));
        Assert.Equal(["walk:exec", "walk:stop", "punch:exec", "punch:stop"], log);
    }

    [Fact]
    public void HigherPriorityBranch_AbortsTheRunningOne_AndSwitchingTheRunnerOffPausesIt()
    {
        var log = new List<string>();
        bool enemy = false;
        var runner = new SceneObject("Npc").AddComponent<BehaviourTreeRunner>();
        runner.Tree = new BehaviourTreeBuilder("t")
            .Selector()
                .Sequence("fight").If("enemy", () => enemy).Do(new Probe("chase", log)).End()
                .Do(new Probe("patrol", log))
            .End().Build();
        // Three frames but one exec entry: a leaf that is still running is updated, not started
        // again.
        Runtime.RunFrames(3);
        Assert.Equal(["patrol:exec"], log);
        enemy = true;
        Runtime.RunFrames(1);
        // The selector checks fight again while patrol is running; chase is started first and
        // patrol stopped after it.
        Assert.Equal(["patrol:exec", "chase:exec", "patrol:stop"], log);
        runner.Enabled = false;
        // Both entries appear with no frame in between, so the Enabled setter itself pauses and
        // then stops the running action.
        Assert.Equal(["patrol:exec", "chase:exec", "patrol:stop", "chase:pause", "chase:stop"], log);
        int ticks = runner.Ticks;
        Runtime.RunFrames(5);
        Assert.Equal(ticks, runner.Ticks);
        runner.Enabled = true;
        Runtime.RunFrames(1);
        // enemy is still true, so chase is executed afresh instead of resuming where it was
        // stopped.
        Assert.Equal("chase:exec", log[^1]);
    }

    [Fact]
    public void ThrowingAction_FailsAndWarnsOnceNamingTheObject_BuilderRejectsOpenTrees()
    {
        var runner = new SceneObject("Walker 7").AddComponent<BehaviourTreeRunner>();
        // The exception counts as a failure of that leaf, so the selector goes on to the fallback
        // and the tick succeeds.
        runner.Tree = new BehaviourTreeBuilder("t").Selector().Do(new Throwing()).Call("fallback", () => { }).End().Build();
        Assert.Equal(NodeStatus.Success, Tick(runner));
        Assert.Equal(NodeStatus.Success, Tick(runner));
        // Both ticks threw, yet one warning is expected, carrying the scene object's name and the
        // action's type name.
        Assert.Equal(1, Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("Walker 7") && l.Text.Contains("Throwing")));
        // Build with a composite still open and End with none open are both refused.
        Assert.Throws<InvalidOperationException>(() => new BehaviourTreeBuilder("x").Sequence().Build());
        Assert.Throws<InvalidOperationException>(() => new BehaviourTreeBuilder("x").End());
    }

    private sealed class Throwing : TreeAction
    {
        protected override void OnUpdate() => throw new InvalidOperationException("no target");
    }
}
