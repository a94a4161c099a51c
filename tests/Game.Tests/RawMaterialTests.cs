/*
 * Checks how places for raw material count, hand out and receive pieces, and how a producer keeps
 * such a place filled. Tests load a small JSON scene through ProductionKit and then drive the
 * place by hand: GetStackData reserves a slot for a piece in flight, and PlaceItems lands it.
 * Capacity, hand-over to a character and the AllRawMaterialsProviders registry are then read from
 * the counters. Only tests with timed flights or work run frames.
 */
using System.Numerics;
using Game.Core;
using Game.Production;
using Plat;
using Xunit;

namespace Game.Tests;

public class RawMaterialTests
{
    /// <summary>
    /// Because extra is pasted straight after the pile's closing brace, it must begin with a comma
    /// when it adds another object.
    /// </summary>
    static RawMaterialsPlace LoadPlace(int capacity, string extra = "")
    {
        ProductionKit.Load($$"""{"id": "Pile", "kind": "materialPlace", "item": "yarn", "pos": [0, 0, 0], "takePad": [3, 0, 0], "capacityItem": "T_PileCap", "capacity": {{capacity}}}{{extra}}""");
        return ProductionKit.Get<RawMaterialsPlace>("Pile");
    }

    [Theory]
    [InlineData(2, 1, true)]
    [InlineData(2, 0, false)]
    [InlineData(3, 0, true)]
    [InlineData(0, 3, true)]
    public void A_place_counts_pieces_in_flight_towards_its_capacity(int lying, int flying, bool full)
    {
        var p = LoadPlace(3);
        // Each pair reserves a slot and lands it, so it adds one lying piece and leaves none in
        // flight. The next loop reserves without landing: 2 lying and 1 flying make 3, which is
        // full.
        for (int i = 0; i < lying; i++) { p.GetStackData(); p.PlaceItems(); }
        for (int i = 0; i < flying; i++) p.GetStackData();
        Assert.Equal(full, p.IsFull);
    }

    [Fact]
    public void A_piece_landing_beyond_the_capacity_is_dropped_and_releases_its_slot()
    {
        var p = LoadPlace(3);
        for (int i = 0; i < 3; i++) p.GetStackData();
        // All three slots were reserved under the capacity of 3. With the limit now 2, the third
        // landing adds no piece but must still give its slot back, or the place would count a
        // piece in flight forever.
        p.upgradeItem.value = 2; // lowered while the pieces are in the air
        p.PlaceItems();
        p.PlaceItems();
        p.PlaceItems();
        Assert.Equal(2, p.currentCount);
        Assert.Equal(0, p.currentTowardsCount);
        Assert.Equal(2, p.grid.StackObjects.Count);
    }

    [Fact]
    public void A_place_refuses_a_character_without_room_counting_what_flies_to_it()
    {
        var p = LoadPlace(6);
        for (int i = 0; i < 4; i++) { p.GetStackData(); p.PlaceItems(); }
        var taker = ProductionKit.Holder(2);
        Assert.True(p.GetItem(taker));
        Assert.True(p.GetItem(taker));
        // The holder has room for 2 and both pieces are still flying, so the refusal can only come
        // from counting them. The pile keeps 2 of its 4.
        Assert.False(p.GetItem(taker));
        Assert.Equal(2, taker.ItemsTowardInventoryCount);
        Assert.Equal(2, p.currentCount);
        ProductionKit.RunFor(0.5f);
        Assert.Equal(2, taker.GetItemAmount("yarn"));
        Assert.Equal(0, taker.ItemsTowardInventoryCount);
    }

    [Fact]
    public void The_registry_never_offers_an_empty_place()
    {
        var p = LoadPlace(6, """, {"id": "Other", "kind": "materialPlace", "item": "yarn", "pos": [0, 0, 10], "takePad": [3, 0, 10], "capacityItem": "T_OtherCap"}""");
        var other = ProductionKit.Get<RawMaterialsPlace>("Other");
        var yarn = ProductionKit.Item("yarn");
        Assert.Equal(2, AllRawMaterialsProviders.PlacesOf(yarn).Count);
        Assert.Null(AllRawMaterialsProviders.GetProvider(yarn));
        other.GetStackData();
        other.PlaceItems();
        // Repeated calls would also catch a choice that varies between the two registered places.
        for (int i = 0; i < 30; i++) Assert.Same(other, AllRawMaterialsProviders.GetProvider(yarn));
        Assert.Null(AllRawMaterialsProviders.GetProvider(ProductionKit.Item("cloth")));
    }

    [Fact]
    public void The_producer_fills_its_place_piece_by_piece_and_stops_when_it_is_full()
    {
        ProductionKit.Load("""
            {"id": "Shelf", "kind": "materialPlace", "item": "cloth", "pos": [0, 0, 0], "takePad": [3, 0, 0], "capacityItem": "T_ShelfCap", "capacity": 3},
            {"id": "Loom", "kind": "materialProducer", "item": "cloth", "place": "Shelf", "pos": [0, 0, 4], "producePoint": [0, 1.2, 3], "startDelay": 1, "proccessTime": 0.5, "speedItem": "T_LoomSpeed"}
            """);
        var shelf = ProductionKit.Get<RawMaterialsPlace>("Shelf");
        var loom = ProductionKit.Get<RawMaterialProducer>("Loom");
        ProductionKit.RunFor(0.9f);
        Assert.Equal(0, shelf.currentCount + shelf.currentTowardsCount);
        // At 2.1 s the 1 s delay is over, but three pieces need at least 1 + 3 × 0.5 = 2.5 s, so
        // the loom is still working.
        ProductionKit.RunFor(1.2f);
        Assert.True(loom.myAnimator.GetBool("IsWorking"));
        ProductionKit.RunFor(2f);
        Assert.Equal(3, shelf.currentCount);
        Assert.False(loom.myAnimator.GetBool("IsWorking"));
    }

    [Fact]
    public void A_place_behind_a_locked_gate_stays_off_and_unregistered_until_it_opens()
    {
        ProductionKit.Load("""{"id": "Stage", "kind": "floor", "pos": [0, -1, 0], "size": [1, 0.1, 1], "color": "#FFFFFF"}""");
        var gate = new TestGate();
        var o = new SceneObject("Gated");
        // The object stays off while it is assembled, so the item and the gate are set before it
        // is switched on.
        o.SetActive(false);
        var p = o.AddComponent<RawMaterialsPlace>();
        p.item = ProductionKit.Item("yarn");
        p.factoryRelatedUnlokcer = gate;
        o.SetActive(true);
        App.RunFrame(ProductionKit.Dt);
        Assert.False(o.ActiveSelf);
        Assert.Empty(AllRawMaterialsProviders.PlacesOf(p.item));
        // No frame runs after this call, so opening the gate must itself switch the object on and
        // register the place.
        gate.Open();
        Assert.True(o.ActiveSelf);
        Assert.Single(AllRawMaterialsProviders.PlacesOf(p.item));
    }
}
