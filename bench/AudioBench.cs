using BenchmarkDotNet.Attributes;
using Game.Audio;
using Game.Level;
using Plat;

namespace Bench;

/// <summary>
/// The level with its theme, ambience and machines sounding. <see cref="FrameWithSounds"/>: a frame in which the
/// collect and step events fire (pooled sources, so nothing should be allocated once the pools have grown).
/// <see cref="RecordedFrame"/>: the same with --audio-out mixing the frame into a file.
/// </summary>
[MemoryDiagnoser]
public class AudioBench
{
    HyperAudioEvent collect, step;
    WavRecorder recorder;
    string file;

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
        App.RunFrames(300, 1f / 60f);
        Input.Source = null;
        collect = GameData.Asset<HyperAudioEvent>("SFX_Collect");
        step = GameData.Asset<HyperAudioEvent>("SFX_Step");
        file = Path.Combine(Path.GetTempPath(), $"bench-audio-{Environment.ProcessId}.wav");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        recorder?.Dispose();
        if (file != null && File.Exists(file)) File.Delete(file);
    }

    [Benchmark]
    public void FrameWithSounds()
    {
        collect.PlayClip();
        step.PlayClip();
        App.RunFrame(1f / 60f);
    }

    [IterationSetup(Target = nameof(RecordedFrame))]
    public void StartRecording() => recorder ??= WavRecorder.Start(file);

    [Benchmark]
    public void RecordedFrame()
    {
        collect.PlayClip();
        App.RunFrame(1f / 60f);
    }
}
