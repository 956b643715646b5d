using System.Runtime.InteropServices;

namespace GolemRail.Desktop.Platform;

/// <summary>
/// On X11 the window library opens an input method for typed text as the window opens, and the input method reads
/// the locale's whole compose table (thousands of dead-key and compose-key sequences) from disk, character by
/// character: a good share of the window's opening. The game takes no typed text, only keys and the mouse, so the
/// window's process gives it an empty table instead. A compose file the player names is left as it is, and an input
/// method server the desktop runs is used as before (it reads no table of its own here).
/// </summary>
internal static partial class ComposeTable
{
    public const string Variable = "XCOMPOSEFILE";

    /// <summary>
    /// Points the input method at an empty compose table unless the environment names one. Call it before the window
    /// opens and before any other thread of this process starts reading the environment.
    /// </summary>
    public static void SkipForWindow()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) return;
        try
        {
            // The managed environment is a copy of its own: the window library reads the C library's.
            setenv(Variable, "/dev/null", 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without it the window opens as before, only slower.
        }
    }

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
