using System.Text.Json.Nodes;
using GolemRail.Engine.Core;
using GolemRail.Engine.Diagnostics;
using GolemRail.Engine.Platform;

namespace GolemRail.Game.Services;

/// <summary>A retention reminder: shown this long after the app was last sent to the background.</summary>
[Serializable]
public sealed class NotificationAfterClosed
{
    public string title = "regularVonk_notification_title";
    public string body = "regularVonk_notification_body";
    public int hours = 24;
    public int minutes = 30;
    public int seconds;
}

/// <summary>An alarm at a fixed local date and time (an in-game event). The defaults are not a date: the scene sets one.</summary>
[Serializable]
public sealed class NotificationEvent
{
    public string title = "regularVonk_notification_title";
    public string body = "regularVonk_notification_body";
    public int year;
    public int month;
    public int day;
    public int hours = 24;
    public int minutes = 30;
    public int seconds;
}

/// <summary>An inclusive range of whole numbers.</summary>
[Serializable]
public struct IntRange
{
    public int min;
    public int max;

    public IntRange(int min, int max)
    {
        this.min = min;
        this.max = max;
    }
}

/// <summary>Claim-reward reminders: at one time of day, on chosen days after the app was closed.</summary>
[Serializable]
public sealed class NotificationClaimRewardReminder
{
    public bool isActive;
    public List<int> guaranteedDaysAfterClose = new();
    public bool randomizeDays;
    public IntRange minMaxDaysAfterClose = new(1, 15);
    public int randomNotificationCount = 5;
    public string title = "regularVonk_notification_title";
    public string body = "regularVonk_notification_body";
    public int hours = 12;
    public int minutes = 30;
    public int seconds;

    /// <summary>The guaranteed days followed by distinct random days of the range, drawn with the world's generator.</summary>
    public List<int> GetRandomDaysAfterClose() =>
        GetRandomDaysAfterClose((World.Current ?? throw new InvalidOperationException("no world is current")).Random);

    /// <summary>
    /// The guaranteed days followed by <see cref="randomNotificationCount"/> distinct days of the range not yet in the
    /// list; only the guaranteed days when the range has too few free days for that many (or the count is below 1).
    /// </summary>
    public List<int> GetRandomDaysAfterClose(GameRandom random)
    {
        var days = new List<int>(guaranteedDaysAfterClose);
        int min = minMaxDaysAfterClose.min, max = minMaxDaysAfterClose.max;
        long free = (long)max - min + 1;
        foreach (int d in guaranteedDaysAfterClose)
            if (d >= min && d <= max) free--;
        if (free < randomNotificationCount || randomNotificationCount < 1) return days;

        int added = 0;
        while (added < randomNotificationCount)
        {
            int d = max == int.MaxValue ? random.Range(min - 1, max) + 1 : random.Range(min, max + 1);
            if (days.Contains(d)) continue;
            days.Add(d);
            added++;
        }

        return days;
    }
}

/// <summary>
/// Schedules the game's local notifications. Each time the app goes to the background it cancels everything it
/// scheduled and schedules the current set again, so retention reminders always count from the latest close and
/// random reward days are drawn anew. Needs the platform's notifications manager on the same object.
/// </summary>
public sealed class NotificationManager : Component, IApplicationPauseHandler, IStateContributor
{
    public const string ChannelId = "game_channel0";
    public const string ReminderChannelId = "reminder_channel1";
    public const string NewsChannelId = "news_channel2";

    public NotificationClaimRewardReminder claimRewardReminder = new();
    public List<NotificationAfterClosed> notificationsAfterClosed = new();
    public List<NotificationEvent> notificationEvents = new();
    [RuntimeOnly] public GameNotificationsManager? manager;
    public string retentionIconName = "icon_0";
    public string retentionLargeIconName = "icon_1";
    public string eventIconName = "alarm";
    public string eventLargeIconName = "icon_1";

    /// <summary>Notifications this component has pending on the device.</summary>
    public int PendingCount => manager?.Platform?.Pending.Count ?? 0;

    public void AddState(JsonObject state) => state["notifications"] = new JsonObject { ["pending"] = PendingCount };

    protected override void Awake() => manager = GetComponent<GameNotificationsManager>();

    protected override void Start()
    {
        if (!HasManager()) return;
        manager!.Initialize(
            new GameNotificationChannel(ChannelId, "Game Alerts", "Game notifications"),
            new GameNotificationChannel(NewsChannelId, "News", "News and Events"),
            new GameNotificationChannel(ReminderChannelId, "Reminders", "Reminders"));
    }

    public void OnApplicationPause(bool paused)
    {
        if (!paused || !HasManager()) return;
        manager!.Platform?.CancelAllScheduledNotifications();
        ScheduleCurrentNotifications();
    }

    /// <summary>
    /// Schedules retention reminders, event alarms and claim-reward reminders, in that order, in the device's local
    /// time. An event entry that is not a valid date and time throws, which leaves the later entries unscheduled.
    /// </summary>
    public void ScheduleCurrentNotifications()
    {
        var device = DeviceInfo.Of(World!);
        var zone = device.Clock.LocalTimeZone;
        var now = device.LocalNow;

        foreach (var n in notificationsAfterClosed)
        {
            // Elapsed time from the close, so a clock change in between does not move the reminder.
            var at = TimeZoneInfo.ConvertTime(now + new TimeSpan(n.hours, n.minutes, n.seconds), zone);
            RetentionReminderTest(n.title, n.body, at);
        }

        foreach (var e in notificationEvents)
            EventAlarmTest(e.title, e.body, AtLocal(new DateTime(e.year, e.month, e.day, e.hours, e.minutes, e.seconds), zone));

        var reward = claimRewardReminder;
        if (!reward.isActive) return;
        var days = reward.randomizeDays ? reward.GetRandomDaysAfterClose() : reward.guaranteedDaysAfterClose;
        var baseTime = now.DateTime.Date + new TimeSpan(reward.hours, reward.minutes, reward.seconds);
        foreach (int d in days)
        {
            if (d < 0) continue;
            if (d == 0 && now.DateTime > baseTime) continue;
            EventAlarmTest(reward.title, reward.body, AtLocal(baseTime.AddDays(d), zone));
        }
    }

    public void RetentionReminderTest(string title, string body, DateTimeOffset deliveryTime) =>
        SendNotification(title, body, deliveryTime, null, false, ReminderChannelId, retentionIconName, retentionLargeIconName);

    public void EventAlarmTest(string title, string body, DateTimeOffset deliveryTime) =>
        SendNotification(title, body, deliveryTime, null, false, ChannelId, eventIconName, eventLargeIconName);

    public void SendNotification(string title, string body, DateTimeOffset deliveryTime, int? badgeNumber = null, bool reschedule = false,
        string? channelId = null, string? smallIcon = null, string? largeIcon = null)
    {
        if (!HasManager()) return;
        var notification = manager!.CreateNotification();
        if (notification is null) return;
        notification.Title = title;
        notification.Body = body;
        notification.Group = string.IsNullOrEmpty(channelId) ? ChannelId : channelId;
        notification.DeliveryTime = deliveryTime;
        notification.SmallIcon = smallIcon;
        notification.LargeIcon = largeIcon;
        if (badgeNumber is { } badge) notification.BadgeNumber = badge;
        var pending = manager.ScheduleNotification(notification);
        if (pending is not null) pending.Reschedule = reschedule;
    }

    /// <summary>A local wall-clock time with the zone's offset at that time.</summary>
    private static DateTimeOffset AtLocal(DateTime local, TimeZoneInfo zone)
    {
        var unspecified = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        return new DateTimeOffset(unspecified, zone.GetUtcOffset(unspecified));
    }

    private bool HasManager()
    {
        if (manager is not null && !manager.IsDestroyed) return true;
        Log.Error($"NotificationManager on '{Name}' needs a GameNotificationsManager on the same object; no notifications are scheduled");
        return false;
    }
}
