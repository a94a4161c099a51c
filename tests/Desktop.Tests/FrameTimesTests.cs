/*
 * Checks the statistics FrameTimes draws from frame times: count, mean, percentiles and rate for
 * times added by hand, the zero report of an empty collector, and the allocation figure that
 * lapped frames add to the summary.
 */
using Xunit;

namespace Desktop.Tests;

public sealed class FrameTimesTests
{
    [Fact]
    public void Mean_p99_and_rate_come_from_the_frames_kept()
    {
        var t = new FrameTimes(100);
        // 98 quick frames and two slow ones: p99 (nearest rank 99 of 100) is a slow one, the mean sits between.
        for (int i = 0; i < 98; i++) t.Add(0.010);
        t.Add(0.050);
        t.Add(0.040);
        t.Add(double.NaN);   // not a time
        t.Add(0.020);        // beyond the capacity

        Assert.Equal(100, t.Count);
        // (98 × 0.010 + 0.050 + 0.040) / 100 = 0.0107 s, and 1 / 0.0107 gives the 93.5 frames a
        // second below.
        Assert.Equal(0.0107, t.Mean, 6);
        Assert.Equal(0.040, t.Percentile(99), 9);
        Assert.Equal(0.050, t.Percentile(100), 9);
        Assert.Equal(0.010, t.Percentile(50), 9);
        Assert.Equal("bench: 100 frames, mean 10.70 ms, p99 40.00 ms, 93.5 frames a second", t.Summary());
    }

    [Fact]
    public void No_frames_report_zero_rather_than_failing()
    {
        var t = new FrameTimes(10);
        Assert.Equal("bench: 0 frames, mean 0.00 ms, p99 0.00 ms, 0.0 frames a second", t.Summary());
    }

    [Fact]
    public void Lapped_frames_report_the_bytes_allocated_between_them()
    {
        var t = new FrameTimes(10);
        t.Start();
        t.Lap();
        var junk = new byte[4000];
        GC.KeepAlive(junk);
        t.Lap();
        // Two laps share one array of about 4000 bytes, so the average is just over 2000.
        Assert.InRange(t.BytesPerFrame!.Value, 2000, 3000);
        Assert.EndsWith(" B allocated a frame on the main thread", t.Summary());
    }
}
