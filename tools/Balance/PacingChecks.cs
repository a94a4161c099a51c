/*
 * Turns a finished run into pass, fail or undecided verdicts on how fast the level plays. Run
 * reads the RunResult without changing it and appends one row per question in a fixed order:
 * unlock chain, first purchase, longest wait, idle share. Both the report table and the console
 * summary show these rows, and AllPass reduces them to the program's exit code. The limits are
 * public because the plots draw the same values as reference lines.
 */
using System.Globalization;

namespace Balance;

/// <summary>One pacing check: what it asks, what was measured, and whether it holds (null: the run cannot tell).</summary>
public sealed record CheckResult(string Name, string Target, string Measured, bool? Passed, string Message);

/// <summary>The pacing targets of the level. A failed check is a content problem to tune, not a check to loosen.</summary>
public static class PacingChecks
{
    /// <summary>
    /// Units differ between these limits: the chain window and the gap are in minutes, the first
    /// purchase in seconds, the idle limit is a fraction. RunResult keeps seconds, so convert
    /// before comparing.
    /// </summary>
    public const double ChainEarliestMinutes = 30, ChainLatestMinutes = 45;
    public const double FirstPurchaseSeconds = 60;
    public const double LongestGapMinutes = 3;
    public const double IdleShareLimit = 0.10;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static List<CheckResult> Run(RunResult r)
    {
        var list = new List<CheckResult>();
        double runMinutes = r.GameSeconds / 60;

        // The whole chain inside its window (the greedy player's; other policies are only reported).
        double? chain = r.ChainDoneAt;
        string chainTarget = string.Create(Inv, $"{ChainEarliestMinutes:0}–{ChainLatestMinutes:0} min");
        if (r.Policy != "greedy")
            list.Add(new CheckResult("chain done", chainTarget + " (greedy only)", chain is double c0 ? Min(c0) : "not done", null, "judged for the greedy policy only"));
        else if (chain is double c)
        {
            // The verdict uses unrounded minutes and both ends of the window count as inside: 2700
            // s gives 45 and passes. The 1e-9 slack absorbs floating-point error at the edges.
            double m = c / 60;
            bool ok = m >= ChainEarliestMinutes - 1e-9 && m <= ChainLatestMinutes + 1e-9;
            list.Add(new CheckResult("chain done", chainTarget, Min(c), ok, ok ? "" :
                m < ChainEarliestMinutes
                    ? string.Create(Inv, $"the whole unlock chain was done at {m:0.0} min, before {ChainEarliestMinutes:0} min: the level goes too fast (raise prices or production times)")
                    : string.Create(Inv, $"the whole unlock chain was done at {m:0.0} min, after {ChainLatestMinutes:0} min: the level is too slow (lower prices or speed production up)")));
        }
        else if (runMinutes >= ChainLatestMinutes)
        {
            // Reached only by a greedy run that lasted at least 45 minutes, so an unfinished chain
            // is a real failure here; a shorter run gets null below.
            var missing = r.ChainKeys.Where(k => r.UnlockOf(k.Key) == null).Select(k => k.Key).ToList();
            list.Add(new CheckResult("chain done", chainTarget, "not done", false,
                string.Create(Inv, $"the unlock chain was not done in {runMinutes:0} min; still locked: {string.Join(", ", missing)}")));
        }
        else list.Add(new CheckResult("chain done", chainTarget, "not done", null, string.Create(Inv, $"the run ({runMinutes:0.#} min) is shorter than {ChainLatestMinutes:0} min")));

        // The first purchase early, so a new player sees the loop pay off.
        var first = r.Purchases.OrderBy(p => p.Seconds).FirstOrDefault();
        string firstTarget = string.Create(Inv, $"≤ {FirstPurchaseSeconds:0} s");
        if (first != null)
        {
            // Exactly 60 s still passes. With no purchase at all, the branches below fail a run
            // longer than 60 s and leave a shorter one undecided.
            bool ok = first.Seconds <= FirstPurchaseSeconds + 1e-9;
            list.Add(new CheckResult("first purchase", firstTarget, string.Create(Inv, $"{first.Seconds:0} s ({first.Name})"), ok,
                ok ? "" : string.Create(Inv, $"the first purchase ({first.Name}, {first.Price}) came at {first.Seconds:0} s, after {FirstPurchaseSeconds:0} s")));
        }
        else if (r.GameSeconds > FirstPurchaseSeconds)
            list.Add(new CheckResult("first purchase", firstTarget, "none", false, string.Create(Inv, $"nothing was bought in {r.GameSeconds:0} s")));
        else list.Add(new CheckResult("first purchase", firstTarget, "none", null, "the run is too short to tell"));

        // No long stretch without anything to buy.
        var gaps = r.Gaps();
        if (gaps.Count > 0)
        {
            // The sort is stable, so of equally long waits the earliest is reported.
            var worst = gaps.OrderByDescending(g => g.To - g.From).First();
            double len = worst.To - worst.From;
            bool ok = len <= LongestGapMinutes * 60 + 1e-9;
            // A gap starts at the time of the purchase before it, which is how the name is found.
            // The opening gap starts at 0 and normally matches none, giving "the start".
            var after = r.Purchases.Where(p => Math.Abs(p.Seconds - worst.From) < 1e-6).Select(p => p.Name).FirstOrDefault() ?? "the start";
            list.Add(new CheckResult("longest gap", string.Create(Inv, $"≤ {LongestGapMinutes:0} min"), string.Create(Inv, $"{len / 60:0.0} min (after {after} at {Min(worst.From)})"), ok,
                ok ? "" : string.Create(Inv, $"{len / 60:0.0} min passed without a purchase, from {Min(worst.From)} to {Min(worst.To)} (after {after})")));
        }

        // The bot always had something useful to do.
        double idle = r.IdleShare;
        // Strictly below, unlike the limits above: a share of exactly 10% fails.
        bool idleOk = idle < IdleShareLimit;
        list.Add(new CheckResult("idle share", string.Create(Inv, $"< {IdleShareLimit:P0}"), string.Create(Inv, $"{idle:P1}"), idleOk,
            idleOk ? "" : string.Create(Inv, $"the bot had nothing useful to do {idle:P1} of the time (more than {IdleShareLimit:P0}): production or customers cannot keep up with one player")));
        return list;
    }

    /// <summary>
    /// An undecided check (null) does not fail the run; only an explicit false does.
    /// </summary>
    public static bool AllPass(IEnumerable<CheckResult> checks) => checks.All(c => c.Passed != false);

    static string Min(double seconds) => string.Create(Inv, $"{seconds / 60:0.0} min");
}
