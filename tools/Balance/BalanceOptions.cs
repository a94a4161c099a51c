/*
 * Turns the balance tool's command line into one options object. Parse starts from the field
 * defaults and walks the arguments once from left to right, overwriting a field for each option it
 * accepts. Bad input does not stop the walk: the first problem is kept as text in Error and the
 * remaining arguments are still read. A caller has to look at Error and Help before using the
 * other values.
 */
using System.Globalization;

namespace Balance;

/// <summary>The command line of the balance tool.</summary>
public sealed class BalanceOptions
{
    public double Minutes = 60;
    public int Seed = 1;
    public string Out = "balance-report";
    /// <summary>
    /// Null unless --content is given; otherwise the full path of a folder that existed at parse
    /// time.
    /// </summary>
    public string Content;
    public Policy Policy = Policy.Greedy;
    public bool Quiet;
    public bool Verbose;
    public bool Help;
    /// <summary>
    /// Null while no problem has been found.
    /// </summary>
    public string Error;

    /// <summary>
    /// The defaults and the range of minutes are written out by hand here, so a change to the
    /// fields or to Parse needs the same change in this text.
    /// </summary>
    public const string HelpText =
        """
        Plays the first level headless from a fresh save with a bot and reports how the game paces.

        usage: dotnet run --project tools/Balance -c Release -- [options]

          --minutes M     game minutes to play (default 60, 1 to 600)
          --seed N        the game's random seed (default 1)
          --out DIR       folder for report.md and the plots (default balance-report)
          --content DIR   read the content (assets/, levels/) from DIR, e.g. a designer's edited copy
          --policy NAME   greedy (default): unlocks and upgrades; no-upgrades: unlocks only
          --quiet         no progress line
          --verbose       a progress line a minute with the bot's job and what it sees (carried items,
                          machines, racks, pads, the upgrade budget)
          --help          this text

        Exit codes: 0 the pacing checks pass; 1 a check fails (the summary says which); 2 a bad command line;
        3 the content cannot be loaded.
        """;

    public static BalanceOptions Parse(string[] args)
    {
        var o = new BalanceOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so the value is not read again as an option: for "--seed
            // 5" at index 0 it returns "5", leaves i at 1, and the loop goes on at 2. Null means
            // that no argument was left and Error is already set.
            string Next()
            {
                if (i + 1 >= args.Length) { o.Error ??= $"{a} needs a value"; return null; }
                return args[++i];
            }
            switch (a)
            {
                case "--minutes":
                    {
                        var v = Next();
                        if (v == null) break;
                        // NaN makes both range comparisons false, so only the IsFinite test turns
                        // it away. The invariant culture reads "1.5" alike under all regional
                        // settings.
                        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) || !double.IsFinite(m) || m < 1 || m > 600)
                            o.Error ??= $"--minutes must be a number from 1 to 600, not \"{v}\"";
                        else o.Minutes = m;
                        break;
                    }
                case "--seed":
                    {
                        var v = Next();
                        if (v == null) break;
                        // A negative seed is accepted; a number too large for an int fails to
                        // parse and is reported.
                        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) o.Error ??= $"--seed must be a whole number, not \"{v}\"";
                        else o.Seed = s;
                        break;
                    }
                case "--out":
                    {
                        var v = Next();
                        if (v == null) break;
                        if (string.IsNullOrWhiteSpace(v)) o.Error ??= "--out cannot be empty";
                        else o.Out = v;
                        break;
                    }
                case "--content":
                    {
                        var v = Next();
                        if (v == null) break;
                        if (string.IsNullOrWhiteSpace(v)) o.Error ??= "--content cannot be empty";
                        else if (!Directory.Exists(v)) o.Error ??= $"--content: there is no folder \"{v}\"";
                        else o.Content = Path.GetFullPath(v);
                        break;
                    }
                case "--policy":
                    {
                        var v = Next();
                        if (v == null) break;
                        if (v == "greedy") o.Policy = Policy.Greedy;
                        else if (v == "no-upgrades") o.Policy = Policy.NoUpgrades;
                        else o.Error ??= $"--policy must be greedy or no-upgrades, not \"{v}\"";
                        break;
                    }
                case "--quiet": o.Quiet = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--help" or "-h": o.Help = true; break;
                // As everywhere here, ??= keeps an earlier message.
                default: o.Error ??= $"unknown option \"{a}\""; break;
            }
        }
        return o;
    }
}
