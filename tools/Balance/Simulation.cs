using System.Diagnostics;
using Game.Core;
using Game.Items;
using Game.Level;
using Game.Progression;
using Game.UI;
using Plat;

namespace Balance;

/// <summary>What a simulated game is asked to do.</summary>
public sealed class SimulationSettings
{
    public double Minutes = 60;
    public int Seed = 1;
    public Policy Policy = Policy.Greedy;
    /// <summary>A content folder (assets/, levels/); null: the game's own.</summary>
    public string ContentRoot;
    /// <summary>Skip what only the picture needs (the default). False works it out as a window would, for checking
    /// that skipping it leaves the game the same.</summary>
    public bool Unseen = true;
    /// <summary>Called every game minute with the run so far (the progress line).</summary>
    public Action<RunResult, BalanceBot> Progress;
}

/// <summary>
/// The first level from a fresh save kept in memory, with the bot at the controls, stepped at the game's own fixed
/// frame time as fast as the machine goes. <see cref="Simulation.Run"/> plays a whole run; the benchmark steps one.
/// </summary>
public sealed class BalanceGame
{
    public const float FrameTime = 1f / 60f;
    public const string Level = "Level_01";
    public const int FramesPerSecond = 60;

    public readonly RunResult Result;
    public readonly BalanceBot Bot;
    readonly List<Unlocker_Resource> unlockers;
    readonly HashSet<string> recorded = new(StringComparer.Ordinal);
    readonly Action<UpgradeItemData> onUpgrade;
    readonly double start;
    int frame;

    public int Frame => frame;
    public double Seconds => Time.NowPrecise - start;

    /// <summary>A fresh world and store, the content loaded (and checked) from <paramref name="contentRoot"/>.</summary>
    public static void Boot(string contentRoot, int seed, bool unseen = true)
    {
        World.Reset();
        App.UseRealClock = false;
        Rand.Seed(seed);
        // The clock and the "random bytes" come from the seed too, so one seed always plays the same game.
        Outside.Source = new SeededOutside(seed);
        Prefs.ResetInMemory();
        GameData.ContentRoot = contentRoot;
        GameData.Reload();
        Game.Replay.RunRecords.ResetProcessState();
        GameScenes.Register();
        // Nothing is drawn: the UI's layout, the figures' poses, the guidance lines' routes and the like wait
        // until something asks for them.
        App.Unseen = unseen;
    }

    /// <summary>Boots, loads the level and taps "Tap to start", as a player would.</summary>
    public BalanceGame(string contentRoot, int seed, Policy policy, bool unseen = true)
    {
        Boot(contentRoot, seed, unseen);
        Result = new RunResult
        {
            Policy = policy == Policy.Greedy ? "greedy" : "no-upgrades",
            Seed = seed,
            ContentRoot = GameData.Root ?? "",
        };
        Scenes.LoadNow(Level);
        var input = new ScriptedInput().Install();
        Bot = new BalanceBot(new Finger(input), policy);
        App.RunFrames(3, FrameTime);
        input.Press(Screen.Width * 0.5f, Screen.Height * 0.5f);
        App.RunFrame(FrameTime);
        input.Release();
        App.RunFrame(FrameTime);

        unlockers = World.FindAll<Unlocker_Resource>(true);
        foreach (var u in unlockers)
        {
            if (u.data == null) continue;
            int price = u.data.unlockResources.Sum(r => r.amount);
            Result.AllUnlocks.Add((u.data.prefsKey, UnlockLabel(u), price));
            // The chain: areas that wait for the one before, and the first, which raises the next.
            if (!u.autoCheckByLvlForActivation || u.nextUnlockerActivationEvent != null) Result.ChainKeys.Add((u.data.prefsKey, UnlockLabel(u), price));
            if (u.data.IsUnlocked) recorded.Add(u.data.prefsKey);
        }
        start = Time.NowPrecise;
        onUpgrade = u =>
        {
            if (u == null) return;
            int level = u.UpgradeLevel;
            int paid = level >= 1 && level - 1 < u.upgradeData.Count ? (int)u.upgradeData[level - 1].price : 0;
            Bot.SpentOnUpgrades += paid;
            Result.Purchases.Add(new Purchase(Seconds, PurchaseKind.Upgrade, u.Key, u.upgradeName, paid, level));
        };
        UpgradedEvent.Register(onUpgrade);
    }

    /// <summary>One frame: the bot looks and acts, the game runs, and what happened is written down.</summary>
    public void Step()
    {
        Bot.Tick();
        int activity = (int)Bot.Activity;
        Result.ActivityFrames[activity]++;
        if (frame % (FramesPerSecond * 60) == 0) Result.ActivityByMinute.Add(new long[Result.ActivityFrames.Length]);
        Result.ActivityByMinute[^1][activity]++;
        App.RunFrame(FrameTime);
        if (frame % 6 == 0)
            foreach (var u in unlockers)
                if (u.data != null && !recorded.Contains(u.data.prefsKey) && u.data.IsUnlocked)
                {
                    recorded.Add(u.data.prefsKey);
                    Result.Purchases.Add(new Purchase(Seconds, PurchaseKind.Unlock, u.data.prefsKey, UnlockLabel(u), u.data.unlockResources.Sum(r => r.amount), LevelNumber.Value));
                }
        if (frame % FramesPerSecond == 0) Result.Samples.Add(new Sample(Seconds, Bot.CashHeld, Bot.CashEarned, LevelNumber.Value));
        frame++;
    }

    /// <summary>The end: the last sample, and the state as the game keeps it (cash held, shop level, paid areas,
    /// upgrade levels).</summary>
    public RunResult Finish()
    {
        UpgradedEvent.UnRegister(onUpgrade);
        var r = Result;
        r.Frames = frame;
        r.GameSeconds = Seconds;
        r.Samples.Add(new Sample(r.GameSeconds, Bot.CashHeld, Bot.CashEarned, LevelNumber.Value));
        r.CashEarned = Bot.CashEarned;
        r.TasksRewarded = Bot.TasksRewarded;
        r.BotNotes.AddRange(Bot.Notes);
        var cash = GameData.Asset<InventoryItem_Cash>("cash");
        var inv = World.FindFirst<PlayerInventory>();
        r.FinalCash = inv != null && cash != null ? inv.GetItemAmount(cash) : 0;
        r.FinalLevel = LevelNumber.Value;
        foreach (var u in unlockers)
            if (u.data != null && u.data.IsUnlocked) r.UnlockedKeys.Add(u.data.prefsKey);
        foreach (var u in GameData.All<UpgradeItemData>())
            if (u.IsUnlocked || u.UpgradeLevel > 0) r.UpgradeLevels[u.upgradeName ?? u.Key] = u.UpgradeLevel;
        return r;
    }

    /// <summary>The name the area's board shows ("Sock knitter 2"), else its object's name.</summary>
    static string UnlockLabel(Unlocker_Resource u)
    {
        var entry = GameData.Level(Level)?.Entries.FirstOrDefault(e => e.Id == u.Owner.Name);
        var label = entry?.Peek("label");
        return string.IsNullOrEmpty(label) ? u.Owner.Name : label;
    }
}

public static class Simulation
{
    public static RunResult Run(SimulationSettings settings)
    {
        var watch = Stopwatch.StartNew();
        var game = new BalanceGame(settings.ContentRoot, settings.Seed, settings.Policy, settings.Unseen);
        int total = (int)Math.Ceiling(settings.Minutes * 60 * BalanceGame.FramesPerSecond - 1e-6);
        int perMinute = BalanceGame.FramesPerSecond * 60;
        while (game.Frame < total && !App.IsQuitting)
        {
            game.Step();
            if (game.Frame % perMinute == 0 && settings.Progress != null)
            {
                game.Result.GameSeconds = game.Seconds;
                game.Result.WallSeconds = watch.Elapsed.TotalSeconds;
                settings.Progress(game.Result, game.Bot);
            }
        }
        var r = game.Finish();
        r.WallSeconds = watch.Elapsed.TotalSeconds;
        return r;
    }
}

/// <summary>The outside world of a simulated run: a clock that starts at a fixed date and runs with game time,
/// and random bytes drawn from the run's seed.</summary>
sealed class SeededOutside(int seed) : IOutsideSource
{
    static readonly DateTime Start = new(2026, 1, 5, 10, 0, 0, DateTimeKind.Local);
    readonly Random bytes = new(unchecked(seed * 7919 + 17));

    public DateTime Now() => Start.AddSeconds(Time.NowPrecise);
    public void Bytes(Span<byte> into) => bytes.NextBytes(into);
}
