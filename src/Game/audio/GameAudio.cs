using Game.Core;
using Game.Items;
using Game.Kits;
using Game.Player;
using Game.Production;
using Game.Progression;
using Game.UI;
using Plat;

namespace Game.Audio;

/// <summary>
/// Hooks the level's sound and vibration into the game's seams while it lives: the player inventory's collect and
/// drop sounds and click, the footsteps, the pickups' heavy tap, the kits' sounds, the unlock sound and the settings
/// panel's three switches. Starts the theme and the hall's ambience when the gameplay panel opens.
/// </summary>
public class GameAudio : Behaviour
{
    public HyperAudioEvent collect, drop, step, unlock;
    /// <summary>A bill handed to the player from a cash pile; a payment landing on a pile.</summary>
    public HyperAudioEvent cashCollect, cashStacked;
    public List<HyperAudioEvent_loop> loops = new();
    public GameUIPanel gamePlayPanel;

    public static GameAudio Instance { get; private set; }

    ISettingSwitches previousSwitches;
    Action<DataAsset> inventorySound, stepSound;
    Action click, heavy;
    Action<DataAsset, System.Numerics.Vector3> kitSound;
    Func<string, bool> unlockSound;
    bool themeWanted;

    protected override void Awake()
    {
        Instance = this;
        previousSwitches = GameSettings.Switches;
        GameSettings.Switches = new Switches(this);
        CharacterInventoryFeedback.PlaySound = inventorySound = PlayAsset;
        PlayerStepsHandler.PlaySound = stepSound = PlayAsset;
        CharacterInventoryFeedback.ShortClick = click = VibrationManager.CLICK;
        PickupManager.HeavyClick = heavy = VibrationManager.HEAVY_CLICK;
        KitSounds.Player = kitSound = PlayAt;
        UnlockBuilders.SoundHook = unlockSound = PlayNamed;
        foreach (var e in AllEvents()) e.ResetInterval();
    }

    protected override void Start()
    {
        if (gamePlayPanel != null) gamePlayPanel.OpenedEvent += PlayTheme;
        Shop.MoneyStacker.MoneyCollectedEvent += OnCashCollected;
        Shop.MoneyStacker.MoneyStackedEvent += OnCashStacked;
    }

    void OnCashCollected(Shop.MoneyStacker pile, int value, System.Numerics.Vector3 at) => cashCollect?.PlayClip();

    void OnCashStacked(Shop.MoneyStacker pile, int amount, System.Numerics.Vector3 at) => cashStacked?.PlayClip(at);

    protected override void OnDestroy()
    {
        if (gamePlayPanel != null) gamePlayPanel.OpenedEvent -= PlayTheme;
        Shop.MoneyStacker.MoneyCollectedEvent -= OnCashCollected;
        Shop.MoneyStacker.MoneyStackedEvent -= OnCashStacked;
        if (GameSettings.Switches is Switches s && s.Owner == this) GameSettings.Switches = previousSwitches ?? new GameSettings.StoredSwitches();
        if (CharacterInventoryFeedback.PlaySound == inventorySound) CharacterInventoryFeedback.PlaySound = null;
        if (PlayerStepsHandler.PlaySound == stepSound) PlayerStepsHandler.PlaySound = null;
        if (CharacterInventoryFeedback.ShortClick == click) CharacterInventoryFeedback.ShortClick = null;
        if (PickupManager.HeavyClick == heavy) PickupManager.HeavyClick = null;
        if (KitSounds.Player == kitSound) KitSounds.Player = KitSounds.PlayClip;
        if (UnlockBuilders.SoundHook == unlockSound) UnlockBuilders.SoundHook = null;
        if (Instance == this) Instance = null;
    }

    IEnumerable<HyperAudioEvent> AllEvents()
    {
        foreach (var e in new[] { collect, drop, step, unlock, cashCollect, cashStacked }) if (e != null) yield return e;
        foreach (var l in loops) if (l != null) yield return l;
    }

    static void PlayAsset(DataAsset sound)
    {
        if (sound is HyperAudioEvent e) e.PlayClip();
    }

    static void PlayAt(DataAsset sound, System.Numerics.Vector3 at)
    {
        if (sound is HyperAudioEvent e) e.PlayClip(at);
        else KitSounds.PlayClip(sound, at);
    }

    /// <summary>The unlock areas' "Sound(unlock)" plays the level's unlock event.</summary>
    bool PlayNamed(string name)
    {
        if (name != "unlock" || unlock == null) return false;
        unlock.PlayClip();
        return true;
    }

    /// <summary>Starts the music and background loops that are not already sounding.</summary>
    public void PlayTheme()
    {
        themeWanted = true;
        foreach (var l in loops)
            if (l != null && !l.IsPlaying) l.PlayClip();
    }

    /// <summary>The settings panel's switches: applied at once and stored. Unmuting the music brings the theme back
    /// when it was playing before.</summary>
    sealed class Switches(GameAudio owner) : ISettingSwitches
    {
        public GameAudio Owner => owner;

        public bool VibrationEnabled
        {
            get => VibrationManager.Vibrate;
            set { if (value != VibrationManager.Vibrate) VibrationManager.Vibrate = value; }
        }

        public bool MusicMuted
        {
            get => AudioManager.MuteMusic;
            set
            {
                bool was = AudioManager.MuteMusic;
                AudioManager.MuteMusic = value;
                if (was && !value && owner.IsAlive() && owner.themeWanted) owner.PlayTheme();
            }
        }

        public bool SfxMuted
        {
            get => AudioManager.MuteSFX;
            set => AudioManager.MuteSFX = value;
        }
    }
}
