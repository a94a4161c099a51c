using Desktop.Drawing;
using Plat;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Desktop;

/// <summary>
/// The desktop window: runs the game frame by frame, draws the 3D view of each world camera and the 2D overlay,
/// and maps focus and closing to the game's pause and quit.
/// </summary>
public static class Window
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string Title = "Cloth Factory";
    public const int FocusedFps = 60;
    public const int UnfocusedFps = 15;
    /// <summary>Longest frame time handed to the game, so a minimised or frozen window does not leap ahead.</summary>
    public const float MaxFrameTime = 0.25f;
    public const float FixedFrameTime = 1f / 60f;

    static readonly List<Plat.Camera> drawing = new();

    public static bool ShowFps { get; set; }

    /// <summary>Opens the window, starts the run (scene, demo, script) and runs until the window closes or the
    /// frame limit is reached. F2 is left to the flight demo, which pauses and resumes its stream itself.</summary>
    public static int Run(Options options, RunPlan plan)
    {
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.None);
        Audio.RaylibAudio.Verbose = options.Verbose;
        bool fixedStep = options.FixedStep;
        // Picture runs open at a size of their own (--window, else the portrait default), so they repeat on any
        // machine; play runs remember theirs.
        bool remember = !fixedStep && options.WindowSize == null;
        var first = options.WindowSize is (int w0, int h0) ? new WindowPlacement(w0, h0) : new WindowPlacement(DefaultWidth, DefaultHeight);
        var msaaMode = options.Msaa ?? (remember ? DrawSettings.Load(Prefs.SaveFolder).Msaa : MsaaMode.Auto);
        if (remember && options.Msaa is MsaaMode given) new DrawSettings(given).Save(Prefs.SaveFolder);
        if (!Open(first, msaaMode == MsaaMode.On)) return 1;
        Renderer = GlRenderer.Name();
        Msaa = DrawSettings.UseMsaa(msaaMode, Renderer);
        // Multisampling is chosen before the window exists: a graphics card found behind a window opened without it
        // gets the window again, still hidden, with it.
        if (Msaa && msaaMode == MsaaMode.Auto)
        {
            Raylib.CloseWindow();
            if (!Open(first, true)) return 1;
        }
        if (options.Verbose) Console.WriteLine($"drawing: renderer '{Renderer}', edge smoothing {(Msaa ? "on" : "off")}");
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        var placement = Place(first, remember);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        bool fullScreen = false;
        if (placement.FullScreen)
        {
            Raylib.ToggleBorderlessWindowed();
            fullScreen = true;
        }
        // Escape belongs to the game (closing panels), not to the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Fixed-step runs make pictures, not play: no frame cap, the clock is the frame count.
        Raylib.SetTargetFPS(fixedStep ? 0 : FocusedFps);
        App.UseRealClock = !fixedStep;
        UpdateScreenSize();

        MeshDrawer.Init();
        // For measuring what culling saves: CLOTHFACTORY_CULLING=0 draws everything.
        if (Environment.GetEnvironmentVariable("CLOTHFACTORY_CULLING") == "0") MeshDrawer.Culling = false;
        // And what batching, merging and the detail levels save: CLOTHFACTORY_BATCHING=0, _MERGING=0, _DETAIL=0.
        if (Environment.GetEnvironmentVariable("CLOTHFACTORY_BATCHING") == "0") MeshDrawer.Batching = false;
        if (Environment.GetEnvironmentVariable("CLOTHFACTORY_DETAIL") == "0") MeshDrawer.Detail = false;
        if (Environment.GetEnvironmentVariable("CLOTHFACTORY_MERGING") == "0") MeshDrawer.Merging = false;
        foreach (var a in DrawHooks.WindowOpened) a();
        Ui.WindowIcon.Apply();

        var guard = new RunGuard(options, plan);

        int exitCode = 0;
        int frames = 0;
        // --bench-frames: the frames after the warm-up of --frames are timed.
        var bench = options.BenchFrames is int benchCount ? new FrameTimes(benchCount) : null;
        int benchFrom = options.Frames ?? 0;
        long benchDraws = 0, benchShapes = 0, benchTriangles = 0, benchGather = 0;
        var phases = new FramePhases();
        bool focused = true;
        // Ctrl+C in the terminal or a polite kill closes the window the normal way, so the game is saved.
        bool stopRequested = false;
        void RequestStop(System.Runtime.InteropServices.PosixSignalContext c) { c.Cancel = true; stopRequested = true; }
        using var onInterrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, RequestStop);
        using var onTerminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, RequestStop);
        try
        {
            // After the screen size is known: a script places its touches by it. A fault while the scene is
            // built gets its crash report too.
            plan.Start();
            TestFault.Install();
            if (bench != null && benchFrom == 0) { bench.Start(); phases.Start(); }
            bool frozen = false;
            while (!Raylib.WindowShouldClose() && !stopRequested)
            {
                if (Raylib.IsKeyPressed(KeyboardKey.F11))
                {
                    // The windowed size and place to remember while full screen.
                    if (!fullScreen) windowed = Current(placement);
                    Raylib.ToggleBorderlessWindowed();
                    fullScreen = !fullScreen;
                }
                if (Raylib.IsKeyPressed(KeyboardKey.F3)) ShowFps = !ShowFps;

                // A scripted run is a showcase on its own timeline: it plays on behind other windows.
                if (!fixedStep && plan.Script == null)
                {
                    bool nowFocused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
                    if (nowFocused != focused)
                    {
                        focused = nowFocused;
                        Raylib.SetTargetFPS(focused ? FocusedFps : UnfocusedFps);
                        App.SetPaused(!focused);
                    }
                }

                if (App.IsFrozen != frozen)
                {
                    frozen = App.IsFrozen;
                    Ui.UiHooks.HoldAudio(frozen);
                }

                UpdateScreenSize();
                // Real frame times on a 0.12 ms grid: nothing the game does notices, and a recording keeps each in a byte.
                float dt = fixedStep ? FixedFrameTime : RunFile.OnGrid(Math.Min(Raylib.GetFrameTime(), MaxFrameTime));
                foreach (var a in DrawHooks.BeforeFrame) a();
                App.RunFrame(dt);
                phases.End(FramePhases.Step.Update);
                if (guard.StrictFailed(out exitCode)) break;
                if (App.IsQuitting) break;
                foreach (var a in DrawHooks.BeforeDraw) a();

                frames++;
                bool last = options.FrameLimit is int limit && frames >= limit;
                Raylib.BeginDrawing();
                DrawFrame();
                phases.End(FramePhases.Step.Draw);
                // A picture the game asked for (the kit demo's screenshot key), before the swap like the one below.
                if (Plat.ScreenCapture.TryTake(out var asked))
                {
                    Rlgl.DrawRenderBatchActive();
                    Plat.ScreenCapture.Report(asked, SaveScreenshot(asked));
                }
                if (last && options.Screenshot != null)
                {
                    // Read the finished picture before it is presented: after the swap the back buffer is undefined.
                    Rlgl.DrawRenderBatchActive();
                    exitCode = SaveScreenshot(options.Screenshot) ? 0 : 1;
                }
                Raylib.EndDrawing();
                phases.End(FramePhases.Step.Present);
                if (bench != null)
                {
                    if (frames == benchFrom)
                    {
                        bench.Start();
                        phases.Start();
                        if (TraceBenchBytes) Plat.AllocationTrace.Start();
                        benchDraws = MeshDrawer.DrawCount; benchShapes = MeshDrawer.ShapeCount; benchTriangles = MeshDrawer.TriangleCount;
                        benchGather = MeshDrawer.GatherTicks;
                    }
                    else if (frames > benchFrom) { bench.Lap(); phases.Frame(); }
                }
                if (last)
                {
                    if (bench != null)
                    {
                        double n = Math.Max(1, bench.Count);
                        Console.WriteLine(bench.Summary() + string.Create(System.Globalization.CultureInfo.InvariantCulture,
                            $", {(MeshDrawer.DrawCount - benchDraws) / n:0} draw calls, {(MeshDrawer.ShapeCount - benchShapes) / n:0} shapes and {(MeshDrawer.TriangleCount - benchTriangles) / n:0} triangles a frame, edge smoothing {(Msaa ? "on" : "off")}"));
                        phases.Move(FramePhases.Step.Draw, FramePhases.Step.Gather, MeshDrawer.GatherTicks - benchGather);
                        Console.WriteLine(phases.Summary());
                        Console.WriteLine(phases.BytesSummary());
                        if (TraceBenchBytes) PrintTrace(bench.Count);
                    }
                    break;
                }
            }
            guard.End();
        }
        catch (Exception e)
        {
            exitCode = guard.Crash(e);
        }
        finally
        {
            if (remember)
            {
                if (!fullScreen) windowed = Current(windowed ?? placement);
                (windowed ?? placement).WithFullScreen(fullScreen).Save(Prefs.SaveFolder);
            }
            // Also after a crash: whatever the player earned is written before the process ends.
            App.Quit();
            // Teardown runs every disable and destroy hook while the window and audio still exist.
            World.Reset();
            foreach (var a in DrawHooks.WindowClosing) a();
            MeshDrawer.Shutdown();
            Raylib.CloseWindow();
            Prefs.Close();
        }
        return exitCode;
    }

    /// <summary>
    /// --replay in the window: opens it at the recorded size and draws every replayed frame at the recorded pace
    /// (the frame times the run had); the input is the recording's only. Closing the window stops the replay.
    /// </summary>
    public static Game.Replay.ReplayOutcome RunReplay(Options options, RunFile file)
    {
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.None);
        Audio.RaylibAudio.Verbose = options.Verbose;
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(file.Start.Width, file.Start.Height, Title + " (replay)");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("error: could not open a window (is there a display with OpenGL 3.3?)");
            return null;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(FocusedFps);
        Ui.UiHooks.UseDeviceInput = false;
        MeshDrawer.Init();
        foreach (var a in DrawHooks.WindowOpened) a();
        int frames = 0;
        int shotAt = options.Screenshot == null ? -1 : Math.Min(options.Frames ?? file.FrameCount, file.FrameCount);
        try
        {
            return Game.Replay.RunRecords.Replay(file,
                beforeFrame: () =>
                {
                    if (Plat.Time.FrameCount == 0) TestFault.Install();
                    foreach (var a in DrawHooks.BeforeFrame) a();
                },
                afterFrame: () =>
                {
                    // The game runs at the recorded size; the window follows it.
                    if (Raylib.GetRenderWidth() != Plat.Screen.Width || Raylib.GetRenderHeight() != Plat.Screen.Height)
                        Raylib.SetWindowSize(Plat.Screen.Width, Plat.Screen.Height);
                    foreach (var a in DrawHooks.BeforeDraw) a();
                    Raylib.BeginDrawing();
                    DrawFrame();
                    bool shot = ++frames == shotAt;
                    if (shot)
                    {
                        Rlgl.DrawRenderBatchActive();
                        if (SaveScreenshot(options.Screenshot)) Console.WriteLine($"saved the picture of frame {frames} in {options.Screenshot}");
                    }
                    Raylib.EndDrawing();
                    return !shot && !Raylib.WindowShouldClose();
                });
        }
        finally
        {
            App.Quit();
            World.Reset();
            foreach (var a in DrawHooks.WindowClosing) a();
            MeshDrawer.Shutdown();
            Raylib.CloseWindow();
        }
    }

    static WindowPlacement windowed;

    /// <summary>The OpenGL renderer's name (empty when unknown) and whether edges are smoothed, once the window is open.</summary>
    public static string Renderer { get; private set; } = "";
    public static bool Msaa { get; private set; }

    /// <summary>Opens the hidden window; false (with the message) when there is no usable display.</summary>
    static bool Open(WindowPlacement size, bool msaa)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow
                              | (msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(size.Width, size.Height, Title);
        if (Raylib.IsWindowReady()) return true;
        Console.Error.WriteLine("error: could not open a window (is there a display with OpenGL 3.3?)");
        return false;
    }

    /// <summary>Sizes and places the window: the remembered placement when there is one and <paramref name="remember"/>,
    /// else 9:16 fitting the monitor; a given size (--window, picture runs) is centred as it is.</summary>
    static WindowPlacement Place(WindowPlacement given, bool remember)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var monitorAt = Raylib.GetMonitorPosition(monitor);
        var p = remember
            ? (WindowPlacement.Load(Prefs.SaveFolder) ?? WindowPlacement.ForMonitor(mw, mh)).FitTo(mw, mh)
            : given;
        if (p.Width != given.Width || p.Height != given.Height) Raylib.SetWindowSize(p.Width, p.Height);
        int x = p.X ?? (int)monitorAt.X + Math.Max(0, (mw - p.Width) / 2);
        int y = p.Y ?? (int)monitorAt.Y + Math.Max(0, (mh - p.Height) / 2);
        if (mw > 0 && mh > 0) Raylib.SetWindowPosition(x, y);
        return p with { X = x, Y = y };
    }

    /// <summary>The window's size and place now (in screen units, as the window library sets them).</summary>
    static WindowPlacement Current(WindowPlacement fallback)
    {
        if (Raylib.IsWindowMinimized()) return windowed ?? fallback;
        var at = Raylib.GetWindowPosition();
        return new WindowPlacement(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)at.X, (int)at.Y);
    }

    static void UpdateScreenSize()
    {
        Plat.Screen.Width = Math.Max(1, Raylib.GetRenderWidth());
        Plat.Screen.Height = Math.Max(1, Raylib.GetRenderHeight());
    }

    /// <summary>Cameras that draw the world, in ascending depth (ties keep their order).</summary>
    public static List<Plat.Camera> WorldCameras(IReadOnlyList<Plat.Camera> live, List<Plat.Camera> into)
    {
        into.Clear();
        // A stable insertion by depth (equal depths keep the order the cameras came live in), with no query
        // objects: this runs every frame and there are one or two cameras.
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (!c.IsLive || !c.DrawsWorld) continue;
            int at = into.Count;
            while (at > 0 && into[at - 1].Depth > c.Depth) at--;
            into.Insert(at, c);
        }
        return into;
    }

    static void DrawFrame()
    {
        WorldCameras(Plat.Camera.AllLive, drawing);
        var main = Plat.Camera.Main;
        var clear = main != null && main.DrawsWorld ? main.ClearColor
            : drawing.Count > 0 ? drawing[0].ClearColor : new Plat.Color(0.1f, 0.1f, 0.12f);
        Raylib.ClearBackground(MeshDrawer.ToRaylib(clear with { A = 1f }));

        foreach (var cam in drawing)
        {
            // BeginMode3D builds the projection from the current clip planes.
            Rlgl.SetClipPlanes(Math.Max(1e-3f, cam.Near), Math.Max(cam.Near + 1e-3f, cam.Far));
            Raylib.BeginMode3D(MeshDrawer.ToCamera3D(cam));
            // Mirrored model matrices reverse the winding, so nothing in the 3D pass is culled by facing.
            Rlgl.DisableBackfaceCulling();
            MeshDrawer.DrawWorld(cam);
            foreach (var a in DrawHooks.World3D) a(cam);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
        }

        foreach (var a in DrawHooks.Screen2D) a();
        if (ShowFps) DrawFps();
    }

    /// <summary>CLOTHFACTORY_TRACE_BYTES=1: a bench run also names the game's hooks and phases that allocated in the
    /// timed frames (the update step's bytes), most first.</summary>
    static readonly bool TraceBenchBytes = Environment.GetEnvironmentVariable("CLOTHFACTORY_TRACE_BYTES") == "1";

    static void PrintTrace(int frames)
    {
        Plat.AllocationTrace.Stop();
        double n = Math.Max(1, frames);
        foreach (var e in Plat.AllocationTrace.Results().Take(15))
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"bench bytes by place: {e.Bytes / n,8:0.0} B a frame, {e.Calls / n,6:0.00} calls a frame  {e.Where}"));
    }

    static void DrawFps()
    {
        string text = $"{Raylib.GetFPS()} fps";
        int y = Plat.Screen.Height - 28;
        Raylib.DrawRectangle(6, y - 4, Raylib.MeasureText(text, 20) + 12, 28, new RColor(0, 0, 0, 140));
        Raylib.DrawText(text, 12, y, 20, RColor.RayWhite);
    }

    static bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok) Console.Error.WriteLine($"error: could not write the screenshot '{full}'");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: could not write the screenshot '{path}': {e.Message}");
            return false;
        }
    }
}
