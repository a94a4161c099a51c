using System.Numerics;
using System.Runtime.CompilerServices;

namespace Plat;

public enum NavPathStatus { Complete, Partial, Invalid }

/// <summary>The nearest mesh point found by a sampling query or where a ray on the mesh stopped.</summary>
public struct NavHit
{
    public Vector3 Position;
    public float Distance;
    /// <summary>Area bit of the cell the point lies in.</summary>
    public int Mask;
    public bool Hit;
}

/// <summary>Identifies data added to the navigation system; removing twice or a stale handle does nothing.</summary>
public readonly struct NavDataHandle(int id)
{
    public readonly int Id = id;
    public bool IsValid => Id != 0 && NavMesh.Contains(this);
}

/// <summary>A path's corner points, reused between queries so walking agents do not allocate.</summary>
public sealed class NavPath
{
    Vector3[] corners = new Vector3[16];

    public int CornerCount { get; private set; }
    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;
    public ReadOnlySpan<Vector3> Corners => corners.AsSpan(0, CornerCount);
    public Vector3 GetCorner(int i) => corners[i];

    /// <summary>Copies the corners into the given array; returns how many there are (may exceed the array).</summary>
    public int GetCornersNonAlloc(Vector3[] into)
    {
        int n = Math.Min(into.Length, CornerCount);
        Array.Copy(corners, into, n);
        return CornerCount;
    }

    /// <summary>A fresh copy of the corners (allocates).</summary>
    public Vector3[] ToArray() => Corners.ToArray();

    public void ClearCorners() { CornerCount = 0; Status = NavPathStatus.Invalid; }

    internal void Add(Vector3 p)
    {
        if (CornerCount == corners.Length) Array.Resize(ref corners, corners.Length * 2);
        corners[CornerCount++] = p;
    }

    internal void CopyFrom(NavPath o)
    {
        CornerCount = 0;
        for (int i = 0; i < o.CornerCount; i++) Add(o.corners[i]);
        Status = o.Status;
    }

    public float Length()
    {
        float l = 0f;
        for (int i = 1; i < CornerCount; i++) l += Vector3.Distance(corners[i - 1], corners[i]);
        return l;
    }
}

/// <summary>
/// Queries over every navigation data currently added. Paths stay inside the data their start lies on.
/// An unreachable target gives a partial path that ends at the reachable point closest to it; a start off the mesh
/// gives an invalid, empty path.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    /// <summary>How far a path's ends may lie from the mesh and still be snapped onto it.</summary>
    public static float QueryExtent { get; set; } = 2f;

    struct Entry { public NavData Data; public int Id; }

    static readonly List<Entry> entries = new();
    static readonly List<NavData> dataView = new();
    static int nextId = 1;
    static readonly List<NavSurface.BuildOp> pendingBuilds = new();

    /// <summary>Bumped when data is added, removed or rebuilt: agents use it to attach again.</summary>
    public static int Version { get; private set; }

    public static IReadOnlyList<NavData> ActiveData => dataView;

#pragma warning disable CA2255 // engine modules hook into the frame loop when the assembly loads
    [ModuleInitializer]
    internal static void Init()
    {
        World.ResetHooks += ResetAll;
        App.BeforeUpdateHook += RunPendingBuilds;
    }
#pragma warning restore CA2255

    static void ResetAll()
    {
        entries.Clear();
        dataView.Clear();
        pendingBuilds.Clear();
        NavObstacle.ClearAll();
        NavAgent.ClearAll();
        Version++;
    }

    public static NavDataHandle AddData(NavData d)
    {
        if (d == null) return default;
        foreach (var e in entries) if (e.Data == d) return new NavDataHandle(e.Id);
        var entry = new Entry { Data = d, Id = nextId++ };
        entries.Add(entry);
        dataView.Add(d);
        Version++;
        return new NavDataHandle(entry.Id);
    }

    public static void RemoveData(NavDataHandle h)
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Id == h.Id)
            {
                entries.RemoveAt(i);
                dataView.RemoveAt(i);
                Version++;
                return;
            }
    }

    public static void RemoveAllData()
    {
        if (entries.Count == 0) return;
        entries.Clear();
        dataView.Clear();
        Version++;
    }

    internal static NavDataHandle HandleAt(int i) => new(entries[i].Id);

    internal static bool Contains(NavDataHandle h)
    {
        foreach (var e in entries) if (e.Id == h.Id) return true;
        return false;
    }

    public static bool IsAdded(NavData d) => d != null && dataView.Contains(d);

    internal static void OnDataRebuilt(NavData d)
    {
        if (dataView.Contains(d)) Version++;
    }

    internal static void Queue(NavSurface.BuildOp op) => pendingBuilds.Add(op);

    // Builds asked for in one frame are done at the start of the next frame's update phase, so a routine waiting for
    // one resumes in that frame's routine pass.
    static void RunPendingBuilds()
    {
        if (pendingBuilds.Count == 0) return;
        for (int i = 0; i < pendingBuilds.Count; i++)
        {
            var op = pendingBuilds[i];
            if (op.RequestFrame >= Time.FrameCount) continue;
            pendingBuilds.RemoveAt(i--);
            op.Run();
        }
    }

    // ---------------------------------------------------------------- sampling

    /// <summary>The mesh point nearest to p (straight 3D distance) within maxDistance, in the given areas.</summary>
    public static bool SamplePosition(Vector3 p, out NavHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        hit.Distance = float.PositiveInfinity;
        foreach (var d in dataView)
            if (Sample(d, p, maxDistance, areaMask, out var q, out int cell, out float dist) && dist < hit.Distance)
            {
                hit.Position = q; hit.Distance = dist; hit.Hit = true; hit.Mask = 1 << d.AreaOf(cell);
            }
        if (!hit.Hit) { hit.Position = p; }
        return hit.Hit;
    }

    internal static bool SampleAny(Vector3 p, float maxDistance, int areaMask, out NavData data, out Vector3 point, out int cell)
    {
        data = null; point = p; cell = -1;
        float best = float.PositiveInfinity;
        foreach (var d in dataView)
            if (Sample(d, p, maxDistance, areaMask, out var q, out int c, out float dist) && dist < best)
            {
                best = dist; data = d; point = q; cell = c;
            }
        return data != null;
    }

    internal static bool Sample(NavData d, Vector3 p, float maxDist, int mask, out Vector3 point, out int cell, out float dist)
    {
        point = p; cell = -1; dist = float.PositiveInfinity;
        if (d.IsEmpty || !(maxDist >= 0f)) return false;
        float cs = d.CellSize;
        int cx = (int)MathF.Floor((p.X - d.OriginX) / cs);
        int cz = (int)MathF.Floor((p.Z - d.OriginZ) / cs);
        int gx = cx < 0 ? -cx : cx >= d.Width ? cx - d.Width + 1 : 0;
        int gz = cz < 0 ? -cz : cz >= d.Depth ? cz - d.Depth + 1 : 0;
        int kStart = Math.Max(gx, gz);
        int kFar = Math.Max(Math.Max(Math.Abs(cx), Math.Abs(cx - d.Width + 1)), Math.Max(Math.Abs(cz), Math.Abs(cz - d.Depth + 1)));
        int kMax = maxDist >= (kFar + 1) * cs ? kFar : Math.Min(kFar, (int)MathF.Ceiling(maxDist / cs) + 1);
        if (kStart > kMax) return false;
        for (int k = kStart; k <= kMax; k++)
        {
            if ((k - 1) * cs > MathF.Min(dist, maxDist)) break;
            int z0 = cz - k, z1 = cz + k;
            for (int z = Math.Max(z0, 0); z <= Math.Min(z1, d.Depth - 1); z++)
            {
                bool edgeRow = z == z0 || z == z1;
                int step = edgeRow ? 1 : Math.Max(1, 2 * k);
                for (int x = cx - k; x <= cx + k; x += step)
                {
                    if (x < 0 || x >= d.Width) continue;
                    int c = z * d.Width + x;
                    if (!d.IsOpen(c, mask)) continue;
                    var q = d.ClampToCell(c, p);
                    float dd = Vector3.Distance(p, q);
                    if (dd < dist) { dist = dd; point = q; cell = c; }
                }
            }
        }
        if (cell < 0 || dist > maxDist) { cell = -1; point = p; dist = float.PositiveInfinity; return false; }
        return true;
    }

    /// <summary>Data and cell under a point that is already on the mesh (no search); -1 when off it.</summary>
    internal static int CellUnder(NavData d, Vector3 p, int mask)
    {
        int c = d.CellAt(p.X, p.Z);
        return d.IsOpen(c, mask) ? c : -1;
    }

    // ---------------------------------------------------------------- paths

    public static bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavPath path)
    {
        if (path == null) return false;
        path.ClearCorners();
        if (!SampleAny(from, QueryExtent, areaMask, out var d, out var start, out int startCell)) return false;
        return CalculatePathIn(d, start, startCell, to, areaMask, path);
    }

    internal static bool CalculatePathIn(NavData d, Vector3 start, int startCell, Vector3 to, int areaMask, NavPath path) =>
        CalculatePathIn(d, start, startCell, to, areaMask, path, out _);

    /// <summary>As above; goalCell is the cell the target snapped to, -1 when it lay off the mesh.</summary>
    internal static bool CalculatePathIn(NavData d, Vector3 start, int startCell, Vector3 to, int areaMask, NavPath path, out int goalCell)
    {
        path.ClearCorners();
        bool targetOnMesh = Sample(d, to, QueryExtent, areaMask, out var goal, out goalCell, out _);
        int count = d.Routes.Find(d, startCell, targetOnMesh ? goalCell : -1, targetOnMesh ? goal : to, areaMask, out bool reached);
        Vector3 end = reached ? goal : d.ClampToCell(d.cellPath[count - 1], to);
        PullString(d, start, end, count, areaMask, path);
        path.Status = reached ? NavPathStatus.Complete : NavPathStatus.Partial;
        return true;
    }

    internal static int SearchFor(NavData d, int start, int goal, Vector3 target, int mask, out bool reached) =>
        Search(d, start, goal, target, mask, out reached);

    /// <summary>A* over open cells (8 neighbours, no cutting past a closed corner). Fills d.cellPath from the start
    /// to the goal, or to the cell closest to the target when the goal is out of reach.</summary>
    static int Search(NavData d, int start, int goal, Vector3 target, int mask, out bool reached)
    {
        reached = false;
        int w = d.Width, depth = d.Depth;
        float cs = d.CellSize;
        float tx = (target.X - d.OriginX) / cs - 0.5f, tz = (target.Z - d.OriginZ) / cs - 0.5f;
        int s = ++d.searchStamp;
        if (s == int.MaxValue) { Array.Clear(d.search); d.searchStamp = s = 1; }
        int closedMark = -s; // stamp: s = seen, -s = closed
        var area = d.Cells;
        var cells = d.search;

        int heapCount = 0;
        cells[start] = new NavData.SearchCell { Stamp = s, G = 0f, Parent = -1 };
        int sz0 = start / w;
        float hStart = H(start - sz0 * w, sz0, tx, tz);
        Push(d, ref heapCount, start, hStart);
        int best = start; float bestH = hStart, bestG = 0f;

        while (heapCount > 0)
        {
            int cur = Pop(d, ref heapCount);
            ref var here = ref cells[cur];
            if (here.Stamp == closedMark) continue;
            here.Stamp = closedMark;
            float g = here.G;
            int z = cur / w, x = cur - z * w;
            float h = H(x, z, tx, tz);
            if (h < bestH - 1e-6f || (MathF.Abs(h - bestH) <= 1e-6f && g < bestG)) { best = cur; bestH = h; bestG = g; }
            if (cur == goal) { best = cur; reached = true; break; }
            // The four sides first (a diagonal needs both sides beside it open), then the eight neighbours in row
            // order, as the search has always taken them: the same pushes give the same paths.
            bool west = Open(area, w, depth, x - 1, z, mask), east = Open(area, w, depth, x + 1, z, mask);
            bool south = Open(area, w, depth, x, z - 1, mask), north = Open(area, w, depth, x, z + 1, mask);
            const float Diagonal = 1.41421356f;
            if (south)
            {
                if (west && Open(area, w, depth, x - 1, z - 1, mask))
                    Visit(d, cells, s, cur - w - 1, cur, g + Diagonal, x - 1, z - 1, tx, tz, ref heapCount);
                Visit(d, cells, s, cur - w, cur, g + 1f, x, z - 1, tx, tz, ref heapCount);
                if (east && Open(area, w, depth, x + 1, z - 1, mask))
                    Visit(d, cells, s, cur - w + 1, cur, g + Diagonal, x + 1, z - 1, tx, tz, ref heapCount);
            }
            if (west) Visit(d, cells, s, cur - 1, cur, g + 1f, x - 1, z, tx, tz, ref heapCount);
            if (east) Visit(d, cells, s, cur + 1, cur, g + 1f, x + 1, z, tx, tz, ref heapCount);
            if (north)
            {
                if (west && Open(area, w, depth, x - 1, z + 1, mask))
                    Visit(d, cells, s, cur + w - 1, cur, g + Diagonal, x - 1, z + 1, tx, tz, ref heapCount);
                Visit(d, cells, s, cur + w, cur, g + 1f, x, z + 1, tx, tz, ref heapCount);
                if (east && Open(area, w, depth, x + 1, z + 1, mask))
                    Visit(d, cells, s, cur + w + 1, cur, g + Diagonal, x + 1, z + 1, tx, tz, ref heapCount);
            }
        }

        int len = 0;
        for (int c = best; c != -1; c = cells[c].Parent) d.cellPath[len++] = c;
        Array.Reverse(d.cellPath, 0, len);
        return len;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Open(byte[] area, int w, int depth, int cx, int cz, int mask)
    {
        if ((uint)cx >= (uint)w || (uint)cz >= (uint)depth) return false;
        byte a = area[cz * w + cx];
        return a != NavData.Blocked && (mask & (1 << a)) != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Visit(NavData d, NavData.SearchCell[] cells, int s, int n, int from, float ng, int nx, int nz,
        float tx, float tz, ref int count)
    {
        ref var c = ref cells[n];
        if (c.Stamp == -s) return; // closed
        if (c.Stamp == s && ng >= c.G) return;
        c.Stamp = s; c.G = ng; c.Parent = from;
        // The distance still to go weighs a little more than the distance walked: the search heads for the goal
        // instead of opening every cell that is nearly as good (about 5x fewer cells on a shop floor with shelves,
        // the cell path at most 3 % longer, the smoothed one hardly at all).
        Push(d, ref count, n, ng + HeuristicWeight * H(nx, nz, tx, tz));
    }

    /// <summary>The octile distance from a cell to the target, in cells.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float H(int cx, int cz, float tx, float tz)
    {
        float ax = MathF.Abs(cx - tx), az = MathF.Abs(cz - tz);
        return MathF.Max(ax, az) + 0.41421356f * MathF.Min(ax, az);
    }

    const float HeuristicWeight = 1.03f;

    static void Push(NavData d, ref int count, int cell, float key)
    {
        if (count + 1 >= d.heap.Length) Array.Resize(ref d.heap, d.heap.Length * 2 + 16);
        var heap = d.heap;
        int i = ++count;
        while (i > 1 && heap[i >> 1].Key > key)
        {
            heap[i] = heap[i >> 1];
            i >>= 1;
        }
        heap[i] = new NavData.HeapEntry { Key = key, Cell = cell };
    }

    static int Pop(NavData d, ref int count)
    {
        var heap = d.heap;
        int top = heap[1].Cell;
        var last = heap[count];
        count--;
        int i = 1;
        while (true)
        {
            int c = i << 1;
            if (c > count) break;
            if (c + 1 <= count && heap[c + 1].Key < heap[c].Key) c++;
            if (heap[c].Key >= last.Key) break;
            heap[i] = heap[c];
            i = c;
        }
        heap[i] = last;
        return top;
    }

    /// <summary>Keeps only the turns: from each corner the path goes straight to the farthest cell path point it can
    /// see before the first one it cannot. The reach is found by doubling steps and then halving, so a path costs
    /// a few traces per corner instead of one per cell.</summary>
    static void PullString(NavData d, Vector3 start, Vector3 end, int count, int mask, NavPath path)
    {
        path.Add(start);
        var anchor = start;
        int at = 0; // index of the anchor in the cell path (the start stands for cell 0)
        while (at < count - 1)
        {
            int seen = at, blocked = -1;
            for (int step = 1; ; step *= 2)
            {
                int i = Math.Min(at + step, count - 1);
                if (LineClear(d, anchor, PathPoint(d, i, count, end), mask)) seen = i;
                else { blocked = i; break; }
                if (i == count - 1) break;
            }
            if (blocked < 0) break; // the end is in sight
            while (blocked - seen > 1)
            {
                int mid = (seen + blocked) >> 1;
                if (LineClear(d, anchor, PathPoint(d, mid, count, end), mask)) seen = mid;
                else blocked = mid;
            }
            // From the start point a neighbouring cell can hide behind a corner; its centre is still a safe step.
            if (seen == at) seen = at + 1;
            at = seen;
            var next = PathPoint(d, at, count, end);
            if (at == count - 1) break;
            if (Vector3.DistanceSquared(next, anchor) < 1e-10f) continue;
            anchor = next;
            path.Add(anchor);
        }
        if (Vector3.DistanceSquared(end, path.GetCorner(path.CornerCount - 1)) > 1e-10f || path.CornerCount == 1) path.Add(end);
    }

    static Vector3 PathPoint(NavData d, int i, int count, Vector3 end) => i == count - 1 ? end : d.CellCenter(d.cellPath[i]);

    /// <summary>True when every cell the segment touches is open (both sides at an exact corner crossing).</summary>
    internal static bool LineClear(NavData d, Vector3 a, Vector3 b, int mask) => Trace(d, a, b, mask, out _) >= 1f;

    /// <summary>Walks the cells under a segment; returns the fraction where it first enters a closed cell (1 if none).</summary>
    static float Trace(NavData d, Vector3 a, Vector3 b, int mask, out int lastOpen)
    {
        float cs = d.CellSize;
        float ax = (a.X - d.OriginX) / cs, az = (a.Z - d.OriginZ) / cs;
        float bx = (b.X - d.OriginX) / cs, bz = (b.Z - d.OriginZ) / cs;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        lastOpen = -1;
        if (!d.IsOpen(x, z, mask)) return 0f;
        lastOpen = z * d.Width + x;
        float dx = bx - ax, dz = bz - az;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0, sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tdx = sx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdz = sz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tmx = sx > 0 ? (x + 1 - ax) * tdx : sx < 0 ? (ax - x) * tdx : float.PositiveInfinity;
        float tmz = sz > 0 ? (z + 1 - az) * tdz : sz < 0 ? (az - z) * tdz : float.PositiveInfinity;
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            float t;
            if (MathF.Abs(tmx - tmz) < 1e-5f)
            {
                // Through a corner: both side cells must be open as well as the diagonal one.
                t = tmx;
                if (t > 1f) break;
                if (!d.IsOpen(x + sx, z, mask) || !d.IsOpen(x, z + sz, mask)) return t;
                x += sx; z += sz; tmx += tdx; tmz += tdz;
            }
            else if (tmx < tmz) { t = tmx; if (t > 1f) break; x += sx; tmx += tdx; }
            else { t = tmz; if (t > 1f) break; z += sz; tmz += tdz; }
            if (!d.IsOpen(x, z, mask)) return t;
            lastOpen = z * d.Width + x;
        }
        return 1f;
    }

    /// <summary>Traces a straight line over the mesh from a point on it. True when something blocks the way; the
    /// hit is where it stops (the end point when clear).</summary>
    public static bool Raycast(Vector3 from, Vector3 to, out NavHit hit, int areaMask)
    {
        hit = default;
        if (!SampleAny(from, QueryExtent, areaMask, out var d, out var start, out _))
        {
            hit.Position = from; hit.Hit = true;
            return true;
        }
        var end = new Vector3(to.X, start.Y, to.Z);
        float t = Trace(d, start, end, areaMask, out int lastOpen);
        bool blocked = t < 1f;
        var p = Vector3.Lerp(start, end, blocked ? MathF.Max(0f, t - 1e-4f) : 1f);
        if (lastOpen >= 0) p.Y = d.HeightOf(lastOpen);
        hit.Position = p;
        hit.Distance = Vector3.Distance(start, p);
        hit.Hit = blocked;
        hit.Mask = lastOpen >= 0 ? 1 << d.AreaOf(lastOpen) : 0;
        return blocked;
    }
}
