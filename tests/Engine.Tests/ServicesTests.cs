/*
 * Tests the desktop versions of the notification, analytics and vibrator services through what
 * they keep in memory and write to disk. The file-based tests share one temporary folder per test
 * case, which the constructor names and Dispose removes. A restart is imitated by building a
 * second service on the same folder, with a clock passed in so that time can jump without waiting.
 * Log messages are captured where the service has to report what it found.
 */
using System.Text.Json;
using Plat;
using Xunit;

namespace Engine.Tests;

public sealed class ServicesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder name. The
    /// folder is only named here, not created.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "svc-" + Guid.NewGuid().ToString("N"));

    public ServicesTests()
    {
        World.Reset();
        Prefs.ResetInMemory();
    }

    public void Dispose()
    {
        // Tests that write nothing leave no folder behind, so a missing one is not an error.
        try { Directory.Delete(folder, true); } catch (DirectoryNotFoundException) { }
    }

    static Notification Reminder(string title, DateTime at, string intent = null) =>
        new(title, "come back", "icon_0", "icon_1", Color.Red, at, intent, "bigtext");

    [Fact]
    public void ScheduleSurvivesARestartAndDueRemindersAreReported()
    {
        var now = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Local);
        // The clock is a delegate, so each service built below can start at a different hour on
        // the same folder.
        var first = new DesktopNotificationService(folder, () => now);
        first.RegisterChannel(new NotificationChannel("c_channel", "c Channel", "reminders"));
        first.Send(Reminder("soon", now.AddHours(2), "from-soon"), "c_channel");
        first.Send(Reminder("later", now.AddHours(30)), "c_channel");
        first.Send(Reminder("tomorrow", now.AddHours(26), "from-tomorrow"), "c_channel");

        using var log = new LogCapture();
        // Starting 27 hours on puts the reminders at 2 and 26 hours in the past and leaves the one
        // at 30 hours ahead.
        var second = new DesktopNotificationService(folder, () => now.AddHours(27));

        Assert.Equal(["soon", "tomorrow"], second.DueWhileClosed.Select(s => s.Notification.Title));
        Assert.Equal(["later"], second.Scheduled.Select(s => s.Notification.Title));
        Assert.Equal(now.AddHours(30), second.Scheduled[0].Notification.FireTime);
        Assert.Equal(Color.Red, second.Scheduled[0].Notification.Color);
        // Two reminders with an intent came due; the one kept is from the later of them, at 26
        // hours.
        Assert.Equal("from-tomorrow", second.LastNotificationIntent);
        Assert.Equal(2, log.Infos.Count(m => m.Contains("while the game was closed")));

        // Reported once: the next start finds only what is still ahead.
        var third = new DesktopNotificationService(folder, () => now.AddHours(28));
        Assert.Empty(third.DueWhileClosed);
        Assert.Single(third.Scheduled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CancelAllEmptiesTheScheduleOnDiskAndUnknownChannelsDeleteQuietly(bool withFolder)
    {
        var now = DateTime.Now;
        var svc = new DesktopNotificationService(withFolder ? folder : null, () => now);
        // Deleting a channel that was never registered must not throw.
        svc.DeleteChannel("never registered");
        svc.RegisterChannel(new NotificationChannel("c", "C", ""));
        svc.Send(Reminder("a", now.AddHours(1)), "c");
        svc.CancelAll();

        Assert.Empty(svc.Scheduled);
        // A new service reads the folder afresh, so this shows the stored schedule was emptied and
        // not just the list in memory.
        Assert.Empty(new DesktopNotificationService(withFolder ? folder : null, () => now).Scheduled);
        // With a folder the file stays after the cancel, holding an empty schedule; without one
        // nothing may be written there.
        Assert.Equal(withFolder, File.Exists(Path.Combine(folder, DesktopNotificationService.FileName)));
    }

    /// <summary>
    /// The cases fail at different depths: text that is not JSON, a fire time that is not a date,
    /// an id above the 32-bit limit of 2147483647, and a number where a list belongs. Each must
    /// give an empty schedule and one logged error instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"scheduled\":[{\"id\":1,\"fireTime\":\"tomorrow\"}]}")]
    [InlineData("{\"scheduled\":[{\"id\":99999999999,\"fireTime\":\"2024-05-01T10:00:00Z\"}]}")]
    [InlineData("{\"scheduled\":5}")]
    public void AnUnreadableScheduleStartsEmptyAndIsKeptAside(string text)
    {
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, DesktopNotificationService.FileName);
        File.WriteAllText(file, text);
        var now = new DateTime(2024, 5, 1, 9, 0, 0);
        using var log = new LogCapture();
        var svc = new DesktopNotificationService(folder, () => now);
        Assert.Empty(svc.Scheduled);
        // The suffix is the service's own clock, 1 May 2024 at 09:00:00, so the name of the kept
        // copy can be predicted.
        Assert.Contains(file + ".corrupt-20240501-090000", Assert.Single(log.Errors));

        // The next schedule is written beside the kept copy, never over it.
        svc.RegisterChannel(new NotificationChannel("c", "C", ""));
        svc.Send(Reminder("later", now.AddHours(3)), "c");
        Assert.Equal(text, File.ReadAllText(file + ".corrupt-20240501-090000"));
        // The reminder can be read back, so a bad file does not stop later schedules from being
        // stored.
        Assert.Single(new DesktopNotificationService(folder, () => now).Scheduled);
    }

    [Theory]
    [InlineData("Unlock:Area:Shop")]
    [InlineData("Tutorial:Step:1|quote \" and \\ slash|")]
    public void AnalyticsWritesOneJsonLinePerEvent(string joined)
    {
        // The second case splits at its bars into three ids, so four lines are expected once
        // "last" is added. Its quote and backslash must be escaped for the line to parse back to
        // the same text.
        var ids = joined.Split('|');
        var at = new DateTime(2024, 5, 1, 10, 30, 15, 250, DateTimeKind.Utc);
        var a = new FileAnalytics(folder) { Clock = () => at };
        foreach (var id in ids) a.DesignEvent(id);
        a.DesignEvent("last");

        var lines = File.ReadAllLines(Path.Combine(folder, FileAnalytics.FileName));
        // Counting lines as well as parsing them catches an event spread over two lines or two
        // events run together.
        Assert.Equal(ids.Length + 1, lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            using var doc = JsonDocument.Parse(lines[i]);
            Assert.Equal("2024-05-01T10:30:15.250Z", doc.RootElement.GetProperty("time").GetString());
            Assert.Equal(i < ids.Length ? ids[i] : "last", doc.RootElement.GetProperty("event").GetString());
        }
    }

    [Fact]
    public void ServicesStartAsDesktopStandInsWithoutAFolderAndResetWithTheWorld()
    {
        var vib = Assert.IsType<DesktopVibrator>(Services.Vibrator);
        Assert.Null(Assert.IsType<FileAnalytics>(Services.Analytics).FilePath);
        Assert.Null(Assert.IsType<DesktopNotificationService>(Services.Notifications).FilePath);
        Assert.False(Services.Audio.IsAvailable);
        // The reset has to replace the service objects; otherwise calls recorded by one test would
        // still be there in the next.
        World.Reset();
        Assert.NotSame(vib, Services.Vibrator);
    }

    [Theory]
    [InlineData(true, 3, 1)]
    [InlineData(false, 3, 0)]
    public void DesktopVibratorRecordsCallsAndNudgesOnlyWithAVibrator(bool hasVibrator, int calls, int nudges)
    {
        var v = new DesktopVibrator { HasVibrator = hasVibrator, SdkInt = 28 };
        int seen = 0;
        // The handler checks each nudge as it arrives: a strength from 0 to 1 and a duration above
        // zero.
        v.Nudged += (s, d) => { seen++; Assert.InRange(s, 0f, 1f); Assert.True(d > 0); };
        v.VibrateOneShot(9, 12);
        v.VibrateOneShot(0, 12);
        // All three calls are recorded, Cancel included, but only the first can nudge, since the
        // second lasts zero milliseconds. Without a vibrator the record is the same and nothing
        // nudges.
        v.Cancel();

        Assert.Equal(calls, v.Calls.Count);
        Assert.Equal(new VibratorCall("VibrateOneShot", 9, 12), v.Calls[0]);
        Assert.Equal(nudges, seen);
    }

    [Fact]
    public void DesktopVibratorKeepsOnlyItsLatestCalls_WithoutAllocatingOnceFull()
    {
        var v = new DesktopVibrator();
        // Filling the record first lets its storage grow before the measurement starts, so the
        // zero below covers only calls made once it is full.
        for (int i = 0; i < DesktopVibrator.KeptCalls; i++) v.Vibrate(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = DesktopVibrator.KeptCalls; i < 5000; i++) v.Vibrate(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The count may drop to half, which leaves the vibrator free to discard old calls in
        // blocks instead of one at a time.
        Assert.InRange(v.Calls.Count, DesktopVibrator.KeptCalls / 2, DesktopVibrator.KeptCalls);
        Assert.Equal(new VibratorCall("Vibrate", 4999), v.Calls[^1]);
        // Neighbours differ by exactly one, so the kept calls are an unbroken run ending at 4999,
        // oldest first.
        for (int i = 1; i < v.Calls.Count; i++) Assert.Equal(v.Calls[i - 1].Milliseconds + 1, v.Calls[i].Milliseconds);
    }
}
