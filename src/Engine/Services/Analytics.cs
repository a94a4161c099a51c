using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Plat;

public interface IAnalytics
{
    void DesignEvent(string eventId);
}

/// <summary>
/// Design events as JSON lines, {"time":"2024-05-01T10:00:00.000Z","event":"..."}, appended one by one to
/// analytics.jsonl in the save folder; memory only without a folder. A line is handed to the system at once but not
/// forced to disk (that would stall a frame); <see cref="Flush"/> forces it, and the game calls it when it quits.
/// Past <see cref="MaxBytes"/> the file is moved to analytics.jsonl.1 (replacing the older one) and a new one begins,
/// so it never grows without bound. The in-memory list keeps the latest <see cref="MaxKept"/> events. A file that
/// cannot be written is reported once and the run goes on in memory.
/// </summary>
public sealed class FileAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int MaxKept = 10_000;

    readonly List<(DateTime Time, string Event)> events = new();
    bool failed;
    FileStream stream;

    public string FilePath { get; }
    /// <summary>The size past which the file is rotated.</summary>
    public long MaxBytes { get; set; } = DefaultMaxBytes;
    public Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;
    public IReadOnlyList<(DateTime Time, string Event)> Events => events;

    public FileAnalytics(string folder)
    {
        FilePath = string.IsNullOrEmpty(folder) ? null : Path.Combine(folder, FileName);
    }

    public void DesignEvent(string eventId)
    {
        eventId ??= "";
        var time = Clock().ToUniversalTime();
        if (events.Count >= MaxKept) events.RemoveRange(0, MaxKept / 10);
        events.Add((time, eventId));
        if (FilePath == null || failed) return;
        try
        {
            var line = Line(time, eventId);
            if (stream == null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath));
                stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            }
            if (stream.Length > 0 && stream.Length + line.Length > MaxBytes) Rotate();
            stream.Write(line);
            stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failed = true;
            Close();
            Log.Error($"Could not write analytics to '{FilePath}': {e.Message}");
        }
    }

    void Rotate()
    {
        stream.Flush(flushToDisk: true);
        stream.Dispose();
        stream = null;
        File.Move(FilePath, FilePath + ".1", overwrite: true);
        stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    /// <summary>Forces what was written to disk.</summary>
    public void Flush()
    {
        try { stream?.Flush(flushToDisk: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    /// <summary>Flushes and lets go of the file.</summary>
    public void Close()
    {
        Flush();
        try { stream?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        stream = null;
    }

    public static byte[] Line(DateTime utc, string eventId)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("event", eventId);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }
}
