/*
 * Plays the task list in a running level and checks how progress is counted and saved, how the
 * reward is offered, paid or lost, and when the next task takes over. Each test enters through
 * Started, which leaves GT01_Stock as the current task unless saved values say otherwise. Progress
 * goes in through OnDoneAction. Filling the count opens the reward about half a second later, and
 * taking it or letting it run out makes the next task current. Frames takes simulated seconds, so
 * the waits in the tests are tied to those delays.
 */
using Game.Core;
using Game.Guidance;
using Game.Level;
using Game.Items;
using Game.Progression;
using Game.UI;
using Plat;
using Xunit;

namespace Game.Tests;

public class GameTaskTests
{
    /// <summary>
    /// Looked up on every use, so a test that restarts the run talks to the new handler rather than
    /// the old one.
    /// </summary>
    static GameTaskHandler Tasks => GameTaskHandler.Instance;
    static TaskInfo Task(string key) => Fresh.Asset<TaskInfo>(key);

    /// <summary>
    /// Saved values have to be written in beforeLoad, because the tasks read them while the run
    /// starts; the 0.1 s afterwards lets the first task begin.
    /// </summary>
    static GuidanceRun Started(Action beforeLoad = null)
    {
        var r = GuidanceRun.Start(beforeLoad: beforeLoad);
        r.Frames(0.1f);
        return r;
    }

    [Theory]
    // Progress steps; the saved count never passes the total, and only meeting it exactly completes the task.
    [InlineData(new[] { 1, 1, 1 }, 3, false)]
    [InlineData(new[] { 1, 1, 1, 1 }, 4, true)]
    [InlineData(new[] { 3, 5 }, 4, true)]
    [InlineData(new[] { 0, -2, 2 }, 2, false)]
    public void The_count_is_saved_within_the_total_and_completes_on_meeting_it(int[] steps, int savedAfter, bool done)
    {
        var r = Started();
        var t = Tasks.CurrentTaskInfo;
        Assert.Equal("GT01_Stock", t.key);
        // The total is 4. Steps of 3 and 5 give 3 and then 4 instead of 8, and steps of 0 and -2
        // leave the count at 0, so the following 2 ends at 2.
        foreach (var n in steps) t.OnDoneAction(n);
        Assert.Equal(savedAfter, t.AllActionsDoneCount);
        // The default of -1 tells a key that was never written from a saved 0.
        Assert.Equal(savedAfter, Prefs.GetInt("GameTaskGT01_StockActionDoneCount", -1));
        Assert.Equal(done, t.IsTaskDone);
        // The list position moves on as soon as the task is done, although CurrentTaskInfo stays
        // on the old task until its reward is closed.
        Assert.Equal(done ? 1 : 0, Tasks.CurrentAutoTaskIndex);
    }

    [Fact]
    public void Taking_the_reward_pays_it_once_and_starts_the_next_task_at_once()
    {
        var r = Started();
        var panel = World.FindFirst<GameTaskUIHandler>();
        Task("GT01_Stock").OnDoneAction(4);
        Assert.False(panel.isRewardOpen);
        r.Frames(0.55f);
        Assert.True(panel.isRewardOpen);
        Assert.False(panel.rewardObject.ActiveSelf);
        // Counted from the offer, the card shows (bouncing) after one second.
        r.Frames(0.8f);
        // 1.35 s after completion, which is less than a second after the offer opened at about 0.5
        // s; the card is there by 1.65 s.
        Assert.False(panel.rewardObject.ActiveSelf);
        r.Frames(0.3f);
        Assert.True(panel.rewardObject.ActiveSelf);
        Assert.Equal(0, r.CashHeld);
        r.Click(panel.rewardObject.Transform);
        // The full amount is in the inventory right after the click, before any frame runs; the
        // flying icons are only for show.
        Assert.Equal(15, r.CashHeld);
        Assert.Equal("GT02_Serve3", Tasks.CurrentTaskInfo.key);
        Assert.False(panel.rewardObject.ActiveSelf);
        // A second tap (or one after the offer) pays nothing.
        Tasks.OnRewarded();
        panel.OnRewared();
        r.Frames(2f);
        Assert.Equal(15, r.CashHeld);
        // The shower has landed and the HUD flies its own icons again.
        Assert.True(InventoryUIDisplayer.Instance.ShouldSendSplash);
        var rewarder = World.FindFirst<TaskRewarder>();
        Assert.InRange(rewarder.splashCount, 14, 17);
        // The number of icons is separate from the 15 paid. Both counters being equal means that
        // all of them have landed.
        Assert.Equal(rewarder.splashCount, rewarder.doneSplashCount);
    }

    [Fact]
    public void A_reward_left_for_five_seconds_is_lost_and_the_next_task_starts()
    {
        var r = Started();
        var panel = World.FindFirst<GameTaskUIHandler>();
        Task("GT01_Stock").OnDoneAction(4);
        // The offer opens about 0.5 s after completion and lasts five seconds, so it is still open
        // at 5.3 s and gone at 5.7 s.
        r.Frames(5.3f);
        Assert.True(panel.isRewardOpen);
        Assert.Equal("GT01_Stock", Tasks.CurrentTaskInfo.key);
        r.Frames(0.4f);
        Assert.False(panel.isRewardOpen);
        Assert.False(panel.rewardObject.ActiveSelf);
        Assert.Equal("GT02_Serve3", Tasks.CurrentTaskInfo.key);
        Assert.Equal(0, r.CashHeld);
        // The reward is lost for good: a late call must not pay it, nor pay for the task that has
        // just started.
        Tasks.OnRewarded();
        Assert.Equal(0, r.CashHeld);
    }

    [Fact]
    public void A_quit_mid_shower_keeps_the_reward_paid_once_and_the_next_task_current()
    {
        var r = Started();
        Task("GT01_Stock").OnDoneAction(4);
        r.Frames(1.2f);
        World.FindFirst<GameTaskUIHandler>().OnRewared();
        r.Frames(0.2f);
        Assert.True(World.FindFirst<TaskRewarder>().IsShowering);
        // The cash is already held while the shower is still running, so a quit at this point has
        // nothing left to pay or to lose.
        Assert.Equal(15, r.CashHeld);
        // The restarted run has only the saved values to go on, so the checks below show that
        // payment, completion and list position had all been written by then.
        r = r.Restart();
        r.Frames(0.5f);
        Assert.Equal(15, r.CashHeld);
        Assert.Equal("GT02_Serve3", Tasks.CurrentTaskInfo.key);
        Assert.True(Task("GT01_Stock").IsTaskDone);
        Assert.Equal(1, Tasks.CurrentAutoTaskIndex);
    }

    [Fact]
    public void A_task_finished_before_it_became_current_completes_when_it_starts()
    {
        // One-shot sources may count early; a count saved at the total completes on the start step.
        var r = Started(() => Prefs.SetInt("GameTaskGT01_StockActionDoneCount", 4));
        Assert.True(Task("GT01_Stock").IsTaskDone);
        // Nothing calls OnDoneAction here; the saved count alone must lead to the usual
        // half-second wait and the offer.
        r.Frames(0.6f);
        Assert.True(World.FindFirst<GameTaskUIHandler>().isRewardOpen);
    }

    [Theory]
    // A damaged save is read back inside 0..total; a list position past the end or below 0 is held to the list.
    [InlineData(-5, 0, false)]
    [InlineData(99, 4, true)]
    public void Damaged_saved_progress_is_read_back_within_the_task(int saved, int readBack, bool doneAtStart)
    {
        // One damaged number goes into both the task's count and the list position: -5 is read
        // back as a count of 0, and 99 as the total of 4, which completes the task at once.
        var r = Started(() => { Prefs.SetInt("GameTaskGT01_StockActionDoneCount", saved); Prefs.SetInt("GameTaskIndex", saved); });
        Assert.Equal(readBack, Task("GT01_Stock").AllActionsDoneCount);
        Assert.Equal(doneAtStart, Task("GT01_Stock").IsTaskDone);
        // A position equal to Count, one past the last task, is accepted as well.
        Assert.InRange(Tasks.CurrentAutoTaskIndex, 0, Tasks.autoGameTasks.Count);
    }

    [Fact]
    public void Counting_sources_count_only_for_the_current_task_and_unlock_callbacks_count_at_any_time()
    {
        var r = Started();
        var upgrades = Task("GT04_Upgrades");
        var cap = Fresh.Asset<UpgradeItemData_PlayerCapacity>("UP_PlayerCapacity");
        r.Inventory.Add(r.Cash, 100);
        Assert.True(cap.Purchase(r.Inventory, r.Cash));
        // The purchase went through, but GT01_Stock is the current task, so the upgrade task must
        // not count it.
        Assert.Equal(0, upgrades.AllActionsDoneCount);
        var done = ActionList.Resolve(new[] { "TaskDone(GT03_SockRack2)" }, new Lookup());
        done.Invoke();
        done.Invoke();
        // The TaskDone action counts although its task is not current. Two calls still leave 1,
        // and the task is not marked done before its turn.
        Assert.Equal(1, Task("GT03_SockRack2").AllActionsDoneCount);
        Assert.False(Task("GT03_SockRack2").IsTaskDone);
    }

    [Fact]
    public void Progress_during_the_reward_updates_the_counter_but_the_card_opens_after_the_reward_closes()
    {
        var r = Started();
        var panel = World.FindFirst<GameTaskUIHandler>();
        r.Frames(1f);
        Assert.True(panel.isOpen);
        Task("GT01_Stock").OnDoneAction(4);
        r.Frames(1.2f);
        Assert.False(panel.isOpen);
        // No frame runs between this call and the text checks, so the next task's texts must be
        // set inside the call itself.
        panel.OnRewared();
        // The next task's texts at once; the card slides in once the reward card is gone.
        Assert.Equal("Serve 3 customers", panel.taskInfoTxt.Text);
        Assert.Equal("3", panel.allActionsCountTxt.Text);
        r.Frames(0.1f);
        Assert.True(panel.isOpen);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void The_reward_hand_shows_only_up_to_level_two(int level, bool hand)
    {
        var r = Started(() => Prefs.SetInt("LN", level));
        var panel = World.FindFirst<GameTaskUIHandler>();
        Task("GT01_Stock").OnDoneAction(4);
        // 2.6 s falls after the card has appeared, at about 1.5 s, and before the offer runs out,
        // at about 5.5 s.
        r.Frames(2.6f);
        // A panel without a hand object counts as not showing one.
        Assert.Equal(hand, panel.hand != null && panel.hand.Owner.ActiveSelf);
    }

    /// <summary>
    /// Resolves assets from the game data but finds no scene objects, which is enough for an action
    /// that names only a task.
    /// </summary>
    sealed class Lookup : IContentLookup
    {
        public T Asset<T>(string name) where T : DataAsset => GameData.Asset<T>(name);
        public SceneObject Object(string id) => null;
    }
}
