namespace Plat;

/// <summary>Small building blocks for making sounds in code: tones with envelopes, noise, mixing.</summary>
public static class Synth
{
    public const int Rate = 22050;

    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];

    /// <summary>Attack-decay envelope: a short rise (no click) then an exponential fall.</summary>
    public static float Envelope(float t, float attack, float decay) =>
        t < attack ? t / attack : MathF.Exp(-(t - attack) / MathF.Max(decay, 1e-4f));

    /// <summary>Adds a sine whose frequency glides from f0 to f1, shaped by an attack/decay envelope.</summary>
    public static void Tone(float[] buf, float start, float seconds, float f0, float f1, float gain, float attack, float decay, float harmonics = 0f)
    {
        int s0 = (int)(start * Rate), n = (int)(seconds * Rate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = (float)i / Rate;
            float k = n > 1 ? (float)i / (n - 1) : 0f;
            float f = f0 + (f1 - f0) * k;
            phase += 2 * Math.PI * f / Rate;
            float env = Envelope(t, attack, decay) * FadeOut(i, n);
            float v = MathF.Sin((float)phase);
            if (harmonics > 0f) v += harmonics * 0.5f * MathF.Sin((float)(2 * phase)) + harmonics * 0.25f * MathF.Sin((float)(3 * phase));
            buf[s0 + i] += v * env * gain;
        }
    }

    /// <summary>Adds filtered noise (one-pole low-pass; smaller cutoff is softer).</summary>
    public static void Noise(float[] buf, float start, float seconds, float gain, float attack, float decay, float cutoff, int seed)
    {
        var rng = new Random(seed);
        int s0 = (int)(start * Rate), n = (int)(seconds * Rate);
        float y = 0f, a = Math.Clamp(cutoff, 0.001f, 1f);
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = (float)i / Rate;
            y += a * ((float)(rng.NextDouble() * 2 - 1) - y);
            buf[s0 + i] += y * Envelope(t, attack, decay) * FadeOut(i, n) * gain;
        }
    }

    /// <summary>A few milliseconds of fade at the very end so a cut never clicks.</summary>
    static float FadeOut(int i, int n)
    {
        int fade = Math.Min(n / 4, Rate / 200);
        int left = n - 1 - i;
        return fade > 0 && left < fade ? (float)left / fade : 1f;
    }

    /// <summary>Scales so the loudest sample is at the given peak.</summary>
    public static float[] Normalize(float[] buf, float peak = 0.8f)
    {
        float max = 0f;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        if (max > 1e-6f) for (int i = 0; i < buf.Length; i++) buf[i] *= peak / max;
        return buf;
    }

    /// <summary>Blends the tail into the head so a looping buffer joins without a seam.</summary>
    public static float[] MakeLoop(float[] buf, float crossfadeSeconds)
    {
        int x = Math.Min((int)(crossfadeSeconds * Rate), buf.Length / 2);
        if (x <= 0) return buf;
        var result = new float[buf.Length - x];
        Array.Copy(buf, result, result.Length);
        for (int i = 0; i < x; i++)
        {
            float k = (float)i / x;
            result[i] = buf[i] * k + buf[buf.Length - x + i] * (1f - k);
        }
        return result;
    }

    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);
}

/// <summary>The game's sounds, made once on first use: "pickup", "drop", "cash", "footstep", "unlock", "coin",
/// "click", "music" (a loop of four bars) and "ambience" (a soft shop murmur, looping).</summary>
public static class SynthClips
{
    public static readonly string[] Names = ["pickup", "drop", "cash", "footstep", "unlock", "coin", "click", "music", "ambience"];

    static readonly Dictionary<string, AudioClip> cache = new();

    /// <summary>The clip of that name, or null for a name there is no recipe for.</summary>
    public static AudioClip Get(string name)
    {
        if (name == null) return null;
        lock (cache)
        {
            if (cache.TryGetValue(name, out var c)) return c;
            var samples = Make(name);
            if (samples == null) return null;
            c = new AudioClip(name, samples, Synth.Rate);
            cache[name] = c;
            return c;
        }
    }

    static float[] Make(string name) => name switch
    {
        "pickup" => Pop(0.16f, 520f, 880f),
        "drop" => Pop(0.18f, 360f, 190f),
        "cash" => Cash(),
        "footstep" => Footstep(),
        "unlock" => Fanfare(),
        "coin" => Coin(),
        "click" => Click(),
        "music" => Music(),
        "ambience" => Ambience(),
        _ => null,
    };

    static float[] Pop(float seconds, float f0, float f1)
    {
        var b = Synth.Buffer(seconds);
        Synth.Tone(b, 0f, seconds, f0, f1, 1f, 0.004f, 0.045f, 0.3f);
        Synth.Noise(b, 0f, 0.03f, 0.15f, 0.001f, 0.008f, 0.4f, 7);
        return Synth.Normalize(b, 0.7f);
    }

    static float[] Cash()
    {
        var b = Synth.Buffer(0.9f);
        // Drawer thunk, then two bright bell strikes.
        Synth.Noise(b, 0f, 0.08f, 0.5f, 0.002f, 0.02f, 0.15f, 3);
        Synth.Tone(b, 0f, 0.1f, 140f, 90f, 0.5f, 0.003f, 0.03f);
        foreach (var (t, f) in new[] { (0.06f, 2093f), (0.16f, 2637f) })
        {
            Synth.Tone(b, t, 0.7f, f, f, 0.45f, 0.002f, 0.18f);
            Synth.Tone(b, t, 0.7f, f * 2.76f, f * 2.76f, 0.12f, 0.002f, 0.06f);
        }
        return Synth.Normalize(b, 0.7f);
    }

    static float[] Footstep()
    {
        var b = Synth.Buffer(0.09f);
        Synth.Noise(b, 0f, 0.09f, 1f, 0.002f, 0.018f, 0.12f, 11);
        Synth.Tone(b, 0f, 0.06f, 120f, 80f, 0.4f, 0.002f, 0.015f);
        return Synth.Normalize(b, 0.45f);
    }

    static float[] Fanfare()
    {
        var b = Synth.Buffer(1.3f);
        // C5 E5 G5, then a held C6 with its fifth.
        int[] notes = [3, 7, 10, 15];
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Synth.Note(notes[i]);
            float t = i * 0.11f;
            float len = i == notes.Length - 1 ? 0.95f : 0.3f;
            Synth.Tone(b, t, len, f, f, 0.5f, 0.01f, i == notes.Length - 1 ? 0.35f : 0.12f, 0.5f);
            if (i == notes.Length - 1) Synth.Tone(b, t, len, f * 1.5f, f * 1.5f, 0.25f, 0.02f, 0.3f);
        }
        return Synth.Normalize(b, 0.7f);
    }

    static float[] Coin()
    {
        var b = Synth.Buffer(0.22f);
        Synth.Tone(b, 0f, 0.07f, 1568f, 1568f, 0.5f, 0.002f, 0.03f);
        Synth.Tone(b, 0.05f, 0.17f, 2093f, 2093f, 0.6f, 0.002f, 0.06f);
        return Synth.Normalize(b, 0.55f);
    }

    static float[] Click()
    {
        var b = Synth.Buffer(0.06f);
        Synth.Tone(b, 0f, 0.06f, 1400f, 900f, 0.6f, 0.001f, 0.012f);
        Synth.Noise(b, 0f, 0.02f, 0.3f, 0.001f, 0.004f, 0.6f, 5);
        return Synth.Normalize(b, 0.5f);
    }

    static float[] Music()
    {
        // Four bars at 100 bpm: a soft pluck melody over a bass line, I-vi-IV-V in C.
        const float beat = 0.6f;
        float total = beat * 16;
        var b = Synth.Buffer(total + 1f);
        int[][] chords = [[-21, -9, -5, -2], [-24, -12, -9, -5], [-28, -16, -12, -9], [-26, -14, -10, -7]];
        int[] melody = [3, 7, 10, 7, 3, 7, 12, 10, 0, 5, 8, 5, 2, 5, 7, 10];
        for (int bar = 0; bar < 4; bar++)
        {
            var ch = chords[bar];
            float t0 = bar * 4 * beat;
            Synth.Tone(b, t0, beat * 2, Synth.Note(ch[0]), Synth.Note(ch[0]), 0.35f, 0.02f, 0.6f, 0.4f);
            Synth.Tone(b, t0 + beat * 2, beat * 2, Synth.Note(ch[0]), Synth.Note(ch[0]), 0.3f, 0.02f, 0.6f, 0.4f);
            for (int k = 1; k < 4; k++)
                Synth.Tone(b, t0, beat * 4, Synth.Note(ch[k]), Synth.Note(ch[k]), 0.07f, 0.25f, 1.6f);
        }
        for (int i = 0; i < melody.Length; i++)
        {
            float f = Synth.Note(melody[i]);
            Synth.Tone(b, i * beat, beat * 1.2f, f, f, 0.22f, 0.008f, 0.22f, 0.6f);
        }
        // The ringing tail past the last bar is folded back onto the start so the loop is seamless.
        int len = (int)(total * Synth.Rate);
        var loop = new float[len];
        for (int i = 0; i < b.Length; i++) loop[i % len] += b[i];
        return Synth.Normalize(loop, 0.6f);
    }

    static float[] Ambience()
    {
        var b = Synth.Buffer(6.5f);
        Synth.Noise(b, 0f, 6.5f, 0.6f, 0.5f, 1e6f, 0.03f, 21);
        // A few far murmurs: soft low noise swells.
        var rng = new Random(4);
        for (int i = 0; i < 9; i++)
            Synth.Noise(b, (float)rng.NextDouble() * 5.5f, 0.9f, 0.5f, 0.35f, 0.3f, 0.02f, 100 + i);
        return Synth.Normalize(Synth.MakeLoop(b, 0.5f), 0.35f);
    }
}
