using Game.Core;
using Game.UI;
using Plat;

namespace Game.Audio;

/// <summary>Plays one-shot clips of animation events on its one source; its own stored mute ("AudioPlayer").</summary>
public class AudioPlayer : Behaviour, IOneShotMute
{
    public const string MuteKey = "AudioPlayer";

    public static AudioPlayer Instance { get; private set; }

    public AudioSource audioSource;

    public bool SettingMute
    {
        get => Prefs.GetBool(MuteKey, false);
        set => Prefs.SetBool(MuteKey, value);
    }

    protected override void Awake()
    {
        audioSource ??= GetComponent<AudioSource>() ?? Owner.AddComponent<AudioSource>();
        audioSource.Mute = SettingMute;
        Instance = this;
        MuteBtn.Switch = this;
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        if (MuteBtn.Switch == this) MuteBtn.Switch = new MuteBtn.StoredMute();
    }

    public static void Play(AudioClip clip)
    {
        var p = Instance;
        if (p == null || !p.IsAlive() || clip == null) return;
        p.audioSource.PlayOneShot(clip);
    }

    public static void Stop()
    {
        var p = Instance;
        if (p != null && p.IsAlive()) p.audioSource.Stop();
    }

    public void ChangeMute()
    {
        SettingMute = !SettingMute;
        audioSource.Mute = SettingMute;
    }
}

/// <summary>Plays the clips of its animator's clip events through the <see cref="AudioPlayer"/>.</summary>
public class AnimatorAudioPlayer : Behaviour
{
    public bool mute;
    /// <summary>Which clip each animator event name plays (set by the level).</summary>
    public Dictionary<string, AudioClip> eventClips = new();

    Animator animator;

    public void PlayAudio(AudioClip clip)
    {
        if (!mute) AudioPlayer.Play(clip);
    }

    public void StopAudio() => AudioPlayer.Stop();

    protected override void OnEnable()
    {
        animator = GetComponent<Animator>();
        if (animator != null) animator.Event += OnAnimatorEvent;
    }

    protected override void OnDisable()
    {
        if (animator != null) animator.Event -= OnAnimatorEvent;
    }

    void OnAnimatorEvent(string name)
    {
        if (name != null && eventClips.TryGetValue(name, out var clip)) PlayAudio(clip);
    }
}

/// <summary>Raises game events from animation clip events, only those it lists.</summary>
public class AnimationEventHandler : Behaviour
{
    public List<GameEvent> gameEvents = new();

    public void Invoke(GameEvent gameEvent)
    {
        if (gameEvent != null && gameEvents.Contains(gameEvent)) gameEvent.Raise();
    }
}
