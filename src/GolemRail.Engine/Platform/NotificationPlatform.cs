namespace GolemRail.Engine.Platform;

/// <summary>The device side of local notifications: what is pending, and cancelling it.</summary>
public sealed class NotificationPlatform
{
    private readonly GameNotificationsManager _owner;

    internal NotificationPlatform(GameNotificationsManager owner) => _owner = owner;

    /// <summary>The notifications the app has scheduled and the device still holds, oldest first.</summary>
    public IReadOnlyList<PendingNotification> Pending => _owner.PendingList;

    /// <summary>Removes every notification the app has scheduled.</summary>
    public void CancelAllScheduledNotifications() => _owner.CancelAll();
}
