using System.Diagnostics;

namespace Plat;

/// <summary>Called at the start of every frame with the frame time the host passes in.</summary>
public interface IFrameTap
{
    void BeginFrame(ref float dt);
}

/// <summary>
/// The frame loop. Each frame: pending scene switch, start pass, physics steps (fixed updates, integration,
/// contacts, after-physics waits), input and UI pointer dispatch, updates, routines, animation, late updates,
/// render, end-of-frame waits, then the periodic save.
/// </summary>
public static class App
{
    static readonly Stopwatch clock = Stopwatch.StartNew();
    static bool paused;

    /// <summary>Target frames per second for a windowed host.</summary>
    public static int TargetFrameRate { get; set; } = 60;
    /// <summary>When true the real clock is read each frame; headless runs advance real time by the frame time.</summary>
    public static bool UseRealClock { get; set; }
    /// <summary>The application is in the background (window unfocused or minimised): see <see cref="SetPaused"/>.</summary>
    public static bool IsPaused => paused;
    public static bool IsQuitting { get; private set; }

    /// <summary>Nobody looks at the picture (a simulation run such as the balance tool's): behaviours may skip work
    /// whose only result is what would be drawn. Never changes a game rule. Cleared by <see cref="World.Reset"/>.</summary>
    public static bool Unseen { get; set; }

    /// <summary>The game holds still behind a menu while the application stays in front. Set by the game.</summary>
    public static bool GameplayPaused
    {
        get => gameplayPaused;
        set
        {
            if (gameplayPaused == value) return;
            bool was = IsFrozen;
            gameplayPaused = value;
            if (was != IsFrozen) FrozenChanged?.Invoke(IsFrozen);
        }
    }
    static bool gameplayPaused;

    /// <summary>
    /// Frames hold the game still: no physics, updates, routines, animation, late updates or end-of-frame work, and
    /// the game clocks (<see cref="Time.Now"/>, <see cref="Time.UnscaledTime"/>) stand. Input is still read, buttons
    /// still click and the picture is still drawn, so a menu over the game works.
    /// </summary>
    public static bool IsFrozen => paused || gameplayPaused;

    /// <summary>Raised when <see cref="IsFrozen"/> changes (true: frozen).</summary>
    public static event Action<bool> FrozenChanged;

    /// <summary>Every frame, frozen or not, right after the input snapshot and the button presses: keys that work
    /// over a paused game (closing menus) are read here. Subscribe when enabled, unsubscribe when disabled.</summary>
    public static event Action AfterInput;

    public static event Action<bool> Paused;
    public static event Action Quitting;
    /// <summary>Raised at the render point of the frame; the window draws here.</summary>
    public static event Action Render;

    /// <summary>Extra systems hooked into fixed points of the frame (physics, input, animation, UI).</summary>
    internal static event Action<float> PhysicsStepHook;
    internal static event Action BeforeUpdateHook;
    /// <summary>The input snapshot and the UI's presses: in every frame, frozen ones too.</summary>
    internal static event Action InputHook;
    internal static event Action<float> AnimationHook;
    internal static event Action BeforeLateUpdateHook;
    internal static event Action EndOfFrameHook;

    /// <summary>Sees (a recorder) or sets (a replay) every frame's time before the frame runs, frozen or not.</summary>
    public static IFrameTap FrameTap { get; set; }

    public static void RunFrame(float dt)
    {
        FrameTap?.BeginFrame(ref dt);
        if (IsFrozen)
        {
            RunFrozenFrame(dt);
            return;
        }
        Scenes.ApplyPendingSwitch();
        Time.BeginFrame(dt, UseRealClock ? clock.Elapsed.TotalSeconds : -1);
        Scenes.AdvanceAsync();

        Registry.StartPass();

        int steps = Time.PhysicsStepsDue();
        for (int i = 0; i < steps; i++)
        {
            Time.InFixedStep = true;
            try
            {
                Registry.FixedUpdatePass();
                Traced(PhysicsStepHook, Time.FixedDeltaTime, "physics step");
            }
            finally { Time.InFixedStep = false; }
            Routines.AfterPhysicsStep();
        }

        Traced(BeforeUpdateHook, "before update");
        Traced(InputHook, "input");
        Traced(AfterInput, "after input");
        Registry.UpdatePass();
        Routines.FramePass();
        Traced(AnimationHook, Time.DeltaTime, "animation");
        Traced(BeforeLateUpdateHook, "before late update");
        Registry.LateUpdatePass();
        Traced(Render, "render");
        Routines.EndOfFramePass();
        Traced(EndOfFrameHook, "end of frame");
        Prefs.Tick(Time.RealtimeSinceStartup);
    }

    static void Traced(Action hook, string what)
    {
        if (hook == null) return;
        if (!AllocationTrace.On) { hook(); return; }
        long traced = AllocationTrace.Begin();
        try { hook(); }
        finally { AllocationTrace.End(traced, typeof(App), what); }
    }

    static void Traced(Action<float> hook, float dt, string what)
    {
        if (hook == null) return;
        if (!AllocationTrace.On) { hook(dt); return; }
        long traced = AllocationTrace.Begin();
        try { hook(dt); }
        finally { AllocationTrace.End(traced, typeof(App), what); }
    }

    /// <summary>A frame while frozen: the input phase and the picture, nothing of the game moves.</summary>
    static void RunFrozenFrame(float dt)
    {
        Scenes.ApplyPendingSwitch();
        Time.BeginFrozenFrame(dt, UseRealClock ? clock.Elapsed.TotalSeconds : -1);
        InputHook?.Invoke();
        AfterInput?.Invoke();
        Render?.Invoke();
        Prefs.Tick(Time.RealtimeSinceStartup);
    }

    /// <summary>Runs frames at a fixed frame time for the given seconds of game time.</summary>
    public static void RunFor(float seconds, float dt)
    {
        int frames = (int)Math.Ceiling(seconds / dt - 1e-6);
        for (int i = 0; i < frames; i++) RunFrame(dt);
    }

    public static void RunFrames(int frames, float dt)
    {
        for (int i = 0; i < frames; i++) RunFrame(dt);
    }

    /// <summary>Delivers a pause (true) or resume (false) to every live behaviour, only when the state really changes.</summary>
    public static void SetPaused(bool value)
    {
        if (paused == value) return;
        bool was = IsFrozen;
        paused = value;
        if (was != IsFrozen) FrozenChanged?.Invoke(IsFrozen);
        Registry.Broadcast(b => b.InvokeAppPause(value), "OnAppPause");
        Paused?.Invoke(value);
        if (value) Prefs.Flush();
    }

    /// <summary>Quit: every live behaviour hears it before anything is torn down, then the store is written.</summary>
    public static void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        Registry.Broadcast(static b => b.InvokeAppQuit(), "OnAppQuit");
        Quitting?.Invoke();
        Prefs.Flush();
    }

    internal static void ResetState()
    {
        paused = false;
        gameplayPaused = false;
        IsQuitting = false;
        Unseen = false;
        FrozenChanged = null;
        AfterInput = null;
        FrameTap = null;
    }
}
