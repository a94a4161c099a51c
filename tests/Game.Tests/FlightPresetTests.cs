/*
 * Checks how a SplashData3D preset bends a flight: its speed curve, its swing, its end shift, and
 * a flight to a receiver that walks away. The constructor gives each test a fresh scene and its
 * own Splasher. Preset builds the data, and Fly runs a position track over it and returns the
 * positions seen. With one-second flights and frames of 0.1 s, sample i is the position at i/10 of
 * the way. The stack flight wires up a real worker inventory instead and lands the item through
 * the track's end event.
 */
using System.Numerics;
using Game.Items;
using Game.Motion;
using Plat;
using Xunit;

namespace Game.Tests;

public class FlightPresetTests
{
    readonly Splasher runner;

    public FlightPresetTests()
    {
        MotionTestKit.FreshScene();
        runner = MotionTestKit.AddSplasher();
        App.RunFrame(0.1f);
    }

    /// <summary>
    /// Sets only what is passed in and leaves the component's defaults for the rest. Both ends of
    /// the multiplier are the same, so the swing has no random part.
    /// </summary>
    static SplashData3D Preset(Curve lerp = null, Curve swingY = null, float swing = 0f)
    {
        var d = new SceneObject("preset").AddComponent<SplashData3D>();
        if (lerp != null) d.lerpCurves = [lerp];
        if (swingY != null)
        {
            d.lerpOffset.YAxis.offsetCurve = [swingY];
            d.lerpOffset.YAxis.offsetMultiplier = new Vector2(swing, swing);
        }
        return d;
    }

    /// <summary>
    /// Returns 13 positions: index 0 is taken right after the start, 1 to 10 cover a one-second
    /// flight, and the last two come after it, so path[^1] is where the flyer comes to rest.
    /// </summary>
    List<Vector3> Fly(SplashData data, Vector3 from, Vector3 to, float duration = 1f)
    {
        var target = new SceneObject("flyer").Transform;
        var seen = new List<Vector3>();
        var lerper = new SplashPosition_Vector3(from, to, duration, target, data);
        lerper.SplashLoopEvent += _ => { };
        runner.StartSplash(lerper, new FakeSplashObject());
        seen.Add(target.Position);
        for (int i = 0; i < 12; i++) { App.RunFrame(0.1f); seen.Add(target.Position); }
        return seen;
    }

    [Fact]
    public void ZeroOffsetsAndLinearCurve_FlyStraightAtConstantSpeed()
    {
        var path = Fly(Preset(), Vector3.Zero, new Vector3(10, 0, 5));
        for (int i = 1; i <= 10; i++)
        {
            MotionTestKit.Near(new Vector3(10, 0, 5) * (i / 10f), path[i], 1e-3f);
        }
    }

    [Fact]
    public void ArcSwingOfOnePointFive_PeaksAboveThePath_AndLandsOnTheEnd()
    {
        var arc = MotionTestKit.Polyline((0, 0), (0.5f, 1), (1, 0));
        var end = new Vector3(4, 2, 0);
        var path = Fly(Preset(swingY: arc, swing: 1.5f), Vector3.Zero, end);
        // Sample 5 is at half time, where the arc curve is 1, so the full swing of 1.5 is added to
        // the path.
        Assert.Equal(1f + 1.5f, path[5].Y, 3); // straight path at half way is y 1
        MotionTestKit.Near(end, path[^1], 1e-3f);
    }

    [Theory]
    [InlineData(0.8f)]
    [InlineData(0.5f)]
    public void ACurveEndingBelowOne_StopsShortByThatFraction(float last)
    {
        var curve = MotionTestKit.Polyline((0, 0), (1, last));
        var path = Fly(Preset(lerp: curve), Vector3.Zero, new Vector3(10, 0, 0));
        // The curve's last value scales the whole way: 0.8 of 10 rests at x = 8, and the runner
        // does not snap the flyer to the target afterwards.
        MotionTestKit.Near(new Vector3(10 * last, 0, 0), path[^1], 1e-3f);
    }

    [Fact]
    public void EndShiftsAndQuaternionSwingAreDrawnOncePerRun()
    {
        var d = Preset();
        // The shift is range times multiplier, 2 * 0.5 = 1. Start and end are the same point, so
        // the shift is all that can move the flyer.
        d.endOffset.XAxis = new SingleAxisOffsetData { offsetRange = new Vector2(2, 2), offsetMultiplier = new Vector2(0.5f, 0.5f) };
        var path = Fly(d, Vector3.Zero, Vector3.Zero);
        MotionTestKit.Near(new Vector3(1, 0, 0), path[^1], 1e-3f);

        var r = new SceneObject("spinner").Transform;
        var rd = Preset();
        rd.lerpOffset.YAxis.offsetCurve = [MotionTestKit.Polyline((0, 0), (0.5f, 1), (1, 0))];
        rd.lerpOffset.YAxis.offsetMultiplier = new Vector2(40, 40);
        runner.StartSplash(new SplashRotation_Quaternioin(Quaternion.Identity, Quat.Euler(0, 90, 0), 1f, r, rd), new FakeSplashObject());
        App.RunFrames(5, 0.1f);
        // Half of the 90 degree turn is 45, and the swing curve is at its peak of 1 there, adding
        // 40. By the end the curve is back at 0 and only the 90 is left.
        Assert.Equal(45f + 40f, Quat.ToEuler(r.Rotation).Y, 1);
        App.RunFrames(6, 0.1f);
        Assert.Equal(90f, Quat.ToEuler(r.Rotation).Y, 1);
    }

    [Fact]
    public void StackFlight_FollowsAWalkingReceiver_AndLandsInItsSlot()
    {
        var yarn = new InventoryItems_Yarn { id = "yarn" };
        var o = new SceneObject("walker");
        // The walker stays inactive while it is put together, so it first goes live with its
        // stacker, grid and valid item in place.
        o.SetActive(false);
        var inv = o.AddComponent<WorkerInventory>();
        var stacker = o.AddComponent<CharacterItemStacker>();
        stacker.grid = new SceneObject("back", o.Transform).AddComponent<CharacterGrid>();
        stacker.grid.Transform.LocalPosition = new Vector3(0, 1, 0);
        stacker.validItem.Add(yarn);
        inv.itemStacker = stacker;
        o.SetActive(true);
        App.RunFrame(0.1f);

        var flyer = new SceneObject("flyer").AddComponent<FlyerProbe>();
        // Announces the item before a slot is asked for. CompleteIncoming in the end handler is
        // the other half of the pair, and the zero ItemsTowardInventoryCount below shows that they
        // balance.
        inv.BeginIncoming();
        inv.CurrentSplashDestinationData(out int index, null);
        var lerper = new CharacterStackSplashPos(new Vector3(5, 0, 5), yarn, inv, null, index, 0.5f, flyer, Preset());
        bool landed = false;
        lerper.SplashEndEvent += (_, obj, receiver, item) => { receiver.CompleteIncoming(item, obj.Transform); landed = true; };
        runner.StartSplash(lerper, flyer);
        for (int i = 0; i < 5; i++)
        {
            // The receiver moves before each frame, so the track has to read its place anew. Five
            // steps bring it to x = -5, and the grid sits 1 above it, which gives the slot at (-5,
            // 1, 0).
            o.Transform.Position += new Vector3(-1, 0, 0);
            App.RunFrame(0.1f);
        }
        MotionTestKit.Near(new Vector3(-5, 1, 0), flyer.Transform.Position);
        // The fifth frame makes the last step of the 0.5 s flight; the end event, and with it the
        // landing, comes one frame later.
        App.RunFrame(0.1f);
        Assert.True(landed);
        Assert.Equal(1, inv.GetItemAmount(yarn));
        Assert.Equal(0, inv.ItemsTowardInventoryCount);
        Assert.Equal(1, stacker.ItemsCount);
        Assert.Equal(0, stacker.InProccess);
    }

    /// <summary>
    /// A flyer with a real Transform that keeps its own list of track indexes, as the runner
    /// expects of an ISplashObject. The stop methods pass the flyer itself to the runner, because a
    /// stop from any other object is ignored.
    /// </summary>
    public sealed class FlyerProbe : Behaviour, ISplashObject
    {
        public Splasher Splasher { get; set; }
        public List<int> SplashIndexes { get; set; } = new();
        public void AddSplash(int index) => SplashIndexes.Add(index);
        public void RemoveSplash(int index) => SplashIndexes.Remove(index);
        public void StopSplash(int index) { Splasher?.StopSplash(index, this); RemoveSplash(index); }
        public void StopAllSplashes() { foreach (var i in SplashIndexes) Splasher?.StopSplash(i, this); SplashIndexes.Clear(); }
        public void OnSplashEnds() { }
    }
}
