using Game.Replay;
using Plat;

namespace Desktop;

/// <summary>--replay: plays a recording (or a crash report's folder) back, headless or in the window, and says
/// whether it came to the recorded end (exit code 0) or not (1). A file that cannot be read exits with 2.</summary>
public static class Replays
{
    public const int MismatchExitCode = 1;

    public static int Run(Options options)
    {
        RunFile file;
        try { file = RunRecords.Load(options.Replay); }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 2;
        }
        var watch = System.Diagnostics.Stopwatch.StartNew();
        App.UseRealClock = false;
        ReplayOutcome outcome;
        try
        {
            outcome = options.Headless
                ? RunRecords.Replay(file, beforeFrame: () =>
                {
                    // The replay's world reset cleared it; nothing is drawn here either.
                    App.Unseen = true;
                    if (Time.FrameCount == 0) TestFault.Install();
                })
                : Window.RunReplay(options, file);
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 2;
        }
        if (outcome == null) return 1;   // the window could not open
        if (outcome.Fault != null && !outcome.ReproducedFault) Console.Error.WriteLine(outcome.Fault.ToString());
        else if (outcome.Fault != null) Console.WriteLine(outcome.Fault.ToString());
        Console.WriteLine(outcome.Describe());
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"replay took {watch.Elapsed.TotalSeconds:0.##} s"));
        App.Quit();
        World.Reset();
        Prefs.ResetInMemory();
        // A replay stopped for its picture is good when it had not gone another way by then.
        bool good = outcome.Stopped ? outcome.Replayer.FirstMismatch < 0 && outcome.Fault == null : outcome.Matches;
        return good ? 0 : MismatchExitCode;
    }

    /// <summary>Null when <paramref name="path"/> can be created (and is then left empty), else why not.</summary>
    public static string CheckWritable(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (File.Create(path)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
