/*
 * Formats a finished run as text in two shapes: a full Markdown report for the output folder and a
 * short summary for the console. Both methods take the RunResult and the verdicts already made by
 * PacingChecks, build a string and return it; writing and printing are left to the caller.
 * Markdown also sets the purchases against the plan and links to the images Plots saves in the
 * same folder. Numbers with decimals go through the invariant culture, so a run reads the same
 * whatever the machine's language.
 */
using System.Globalization;
using System.Text;

namespace Balance;

/// <summary>report.md and the one-screen summary.</summary>
public static class Report
{
    public const string FileName = "report.md";
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Returns the bare number, 95 s as "1.6", so that table columns can carry the unit in their
    /// heading; elsewhere the caller adds "min".
    /// </summary>
    static string Min(double seconds) => (seconds / 60).ToString("0.0", Inv);

    public static string Markdown(RunResult r, List<CheckResult> checks, List<PlanStep> plan)
    {
        var s = new StringBuilder();
        // Ends lines with a plain newline on every platform, so the report's line endings do not
        // depend on where it was made. Summary uses the platform's own ending instead.
        void L(string line = "") => s.Append(line).Append('\n');
        L("# Balance report");
        L();
        L(string.Create(Inv, $"Policy **{r.Policy}**, seed {r.Seed}, {Min(r.GameSeconds)} game minutes ({r.Frames} frames) in {r.WallSeconds:0.0} s ({r.SpeedUp:0}× real time)."));
        L($"Content: `{r.ContentRoot}`.");
        L();
        L("## Pacing checks");
        L();
        L("| Check | Target | Measured | Result |");
        L("|---|---|---|---|");
        foreach (var c in checks)
            L($"| {c.Name} | {c.Target} | {c.Measured} | {(c.Passed == null ? "not judged" : c.Passed.Value ? "pass" : "**FAIL**")} |");
        // Comparing with false leaves out undecided checks, whose Passed is null; their message
        // does not appear in the report.
        foreach (var c in checks.Where(c => c.Passed == false)) L($"- {c.Message}");
        L();
        L("## At the end");
        L();
        L("| What | Value |");
        L("|---|---|");
        L($"| cash held | {r.FinalCash} |");
        L($"| shop level | {r.FinalLevel} |");
        L($"| cash collected | {r.CashEarned} |");
        L($"| unlock areas paid | {r.UnlockedKeys.Count} of {r.AllUnlocks.Count} |");
        L($"| unlocked | {string.Join(", ", r.UnlockedKeys)} |");
        L($"| chain done at | {(r.ChainDoneAt is double c1 ? Min(c1) + " min" : "not done")} |");
        L($"| every area paid at | {(r.AllUnlocksDoneAt is double a1 ? Min(a1) + " min" : "not done")} |");
        L($"| upgrades bought | {r.Purchases.Count(p => p.Kind == PurchaseKind.Upgrade)} for {r.Purchases.Where(p => p.Kind == PurchaseKind.Upgrade).Sum(p => p.Price)} cash |");
        L($"| task rewards taken | {r.TasksRewarded} |");
        // Sample is a struct, so finding nothing yields a zeroed sample, not null. That is why the
        // next line tests CashEarned again to tell "never" from a real time.
        var firstCash = r.Samples.FirstOrDefault(x => x.CashEarned > 0);
        L(firstCash.CashEarned > 0 ? string.Create(Inv, $"| first cash in hand at | {firstCash.Seconds:0} s |") : "| first cash in hand at | never |");
        L(string.Create(Inv, $"| time working / in menus / watching / idle | {r.ShareOf(Activity.Working):P1} / {r.ShareOf(Activity.Menus):P1} / {r.ShareOf(Activity.Watching):P1} / {r.IdleShare:P1} |"));
        L();
        L("Upgrade levels: " + string.Join(", ", r.UpgradeLevels.Where(kv => kv.Value > 0).Select(kv => $"{kv.Key} {kv.Value}")) + ".");
        L();
        L("## Purchases");
        L();
        L("| Minute | What | Kind | Price | Planned (min) | Difference (min) |");
        L("|---|---|---|---|---|---|");
        foreach (var p in r.Purchases.OrderBy(p => p.Seconds))
        {
            // Only unlocks are looked up in the plan; upgrades, and areas the plan does not
            // mention, get empty cells in the last two columns.
            var step = p.Kind == PurchaseKind.Unlock ? plan.FirstOrDefault(x => x.key == p.Key) : null;
            string planned = step != null ? step.endsAt.ToString("0.0", Inv) : "";
            // Positive means later than planned: bought at 12.5 min against a plan of 10.0 shows
            // +2.5. The three-part format adds the plus sign and leaves zero unsigned.
            string diff = step != null ? (p.Seconds / 60 - step.endsAt).ToString("+0.0;-0.0;0.0", Inv) : "";
            string what = p.Kind == PurchaseKind.Upgrade ? $"{p.Name} → level {p.Level}" : p.Name;
            L($"| {Min(p.Seconds)} | {what} | {(p.Kind == PurchaseKind.Unlock ? "unlock" : "upgrade")} | {p.Price} | {planned} | {diff} |");
        }
        // The purchase table can only show what was bought, so planned areas that were never paid
        // are listed separately.
        var missing = plan.Where(x => !string.IsNullOrEmpty(x.key) && r.UnlockOf(x.key) == null).ToList();
        if (missing.Count > 0)
        {
            L();
            L("Not paid in this run: " + string.Join(", ", missing.Select(m => $"{m.step} (planned at {m.endsAt.ToString("0.0", Inv)} min)")) + ".");
        }
        L();
        L("## Income per minute");
        L();
        // Taken from the method behind the income chart, so the printed figures and the bars
        // agree. Minutes are numbered from 1 here.
        var income = Plots.IncomePerMinute(r);
        L(string.Join(" ", income.Select((v, i) => $"{i + 1}: {v:0}")));
        L();
        L("## Plots");
        L();
        // The links are relative, so the report and its images have to stay together in one
        // folder.
        L("![Cash over time](cash.png)");
        L();
        L("![Income per minute](income.png)");
        L();
        L("![Every unlock and upgrade](purchases.png)");
        L();
        L("![Wait before each purchase](gaps.png)");
        L();
        L("![Idle share](idle.png)");
        L();
        L("![Planned and measured unlock times](plan.png)");
        return s.ToString();
    }

    /// <summary>The summary printed at the end of a run (fits one screen).</summary>
    public static string Summary(RunResult r, List<CheckResult> checks, string folder)
    {
        var s = new StringBuilder();
        s.AppendLine(string.Create(Inv, $"{r.Policy}, seed {r.Seed}: {Min(r.GameSeconds)} game minutes in {r.WallSeconds:0.0} s ({r.SpeedUp:0}x real time)"));
        s.AppendLine(string.Create(Inv, $"  cash held {r.FinalCash}, collected {r.CashEarned}, shop level {r.FinalLevel}, {r.UnlockedKeys.Count}/{r.AllUnlocks.Count} areas paid, {r.Purchases.Count(p => p.Kind == PurchaseKind.Upgrade)} upgrades, idle {r.IdleShare:P1}"));
        s.AppendLine($"  chain done at {(r.ChainDoneAt is double c ? Min(c) + " min" : "-")}, every area paid at {(r.AllUnlocksDoneAt is double a ? Min(a) + " min" : "-")}");
        var unlocks = r.Purchases.Where(p => p.Kind == PurchaseKind.Unlock).OrderBy(p => p.Seconds).ToList();
        if (unlocks.Count > 0)
        {
            s.AppendLine("  unlocks (min):");
            var line = new StringBuilder("   ");
            foreach (var u in unlocks)
            {
                string item = $" {u.Key} {Min(u.Seconds)}";
                // Wraps before an item would push the line past 100 characters, so a key and its
                // time are not split.
                if (line.Length + item.Length > 100) { s.AppendLine(line.ToString()); line.Clear().Append("   "); }
                line.Append(item);
            }
            // The loop writes a line only when the next item does not fit, so the last one is
            // still waiting here.
            s.AppendLine(line.ToString());
        }
        // The tags are padded to four characters to keep the check names aligned; "--" marks a
        // check that could not be judged.
        foreach (var ch in checks)
            s.AppendLine($"  {(ch.Passed == null ? "--  " : ch.Passed.Value ? "ok  " : "FAIL")} {ch.Name}: {ch.Measured} (target {ch.Target})");
        foreach (var ch in checks.Where(ch => ch.Passed == false)) s.AppendLine($"  error: {ch.Message}");
        // Added without a line ending because the caller prints the text with WriteLine.
        s.Append($"  report: {Path.Combine(folder, FileName)}");
        return s.ToString();
    }
}
