using System.Globalization;

namespace Desktop;

/// <summary>
/// The command line. Values follow their option as the next argument or after '=' (`--frames=30`).
/// A bad command line never throws: <see cref="Error"/> says what is wrong and the program exits with code 2.
/// </summary>
public sealed class Options
{
    public const int DefaultFrames = 120;
    public const float DefaultHeadlessSeconds = 10f;
    /// <summary>The longest headless run: an hour of game time (216,000 frames).</summary>
    public const float MaxHeadlessSeconds = 3600f;

    /// <summary>Folder of the preference store, or null for the usual place ($CLOTHFACTORY_SAVE_DIR, then the user's data folder).</summary>
    public string SaveDir { get; private set; }
    /// <summary>PNG written after <see cref="Frames"/> frames; the program then exits.</summary>
    public string Screenshot { get; private set; }
    /// <summary>Frames to run before the screenshot (or before exiting when given alone); null when not given.</summary>
    public int? Frames { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>Seconds of game time a headless run steps through.</summary>
    public float Seconds { get; private set; } = DefaultHeadlessSeconds;
    /// <summary>Start scene, or null for the game's default.</summary>
    public string Scene { get; private set; }
    /// <summary>Name of a scripted run (input played from a timeline instead of the devices), or null.</summary>
    public string Script { get; private set; }
    /// <summary>Name of a demonstration to switch on, or null.</summary>
    public string Demo { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Window size of --window WxH for this run, or null for the remembered (or default) size.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }
    /// <summary>The window library's and the sound device's own log lines are shown (--verbose).</summary>
    public bool Verbose { get; private set; }
    /// <summary>Content folder of --content (assets/ and levels/), or null for the content next to the program.</summary>
    public string Content { get; private set; }
    /// <summary>--watch: the content folder is watched and every saved change is read at once.</summary>
    public bool Watch { get; private set; }
    /// <summary>Frames to draw unthrottled and time (--bench-frames), after the frames of --frames if given; null when not given.</summary>
    public int? BenchFrames { get; private set; }
    /// <summary>Edge smoothing of --msaa for this run (a play run also remembers it), or null for the remembered one.</summary>
    public MsaaMode? Msaa { get; private set; }
    /// <summary>WAV file that gets what the game plays, mixed (--audio-out), or null.</summary>
    public string AudioOut { get; private set; }
    /// <summary>File that gets the run's recording (--record), or null (the run is still recorded in memory, for a
    /// crash report).</summary>
    public string Record { get; private set; }
    /// <summary>Recording, or crash report folder, to play back (--replay), or null.</summary>
    public string Replay { get; private set; }
    /// <summary>--strict: the first error line ends the run with a crash report.</summary>
    public bool Strict { get; private set; }
    /// <summary>What is wrong with the command line, or null.</summary>
    public string Error { get; private set; }

    /// <summary>Frames before exiting in a window run, or null to run until the window closes.</summary>
    public int? FrameLimit => BenchFrames is int bench
        ? (Frames ?? 0) + bench
        : Screenshot != null ? Frames ?? DefaultFrames : Frames;

    /// <summary>Screenshot and frame-limited runs step a fixed 1/60 s per frame so their pictures repeat.</summary>
    public bool FixedStep => FrameLimit != null;

    public const string HelpText =
        """
        Usage: dotnet run --project src/Desktop -- [options]
           or: Desktop [options]    (the built program, e.g. src/Desktop/bin/Debug/net10.0/Desktop)

          --save-dir DIR     keep the saved game in DIR (default: $CLOTHFACTORY_SAVE_DIR,
                             else the user's data folder)
          --scene NAME       start in the scene NAME
          --screenshot FILE  save a PNG of the window after the frames of --frames (or at the script's
                             shot moment), then exit
          --frames N         frames to run before the screenshot (default 120); alone: run N frames, then exit
          --script NAME      play the scripted input NAME instead of the mouse and keys (starts in its scene)
          --demo NAME        switch on the demonstration NAME (starts in its scene)
          --headless         no window: step the game at 1/60 s per frame as fast as possible
          --seconds S        seconds of game time a headless run covers (default 10, at most 3600)
          --window WxH       open the window at this size for this run, e.g. --window 1280x720
                             (otherwise the size and place of the last run, or 9:16 fitting the screen)
          --content DIR      read the game's content (assets/ and levels/) from DIR, e.g. src/Game/Content
                             of a checkout (default: the content next to the program); F9 reloads it
          --watch            watch the content folder: a saved change is checked and shown at once
          --bench-frames N   draw N frames unthrottled after those of --frames (a warm-up), then print
                             the mean and p99 frame time and the frames per second, and exit
          --msaa MODE        edge smoothing: auto (on a graphics card, off on a software renderer),
                             on or off; a play run remembers it
          --audio-out FILE   also write what the game plays, mixed, to the WAV file FILE (with or without
                             a sound device)
          --record FILE      also write the run's recording to FILE (start state, frame times, input),
                             for --replay
          --replay FILE|DIR  play a recording (or a crash report's folder) back with no other input, in the
                             window or with --headless, and compare the end state with the recorded one;
                             with --screenshot, a picture after the frames of --frames (default: the last)
          --strict           an error line ends the run with a crash report (exit code 4)
          --verbose          also show the window library's and the sound device's own log lines
          --help             print this text, the scenes, the scripts and the demos
        """;

    /// <summary>A script's shot moment gives the frames of a screenshot run that did not say --frames.</summary>
    public void TakeShotAtFrame(int frame)
    {
        if (Frames == null && Screenshot != null && frame >= 1) Frames = frame;
    }

    public static Options Parse(string[] args)
    {
        var o = new Options();
        o.Error = o.Read(args ?? []);
        return o;
    }

    string Read(string[] args)
    {
        bool secondsGiven = false;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i] ?? "";
            string name = arg, inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--") && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }

            // Returns the option's value, or null (with the error set) when it is missing.
            string error = null;
            string Value()
            {
                if (inline != null)
                {
                    if (inline.Length == 0) error = $"option {name} needs a value";
                    return inline.Length == 0 ? null : inline;
                }
                if (i + 1 >= args.Length || args[i + 1] == null || args[i + 1].StartsWith("--"))
                {
                    error = $"option {name} needs a value";
                    return null;
                }
                return args[++i];
            }

            bool takesValue = name is "--save-dir" or "--screenshot" or "--frames" or "--seconds" or "--scene"
                or "--script" or "--demo" or "--window" or "--content" or "--bench-frames" or "--audio-out"
                or "--record" or "--replay" or "--msaa";
            if (!takesValue && inline != null) return $"option {name} takes no value";

            switch (name)
            {
                case "--help" or "-h":
                    Help = true;
                    break;
                case "--headless":
                    Headless = true;
                    break;
                case "--verbose":
                    Verbose = true;
                    break;
                case "--watch":
                    Watch = true;
                    break;
                case "--strict":
                    Strict = true;
                    break;
                case "--record":
                    Record = Value();
                    if (Record != null && Record.Trim().Length == 0) return "--record needs a file name, not an empty one";
                    break;
                case "--replay":
                    Replay = Value();
                    if (Replay != null && !File.Exists(Replay) && !Directory.Exists(Replay)) return $"--replay: there is no file or folder '{Replay}'";
                    break;
                case "--content":
                    Content = Value();
                    if (Content != null && Content.Trim().Length == 0) return "--content needs a folder, not an empty name";
                    if (Content != null && !Directory.Exists(Content)) return $"--content: there is no folder '{Content}'";
                    break;
                case "--window":
                {
                    var v = Value();
                    if (v == null) break;
                    var size = WindowPlacement.ParseSize(v, out string sizeError);
                    if (size == null) return sizeError;
                    WindowSize = size;
                    break;
                }
                case "--save-dir":
                    SaveDir = Value();
                    // An empty folder would fall back to the player's real saves.
                    if (SaveDir != null && SaveDir.Trim().Length == 0) return "--save-dir needs a folder, not an empty name";
                    break;
                case "--audio-out":
                    AudioOut = Value();
                    if (AudioOut != null && AudioOut.Trim().Length == 0) return "--audio-out needs a file name, not an empty one";
                    break;
                case "--screenshot":
                    Screenshot = Value();
                    break;
                case "--msaa":
                {
                    var v = Value();
                    if (v == null) break;
                    Msaa = DrawSettings.ParseMsaa(v, out string msaaError);
                    if (Msaa == null) return msaaError;
                    break;
                }
                case "--scene":
                    Scene = Value();
                    break;
                case "--script":
                    Script = Value();
                    break;
                case "--demo":
                    Demo = Value();
                    break;
                case "--frames":
                {
                    var v = Value();
                    if (v == null) break;
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        return $"--frames needs a whole number of at least 1, not '{v}'";
                    Frames = n;
                    break;
                }
                case "--bench-frames":
                {
                    var v = Value();
                    if (v == null) break;
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 1_000_000)
                        return $"--bench-frames needs a whole number from 1 to 1000000, not '{v}'";
                    BenchFrames = n;
                    break;
                }
                case "--seconds":
                {
                    var v = Value();
                    if (v == null) break;
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s <= 0f)
                        return $"--seconds needs a number of seconds above 0, not '{v}'";
                    if (s > MaxHeadlessSeconds)
                        return $"--seconds is at most {MaxHeadlessSeconds.ToString(CultureInfo.InvariantCulture)} (an hour of game time), not '{v}'";
                    Seconds = s;
                    secondsGiven = true;
                    break;
                }
                default:
                    return arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'";
            }
            if (error != null) return error;
        }

        if (Help) return null;
        if (Headless && Screenshot != null) return "--screenshot needs a window; it cannot be used with --headless";
        if (Headless && Frames != null) return "--frames is for window runs; a headless run uses --seconds";
        if (Headless && BenchFrames != null) return "--bench-frames times drawn frames; it cannot be used with --headless";
        if (BenchFrames != null && Screenshot != null) return "--bench-frames cannot be used with --screenshot";
        if (Headless && WindowSize != null) return "--window sets the window's size; it cannot be used with --headless";
        if (Headless && Msaa != null) return "--msaa sets how the window draws; it cannot be used with --headless";
        if (secondsGiven && !Headless) return "--seconds is for headless runs; add --headless";
        if (Replay != null)
        {
            // A replay plays the recorded run only: its own store, scene, seed, window size and input.
            var other = new (bool Given, string Name)[]
            {
                (Script != null, "--script"), (Demo != null, "--demo"), (Scene != null, "--scene"), (Record != null, "--record"),
                (secondsGiven, "--seconds"), (WindowSize != null, "--window"), (Watch, "--watch"), (BenchFrames != null, "--bench-frames"),
                (Strict, "--strict"), (SaveDir != null, "--save-dir"), (AudioOut != null, "--audio-out"),
            }.FirstOrDefault(o => o.Given);
            if (other.Name != null) return $"--replay plays the recorded run as it was; it cannot be used with {other.Name}";
        }
        return null;
    }
}
