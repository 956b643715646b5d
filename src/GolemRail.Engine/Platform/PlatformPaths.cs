using GolemRail.Engine.Core;

namespace GolemRail.Engine.Platform;

/// <summary>
/// Where the platform keeps the app's own files (device id, notification schedule, SDK event log). The host adds
/// one to the world with the folder it was given; a world without one keeps those things in memory only.
/// </summary>
public sealed class PlatformPaths : IWorldSystem
{
    public PlatformPaths(string? dataDirectory) => DataDirectory = string.IsNullOrWhiteSpace(dataDirectory) ? null : Path.GetFullPath(dataDirectory);

    /// <summary>The data folder (absolute), or null when nothing is to be written to disk.</summary>
    public string? DataDirectory { get; }

    /// <summary>The data folder of <paramref name="world"/>, or null when it has none.</summary>
    public static string? DataDirectoryOf(World? world) => world?.GetSystem<PlatformPaths>()?.DataDirectory;

    /// <summary>The full path of a file directly in the data folder of <paramref name="world"/>, or null without one.</summary>
    /// <remarks>Only fixed names of our own are passed here; a name with a folder part is refused so no caller can step outside.</remarks>
    public static string? DataFile(World? world, string fileName)
    {
        if (fileName.Length == 0 || fileName != Path.GetFileName(fileName)) throw new ArgumentException("a plain file name is expected", nameof(fileName));
        var dir = DataDirectoryOf(world);
        return dir is null ? null : Path.Combine(dir, fileName);
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="contents"/> through a temporary file, so a crash mid-write
    /// leaves the old file rather than half a new one. Creates the folder when missing. Main thread only.
    /// </summary>
    public static void WriteAllTextAtomic(string path, string contents)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        File.WriteAllText(temp, contents);
        File.Move(temp, path, overwrite: true);
    }
}
