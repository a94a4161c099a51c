using System.Diagnostics.Tracing;

namespace Bench;

/// <summary>
/// `dotnet run -c Release --project bench -- --probe-allocations`: runs the busy shop for a while and prints the
/// types the runtime's allocation sampling (about one sample per 100 KB) caught, to find what a frame allocates.
/// </summary>
public static class AllocProbe
{
    sealed class Listener : EventListener
    {
        public readonly Dictionary<string, int> Types = new();
        public bool On;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick")) return;
            int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            string name = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
            lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
        }
    }

    // Generic arguments without their assembly names, so a line stays readable.
    static string Short(string where) =>
        System.Text.RegularExpressions.Regex.Replace(where, @", [A-Za-z.]+, Version=[^\]]+", "");

    /// <summary>Probes <paramref name="frames"/> frames after <paramref name="warmUp"/> more than the bench's two minutes.</summary>
    public static void Run(int frames, int warmUp = 3000)
    {
        var bench = new BusyShopBench();
        bench.Setup();
        using var listener = new Listener();
        for (int i = 0; i < warmUp; i++) bench.Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        listener.On = true;
        Plat.AllocationTrace.Start();
        for (int i = 0; i < frames; i++) bench.Frame();
        Plat.AllocationTrace.Stop();
        listener.On = false;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{bytes / (double)frames:0.0} bytes a frame over {frames} frames");
        Console.WriteLine($"Where (bytes a frame, calls that allocated; then those under {Plat.AllocationTrace.Small} B a call, the ones every event costs):");
        foreach (var e in Plat.AllocationTrace.Results())
            Console.WriteLine($"{e.Bytes / (double)frames,9:0.0}  {e.Calls,7}  {e.SmallBytes / (double)frames,9:0.0}  {e.SmallCalls,7}  {Short(e.Where)}");
        Console.WriteLine("Sampled types:");
        lock (listener.Types)
            foreach (var pair in listener.Types.OrderByDescending(p => p.Value)) Console.WriteLine($"{pair.Value,6}  {pair.Key}");
    }
}
