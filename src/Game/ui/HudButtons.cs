using System.Globalization;
using Game.Core;
using Plat;

namespace Game.UI;

/// <summary>A full-screen shop panel; nothing opens it yet.</summary>
public sealed class ShoppingPanel : GameUIPanelSingletone<ShoppingPanel>
{
    protected override void OnShow() { }
    protected override void OnHide() { }
}

/// <summary>A full-screen upgrade panel; nothing opens it yet (upgrades are bought on the upgrade page).</summary>
public sealed class UpgradePanel : GameUIPanelSingletone<UpgradePanel>
{
    protected override void OnShow() { }
    protected override void OnHide() { }
}

/// <summary>
/// The mute switch of the one-shot player (the sounds of animation events), stored under "AudioPlayer" (1 muted).
/// The audio code installs its own <see cref="MuteBtn.Switch"/> to apply it to its player.
/// </summary>
public interface IOneShotMute
{
    bool SettingMute { get; }
    void ChangeMute();
}

/// <summary>Shows whether sound is muted and toggles it when clicked.</summary>
public sealed class MuteBtn : Behaviour
{
    public UIImage muteImage;
    public Sprite muteSprite, unMuteSprite;

    public static IOneShotMute Switch { get; set; } = new StoredMute();

    public sealed class StoredMute : IOneShotMute
    {
        public bool SettingMute => Prefs.GetBool("AudioPlayer", false);
        public void ChangeMute() => Prefs.SetBool("AudioPlayer", !SettingMute);
    }

    protected override void Start() => Refresh();

    // The menu holding it may have been shut while the switch changed elsewhere.
    protected override void OnEnable() => Refresh();

    public void OnClick()
    {
        Switch?.ChangeMute();
        Refresh();
    }

    public void Refresh()
    {
        if (muteImage != null) muteImage.Sprite = Switch != null && Switch.SettingMute ? muteSprite : unMuteSprite;
    }
}

/// <summary>The gear: a click opens or closes its small menu.</summary>
public sealed class SettingBtn : Behaviour
{
    public SceneObject content;

    protected override void Start() => content?.SetActive(false);

    public void OnClick() => content?.SetActive(!content.ActiveSelf);
}

/// <summary>A debug label with the saved cash value.</summary>
public sealed class CashUIManager : Behaviour
{
    public UIText amountTxt;

    Action<int> listener;

    protected override void Start()
    {
        if (Cash.ResourceObject == null) return;
        listener = Write;
        Cash.Register(listener);
        Write(Cash.Value);
    }

    protected override void OnDestroy()
    {
        if (listener != null && Cash.ResourceObject != null) Cash.UnRegister(listener);
        listener = null;
    }

    void Write(int v)
    {
        if (amountTxt != null) amountTxt.Text = v.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Asks for 60 frames a second; with a label, shows the measured rate twice a second.</summary>
public sealed class FPSDisplay : Behaviour
{
    public UIText label;

    float elapsed;
    int frames;
    readonly string[] texts = new string[241];

    protected override void Awake() => App.TargetFrameRate = 60;

    protected override void Update()
    {
        if (label == null || !label.IsLive) return;
        frames++;
        elapsed += Time.UnscaledDeltaTime;
        if (elapsed < 0.5f) return;
        int fps = Math.Clamp((int)MathF.Round(frames / elapsed), 0, texts.Length - 1);
        label.Text = texts[fps] ??= fps.ToString(CultureInfo.InvariantCulture) + " FPS";
        frames = 0;
        elapsed = 0f;
    }
}

public enum SpinSpace { World, Self }

/// <summary>Turns its object at a steady rate, in degrees per second about each axis.</summary>
public sealed class ObjectSpinner : Behaviour
{
    public System.Numerics.Vector3 rotation = new(0f, 90f, 0f);
    public bool useUnscaledTime;
    public SpinSpace space = SpinSpace.Self;

    protected override void Update()
    {
        float dt = useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var turn = Quat.Euler(rotation * dt);
        var t = Transform;
        t.Rotation = space == SpinSpace.Self ? t.Rotation * turn : turn * t.Rotation;
    }
}
