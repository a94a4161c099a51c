using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Game.Core;
using Game.Demo;
using Game.Items;
using Game.Level;
using Game.Motion;
using Game.Shop;
using Game.Workers;
using Plat;

namespace Bench;

/// <summary>
/// The busiest shop the level makes: every gate open, 40 customers on the floor, all six workers hired, and 100 item
/// flights always in the air into ten columns walking circles over the floor. One op is one 60 fps frame, one frame
/// per iteration, so the p99 column is the p99 of single frames.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class BusyShopBench
{
    public const int Customers = 40;
    public const int Carriers = 10;
    public const int InFlight = 100;

    sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(60).WithIterationCount(1200));
            AddColumn(new PercentileColumn(99));
        }
    }

    /// <summary>
    /// The player's rounds: every few seconds it stands on the next cash pile that holds bills, so the piles are
    /// collected as in play (an idle player would let them grow, and their pools with them, without end).
    /// </summary>
    sealed class Collector : Behaviour
    {
        public readonly List<MoneyStacker> Piles = new();
        public Transform Player;
        public float Every = 3f;
        float next;
        int index;

        protected override void Update()
        {
            if (Player == null || Piles.Count == 0 || Time.Now < next) return;
            next = Time.Now + Every;
            for (int k = 0; k < Piles.Count; k++)
            {
                var pile = Piles[index++ % Piles.Count];
                if (!pile.IsCashAvaialble || pile.collectTrigger == null) continue;
                Player.Position = pile.collectTrigger.Transform.Position;
                return;
            }
        }
    }

    FlightStorm storm;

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
        StaffScript.HireEveryone();

        // Columns on walkers over the open floor in front of the counters, above the customers' heads: the busy
        // script's own storm.
        storm = FlightStorm.Create(null, Carriers, InFlight);
        var root = storm.Owner;

        var collector = root.AddComponent<Collector>();
        collector.Player = World.FindFirst<PlayerInventory>()?.Transform;
        collector.Piles.AddRange(World.FindAll<MoneyStacker>());

        // Two minutes of play: piles, racks and queues have filled and every walker is on its rounds.
        App.RunFrames(7200, 1f / 60f);
        int onFloor = spawner.activeCustomers.Count;
        if (onFloor < Customers - 2) throw new InvalidOperationException($"only {onFloor} customers on the floor");
        if (storm.Flying < InFlight * 0.9f) throw new InvalidOperationException($"only {storm.Flying} flights in the air");
    }

    [Benchmark]
    public void Frame() => App.RunFrame(1f / 60f);
}

/// <summary>A percentile of the single measurements, which with one op per iteration are single frames.</summary>
public sealed class PercentileColumn(int percent) : IColumn
{
    public string Id => "P" + percent;
    public string ColumnName => "P" + percent;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => 10;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => $"{percent}th percentile of the measurements";
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var stats = summary[benchmarkCase]?.ResultStatistics;
        if (stats == null) return "NA";
        double ns = stats.Percentiles.Percentile(percent);
        return (ns / 1000.0).ToString("N1", System.Globalization.CultureInfo.InvariantCulture) + " us";
    }
}

/// <summary>
/// The same busy shop, measured ten game seconds at a time, so the bytes column is the average over 600 frames
/// of customers coming and going, bills landing and piles refilling (one frame alone can miss them). It first plays
/// on for <see cref="WarmUpFrames"/> more frames: the item pools grow towards their peak for the first 60,000 frames
/// or so (a graphic for every item that was ever on the floor at once), and only then is a frame the steady frame.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class BusyShopRunBench
{
    public const int Frames = 600;
    public const int WarmUpFrames = 60000;

    sealed class Config : ManualConfig
    {
        public Config() => AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(3).WithIterationCount(15));
    }

    readonly BusyShopBench shop = new();

    [GlobalSetup]
    public void Setup()
    {
        shop.Setup();
        for (int i = 0; i < WarmUpFrames; i++) App.RunFrame(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void TenSeconds()
    {
        for (int i = 0; i < Frames; i++) App.RunFrame(1f / 60f);
    }
}
