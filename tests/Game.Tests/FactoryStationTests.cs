/*
 * Exercises the two pads of a factory: the output, which hands products to a visitor, and the
 * input, which takes materials from one. Load starts a scene with chosen saved counts, each test
 * then calls the pads' enter and exit methods itself, and simulated time runs between those calls.
 * The bodies' colliders sit far above the pads, so no visit starts on its own. What is checked is
 * when a visit ends and when its counters reset.
 */
using System.Numerics;
using Game.Items;
using Game.Production;
using Plat;
using Xunit;

namespace Game.Tests;

public class FactoryStationTests
{
    /// <summary>
    /// The counts are saved before the scene loads because the factory restores them as it starts.
    /// With firstTime false a product takes the normal 2.4 seconds, not the quick 2.
    /// </summary>
    static (Factory_Tailor f, FactoryProductStationActivator output, FactoryFillStationActivator input) Load(int materials, int products)
    {
        ProductionKit.Load(ProductionKit.Factory("FS"), beforeLoad: () => ProductionKit.Saved("FS", materials, products, firstTime: false));
        return (ProductionKit.Get<Factory_Tailor>("FS"), ProductionKit.Get<FactoryProductStationActivator>("FS"),
            ProductionKit.Get<FactoryFillStationActivator>("FS"));
    }

    [Fact]
    public void A_character_waiting_with_room_is_served_again_when_a_product_is_made()
    {
        var (f, output, _) = Load(materials: 1, products: 1);
        var (inv, col) = ProductionKit.Body(5, new Vector3(3.6f, 0, 0));
        output.OnEnterTrigger(col);
        ProductionKit.RunFor(0.8f);
        Assert.Equal(1, inv.GetItemAmount("socks"));
        Assert.False(output.IsServing(inv)); // the factory ran dry: the visit ended by itself

        // Nothing enters the pad again here. The 2.4 seconds cover making the last product, and
        // the extra second leaves room for handing it over.
        ProductionKit.RunFor(2.4f + 1f);
        Assert.Equal(2, inv.GetItemAmount("socks"));
        Assert.Equal(0, f.ProductsCount);
    }

    [Fact]
    public void A_character_who_walks_off_while_products_remain_keeps_receiving_them_until_the_factory_is_empty()
    {
        var (f, output, _) = Load(materials: 0, products: 3);
        var (inv, col) = ProductionKit.Body(10, new Vector3(3.6f, 0, 0));
        int done = 0;
        output.UnloadingDoneEvent += n => done = n;
        output.OnEnterTrigger(col);
        ProductionKit.RunFor(0.35f);
        // The exit comes while products are left, so it must not end the visit; only running out
        // does, after all 3 are delivered.
        output.OnExitTrigger(col);
        Assert.True(output.IsServing(inv));
        ProductionKit.RunFor(1.5f);
        Assert.Equal(3, inv.GetItemAmount("socks"));
        Assert.Equal(3, done);
        Assert.False(output.IsServing(inv));
    }

    [Fact]
    public void Walking_off_an_empty_output_ends_the_visit_and_reports_the_count()
    {
        var (f, output, _) = Load(materials: 0, products: 0);
        var (inv, col) = ProductionKit.Body(10, new Vector3(3.6f, 0, 0));
        output.OnEnterTrigger(col);
        output.OnExitTrigger(col);
        Assert.False(output.IsServing(inv));
        Assert.Null(output.slllerInventory);
        // Raising the count and announcing it by hand stands for a product being made. The
        // character has left, so it must get nothing.
        f.ProductsCount = 1;
        f.OnProductsUpdated(false);
        ProductionKit.RunFor(1f);
        Assert.Equal(0, inv.GetItemAmount("socks"));
    }

    [Fact]
    public void Walking_off_an_emptied_output_mid_pace_reports_that_visit_and_the_next_counts_from_zero()
    {
        var (f, output, _) = Load(materials: 0, products: 1);
        var (inv, col) = ProductionKit.Body(10, new Vector3(3.6f, 0, 0));
        var done = new List<int>();
        output.UnloadingDoneEvent += done.Add;
        output.OnEnterTrigger(col);
        ProductionKit.RunFor(0.35f);
        Assert.Equal(0, f.ProductsCount);
        output.OnExitTrigger(col);

        f.ProductsCount = 1;
        output.OnEnterTrigger(col);
        ProductionKit.RunFor(1.5f);
        // One product per visit gives 1 and 1. A count carried over from the first visit would
        // give 1 and 2.
        Assert.Equal(new[] { 1, 1 }, done);
    }

    [Fact]
    public void At_the_input_a_character_with_nothing_keeps_being_tried_and_the_trade_count_resets_when_the_last_leaves()
    {
        var (f, _, input) = Load(materials: 0, products: 0);
        var (empty, emptyCol) = ProductionKit.Body(10, new Vector3(-3.6f, 0, 0), "Empty");
        var (full, fullCol) = ProductionKit.Body(10, new Vector3(-3.6f, 0, 0), "Full", tag: "Porter");
        full.Add(ProductionKit.Item("yarn"), 5);
        input.OnEnterTrigger(emptyCol);
        ProductionKit.RunFor(1.2f);
        // The counter goes up on attempts, not on successful trades: this holder has nothing to
        // give and still reaches 3 or more in 1.2 seconds.
        int attempts = input.currentMaterialUnloading;
        Assert.True(attempts >= 3, $"{attempts} attempts");

        input.OnEnterTrigger(fullCol);
        Assert.Equal(0, input.currentMaterialUnloading); // a new entry resets the shared counter
        ProductionKit.RunFor(1.2f);
        Assert.True(full.GetItemAmount("yarn") < 5);
        Assert.True(f.tradeCount > 0);
        input.OnExitTrigger(fullCol);
        Assert.True(f.tradeCount > 0);                    // someone is still being served
        input.OnExitTrigger(emptyCol);
        Assert.Equal(0, f.tradeCount);
    }
}
