using System.Numerics;
using System.Runtime.CompilerServices;
using Desktop.Audio;
using Desktop.Input;
using Plat;

namespace Desktop.Ui;

/// <summary>
/// Plugs the UI, world overlays, input, audio and the vibration stand-in into the window's frame. The view nudge:
/// each vibration shakes the main camera by a few centimetres for its duration; the offset is put on just before
/// drawing and taken off right after the 3D pass, so the game never sees a moved camera.
/// </summary>
public static class UiHooks
{
    static RaylibAudio audio;
    static readonly RaylibInput input = new();
    static DesktopVibrator hooked;
    static float nudgeStrength, nudgeUntil;
    static Plat.Camera nudged;
    static Vector3 nudgeOffset, unnudged;

    /// <summary>False while a scripted run plays its own input: the devices are then not plugged in.</summary>
    public static bool UseDeviceInput { get; set; } = true;

#pragma warning disable CA2255 // the window's modules hook in when the assembly loads
    [ModuleInitializer]
    internal static void Init()
    {
        DrawHooks.WindowOpened.Add(Opened);
        DrawHooks.WindowClosing.Add(Closing);
        DrawHooks.BeforeFrame.Add(BeforeFrame);
        DrawHooks.BeforeDraw.Add(ApplyNudge);
        DrawHooks.World3D.Add(WorldOverlayDrawer.Draw);
        DrawHooks.Screen2D.Add(Screen2D);
    }
#pragma warning restore CA2255

    static void Opened()
    {
        UiFont.Load();
        IconPainter.Load();
        WorldOverlayDrawer.Load();
        audio = new RaylibAudio();
        audio.Open();
        // With --audio-out the recorder stays the service and passes everything on to the device.
        if (WavRecorder.Active != null) WavRecorder.Active.Inner = audio;
        Services.Audio = Installed;
        // Made now so reminders that came due while the game was closed are reported at start.
        _ = Services.Notifications;
    }

    static IAudioBackend Installed => (IAudioBackend)WavRecorder.Active ?? audio;

    static void Closing()
    {
        if (WavRecorder.Active != null && ReferenceEquals(WavRecorder.Active.Inner, audio)) WavRecorder.Active.Inner = null;
        audio?.Dispose();
        audio = null;
        WorldOverlayDrawer.Unload();
        IconPainter.Unload();
        UiFont.Unload();
    }

    static void BeforeFrame()
    {
        if (UseDeviceInput) Plat.Input.Source = input;
        // A world reset puts the default services back; keep the real device plugged in.
        if (audio != null && !ReferenceEquals(Services.Audio, Installed)) Services.Audio = Installed;
        if (Services.Vibrator is DesktopVibrator v && !ReferenceEquals(v, hooked))
        {
            if (hooked != null) hooked.Nudged -= OnNudge;
            hooked = v;
            v.Nudged += OnNudge;
        }
    }

    /// <summary>Holds every sound while the game is frozen (pause menu, window in the background).</summary>
    public static void HoldAudio(bool hold) => audio?.SetAllPaused(hold);

    static void OnNudge(float strength, float seconds)
    {
        nudgeStrength = MathF.Max(nudgeStrength * (Plat.Time.RealtimeSinceStartup < nudgeUntil ? 1f : 0f), strength);
        nudgeUntil = MathF.Max(nudgeUntil, Plat.Time.RealtimeSinceStartup + MathF.Max(seconds, 0.05f));
        // A gamepad that can rumble gives the tap too (a no-op on one that cannot).
        try
        {
            if (Raylib_cs.Raylib.IsGamepadAvailable(0))
                Raylib_cs.Raylib.SetGamepadVibration(0, Math.Clamp(strength, 0f, 1f), Math.Clamp(strength, 0f, 1f), Math.Clamp(seconds, 0.02f, 1f));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    static void ApplyNudge()
    {
        nudged = null;
        float now = Plat.Time.RealtimeSinceStartup;
        if (now >= nudgeUntil) { nudgeStrength = 0f; return; }
        var cam = Plat.Camera.Main;
        if (cam == null) return;
        float phase = now * 90f;
        var t = cam.Transform;
        nudgeOffset = (t.Right * MathF.Sin(phase) + t.Up * MathF.Cos(phase * 1.3f)) * 0.04f * nudgeStrength;
        // Put back exactly as it was: adding and taking off the offset would round, and the game would see a
        // camera the headless run never had.
        unnudged = t.LocalPosition;
        t.Position += nudgeOffset;
        nudged = cam;
    }

    static void Screen2D()
    {
        if (nudged.IsAlive()) nudged.Transform.LocalPosition = unnudged;
        nudged = null;
        CanvasDrawer.DrawScreenCanvases();
        CanvasDrawer.DrawFocus(UINavigation.Focused);
    }
}
