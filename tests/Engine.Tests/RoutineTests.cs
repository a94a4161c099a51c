/*
 * Pins down when routines and delayed calls run, what stops them and when their objects are
 * reused. The constructor resets the world and preferences, loads an empty scene and makes a host
 * whose routines the tests start. Time moves only through App.RunFrame and App.RunFrames with a
 * fixed step, so expected results can be stated as exact frame counts. A routine's first step runs
 * inside StartRoutine itself, up to its first yield, and later steps run in the frames that
 * follow. Many of the counts below depend on that split.
 */
using System.Collections;
using Plat;
using Xunit;

namespace Engine.Tests;

public class RoutineTests
{
    public class Host : Behaviour
    {
        /// <summary>
        /// Null by default, so a plain host does nothing when enabled. It is a delegate so that a
        /// test can schedule work from inside the enable hook.
        /// </summary>
        public Action<Host> OnEnableAction;
        protected override void OnEnable() => OnEnableAction?.Invoke(this);
    }

    readonly Host host;

    public RoutineTests()
    {
        World.Reset();
        Prefs.ResetInMemory();
        Scenes.Register("S", _ => { });
        Scenes.LoadNow("S");
        host = new SceneObject("host").AddComponent<Host>();
    }

    [Fact]
    public void FirstStepRunsAtOnce_AndNextFrameGivesTheTenFpsProgressSequence()
    {
        var seen = new List<float>();
        IEnumerator Tween(float duration)
        {
            float passed = 0;
            while (true)
            {
                seen.Add(MathF.Round(Math.Min(passed / duration, 1f), 3));
                if (passed >= duration) yield break;
                yield return null;
                // Added after the yield, so it counts the frame that resumed the routine. With 0.1
                // s frames and a duration of 0.5 the progress is 0, 0.2 and so on, reaching 1 on
                // the fifth frame; the sixth must add nothing.
                passed += Time.DeltaTime;
            }
        }
        var r = host.StartRoutine(Tween(0.5f));
        Assert.Equal(new[] { 0f }, seen);
        App.RunFrames(6, 0.1f);
        Assert.Equal(new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f }, seen);
        Assert.False(r.IsRunning);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.1f, 1)]
    [InlineData(0.25f, 3)]
    [InlineData(1f, 10)]
    public void CallAfter_NeverRunsInTheCallingFrame_AndRunsOnTheFrameTheTimeIsReached(float delay, int frame)
    {
        // -1 means not run yet, which differs from 0, a run in the calling frame. With 0.1 s
        // frames a delay of 0.25 is passed at 0.3, on frame 3, and a delay of 0 still waits for
        // frame 1.
        int ranAt = -1;
        App.RunFrame(0.1f);
        int startFrame = Time.FrameCount;
        host.CallAfter(delay, () => ranAt = Time.FrameCount - startFrame);
        Assert.Equal(-1, ranAt);
        App.RunFrames(12, 0.1f);
        Assert.Equal(frame, ranAt);
    }

    [Fact]
    public void SharedWaitObject_EachYieldStartsItsOwnClock()
    {
        // Both routines yield this one object. The second starts 0.5 s after the first and must
        // resume 0.5 s after it, so the elapsed time can't be kept in the wait object itself.
        var w = Wait.Seconds(1f);
        var resumed = new List<float>();
        IEnumerator R() { yield return w; resumed.Add(Time.Now); }
        host.StartRoutine(R());
        App.RunFrames(5, 0.1f);
        host.StartRoutine(R());
        App.RunFrames(12, 0.1f);
        Assert.Equal(2, resumed.Count);
        Assert.Equal(0.5f, resumed[1] - resumed[0], 3);
    }

    [Fact]
    public void DeactivatingOwnerStopsRoutines_DisablingTheBehaviourDoesNot()
    {
        int ticks = 0;
        IEnumerator Count() { while (true) { yield return null; ticks++; } }
        // The first step only reaches the yield and adds no tick, so three frames give exactly
        // three ticks.
        var r = host.StartRoutine(Count());
        host.Enabled = false;
        App.RunFrames(3, 0.1f);
        Assert.Equal(3, ticks);
        host.Owner.SetActive(false);
        App.RunFrames(3, 0.1f);
        Assert.Equal(3, ticks);
        Assert.False(r.IsRunning);
        host.Owner.SetActive(true);
        App.RunFrames(3, 0.1f);
        Assert.Equal(3, ticks); // stopped routines do not come back
    }

    [Fact]
    public void StartingOnAnInactiveObjectIsRefusedWithAWarning()
    {
        host.Owner.SetActive(false);
        using var logs = new LogCapture();
        Assert.Null(host.StartRoutine(Empty()));
        Assert.Single(logs.Warnings);
        static IEnumerator Empty() { yield break; }
    }

    [Fact]
    public void DelayedCallFromAnEnableHook_DiesWhenTheCopyIsDeactivatedInTheSameCall()
    {
        int fired = 0;
        var template = World.CreateTemplate("pooled");
        // The action is set on the template and fires when a copy is enabled, which happens inside
        // Instantiate. The call is therefore already pending when the copy is deactivated on the
        // next line.
        template.AddComponent<Host>().OnEnableAction = h => h.CallNextFrame(() => fired++);
        var copy = World.Instantiate(template);
        copy.SetActive(false);
        App.RunFrames(3, 0.1f);
        Assert.Equal(0, fired);
        copy.SetActive(true);
        App.RunFrames(2, 0.1f);
        // Reactivating runs the hook again and schedules a fresh call. A count of 2 would mean the
        // first call had survived the deactivation.
        Assert.Equal(1, fired);
    }

    public enum CallKind { After, NextFrame, When, Repeating }

    /// <summary>
    /// Gives the cancel tests one way to make each kind of call. The condition for When is already
    /// true, so a call that isn't cancelled fires soon enough for the short frame runs to notice.
    /// </summary>
    static Routine Schedule(Host h, CallKind kind, Action action) => kind switch
    {
        CallKind.After => h.CallAfter(0.1f, action),
        CallKind.NextFrame => h.CallNextFrame(action),
        CallKind.When => h.CallWhen(() => true, action),
        _ => h.CallRepeating(0.1f, action),
    };

    [Theory]
    [InlineData(CallKind.After)]
    [InlineData(CallKind.NextFrame)]
    [InlineData(CallKind.When)]
    [InlineData(CallKind.Repeating)]
    public void CancelAllCalls_TakesEveryPendingCall_ButLeavesTheOtherRoutinesRunning(CallKind kind)
    {
        int calls = 0, loopSteps = 0;
        IEnumerator Loop() { while (true) { yield return null; loopSteps++; } }
        // This routine comes from StartRoutine rather than a Call method, so CancelAllCalls must
        // leave it alone: five frames, five steps.
        var loop = host.StartRoutine(Loop());
        Schedule(host, kind, () => calls++);
        Schedule(host, kind, () => calls++);
        host.CancelAllCalls();
        App.RunFrames(5, 0.1f);
        Assert.Equal(0, calls);
        Assert.True(loop.IsRunning);
        Assert.Equal(5, loopSteps);
    }

    [Theory]
    [InlineData(CallKind.After)]
    [InlineData(CallKind.NextFrame)]
    [InlineData(CallKind.When)]
    [InlineData(CallKind.Repeating)]
    public void CancelCall_TakesOnlyThatCall(CallKind kind)
    {
        var fired = new List<string>();
        var first = Schedule(host, kind, () => fired.Add("first"));
        Schedule(host, kind, () => fired.Add("second"));
        host.CancelCall(first);
        App.RunFrames(2, 0.1f);
        // Distinct is needed because a repeating call can fire more than once in the two frames.
        Assert.Equal(["second"], fired.Distinct());
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.25f, 3)]
    [InlineData(1f, 10)]
    public void RunLater_KeepsTheTimingOfCallAfter_WithOrWithoutState(float delay, int frame)
    {
        int plainAt = -1, stateAt = -1, callAt = -1;
        App.RunFrame(0.1f);
        int start = Time.FrameCount;
        host.RunLater(delay, () => plainAt = Time.FrameCount - start);
        // The start frame is passed as state and comes back as s, so this also checks that the
        // state arrives unchanged.
        host.RunLater(delay, start, s => stateAt = Time.FrameCount - s);
        host.CallAfter(delay, () => callAt = Time.FrameCount - start);
        App.RunFrames(12, 0.1f);
        Assert.Equal(frame, callAt);
        Assert.Equal(frame, plainAt);
        Assert.Equal(frame, stateAt);
    }

    [Fact]
    public void DetachedCallsDieWithCancelAllCallsAndTheObject_AndCostNothingOnceWarm()
    {
        int calls = 0;
        // Kept in one variable so that the measured loop below passes an existing delegate and
        // allocates none of its own.
        Action count = () => calls++;
        host.RunLater(0.1f, count);
        host.RunNextFrame(count);
        host.RunLater(0.1f, host, static h => h.Owner.Name = "renamed");
        host.CancelAllCalls();
        App.RunFrames(3, 0.1f);
        Assert.Equal(0, calls);
        Assert.Equal("host", host.Owner.Name);

        host.RunLater(0.1f, count);
        host.Owner.SetActive(false);
        // Switching off and on again within one frame must still drop the call; being active again
        // by the next frame doesn't bring it back.
        host.Owner.SetActive(true);
        App.RunFrames(3, 0.1f);
        Assert.Equal(0, calls);

        // Warm: the routines and bodies of the calls above come back for these.
        Action<RoutineTests> onState = static t => t.stateCalls++;
        for (int i = 0; i < 3; i++) { host.RunLater(0.1f, count); host.RunNextFrame(count); host.RunLater(0f, this, onState); App.RunFrames(3, 0.1f); }
        // Read after the warm-up rounds and on this thread only, so the difference covers just the
        // 20 rounds that follow.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            host.RunLater(0.1f, count);
            host.RunNextFrame(count);
            host.RunLater(0f, this, onState);
            App.RunFrames(3, 0.1f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // There are 3 warm-up and 20 measured rounds, 23 in all. Each runs count twice and onState
        // once, which gives 46 and 23 and proves that the calls without allocations did run.
        Assert.Equal(46, calls);
        Assert.Equal(23, stateCalls);
    }

    /// <summary>
    /// A field rather than a local because the static lambda can't capture; it reaches the counter
    /// through the state argument.
    /// </summary>
    int stateCalls;

    [Fact]
    public void RestartRoutine_ReusesOnlyAnEndedRoutineOfItsOwn()
    {
        IEnumerator Once() { yield return null; }
        IEnumerator Forever() { while (true) yield return null; }
        var other = new SceneObject("other").AddComponent<Host>();

        var first = host.StartRoutine(Once());
        // Still running, or another's: a new routine.
        Assert.NotSame(first, host.RestartRoutine(first, Once()));
        App.RunFrames(2, 0.1f);
        Assert.False(first.IsRunning);
        // The routine has ended by now but belongs to host, so another behaviour must get a new
        // one.
        var onOther = other.RestartRoutine(first, Once());
        Assert.NotSame(first, onOther);

        var again = host.RestartRoutine(first, Forever());
        Assert.Same(first, again);
        Assert.True(again.IsRunning);
        App.RunFrames(2, 0.1f);
        Assert.True(again.IsRunning);
        host.StopAllRoutines();
        Assert.False(again.IsRunning);

        // Stopped and not yet dropped by the scheduler: not reused in the same frame, reused after a pass.
        Assert.NotSame(again, host.RestartRoutine(again, Once()));
        App.RunFrames(2, 0.1f);
        Assert.Same(again, host.RestartRoutine(again, Once()));
    }

    [Fact]
    public void RestartCall_RunsLikeCallAfter_AndTwoTakingTurnsReuseTheirRoutines()
    {
        Routine pending = null, last = null;
        int steps = 0;
        Action step = null;
        step = () =>
        {
            steps++;
            // This runs inside the routine held by pending, which is still running and so can't be
            // reused. The one before it, last, has ended and can. On the first step last is still
            // null, so a second routine is made.
            var next = host.RestartCall(last, 0.2f, step);
            // Must come before pending is overwritten, or last would point at the call just
            // scheduled and the two would stop taking turns.
            last = pending;
            pending = next;
        };
        pending = host.RestartCall(null, 0.2f, step);
        // Compares by reference, so it counts distinct routine objects. Two frames of 0.1 s cover
        // one 0.2 s delay, hence one step per round.
        var seen = new HashSet<Routine>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < 20; i++) { App.RunFrames(2, 0.1f); seen.Add(pending); }
        Assert.Equal(20, steps);
        Assert.InRange(seen.Count, 2, 3);
        host.CancelAllCalls();
        App.RunFrames(4, 0.1f);
        Assert.Equal(20, steps);
    }

    [Fact]
    public void StoppingInsideOwnStepAndDuringThePassIsSafe()
    {
        Routine a = null, b = null;
        int bSteps = 0;
        // The leading yield matters: the first step runs inside StartRoutine, before a and b are
        // assigned. On the next pass a stops itself and then b, whose turn hasn't come, so bSteps
        // stays 0. The throw is reached only if a is resumed after its own stop.
        IEnumerator A() { yield return null; a.Stop(); b.Stop(); yield return null; throw new InvalidOperationException("resumed after stop"); }
        IEnumerator B() { while (true) { yield return null; bSteps++; } }
        a = host.StartRoutine(A());
        b = host.StartRoutine(B());
        using var logs = new LogCapture();
        App.RunFrames(3, 0.1f);
        Assert.Empty(logs.Errors);
        Assert.Equal(0, bSteps);
    }

    [Fact]
    public void EndOfFrameLoop_AdvancesOncePerFrame()
    {
        float bar = 0;
        IEnumerator Fill() { while (true) { yield return Wait.EndOfFrame; bar += 0.006f; } }
        host.StartRoutine(Fill());
        // At one advance per frame, 148 frames give 0.888 and the 149th gives 0.894, so the limit
        // of 0.89 is crossed on exactly that frame. A skipped or doubled advance would fail one of
        // the two checks.
        App.RunFrames(148, 1 / 60f);
        Assert.True(bar < 0.89f);
        App.RunFrame(1 / 60f);
        Assert.True(bar >= 0.89f);
    }

    [Fact]
    public void UntilSubRoutineAndAsyncWaits()
    {
        var log = new List<string>();
        bool flag = false;
        var op = new FakeOp();
        IEnumerator Sub() { log.Add("sub1"); yield return null; log.Add("sub2"); }
        IEnumerator Main()
        {
            yield return Wait.Until(() => flag);
            log.Add("until");
            // The nested routine starts in the same pass, so "sub1" appears in the frame of
            // "until". When it ends, Main also goes on in that same frame, which puts "sub2" and
            // "after-sub" together.
            yield return Sub();
            log.Add("after-sub");
            yield return Wait.For(op);
            log.Add("async");
        }
        flag = true;
        host.StartRoutine(Main());
        Assert.Empty(log); // a true condition is still first tested at a later routine pass
        App.RunFrame(0.1f);
        Assert.Equal(new[] { "until", "sub1" }, log);
        App.RunFrame(0.1f);
        Assert.Equal(new[] { "until", "sub1", "sub2", "after-sub" }, log);
        App.RunFrames(2, 0.1f);
        // Two more frames add nothing while op isn't done, so the count stays at 4.
        Assert.Equal(4, log.Count);
        op.IsDone = true;
        App.RunFrame(0.1f);
        Assert.Equal("async", log[^1]);
    }

    [Fact]
    public void SceneLoadAsync_HoldsAtNinetyPercentUntilActivationAllowed()
    {
        Scenes.Register("Next", _ => { });
        var load = Scenes.LoadAsync("Next");
        // Set before any frame runs, so the load can't activate the scene first. Progress then
        // stops at 0.9 and "S" stays active until the flag is turned back on.
        load.AllowActivation = false;
        App.RunFrames(60, 1 / 60f);
        Assert.Equal(0.9f, load.Progress, 3);
        Assert.False(load.IsDone);
        Assert.Equal("S", Scenes.ActiveName);
        load.AllowActivation = true;
        App.RunFrames(2, 1 / 60f);
        Assert.True(load.IsDone);
        Assert.Equal("Next", Scenes.ActiveName);
    }

    /// <summary>
    /// An operation that the test finishes by hand through IsDone, so the wait ends on a chosen
    /// frame.
    /// </summary>
    sealed class FakeOp : IAsyncOp
    {
        public bool IsDone { get; set; }
        public float Progress => IsDone ? 1 : 0;
    }
}
