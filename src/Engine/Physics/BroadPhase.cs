using System.Numerics;

namespace Plat;

/// <summary>
/// A uniform grid over the ground plane (x and z) holding every collider by its world box, so a cast or a body's
/// contact test looks only at the colliders near it instead of every collider in the world.
/// It is kept exact without a pass over all colliders: a transform that is, or is above, a collider reports its
/// changes (<see cref="Moved"/>), shape setters report theirs, and before any lookup the colliders under the moved
/// transforms are placed again. Colliders spanning many cells (floors, big walls) sit in one list every lookup sees.
/// Candidates come back in creation order, the order the full scan used, so ties between equal hits break the same.
/// </summary>
internal static class BroadPhase
{
    public const float CellSize = 2f;
    const int BucketCount = 1 << 12;
    /// <summary>A collider covering more cells than this is in the list of big ones.</summary>
    const int BigCells = 64;
    /// <summary>A lookup over more cells than this scans every collider instead.</summary>
    const int MaxLookupCells = 2048;
    const float Far = 1e6f;

    // Solids and triggers apart: casts, which ignore triggers unless asked, never walk past the floor's areas.
    static readonly List<Collider>[] solidBuckets = new List<Collider>[BucketCount], triggerBuckets = new List<Collider>[BucketCount];
    static readonly List<Collider> bigSolids = new(), bigTriggers = new();
    static readonly List<Collider> pending = new();
    static readonly List<Transform> moved = new();
    static readonly Stack<Transform> walk = new();
    static int stamp;
    // Cells that hold at least one collider, grown as colliders are placed (lookups are clipped to them).
    static int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;

    /// <summary>Lookups answered from the grid, and those that fell back to a full scan (for tests and tuning).</summary>
    internal static long GridLookups, FullScans;

    internal static void Added(Collider c)
    {
        c.gridGone = false;
        Queue(c);
    }

    internal static void Removed(Collider c)
    {
        Unplace(c);
        c.gridGone = true;
    }

    /// <summary>A shape setter changed the collider's size or centre.</summary>
    internal static void Reshaped(Collider c) => Queue(c);

    /// <summary>A transform that is, or is above, a collider changed its pose or parent.</summary>
    internal static void Moved(Transform t)
    {
        if (t.physicsQueued) return;
        t.physicsQueued = true;
        moved.Add(t);
    }

    static void Queue(Collider c)
    {
        if (c.gridQueued) return;
        c.gridQueued = true;
        pending.Add(c);
    }

    internal static void Reset()
    {
        for (int i = 0; i < BucketCount; i++)
        {
            solidBuckets[i]?.Clear();
            triggerBuckets[i]?.Clear();
        }
        bigSolids.Clear();
        bigTriggers.Clear();
        pending.Clear();
        moved.Clear();
        walk.Clear();
        minX = minZ = int.MaxValue;
        maxX = maxZ = int.MinValue;
        GridLookups = FullScans = 0;
    }

    /// <summary>Places again every collider whose transforms or shape changed since the last lookup.</summary>
    internal static void Sync()
    {
        for (int i = 0; i < moved.Count; i++)
        {
            var t = moved[i];
            t.physicsQueued = false;
            QueueSubtree(t);
        }
        moved.Clear();
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            c.gridQueued = false;
            if (!c.gridGone && !c.IsDestroyed) Place(c);
        }
        pending.Clear();
    }

    static void QueueSubtree(Transform root)
    {
        walk.Push(root);
        while (walk.Count > 0)
        {
            var t = walk.Pop();
            var comps = t.Owner.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Collider c && !c.gridGone) Queue(c);
            var kids = t.children;
            for (int i = 0; i < kids.Count; i++)
                if (kids[i].physicsWatched) walk.Push(kids[i]);
        }
    }

    static void Place(Collider c)
    {
        c.Refresh();
        var t = c.Owner?.Transform;
        // Every transform up the chain reports its moves from now on (flags are never cleared: a stale one costs
        // only a look at a subtree without colliders).
        for (var p = t; p != null && !p.physicsWatched; p = p.Parent) p.physicsWatched = true;

        var b = c.shape.Bounds;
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
            (trigger ? bigTriggers : bigSolids).Add(c);
            return;
        }
        c.gx0 = x0; c.gz0 = z0; c.gx1 = x1; c.gz1 = z1;
        var buckets = trigger ? triggerBuckets : solidBuckets;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                (buckets[Bucket(x, z)] ??= new List<Collider>(4)).Add(c);
        minX = Math.Min(minX, x0); minZ = Math.Min(minZ, z0);
        maxX = Math.Max(maxX, x1); maxZ = Math.Max(maxZ, z1);
    }

    static void Unplace(Collider c)
    {
        if (!c.gridPlaced) return;
        c.gridPlaced = false;
        if (c.gridBig) { (c.gridTrigger ? bigTriggers : bigSolids).Remove(c); return; }
        var buckets = c.gridTrigger ? triggerBuckets : solidBuckets;
        for (int x = c.gx0; x <= c.gx1; x++)
            for (int z = c.gz0; z <= c.gz1; z++)
                buckets[Bucket(x, z)]?.Remove(c);
    }

    static int Bucket(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & (BucketCount - 1);

    /// <summary>The cells a box covers; false for a box too large or not finite to place in cells.</summary>
    static bool CellRange(in Bounds b, out int x0, out int z0, out int x1, out int z1)
    {
        var min = b.Min;
        var max = b.Max;
        x0 = z0 = x1 = z1 = 0;
        if (!(min.X >= -Far && max.X <= Far && min.Z >= -Far && max.Z <= Far)) return false; // NaN fails too
        x0 = (int)MathF.Floor(min.X / CellSize);
        z0 = (int)MathF.Floor(min.Z / CellSize);
        x1 = (int)MathF.Floor(max.X / CellSize);
        z1 = (int)MathF.Floor(max.Z / CellSize);
        return true;
    }

    /// <summary>
    /// Fills result with every collider whose world box may touch the region (a superset; the caller tests each),
    /// in creation order. False when the region is too large for the grid: the caller scans every collider then.
    /// </summary>
    internal static bool Lookup(in Bounds region, List<Collider> result, bool triggers = true)
    {
        result.Clear();
        if (!Physics.UseBroadPhase) { FullScans++; return false; }
        Sync();
        var min = region.Min;
        var max = region.Max;
        if (!(min.X <= max.X && min.Z <= max.Z)) { FullScans++; return false; } // not a number, or turned inside out
        // Clipped to the cells that hold anything: a long ray costs no more than the level is wide.
        float lx = MathF.Max(min.X, minX * CellSize), hx = MathF.Min(max.X, (maxX + 1) * CellSize);
        float lz = MathF.Max(min.Z, minZ * CellSize), hz = MathF.Min(max.Z, (maxZ + 1) * CellSize);
        stamp++;
        if (lx <= hx && lz <= hz)
        {
            if (!(lx >= -Far && hx <= Far && lz >= -Far && hz <= Far)) { FullScans++; return false; }
            int x0 = (int)MathF.Floor(lx / CellSize), x1 = (int)MathF.Floor(hx / CellSize);
            int z0 = (int)MathF.Floor(lz / CellSize), z1 = (int)MathF.Floor(hz / CellSize);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxLookupCells) { FullScans++; return false; }
            Collect(solidBuckets, x0, z0, x1, z1, result);
            if (triggers) Collect(triggerBuckets, x0, z0, x1, z1, result);
        }
        Collect(bigSolids, result);
        if (triggers) Collect(bigTriggers, result);
        SortByCreation(result);
        GridLookups++;
        return true;
    }

    static void Collect(List<Collider>[] buckets, int x0, int z0, int x1, int z1, List<Collider> result)
    {
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                var list = buckets[Bucket(x, z)];
                if (list == null) continue;
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c.queryStamp == stamp || x < c.gx0 || x > c.gx1 || z < c.gz0 || z > c.gz1) continue;
                    c.queryStamp = stamp;
                    result.Add(c);
                }
            }
    }

    static void Collect(List<Collider> bigOnes, List<Collider> result)
    {
        for (int i = 0; i < bigOnes.Count; i++)
        {
            var c = bigOnes[i];
            if (c.queryStamp == stamp) continue;
            c.queryStamp = stamp;
            result.Add(c);
        }
    }

    static readonly Comparison<Collider> byId = static (a, b) => a.id.CompareTo(b.id);

    // Lookups find a handful of colliders, mostly in order already: an insertion sort, the library's for many.
    static void SortByCreation(List<Collider> list)
    {
        int n = list.Count;
        if (n > 32) { list.Sort(byId); return; }
        for (int i = 1; i < n; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].id > c.id) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }
}
