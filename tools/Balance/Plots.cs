/*
 * Draws a run as six PNG charts, and computes the income per minute that the report also prints.
 * WriteAll calls one private method per chart; each starts from New, adds its data in game minutes
 * and saves its own file. The methods only read the RunResult and share nothing but constant sizes
 * and colours. WarmUp sends a tiny invented run down the same path, so a new chart added to
 * WriteAll is warmed up too. The program waits for that thread before it draws the real charts.
 */
using ScottPlot;

namespace Balance;

/// <summary>The report's pictures, drawn with ScottPlot into PNG files of the output folder.</summary>
public static class Plots
{
    public const int Width = 1000, Height = 560;

    /// <summary>
    /// These names are written out again in WriteAll and in the report's image links, so a rename
    /// has to be made in all three places.
    /// </summary>
    public static readonly string[] Files =
        ["cash.png", "income.png", "purchases.png", "gaps.png", "idle.png", "plan.png"];

    static readonly ScottPlot.Color UnlockColor = ScottPlot.Color.FromHex("#2E86AB");
    static readonly ScottPlot.Color UpgradeColor = ScottPlot.Color.FromHex("#F18F01");
    static readonly ScottPlot.Color LimitColor = ScottPlot.Color.FromHex("#C73E1D");
    static readonly ScottPlot.Color PlanColor = ScottPlot.Color.FromHex("#888888");

    public static void WriteAll(RunResult r, List<PlanStep> plan, string folder)
    {
        Cash(r, Path.Combine(folder, "cash.png"));
        Income(r, Path.Combine(folder, "income.png"));
        PurchaseTimes(r, Path.Combine(folder, "purchases.png"));
        Gaps(r, Path.Combine(folder, "gaps.png"));
        Idle(r, Path.Combine(folder, "idle.png"));
        PlanBeside(r, plan, Path.Combine(folder, "plan.png"));
    }

    /// <summary>Draws every plot once for a small made-up run into a scratch folder and throws them away. The first
    /// drawing of each kind costs far more than the next (its code is compiled then); the program does this on a
    /// spare thread while the game runs, so the real plots are quick at the end.</summary>
    public static void WarmUp()
    {
        // Three minutes at 60 frames a second, 10,800 frames. The data below is chosen so that
        // each chart has something to draw: both purchase kinds, a finished chain and a plan step
        // that was bought.
        var r = new RunResult { GameSeconds = 180, Frames = 180 * 60 };
        // Integer division makes the shop level 1, 2 and 3 as s reaches 0, 90 and 180.
        for (int s = 0; s <= 180; s += 30) r.Samples.Add(new Sample(s, s * 2, s * 3, 1 + s / 90));
        r.Purchases.Add(new Purchase(40, PurchaseKind.Unlock, "a", "A", 10, 1));
        r.Purchases.Add(new Purchase(100, PurchaseKind.Upgrade, "b", "B", 20, 1));
        r.ChainKeys.Add(("a", "A", 10));
        r.AllUnlocks.Add(("a", "A", 10));
        for (int m = 0; m < 3; m++) r.ActivityByMinute.Add(new long[r.ActivityFrames.Length]);
        r.ActivityFrames[0] = 180 * 60;
        var plan = new List<PlanStep> { new() { step = "A", key = "a", price = 10, level = 1, income = 5, endsAt = 1 } };
        // The process id and a fresh GUID keep two programs running at once from sharing, and
        // deleting, the same folder.
        string folder = Path.Combine(Path.GetTempPath(), "balance-warmup-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            WriteAll(r, plan, folder);
        }
        finally
        {
            // Failing to delete is ignored: a leftover scratch folder does not matter, and an
            // exception thrown from here would hide one raised while drawing.
            try { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    static Plot New(string title, string x, string y)
    {
        var p = new Plot();
        p.Title(title);
        p.XLabel(x);
        p.YLabel(y);
        return p;
    }

    static double[] Minutes(IEnumerable<double> seconds) => seconds.Select(s => s / 60).ToArray();

    static void Cash(RunResult r, string path)
    {
        var p = New("Cash over time", "game minutes", "cash");
        var xs = Minutes(r.Samples.Select(s => s.Seconds));
        var held = p.Add.Scatter(xs, r.Samples.Select(s => (double)s.CashHeld).ToArray());
        held.MarkerSize = 0;
        held.LegendText = "cash held";
        held.Color = UnlockColor;
        // Each purchase becomes a faint dotted line, coloured by kind, so drops in cash can be
        // matched to what was bought.
        foreach (var b in r.Purchases)
        {
            var v = p.Add.VerticalLine(b.Seconds / 60, 1, b.Kind == PurchaseKind.Unlock ? UnlockColor.WithAlpha(0.35) : UpgradeColor.WithAlpha(0.35));
            v.LinePattern = LinePattern.Dotted;
        }
        p.ShowLegend(Alignment.UpperLeft);
        // Leaves 10% of headroom above the highest balance. Max throws on an empty list, hence the
        // count test, and the floor of 10 keeps the axis from collapsing when no cash was held.
        p.Axes.SetLimitsY(0, Math.Max(10, r.Samples.Count == 0 ? 10 : r.Samples.Max(s => s.CashHeld) * 1.1));
        p.SavePng(path, Width, Height);
    }

    /// <summary>Cash collected in each game minute (task rewards included).</summary>
    public static double[] IncomePerMinute(RunResult r)
    {
        // Rounds a started minute up, so 181 s gives 4 bars, while the small subtraction keeps a
        // run a hair over 180 s at 3.
        int minutes = (int)Math.Ceiling(r.GameSeconds / 60 - 1e-6);
        var income = new double[Math.Max(1, minutes)];
        long last = 0;
        foreach (var s in r.Samples)
        {
            // A sample taken exactly at the end would land one past the array: at 180 s the
            // division gives 3, and the clamp puts it in index 2.
            int m = Math.Min(income.Length - 1, (int)(s.Seconds / 60));
            // CashEarned is a running total, so only the increase since the previous sample
            // counts. This relies on samples being in time order; the increase goes to the minute
            // of the later sample.
            income[m] += s.CashEarned - last;
            last = s.CashEarned;
        }
        return income;
    }

    static void Income(RunResult r, string path)
    {
        var p = New("Income per minute", "game minute", "cash collected");
        var income = IncomePerMinute(r);
        // Bars are centred on half minutes, so the first one covers the span from 0 to 1.
        var bars = p.Add.Bars(Enumerable.Range(0, income.Length).Select(i => i + 0.5).ToArray(), income);
        bars.Color = UnlockColor;
        foreach (var b in bars.Bars) b.Size = 0.8;
        p.Axes.Margins(bottom: 0);
        p.SavePng(path, Width, Height);
    }

    static void PurchaseTimes(RunResult r, string path)
    {
        var list = r.Purchases.OrderBy(b => b.Seconds).ToList();
        var p = New("Every unlock and upgrade", "game minutes", "");
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            // Rows count down so that the earliest purchase is at the top: with three purchases, y
            // is 3, 2, 1.
            double y = n - i;
            var m = p.Add.Marker(b.Seconds / 60, y);
            m.Color = b.Kind == PurchaseKind.Unlock ? UnlockColor : UpgradeColor;
            m.Size = 9;
            var t = p.Add.Text(b.Kind == PurchaseKind.Unlock ? $"{b.Name} ({b.Price})" : $"{b.Name} {b.Level} ({b.Price})", b.Seconds / 60, y);
            t.LabelFontSize = 11;
            t.LabelFontColor = m.Color;
            t.LabelAlignment = Alignment.MiddleLeft;
            t.LabelOffsetX = 6;
        }
        // These two markers exist only to give the legend its entries. They sit at -100, outside
        // the axis limits set below, so those limits must stay explicit.
        var u = p.Add.Marker(-100, -100); u.Color = UnlockColor; u.LegendText = "unlock";
        var g = p.Add.Marker(-100, -100); g.Color = UpgradeColor; g.LegendText = "upgrade";
        p.ShowLegend(Alignment.UpperRight);
        p.Axes.Left.TickLabelStyle.IsVisible = false;
        p.Axes.Left.MajorTickStyle.Length = 0;
        p.Axes.Left.MinorTickStyle.Length = 0;
        // The extra 25% on the right leaves room for the text beside late purchases.
        p.Axes.SetLimits(0, Math.Max(1, r.GameSeconds / 60) * 1.25, 0, n + 1);
        // The picture grows with the list, 18 pixels a row: 24 purchases need 552 and stay at the
        // standard 560, 25 make it 570.
        p.SavePng(path, Width, Math.Max(Height, 18 * n + 120));
    }

    /// <summary>
    /// Uses the same list as the longest-gap check, so purchases made after the chain was finished
    /// are left out. When the chain is unfinished, the last bar can be the wait up to the end of
    /// the run rather than a wait for a purchase.
    /// </summary>
    static void Gaps(RunResult r, string path)
    {
        var gaps = r.Gaps();
        var p = New("Wait before each purchase", "purchase (in order)", "minutes since the one before");
        var values = gaps.Select(g => (g.To - g.From) / 60).ToArray();
        if (values.Length > 0)
        {
            var bars = p.Add.Bars(Enumerable.Range(1, values.Length).Select(i => (double)i).ToArray(), values);
            // Bars come in the order of the values, so one index serves both; those over the limit
            // turn red.
            for (int i = 0; i < bars.Bars.Count; i++)
                bars.Bars[i].FillColor = values[i] > PacingChecks.LongestGapMinutes ? LimitColor : UnlockColor;
        }
        var limit = p.Add.HorizontalLine(PacingChecks.LongestGapMinutes, 2, LimitColor);
        limit.LinePattern = LinePattern.Dashed;
        limit.LegendText = "limit";
        p.ShowLegend(Alignment.UpperRight);
        p.Axes.Margins(bottom: 0);
        p.SavePng(path, Width, Height);
    }

    static void Idle(RunResult r, string path)
    {
        var p = New($"Time with nothing useful to do: {r.IdleShare:P1} overall", "game minute", "share of the minute (%)");
        var per = r.ActivityByMinute;
        var xs = Enumerable.Range(0, per.Count).Select(i => i + 0.5).ToArray();
        // Percent of one minute's frames: 900 idle frames out of 3600 give 25. A minute without
        // frames gives 0 instead of dividing by zero.
        double Share(long[] m, Activity a) => m.Sum() == 0 ? 0 : 100.0 * m[(int)a] / m.Sum();
        var idle = p.Add.Scatter(xs, per.Select(m => Share(m, Activity.Idle)).ToArray());
        idle.LegendText = "idle"; idle.Color = LimitColor; idle.MarkerSize = 4;
        var watching = p.Add.Scatter(xs, per.Select(m => Share(m, Activity.Watching)).ToArray());
        watching.LegendText = "watching (camera visits, effects)"; watching.Color = PlanColor; watching.MarkerSize = 3;
        var menus = p.Add.Scatter(xs, per.Select(m => Share(m, Activity.Menus)).ToArray());
        menus.LegendText = "menus"; menus.Color = UpgradeColor; menus.MarkerSize = 3;
        var limit = p.Add.HorizontalLine(PacingChecks.IdleShareLimit * 100, 2, LimitColor);
        limit.LinePattern = LinePattern.Dashed;
        p.ShowLegend(Alignment.UpperRight);
        p.Axes.SetLimitsY(0, 100);
        p.SavePng(path, Width, Height);
    }

    static void PlanBeside(RunResult r, List<PlanStep> plan, string path)
    {
        var p = New("Planned and measured unlock times", "game minutes", "");
        // Plan steps without a key name no unlock area, so there is no measured time to set beside
        // them.
        var steps = plan.Where(s => !string.IsNullOrEmpty(s.key)).ToList();
        int n = steps.Count;
        var labels = new string[n];
        var ticks = new double[n];
        for (int i = 0; i < n; i++)
        {
            var s = steps[i];
            double y = n - i;
            ticks[i] = y;
            labels[i] = s.step;
            var planned = p.Add.Marker(s.endsAt, y);
            planned.Color = PlanColor;
            planned.Shape = MarkerShape.OpenCircle;
            planned.Size = 11;
            var got = r.UnlockOf(s.key);
            // An area not paid in this run keeps its open planned circle, with no measured dot or
            // joining line.
            if (got == null) continue;
            // Plan times are already in minutes while purchases are in seconds, so only the
            // measured end is divided. The line's length shows how far the run strayed from the
            // plan.
            var line = p.Add.Line(s.endsAt, y, got.Seconds / 60, y);
            line.Color = PlanColor.WithAlpha(0.5);
            var measured = p.Add.Marker(got.Seconds / 60, y);
            measured.Color = UnlockColor;
            measured.Size = 9;
        }
        var lp = p.Add.Marker(-100, -100); lp.Color = PlanColor; lp.Shape = MarkerShape.OpenCircle; lp.LegendText = "planned";
        var lm = p.Add.Marker(-100, -100); lm.Color = UnlockColor; lm.LegendText = "measured";
        var lo = p.Add.VerticalLine(PacingChecks.ChainEarliestMinutes, 1, LimitColor.WithAlpha(0.5)); lo.LinePattern = LinePattern.Dashed;
        var hi = p.Add.VerticalLine(PacingChecks.ChainLatestMinutes, 1, LimitColor.WithAlpha(0.5)); hi.LinePattern = LinePattern.Dashed;
        p.ShowLegend(Alignment.LowerRight);
        if (n > 0) p.Axes.Left.SetTicks(ticks, labels);
        // Wide enough for the latest of the run's end, the last planned step and 5 minutes past
        // the chain window, so the axis reaches at least 50. The limits also keep the legend-only
        // markers out of view.
        double maxX = Math.Max(PacingChecks.ChainLatestMinutes + 5, Math.Max(r.GameSeconds / 60, steps.Count == 0 ? 0 : steps.Max(s => s.endsAt)));
        p.Axes.SetLimits(0, maxX, 0, n + 1);
        p.SavePng(path, Width, Math.Max(Height, 26 * n + 120));
    }
}
