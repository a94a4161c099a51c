using System.Globalization;
using Plat;

namespace Game.Notifications;

/// <summary>One reminder of the level data: its texts and how many hours after the day's chosen hour it fires.</summary>
[Serializable]
public class LocalNotificationData
{
    public string title = "";
    public string content = "";
    public int delayInHour;
}

/// <summary>
/// Schedules the reminders when the player leaves (background or quit) and cancels them when the player returns.
/// Times are built around <see cref="startClock"/> plus a random minute; texts rotate by one a day so the same text
/// does not always come first. Survives scene loads; a later copy destroys its own object.
/// </summary>
public class LocalNotificationManager : Behaviour
{
    public const string OffsetKey = "NotificationOffset", OffsetDateKey = "NotificationOffsetDate";
    const string DateFormat = "yyyy-MM-dd";

    public static LocalNotificationManager Instance { get; private set; }
    /// <summary>The custom data of the notification that opened the game, if any.</summary>
    public static string LastNotificationData;
    /// <summary>Local time now; tests and scripted runs set a fixed clock.</summary>
    public static Func<DateTime> Clock = Outside.Now;

    public event Action NotificationScheduled;
    public bool testMode;
    public string channelName = "factoryshop";
    public List<LocalNotificationData> localNotifications = new();
    public int startClock = 19;
    public int minuteRange = 30;
    public int startDiff_tillClock = 2;
    public Color accentColor = new(1f, 0x8A / 255f, 0x3D / 255f, 1f);
    public bool granted;

    /// <summary>The dice of the random minute (its own, so reminders never shift the game's random choices).</summary>
    public static Random Minutes = new();

    public string ChannelId => channelName + "_channel";

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.IsAlive())
        {
            World.Destroy(Owner);
            return;
        }
        Instance = this;
        World.KeepAcrossLoads(Owner);
        LastNotificationData = Services.Notifications.LastNotificationIntent;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        if (Instance != this) return;
        granted = true;
        var service = Services.Notifications;
        try { service.DeleteChannel(ChannelId); }
        catch (Exception e) { Log.Warning($"Could not delete notification channel '{ChannelId}': {e.Message}"); }
        service.RegisterChannel(new NotificationChannel(ChannelId, channelName + " Channel", "Local notifications", 3));
        service.CancelAll();
        ShowDueWhileClosed(service);
    }

    /// <summary>The in-game banner for reminders that fell due while the game was closed; once per run.</summary>
    public ReminderBanner Banner { get; private set; }
    static bool dueShown;

    void ShowDueWhileClosed(INotificationService service)
    {
        if (dueShown || service is not DesktopNotificationService desktop || desktop.DueWhileClosed.Count == 0) return;
        dueShown = true;
        var due = new List<Notification>();
        foreach (var s in desktop.DueWhileClosed) due.Add(s.Notification);
        Banner ??= ReminderBanner.Create(Transform);
        Banner.Show(due);
    }

    /// <summary>A new run (tests): the due reminders may show again.</summary>
    public static void ResetRun() => dueShown = false;

    protected override void OnAppPause(bool paused)
    {
        if (Instance != this) return;
        Services.Notifications.CancelAll();
        if (paused) Schedule();
    }

    protected override void OnAppQuit()
    {
        if (Instance != this) return;
        Services.Notifications.CancelAll();
        Schedule();
    }

    /// <summary>Which entry's texts come first; moves on by one each new day the game is left.</summary>
    public int ContentOffset
    {
        get
        {
            int v = Prefs.GetInt(OffsetKey, 0);
            if (v >= 0) return v;
            Log.Warning($"Saved \"{OffsetKey}\" {v} is below 0; using 0.");
            return 0;
        }
        set => Prefs.SetInt(OffsetKey, Math.Max(0, value));
    }

    /// <summary>The day the offset last moved; today (written) when never stored or unreadable.</summary>
    public DateTime LastOffsetDate
    {
        get
        {
            var today = Clock().Date;
            if (!Prefs.HasKey(OffsetDateKey))
            {
                LastOffsetDate = today;
                return today;
            }
            var text = Prefs.GetString(OffsetDateKey, "");
            if (DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) return d.Date;
            Log.Warning($"Saved \"{OffsetDateKey}\" \"{text}\" is not a date; using today.");
            LastOffsetDate = today;
            return today;
        }
        set => Prefs.SetString(OffsetDateKey, value.ToString(DateFormat, CultureInfo.InvariantCulture));
    }

    void RotateDay()
    {
        var today = Clock().Date;
        if (today != LastOffsetDate)
        {
            LastOffsetDate = today;
            // Wraps back to 0 long before overflowing: only the offset modulo the list length matters.
            int next = ContentOffset + 1;
            ContentOffset = next >= 1_000_000 ? 0 : next;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "LastOffsetDate: {0}, offset: {1}", LastOffsetDate.ToString(DateFormat, CultureInfo.InvariantCulture), ContentOffset));
    }

    /// <summary>Sends the reminders for the player's absence from now on.</summary>
    public void Schedule()
    {
        var now = Clock();
        int minute = Minutes.Next(0, Math.Max(0, minuteRange) + 1);
        var baseTime = now.AddHours(Math.Clamp(startClock, 0, 23) - now.Hour).AddMinutes(minute - now.Minute);
        RotateDay();
        int n = localNotifications.Count;
        int offset = ContentOffset;
        for (int i = 0; i < n; i++)
        {
            var texts = localNotifications[(int)((i + (long)offset) % n)];
            var timing = localNotifications[i];
            if (texts == null || timing == null) continue;
            if (testMode)
            {
                ScheduleLocalNotification_Date(texts.title, texts.content, now.AddSeconds(timing.delayInHour + 30), null);
                continue;
            }
            var fire = baseTime.AddHours(timing.delayInHour);
            // The hours part of the wait (days ignored) decides, as on the phone: a past time gives a negative one.
            if ((fire - now).Hours >= startDiff_tillClock)
                ScheduleLocalNotification_Date(texts.title, texts.content, fire, null);
        }
        NotificationScheduled?.Invoke();
    }

    public void ScheduleLocalNotification_Date(string titleString, string bodyString, DateTime targetDate, string intent)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Notification scheduled, title: {0}, body: {1}, date: {2} intent: {3}",
            titleString, bodyString, targetDate.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), intent ?? "NULL"));
        var n = new Notification(titleString, bodyString, "icon_0", "icon_1", accentColor, targetDate, intent, "BigText");
        Services.Notifications.Send(n, ChannelId);
    }
}
