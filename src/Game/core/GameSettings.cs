using Plat;

namespace Game.Core;

/// <summary>The three switches the settings panel flips. The audio and vibration code take them over by
/// installing their own <see cref="Switches"/>; until then they are the stored keys themselves.</summary>
public interface ISettingSwitches
{
    bool VibrationEnabled { get; set; }
    bool MusicMuted { get; set; }
    bool SfxMuted { get; set; }
}

public static class GameSettings
{
    public static ISettingSwitches Switches { get; set; } = new StoredSwitches();

    /// <summary>The keys as stored: 1 means on (vibration) or muted (music, effects).</summary>
    public sealed class StoredSwitches : ISettingSwitches
    {
        public bool VibrationEnabled
        {
            get => Prefs.GetBool("IsVibrationValid", true);
            set => Prefs.SetBool("IsVibrationValid", value);
        }

        public bool MusicMuted
        {
            get => Prefs.GetBool("IsAudioMute", false);
            set => Prefs.SetBool("IsAudioMute", value);
        }

        public bool SfxMuted
        {
            get => Prefs.GetBool("IsSFXMute", false);
            set => Prefs.SetBool("IsSFXMute", value);
        }
    }
}
