/*
 * Checks how DeviceInfo works out the UTC offset and how it keeps a device identifier. The offset
 * tests build their own time zones, so the machine's zone plays no part. The identifier tests
 * create separate worlds over one folder to imitate successive launches, and read the identifier
 * file directly to confirm what was stored. xUnit creates a new instance for each test case, so
 * each gets its own folder name, and Dispose removes the folder if the test created it.
 */
using GolemRail.Engine.Core;
using GolemRail.Engine.Platform;

namespace GolemRail.Engine.Tests.Platform;

public sealed class DeviceInfoTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "golemrail-device-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData(3, 0, 3)]
    [InlineData(5, 30, 5)]
    [InlineData(-3, -30, -3)]
    [InlineData(0, 0, 0)]
    [InlineData(-9, -30, -9)]
    [InlineData(12, 45, 12)]
    [InlineData(14, 0, 14)]
    [InlineData(0, -30, 0)]
    public void UtcOffset_IsInWholeHoursTruncatedTowardZero(int hours, int minutes, int expected)
    {
        // Hours and minutes carry the same sign, so -9 and -30 make -9:30. Truncation gives -9,
        // where rounding down would give -10.
        var zone = TimeZoneInfo.CreateCustomTimeZone("test", new TimeSpan(hours, minutes, 0), "test", "test");
        Assert.Equal(expected, DeviceInfo.UtcOffsetHoursAt(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero), zone));
    }

    [Fact]
    public void UtcOffset_FollowsDaylightSavingAtTheInstant()
    {
        // Daylight time adds one hour from March to October in every year. With the base offset of
        // -3:30, January truncates to -3, while July is at -2:30 and truncates to -2.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 1));
        var zone = TimeZoneInfo.CreateCustomTimeZone("dst", TimeSpan.FromHours(-3.5), "dst", "std", "dst", [rule]);
        Assert.Equal(-3, DeviceInfo.UtcOffsetHoursAt(new DateTimeOffset(2026, 1, 15, 12, 0, 0, TimeSpan.Zero), zone));
        Assert.Equal(-2, DeviceInfo.UtcOffsetHoursAt(new DateTimeOffset(2026, 7, 15, 12, 0, 0, TimeSpan.Zero), zone));
    }

    /// <summary>
    /// Each call builds a new world, so two calls with the same folder share only what is on disk.
    /// A null folder means nothing can be stored.
    /// </summary>
    private World WorldWith(string? dir)
    {
        var world = new World();
        world.AddSystem(new PlatformPaths(dir));
        return world;
    }

    [Fact]
    public void UniqueIdentifier_IsGeneratedOnce_AndKeptInTheDataFolder()
    {
        var first = WorldWith(_dir);
        string id = DeviceInfo.Of(first).UniqueIdentifier(first);

        var later = WorldWith(_dir);
        Assert.Equal(id, DeviceInfo.Of(later).UniqueIdentifier(later));
        Assert.Equal(id, File.ReadAllText(Path.Combine(_dir, DeviceInfo.IdentifierFileName)).Trim());
        Assert.Matches("^[0-9a-f]{32}$", id);

        // The second folder lies inside the first, so Dispose removes both.
        var elsewhere = WorldWith(Path.Combine(_dir, "other"));
        Assert.NotEqual(id, DeviceInfo.Of(elsewhere).UniqueIdentifier(elsewhere));
    }

    [Theory]
    [InlineData("")]
    [InlineData("../../etc/passwd")]
    [InlineData("a b")]
    [InlineData("x\u0000y")]
    public void UniqueIdentifier_ReplacesADamagedFile(string damaged)
    {
        // File.WriteAllText does not create missing folders, so the folder has to exist first.
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, DeviceInfo.IdentifierFileName);
        File.WriteAllText(path, damaged);

        var world = WorldWith(_dir);
        string id = DeviceInfo.Of(world).UniqueIdentifier(world);

        Assert.Matches("^[0-9a-f]{32}$", id);
        // The new identifier must also replace the bad text on disk, or the next launch would meet
        // the damaged file again.
        Assert.Equal(id, File.ReadAllText(path).Trim());
    }

    [Fact]
    public void UniqueIdentifier_WithoutADataFolder_LastsForTheRunAndWritesNothing()
    {
        var world = WorldWith(null);
        var info = DeviceInfo.Of(world);
        // With no file to read back, the two calls agree only if the identifier is held in memory.
        Assert.Equal(info.UniqueIdentifier(world), info.UniqueIdentifier(world));
        Assert.False(Directory.Exists(_dir));
    }
}
