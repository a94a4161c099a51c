/*
 * Runs the cleaner and the cashier in small levels written as JSON text and checks where they go
 * and what they leave behind. WorkerKit loads the text, after which a test steps frames until a
 * condition holds or its time limit in seconds runs out. The cleaner tests fill the rooms through
 * Load and record the route through Stops. The cashier tests watch the worker's state together
 * with the counter's own view of whether it is staffed.
 */
using System.Numerics;
using Game.Core;
using Game.Level;
using Game.Production;
using Game.Shop;
using Game.Workers;
using Plat;
using Xunit;

namespace Game.Tests;

public class CleanerTests
{
    // Two rooms on the east wall, the bin south, the cleaner in the middle.
    const string Rooms = """
        {"id": "DRA", "kind": "dressingRoom", "pos": [14, 0, 6], "door": [12.3, 0, 6], "garbagePad": [10.7, 0, 7.3], "cashPile": [10.7, 0, 4.7]},
        {"id": "DRB", "kind": "dressingRoom", "pos": [14, 0, -4], "door": [12.3, 0, -4], "garbagePad": [10.7, 0, -2.7], "cashPile": [10.7, 0, -5.3]},
        {"id": "Bin", "kind": "recycleBin", "pos": [0, 0, -12], "pad": [0, 0, -10], "catalogue": "Recyclables", "cash": "cash"}
        """;

    /// <summary>
    /// Starts with a comma because it is appended to Rooms inside one list. With the doubled dollar
    /// sign single braces are plain JSON and only {{capacity}} is filled in, so 2 gives the item
    /// name C_Cap2.
    /// </summary>
    static string Cleaner(int capacity) =>
        $$""", {"id": "Cleaner", "kind": "cleaner", "pos": [0, 0, 0], "shows": ["worn_socks", "worn_coat", "worn_dress"], "hired": true, "capacityItem": "C_Cap{{capacity}}", "speedItem": "C_Speed"}""";

    static Worker_Cleaner Load(int capacity, int inA, int inB)
    {
        // The saved value uses the same name as the capacityItem in the level text, so both must
        // change together.
        WorkerKit.Load(Rooms + Cleaner(capacity), () => Prefs.SetFloat("C_Cap" + capacity, capacity));
        var c = WorkerKit.Get<Worker_Cleaner>("Cleaner");
        c.workerInventory.capacityUpgradeItem.value = capacity;
        for (int i = 0; i < inA; i++) WorkerKit.Get<DressingRoomHandler>("DRA").AddGarabgeClothes(WorkerKit.Item("worn_socks"));
        for (int i = 0; i < inB; i++) WorkerKit.Get<DressingRoomHandler>("DRB").AddGarabgeClothes(WorkerKit.Item("worn_coat"));
        return c;
    }

    /// <summary>The rooms the cleaner goes to and whether it visits the bin in between, as a list of stops.</summary>
    static List<string> Stops(Worker_Cleaner c)
    {
        var stops = new List<string>();
        // Only changes after this subscription are recorded, so call it before running frames. The
        // room is read at the moment of the change, and states other than collect and unload add
        // no stop.
        c.StateChangedEvent += () =>
        {
            if (c.CurrentState == c.collectState) stops.Add(c.CurrentDressingRoom.Name);
            else if (c.CurrentState == c.unloadState) stops.Add("bin");
        };
        return stops;
    }

    [Fact]
    public void Empties_the_room_it_picked_then_the_bin_before_choosing_again()
    {
        var c = Load(capacity: 10, inA: 3, inB: 2);
        var stops = Stops(c);
        var bin = AllDressingRooms.Recyclebin;
        Assert.True(WorkerKit.RunUntil(() => bin.RecycledCount == 5, 90f), $"stops {string.Join(", ", stops)}, recycled {bin.RecycledCount}");
        // All 3 + 2 pieces would fit into a capacity of 10, yet the route is room, bin, room, bin.
        // Which room comes first is left open, so only their difference is checked.
        Assert.Equal(4, stops.Count);
        Assert.Equal("bin", stops[1]);
        Assert.Equal("bin", stops[3]);
        Assert.NotEqual(stops[0], stops[2]);
        Assert.True(WorkerKit.RunUntil(() => c.CurrentState == c.idleState && !c.IsMoving, 30f));
    }

    [Fact]
    public void A_pile_bigger_than_its_capacity_takes_several_rounds_through_the_bin()
    {
        var c = Load(capacity: 2, inA: 5, inB: 0);
        var stops = Stops(c);
        var bin = AllDressingRooms.Recyclebin;
        Assert.True(WorkerKit.RunUntil(() => bin.RecycledCount == 5, 120f), $"stops {string.Join(", ", stops)}");
        // Five pieces at two per trip are carried as 2, 2 and 1, hence three rounds.
        Assert.Equal(["DRA", "bin", "DRA", "bin", "DRA", "bin"], stops);
        Assert.Equal(0, WorkerKit.Get<DressingRoomHandler>("DRA").GarbageCount);
    }

    [Fact]
    public void A_room_emptied_by_someone_else_on_the_way_sends_it_back_or_to_the_bin()
    {
        var c = Load(capacity: 10, inA: 2, inB: 0);
        // After a second the cleaner is collecting; the player is then placed right on the pile
        // point, which empties the room before the cleaner gets anything.
        WorkerKit.RunFor(1f);
        Assert.Same(c.collectState, c.CurrentState);
        var room = c.CurrentDressingRoom;
        // The player takes the pile first.
        var player = WorkerKit.Walker(new Vector3(0, 0, 20), ProductionBuilders.PlayerLayer, "Player");
        player.Transform.Position = room.GarbageCollectPoint.Position;
        Assert.True(WorkerKit.RunUntil(() => room.GarbageCount == 0, 5f));
        player.Transform.Position = new Vector3(0, 0, 20);
        // The cleaner has to drop its target and go idle within two seconds, with nothing carried.
        Assert.True(WorkerKit.RunUntil(() => c.CurrentState == c.idleState, 2f));
        Assert.Equal(0, c.CarriedCount);
    }
}

public class CashierTests
{
    const string Counter = """{"id": "Counter", "kind": "cashierCounter", "pos": [6, 0, -6], "cashierPlace": [6, 0, -4], "poses": [[6, 0, -8.2], [7.6, 0, -8.2]], "cashPile": [4.2, 0, -5]}""";
    const string Cashier = """, {"id": "Cashier", "kind": "cashier", "pos": [-10, 0, 8], "hired": true}""";

    [Fact]
    public void Walks_from_far_away_to_the_counter_turns_to_it_and_staffs_it()
    {
        WorkerKit.Load(Counter + Cashier);
        var cashier = WorkerKit.Get<Game.Workers.Cashier>("Cashier");
        var counter = CashierCounterHandler.Instance;
        App.RunFrame(WorkerKit.Dt);
        Assert.Same(cashier.goToCounterState, cashier.CurrentState);
        Assert.True(cashier.IsMoving);
        Assert.True(WorkerKit.RunUntil(() => counter.IsCashierPeresent && cashier.CurrentState == cashier.idleState, 20f),
            $"cashier at {cashier.Transform.Position}");
        // Two more seconds show that the cashier stays put and does not swing between walking and
        // idling.
        WorkerKit.RunFor(2f);
        Assert.Same(cashier.idleState, cashier.CurrentState);
        Assert.True(counter.IsCashierPeresent);
        Assert.False(cashier.IsMoving);
        // The cashier's place is at z -4 and the counter at z -6, so facing it means looking along
        // -Z. A dot product above 0.9 allows about 25 degrees of error.
        Assert.True(Vector3.Dot(cashier.Transform.Forward, -Vector3.UnitZ) > 0.9f, $"faces {cashier.Transform.Forward}");
    }

    [Fact]
    public void Pushed_off_its_place_it_walks_straight_back()
    {
        WorkerKit.Load(Counter + Cashier);
        var cashier = WorkerKit.Get<Game.Workers.Cashier>("Cashier");
        var counter = CashierCounterHandler.Instance;
        Assert.True(WorkerKit.RunUntil(() => counter.IsCashierPeresent, 20f));
        // This is about 8.5 units from the cashier's place. The worker must react within one
        // frame, while the counter gets up to a second to notice the absence.
        cashier.Transform.Position = new Vector3(0, 0, 2);
        App.RunFrame(WorkerKit.Dt);
        Assert.Same(cashier.goToCounterState, cashier.CurrentState);
        Assert.True(WorkerKit.RunUntil(() => !counter.IsCashierPeresent, 1f), "the counter is unstaffed while away");
        Assert.True(WorkerKit.RunUntil(() => counter.IsCashierPeresent, 10f));
    }
}
