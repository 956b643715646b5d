using System.Globalization;

namespace GolemRail.Engine.Platform;

/// <summary>
/// The files of one preferences store and the durable way they are replaced: the main file, its
/// backup (<c>.bak</c>, the previous generation) and the temp file a save is written to first
/// (<c>.tmp</c>). Bytes in, bytes out; what they mean is <see cref="PreferencesCodec"/>'s job, and
/// which file to trust after a crash is <see cref="PreferencesStore"/>'s.
/// </summary>
/// <remarks>Main thread only. Files are created with mode 0600 on Unix, a folder with 0700.</remarks>
internal sealed class PreferenceFiles
{
    private const UnixFileMode FileMode0600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode DirMode0700 = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <param name="filePath">The main file (full path).</param>
    public PreferenceFiles(string filePath)
    {
        FilePath = filePath;
        BackupPath = filePath + ".bak";
        TempPath = filePath + ".tmp";
        Folder = Path.GetDirectoryName(filePath) ?? throw new ArgumentException("The path has no folder.", nameof(filePath));
    }

    /// <summary>The main file (full path).</summary>
    public string FilePath { get; }

    /// <summary>The previous generation, kept beside the main file.</summary>
    public string BackupPath { get; }

    /// <summary>Where a save is written before it is renamed into place.</summary>
    public string TempPath { get; }

    /// <summary>The folder holding the three files.</summary>
    public string Folder { get; }

    // The current main file's bytes on their way into the backup, kept from save to save.
    private byte[] _copyBuffer = new byte[4096];

    /// <summary>Test seam: false writes through .NET's file API even where the C library's calls are available.</summary>
    public bool UseNativeCalls { get; set; } = true;

    /// <summary>Test seam: called at each step of <see cref="Replace"/>, to observe the files at that instant.</summary>
    public Action<SaveStep>? StepHook { get; set; }

    /// <summary>
    /// Creates <paramref name="directory"/> (mode 0700 on Unix) when it is missing.
    /// </summary>
    /// <exception cref="IOException">It cannot be created: a file in its place, no permission, a read-only disk.</exception>
    public static void CreateFolder(string directory)
    {
        if (Directory.Exists(directory))
        {
            return;
        }

        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(directory);
            }
            else
            {
                Directory.CreateDirectory(directory, DirMode0700);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            string why = File.Exists(directory) ? "a file is in its place" : ex.Message;
            throw new IOException($"Could not create the data folder '{directory}': {why}", ex);
        }
    }

    /// <summary>
    /// Makes <paramref name="bytes"/> the main file's content (on Linux through <see cref="NativeFiles"/>, without
    /// allocating; elsewhere through .NET's file API): (1) writes them to the temp file and
    /// flushes it to the device; (2) when <paramref name="keepCurrentAsBackup"/> and a main file exists,
    /// copies it to the backup and flushes the copy; (3) renames the temp file over the main file, one
    /// atomic replacement. The main file therefore always holds the old content or the new. The caller
    /// flushes the folder (<see cref="DirectorySync"/>) once this returns, and cleans up after a throw.
    /// </summary>
    /// <exception cref="IOException">A step failed.</exception>
    /// <exception cref="UnauthorizedAccessException">A step was refused.</exception>
    public void Replace(ReadOnlySpan<byte> bytes, bool keepCurrentAsBackup)
    {
        if (UseNativeCalls && NativeFiles.IsAvailable)
        {
            try
            {
                ReplaceNative(bytes, keepCurrentAsBackup);
                return;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                NativeFiles.MarkUnavailable();
            }
        }

        WriteTempFile(bytes);
        StepHook?.Invoke(SaveStep.TempFlushed);

        // The temp file is complete and on disk. The main file stays in place throughout: its
        // current generation is copied into the backup, then the temp is renamed over it (one
        // atomic replacement), so prefs.json is always the old generation or the new one.
        if (keepCurrentAsBackup && File.Exists(FilePath))
        {
            CopyToBackup();
            StepHook?.Invoke(SaveStep.BackupCopied);
        }

        File.Move(TempPath, FilePath, overwrite: true);
        StepHook?.Invoke(SaveStep.TempRenamed);
    }

    // The same steps through the C library, which allocate nothing: a save in play (a win) leaves no garbage.
    private void ReplaceNative(ReadOnlySpan<byte> bytes, bool keepCurrentAsBackup)
    {
        NativeFiles.TryDelete(TempPath); // a leftover would keep its old mode; creating it new guarantees 0600
        WriteNewFile(TempPath, bytes, isTemp: true);
        StepHook?.Invoke(SaveStep.TempFlushed);

        if (keepCurrentAsBackup && File.Exists(FilePath))
        {
            int fd = NativeFiles.OpenRead(FilePath);
            int length;
            try
            {
                length = NativeFiles.ReadAll(fd, ref _copyBuffer, FilePath);
            }
            finally
            {
                NativeFiles.Close(fd);
            }

            NativeFiles.TryDelete(BackupPath); // recreated below with mode 0600
            WriteNewFile(BackupPath, _copyBuffer.AsSpan(0, length), isTemp: false);
            StepHook?.Invoke(SaveStep.BackupCopied);
        }

        NativeFiles.Replace(TempPath, FilePath);
        StepHook?.Invoke(SaveStep.TempRenamed);
    }

    private void WriteNewFile(string path, ReadOnlySpan<byte> bytes, bool isTemp)
    {
        int fd = NativeFiles.CreateNew(path, FileMode0600);
        try
        {
            if (isTemp) StepHook?.Invoke(SaveStep.TempCreated);
            NativeFiles.WriteAll(fd, bytes, path);
            if (isTemp) StepHook?.Invoke(SaveStep.TempWritten);
            NativeFiles.FlushToDevice(fd, path);
        }
        finally
        {
            NativeFiles.Close(fd);
        }
    }

    /// <summary>Why no save can succeed: a folder in place of one of the three files, or null.</summary>
    public string? FolderInTheWay()
    {
        foreach (string path in new[] { FilePath, BackupPath, TempPath })
        {
            if (Directory.Exists(path))
            {
                return $"'{path}' is a folder, not a file";
            }
        }

        return null;
    }

    /// <summary>
    /// Renames a damaged file to <c>&lt;path&gt;.corrupt-&lt;UTC timestamp&gt;</c> (never over
    /// another); returns the new name, or null when it could not be moved.
    /// </summary>
    public static string? MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target); n++)
        {
            target = $"{path}.corrupt-{stamp}-{n}";
        }

        try
        {
            File.Move(path, target, overwrite: false);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Takes group and other permissions off an existing file (Unix); never throws.</summary>
    public static void TightenMode(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            if (File.Exists(path) && (File.GetUnixFileMode(path) & ~FileMode0600) != 0)
            {
                File.SetUnixFileMode(path, File.GetUnixFileMode(path) & FileMode0600);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Not ours to fix (another owner); the load reports it if it cannot read the file.
        }
    }

    /// <summary>Deletes a file if it can; never throws.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for the next save, which fails loudly if it still cannot replace it.
        }
    }

    private void CopyToBackup()
    {
        byte[] current = File.ReadAllBytes(FilePath);
        TryDelete(BackupPath); // recreated below with mode 0600
        using var stream = new FileStream(BackupPath, NewFileOptions(FileMode.CreateNew));
        stream.Write(current);
        stream.Flush(flushToDisk: true);
    }

    private static FileStreamOptions NewFileOptions(FileMode mode)
    {
        var options = new FileStreamOptions
        {
            Mode = mode,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = 0,
        };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = FileMode0600;
        }

        return options;
    }

    private void WriteTempFile(ReadOnlySpan<byte> bytes)
    {
        TryDelete(TempPath); // a leftover would keep its old mode; CreateNew below guarantees 0600
        using var stream = new FileStream(TempPath, NewFileOptions(FileMode.CreateNew));
        StepHook?.Invoke(SaveStep.TempCreated);
        stream.Write(bytes);
        StepHook?.Invoke(SaveStep.TempWritten);
        stream.Flush(flushToDisk: true);
    }
}
