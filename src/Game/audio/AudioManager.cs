/*
 * Decides whether a sound may play and hands it to a pool of reusable sources for its clip type.
 * The static calls go through the one live manager and do nothing without it. PlayClip checks the
 * stored mute, then for placed sounds the listener's rectangle, and then Pool finds or creates the
 * AudioSourcePool. Looping sources must be given back through StopSource or StopAllClipType, while
 * finished one-shots are collected at the pool's next Play.
 */
using System.Numerics;
using Plat;

namespace Game.Audio;

public enum ClipType { music = 0, BackGround = 1, sfx = 2 }

/// <summary>
/// Plays sound events on pooled sources, one pool per clip type. Sounds fired at a world point are dropped outside
/// a rectangle around the listener (offset by <see cref="offset"/>); music and effects mute separately, stored.
/// </summary>
public class AudioManager : Behaviour
{
    public static AudioManager Instance { get; private set; }

    public Vector3 offset;
    /// <summary>
    /// Full side lengths, not half: X runs along world X and Y along world Z.
    /// </summary>
    public Vector2 ListenerArea = new(40f, 30f);
    /// <summary>
    /// Created in Awake and filled by Pool on the first sound of each type, so a missing key means
    /// that type has not played yet.
    /// </summary>
    public Dictionary<ClipType, AudioSourcePool> Sources;
    public Transform Listener;

    public const string MuteMusicKey = "IsAudioMute", MuteSfxKey = "IsSFXMute";

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.IsAlive())
        {
            // A second manager removes its whole object, with the other components on it, and
            // leaves the first in charge; a dead Instance is simply replaced.
            World.Destroy(Owner);
            return;
        }
        Instance = this;
        Listener = FindListener();
        Sources = new Dictionary<ClipType, AudioSourcePool>();
    }

    protected override void OnDestroy()
    {
        // The check keeps a rejected duplicate from clearing the surviving manager's Instance.
        if (Instance == this) Instance = null;
    }

    static Transform FindListener() => World.FindFirst<AudioListener>()?.Transform;

    /// <summary>Music and the background loops.</summary>
    public static bool MuteMusic
    {
        get => Prefs.GetBool(MuteMusicKey, false);
        set
        {
            Prefs.SetBool(MuteMusicKey, value);
            // Unmuting only stores the choice; stopped loops stay silent until a caller starts
            // them again, as GameAudio's switch does with the theme.
            if (!value) return;
            StopAllClipType(ClipType.music);
            StopAllClipType(ClipType.BackGround);
        }
    }

    public static bool MuteSFX
    {
        get => Prefs.GetBool(MuteSfxKey, false);
        set
        {
            Prefs.SetBool(MuteSfxKey, value);
            if (value) StopAllClipType(ClipType.sfx);
        }
    }

    /// <summary>
    /// Music and BackGround share one mute; only sfx has the other.
    /// </summary>
    public static bool IsMuted(ClipType type) => type == ClipType.sfx ? MuteSFX : MuteMusic;

    /// <summary>Plays at a world point, or nothing when it lies outside the listener's rectangle.</summary>
    public static AudioSource PlayClip(AudioClip targetClip, ClipType clipType, Vector3 PlayPos, float volume, bool isUniversal, bool loop)
    {
        var m = Live;
        if (m == null || IsMuted(clipType)) return null;
        // The listener can be destroyed while the manager lives, so it is searched for again here;
        // with none found, placed sounds are dropped.
        if (m.Listener == null || !m.Listener.IsAlive()) m.Listener = FindListener();
        if (m.Listener == null) return null;
        var centre = m.Listener.Position + m.offset;
        // Height is ignored and the edge counts as inside. With 40 by 30 around the origin, X = 20
        // plays and Z = 16 does not. The point only gates the sound: it is not passed on to the
        // source.
        if (MathF.Abs(PlayPos.X - centre.X) > m.ListenerArea.X * 0.5f || MathF.Abs(PlayPos.Z - centre.Z) > m.ListenerArea.Y * 0.5f)
            return null;
        return m.Pool(clipType).Play(targetClip, volume, loop);
    }

    /// <summary>
    /// Needs no listener. Callers must accept null, returned when there is no live manager, the
    /// type is muted or the clip is null.
    /// </summary>
    public static AudioSource PlayClip(AudioClip targetClip, ClipType clipType, float volume, bool loop)
    {
        var m = Live;
        if (m == null || IsMuted(clipType)) return null;
        return m.Pool(clipType).Play(targetClip, volume, loop);
    }

    /// <summary>Stops a looping source and frees it; one-shots end by themselves.</summary>
    public static void StopSource(ClipType type, AudioSource source)
    {
        var m = Live;
        if (m == null || source == null || !source.Loop) return;
        source.Stop();
        if (m.Sources.TryGetValue(type, out var pool)) pool.Free(source);
    }

    public static void StopAllClipType(ClipType type)
    {
        var m = Live;
        if (m == null || !m.Sources.TryGetValue(type, out var pool)) return;
        foreach (var s in pool.AllSource)
        {
            // One-shots are stopped here too, unlike in StopSource. Free changes only the queue,
            // so the list can be walked meanwhile.
            s.Stop();
            pool.Free(s);
        }
    }

    static AudioManager Live => Instance != null && Instance.IsAlive() ? Instance : null;

    AudioSourcePool Pool(ClipType type)
    {
        // A pool that has been destroyed is replaced by a new one under the same key.
        if (Sources.TryGetValue(type, out var pool) && pool.IsAlive()) return pool;
        pool = new SceneObject(type.ToString(), Transform).AddComponent<AudioSourcePool>();
        Sources[type] = pool;
        return pool;
    }
}

/// <summary>The sources of one clip type. Sources are never destroyed; the pool grows to the most sounds at once.</summary>
public class AudioSourcePool : Behaviour
{
    public List<AudioSource> AllSource = new();
    public Queue<AudioSource> EmptySources = new();

    public AudioSource Play(AudioClip clip, float volume, bool loop)
    {
        if (clip == null) return null;
        // Nothing reports the end of a one-shot, so finished sources are gathered here, before
        // deciding whether to add one. Three overlapping sounds make three sources; a fourth,
        // after one has ended, reuses that one.
        foreach (var s in AllSource)
            if (!s.IsPlaying) Free(s);
        if (EmptySources.Count == 0)
        {
            var added = Owner.AddComponent<AudioSource>();
            AllSource.Add(added);
            EmptySources.Enqueue(added);
        }
        var source = EmptySources.Dequeue();
        // A reused source still holds its last settings, so all three are set before it plays. A
        // caller's reference may therefore later belong to another sound.
        source.Volume = volume;
        source.Clip = clip;
        source.Loop = loop;
        source.Play();
        return source;
    }

    internal void Free(AudioSource s)
    {
        // A source may be freed repeatedly, by a stop and then by each sweep in Play; queued
        // twice, it would be handed to two sounds at once.
        if (!EmptySources.Contains(s)) EmptySources.Enqueue(s);
    }

    /// <summary>Sources playing now.</summary>
    public int PlayingCount
    {
        get
        {
            int n = 0;
            foreach (var s in AllSource) if (s.IsPlaying) n++;
            return n;
        }
    }
}
