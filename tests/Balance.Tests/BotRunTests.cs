using System.Text.Json;
using Balance;
using Game.Core;
using Game.Level;
using Plat;
using Xunit;

namespace Balance.Tests;

/// <summary>Five game minutes of the bot on the real level: what the report says must be what the game saved.</summary>
public class BotRunTests
{
    [Fact]
    public void OneSeedPlaysOneGame()
    {
        static string Fingerprint(RunResult r) =>
            $"{r.FinalCash} {r.CashEarned} {r.FinalLevel} " + string.Join(",", r.Purchases.Select(p => $"{p.Key}@{p.Seconds:F3}")) +
            " " + string.Join(",", r.Samples.Select(s => s.CashHeld));
        var first = Fingerprint(Simulation.Run(new SimulationSettings { Minutes = 10, Seed = 1 }));
        var second = Fingerprint(Simulation.Run(new SimulationSettings { Minutes = 10, Seed = 1 }));
        Assert.Equal(first, second);
    }

    [Fact]
    public void SkippingThePictureLeavesTheGameTheSame()
    {
        // Four minutes hold pads paid, the upgrade page's clicks (laid out only when the bot looks for a button),
        // customers and figures walking.
        (string, StateHash) Play(bool unseen)
        {
            var r = Simulation.Run(new SimulationSettings { Minutes = 4, Seed = 3, Unseen = unseen });
            var hash = Game.Replay.GameStateHash.Compute();
            Assert.Contains(r.Purchases, p => p.Kind == PurchaseKind.Upgrade);
            return ($"{r.FinalCash} {r.CashEarned} {r.FinalLevel} " + string.Join(",", r.Purchases.Select(p => $"{p.Key}@{p.Seconds:F3}")) +
                    " " + string.Join(",", r.Samples.Select(s => s.CashHeld)) + " " + string.Join(",", r.ActivityFrames), hash);
        }
        var drawn = Play(unseen: false);
        var skipped = Play(unseen: true);
        Assert.Equal(drawn.Item1, skipped.Item1);
        Assert.Equal(drawn.Item2, skipped.Item2);
        World.Reset();
    }

    [Fact]
    public void FiveMinutesOfPlay_ReportAgreesWithTheSavedGame()
    {
        var result = Simulation.Run(new SimulationSettings { Minutes = 5, Seed = 7 });

        // The game's own saved values, read from the store the run played on.
        int savedCash = SavedCash();
        int savedLevel = Prefs.GetInt("LN", 1);
        var paidKeys = result.AllUnlocks
            .Where(u => Prefs.GetInt("PAUnlocker_" + u.Key + "cash", 0) == u.Price)
            .Select(u => u.Key).OrderBy(k => k).ToList();

        Assert.True(result.GameSeconds >= 5 * 60 - 0.1, $"played {result.GameSeconds} s");
        Assert.Equal(savedCash, result.FinalCash);
        Assert.Equal(savedLevel, result.FinalLevel);
        Assert.Equal(paidKeys, result.UnlockedKeys.OrderBy(k => k).ToList());
        // Five minutes are enough for the tutorial's guided upgrade and the first pads.
        Assert.Contains("C01_SockRack2", paidKeys);
        Assert.Contains(result.Purchases, p => p.Kind == PurchaseKind.Upgrade);

        // Every upgrade purchase the bot counted is a level the game saved, and nothing else was bought.
        foreach (var g in result.Purchases.Where(p => p.Kind == PurchaseKind.Upgrade).GroupBy(p => p.Key))
            Assert.Equal(g.Count(), Prefs.GetInt(g.Key + "LvlIndex", 0));
        // Every unlock the bot counted is one the game saved as paid, at its price.
        Assert.Equal(paidKeys, result.Purchases.Where(p => p.Kind == PurchaseKind.Unlock).Select(p => p.Key).OrderBy(k => k).ToList());
        // The cash the bot saw come in is what it holds, what its upgrades cost and what the pads hold (a pad paid
        // in part included).
        int upgrades = result.Purchases.Where(p => p.Kind == PurchaseKind.Upgrade).Sum(p => p.Price);
        int intoPads = result.AllUnlocks.Sum(u => Prefs.GetInt("PAUnlocker_" + u.Key + "cash", 0));
        Assert.Equal(result.CashEarned, (long)result.FinalCash + upgrades + intoPads);

        // The written report carries the same numbers, with its plots beside it.
        var folder = Path.Combine(Path.GetTempPath(), "balance-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var checks = PacingChecks.Run(result);
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, Report.FileName), Report.Markdown(result, checks, Plan.Load()));
            Plots.WriteAll(result, Plan.Load(), folder);
            var md = File.ReadAllText(Path.Combine(folder, Report.FileName));
            Assert.Contains($"| cash held | {savedCash} |", md);
            Assert.Contains($"| shop level | {savedLevel} |", md);
            Assert.Contains($"| unlocked | {string.Join(", ", result.UnlockedKeys)} |", md);
            foreach (var png in Plots.Files)
            {
                var bytes = File.ReadAllBytes(Path.Combine(folder, png));
                Assert.True(bytes.Length > 1000 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G', png + " is not a picture");
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            World.Reset();
        }
    }

    static int SavedCash()
    {
        using var doc = JsonDocument.Parse(Prefs.GetString("PlayerInventory", "{}"));
        return doc.RootElement.TryGetProperty("cash", out var c) ? c.GetInt32() : 0;
    }
}
