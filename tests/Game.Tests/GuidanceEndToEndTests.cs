using Game.Core;
using Game.Guidance;
using Game.Progression;
using Game.Shop;
using Game.UI;
using Plat;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>The real level played by a pilot that only follows the guidance (and works the first chain while the
/// tutorial waits on customers), with quits in the middle of a step and of a reward shower. The cash is booked as
/// it moves: earnings (cash picked up), rewards (as granted) and purchases (as charged).</summary>
public class GuidanceEndToEndTests(ITestOutputHelper output)
{
    sealed class Books
    {
        public int Earnings, Rewards, Purchases, RewardsTaken;
        public readonly HashSet<string> Rewarded = new();
    }

    static void Watch(GuidanceRun r, Books books)
    {
        var p = new SceneObject("Pilot").AddComponent<TutorialPilot>();
        p.input = r.Input;
        p.startFrame = 0;
        var rewarder = World.FindFirst<TaskRewarder>();
        r.Inventory.ItemValueChangedEvent += (id, old, now, origin) =>
        {
            if (id != "cash" || now <= old) return;
            if (origin != null && origin == rewarder.Transform) books.Rewards += now - old;
            else books.Earnings += now - old;
        };
        GameTaskHandler.Instance.OnRewardedEvent += _ => { books.RewardsTaken++; books.Rewarded.Add(GameTaskHandler.Instance.CurrentTaskInfo.key); };
        UpgradedEvent.Register(u => books.Purchases += (int)u.upgradeData[u.UpgradeLevel - 1].price);
    }

    static string StepName => TutorialManager.Instance?.CurrentStep?.GetType().Name ?? "none";

    bool RunUntil(GuidanceRun r, Func<bool> done, float seconds, string what)
    {
        for (float t = 0; t < seconds; t += 0.25f)
        {
            if (done()) return true;
            r.Frames(0.25f);
        }
        var pilot = World.FindFirst<TutorialPilot>();
        output.WriteLine($"timed out waiting for {what}: step {StepName}, cash {r.CashHeld}, task {GameTaskHandler.Instance?.CurrentTaskInfo?.key} " +
            $"{GameTaskHandler.Instance?.CurrentTaskInfo?.AllActionsDoneCount}, input {r.Player.InputConnected}, at {r.Player.Transform.Position}, goal {pilot?.Goal}, " +
            $"page {UpgradePage.Instance.IsActive}, customers {World.FindFirst<CustomerSpawner>()?.CurrentCustomersCount}, rack {World.FindObject("R1").GetComponentInChildren<SellPlace>(true).MyInventory.ItemsCount}, carrying " +
            string.Join(",", r.Inventory.InventoryItems.Where(kv => kv.Value > 0).Select(kv => kv.Key + "=" + kv.Value)) + $" (cap {r.Inventory.Capacity}, count {r.Inventory.ItemsCount}, toward {r.Inventory.ItemsTowardInventoryCount}, full {r.Inventory.IsFull}, bin {(TutorialManager.Instance?.CurrentStep as TutorialStep_CleanDressingRooms)?.binTarget?.Position})" + $", rooms " +
            string.Join(",", World.FindAll<DressingRoomHandler>().Select(d => $"{d.Owner.Name}:{d.GarbageCount}{(d.IsOccupied ? "*" : "")}")));
        return done();
    }

    static TaskInfo Task(string key) => Fresh.Asset<TaskInfo>(key);

    [Fact]
    public void The_guided_player_finishes_the_tutorial_and_the_first_tasks_and_the_cash_adds_up_across_quits()
    {
        var books = new Books();
        var r = GuidanceRun.Start();
        Watch(r, books);
        Assert.True(RunUntil(r, () => TutorialManager.Instance.CurrentStep is TutorialStep_Cashier, 120f, "the cashier step"));

        // A quit while the cashier step waits: it starts again from its beginning.
        r.Frames(1f);
        int before = r.CashHeld;
        r = r.Restart();
        Watch(r, books);
        r.Frames(0.2f);
        Assert.IsType<TutorialStep_Cashier>(TutorialManager.Instance.CurrentStep);
        Assert.Equal(before, r.CashHeld);

        // A quit in the middle of the next reward's shower: paid once and kept.
        Assert.True(RunUntil(r, () => World.FindFirst<TaskRewarder>().IsShowering, 600f, "a reward shower"));
        before = r.CashHeld;
        r = r.Restart();
        Watch(r, books);
        r.Frames(0.5f);
        Assert.Equal(before, r.CashHeld);

        Assert.True(RunUntil(r, () => TutorialManager.Instance.CurrentStep == null, 600f, "the end of the tutorial"));
        Assert.False(TutorialManager.Instance.IsTutorialAvailable);
        Assert.Equal(8, PlayerMaxCapacity.Value);
        Assert.True(RunUntil(r, () => Task("GT02_Serve3").IsTaskDone && GameTaskHandler.Instance.CurrentTaskInfo?.key == "GT03_SockRack2"
            && !World.FindFirst<TaskRewarder>().IsShowering, 600f, "the third task"));
        Assert.Null(TutorialManager.Instance.CurrentStep);

        // The second line leads the player to the second sock rack's area once the cash covers it.
        Assert.True(RunUntil(r, () => books.Rewarded.Contains("GT03_SockRack2") && !World.FindFirst<TaskRewarder>().IsShowering, 900f, "the third reward"));
        var sockRack2 = World.FindObject("C01_SockRack2").GetComponentInChildren<Unlocker_Resource>(true).ResourceData;
        Assert.True(sockRack2.IsUnlocked);

        Assert.Equal(["GT01_Stock", "GT02_Serve3", "GT03_SockRack2"], books.Rewarded.Order());
        Assert.Equal(3, books.RewardsTaken);
        Assert.Equal(15 + 20 + 25, books.Rewards);
        Assert.Equal(30, books.Purchases);
        // The area took its price from the player's cash.
        Assert.Equal(books.Earnings + books.Rewards - books.Purchases - sockRack2.unlockResources.Sum(u => u.amount), r.CashHeld);
        output.WriteLine($"earnings {books.Earnings}, rewards {books.Rewards}, purchases {books.Purchases}, cash {r.CashHeld}");
    }

    sealed class ContentLookup : IContentLookup
    {
        public T Asset<T>(string name) where T : DataAsset => Game.Level.GameData.Asset<T>(name);
        public SceneObject Object(string id) => World.FindObject(id);
    }
}
