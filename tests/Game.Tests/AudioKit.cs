/*
 * Stands in for the sound device in tests: each Play is logged with its clip name, volume and loop
 * flag, and the set of live voices gives the peak.
 */
using Plat;

namespace Game.Tests;

/// <summary>A sound device that records what reaches it and how many voices sound at once.</summary>
sealed class RecordingAudio : IAudioBackend
{
    public readonly List<(int Voice, string Clip, float Volume, bool Loop)> Played = new();
    /// <summary>
    /// A voice leaves this set only through Stop, so a clip that has run out still counts until
    /// then; replaying a live voice adds nothing.
    /// </summary>
    readonly HashSet<int> live = new();
    public int MaxAtOnce { get; private set; }

    public bool IsAvailable => true;

    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop)
    {
        Played.Add((voice, clip?.Name, volume, loop));
        live.Add(voice);
        MaxAtOnce = Math.Max(MaxAtOnce, live.Count);
    }

    public void Stop(int voice) => live.Remove(voice);
    public void SetPaused(int voice, bool paused) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void Update() { }

    public int Count(string clip) => Played.Count(p => p.Clip == clip);
    public int CountAny(params string[] clips) => Played.Count(p => clips.Contains(p.Clip));
}
