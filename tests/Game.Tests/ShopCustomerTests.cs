/*
 * Runs customers in the real Level_01, from spawning through payment to reuse from the pool. Level
 * prepares the store, the customer limit and the spawner timing, then taps to start, and the tests
 * advance time frame by frame from there. Tests that place customers by hand pass a limit of 0, so
 * the spawner adds none and their counts stay predictable.
 */
using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Level;
using Game.Player;
using Game.Shop;
using Game.UI;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>Customers of the real level: the spawner's pace and limit, paying at the counter, reuse from the pool.</summary>
public class ShopCustomerTests
{
    static CustomerSpawner Level(int limit, float checkInterval)
    {
        Fresh.Start();
        World.RethrowHookErrors = true;
        // The limit goes into the asset before the scene loads; a list with one entry leaves no
        // later step to rise to.
        Fresh.Asset<CustomersPrinciple>("CP_Shop1").customersCount = [limit];
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        var spawner = World.FindFirst<CustomerSpawner>();
        spawner.customerCheckInterval = checkInterval;
        // Without a starting delay the check interval alone sets the pace.
        spawner.customersDelayAtStart = 0f;
        var input = new ScriptedInput().Install();
        App.RunFrames(3, Fresh.Dt);
        input.Press(Screen.Width / 2f, Screen.Height / 2f);
        App.RunFrame(Fresh.Dt);
        input.Release();
        return spawner;
    }

    [Fact]
    public void TheSpawnerStartsAtMostOneCustomerPerCheckUpToTheLimit()
    {
        var spawner = Level(3, 1f);
        var starts = new List<float>();
        int last = spawner.CurrentCustomersCount, most = 0;
        // Twelve seconds at one check per second leave ample time to reach a limit of 3, so the
        // test shows that the limit is both reached and not passed.
        for (float t = 0; t < 12f; t += Fresh.Dt)
        {
            App.RunFrame(Fresh.Dt);
            int now = spawner.CurrentCustomersCount;
            if (now > last) starts.Add(Time.Now);
            Assert.True(now - last <= 1, $"{now - last} customers started in one frame");
            last = now;
            most = Math.Max(most, now);
        }
        Assert.Equal(3, most);
        // Gaps are compared with 0.95 rather than 1 because starts are seen only at whole frames.
        for (int i = 1; i < starts.Count; i++)
            Assert.True(starts[i] - starts[i - 1] > 0.95f, $"starts at {starts[i - 1]:F2} and {starts[i]:F2} s");
    }

    [Fact]
    public void CustomersPayOneAtATimeAtTheFrontWhileACashierStandsAtTheCounter()
    {
        var spawner = Level(0, 1f);
        var template = spawner.customerTemplate;
        var a = Customer.Create(template, null, new Vector3(14, 0, -14));
        var b = Customer.Create(template, null, new Vector3(16, 0, -15));
        App.RunFrames(3, Fresh.Dt);
        var counter = CashierCounterHandler.Instance;
        int payments = 0;
        // The event is shared by all money piles, so only money landing on this counter's pile
        // counts as a payment.
        MoneyStacker.MoneyStackedEvent += (pile, _, _) => { if (pile == counter.MoneyStacker) payments++; };
        // The order of these two calls decides the queue: a joins first and stands at the front.
        a.ChangeState(a.payState);
        b.ChangeState(b.payState);
        Assert.True(a.payState.IsAtTopOfTheQueue);
        Assert.False(b.payState.IsAtTopOfTheQueue);
        // Eight seconds let both reach their places; with nobody at the counter, arriving must not
        // be enough to pay.
        App.RunFor(8f, Fresh.Dt);
        Assert.True(a.payState.HasRechedToQueuePos && b.payState.HasRechedToQueuePos);
        Assert.Equal(0, payments);

        // The player staffs the counter: after the pad's activation time the front customer pays, the second waits.
        var player = World.FindFirst<PlayerController>();
        player.Transform.Position = new Vector3(14, 0, -4);
        // The pad needs the player to stay: nothing is paid after 0.3 seconds, and exactly one
        // payment has been made after 0.6.
        App.RunFor(0.3f, Fresh.Dt);
        Assert.Equal(0, payments);
        App.RunFor(0.3f, Fresh.Dt);
        Assert.Equal(1, payments);
        Assert.True(a.HasPaid);
        Assert.False(b.HasPaid);
        // Time for b to move up to the front and pay in turn.
        App.RunFor(6f, Fresh.Dt);
        Assert.Equal(2, payments);
        Assert.True(b.HasPaid);
        Assert.Equal(0, counter.CashierQueue.WaitingItemsCount);
    }

    [Fact]
    public void APooledCustomerComesBackWithNewDemandsAnEmptyStackAndItsOldLook()
    {
        var spawner = Level(0, 1f);
        var c = Customer.Create(spawner.customerTemplate, null, new Vector3(22, 0, -22));
        App.RunFrames(3, Fresh.Dt);
        var look = c.CustomerGraphic;
        Assert.NotNull(look);
        var demands = c.CustomerDemandsHandler.MyDemands;
        c.CustomerInventory.Add(ShopKit.Item("socks"), 1);
        // Adding to the inventory does not put a graphic on the stack by itself here, so the event
        // is raised by hand to make the customer visibly carry the socks.
        c.CustomerInventory.SplashEvent?.Invoke(ShopKit.Item("socks"), null, true);
        Assert.Equal(1, c.ItemStacker.ItemsCount);
        var carried = c.ItemStacker.GraphicsOf((ScriptableInventoryItem)ShopKit.Item("socks"))[0];
        c.AfterReachedExitPoint();
        App.RunFrame(Fresh.Dt);
        // The carried graphic must be switched off along with its customer, or the next life would
        // begin with it in hand.
        Assert.False(carried.Owner.ActiveSelf);

        // The pool hands out its idle copies in turn; this one comes back among them.
        Customer again = null;
        // Stops as soon as c is handed out, or after 12 tries; the changing Z keeps the others
        // from standing on one spot.
        for (int i = 0; i < 12 && again != c; i++) again = Customer.Create(spawner.customerTemplate, null, new Vector3(22, 0, -22 + i));
        App.RunFrames(3, Fresh.Dt);
        Assert.Same(c, again);
        Assert.Same(look, again.CustomerGraphic);
        // The look is kept but the demand list must be another object, so a holder of the old list
        // does not see the new life's demands.
        Assert.NotSame(demands, again.CustomerDemandsHandler.MyDemands);
        Assert.Equal(0, again.CustomerInventory.ItemsCount);
        Assert.Equal(0, again.ItemStacker.ItemsCount);
        Assert.False(again.HasPaid);
        // Three frames may or may not have carried the customer from idle to its first demand, so
        // both states are accepted.
        Assert.True(again.CurrentState is CustomerState_Idle or CustomerState_DemandItem, $"in {again.CurrentState}");
    }

    /// <summary>
    /// Counts only rows that are active together with their parents, so hidden rows do not appear.
    /// </summary>
    static ResourceItemDisplayer[] Rows(Customer c) =>
        c.GetComponent<CustomerDemandsDisplayer>().rowsParent.Owner.GetComponentsInChildren<ResourceItemDisplayer>()
            .Where(r => r.Owner.ActiveInHierarchy).ToArray();

    [Fact]
    public void TheBubbleCountsTheDemandUpAndDropsItsRowWhenTheLastItemLands()
    {
        var spawner = Level(0, 1f);
        var p = Fresh.Asset<CustomersPrinciple>("CP_Shop1");
        p.demandCountRange = [new Vector2(1, 1)];
        // Equal bounds fix the draw, here one kind and three of it, so the texts below are exact.
        p.demandItemCountRange = [new Vector2(3, 3)];
        var c = Customer.Create(spawner.customerTemplate, null, new Vector3(14, 0, -14));
        App.RunFrames(3, Fresh.Dt);
        Assert.Equal(3, c.CustomerDemandsHandler.AllDemandsCount);
        c.CustomerDemandsHandler.SetShowStatus(true);
        App.RunFrames(2, Fresh.Dt);
        var row = Assert.Single(Rows(c));
        Assert.Equal("0 / 3", row.amountText.Text);
        var kind = c.CustomerDemandsHandler.CurrentUnProvidedDemand.item;
        c.CustomerInventory.Add(kind, 1);
        Assert.Equal("1 / 3", row.amountText.Text);
        c.CustomerInventory.Add(kind, 1);
        // The third item meets the demand of 3, and the row goes away instead of staying at 3 / 3.
        c.CustomerInventory.Add(kind, 1);
        Assert.Empty(Rows(c));

        var all = Customer.Create(spawner.customerTemplate_DemandAll, null, new Vector3(16, 0, -14));
        App.RunFrames(3, Fresh.Dt);
        all.CustomerDemandsHandler.SetShowStatus(true);
        App.RunFrames(2, Fresh.Dt);
        // A customer that takes everything has no total to count towards, so its row shows a word
        // instead of numbers.
        Assert.Equal("ALL", Assert.Single(Rows(all)).amountText.Text);
    }
}
