using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Plat;

public interface IAnalytics
{
    void DesignEvent(string eventId);
}

/// <summary>
/// Design events as JSON lines, {"time":"2024-05-01T10:00:00.000Z","event":"..."}, appended and flushed one by one to
/// analytics.jsonl in the save folder; memory only without a folder. A file that cannot be written is reported once
/// and the run goes on in memory.
/// </summary>
public sealed class FileAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    readonly List<(DateTime Time, string Event)> events = new();
    bool failed;

    public string FilePath { get; }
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
        events.Add((time, eventId));
        if (FilePath == null || failed) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath));
            using var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            fs.Write(Line(time, eventId));
            fs.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failed = true;
            Log.Error($"Could not write analytics to '{FilePath}': {e.Message}");
        }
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
