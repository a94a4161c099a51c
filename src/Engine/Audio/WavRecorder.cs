/*
 * Builds the recording by catching up lazily: each playback call and each Update first mixes the
 * game time elapsed so far, then changes the voice table, then forwards to the inner device. That
 * order lets old settings apply right up to the moment of the change. Sample counts follow the
 * game clock, not the speed of the machine. The file opens with an empty header, grows by appended
 * samples, and becomes a complete WAV only when Dispose writes the sizes.
 */
namespace Plat;

/// <summary>
/// Writes what the game plays, mixed, to a 16-bit mono WAV file as the game clock runs, and passes every call on
/// to the real device when there is one (<see cref="Inner"/>). While <see cref="Active"/> it is the audio service
/// even after a world reset. Samples beyond full scale are clipped and counted.
/// </summary>
public sealed class WavRecorder : IAudioBackend, IDisposable
{
    public const int Rate = Synth.Rate;

    /// <summary>The recorder of this run, or null.</summary>
    public static WavRecorder Active { get; private set; }

    sealed class Voice
    {
        public AudioClip Clip;
        public float Volume, Pitch;
        public bool Loop, Paused;
        public double Position;
    }

    readonly Dictionary<int, Voice> voices = new();
    readonly List<int> ended = new();
    readonly FileStream file;
    readonly BinaryWriter writer;
    float[] mix = new float[4096];
    /// <summary>
    /// NaN marks that no clock reading has been taken yet; pending holds the fraction of a sample
    /// still owed between calls.
    /// </summary>
    double lastClock = double.NaN, pending;

    public string Path { get; }
    public IAudioBackend Inner { get; set; }
    public long SamplesWritten { get; private set; }
    public long ClippedSamples { get; private set; }
    public float Peak { get; private set; }

    public WavRecorder(string path, IAudioBackend inner = null)
    {
        Path = path;
        Inner = inner;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        writer = new BinaryWriter(file);
        // Reserves the 44 header bytes, so samples land after them and Dispose can overwrite them
        // in place.
        WriteHeader(0);
    }

    /// <summary>Starts recording this run to the file and makes the recorder the audio service.</summary>
    public static WavRecorder Start(string path, IAudioBackend inner = null)
    {
        // The previous recorder must go first: its Dispose may put its own inner device into
        // Services.Audio, which the assignment below then replaces.
        Active?.Dispose();
        Active = new WavRecorder(path, inner);
        Services.Audio = Active;
        return Active;
    }

    public bool IsAvailable => true;

    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop)
    {
        Catch();
        // Reusing a voice number replaces the old sound and starts at position 0.
        voices[voice] = new Voice { Clip = clip, Volume = volume, Pitch = pitch, Loop = loop };
        Inner?.Play(voice, clip, volume, pitch, loop);
    }

    public void Stop(int voice)
    {
        Catch();
        voices.Remove(voice);
        Inner?.Stop(voice);
    }

    public void SetPaused(int voice, bool paused)
    {
        Catch();
        if (voices.TryGetValue(voice, out var v)) v.Paused = paused;
        Inner?.SetPaused(voice, paused);
    }

    public void SetVolume(int voice, float volume)
    {
        Catch();
        if (voices.TryGetValue(voice, out var v)) v.Volume = volume;
        Inner?.SetVolume(voice, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        Catch();
        if (voices.TryGetValue(voice, out var v)) v.Pitch = pitch;
        Inner?.SetPitch(voice, pitch);
    }

    public void Update()
    {
        Catch();
        Inner?.Update();
    }

    /// <summary>Mixes the game time that passed since the last call, so each sound starts at its own moment.</summary>
    void Catch()
    {
        // After Dispose the file is no longer writable, so nothing is mixed while calls still
        // reach the inner device.
        if (writer == null || !file.CanWrite) return;
        double now = Time.UnscaledTime;
        // A first reading or a clock that went backwards only sets a new starting point and writes
        // nothing.
        if (double.IsNaN(lastClock) || now < lastClock) { lastClock = now; return; }
        // A frame of 1/60 s is 367.5 samples: 367 are written, 0.5 is carried, and the next frame
        // writes 368, so rounding never drifts.
        pending += (now - lastClock) * Rate;
        lastClock = now;
        int n = (int)pending;
        if (n <= 0) return;
        pending -= n;
        Mix(n);
    }

    void Mix(int n)
    {
        if (mix.Length < n) mix = new float[Math.Max(n, mix.Length * 2)];
        Array.Clear(mix, 0, n);
        foreach (var (id, v) in voices)
        {
            // Skipped voices keep their position, so a paused sound resumes where it stopped.
            if (v.Paused || v.Clip is not { HasSamples: true } c) continue;
            var s = c.Samples;
            // Source samples per output sample: a 44100 Hz clip at pitch 1 steps by 2.
            double step = v.Pitch * c.SampleRate / (double)Rate;
            double p = v.Position;
            for (int i = 0; i < n; i++)
            {
                if (p >= s.Length)
                {
                    if (!v.Loop) { ended.Add(id); break; }
                    // The remainder keeps the fractional overshoot: 100.5 in a 100-sample clip
                    // continues at 0.5.
                    p %= s.Length;
                }
                mix[i] += s[(int)p] * v.Volume;
                p += step;
            }
            v.Position = p;
        }
        foreach (var id in ended) voices.Remove(id);
        ended.Clear();
        for (int i = 0; i < n; i++)
        {
            float x = mix[i], a = MathF.Abs(x);
            // Measured before clipping, so Peak can exceed 1.
            if (a > Peak) Peak = a;
            if (a > 1f) { ClippedSamples++; x = MathF.Sign(x); }
            writer.Write((short)MathF.Round(x * short.MaxValue));
        }
        SamplesWritten += n;
    }

    void WriteHeader(long samples)
    {
        // Two bytes per sample: 22050 samples give 44100 data bytes and a RIFF size of 44136,
        // which leaves out the first 8 bytes.
        long data = samples * 2;
        writer.Seek(0, SeekOrigin.Begin);
        writer.Write("RIFF"u8);
        writer.Write((int)Math.Min(int.MaxValue, 36 + data));
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(Rate);
        writer.Write(Rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write((int)Math.Min(int.MaxValue, data));
        // Returns to the end so that later samples append instead of overwriting the header.
        writer.Seek(0, SeekOrigin.End);
    }

    /// <summary>Finishes the file (its sizes) and stops recording.</summary>
    public void Dispose()
    {
        if (Active == this) Active = null;
        if (!file.CanWrite) return;
        // The last stretch must be mixed before the header, which takes its sizes from
        // SamplesWritten.
        Catch();
        WriteHeader(SamplesWritten);
        writer.Flush();
        file.Dispose();
        if (ReferenceEquals(Services.Audio, this)) Services.Audio = Inner;
    }

    public string Summary() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"audio: wrote {SamplesWritten / (double)Rate:0.##} s to {Path}, peak {Peak:0.###}, {ClippedSamples} samples clipped");
}
