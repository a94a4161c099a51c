using Balance;
using Xunit;

namespace Balance.Tests;

/// <summary>The judge of a run: small made-up runs that each miss one target.</summary>
public class PacingCheckTests
{
    static RunResult Run(double minutes, string policy, params (double Minute, string Key)[] unlocks)
    {
        var r = new RunResult { Policy = policy, GameSeconds = minutes * 60 };
        r.ChainKeys.Add(("C01", "first", 40));
        r.ChainKeys.Add(("C02", "second", 80));
        r.AllUnlocks.AddRange(r.ChainKeys);
        foreach (var (m, k) in unlocks) r.Purchases.Add(new Purchase(m * 60, PurchaseKind.Unlock, k, k, 10, 1));
        r.ActivityFrames[(int)Activity.Working] = 100;
        return r;
    }

    static CheckResult Check(RunResult r, string name) => PacingChecks.Run(r).Single(c => c.Name == name);

    [Fact]
    public void APacedRunPassesEveryCheck()
    {
        // A purchase every 2.7 minutes from 30 s on, the chain's last link at 30.2 min.
        var r = Run(40, "greedy", Enumerable.Range(0, 12).Select(i => (0.5 + i * 2.7, i == 11 ? "C02" : i == 0 ? "C01" : "U" + i)).ToArray());
        var checks = PacingChecks.Run(r);
        Assert.All(checks, c => Assert.True(c.Passed, c.Name + ": " + c.Message));
        Assert.True(PacingChecks.AllPass(checks));
    }

    [Theory]
    [InlineData(20.0, "before 30 min")]
    [InlineData(50.0, "after 45 min")]
    public void AChainOutsideItsWindowFails(double doneAt, string says)
    {
        var r = Run(60, "greedy", (0.5, "C01"), (doneAt, "C02"));
        var c = Check(r, "chain done");
        Assert.False(c.Passed);
        Assert.Contains(says, c.Message);
    }

    [Fact]
    public void AnUnfinishedChainFailsOnlyOnceTheWindowHasPassed()
    {
        Assert.Null(Check(Run(20, "greedy", (0.5, "C01")), "chain done").Passed);
        var late = Check(Run(50, "greedy", (0.5, "C01")), "chain done");
        Assert.False(late.Passed);
        Assert.Contains("still locked: C02", late.Message);
        // The window is the greedy player's; another policy is reported, not judged.
        Assert.Null(Check(Run(50, "no-upgrades", (0.5, "C01")), "chain done").Passed);
    }

    [Theory]
    [InlineData(1.5, false)]   // first purchase after 90 s
    [InlineData(0.9, true)]
    public void TheFirstPurchaseMustComeWithinAMinute(double minute, bool passes)
    {
        var r = Run(5, "greedy", (minute, "C01"));
        Assert.Equal(passes, Check(r, "first purchase").Passed);
        Assert.False(Check(Run(5, "greedy"), "first purchase").Passed);   // nothing bought at all
    }

    [Fact]
    public void TheLongestGapCountsTheWaitAfterTheLastPurchaseWhileTheChainIsOpen()
    {
        // Between purchases: 0.5 → 2.0 is fine, then nothing until the run ends at 6 min.
        var open = Check(Run(6, "greedy", (0.5, "C01"), (2.0, "U1")), "longest gap");
        Assert.False(open.Passed);
        Assert.Contains("2.0 min to 6.0 min", open.Message);
        // Once the chain is done, the quiet time after it is the idle loop, not a gap.
        var done = Check(Run(60, "greedy", (0.5, "C01"), (2.0, "C02")), "longest gap");
        Assert.True(done.Passed);
    }

    [Fact]
    public void IdleShareAtTheLimitFails()
    {
        var r = Run(5, "greedy", (0.5, "C01"));
        r.ActivityFrames[(int)Activity.Idle] = 12;
        r.ActivityFrames[(int)Activity.Working] = 88;
        var c = Check(r, "idle share");
        Assert.False(c.Passed);
        Assert.Contains("12.0 %", c.Message);
    }
}
