using System.Diagnostics;
using System.Globalization;

namespace Desktop;

/// <summary>
/// The frame times of a --bench-frames run: one sample from the end of a frame to the end of the next (update,
/// draw and the buffer swap), kept in an array sized at the start so timing does not allocate.
/// </summary>
public sealed class FrameTimes
{
    readonly double[] samples;
    long last;

    public FrameTimes(int capacity) => samples = new double[Math.Max(1, capacity)];

    public int Count { get; private set; }

    /// <summary>Starts the clock: the next <see cref="Lap"/> times the frame from here.</summary>
    public void Start() => last = Stopwatch.GetTimestamp();

    /// <summary>Ends one frame and starts the next.</summary>
    public void Lap()
    {
        long now = Stopwatch.GetTimestamp();
        Add((now - last) / (double)Stopwatch.Frequency);
        last = now;
    }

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
            $"bench: {Count} frames, mean {mean * 1000:0.00} ms, p99 {Percentile(99) * 1000:0.00} ms, {fps:0.0} frames a second");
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
    long mark;
    int frames;

    public bool Running { get; private set; }

    public void Start() { Running = true; mark = Stopwatch.GetTimestamp(); }

    /// <summary>Ends <paramref name="step"/> now: the time since the last mark goes to it.</summary>
    public void End(Step step)
    {
        if (!Running) return;
        long now = Stopwatch.GetTimestamp();
        ticks[(int)step] += now - mark;
        mark = now;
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
        $"bench steps a frame: update {MeanMs(Step.Update):0.00} ms, gather {MeanMs(Step.Gather):0.00} ms, draw {MeanMs(Step.Draw):0.00} ms, present {MeanMs(Step.Present):0.00} ms");
}
