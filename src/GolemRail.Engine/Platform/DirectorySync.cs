using System.Runtime.InteropServices;

namespace GolemRail.Engine.Platform;

/// <summary>
/// Best-effort fsync of a directory, so that a rename inside it is itself durable before a save
/// returns. .NET cannot open a directory as a file handle, so on Linux and macOS this calls the C
/// library's <c>open</c>/<c>fsync</c>/<c>close</c>; elsewhere (Windows, where a rename is made
/// durable by NTFS' journal) and if the C library cannot be reached it does nothing.
/// </summary>
internal static partial class DirectorySync
{
    private static bool _unavailable = !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD());

    /// <summary>Flushes the directory entry table of <paramref name="directory"/>; never throws.</summary>
    public static void Flush(string directory)
    {
        if (_unavailable)
        {
            return;
        }

        try
        {
            int fd = Open(directory, 0 /* O_RDONLY */);
            if (fd < 0)
            {
                return;
            }

            _ = Fsync(fd);
            _ = Close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            _unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
