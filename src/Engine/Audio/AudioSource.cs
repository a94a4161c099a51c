using System.Runtime.CompilerServices;

namespace Plat;

/// <summary>
/// Plays clips. Sound is not positional: every source is heard at its volume times the listener's volume.
/// <para>Rules: <see cref="Play()"/> on a playing source starts the clip again from the beginning. One-shots overlap
/// each other and the main clip, and are not stopped by <see cref="Play()"/>; <see cref="Stop"/> ends everything.
/// <see cref="IsPlaying"/> is true while the main clip or any one-shot still sounds, judged by game time against the
/// clip's length (divided by the pitch), never by asking the device. A source that stops being live (disabled,
/// deactivated, destroyed) goes quiet; with <see cref="PlayOnAwake"/> it starts again each time it becomes live.
/// Pause holds the main clip where it is.</para>
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip Clip;
    float volume = 1f, pitch = 1f;
    bool mute;
    public bool Loop;
    public bool PlayOnAwake;

    internal struct Voice
    {
        public int Id;
        public AudioClip Clip;
        public double StartedAt;
        public float Scale;
        public bool Loop;
    }

    Voice main;
    double pausedElapsed = -1;
    readonly List<Voice> shots = new();

    // A copy of a playing source starts silent: the source's voices stay the source's.
    internal override void OnCopied()
    {
        main = default;
        shots.Clear();
        pausedElapsed = -1;
    }

    public float Volume { get => volume; set { volume = Mathf.Clamp01(value); AudioSystem.Refresh(this); } }
    public bool Mute { get => mute; set { mute = value; AudioSystem.Refresh(this); } }
    public float Pitch { get => pitch; set { pitch = value <= 0.01f ? 0.01f : value; AudioSystem.Refresh(this); } }

    public bool IsPaused => main.Id != 0 && pausedElapsed >= 0;

    public bool IsPlaying
    {
        get
        {
            Expire();
            return (main.Id != 0 && pausedElapsed < 0) || shots.Count > 0;
        }
    }

    /// <summary>Seconds into the main clip.</summary>
    public float Time
    {
        get
        {
            if (main.Id == 0) return 0f;
            double e = pausedElapsed >= 0 ? pausedElapsed : (AudioSystem.Clock - main.StartedAt) * pitch;
            float len = main.Clip?.Length ?? 0f;
            return len > 0f && main.Loop ? (float)(e % len) : (float)Math.Min(e, len);
        }
    }

    public void Play()
    {
        if (Clip == null) return;
        StopMain();
        main = new Voice { Id = AudioSystem.NextVoice(), Clip = Clip, StartedAt = AudioSystem.Clock, Scale = 1f, Loop = Loop };
        AudioSystem.Track(this);
        AudioSystem.Backend.Play(main.Id, Clip, EffectiveVolume(1f), pitch, Loop);
    }

    /// <summary>Plays a clip once over whatever is playing.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        var v = new Voice { Id = AudioSystem.NextVoice(), Clip = clip, StartedAt = AudioSystem.Clock, Scale = Math.Max(0f, volumeScale) };
        shots.Add(v);
        AudioSystem.Track(this);
        AudioSystem.Backend.Play(v.Id, clip, EffectiveVolume(v.Scale), pitch, false);
    }

    public void Stop()
    {
        StopMain();
        foreach (var s in shots) AudioSystem.Backend.Stop(s.Id);
        shots.Clear();
    }

    public void Pause()
    {
        if (main.Id == 0 || pausedElapsed >= 0) return;
        pausedElapsed = (AudioSystem.Clock - main.StartedAt) * pitch;
        AudioSystem.Backend.SetPaused(main.Id, true);
    }

    public void UnPause()
    {
        if (main.Id == 0 || pausedElapsed < 0) return;
        main.StartedAt = AudioSystem.Clock - pausedElapsed / pitch;
        pausedElapsed = -1;
        AudioSystem.Backend.SetPaused(main.Id, false);
    }

    void StopMain()
    {
        if (main.Id != 0) AudioSystem.Backend.Stop(main.Id);
        main = default;
        pausedElapsed = -1;
    }

    internal float EffectiveVolume(float scale) => mute ? 0f : volume * scale * AudioListener.Volume;

    /// <summary>Ends voices whose clip has run out.</summary>
    internal void Expire()
    {
        double now = AudioSystem.Clock;
        if (main.Id != 0 && !main.Loop && pausedElapsed < 0 && (now - main.StartedAt) * pitch >= (main.Clip?.Length ?? 0f))
        {
            AudioSystem.Backend.Stop(main.Id);
            main = default;
        }
        for (int i = shots.Count - 1; i >= 0; i--)
            if ((now - shots[i].StartedAt) * pitch >= (shots[i].Clip?.Length ?? 0f))
            {
                AudioSystem.Backend.Stop(shots[i].Id);
                shots.RemoveAt(i);
            }
    }

    internal bool HasVoices => main.Id != 0 || shots.Count > 0;

    internal void PushVolumes()
    {
        if (main.Id != 0) { AudioSystem.Backend.SetVolume(main.Id, EffectiveVolume(1f)); AudioSystem.Backend.SetPitch(main.Id, pitch); }
        foreach (var s in shots) { AudioSystem.Backend.SetVolume(s.Id, EffectiveVolume(s.Scale)); AudioSystem.Backend.SetPitch(s.Id, pitch); }
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => Stop();
    protected override void OnDestroy() => Stop();
}

/// <summary>Hears the sources. Its <see cref="Volume"/> scales every source; there is no distance falloff.</summary>
public sealed class AudioListener : Behaviour
{
    static float volume = 1f;

    /// <summary>Master volume, 0 to 1.</summary>
    public static float Volume
    {
        get => volume;
        set { volume = Mathf.Clamp01(value); AudioSystem.RefreshAll(); }
    }

    internal static void ResetVolume() => volume = 1f;
}

/// <summary>The audio clock and the backend; ends voices every frame so the device never holds a finished one.</summary>
public static class AudioSystem
{
    static readonly List<AudioSource> active = new();
    static int nextVoice;

    /// <summary>Game time (unpaused clock) that sources measure clip lengths against.</summary>
    internal static double Clock => Plat.Time.UnscaledTime;

    internal static IAudioBackend Backend => Services.Audio ?? Silent;
    static readonly SilentAudio Silent = new();

#pragma warning disable CA2255 // engine modules hook into the frame loop when the assembly loads
    [ModuleInitializer]
    internal static void Init()
    {
        App.EndOfFrameHook += Tick;
        World.ResetHooks += Clear;
    }
#pragma warning restore CA2255

    internal static int NextVoice() => ++nextVoice == 0 ? ++nextVoice : nextVoice;

    internal static void Track(AudioSource s) { if (!active.Contains(s)) active.Add(s); }

    internal static void Refresh(AudioSource s) { if (active.Contains(s)) s.PushVolumes(); }

    internal static void RefreshAll() { foreach (var s in active) s.PushVolumes(); }

    static void Tick()
    {
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var s = active[i];
            s.Expire();
            if (!s.HasVoices || s.IsDestroyed) active.RemoveAt(i);
        }
        Backend.Update();
    }

    static void Clear()
    {
        foreach (var s in active) s.Stop();
        active.Clear();
        AudioListener.ResetVolume();
    }
}
