namespace Plat;

/// <summary>
/// Finds what a frame allocates: while <see cref="On"/>, the frame loop charges the bytes the current thread
/// allocates to the behaviour hook, routine step or engine phase that allocated them. Off by default; when off it
/// costs one flag test per call. Main thread only, for tools (the bench's allocation probe).
/// </summary>
public static class AllocationTrace
{
    /// <summary>Where, all its bytes and calls, and the share of calls that allocated under <see cref="Small"/>
    /// bytes each: those are what every event costs, the large ones mostly pools and lists growing.</summary>
    public readonly record struct Entry(string Where, long Bytes, int Calls, long SmallBytes, int SmallCalls);

    public const int Small = 1024;

    static readonly Dictionary<(Type, string), (long bytes, int calls, long smallBytes, int smallCalls)> charged = new();
    static int depth;
    static long[] inner = new long[64];

    public static bool On { get; private set; }

    public static void Start()
    {
        charged.Clear();
        depth = 0;
        On = true;
    }

    public static void Stop() => On = false;

    /// <summary>Every place that allocated while on, most bytes first.</summary>
    public static List<Entry> Results()
    {
        var list = new List<Entry>();
        foreach (var kv in charged)
            list.Add(new Entry(Name(kv.Key.Item1) + " " + kv.Key.Item2, kv.Value.bytes, kv.Value.calls, kv.Value.smallBytes, kv.Value.smallCalls));
        list.Sort((a, b) => b.Bytes.CompareTo(a.Bytes));
        return list;
    }

    static string Name(Type t) => t.FullName ?? t.Name;

    /// <summary>Opens a measured call. Calls nest: each is charged only what its inner calls did not allocate.</summary>
    public static long Begin()
    {
        if (depth == inner.Length) Array.Resize(ref inner, depth * 2);
        inner[depth++] = 0;
        return GC.GetAllocatedBytesForCurrentThread();
    }

    public static void End(long startBytes, Type who, string what)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
        if (depth == 0) return; // started while a call was open
        long own = bytes - inner[--depth];
        if (depth > 0) inner[depth - 1] += bytes;
        if (own <= 0) return;
        var key = (who, what);
        charged.TryGetValue(key, out var v);
        bool small = own < Small;
        charged[key] = (v.bytes + own, v.calls + 1, v.smallBytes + (small ? own : 0), v.smallCalls + (small ? 1 : 0));
    }
}
