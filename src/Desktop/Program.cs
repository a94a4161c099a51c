using System.Runtime.InteropServices;
using Desktop.Ui;
using Game;
using Plat;

namespace Desktop;

public static class Program
{
    public const float HeadlessFrameTime = 1f / 60f;

    public static int Main(string[] args)
    {
        var options = Options.Parse(args);
        if (options.Verbose) Log.Verbose = true;
        if (options.Error != null)
        {
            Console.Error.WriteLine($"error: {options.Error}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(Options.HelpText);
            return 2;
        }

        // A headless run ended by SIGTERM or Ctrl+C stops between frames and saves; caught from the start, so a
        // signal during the content load ends the run just as cleanly.
        using var term = options.Headless ? PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopHeadless) : null;
        using var interrupt = options.Headless ? PosixSignalRegistration.Create(PosixSignal.SIGINT, StopHeadless) : null;

        if (options.Content != null) Game.Level.GameData.ContentRoot = Path.GetFullPath(options.Content);
        try
        {
            GameBoot.RegisterScenes();
        }
        catch (Game.Core.ContentException e)
        {
            Console.Error.WriteLine($"error: the game content cannot be loaded: {e.Message}");
            return 3;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.HelpText);
            Console.WriteLine();
            Console.WriteLine("Scenes (--scene):");
            Console.WriteLine($"  {string.Join(", ", Scenes.Registered)} (default: {GameBoot.StartScene})");
            Console.WriteLine("Scripts (--script):");
            Console.WriteLine(RunModes.DescribeScripts());
            Console.WriteLine("Demos (--demo):");
            Console.WriteLine(RunModes.DescribeDemos());
            return 0;
        }

        var plan = RunPlan.Resolve(options, out string error);
        if (plan == null)
        {
            Console.Error.WriteLine($"error: {error}");
            return 2;
        }

        if (plan.Script?.ShotSeconds is float shot) options.TakeShotAtFrame(RunPlan.FrameAt(shot, Window.FixedFrameTime));

        if (options.Replay != null) return Replays.Run(options);
        if (options.Record != null && Replays.CheckWritable(options.Record) is { } recordError)
        {
            Console.Error.WriteLine($"error: the recording '{options.Record}' cannot be written: {recordError}");
            return 2;
        }

        // A folder that cannot hold the save is found now, not at the first save minutes into the game.
        string saveFolder = Prefs.ResolveFolder(options.SaveDir);
        if (Prefs.CheckWritable(saveFolder) is { } why)
        {
            Console.Error.WriteLine($"error: the save folder '{saveFolder}' cannot be used: {why}");
            return 2;
        }
        Prefs.Open(saveFolder);
        // The reload key always works; --watch also reads every saved change.
        Game.Level.ContentReload.Install(options.Watch);
        WavRecorder recorder = null;
        if (options.AudioOut != null)
        {
            try { recorder = WavRecorder.Start(options.AudioOut); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"error: the audio file '{options.AudioOut}' cannot be written: {e.Message}");
                return 2;
            }
        }
        try
        {
            return options.Headless ? RunHeadless(options, plan) : Window.Run(options, plan);
        }
        finally
        {
            if (recorder != null)
            {
                recorder.Dispose();
                Console.WriteLine(recorder.Summary());
            }
        }
    }

    /// <summary>The one line a headless run ends with: game time, frames, how fast, and where it saved.</summary>
    public static string HeadlessSummary(double gameSeconds, int frames, double realSeconds, string saveFolder)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string speed = realSeconds > 1e-6 ? (gameSeconds / realSeconds).ToString("0.#", inv) + "x real time" : "at once";
        return string.Create(inv, $"ran {gameSeconds:0.##} s of game time ({frames} frames) in {realSeconds:0.##} s, {speed}; saved in {saveFolder ?? "memory only"}");
    }

    static volatile bool headlessStop;

    static void StopHeadless(PosixSignalContext context)
    {
        context.Cancel = true;
        headlessStop = true;
    }

    /// <summary>No window and no drawing: fixed frame time, as fast as the machine goes.</summary>
    static int RunHeadless(Options options, RunPlan plan)
    {
        App.UseRealClock = false;
        // Nothing is drawn: what only the picture needs (layout, poses) waits until something asks for it.
        App.Unseen = true;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        string savedIn = Prefs.SaveFolder;
        int frames = 0;
        int exitCode = 0;
        var guard = new RunGuard(options, plan);
        try
        {
            plan.Start();
            TestFault.Install();
            // SIGTERM and Ctrl+C end the run between frames; it then quits and saves as a finished one does.
            int total = (int)Math.Ceiling(options.Seconds / HeadlessFrameTime - 1e-6);
            for (; frames < total && !App.IsQuitting && !headlessStop; frames++)
            {
                App.RunFrame(HeadlessFrameTime);
                if (guard.StrictFailed(out exitCode)) { frames++; break; }
            }
            guard.End();
        }
        catch (Exception e)
        {
            exitCode = guard.Crash(e);
        }
        finally
        {
            double gameSeconds = Time.NowPrecise;
            App.Quit();
            World.Reset();
            Prefs.Close();
            Console.WriteLine(HeadlessSummary(gameSeconds, frames, watch.Elapsed.TotalSeconds, Prefs.SaveFolder ?? savedIn));
        }
        return exitCode;
    }
}

/// <summary>
/// What a run starts with: the scene, the demo switched on and the scripted input. The scene is the one of
/// --scene, else the script's, else the demo's, else the game's start scene.
/// </summary>
public sealed class RunPlan
{
    public string Scene { get; private init; }
    public ScriptMode Script { get; private init; }
    public DemoMode Demo { get; private init; }
    /// <summary>The scripted input once <see cref="Start"/> has run, or null.</summary>
    public ScriptedInput Input { get; private set; }
    /// <summary>Whether <see cref="Start"/> records the run (into <see cref="RecordTo"/>, or memory).</summary>
    public bool Recording { get; set; }
    public string RecordTo { get; set; }
    /// <summary>The run's recorder once <see cref="Start"/> has run with <see cref="Recording"/>, or null.</summary>
    public RunRecorder Recorder { get; private set; }

    /// <summary>The frame whose script clock first reaches <paramref name="seconds"/> at a fixed frame time
    /// (frame 1 is time 0).</summary>
    public static int FrameAt(float seconds, float frameTime) =>
        (int)Math.Ceiling(seconds / frameTime - ScriptedInput.TimeTolerance / frameTime) + 1;

    /// <summary>Null with <paramref name="error"/> set when a name is unknown; the error lists the known ones.</summary>
    public static RunPlan Resolve(Options options, out string error)
    {
        error = null;
        ScriptMode script = null;
        DemoMode demo = null;
        if (options.Script != null && (script = RunModes.FindScript(options.Script)) == null)
        {
            error = $"there is no script '{options.Script}'; scripts:{Environment.NewLine}{RunModes.DescribeScripts()}";
            return null;
        }
        if (options.Demo != null && (demo = RunModes.FindDemo(options.Demo)) == null)
        {
            error = $"there is no demo '{options.Demo}'; demos:{Environment.NewLine}{RunModes.DescribeDemos()}";
            return null;
        }
        string scene = options.Scene ?? script?.Scene ?? demo?.Scene ?? GameBoot.StartScene;
        if (!Scenes.IsRegistered(scene))
        {
            error = $"there is no scene '{scene}'; scenes: {string.Join(", ", Scenes.Registered)}";
            return null;
        }
        return new RunPlan { Scene = scene, Script = script, Demo = demo };
    }

    /// <summary>
    /// Switches the demo on, builds the scene before the first frame and plugs the script in. The script's clock
    /// starts at its first read and <see cref="Time.FrameCount"/> is 0 here, so its time 0 (frame 1) is the scene's
    /// first frame.
    /// Call once the screen size is known: scripts place their touches by it.
    /// </summary>
    public void Start()
    {
        // After the store is open and the window has its size, before anything of the run reads either.
        if (Recording) Recorder = Game.Replay.RunRecords.Begin(Scene, Demo?.Name, RecordTo, script: Script?.Name);
        Demo?.Enable();
        Scenes.LoadNow(Scene);
        if (Script == null) return;
        if (Time.FrameCount != 0) Log.Warning($"Script '{Script.Name}' starts at frame {Time.FrameCount}; its frames are counted from the run's first frame.");
        Input = Script.Build();
        Plat.Input.Source = Input;
        // The window would plug the mouse and keys back in every frame.
        UiHooks.UseDeviceInput = false;
    }
}
