namespace Plat;

/// <summary>A sound: mono float samples at a sample rate (or only a length, for silent stand-ins).</summary>
public sealed class AudioClip : DataAsset
{
    public float[] Samples;
    public int SampleRate = 22050;
    float length;

    /// <summary>Seconds: from the samples when there are any.</summary>
    public float Length
    {
        get => Samples != null && SampleRate > 0 ? (float)Samples.Length / SampleRate : length;
        set => length = value;
    }

    public bool HasSamples => Samples is { Length: > 0 };

    public AudioClip() { }

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>A clip with no sound, only a length.</summary>
    public static AudioClip Silent(string name, float seconds) => new() { Name = name, Length = seconds };
}

/// <summary>
/// The sound device. The engine keeps time itself (a non-looping voice ends when its clip's length has passed), so a
/// backend only makes the noise; it may fail silently. Handles are the engine's; 0 is never used.
/// </summary>
public interface IAudioBackend
{
    bool IsAvailable { get; }
    void Play(int voice, AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void SetPaused(int voice, bool paused);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    /// <summary>Once per frame (stream refills).</summary>
    void Update();
}

/// <summary>No device: nothing is heard, everything else behaves.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public bool IsAvailable => false;
    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop) { }
    public void Stop(int voice) { }
    public void SetPaused(int voice, bool paused) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void Update() { }
}
