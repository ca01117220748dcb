/*
 * Checks the component lifecycle: adding a component runs its create callback inside the call,
 * while its begin callback waits for the first frame.
 */
using CitySandbox.Platform;

namespace CitySandbox.Platform.Tests.Core;

public sealed class SmokeTests : EngineTest
{
    private sealed class Counter : GameComponent
    {
        public int Created, Begun, Frames;
        public override void OnCreate() => Created++;
        public override void OnBegin() => Begun++;
        public override void OnFrame() => Frames++;
    }

    [Fact]
    public void AddComponent_RunsCreateNowAndBeginBeforeFirstFrame()
    {
        var c = new SceneObject("a").AddComponent<Counter>();
        Assert.Equal(1, c.Created);
        Assert.Equal(0, c.Begun);
        // Two frames, so that a begin callback repeated on the second would show as 2.
        Runtime.RunFrames(2);
        Assert.Equal(1, c.Begun);
        Assert.Equal(2, c.Frames);
    }
}
