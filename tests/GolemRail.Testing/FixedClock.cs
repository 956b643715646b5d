namespace GolemRail.Testing;

/// <summary>A wall clock that stands still at a chosen instant in a chosen zone.</summary>
public sealed class FixedClock(DateTimeOffset now, TimeZoneInfo zone) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now.ToUniversalTime();

    public override TimeZoneInfo LocalTimeZone => zone;

    /// <summary>A zone with a fixed offset and no daylight saving.</summary>
    public static TimeZoneInfo Zone(TimeSpan offset) => TimeZoneInfo.CreateCustomTimeZone("fixed" + offset, offset, "fixed", "fixed");

    /// <summary>A clock at the given local time in a zone of that fixed offset.</summary>
    public static FixedClock AtLocal(int year, int month, int day, int hour, int minute, TimeSpan offset) =>
        new(new DateTimeOffset(year, month, day, hour, minute, 0, offset), Zone(offset));
}
