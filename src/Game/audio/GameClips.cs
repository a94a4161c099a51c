using Plat;

namespace Game.Audio;

/// <summary>
/// The sounds the audio events name: the engine's made sounds ("pickup", "music", "unlock", ...) and a few more of
/// the game's own, made once on first use: "pop1".."pop3" (collect), "thud1", "thud2" (drop), "step1".."step4",
/// "clack" (the loom), "whirr" (a sewing machine) and "factory" (the hall's machine hum, looping). All are soft
/// sines and filtered noise, peaking well below full scale.
/// </summary>
public static class GameClips
{
    public static readonly string[] Names =
        ["pop1", "pop2", "pop3", "thud1", "thud2", "step1", "step2", "step3", "step4", "clack", "whirr", "factory"];

    static readonly Dictionary<string, AudioClip> cache = new();

    /// <summary>The clip of that name, or null when there is none.</summary>
    public static AudioClip Get(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (cache)
        {
            if (cache.TryGetValue(name, out var c)) return c;
            var samples = Make(name);
            c = samples != null ? new AudioClip(name, samples, Synth.Rate) : SynthClips.Get(name);
            if (c != null) cache[name] = c;
            return c;
        }
    }

    public static bool Exists(string name) => Array.IndexOf(Names, name) >= 0 || Array.IndexOf(SynthClips.Names, name) >= 0;

    /// <summary>The clips of an event: the given assets, else the named sounds, resolved once.</summary>
    internal static AudioClip[] Fill(ref AudioClip[] clips, string[] names)
    {
        if (clips is { Length: > 0 } || names is not { Length: > 0 }) return clips ?? [];
        var list = new List<AudioClip>(names.Length);
        foreach (var n in names)
            if (Get(n) is { } c) list.Add(c);
        return clips = list.ToArray();
    }

    static float[] Make(string name) => name switch
    {
        "pop1" => Pop(560f, 900f, 1),
        "pop2" => Pop(640f, 1040f, 2),
        "pop3" => Pop(500f, 800f, 3),
        "thud1" => Thud(180f, 90f, 4),
        "thud2" => Thud(150f, 75f, 5),
        "step1" => Step(0.10f, 0.10f, 11),
        "step2" => Step(0.12f, 0.09f, 12),
        "step3" => Step(0.09f, 0.11f, 13),
        "step4" => Step(0.13f, 0.10f, 14),
        "clack" => Clack(),
        "whirr" => Whirr(),
        "factory" => Factory(),
        _ => null,
    };

    static float[] Pop(float f0, float f1, int seed)
    {
        var b = Synth.Buffer(0.14f);
        Synth.Tone(b, 0f, 0.14f, f0, f1, 1f, 0.003f, 0.04f, 0.25f);
        Synth.Noise(b, 0f, 0.025f, 0.12f, 0.001f, 0.006f, 0.35f, seed);
        return Synth.Normalize(b, 0.6f);
    }

    static float[] Thud(float f0, float f1, int seed)
    {
        var b = Synth.Buffer(0.2f);
        Synth.Tone(b, 0f, 0.2f, f0, f1, 1f, 0.003f, 0.06f, 0.2f);
        Synth.Noise(b, 0f, 0.06f, 0.4f, 0.001f, 0.02f, 0.08f, seed);
        return Synth.Normalize(b, 0.6f);
    }

    static float[] Step(float cutoff, float seconds, int seed)
    {
        var b = Synth.Buffer(seconds);
        Synth.Noise(b, 0f, seconds, 1f, 0.002f, 0.02f, cutoff, seed);
        Synth.Tone(b, 0f, seconds * 0.6f, 110f, 70f, 0.3f, 0.002f, 0.015f);
        return Synth.Normalize(b, 0.5f);
    }

    static float[] Clack()
    {
        var b = Synth.Buffer(0.16f);
        Synth.Noise(b, 0f, 0.05f, 0.8f, 0.001f, 0.01f, 0.3f, 31);
        Synth.Tone(b, 0f, 0.16f, 420f, 330f, 0.5f, 0.001f, 0.035f, 0.3f);
        return Synth.Normalize(b, 0.5f);
    }

    static float[] Whirr()
    {
        var b = Synth.Buffer(0.45f);
        Synth.Tone(b, 0f, 0.45f, 180f, 240f, 0.5f, 0.04f, 0.3f, 0.4f);
        Synth.Noise(b, 0f, 0.45f, 0.2f, 0.04f, 0.25f, 0.05f, 32);
        return Synth.Normalize(b, 0.45f);
    }

    static float[] Factory()
    {
        // A low hum with soft machine beats, four seconds, looping without a seam.
        var b = Synth.Buffer(4.5f);
        Synth.Tone(b, 0f, 4.5f, 55f, 55f, 0.3f, 0.3f, 1e6f, 0.5f);
        Synth.Noise(b, 0f, 4.5f, 0.25f, 0.3f, 1e6f, 0.02f, 41);
        for (int i = 0; i < 8; i++)
            Synth.Noise(b, i * 0.5f, 0.12f, 0.35f, 0.005f, 0.04f, 0.06f, 50 + i);
        return Synth.Normalize(Synth.MakeLoop(b, 0.5f), 0.4f);
    }
}
