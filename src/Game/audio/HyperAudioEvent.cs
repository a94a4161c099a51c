using System.Numerics;
using Plat;

namespace Game.Audio;

/// <summary>
/// A sound any component can fire: picks a clip, a random volume in <see cref="volumeRange"/>, and plays it through
/// the <see cref="AudioManager"/>. Fired again within <see cref="MinInterval"/> of real time it does nothing, so a
/// burst of landings in one frame is one sound. Clips come from the level data by asset, or by the name of one of
/// the game's made sounds (<see cref="GameClips"/>).
/// </summary>
public abstract class HyperAudioEvent : DataAsset
{
    public const float MinInterval = 0.05f;

    public bool universal;
    public ClipType clipType = ClipType.sfx;
    public Vector2 volumeRange = new(1f, 1f);
    public float prePlayTime = -0.05f;
    public AudioSource cachedSource;

    double lastPlay = double.NegativeInfinity;

    /// <summary>The sounds' own dice, so that playing a sound never shifts the game's random choices.</summary>
    internal static readonly Random Dice = new(1234);

    public virtual bool loop => false;

    public abstract AudioClip GetClip();

    public void PlayClip() => Play(null);

    public void PlayClip(Vector3 SourcePosition) => Play(SourcePosition);

    void Play(Vector3? at)
    {
        double now = Time.RealtimeSinceStartup;
        if (now - lastPlay < MinInterval) return;
        lastPlay = now;
        var clip = GetClip();
        float lo = Math.Clamp(MathF.Min(volumeRange.X, volumeRange.Y), 0f, 1f), hi = Math.Clamp(MathF.Max(volumeRange.X, volumeRange.Y), 0f, 1f);
        float volume = lo + (hi - lo) * (float)Dice.NextDouble();
        cachedSource = at is { } p
            ? AudioManager.PlayClip(clip, clipType, p, volume, universal, loop)
            : AudioManager.PlayClip(clip, clipType, volume, loop);
    }

    /// <summary>Forgets the last play time (a new level, a test).</summary>
    public void ResetInterval() => lastPlay = double.NegativeInfinity;

    protected static AudioClip Resolve(ref AudioClip clip, string name) => clip ??= GameClips.Get(name);
}

public sealed class HyperAudioEvent_Simple : HyperAudioEvent
{
    public AudioClip clip;
    /// <summary>A made sound by name, when no clip asset is given.</summary>
    public string clipName;

    public override AudioClip GetClip() => Resolve(ref clip, clipName);
}

public sealed class HyperAudioEvent_Random : HyperAudioEvent
{
    public AudioClip[] clips = [];
    public string[] clipNames = [];

    public override AudioClip GetClip()
    {
        var all = GameClips.Fill(ref clips, clipNames);
        return all.Length == 0 ? null : all[Dice.Next(0, all.Length)];
    }
}

public sealed class HyperAudioEvent_Sequenced : HyperAudioEvent
{
    public AudioClip[] clips = [];
    public string[] clipNames = [];
    public int CurrentIndex;

    public override AudioClip GetClip()
    {
        var all = GameClips.Fill(ref clips, clipNames);
        if (all.Length == 0) return null;
        if (CurrentIndex < 0 || CurrentIndex >= all.Length) CurrentIndex = 0;
        var c = all[CurrentIndex];
        CurrentIndex = (CurrentIndex + 1) % all.Length;
        return c;
    }
}

public sealed class HyperAudioEvent_loop : HyperAudioEvent
{
    public AudioClip clip;
    public string clipName;

    public override bool loop => true;

    public override AudioClip GetClip() => Resolve(ref clip, clipName);

    bool Holds => cachedSource != null && cachedSource.IsAlive() && clip != null && cachedSource.Clip == clip;

    public void StopAudio()
    {
        if (Holds) AudioManager.StopSource(clipType, cachedSource);
    }

    public void SetVolume(float volume)
    {
        if (Holds) cachedSource.Volume = volume;
    }

    /// <summary>Whether this loop is sounding now.</summary>
    public bool IsPlaying => Holds && cachedSource.IsPlaying;
}
