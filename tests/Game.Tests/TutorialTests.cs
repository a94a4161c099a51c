/*
 * Plays the tutorial in a simulated game and checks which step is current, what the guidance shows
 * and what survives a restart. GuidanceRun starts the game, optionally with preferences written
 * before the load, and the tests then add items, click buttons and let frames pass. Progress is
 * read from TutorialManager, whose current step changes as its goal is met. Frames have to run
 * after a change before the checks, since the manager reacts to it over time.
 */
using System.Numerics;
using Game.Core;
using Game.Guidance;
using Game.Items;
using Game.Progression;
using Plat;
using Xunit;

namespace Game.Tests;

public class TutorialTests
{
    static ScriptableInventoryItem Item(string id) => Fresh.Asset<ScriptableInventoryItem>(id);

    /// <summary>
    /// Looked up again on each use, so checks made after Restart do not rely on a manager fetched
    /// before it.
    /// </summary>
    static TutorialManager Manager => TutorialManager.Instance;

    [Fact]
    public void The_first_step_draws_the_line_from_the_player_to_the_yarn_pad_and_redraws_it_as_the_player_moves()
    {
        var r = GuidanceRun.Start();
        r.Frames(0.1f);
        var step = Assert.IsType<TutorialStep_LoadFirstMaterial>(Manager.CurrentStep);
        var drawer = Manager.TutorialDrawer;
        Assert.True(drawer.isDrawingValid);
        var pad = step.currentTarget.Position;
        var line = drawer.arrowLine;
        Assert.True(line.PointCount >= 2);
        // The route is asked from the target end.
        Assert.True(Vector3.Distance(line.Point(0), pad) < 1f, $"first point {line.Point(0)}");
        // Point 0 lies at the pad, so the player's end is the last point; its index depends on how
        // many points the route has.
        Assert.True(Vector3.Distance(line.Point(line.PointCount - 1), r.Player.Transform.Position) < 1f);
        Assert.True(drawer.areaObject.Owner.ActiveSelf);
        Assert.True(Vector3.Distance(drawer.areaObject.Transform.Position, pad + new Vector3(0, 0.05f, 0)) < 1e-3f);
        Assert.Equal(pad.Y + 2.5f, drawer.arrowPointerObject.Position.Y, 3);

        r.WalkTowards(() => new Vector3(-15f, 0f, -6f), () => false, 1f);
        // The same line object is read again after the walk, so the drawer must have updated it in
        // place.
        Assert.True(Vector3.Distance(line.Point(line.PointCount - 1), r.Player.Transform.Position) < 1f);
    }

    [Fact]
    public void A_player_who_already_carries_yarn_must_still_pick_up_four_more()
    {
        // Written before the load, so the three yarn are in the inventory when the step begins.
        var r = GuidanceRun.Start(beforeLoad: () => Prefs.SetString("PlayerInventory", "{\"yarn\":3}"));
        r.Frames(0.1f);
        Assert.Equal(3, r.Inventory.GetItemAmount(Item("yarn")));
        var step = Manager.CurrentStep;
        Assert.IsType<TutorialStep_LoadFirstMaterial>(step);
        r.Inventory.Add(Item("yarn"), 3);
        r.Frames(0.1f);
        // Six are carried now, but only three were gained during the step. Counting the total
        // would have finished it already; the next single item makes four gained.
        Assert.Same(step, Manager.CurrentStep);
        r.Inventory.Add(Item("yarn"), 1);
        r.Frames(0.1f);
        Assert.IsType<TutorialStep_UnloadMaterialToFactory>(Manager.CurrentStep);
        // A finished step marks its helper unavailable, the same flag the restart test clears by
        // hand to end the tutorial.
        Assert.False(step.myHelper.IsThisAvailable);
    }

    [Fact]
    public void A_quit_mid_step_resumes_at_that_step_and_a_finished_tutorial_never_comes_back()
    {
        var r = GuidanceRun.Start();
        r.Frames(0.1f);
        r.Inventory.Add(Item("yarn"), 4);
        r.Frames(0.1f);
        Assert.IsType<TutorialStep_UnloadMaterialToFactory>(Manager.CurrentStep);
        r = r.Restart();
        r.Frames(0.1f);
        // The step reached and the four yarn both come back, so the player neither repeats the
        // first step nor loses what it gave.
        Assert.IsType<TutorialStep_UnloadMaterialToFactory>(Manager.CurrentStep);
        Assert.Equal(4, r.Inventory.GetItemAmount(Item("yarn")));

        // Every step done: the next start runs nothing and the guidance stays off.
        foreach (var s in Manager.tutorialSteps) s.myHelper.IsThisAvailable = false;
        r = r.Restart();
        r.Frames(0.5f);
        Assert.Null(Manager.CurrentStep);
        Assert.False(Manager.IsTutorialAvailable);
        Assert.False(Manager.TutorialDrawer.isDrawingValid);
        Assert.False(Manager.TutorialDrawer.arrowLine.Owner.ActiveSelf);
        // The page can be opened from the start.
        Assert.True(UpgradePage.Instance.CanBeOpened);
        Assert.True(UpgradePage.Instance.upgradePageButton.ActiveSelf);
    }

    [Fact]
    public void An_empty_step_list_ends_the_tutorial_at_once()
    {
        var r = GuidanceRun.Start();
        var m = Manager;
        // With no saved value and no steps left, the lookup has to return null, and the tutorial
        // must then report itself over.
        Prefs.DeleteKey(m.tutorialPrefsKey);
        m.tutorialSteps.Clear();
        Assert.Null(m.GetLastAvailableStep());
        Assert.False(m.IsTutorialAvailable);
    }

    [Fact]
    public void The_upgrade_step_waits_hidden_until_the_first_capacity_step_is_affordable_then_guides_the_purchase()
    {
        var r = GuidanceRun.Start(beforeLoad: () =>
        {
            // Marks the seven earlier steps as done before the load, so the run opens directly on
            // the capacity step.
            foreach (var k in new[] { "T01_Yarn", "T02_Knit", "T03_Socks", "T04_Rack", "T05_Cashier", "T06_Clean", "T07_Bin" })
                Prefs.SetBool("Tutorial_" + k, false);
        });
        r.Frames(0.2f);
        var step = Assert.IsType<TutorialStep_UpgradePlayerCapacity>(Manager.CurrentStep);
        var page = UpgradePage.Instance;
        Assert.False(page.upgradePageButton.ActiveSelf);
        Assert.False(page.CanBeOpened);
        Assert.False(Manager.TutorialDrawer.isDrawingValid);
        // One short of the 30 that brings the step out, so the button stays hidden and the player
        // can still walk.
        r.Inventory.Add(r.Cash, 29);
        r.Frames(0.3f);
        Assert.False(page.upgradePageButton.ActiveSelf);
        Assert.True(r.Player.InputConnected);

        r.Inventory.Add(r.Cash, 1);
        r.Frames(0.2f);
        Assert.True(page.upgradePageButton.ActiveSelf);
        Assert.True(page.CanBeOpened);
        Assert.True(step.tutorialDarkBG.ActiveSelf);
        Assert.NotNull(step.hand);
        Assert.Equal(page.upgradePageButton.Transform, step.hand.Transform.Parent);
        // Input is cut off while the hand points at the button, which leaves the click as the way
        // on.
        Assert.False(r.Player.InputConnected);

        r.Click(page.upgradePageButton.Transform);
        Assert.True(page.IsActive);
        // Opening the page must clear the dark backdrop and the hand, or they would cover the
        // purchase.
        Assert.False(step.tutorialDarkBG.ActiveSelf);
        Assert.Null(step.hand);
        r.Frames(0.1f);
        r.Click(GuidanceRun.Row("Carry capacity").UpgradeButtonTr);
        Assert.Equal(8, PlayerMaxCapacity.Value);
        r.Frames(3f);
        Assert.Null(Manager.CurrentStep);
        Assert.False(Manager.IsTutorialAvailable);
        // Finishing the tutorial must not close the page; the player's input is checked after
        // Hide.
        Assert.True(page.IsActive);
        page.Hide();
        Assert.True(r.Player.InputConnected);
    }
}
