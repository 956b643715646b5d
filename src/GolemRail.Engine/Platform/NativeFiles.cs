using System.Runtime.InteropServices;

namespace GolemRail.Engine.Platform;

/// <summary>
/// The few file operations that the preferences saves and the SDK's event log need, called straight on the C library
/// of Linux: create a new file with a given mode, open one for appending, write, flush to the device, close, read,
/// rename and delete. .NET's file API opens every file through a new handle object (and a stream around it), so a
/// save written through it leaves garbage in the frame that saves, which a win does in play; these calls take file
/// descriptors and paths marshalled on the stack, and allocate nothing unless they fail. Elsewhere <see cref="IsAvailable"/> is false and callers use .NET's API.
/// </summary>
/// <remarks>
/// 64-bit Linux only: the open flags below are Linux's (the same on x64 and arm64), file offsets are 64-bit, and
/// <c>open</c> is variadic, which only the Linux calling conventions pass like an ordinary argument. Failures throw <see cref="IOException"/> (or
/// <see cref="UnauthorizedAccessException"/> for a refused permission) naming the path and the system's reason.
/// </remarks>
internal static partial class NativeFiles
{
    private const int ReadOnly = 0x0;
    private const int WriteOnly = 0x1;
    private const int Create = 0x40;
    private const int Exclusive = 0x80;
    private const int Append = 0x400;
    private const int CloseOnExec = 0x80000;
    private const int SeekEnd = 2;

    private const int Interrupted = 4; // EINTR
    private const int NoEntry = 2; // ENOENT
    private const int NoPermission = 1; // EPERM
    private const int AccessDenied = 13; // EACCES

    private static bool _unavailable = !OperatingSystem.IsLinux() || !Environment.Is64BitProcess;

    /// <summary>Whether these calls can be used on this system.</summary>
    public static bool IsAvailable => !_unavailable;

    /// <summary>Creates <paramref name="path"/>, which must not exist, for writing with <paramref name="mode"/> (less the umask).</summary>
    public static int CreateNew(string path, UnixFileMode mode)
        => OpenRetrying(path, WriteOnly | Create | Exclusive | CloseOnExec, (int)mode, "create");

    /// <summary>
    /// Opens <paramref name="path"/> for appending, creating it with <paramref name="mode"/> (less the umask) when it is
    /// missing; every write lands at the end.
    /// </summary>
    public static int OpenAppend(string path, UnixFileMode mode)
        => OpenRetrying(path, WriteOnly | Create | Append | CloseOnExec, (int)mode, "open");

    /// <summary>The length of the file open at <paramref name="fd"/>.</summary>
    public static long Length(int fd, string path)
    {
        long end = Seek(fd, 0, SeekEnd);
        if (end < 0) throw Failure("measure", path);
        return end;
    }

    /// <summary>Opens an existing <paramref name="path"/> for reading.</summary>
    public static int OpenRead(string path)
        => OpenRetrying(path, ReadOnly | CloseOnExec, 0, "open");

    /// <summary>Opens <paramref name="path"/>, again when a signal interrupts the call; fails naming <paramref name="verb"/>.</summary>
    private static int OpenRetrying(string path, int flags, int mode, string verb)
    {
        int fd;
        do
        {
            fd = Open(path, flags, mode);
        }
        while (fd < 0 && Marshal.GetLastPInvokeError() == Interrupted);

        if (fd < 0) throw Failure(verb, path);
        return fd;
    }

    /// <summary>Writes all of <paramref name="bytes"/> to <paramref name="fd"/>, however many calls it takes.</summary>
    public static unsafe void WriteAll(int fd, ReadOnlySpan<byte> bytes, string path)
    {
        fixed (byte* start = bytes)
        {
            int done = 0;
            while (done < bytes.Length)
            {
                nint n = Write(fd, start + done, bytes.Length - done);
                if (n < 0)
                {
                    if (Marshal.GetLastPInvokeError() == Interrupted) continue;
                    throw Failure("write", path);
                }

                done += (int)n;
            }
        }
    }

    /// <summary>
    /// Reads <paramref name="fd"/> to its end into <paramref name="buffer"/>, which is replaced by a larger one when
    /// the content does not fit; returns the number of bytes read.
    /// </summary>
    public static unsafe int ReadAll(int fd, ref byte[] buffer, string path)
    {
        int done = 0;
        while (true)
        {
            if (done == buffer.Length) Array.Resize(ref buffer, Math.Max(256, buffer.Length * 2));
            nint n;
            fixed (byte* start = buffer)
            {
                n = Read(fd, start + done, buffer.Length - done);
            }

            if (n < 0)
            {
                if (Marshal.GetLastPInvokeError() == Interrupted) continue;
                throw Failure("read", path);
            }

            if (n == 0) return done;
            done += (int)n;
        }
    }

    /// <summary>Flushes what was written to <paramref name="fd"/> to the device.</summary>
    public static void FlushToDevice(int fd, string path)
    {
        if (Fsync(fd) != 0) throw Failure("flush", path);
    }

    /// <summary>Closes <paramref name="fd"/>; a descriptor is closed once, whatever the outcome.</summary>
    public static void Close(int fd) => _ = CloseFd(fd);

    /// <summary>Renames <paramref name="from"/> over <paramref name="to"/> in one atomic replacement.</summary>
    public static void Replace(string from, string to)
    {
        if (RenameFile(from, to) != 0) throw Failure("rename", from, to);
    }

    /// <summary>Deletes <paramref name="path"/> if it can; never throws.</summary>
    public static void TryDelete(string path) => _ = Unlink(path);

    private static Exception Failure(string what, string path, string? to = null)
    {
        int errno = Marshal.GetLastPInvokeError();
        string target = to is null ? $"'{path}'" : $"'{path}' to '{to}'";
        string message = $"Could not {what} {target}: {Marshal.GetPInvokeErrorMessage(errno)}";
        if (errno is AccessDenied or NoPermission) return new UnauthorizedAccessException(message);
        if (errno == NoEntry) return new FileNotFoundException(message, path);
        return new IOException(message, errno);
    }

    /// <summary>Turns these calls off for the rest of the run (the C library could not be reached).</summary>
    public static void MarkUnavailable() => _unavailable = true;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint Write(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    private static unsafe partial nint Read(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "lseek", SetLastError = true)]
    private static partial long Seek(int fd, long offset, int whence);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int CloseFd(int fd);

    [LibraryImport("libc", EntryPoint = "rename", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int RenameFile(string from, string to);

    [LibraryImport("libc", EntryPoint = "unlink", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Unlink(string path);
}
