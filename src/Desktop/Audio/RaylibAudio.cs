/*
 * Plays game clips through raylib, with each playing sound known by a voice number that the caller
 * picks. Open must find a device before Play does anything; Play then encodes the clip to WAV on
 * first use, caches it, and stores a sound alias or a music stream under the voice number. The
 * pause, volume and pitch calls look that number up and ignore unknown ones. Update has to run
 * regularly while loops play, and Dispose releases voices before the clip data they depend on.
 */
using System.Runtime.InteropServices;
using Plat;
using Raylib_cs;

namespace Desktop.Audio;

/// <summary>
/// The sound card through the drawing library's audio. One-shot voices are aliases of a sound loaded once per clip;
/// looping voices are streams, so loops join without a gap. Without a device every call does nothing.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    sealed class Loaded
    {
        public Sound Sound;
        /// <summary>
        /// Unmanaged, so the garbage collector cannot move it under a stream; null for a clip
        /// without samples, and freed only in Dispose.
        /// </summary>
        public byte* Wav;
        public int WavLength;
    }

    sealed class VoiceState
    {
        /// <summary>
        /// IsMusic tells which of the two handles is loaded; the other stays at its default and
        /// must not be passed to raylib.
        /// </summary>
        public Sound Alias;
        public Music Music;
        public bool IsMusic;
    }

    /// <summary>
    /// Keyed by object identity, so a clip is encoded once and later changes to its samples are not
    /// picked up.
    /// </summary>
    readonly Dictionary<AudioClip, Loaded> clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, VoiceState> voices = new();

    public bool IsAvailable { get; private set; }

    /// <summary>The sound system's own lines are shown (--verbose); otherwise only the game's one line.</summary>
    public static bool Verbose { get; set; }

    /// <summary>Opens the device; false (and silence) when there is none.</summary>
    public bool Open()
    {
        try
        {
            QuietNative.Run(Raylib.InitAudioDevice, quiet: !Verbose);
            IsAvailable = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A missing native library or entry point counts as having no device, so the game
            // still starts.
            IsAvailable = false;
        }
        if (!IsAvailable) Console.Error.WriteLine("warning: no audio device; running silently");
        return IsAvailable;
    }

    Loaded Load(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var l)) return l;
        l = new Loaded();
        if (clip.HasSamples)
        {
            var bytes = Wav(clip.Samples, clip.SampleRate);
            l.WavLength = bytes.Length;
            // Streams read from this memory for as long as they live.
            l.Wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>(l.Wav, bytes.Length));
            var ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            var wave = Raylib.LoadWaveFromMemory(ext, l.Wav, l.WavLength);
            // The sound gets its own copy of the samples, so the decoded wave can be unloaded at
            // once, while l.Wav stays for streams.
            l.Sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
        }
        clips[clip] = l;
        return l;
    }

    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop)
    {
        // Returning before Stop means a clip without samples leaves the voice's current sound
        // playing.
        if (!IsAvailable || clip == null || !clip.HasSamples) return;
        Stop(voice);
        var l = Load(clip);
        var v = new VoiceState();
        if (loop)
        {
            var ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            v.Music = Raylib.LoadMusicStreamFromMemory(ext, l.Wav, l.WavLength);
            v.Music.Looping = true;
            v.IsMusic = true;
            Raylib.SetMusicVolume(v.Music, volume);
            Raylib.SetMusicPitch(v.Music, pitch);
            Raylib.PlayMusicStream(v.Music);
        }
        else
        {
            v.Alias = Raylib.LoadSoundAlias(l.Sound);
            Raylib.SetSoundVolume(v.Alias, volume);
            Raylib.SetSoundPitch(v.Alias, pitch);
            Raylib.PlaySound(v.Alias);
        }
        // A one-shot that has run out keeps its entry until Stop, another Play on the same number,
        // or Dispose.
        voices[voice] = v;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        if (v.IsMusic) { Raylib.StopMusicStream(v.Music); Raylib.UnloadMusicStream(v.Music); }
        else { Raylib.StopSound(v.Alias); Raylib.UnloadSoundAlias(v.Alias); }
    }

    /// <summary>Holds every voice while the game is frozen, and lets them go on after.</summary>
    public void SetAllPaused(bool paused)
    {
        if (paused)
        {
            heldVoices.Clear();
            foreach (var (id, v) in voices)
            {
                // Voices the game paused itself stay paused afterwards.
                bool playing = v.IsMusic ? Raylib.IsMusicStreamPlaying(v.Music) : Raylib.IsSoundPlaying(v.Alias);
                if (!playing) continue;
                heldVoices.Add(id);
                SetPaused(id, true);
            }
        }
        else
        {
            // A voice stopped during the freeze is no longer in voices, so SetPaused skips it.
            foreach (var id in heldVoices) SetPaused(id, false);
            heldVoices.Clear();
        }
    }

    /// <summary>
    /// Ids that SetAllPaused itself paused, kept so that only those are resumed.
    /// </summary>
    readonly List<int> heldVoices = new();

    public void SetPaused(int voice, bool paused)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) { if (paused) Raylib.PauseMusicStream(v.Music); else Raylib.ResumeMusicStream(v.Music); }
        else { if (paused) Raylib.PauseSound(v.Alias); else Raylib.ResumeSound(v.Alias); }
    }

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) Raylib.SetMusicVolume(v.Music, volume); else Raylib.SetSoundVolume(v.Alias, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) Raylib.SetMusicPitch(v.Music, pitch); else Raylib.SetSoundPitch(v.Alias, pitch);
    }

    public void Update()
    {
        // Streams need their buffers refilled as they play; aliases play from samples already in
        // memory.
        foreach (var v in voices.Values) if (v.IsMusic) Raylib.UpdateMusicStream(v.Music);
    }

    public void Dispose()
    {
        // Stop removes entries from voices, so the loop walks a copy of the keys. Aliases share
        // their sound's samples and streams read l.Wav, so both must go before the loop below.
        foreach (var id in voices.Keys.ToArray()) Stop(id);
        foreach (var l in clips.Values)
        {
            if (IsAvailable && l.Wav != null) Raylib.UnloadSound(l.Sound);
            if (l.Wav != null) NativeMemory.Free(l.Wav);
        }
        clips.Clear();
        if (IsAvailable) Raylib.CloseAudioDevice();
        IsAvailable = false;
    }

    /// <summary>16-bit mono PCM in a WAV container.</summary>
    public static byte[] Wav(float[] samples, int rate)
    {
        using var ms = new MemoryStream(44 + samples.Length * 2);
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes: 100 samples give 200 data bytes, a size
        // field of 236 and 244 bytes in total.
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        // Full scale maps to 32767, and louder samples are clamped rather than wrapping round: 1.5
        // becomes 32767, not a negative value.
        foreach (var s in samples) w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }
}
