/*
 * Checks which reminders LocalNotificationManager hands to DesktopNotificationService when the app
 * quits or pauses, and that coming back withdraws them. Boot builds a fresh manager and service
 * that both read the static now field, so a test moves time by assigning it. The rotation of the
 * texts is kept in Prefs by date, while the service given a folder carries its schedule over to
 * the next Boot. Most tests then pause, quit or call Schedule and compare the service's Scheduled
 * list.
 */
using Game.Notifications;
using Plat;
using Xunit;

namespace Game.Tests;

public class NotificationTests
{
    static readonly string[] Titles = ["Racks", "Truck", "Cash", "Fashion", "Miss"];
    /// <summary>
    /// Hours, paired by index with Titles; test mode uses the same numbers as seconds.
    /// </summary>
    static readonly int[] Delays = [0, 24, 48, 72, 120];

    static DateTime now;

    /// <summary>
    /// The clock and the service are in place before the scene loads, because the manager wakes up
    /// inside LoadNow. Both get a lambda over now, not its value, so later changes reach them.
    /// </summary>
    static (LocalNotificationManager, DesktopNotificationService) Boot(DateTime clock, string folder = null, int startClock = 19, int minuteRange = 0)
    {
        Fresh.Start();
        LocalNotificationManager.ResetRun();
        now = clock;
        LocalNotificationManager.Clock = () => now;
        var service = new DesktopNotificationService(folder, () => now);
        Services.Notifications = service;
        LocalNotificationManager m = null;
        Scenes.Register("Remind", b =>
        {
            m = b.Add("Notifications").AddComponent<LocalNotificationManager>();
            m.startClock = startClock;
            // With no spread in the minutes, tests can expect the full hour exactly.
            m.minuteRange = minuteRange;
            // The least wait in hours, compared with the hours part of the wait alone; exactly 2
            // still passes.
            m.startDiff_tillClock = 2;
            for (int i = 0; i < Titles.Length; i++)
                m.localNotifications.Add(new LocalNotificationData { title = Titles[i], content = Titles[i] + " text", delayInHour = Delays[i] });
        });
        Scenes.LoadNow("Remind");
        App.RunFrame(1f / 60f);
        return (m, service);
    }

    static string[] ScheduledTitles(DesktopNotificationService s) => s.Scheduled.Select(x => x.Notification.Title).ToArray();

    [Fact]
    public void Quitting_schedules_the_five_reminders_at_the_day_clock_plus_their_delays()
    {
        var (_, service) = Boot(new DateTime(2026, 3, 10, 9, 15, 40));
        using var log = new LogCapture();
        App.Quit();

        var fire = service.Scheduled.Select(x => x.Notification.FireTime).ToArray();
        // Hour and minute come from the settings but the seconds stay from the clock: 09:15:40
        // becomes 19:00:40.
        var today19 = new DateTime(2026, 3, 10, 19, 0, 40);
        Assert.Equal(Delays.Select(d => today19.AddHours(d)), fire);
        Assert.Equal(Titles, ScheduledTitles(service));
        var first = service.Scheduled[0];
        Assert.Equal("factoryshop_channel", first.ChannelId);
        Assert.Equal(("icon_0", "icon_1"), (first.Notification.SmallIcon, first.Notification.LargeIcon));
        Assert.Contains(service.Channels, c => c.Id == "factoryshop_channel" && c.Name == "factoryshop Channel" && c.Description == "Local notifications" && c.Importance == 3);
        Assert.Contains("Notification scheduled, title: Racks, body: Racks text, date: 2026-03-10 19:00:40 intent: NULL", log.Infos);
        Assert.Contains("LastOffsetDate: 2026-03-10, offset: 0", log.Infos);
    }

    [Theory]
    // Only the hours part of the wait counts: 18:00 leaves 1 h to 19:00 (too soon, and so is every whole day after);
    // 21:00 puts today's 19:00 in the past (negative) while 24 h later is 22 h away.
    [InlineData(18, new string[0])]
    [InlineData(21, new[] { "Truck", "Cash", "Fashion", "Miss" })]
    [InlineData(3, new[] { "Racks", "Truck", "Cash", "Fashion", "Miss" })]
    public void Reminders_too_close_by_the_hours_of_their_wait_are_skipped(int hour, string[] expected)
    {
        // At 3:00 the first wait is 16 hours, and adding whole days leaves that hours part
        // unchanged, so all five pass.
        var (_, service) = Boot(new DateTime(2026, 3, 10, hour, 0, 0));
        App.SetPaused(true);
        Assert.Equal(expected, ScheduledTitles(service));
    }

    [Fact]
    public void A_wait_of_26_hours_counts_as_2_and_is_sent()
    {
        // From 17:00 to 19:00 the next day is 26 hours: one day and 2 hours, just on the limit.
        var (m, service) = Boot(new DateTime(2026, 3, 10, 17, 0, 0));
        m.localNotifications = [new LocalNotificationData { title = "Late", delayInHour = 24 }];
        m.Schedule();
        Assert.Equal(["Late"], ScheduledTitles(service));
        Assert.Equal(new DateTime(2026, 3, 11, 19, 0, 0), service.Scheduled[0].Notification.FireTime);
    }

    [Fact]
    public void Texts_stay_in_order_on_one_day_shift_by_one_the_next_and_returning_cancels_everything()
    {
        var (m, service) = Boot(new DateTime(2026, 3, 10, 9, 0, 0));
        App.SetPaused(true);
        App.SetPaused(false);
        Assert.Empty(service.Scheduled);
        // A second pause on the same date must not rotate again, so the order is still that of
        // Titles.
        App.SetPaused(true);
        Assert.Equal(Titles, ScheduledTitles(service));

        // The date changes while the app is paused; the next scheduling sees a new day and moves
        // the texts on by one.
        now = now.AddDays(1);
        App.SetPaused(false);
        App.SetPaused(true);
        Assert.Equal(["Truck", "Cash", "Fashion", "Miss", "Racks"], ScheduledTitles(service));
        // The delays stay with the positions: the first reminder is still today's clock.
        Assert.Equal(new DateTime(2026, 3, 11, 19, 0, 0), service.Scheduled[0].Notification.FireTime);
        Assert.Equal(1, Prefs.GetInt(LocalNotificationManager.OffsetKey));
        Assert.Equal("2026-03-11", Prefs.GetString(LocalNotificationManager.OffsetDateKey));
    }

    [Theory]
    [InlineData("-4", "yesterday")]
    [InlineData("3", "not a date")]
    public void Damaged_saved_rotation_values_fall_back_with_one_line(string offset, string date)
    {
        Fresh.Start();
        Prefs.SetInt(LocalNotificationManager.OffsetKey, int.Parse(offset));
        Prefs.SetString(LocalNotificationManager.OffsetDateKey, date);
        var (m, service) = Boot(new DateTime(2026, 3, 10, 9, 0, 0));
        // Written again because Boot starts afresh and runs the manager; Schedule has to meet the
        // damaged values, whatever became of the first ones.
        Prefs.SetInt(LocalNotificationManager.OffsetKey, int.Parse(offset));
        Prefs.SetString(LocalNotificationManager.OffsetDateKey, date);
        using var log = new LogCapture();
        m.Schedule();
        Assert.Equal(5, service.Scheduled.Count);
        Assert.NotEmpty(log.Warnings);
        // The unreadable date is replaced by today's, so the next run reads a valid one.
        Assert.Equal("2026-03-10", Prefs.GetString(LocalNotificationManager.OffsetDateKey));
    }

    [Fact]
    public void Test_mode_sends_everything_at_once_seconds_from_now()
    {
        var (m, service) = Boot(new DateTime(2026, 3, 10, 21, 0, 0));
        m.testMode = true;
        m.Schedule();
        // Each delay counts as seconds on top of 30, giving 30, 54, 78, 102 and 150. At 21:00
        // normal mode would skip Racks, so this also shows that the wait check doesn't apply.
        Assert.Equal(Delays.Select(d => now.AddSeconds(d + 30)), service.Scheduled.Select(s => s.Notification.FireTime));
    }

    [Fact]
    public void Reminders_due_while_closed_show_once_as_a_banner_and_a_second_manager_removes_itself()
    {
        // A new folder name per run keeps schedules left by other runs out of this one.
        var folder = Path.Combine(Path.GetTempPath(), "cf-remind-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (m, service) = Boot(new DateTime(2026, 3, 10, 9, 0, 0), folder);
            App.Quit();
            Assert.Equal(5, service.Scheduled.Count);

            // Two days later: the first two have fired meanwhile.
            World.Reset();
            // 19:00 on the 10th and on the 11th have both passed by now, which makes two due. The
            // banner shows the later one, Truck, and counts the other as "+1 more".
            var (m2, service2) = Boot(new DateTime(2026, 3, 11, 20, 0, 0), folder);
            Assert.Equal(2, service2.DueWhileClosed.Count);
            Assert.Equal("Truck", m2.Banner.Shown);
            Assert.Contains("+1 more", m2.Banner.body.Text);
            Assert.Empty(service2.Scheduled);         // coming back cancels the rest

            // The first manager stays the instance; the newcomer's object is already gone when
            // AddComponent returns.
            var second = new SceneObject("Again").AddComponent<LocalNotificationManager>();
            Assert.False(second.Owner.IsAlive());
            Assert.Same(m2, LocalNotificationManager.Instance);

            App.RunFor(7f, 1f / 30f);
            Assert.Null(m2.Banner.Shown);
        }
        finally
        {
            // Clock is static and would outlive this test, so it is set back even when an
            // assertion fails.
            LocalNotificationManager.Clock = Outside.Now;
            // The folder may not exist if the test failed early, and deleting a missing one would
            // throw over the real failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
