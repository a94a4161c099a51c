using BenchmarkDotNet.Attributes;
using Game.Level;
using Game.Workers;
using Plat;

namespace Bench;

/// <summary>
/// The real first level with every gate open and every worker hired (the "staff" run): porters, waiters, the
/// cleaner and the cashier at work among the customers, nobody at the controls. One op is one 60 fps frame after
/// two minutes of play, so piles, racks and queues have filled and every walker is on its rounds.
/// </summary>
[MemoryDiagnoser]
public class StaffedLevelBench
{
    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        Prefs.ResetInMemory();
        GameData.Reload();
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        App.RunFrames(3, 1f / 60f);
        StaffScript.HireEveryone();
        App.RunFrames(7200, 1f / 60f);
    }

    [Benchmark]
    public void Frame() => App.RunFrame(1f / 60f);
}
