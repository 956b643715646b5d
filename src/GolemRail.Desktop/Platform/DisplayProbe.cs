using System.Runtime.InteropServices;

namespace GolemRail.Desktop.Platform;

/// <summary>
/// Checks that a window can be opened before raylib tries: on Linux raylib carries on after GLFW fails to reach the
/// X server and then crashes inside GL, which no managed handler can catch.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>
    /// Null when a window can be opened here, else a one-line reason. On success the probe's connection to the X
    /// server stays open until <see cref="Release"/> (call it once the window exists): an X server whose last client
    /// disconnects resets, and a window opened during that reset would fail the same way as no display at all.
    /// </summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display: DISPLAY is not set (run under an X server, e.g. xvfb-run, or use the headless verb)";
        // The library stays loaded: the window loads it again straight after, and unloading it here only made that
        // load read and link it (and the X libraries under it) a second time.
        if (!NativeLibrary.TryLoad("libGL.so.1", out _))
            return "no OpenGL: libGL.so.1 could not be loaded (install the Mesa GL libraries)";
        try
        {
            nint d = XOpenDisplay(0);
            if (d == 0) return $"no display: the X server at DISPLAY={display} could not be reached";
            Release();
            _held = d;
            return null;
        }
        catch (DllNotFoundException)
        {
            return "no display: libX11.so.6 could not be loaded (install libx11-6)";
        }
        catch (EntryPointNotFoundException)
        {
            return "no display: libX11.so.6 is unusable";
        }
    }

    private static nint _held;

    /// <summary>Closes the connection <see cref="Problem"/> kept open.</summary>
    public static void Release()
    {
        if (_held == 0) return;
        XCloseDisplay(_held);
        _held = 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
