using System.Runtime.CompilerServices;

namespace Plat;

/// <summary>
/// The device bridges the game talks to. Each starts as the desktop stand-in, made on first use (so the
/// notification schedule and analytics file bind to the save folder opened before the game asks); any of them can
/// be replaced. A world reset puts the defaults back.
/// </summary>
public static class Services
{
    static IVibratorBridge vibrator;
    static INotificationService notifications;
    static IAnalytics analytics;
    static IAudioBackend audio;

    public static IVibratorBridge Vibrator { get => vibrator ??= new DesktopVibrator(); set => vibrator = value; }
    public static INotificationService Notifications { get => notifications ??= new DesktopNotificationService(Prefs.SaveFolder); set => notifications = value; }
    public static IAnalytics Analytics { get => analytics ??= new FileAnalytics(Prefs.SaveFolder); set => analytics = value; }
    /// <summary>The sound device; silent until the window installs one (the recorder of --audio-out while it runs).</summary>
    public static IAudioBackend Audio { get => audio ??= (IAudioBackend)WavRecorder.Active ?? new SilentAudio(); set => audio = value; }

#pragma warning disable CA2255 // engine modules hook into the frame loop when the assembly loads
    [ModuleInitializer]
    internal static void Init()
    {
        World.ResetHooks += Reset;
        App.Quitting += () => (analytics as FileAnalytics)?.Flush();
    }
#pragma warning restore CA2255

    public static void Reset()
    {
        (analytics as FileAnalytics)?.Close();
        vibrator = null;
        notifications = null;
        analytics = null;
        audio = null;
    }
}
