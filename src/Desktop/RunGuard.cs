using System.Globalization;
using Game.Replay;
using Plat;

namespace Desktop;

/// <summary>
/// Watches a run for faults: an exception out of a frame, or in a --strict run the first error line, ends it with a
/// crash report (the recording, the store, the last log lines) under the saves folder. Also ends the run's
/// recording when it finishes normally.
/// </summary>
public sealed class RunGuard
{
    public const int CrashExitCode = 1;
    public const int StrictExitCode = 4;

    readonly Options options;
    readonly RunPlan plan;
    string strictLine;

    public RunGuard(Options options, RunPlan plan)
    {
        this.options = options;
        this.plan = plan;
        CrashReports.Listen();
        if (options.Strict) Log.Sink += OnLine;
        // Every run keeps its recording (in memory, or in the --record file) for a crash report.
        plan.RecordTo = options.Record;
        plan.Recording = true;
    }

    void OnLine(LogLevel level, string line)
    {
        if (level == LogLevel.Error && strictLine == null && !RunRecords.IsDesignEventEcho(line)) strictLine = line;
    }



    /// <summary>After each frame: true (with the exit code) when a strict run logged an error line, which then has
    /// its report.</summary>
    public bool StrictFailed(out int exitCode)
    {
        exitCode = 0;
        if (strictLine == null) return false;
        Report(RunRecords.ErrorFault, RunRecords.FirstLine(strictLine), strictLine, "error line in a --strict run");
        exitCode = StrictExitCode;
        return true;
    }

    /// <summary>An exception ended the run: writes its report and gives the exit code.</summary>
    public int Crash(Exception e)
    {
        Console.Error.WriteLine($"error: the game stopped on a fault: {e.GetType().Name}: {e.Message}");
        Report(e.GetType().FullName, e.Message, e.ToString(), "crash");
        return CrashExitCode;
    }

    void Report(string type, string message, string details, string what)
    {
        string folder = CrashReports.Write(Prefs.SaveFolder, plan.Recorder, type, message, details, out string error);
        if (folder != null) Console.Error.WriteLine($"{what}: the report (log, recording, store) is in {folder}; send that folder, or see it again with --replay \"{folder}\"");
        else Console.Error.WriteLine($"error: the crash report could not be written: {error}");
        if (options.Record != null && plan.Recorder != null) Console.Error.WriteLine($"the recording is also in {options.Record}");
    }

    /// <summary>A run that ended normally: the recording's end, and a line when it went to a file.</summary>
    public void End()
    {
        if (options.Strict) Log.Sink -= OnLine;
        var r = plan.Recorder;
        if (r == null || r.Finished) return;
        var end = r.Finish();
        if (options.Record == null) return;
        long size = new FileInfo(options.Record).Length;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"recorded {end.Frames} frames ({Time.NowPrecise:0.#} s of game time) to {options.Record}, {size / 1024.0:0.#} KB; state hash {end.Hash}"));
    }
}

/// <summary>
/// A fault on purpose, for the tests of crash reports only: with CLOTHFACTORY_TEST_FAULT=throw@N the game throws at
/// frame N, with error@N it logs an error line there. Unset (always, outside those tests) it does nothing.
/// </summary>
public static class TestFault
{
    public const string Variable = "CLOTHFACTORY_TEST_FAULT";

    /// <summary>Hooks the fault into the frame's input phase (again after each world reset).</summary>
    public static void Install()
    {
        var wanted = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(wanted)) return;
        var parts = wanted.Split('@');
        if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)) return;
        bool throws = parts[0] == "throw";
        App.AfterInput += () =>
        {
            if (Time.FrameCount != frame) return;
            if (throws) throw new InvalidOperationException($"test fault at frame {frame}");
            Log.Error($"test error line at frame {frame}");
        };
    }
}

