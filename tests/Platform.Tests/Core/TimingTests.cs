
/*
 * Checks how work is spread over time: signals, routines, calls scheduled by method name, and
 * pausing. The signal tests need no engine, while the others drive the runtime of their base class
 * with RunFrames and Advance and then read what a host component recorded. Advance counts unscaled
 * seconds, so the time scale set by a test decides how much game time passes. Pausing is tested
 * last because it works through that same time scale.
 */
namespace CitySandbox.Platform.Tests.Core;

public sealed class SignalTests
{
    [Fact]
    public void Emit_WalksASnapshot_SoListenersMayDisconnectAndConnectDuringIt()
    {
        var s = new Signal<int>();
        var calls = new List<string>();
        Action<int>? b = null;
        // The lambda captures the variable b, not its value, so b may still be null here as long
        // as it is assigned before Emit runs.
        Action<int> a = _ => { calls.Add("a"); s.Disconnect(b!); s.Connect(_ => calls.Add("late")); };
        b = _ => calls.Add("b");
        s.Connect(a);
        s.Connect(b);
        s.Emit(1);
        // Emit goes through the listeners it had at the start: b is still called though a has just
        // disconnected it, and the new listener is not called yet.
        Assert.Equal(["a", "b"], calls);
        calls.Clear();
        // The signal now holds a and the late listener. Without a, the second Emit reaches the
        // late one alone and connects no further copies.
        s.Disconnect(a);
        s.Emit(2);
        Assert.Equal(["late"], calls);
    }

    [Fact]
    public void TwoArgumentSignal_PassesBothInOrderOfConnection()
    {
        var s = new Signal<int, string>();
        var seen = new List<string>();
        s.Connect((n, t) => seen.Add($"1:{n}{t}"));
        s.Connect((n, t) => seen.Add($"2:{n}{t}"));
        s.Emit(7, "x");
        Assert.Equal(["1:7x", "2:7x"], seen);
    }
}

public sealed class RoutineTests : EngineTest
{
    private sealed class Host : GameComponent
    {
        public readonly List<string> Steps = new();

        /// <summary>
        /// The code before the first yield runs inside StartRoutine; each yield then hands back the
        /// wait that decides when the next step runs.
        /// </summary>
        public IEnumerator<Wait> Timed()
        {
            Steps.Add("start");
            yield return Wait.ForSeconds(1f);
            Steps.Add("after 1s");
            yield return Wait.NextFrame;
            Steps.Add("next frame");
        }

        public IEnumerator<Wait> Unscaled()
        {
            yield return Wait.ForUnscaledSeconds(0.5f);
            Steps.Add("unscaled");
        }

        public IEnumerator<Wait> EndOfFrame()
        {
            yield return Wait.EndOfFrame;
            Steps.Add($"end of frame {GameTime.FrameCount}");
        }

        public int Calls;
        /// <summary>
        /// Private and reached by its name as a string, so a rename must also change the
        /// ScheduleCall arguments.
        /// </summary>
        private void Tick() => Calls++;
        /// <summary>
        /// Exists but returns a value, so ScheduleCall must refuse it just as it refuses a name
        /// that is not there.
        /// </summary>
        private int NotAnAction() => 1;
    }

    [Fact]
    public void StartRoutine_RunsFirstStepAtOnce_ThenResumesOnScaledTime()
    {
        var h = new SceneObject("h").AddComponent<Host>();
        h.StartRoutine(h.Timed());
        Assert.Equal(["start"], h.Steps);
        GameTime.TimeScale = 0.5f;
        // At half speed 1.9 s gives 0.95 s of game time, just short of the one-second wait.
        Runtime.Advance(1.9f);
        Assert.Equal(["start"], h.Steps);
        while (h.Steps.Count < 2 && GameTime.Time < 2f) Runtime.RunFrames(1);
        Assert.Equal(["start", "after 1s"], h.Steps);
        // The wait ends on the first frame at or past 1 s, so the time may overshoot by about a
        // frame but must not fall below 1.
        Assert.InRange(GameTime.Time, 1f, 1.02f);
        Runtime.RunFrames(1);
        Assert.Equal(["start", "after 1s", "next frame"], h.Steps);
    }

    [Fact]
    public void UnscaledWait_IgnoresTimeScale_AndEndOfFrameResumesTheSameFrame()
    {
        var h = new SceneObject("h").AddComponent<Host>();
        // With game time standing still, a wait counted in scaled time would not end at all.
        GameTime.TimeScale = 0f;
        h.StartRoutine(h.Unscaled());
        Runtime.Advance(0.55f);
        Assert.Contains("unscaled", h.Steps);
        Runtime.RunFrames(1);
        h.StartRoutine(h.EndOfFrame());
        // The routine starts between frames, so the end it waits for is that of the next frame to
        // run, whose number is one higher than the count now.
        int frame = GameTime.FrameCount + 1;
        Runtime.RunFrames(1);
        Assert.Contains($"end of frame {frame}", h.Steps);
    }

    [Fact]
    public void Routines_StopWithObjectDeactivation_NotWithComponentDisable()
    {
        var h = new SceneObject("h").AddComponent<Host>();
        var r = h.StartRoutine(h.Timed());
        // Disabling the component leaves the routine running, so its second step still arrives
        // after 1.1 s.
        h.Enabled = false;
        Runtime.Advance(1.1f);
        Assert.Contains("after 1s", h.Steps);
        var r2 = h.StartRoutine(h.Timed());
        h.SceneObject.SetActive(false);
        Assert.False(r2.IsRunning);
        h.SceneObject.SetActive(true);
        Runtime.Advance(2f);
        // The one entry comes from the first routine. The second was stopped during its wait, and
        // reactivating the object does not resume it.
        Assert.Equal(1, h.Steps.Count(s => s == "after 1s"));
    }

    [Fact]
    public void ScheduleCall_OnceAndRepeating_SurvivesDeactivation_EndsWithComponent()
    {
        var h = new SceneObject("h").AddComponent<Host>();
        h.ScheduleCall("Tick", 0.5f, 1f);
        Assert.True(h.IsCallScheduled("Tick"));
        h.SceneObject.SetActive(false);
        Runtime.Advance(2.6f); // fires at 0.5, 1.5, 2.5
        Assert.Equal(3, h.Calls);
        h.CancelCall("Tick");
        // Without a name the question covers the component's scheduled calls as a whole.
        Assert.False(h.IsCallScheduled());
        h.ScheduleCall("Tick", 0.1f);
        // The call is still 0.1 s away when its component is destroyed, so the count must stay at
        // 3.
        SceneObject.Destroy(h);
        Runtime.Advance(1f);
        Assert.Equal(3, h.Calls);
    }

    [Fact]
    public void ACancelledCall_DoesNotKeepItsDestroyedOwnerAlive_WhileItWaitsForItsDueTime()
    {
        var gone = ScheduleCancelAndDestroy();
        Runtime.RunFrames(2); // the destruction completes; the cancelled entry is still queued for 30 s
        // The first collection finds unreachable objects, the wait lets their finalizers run, and
        // the second collection takes what those had still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that no local or temporary in the test's own stack frame still refers to
    /// the component when the collector runs.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference ScheduleCancelAndDestroy()
    {
        var h = new SceneObject("board").AddComponent<Host>();
        h.ScheduleCall("Tick", 30f);
        h.CancelCall("Tick");
        SceneObject.Destroy(h.SceneObject);
        return new WeakReference(h);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void ScheduleCall_RepeatIntervalOfZeroOrLess_IsRefusedWithAnError(float interval)
    {
        var h = new SceneObject("h").AddComponent<Host>();
        h.ScheduleCall("Tick", 0f, interval);
        // Refused outright: the call is not even run once at its delay of 0.
        Assert.False(h.IsCallScheduled("Tick"));
        Assert.Contains(Lines, l => l.Level == LogLevel.Error && l.Text.Contains("repeat interval"));
    }

    [Theory]
    [InlineData("NoSuchMethod")]
    [InlineData("NotAnAction")]
    public void ScheduleCall_UnknownMethod_IsAnErrorLine(string name)
    {
        var h = new SceneObject("h").AddComponent<Host>();
        h.ScheduleCall(name, 0f);
        Assert.False(h.IsCallScheduled());
        Assert.Contains(Lines, l => l.Level == LogLevel.Error && l.Text.Contains(name));
    }

    [Fact]
    public void TimeScaleAndStepLength_RejectBadValues()
    {
        // Bad values are dropped and the settings keep what they had, here the starting 1 and
        // 0.02.
        GameTime.TimeScale = float.NaN;
        GameTime.FixedDeltaTime = 0f;
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(0.02f, GameTime.FixedDeltaTime);
    }
}

public sealed class GamePauseTests : EngineTest
{
    [Fact]
    public void Pause_HoldsWhileAnyReasonDoes_AndGivesBackTheRunningScale()
    {
        // A scale other than 1 shows that the end of a pause restores the earlier value and not a
        // fixed one.
        GameTime.TimeScale = 0.3f;
        GamePause.Set("menu", true);
        GamePause.Set("ad", true);
        Assert.Equal(0f, GameTime.TimeScale);
        // One of two reasons is gone, but "ad" still holds the pause, so the scale stays 0.
        GamePause.Set("menu", false);
        Assert.True(GamePause.IsPaused);
        Assert.Equal(0f, GameTime.TimeScale);
        GamePause.Set("ad", false);
        Assert.False(GamePause.IsPaused);
        Assert.Equal(0.3f, GameTime.TimeScale);
        GamePause.Set("ad", false); // releasing twice changes nothing
        Assert.Equal(0.3f, GameTime.TimeScale);
    }
}
