using BenchmarkDotNet.Attributes;
using Game.Level;
using Game.Replay;
using Plat;

namespace Bench;

/// <summary>
/// The first level recorded as a normal run records it, with a finger always dragging (every frame's input changes,
/// the costliest case for the recording): one recorded frame (goal: 0 B, so recording keeps a steady frame free of
/// allocations), and one hash of the game state as the recording's trail takes it every ten seconds.
/// </summary>
[MemoryDiagnoser]
public class RecordingBench
{
    /// <summary>False: the same frames unrecorded, to tell the recording's cost from the level's own.</summary>
    [Params(true, false)]
    public bool Recorded;

    RunRecorder recorder;
    ScriptedInput finger;
    string file;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        Prefs.ResetInMemory();
        GameData.Reload();
        GameScenes.Register();
        file = Path.Combine(Path.GetTempPath(), $"recording-bench-{Environment.ProcessId}{RunRecords.Extension}");
        if (Recorded) recorder = RunRecords.Begin("Level_01", path: file, seed: 1);
        else Rand.Seed(1);
        Scenes.LoadNow("Level_01");
        finger = new ScriptedInput().Install();
        finger.Tap(Screen.Width / 2f, Screen.Height / 2f);
        App.RunFrames(10, 1f / 60f);
        finger.Press(Screen.Width / 2f, Screen.Height / 2f);
        for (int i = 0; i < 3600; i++) Frame();
    }

    /// <summary>The finger circles round the joystick's centre, so the player walks in circles.</summary>
    [Benchmark]
    public void Frame()
    {
        frame++;
        float a = frame * 0.02f;
        // Whole pixels, as a window's pointer reports them.
        finger.Move(MathF.Round(Screen.Width / 2f + 80f * MathF.Cos(a)), MathF.Round(Screen.Height / 2f + 80f * MathF.Sin(a)));
        App.RunFrame(1f / 60f);
    }

    [Benchmark]
    public StateHash TrailHash() => GameStateHash.Compute();

    [GlobalCleanup]
    public void Cleanup()
    {
        if (recorder == null) return;
        recorder.Finish();
        Console.WriteLine($"// recording: {recorder.Frames} frames in {new FileInfo(file).Length / 1024.0:0.#} KB");
        File.Delete(file);
    }
}
