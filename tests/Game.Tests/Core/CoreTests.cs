/*
 * Covers three core helpers: singletons that survive scene loads, the layer mask test, and delayed
 * calls registered under a key. The singleton tests load small scenes and watch which instance
 * GetInstance returns, which scene holds it and whether a creation line was logged. The delayed
 * call tests share one rule: a key is taken from Wait until the call runs or is cancelled, and a
 * second Wait on a taken key is refused with a log line. They advance time in steps on either side
 * of a deadline to tell which call ran.
 */
using CitySandbox.Game.Core;

namespace CitySandbox.Game.Tests.Core;

/// <summary>
/// Needs no members, as the tests exercise only what it inherits.
/// </summary>
public sealed class WantedLikeManager : SingletonBehaviour<WantedLikeManager>
{
}

public sealed class SingletonTests : EngineTest
{
    /// <summary>
    /// Must match the logged text exactly, spaces included. A count of zero shows that an existing
    /// instance was found and none was created.
    /// </summary>
    private const string CreatedLine = "----------------     created new WantedLikeManager        -------------------";

    [Fact]
    public void GetInstance_WithNoInstance_CreatesOneNamedObjectOnce()
    {
        var first = WantedLikeManager.GetInstance();
        Assert.Same(first, WantedLikeManager.GetInstance());
        Assert.Equal("WantedLikeManager", first.SceneObject.Name);
        Assert.Equal(1, LoggedCount(CreatedLine));
        Assert.Same(SceneManager.PersistentScene, first.SceneObject.Scene);
    }

    [Fact]
    public void AuthoredInstance_IsKeptAcrossScenes_AndANewerSceneInstanceWins()
    {
        SceneManager.SetBuildList([
            new SceneDefinition("a", _ => new SceneObject("mgr").AddComponent<WantedLikeManager>()),
            new SceneDefinition("b", _ => new SceneObject("mgr2").AddComponent<WantedLikeManager>()),
        ]);
        SceneManager.LoadScene(0);
        var first = WantedLikeManager.GetInstance();
        Assert.Equal(0, LoggedCount(CreatedLine));
        Assert.Same(SceneManager.PersistentScene, first.SceneObject.Scene);

        SceneManager.LoadScene(1);
        // The variable still holds a reference, but the component behind it is destroyed and
        // compares equal to null. Assert.Null looks at the reference itself and would fail here.
        Assert.True(first == null);                 // its component lost
        Assert.NotNull(SceneObject.Find("mgr"));    // but not its object
        var second = WantedLikeManager.GetInstance();
        Assert.Equal("mgr2", second.SceneObject.Name);
        Assert.Same(SceneManager.ActiveScene, second.SceneObject.Scene); // not marked to survive
        Assert.Equal(0, LoggedCount(CreatedLine));
    }

    [Fact]
    public void PersistentObject_KeepsItsWholeHierarchyThroughLoads()
    {
        SceneManager.SetBuildList([
            new SceneDefinition("a", _ =>
            {
                var root = new SceneObject("music");
                var child = new SceneObject("speaker");
                child.Transform.SetParent(root.Transform);
                // The component sits on the root only, and the child has to survive through its
                // parent.
                root.AddComponent<PersistentObject>();
            }),
            new SceneDefinition("b", _ => { }),
        ]);
        SceneManager.LoadScene(0);
        SceneManager.LoadScene(1);
        // Loading the active scene again must spare the persistent objects just as a change of
        // scene does.
        SceneManager.LoadScene(1);
        Assert.NotNull(SceneObject.Find("speaker"));
    }

    /// <summary>
    /// C# uses only the low five bits of an int shift count, so layer 33 tests bit 1 and layer -1
    /// tests bit 31. Bit 31 is the sign bit: a mask holding only that bit is negative, and a check
    /// for a result above zero would miss it.
    /// </summary>
    [Theory]
    [InlineData(1 << 1, 33, true)]
    [InlineData(1 << 1, 1, true)]
    [InlineData(1 << 2, 1, false)]
    [InlineData(unchecked((int)0x80000000), 31, true)]
    [InlineData(1 << 31, -1, true)]
    public void EngineExtensionContains_TestsBitLayerMod32(int mask, int layer, bool expected) =>
        Assert.Equal(expected, EngineExtension.Contains(mask, layer));
}

public sealed class CustomCoroutineTests : EngineTest
{
    private sealed class Owner : GameComponent
    {
        public readonly List<string> Calls = new();
        public void Mark(string arg) => Calls.Add(arg);
    }

    private static Owner Make(string name = "o") => new SceneObject(name).AddComponent<Owner>();

    [Fact]
    public void Key_IsTypeThenInstanceIdThenMethod()
    {
        var o = Make();
        var key = CustomCoroutine.KeyOf(o, BoundCall.Of<string>(o.Mark, "x"));
        Assert.Equal("Owner" + o.SceneObject.InstanceId + "Mark", key);
        // The minus sign belongs to the instance id, which is negative for an object created at
        // run time.
        Assert.StartsWith("Owner-", key);
        // A lambda has no usable method name, so it gets this shared one.
        Assert.Equal("default", CustomCoroutine.GetMethodName(BoundCall.Of(() => { })));
    }

    [Fact]
    public void SecondWaitForAPendingKey_IsRefused_FirstArgumentsAndDelayWin()
    {
        var o = Make();
        CustomCoroutine.Wait(o, BoundCall.Of<string>(o.Mark, "first"), 1f);
        Runtime.Advance(0.5f);
        CustomCoroutine.Wait(o, BoundCall.Of<string>(o.Mark, "second"), 0.1f);
        Assert.True(Logged("already calling"));
        // Now at 0.9 s: the second call would have run at 0.6 s, and the first is due at 1 s. The
        // next step, to 1.1 s, passes that deadline.
        Runtime.Advance(0.4f);
        Assert.Empty(o.Calls);
        Runtime.Advance(0.2f);
        Assert.Equal(["first"], o.Calls);
    }

    [Fact]
    public void SameMethodOnTwoObjects_HasTwoKeys()
    {
        // Type and method are the same for both, so only the instance id keeps the keys apart.
        var a = Make("a");
        var b = Make("b");
        CustomCoroutine.Wait(a, BoundCall.Of<string>(a.Mark, "a"), 0.1f);
        CustomCoroutine.Wait(b, BoundCall.Of<string>(b.Mark, "b"), 0.1f);
        Runtime.Advance(0.2f);
        Assert.Equal(["a"], a.Calls);
        Assert.Equal(["b"], b.Calls);
    }

    [Fact]
    public void CancelWait_StopsTheCall_AndFreesTheKey_UnknownKeyIsSilent()
    {
        var o = Make();
        var call = BoundCall.Of<string>(o.Mark, "x");
        // Nothing is pending yet, so this cancels an unknown key and must pass quietly.
        CustomCoroutine.CancelWait(o, call);
        CustomCoroutine.Wait(o, call, 0.5f);
        CustomCoroutine.CancelWait(o, call);
        Runtime.Advance(1f);
        Assert.Empty(o.Calls);
        // The same key is accepted again, which shows that the cancel removed the entry as well as
        // stopping the call.
        CustomCoroutine.Wait(o, call, 0.1f);
        Runtime.Advance(0.2f);
        Assert.Equal(["x"], o.Calls);
        Assert.False(Logged("already calling"));
    }

    [Fact]
    public void ZeroDelay_RunsOnTheNextResumption_NotInsideWait()
    {
        var o = Make();
        CustomCoroutine.Wait(o, BoundCall.Of<string>(o.Mark, "x"), 0f);
        Assert.Empty(o.Calls);
        Runtime.RunFrames(1);
        Assert.Equal(["x"], o.Calls);
    }

    [Fact]
    public void WaitOnInactiveOwner_NeverRuns_AndBlocksTheKeyUntilCancelled()
    {
        var o = Make();
        o.SceneObject.SetActive(false);
        var call = BoundCall.Of<string>(o.Mark, "x");
        // The wait is registered while its owner is inactive, so the key is taken but the call
        // never starts. Activating the owner afterwards does not start it, and only a cancel
        // releases the key.
        CustomCoroutine.Wait(o, call, 0.1f);
        o.SceneObject.SetActive(true);
        Runtime.Advance(0.5f);
        Assert.Empty(o.Calls);
        CustomCoroutine.Wait(o, call, 0.1f);
        Assert.True(Logged("already calling"));
        CustomCoroutine.CancelWait(o, call);
        CustomCoroutine.Wait(o, call, 0.1f);
        Runtime.Advance(0.2f);
        Assert.Equal(["x"], o.Calls);
    }

    /// <summary>Re-arms itself from inside its own call: cancel, then wait again under its own key.</summary>
    private sealed class Rearming : GameComponent
    {
        public int Runs;
        /// <summary>
        /// Makes a new BoundCall on each read. Wait and CancelWait still agree on it, because the
        /// key is built from type, instance id and method name and not from the call object.
        /// </summary>
        public BoundCall Call => BoundCall.Of(Tick);

        public void Tick()
        {
            Runs++;
            // Cancel has to come first, since Wait refuses a key that is still taken.
            CustomCoroutine.CancelWait(this, Call);
            CustomCoroutine.Wait(this, Call, 0.2f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CallThatRearmsItself_KeepsItsKey_SoCancelStopsIt_AndASecondWaitIsRefused(bool cancelAfterRearm)
    {
        var o = new SceneObject("rearming").AddComponent<Rearming>();
        CustomCoroutine.Wait(o, o.Call, 0.1f);
        // The first run falls at about 0.1 s and re-arms for about 0.3 s, so at 0.15 s there is
        // one run and a pending key.
        Runtime.Advance(0.15f);
        Assert.Equal(1, o.Runs);
        Assert.True(CustomCoroutine.Pending!.ContainsKey(CustomCoroutine.KeyOf(o, o.Call)));
        if (cancelAfterRearm)
        {
            CustomCoroutine.CancelWait(o, o.Call);
            Runtime.Advance(0.5f);
            Assert.Equal(1, o.Runs);
        }
        else
        {
            // Had this wait been accepted it would run at about 0.2 s. At 0.25 s the count is
            // still 1, and at 0.35 s the re-armed call has made it 2.
            CustomCoroutine.Wait(o, o.Call, 0.05f);
            Assert.True(Logged("already calling"));
            // The re-armed call runs once, after its own delay.
            Runtime.Advance(0.1f);
            Assert.Equal(1, o.Runs);
            Runtime.Advance(0.1f);
            Assert.Equal(2, o.Runs);
        }
    }

    [Fact]
    public void DelayIsScaledTime()
    {
        var o = Make();
        // At a quarter of normal speed, a delay of 0.5 s takes 0.5 / 0.25 = 2 s of advanced time.
        // The checks fall at 1.9 s and 2.1 s, on either side of it.
        GameTime.TimeScale = 0.25f;
        CustomCoroutine.Wait(o, BoundCall.Of<string>(o.Mark, "x"), 0.5f);
        Runtime.Advance(1.9f);
        Assert.Empty(o.Calls);
        Runtime.Advance(0.2f);
        Assert.Single(o.Calls);
    }
}
