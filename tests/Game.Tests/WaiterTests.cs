/*
 * Runs a hired waiter in small scenes with a sock factory and sell racks, and checks what it
 * carries, where it brings it and when it stays idle. Rack and Waiter write JSON entries that
 * WorkerKit.Load turns into a live scene, after saved factory stock has been put in place. The
 * tests then advance frames, change inventories directly and compare the waiter's current state
 * with its own state objects. Load resets everything, so objects must be looked up after it.
 */
using System.Numerics;
using Game.Production;
using Game.Shop;
using Game.Workers;
using Plat;
using Xunit;

namespace Game.Tests;

public class WaiterTests
{
    // A sock knitter west, racks east (their stocking pads 1.8 m north of them), the waiter between.
    static string Rack(string id, string item, float x, float z, int capacity = 12) =>
        $$"""{"id": "{{id}}", "kind": "sellRack", "item": "{{item}}", "pos": [{{x}}, 0, {{z}}], "capacity": {{capacity}}, "slots": "rail", "isFolded": false}""";

    /// <summary>
    /// The items text goes into the JSON array as it stands, so each id needs its own quotes.
    /// </summary>
    static string Waiter(float x = 0f, float z = -6f, string items = "\"socks\", \"coat\", \"dress\"") =>
        $$"""{"id": "Waiter", "kind": "waiter", "pos": [{{x}}, 0, {{z}}], "validItems": [{{items}}], "hired": true, "capacityItem": "W_Cap", "speedItem": "W_Speed"}""";

    /// <summary>
    /// Looked up anew on each use, so it follows the scene loaded last.
    /// </summary>
    static Waiter W => WorkerKit.Get<Waiter>("Waiter");

    [Fact]
    public void Takes_products_at_the_factory_and_stocks_the_rack_of_their_kind()
    {
        WorkerKit.Load(string.Join(",", WorkerKit.Factory("FK", "yarn", "socks", -10f), Rack("RS", "socks", 10f, -2f), Waiter()),
            () => ProductionKit.Saved("FK", 0, 6, firstTime: false));
        var rack = WorkerKit.Get<SellPlace>("RS");
        var factory = WorkerKit.Get<Factory>("FK");
        Assert.True(WorkerKit.RunUntil(() => rack.MyInventory.ItemsCount == 6, 60f),
            $"rack {rack.MyInventory.ItemsCount}, factory {factory.ProductsCount}, waiter {W.CarriedCount} in {W.CurrentState?.GetType().Name}");
        Assert.Equal(0, factory.ProductsCount);
        // The rack is full of its six while the waiter still stands at it, so the walk home gets
        // its own time limit.
        Assert.True(WorkerKit.RunUntil(() => W.CurrentState == W.idleState && !W.IsMoving, 30f));
        Assert.Equal(0, W.CarriedCount);
    }

    [Fact]
    public void Carried_products_go_to_a_rack_first_and_a_rack_that_fills_on_the_way_sends_them_to_another()
    {
        WorkerKit.Load(string.Join(",", WorkerKit.Factory("FK", "yarn", "socks", -10f), Rack("RA", "coat", 10f, -6f),
            Rack("RB", "coat", 10f, 6f), Waiter()));
        var w = W;
        Assert.Same(w.idleState, w.CurrentState);
        // The coats are put straight on its back, so it must go to deliver on the next frame
        // without a trip to the factory.
        w.waiterInventory.Add(WorkerKit.Item("coat"), 2);
        App.RunFrame(WorkerKit.Dt);
        Assert.Same(w.deliverProductState, w.CurrentState);
        // Either coat rack may be chosen first, so the test takes whichever it is and later asks
        // only for a different one.
        var first = w.TargetSellPlace;
        Assert.Equal("coat", first.Item.id);

        WorkerKit.RunFor(0.5f);
        first.MyInventory.Add(WorkerKit.Item("coat"), first.MyInventory.Capacity);
        // The change of rack takes two updates: the first finds the target full and drops to idle,
        // the second picks the other rack.
        App.RunFrame(WorkerKit.Dt);
        Assert.Same(w.idleState, w.CurrentState);
        App.RunFrame(WorkerKit.Dt);
        Assert.Same(w.deliverProductState, w.CurrentState);
        var second = w.TargetSellPlace;
        Assert.NotSame(first, second);

        // Every coat rack full: the coats stay on its back and it waits where it started.
        second.MyInventory.Add(WorkerKit.Item("coat"), second.MyInventory.Capacity);
        WorkerKit.RunFor(6f);
        Assert.Same(w.idleState, w.CurrentState);
        Assert.False(w.IsMoving);
        Assert.Equal(2, w.waiterInventory.GetItemAmount(WorkerKit.Item("coat")));
    }

    [Fact]
    public void Products_whose_racks_are_all_full_stay_at_the_factory_until_a_rack_has_room()
    {
        // Carried, they would keep the waiter from stocking every other rack while it waits for a place.
        WorkerKit.Load(string.Join(",", WorkerKit.Factory("FK", "yarn", "socks", -10f), Rack("RS", "socks", 10f, -2f, capacity: 4), Waiter()),
            () => ProductionKit.Saved("FK", 0, 0, firstTime: false));
        var rack = WorkerKit.Get<SellPlace>("RS");
        var factory = WorkerKit.Get<Factory>("FK");
        // The rack is filled before the products appear, so there is no frame in which the waiter
        // could see both stock and room.
        rack.MyInventory.Add(WorkerKit.Item("socks"), rack.MyInventory.Capacity);
        factory.ProductsCount = 6;
        WorkerKit.RunFor(4f);
        Assert.Same(W.idleState, W.CurrentState);
        Assert.Equal(0, W.CarriedCount);
        Assert.Equal(6, factory.ProductsCount);

        // Taking two out leaves room for two, so the rack must come back to its capacity of 4.
        rack.MyInventory.Remove(WorkerKit.Item("socks"), 2);
        Assert.True(WorkerKit.RunUntil(() => rack.MyInventory.ItemsCount == 4, 60f),
            $"rack {rack.MyInventory.ItemsCount}, waiter {W.CarriedCount} in {W.CurrentState?.GetType().Name}");
    }

    [Fact]
    public void With_room_and_no_products_anywhere_it_waits_where_it_started()
    {
        WorkerKit.Load(string.Join(",", WorkerKit.Factory("FK", "yarn", "socks", -10f), Rack("RS", "socks", 10f, -2f), Waiter()));
        var start = W.Transform.Position;
        WorkerKit.RunFor(4f);
        Assert.Same(W.idleState, W.CurrentState);
        Assert.False(W.IsMoving);
        // The position need not match exactly: up to 0.6 m of drift still counts as having stayed.
        Assert.True(Vector3.Distance(start, W.Transform.Position) < 0.6f);
    }

    [Fact]
    public void A_waiter_and_the_player_on_one_output_pad_share_the_products_without_losing_or_doubling_one()
    {
        WorkerKit.Load(string.Join(",", WorkerKit.Factory("FK", "yarn", "socks", -10f), Rack("RS", "socks", 10f, -2f), Waiter()),
            () => ProductionKit.Saved("FK", 0, 10, firstTime: false));
        var factory = WorkerKit.Get<Factory>("FK");
        // The player starts far from the pad and can hold 3, which fixes the final split of the 10
        // products.
        var player = WorkerKit.Walker(new Vector3(0, 0, 12), Game.Level.ProductionBuilders.PlayerLayer, "Player", capacity: 3);
        var rack = WorkerKit.Get<SellPlace>("RS").MyInventory;
        // Counts each product wherever it can be, including those on their way into the player's
        // or the rack's inventory. Without these terms the sum would dip during each transfer.
        int Total() => factory.ProductsCount + factory.MaterialsCount + factory.InProccessCount
            + player.ItemsCount + player.ItemsTowardInventoryCount + W.CarriedCount + rack.ItemsCount + rack.ItemsTowardInventoryCount;

        // The player steps onto the pad just as the waiter arrives.
        Assert.True(WorkerKit.RunUntil(() => Vector3.Distance(W.Transform.Position, factory.getProductPoint.Position) < 2f, 20f));
        player.Transform.Position = factory.getProductPoint.Position;
        // 1800 frames make 30 seconds. The sum is checked after each one, so a product lost or
        // doubled for a single frame is caught even if the end result is right.
        for (int i = 0; i < 60 * 30; i++)
        {
            App.RunFrame(WorkerKit.Dt);
            Assert.Equal(10, Total());
        }
        // The player fills up at 3 and keeps them, and the other 7 fit on the rack, which holds
        // 12.
        Assert.Equal(3, player.ItemsCount);
        Assert.Equal(7, rack.ItemsCount);
    }
}
