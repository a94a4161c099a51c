using Game.Guidance;
using Game.Progression;
using Plat;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>The real level played by a pilot that only follows the guidance (and works the first chain while the
/// tutorial waits), with quits in the middle of a step and of a reward shower.</summary>
public class GuidanceEndToEndTests(ITestOutputHelper output)
{
    static TutorialPilot Pilot(GuidanceRun r)
    {
        var p = new SceneObject("Pilot").AddComponent<TutorialPilot>();
        p.input = r.Input;
        p.startFrame = 0;
        return p;
    }

    static string StepName => TutorialManager.Instance?.CurrentStep?.GetType().Name ?? "none";

    bool RunUntil(GuidanceRun r, Func<bool> done, float seconds, string what)
    {
        for (float t = 0; t < seconds; t += 0.25f)
        {
            if (done()) return true;
            r.Frames(0.25f);
        }
        output.WriteLine($"timed out waiting for {what}: step {StepName}, cash {r.CashHeld}, task {GameTaskHandler.Instance?.CurrentTaskInfo?.key}");
        return done();
    }

    [Fact]
    public void The_guided_player_finishes_the_steps_and_tasks_the_level_offers_and_the_cash_adds_up_across_quits()
    {
        var r = GuidanceRun.Start();
        Pilot(r);
        int rewards = 0;
        Assert.True(RunUntil(r, () => TutorialManager.Instance.CurrentStep is TutorialStep_LoadFirstProduct, 60f, "the product step"));

        // A quit while waiting for the first socks: the step starts again from its beginning.
        r = r.Restart();
        Pilot(r);
        r.Frames(0.2f);
        Assert.IsType<TutorialStep_LoadFirstProduct>(TutorialManager.Instance.CurrentStep);

        var stock = Fresh.Asset<TaskInfo>("GT01_Stock");
        Assert.True(RunUntil(r, () => stock.IsTaskDone, 120f, "the stocking task"));
        var panel = World.FindFirst<GameTaskUIHandler>();
        Assert.True(RunUntil(r, () => World.FindFirst<TaskRewarder>().IsShowering, 5f, "the reward shower"));
        rewards += stock.actionRewardAmount;
        Assert.Equal(rewards, r.CashHeld);

        // A quit in the middle of the shower: paid once, kept, the next task current.
        r = r.Restart();
        Pilot(r);
        r.Frames(0.5f);
        Assert.Equal(rewards, r.CashHeld);
        Assert.Equal("GT02_Serve3", GameTaskHandler.Instance.CurrentTaskInfo.key);

        // The steps that need customers wait; every step before them is done.
        Assert.True(RunUntil(r, () => TutorialManager.Instance.CurrentStep is TutorialStep_UpgradePlayerCapacity, 60f, "the upgrade step"));
        foreach (var s in TutorialManager.Instance.tutorialSteps)
            if (s is not TutorialStep_UpgradePlayerCapacity) Assert.False(s.myHelper.IsThisAvailable, s.GetType().Name);
        Assert.Equal(rewards, r.CashHeld);
        output.WriteLine($"step {StepName}, cash {r.CashHeld}");
    }
}
