/*
 * Checks how work finished on another thread gets back into the game loop through MainThread.Begin
 * and the slot it returns. A test opens a slot, completes it directly or from a worker thread,
 * then runs frames and looks at when the completion ran. In lockstep the delivery frame is counted
 * from Begin, and a frame waits for slow work; a runtime started without a frame time does not
 * wait.
 */
namespace CitySandbox.Platform.Tests.Core;

/// <summary>Background completions land on frames the simulation decides, so runs repeat.</summary>
public sealed class MainThreadTests : EngineTest
{
    /// <summary>
    /// Returns the thread so a caller can join it; as a background thread it cannot keep the
    /// process alive.
    /// </summary>
    private static Thread CompleteLater(PendingCompletion slot, int delayMs, Action completion)
    {
        var t = new Thread(() => { Thread.Sleep(delayMs); slot.Complete(completion); }) { IsBackground = true };
        t.Start();
        return t;
    }

    [Theory]
    [InlineData(0)]   // done before the next frame
    [InlineData(300)] // still working when its frame comes: the frame waits for it
    public void Lockstep_DeliversOnTheSettleFrame_HoweverLongTheWorkTakes(int workMs)
    {
        Runtime.RunFrames(2);
        var slot = MainThread.Begin();
        int started = GameTime.FrameCount;
        int deliveredOn = -1;
        CompleteLater(slot, workMs, () => deliveredOn = GameTime.FrameCount);
        // Makes sure the work really is done before the next frame, giving up after 5 s.
        if (workMs == 0) SpinWait.SpinUntil(() => slot.IsDone, 5000);
        Runtime.RunFrames(MainThread.SettleFrames + 2);
        Assert.Equal(started + MainThread.SettleFrames, deliveredOn);
    }

    [Fact]
    public void Lockstep_DeliversInStartOrder_NotInFinishOrder()
    {
        var order = new List<string>();
        var first = MainThread.Begin();
        var second = MainThread.Begin();
        // Finished about 100 ms before the first slot, yet delivered after it.
        second.Complete(() => order.Add("second"));
        CompleteLater(first, 100, () => order.Add("first"));
        Runtime.RunFrames(MainThread.SettleFrames + 1);
        Assert.Equal(["first", "second"], order);
    }

    [Fact]
    public void RealTime_DeliversOnTheFirstFrameAfterTheWorkIsDone_WithoutWaiting()
    {
        using var rt = GameRuntime.Start(frameTime: null, headless: true);
        Assert.False(MainThread.Lockstep);
        var slot = MainThread.Begin();
        bool ran = false;
        var worker = CompleteLater(slot, 200, () => ran = true);
        rt.Tick(1f / 60);
        Assert.False(ran); // not waited for
        // Complete has been called once the thread ends, so the next tick must deliver; without
        // the join the last assertion would race.
        worker.Join();
        rt.Tick(1f / 60);
        Assert.True(ran);
    }

    [Fact]
    public void ASlotCompletesOnce()
    {
        var slot = MainThread.Begin();
        slot.Complete(() => { });
        Assert.Throws<InvalidOperationException>(() => slot.Complete(() => { }));
    }
}
