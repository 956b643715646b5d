using System.Reflection;
using GolemRail.Engine.Core;

namespace GolemRail.Engine.Platform;

/// <summary>
/// What the game may know about the device: a unique identifier of this installation, the wall clock and time zone,
/// and the app version. One per world (<see cref="Of"/> adds it on first use). Main thread only.
/// </summary>
public sealed class DeviceInfo : IWorldSystem
{
    /// <summary>File in the data folder that keeps the identifier between runs.</summary>
    public const string IdentifierFileName = "device-id";

    /// <summary>Longest identifier read back from the file; anything else there is treated as damage and replaced.</summary>
    public const int MaxIdentifierLength = 64;

    private string? _identifier;

    /// <summary>
    /// The wall clock and time zone of the device. Unrelated to the world's simulated clocks: notifications and
    /// analytics speak of real dates. Tests put a fixed clock here.
    /// </summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// An identifier the host got from the operating system, reported instead of the generated one. Its characters
    /// are whatever the system uses, so callers escape it wherever it goes into an address.
    /// </summary>
    public string? IdentifierOverride { get; set; }

    /// <summary>The app's version text (by default the informational version of the entry assembly).</summary>
    public string AppVersion { get; set; } = DefaultAppVersion();

    /// <summary>The device information of <paramref name="world"/>, added with defaults on first use.</summary>
    public static DeviceInfo Of(World world) => world.GetOrAddSystem(static _ => new DeviceInfo());

    /// <summary>The current local date and time, with the device's offset from UTC at this instant.</summary>
    public DateTimeOffset LocalNow
    {
        get
        {
            var utc = Clock.GetUtcNow();
            return TimeZoneInfo.ConvertTime(utc, Clock.LocalTimeZone);
        }
    }

    /// <summary>The device's offset from UTC now, in whole hours truncated toward zero (UTC+5:30 gives 5, UTC−3:30 gives −3).</summary>
    public int UtcOffsetHours => UtcOffsetHoursAt(Clock.GetUtcNow(), Clock.LocalTimeZone);

    /// <summary>Local time minus UTC time of <paramref name="instant"/> in <paramref name="zone"/>, in whole hours truncated toward zero.</summary>
    public static int UtcOffsetHoursAt(DateTimeOffset instant, TimeZoneInfo zone) => (int)zone.GetUtcOffset(instant).TotalHours;

    /// <summary>
    /// An identifier of this installation: random, generated on first use and kept in the data folder, so it says
    /// nothing about the hardware or the player. Without a data folder it lasts as long as this object.
    /// </summary>
    public string UniqueIdentifier(World world)
    {
        if (!string.IsNullOrEmpty(IdentifierOverride)) return IdentifierOverride;
        if (_identifier is not null) return _identifier;
        var path = PlatformPaths.DataFile(world, IdentifierFileName);
        if (path is not null && TryRead(path) is { } stored) return _identifier = stored;

        var fresh = Guid.NewGuid().ToString("N");
        if (path is not null)
        {
            try { PlatformPaths.WriteAllTextAtomic(path, fresh + "\n"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The game still runs; the next launch simply gets another identifier.
                world.Log.Write(LogLevel.Warning, "Could not store the device identifier: " + e.Message);
            }
        }

        return _identifier = fresh;
    }

    private static string? TryRead(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var text = File.ReadAllText(path).Trim();
            if (text.Length == 0 || text.Length > MaxIdentifierLength) return null;
            foreach (char c in text)
                if (!char.IsAsciiLetterOrDigit(c) && c != '-') return null;
            return text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string DefaultAppVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var version = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(version)) version = assembly?.GetName().Version?.ToString() ?? "0.0.0";
        int plus = version.IndexOf('+');
        return plus >= 0 ? version[..plus] : version;
    }
}
