/*
 * Pins down frame by frame how TweenerHandler steps, ends, stops and renumbers tweens. Each test
 * starts tweens on one shared runner, advances the game in frames of 0.1 s and compares the values
 * passed to the callbacks. Two timing facts underlie most of the expected numbers: starting a
 * tween applies its first value at once, and the completion callback comes one frame after the
 * last value. Frame counts in the tests therefore include that extra frame.
 */
using System.Numerics;
using Game.Motion;
using Plat;
using Xunit;

namespace Game.Tests;

public class TweenTests
{
    readonly TweenerHandler runner;

    /// <summary>
    /// xUnit creates a new instance for every test and every theory row, so each gets a fresh scene
    /// and a runner whose indexes begin at 0.
    /// </summary>
    public TweenTests()
    {
        MotionTestKit.FreshScene();
        runner = MotionTestKit.AddTweener();
        App.RunFrame(0.1f); // tweens start inside a running game: the frame time is already 0.1
    }

    /// <summary>
    /// Values are rounded to four places, so accumulated float error does not upset the exact list
    /// comparisons.
    /// </summary>
    Tweener_Float FloatTween(float from, float to, float time, List<float> values, Action done = null, Curve curve = null, bool physics = false) =>
        new(new TweenValueHelper<float>(from, to, time, physics, curve, v => values.Add(MathF.Round(v, 4)), done));

    [Fact]
    public void HalfSecondAtTenFps_AppliesFifthsThenCompletesOneFrameLater()
    {
        var values = new List<float>();
        var progress = new List<float>();
        // The callback captures the loop's own frame variable, so completedAt records the frame in
        // which it ran.
        int completedAt = -1, frame = 0;
        var tween = FloatTween(0f, 1f, 0.5f, values, () => completedAt = frame);
        tween.TweenLoopEvent += (_, t) => progress.Add(MathF.Round(t, 4));

        runner.StartTween(tween);
        Assert.Equal(new[] { 0f }, values); // the first step runs at once
        for (frame = 1; frame <= 7; frame++) App.RunFrame(0.1f);

        Assert.Equal(new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f }, progress);
        Assert.Equal(new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f }, values);
        // Five frames of 0.1 s reach weight 1 and the sixth completes. The loop runs a seventh to
        // show that nothing more is reported.
        Assert.Equal(6, completedAt);
        Assert.Null(tween.valueHelper);
        Assert.False(runner.IsRunning(tween.TweenIndex));
    }

    // A reused tween restarted mid-run (stopped first) or after its end runs the new values only, each run
    // completing once; the stopped run never steps again, and restarts allocate nothing.
    [Fact]
    public void AReusedTweenRestartsCleanlyAndAllocatesNothing()
    {
        // Room for 64 values keeps the list from growing inside the measured loop.
        var values = new List<float>(64);
        int done = 0;
        // The delegates are made once, up front; creating them per start would count as allocation
        // by the restart.
        Action<float> onValue = v => values.Add(MathF.Round(v, 4));
        Action onDone = () => done++;
        var reused = new ReusedTween<float>(v => new Tweener_Float(v));

        int first = reused.Start(runner, 0f, 1f, 0.4f, null, onValue, onDone);
        App.RunFrame(0.1f);
        // Stopped at a quarter of its 0.4 s run. If the old run still stepped, its small values
        // would appear among 10, 15 and 20.
        runner.StopTween(first);
        values.Clear();
        reused.Start(runner, 10f, 20f, 0.2f, null, onValue, onDone);
        // Two frames reach 20, the third completes and the fourth would expose a second
        // completion.
        for (int i = 0; i < 4; i++) App.RunFrame(0.1f);
        Assert.Equal(new[] { 10f, 15f, 20f }, values);
        Assert.Equal(1, done);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 20; k++)
        {
            int run = reused.Start(runner, 0f, 1f, 0.2f, null, onValue, onDone);
            runner.StopTween(run);
            // Start adds one value at once, so clearing here keeps the list short through all
            // twenty rounds.
            values.Clear();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(new[] { 0 }, 0)]        // a stopped index is reused
    [InlineData(new[] { 1, 0 }, 1)]     // first freed, first reused
    [InlineData(new int[0], 3)]         // nothing freed: a new index
    public void StoppedIndexesAreReusedFirstInFirstOut(int[] stopOrder, int expectedNext)
    {
        var values = new List<float>();
        var tweens = Enumerable.Range(0, 3).Select(_ => FloatTween(0, 1, 1f, values)).ToArray();
        // Three new tweens take indexes 0 to 2. Stopping 1 and then 0 must hand out 1 next, while
        // stopping none gives 3.
        Assert.Equal(new[] { 0, 1, 2 }, runner.StartTween(tweens));
        foreach (var i in stopOrder) runner.StopTween(i);
        Assert.Equal(expectedNext, runner.StartTween(FloatTween(0, 1, 1f, values)));
    }

    [Fact]
    public void FinishedTweenFreesItsIndex()
    {
        var values = new List<float>();
        runner.StartTween(FloatTween(0, 1, 0.1f, values));
        runner.StartTween(FloatTween(0, 1, 5f, values));
        // The 0.1 s tween reaches its end in the first frame and completes in the second, leaving
        // one spare. The 5 s tween still holds index 1, so 0 is the free one.
        App.RunFrames(3, 0.1f);
        Assert.Equal(0, runner.StartTween(FloatTween(0, 1, 1f, values)));
    }

    [Fact]
    public void StoppedTween_KeepsItsLastValueAndRunsNoEndCallbacks()
    {
        var values = new List<float>();
        bool completed = false, endEvent = false;
        var tween = FloatTween(0f, 10f, 1f, values, () => completed = true);
        tween.TweenEndEvent += _ => endEvent = true;
        int index = runner.StartTween(tween);
        App.RunFrames(2, 0.1f);
        runner.StopTween(index);
        runner.StopTween(index); // a second stop of the same index is ignored
        // Two more seconds, twice the tween's length, give a wrongly surviving run ample time to
        // show itself.
        App.RunFrames(20, 0.1f);

        Assert.Equal(new[] { 0f, 1f, 2f }, values);
        Assert.False(completed);
        Assert.False(endEvent);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void OvershootingCurvesAreClamped_ForFloatVectorAndColour(float curveValue, float expectedWeight)
    {
        var curve = MotionCurves.Flat(curveValue);
        // The float starts at -1, outside the range of 2 to 6, so a callback that never ran would
        // fail the check.
        float f = -1; Vector3 v = default; Color c = default;
        runner.StartTween(new Tweener_Float(new TweenValueHelper<float>(2f, 6f, 1f, false, curve, x => f = x)));
        runner.StartTween(new Tweener_Vector3(new TweenValueHelper<Vector3>(Vector3.Zero, new Vector3(4, 8, -4), 1f, false, curve, x => v = x)));
        runner.StartTween(new Tweener_Color(new TweenValueHelper<Color>(Color.Black, Color.White, 1f, false, curve, x => c = x)));

        // No frame is run, so this is the value applied at the start. A curve value of 1.5 counts
        // as 1 and gives 6, -0.5 counts as 0 and gives 2, and 0.25 gives 3.
        Assert.Equal(2f + 4f * expectedWeight, f, 4);
        MotionTestKit.Near(new Vector3(4, 8, -4) * expectedWeight, v);
        Assert.Equal(expectedWeight, c.R, 4);
        Assert.Equal(1f, c.A, 4); // both ends opaque
    }

    [Fact]
    public void QuaternionTween_TakesTheShortArcAndEndsOnTarget()
    {
        var to = Quat.Euler(0, 90, 0);
        var seen = new List<Quaternion>();
        // The negated quaternion is the same rotation as to, but blending towards it without a
        // sign check would go the long way round.
        runner.StartTween(new Tweener_Quaternioin(new TweenValueHelper<Quaternion>(Quaternion.Identity, -to, 0.2f, false, null, seen.Add)));
        App.RunFrames(3, 0.1f);
        // Entry 0 is the start and entry 1 is half of 0.2 s, so the short arc must stand at 45 of
        // its 90 degrees.
        Assert.Equal(45f, Quat.Angle(Quaternion.Identity, seen[1]), 1);
        Assert.Equal(0f, Quat.Angle(to, seen[^1]), 1);
    }

    [Fact]
    public void PhysicsLoop_AdvancesByTheFixedStep()
    {
        var progress = new List<float>();
        bool done = false;
        var tween = FloatTween(0, 1, 0.1f, [], () => done = true, physics: true);
        tween.TweenLoopEvent += (_, t) => progress.Add(MathF.Round(t, 3));
        runner.StartTween(tween);
        App.RunFrame(0.1f); // five physics steps of 0.02
        // Five steps of 0.02 s fill the 0.1 s within one frame, each adding a fifth; a tween run
        // on frame time would show just 0 and 1.
        Assert.Equal(new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f }, progress);
        Assert.False(done);
        App.RunFrame(0.1f);
        Assert.True(done);
    }

    [Fact]
    public void ZeroDuration_StepsOnceAndCompletesNextFrame()
    {
        var values = new List<float>();
        bool done = false;
        runner.StartTween(FloatTween(3f, 7f, 0f, values, () => done = true));
        Assert.Equal(7f, Assert.Single(values)); // at its end at once, not NaN
        App.RunFrame(0.1f);
        // Even without a duration, the completion callback waits for the next frame, so callers
        // get the same order as with any other tween.
        Assert.True(done);
    }

    [Fact]
    public void DeactivatingTheRunner_StopsEveryTweenSilently()
    {
        var values = new List<float>();
        bool done = false;
        runner.StartTween(FloatTween(0, 1, 0.3f, values, () => done = true));
        runner.Owner.SetActive(false);
        App.RunFrames(10, 0.1f);
        // The single value is the one applied at the start; a second of frames after the shutdown
        // adds nothing.
        Assert.Single(values);
        Assert.False(done);
        Assert.Equal(0, runner.RunningCount);
    }

    [Fact]
    public void ColourLerp_IgnoresStartWhileRunning_AndReportsItsEnd()
    {
        var o = new SceneObject("Flash");
        var r = o.AddComponent<MeshRenderer>();
        var lerper = o.AddComponent<MaterialPropertyLerper_Color>();
        lerper.myRenderer = r;
        lerper.start = Color.Red;
        lerper.end = Color.Blue;
        lerper.lerpTime = 0.2f;
        int ends = 0;
        lerper.OnLerpEnds += () => ends++;

        lerper.StartLerp();
        var first = lerper.tweener;
        App.RunFrame(0.1f);
        lerper.StartLerp();
        // The second call came halfway through, and the same tweener means that it neither
        // restarted nor replaced the run.
        Assert.Same(first, lerper.tweener);
        App.RunFrames(3, 0.1f);

        // One end report in spite of two start calls, and the tweener is cleared after it.
        Assert.Equal(1, ends);
        Assert.Null(lerper.tweener);
        // The end colour stays on the renderer once the run is over instead of falling back to the
        // material's own.
        Assert.Equal(Color.Blue, r.GetColorOverride(Material.MainColor));
    }
}
