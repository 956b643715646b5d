namespace GolemRail.Engine.Platform;

/// <summary>How a channel's notifications appear on the device; the stand-in only records it.</summary>
public enum NotificationStyle
{
    /// <summary>Posted silently to the notification list, with no banner.</summary>
    None,

    /// <summary>Shown as a banner when it arrives.</summary>
    Popup,
}

/// <summary>How strongly the device announces a channel's notifications; the stand-in only records it.</summary>
public enum NotificationImportance
{
    /// <summary>No sound and no interruption.</summary>
    Low,

    /// <summary>The device's usual sound.</summary>
    Default,

    /// <summary>Sound and a banner, even over other apps.</summary>
    High,
}

/// <summary>What a locked screen shows of a channel's notifications; the stand-in only records it.</summary>
public enum NotificationVisibility
{
    /// <summary>Title and body are shown.</summary>
    Public,

    /// <summary>Only that a notification arrived is shown.</summary>
    Private,

    /// <summary>Nothing is shown.</summary>
    Secret,
}

/// <summary>A channel notifications are posted on; the player can silence each channel in the system settings.</summary>
public sealed record GameNotificationChannel(string Id, string Name, string Description)
{
    /// <summary>How the channel's notifications appear.</summary>
    public NotificationStyle Style { get; init; } = NotificationStyle.Popup;

    /// <summary>Whether they add to the app icon's badge count.</summary>
    public bool ShowsBadge { get; init; } = true;

    /// <summary>Whether the device vibrates for them.</summary>
    public bool Vibrates { get; init; } = true;

    /// <summary>Whether the device's notification light blinks for them.</summary>
    public bool ShowsLights { get; init; }

    /// <summary>How strongly the device announces them.</summary>
    public NotificationImportance Importance { get; init; } = NotificationImportance.Default;

    /// <summary>What a locked screen shows of them.</summary>
    public NotificationVisibility Visibility { get; init; } = NotificationVisibility.Public;
}

/// <summary>A notification being prepared; handed to <see cref="GameNotificationsManager.ScheduleNotification"/>.</summary>
public sealed class GameNotification
{
    /// <summary>
    /// The id given when the notification was scheduled (0 before); unique within the pending set, counting up.
    /// </summary>
    public int Id { get; internal set; }

    /// <summary>The title line the player sees.</summary>
    public string Title { get; set; } = string.Empty;

    /// <summary>The text under the title.</summary>
    public string Body { get; set; } = string.Empty;

    /// <summary>The id of the channel it is posted on.</summary>
    public string Group { get; set; } = string.Empty;

    /// <summary>When it is shown, as a local time with its offset from UTC.</summary>
    public DateTimeOffset? DeliveryTime { get; set; }

    /// <summary>Resource name of the small (status bar) icon; null for the app's default.</summary>
    public string? SmallIcon { get; set; }

    /// <summary>Resource name of the large icon beside the text; null for none.</summary>
    public string? LargeIcon { get; set; }

    /// <summary>The number to show on the app icon's badge; null leaves the badge as it is.</summary>
    public int? BadgeNumber { get; set; }
}

/// <summary>A scheduled notification the device still holds.</summary>
public sealed class PendingNotification
{
    private readonly GameNotificationsManager _owner;
    private bool _reschedule;

    internal PendingNotification(GameNotificationsManager owner, GameNotification notification, bool reschedule)
    {
        _owner = owner;
        Notification = notification;
        _reschedule = reschedule;
    }

    /// <summary>The notification as it was scheduled.</summary>
    public GameNotification Notification { get; }

    /// <summary>Whether the notification is to be scheduled again when the app comes back before it was shown.</summary>
    public bool Reschedule
    {
        get => _reschedule;
        set
        {
            if (_reschedule == value) return;
            _reschedule = value;
            _owner.Save();
        }
    }
}
