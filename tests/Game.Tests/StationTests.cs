/*
 * Drives a station pad in a small simulated scene, one sixtieth of a second per frame, and checks
 * when a visitor is served and what is left afterwards. Build resets the world, fills a Fixture
 * while the scene loads, and runs one frame. The tests then move the visitor on and off the pad
 * with Enter and Leave and let time pass with App.RunFor. The activators raise Taken on the
 * Testee, and the tests read that counter beside the ring's fill and the activator's
 * StationRoutines.
 */
using System.Numerics;
using Game.Level;
using Game.Motion;
using Game.Production;
using Plat;
using Xunit;

namespace Game.Tests;

public interface IServedTestee { int Taken { get; set; } }

public sealed class Testee : Behaviour, IServedTestee { public int Taken { get; set; } }

/// <summary>A test kind: takes one item per action until the testee holds Limit; the entry stays until exit.</summary>
public sealed class StationActivator_Test : StationActivator_Base<IServedTestee>
{
    public int Limit = 3;
    public bool KeepEntry = true;
    /// <summary>
    /// Holds one time stamp per action, so the gaps between entries show the pace.
    /// </summary>
    public readonly List<float> ActionTimes = new();

    protected override bool IsDone(IServedTestee value) => value.Taken >= Limit;

    protected override bool DoAction(IServedTestee value)
    {
        value.Taken++;
        ActionTimes.Add(Time.Now);
        return true;
    }

    protected override bool RemovesEntryWhenDone => !KeepEntry;
}

/// <summary>A test kind that brings its own routine: one action after a fixed 0.1 s, whatever the shared rule says.</summary>
public sealed class StationActivator_OwnRoutine : StationActivator_Base<IServedTestee>
{
    /// <summary>
    /// Replaces the whole StationAction, waits included. It adds 10 where the other kind adds 1 and
    /// stops at 3, so a total of 10 shows which routine ran.
    /// </summary>
    public override System.Collections.IEnumerator StationAction(IServedTestee value)
    {
        yield return Wait.Seconds(0.1f);
        value.Taken += 10;
    }
}

public class StationTests
{
    const float Dt = 1f / 60f;

    sealed class Fixture
    {
        public StationActivator_Test Activator;
        public StationActivator_OwnRoutine Own;
        public StationPadBuilder.Pad Pad;
        public SceneObject Visitor;
        public Testee Testee;

        public void Enter() { Visitor.Transform.Position = new Vector3(0f, 0f, 0f); App.RunFrame(Dt); }
        public void Leave() { Visitor.Transform.Position = new Vector3(10f, 0f, 0f); App.RunFrame(Dt); }
        public float Fill => Pad.Visual.Fill;
    }

    /// <summary>
    /// The default layer 8 and tag Player match the activator's filter, so a plain Build gives a
    /// visitor who is served; other values make one who is not.
    /// </summary>
    static Fixture Build(float activationTime = 0.3f, int visitorLayer = 8, string tag = "Player", bool ownRoutine = false)
    {
        World.Reset();
        World.RethrowHookErrors = true;
        var f = new Fixture();
        // The fields of f are filled by this callback, so they can be used only once the scene has
        // loaded.
        Scenes.Register("station", b =>
        {
            b.Add("Tweens").AddComponent<TweenerHandler>();
            var root = b.Add("Pad");
            f.Pad = StationPadBuilder.Create(root, new Vector2(2f, 2f), activationTime, Color.White);
            f.Activator = root.AddComponent<StationActivator_Test>();
            StationPadBuilder.Wire(f.Activator, f.Pad);
            if (ownRoutine)
            {
                // The plain test activator is created in both cases. It is switched off here
                // because both are wired to the same pad, and its actions would mix with those of
                // Own.
                f.Activator.Enabled = false;
                f.Own = root.AddComponent<StationActivator_OwnRoutine>();
                StationPadBuilder.Wire(f.Own, f.Pad);
                f.Own.layerMask = LayerMask.Of(8);
            }
            f.Activator.layerMask = LayerMask.Of(8);
            f.Activator.tags = new List<string> { "Player" };
            // The wait shrinks from 0.2 s at the first key to 0.1 s at the second, so consecutive
            // gaps differ and a constant pace would be noticed.
            f.Activator.timeBetweenPurchases = new Curve(new Keyframe(0f, 0.2f), new Keyframe(2f, 0.1f));

            f.Visitor = b.Add("Visitor");
            f.Visitor.Layer = visitorLayer;
            f.Visitor.Tag = tag;
            // Ten units away is well clear of the 2 by 2 pad, so no visit begins before Enter.
            f.Visitor.Transform.Position = new Vector3(10f, 0f, 0f);
            f.Visitor.AddComponent<RigidBody>().IsKinematic = true;
            f.Visitor.AddComponent<CapsuleCollider>().Center = new Vector3(0f, 0.9f, 0f);
            f.Testee = f.Visitor.AddComponent<Testee>();
        });
        Scenes.LoadNow("station");
        App.RunFrame(Dt);
        return f;
    }

    [Fact]
    public void Leaving_before_the_activation_time_does_nothing_and_the_ring_empties_in_half_a_second()
    {
        var f = Build(activationTime: 0.6f);
        f.Enter();
        App.RunFor(0.3f, Dt);
        float filled = f.Fill;
        // About 0.3 s of a 0.6 s wait fills half the ring; the wide range absorbs frame offsets at
        // entry.
        Assert.InRange(filled, 0.3f, 0.7f);
        Assert.True(f.Pad.Area.Transform.LocalScale.X > 1.1f);

        f.Leave();
        App.RunFor(0.45f, Dt);
        // Still above zero but lower than at exit, which rules out both a snap to empty and a ring
        // that keeps filling.
        Assert.True(f.Fill > 0f && f.Fill < filled);
        App.RunFor(0.6f, Dt);

        Assert.Equal(0f, f.Fill);
        Assert.Equal(0, f.Testee.Taken);
        Assert.Empty(f.Activator.StationRoutines);
        Assert.Equal(1f, f.Pad.Area.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void After_the_activation_wait_actions_repeat_at_the_curve_pace_until_done()
    {
        var f = Build(activationTime: 0.3f);
        float entered = Time.Now;
        f.Enter();
        App.RunFor(2f, Dt);

        Assert.Equal(3, f.Testee.Taken);
        var t = f.Activator.ActionTimes;
        Assert.InRange(t[0] - entered, 0.3f, 0.3f + 3 * Dt);
        // After each action the wait is the pace at the number of actions done so far.
        float pace1 = f.Activator.timeBetweenPurchases.Evaluate(1f), pace2 = f.Activator.timeBetweenPurchases.Evaluate(2f);
        // Waits end on frame boundaries, so a gap may be one frame short or two long. For a pace
        // of 0.1 s that allows roughly 0.083 to 0.133 s.
        Assert.InRange(t[1] - t[0], pace1 - Dt, pace1 + 2 * Dt);
        Assert.InRange(t[2] - t[1], pace2 - Dt, pace2 + 2 * Dt);
        Assert.Equal(1f, f.Fill, 3);
    }

    [Fact]
    public void A_kept_entry_is_served_again_only_after_leaving_and_entering()
    {
        var f = Build();
        f.Enter();
        App.RunFor(2f, Dt);
        Assert.Equal(3, f.Testee.Taken);
        // With Taken back at 0 the testee no longer counts as done, so the kept entry alone must
        // hold back another round of service.
        f.Testee.Taken = 0;

        App.RunFor(1f, Dt);
        Assert.Equal(0, f.Testee.Taken);

        f.Leave();
        f.Enter();
        App.RunFor(2f, Dt);
        Assert.Equal(3, f.Testee.Taken);
    }

    /// <summary>
    /// Each row breaks one condition and meets the other, so the filter has to demand both. The
    /// full second exceeds the default 0.3 s wait.
    /// </summary>
    [Theory]
    [InlineData(9, "Player")]   // wrong layer
    [InlineData(8, "Waiter")]   // wrong tag
    public void Characters_outside_the_filter_are_ignored(int layer, string tag)
    {
        var f = Build(visitorLayer: layer, tag: tag);
        f.Enter();
        App.RunFor(1f, Dt);

        Assert.Equal(0, f.Testee.Taken);
        Assert.Equal(0f, f.Fill);
    }

    [Fact]
    public void Deactivating_the_station_while_serving_lets_the_character_be_served_again()
    {
        var f = Build();
        f.Enter();
        // 0.1 s is inside the 0.3 s activation wait, so the station goes down before the first
        // action.
        App.RunFor(0.1f, Dt);
        f.Activator.Owner.SetActive(false);
        App.RunFrame(Dt);
        Assert.Empty(f.Activator.StationRoutines);

        // The visitor moves off while the station is inactive, so the later Enter is a fresh visit
        // and not a leftover contact.
        f.Leave();
        f.Activator.Owner.SetActive(true);
        f.Enter();
        App.RunFor(2f, Dt);
        Assert.Equal(3, f.Testee.Taken);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Later_visits_run_on_the_first_visits_routine_serve_the_same_and_allocate_nothing(bool keepEntry)
    {
        var f = Build(activationTime: 0.2f);
        f.Activator.KeepEntry = keepEntry;
        Routine first = null;
        var taken = new int[8];
        var served = new bool[8];
        var left = new int[8];
        // No assertion inside: the measured visits must allocate nothing, and the checks do.
        void Visit(int n)
        {
            f.Testee.Taken = 0;
            f.Enter();
            // Taken on the first visit only; the entry must already exist one frame after
            // entering.
            first ??= f.Activator.StationRoutines[f.Testee][0];
            App.RunFor(1.2f, Dt);
            taken[n] = f.Testee.Taken;
            // Read while the visitor still stands there: a kept entry counts as serving, a removed
            // one does not.
            served[n] = f.Activator.IsServing(f.Testee);
            f.Leave();
            App.RunFor(0.6f, Dt);
            left[n] = f.Activator.StationRoutines.Count;
        }
        // Three unmeasured visits come first, so one-time allocations fall outside the
        // measurement.
        for (int i = 0; i < 3; i++) Visit(i);
        f.Testee.Taken = 0;
        f.Enter();
        Assert.Same(first, f.Activator.StationRoutines[f.Testee][0]);
        f.Leave();
        App.RunFor(0.6f, Dt);

        // Nine stamps are stored by now and five more visits add fifteen, 24 in all, so the list
        // does not grow while bytes are counted.
        f.Activator.ActionTimes.Capacity = 64;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 3; i < 8; i++) Visit(i);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.All(taken, t => Assert.Equal(3, t));
        Assert.All(served, s => Assert.Equal(keepEntry, s));
        Assert.All(left, n => Assert.Equal(0, n));
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_kind_with_its_own_routine_is_served_by_it()
    {
        var f = Build(activationTime: 0.6f, ownRoutine: true);
        f.Enter();
        App.RunFor(0.3f, Dt);
        // 0.3 s is half the activation time, so reaching 10 shows that this routine's own 0.1 s
        // wait replaced it. A second action would give 20.
        Assert.Equal(10, f.Testee.Taken);
    }
}
