using System.Collections;
using System.Numerics;
using Plat;

namespace Game.Motion;

/// <summary>The settings and last reported progress of one tween.</summary>
public class TweenValueHelper<T>
{
    public T from, to;
    public float time;
    public float currentTime;
    public float t;
    public bool usePhysix;
    public Curve curve;
    public Action<T> tweenAction;
    public Action onCompleteAction;

    public TweenValueHelper(T from, T to, float time, bool usePhysix = false, Curve curve = null,
        Action<T> tweenAction = null, Action onCompleteAction = null)
    {
        this.from = from;
        this.to = to;
        this.time = time;
        this.usePhysix = usePhysix;
        this.curve = curve ?? MotionCurves.Linear;
        this.tweenAction = tweenAction;
        this.onCompleteAction = onCompleteAction;
        currentTime = 0f;
        t = 0f;
    }
}

/// <summary>A tween the runner can drive.</summary>
public interface ITweenerType
{
    int TweenIndex { get; set; }
    float Duration { get; set; }
    bool UsePhysicsLoop { get; set; }
    void OnTweenStrat();
    void OnTweenEnd();
    void OnTweenLoop(float currentPassedTime, float t);
    Action<float, float> TweenLoopEvent { get; set; }
    Action<ITweenerType> TweenStartEvent { get; set; }
    Action<ITweenerType> TweenEndEvent { get; set; }
}

public abstract class TweenerType<T> : ITweenerType
{
    public int TweenIndex { get; set; } = -1;
    public Action<float, float> TweenLoopEvent { get; set; }
    public Action<ITweenerType> TweenStartEvent { get; set; }
    public Action<ITweenerType> TweenEndEvent { get; set; }

    public abstract TweenValueHelper<T> valueHelper { get; set; }

    // Read after the end (the helper is gone) gives 0 rather than failing.
    public float Duration
    {
        get => valueHelper?.time ?? 0f;
        set { if (valueHelper != null) valueHelper.time = value; }
    }

    public bool UsePhysicsLoop
    {
        get => valueHelper?.usePhysix ?? false;
        set { if (valueHelper != null) valueHelper.usePhysix = value; }
    }

    protected TweenerType(TweenValueHelper<T> helper) { }

    public abstract void OnTweenStrat();
    public abstract void OnTweenEnd();
    public abstract void OnTweenLoop(float currentPassedTime, float t);
}

/// <summary>Shared body of the four value tweens: store progress, weigh it by the curve, hand out the value.</summary>
public abstract class TweenerTypeOf<T> : TweenerType<T>
{
    TweenValueHelper<T> helper;

    public override TweenValueHelper<T> valueHelper { get => helper; set => helper = value; }

    protected TweenerTypeOf(TweenValueHelper<T> helper) : base(helper) { this.helper = helper; }

    protected abstract T Evaluate(T from, T to, float weight);

    public override void OnTweenStrat() { }

    public override void OnTweenLoop(float currentPassedTime, float t)
    {
        var h = helper;
        if (h == null) return;
        h.currentTime = currentPassedTime;
        h.t = t;
        float w = (h.curve ?? MotionCurves.Linear).Evaluate(t);
        var value = Evaluate(h.from, h.to, w);
        h.tweenAction?.Invoke(value);
    }

    public override void OnTweenEnd()
    {
        var h = helper;
        h?.onCompleteAction?.Invoke();
        helper = null;
    }
}

public sealed class Tweener_Float(TweenValueHelper<float> helper) : TweenerTypeOf<float>(helper)
{
    protected override float Evaluate(float from, float to, float w) => from + (to - from) * Mathf.Clamp01(w);
}

public sealed class Tweener_Vector3(TweenValueHelper<Vector3> helper) : TweenerTypeOf<Vector3>(helper)
{
    protected override Vector3 Evaluate(Vector3 from, Vector3 to, float w) => from + (to - from) * Mathf.Clamp01(w);
}

public sealed class Tweener_Color(TweenValueHelper<Color> helper) : TweenerTypeOf<Color>(helper)
{
    protected override Color Evaluate(Color from, Color to, float w) => Color.Lerp(from, to, w);
}

public sealed class Tweener_Quaternioin(TweenValueHelper<Quaternion> helper) : TweenerTypeOf<Quaternion>(helper)
{
    protected override Quaternion Evaluate(Quaternion from, Quaternion to, float w) => Quat.Lerp(from, to, w);
}

/// <summary>
/// The one tween an owner starts again and again (a door swinging, a ring filling, a pad growing): the tween and its
/// values are made once and set again at each start, so a start allocates nothing. The owner stops its last run
/// (or sees it end) before starting the next; a stopped run is never stepped again, so the reuse is safe.
/// </summary>
public sealed class ReusedTween<T>
{
    readonly TweenValueHelper<T> values = new(default, default, 0f);
    readonly TweenerTypeOf<T> tween;

    public ReusedTween(Func<TweenValueHelper<T>, TweenerTypeOf<T>> make) => tween = make(values);

    /// <summary>The values of the current run (its progress <c>t</c> included).</summary>
    public TweenValueHelper<T> Values => values;

    public int Start(Tweener runner, T from, T to, float time, Curve curve, Action<T> onValue, Action onComplete)
    {
        values.from = from;
        values.to = to;
        values.time = time;
        values.currentTime = 0f;
        values.t = 0f;
        values.usePhysix = false;
        values.curve = curve ?? MotionCurves.Linear;
        values.tweenAction = onValue;
        values.onCompleteAction = onComplete;
        tween.valueHelper = values;
        return runner.StartTween(tween);
    }
}

/// <summary>
/// Runs tweens and numbers them so a caller can stop one early. Each tween advances once per frame (or once per
/// physics step), starting with a step at once; progress lags the elapsed time by one step, and the completion comes
/// one step after the step that applied progress 1.
/// All runs are driven by two routines of the runner (one per loop kind) rather than one routine per tween, so a
/// running tween costs no allocation beyond its own objects; the timing is the same as one routine each.
/// </summary>
public class Tweener : Behaviour
{
    /// <summary>Index to its run; a run is in here from start until it ends or is stopped.</summary>
    protected readonly Dictionary<int, TweenRun> tweenPool = new();
    /// <summary>Indexes freed by ended or stopped tweens, handed out again first-in first-out.</summary>
    protected readonly List<int> removedTweenIndexes = new();
    protected int currentTweenIndex;

    readonly List<TweenRun> frameRuns = new();
    readonly List<TweenRun> physicsRuns = new();
    readonly Stack<TweenRun> spareRuns = new();
    Routine frameLoop, physicsLoop;
    long physicsSteps;
    int depth;

    public sealed class TweenRun
    {
        public ITweenerType Tween;
        public int Index;
        public float T, Passed;
        internal bool Physics, Over;
        internal int LastFrame;
        internal long LastPhysicsStep;
    }

    public int RunningCount => tweenPool.Count;
    public bool IsRunning(int index) => tweenPool.ContainsKey(index);

    public int StartTween(ITweenerType tweenerType)
    {
        if (tweenerType == null) return -1;
        int index;
        if (removedTweenIndexes.Count > 0)
        {
            index = removedTweenIndexes[0];
            removedTweenIndexes.RemoveAt(0);
        }
        else index = currentTweenIndex++;
        tweenerType.TweenIndex = index;

        var run = spareRuns.Count > 0 ? spareRuns.Pop() : new TweenRun();
        run.Tween = tweenerType;
        run.Index = index;
        run.Physics = tweenerType.UsePhysicsLoop;
        run.Over = false;
        run.LastFrame = Time.FrameCount;
        run.LastPhysicsStep = physicsSteps;
        tweenPool[index] = run;
        (run.Physics ? physicsRuns : frameRuns).Add(run);
        EnsureLoops();

        // The first step runs before this returns.
        run.T = 0f;
        run.Passed = 0f;
        depth++;
        try
        {
            tweenerType.TweenStartEvent?.Invoke(tweenerType);
            if (!run.Over) tweenerType.OnTweenStrat();
            if (!run.Over) Step(run, run.Physics ? Time.FixedDeltaTime : Time.DeltaTime);
        }
        finally { Leave(); }
        return index;
    }

    public int[] StartTween(ITweenerType[] tweenersType)
    {
        var result = new int[tweenersType?.Length ?? 0];
        for (int i = 0; i < result.Length; i++) result[i] = StartTween(tweenersType[i]);
        return result;
    }

    /// <summary>Stops a running tween without its end event or completion; the value stays where the last step put it.
    /// An index that is not running is ignored.</summary>
    public void StopTween(int index)
    {
        if (!tweenPool.TryGetValue(index, out var run)) return;
        Free(run);
    }

    public void StopTween(int[] indexes)
    {
        if (indexes == null) return;
        foreach (var i in indexes) StopTween(i);
    }

    void Free(TweenRun run)
    {
        run.Over = true;
        tweenPool.Remove(run.Index);
        removedTweenIndexes.Add(run.Index);
        if (depth == 0) Compact(run.Physics ? physicsRuns : frameRuns);
    }

    // Run records are recycled only when no step is under way, so a record is never reused while someone holds it.
    void Leave()
    {
        if (--depth != 0) return;
        Compact(frameRuns);
        Compact(physicsRuns);
    }

    static void Step(TweenRun run, float dt)
    {
        var tw = run.Tween;
        float d = tw.Duration;
        run.T = d > 0f ? run.Passed / d : 1f; // a zero-length tween is at its end at once, never NaN
        run.Passed = Math.Clamp(run.Passed + dt, 0f, Math.Max(d, 0f));
        tw.TweenLoopEvent?.Invoke(run.Passed, run.T);
        if (run.Over) return;
        tw.OnTweenLoop(run.Passed, run.T);
    }

    void Resume(TweenRun run, float dt)
    {
        if (run.T < 1f) { Step(run, dt); return; }
        // Not-a-number progress (zero duration) also ends here.
        var tw = run.Tween;
        Free(run);
        tw.TweenEndEvent?.Invoke(tw);
        tw.OnTweenEnd();
    }

    void EnsureLoops()
    {
        if (Owner == null || !Owner.IsRunning) return; // waits until the runner runs
        if (frameLoop == null || !frameLoop.IsRunning) frameLoop = StartRoutine(FrameLoop());
        if (physicsLoop == null || !physicsLoop.IsRunning) physicsLoop = StartRoutine(PhysicsLoop());
    }

    IEnumerator FrameLoop()
    {
        while (true)
        {
            yield return null;
            Pass(frameRuns, false);
        }
    }

    IEnumerator PhysicsLoop()
    {
        var wait = Wait.PhysicsStep;
        while (true)
        {
            yield return wait;
            physicsSteps++;
            Pass(physicsRuns, true);
        }
    }

    void Pass(List<TweenRun> runs, bool physics)
    {
        depth++;
        try
        {
            int frame = Time.FrameCount;
            // Runs added during the pass are visited but were already stepped at their start.
            for (int i = 0; i < runs.Count; i++)
            {
                var r = runs[i];
                if (r.Over) continue;
                if (physics ? r.LastPhysicsStep >= physicsSteps : r.LastFrame >= frame) continue;
                if (physics) r.LastPhysicsStep = physicsSteps; else r.LastFrame = frame;
                Resume(r, physics ? Time.FixedDeltaTime : Time.DeltaTime);
            }
        }
        finally { Leave(); }
    }

    void Compact(List<TweenRun> runs)
    {
        int n = 0;
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            if (r.Over) { r.Tween = null; spareRuns.Push(r); }
            else runs[n++] = r;
        }
        if (n < runs.Count) runs.RemoveRange(n, runs.Count - n);
    }

    protected override void OnEnable() => EnsureLoops();

    protected override void OnDisable()
    {
        // Only the object's deactivation stops tweens (as it stops routines); disabling the component alone does not.
        if (Owner != null && Owner.IsRunning && !IsDestroyed) return;
        DropAll();
    }

    protected override void OnDestroy() => DropAll();

    void DropAll()
    {
        StopAllRoutines();
        frameLoop = physicsLoop = null;
        foreach (var run in tweenPool.Values)
        {
            run.Over = true;
            removedTweenIndexes.Add(run.Index);
        }
        tweenPool.Clear();
        if (depth == 0) { Compact(frameRuns); Compact(physicsRuns); }
    }
}

/// <summary>The scene-wide tween runner.</summary>
[RunOrder(-50)]
public class TweenerHandler : Tweener
{
    public static TweenerHandler Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this) Instance = null;
    }

    /// <summary>The live runner of the active scene, made there on first use when the level has none. Null only
    /// outside a scene.</summary>
    public static TweenerHandler Ensure()
    {
        var runner = Instance;
        if (runner.IsAlive() && runner.Owner.IsRunning) return runner;
        if (Scenes.Active == null) return null;
        return new SceneObject("TweenerHandler").AddComponent<TweenerHandler>();
    }
}
