/*
 * Checks the animation code: name hashes, ClipPlayer events, Animator states and fades, and the
 * FigureRig that poses a figure and raises its footsteps. Scene() resets the static world and
 * loads a one-off scene whose build callback hands its components to the test through captured
 * locals. The tests then set parameters or start clips, advance time with App.RunFrame, RunFrames
 * or RunFor, and read the result. Parameters take effect as frames run, so a check on states or
 * poses needs at least one frame after a change, while Play and CrossFade show their result at
 * once.
 */
using System.Numerics;
using Xunit;

namespace Plat.Tests.Animation;

public class AnimationTests
{
    /// <summary>
    /// The callback runs inside LoadNow, so locals it assigns are set when this returns. It must
    /// add at least one object, because the first root is read straight after it.
    /// </summary>
    static SceneObject Scene(Action<SceneBuilder> build)
    {
        World.Reset();
        World.RethrowHookErrors = true;
        SceneObject first = null;
        Scenes.Register("anim", b => { build(b); first = b.Scene.Roots[0]; });
        Scenes.LoadNow("anim");
        return first;
    }

    /// <summary>
    /// The expected values are written out, so a change of algorithm fails here even if it is
    /// consistent with itself. The hash is a signed 32-bit number, which is why some are negative.
    /// </summary>
    [Theory]
    [InlineData("MovementParam", 560390345)]
    [InlineData("IsWorking", 1222742232)]
    [InlineData("Happy Idle", -972162567)]
    [InlineData("Ünïcode", -1175953717)]   // hashed over its UTF-8 bytes
    public void NameHashesAreStableFnv1a(string name, int expected)
    {
        Assert.Equal(expected, Animator.StringToHash(name));
        Assert.NotEqual(Animator.StringToHash(name), Animator.StringToHash(name + " "));
    }

    [Fact]
    public void NameHashesKeptPerStringStayRightForEveryString()
    {
        // More names than the kept table holds, each a fresh string, asked twice: a kept hash never answers for
        // another string that landed in its place.
        var names = Enumerable.Range(0, 2000).Select(i => $"Param{i}").ToArray();
        var first = names.Select(Animator.StringToHash).ToArray();
        for (int i = 0; i < names.Length; i++)
        {
            Assert.Equal(first[i], Animator.StringToHash(names[i]));
            // A new string with the same characters is a different object, so the result must
            // depend on the content and not on the instance.
            Assert.Equal(first[i], Animator.StringToHash(new string(names[i].AsSpan())));
        }
        Assert.Equal(560390345, Animator.StringToHash(string.Concat("Movement", "Param")));
        // Leaves room for a few genuine 32-bit collisions while still catching a hash that spreads
        // names badly.
        Assert.True(first.Distinct().Count() > 1990);
    }

    /// <summary>
    /// Worked rows: 20 frames of 0.1 s are 2 s, four passes of a 0.5 s loop, so 4 calls. One frame
    /// of 0.333 s over a 0.1 s loop passes 0.05, 0.15 and 0.25, so 3 calls.
    /// </summary>
    [Theory]
    // length, loop, event time, frame time, frames, expected calls
    [InlineData(1f, false, 1f, 0.1f, 15, 1)]          // on the last frame, once, then never again
    [InlineData(0.2f, false, 0.2f, 1 / 3f, 3, 1)]     // one frame jumps past the end
    [InlineData(0.2f, false, 0.5f, 0.05f, 10, 1)]     // set past the end: fires at the end
    [InlineData(1f, false, 0f, 0.1f, 12, 1)]          // at the start
    [InlineData(0.5f, true, 0.25f, 0.1f, 20, 4)]      // once per loop
    [InlineData(0.1f, true, 0.05f, 1 / 3f, 1, 3)]     // one frame over three loops: each pass fires
    [InlineData(0.5f, true, 0f, 0.1f, 11, 3)]         // loop start: at 0, 0.5 and 1.0
    public void ClipEventsFireOncePerPass(float length, bool loop, float at, float dt, int frames, int expected)
    {
        // An event reaches two listeners, its own callback and the player's Event, and both must
        // see the same number of calls.
        int calls = 0, named = 0;
        ClipPlayer player = null;
        Scene(b =>
        {
            player = b.Add("Clip").AddComponent<ClipPlayer>();
            player.Add(new AnimClip("Test", length, loop).AddEvent(at, "Hit", _ => calls++));
            player.Event += n => { if (n == "Hit") named++; };
        });
        Assert.True(player.Play("Test"));
        App.RunFrames(frames, dt);
        Assert.Equal(expected, calls);
        Assert.Equal(expected, named);
        if (!loop) Assert.False(player.IsPlaying());
    }

    [Fact]
    public void PlayingARunningClipRestartsIt()
    {
        var hits = new List<float>();
        ClipPlayer player = null;
        Scene(b =>
        {
            var o = b.Add("Clip");
            player = o.AddComponent<ClipPlayer>();
            var clip = new AnimClip("Bounce", 1f).AddEvent(0.3f, "Mid", _ => hits.Add(Time.Now));
            clip.AddTrack(TransformTrack.Uniform(TransformProperty.LocalScale, new Curve(new Keyframe(0, 1), new Keyframe(1, 2))));
            player.Add(clip);
        });
        player.Play("Bounce");
        // Five frames reach 0.5 s, past the event at 0.3 s but short of the clip's end, so the
        // next Play meets a clip that is still running.
        App.RunFrames(5, 0.1f);
        Assert.Single(hits);
        player.Play("Bounce");
        // No frame has run since Play, so it must rewind and apply the clip's first sample itself;
        // the scale is back at 1, the curve's value at time 0.
        Assert.Equal(0f, player.Time);
        Assert.Equal(1f, player.Transform.LocalScale.X, 3);
        App.RunFrames(5, 0.1f);
        Assert.Equal(2, hits.Count);
        Assert.True(player.IsPlaying("Bounce"));
    }

    /// <summary>
    /// Both events lie at 0.2 s and one frame of 0.3 s passes them together. The first added
    /// switches the object off, so the player has to check for that between events and not only
    /// between frames.
    /// </summary>
    [Fact]
    public void EventsStopWhenACallbackDeactivatesTheObject()
    {
        int later = 0;
        ClipPlayer player = null;
        Scene(b =>
        {
            player = b.Add("Pickup").AddComponent<ClipPlayer>();
            player.Add(new AnimClip("Vanish", 0.2f)
                .AddEvent(0.2f, "Off", o => o.SetActive(false))
                .AddEvent(0.2f, "After", _ => later++));
        });
        player.Play("Vanish");
        App.RunFrame(0.3f);
        Assert.False(player.Owner.ActiveSelf);
        Assert.Equal(0, later);
    }

    /// <summary>
    /// Idle is added first and is the state a new Animator starts in. The transition names no
    /// source state and has a duration of 0, so setting IsWorking moves Idle to Working within one
    /// frame. The lengths matter to the cross-fade test, which works in fractions of them.
    /// </summary>
    static AnimatorController TwoStates()
    {
        var c = new AnimatorController { Name = "Test" };
        c.AddBool("IsWorking");
        c.AddState("Idle", 2f);
        c.AddState("Run", 1f);
        c.AddState("Working", 1f);
        c.AddTransition(null, "Working", "IsWorking", true, 0f);
        return c;
    }

    [Theory]
    // from, run first, to, fade, offset, expected time right after, fading
    [InlineData("Run", 0.5f, "Run", 0f, 0f, 0f, false)]     // to the playing state: restarts
    [InlineData("Run", 0.5f, "Run", 0.1f, 0f, 0f, true)]
    [InlineData("Idle", 0.5f, "Run", 0.1f, 0.25f, 0.25f, true)]
    [InlineData("Idle", 0.5f, "Run", 0f, 0f, 0f, false)]
    public void CrossFadeStartsTheTargetAtItsOffset(string from, float first, string to, float fade, float offset, float expected, bool fading)
    {
        Animator anim = null;
        Scene(b =>
        {
            anim = b.Add("Figure").AddComponent<Animator>();
            anim.Controller = TwoStates();
        });
        anim.Play(from);
        App.RunFor(first, 0.05f);
        // Makes sure the state has really advanced, or a restart at 0 would prove nothing: 0.5 s
        // is half of Run and a quarter of Idle, both above 0.2.
        Assert.True(anim.GetCurrentStateInfo().NormalizedTime > 0.2f);

        anim.CrossFade(Animator.StringToHash(to), fade, 0, offset);
        // During a fade the current state is already the target, and its time starts at the
        // offset, a fraction of its length.
        var info = anim.GetCurrentStateInfo();
        Assert.True(info.IsName(to));
        Assert.Equal(expected, info.NormalizedTime, 4);
        Assert.Equal(fading, anim.IsInTransition(0));
        // The fade lasts the given fraction of the target's length (Run: 1 s).
        App.RunFor(fade + 0.05f, 0.05f);
        Assert.False(anim.IsInTransition(0));
    }

    [Fact]
    public void BoolParameterTakesTheTransition()
    {
        Animator anim = null;
        Scene(b =>
        {
            anim = b.Add("Worker").AddComponent<Animator>();
            anim.Controller = TwoStates();
        });
        App.RunFrame(0.1f);
        Assert.True(anim.GetCurrentStateInfo().IsName("Idle"));
        // Set by hash here and read back by name below, so both ways must reach the same
        // parameter.
        anim.SetBool(Animator.StringToHash("IsWorking"), true);
        App.RunFrame(0.1f);
        Assert.True(anim.GetCurrentStateInfo().IsName("Working"));
        Assert.True(anim.GetBool("IsWorking"));
    }

    /// <summary>
    /// At movement 0, 100 frames of 0.02 s make 2 s, which is two cycles with two steps each, so 4.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0)]   // standing: no steps
    [InlineData(0f, 4)]    // walking, 1 s cycle: two steps per cycle over 2 s
    [InlineData(1f, 6)]    // running, 0.7 s cycle: floor(2 / 0.35) steps
    public void FigureStepsFollowMovement(float movement, int steps)
    {
        FigureRig rig = null;
        int count = 0;
        Scene(b =>
        {
            var o = b.Add("Figure");
            o.AddComponent<Animator>().Controller = FigureRig.CreateDefaultController();
            rig = o.AddComponent<FigureRig>();
            rig.FootStep += (_, _) => count++;
        });
        rig.GetComponent<Animator>().SetFloat("MovementParam", movement);
        App.RunFor(2f, 0.02f);
        Assert.Equal(steps, count);
        // Built from primitives the window already draws.
        Assert.True(rig.Owner.GetComponentsInChildren<MeshRenderer>().Count >= 6);
    }

    [Fact]
    public void FigureCarriesWhenHoldingAndSitsWhenWorking()
    {
        FigureRig rig = null;
        Animator anim = null;
        Scene(b =>
        {
            var o = b.Add("Figure");
            anim = o.AddComponent<Animator>();
            anim.Controller = FigureRig.CreateDefaultController();
            rig = o.AddComponent<FigureRig>();
        });
        // For this parameter -1 means carrying; Walkabout passes 1 for empty hands.
        anim.SetFloat("ItemHoldingParam", -1f);
        App.RunFor(1f, 0.02f);
        // The amounts ease towards their targets, so after a second they are compared with a
        // margin instead of with exactly 1 or 0.
        Assert.True(rig.HoldAmount > 0.95f);
        Assert.True(rig.SitAmount < 0.05f);
        anim.SetBool("IsWorking", true);
        App.RunFor(1f, 0.02f);
        Assert.True(anim.GetCurrentStateInfo().IsName("Working"));
        Assert.True(rig.SitAmount > 0.95f);
    }

    [Fact]
    public void ACopyOfAFigureRaisesItsStepsOnlyToItsOwnListeners()
    {
        FigureRig original = null;
        int originalSteps = 0;
        Scene(b =>
        {
            var o = b.Add("Figure");
            o.AddComponent<Animator>().Controller = FigureRig.CreateDefaultController();
            original = o.AddComponent<FigureRig>();
            // Attached before the copy is made, so a copy that took over its source's listeners
            // would be counted here.
            original.FootStep += (_, _) => originalSteps++;
        });
        var copy = World.Instantiate(original.Owner).GetComponent<FigureRig>();
        int copySteps = 0;
        copy.FootStep += (_, _) => copySteps++;
        copy.GetComponent<Animator>().SetFloat("MovementParam", 0f);
        App.RunFor(1f, 0.02f);
        Assert.Equal(0, originalSteps);
        // One second of walking is one cycle, so two steps.
        Assert.Equal(2, copySteps);
        // The copy's parts are its own.
        Assert.NotSame(original.Head, copy.Head);
        Assert.True(copy.Head.IsChildOf(copy.Transform));
    }

    /// <summary>A figure that walks, carries, works, runs and cheers while it moves across the floor: every footstep
    /// (frame and foot position) and, at the end, every part's local pose.</summary>
    static (List<(int Frame, Vector3 Foot)> Steps, List<(Vector3, Quaternion, Vector3)> Parts, FigureRig Rig) Walkabout(bool unseen)
    {
        FigureRig rig = null;
        Animator anim = null;
        var steps = new List<(int, Vector3)>();
        Scene(b =>
        {
            var o = b.Add("Figure");
            anim = o.AddComponent<Animator>();
            anim.Controller = FigureRig.CreateDefaultController();
            rig = o.AddComponent<FigureRig>();
            rig.FootStep += (_, foot) => steps.Add((Time.FrameCount, foot));
        });
        // Set after the scene is loaded and before the first frame, so the whole walk runs in one
        // mode.
        App.Unseen = unseen;
        (string What, float Seconds)[] script = [("walk", 1.3f), ("carry", 1.1f), ("work", 0.7f), ("run", 1.7f), ("cheer", 0.9f), ("walk", 0.8f)];
        foreach (var (what, seconds) in script)
        {
            anim.SetFloat("MovementParam", what switch { "walk" or "carry" => 0f, "run" => 1f, _ => -1f });
            anim.SetFloat("ItemHoldingParam", what == "carry" ? -1f : 1f);
            anim.SetBool("IsWorking", what == "work");
            if (what == "cheer") rig.Cheer(0.6f);
            for (float t = 0; t < seconds; t += 1f / 60f)
            {
                // The figure moves and turns on every frame, so a foot position worked out from a
                // stale place or heading would differ between the two runs.
                rig.Transform.Position += new Vector3(0.02f, 0f, 0.013f);
                rig.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(t, 0f, 0f);
                App.RunFrame(1f / 60f);
            }
        }
        // Read before anything asks the rig for a part, since such a request applies the waiting
        // pose and clears the flag.
        bool pending = rig.PosePending;
        // The poses are copied out as values, so they stay comparable after the next Scene() call
        // resets the world.
        var parts = rig.Owner.GetComponentsInChildren<Transform>().Select(t => (t.LocalPosition, t.LocalRotation, t.LocalScale)).ToList();
        Assert.Equal(unseen, pending);
        return (steps, parts, rig);
    }

    [Fact]
    public void AnUnseenFigureSkipsItsPoseButStepsWhereASeenOneDoes()
    {
        var seen = Walkabout(unseen: false);
        var unseen = Walkabout(unseen: true);
        // Guards the comparison below, which two empty lists would also pass.
        Assert.True(seen.Steps.Count >= 8, $"{seen.Steps.Count} steps");
        Assert.Equal(seen.Steps, unseen.Steps);
        // The parts stood still; asked where one is, the figure takes the pose it would have shown.
        Assert.NotEqual(seen.Parts, unseen.Parts);
        // The read looks idle but does the work: asking for Head makes the rig apply its pending
        // pose. Without it the next two checks fail.
        _ = unseen.Rig.Head;
        Assert.False(unseen.Rig.PosePending);
        var posed = unseen.Rig.Owner.GetComponentsInChildren<Transform>().Select(t => (t.LocalPosition, t.LocalRotation, t.LocalScale)).ToList();
        // Compared without tolerance, so the late pose must come from the same animation state as
        // the one built up frame by frame.
        Assert.Equal(seen.Parts, posed);
    }
}
