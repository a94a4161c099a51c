using Game.Core;
using Game.Items;
using Game.Level;
using Game.Player;
using Game.Production;
using Game.Shop;
using Game.Workers;
using Plat;
using Xunit;

namespace Game.Tests;

/// <summary>The real level with every worker hired and nobody at the controls after "Tap to start".</summary>
public class StaffedLevelTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Every unit in the level, wherever it is, in two books. Goods (material and products): on trucks, on or flying
    /// onto places, in factories (store, machine, output), carried by or flying to a character or a rack, held by a
    /// customer, or gone out of the door with one; they only appear when a truck is loaded again or the loom makes
    /// cloth. Garbage (worn clothes): on or flying onto a room's pile, carried, or in or flying into the bin; it only
    /// appears when a customer changes in a room.
    /// </summary>
    sealed class Ledger
    {
        readonly List<TruckHandler> trucks = World.FindAll<TruckHandler>().ToList();
        readonly List<RawMaterialsPlace> places = World.FindAll<RawMaterialsPlace>().ToList();
        readonly List<Factory> factories = World.FindAll<Factory>().ToList();
        readonly List<IInventory> carriers = new();
        readonly List<DressingRoomHandler> rooms = World.FindAll<DressingRoomHandler>(includeInactive: true).ToList();
        readonly RawMaterialsPlace loomPlace = World.FindAll<RawMaterialProducer>().FirstOrDefault()?.rawMaterialsPlace;
        readonly Recyclebin bin = World.FindFirst<Recyclebin>();
        readonly CustomerSpawner spawner = World.FindFirst<CustomerSpawner>();
        readonly Dictionary<Customer, int> held = new();
        int goneWithCustomers;
        int lastGoods = -1, lastGarbage = -1, lastLoomTowards, lastGarbageAdded;
        int[] lastLoads;

        public Ledger()
        {
            carriers.Add(World.FindFirst<PlayerInventory>());
            foreach (var w in World.FindAll<WorkerInventory>(includeInactive: true)) carriers.Add(w);
            foreach (var r in World.FindAll<SellPlaceInventory>(includeInactive: true)) carriers.Add(r);
        }

        int Loads => trucks.Sum(t => t.MaterialsHandler.MaterialsCount);

        static bool IsWorn(string id) => id.StartsWith("worn_", StringComparison.Ordinal);

        static int Count(IInventory inv, bool worn)
        {
            int n = 0;
            foreach (var (id, count) in inv.InventoryItems)
                if (id != "cash" && IsWorn(id) == worn) n += count;
            return n;
        }

        // Items in flight are not told apart by kind; a carrier never has both kinds coming at once in this level
        // (porters and waiters carry goods, the cleaner garbage, the player nothing here).
        static bool CarriesWorn(IInventory inv) => inv is WorkerInventory w && w.GetComponentInParent<Worker_Cleaner>() != null;

        int CustomersHeld()
        {
            int n = 0;
            foreach (var c in spawner != null ? spawner.activeCustomers : new List<Customer>())
            {
                if (!c.Owner.ActiveSelf) continue;
                int h = Count(c.CustomerInventory, false) + c.CustomerInventory.ItemsTowardInventoryCount;
                held[c] = h;
                n += h;
            }
            foreach (var c in held.Keys.ToArray())
                if (!c.Owner.ActiveSelf || spawner == null || !spawner.activeCustomers.Contains(c))
                {
                    goneWithCustomers += held[c];
                    held.Remove(c);
                }
            return n;
        }

        int Goods =>
            Loads + places.Sum(p => p.currentCount + p.currentTowardsCount)
            + factories.Sum(f => f.MaterialsCount + f.InProccessCount + f.ProductsCount)
            + carriers.Sum(c => Count(c, false) + (CarriesWorn(c) ? 0 : c.ItemsTowardInventoryCount))
            + CustomersHeld() + goneWithCustomers;

        int Garbage =>
            carriers.Sum(c => Count(c, true) + (CarriesWorn(c) ? c.ItemsTowardInventoryCount : 0))
            + rooms.Sum(r => r.GarbageCount + r.intoGarbageCount)
            + (bin != null ? bin.InFlightCount + bin.RecycledCount : 0);

        public void Check()
        {
            int goods = Goods, garbage = Garbage, loomTowards = loomPlace?.currentTowardsCount ?? 0;
            // Per truck: one truck loaded again while the other unloads a piece in the same frame.
            var loads = trucks.Select(t => t.MaterialsHandler.MaterialsCount).ToArray();
            int garbageAdded = rooms.Sum(r => r.GarbageAddedCount);
            if (lastGoods >= 0)
            {
                int made = loads.Select((n, i) => Math.Max(0, n - lastLoads[i])).Sum() + Math.Max(0, loomTowards - lastLoomTowards);
                Assert.True(goods - lastGoods == made,
                    $"goods went from {lastGoods} to {goods} ({made} new) at frame {Time.FrameCount}");
                Assert.True(garbage - lastGarbage == garbageAdded - lastGarbageAdded,
                    $"garbage went from {lastGarbage} to {garbage} ({garbageAdded - lastGarbageAdded} left in rooms) at frame {Time.FrameCount}");
            }
            lastGoods = goods;
            lastGarbage = garbage;
            lastLoads = loads;
            lastLoomTowards = loomTowards;
            lastGarbageAdded = garbageAdded;
        }

        public int GoneWithCustomers => goneWithCustomers;
    }

    /// <summary>Flags a worker that makes no progress for a minute while its kind of work is there to do.</summary>
    sealed class StuckWatch
    {
        readonly List<Worker_MaterialProvider> porters = World.FindAll<Worker_MaterialProvider>(includeInactive: true).ToList();
        readonly List<Waiter> waiters = World.FindAll<Waiter>(includeInactive: true).ToList();
        readonly List<Worker_Cleaner> cleaners = World.FindAll<Worker_Cleaner>(includeInactive: true).ToList();

        public IReadOnlyList<Worker_MaterialProvider> Porters => porters;
        public IReadOnlyList<Waiter> Waiters => waiters;
        public IReadOnlyList<Worker_Cleaner> Cleaners => cleaners;

        static bool PorterHasWork(Worker_MaterialProvider p)
        {
            if (p.workerInventory.InventoryItems.Any(kv => kv.Value > 0 && AllFactories.GetFactory(kv.Key) != null)) return true;
            return !p.workerInventory.IsFull && p.validItems.Any(k => k.HasUnlocked && AllFactories.IsItemFactoryAvailable(k)
                && AllRawMaterialsProviders.GetProvider(k) != null);
        }

        static bool WaiterHasWork(Waiter w)
        {
            if (w.waiterInventory.InventoryItems.Any(kv => kv.Value > 0 && AllSellPlaces.GetSellPlaceForWaiter(kv.Key) != null)) return true;
            return !w.waiterInventory.IsFull && w.validItems.Any(k => k.HasUnlocked && AllFactories.GetFactoryForWaiter(k) != null);
        }

        static bool CleanerHasWork(Worker_Cleaner c) => c.CarriedCount > 0 || AllDressingRooms.GetDirtyDressingRoom() != null;

        static void Watch<T>(CarryingWorker<T> w, bool hasWork) where T : Game.Core.State
        {
            // Walkers keep to the mesh: never inside a wall or a machine.
            if (w.Owner.IsRunning)
                Assert.True(NavMesh.SamplePosition(w.Transform.Position, out var hit, 0.3f, -1) && hit.Distance < 0.2f,
                    $"{w.Name} left the walkable floor at {w.Transform.Position}");
            if (!w.Owner.IsRunning || !hasWork) { w.NoteProgress(); return; }
            Assert.True(Time.Now - w.LastProgressTime < 60f,
                $"{w.Name} made no progress for 60 s in {w.CurrentState?.GetType().Name} at {w.Transform.Position}");
        }

        public void Check()
        {
            foreach (var p in porters) Watch(p, PorterHasWork(p));
            foreach (var w in waiters) Watch(w, WaiterHasWork(w));
            foreach (var c in cleaners) Watch(c, CleanerHasWork(c));
        }
    }

    static void StartStaffed()
    {
        Fresh.Start();
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        var input = new ScriptedInput().Install();
        App.RunFrames(3, Dt);
        input.Press(Screen.Width / 2f, Screen.Height / 2f);
        App.RunFrame(Dt);
        input.Release();
        App.RunFrames(3, Dt);
        StaffScript.HireEveryone();
        App.RunFrame(Dt);
    }

    [Fact]
    public void With_every_worker_hired_and_no_input_the_level_runs_for_20_minutes_conserving_every_item()
    {
        using var log = new LogCapture();
        World.RethrowHookErrors = true;
        StartStaffed();
        var ledger = new Ledger();
        var stuck = new StuckWatch();
        Assert.Equal(2, stuck.Porters.Count(p => p.Owner.IsRunning));
        Assert.Equal(2, stuck.Waiters.Count(w => w.Owner.IsRunning));
        Assert.Single(stuck.Cleaners, c => c.Owner.IsRunning);
        int stocked = 0;
        foreach (var rack in World.FindAll<SellPlaceInventory>())
            rack.ItemValueChangedEvent += (_, old, now, _) => { if (now > old) stocked += now - old; };
        var started = new Dictionary<string, int>();
        foreach (var f in World.FindAll<Factory>())
        {
            started[f.Name] = 0;
            f.ProccessStartEvent += _ => started[f.Name]++;
        }

        // Cash on the piles (nobody collects it) plus the player's: it only ever grows, minute by minute.
        int Cash() => World.FindAll<MoneyStacker>().Sum(m => m.stackedMoneyValue) + World.FindFirst<PlayerInventory>().GetItemAmount("cash");
        int cashBefore = Cash(), lastMinute = cashBefore;
        for (int frame = 0; frame < 20 * 60 * 60; frame++)
        {
            App.RunFrame(Dt);
            ledger.Check();
            if (frame % 30 == 0) stuck.Check();
            if (frame % 3600 == 3599)
            {
                int now = Cash();
                Assert.True(now >= lastMinute, $"cash fell from {lastMinute} to {now} in minute {frame / 3600 + 1}");
                lastMinute = now;
            }
        }
        Assert.True(Cash() > cashBefore + 500, $"cash rose only from {cashBefore} to {Cash()}");
        Assert.True(AllDressingRooms.Recyclebin.RecycledCount >= 10, $"the cleaner recycled only {AllDressingRooms.Recyclebin.RecycledCount}");

        // Nobody else carries goods: every product started was fed by the porters, every rack stocked by the waiters.
        Assert.All(started, kv => Assert.True(kv.Value >= 10, $"{kv.Key} started only {kv.Value} products"));
        Assert.True(stocked >= 40, $"the waiters stocked only {stocked} items");
        Assert.True(CashierCounterHandler.Instance.IsCashierPeresent, "the cashier staffs the counter");
        Assert.True(ledger.GoneWithCustomers >= 10, $"only {ledger.GoneWithCustomers} items left with customers");
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_worker_hired_on_its_staff_pad_in_an_earlier_run_is_there_and_working_and_the_others_wait_unhired()
    {
        Fresh.Start();
        Prefs.SetInt("PAUnlocker_S01_Porter1cash", UnlockKit.LevelPrice("S01_Porter1"));   // the porter's pad paid in full
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        App.RunFrames(3, Dt);
        var porter = World.FindObject("Porter1").GetComponent<Worker_MaterialProvider>();
        Assert.True(porter.Owner.IsRunning);
        foreach (var other in new[] { "Porter2", "Waiter1", "Waiter2", "Cleaner", "Cashier" })
            Assert.False(World.FindObject(other).IsRunning, $"{other} works unhired");
        for (int i = 0; i < 60 * 60 && porter.CarriedCount == 0; i++) App.RunFrame(Dt);
        Assert.True(porter.CarriedCount > 0, "the hired porter never fetched anything");
    }
}
