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
    /// Every unit of goods in the level, wherever it is: on trucks, on or flying onto places, in factories (store,
    /// machine, output), carried by or flying to a character, and in or flying into the bin. Units only appear when
    /// a truck is loaded again or the loom makes cloth, and only disappear into the bin.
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
        int lastTotal = -1, lastLoads, lastLoomTowards;

        public Ledger()
        {
            carriers.Add(World.FindFirst<PlayerInventory>());
            foreach (var w in World.FindAll<WorkerInventory>(includeInactive: true)) carriers.Add(w);
            foreach (var r in World.FindAll<SellPlaceInventory>(includeInactive: true)) carriers.Add(r);
        }

        int Loads => trucks.Sum(t => t.MaterialsHandler.MaterialsCount);

        static int Goods(IInventory inv)
        {
            int n = inv.ItemsTowardInventoryCount;
            foreach (var (id, count) in inv.InventoryItems)
                if (id != "cash") n += count;
            return n;
        }

        public int Total =>
            Loads + places.Sum(p => p.currentCount + p.currentTowardsCount)
            + factories.Sum(f => f.MaterialsCount + f.InProccessCount + f.ProductsCount)
            + carriers.Sum(Goods)
            + rooms.Sum(r => r.GarbageCount + r.intoGarbageCount)
            + (bin != null ? bin.InFlightCount + bin.RecycledCount : 0);

        public void Check()
        {
            int total = Total, loads = Loads, loomTowards = loomPlace?.currentTowardsCount ?? 0;
            if (lastTotal >= 0)
            {
                int made = Math.Max(0, loads - lastLoads) + Math.Max(0, loomTowards - lastLoomTowards);
                Assert.True(total - lastTotal == made,
                    $"goods went from {lastTotal} to {total} ({made} new) at frame {Time.FrameCount}");
            }
            lastTotal = total;
            lastLoads = loads;
            lastLoomTowards = loomTowards;
        }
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

        for (int frame = 0; frame < 20 * 60 * 60; frame++)
        {
            App.RunFrame(Dt);
            ledger.Check();
            if (frame % 30 == 0) stuck.Check();
        }

        // Nobody else carries goods: every product started was fed by the porters, every rack stocked by the waiters.
        Assert.All(started, kv => Assert.True(kv.Value >= 10, $"{kv.Key} started only {kv.Value} products"));
        Assert.True(stocked >= 40, $"the waiters stocked only {stocked} items");
        Assert.True(CashierCounterHandler.Instance.IsCashierPeresent, "the cashier staffs the counter");
        Assert.Empty(log.Errors);
    }
}
