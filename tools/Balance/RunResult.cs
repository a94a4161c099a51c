namespace Balance;

/// <summary>What the bot did with its time in one frame.</summary>
public enum Activity
{
    /// <summary>Walking to a job or doing it (standing on a pad while items move, paying, serving).</summary>
    Working,
    /// <summary>On the upgrade page or taking a task reward.</summary>
    Menus,
    /// <summary>The game holds the controls (a camera visit, the guided first purchase's wait).</summary>
    Watching,
    /// <summary>Nothing useful to do: no job the policy could find.</summary>
    Idle,
}

public enum PurchaseKind { Unlock, Upgrade }

/// <summary>One purchase: an unlock area paid in full or an upgrade step bought.</summary>
public sealed record Purchase(double Seconds, PurchaseKind Kind, string Key, string Name, int Price, int Level);

/// <summary>One sample a second of game time.</summary>
public readonly record struct Sample(double Seconds, int CashHeld, long CashEarned, int ShopLevel);

/// <summary>The outcome of one simulated game.</summary>
public sealed class RunResult
{
    public string Policy = "greedy";
    public int Seed;
    public string ContentRoot = "";
    public double GameSeconds;
    public double WallSeconds;
    public int Frames;
    public readonly List<Sample> Samples = new();
    public readonly List<Purchase> Purchases = new();
    public readonly long[] ActivityFrames = new long[Enum.GetValues<Activity>().Length];
    /// <summary>The same frame counts per game minute.</summary>
    public readonly List<long[]> ActivityByMinute = new();

    /// <summary>Chain unlock keys in the order the level shows them, with their prices.</summary>
    public readonly List<(string Key, string Label, int Price)> ChainKeys = new();
    /// <summary>Every unlock area of the level: key and price.</summary>
    public readonly List<(string Key, string Label, int Price)> AllUnlocks = new();

    // The game's own state at the end (what it saved).
    public int FinalCash;
    public int FinalLevel;
    public readonly List<string> UnlockedKeys = new();
    public readonly Dictionary<string, int> UpgradeLevels = new(StringComparer.Ordinal);
    public long CashEarned;
    public int TasksRewarded;
    /// <summary>The bot's own notes: jobs it gave up and why.</summary>
    public readonly List<string> BotNotes = new();

    public double IdleShare
    {
        get
        {
            long all = ActivityFrames.Sum();
            return all == 0 ? 0 : ActivityFrames[(int)Activity.Idle] / (double)all;
        }
    }

    public double ShareOf(Activity a)
    {
        long all = ActivityFrames.Sum();
        return all == 0 ? 0 : ActivityFrames[(int)a] / (double)all;
    }

    public double SpeedUp => WallSeconds > 1e-6 ? GameSeconds / WallSeconds : 0;

    public Purchase UnlockOf(string key) => Purchases.FirstOrDefault(p => p.Kind == PurchaseKind.Unlock && p.Key == key);

    /// <summary>Game seconds when the last link of the chain was paid, or null when the chain is not done.</summary>
    public double? ChainDoneAt
    {
        get
        {
            double last = 0;
            foreach (var (key, _, _) in ChainKeys)
            {
                var p = UnlockOf(key);
                if (p == null) return null;
                last = Math.Max(last, p.Seconds);
            }
            return ChainKeys.Count == 0 ? null : last;
        }
    }

    /// <summary>Game seconds with every unlock area of the level paid (chain and staff), or null.</summary>
    public double? AllUnlocksDoneAt
    {
        get
        {
            double last = 0;
            foreach (var (key, _, _) in AllUnlocks)
            {
                var p = UnlockOf(key);
                if (p == null) return null;
                last = Math.Max(last, p.Seconds);
            }
            return AllUnlocks.Count == 0 ? null : last;
        }
    }

    /// <summary>The waits between purchases up to the end of the chain: from the start to the first purchase, then
    /// between each two; while the chain is not done, also from the last purchase to the end of the run.</summary>
    public List<(double From, double To)> Gaps()
    {
        var gaps = new List<(double, double)>();
        double last = 0;
        double? done = ChainDoneAt;
        foreach (var p in Purchases.OrderBy(p => p.Seconds))
        {
            if (done != null && p.Seconds > done.Value + 1e-9) break;
            gaps.Add((last, p.Seconds));
            last = p.Seconds;
        }
        if (done == null && GameSeconds > last) gaps.Add((last, GameSeconds));
        return gaps;
    }
}
