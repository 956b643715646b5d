using GolemRail.Engine.Core;

namespace GolemRail.Engine.Platform;

/// <summary>
/// Where the platform keeps the app's own files (device id, notification schedule, SDK event log). The host adds
/// one to the world with the folder it was given; a world without one keeps those things in memory only.
/// </summary>
public sealed class PlatformPaths : IWorldSystem
{
    /// <summary>
    /// Paths under <paramref name="dataDirectory"/>, made absolute; null or blank means nothing is written to disk.
    /// </summary>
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
    /// leaves the old file rather than half a new one. Creates the folder when missing. A private file (the default:
    /// the data folder's files are the user's alone) is created with mode 0600 in a folder made with mode 0700 on Unix.
    /// Main thread only.
    /// </summary>
    public static void WriteAllTextAtomic(string path, string contents, bool privateFile = true)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            if (privateFile) PreferencesStore.CreateFolder(dir);
            else Directory.CreateDirectory(dir);
        }

        var temp = path + ".tmp";
        if (File.Exists(temp)) File.Delete(temp); // a leftover would keep its old mode
        using (var stream = new FileStream(temp, PrivateOrPublic(FileMode.CreateNew, privateFile)))
        {
            stream.Write(System.Text.Encoding.UTF8.GetBytes(contents));
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Appends to a file of the data folder, creating it (mode 0600 on Unix) and its folder (0700) when missing.</summary>
    public static void AppendPrivate(string path, string text) => AppendPrivate(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Appends bytes to a file of the data folder, as <see cref="AppendPrivate(string, string)"/> does text.</summary>
    public static void AppendPrivate(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) PreferencesStore.CreateFolder(dir);
        using var stream = new FileStream(path, PrivateOrPublic(FileMode.Append, privateFile: true));
        stream.Write(bytes);
    }

    private static FileStreamOptions PrivateOrPublic(FileMode mode, bool privateFile)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.Read };
        if (privateFile && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return options;
    }
}
