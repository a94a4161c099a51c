using System.Diagnostics;
using System.Globalization;

namespace Desktop;

/// <summary>
/// The frame times of a --bench-frames run: one sample from the end of a frame to the end of the next (update,
/// draw and the buffer swap), kept in an array sized at the start so timing does not allocate. Also counts the bytes
/// the main thread allocates over the timed frames, so a run shows them beside the frame rate.
/// </summary>
public sealed class FrameTimes
{
    readonly double[] samples;
    long last;
    long bytesStart, bytesLast;
    int lapped;

    public FrameTimes(int capacity) => samples = new double[Math.Max(1, capacity)];

    public int Count { get; private set; }

    /// <summary>Starts the clock: the next <see cref="Lap"/> times the frame from here.</summary>
    public void Start()
    {
        last = Stopwatch.GetTimestamp();
        bytesStart = bytesLast = GC.GetAllocatedBytesForCurrentThread();
        lapped = 0;
    }

    /// <summary>Ends one frame and starts the next.</summary>
    public void Lap()
    {
        long now = Stopwatch.GetTimestamp();
        Add((now - last) / (double)Stopwatch.Frequency);
        last = now;
        bytesLast = GC.GetAllocatedBytesForCurrentThread();
        lapped++;
    }

    /// <summary>Bytes the calling thread allocated from <see cref="Start"/> to the last <see cref="Lap"/>.</summary>
    public long AllocatedBytes => bytesLast - bytesStart;

    /// <summary>The bytes allocated a timed frame on the main thread, or null where no frame was lapped.</summary>
    public double? BytesPerFrame => lapped == 0 ? null : AllocatedBytes / (double)lapped;

    /// <summary>Adds one frame time in seconds; samples beyond the capacity are dropped.</summary>
    public void Add(double seconds)
    {
        if (Count < samples.Length && double.IsFinite(seconds) && seconds >= 0) samples[Count++] = seconds;
    }

    public double Mean
    {
        get
        {
            if (Count == 0) return 0;
            double sum = 0;
            for (int i = 0; i < Count; i++) sum += samples[i];
            return sum / Count;
        }
    }

    /// <summary>The nearest-rank percentile: the smallest time that at least <paramref name="percent"/>% of frames do not exceed.</summary>
    public double Percentile(double percent)
    {
        if (Count == 0) return 0;
        var sorted = samples[..Count];
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(Math.Clamp(percent, 0, 100) / 100.0 * Count);
        return sorted[Math.Clamp(rank - 1, 0, Count - 1)];
    }

    /// <summary>The line the run ends with.</summary>
    public string Summary()
    {
        double mean = Mean;
        double fps = mean > 0 ? 1.0 / mean : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"bench: {Count} frames, mean {mean * 1000:0.00} ms, p99 {Percentile(99) * 1000:0.00} ms, {fps:0.0} frames a second")
            + (BytesPerFrame is double b ? string.Create(CultureInfo.InvariantCulture, $", {b:0} B allocated a frame on the main thread") : "");
    }
}

/// <summary>
/// Where the frames of a --bench-frames run went, summed per step: the game's own frame, gathering the shapes,
/// the rest of the drawing calls (merging, sending, the driver's vertex work), and presenting the picture (on a
/// software renderer mostly waiting for its threads to fill the pixels). Adds nothing until started.
/// </summary>
public sealed class FramePhases
{
    public enum Step { Update, Gather, Draw, Present }

    readonly long[] ticks = new long[4];
    // The main thread's own processor time per step (nanoseconds), where the system tells it: the rest of a step's
    // time it waited (for the renderer's threads, or for a processor on a busy machine).
    readonly long[] cpu = new long[4];
    // Bytes the main thread allocated per step: which part of the frame still makes garbage.
    readonly long[] bytes = new long[4];
    long mark, cpuMark, bytesMark;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long Sec, Nsec; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec t);

    const int ThreadCpuClock = 3;
    static bool? hasThreadCpu;

    /// <summary>This thread's processor time in nanoseconds, or -1 where the system has no such clock.</summary>
    static long ThreadCpu()
    {
        if (hasThreadCpu == false) return -1;
        try
        {
            bool ok = ClockGetTime(ThreadCpuClock, out var t) == 0;
            hasThreadCpu = ok;
            return ok ? t.Sec * 1_000_000_000 + t.Nsec : -1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            hasThreadCpu = false;
            return -1;
        }
    }
    int frames;

    public bool Running { get; private set; }

    public void Start() { Running = true; mark = Stopwatch.GetTimestamp(); cpuMark = ThreadCpu(); bytesMark = GC.GetAllocatedBytesForCurrentThread(); }

    /// <summary>Ends <paramref name="step"/> now: the time since the last mark goes to it.</summary>
    public void End(Step step)
    {
        if (!Running) return;
        long now = Stopwatch.GetTimestamp();
        ticks[(int)step] += now - mark;
        mark = now;
        long c = ThreadCpu();
        if (c >= 0 && cpuMark >= 0) cpu[(int)step] += c - cpuMark;
        cpuMark = c;
        long b = GC.GetAllocatedBytesForCurrentThread();
        bytes[(int)step] += b - bytesMark;
        bytesMark = b;
    }

    /// <summary>Moves time already counted as <paramref name="from"/> to <paramref name="to"/> (a step inside another).</summary>
    public void Move(Step from, Step to, long elapsed)
    {
        if (!Running) return;
        ticks[(int)from] -= elapsed;
        ticks[(int)to] += elapsed;
    }

    public void Frame() { if (Running) frames++; }

    public double MeanMs(Step step) => frames == 0 ? 0 : ticks[(int)step] * 1000.0 / Stopwatch.Frequency / frames;

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"bench steps a frame: update {MeanMs(Step.Update):0.00} ms, gather {MeanMs(Step.Gather):0.00} ms, draw {MeanMs(Step.Draw):0.00} ms, present {MeanMs(Step.Present):0.00} ms")
        + (hasThreadCpu == true && frames > 0 ? string.Create(CultureInfo.InvariantCulture,
            $"; the main thread's own processor time: update {CpuMs(Step.Update):0.00} ms, gather and draw {CpuMs(Step.Gather) + CpuMs(Step.Draw):0.00} ms, present {CpuMs(Step.Present):0.00} ms") : "");

    /// <summary>Bytes the main thread allocated a frame in a step.</summary>
    public double BytesPerFrame(Step step) => frames == 0 ? 0 : bytes[(int)step] / (double)frames;

    /// <summary>The bytes line of a run: where the main thread's allocations of a frame came from.</summary>
    public string BytesSummary() => string.Create(CultureInfo.InvariantCulture,
        $"bench bytes a frame on the main thread: update {BytesPerFrame(Step.Update):0} B, gather and draw {BytesPerFrame(Step.Gather) + BytesPerFrame(Step.Draw):0} B, present {BytesPerFrame(Step.Present):0} B");

    double CpuMs(Step step) => frames == 0 ? 0 : cpu[(int)step] / 1e6 / frames;
}
