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
    /// <summary>Called about every game minute with the run so far (the progress line).</summary>
    public Action<RunResult, BalanceBot> Progress;
    /// <summary>Stop as soon as every unlock area is paid (and a minute more for the last numbers).</summary>
    public bool StopWhenDone;
}

/// <summary>
/// Plays the first level from a fresh save kept in memory, with the bot at the controls, as fast as the machine
/// goes at the game's own fixed frame time.
/// </summary>
public static class Simulation
{
    public const float FrameTime = 1f / 60f;
    public const string Level = "Level_01";

    /// <summary>A fresh world and store, the content loaded (and checked) from <paramref name="contentRoot"/>.</summary>
    public static void Boot(string contentRoot, int seed)
    {
        World.Reset();
        App.UseRealClock = false;
        Rand.Seed(seed);
        Prefs.ResetInMemory();
        GameData.ContentRoot = contentRoot;
        GameData.Reload();
        GameUIPanelsManager.Reset();
        CameraFocusRequests.Handler = null;
        GameSettings.Switches = new GameSettings.StoredSwitches();
        MuteBtn.Switch = new MuteBtn.StoredMute();
        SafeArea.Provider = null;
        LevelRingBinder.Progress = null;
        Game.Shop.GateOverride.Reset();
        GameScenes.Register();
    }

    public static RunResult Run(SimulationSettings settings)
    {
        var watch = Stopwatch.StartNew();
        Boot(settings.ContentRoot, settings.Seed);
        var result = new RunResult
        {
            Policy = settings.Policy == Policy.Greedy ? "greedy" : "no-upgrades",
            Seed = settings.Seed,
            ContentRoot = GameData.Root ?? "",
        };
        Scenes.LoadNow(Level);
        var input = new ScriptedInput().Install();
        var finger = new Finger(input);
        var bot = new BalanceBot(finger, settings.Policy);

        // "Tap to start", as a player would.
        App.RunFrames(3, FrameTime);
        input.Press(Screen.Width * 0.5f, Screen.Height * 0.5f);
        App.RunFrame(FrameTime);
        input.Release();
        App.RunFrame(FrameTime);

        var unlockers = World.FindAll<Unlocker_Resource>(true);
        foreach (var u in unlockers)
        {
            if (u.data == null) continue;
            int price = u.data.unlockResources.Sum(r => r.amount);
            result.AllUnlocks.Add((u.data.prefsKey, UnlockLabel(u), price));
            // The chain: areas that wait for the one before, and the first, which raises the next.
            if (!u.autoCheckByLvlForActivation || u.nextUnlockerActivationEvent != null) result.ChainKeys.Add((u.data.prefsKey, UnlockLabel(u), price));
        }
        var recorded = new HashSet<string>(StringComparer.Ordinal);
        foreach (var u in unlockers) if (u.data != null && u.data.IsUnlocked) recorded.Add(u.data.prefsKey);

        double start = Time.NowPrecise;
        double Now() => Time.NowPrecise - start;
        Action<UpgradeItemData> onUpgrade = u =>
        {
            if (u == null) return;
            int level = u.UpgradeLevel;
            int price = level >= 1 && level - 1 < u.upgradeData.Count ? (int)u.upgradeData[level - 1].price : 0;
            bot.SpentOnUpgrades += price;
            result.Purchases.Add(new Purchase(Now(), PurchaseKind.Upgrade, u.Key, u.upgradeName, price, level));
        };
        UpgradedEvent.Register(onUpgrade);

        int totalFrames = (int)Math.Ceiling(settings.Minutes * 60 / FrameTime - 1e-6);
        int framesPerSample = (int)Math.Round(1 / FrameTime);
        int framesPerProgress = framesPerSample * 60;
        double doneAt = -1;
        int frame = 0;
        for (; frame < totalFrames && !App.IsQuitting; frame++)
        {
            bot.Tick();
            result.ActivityFrames[(int)bot.Activity]++;
            if (frame % framesPerProgress == 0) result.ActivityByMinute.Add(new long[result.ActivityFrames.Length]);
            result.ActivityByMinute[^1][(int)bot.Activity]++;
            App.RunFrame(FrameTime);
            if (frame % 6 == 0)
                foreach (var u in unlockers)
                    if (u.data != null && !recorded.Contains(u.data.prefsKey) && u.data.IsUnlocked)
                    {
                        recorded.Add(u.data.prefsKey);
                        result.Purchases.Add(new Purchase(Now(), PurchaseKind.Unlock, u.data.prefsKey, UnlockLabel(u), u.data.unlockResources.Sum(r => r.amount), LevelNumber.Value));
                    }
            if (frame % framesPerSample == 0)
                result.Samples.Add(new Sample(Now(), bot.CashHeld, bot.CashEarned, LevelNumber.Value));
            if (frame % framesPerProgress == 0 && frame > 0) { result.GameSeconds = Now(); result.WallSeconds = watch.Elapsed.TotalSeconds; settings.Progress?.Invoke(result, bot); }
            if (settings.StopWhenDone && doneAt < 0 && recorded.Count == result.AllUnlocks.Count) doneAt = Now();
            if (doneAt >= 0 && Now() - doneAt >= 60) { frame++; break; }
        }
        UpgradedEvent.UnRegister(onUpgrade);
        result.Frames = frame;
        result.GameSeconds = Now();
        result.Samples.Add(new Sample(result.GameSeconds, bot.CashHeld, bot.CashEarned, LevelNumber.Value));
        result.CashEarned = bot.CashEarned;
        result.TasksRewarded = bot.TasksRewarded;
        ReadSaved(result, unlockers);
        result.WallSeconds = watch.Elapsed.TotalSeconds;
        return result;
    }

    /// <summary>The end state as the game keeps it: cash held, shop level, paid areas, upgrade levels.</summary>
    static void ReadSaved(RunResult result, List<Unlocker_Resource> unlockers)
    {
        var cash = GameData.Asset<InventoryItem_Cash>("cash");
        var inv = World.FindFirst<Game.Items.PlayerInventory>();
        result.FinalCash = inv != null && cash != null ? inv.GetItemAmount(cash) : 0;
        result.FinalLevel = LevelNumber.Value;
        foreach (var u in unlockers)
            if (u.data != null && u.data.IsUnlocked) result.UnlockedKeys.Add(u.data.prefsKey);
        foreach (var u in GameData.All<UpgradeItemData>())
            if (u.IsUnlocked || u.UpgradeLevel > 0) result.UpgradeLevels[u.upgradeName ?? u.Key] = u.UpgradeLevel;
    }

    /// <summary>The name the area's board shows ("Sock knitter 2"), else its object's name.</summary>
    static string UnlockLabel(Unlocker_Resource u)
    {
        var entry = GameData.Level(Level)?.Entries.FirstOrDefault(e => e.Id == u.Owner.Name);
        var label = entry?.Peek("label");
        return string.IsNullOrEmpty(label) ? u.Owner.Name : label;
    }
}
