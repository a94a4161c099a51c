using Game.Items;
using Game.Level;
using Game.Player;
using Game.Production;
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
        readonly RawMaterialsPlace loomPlace = World.FindAll<RawMaterialProducer>().FirstOrDefault()?.rawMaterialsPlace;
        readonly Recyclebin bin = World.FindFirst<Recyclebin>();
        int lastTotal = -1, lastLoads, lastLoomTowards;

        public Ledger()
        {
            carriers.Add(World.FindFirst<PlayerInventory>());
            foreach (var w in World.FindAll<WorkerInventory>(includeInactive: true)) carriers.Add(w);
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
        readonly List<Worker_MaterialProvider> porters = World.FindAll<Worker_MaterialProvider>().ToList();

        public IReadOnlyList<Worker_MaterialProvider> Porters => porters;

        static bool PorterHasWork(Worker_MaterialProvider p)
        {
            if (p.CarriedCount > 0 && p.workerInventory.InventoryItems.Any(kv => kv.Value > 0 && Game.Core.AllFactories.GetFactory(kv.Key) != null))
                return true;
            return !p.workerInventory.IsFull && p.validItems.Any(k => k.HasUnlocked && Game.Core.AllFactories.IsItemFactoryAvailable(k)
                && Game.Core.AllRawMaterialsProviders.GetProvider(k) != null);
        }

        public void Check()
        {
            foreach (var p in porters)
            {
                if (!p.Owner.IsRunning || !PorterHasWork(p)) { p.NoteProgress(); continue; }
                Assert.True(Time.Now - p.LastProgressTime < 60f,
                    $"{p.Name} made no progress for 60 s in {p.CurrentState?.GetType().Name} at {p.Transform.Position}");
            }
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

        // Nobody else carries material: every product started was fed by the porters.
        Assert.All(started, kv => Assert.True(kv.Value >= 10, $"{kv.Key} started only {kv.Value} products"));
        Assert.Empty(log.Errors);
    }
}
