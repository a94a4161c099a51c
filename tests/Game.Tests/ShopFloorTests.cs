/*
 * Checks the shop floor piece by piece: waiting lines on bare objects, and racks, dressing rooms
 * and the cashier counter built from layout entries through ShopKit.Load. Carriers and shoppers
 * are placed by setting their positions, then game time is run in fixed steps so that waits,
 * flights and triggers play out. Many assertions therefore depend on the exact time run before
 * them, and changing an action interval or flight time shifts what they see. Each scene starts
 * from a fresh store, either through Fresh.Start or through Load's default.
 */
using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Level;
using Game.Motion;
using Game.Shop;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>Waiting lines, racks, dressing rooms and the counter, in small scenes of the real kinds.</summary>
public class ShopFloorTests
{
    /// <summary>
    /// Front, middle and last position of the lines under test, 1.6 apart; distinct values let an
    /// assertion tell which one a shopper was given.
    /// </summary>
    static readonly Vector3 P0 = new(0, 0, 0), P1 = new(1.6f, 0, 0), P2 = new(3.2f, 0, 0);

    /// <summary>
    /// The two states are added and linked by hand because no spawner sets this customer up. The
    /// counter test reads payState, so leaving that link out would break it.
    /// </summary>
    static Customer Shopper(string name)
    {
        var o = new SceneObject(name);
        var demand = o.AddComponent<CustomerState_DemandItem>();
        var pay = o.AddComponent<CustomerState_Pay>();
        var c = o.AddComponent<Customer>();
        c.demanState = demand;
        c.payState = pay;
        return c;
    }

    /// <summary>
    /// Positions are added front first, and that order is what makes P0 the head of the line.
    /// </summary>
    static T Line<T>() where T : WaitingQueue<Customer>, new()
    {
        var q = new SceneObject("Line").AddComponent<T>();
        q.AddQueuePosition(P0);
        q.AddQueuePosition(P1);
        q.AddQueuePosition(P2);
        return q;
    }

    [Fact]
    public void ARackLineHandsOutItsPositionsAndMovesEveryoneUpWhenTheFrontLeaves()
    {
        Fresh.Start();
        var line = Line<SellPlaceQueue>();
        line.demandAllPlace = new SceneObject("AllPlace").Transform;
        line.demandAllPlace.Position = new Vector3(5, 0, 5);
        var c = new[] { Shopper("A"), Shopper("B"), Shopper("C") };
        App.RunFrame(Fresh.Dt);

        Assert.Equal(P0, line.GetWaitingPosition(c[0], false, out bool top0));
        Assert.Equal(P1, line.GetWaitingPosition(c[1], false, out bool top1));
        Assert.Equal(P2, line.GetWaitingPosition(c[2], false, out bool top2));
        // The out flag is true just for the shopper who got P0. Three shoppers on three positions
        // fill the line, which is why no free position is left.
        Assert.Equal([true, false, false], new[] { top0, top1, top2 });
        Assert.False(line.HasFreeWaitingPosition);

        // A shopper who demands everything is sent to its own place, so it gets a position
        // although the line is full, and it neither counts as waiting nor as being at the front.
        var all = Shopper("All");
        Assert.Equal(new Vector3(5, 0, 5), line.GetWaitingPosition(all, true, out bool topAll));
        Assert.False(topAll);
        Assert.DoesNotContain(all, line.waitingItems);
        // Leaving must be told the same flag as entering: with true the line stays at 3 shoppers
        // and nobody moves up.
        line.LeaveWaitingPosition(all, true);
        Assert.Equal(3, line.waitingItems.Count);

        bool emptied = false;
        line.OnEmptyEvent += () => emptied = true;
        line.LeaveWaitingPosition(c[0], false);
        // Each remaining shopper moves up one: B from P1 to P0 and C from P2 to P1. The empty
        // event has to wait until the last of them has gone.
        Assert.Equal(P0, c[1].destination);
        Assert.Equal(P1, c[2].destination);
        Assert.False(emptied);
        line.LeaveWaitingPosition(c[1], false);
        line.LeaveWaitingPosition(c[2], false);
        Assert.True(emptied);
    }

    [Fact]
    public void EveryoneBeyondTheCountersLastPositionSharesItAndTheNextInLineLearnsItIsAtTheFront()
    {
        Fresh.Start();
        var line = Line<CashierQueue>();
        var c = Enumerable.Range(0, 5).Select(i => Shopper("S" + i)).ToArray();
        App.RunFrame(Fresh.Dt);
        var got = c.Select(s => line.GetWaitingPosition(s, out _)).ToArray();
        // The position follows the place in line but stops at the last one: shoppers 0, 1 and 2
        // get P0, P1 and P2, and shoppers 3 and 4 also get P2. Unlike the rack line, all five are
        // counted as waiting.
        Assert.Equal([P0, P1, P2, P2, P2], got);
        Assert.Equal(5, line.WaitingItemsCount);

        line.LeaveWaitingPosition(c[0]);
        // With four left, the places 0 to 3 map to P0, P1, P2 and P2 again, so the former fourth
        // shopper keeps its destination while the ones ahead move.
        Assert.Equal([P0, P1, P2, P2], c.Skip(1).Select(s => s.destination));
        // The pay state is told that its shopper reached the front; the test makes no call for it
        // besides the leave above.
        Assert.True(c[1].payState.IsAtTopOfTheQueue);
        Assert.False(c[2].payState.IsAtTopOfTheQueue);
    }

    // ------------------------------------------------------------------ racks

    const string Gate = """{"id": "Gate", "kind": "shopGate", "pos": [20, 0, 0], "reveals": ["R2"]}""";

    /// <summary>
    /// Builds one rack entry as JSON. The extra text goes in right before the closing brace, so it
    /// has to start with a comma, as in ", \"unlocker\": \"Gate\"".
    /// </summary>
    static string Rack(string id, int capacity, float x = 0f, string extra = "") =>
        $$"""{"id": "{{id}}", "kind": "sellRack", "item": "socks", "pos": [{{x}}, 0, 0], "capacity": {{capacity}}{{extra}}}""";

    [Fact]
    public void ItemsFromACarrierFlyToTheirOwnSlotsAndCountOnlyWhenTheyLand()
    {
        ShopKit.Load(Rack("R1", 16));
        var rack = ShopKit.Get<SellPlace>("R1");
        var (carrier, _) = ShopKit.Carrier(6, new Vector3(0, 0, 1.8f));
        carrier.Add(ShopKit.Item("socks"), 3);
        // The activation wait, then two actions 0.12 s apart; the first flight lasts at least 0.28 s.
        ShopKit.RunFor(0.25f + 0.12f + 0.08f);
        // After 0.45 s, items have left at about 0.25 s and 0.37 s. The third is due at 0.49 s and
        // the earliest landing is at 0.53 s, so two are in flight, none is held and one is still
        // carried.
        Assert.Equal(2, rack.MyInventory.ItemsTowardInventoryCount);
        Assert.Equal(2, rack.playerToGridInProgress);
        Assert.Equal(0, rack.MyInventory.ItemsCount);
        Assert.Equal(1, carrier.GetItemAmount(ShopKit.Item("socks")));

        ShopKit.RunFor(1f);
        Assert.Equal(3, rack.MyInventory.ItemsCount);
        Assert.Equal(0, rack.MyInventory.ItemsTowardInventoryCount);
        Assert.Equal(0, rack.playerToGridInProgress);
        var places = ((RackStackLayoutHandler)rack.Grid).rackPlaces;
        var slots = rack.Grid.StackObjects.Select(t => t.Position).ToArray();
        // Item i has to rest on place i within 0.01, which proves that each flight reserved its
        // own slot in order and that none was aimed at the same one.
        for (int i = 0; i < 3; i++) Assert.True(Vector3.Distance(places[i].Position, slots[i]) < 0.01f, $"item {i} is not on place {i}");
    }

    [Fact]
    public void ARackTakesNoMoreOnceHeldAndFlyingItemsReachItsCapacity()
    {
        ShopKit.Load(Rack("R1", 2));
        var rack = ShopKit.Get<SellPlace>("R1");
        var (carrier, _) = ShopKit.Carrier(6, new Vector3(0, 0, 1.8f));
        carrier.Add(ShopKit.Item("socks"), 5);
        // By 0.63 s the carrier has had time for actions at about 0.25, 0.37, 0.49 and 0.61 s.
        // Just the first two may move an item, since the capacity is 2.
        ShopKit.RunFor(0.25f + 0.12f * 3 + 0.02f);
        // Both in the air: the rack is not full yet, but takes no third.
        Assert.False(rack.MyInventory.IsFull);
        // Room is judged by held plus flying items, while IsFull looks at landed ones. Judging by
        // IsFull alone would let a third sock take off before the first two land.
        Assert.Equal(2, rack.IncomingAndHeld);
        Assert.Equal(3, carrier.GetItemAmount(ShopKit.Item("socks")));
        ShopKit.RunFor(2f);
        Assert.Equal(2, rack.MyInventory.ItemsCount);
        Assert.True(rack.MyInventory.IsFull);
        Assert.Equal(3, carrier.GetItemAmount(ShopKit.Item("socks")));
    }

    [Fact]
    public void ALockedRackIsOfferedOnlyOnceItsGateOpens()
    {
        // Load puts the entries into a JSON array, so they are joined with commas. R2 names a gate
        // that stands later in the list, and the gate names R2 in return.
        ShopKit.Load(Rack("R1", 4) + "," + Rack("R2", 4, 8f, ", \"unlocker\": \"Gate\"") + "," + Gate);
        var r1 = ShopKit.Get<SellPlace>("R1");
        var r2 = ShopKit.Get<SellPlace>("R2");
        // Single fails on none or on several and returns the one element, so this shows that R1 is
        // offered and the locked R2 is not.
        Assert.Same(r1, Assert.Single(AllSellPlaces.SellPlaces.ToArray()));
        Assert.False(r2.Owner.ActiveInHierarchy);

        GateOverride.OpenAll();
        App.RunFrame(ShopKit.Dt);
        Assert.True(r2.Owner.ActiveInHierarchy);
        // Compared as sets, because the order in which racks register is not part of the rule.
        Assert.Equal(new[] { r1, r2 }.ToHashSet(), AllSellPlaces.SellPlaces.ToHashSet());
        // The waiter's choice: racks of the kind with room.
        Assert.NotNull(AllSellPlaces.GetSellPlaceForWaiter("socks"));
        Assert.Null(AllSellPlaces.GetSellPlaceForWaiter("coat"));
    }

    [Fact]
    public void TheFirstSaleIsRememberedForGood()
    {
        Fresh.Start();
        Assert.False(AllSellPlaces.HasFirstPurchaseDone);
        // The second assignment tries to take the flag back and has to be ignored; the saved value
        // stays 1.
        AllSellPlaces.HasFirstPurchaseDone = true;
        AllSellPlaces.HasFirstPurchaseDone = false;
        Assert.True(AllSellPlaces.HasFirstPurchaseDone);
        Assert.Equal(1, Prefs.GetInt("HasFirstPurchaseDone", 0));
    }

    /// <summary>A bare shopper's inventory and Finite handler, with demands drawn from the principle.</summary>
    internal static (CustomerInventory inventory, CustomerDemandsHandler_Finite handler) Basket()
    {
        var o = new SceneObject("Basket");
        var inv = o.AddComponent<CustomerInventory>();
        var h = o.AddComponent<CustomerDemandsHandler_Finite>();
        var principle = Fresh.Asset<CustomersPrinciple>("CP_Shop1");
        // The principle is prepared by hand before the handler gets it, as the demands set later
        // are drawn from it.
        principle.OnAwake();
        h.customerDemandPrinciple = principle;
        // Inventory and handler refer to each other, and both links are set here. The handler
        // needs the inventory it fills, and the inventory needs the handler to credit a landed
        // item to a demand.
        h.customerInventory = inv;
        inv.customerDemandsHandler = h;
        return (inv, h);
    }

    [Fact]
    public void AnItemHandedToACustomerLeavesTheRackAtOnceAndReachesTheCustomerOnLanding()
    {
        ShopKit.Load(Rack("R1", 8));
        var rack = ShopKit.Get<SellPlace>("R1");
        var (carrier, _) = ShopKit.Carrier(6, new Vector3(0, 0, 1.8f));
        carrier.Add(ShopKit.Item("socks"), 2);
        // Long enough for both socks to leave the carrier and land, so the rack holds 2 before the
        // sale.
        ShopKit.RunFor(1.5f);
        var (basket, handler) = Basket();
        App.RunFrame(ShopKit.Dt);
        handler.SetDemands();
        Assert.Equal("socks", handler.CurrentUnProvidedDemand.item.ItemName);

        // The rack's count and its visible stack drop from 2 to 1 in this call, and the first sale
        // is recorded before the sock lands. Until then the basket counts it as on its way, not as
        // held.
        rack.ProvideItemToCustomer(basket);
        Assert.Equal(1, rack.MyInventory.ItemsCount);
        Assert.Single(rack.Grid.StackObjects);
        Assert.Equal(1, basket.ItemsTowardInventoryCount);
        Assert.Equal(0, basket.ItemsCount);
        Assert.True(AllSellPlaces.HasFirstPurchaseDone);
        ShopKit.RunFor(0.6f);
        Assert.Equal(1, basket.ItemsCount);
        Assert.Equal(0, basket.ItemsTowardInventoryCount);
        // If the customer wanted a single sock, the landing completes that demand and no
        // unprovided one may be left. The fallback then reads the count from the first demand, so
        // the check holds for any demanded amount.
        Assert.Equal(1, handler.CurrentUnProvidedDemand?.CurrentProvidedDemandsCount ?? handler.MyDemands[0].CurrentProvidedDemandsCount);
    }

    [Theory]
    [InlineData("\"poses\": [[0, 0, -1.8]]", "\"poses\": []", "field \"poses\": a rack's line needs at least one position")]
    [InlineData("\"slots\": \"shelves\"", "\"slots\": \"drawers\"", "field \"slots\": expected \"shelves\" or \"rail\", found \"drawers\"")]
    [InlineData("\"capacity\": 4", "\"capacity\": 0", "field \"capacity\"")]
    public void ABrokenRackEntryIsReportedByObjectAndField(string good, string bad, string expected)
    {
        // The entry starts out valid and one text is swapped. The good text must match what Rack
        // writes, down to the space after the colon, or nothing is replaced and no exception
        // comes.
        var entry = Rack("R1", 4, 0f, ", \"slots\": \"shelves\", \"poses\": [[0, 0, -1.8]]").Replace(good, bad);
        var e = Assert.Throws<ContentException>(() => ShopKit.Load(entry));
        Assert.Contains("object \"R1\"", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData(15, "SellPlacePointer")]
    [InlineData(13, "CustomerPointer")]
    public void ACollidersOnTheShopsMarkedLayersMustCarryTheirPointers(int layer, string pointer)
    {
        // This repeats the kerb's entry in the level file up to its layer number, so moving,
        // resizing or recolouring the kerb there means changing it here too. Layer 7 is swapped
        // for the marked one.
        const string kerb = "\"id\": \"Kerb\", \"kind\": \"shape\", \"shape\": \"Box\", \"pos\": [21, -0.075, -12.15], \"size\": [22, 0.15, 0.3], \"color\": \"#C9C2B6\", \"solid\": true, \"layer\": ";
        var root = ShopKit.BrokenCopy("levels/Level_01.json", kerb + "7", kerb + layer);
        // ShopKit.BrokenCopy leaves its folder to the caller; the finally block removes it even if
        // an assertion fails.
        try
        {
            var e = Assert.Throws<ContentException>(() => GameData.ReadAll(root));
            Assert.Contains("Level_01.json: object \"Kerb\", field \"layer\"", e.Message);
            Assert.Contains(pointer, e.Message);
        }
        finally { Directory.Delete(root, true); }
    }

    // ------------------------------------------------------------------ dressing rooms

    const string Room = """{"id": "DR1", "kind": "dressingRoom", "pos": [10, 0, 0], "door": [8.3, 0, 0], "garbagePad": [6.7, 0, 1.3], "cashPile": [6.7, 0, -1.3]}""";

    [Fact]
    public void GarbageFliesToTheNextSlotsAndARoomIsTakeableOnlyWithAnEmptyLandedPileAndNobodyIn()
    {
        ShopKit.Load(Room);
        var room = ShopKit.Get<DressingRoomHandler>("DR1");
        var worn = ShopKit.Item("worn_socks");
        App.RunFrame(ShopKit.Dt);
        Assert.Equal(DressingRoomState.Free, room.State);
        Assert.Same(room, AllDressingRooms.GetFreeDressingRoom());

        var c = Shopper("C");
        // An occupied room is no longer offered, even though its pile is still empty.
        room.Occupie(c);
        Assert.Null(AllDressingRooms.GetFreeDressingRoom());
        Assert.Equal(DressingRoomState.Busy, room.State);
        room.AddGarabgeClothes(worn);
        room.AddGarabgeClothes(worn);
        room.AddGarabgeClothes(worn);
        // Clothes count here from the moment they are thrown, while GarbageCount waits for them to
        // land.
        Assert.Equal(3, room.intoGarbageCount);
        room.UnOccupie();
        // The room is dirty as soon as the customer is out, with the three pieces still flying.
        // State and availability follow different counts, so the two can disagree for a moment.
        Assert.Equal(DressingRoomState.Dirty, room.State);
        // Still flying: nothing has landed, so the room can be taken.
        Assert.Equal(0, room.GarbageCount);
        Assert.Same(room, AllDressingRooms.GetFreeDressingRoom());
        ShopKit.RunFor(1f);
        Assert.Equal(3, room.GarbageCount);
        Assert.Null(AllDressingRooms.GetFreeDressingRoom());
        Assert.Same(room, AllDressingRooms.GetDirtyDressingRoom());
        // Three different slots, the first three of the pile (flights land in any order).
        var landed = room.crapClothesGrid.StackObjects.Select(t => t.Position).ToArray();
        for (int i = 0; i < 3; i++)
            Assert.Contains(landed, p => Vector3.Distance(room.crapClothesGrid.IndexToWorldPosition(i).Position, p) < 0.01f);

        // A collector on the garbage pad takes it all; at the empty pile the sign goes away.
        var sign = ShopKit.Get<DressingRoomStateDisplayer>("DR1").stateText;
        Assert.Equal("DIRTY", sign.Text);
        // The collector stands at the garbagePad position of the Room entry; 3 s cover the wait
        // and the pickup of all three pieces.
        var (collector, _) = ShopKit.Carrier(6, new Vector3(6.7f, 0, 1.3f));
        ShopKit.RunFor(3f);
        Assert.Equal(3, collector.GetItemAmount(worn));
        Assert.Equal(0, room.GarbageCount);
        Assert.Empty(room.stackedCrapaItems);
        Assert.Equal(DressingRoomState.Free, room.State);
        // The sign is hidden by switching off the parent of its text, so the text object itself is
        // the wrong one to check.
        Assert.False(sign.Transform.Parent.Owner.ActiveSelf);
        Assert.Same(room, AllDressingRooms.GetFreeDressingRoom());
    }

    [Fact]
    public void TheSignReadsFullWhileACustomerChanges()
    {
        ShopKit.Load(Room);
        var room = ShopKit.Get<DressingRoomHandler>("DR1");
        var sign = ShopKit.Get<DressingRoomStateDisplayer>("DR1").stateText;
        App.RunFrame(ShopKit.Dt);
        Assert.False(sign.Transform.Parent.Owner.ActiveSelf);
        room.Occupie(Shopper("C"));
        // The sign follows the room without a frame in between, so text and visibility must be
        // updated within Occupie.
        Assert.Equal("FULL", sign.Text);
        Assert.True(sign.Transform.Parent.Owner.ActiveSelf);
    }

    /// <summary>
    /// Turns a bare shopper into one that door triggers can notice: customer layer, kinematic body
    /// that is moved by position, collider, and a pointer leading from the collider's object back
    /// to the Customer.
    /// </summary>
    static Customer Walker(string name, Vector3 at)
    {
        var c = Shopper(name);
        var o = c.Owner;
        o.Layer = ShopBuilders.CustomerLayer;
        var rb = o.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var capsule = o.AddComponent<CapsuleCollider>();
        // Half the height of 1.7, so the capsule's foot is at the object's own height.
        capsule.Center = new Vector3(0, 0.85f, 0);
        capsule.Radius = 0.3f;
        capsule.Height = 1.7f;
        o.AddComponent<CustomerPointer>().customer = c;
        o.Transform.Position = at;
        return c;
    }

    [Fact]
    public void TheDoorOpensOnlyForTheRoomsOwnCustomerAndClosesBehindIt()
    {
        ShopKit.Load(Room);
        var room = ShopKit.Get<DressingRoomHandler>("DR1");
        var door = ShopKit.Get<DressingRoomDoorHandler>("DR1");
        // Both start well away from the door at x 8.3 and apart from each other, so neither
        // touches it before being moved there.
        var stranger = Walker("Stranger", new Vector3(0, 0, -10));
        var own = Walker("Own", new Vector3(0, 0, -12));
        room.Occupie(own);
        // The stranger stands in the doorway while the room belongs to someone else, so the door
        // has to compare the visitor with the room's customer, not merely notice one.
        stranger.Transform.Position = new Vector3(8.3f, 0, 0);
        ShopKit.RunFor(0.2f);
        Assert.False(door.isOpen);
        stranger.Transform.Position = new Vector3(0, 0, -10);
        own.Transform.Position = new Vector3(8.3f, 0, 0);
        ShopKit.RunFor(0.5f);
        Assert.True(door.isOpen);
        // The flag alone would not show that anything moved; the door's own rotation has to have
        // swung within the 0.5 s.
        Assert.True(door.door.LocalEulerAngles.Y > 200f, $"door at {door.door.LocalEulerAngles}");
        // The room is given up while its customer is still in the doorway, as on a real way out.
        // The door must close once the customer has gone, although the room no longer knows whose
        // it was.
        room.UnOccupie();
        own.Transform.Position = new Vector3(0, 0, -12);
        ShopKit.RunFor(0.5f);
        Assert.False(door.isOpen);
        Assert.Null(room.MyCustomer);
    }

    // ------------------------------------------------------------------ counter

    const string Counter = """{"id": "Counter", "kind": "cashierCounter", "pos": [0, 0, 0], "cashierPlace": [0, 0, 2], "poses": [[0, 0, -2], [1.6, 0, -2]]}""";

    [Fact]
    public void TheCounterIsStaffedFromTheEndOfTheActivationWaitUntilTheLastCashierLeaves()
    {
        ShopKit.Load(Counter);
        var counter = CashierCounterHandler.Instance;
        Assert.NotNull(counter);
        var (a, _) = ShopKit.Carrier(6, new Vector3(0, 0, 2), "A");
        // 0.3 s on the cashier place is still within the wait; 0.5 s in total is past it.
        ShopKit.RunFor(0.3f);
        Assert.False(counter.IsCashierPeresent);
        ShopKit.RunFor(0.2f);
        Assert.True(counter.IsCashierPeresent);
        // The second cashier overlaps the first for 0.1 s. When A goes, B has been there for about
        // 0.2 s, less than the wait A needed, yet the counter stays staffed: the wait applies to
        // an empty place, not to each cashier.
        var (b, _) = ShopKit.Carrier(6, new Vector3(0.5f, 0, 2), "B");
        ShopKit.RunFor(0.1f);
        a.Transform.Position = new Vector3(0, 0, 20);
        ShopKit.RunFor(0.1f);
        Assert.True(counter.IsCashierPeresent);
        // With nobody left, staffing ends within 0.1 s, so leaving has no wait like the one on
        // arrival.
        b.Transform.Position = new Vector3(0, 0, 20);
        ShopKit.RunFor(0.1f);
        Assert.False(counter.IsCashierPeresent);
    }
}
