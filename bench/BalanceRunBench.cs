using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Balance;

namespace Bench;

/// <summary>
/// The balance tool's bot playing the real level from a fresh save: one op is one game minute (3600 frames), one op
/// per iteration, from the first minutes on (the tutorial, the first unlocks, the shop filling). The "Game/wall"
/// column is game time over wall time: an hour of game time in under 10 s needs more than 360.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class BalanceRunBench
{
    public const int FramesPerOp = BalanceGame.FramesPerSecond * 60;

    sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(2).WithIterationCount(20));
            AddColumn(new RatioOfGameTime());
        }
    }

    /// <summary>Game seconds per wall second: the op's game minute over its mean time.</summary>
    sealed class RatioOfGameTime : IColumn
    {
        public string Id => nameof(RatioOfGameTime);
        public string ColumnName => "Game/wall";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "game seconds played per wall-clock second";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var report = summary[benchmarkCase];
            if (report?.ResultStatistics == null) return "-";
            double seconds = report.ResultStatistics.Mean / 1e9;
            return (FramesPerOp / (double)BalanceGame.FramesPerSecond / seconds).ToString("0", System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    BalanceGame game;

    [GlobalSetup]
    public void Setup()
    {
        game = new BalanceGame(null, 1, Policy.Greedy);
        // Past the first start-up frames, so the op measures play rather than the level's first build.
        for (int i = 0; i < 600; i++) game.Step();
    }

    [Benchmark]
    public void OneGameMinute()
    {
        for (int i = 0; i < FramesPerOp; i++) game.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => game.Finish();
}
