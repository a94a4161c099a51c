/*
 * Flips the vibration, music and effects switches and shows their state. The panel keeps no copy
 * of them: each button changes one flag in GameSettings.Switches, then UpdateValues redraws all
 * three rows from there, as it also does on every show.
 */
using Game.Core;
using Plat;

namespace Game.UI;

/// <summary>The settings panel: vibration, music and effects rows, each an icon and an ON/OFF label.</summary>
public sealed class Setting : GameUIPanelSingletone<Setting>
{
    public UIImage vibrationIcon, soundIcon, sfxIcon;
    public Sprite vibrationOnIcon, vibrationOffIcon, soundOnIcon, soundOffIcon, sfxOnIcon, sfxOffIcon;
    public UIText vibrationValue, soundValue, sfxValue;

    protected override void OnShow() => UpdateValues();

    protected override void OnHide() { }

    public void OnVibrationButton()
    {
        var s = GameSettings.Switches;
        s.VibrationEnabled = !s.VibrationEnabled;
        UpdateValues();
    }

    public void OnMusicButton()
    {
        var s = GameSettings.Switches;
        s.MusicMuted = !s.MusicMuted;
        UpdateValues();
    }

    public void OnSFXButton()
    {
        var s = GameSettings.Switches;
        s.SfxMuted = !s.SfxMuted;
        UpdateValues();
    }

    /// <summary>
    /// Vibration is stored as enabled but the other two as muted, so those are inverted: MusicMuted
    /// false gives music true, the on picture and "ON".
    /// </summary>
    public void UpdateValues()
    {
        var s = GameSettings.Switches;
        bool vibration = s.VibrationEnabled;
        Row(vibrationIcon, vibrationValue, vibration ? vibrationOnIcon : vibrationOffIcon, vibration);
        bool music = !s.MusicMuted;
        Row(soundIcon, soundValue, music ? soundOnIcon : soundOffIcon, music);
        bool sfx = !s.SfxMuted;
        Row(sfxIcon, sfxValue, sfx ? sfxOnIcon : sfxOffIcon, sfx);
    }

    /// <summary>
    /// A missing icon or label is skipped, so a row may have just one of them.
    /// </summary>
    static void Row(UIImage icon, UIText label, Sprite picture, bool on)
    {
        if (icon != null) icon.Sprite = picture;
        if (label != null) label.Text = on ? "ON" : "OFF";
    }
}
