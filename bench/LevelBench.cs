using BenchmarkDotNet.Attributes;
using Game.Level;
using Plat;

namespace Bench;

/// <summary>
/// The real first level as a player meets it: content loaded from the data files, trucks driving and unloading,
/// machines working, the player standing. One op is one 60 fps frame after a minute of play.
/// </summary>
[MemoryDiagnoser]
public class LevelBench
{
    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        Prefs.ResetInMemory();
        GameData.Reload();
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        App.RunFrames(3600, 1f / 60f);
    }

    [Benchmark]
    public void Frame() => App.RunFrame(1f / 60f);
}
