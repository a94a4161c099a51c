/*
 * Feeds good and damaged values to SaveChecks and compares both the value handed back and the
 * number of log lines. Fresh.Start comes before the LogCapture, so the count covers the calls
 * under test. Counts are clamped, floats outside their range are replaced by the default, and ids
 * are accepted or refused.
 */
using Game.Core;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>The shared checks of values read back from the store.</summary>
public class SaveChecksTests
{
    [Theory]
    // saved, capacity → kept, whether a line is logged
    [InlineData(4, 10, 4, false)]
    [InlineData(0, 10, 0, false)]
    [InlineData(10, 10, 10, false)]
    [InlineData(11, 10, 10, true)]
    [InlineData(int.MaxValue, 10, 10, true)]
    [InlineData(-1, 10, 0, true)]
    [InlineData(int.MinValue, 10, 0, true)]
    [InlineData(3, -5, 0, true)]   // no room at all holds nothing
    public void CountsAreHeldToCapacity(int saved, int capacity, int kept, bool logged)
    {
        Fresh.Start();
        using var log = new LogCapture();
        // The kept count is held to 0..capacity, and a negative capacity acts as 0: 11 with room
        // for 10 keeps 10, 3 with room for -5 keeps 0.
        Assert.Equal(kept, SaveChecks.Count("k", saved, capacity));
        Assert.Equal(logged ? 1 : 0, log.Entries.Count);
    }

    /// <summary>
    /// Both bounds belong to the range, so 0.5 and 30 pass silently; 30.5 gives the default 6, not
    /// the nearer bound 30.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2.5f, false)]
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(30f, 30f, false)]
    [InlineData(float.NaN, 6f, true)]
    [InlineData(float.PositiveInfinity, 6f, true)]
    [InlineData(float.NegativeInfinity, 6f, true)]
    [InlineData(-0.1f, 6f, true)]
    [InlineData(30.5f, 6f, true)]
    public void FloatsOutOfRangeFallBackToTheDefault(float saved, float used, bool logged)
    {
        Fresh.Start();
        Prefs.SetFloat("speed", saved);
        using var log = new LogCapture();
        Assert.Equal(used, SaveChecks.ReadFloat("speed", 6f, 0.5f, 30f));
        Assert.Equal(logged ? 1 : 0, log.Entries.Count);
        if (logged) Assert.Contains("\"speed\"", log.Entries[0].Message);
    }

    [Fact]
    public void EachKeyIsReportedOncePerOpenStore()
    {
        Fresh.Start();
        using var log = new LogCapture();
        for (int i = 0; i < 100; i++)
        {
            SaveChecks.Count("a", -1, 5);
            SaveChecks.Int("b", 99, 0, 3);
            SaveChecks.KnownId("inv", "ghost", _ => false);
            SaveChecks.KnownId("inv", "ghost2", _ => false);
        }
        // Of 400 calls 4 are logged: one for a, one for b and one for each unknown id, since ghost
        // and ghost2 under the same key count apart.
        Assert.Equal(4, log.Entries.Count);
        Assert.Equal(4, SaveChecks.ReportedCount);

        // A store opened again hears about its damage afresh.
        Prefs.ResetInMemory();
        SaveChecks.Count("a", -1, 5);
        Assert.Equal(5, log.Entries.Count);
        Assert.True(SaveChecks.KnownId("inv", "yarn", id => id == "yarn"));
        // A null id must be refused even with no predicate to ask.
        Assert.False(SaveChecks.KnownId("inv", null, null));
    }
}
