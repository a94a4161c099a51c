namespace Plat;

/// <summary>The woken behaviours, kept in run order (stable), with separate lists for each per-frame hook.</summary>
internal static class Registry
{
    sealed class OrderedList
    {
        readonly List<Behaviour> items = new();
        Behaviour[] snapshot = new Behaviour[64];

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
        }

        public void Remove(Behaviour b) => items.Remove(b);
        public void Clear() => items.Clear();
        public int Count => items.Count;

        public Span<Behaviour> Snapshot()
        {
            if (snapshot.Length < items.Count) snapshot = new Behaviour[Math.Max(items.Count, snapshot.Length * 2)];
            items.CopyTo(snapshot);
            return snapshot.AsSpan(0, items.Count);
        }
    }

    static readonly OrderedList all = new(), updates = new(), fixedUpdates = new(), lateUpdates = new(), startPending = new();

    public static int Count => all.Count;

    // Bumped by whatever can make a woken, unstarted behaviour live (it is woken, enabled, its object comes alive in
    // the hierarchy, moves scene, or its scene starts running): the start pass looks through the waiting ones only
    // after such a change. Pools keep hundreds of woken objects switched off, and checking them all every frame was
    // a tenth of an idle level's frame.
    static int startVersion, startPassVersion = -1;

    internal static void MayStart() => startVersion++;

    public static void Add(Behaviour b)
    {
        if (b.registered) return;
        b.registered = true;
        MayStart();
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
        if (!b.started) startPending.Remove(b);
        if (info.HasUpdate) updates.Remove(b);
        if (info.HasFixedUpdate) fixedUpdates.Remove(b);
        if (info.HasLateUpdate) lateUpdates.Remove(b);
    }

    public static void Clear()
    {
        all.Clear(); updates.Clear(); fixedUpdates.Clear(); lateUpdates.Clear(); startPending.Clear();
        startPassVersion = -1;
    }

    /// <summary>Runs Start for a live behaviour that has not started yet. Returns false if it is not live after all.</summary>
    static bool EnsureStarted(Behaviour b)
    {
        if (b.started) return true;
        b.started = true;
        startPending.Remove(b);
        World.SafeCall(b, static x => x.InvokeStart(), "Start");
        return b.IsLive;
    }

    public static void StartPass()
    {
        if (startPassVersion == startVersion) return;
        // Taken first: a Start below that switches something on makes the next pass look again.
        startPassVersion = startVersion;
        var snap = startPending.Snapshot();
        for (int i = 0; i < snap.Length; i++)
        {
            var b = snap[i];
            if (!b.started && b.IsLive) EnsureStarted(b);
        }
    }

    public static void UpdatePass()
    {
        var snap = updates.Snapshot();
        for (int i = 0; i < snap.Length; i++)
        {
            var b = snap[i];
            if (!b.IsLive || !EnsureStarted(b)) continue;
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
            if (!b.IsLive || !EnsureStarted(b)) continue;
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
            if (!b.IsLive || !EnsureStarted(b)) continue;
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
