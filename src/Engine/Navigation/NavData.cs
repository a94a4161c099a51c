using System.Numerics;

namespace Plat;

/// <summary>
/// A baked walkable grid: square cells over the walkable areas, with obstacles and edges already grown by the agent
/// radius, so a cell centre that is open is a place an agent's centre may stand.
/// </summary>
public sealed class NavData
{
    public const byte Blocked = 255;

    /// <summary>World x and z of the grid's lower corner.</summary>
    public float OriginX { get; private set; }
    public float OriginZ { get; private set; }
    public float CellSize { get; private set; } = 0.25f;
    public int Width { get; private set; }
    public int Depth { get; private set; }
    public float AgentRadius { get; private set; }
    /// <summary>Bumped whenever the cells change (a rebuild swaps new cells in).</summary>
    public int Version { get; private set; }
    public int OpenCellCount { get; private set; }

    // Area index per cell (0..31), Blocked when not walkable; surface height per cell.
    byte[] area = [];
    float[] height = [];

    // Search buffers sized with the grid and reused by every query: path searches never allocate. What the search
    // knows of a cell sits together, and each heap entry's key beside its cell: one memory read instead of three.
    internal struct SearchCell { public int Stamp; public float G; public int Parent; }
    internal struct HeapEntry { public float Key; public int Cell; }
    internal SearchCell[] search = [];
    internal int searchStamp;
    internal HeapEntry[] heap = [];
    internal int[] cellPath = [];
    /// <summary>Cell paths already searched on these cells.</summary>
    internal readonly RouteCache Routes = new();

    public int CellCount => Width * Depth;

    public bool IsEmpty => Width == 0 || Depth == 0 || OpenCellCount == 0;

    /// <summary>Cell index of a world point, or -1 outside the grid.</summary>
    public int CellAt(float x, float z)
    {
        int cx = (int)MathF.Floor((x - OriginX) / CellSize);
        int cz = (int)MathF.Floor((z - OriginZ) / CellSize);
        if (cx < 0 || cz < 0 || cx >= Width || cz >= Depth) return -1;
        return cz * Width + cx;
    }

    public bool IsOpen(int cell, int areaMask) => cell >= 0 && cell < area.Length && area[cell] != Blocked && (areaMask & (1 << area[cell])) != 0;
    public bool IsOpen(int cx, int cz, int areaMask) => cx >= 0 && cz >= 0 && cx < Width && cz < Depth && IsOpen(cz * Width + cx, areaMask);
    public int AreaOf(int cell) => area[cell];
    /// <summary>Area index per cell, <see cref="Blocked"/> where not walkable (the path search reads it directly).</summary>
    internal byte[] Cells => area;
    public float HeightOf(int cell) => height[cell];

    public Vector3 CellCenter(int cell)
    {
        int cx = cell % Width, cz = cell / Width;
        return new Vector3(OriginX + (cx + 0.5f) * CellSize, height[cell], OriginZ + (cz + 0.5f) * CellSize);
    }

    /// <summary>The point of a cell's square nearest to p, at the cell's height.</summary>
    public Vector3 ClampToCell(int cell, Vector3 p)
    {
        int cx = cell % Width, cz = cell / Width;
        // Kept a hair inside the square so the point reads back as this cell, not its neighbour.
        float inset = CellSize * 1e-3f;
        float x0 = OriginX + cx * CellSize, z0 = OriginZ + cz * CellSize;
        return new Vector3(Math.Clamp(p.X, x0 + inset, x0 + CellSize - inset), height[cell], Math.Clamp(p.Z, z0 + inset, z0 + CellSize - inset));
    }

    public float SurfaceHeightAt(Vector3 p)
    {
        int c = CellAt(p.X, p.Z);
        return c >= 0 ? height[c] : p.Y;
    }

    /// <summary>Replaces the cells with those of another build (the live mesh changes in one step).</summary>
    internal void TakeCellsFrom(NavData built)
    {
        OriginX = built.OriginX; OriginZ = built.OriginZ; CellSize = built.CellSize;
        Width = built.Width; Depth = built.Depth; AgentRadius = built.AgentRadius;
        area = built.area; height = built.height; OpenCellCount = built.OpenCellCount;
        int n = Width * Depth;
        if (search.Length != n)
        {
            search = new SearchCell[n];
            heap = new HeapEntry[n + 1]; cellPath = new int[n];
            searchStamp = 0;
        }
        Version++;
    }

    // ---------------------------------------------------------------- baking

    /// <summary>A walkable box footprint: an oriented rectangle in x/z, walked on at its top.</summary>
    internal struct Footprint
    {
        public Vector2 Center, AxisU, AxisV;
        public float HalfU, HalfV, Top;
        public int Area;

        /// <summary>Horizontal distance from p to the rectangle (0 inside).</summary>
        public readonly float Distance(Vector2 p)
        {
            var d = p - Center;
            float u = MathF.Max(MathF.Abs(Vector2.Dot(d, AxisU)) - HalfU, 0f);
            float v = MathF.Max(MathF.Abs(Vector2.Dot(d, AxisV)) - HalfV, 0f);
            return MathF.Sqrt(u * u + v * v);
        }

        public readonly bool Contains(Vector2 p) => Distance(p) <= 0f;

        public readonly void AddTo(ref Vector2 min, ref Vector2 max)
        {
            var eu = AxisU * HalfU; var ev = AxisV * HalfV;
            var ext = new Vector2(MathF.Abs(eu.X) + MathF.Abs(ev.X), MathF.Abs(eu.Y) + MathF.Abs(ev.Y));
            min = Vector2.Min(min, Center - ext);
            max = Vector2.Max(max, Center + ext);
        }

        /// <summary>The footprint of a box (local centre and size) under a transform's pose.</summary>
        public static Footprint FromBox(Transform t, Vector3 center, Vector3 size, int areaIndex)
        {
            var m = t.LocalToWorld;
            var c = Vector3.Transform(center, m);
            var ax = Vector3.TransformNormal(new Vector3(size.X * 0.5f, 0, 0), m);
            var az = Vector3.TransformNormal(new Vector3(0, 0, size.Z * 0.5f), m);
            var top = Vector3.Transform(center + new Vector3(0, size.Y * 0.5f, 0), m);
            var u = new Vector2(ax.X, ax.Z); var v = new Vector2(az.X, az.Z);
            float hu = u.Length(), hv = v.Length();
            return new Footprint
            {
                Center = new Vector2(c.X, c.Z),
                AxisU = hu > 1e-6f ? u / hu : Vector2.UnitX, HalfU = hu,
                AxisV = hv > 1e-6f ? v / hv : Vector2.UnitY, HalfV = hv,
                Top = top.Y, Area = areaIndex,
            };
        }

        public static Footprint FromWorldBounds(Bounds b, int areaIndex) => new()
        {
            Center = new Vector2(b.Center.X, b.Center.Z), AxisU = Vector2.UnitX, AxisV = Vector2.UnitY,
            HalfU = b.Extents.X, HalfV = b.Extents.Z, Top = b.Center.Y + b.Extents.Y, Area = areaIndex,
        };
    }

    /// <summary>
    /// Builds a grid over the walkable footprints. A cell is open when its centre lies on a walkable footprint, at
    /// least the agent radius from the walkable edge and farther than the radius from every obstacle footprint.
    /// </summary>
    internal static NavData Bake(List<Footprint> walkables, List<Footprint> obstacles, float agentRadius, float cellSize)
    {
        var d = new NavData { CellSize = MathF.Max(0.05f, cellSize), AgentRadius = MathF.Max(0f, agentRadius) };
        if (walkables.Count == 0) return d;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var w in walkables) w.AddTo(ref min, ref max);
        float cs = d.CellSize;
        d.OriginX = min.X; d.OriginZ = min.Y;
        d.Width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cs - 1e-4f));
        d.Depth = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / cs - 1e-4f));
        int n = d.Width * d.Depth;
        var raw = new byte[n];
        d.height = new float[n];
        for (int cz = 0; cz < d.Depth; cz++)
            for (int cx = 0; cx < d.Width; cx++)
            {
                var p = new Vector2(d.OriginX + (cx + 0.5f) * cs, d.OriginZ + (cz + 0.5f) * cs);
                int i = cz * d.Width + cx;
                raw[i] = Blocked;
                float best = float.MinValue;
                foreach (var w in walkables)
                    if (w.Contains(p) && w.Top > best) { best = w.Top; raw[i] = (byte)Math.Clamp(w.Area, 0, 31); }
                d.height[i] = best == float.MinValue ? 0f : best;
            }

        // Erode the walkable edge by the radius: a cell closes when a closed cell (or the outside) is near enough
        // that the agent's disc would reach past the edge between them.
        d.area = (byte[])raw.Clone();
        float r = d.AgentRadius;
        if (r > 0f)
        {
            int k = (int)MathF.Ceiling(r / cs);
            float limit = r + cs * 0.5f - 1e-4f;
            for (int cz = 0; cz < d.Depth; cz++)
                for (int cx = 0; cx < d.Width; cx++)
                {
                    int i = cz * d.Width + cx;
                    if (raw[i] == Blocked) continue;
                    for (int dz = -k; dz <= k && d.area[i] != Blocked; dz++)
                        for (int dx = -k; dx <= k; dx++)
                        {
                            int nx = cx + dx, nz = cz + dz;
                            bool closed = nx < 0 || nz < 0 || nx >= d.Width || nz >= d.Depth || raw[nz * d.Width + nx] == Blocked;
                            if (!closed) continue;
                            if (MathF.Sqrt(dx * dx + dz * dz) * cs < limit) { d.area[i] = Blocked; break; }
                        }
                }
        }

        // Obstacles, grown by the radius, measured exactly from each cell centre.
        foreach (var o in obstacles)
        {
            var lo = new Vector2(float.MaxValue); var hi = new Vector2(float.MinValue);
            o.AddTo(ref lo, ref hi);
            int x0 = Math.Max(0, (int)MathF.Floor((lo.X - r - d.OriginX) / cs));
            int x1 = Math.Min(d.Width - 1, (int)MathF.Floor((hi.X + r - d.OriginX) / cs));
            int z0 = Math.Max(0, (int)MathF.Floor((lo.Y - r - d.OriginZ) / cs));
            int z1 = Math.Min(d.Depth - 1, (int)MathF.Floor((hi.Y + r - d.OriginZ) / cs));
            for (int cz = z0; cz <= z1; cz++)
                for (int cx = x0; cx <= x1; cx++)
                {
                    var p = new Vector2(d.OriginX + (cx + 0.5f) * cs, d.OriginZ + (cz + 0.5f) * cs);
                    float dist = o.Distance(p);
                    if (dist < r || dist <= 0f) d.area[cz * d.Width + cx] = Blocked;
                }
        }

        int open = 0;
        for (int i = 0; i < n; i++) if (d.area[i] != Blocked) open++;
        d.OpenCellCount = open;
        return d;
    }
}

/// <summary>
/// The cell paths of recent searches, by start cell, goal cell, target point and areas. Walkers go between the same
/// few places again and again (over half the searches of an hour of play repeat one made before), and a search
/// depends on nothing else, so a repeat copies the cells found the first time. Entries belong to one version of the
/// cells. The cells live in one ring of ints written in turn, so an entry is good while the ring has not come round
/// over it; ring and entries are made at the first search, so searching never allocates after that.
/// </summary>
internal sealed class RouteCache
{
    const int Size = 1024;

    struct Entry
    {
        public int Version, Start, Goal, Mask, Count;
        public int TargetX, TargetY, TargetZ;
        public bool Reached, Used;
        public long At; // where its cells begin in the ring's running count
    }

    Entry[] entries;
    int[] ring;
    long written;

    /// <summary>Fills the data's cell path as <see cref="NavMesh"/>'s search would and returns its length.</summary>
    public int Find(NavData d, int start, int goal, Vector3 target, int mask, out bool reached)
    {
        if (entries == null)
        {
            entries = new Entry[Size];
            ring = new int[Math.Clamp(2 * d.CellCount, 4096, 1 << 16)];
        }
        int tx = BitConverter.SingleToInt32Bits(target.X), ty = BitConverter.SingleToInt32Bits(target.Y),
            tz = BitConverter.SingleToInt32Bits(target.Z);
        // A fixed mix (not HashCode's, seeded per process), so every run keeps the same entries.
        uint h = (uint)start * 0x9E3779B1u ^ (uint)goal * 0x85EBCA77u ^ (uint)tx * 0xC2B2AE3Du ^ (uint)tz * 0x27D4EB2Fu
            ^ (uint)ty ^ (uint)mask;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        ref var e = ref entries[h & (Size - 1)];
        if (e.Used && e.Version == d.Version && e.Start == start && e.Goal == goal && e.Mask == mask
            && e.TargetX == tx && e.TargetY == ty && e.TargetZ == tz && written - e.At <= ring.Length)
        {
            CopyOut(e.At, e.Count, d.cellPath);
            reached = e.Reached;
            return e.Count;
        }
        int count = NavMesh.SearchFor(d, start, goal, target, mask, out reached);
        if (count > ring.Length) { e.Used = false; return count; }
        e.Used = true;
        e.Version = d.Version; e.Start = start; e.Goal = goal; e.Mask = mask;
        e.TargetX = tx; e.TargetY = ty; e.TargetZ = tz;
        e.Count = count; e.Reached = reached;
        e.At = written;
        CopyIn(d.cellPath, count);
        return count;
    }

    void CopyIn(int[] from, int count)
    {
        int at = (int)(written % ring.Length);
        int first = Math.Min(count, ring.Length - at);
        Array.Copy(from, 0, ring, at, first);
        Array.Copy(from, first, ring, 0, count - first);
        written += count;
    }

    void CopyOut(long from, int count, int[] into)
    {
        int at = (int)(from % ring.Length);
        int first = Math.Min(count, ring.Length - at);
        Array.Copy(ring, at, into, 0, first);
        Array.Copy(ring, 0, into, first, count - first);
    }
}
