using System.Globalization;
using System.Text;
using Plat;

namespace Game.Replay;

/// <summary>
/// Crash reports: a folder under the saves folder ("crash-DATE-TIME") with what is needed to see the fault again:
/// the run's recording (replayable with --replay FOLDER), the store as it was at the fault, the last log lines and
/// a short text naming the fault and the frame.
/// </summary>
public static class CrashReports
{
    public const string RecordingName = "run" + RunRecords.Extension;
    public const string LogName = "log.txt";
    public const string StoreName = "prefs.json";
    public const string ReportName = "crash.txt";
    /// <summary>Log lines kept for a report.</summary>
    public const int KeptLines = 400;

    static readonly Queue<string> lines = new();
    static bool listening;

    /// <summary>Starts keeping the last log lines (idempotent).</summary>
    public static void Listen()
    {
        if (listening) return;
        listening = true;
        Log.Sink += Keep;
    }

    public static void StopListening()
    {
        if (!listening) return;
        listening = false;
        Log.Sink -= Keep;
        lock (lines) lines.Clear();
    }

    static void Keep(LogLevel level, string line)
    {
        string text = $"{DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} frame {Time.FrameCount} {level.ToString().ToLowerInvariant()}: {line}";
        lock (lines)
        {
            lines.Enqueue(text);
            while (lines.Count > KeptLines) lines.Dequeue();
        }
    }

    /// <summary>
    /// Ends <paramref name="recorder"/> with the fault and writes the report folder under <paramref name="savesFolder"/>
    /// (the system's temporary folder when the run keeps its store in memory). Returns the folder, or null (with the
    /// reason in <paramref name="error"/>) when nothing could be written.
    /// </summary>
    public static string Write(string savesFolder, RunRecorder recorder, string faultType, string faultMessage, string details, out string error)
    {
        error = null;
        var end = recorder?.Finish(faultType, faultMessage);
        string root = savesFolder ?? Path.Combine(Path.GetTempPath(), Prefs.GameFolderName);
        string stamp = Outside.Machine.Now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string folder = Path.Combine(root, "crash-" + stamp);
        for (int i = 2; Directory.Exists(folder); i++) folder = Path.Combine(root, $"crash-{stamp}-{i}");
        try
        {
            Directory.CreateDirectory(folder);
            if (recorder != null) recorder.SaveAs(Path.Combine(folder, RecordingName));
            File.WriteAllText(Path.Combine(folder, StoreName), Prefs.Snapshot());
            string[] kept;
            lock (lines) kept = lines.ToArray();
            File.WriteAllLines(Path.Combine(folder, LogName), kept);
            var report = new StringBuilder();
            report.AppendLine($"{faultType}: {faultMessage}");
            report.AppendLine($"frame {end?.Frames ?? Time.FrameCount}, game time {Time.NowPrecise.ToString("0.###", CultureInfo.InvariantCulture)} s, build {RunRecords.BuildVersion}");
            if (recorder != null) report.AppendLine($"seed {recorder.Start.Seed}, scene {recorder.Start.Scene}, content {recorder.Start.ContentHash}, started {recorder.Start.StartedAt}");
            else report.AppendLine("no recording was made of this run");
            report.AppendLine();
            report.AppendLine("To see it again: dotnet run --project src/Desktop -- --replay \"" + folder + "\"");
            if (!string.IsNullOrEmpty(details)) { report.AppendLine(); report.AppendLine(details); }
            File.WriteAllText(Path.Combine(folder, ReportName), report.ToString());
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }
}
