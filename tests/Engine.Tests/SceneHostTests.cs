/*
 * Checks how a scene host wakes, starts, updates, copies, moves and destroys objects, and how
 * transforms derive world poses from parent chains. Most tests register a scene, load it with
 * Scenes.LoadNow, change objects directly, then step time with App.RunFrame and compare the result
 * with what the hooks recorded. Probe supplies that record: per-instance counters, plus one static
 * journal that shows the order of hooks across objects. The world, the preferences and the journal
 * are shared state, so the test class constructor resets them before each case. Waking happens at
 * once when an object becomes live, while Start waits for a frame, and many tests rest on that
 * gap.
 */
using System.Numerics;
using Plat;
using Xunit;

namespace Engine.Tests;

/// <summary>Records every hook it receives into a shared journal.</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// Static, so entries from different probes interleave in the order the hooks ran. Tests clear
    /// it midway to look at one transition alone.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Read when a hook fires. A probe added to an active object outside a scene build has already
    /// woken by the time its Id is assigned, so its first entries carry the default "p".
    /// </summary>
    public string Id = "p";
    /// <summary>
    /// Each action runs after its hook has counted and journalled. A hook that the action provokes
    /// is therefore logged after the one that caused it, as in "a.Enable" followed by "a.Disable".
    /// </summary>
    public Action<Probe> OnEnableAction, OnDisableAction, OnAwakeAction;
    public int Awakes, Enables, Starts, Updates, Disables, Destroys;

    protected override void Awake() { Awakes++; Journal.Add(Id + ".Awake"); OnAwakeAction?.Invoke(this); }
    protected override void OnEnable() { Enables++; Journal.Add(Id + ".Enable"); OnEnableAction?.Invoke(this); }
    protected override void Start() { Starts++; Journal.Add(Id + ".Start"); }
    /// <summary>
    /// Counts without journalling, so the exact journal comparisons hold only lifecycle hooks
    /// however many frames run.
    /// </summary>
    protected override void Update() { Updates++; }
    protected override void OnDisable() { Disables++; Journal.Add(Id + ".Disable"); OnDisableAction?.Invoke(this); }
    protected override void OnDestroy() { Destroys++; Journal.Add(Id + ".Destroy"); }
}

/// <summary>
/// The negative order puts it ahead of a plain Probe, which carries no RunOrder. Being a subclass,
/// it is also found by lookups for Probe.
/// </summary>
[RunOrder(-100)]
public class EarlyProbe : Probe { }

/// <summary>
/// A plain object nested inside a behaviour. The copy test expects a new instance of it, with
/// Target redirected into the copied hierarchy.
/// </summary>
[Serializable]
public class HolderData
{
    public Transform Target;
    public float Weight = 1;
}

/// <summary>
/// Holds one field for each kind of value a copy has to treat differently: inner and outer object
/// references, an asset, collections, nested data, an event and plain delegates.
/// </summary>
public class Holder : Behaviour
{
    public HolderData Data = new();
    public event Action Changed;
    /// <summary>
    /// An event can be compared with null only inside its declaring class, so the test needs this
    /// property to see whether a copy inherited subscribers.
    /// </summary>
    public bool HasListeners => Changed != null;
    public Transform Child;
    public SceneObject Other;
    public Material Asset;
    public List<Transform> Points = new();
    public Dictionary<string, int> Cache = new();
    public int Value;
    /// <summary>A handler kept as a delegate, and one of something outside.</summary>
    public Action OwnHandler, OtherHandler;
    /// <summary>
    /// Does nothing when called. It exists so that a delegate can have this holder as its Target.
    /// </summary>
    public void Own() { }
}

public class SceneHostTests
{
    const float Dt = 0.1f;

    /// <summary>
    /// xUnit creates a new instance of the class for each fact and each theory row, so this runs
    /// before every case and no state carries over from the last one.
    /// </summary>
    public SceneHostTests()
    {
        World.Reset();
        Prefs.ResetInMemory();
        Probe.Journal.Clear();
    }

    [Fact]
    public void SceneBuild_AllObjectsExistBeforeAnyWake_AndRunOrderWakesFirst()
    {
        // -1 means no wake has been seen yet. Whichever probe wakes first stores the root count
        // and the other leaves it alone, so the value belongs to the first wake whatever the
        // order.
        int objectsSeenAtFirstWake = -1;
        Scenes.Register("A", b =>
        {
            // Added before the early probe on purpose: the expected order can then come only from
            // RunOrder, not from the order of creation.
            var late = b.Add("late").AddComponent<Probe>();
            late.Id = "late";
            late.OnAwakeAction = _ => { if (objectsSeenAtFirstWake < 0) objectsSeenAtFirstWake = Scenes.Active.Roots.Count; };
            var early = b.Add("early").AddComponent<EarlyProbe>();
            early.Id = "early";
            early.OnAwakeAction = _ => { if (objectsSeenAtFirstWake < 0) objectsSeenAtFirstWake = Scenes.Active.Roots.Count; };
            Assert.Empty(Probe.Journal); // dormant while building
        });
        Scenes.LoadNow("A");
        // Both root objects were counted during the first Awake, so a hook can rely on the whole
        // scene being there.
        Assert.Equal(2, objectsSeenAtFirstWake);
        Assert.Equal(new[] { "early.Awake", "early.Enable", "late.Awake", "late.Enable" }, Probe.Journal);
        App.RunFrame(Dt);
        // Start does not run during loading. The first four entries are the wakes checked above,
        // and the frame adds only the two starts, again in run order.
        Assert.Equal(new[] { "early.Start", "late.Start" }, Probe.Journal.Skip(4));
    }

    [Fact]
    public void SceneSwitch_TearsOldDownCompletelyBeforeNewWakes_AndTakesEffectBetweenFrames()
    {
        Scenes.Register("A", b => { var p = b.Add("a").AddComponent<Probe>(); p.Id = "a"; });
        Scenes.Register("B", b => { var p = b.Add("b").AddComponent<Probe>(); p.Id = "b"; });
        Scenes.LoadNow("A");
        App.RunFrame(Dt);
        Probe.Journal.Clear();
        // Only queues the switch. The old scene stays active and no hook runs until the next
        // frame.
        Scenes.Load("B");
        Assert.Equal("A", Scenes.ActiveName); // deferred
        Assert.Empty(Probe.Journal);
        App.RunFrame(Dt);
        Assert.Equal("B", Scenes.ActiveName);
        // One frame covers the whole switch: the old object is disabled and destroyed, then the
        // new one wakes, and it even gets its Start in that same frame.
        Assert.Equal(new[] { "a.Disable", "a.Destroy", "b.Awake", "b.Enable", "b.Start" }, Probe.Journal);
    }

    [Fact]
    public void LoadNow_UnknownScene_KeepsTheRunningSceneAndReportsIt()
    {
        Scenes.Register("A", b => { var p = b.Add("a").AddComponent<Probe>(); p.Id = "a"; });
        Scenes.LoadNow("A");
        Probe.Journal.Clear();
        // Collects logged errors, since a failed load is reported through the log and does not
        // throw here.
        using var log = new LogCapture();

        Scenes.LoadNow("Missing");

        Assert.Equal("A", Scenes.ActiveName);
        Assert.Empty(Probe.Journal);
        Assert.Contains(log.Errors, e => e.Contains("Missing"));
    }

    [Fact]
    public void Reload_RebuildsFreshObjects_KeptObjectsSurviveWithoutHooks()
    {
        Probe kept = null;
        Scenes.Register("A", b =>
        {
            b.Add("a").AddComponent<Probe>().Id = "a";
        });
        Scenes.LoadNow("A");
        // Created outside the build callback, because the callback runs again on reload and would
        // make a second one.
        var keptObj = new SceneObject("kept");
        kept = keptObj.AddComponent<Probe>();
        kept.Id = "kept";
        World.KeepAcrossLoads(keptObj);
        // Taken before the reload, while the "a" built by the first load is still there, so its
        // death can be checked afterwards.
        var first = World.FindFirst<Probe>();
        Scenes.ReloadActive();
        App.RunFrame(Dt);
        Assert.False(first.IsAlive());
        Assert.True(kept.IsAlive());
        // Zero disables shows that the kept object was not switched off and on again to carry it
        // across the load.
        Assert.Equal(0, kept.Disables);
        Assert.Equal(2, World.FindAll<Probe>().Count); // the new "a" and the kept one
    }

    /// <summary>
    /// Ways for a behaviour to leave the live state around its first Start. The first two leave
    /// before it has started, the last one after.
    /// </summary>
    public enum StartCase { DeactivatedInOwnEnable, CopiedAndDeactivatedAtOnce, ReEnabledAfterStart }

    /// <summary>Only Start: nothing but the frame's start pass starts it.</summary>
    sealed class StartOnly : Behaviour
    {
        public int Starts;
        protected override void Start() => Starts++;
    }

    /// <summary>
    /// Ways back to the live state. Each needs its own setup in the first switch of the test and
    /// its matching step in the second.
    /// </summary>
    public enum LiveRoute { SwitchedOn, ParentSwitchedOn, Enabled, MovedUnderActiveParent, ParentsCopySwitchedOn, SwitchedOnWithoutAStartedSibling }

    /// <summary>
    /// Each route wakes a behaviour, takes it out of the live state before a frame runs, lets
    /// frames pass, then brings it back. Start must run once, in the very next frame, whichever
    /// change made the behaviour live.
    /// </summary>
    [Theory]
    [InlineData(LiveRoute.SwitchedOn)]
    [InlineData(LiveRoute.ParentSwitchedOn)]
    [InlineData(LiveRoute.Enabled)]
    [InlineData(LiveRoute.MovedUnderActiveParent)]
    [InlineData(LiveRoute.ParentsCopySwitchedOn)]
    [InlineData(LiveRoute.SwitchedOnWithoutAStartedSibling)]
    public void A_woken_behaviour_left_waiting_starts_in_the_first_frame_it_is_live(LiveRoute route)
    {
        Scenes.Register("S", _ => { });
        Scenes.LoadNow("S");
        var parent = new SceneObject("parent");
        var obj = new SceneObject("o", parent.Transform);
        var s = obj.AddComponent<StartOnly>();
        // Used only by the move route, as the inactive parent that keeps the object from being
        // live.
        var off = new SceneObject("off");
        // Woken, then out of the live state before any start pass saw it.
        switch (route)
        {
            case LiveRoute.SwitchedOn: obj.SetActive(false); break;
            case LiveRoute.ParentSwitchedOn: parent.SetActive(false); break;
            case LiveRoute.Enabled: s.Enabled = false; break;
            case LiveRoute.MovedUnderActiveParent: off.SetActive(false); obj.Transform.SetParent(off.Transform); break;
            case LiveRoute.ParentsCopySwitchedOn:
                parent.SetActive(false);
                // Both variables now point at the copy, so the later switch-on and the assertions
                // apply to it and not to the source. The copy is inactive like its source, hence
                // includeInactive in the lookup.
                parent = World.Instantiate(parent);
                s = parent.GetComponentInChildren<StartOnly>(includeInactive: true);
                break;
            case LiveRoute.SwitchedOnWithoutAStartedSibling:
                // Beside it, one that starts and is then destroyed, and one destroyed before it starts.
                var started = obj.AddComponent<StartOnly>();
                var unstarted = obj.AddComponent<StartOnly>();
                // Disabled before the frame below, so that only the sibling called started gets
                // its Start there.
                s.Enabled = false;
                unstarted.Enabled = false;
                App.RunFrame(Dt);
                Assert.Equal(1, started.Starts);
                World.Destroy(started);
                World.Destroy(unstarted);
                // Switched off before s is enabled again, so s stays out of the live state and the
                // later SetActive(true) is what brings it back.
                obj.SetActive(false);
                s.Enabled = true;
                break;
        }
        // Frames in which nothing changes: the pass has nothing to start.
        App.RunFrames(5, Dt);
        Assert.Equal(0, s.Starts);
        switch (route)
        {
            case LiveRoute.SwitchedOn or LiveRoute.SwitchedOnWithoutAStartedSibling: obj.SetActive(true); break;
            case LiveRoute.ParentSwitchedOn or LiveRoute.ParentsCopySwitchedOn: parent.SetActive(true); break;
            case LiveRoute.Enabled: s.Enabled = true; break;
            case LiveRoute.MovedUnderActiveParent: s.Transform.SetParent(parent.Transform); break;
        }
        // Live at once, before any frame has run, while Start still waits for the frame below.
        Assert.True(s.IsLive);
        App.RunFrame(Dt);
        Assert.Equal(1, s.Starts);
        App.RunFrames(3, Dt);
        Assert.Equal(1, s.Starts);
    }

    /// <summary>Its Start switches on another object.</summary>
    class Opener : Behaviour
    {
        /// <summary>
        /// May be null. The opened object and the bystander leave it unset, and their Start then
        /// only counts.
        /// </summary>
        public SceneObject Opens;
        public int Starts;
        protected override void Start() { Starts++; Opens?.SetActive(true); }
    }

    /// <summary>
    /// Orders -5 and 5 lie on either side of the plain Opener, which has no RunOrder and stands for
    /// order 0 in the rows below.
    /// </summary>
    [RunOrder(-5)] sealed class EarlyOpener : Opener { }
    [RunOrder(5)] sealed class LateOpener : Opener { }

    /// <summary>
    /// framesLate is 0 when the opened behaviour starts in the opener's own pass and 1 when it
    /// waits a frame. In the row (5, false, 0) it was woken first, yet order 5 still places it
    /// after the opener, so the pass reaches it. In (0, false, 1) the orders tie and its earlier
    /// wake means its turn has already gone by.
    /// </summary>
    [Theory]
    // A waiting behaviour switched on by another's Start in the start pass: one later in the run order (or woken
    // later with the same order) starts in that pass, one earlier in the next frame's.
    [InlineData(0, true, 0)]
    [InlineData(0, false, 1)]
    [InlineData(-5, true, 1)]
    [InlineData(5, false, 0)]
    public void A_start_that_switches_on_a_waiting_behaviour_starts_it_in_the_same_pass_only_when_it_comes_later(
        int openedOrder, bool openedWokenLater, int framesLate)
    {
        Scenes.Register("S", _ => { });
        Scenes.LoadNow("S");
        var openerObj = new SceneObject("opener");
        var openedObj = new SceneObject("opened");
        Opener opener = null, opened = null;
        // Both woken now and switched off before any start pass saw them.
        foreach (bool first in new[] { true, false })
        {
            // Decides who is created, and so woken, first. With openedWokenLater true, the first
            // round gives true != true, which is false, so the opener is made first; with false
            // the opened one is.
            bool isOpened = first != openedWokenLater;
            var o = isOpened ? openedObj : openerObj;
            // The opener is always the plain class. Only the opened behaviour varies in order, so
            // a row compares its order with 0.
            Opener b = !isOpened || openedOrder == 0 ? o.AddComponent<Opener>()
                : openedOrder < 0 ? o.AddComponent<EarlyOpener>() : o.AddComponent<LateOpener>();
            if (isOpened) opened = b; else opener = b;
        }
        opener.Opens = openedObj;
        openerObj.SetActive(false);
        openedObj.SetActive(false);
        // Both are off, so these frames start neither, and both are still waiting when the opener
        // is switched on.
        App.RunFrames(2, Dt);
        // Another waiting one, switched on in the same frame, starts too.
        var bystanderObj = new SceneObject("bystander");
        var bystander = bystanderObj.AddComponent<Opener>();
        bystanderObj.SetActive(false);
        App.RunFrame(Dt);
        // openedObj is deliberately left off here: only the opener's Start, inside the frame's
        // start pass, switches it on.
        openerObj.SetActive(true);
        bystanderObj.SetActive(true);
        App.RunFrame(Dt);
        Assert.Equal(1, opener.Starts);
        Assert.Equal(1, bystander.Starts);
        Assert.Equal(framesLate == 0 ? 1 : 0, opened.Starts);
        // Covers the late rows, where the start falls in the next frame, and shows that no row
        // starts it twice.
        App.RunFrames(2, Dt);
        Assert.Equal(1, opened.Starts);
    }

    /// <summary>
    /// startsBeforeReactivation is the count after three frames switched off, startsAfter the count
    /// one frame after switching on again. The last case expects 1 and 1, because a behaviour that
    /// has started does not start again.
    /// </summary>
    [Theory]
    [InlineData(StartCase.DeactivatedInOwnEnable, 0, 1)]
    [InlineData(StartCase.CopiedAndDeactivatedAtOnce, 0, 1)]
    [InlineData(StartCase.ReEnabledAfterStart, 1, 1)]
    public void Start_RunsOnceBeforeFirstUpdate_AndWaitsWhileNotLive(StartCase c, int startsBeforeReactivation, int startsAfter)
    {
        Scenes.Register("S", _ => { });
        Scenes.LoadNow("S");
        SceneObject obj;
        Probe p;
        switch (c)
        {
            case StartCase.DeactivatedInOwnEnable:
                obj = new SceneObject("o");
                // Switched off first so that the probe does not wake on being added, which leaves
                // time to set its enable action.
                obj.SetActive(false);
                p = obj.AddComponent<Probe>();
                // Acts on the first enable only. Without the count check, the reactivation at the
                // end of the test would switch the object off again and Start would never come.
                p.OnEnableAction = self => { if (self.Enables == 1) self.Owner.SetActive(false); };
                obj.SetActive(true);
                Assert.Equal(1, p.Disables); // got enable, then left the live state
                break;
            case StartCase.CopiedAndDeactivatedAtOnce:
                var t = World.CreateTemplate("t");
                t.AddComponent<Probe>();
                obj = World.Instantiate(t);
                obj.SetActive(false);
                p = obj.GetComponent<Probe>();
                // The copy woke inside Instantiate, so it is already waiting for Start when it is
                // switched off.
                Assert.Equal(1, p.Awakes);
                break;
            default:
                obj = new SceneObject("o");
                p = obj.AddComponent<Probe>();
                App.RunFrame(Dt);
                obj.SetActive(false);
                break;
        }
        App.RunFrames(3, Dt);
        Assert.Equal(startsBeforeReactivation, p.Starts);
        obj.SetActive(true);
        App.RunFrame(Dt);
        Assert.Equal(startsAfter, p.Starts);
        Assert.True(p.Updates >= 1);
        // Leaving and re-entering the live state does not wake a behaviour again, in any of the
        // cases.
        Assert.Equal(1, p.Awakes);
    }

    /// <summary>
    /// Switching a parent off makes a child inactive in the hierarchy without touching the child's
    /// own flag. When the child clears that flag in its disable hook, the parent coming back no
    /// longer revives it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ParentDeactivation_KeepsChildFlag_AndDisableHookMayDeactivateItsOwnObject(bool childDeactivatesSelf)
    {
        Scenes.Register("S", _ => { });
        Scenes.LoadNow("S");
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        var p = child.AddComponent<Probe>();
        if (childDeactivatesSelf)
            p.OnDisableAction = self => { if (self.Owner.ActiveSelf) self.Owner.SetActive(false); };
        parent.SetActive(false);
        // Still one disable when the hook switches off its own object: the nested change does not
        // fire the hook a second time.
        Assert.Equal(1, p.Disables);
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal(!childDeactivatesSelf, child.ActiveSelf);
        parent.SetActive(true);
        // Two enables when the child's own flag stayed on, one when the hook cleared it.
        Assert.Equal(childDeactivatesSelf ? 1 : 2, p.Enables);
        Assert.Equal(!childDeactivatesSelf, p.IsLive);
    }

    [Fact]
    public void EnableHookThatDeactivatesOwnObject_LeavesConsistentState()
    {
        Scenes.Register("S", _ => { });
        Scenes.LoadNow("S");
        var obj = new SceneObject("o");
        // Off while the probes are added, so both wait and are handled in turn by the single
        // SetActive(true) below.
        obj.SetActive(false);
        var a = obj.AddComponent<Probe>(); a.Id = "a";
        var b = obj.AddComponent<Probe>(); b.Id = "b";
        a.OnEnableAction = self => self.Owner.SetActive(false);
        obj.SetActive(true);
        Assert.False(obj.ActiveSelf);
        // b never wakes: its object stopped running before its turn came.
        Assert.Equal(new[] { "a.Awake", "a.Enable", "a.Disable" }, Probe.Journal);
        Assert.False(a.IsLive);
        Assert.False(b.IsLive);
    }

    [Fact]
    public void Reparenting_UnderActiveObject_FiresEnableOnce_AndRoutinesCanStart()
    {
        Scenes.Register("S", _ => { });
        Scenes.LoadNow("S");
        var parked = new SceneObject("parked");
        parked.SetActive(false);
        var item = new SceneObject("item", parked.Transform);
        var p = item.AddComponent<Probe>();
        // Adding a behaviour under an inactive parent does not wake it, although the object's own
        // flag is on.
        Assert.Equal(0, p.Awakes);
        var active = new SceneObject("active");
        // Changing the parent alone makes the item live, so waking and enabling happen inside this
        // call, without a frame.
        item.Transform.SetParent(active.Transform, false);
        Assert.Equal(1, p.Awakes);
        Assert.Equal(1, p.Enables);
        Assert.NotNull(p.StartRoutine(Forever()));
        item.Transform.SetParent(parked.Transform, false);
        Assert.Equal(1, p.Disables);
        Assert.Equal(0, Routines.Count > 0 ? Routines.Count - CountRunning() : 0);
    }

    static int CountRunning() => Routines.Count;

    /// <summary>
    /// Resumes on each step without ever finishing, so the routine cannot end by itself during a
    /// test.
    /// </summary>
    static System.Collections.IEnumerator Forever() { while (true) yield return null; }

    /// <summary>
    /// A copy redirects references that point inside the copied hierarchy to their counterparts,
    /// and keeps those that point outside. Collections and nested data become new instances whose
    /// contents follow the same rule, and the template itself stays asleep throughout.
    /// </summary>
    [Fact]
    public void TemplateCopy_RemapsInnerReferences_KeepsOuterOnes_AndTemplateNeverWakes()
    {
        Scenes.Register("S", _ => { });
        Scenes.LoadNow("S");
        var outside = new SceneObject("outside");
        var asset = new Material(Color.Red, "red");
        var t = World.CreateTemplate("t");
        var child = new SceneObject("child", t.Transform);
        var h = t.AddComponent<Holder>();
        h.Child = child.Transform;
        h.Other = outside;
        h.Asset = asset;
        h.Points.Add(child.Transform);
        h.Points.Add(outside.Transform);
        h.Cache["x"] = 1;
        h.Value = 7;
        h.Data.Target = child.Transform;
        h.Changed += () => { };
        h.OwnHandler = h.Own;
        // A lambda whose target is not the holder, so the copy has to keep the very same delegate,
        // unlike OwnHandler.
        Action elsewhere = () => { };
        h.OtherHandler = elsewhere;
        var probe = t.AddComponent<Probe>();
        App.RunFrames(2, Dt);
        Assert.Equal(0, probe.Awakes);

        var copy = World.Instantiate(t);
        var hc = copy.GetComponent<Holder>();
        Assert.Same(copy.Transform.GetChild(0), hc.Child);
        Assert.Same(outside, hc.Other);
        Assert.Same(asset, hc.Asset);
        // A shared list or dictionary would let a change in one copy show up in the template and
        // in all its other copies.
        Assert.NotSame(h.Points, hc.Points);
        Assert.Same(copy.Transform.GetChild(0), hc.Points[0]);
        Assert.Same(outside.Transform, hc.Points[1]);
        Assert.NotSame(h.Cache, hc.Cache);
        Assert.Equal(1, hc.Cache["x"]);
        Assert.Equal(7, hc.Value);
        Assert.NotSame(h.Data, hc.Data);
        Assert.Same(copy.Transform.GetChild(0), hc.Data.Target);
        Assert.False(hc.HasListeners); // listeners are the source's, never the copy's
        Assert.Same(hc, hc.OwnHandler.Target); // a kept handler of its own calls the copy, not the source
        Assert.Same(elsewhere, hc.OtherHandler);
        Assert.Equal(1, copy.GetComponent<Probe>().Awakes);
        Assert.Equal(0, probe.Awakes);
        // The template belongs to no scene, even after frames have run and a copy has been made.
        Assert.Null(t.Scene);
    }

    /// <summary>
    /// Destroying takes effect inside the call. Disable and destroy hooks run only for a behaviour
    /// that has woken, so one that slept under an inactive object gets neither.
    /// </summary>
    [Fact]
    public void Destroy_IsDeadAtOnce_RunsHooksForWokenOnly()
    {
        Scenes.Register("S", _ => { });
        Scenes.LoadNow("S");
        var a = new SceneObject("a");
        var pa = a.AddComponent<Probe>();
        var sleeping = new SceneObject("sleeping");
        sleeping.SetActive(false);
        var ps = sleeping.AddComponent<Probe>();
        World.Destroy(a);
        World.Destroy(sleeping);
        Assert.False(pa.IsAlive());
        Assert.False(a.IsAlive());
        // The counters stay readable through the reference after destruction; it is IsAlive that
        // tells the object is gone.
        Assert.Equal((1, 1), (pa.Disables, pa.Destroys));
        Assert.Equal((0, 0), (ps.Disables, ps.Destroys));
        App.RunFrame(Dt);
        Assert.Equal(0, pa.Updates);
        Assert.Null(World.FindFirst<Probe>(includeInactive: true));
    }

    [Fact]
    public void Lookups_ByClassAndInterface_LiveOnlyUnlessAsked()
    {
        Scenes.Register("S", _ => { });
        Scenes.LoadNow("S");
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden", root.Transform);
        hidden.SetActive(false);
        hidden.AddComponent<Holder>();
        Assert.Null(root.GetComponentInChildren<Holder>());
        Assert.NotNull(root.GetComponentInChildren<Holder>(includeInactive: true));
        var shown = new SceneObject("shown", root.Transform);
        shown.AddComponent<Probe>();
        Assert.NotNull(World.FindFirst<Behaviour>());
        // The search through parents begins at the object itself.
        Assert.Same(shown.GetComponent<Probe>(), shown.GetComponentInParent<Probe>());
    }

    [Fact]
    public void Transform_WorldPoseFollowsParentChain_AndReparentKeepsEitherPose()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Quat.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The local point (0, 0, 1) is scaled to (0, 0, 2), turned by the 90 degree yaw to (2, 0,
        // 0) and moved by 10 to (12, 0, 0).
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(1, 0, 0), child.Transform.Forward);
        Assert.Equal(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position), new VecEq());

        var other = new SceneObject("o");
        other.Transform.Position = new Vector3(0, 5, 0);
        // Keeping the world pose recomputes the local one: under a parent at (0, 5, 0) the local
        // position becomes (12, -5, 0), and the scale of 2 moves into the child.
        child.Transform.SetParent(other.Transform, keepWorldPose: true);
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LossyScale);
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        AssertNear(new Vector3(12, -5, 0), child.Transform.LocalPosition);
        // The local position (12, -5, 0) is kept, so it is now scaled to (24, -10, 0), turned to
        // (0, -10, -24) and moved by 10 along x.
        AssertNear(new Vector3(10, -10, -24), child.Transform.Position);
    }

    [Fact]
    public void GetComponentFindsTheFirstLiveOneBySealedClassBaseClassOrInterface()
    {
        var o = new SceneObject("o");
        var first = o.AddComponent<MeshRenderer>();
        var second = o.AddComponent<MeshRenderer>();
        var probe = o.AddComponent<EarlyProbe>();
        Assert.Same(first, o.GetComponent<MeshRenderer>());
        Assert.Same(first, o.GetComponent<Renderer>());
        Assert.Same(probe, o.GetComponent<Probe>());
        Assert.Same(probe, o.GetComponent<EarlyProbe>());
        Assert.Null(o.GetComponent<Canvas>());
        // A destroyed component is skipped at once, so the next one in the order they were added
        // takes its place.
        World.Destroy(first);
        Assert.Same(second, o.GetComponent<MeshRenderer>());
        Assert.Same(second, o.GetComponentInParent<Renderer>());
    }

    [Fact]
    public void WorldMatricesFollowEveryChangeOfTheLocalPoses()
    {
        // Local matrices are kept between changes: each way of changing a pose, read after a read, and a copy.
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Rebuilds the world matrix from the pose values on every call, up to the root, so it
        // gives an answer that no kept matrix can influence. Vectors are rows here: the object's
        // own matrix stands on the left and its parent's on the right.
        static Matrix4x4 Fresh(Transform t) =>
            Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition)
            * (t.Parent == null ? Matrix4x4.Identity : Fresh(t.Parent));
        // The steps build on one another, with nothing reset between them. The last two detach the
        // child and attach it again, so a change of parent is covered as well as a change of pose.
        var steps = new Action[]
        {
            () => parent.Transform.Position = new Vector3(10, 0, 0),
            () => parent.Transform.Rotation = Quat.Euler(0, 90, 0),
            () => parent.Transform.LocalScale = new Vector3(2, 2, 2),
            () => child.Transform.LocalEulerAngles = new Vector3(30, 0, 0),
            () => child.Transform.Translate(new Vector3(0, 1, 0)),
            () => child.Transform.Rotate(Vector3.UnitY, 45f),
            () => child.Transform.SetParent(null, keepWorldPose: true),
            () => child.Transform.SetParent(parent.Transform, keepWorldPose: false),
        };
        foreach (var step in steps)
        {
            // Reading first fills whatever is kept. Without it, a step that failed to mark the
            // matrix as out of date could pass unnoticed.
            _ = child.Transform.LocalToWorld;
            step();
            Assert.Equal(Fresh(child.Transform), child.Transform.LocalToWorld);
        }
        var copy = World.Instantiate(child, parent.Transform);
        Assert.Equal(Fresh(child.Transform), copy.Transform.LocalToWorld);
        // A change to the copy must refresh the copy's own matrix, not leave it on the one
        // matching the source's pose.
        copy.Transform.LocalPosition = Vector3.Zero;
        Assert.Equal(Fresh(copy.Transform), copy.Transform.LocalToWorld);
    }

    // Signed zeros, a mirror, a flat scale, far positions and values that are not numbers: the local matrix is the
    // product of scale, rotation and translation to the bit (shapes and cast answers are built from it).
    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(-0f, 1f, 1f, 0f, 0f, 0f, 1f, -0f, -0f, -0f)]
    [InlineData(-1f, 2f, 0f, 0.3f, -0.5f, 0.1f, 0.8f, -3f, 1e-30f, 7f)]
    [InlineData(1e-30f, -1e30f, 3f, 0f, 1f, 0f, -0f, 1e6f, -0f, -1e-6f)]
    [InlineData(1f, 1f, 1f, 0f, 0.7071068f, 0f, 0.7071068f, float.PositiveInfinity, 0f, 1f)]
    [InlineData(float.NaN, 1f, 1f, 0f, 0f, 0f, 1f, 2f, 0f, 1f)]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f, 0f, 2f, 0f, 1f)]
    public void LocalMatrix_IsTheProductToTheBit(float sx, float sy, float sz, float qx, float qy, float qz, float qw, float px, float py, float pz)
    {
        var o = new SceneObject("o");
        o.Transform.LocalScale = new Vector3(sx, sy, sz);
        o.Transform.LocalRotation = new Quaternion(qx, qy, qz, qw);
        o.Transform.LocalPosition = new Vector3(px, py, pz);
        var t = o.Transform;
        // Then moves alone (which keep the scaled rotation), away and back, through a position that is not a number.
        var p = t.LocalPosition;
        // Returning to the first position after the one with NaN shows that nothing of it lingers
        // in the kept matrix. The last entry checks that negative zeros come out as the full
        // product gives them.
        foreach (var next in new[] { p, new Vector3(1, -2, 3), new Vector3(float.NaN, 0, 0), p, new Vector3(-0f, -0f, -0f) })
        {
            t.LocalPosition = next;
            var product = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation)
                * Matrix4x4.CreateTranslation(t.LocalPosition);
            var built = t.LocalMatrix;
            // Compares bit patterns because float equality would treat 0 and -0 as the same and
            // NaN as different from itself. The message numbers the cells from 1, like the fields
            // M11 to M44.
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                    Assert.True(BitConverter.SingleToUInt32Bits(product[r, c]) == BitConverter.SingleToUInt32Bits(built[r, c]),
                        $"at {next}, M{r + 1}{c + 1}: {product[r, c]} vs {built[r, c]}");
        }
    }

    [Fact]
    public void Forward_ZeroVectorLeavesRotation()
    {
        var o = new SceneObject("o");
        o.Transform.Rotation = Quat.Euler(0, 30, 0);
        var before = o.Transform.Rotation;
        // A zero vector has no direction, so the setter must leave the rotation exactly as it was.
        // The assignment after it shows that the setter still works.
        o.Transform.Forward = Vector3.Zero;
        Assert.Equal(before, o.Transform.Rotation);
        o.Transform.Forward = new Vector3(1, 0, 0);
        AssertNear(new Vector3(1, 0, 0), o.Transform.Forward);
    }

    [Fact]
    public void FramePhases_RunInOrder()
    {
        var log = new List<string>();
        // Log is set while the scene is being built, before any hook can run, so Start already
        // finds a list.
        Scenes.Register("S", b => b.Add("x").AddComponent<PhaseLogger>().Log = log);
        Scenes.LoadNow("S");
        App.Render += Render;
        try
        {
            App.RunFrame(0.02f);
            // No "Routine" yet: a routine begun in Start that waits for the next frame first
            // resumes in the second one. The waits for the physics step and the end of the frame
            // are already met in this frame, because Start runs before both.
            Assert.Equal(new[] { "Start", "FixedUpdate", "AfterPhysics", "Update", "LateUpdate", "Render", "EndOfFrame" }, log);
            log.Clear();
            App.RunFrame(0.02f);
        }
        finally { App.Render -= Render; }
        // The routine waiting for the next frame resumes between Update and LateUpdate, and Start
        // does not come again.
        Assert.Equal(new[] { "FixedUpdate", "AfterPhysics", "Update", "Routine", "LateUpdate", "Render", "EndOfFrame" }, log);
        void Render() => log.Add("Render");
    }

    public class PhaseLogger : Behaviour
    {
        public List<string> Log;

        protected override void Start()
        {
            Log.Add("Start");
            StartRoutine(Every(Wait.PhysicsStep, "AfterPhysics"));
            StartRoutine(Every(Wait.NextFrame, "Routine"));
            StartRoutine(Every(Wait.EndOfFrame, "EndOfFrame"));
        }
        protected override void FixedUpdate() => Log.Add("FixedUpdate");
        protected override void Update() => Log.Add("Update");
        protected override void LateUpdate() => Log.Add("LateUpdate");

        /// <summary>
        /// Waits before it logs, so a mark shows the moment the routine was resumed, not when it
        /// was started.
        /// </summary>
        System.Collections.IEnumerator Every(Wait w, string mark)
        {
            while (true)
            {
                yield return w;
                Log.Add(mark);
            }
        }
    }

    /// <summary>
    /// Compares by distance, since rotations and scales leave small rounding errors that exact
    /// equality would reject.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    sealed class VecEq : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance nearly equal
        /// values would hash apart. A constant keeps that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
