using System.Runtime.CompilerServices;

namespace Plat;

/// <summary>The woken behaviours, kept in run order (stable), with separate lists for each per-frame hook.</summary>
internal static class Registry
{
    sealed class OrderedList
    {
        readonly List<Behaviour> items = new();
        Behaviour[] snapshot = new Behaviour[64];
        // The list changes only when a behaviour is woken or destroyed: until then each pass reuses the last copy.
        bool changed = true;

        public void Add(Behaviour b)
        {
            // Insert after every entry of the same or lower run order, so equal orders keep registration order.
            int lo = 0, hi = items.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (items[mid].runOrder <= b.runOrder) lo = mid + 1; else hi = mid;
            }
            items.Insert(lo, b);
            changed = true;
        }

        public void Remove(Behaviour b) { if (items.Remove(b)) changed = true; }
        public void Clear() { items.Clear(); Array.Clear(snapshot); changed = true; }
        public int Count => items.Count;

        public Span<Behaviour> Snapshot()
        {
            if (changed)
            {
                if (snapshot.Length < items.Count) snapshot = new Behaviour[Math.Max(items.Count, snapshot.Length * 2)];
                else Array.Clear(snapshot, items.Count, snapshot.Length - items.Count); // let go of the removed
                items.CopyTo(snapshot);
                changed = false;
            }
            return snapshot.AsSpan(0, items.Count);
        }
    }

    static readonly OrderedList all = new(), updates = new(), fixedUpdates = new(), lateUpdates = new(), startPending = new();

    public static int Count => all.Count;

    // The start pass looks only at waiting behaviours that something could have made live since the last pass: one
    // woken or enabled, or on an object that came alive in the hierarchy or moved scene (pools keep hundreds of woken
    // objects switched off, and checking them all whenever anything switched on was a tenth of an idle level's
    // frame, later still about as much as every update pass). A scene that starts running has the pass look at all.
    static readonly List<Behaviour> startCandidates = new(), nextCandidates = new();
    static bool startAll, inStartPass;
    static long passStartSerial, addSerial;
    static Behaviour passAt;

    /// <summary>Anything waiting might have become live: the next start pass looks at every one.</summary>
    internal static void MayStart() => startAll = true;

    /// <summary>The behaviour might have become live.</summary>
    internal static void MayStart(Behaviour b)
    {
        if (!b.registered || b.started || b.startCandidate) return;
        b.startCandidate = true;
        // Met during a pass, one that was waiting when the pass began and comes later in its order is started in
        // this pass, as the walk over them all did; any other waits for the next pass.
        if (inStartPass && b.registrationSerial < passStartSerial && Before(passAt, b)) InsertAhead(b);
        else nextCandidates.Add(b);
    }

    /// <summary>The object's waiting behaviours might have become live.</summary>
    internal static void MayStartOn(SceneObject o)
    {
        if (o.waitingStarts == 0) return;
        var list = o.components;
        for (int i = 1; i < list.Count; i++)
            if (list[i].isBehaviour && Unsafe.As<Behaviour>(list[i]) is { registered: true, started: false } b) MayStart(b);
    }

    // Run order, then registration: the order of the waiting list.
    static bool Before(Behaviour a, Behaviour b) =>
        a.runOrder != b.runOrder ? a.runOrder < b.runOrder : a.registrationSerial < b.registrationSerial;

    static int aheadFrom;

    static void InsertAhead(Behaviour b)
    {
        int lo = aheadFrom, hi = startCandidates.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Before(startCandidates[mid], b)) lo = mid + 1; else hi = mid;
        }
        startCandidates.Insert(lo, b);
    }

    public static void Add(Behaviour b)
    {
        if (b.registered) return;
        b.registered = true;
        b.registrationSerial = ++addSerial;
        b.Owner.waitingStarts++;
        MayStart(b);
        var info = TypeInfoCache.Get(b.GetType());
        all.Add(b);
        startPending.Add(b);
        if (info.HasUpdate) updates.Add(b);
        if (info.HasFixedUpdate) fixedUpdates.Add(b);
        if (info.HasLateUpdate) lateUpdates.Add(b);
    }

    public static void Remove(Behaviour b)
    {
        if (!b.registered) return;
        b.registered = false;
        var info = TypeInfoCache.Get(b.GetType());
        all.Remove(b);
        if (!b.started) { startPending.Remove(b); b.Owner.waitingStarts--; }
        if (info.HasUpdate) updates.Remove(b);
        if (info.HasFixedUpdate) fixedUpdates.Remove(b);
        if (info.HasLateUpdate) lateUpdates.Remove(b);
    }

    public static void Clear()
    {
        all.Clear(); updates.Clear(); fixedUpdates.Clear(); lateUpdates.Clear(); startPending.Clear();
        foreach (var b in startCandidates) b.startCandidate = false;
        foreach (var b in nextCandidates) b.startCandidate = false;
        startCandidates.Clear(); nextCandidates.Clear();
        startAll = inStartPass = false;
        passAt = null;
    }

    /// <summary>Runs Start for a live behaviour that has not started yet. Returns false if it is not live after all.</summary>
    static bool EnsureStarted(Behaviour b)
    {
        if (b.started) return true;
        b.started = true;
        startPending.Remove(b);
        b.Owner.waitingStarts--;
        World.SafeCall(b, static x => x.InvokeStart(), "Start");
        return b.IsLive;
    }

    public static void StartPass()
    {
        if (startAll)
        {
            // Taken first: a Start below that switches something on makes the next pass look again.
            startAll = false;
            foreach (var c in nextCandidates) c.startCandidate = false;
            nextCandidates.Clear();
            var snap = startPending.Snapshot();
            for (int i = 0; i < snap.Length; i++)
            {
                var b = snap[i];
                if (!b.started && b.IsLive) EnsureStarted(b);
            }
            return;
        }
        if (nextCandidates.Count == 0) return;
        startCandidates.AddRange(nextCandidates);
        nextCandidates.Clear();
        startCandidates.Sort(static (a, b) => a == b ? 0 : Before(a, b) ? -1 : 1);
        passStartSerial = addSerial + 1;
        inStartPass = true;
        try
        {
            for (int i = 0; i < startCandidates.Count; i++)
            {
                var b = startCandidates[i];
                b.startCandidate = false;
                passAt = b;
                aheadFrom = i + 1;
                if (!b.started && b.IsLive) EnsureStarted(b);
            }
        }
        finally
        {
            inStartPass = false;
            passAt = null;
            startCandidates.Clear();
        }
    }

    public static void UpdatePass()
    {
        var snap = updates.Snapshot();
        for (int i = 0; i < snap.Length; i++)
        {
            var b = snap[i];
            if (!b.IsLiveListed || (!b.started && !EnsureStarted(b))) continue;
            long traced = AllocationTrace.On ? AllocationTrace.Begin() : 0;
            try { b.InvokeUpdate(); } catch (Exception e) { World.ReportHookError(b, "Update", e); }
            if (traced != 0) AllocationTrace.End(traced, b.GetType(), "Update");
        }
    }

    public static void FixedUpdatePass()
    {
        var snap = fixedUpdates.Snapshot();
        for (int i = 0; i < snap.Length; i++)
        {
            var b = snap[i];
            if (!b.IsLiveListed || (!b.started && !EnsureStarted(b))) continue;
            long traced = AllocationTrace.On ? AllocationTrace.Begin() : 0;
            try { b.InvokeFixedUpdate(); } catch (Exception e) { World.ReportHookError(b, "FixedUpdate", e); }
            if (traced != 0) AllocationTrace.End(traced, b.GetType(), "FixedUpdate");
        }
    }

    public static void LateUpdatePass()
    {
        var snap = lateUpdates.Snapshot();
        for (int i = 0; i < snap.Length; i++)
        {
            var b = snap[i];
            if (!b.IsLiveListed || (!b.started && !EnsureStarted(b))) continue;
            long traced = AllocationTrace.On ? AllocationTrace.Begin() : 0;
            try { b.InvokeLateUpdate(); } catch (Exception e) { World.ReportHookError(b, "LateUpdate", e); }
            if (traced != 0) AllocationTrace.End(traced, b.GetType(), "LateUpdate");
        }
    }

    /// <summary>Calls a hook on every live behaviour (app pause and quit).</summary>
    public static void Broadcast(Action<Behaviour> hook, string what)
    {
        var snap = all.Snapshot().ToArray();
        foreach (var b in snap)
            if (b.IsLive) World.SafeCall(b, hook, what);
    }
}
