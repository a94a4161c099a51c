/*
 * Plays the upgrade page inside a running level and checks what it does to cash, item levels,
 * saved capacity and the texts on its rows. Tests start a GuidanceRun, directly or through
 * OpenablePage, and only then reach the page through UpgradePage.Instance. They act by key taps,
 * clicks or direct calls and let frames run where an effect needs time. The run's inventory pays
 * for every purchase, so CashHeld is the check on what was charged. Several tests call Hide or
 * OnUpgradeButton directly, to show that the refusal sits behind the button as well as on it.
 */
using Game.Cameras;
using Game.Core;
using Game.Progression;
using Game.UI;
using Plat;
using Xunit;

namespace Game.Tests;

public class UpgradePageTests
{
    /// <summary>
    /// Prefs are written in beforeLoad so that they are in place when the level loads, while the
    /// unlocks must wait for the loaded page that holds the items. With guided true the first-time
    /// flag is left unwritten, so the page treats its next opening as the first.
    /// </summary>
    static GuidanceRun OpenablePage(int cash, bool guided = false)
    {
        var r = GuidanceRun.Start(beforeLoad: () =>
        {
            Prefs.SetBool(UpgradePage.CanBeOpenedKey, true);
            if (!guided) Prefs.SetBool(UpgradePage.FirstTimeOpenKey, false);
        });
        foreach (var s in UpgradePage.Instance.sections)
            foreach (var g in s.items)
                foreach (var u in g.upgradeItems) u.IsUnlocked = true;
        if (cash > 0) r.Inventory.Add(r.Cash, cash);
        // Unlocks and cash were changed behind the page's back, so the rows are refreshed last to
        // show both.
        UpgradePage.Instance.RefreshAll();
        return r;
    }

    [Fact]
    public void A_new_game_page_does_not_open_until_the_level_allows_it()
    {
        // Only the first-time flag is set here. The permission to open stays unset, so both Show
        // and the U key must be refused until CanBeOpened is switched on below.
        var r = GuidanceRun.Start(beforeLoad: () => Prefs.SetBool(UpgradePage.FirstTimeOpenKey, false));
        var page = UpgradePage.Instance;
        page.Show();
        r.Tap(Key.U);
        Assert.False(page.IsActive);
        page.CanBeOpened = true;
        r.Tap(Key.U);
        Assert.True(page.IsActive);
        // The open page takes the input away from the player, and closing it must give the input
        // back.
        Assert.False(r.Player.InputConnected);
        r.Tap(Key.Escape);
        Assert.False(page.IsActive);
        Assert.True(r.Player.InputConnected);
    }

    [Fact]
    public void Every_row_can_be_bought_to_its_cap_and_then_shows_MAXED()
    {
        var r = OpenablePage(100000);
        var page = UpgradePage.Instance;
        page.Show();
        // Each section is built before its Rows are read, so rows on tabs that have not been shown
        // are included too. The count below proves that no item lacks a row.
        var rows = page.sections.SelectMany(s => { s.Build(); return s.Rows; }).ToList();
        Assert.Equal(page.sections.Sum(s => s.items.Sum(g => g.upgradeItems.Count)), rows.Count);
        foreach (var row in rows)
        {
            var u = row.data;
            int steps = u.upgradeData.Count;
            // The last entry of upgradeData is the cap and cannot be bought, so an item with three
            // entries allows two purchases, at levels 0 and 1.
            for (int level = 0; level < steps - 1; level++)
            {
                int before = r.CashHeld;
                Assert.Equal($"{u.upgradeName}_Lvl.{level}", row.descriptaion.Text);
                Assert.Equal(((int)u.upgradeData[level].price).ToString(), row.buyPrice.Text);
                Assert.True(row.upgrade_Button.Interactable, $"{u.upgradeName} at {level}");
                row.OnUpgradeButton();
                r.Frames(0.05f);
                Assert.Equal(before - (int)u.upgradeData[level].price, r.CashHeld);
                // The entry at the current level holds both the price to pay and the value gained:
                // buying at level 0 gives upgradeData[0].Value and moves the level to 1.
                Assert.Equal(u.upgradeData[level].Value, u.value);
                Assert.Equal(level + 1, u.UpgradeLevel);
            }
            // At the cap: the cap's price stays in the price text, the button is off and the row reads MAXED.
            Assert.Equal(((int)u.upgradeData[^1].price).ToString(), row.buyPrice.Text);
            Assert.False(row.upgrade_Button.Interactable);
            Assert.True(row.maxedLabel.Owner.ActiveSelf);
            int cashAtCap = r.CashHeld;
            // A direct call goes past the disabled button, so the handler itself has to refuse at
            // the cap without charging.
            row.OnUpgradeButton();
            Assert.Equal(cashAtCap, r.CashHeld);
            Assert.Equal(steps - 1, u.UpgradeLevel);
            // Wait out any camera visit and the page's reopening before the next row.
            r.Frames(2.5f);
            if (!page.IsActive) page.Show();
        }
        // The expected sum is simply 18. The capacity must arrive in two places: the item's own
        // float value and the whole number in PlayerMaxCapacity.
        Assert.Equal(8f * 0 + 18f, Fresh.Asset<UpgradeItemData_PlayerCapacity>("UP_PlayerCapacity").value);
        Assert.Equal(18, PlayerMaxCapacity.Value);
    }

    [Fact]
    public void A_purchase_without_the_cash_changes_nothing_and_says_so()
    {
        // The first carry capacity step costs 30, so 29 is the largest amount that must still be
        // refused.
        var r = OpenablePage(29);
        var page = UpgradePage.Instance;
        page.Show();
        r.Frames(0.1f);
        var row = GuidanceRun.Row("Carry capacity");
        Assert.False(row.upgrade_Button.Interactable);
        Assert.True(row.shortButton.Owner.ActiveSelf);
        // A click on the button: the cover catches it and the page says why.
        r.Click(row.UpgradeButtonTr);
        Assert.Equal(29, r.CashHeld);
        Assert.Equal(0, row.data.UpgradeLevel);
        Assert.Equal(6, PlayerMaxCapacity.Value);
        Assert.True(page.noticeText.Owner.ActiveSelf);
        Assert.Equal(UpgradeItemUI.NotEnoughCash, page.noticeText.Text);
        // One more makes exactly 30, which must be enough and leave 0. The row is refreshed by
        // hand so that its button is worked out again before the click.
        r.Inventory.Add(r.Cash, 1);
        row.Refresh();
        r.Frames(0.05f);
        r.Click(row.UpgradeButtonTr);
        Assert.Equal(0, r.CashHeld);
        Assert.Equal(1, row.data.UpgradeLevel);
    }

    [Fact]
    public void Keys_open_the_page_move_between_rows_and_tabs_buy_and_close()
    {
        var r = OpenablePage(1000);
        var page = UpgradePage.Instance;
        r.Tap(Key.U);
        Assert.True(page.IsActive);
        Assert.Equal(page.topSection, page.CurrentSection);
        Assert.Equal("Carry capacity", page.SelectedRow.data.upgradeName);
        // Keyboard focus has to sit on the selected row's button, since the Enter tap below buys
        // through it.
        Assert.Same(page.SelectedRow.upgrade_Button, UINavigation.Focused);
        r.Tap(Key.E);
        Assert.Equal("Tab_Production", page.CurrentSection.Owner.Name);
        Assert.Equal("Sock knitter capacity", page.SelectedRow.data.upgradeName);
        r.Tap(Key.Down);
        Assert.Equal("Sock knitter speed", page.SelectedRow.data.upgradeName);
        // Bought without a place to show its effect: the page stays open and every row refreshes.
        var speed = page.SelectedRow.data;
        speed.TargetTr = null;
        r.Tap(Key.Enter);
        Assert.Equal(1, speed.UpgradeLevel);
        Assert.Equal(1000 - 80, r.CashHeld);
        Assert.True(page.IsActive);
        Assert.Equal("Sock knitter speed_Lvl.1", page.SelectedRow.descriptaion.Text);
        r.Tap(Key.Q);
        Assert.Equal("Tab_You", page.CurrentSection.Owner.Name);
        r.Tap(Key.Escape);
        Assert.False(page.IsActive);
        // The conditional gives null just when the pause menu is inactive, so this checks that the
        // Escape which closed the page did not also open the menu.
        Assert.Null(PauseMenu.Instance.IsActive ? PauseMenu.Instance : null);
        r.Tap(Key.U);
        Assert.True(page.IsActive);
        r.Tap(Key.U);
        Assert.False(page.IsActive);
    }

    [Fact]
    public void The_first_opening_guides_one_purchase_then_shows_it_on_the_player_and_reopens()
    {
        // With 500 cash the guided step of 30 can be paid. The guide depends on that: with 10
        // cash, in the last test, it does not start.
        var r = OpenablePage(500, guided: true);
        var page = UpgradePage.Instance;
        page.Show();
        r.Frames(0.1f);
        Assert.True(page.IsGuiding);
        Assert.NotNull(page.hand);
        Assert.True(page.hand.Owner.ActiveInHierarchy);
        Assert.False(page.closeButton.Interactable);
        // Neither Escape, the close button nor another row gets past the guided purchase.
        r.Tap(Key.Escape);
        page.Hide();
        Assert.True(page.IsActive);
        var other = GuidanceRun.Row("Sock knitter capacity");
        Assert.False(other.upgrade_Button.Interactable);
        // The other row is tried through its handler as well, because a disabled button alone
        // would not stop a direct call.
        other.OnUpgradeButton();
        Assert.Equal(0, other.data.UpgradeLevel);

        var guided = GuidanceRun.Row("Carry capacity");
        r.Click(guided.UpgradeButtonTr);
        Assert.Equal(1, guided.data.UpgradeLevel);
        Assert.Equal(470, r.CashHeld);
        // The lock on closing ends with the purchase itself, before the effect has played.
        Assert.True(page.closeButton.Interactable);
        // The effect: the page closes, the camera visits the player and zooms, then the page opens again.
        Assert.False(page.IsActive);
        Assert.True(page.IsPlayingEffect);
        // One second in, the camera must be zoomed in. After 2.2 seconds in all, the visit must be
        // over and the page open again, so a longer effect needs longer waits here.
        r.Frames(1f);
        Assert.True(CameraFollow.Instance.Zoom > 1f);
        r.Frames(1.2f);
        Assert.True(page.IsActive);
        Assert.False(page.IsFirstTimeOpen);
        Assert.NotNull(page.closeArrow);
        Assert.Equal(page.closeButton.Transform, page.closeArrow.Transform.Parent);
        Assert.True(other.upgrade_Button.Interactable);
        page.Hide();
        Assert.False(page.IsActive);
    }

    [Fact]
    public void A_first_opening_without_the_cash_for_the_guided_step_can_still_be_closed()
    {
        // The tutorial off: the page opens at any time, here with 10 cash for a step of 30.
        var r = OpenablePage(10, guided: true);
        var page = UpgradePage.Instance;
        page.Show();
        r.Frames(0.1f);
        // Guiding locks the close button until the purchase is made, so starting it without enough
        // cash would trap the player on the page.
        Assert.False(page.IsGuiding);
        Assert.True(page.closeButton.Interactable);
        page.Hide();
        Assert.False(page.IsActive);
        Assert.True(r.Player.InputConnected);
    }
}
