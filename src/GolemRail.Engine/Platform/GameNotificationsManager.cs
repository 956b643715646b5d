using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using GolemRail.Engine.Core;

namespace GolemRail.Engine.Platform;

/// <summary>
/// Stand-in for the device's local notifications, as a component the game's notification code finds on its own
/// object. Channels, creating and scheduling notifications, and cancelling them all; the pending set is what the
/// device would hold, kept in <see cref="FileName"/> in the data folder (read back on initialisation, less what was
/// due before now), so tests and designers can see what a player would be shown and when. At most
/// <see cref="MaxPending"/> notifications are pending at once, the lowest limit among the mobile platforms; the rest
/// are refused with a warning. Main thread only.
/// </summary>
public sealed class GameNotificationsManager : Component
{
    /// <summary>The file in the data folder holding the channels and the pending notifications.</summary>
    public const string FileName = "notifications.json";

    /// <summary>The most notifications pending at once; scheduling beyond it is refused with a warning.</summary>
    public const int MaxPending = 64;

    private static readonly JsonSerializerOptions FileOptions = new() { WriteIndented = true };

    private readonly List<GameNotificationChannel> _channels = new();
    private readonly List<PendingNotification> _pending = new();
    private NotificationPlatform? _platform;
    private int _nextId = 1;

    /// <summary>True once <see cref="Initialize"/> has run; scheduling before that throws.</summary>
    public bool Initialized { get; private set; }

    /// <summary>The registered channels, in registration order.</summary>
    public IReadOnlyList<GameNotificationChannel> Channels => _channels;

    /// <summary>The platform layer, present once <see cref="Initialize"/> has run.</summary>
    public NotificationPlatform? Platform => _platform;

    internal List<PendingNotification> PendingList => _pending;

    /// <summary>Registers the channels (in order) and reads back what the device still holds from earlier runs.</summary>
    public void Initialize(params GameNotificationChannel[] channels)
    {
        _channels.Clear();
        foreach (var c in channels)
        {
            if (string.IsNullOrEmpty(c.Id)) throw new ArgumentException("a channel needs an id", nameof(channels));
            _channels.Add(c);
        }

        _platform ??= new NotificationPlatform(this);
        Initialized = true;
        Load();
        Save();
    }

    /// <summary>A new, empty notification, or null before initialisation.</summary>
    public GameNotification? CreateNotification() => Initialized ? new GameNotification() : null;

    /// <summary>
    /// Schedules <paramref name="notification"/> and returns its pending entry; null (with a warning) when it has
    /// no delivery time, its channel is not registered, or <see cref="MaxPending"/> are already pending.
    /// </summary>
    public PendingNotification? ScheduleNotification(GameNotification notification)
    {
        if (!Initialized) throw new InvalidOperationException("the notifications manager is not initialised");
        if (notification.DeliveryTime is null)
        {
            Log.Warning($"Notification '{notification.Title}' has no delivery time and is not scheduled");
            return null;
        }

        if (FindChannel(notification.Group) is null)
        {
            Log.Warning($"Notification '{notification.Title}' is on the unknown channel '{notification.Group}' and is not scheduled");
            return null;
        }

        if (_pending.Count >= MaxPending)
        {
            Log.Warning($"Notification '{notification.Title}' is not scheduled: {MaxPending} notifications are already pending");
            return null;
        }

        notification.Id = _nextId++;
        var entry = new PendingNotification(this, notification, false);
        _pending.Add(entry);
        Save();
        return entry;
    }

    internal void CancelAll()
    {
        _pending.Clear();
        Save();
    }

    private GameNotificationChannel? FindChannel(string id)
    {
        foreach (var c in _channels)
            if (c.Id == id) return c;
        return null;
    }

    internal void Save()
    {
        var path = PlatformPaths.DataFile(World, FileName);
        if (path is null) return;
        var channels = new JsonArray();
        foreach (var c in _channels)
        {
            channels.Add(new JsonObject
            {
                ["id"] = c.Id,
                ["name"] = c.Name,
                ["description"] = c.Description,
                ["style"] = c.Style.ToString(),
                ["showsBadge"] = c.ShowsBadge,
                ["vibrates"] = c.Vibrates,
                ["showsLights"] = c.ShowsLights,
                ["importance"] = c.Importance.ToString(),
                ["visibility"] = c.Visibility.ToString(),
            });
        }

        var pending = new JsonArray();
        foreach (var p in _pending)
        {
            var n = p.Notification;
            pending.Add(new JsonObject
            {
                ["id"] = n.Id,
                ["title"] = n.Title,
                ["body"] = n.Body,
                ["channel"] = n.Group,
                ["deliveryTime"] = n.DeliveryTime!.Value.ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture),
                ["smallIcon"] = n.SmallIcon,
                ["largeIcon"] = n.LargeIcon,
                ["badgeNumber"] = n.BadgeNumber,
                ["reschedule"] = p.Reschedule,
            });
        }

        var root = new JsonObject { ["channels"] = channels, ["pending"] = pending };
        try { PlatformPaths.WriteAllTextAtomic(path, root.ToJsonString(FileOptions) + "\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The notification schedule could not be written: " + e.Message);
        }
    }

    private void Load()
    {
        _pending.Clear();
        var path = PlatformPaths.DataFile(World, FileName);
        if (path is null || !File.Exists(path)) return;
        var now = World is { } w ? DeviceInfo.Of(w).Clock.GetUtcNow() : DateTimeOffset.UtcNow;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path));
            if (root?["pending"] is not JsonArray items) return;
            foreach (var item in items)
            {
                if (item is not JsonObject o) continue;
                var time = DateTimeOffset.Parse((string?)o["deliveryTime"] ?? throw new FormatException("deliveryTime is missing"), CultureInfo.InvariantCulture);
                // What fell due while the app was away has been shown by the device.
                if (time <= now) continue;
                var n = new GameNotification
                {
                    Id = (int?)o["id"] ?? 0,
                    Title = (string?)o["title"] ?? string.Empty,
                    Body = (string?)o["body"] ?? string.Empty,
                    Group = (string?)o["channel"] ?? string.Empty,
                    DeliveryTime = time,
                    SmallIcon = (string?)o["smallIcon"],
                    LargeIcon = (string?)o["largeIcon"],
                    BadgeNumber = (int?)o["badgeNumber"],
                };
                if (_pending.Count < MaxPending) _pending.Add(new PendingNotification(this, n, (bool?)o["reschedule"] ?? false));
                _nextId = Math.Max(_nextId, n.Id + 1);
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException)
        {
            _pending.Clear();
            Log.Warning($"The notification schedule in {FileName} could not be read and starts empty: {e.Message}");
        }
    }
}
