using BenchmarkDotNet.Attributes;
using Game.Core;
using Game.Level;
using Game.Shop;
using Plat;

namespace Bench;

/// <summary>
/// The real first level with a full shop: every gate open, the customer limit raised to 40 and the spawner checking
/// often, so 40 customers walk, queue and wait on the floor, and the six workers the open gates hire (two porters,
/// two waiters, the cleaner and the cashier) do their rounds among them. One op is one 60 fps frame after a minute
/// of it.
/// </summary>
[MemoryDiagnoser]
public class ShopBench
{
    public const int Customers = 40;
    public const int Workers = 6;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        Prefs.ResetInMemory();
        GameData.Reload();
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        var spawner = World.FindFirst<CustomerSpawner>();
        Game.Demo.BusyShopScript.Crowd(Customers);   // the limit raised, customers one right after another
        App.RunFrame(1f / 60f);
        GateOverride.OpenAll();
        App.RunFrames(3600, 1f / 60f);
        int onFloor = spawner.activeCustomers.Count;
        if (onFloor < Customers - 2) throw new InvalidOperationException($"only {onFloor} customers on the floor");
        int workers = World.FindAll<Game.Workers.Worker_MaterialProvider>().Count() + World.FindAll<Game.Workers.Waiter>().Count()
            + World.FindAll<Game.Workers.Worker_Cleaner>().Count() + World.FindAll<Game.Workers.Cashier>().Count();
        if (workers != Workers) throw new InvalidOperationException($"{workers} workers at work, not {Workers}");
    }

    [Benchmark]
    public void Frame() => App.RunFrame(1f / 60f);
}
