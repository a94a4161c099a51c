using System.Collections;
using Plat;

namespace Game.Motion;

/// <summary>
/// Runs flight lerpers, each once per frame for its own duration, starting with a step at once. A lerper's last step
/// applies progress 1 and its end follows one frame later. Indexes freed by stops are handed out again first-in
/// first-out; a lerper that ends normally does not free its index.
/// One routine of the runner drives every lerper (instead of one routine each) so that a running flight costs no
/// allocation; the timing is that of one routine per lerper.
/// </summary>
public class Splasher : Behaviour
{
    protected readonly Dictionary<int, SplashRun> splashPool = new();
    protected readonly List<int> removedSplashIndexes = new();
    protected int currentSplashIndex;

    readonly List<SplashRun> runs = new();
    readonly Stack<SplashRun> spareRuns = new();
    Routine loop;
    int depth;

    public sealed class SplashRun
    {
        public ISplashLerper Lerper;
        public ISplashObject Object;
        public int Index;
        public float T, Passed;
        internal bool Over;
        internal int LastFrame;
    }

    public int RunningCount => splashPool.Count;
    public bool IsRunning(int index) => splashPool.ContainsKey(index);

    /// <summary>The lerpers running now (which preset drove which track shows in their durations).</summary>
    public IEnumerable<ISplashLerper> RunningLerpers => splashPool.Values.Select(r => r.Lerper);

    public int StartSplash(ISplashLerper splashLerper, ISplashObject splashObject)
    {
        if (splashLerper == null) return -1;
        int index;
        if (removedSplashIndexes.Count > 0)
        {
            index = removedSplashIndexes[0];
            removedSplashIndexes.RemoveAt(0);
        }
        else index = currentSplashIndex++;

        if (splashObject != null)
        {
            splashObject.Splasher = this;
            splashObject.AddSplash(index);
        }
        splashLerper.SplashIndex = index;

        var run = spareRuns.Count > 0 ? spareRuns.Pop() : new SplashRun();
        run.Lerper = splashLerper;
        run.Object = splashObject;
        run.Index = index;
        run.Over = false;
        run.LastFrame = Time.FrameCount;
        run.T = 0f;
        run.Passed = 0f;
        splashPool[index] = run;
        runs.Add(run);
        EnsureLoop();

        depth++;
        try
        {
            splashLerper.SplashStartEvent?.Invoke(splashLerper, splashObject);
            if (!run.Over) splashLerper.OnSplashStart();
            if (!run.Over) Step(run);
        }
        finally { Leave(); }
        return index;
    }

    /// <summary>Starts every lerper on the same object, side by side; the indexes come back in array order.</summary>
    public int[] StartSplash(ISplashLerper[] splashLerper, ISplashObject splashObject)
    {
        var result = new int[splashLerper?.Length ?? 0];
        StartSplash(splashLerper, splashObject, result);
        return result;
    }

    /// <summary>As the array form, writing the indexes into a buffer the caller keeps (no allocation).</summary>
    public void StartSplash(ReadOnlySpan<ISplashLerper> lerpers, ISplashObject splashObject, Span<int> indexes)
    {
        for (int i = 0; i < lerpers.Length; i++)
        {
            int idx = StartSplash(lerpers[i], splashObject);
            if (i < indexes.Length) indexes[i] = idx;
        }
    }

    /// <summary>Stops one lerper of the object without end events or hooks; the index is offered again.
    /// The object's own list keeps the index (its own StopSplash removes it).</summary>
    public void StopSplash(int index, ISplashObject splashObject)
    {
        if (!splashPool.TryGetValue(index, out var run)) return;
        if (splashObject == null || splashObject.SplashIndexes == null || !splashObject.SplashIndexes.Contains(index)) return;
        run.Over = true;
        overRuns++;
        splashPool.Remove(index);
        removedSplashIndexes.Add(index);
        if (depth == 0) Compact();
    }

    public void StopSplash(int[] indexes, ISplashObject splashObject)
    {
        if (indexes == null) return;
        foreach (var i in indexes) StopSplash(i, splashObject);
    }

    static void Step(SplashRun run)
    {
        var l = run.Lerper;
        float d = l.Duratrion;
        run.T = d > 0f ? run.Passed / d : 1f; // a zero-length flight is at its end at once, never NaN
        run.Passed = Math.Clamp(run.Passed + Time.DeltaTime, 0f, Math.Max(d, 0f));
        l.SplashLoopEvent?.Invoke(run.T);
        if (run.Over) return;
        l.OnSplashLoop(run.T);
    }

    void Resume(SplashRun run)
    {
        if (run.T < 1f) { Step(run); return; }
        // The end: the index leaves the pool but is not offered again.
        run.Over = true;
        overRuns++;
        splashPool.Remove(run.Index);
        var l = run.Lerper;
        var o = run.Object;
        var end = l.SplashEndEvent;
        if (end != null)
        {
            // The allocation probe charges a landing to whoever handles it, not to the runner.
            var who = AllocationTrace.On ? end.Target?.GetType() ?? typeof(Splasher) : null;
            long traced = AllocationTrace.On ? AllocationTrace.Begin() : 0;
            end(l, o);
            if (who != null) AllocationTrace.End(traced, who, "landing");
        }
        if (o != null)
        {
            o.RemoveSplash(run.Index);
            o.OnSplashEnds();
        }
        long tracedEnd = AllocationTrace.On ? AllocationTrace.Begin() : 0;
        l.OnSplashEnd();
        if (AllocationTrace.On) AllocationTrace.End(tracedEnd, l.GetType(), "flight end");
    }

    void EnsureLoop()
    {
        if (Owner == null || !Owner.IsRunning) return; // waits until the runner runs
        if (loop == null || !loop.IsRunning) loop = StartRoutine(Loop());
    }

    IEnumerator Loop()
    {
        while (true)
        {
            yield return null;
            Pass();
        }
    }

    void Pass()
    {
        depth++;
        try
        {
            int frame = Time.FrameCount;
            for (int i = 0; i < runs.Count; i++)
            {
                var r = runs[i];
                if (r.Over || r.LastFrame >= frame) continue;
                r.LastFrame = frame;
                Resume(r);
            }
        }
        finally { Leave(); }
    }

    void Leave()
    {
        if (--depth == 0) Compact();
    }

    // Runs marked over since the last compaction: most starts and passes end none, and then there is nothing to walk.
    int overRuns;

    void Compact()
    {
        if (overRuns == 0) return;
        overRuns = 0;
        int n = 0;
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            if (r.Over)
            {
                // A pooled lerper goes back once its run is out of the list; nothing else holds it.
                if (r.Lerper is SplashLerper { Rented: true } pooled) pooled.Return();
                r.Lerper = null;
                r.Object = null;
                spareRuns.Push(r);
            }
            else runs[n++] = r;
        }
        if (n < runs.Count) runs.RemoveRange(n, runs.Count - n);
    }

    protected override void OnEnable() => EnsureLoop();

    protected override void OnDisable()
    {
        // Deactivating the runner's object stops every flight without end events; disabling the component alone does not.
        if (Owner != null && Owner.IsRunning && !IsDestroyed) return;
        DropAll();
    }

    protected override void OnDestroy() => DropAll();

    void DropAll()
    {
        StopAllRoutines();
        loop = null;
        foreach (var run in splashPool.Values)
        {
            run.Over = true;
            overRuns++;
            removedSplashIndexes.Add(run.Index);
        }
        splashPool.Clear();
        if (depth == 0) Compact();
    }
}
