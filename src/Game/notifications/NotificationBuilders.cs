/*
 * Turns a "localNotifications" level entry into an object carrying a LocalNotificationManager. The
 * module initializer hands Build to LevelBuilders under that kind; Build copies the settings over
 * the manager's fields, then checks the reminders one by one and throws the entry's error at the
 * first bad one.
 */
using System.Runtime.CompilerServices;
using Game.Level;
using Plat;

namespace Game.Notifications;

/// <summary>The level kind "localNotifications": the reminder scheduler with its texts and clock settings.</summary>
public static class NotificationBuilders
{
#pragma warning disable CA2255 // the kinds register themselves with the builder registry when the game loads
    [ModuleInitializer]
    internal static void Register() => LevelBuilders.Register("localNotifications", Build);
#pragma warning restore CA2255

    static void Build(LevelEntry e, BuildContext ctx)
    {
        var o = ctx.CreateFor(e);
        var m = o.AddComponent<LocalNotificationManager>();
        m.channelName = e.String("channelName", "factoryshop");
        if (string.IsNullOrWhiteSpace(m.channelName)) throw e.Error("channelName", "a channel needs a name");
        m.startClock = e.Int("startClock", 19, 0, 23);
        m.minuteRange = e.Int("minuteRange", 30, 0, 59);
        m.startDiff_tillClock = e.Int("startDiff_tillClock", 2, 0, 23);
        m.accentColor = e.Color("accentColor", m.accentColor);
        m.testMode = e.Bool("testMode", false);
        m.localNotifications = e.Value<List<LocalNotificationData>>("notifications", new List<LocalNotificationData>());
        for (int i = 0; i < m.localNotifications.Count; i++)
        {
            var n = m.localNotifications[i];
            // The index goes into the field name so the error points at the exact reminder, such
            // as notifications[2].title for the third.
            string f = $"notifications[{i}]";
            if (n == null) throw e.Error(f, "an empty reminder");
            if (string.IsNullOrWhiteSpace(n.title)) throw e.Error(f + ".title", "a reminder needs a title");
            // Both ends pass: 0 fires at the chosen clock time itself, 1440 hours is 60 days after
            // it.
            if (n.delayInHour < 0 || n.delayInHour > 24 * 60) throw e.Error(f + ".delayInHour", $"{n.delayInHour} is outside 0..1440");
        }
    }
}
