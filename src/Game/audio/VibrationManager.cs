/*
 * Haptic requests enter through static methods and are carried out by one live instance, which
 * talks to the device bridge. Awake claims the shared instance, then OnEnable reads the bridge,
 * its system level and the effect ids; until both have run, requests do nothing. Named taps and
 * one-shots check the stored switch, and the system level then decides which bridge call is made.
 * Only one-shots pass through the time throttle.
 */
using Plat;

namespace Game.Audio;

/// <summary>
/// Short haptic taps through the device's vibrator bridge (on the desktop a small view nudge). Named taps use the
/// predefined click effects from system level 29, a throttled 9 ms one-shot below it. Stored switch "IsVibrationValid".
/// </summary>
public class VibrationManager : Behaviour
{
    public const string VibrateKey = "IsVibrationValid";

    public static VibrationManager Instance { get; private set; }

    public float minInterval = 0.08f;
    public IVibratorBridge vibrator;
    public bool vibrationEffectClass;
    public int defaultAmplitude;
    /// <summary>
    /// The huge negative start makes the first elapsed time exceed minInterval, so the first
    /// one-shot is not throttled.
    /// </summary>
    public float lastVibrationTime = float.MinValue;
    public int ApiLevel = 1;
    public bool HasVibrator;

    /// <summary>
    /// Filled in OnEnable from level 29 up, the same levels at which Named passes them to the
    /// bridge; below that they stay 0 and go unused.
    /// </summary>
    public static int PredefinedEffect_CLICK, PredefinedEffect_DOUBLE_CLICK, PredefinedEffect_HEAVY_CLICK, PredefinedEffect_TICK;

    public bool DoesSupportPredefinedEffect => ApiLevel > 28;
    public bool DoesSupportVibrationEffect => ApiLevel > 25;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.IsAlive())
        {
            Log.Error("There are two instances of singleton class VibrationManager!");
            World.Destroy(this);
            return;
        }
        Instance = this;
    }

    protected override void OnEnable()
    {
        // A rejected duplicate stops here, so it does not rewrite the shared effect ids.
        if (Instance != this) return;
        vibrator = Services.Vibrator;
        ApiLevel = vibrator.SdkInt;
        HasVibrator = vibrator.HasVibrator;
        if (ApiLevel >= 26)
        {
            vibrationEffectClass = true;
            defaultAmplitude = vibrator.DefaultAmplitude;
        }
        if (ApiLevel >= 29)
        {
            PredefinedEffect_CLICK = vibrator.EffectClick;
            PredefinedEffect_DOUBLE_CLICK = vibrator.EffectDoubleClick;
            PredefinedEffect_HEAVY_CLICK = vibrator.EffectHeavyClick;
            PredefinedEffect_TICK = vibrator.EffectTick;
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The stored switch; setting it gives one heavy tap under the old value (a last tap when switched off).</summary>
    public static bool Vibrate
    {
        get => Prefs.GetBool(VibrateKey, true);
        set
        {
            HEAVY_CLICK();
            Prefs.SetBool(VibrateKey, value);
        }
    }

    public static void TICK() => Named(PredefinedEffect_TICK);
    public static void CLICK() => Named(PredefinedEffect_CLICK);
    public static void HEAVY_CLICK() => Named(PredefinedEffect_HEAVY_CLICK);
    public static void DOUBLE_CLICK() => Named(PredefinedEffect_DOUBLE_CLICK);

    static VibrationManager Live => Instance != null && Instance.IsAlive() && Instance.vibrator != null ? Instance : null;

    /// <summary>
    /// Below level 29 effectId is ignored, so all four named taps feel the same there and share the
    /// throttle with CreateOneShot.
    /// </summary>
    static void Named(int effectId)
    {
        var m = Live;
        if (m == null || !Vibrate || !m.HasVibrator) return;
        if (!m.DoesSupportPredefinedEffect) m.OneShot(9, 12);
        else m.vibrator.VibratePredefined(effectId);
    }

    public static void CreateOneShot(long milliseconds)
    {
        if (Live is { } m) CreateOneShot(milliseconds, m.defaultAmplitude);
    }

    public static void CreateOneShot(long milliseconds, int amplitude)
    {
        var m = Live;
        if (m == null || milliseconds <= 0 || !Vibrate) return;
        m.OneShot(milliseconds, amplitude);
    }

    /// <summary>
    /// Dropped calls leave lastVibrationTime alone, so they don't extend the wait: with 0.08, after
    /// a pulse at 1.00 a call at 1.05 is dropped and one at 1.09 plays. Below level 26 the
    /// amplitude is ignored.
    /// </summary>
    void OneShot(long milliseconds, int amplitude)
    {
        float now = Time.UnscaledTime;
        if (now - lastVibrationTime < minInterval) return;
        lastVibrationTime = now;
        if (!HasVibrator) return;
        if (DoesSupportVibrationEffect) vibrator.VibrateOneShot(milliseconds, amplitude);
        else vibrator.Vibrate(milliseconds);
    }
}
