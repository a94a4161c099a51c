/*
 * Timed catching between two roles that call each other through interfaces. A subclass of the
 * catcher reports what enters and leaves its range; while the range is not empty, a loop offers
 * itself to each catchable once per frame, and one that accepts runs its own timed routine. That
 * routine calls back CatchingCompleted on the owning catcher, while leaving the range cancels the
 * catch instead. Both sides keep a record of a running catch (MainCatcher there,
 * catchingCatchables here), so starts, cancels and completions must go through these methods to
 * keep the two in step.
 */
using System.Collections;
using Plat;

namespace Game.Kits;

public interface ICatchable
{
    void StartChasing(ICatcher catcher);
    void StopChasing(ICatcher catcher);
    /// <summary>
    /// True means the catch was accepted for this catcher. CatchingCompleted may already have been
    /// called on it before this returns.
    /// </summary>
    bool StartCatching(ICatcher catcher);
    bool StopCatching(ICatcher catcher);
}

public interface ICatcher
{
    Transform Transform { get; }
    float CatchingPowerCoef { get; }
    void CatchingCompleted(ICatchable catchable);
}

/// <summary>
/// Something catchers chase and catch: one main catcher at a time, a catch of <see cref="catchDuration"/> seconds at
/// power 1, cancelled when that catcher leaves; once caught it stays caught.
/// </summary>
public abstract class Catchable : Behaviour, ICatchable
{
    public Action<Catchable> CatchingStartedEvent, CatchingCanceledEvent, CatchingCompletedEvent;
    public Action ChasingStartEvent, ChasingEndEvent;
    public float catchDuration = 1f;
    /// <summary>
    /// Runs from 1 at the start of a catch down to 0 once caught.
    /// </summary>
    public float CatchProgress = 1f;
    public ICatcher MainCatcher;
    public List<ICatcher> AllChasers = new();
    public bool IsCatched;
    Routine catchRoutine;

    public ICatcher MainChaser => MainCatcher ?? (AllChasers.Count > 0 ? AllChasers[0] : null);
    public bool HasCatcher => MainCatcher != null;
    public bool IsReadyToCatch => MainCatcher == null && CanCatched;

    // Switching the object off stops the catch's routine; a catch still owned by its catcher starts over when it is
    // switched on again, so the catcher's own list of running catches stays true.
    protected override void OnEnable()
    {
        if (MainCatcher != null && !IsCatched && (catchRoutine == null || !catchRoutine.IsRunning))
            catchRoutine = StartRoutine(CatchRoutine());
    }

    public void StartChasing(ICatcher catcher) => OnStartChasing(catcher);
    public void StopChasing(ICatcher catcher) => OnStopChasing(catcher);
    public bool StartCatching(ICatcher catcher) => OnStartCatching(catcher);
    public bool StopCatching(ICatcher catcher) => OnStopCatching(catcher);

    /// <summary>
    /// Tested only when a catch starts; turning false later does not cancel one already running.
    /// </summary>
    public abstract bool CanCatched { get; }

    protected virtual void OnStartChasing(ICatcher catcher)
    {
        if (IsCatched || catcher == null || AllChasers.Contains(catcher)) return;
        AllChasers.Add(catcher);
        if (AllChasers.Count == 1) ChasingStartEvent?.Invoke();
    }

    protected virtual void OnStopChasing(ICatcher catcher)
    {
        AllChasers.Remove(catcher);
        // Raised whenever the list is empty afterwards, even if this catcher was not in it, so
        // listeners must accept repeats.
        if (AllChasers.Count == 0) ChasingEndEvent?.Invoke();
    }

    protected virtual bool OnStartCatching(ICatcher catcher)
    {
        if (IsCatched || MainCatcher != null || catcher == null || !CanCatched) return false;
        // Set before the routine starts, because the routine reads its power from MainCatcher.
        MainCatcher = catcher;
        catchRoutine = StartRoutine(CatchRoutine());
        CatchingStartedEvent?.Invoke(this);
        return true;
    }

    protected virtual bool OnStopCatching(ICatcher catcher)
    {
        // Only the owner can cancel; for others the false answer lets a catcher call this on
        // anything leaving its range.
        if (catcher == null || catcher != MainCatcher) return false;
        MainCatcher = null;
        if (catchRoutine != null) StopRoutine(catchRoutine);
        catchRoutine = null;
        CatchingCanceledEvent?.Invoke(this);
        return true;
    }

    IEnumerator CatchRoutine()
    {
        // Power is read once, so a change during the catch has no effect until the next one. With
        // a duration of 1, power 2 takes half a second; power 0 never finishes.
        float timer = 0f, duration = catchDuration, power = MainCatcher.CatchingPowerCoef;
        CatchProgress = 1f;
        while (timer < duration)
        {
            timer = Math.Min(Math.Max(0f, timer + Time.DeltaTime * power), duration);
            float t = timer / duration;
            // Works out to 1 - t * t, a slow start and a fast end: halfway through (t = 0.5) it
            // reads 0.75. The division above is reached only with a duration over 0.
            CatchProgress = 1f + ((1f - t) - 1f) * Mathf.Clamp01(t);
            yield return Wait.EndOfFrame;
        }
        catchRoutine = null;
        CatchProgress = 0f;
        // Set before the callbacks, so a new StartCatching made from inside them is refused.
        IsCatched = true;
        var catcher = MainCatcher;
        catcher?.CatchingCompleted(this);
        CatchingCompletedEvent?.Invoke(this);
        MainCatcher = null;
        AllChasers.Clear();
    }
}

/// <summary>
/// Chases whatever enters its range and catches each free catchable in range, one catch per catchable; a subclass
/// decides the range (calling <see cref="CatchableEnter"/> and <see cref="CatchableExit"/>) and its power.
/// </summary>
public abstract class Catcher : Behaviour, ICatcher
{
    public Action<ICatchable> CatchingCompletedEvent;
    public Action ChasingStartedEvent, ChasingEndEvent;
    public List<ICatchable> inRangeCatchables = new();
    public List<ICatchable> catchingCatchables = new();
    Routine loopRoutine;
    readonly List<ICatchable> walk = new();
    // Catches that finished inside the call that started them (a zero duration): never counted as running.
    readonly List<ICatchable> doneWhileStarting = new();

    public new virtual Transform Transform => base.Transform;

    // Switching the object off stops the loop; it picks up again with whatever is still in range.
    protected override void OnEnable()
    {
        if (inRangeCatchables.Count > 0 && (loopRoutine == null || !loopRoutine.IsRunning)) loopRoutine = StartRoutine(CatchingLoop());
    }
    public abstract float CatchingPowerCoef { get; }
    public abstract bool CanCatch { get; }

    public virtual IEnumerator CatchingLoop()
    {
        while (inRangeCatchables.Count > 0)
        {
            // Iterates over a copy, since a catch that completes at once removes its entry from
            // inRangeCatchables during the pass.
            walk.Clear();
            walk.AddRange(inRangeCatchables);
            foreach (var c in walk)
            {
                // Asked again before each start, so a limit reached partway through a pass stops
                // the rest.
                if (!CanCatch) break;
                if (!inRangeCatchables.Contains(c)) continue;
                if (!c.StartCatching(this)) continue;
                // CatchingCompleted has already run for this one; listing it as started now would
                // leave it in catchingCatchables for good.
                if (doneWhileStarting.Remove(c)) continue;
                OnCatchingStarted(c);
            }
            walk.Clear();
            yield return Wait.EndOfFrame;
        }
        loopRoutine = null;
    }

    public virtual void CatchableEnter(ICatchable catchable)
    {
        if (catchable == null || inRangeCatchables.Contains(catchable)) return;
        catchable.StartChasing(this);
        inRangeCatchables.Add(catchable);
        if (inRangeCatchables.Count == 1 && (loopRoutine == null || !loopRoutine.IsRunning))
            loopRoutine = StartRoutine(CatchingLoop());
    }

    public virtual void CatchableExit(ICatchable catchable)
    {
        if (catchable == null) return;
        catchable.StopChasing(this);
        inRangeCatchables.Remove(catchable);
        // True only if this catcher owned the catch, so leaving a catchable held by another raises
        // no cancel here.
        if (catchable.StopCatching(this)) OnCatchingCanceled(catchable);
        if (inRangeCatchables.Count == 0)
        {
            if (loopRoutine != null) StopRoutine(loopRoutine);
            loopRoutine = null;
        }
    }

    public virtual void OnCatchingStarted(ICatchable catchable)
    {
        catchingCatchables.Add(catchable);
        OnCatchingStateChanged();
    }

    public virtual void OnCatchingCanceled(ICatchable catchable)
    {
        catchingCatchables.Remove(catchable);
        OnCatchingStateChanged();
    }

    public virtual void CatchingCompleted(ICatchable catchable)
    {
        // Not being listed means completion came before OnCatchingStarted; the note tells the loop
        // to skip that call.
        if (!catchingCatchables.Remove(catchable)) doneWhileStarting.Add(catchable);
        // The loop is not stopped here; it ends by itself when it next finds the range empty.
        inRangeCatchables.Remove(catchable);
        CatchingCompletedEvent?.Invoke(catchable);
        OnCatchingStateChanged();
    }

    public virtual void OnCatchingStateChanged()
    {
        // Goes by the count left, not by its direction: dropping from two running catches to one
        // raises ChasingStartedEvent again.
        if (catchingCatchables.Count == 1) ChasingStartedEvent?.Invoke();
        else if (catchingCatchables.Count == 0) ChasingEndEvent?.Invoke();
    }
}
