using System.Text;
using BenchmarkDotNet.Attributes;
using Game.Level;
using Plat;

namespace Bench;

/// <summary>
/// The saved game's costs. A damaged start: the real first level loaded on a store whose counts claim millions of
/// items, which must take no longer than a clean start (the goal: well under a second), because nothing is laid out
/// beyond what its holder can carry. A save: one write of a store the size of a played game, with its backup copy,
/// checksum and flushes. An open: reading that store back and checking it.
/// </summary>
[MemoryDiagnoser]
public class SaveBench
{
    string damagedDir, playedDir;

    static byte[] Store(params (string Key, string Entry)[] entries) =>
        Encoding.UTF8.GetBytes("{\"version\":1,\"entries\":{" + string.Join(",", entries.Select(e => $"\"{e.Key}\":{e.Entry}")) + "}}");

    [GlobalSetup]
    public void Setup()
    {
        GameData.Reload();
        damagedDir = Directory.CreateTempSubdirectory("bench-damaged-").FullName;
        File.WriteAllBytes(Path.Combine(damagedDir, Prefs.FileName), Store(
            ("F1_SockKnitter_ProductsCount", "{\"t\":\"i\",\"v\":2147483647}"),
            ("F1_SockKnitter_MaterialsCount", "{\"t\":\"i\",\"v\":100000}"),
            ("YP1_PileCount", "{\"t\":\"i\",\"v\":1000000}"),
            ("PlayerInventory", "{\"t\":\"s\",\"v\":\"{\\\"yarn\\\":2000000000}\"}"),
            ("UP_F4_Cap", "{\"t\":\"f\",\"v\":\"1e30\"}")));

        // A played game: a few hundred keys, as the full level writes them.
        playedDir = Directory.CreateTempSubdirectory("bench-played-").FullName;
        Prefs.Open(playedDir);
        for (int i = 0; i < 300; i++) Prefs.SetInt("key" + i, i);
        Prefs.SetString("PlayerInventory", "{\"cash\":120,\"yarn\":4,\"socks\":2}");
        Prefs.Close();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Prefs.ResetInMemory();
        Directory.Delete(damagedDir, true);
        Directory.Delete(playedDir, true);
    }

    [Benchmark]
    public void StartLevelOnDamagedStore()
    {
        World.Reset();
        GameScenes.Register();
        Prefs.ResetInMemory();
        Prefs.Open(damagedDir);
        Scenes.LoadNow("Level_01");
        App.RunFrames(2, 1f / 60f);
        Prefs.ResetInMemory();   // never write: every op starts from the same damaged file
    }

    [Benchmark]
    public void SaveAPlayedGame()
    {
        Prefs.Open(playedDir);
        Prefs.SetInt("key0", Prefs.GetInt("key0") + 1);
        Prefs.Flush();
        Prefs.ResetInMemory();
    }
}
