/*
 * Checks the notification schedule and the app event log mainly by reading back the files they
 * write. NewWorld binds a world to the test's folder, fixed clock and log capture; NewManager then
 * adds a notification manager with two channels, and Schedule fills in and submits one
 * notification. The folder, clock and capture belong to the test rather than to a world, so a
 * second NewWorld acts as a later launch that finds the first one's files. The clock moves only
 * when a test sets it, which makes exact timestamps possible.
 */
using System.Text.Json;
using GolemRail.Engine.Core;
using GolemRail.Engine.Platform;
using GolemRail.Testing;

namespace GolemRail.Engine.Tests.Platform;

public sealed class PlatformStandInTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "golemrail-platform-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Local 10:00 at +3 hours is 07:00 UTC, which is the time the event log tests expect.
    /// </summary>
    private readonly FixedClock _clock = FixedClock.AtLocal(2026, 12, 23, 10, 0, TimeSpan.FromHours(3));
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // Releases whichever world was made current last; a test that made none leaves nothing to
        // release.
        World.Current?.ReleaseCurrent();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private World NewWorld()
    {
        var world = new World();
        world.MakeCurrent();
        world.AddSystem(new PlatformPaths(_dir));
        DeviceInfo.Of(world).Clock = _clock;
        // The capture is attached before any manager exists, so warnings raised while Initialize
        // reads the schedule are caught too. Warnings from all worlds of one test add up in the
        // same capture.
        _log.Attach(world.Log);
        return world;
    }

    private GameNotificationsManager NewManager(World world)
    {
        var manager = world.CreateObject("notifications").AddComponent<GameNotificationsManager>();
        manager.Initialize(new GameNotificationChannel("game_channel0", "Game Alerts", "Game notifications"),
            new GameNotificationChannel("reminder_channel1", "Reminders", "Reminders"));
        return manager;
    }

    /// <summary>
    /// Returns null when the manager refuses the notification. The manager must be initialised,
    /// since CreateNotification gives null before that.
    /// </summary>
    private static PendingNotification? Schedule(GameNotificationsManager manager, string title, DateTimeOffset at, string channel = "game_channel0")
    {
        var n = manager.CreateNotification()!;
        n.Title = title;
        n.Body = title + " body";
        n.Group = channel;
        n.DeliveryTime = at;
        n.SmallIcon = "icon_0";
        n.LargeIcon = "icon_1";
        return manager.ScheduleNotification(n);
    }

    /// <summary>
    /// Parses the file anew on each call, so every check sees what is on disk at that moment.
    /// </summary>
    private JsonElement ReadSchedule() =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, GameNotificationsManager.FileName))).RootElement;

    [Fact]
    public void Schedule_WritesThePendingSetWithLocalTimesAndFlags()
    {
        var manager = NewManager(NewWorld());
        var pending = Schedule(manager, "hello", new DateTimeOffset(2026, 12, 24, 10, 30, 0, TimeSpan.FromHours(3)), "reminder_channel1")!;
        // The flag is set after scheduling, and the file must still show it, so changing it has to
        // write the schedule again.
        pending.Reschedule = true;

        var entry = Assert.Single(ReadSchedule().GetProperty("pending").EnumerateArray());
        Assert.Equal("hello", entry.GetProperty("title").GetString());
        Assert.Equal("hello body", entry.GetProperty("body").GetString());
        Assert.Equal("reminder_channel1", entry.GetProperty("channel").GetString());
        // The delivery time keeps its local offset instead of being converted to UTC.
        Assert.Equal("2026-12-24T10:30:00+03:00", entry.GetProperty("deliveryTime").GetString());
        Assert.Equal("icon_0", entry.GetProperty("smallIcon").GetString());
        Assert.Equal("icon_1", entry.GetProperty("largeIcon").GetString());
        Assert.True(entry.GetProperty("reschedule").GetBoolean());
        Assert.Equal(["game_channel0", "reminder_channel1"],
            ReadSchedule().GetProperty("channels").EnumerateArray().Select(c => c.GetProperty("id").GetString()));

        // Cancelling must empty the file as well, or the next launch would bring the notifications
        // back.
        manager.Platform!.CancelAllScheduledNotifications();
        Assert.Empty(ReadSchedule().GetProperty("pending").EnumerateArray());
    }

    [Fact]
    public void AtMost64ArePending_TheRestAreRefusedWithAWarning()
    {
        var manager = NewManager(NewWorld());
        var at = _clock.Now.AddDays(1);
        // Fills the schedule exactly to its limit; each of these must be accepted, so the refusal
        // below falls on the 65th.
        for (int i = 0; i < GameNotificationsManager.MaxPending; i++) Assert.NotNull(Schedule(manager, "n" + i, at.AddMinutes(i)));

        Assert.Null(Schedule(manager, "one too many", at));
        // The literal 64 pins the limit itself, while the loop follows the constant. The refused
        // one must be missing from both memory and file.
        Assert.Equal(64, manager.Platform!.Pending.Count);
        Assert.Equal(64, ReadSchedule().GetProperty("pending").GetArrayLength());
        Assert.Contains(_log.Warnings, l => l.Text.Contains("one too many"));
    }

    [Fact]
    public void Schedule_RefusesAnUnknownChannelOrNoTime_AndCreateNeedsInitialisation()
    {
        var world = NewWorld();
        var bare = world.CreateObject("bare").AddComponent<GameNotificationsManager>();
        Assert.Null(bare.CreateNotification());

        var manager = NewManager(world);
        Assert.Null(Schedule(manager, "lost", _clock.Now.AddHours(1), "no_such_channel"));
        var untimed = manager.CreateNotification()!;
        untimed.Group = "game_channel0";
        Assert.Null(manager.ScheduleNotification(untimed));
        Assert.Empty(manager.Platform!.Pending);
        // Three calls returned null in this test, but exactly two warnings are expected in all.
        Assert.Equal(2, _log.Warnings.Count());
    }

    [Fact]
    public void Initialize_ReadsBackWhatIsStillPending_LessWhatFellDue()
    {
        var first = NewManager(NewWorld());
        Schedule(first, "past by the next launch", _clock.Now.AddHours(1));
        Schedule(first, "still ahead", _clock.Now.AddDays(2))!.Reschedule = true;

        // A day later, the first notification is 23 hours overdue and the second still has a day
        // to go, so only the second survives the reload.
        _clock.Now = _clock.Now.AddDays(1);
        var second = NewManager(NewWorld());

        var kept = Assert.Single(second.Platform!.Pending);
        Assert.Equal("still ahead", kept.Notification.Title);
        Assert.True(kept.Reschedule);
        Assert.NotNull(Schedule(second, "new", _clock.Now.AddHours(1)));
        // The new notification is listed after the reloaded one. Its id must differ, so numbering
        // can't simply start over at each launch.
        Assert.NotEqual(kept.Notification.Id, second.Platform.Pending[1].Notification.Id);
    }

    [Fact]
    public void Initialize_WithADamagedScheduleFile_StartsEmptyWithAWarning()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, GameNotificationsManager.FileName), "{ not json");
        var manager = NewManager(NewWorld());
        Assert.Empty(manager.Platform!.Pending);
        Assert.Single(_log.Warnings);
        // The damaged text would not parse here, so Initialize must already have replaced it with
        // a valid, empty schedule.
        Assert.Equal(0, ReadSchedule().GetProperty("pending").GetArrayLength());
    }

    [Fact]
    public void Sdk_InitCompletesInTheNextFrame_AndAppendsOneJsonLinePerEvent()
    {
        var world = NewWorld();
        var sdk = FacebookSdk.Of(world);
        int callbacks = 0;
        sdk.Init(() => callbacks++);
        Assert.False(sdk.IsInitialized);
        // Logged before initialisation has completed, yet the event must still be written, as the
        // first line.
        sdk.LogAppEvent(world, "Start", null, new Dictionary<string, object> { ["Level"] = "1" });

        world.Frame(1f / 60);
        Assert.True(sdk.IsInitialized);
        Assert.Equal(1, callbacks);
        sdk.ActivateApp(world);
        sdk.LogAppEvent(world, "Win", 2.5f, new Dictionary<string, object> { ["Level"] = 3 });

        // The file as a whole is not one JSON document; each line is, so lines are parsed one by
        // one.
        var lines = File.ReadAllLines(Path.Combine(_dir, FacebookSdk.LogFileName)).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["Start", FacebookSdk.ActivateAppEventName, "Win"], lines.Select(l => l.GetProperty("name").GetString()));
        Assert.Equal("1", lines[0].GetProperty("parameters").GetProperty("Level").GetString());
        // An event without a value has an explicit null in its line instead of lacking the
        // property.
        Assert.Equal(JsonValueKind.Null, lines[0].GetProperty("valueToSum").ValueKind);
        Assert.Equal(2.5, lines[2].GetProperty("valueToSum").GetDouble());
        // The parameter was the number 3 but is stored as text.
        Assert.Equal("3", lines[2].GetProperty("parameters").GetProperty("Level").GetString());
        Assert.Equal("2026-12-23T07:00:00.000Z", lines[0].GetProperty("time").GetString());
    }

    [Fact]
    public void Sdk_AnEventWithOneTextParameter_IsTheSameLineAndRecord_AndTakesNoMemoryOnLinux()
    {
        var world = NewWorld();
        var sdk = FacebookSdk.Of(world);
        sdk.LogAppEvent(world, "Win", null, new Dictionary<string, object> { ["Level"] = "7" });
        // Runs this overload once before measuring, so one-time costs such as JIT compilation stay
        // out of the count.
        sdk.LogAppEvent(world, "Win", "Level", "7");
        // The counter covers only the current thread, so allocations by tests running in parallel
        // don't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        sdk.LogAppEvent(world, "Win", "Level", "7");
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        var lines = File.ReadAllLines(Path.Combine(_dir, FacebookSdk.LogFileName));
        Assert.Equal(3, lines.Length);
        // The first line came from the dictionary overload and the others from the text overload,
        // so equality shows that both write the same bytes.
        Assert.All(lines, l => Assert.Equal(lines[0], l));
        Assert.Equal("{\"time\":\"2026-12-23T07:00:00.000Z\",\"name\":\"Win\",\"valueToSum\":null,\"parameters\":{\"Level\":\"7\"}}", lines[0]);
        Assert.All(sdk.Events, e => Assert.Equal(("Win", "7"), (e.Name, e.Parameters["Level"])));
        if (OperatingSystem.IsLinux()) Assert.Equal(0, bytes);
    }

    [Fact]
    public void Sdk_EventLogIsRotatedAtItsCap_AndNoFileGrowsPastIt()
    {
        var world = NewWorld();
        // Registers an instance with a tiny cap. A line takes about 95 bytes, so four fit into 400
        // and the 40 events force several rotations.
        var sdk = new FacebookSdk { MaxLogBytes = 400 };
        world.AddSystem(sdk);
        for (int i = 0; i < 40; i++) sdk.LogAppEvent(world, "Win", null, new Dictionary<string, object> { ["Level"] = i });

        string log = Path.Combine(_dir, FacebookSdk.LogFileName);
        Assert.InRange(new FileInfo(log).Length, 1, 400);
        Assert.InRange(new FileInfo(log + ".1").Length, 1, 400);
        var last = File.ReadAllLines(log).Select(l => JsonDocument.Parse(l).RootElement).Last();
        Assert.Equal("39", last.GetProperty("parameters").GetProperty("Level").GetString());
        // Rotation limits the files only; the list in memory still holds every event.
        Assert.Equal(40, sdk.Events.Count);
    }

    [Fact]
    public void TheDataFolderAndTheFilesThePlatformWrites_AreTheUsersAlone()
    {
        // Unix file modes don't exist on Windows, so the test passes there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        var world = NewWorld();
        FacebookSdk.Of(world).LogAppEvent(world, "Start");
        var manager = NewManager(world);
        Schedule(manager, "Come back", _clock.GetUtcNow().AddHours(1));
        // Called only for its side effect of writing the identifier file, so that all three kinds
        // of file exist below.
        _ = DeviceInfo.Of(world).UniqueIdentifier(world);

        const UnixFileMode userReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // The folder also needs the execute bit, without which its owner could not reach the files
        // inside.
        Assert.Equal(userReadWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_dir));
        string[] files = Directory.GetFiles(_dir);
        Assert.Contains(Path.Combine(_dir, FacebookSdk.LogFileName), files);
        Assert.Contains(Path.Combine(_dir, GameNotificationsManager.FileName), files);
        Assert.Contains(Path.Combine(_dir, DeviceInfo.IdentifierFileName), files);
        // Covers each file in the folder, including any besides the three named above. The
        // Contains checks come first so that a missing file can't slip through the loop unnoticed.
        foreach (string f in files) Assert.True(File.GetUnixFileMode(f) == userReadWrite, $"{f} is {File.GetUnixFileMode(f)}");
    }
}
