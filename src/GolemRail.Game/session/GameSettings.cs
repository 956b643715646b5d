using System.Text.Json;
using System.Text.Json.Serialization;
using GolemRail.Engine.Core;
using GolemRail.Engine.Platform;

namespace GolemRail.Game.Session;

/// <summary>
/// The player's settings of the desktop game: display mode, window size, music and effects volume and frame pacing,
/// kept in <see cref="FileName"/> in the data folder apart from the progress. The mute switches of the sound screen
/// are per launch and are not stored here. A missing or unreadable file gives the defaults (with a warning for an
/// unreadable one); values out of range are brought into range when read.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>Frame caps offered, in the order the settings screen cycles them; 0 = no cap, -1 = vertical sync.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 144, 0, -1];

    /// <summary>Window sizes offered, in the order the settings screen cycles them.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440), (800, 600)];

    public bool Fullscreen { get; set; }
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;

    /// <summary>0 to 1.</summary>
    public float MusicVolume { get; set; } = 1f;

    /// <summary>0 to 1.</summary>
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>Frames per second at most; 0 = no cap, -1 = vertical sync.</summary>
    public int FrameCap { get; set; } = 60;

    /// <summary>Counts changes, so that a host applies the window settings only when they change.</summary>
    [JsonIgnore] public int Version { get; private set; }

    public void Changed() => Version++;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public static string? PathIn(World? world) => PlatformPaths.DataFile(world, FileName);

    /// <summary>The settings stored at <paramref name="path"/>, or the defaults.</summary>
    public static GameSettings Load(string? path, Logger log)
    {
        var settings = new GameSettings();
        if (path is null || !File.Exists(path)) return settings;
        try
        {
            settings = JsonSerializer.Deserialize<GameSettings>(File.ReadAllText(path), Json) ?? new GameSettings();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Warning($"The settings file '{path}' could not be read ({e.Message}); using the default settings");
            settings = new GameSettings();
        }

        settings.Clamp();
        return settings;
    }

    /// <summary>Writes the settings; a failure is a warning and the settings stay in effect for this run.</summary>
    public void Save(string? path, Logger log)
    {
        if (path is null) return;
        try
        {
            PlatformPaths.WriteAllTextAtomic(path, JsonSerializer.Serialize(this, Json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The settings could not be saved to '{path}': {e.Message}");
        }
    }

    private void Clamp()
    {
        MusicVolume = float.IsFinite(MusicVolume) ? Math.Clamp(MusicVolume, 0f, 1f) : 1f;
        EffectsVolume = float.IsFinite(EffectsVolume) ? Math.Clamp(EffectsVolume, 0f, 1f) : 1f;
        WindowWidth = Math.Clamp(WindowWidth, 640, 7680);
        WindowHeight = Math.Clamp(WindowHeight, 480, 4320);
        if (Array.IndexOf(FrameCaps, FrameCap) < 0) FrameCap = 60;
    }
}
