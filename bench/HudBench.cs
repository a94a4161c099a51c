using BenchmarkDotNet.Attributes;
using Game.Items;
using Game.Level;
using Plat;

namespace Bench;

/// <summary>
/// The first level after "Tap to start", with the HUD on screen. <see cref="Frame"/>: a steady frame (should allocate
/// nothing). <see cref="FrameWithCash"/>: a frame in which a banknote lands and its icon flies to the counter (one
/// flight's lerper and the counter's new text).
/// </summary>
[MemoryDiagnoser]
public class HudBench
{
    PlayerInventory player;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        Prefs.ResetInMemory();
        GameData.Reload();
        GameScenes.Register();
        Scenes.LoadNow("Level_01");
        var input = new ScriptedInput().Install();
        App.RunFrames(3, 1f / 60f);
        input.Press(Screen.Width / 2f, Screen.Height / 2f);
        App.RunFrame(1f / 60f);
        input.Release();
        App.RunFrames(600, 1f / 60f);
        Input.Source = null;
        player = World.FindFirst<PlayerInventory>();
    }

    [Benchmark]
    public void Frame() => App.RunFrame(1f / 60f);

    [Benchmark]
    public void FrameWithCash()
    {
        player.Add(player.CashKind, 1, player.Transform);
        App.RunFrame(1f / 60f);
    }
}
