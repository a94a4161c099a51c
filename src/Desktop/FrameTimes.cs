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
