using System.Globalization;
using Balance;
using Game.Core;

/// <summary>The command-line program: run, write the report and plots, print the summary, judge the pacing.</summary>
public static class BalanceTool
{
    public const string GameLogFile = "game.log";

    public static int Main(string[] args)
    {
        var o = BalanceOptions.Parse(args);
        if (o.Help) { Console.WriteLine(BalanceOptions.HelpText); return 0; }
        if (o.Error != null)
        {
            Console.Error.WriteLine("error: " + o.Error);
            Console.Error.WriteLine();
            Console.Error.WriteLine(BalanceOptions.HelpText);
            return 2;
        }
        List<PlanStep> plan;
        try { plan = Plan.Load(); }
        catch (InvalidDataException e) { Console.Error.WriteLine("error: " + e.Message); return 3; }

        string folder = Path.GetFullPath(o.Out);
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: the folder '{folder}' cannot be made: {e.Message}");
            return 2;
        }

        // The plot library's first drawing is slow (its code compiles then): done on a spare thread meanwhile.
        var warmPlots = Task.Run(() =>
        {
            try { Plots.WarmUp(); }
            catch (Exception) { /* only a head start: the real plots report their own problems */ }
        });

        // So are the game's sounds, made on their first play (the theme and the hall's hum at the first tap, a
        // machine's loop when it starts): made meanwhile too, the longest first. Each is made once either way.
        var warmSounds = Task.Run(() =>
        {
            try { Sounds.WarmUp(); }
            catch (Exception) { /* a sound that fails to make fails again, where the game plays it */ }
        });

        bool live = !o.Quiet && !Console.IsOutputRedirected;
        var console = Console.Error;
        var gameLog = new StringWriter();
        RunResult result;
        // The game's own log lines (warnings, design events) go to game.log, not over the progress line.
        Console.SetError(gameLog);
        try
        {
            result = Simulation.Run(new SimulationSettings
            {
                Minutes = o.Minutes,
                Seed = o.Seed,
                Policy = o.Policy,
                ContentRoot = o.Content,
                Progress = o.Quiet ? null : (r, bot) => Progress(r, bot, o.Minutes, live && !o.Verbose, o.Verbose),
            });
        }
        catch (ContentException e)
        {
            Console.SetError(console);
            Console.Error.WriteLine($"error: the game content cannot be loaded: {e.Message}");
            return 3;
        }
        finally
        {
            Console.SetError(console);
        }
        if (live) Console.Write("\r" + new string(' ', 100) + "\r");

        var checks = PacingChecks.Run(result);
        warmPlots.Wait();
        warmSounds.Wait();
        File.WriteAllText(Path.Combine(folder, Report.FileName), Report.Markdown(result, checks, plan));
        File.WriteAllText(Path.Combine(folder, GameLogFile), gameLog + string.Concat(result.BotNotes.Select(n => "bot: " + n + "\n")));
        Plots.WriteAll(result, plan, folder);
        Console.WriteLine(Report.Summary(result, checks, folder));
        return PacingChecks.AllPass(checks) ? 0 : 1;
    }

    static void Progress(RunResult r, BalanceBot bot, double minutes, bool live, bool verbose)
    {
        string line = string.Create(CultureInfo.InvariantCulture,
            $"{r.GameSeconds / 60,5:0} / {minutes:0} min  cash {bot.CashHeld,5}  level {LevelNumber.Value}  paid {r.Purchases.Count(p => p.Kind == PurchaseKind.Unlock),2}/{r.AllUnlocks.Count}  upgrades {r.Purchases.Count(p => p.Kind == PurchaseKind.Upgrade),2}  {r.SpeedUp,4:0}x");
        // What the bot is doing and sees, for finding out why a level stalls.
        if (verbose) line += $"  [{bot.Activity} {bot.JobLabel}] {bot.Describe()}";
        if (live) Console.Write("\r" + line.PadRight(100));
        else Console.WriteLine(line);
    }
}
