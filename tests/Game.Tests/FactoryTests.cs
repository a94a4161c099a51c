/*
 * Runs a factory through its cycle in simulated time: material is supplied, a start delay of about
 * half a second passes, a unit moves into process, and 2.4 seconds later a product waits to be
 * collected. LoadFactory saves the wanted counts and builds the scene, Supplier and the kit's
 * holders play the characters, and RunFor moves the clock. Other tests cover restarts from the
 * store, the piles and flights that display the counts, and the registry that picks a factory for
 * an item. Tests that need the counts to stand still set a start delay of 100, far longer than
 * they run.
 */
using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Production;
using Plat;
using Xunit;

namespace Game.Tests;

public class FactoryTests
{
    /// <summary>
    /// The extra text is spliced into the factory's JSON entry after its last field, so it must
    /// begin with a comma. The counts are saved after the store is emptied and before the scene
    /// loads; saving them at any other moment would lose them or come too late.
    /// </summary>
    static Factory_Tailor LoadFactory(string key = "FT", int materials = 0, int products = 0, bool firstTime = true, string extra = "")
    {
        ProductionKit.Load(ProductionKit.Factory(key, extra), beforeLoad: () => ProductionKit.Saved(key, materials, products, firstTime));
        return ProductionKit.Get<Factory_Tailor>(key);
    }

    static WorkerInventory Supplier(int yarn)
    {
        var s = ProductionKit.Holder(50, new Vector3(-3.6f, 0, 0), "Supplier");
        s.Add(ProductionKit.Item("yarn"), yarn);
        return s;
    }

    [Fact]
    public void A_full_output_restarts_after_one_product_is_taken()
    {
        // Ten products fill the capacity of 10, so the factory stays idle for 2 seconds, well past
        // its start delay, and keeps its 3 materials.
        var f = LoadFactory(materials: 3, products: 10, firstTime: false);
        ProductionKit.RunFor(2f);
        Assert.False(f.IsProccessing);
        Assert.Equal(3, f.MaterialsCount);

        var buyer = ProductionKit.Holder(5);
        Assert.True(f.GetProccessedStuff(buyer));
        // The two runs bracket the delay: not started after 0.45 seconds, started by 0.55.
        // Starting takes one unit out of the materials, so 3 becomes 2.
        ProductionKit.RunFor(0.45f);
        Assert.False(f.IsProccessing);
        ProductionKit.RunFor(0.1f);
        Assert.True(f.IsProccessing);
        Assert.Equal(2, f.MaterialsCount);
    }

    [Fact]
    public void Material_arriving_mid_run_is_picked_up_by_the_running_loop()
    {
        var f = LoadFactory(firstTime: false);
        var supplier = Supplier(2);
        Assert.True(f.SupplyMaterial(supplier, false));
        ProductionKit.RunFor(0.6f);
        Assert.True(f.IsProccessing);
        Assert.True(f.SupplyMaterial(supplier, false));
        // The second unit must not schedule another start, because the loop already running will
        // take it. Two products made one after the other need 4.8 seconds, and the run below
        // allows 5.5.
        Assert.False(f.isAboutToProccess);
        ProductionKit.RunFor(2.4f * 2 + 0.2f + 0.5f);
        Assert.Equal(2, f.ProductsCount);
        Assert.Equal(0, f.MaterialsCount);
        Assert.False(f.IsProccessing);
    }

    [Fact]
    public void A_new_factory_makes_quick_products_until_one_is_started_with_one_waiting_and_saves_that()
    {
        var f = LoadFactory();
        var times = new List<float>();
        // The event passes the duration of the product being started, so the list records which
        // ones were quick.
        f.ProccessStartEvent += times.Add;
        var supplier = Supplier(3);
        var buyer = ProductionKit.Holder(10);

        f.SupplyMaterial(supplier, true);
        ProductionKit.RunFor(0.6f + 2f);
        Assert.Equal(1, f.ProductsCount);
        Assert.True(f.GetProccessedStuff(buyer)); // collected at once: the next one is quick again
        f.SupplyMaterial(supplier, true);
        ProductionKit.RunFor(0.6f + 2f);
        f.SupplyMaterial(supplier, true);         // started while one product waits
        ProductionKit.RunFor(0.6f);

        // The first two start with no product waiting and take 2 seconds. The third starts while
        // one waits, so it takes 2.4 and ends the first-time state.
        Assert.Equal(new[] { 2f, 2f, 2.4f }, times);
        Assert.False(f.IsStartedForFirstTime);
        // The default of 1 makes a missing key fail the check, so the 0 must really have been
        // saved.
        Assert.Equal(0, Prefs.GetInt("FT_Worker", 1));
    }

    [Fact]
    public void A_two_entry_recipe_stores_two_units_per_trade_and_may_pass_the_capacity_by_one()
    {
        var f = LoadFactory(materials: 9, products: 0, firstTime: false, extra: ", \"startDelay\": 100");
        f.tradeInfo.tradableItems.Add(new Factory.ItemInfo(ProductionKit.Item("cloth"), 1));
        var supplier = Supplier(3);
        supplier.Add(ProductionKit.Item("cloth"), 3);

        Assert.True(f.SupplyMaterial(supplier, true));
        // Each trade stores one unit per recipe entry, here yarn and cloth. At 9 of 10 there is
        // still room, so the trade goes through and gives 9 + 2 = 11.
        Assert.Equal(11, f.MaterialsCount);
        Assert.Equal(2, supplier.GetItemAmount("yarn"));
        Assert.Equal(2, supplier.GetItemAmount("cloth"));
        Assert.False(f.SupplyMaterial(supplier, true)); // full now: refused, nothing taken
        Assert.Equal(2, supplier.GetItemAmount("yarn"));
    }

    [Fact]
    public void A_trade_missing_one_entry_changes_nothing()
    {
        var f = LoadFactory(extra: ", \"startDelay\": 100");
        f.tradeInfo.tradableItems.Add(new Factory.ItemInfo(ProductionKit.Item("cloth"), 1));
        var supplier = Supplier(3);
        // The supplier has yarn but no cloth. All entries must be covered before any is taken, or
        // the yarn would be lost in a failed trade.
        Assert.False(f.SupplyMaterial(supplier, true));
        Assert.Equal(0, f.MaterialsCount);
        Assert.Equal(3, supplier.GetItemAmount("yarn"));
        Assert.Equal(0, f.tradeCount);
    }

    /// <summary>
    /// The factory gains its unit in each of these cases; the factor only decides whether the
    /// supplier pays for it. With 1.5 the supplier goes from 3 yarn to 2, with 0.5 it keeps all 3.
    /// </summary>
    [Theory]
    [InlineData(1f, 1)]
    [InlineData(0.5f, 0)]   // a half goes to the even neighbour: nothing is taken
    [InlineData(0.4f, 0)]
    [InlineData(1.5f, 1)]   // 2, clamped to one
    [InlineData(3f, 1)]
    public void The_trade_factor_rounds_to_whether_the_supplier_pays(float factor, int taken)
    {
        var f = LoadFactory(extra: ", \"startDelay\": 100");
        // A constant curve gives the same factor whatever the trade count is, which leaves the
        // rounding as the only thing tested.
        f.tradeCountMultiplierCurve = Curve.Constant(factor);
        var supplier = Supplier(3);
        Assert.True(f.SupplyMaterial(supplier, true));
        Assert.Equal(1, f.MaterialsCount);
        Assert.Equal(3 - taken, supplier.GetItemAmount("yarn"));
    }

    [Fact]
    public void After_a_restart_with_saved_material_the_factory_resumes_one_frame_plus_the_start_delay_later()
    {
        var f = LoadFactory(materials: 2, products: 1, firstTime: false);
        // The kit ran one frame: the restore call is pending or done, the start not yet.
        Assert.False(f.IsProccessing);
        // With the kit's single frame this comes to about 0.47 seconds, just short of the start;
        // the next 0.15 carries it past. One of the 2 saved units then goes into process, leaving
        // 1.
        ProductionKit.RunFor(0.45f);
        Assert.False(f.IsProccessing);
        ProductionKit.RunFor(0.15f);
        Assert.True(f.IsProccessing);
        Assert.Equal(1, f.MaterialsCount);
        ProductionKit.RunFor(2.4f * 2 + 0.5f);
        Assert.Equal(3, f.ProductsCount);
        Assert.Equal(0, f.MaterialsCount);
    }

    [Fact]
    public void Quitting_while_a_product_is_being_made_keeps_its_unit_for_the_next_run()
    {
        var f = LoadFactory(materials: 1, firstTime: false);
        ProductionKit.RunFor(0.6f);
        Assert.True(f.IsProccessing);
        // The unit has left the materials but is not yet a product, so the count of materials
        // alone would lose it on quitting.
        Assert.Equal(0, f.MaterialsCount);

        // The game quits mid-product and starts again on the same store.
        ProductionKit.Load(ProductionKit.Factory("FT"), freshStore: false);
        // The reload reset the world, so the factory must be looked up again. Its saved unit in
        // process is back among the materials: 0 before quitting, 1 now.
        f = ProductionKit.Get<Factory_Tailor>("FT");
        Assert.Equal(1, f.MaterialsCount);
        ProductionKit.RunFor(0.6f + 2.4f + 0.2f);
        Assert.Equal(1, f.ProductsCount);
        Assert.Equal(0, f.MaterialsCount);
        // A count left above zero here would hand the same unit back once more on the next start.
        Assert.Equal(0, f.InProccessCount);
    }

    /// <summary>
    /// The switch-off comes about 0.1 seconds into the product. Whether the timers die or go on,
    /// one unit must give exactly one product, neither lost nor made twice.
    /// </summary>
    [Theory]
    [InlineData(true)]   // the object is switched off: its timers die with it
    [InlineData(false)]  // only the behaviour is disabled: its timers go on
    public void Switched_off_mid_product_the_factory_finishes_once_it_is_back(bool deactivateObject)
    {
        var f = LoadFactory(materials: 1, firstTime: false);
        ProductionKit.RunFor(0.6f);
        Assert.True(f.IsProccessing);
        if (deactivateObject) f.Owner.SetActive(false); else f.Enabled = false;
        ProductionKit.RunFor(0.5f);
        if (deactivateObject) f.Owner.SetActive(true); else f.Enabled = true;
        // Long enough for the slower path: a new start delay, the full 2.4 seconds and a small
        // margin.
        ProductionKit.RunFor(0.6f + 2.4f + 0.2f);

        Assert.Equal(1, f.ProductsCount);
        Assert.Equal(0, f.MaterialsCount);
        Assert.Equal(0, f.InProccessCount);
        Assert.False(f.IsProccessing);
    }

    [Fact]
    public void After_a_restart_the_piles_show_the_saved_counts_without_flights()
    {
        var f = LoadFactory(materials: 4, products: 2, extra: ", \"startDelay\": 100");
        App.RunFrame(ProductionKit.Dt);
        var materials = ProductionKit.Get<FactoryMaterialsHandler>("FT");
        var products = ProductionKit.Get<FactoryPrductsHandler>("FT");
        Assert.Equal(4, materials.materialsGrid.StackObjects.Count);
        Assert.Equal(2, products.productsGrid.StackObjects.Count);
        // No splash object and no flights mean the piles were filled directly. Animating a
        // restored count would look like new deliveries.
        Assert.Null(materials.lastSplashObject);
        Assert.Equal(0, products.FlightsOntoPile);
        Assert.Equal("4 / 10", ProductionKit.Get<FactoryDataDisplayer>("FT").factoryCapacityDiplayer.Text);
    }

    [Fact]
    public void A_product_taken_flies_to_the_collector_who_gets_it_on_landing_and_the_input_pile_stays()
    {
        var f = LoadFactory(materials: 3, products: 2, firstTime: false, extra: ", \"startDelay\": 100");
        App.RunFrame(ProductionKit.Dt);
        var buyer = ProductionKit.Holder(5, new Vector3(3.6f, 0, 0));
        // The product leaves the pile at once, but the buyer owns it only on landing. Until then
        // it counts as on its way, so the total of both numbers stays 1.
        Assert.True(f.GetProccessedStuff(buyer));
        Assert.Equal(1, buyer.ItemsTowardInventoryCount);
        Assert.Equal(0, buyer.GetItemAmount("socks"));
        Assert.Single(ProductionKit.Get<FactoryPrductsHandler>("FT").productsGrid.StackObjects);
        Assert.Equal(3, ProductionKit.Get<FactoryMaterialsHandler>("FT").materialsGrid.StackObjects.Count);
        ProductionKit.RunFor(0.5f);
        Assert.Equal(1, buyer.GetItemAmount("socks"));
        Assert.Equal(0, buyer.ItemsTowardInventoryCount);
    }

    [Fact]
    public void A_product_taken_while_another_flies_onto_the_pile_lands_that_one_first()
    {
        var f = LoadFactory(materials: 0, products: 1, firstTime: false);
        App.RunFrame(ProductionKit.Dt);
        var products = ProductionKit.Get<FactoryPrductsHandler>("FT");
        f.ProductsCount += 1;
        f.OnProductsUpdated(false);
        // One product lies on the pile and the second is still in the air. Taking one must first
        // land the flying one, giving 2 on the pile, and then remove one, which leaves 1.
        Assert.Equal(1, products.FlightsOntoPile);
        var buyer = ProductionKit.Holder(5, new Vector3(3.6f, 0, 0));
        Assert.True(f.GetProccessedStuff(buyer));
        Assert.Equal(0, products.FlightsOntoPile);
        Assert.Single(products.productsGrid.StackObjects);
        Assert.True(products.productsGrid.StackObjects[0].Parent == products.Transform);
    }

    /// <summary>
    /// Both numbers are divided by the recipe lines, since a trade stores one unit per line: 5 of
    /// 10 with two lines reads 2.5 / 5.
    /// </summary>
    [Theory]
    [InlineData(4, 10, 2, "2 / 5")]
    [InlineData(5, 10, 2, "2.5 / 5")]
    [InlineData(3, 10, 1, "3 / 10")]
    [InlineData(0, 14, 1, "0 / 14")]
    public void The_counter_shows_trades_divided_by_the_recipe_lines(int count, int capacity, int lines, string text) =>
        Assert.Equal(text, FactoryDataDisplayer.MaterialsText(count, capacity, lines));

    [Fact]
    public void The_registry_never_offers_a_full_factory_for_material_nor_an_empty_one_for_products()
    {
        ProductionKit.Load(ProductionKit.Factory("FA", ", \"startDelay\": 100") + "," +
                           ProductionKit.Factory("FB", ", \"startDelay\": 100", z: 10));
        var a = ProductionKit.Get<Factory_Tailor>("FA");
        var b = ProductionKit.Get<Factory_Tailor>("FB");
        var yarn = ProductionKit.Item("yarn");
        var socks = ProductionKit.Item("socks");
        // Now only b has room for yarn and only a has socks, so each question has a single right
        // answer.
        a.MaterialsCount = a.MaxCapacity;
        b.ProductsCount = 0;
        a.ProductsCount = 2;

        // Repeating the question catches a choice that varies between calls and would be right
        // only now and then.
        for (int i = 0; i < 40; i++)
        {
            Assert.Same(b, AllFactories.GetFactory(yarn));
            Assert.Same(b, AllFactories.GetFactory("yarn"));
            Assert.Same(a, AllFactories.GetFactoryForWaiter(socks));
        }
        // With the roles used up, both factories are full of material and neither has a product,
        // so the lookups must give null.
        b.MaterialsCount = b.MaxCapacity;
        a.ProductsCount = 0;
        Assert.Null(AllFactories.GetFactory(yarn));
        Assert.False(AllFactories.IsItemFactoryAvailable(yarn));
        Assert.Null(AllFactories.GetFactoryForWaiter(socks));
        Assert.Null(AllFactories.GetFactory(ProductionKit.Item("cloth")));
        Assert.True(socks.HasUnlocked);
    }

    [Fact]
    public void A_factory_behind_a_locked_gate_joins_the_registry_when_the_gate_opens()
    {
        ProductionKit.Load(ProductionKit.Factory("FG", ", \"startDelay\": 100"));
        var f = ProductionKit.Get<Factory_Tailor>("FG");
        // Emptying the registry removes the loaded factory, which takes yarn too and would
        // otherwise answer for the gated one.
        AllFactories.Value.Clear();
        AllFactories.FactoriesByProduct.Clear();
        var gate = new TestGate();
        var o = new SceneObject("Gated");
        var gated = o.AddComponent<Factory_Tailor>();
        gated.key = "FG2";
        gated.factoryCapacityItem = f.factoryCapacityItem;
        gated.tradeInfo = f.tradeInfo;
        gated.unlocker = gate;
        // The frame lets the gated factory start up while its gate is shut; it must stay out of
        // the registry.
        App.RunFrame(ProductionKit.Dt);
        Assert.Null(AllFactories.GetFactory(ProductionKit.Item("yarn")));
        gate.Open();
        // No frame runs after the gate opens, so joining has to happen within the event itself.
        Assert.Same(gated, AllFactories.GetFactory(ProductionKit.Item("yarn")));
    }
}

/// <summary>A stand-in unlocker.</summary>
sealed class TestGate : IUnlockGate
{
    public bool IsUnlocked { get; private set; }
    public event Action onUnlockedEvent;

    public void Open()
    {
        // Set before the event is raised, so a listener that reads IsUnlocked during the call sees
        // true.
        IsUnlocked = true;
        onUnlockedEvent?.Invoke();
    }
}
