using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Game.Core;
using Game.Level;
using Game.UI;
using Plat;

namespace Game.Replay;

/// <summary>What a replay came to: the frames played, the state's hash and how both compare with the recording.</summary>
public sealed class ReplayOutcome
{
    public RunFile File;
    /// <summary>The replay itself: its trail comparison (<see cref="RunReplayer.LastMatch"/>, <see cref="RunReplayer.FirstMismatch"/>).</summary>
    public RunReplayer Replayer;
    public int Frames;
    public StateHash Hash;
    /// <summary>The exception the replay raised (the recorded fault, if it reproduced), and its frame.</summary>
    public Exception Fault;
    /// <summary>The first error line of a replay of a strict run that ended on one.</summary>
    public string ErrorLine;
    public int FaultFrame = -1;
    /// <summary>The host stopped the replay before its end (a window closed, a picture taken).</summary>
    public bool Stopped;
    /// <summary>Where the trail first differed, or why the replay cannot be compared; null when it matched.</summary>
    public string Difference;
    /// <summary>The store when the replay ended.</summary>
    public string EndStore;
    /// <summary>Warnings about the start (other content, another build).</summary>
    public List<string> Notes = new();

    public RunEnd Expected => File.End;

    /// <summary>The recorded run ended in a fault and the replay raised the same one at the same frame.</summary>
    public bool ReproducedFault =>
        Expected is { Crashed: true } e && FaultFrame == e.Frames && FaultType == e.CrashType && FaultMessage == e.CrashMessage;

    public string FaultType => Fault != null ? Fault.GetType().FullName : ErrorLine != null ? RunRecords.ErrorFault : null;
    public string FaultMessage => Fault?.Message ?? ErrorLine;

    /// <summary>The run replayed exactly: the same end state, or the same fault at the same frame.</summary>
    public bool Matches => Expected != null && (Expected.Crashed
        ? ReproducedFault
        : Fault == null && ErrorLine == null && Frames == Expected.Frames && Hash == Expected.Hash);

    /// <summary>The lines a replay prints.</summary>
    public string Describe()
    {
        var s = new StringBuilder();
        foreach (var n in Notes) s.AppendLine("note: " + n);
        if (Stopped && FaultType == null)
        {
            s.Append($"replayed {Frames} of {File.FrameCount} frames, then stopped; ");
            s.Append(Difference ?? "the state matched the recording's at every check so far");
            return s.ToString();
        }
        if (Expected == null)
        {
            s.Append($"replayed {Frames} frames; state hash {Hash}; the recording has no end (cut off), so there is nothing to compare with");
            return s.ToString();
        }
        if (Expected.Crashed)
        {
            if (ReproducedFault)
                s.Append($"replayed {Frames} frames: the recorded fault happened again at frame {FaultFrame}: {FaultType}: {FaultMessage}");
            else
            {
                s.Append($"replayed {Frames} frames: the recorded fault ({Expected.CrashType}: {Expected.CrashMessage} at frame {Expected.Frames}) did not happen again");
                if (FaultType != null) s.Append($"; instead {FaultType}: {FaultMessage} at frame {FaultFrame}");
                if (Difference != null) s.Append("; " + Difference);
            }
            return s.ToString();
        }
        if (Matches)
        {
            s.Append($"replayed {Frames} frames; state hash {Hash} matches the recording");
            return s.ToString();
        }
        if (FaultType != null) s.Append($"replay raised {FaultType}: {FaultMessage} at frame {FaultFrame}, which the recorded run did not; ");
        s.Append($"replayed {Frames} of {Expected.Frames} frames; state hash {Hash} differs from the recorded {Expected.Hash}");
        s.Append(Difference != null ? "; " + Difference : $" ({Hash.Differences(Expected.Hash)})");
        if (Expected.Store != null && EndStore != null)
        {
            var keys = Prefs.Differences(Expected.Store, EndStore);
            if (keys.Count > 0) s.Append($"; saved values that differ at the end (recorded → replayed): {string.Join("; ", keys.Take(8))}{(keys.Count > 8 ? $" and {keys.Count - 8} more" : "")}");
        }
        return s.ToString();
    }
}

/// <summary>
/// Recording and replaying runs of the game: the start state (the store as the run found it, the content's hash,
/// the seed, the build, the window size, scene and demo), and playing a recording back in this process.
/// </summary>
public static class RunRecords
{
    /// <summary>The fault type of an error line that ended a strict run.</summary>
    public const string ErrorFault = "error line";
    /// <summary>The extension of recording files.</summary>
    public const string Extension = ".cfrec";

    public static string BuildVersion =>
        typeof(RunRecords).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(RunRecords).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>SHA-256 over every content file (path and bytes, in path order) of <paramref name="root"/>.</summary>
    public static string ContentHash(string root = null)
    {
        root ??= GameData.LoadedFrom ?? GameData.Root;
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (root != null && Directory.Exists(root))
        {
            var files = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
                .Select(p => (rel: Path.GetRelativePath(root, p).Replace('\\', '/'), p))
                .OrderBy(f => f.rel, StringComparer.Ordinal);
            foreach (var (rel, path) in files)
            {
                sha.AppendData(Encoding.UTF8.GetBytes(rel + "\n"));
                try { sha.AppendData(File.ReadAllBytes(path)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { sha.AppendData("unreadable"u8); }
            }
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset())[..16];
    }

    /// <summary>A seed for a run that was not given one.</summary>
    public static int NewSeed()
    {
        Span<byte> b = stackalloc byte[4];
        Outside.Machine.Bytes(b);
        return BitConverter.ToInt32(b) & int.MaxValue;
    }

    /// <summary>The start of a run about to begin: the store as it is now, the window as <see cref="Screen"/> says.</summary>
    public static RunStart StartNow(string scene, string demo = null, int? seed = null, string script = null) => new()
    {
        Script = script,
        ReloadKey = ContentReload.Installed,
        Build = BuildVersion,
        ContentHash = ContentHash(),
        Seed = seed ?? NewSeed(),
        Scene = scene,
        Demo = demo,
        Width = Screen.Width,
        Height = Screen.Height,
        StartedAt = Outside.Machine.Now().ToString("yyyy-MM-ddTHH:mm:ss.fffzzz", CultureInfo.InvariantCulture),
        Store = Prefs.Snapshot(),
        TrailInterval = RunRecorder.DefaultTrailInterval,
    };

    /// <summary>Starts recording a run that is about to build <paramref name="scene"/> (into <paramref name="path"/>, or
    /// memory): seeds the game's generator and attaches to the frame loop. Call after the store is open.</summary>
    public static RunRecorder Begin(string scene, string demo = null, string path = null, int? seed = null, string script = null)
    {
        RunRecorder.Hasher = GameStateHash.Compute;
        return RunRecorder.Begin(StartNow(scene, demo, seed, script), path);
    }

    /// <summary>Puts back what a new process starts with, beyond the world: the game's own switches and seams.</summary>
    public static void ResetProcessState()
    {
        GameUIPanelsManager.Reset();
        CameraFocusRequests.Handler = null;
        GameSettings.Switches = new GameSettings.StoredSwitches();
        MuteBtn.Switch = new MuteBtn.StoredMute();
        SafeArea.Provider = null;
        Game.Cameras.ViewClearance.Provider = null;
        LevelRingBinder.Progress = null;
        Game.Shop.GateOverride.Reset();
    }

    /// <summary>A recording file, or the one in a crash report's folder.</summary>
    public static RunFile Load(string fileOrFolder)
    {
        if (Directory.Exists(fileOrFolder))
        {
            string inside = Path.Combine(fileOrFolder, CrashReports.RecordingName);
            if (!File.Exists(inside))
                throw new InvalidDataException($"the folder '{fileOrFolder}' holds no recording ({CrashReports.RecordingName})");
            fileOrFolder = inside;
        }
        return RunFile.Load(fileOrFolder);
    }

    /// <summary>
    /// Plays <paramref name="file"/> back in this process on a reset world: the recorded store (memory only: nothing is
    /// written), seed, window size, demo and scene, then every recorded frame with no other input. Stops at an
    /// exception (the fault, if the run crashed) or, when the run ended on an error line, at the first error line.
    /// <paramref name="beforeFrame"/> runs before each frame, <paramref name="afterFrame"/> after it (a window draws
    /// there; false stops the replay).
    /// </summary>
    public static ReplayOutcome Replay(RunFile file, Action<string> onMark = null, Action beforeFrame = null, Func<bool> afterFrame = null)
    {
        var outcome = new ReplayOutcome { File = file };
        var start = file.Start;
        if (start.ContentHash != ContentHash())
            outcome.Notes.Add($"the content differs from the recorded run's ({start.ContentHash}); the replay may go another way");
        if (start.Build != BuildVersion)
            outcome.Notes.Add($"the run was recorded by build {start.Build}, this is {BuildVersion}");

        if (onMark == null)
        {
            var marks = file.Extras.Where(x => x.Kind == ExtraKind.Mark).Select(x => x.Text).ToList();
            if (marks.Count > 0)
                outcome.Notes.Add($"the recording carries {marks.Count} steps its test took between frames ({string.Join(", ", marks.Distinct().Take(4).Select(m => "\"" + m + "\""))}); " +
                                  "this replay cannot take them, so from the first one on it can go another way");
        }
        World.Reset();
        ResetProcessState();
        GameBoot.RegisterScenes();
        Prefs.LoadSnapshot(start.Store);
        RunRecorder.Hasher = GameStateHash.Compute;
        Rand.Seed(start.Seed);
        // A run that let hook errors escape (a test's) crashed on one: so does its replay.
        World.RethrowHookErrors = file.End?.CrashType == typeof(HookException).FullName;
        var replayer = new RunReplayer(file) { OnMark = onMark };
        outcome.Replayer = replayer;
        replayer.Attach();

        bool watchErrors = file.End is { CrashType: ErrorFault };
        string firstError = null;
        int errorFrame = -1;
        void OnLine(LogLevel level, string line)
        {
            if (level == LogLevel.Error && firstError == null && !IsDesignEventEcho(line)) { firstError = line; errorFrame = replayer.Frame; }
        }
        if (watchErrors) Log.Sink += OnLine;
        try
        {
            if (start.Demo != null)
            {
                var demo = RunModes.FindDemo(start.Demo);
                if (demo == null) outcome.Notes.Add($"this build has no demo '{start.Demo}'");
                else demo.Enable();
            }
            if (!Scenes.IsRegistered(start.Scene))
                throw new InvalidDataException($"the recording starts in the scene '{start.Scene}', which this build does not have");
            // Pressing F9 rebuilds the level from the same store even when nothing changed: the replay does the same.
            if (start.ReloadKey) ContentReload.Install(watch: false);
            Scenes.LoadNow(start.Scene);
            if (start.Script != null)
            {
                var script = RunModes.FindScript(start.Script);
                if (script == null) outcome.Notes.Add($"this build has no script '{start.Script}'");
                else replayer.Inner = script.Build();
            }
            while (!replayer.Done)
            {
                beforeFrame?.Invoke();
                try { App.RunFrame(1f / 60f); }
                catch (Exception e)
                {
                    outcome.Fault = e;
                    outcome.FaultFrame = replayer.Frame;
                    break;
                }
                if (afterFrame != null && !afterFrame()) { outcome.Stopped = !replayer.Done; break; }
                if (firstError != null) break;
            }
            if (firstError != null && outcome.Fault == null)
            {
                outcome.ErrorLine = FirstLine(firstError);
                outcome.FaultFrame = errorFrame;
            }
            outcome.Frames = replayer.Frame;
            outcome.Hash = GameStateHash.Compute();
            outcome.EndStore = Prefs.Snapshot();
            outcome.Difference = replayer.DescribeDifference();
        }
        finally
        {
            if (watchErrors) Log.Sink -= OnLine;
            if (start.ReloadKey) ContentReload.Uninstall();
            replayer.Detach();
        }
        return outcome;
    }

    /// <summary>A design event writes its own id to the log at error level right after sending it: not a fault.</summary>
    public static bool IsDesignEventEcho(string line) =>
        Services.Analytics is FileAnalytics a && a.Events.Count > 0 && a.Events[^1].Event == line;

    /// <summary>The first line of a log line (an error's stack trace follows on the next lines).</summary>
    public static string FirstLine(string line)
    {
        int nl = line.IndexOf('\n');
        return nl < 0 ? line : line[..nl].TrimEnd('\r');
    }
}
