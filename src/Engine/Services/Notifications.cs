/*
 * Keeps a list of timed reminders and carries it from one run of the game to the next as a JSON
 * file. The constructor loads the file through Open, which splits off the entries already due, and
 * later additions or cancellations change the list in memory and then rewrite the whole file
 * through Save. No timer runs here: an entry whose time passes during play stays scheduled until
 * it is cancelled or a later Open finds it due. Channels live only in memory, so they have to be
 * registered in each run before anything is sent on them.
 */
using System.Globalization;
using System.Text.Json;

namespace Plat;

public record NotificationChannel(string Id, string Name, string Description, int Importance = 3);

public record Notification(string Title, string Text, string SmallIcon = null, string LargeIcon = null, Color Color = default,
                           DateTime FireTime = default, string IntentData = null, string Style = null);

public record ScheduledNotification(int Id, Notification Notification, string ChannelId);

/// <summary>The phone's local notification service, call for call.</summary>
public interface INotificationService
{
    /// <summary>The custom data of the notification the game was opened from, or null.</summary>
    string LastNotificationIntent { get; }
    /// <summary>Removes a channel; an unknown channel (an error on the phone) is ignored.</summary>
    void DeleteChannel(string id);
    void RegisterChannel(NotificationChannel channel);
    void CancelAll();
    void Send(Notification n, string channelId);
    IReadOnlyList<ScheduledNotification> Scheduled { get; }
}

/// <summary>
/// Desktop reminders: the schedule is kept in notifications.json in the save folder (memory only without one),
/// rewritten atomically on every change. On <see cref="Open"/> the reminders whose time came while the game was closed
/// are listed in <see cref="DueWhileClosed"/>, logged, and taken off the schedule; the latest of them stands for the
/// notification the player opened the game from (<see cref="LastNotificationIntent"/>).
/// </summary>
public sealed class DesktopNotificationService : INotificationService
{
    public const string FileName = "notifications.json";

    /// <summary>
    /// Consulted by Send only to decide whether to warn; the file holds each entry's channel id but
    /// not the channels themselves.
    /// </summary>
    readonly Dictionary<string, NotificationChannel> channels = new();
    readonly List<ScheduledNotification> scheduled = new();
    readonly List<ScheduledNotification> due = new();
    readonly Func<DateTime> clock;
    int nextId = 1;
    /// <summary>
    /// Set once an unreadable file could not be moved away; from then on Save returns at once,
    /// which protects that file from being overwritten.
    /// </summary>
    bool readOnly;

    public string FilePath { get; }
    public string LastNotificationIntent { get; private set; }
    /// <summary>
    /// Hands out the live list, so a caller looping over it must not send or cancel inside the
    /// loop.
    /// </summary>
    public IReadOnlyList<ScheduledNotification> Scheduled => scheduled;
    public IReadOnlyList<ScheduledNotification> DueWhileClosed => due;
    public IReadOnlyCollection<NotificationChannel> Channels => channels.Values;

    public DesktopNotificationService(string folder, Func<DateTime> clock = null)
    {
        FilePath = string.IsNullOrEmpty(folder) ? null : Path.Combine(folder, FileName);
        // Must be set before Open, which reads the clock both to find due reminders and to name a
        // file it sets aside.
        this.clock = clock ?? Outside.Now;
        Open();
    }

    /// <summary>Reads the schedule and settles the reminders that came due meanwhile.</summary>
    public void Open()
    {
        scheduled.Clear();
        due.Clear();
        if (FilePath == null) return;
        // A leftover temporary file comes from a save that stopped before its final move. Failing
        // to delete it is harmless here, because Save opens that path with FileMode.Create.
        try { if (File.Exists(FilePath + ".tmp")) File.Delete(FilePath + ".tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath).AsMemory();
            // The JSON parser rejects a UTF-8 byte order mark, which some editors add, so those
            // three bytes are skipped.
            if (bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
            using var doc = JsonDocument.Parse(bytes);
            foreach (var el in doc.RootElement.GetProperty("scheduled").EnumerateArray())
                scheduled.Add(ReadEntry(el));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException
                                     or InvalidOperationException or FormatException or ArgumentException or OverflowException)
        {
            // Entries read before the bad one are dropped too: the file loads whole or not at all.
            scheduled.Clear();
            SetAside(e.Message);
            return;
        }
        // Runs before due entries are removed, so their ids count as well: loaded ids 3 and 7 make
        // the next one 8.
        foreach (var s in scheduled) nextId = Math.Max(nextId, s.Id + 1);
        var now = clock();
        foreach (var s in scheduled)
            if (s.Notification.FireTime.ToUniversalTime() <= now.ToUniversalTime()) due.Add(s);
        if (due.Count == 0) return;
        // ReadEntry turns every time into local time, so comparing them directly is sound; the
        // latest ends up last, where the intent is taken from.
        due.Sort(static (a, b) => a.Notification.FireTime.CompareTo(b.Notification.FireTime));
        foreach (var s in due)
        {
            scheduled.Remove(s);
            Log.Info($"Reminder came due while the game was closed: \"{s.Notification.Title}\" at {s.Notification.FireTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)}");
        }
        LastNotificationIntent = due[^1].Notification.IntentData;
        // Without this save the same reminders would be reported as due again at the next start.
        Save();
    }

    /// <summary>
    /// An unreadable schedule is moved aside under a dated name, as the store does with its file, so the next save
    /// does not overwrite it. When it cannot be moved, this run keeps its schedule in memory and never writes.
    /// </summary>
    void SetAside(string reason)
    {
        string stem = $"{FilePath}.corrupt-{clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        string aside = stem;
        // Finds a free name when that second's name is taken: the first clash gets the ending
        // "-2", the next "-3".
        for (int n = 2; File.Exists(aside); n++) aside = $"{stem}-{n}";
        try
        {
            File.Move(FilePath, aside);
            Log.Error($"Notification schedule '{FilePath}' could not be read ({reason}); kept it as '{aside}' and started with none.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            readOnly = true;
            Log.Error($"Notification schedule '{FilePath}' could not be read ({reason}) nor moved aside ({e.Message}); started with none and will not save it this run.");
        }
    }

    public void DeleteChannel(string id)
    {
        if (id != null) channels.Remove(id);
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        // Registering an id again replaces the earlier channel; a null channel or id is ignored.
        if (channel?.Id != null) channels[channel.Id] = channel;
    }

    public void CancelAll()
    {
        if (scheduled.Count == 0) return;
        scheduled.Clear();
        Save();
    }

    /// <summary>
    /// An unknown channel only causes a warning and the reminder is still scheduled. The fire time
    /// is not checked, so one left at its default counts as due at the next Open.
    /// </summary>
    public void Send(Notification n, string channelId)
    {
        if (n == null) return;
        if (channelId == null || !channels.ContainsKey(channelId))
            Log.Warning($"Notification \"{n.Title}\" sent on unregistered channel '{channelId}'.");
        scheduled.Add(new ScheduledNotification(nextId++, n, channelId));
        Save();
    }

    void Save()
    {
        if (FilePath == null || readOnly) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath));
            var tmp = FilePath + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // The writer has to be disposed before the stream is flushed, since disposing it
                // pushes its buffered JSON into the stream.
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    w.WriteStartArray("scheduled");
                    foreach (var s in scheduled) WriteEntry(w, s);
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            // The old file is replaced only after the new one is complete and on disk, so an
            // interrupted save leaves the previous schedule readable.
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save the notification schedule to '{FilePath}': {e.Message}");
        }
    }

    static void WriteEntry(Utf8JsonWriter w, ScheduledNotification s)
    {
        var n = s.Notification;
        w.WriteStartObject();
        w.WriteNumber("id", s.Id);
        w.WriteString("channel", s.ChannelId);
        w.WriteString("title", n.Title);
        w.WriteString("text", n.Text);
        w.WriteString("smallIcon", n.SmallIcon);
        w.WriteString("largeIcon", n.LargeIcon);
        w.WriteString("color", n.Color.ToHex());
        // Stored in UTC so a time zone change between runs keeps the same instant: 14:30 at UTC+2
        // is saved as 12:30Z. A time without a kind is taken as local.
        w.WriteString("fireTime", n.FireTime.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
        w.WriteString("intent", n.IntentData);
        w.WriteString("style", n.Style);
        w.WriteEndObject();
    }

    static ScheduledNotification ReadEntry(JsonElement el)
    {
        // A missing, null or non-string field reads as null, which matches the JSON null written
        // for null texts.
        string S(string name) => el.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        // The time and the id are required; lacking either throws, and Open then rejects the whole
        // file.
        var fire = DateTime.Parse(S("fireTime") ?? throw new FormatException("no fire time"), CultureInfo.InvariantCulture,
            DateTimeStyles.RoundtripKind).ToLocalTime();
        Color.TryParseHex(S("color"), out var color);
        var n = new Notification(S("title"), S("text"), S("smallIcon"), S("largeIcon"), color, fire, S("intent"), S("style"));
        return new ScheduledNotification(el.GetProperty("id").GetInt32(), n, S("channel"));
    }
}
