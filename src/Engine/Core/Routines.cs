using System.Collections;

namespace Plat;

/// <summary>An operation that finishes later (a scene load, a navigation rebuild).</summary>
public interface IAsyncOp
{
    bool IsDone { get; }
    float Progress { get; }
}

/// <summary>
/// What a routine waits for. A wait is only a description: one instance may be yielded by many routines, and
/// yielded again later; each yield starts its own clock. Yielding null means "next frame"; yielding an IEnumerator
/// runs it as a sub-routine to its end; yielding a Routine waits until that routine ends.
/// </summary>
public abstract class Wait
{
    internal enum Kind { Seconds, NextFrame, EndOfFrame, PhysicsStep, Until, While, Async, Sub }
    internal abstract Kind K { get; }

    public static Wait Seconds(float seconds) => new SecondsWait(seconds);
    public static Wait NextFrame { get; } = new SimpleWait(Kind.NextFrame);
    public static Wait EndOfFrame { get; } = new SimpleWait(Kind.EndOfFrame);
    /// <summary>Resumes right after the next physics step.</summary>
    public static Wait PhysicsStep { get; } = new SimpleWait(Kind.PhysicsStep);
    /// <summary>Resumes once the condition holds. First tested at the next routine pass, then once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new CondWait(Kind.Until, condition);
    public static Wait While(Func<bool> condition) => new CondWait(Kind.While, condition);
    public static Wait For(IAsyncOp op) => new AsyncWait(op);
    public static Wait Sub(IEnumerator routine) => new SubWait(routine);

    internal sealed class SimpleWait(Kind k) : Wait { internal override Kind K => k; }
    internal sealed class SecondsWait(float s) : Wait { public readonly float Duration = s; internal override Kind K => Kind.Seconds; }
    internal sealed class CondWait(Kind k, Func<bool> c) : Wait { public readonly Func<bool> Condition = c; internal override Kind K => k; }
    internal sealed class AsyncWait(IAsyncOp op) : Wait { public readonly IAsyncOp Op = op; internal override Kind K => Kind.Async; }
    internal sealed class SubWait(IEnumerator r) : Wait { public readonly IEnumerator Routine = r; internal override Kind K => Kind.Sub; }
}

/// <summary>
/// A seconds wait that one routine sets again at each yield, <c>yield return wait.For(s)</c>, so a loop whose
/// waits change allocates nothing. The routine reads the seconds the moment it yields, so setting it again later
/// never moves a wait already under way.
/// </summary>
public sealed class ReusableWait : Wait
{
    internal double duration;
    internal override Kind K => Kind.Seconds;

    public ReusableWait For(float seconds)
    {
        duration = seconds;
        return this;
    }
}

/// <summary>A running resumable routine, owned by the behaviour that started it.</summary>
public sealed class Routine
{
    internal Behaviour Owner;
    // The running body; the bodies it is inside of (sub-routines) only when there are any.
    IEnumerator top;
    Stack<IEnumerator> below;
    internal Wait.Kind waitKind;
    internal double resumeAt;
    internal int yieldFrame;
    internal bool yieldedInEndPass;
    internal long yieldPhysicsStep;
    internal Func<bool> condition;
    internal IAsyncOp op;
    internal Routine waitingOn;
    internal bool stopped, finished;
    /// <summary>Started as a delayed call (CallAfter and the like), so CancelAllCalls takes it.</summary>
    internal bool IsCall;
    /// <summary>In the scheduler's list (which drops ended routines only at its next pass).</summary>
    internal bool listed;
    /// <summary>Started without handing the routine out (Behaviour.RunLater and the like): nobody else holds it, so
    /// it goes back to the spare routines once the scheduler has dropped it.</summary>
    internal bool unheld;

    public bool IsRunning => !stopped && !finished;
    public object Tag { get; set; }

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        top = body;
    }

    /// <summary>True when the routine has ended and the scheduler no longer lists it, so it may run a new body.</summary>
    internal bool IsSpent => !IsRunning && !listed;

    /// <summary>Makes a spent routine new again, running another body for its owner.</summary>
    internal void Renew(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        top = body;
        below?.Clear();
        waitKind = default;
        resumeAt = 0;
        yieldFrame = 0;
        yieldedInEndPass = false;
        yieldPhysicsStep = 0;
        condition = null;
        op = null;
        waitingOn = null;
        stopped = finished = false;
        IsCall = false;
        Tag = null;
    }

    /// <summary>Lets go of what a spent routine still points at.</summary>
    internal void Clean()
    {
        Owner = null;
        top = null;
        below?.Clear();
        condition = null;
        op = null;
        waitingOn = null;
        Tag = null;
    }

    void Push(IEnumerator e)
    {
        if (top != null) (below ??= new Stack<IEnumerator>(2)).Push(top);
        top = e;
    }

    void Pop() => top = below != null && below.Count > 0 ? below.Pop() : null;

    /// <summary>A pooled body told when its routine is stopped, which never steps it again.</summary>
    internal interface IAbandonable
    {
        void Abandoned();
    }

    public void Stop()
    {
        if (!IsRunning) return;
        stopped = true;
        Routines.listChanged = true;
        Owner?.ForgetRoutine(this);
        if (top is IAbandonable body) body.Abandoned();
        if (below != null)
            foreach (var b in below)
                if (b is IAbandonable inner) inner.Abandoned();
    }

    /// <summary>Runs steps until the routine yields something that needs waiting, or ends.</summary>
    internal void Step()
    {
        if (!AllocationTrace.On) { StepCore(); return; }
        var who = top?.GetType() ?? typeof(Routine);
        long traced = AllocationTrace.Begin();
        StepCore();
        AllocationTrace.End(traced, who, "routine");
    }

    void StepCore()
    {
        for (int guard = 0; guard < 10000; guard++)
        {
            if (stopped) return;
            if (top == null) { Finish(); return; }
            var body = top;
            bool more;
            try { more = body.MoveNext(); }
            catch (Exception e)
            {
                World.ReportHookError(Owner, "Routine", e);
                Finish();
                return;
            }
            if (stopped) return;
            if (!more) { Pop(); continue; }
            if (Arm(body.Current)) return;
        }
        Log.Error($"Routine on '{Owner?.Owner?.Name}' yielded too many times without waiting; stopped.");
        Finish();
    }

    void Finish()
    {
        finished = true;
        Routines.listChanged = true;
        Owner?.ForgetRoutine(this);
    }

    /// <summary>Records what the routine now waits for. False when it should continue at once.</summary>
    bool Arm(object yielded)
    {
        yieldFrame = Time.FrameCount;
        yieldedInEndPass = Routines.InEndOfFramePass;
        condition = null; op = null; waitingOn = null;
        switch (yielded)
        {
            case null:
                waitKind = Wait.Kind.NextFrame; return true;
            case IEnumerator sub:
                Push(sub); return false;
            case Routine r:
                if (!r.IsRunning) return false;
                waitingOn = r; waitKind = Wait.Kind.Until; return true; // tested directly: no closure per wait
            case Wait w:
                waitKind = w.K;
                switch (w)
                {
                    case Wait.SecondsWait s: resumeAt = Time.NowPrecise + s.Duration; break;
                    case ReusableWait rw: resumeAt = Time.NowPrecise + rw.duration; break;
                    case Wait.CondWait c: condition = c.Condition; break;
                    case Wait.AsyncWait a:
                        op = a.Op;
                        break;
                    case Wait.SubWait sw:
                        if (sw.Routine != null) Push(sw.Routine);
                        return false;
                }
                if (waitKind == Wait.Kind.PhysicsStep) yieldPhysicsStep = Routines.PhysicsStepCount;
                return true;
            default:
                waitKind = Wait.Kind.NextFrame; return true;
        }
    }

    internal bool DueInFramePass()
    {
        if (yieldFrame >= Time.FrameCount) return false; // never resumes in the frame it yielded
        switch (waitKind)
        {
            case Wait.Kind.NextFrame: return true;
            case Wait.Kind.Seconds: return Time.NowPrecise >= resumeAt - 1e-5;
            case Wait.Kind.Until: return waitingOn != null ? !waitingOn.IsRunning : SafeTest(condition, true);
            case Wait.Kind.While: return !SafeTest(condition, false);
            case Wait.Kind.Async: return op == null || op.IsDone;
            default: return false;
        }
    }

    bool SafeTest(Func<bool> c, bool valueOnError)
    {
        if (c == null) return true;
        try { return c(); }
        catch (Exception e) { World.ReportHookError(Owner, "Wait condition", e); return valueOnError; }
    }
}

/// <summary>The scheduler: one list of running routines in start order, resumed in the frame phases.</summary>
public static class Routines
{
    static readonly List<Routine> running = new();
    static Routine[] snapshot = new Routine[64];
    static int snapCount;
    // Set when a routine is listed or ends: until then the list holds just what the last snapshot holds, and the
    // three passes a frame (after physics, the frame pass, end of frame) reuse it instead of copying it again.
    internal static bool listChanged = true;
    // Routines nobody holds (started unheld), kept once the list has dropped them.
    static readonly Stack<Routine> spare = new();

    internal static bool InEndOfFramePass;
    internal static long PhysicsStepCount;
    public static int Count => running.Count;

    internal static void Start(Routine r)
    {
        running.Add(r);
        listChanged = true;
        r.listed = true;
        r.Step();
    }

    /// <summary>A routine for the owner's body: a spare unheld one when there is one, else a new one.</summary>
    internal static Routine Rent(Behaviour owner, IEnumerator body)
    {
        if (spare.Count == 0) return new Routine(owner, body) { unheld = true };
        var r = spare.Pop();
        r.Renew(owner, body);
        return r;
    }

    static void Dropped(Routine r)
    {
        r.listed = false;
        if (!r.unheld) return;
        r.Clean();
        spare.Push(r);
    }

    static Span<Routine> Snap()
    {
        if (!listChanged) return snapshot.AsSpan(0, snapCount);
        listChanged = false;
        int n = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.IsRunning) running[n++] = r;
            else Dropped(r);
        }
        running.RemoveRange(n, running.Count - n);
        if (snapshot.Length < n) snapshot = new Routine[Math.Max(n, snapshot.Length * 2)];
        running.CopyTo(snapshot);
        snapCount = n;
        return snapshot.AsSpan(0, n);
    }

    /// <summary>Resumes next-frame waits yielded before this frame, due second waits, true conditions and finished operations.</summary>
    internal static void FramePass()
    {
        var snap = Snap();
        for (int i = 0; i < snap.Length; i++)
        {
            var r = snap[i];
            if (!r.IsRunning) continue;
            if (r.waitKind is Wait.Kind.EndOfFrame or Wait.Kind.PhysicsStep) continue;
            if (r.DueInFramePass()) r.Step();
        }
    }

    internal static void EndOfFramePass()
    {
        InEndOfFramePass = true;
        try
        {
            var snap = Snap();
            int frame = Time.FrameCount;
            for (int i = 0; i < snap.Length; i++)
            {
                var r = snap[i];
                if (!r.IsRunning || r.waitKind != Wait.Kind.EndOfFrame) continue;
                // One yielded during this very pass waits for the next frame's end.
                if (r.yieldFrame == frame && r.yieldedInEndPass) continue;
                r.Step();
            }
        }
        finally { InEndOfFramePass = false; }
    }

    internal static void AfterPhysicsStep()
    {
        PhysicsStepCount++;
        var snap = Snap();
        for (int i = 0; i < snap.Length; i++)
        {
            var r = snap[i];
            if (r.IsRunning && r.waitKind == Wait.Kind.PhysicsStep && r.yieldPhysicsStep < PhysicsStepCount) r.Step();
        }
    }

    internal static void DropDead()
    {
        listChanged = true;
        for (int i = running.Count - 1; i >= 0; i--)
            if (!running[i].IsRunning)
            {
                Dropped(running[i]);
                running.RemoveAt(i);
            }
    }

    internal static void Clear()
    {
        // Not made spare: their old owners may still list them.
        foreach (var r in running)
        {
            r.stopped = true;
            r.listed = false;
        }
        running.Clear();
        listChanged = true;
        PhysicsStepCount = 0;
        InEndOfFramePass = false;
    }
}
