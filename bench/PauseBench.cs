using BenchmarkDotNet.Attributes;
using Game.Level;
using Game.UI;
using Plat;

namespace Bench;

/// <summary>
/// The real first level after a minute of play with the pause menu open and its Resume button focused: one op is
/// one frozen 60 fps frame (input, button presses, the focus check, the menu keys, the UI's layout).
/// </summary>
[MemoryDiagnoser]
public class PauseBench
{
    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        Prefs.ResetInMemory();
        GameData.Reload();
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        new ScriptedInput().Install();
        App.RunFrames(3600, 1f / 60f);
        PauseMenu.ShowPanel();
        App.RunFrames(10, 1f / 60f);
        if (!App.IsFrozen || UINavigation.Focused == null) throw new InvalidOperationException("the pause menu did not open");
    }

    [Benchmark]
    public void FrozenFrame() => App.RunFrame(1f / 60f);
}
