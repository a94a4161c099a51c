using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Plat;

/// <summary>
/// Colliders a lookup found, in creation order. A plain array of structs: storing a collider in it needs no type
/// check (an array of an abstract class checks every store), and sorting a handful of them is cheap.
/// </summary>
/// <summary>A candidate entry carrying its collider's creation number.</summary>
internal interface IOrderedEntry
{
    int Id { get; }
}

/// <summary>Puts candidate entries back in creation order.</summary>
internal static class EntryOrder<T> where T : struct, IOrderedEntry
{
    // A kept delegate: the library's sort with an IComparer wraps it in a new delegate each call.
    static readonly Comparison<T> byId = (a, b) => a.Id.CompareTo(b.Id);

    /// <summary>Whether the first n entries are in creation order already (what most lookups find).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool InOrder(T[] items, int n)
    {
        var span = new ReadOnlySpan<T>(items, 0, n);
        for (int i = 1; i < span.Length; i++)
            if (span[i - 1].Id > span[i].Id) return false;
        return true;
    }

    /// <summary>The sort, with the commonest cases (two entries, or a list in order) answered without a call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SortSmall(T[] items, int n)
    {
        if (n == 2)
        {
            ref var a = ref items[0];
            ref var b = ref items[1];
            if (a.Id > b.Id) (a, b) = (b, a);
        }
        else if (!InOrder(items, n)) Sort(items, n);
    }

    // Lookups find a handful of colliders, mostly in order already: an insertion sort, the library's for many.
    public static void Sort(T[] items, int n)
    {
        if (n > 32) { items.AsSpan(0, n).Sort(byId); return; }
        for (int i = 1; i < n; i++)
        {
            var e = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].Id > e.Id) { items[j + 1] = items[j]; j--; }
            items[j + 1] = e;
        }
    }
}

internal sealed class Candidates
{
    public struct Entry : IOrderedEntry
    {
        public Collider Collider;
        public int Id;
        readonly int IOrderedEntry.Id => Id;
    }

    public Entry[] Items = new Entry[32];
    public int Count;

    public Collider this[int i] => Items[i].Collider;

    public void Clear() => Count = 0;

    /// <summary>Drops every reference, so a scratch list does not keep destroyed colliders alive.</summary>
    public void Release()
    {
        Array.Clear(Items);
        Count = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(Collider c, int id)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        ref var e = ref Items[Count++];
        e.Collider = c;
        e.Id = id;
    }

    public void AddAll(List<Collider> list)
    {
        Clear();
        for (int i = 0; i < list.Count; i++) Add(list[i], list[i].id);
    }

    /// <summary>Index of the first entry made after the collider with this id (the list is in creation order).</summary>
    public int After(int id)
    {
        int lo = 0, hi = Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Items[mid].Id <= id) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SortById()
    {
        if (Count > 1) EntryOrder<Entry>.SortSmall(Items, Count);
    }
}

/// <summary>
/// A uniform grid over the ground plane (x and z) holding every collider by its world box, so a cast or a body's
/// contact test looks only at the colliders near it instead of every collider in the world.
/// It is kept exact without a pass over all colliders: a transform that is, or is above, a collider reports its
/// changes (<see cref="Moved"/>), shape setters report theirs, and before any lookup the colliders under the moved
/// transforms are placed again. Colliders spanning many cells (floors, big walls) sit in one list every lookup sees.
/// Each collider has a slot whose world box is kept in a flat array beside the grid, so a lookup rejects by box without
/// touching the collider itself; the cells hold slot numbers. Candidates come back in creation order, the order the
/// full scan uses, so ties between equal hits break the same.
/// </summary>
internal static class BroadPhase
{
    public const float CellSize = 2f;
    /// <summary>Cell size is a power of two, so multiplying by this gives exactly the numbers dividing would.</summary>
    const float InvCell = 1f / CellSize;
    const int BucketCount = 1 << 12;
    /// <summary>A collider covering more cells than this is in the list of big ones.</summary>
    const int BigCells = 64;
    /// <summary>A box lookup over more cells than this scans every collider instead.</summary>
    const int MaxLookupCells = 2048;
    const float Far = 1e6f;
    /// <summary>Farther than any point within Far of the origin is from another: how far a ray is followed.</summary>
    const float Reach = 4e6f;

    /// <summary>Slot numbers of the colliders in one cell (or in cells sharing its bucket).</summary>
    struct Bucket
    {
        public int[] Items;
        public int Count;

        public void Add(int slot)
        {
            Items ??= new int[4];
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = slot;
        }

        public void Remove(int slot)
        {
            for (int i = 0; i < Count; i++)
                if (Items[i] == slot) { Items[i] = Items[--Count]; return; }
        }
    }

    // Solids and triggers apart: casts, which ignore triggers unless asked, never walk past the floor's areas.
    static readonly Bucket[] solidBuckets = new Bucket[BucketCount], triggerBuckets = new Bucket[BucketCount];
    static Bucket bigSolids, bigTriggers;

    /// <summary>
    /// A collider's world box as last placed, the mark of the last lookup that saw it, its id and the collider: side
    /// by side, so a lookup's test of one reads one place in memory.
    /// </summary>
    struct Slot
    {
        public Vector3 Min;
        public int Stamp;
        public Vector3 Max;
        public int Id;
        public Collider Collider;
    }

    static Slot[] slots = new Slot[256];
    static int slotCount;
    static readonly Stack<int> freeSlots = new();

    /// <summary>A collider in a queue: a struct, so storing one needs no type check (its class is abstract).</summary>
    struct Queued { public Collider C; }

    static Queued[] pending = new Queued[64];
    static int pendingCount;
    /// <summary>Every collider placed since the trigger pairs last took the list: the only ones whose shapes changed.</summary>
    internal static readonly Candidates Touched = new();
    static Transform[] moved = new Transform[64], walk = new Transform[16];
    static int movedCount;
    static int stamp;
    /// <summary>
    /// Slots a lookup's loops found (and where a ray enters each), handed to the result only after the loops: storing
    /// a collider calls the collector's write barrier, and around every call the loop's vectors go out to memory.
    /// </summary>
    static int[] foundSlots = new int[64];
    static float[] foundNear = new float[64];
    // Cells that hold at least one collider, grown as colliders are placed (lookups are clipped to them).
    static int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;

    /// <summary>Lookups answered from the grid, and those that fell back to a full scan (for tests and tuning).</summary>
    internal static long GridLookups, FullScans;
    /// <summary>Cells visited by lookups and ray walks (for tests and tuning).</summary>
    internal static long CellsVisited;

    internal static void Added(Collider c)
    {
        c.gridGone = false;
        Queue(c);
    }

    internal static void Removed(Collider c)
    {
        Unplace(c);
        c.gridGone = true;
        FreeSlot(c);
    }

    /// <summary>A shape setter changed the collider's size or centre, or the step moved its world shape itself.</summary>
    internal static void Reshaped(Collider c) => Queue(c);

    /// <summary>A transform that is, or is above, a collider changed its pose or parent.</summary>
    internal static void Moved(Transform t)
    {
        if (t.physicsQueued) return;
        t.physicsQueued = true;
        if (movedCount == moved.Length) Array.Resize(ref moved, movedCount * 2);
        moved[movedCount++] = t;
    }

    static void Queue(Collider c)
    {
        if (c.gridQueued) return;
        c.gridQueued = true;
        if (pendingCount == pending.Length) Array.Resize(ref pending, pendingCount * 2);
        pending[pendingCount++].C = c;
    }

    internal static void Reset()
    {
        for (int i = 0; i < BucketCount; i++)
        {
            solidBuckets[i].Count = 0;
            triggerBuckets[i].Count = 0;
        }
        bigSolids.Count = bigTriggers.Count = 0;
        Array.Clear(slots);
        slotCount = 0;
        freeSlots.Clear();
        stamp = 0;
        Array.Clear(pending);
        pendingCount = 0;
        Array.Clear(moved);
        movedCount = 0;
        Array.Clear(walk);
        Touched.Release();
        minX = minZ = int.MaxValue;
        maxX = maxZ = int.MinValue;
        GridLookups = FullScans = CellsVisited = 0;
    }

    /// <summary>Places again every collider whose transforms or shape changed since the last lookup.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Sync()
    {
        if ((movedCount | pendingCount) != 0) SyncQueued();
    }

    static void SyncQueued()
    {
        QueueMoved();
        for (int i = 0; i < pendingCount; i++)
        {
            var c = pending[i].C;
            pending[i].C = null;
            c.gridQueued = false;
            if (!c.gridGone && !c.IsDestroyed) Place(c);
        }
        pendingCount = 0;
    }

    /// <summary>
    /// Brings the grid's boxes to the colliders' world shapes as they stand, rebuilding none of them (the trigger
    /// sweep pairs the shapes the step left, which for a collider riding on a moved body may be its pose from before
    /// the move). They stay queued, so the next lookup places them again from their transforms.
    /// </summary>
    internal static void SyncBoxes()
    {
        QueueMoved();
        for (int i = 0; i < pendingCount; i++)
        {
            var c = pending[i].C;
            if (!c.gridGone && !c.IsDestroyed) PlaceBox(c);
        }
    }

    /// <summary>Queues the colliders under every transform that reported a move.</summary>
    static void QueueMoved()
    {
        for (int i = 0; i < movedCount; i++)
        {
            var t = moved[i];
            moved[i] = null;
            t.physicsQueued = false;
            QueueSubtree(t);
        }
        movedCount = 0;
    }

    static void QueueSubtree(Transform root)
    {
        // Most moved transforms are a lone walker's: the walk starts at the root without a stop in the stack.
        var t = root;
        int depth = 0;
        while (true)
        {
            var comps = CollectionsMarshal.AsSpan(t.Owner.components);
            for (int i = 0; i < comps.Length; i++)
            {
                var k = comps[i];
                // A flag, not a type test up the class chain.
                if (k.isCollider && !Unsafe.As<Collider>(k).gridGone) Queue(Unsafe.As<Collider>(k));
            }
            var kids = t.children;
            for (int i = 0; i < kids.Count; i++)
            {
                if (!kids[i].physicsWatched) continue;
                if (depth == walk.Length) Array.Resize(ref walk, depth * 2);
                walk[depth++] = kids[i];
            }
            if (depth == 0) return;
            t = walk[--depth];
            walk[depth] = null;
        }
    }

    static int TakeSlot(Collider c)
    {
        int s;
        if (freeSlots.Count > 0) s = freeSlots.Pop();
        else
        {
            if (slotCount == slots.Length) Array.Resize(ref slots, slotCount * 2);
            s = slotCount++;
        }
        ref var e = ref slots[s];
        e.Collider = c;
        e.Id = c.id;
        e.Stamp = 0;
        c.gridSlot = s + 1;
        return s;
    }

    static void FreeSlot(Collider c)
    {
        int s = c.gridSlot - 1;
        if (s < 0) return;
        slots[s].Collider = null;
        freeSlots.Push(s);
        c.gridSlot = 0;
    }

    static void Place(Collider c)
    {
        c.Refresh();
        PlaceBox(c);
    }

    /// <summary>Puts the collider's world box, as its shape has it now, in its slot and its cells.</summary>
    static void PlaceBox(Collider c)
    {
        if (!c.pairTouched)
        {
            c.pairTouched = true;
            Touched.Add(c, c.id);
        }
        var t = c.Owner?.Transform;
        // Every transform up the chain reports its moves from now on (flags are never cleared: a stale one costs
        // only a look at a subtree without colliders).
        for (var p = t; p != null && !p.physicsWatched; p = p.Parent) p.physicsWatched = true;

        int slot = c.gridSlot > 0 ? c.gridSlot - 1 : TakeSlot(c);
        var b = c.shape.Bounds;
        slots[slot].Min = b.Min;
        slots[slot].Max = b.Max;
        bool isBig = !CellRange(b, out int x0, out int z0, out int x1, out int z1)
            || (long)(x1 - x0 + 1) * (z1 - z0 + 1) > BigCells;
        bool trigger = c.IsTrigger;
        if (c.gridPlaced && isBig == c.gridBig && trigger == c.gridTrigger
            && (isBig || (x0 == c.gx0 && z0 == c.gz0 && x1 == c.gx1 && z1 == c.gz1))) return;
        Unplace(c);
        c.gridPlaced = true;
        c.gridBig = isBig;
        c.gridTrigger = trigger;
        if (isBig)
        {
            if (trigger) bigTriggers.Add(slot); else bigSolids.Add(slot);
            return;
        }
        c.gx0 = x0; c.gz0 = z0; c.gx1 = x1; c.gz1 = z1;
        var buckets = trigger ? triggerBuckets : solidBuckets;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                buckets[BucketOf(x, z)].Add(slot);
        minX = Math.Min(minX, x0); minZ = Math.Min(minZ, z0);
        maxX = Math.Max(maxX, x1); maxZ = Math.Max(maxZ, z1);
    }

    static void Unplace(Collider c)
    {
        if (!c.gridPlaced) return;
        c.gridPlaced = false;
        int slot = c.gridSlot - 1;
        if (c.gridBig)
        {
            if (c.gridTrigger) bigTriggers.Remove(slot); else bigSolids.Remove(slot);
            return;
        }
        var buckets = c.gridTrigger ? triggerBuckets : solidBuckets;
        for (int x = c.gx0; x <= c.gx1; x++)
            for (int z = c.gz0; z <= c.gz1; z++)
                buckets[BucketOf(x, z)].Remove(slot);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int BucketOf(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & (BucketCount - 1);

    /// <summary>The cells a box covers; false for a box too large or not finite to place in cells.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool CellRange(in Bounds b, out int x0, out int z0, out int x1, out int z1)
    {
        var min = b.Min;
        var max = b.Max;
        x0 = z0 = x1 = z1 = 0;
        if (!(min.X >= -Far && max.X <= Far && min.Z >= -Far && max.Z <= Far)) return false; // NaN fails too
        x0 = (int)MathF.Floor(min.X * InvCell);
        z0 = (int)MathF.Floor(min.Z * InvCell);
        x1 = (int)MathF.Floor(max.X * InvCell);
        z1 = (int)MathF.Floor(max.Z * InvCell);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void NextStamp()
    {
        if (++stamp == int.MaxValue) RestartStamps();
    }

    static void RestartStamps()
    {
        for (int i = 0; i < slots.Length; i++) slots[i].Stamp = 0;
        stamp = 1;
    }

    // ------------------------------------------------------------------ box lookups

    /// <summary>
    /// Fills result with every collider whose world box meets the region, in creation order (the caller still tests
    /// each exactly). False when the region is too large for the grid or not finite: the caller scans every collider.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool Lookup(in Bounds region, Candidates result, bool triggers = true) =>
        Lookup(region.Min, region.Max, result, solids: true, triggers);

    /// <summary>
    /// The same for a box given by its corners, looking at solids, triggers or both. Without sync, the grid is taken
    /// as it stands (the trigger pairs, which have just brought the boxes to the shapes they pair); not ordered, the
    /// candidates come in no particular order (the trigger pairs put what they find in order themselves).
    /// </summary>
    internal static bool Lookup(Vector3 min, Vector3 max, Candidates result, bool solids, bool triggers, bool sync = true, bool ordered = true)
    {
        result.Clear();
        // Placed again even when the grid is not used, so colliders are refreshed at the same moments either way
        // (a dynamic body's push-out looks up its obstacles after the bodies before it have moved).
        if (sync) Sync();
        if (!Physics.UseBroadPhase) { FullScans++; return false; }
        if (!(min.X <= max.X && min.Z <= max.Z)) { FullScans++; return false; } // not a number, or turned inside out
        if (!CellWindow(min.X, max.X, min.Z, max.Z, out int x0, out int z0, out int x1, out int z1, out bool any)) { FullScans++; return false; }
        NextStamp();
        int n = 0;
        if (any)
        {
            if (solids) CollectBox(solidBuckets, x0, z0, x1, z1, min, max, ref n);
            if (triggers) CollectBox(triggerBuckets, x0, z0, x1, z1, min, max, ref n);
        }
        var all = slots;
        if (solids) CollectBox(ref bigSolids, all, stamp, min, max, ref n);
        if (triggers) CollectBox(ref bigTriggers, all, stamp, min, max, ref n);
        var found = foundSlots;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref all[found[i]];
            result.Add(e.Collider, e.Id);
        }
        if (ordered) result.SortById();
        GridLookups++;
        return true;
    }

    /// <summary>
    /// The occupied cells under an x/z window (a long ray costs no more than the level is wide). False when the window
    /// is too far out or covers too many cells for a lookup; any is false when it misses every occupied cell.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool CellWindow(float lx, float hx, float lz, float hz, out int x0, out int z0, out int x1, out int z1, out bool any)
    {
        x0 = z0 = x1 = z1 = 0;
        lx = MathF.Max(lx, minX * CellSize); hx = MathF.Min(hx, (maxX + 1) * CellSize);
        lz = MathF.Max(lz, minZ * CellSize); hz = MathF.Min(hz, (maxZ + 1) * CellSize);
        any = lx <= hx && lz <= hz;
        if (!any) return true;
        if (!(lx >= -Far && hx <= Far && lz >= -Far && hz <= Far)) return false;
        x0 = (int)MathF.Floor(lx * InvCell); x1 = (int)MathF.Floor(hx * InvCell);
        z0 = (int)MathF.Floor(lz * InvCell); z1 = (int)MathF.Floor(hz * InvCell);
        return (long)(x1 - x0 + 1) * (z1 - z0 + 1) <= MaxLookupCells;
    }

    static void CollectBox(Bucket[] buckets, int x0, int z0, int x1, int z1, Vector3 min, Vector3 max, ref int n)
    {
        CellsVisited += (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        var all = slots;
        int mark = stamp;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                CollectBox(ref buckets[BucketOf(x, z)], all, mark, min, max, ref n);
    }

    // The slots and the stamp come in as arguments: read from the statics, the loop would load them again after every
    // store.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void CollectBox(ref Bucket bucket, Slot[] all, int mark, Vector3 min, Vector3 max, ref int n)
    {
        foreach (int s in new ReadOnlySpan<int>(bucket.Items, 0, bucket.Count))
        {
            ref var e = ref all[s];
            if (e.Stamp == mark) continue;
            e.Stamp = mark;
            // The same comparisons as Bounds.Intersects, on the same numbers.
            if (min.X <= e.Max.X && max.X >= e.Min.X && min.Y <= e.Max.Y && max.Y >= e.Min.Y && min.Z <= e.Max.Z && max.Z >= e.Min.Z)
                Found(ref n, s, 0f);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Found(ref int n, int slot, float near)
    {
        if (n == foundSlots.Length) GrowFound();
        foundSlots[n] = slot;
        foundNear[n] = near;
        n++;
    }

    static void GrowFound()
    {
        Array.Resize(ref foundSlots, foundSlots.Length * 2);
        Array.Resize(ref foundNear, foundSlots.Length);
    }

    // ------------------------------------------------------------------ rays

    /// <summary>
    /// A ray's way through the grid, one column of cells at a time along its longer ground axis, nearest first.
    /// Each step hands out the colliders first met in that column whose world box the ray enters within its length,
    /// with where it enters them; the caller may stop as soon as the next column starts beyond what it has found.
    /// </summary>
    internal struct RayWalk
    {
        Vector3 origin, dir;
        float maxDist, t0, t1, eps;
        bool triggers, alongX, started;
        int column, lastColumn, step;
        float du, ou, dv, ov;

        /// <summary>Where the next column starts along the ray (infinity when there is none).</summary>
        public float NextEntry;

        /// <summary>
        /// How far past the nearest hit so far the walk must still look: what rounding may put between where a ray
        /// enters a collider's box and where it meets the collider, many times over.
        /// </summary>
        public readonly float Margin => 0.02f + 16f * eps;

        /// <summary>
        /// Starts a walk; false when the grid does not serve this ray (switched off, not finite): the caller scans
        /// every collider then. The big colliders the ray enters come first, as the walk's opening step.
        /// </summary>
        public static bool Begin(Vector3 origin, Vector3 dir, float maxDist, bool triggers, out RayWalk w, RayCandidates result)
        {
            w = default;
            result.Clear();
            if (!Physics.UseBroadPhase) { FullScans++; return false; }
            float reach = MathF.Min(maxDist, Reach);
            if (!(MathF.Abs(origin.X) <= Far && MathF.Abs(origin.Z) <= Far && MathF.Abs(origin.Y) <= Far)) { FullScans++; return false; }
            Sync();
            NextStamp();
            GridLookups++;
            w.origin = origin;
            w.dir = dir;
            w.maxDist = maxDist;
            w.triggers = triggers;
            CollectRay(ref bigSolids, origin, dir, maxDist, result);
            if (triggers) CollectRay(ref bigTriggers, origin, dir, maxDist, result);

            // Clip the ray to the occupied cells, a little widened so a box ending on a cell's edge is not missed.
            float scale = MathF.Max(MathF.Max(MathF.Abs(origin.X), MathF.Abs(origin.Z)),
                MathF.Max(MathF.Max(-minX, maxX + 1), MathF.Max(-minZ, maxZ + 1)) * CellSize);
            w.eps = 1e-3f + scale * 1e-5f;
            float lo = 0f, hi = reach;
            if (minX > maxX
                || !Slab(origin.X, dir.X, minX * CellSize - w.eps, (maxX + 1) * CellSize + w.eps, ref lo, ref hi)
                || !Slab(origin.Z, dir.Z, minZ * CellSize - w.eps, (maxZ + 1) * CellSize + w.eps, ref lo, ref hi))
            {
                w.NextEntry = float.PositiveInfinity;
                return true;
            }
            w.t0 = lo;
            w.t1 = hi;
            w.alongX = MathF.Abs(dir.X) >= MathF.Abs(dir.Z);
            w.du = w.alongX ? dir.X : dir.Z;
            w.ou = w.alongX ? origin.X : origin.Z;
            w.dv = w.alongX ? dir.Z : dir.X;
            w.ov = w.alongX ? origin.Z : origin.X;
            float ua = w.ou + w.du * lo, ub = w.ou + w.du * hi;
            int ca = (int)MathF.Floor((MathF.Min(ua, ub) - w.eps) * InvCell), cb = (int)MathF.Floor((MathF.Max(ua, ub) + w.eps) * InvCell);
            w.step = w.du >= 0f ? 1 : -1;
            w.column = w.step > 0 ? ca : cb;
            w.lastColumn = w.step > 0 ? cb : ca;
            w.started = true;
            w.NextEntry = lo;
            return true;
        }

        /// <summary>Collects the next column's new colliders; false when the walk is over.</summary>
        public bool Next(RayCandidates result)
        {
            result.Clear();
            if (!started) return false;
            if ((column - lastColumn) * step > 0) { started = false; NextEntry = float.PositiveInfinity; return false; }
            // The stretch of the ray inside this column, widened a little, and the cells across it.
            float lo = t0, hi = t1;
            if (MathF.Abs(du) > 1e-12f)
            {
                float a = (column * CellSize - eps - ou) / du, b = ((column + 1) * CellSize + eps - ou) / du;
                if (a > b) (a, b) = (b, a);
                lo = MathF.Max(lo, a);
                hi = MathF.Min(hi, b);
            }
            column += step;
            // Where the following column starts: the far edge of this one (without the widening).
            if ((column - lastColumn) * step > 0) NextEntry = float.PositiveInfinity;
            else if (MathF.Abs(du) > 1e-12f)
                NextEntry = MathF.Max(t0, ((step > 0 ? column * CellSize : (column + 1) * CellSize) - ou) / du);
            if (lo > hi) return true;
            float va = ov + dv * lo, vb = ov + dv * hi;
            int c0 = (int)MathF.Floor((MathF.Min(va, vb) - eps) * InvCell), c1 = (int)MathF.Floor((MathF.Max(va, vb) + eps) * InvCell);
            int u = column - step;
            CellsVisited += c1 - c0 + 1;
            for (int v = c0; v <= c1; v++)
            {
                int bucket = alongX ? BucketOf(u, v) : BucketOf(v, u);
                CollectRay(ref solidBuckets[bucket], origin, dir, maxDist, result);
                if (triggers) CollectRay(ref triggerBuckets[bucket], origin, dir, maxDist, result);
            }
            return true;
        }

        /// <summary>Narrows [lo, hi] to where the ray is between a and b on one axis; false when it never is.</summary>
        static bool Slab(float o, float d, float a, float b, ref float lo, ref float hi)
        {
            if (d == 0f) return o >= a && o <= b;
            float ta = (a - o) / d, tb = (b - o) / d;
            if (ta > tb) (ta, tb) = (tb, ta);
            lo = MathF.Max(lo, ta);
            hi = MathF.Min(hi, tb);
            return lo <= hi;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void CollectRay(ref Bucket bucket, Vector3 origin, Vector3 dir, float maxDist, RayCandidates result)
    {
        var all = slots;
        int mark = stamp;
        foreach (int s in new ReadOnlySpan<int>(bucket.Items, 0, bucket.Count))
        {
            ref var e = ref all[s];
            if (e.Stamp == mark) continue;
            e.Stamp = mark;
            if (RayEnters(e.Min, e.Max, origin, dir, out float near) && near <= maxDist)
                result.Add(e.Collider, e.Id, near);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void CollectShortRay(ref Bucket bucket, Slot[] all, int mark, float ox, float oy, float oz, float dx, float dy, float dz,
        float maxDist, Vector3 lo, Vector3 hi, ref int n)
    {
        foreach (int s in new ReadOnlySpan<int>(bucket.Items, 0, bucket.Count))
        {
            ref var e = ref all[s];
            if (e.Stamp == mark) continue;
            e.Stamp = mark;
            if (!(lo.X <= e.Max.X && hi.X >= e.Min.X && lo.Y <= e.Max.Y && hi.Y >= e.Min.Y && lo.Z <= e.Max.Z && hi.Z >= e.Min.Z)) continue;
            if (RayEnters(e.Min, e.Max, ox, oy, oz, dx, dy, dz, out float near) && near <= maxDist)
                Found(ref n, s, near);
        }
    }

    /// <summary>
    /// Bounds.IntersectRay on a box given by its corners, with the same arithmetic in the same order (so the same
    /// answer to the last bit).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool RayEnters(Vector3 min, Vector3 max, Vector3 o, Vector3 d, out float distance) =>
        RayEnters(min, max, o.X, o.Y, o.Z, d.X, d.Y, d.Z, out distance);

    // The ray as six numbers: a vector the loops hold is written back to memory as two parts on some paths and read
    // back whole on the next pass, which the processor cannot forward from the writes.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool RayEnters(Vector3 min, Vector3 max, float ox, float oy, float oz, float dx, float dy, float dz, out float distance)
    {
        float tNear = 0f, tFar = float.PositiveInfinity;
        distance = 0f;
        if (!RaySlab(ox, dx, min.X, max.X, ref tNear, ref tFar)) return false;
        if (!RaySlab(oy, dy, min.Y, max.Y, ref tNear, ref tFar)) return false;
        if (!RaySlab(oz, dz, min.Z, max.Z, ref tNear, ref tFar)) return false;
        distance = tNear;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool RaySlab(float o, float d, float min, float max, ref float tNear, ref float tFar)
    {
        if (d == 0f) return !(o < min || o > max);
        float a = (min - o) / d, b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        tNear = MathF.Max(tNear, a);
        tFar = MathF.Min(tFar, b);
        return !(tNear > tFar);
    }

    /// <summary>Box lookups for a short ray: the cells under it, each collider's box entered within its length.</summary>
    internal static bool LookupRay(Vector3 origin, Vector3 dir, float maxDist, bool triggers, RayCandidates result, out bool small)
    {
        result.Clear();
        small = false;
        if (!Physics.UseBroadPhase) { FullScans++; return false; }
        var end = origin + dir * MathF.Min(maxDist, Reach);
        var min = Vector3.Min(origin, end);
        var max = Vector3.Max(origin, end);
        if (!(min.X <= max.X && min.Z <= max.Z)) { FullScans++; return false; }
        Sync();
        if (!CellWindow(min.X, max.X, min.Z, max.Z, out int x0, out int z0, out int x1, out int z1, out bool any)) return true;
        if (any && (long)(x1 - x0 + 1) * (z1 - z0 + 1) > 4) return true; // a long ray walks its cells instead
        small = true;
        NextStamp();
        // The ray's own box, widened for rounding: a collider's box that misses it is never entered within reach,
        // so the slower slab test is left for the few that meet it.
        var far = Vector3.Max(Vector3.Abs(min), Vector3.Abs(max));
        float slack = 1e-4f * (1f + MathF.Max(far.X, MathF.Max(far.Y, far.Z)));
        var lo = min - new Vector3(slack);
        var hi = max + new Vector3(slack);
        var all = slots;
        int mark = stamp;
        int n = 0;
        float ox = origin.X, oy = origin.Y, oz = origin.Z, dx = dir.X, dy = dir.Y, dz = dir.Z;
        if (any)
        {
            CellsVisited += (long)(x1 - x0 + 1) * (z1 - z0 + 1);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    int b = BucketOf(x, z);
                    CollectShortRay(ref solidBuckets[b], all, mark, ox, oy, oz, dx, dy, dz, maxDist, lo, hi, ref n);
                    if (triggers) CollectShortRay(ref triggerBuckets[b], all, mark, ox, oy, oz, dx, dy, dz, maxDist, lo, hi, ref n);
                }
        }
        CollectShortRay(ref bigSolids, all, mark, ox, oy, oz, dx, dy, dz, maxDist, lo, hi, ref n);
        if (triggers) CollectShortRay(ref bigTriggers, all, mark, ox, oy, oz, dx, dy, dz, maxDist, lo, hi, ref n);
        var found = foundSlots;
        var nears = foundNear;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref all[found[i]];
            result.Add(e.Collider, e.Id, nears[i]);
        }
        GridLookups++;
        return true;
    }
}

/// <summary>Colliders a ray's lookup found, with where the ray enters each one's world box, and what the caller made of them.</summary>
internal sealed class RayCandidates
{
    public struct Entry : IOrderedEntry
    {
        public Collider Collider;
        public int Id;
        readonly int IOrderedEntry.Id => Id;
        /// <summary>Where the ray enters the world box.</summary>
        public float Near;
        /// <summary>The caller's exact test: a hit at T with normal N.</summary>
        public bool Hit;
        public float T;
        public Vector3 N;
    }

    public Entry[] Items = new Entry[32];
    public int Count;

    public void Clear() => Count = 0;

    public void Release()
    {
        Array.Clear(Items);
        Count = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(Collider c, int id, float near)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        ref var e = ref Items[Count++];
        e.Collider = c;
        e.Id = id;
        e.Near = near;
        e.Hit = false;
    }

    public void Add(in Entry e)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count++] = e;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SortById()
    {
        if (Count > 1) EntryOrder<Entry>.SortSmall(Items, Count);
    }
}
