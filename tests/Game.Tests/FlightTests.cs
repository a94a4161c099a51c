/*
 * Pins down the timing and bookkeeping of Splasher: when a track steps and ends, which index it
 * gets, and what a stop or a disabled flyer does to it. Probe records steps and ends without
 * moving anything, while tests about positions or deactivation use real lerpers and
 * SplashObject3D. Starting a track already makes its step at 0. The end comes one frame after the
 * step that reaches 1, so tests that wait for an end need that extra frame.
 */
using System.Numerics;
using Game.Motion;
using Plat;
using Xunit;

namespace Game.Tests;

public class FlightTests
{
    readonly Splasher runner;

    public FlightTests()
    {
        MotionTestKit.FreshScene();
        runner = MotionTestKit.AddSplasher();
    }

    /// <summary>
    /// Steps are rounded to four places so that they can be compared exactly despite the float
    /// error that builds up in frame times.
    /// </summary>
    sealed class Probe(float duration) : SplashLerper
    {
        public readonly List<float> Steps = new();
        public int Ends;
        public override float SplashDuration => duration;
        public override void OnSplashLoop(float t) => Steps.Add(MathF.Round(t, 4));
        public override void OnSplashEnd() => Ends++;
    }

    static SplashObject3D NewFlyingObject()
    {
        var template = World.CreateTemplate("Fly").AddComponent<SplashObject3D>();
        return SplashObject3D.Create(template);
    }

    [Fact]
    public void QuarterSecondLerperAtTenthSecondFrames_StepsThenEndsOnTheNextFrame()
    {
        App.RunFrame(0.1f);
        var probe = new Probe(0.25f);
        var obj = new FakeSplashObject();
        runner.StartSplash(probe, obj);
        App.RunFrames(3, 0.1f);
        // The 0 is recorded by StartSplash itself. The frames then give 0.1 / 0.25 = 0.4 and 0.8,
        // and the third, which would be 1.2, is held to 1.
        Assert.Equal(new[] { 0f, 0.4f, 0.8f, 1f }, probe.Steps);
        Assert.Equal(0, probe.Ends);
        App.RunFrame(0.1f);
        Assert.Equal(1, probe.Ends);
        Assert.Equal(1, obj.EndsSeen);
        // The runner takes a finished index off the object's list; the test never removes it.
        Assert.Empty(obj.SplashIndexes);
    }

    [Fact]
    public void ThreeLerpers_ObjectGoesOnlyAfterTheLongest_AndPositionEndsFirst()
    {
        App.RunFrame(0.05f);
        var obj = NewFlyingObject();
        var target = obj.Transform;
        var pos = new SplashPositionLerper_Vector3(Vector3.Zero, Vector3.One, 0.3f, target);
        var rot = new SplashRotationLerper_Vector3(Vector3.Zero, new Vector3(0, 90, 0), 0.5f, target);
        var scale = new SplashScaleLerper_Vector3(Vector3.One, Vector3.One * 2, 0.4f, target);
        // -1 stands for "not yet", and the loop below uses it to keep only the first moment the
        // object is found inactive.
        float start = Time.Now, posEnded = -1, objGone = -1;
        pos.SplashEndEvent += (_, _) => posEnded = Time.Now - start;
        runner.StartSplash(new ISplashLerper[] { pos, rot, scale }, obj);

        for (int i = 0; i < 20; i++)
        {
            App.RunFrame(0.05f);
            if (objGone < 0 && !obj.Owner.ActiveSelf) objGone = Time.Now - start;
        }
        // An end can come up to one 0.05 s frame after the track's length, so the windows run from
        // the length to one frame more, with a little slack for float error.
        Assert.InRange(posEnded, 0.3f - 1e-4f, 0.35f + 1e-4f);
        Assert.InRange(objGone, 0.5f - 1e-4f, 0.55f + 1e-4f);
        MotionTestKit.Near(Vector3.One, target.Position);
        MotionTestKit.Near(Vector3.One * 2, target.LocalScale);
    }

    [Theory]
    [InlineData(true, 0)]   // stopped: its index comes back
    [InlineData(false, 2)]  // ended normally: a fresh index
    public void OnlyAStopFreesAnIndex(bool stop, int expectedNext)
    {
        App.RunFrame(0.1f);
        var obj = new FakeSplashObject();
        var first = new Probe(0.1f);
        runner.StartSplash(first, obj);
        runner.StartSplash(new Probe(5f), obj);
        if (stop) obj.StopSplash(first.SplashIndex);
        App.RunFrames(3, 0.1f);
        // The two running tracks hold indexes 0 and 1. A stopped 0 is handed out again, while an
        // ended 0 stays used up and the next track gets 2.
        Assert.Equal(expectedNext, runner.StartSplash(new Probe(1f), obj));
        Assert.Equal(stop ? 0 : 1, first.Ends);
    }

    [Fact]
    public void StopFromAnotherObject_IsIgnored()
    {
        var owner = new FakeSplashObject();
        var stranger = new FakeSplashObject();
        var probe = new Probe(1f);
        int index = runner.StartSplash(probe, owner);
        // Knowing the index is not enough to stop a track: the runner also checks that the caller
        // is the object it was started for.
        runner.StopSplash(index, stranger);
        Assert.True(runner.IsRunning(index));
    }

    [Fact]
    public void DisablingTheFlyingObjectMidFlight_StopsItsLerpersWithoutEnds()
    {
        App.RunFrame(0.1f);
        var obj = NewFlyingObject();
        var a = new Probe(0.5f);
        var b = new Probe(0.5f);
        int ends = 0;
        a.SplashEndEvent += (_, _) => ends++;
        var idx = runner.StartSplash(new ISplashLerper[] { a, b }, obj);
        App.RunFrame(0.1f);
        obj.Owner.SetActive(false);
        App.RunFrames(10, 0.1f);

        // One step at the start and one for the single frame before the flyer is disabled; the ten
        // frames after that must add none.
        Assert.Equal(2, a.Steps.Count);
        // A stop by disabling is silent: neither the end event nor OnSplashEnd runs, so code that
        // waits for a landing is not told.
        Assert.Equal(0, ends + a.Ends + b.Ends);
        Assert.False(runner.IsRunning(idx[0]) || runner.IsRunning(idx[1]));
        Assert.Empty(obj.SplashIndexes);
    }

    [Fact]
    public void TransformLerper_FollowsAMovingEnd()
    {
        App.RunFrame(0.1f);
        var from = new SceneObject("from").Transform;
        var to = new SceneObject("to").Transform;
        var flyer = new SceneObject("flyer").Transform;
        to.Position = new Vector3(10, 0, 0);
        runner.StartSplash(new SplashPositionLerper_Transform(from, to, 0.2f, flyer), new FakeSplashObject());
        App.RunFrame(0.1f);
        // Moved just before the frame that completes the 0.2 s flight. A track that had copied the
        // end at its start would land on (10, 0, 0).
        to.Position = new Vector3(0, 0, 10);
        App.RunFrame(0.1f);
        MotionTestKit.Near(new Vector3(0, 0, 10), flyer.Position);
    }
}
