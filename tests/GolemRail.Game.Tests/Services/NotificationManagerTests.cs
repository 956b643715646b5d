/*
 * Checks which reminders are scheduled when the game goes to the background, and when they fall
 * due. Launch builds a world with both notification components at a fixed local time, applies the
 * test's settings and steps one frame so that startup has run. GoToBackground then triggers the
 * scheduling, and Pending reads the result from the platform. The later tests call the picker of
 * random reminder days directly with seeded generators.
 */
using System.Text.Json;
using GolemRail.Engine.Core;
using GolemRail.Engine.Platform;
using GolemRail.Game.Services;
using GolemRail.Testing;

namespace GolemRail.Game.Tests.Services;

public sealed class NotificationManagerTests : IDisposable
{
    private static readonly TimeSpan Offset = TimeSpan.FromHours(3);
    private readonly ServicesHarness _device = new();

    public void Dispose() => _device.Dispose();

    /// <summary>
    /// The clock has to be set before NewLaunch, which hands it to the world. The settings are
    /// applied before the first frame, so they are in place when the manager starts.
    /// </summary>
    private NotificationManager Launch(int hour, int minute, Action<NotificationManager>? configure = null)
    {
        _device.Clock = FixedClock.AtLocal(2026, 12, 23, hour, minute, Offset);
        var world = _device.NewLaunch();
        var o = world.CreateObject("Notifications");
        o.AddComponent<GameNotificationsManager>();
        var manager = o.AddComponent<NotificationManager>();
        configure?.Invoke(manager);
        world.Frame(1f / 60);
        return manager;
    }

    /// <summary>
    /// The pause is delivered within the call, so tests can read the pending list straight
    /// afterwards without stepping a frame.
    /// </summary>
    private void GoToBackground(bool paused = true) => _device.World.GetSystem<AppLifecycle>()!.SetPaused(_device.World, paused);

    /// <summary>
    /// The manager reference and its platform are available only after the launch frame, so call
    /// this after Launch.
    /// </summary>
    private IReadOnlyList<GameNotification> Pending(NotificationManager m) =>
        m.manager!.Platform!.Pending.Select(p => p.Notification).ToList();

    private static DateTimeOffset Local(int month, int day, int hour, int minute, int second = 0) => new(2026, month, day, hour, minute, second, Offset);

    [Fact]
    public void Start_RegistersTheThreeChannelsInOrder()
    {
        var m = Launch(10, 0);
        Assert.Equal(["game_channel0", "news_channel2", "reminder_channel1"], m.manager!.Channels.Select(c => c.Id));
        Assert.Equal(["Game Alerts", "News", "Reminders"], m.manager.Channels.Select(c => c.Name));
        Assert.All(m.manager.Channels, c =>
        {
            Assert.Equal(NotificationStyle.Popup, c.Style);
            Assert.True(c.ShowsBadge && c.Vibrates && !c.ShowsLights);
            Assert.Equal(NotificationImportance.Default, c.Importance);
            Assert.Equal(NotificationVisibility.Public, c.Visibility);
        });
    }

    [Fact]
    public void DefaultRetentionReminder_ClosedAtTen_IsDueAtHalfPastTenTheNextDay()
    {
        // Hours and minutes count from the moment of closing. The defaults add 24 hours 30
        // minutes, so 10:00 on the 23rd gives 10:30 on the 24th.
        var m = Launch(10, 0, m => m.notificationsAfterClosed.Add(new NotificationAfterClosed()));
        GoToBackground();

        var n = Assert.Single(Pending(m));
        Assert.Equal(Local(12, 24, 10, 30), n.DeliveryTime);
        Assert.Equal(Offset, n.DeliveryTime!.Value.Offset);
        Assert.Equal(("reminder_channel1", "icon_0", "icon_1"), (n.Group, n.SmallIcon, n.LargeIcon));
        Assert.Equal(("regularVonk_notification_title", "regularVonk_notification_body"), (n.Title, n.Body));
        Assert.Null(n.BadgeNumber);
        Assert.False(m.manager!.Platform!.Pending[0].Reschedule);

        var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(_device.DataDir, GameNotificationsManager.FileName))).RootElement;
        var entry = Assert.Single(saved.GetProperty("pending").EnumerateArray());
        // The saved time keeps the device's own offset instead of being converted to UTC.
        Assert.Equal("2026-12-24T10:30:00+03:00", entry.GetProperty("deliveryTime").GetString());
        Assert.Equal("reminder_channel1", entry.GetProperty("channel").GetString());
    }

    [Fact]
    public void EventAlarms_AreDueAtTheirCalendarDate_OnTheGameChannel()
    {
        // Unlike the reminders after closing, these fields are an absolute date, read in the
        // device's offset.
        var m = Launch(10, 0, m => m.notificationEvents.Add(new NotificationEvent
        {
            title = "event",
            body = "it starts",
            year = 2027,
            month = 1,
            day = 5,
            hours = 18,
            minutes = 0,
            seconds = 15,
        }));
        GoToBackground();

        var n = Assert.Single(Pending(m));
        Assert.Equal(new DateTimeOffset(2027, 1, 5, 18, 0, 15, Offset), n.DeliveryTime);
        Assert.Equal(("game_channel0", "alarm", "icon_1", "event", "it starts"), (n.Group, n.SmallIcon, n.LargeIcon, n.Title, n.Body));
    }

    /// <summary>
    /// Reminders fall at 12:30, and the days count from the closing date, the 23rd: 1 gives the
    /// 24th and 3 the 26th. Day -1 is dropped. Day 0 counts when closing at 9:00 or at exactly
    /// 12:30, but not at 13:00.
    /// </summary>
    [Theory]
    [InlineData(9, 0, new[] { 23, 24, 26 })]
    [InlineData(13, 0, new[] { 24, 26 })]
    [InlineData(12, 30, new[] { 23, 24, 26 })]
    public void ClaimRewardReminders_FallOnTheirDaysAtTheirTime_TodayOnlyWhenNotYetPast(int hour, int minute, int[] expectedDays)
    {
        var m = Launch(hour, minute, m => m.claimRewardReminder = new NotificationClaimRewardReminder
        {
            isActive = true,
            guaranteedDaysAfterClose = [-1, 0, 1, 3],
        });
        GoToBackground();

        Assert.Equal(expectedDays.Select(d => Local(12, d, 12, 30)), Pending(m).Select(n => n.DeliveryTime!.Value));
        Assert.All(Pending(m), n => Assert.Equal(("game_channel0", "alarm", "icon_1"), (n.Group, n.SmallIcon, n.LargeIcon)));
    }

    [Fact]
    public void InactiveClaimReward_SchedulesNoReminders()
    {
        // Days are listed but isActive is left at its default, which alone keeps the reminders
        // from being scheduled.
        var m = Launch(9, 0, m => m.claimRewardReminder.guaranteedDaysAfterClose = [1, 2]);
        GoToBackground();
        Assert.Empty(Pending(m));
    }

    [Fact]
    public void EachClose_ReplacesTheSet_AndResumingLeavesItAlone()
    {
        var m = Launch(10, 0, m => m.notificationsAfterClosed.Add(new NotificationAfterClosed { hours = 2, minutes = 0 }));
        GoToBackground();
        // Coming back to the foreground must not clear or move the reminder, still due two hours
        // after the 10:00 close.
        GoToBackground(paused: false);
        Assert.Equal([Local(12, 23, 12, 0)], Pending(m).Select(n => n.DeliveryTime!.Value));

        // Moving the same clock object changes the time for the running world. The second close
        // gives 15:45 plus 2 hours, 17:45, and the 12:00 entry is gone.
        _device.Clock.Now = Local(12, 23, 15, 45);
        GoToBackground();
        Assert.Equal([Local(12, 23, 17, 45)], Pending(m).Select(n => n.DeliveryTime!.Value));
    }

    [Fact]
    public void AnInvalidEventDate_StopsSchedulingThere_WithAnError()
    {
        // Scheduling goes through the after-close reminders, then the events in list order, then
        // the claim reminders. February 30 throws, so the later event and the claim reminder are
        // never reached, while what was scheduled before it stays.
        var m = Launch(10, 0, m =>
        {
            m.notificationsAfterClosed.Add(new NotificationAfterClosed());
            m.notificationEvents.Add(new NotificationEvent { title = "good", year = 2027, month = 2, day = 28, hours = 9, minutes = 0 });
            m.notificationEvents.Add(new NotificationEvent { title = "bad", year = 2027, month = 2, day = 30, hours = 9, minutes = 0 });
            m.notificationEvents.Add(new NotificationEvent { title = "never", year = 2027, month = 3, day = 1, hours = 9, minutes = 0 });
            m.claimRewardReminder = new NotificationClaimRewardReminder { isActive = true, guaranteedDaysAfterClose = [1] };
        });
        GoToBackground();

        Assert.Equal(["regularVonk_notification_title", "good"], Pending(m).Select(n => n.Title));
        Assert.Contains(_device.Log.Errors, l => l.Text.Contains(nameof(ArgumentOutOfRangeException)));
    }

    [Fact]
    public void WithoutThePlatformManager_AnErrorIsLoggedAndNothingBreaks()
    {
        // GameNotificationsManager is deliberately not added, so the manager has no platform to
        // schedule on.
        var world = _device.NewLaunch();
        var m = world.CreateObject("Notifications").AddComponent<NotificationManager>();
        m.notificationsAfterClosed.Add(new NotificationAfterClosed());
        world.Frame(1f / 60);
        GoToBackground();
        world.Frame(1f / 60);
        // The count covers the whole run: the first frame, the pause and the frame after it.
        Assert.Equal(2, _device.Log.Errors.Count());
        Assert.Equal(0, m.PendingCount);
    }

    [Fact]
    public void RandomDays_AreTheGuaranteedOnesThenDistinctNewDaysOfTheRange()
    {
        // Two guaranteed days plus five draws make seven. The range 1 to 15 has 13 days left after
        // removing 2 and 4, enough for five distinct draws.
        var reminder = new NotificationClaimRewardReminder { guaranteedDaysAfterClose = [2, 4], minMaxDaysAfterClose = new IntRange(1, 15), randomNotificationCount = 5 };
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 50; seed++)
        {
            var days = reminder.GetRandomDaysAfterClose(new GameRandom(seed));
            Assert.Equal(7, days.Count);
            Assert.Equal([2, 4], days.Take(2));
            Assert.Equal(7, days.Distinct().Count());
            Assert.All(days.Skip(2), d => Assert.InRange(d, 1, 15));
            seen.UnionWith(days.Skip(2));
        }

        // Both ends of the range are drawn: it is inclusive.
        Assert.Contains(1, seen);
        Assert.Contains(15, seen);
        // The drawn days must go into a separate list; adding them to the configured one would
        // make it grow with every close.
        Assert.Equal([2, 4], reminder.guaranteedDaysAfterClose);
    }

    /// <summary>
    /// Draws happen only if the free days cover the whole count. Range 1 to 3 with 1 and 2 taken
    /// leaves one day for five draws, so none is made, not even a partial one. A count of 0 or -1
    /// and a reversed range also draw nothing. In the duplicate case 4 days minus 3 entries leaves
    /// 1, fewer than 2.
    /// </summary>
    [Theory]
    [InlineData(1, 3, new[] { 1, 2 }, 5, new[] { 1, 2 })]
    [InlineData(1, 15, new[] { 2, 4 }, 0, new[] { 2, 4 })]
    [InlineData(1, 15, new int[0], -1, new int[0])]
    [InlineData(5, 1, new int[0], 1, new int[0])]
    // Duplicates count against the free days, so two free days are not enough for two draws here.
    [InlineData(1, 4, new[] { 1, 1, 2 }, 2, new[] { 1, 1, 2 })]
    public void RandomDays_WhenTheRangeHasTooFewFreeDays_OnlyTheGuaranteedOnesAreReturned(int min, int max, int[] guaranteed, int count, int[] expected)
    {
        var reminder = new NotificationClaimRewardReminder { guaranteedDaysAfterClose = [.. guaranteed], minMaxDaysAfterClose = new IntRange(min, max), randomNotificationCount = count };
        Assert.Equal(expected, reminder.GetRandomDaysAfterClose(new GameRandom(7)));
    }

    [Fact]
    public void RandomDays_FillTheRangeExactly_WhenFreeEqualsTheCount_WithDaysOutsideTheRangeNotCounted()
    {
        // Day 20 lies outside 1 to 4 and takes no free day, so only 2 is subtracted: 4 - 1 = 3,
        // exactly the count.
        var reminder = new NotificationClaimRewardReminder { guaranteedDaysAfterClose = [20, 2], minMaxDaysAfterClose = new IntRange(1, 4), randomNotificationCount = 3 };
        var days = reminder.GetRandomDaysAfterClose(new GameRandom(3));
        Assert.Equal([20, 2], days.Take(2));
        Assert.Equal([1, 3, 4], days.Skip(2).Order());
    }

    [Fact]
    public void RandomisedClaimReward_DrawsFromTheWorldsGenerator()
    {
        // Five draws from the five days 2 to 6 take the whole range whatever the seed, so the
        // dates are known: day 1 is the 24th and days 2 to 6 are the 25th to 29th.
        var m = Launch(9, 0, m => m.claimRewardReminder = new NotificationClaimRewardReminder
        {
            isActive = true,
            randomizeDays = true,
            guaranteedDaysAfterClose = [1],
            minMaxDaysAfterClose = new IntRange(2, 6),
            randomNotificationCount = 5,
        });
        GoToBackground();
        Assert.Equal([24, 25, 26, 27, 28, 29], Pending(m).Select(n => n.DeliveryTime!.Value.Day).Order());
        Assert.Equal(6, m.PendingCount);
    }
}
