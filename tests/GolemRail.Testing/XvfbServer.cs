using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace GolemRail.Testing;

/// <summary>
/// A private Xvfb for window tests and benches on a machine without a display. It tries display numbers until one is
/// free (Xvfb exits at once when a number is taken) and counts as started only once an X client can open it, so two
/// runs side by side never share or race for a server. Disposing stops it.
/// </summary>
public sealed partial class XvfbServer : IDisposable
{
    private readonly Process _process;

    private XvfbServer(Process process, string name)
    {
        _process = process;
        Name = name;
    }

    /// <summary>The DISPLAY value of this server, e.g. ":97".</summary>
    public string Name { get; }

    /// <summary>
    /// Starts a server with one screen of <paramref name="width"/>×<paramref name="height"/>, or returns null when
    /// Xvfb is not installed or no display could be started within a few tries.
    /// </summary>
    public static XvfbServer? Start(int width, int height, int firstNumber = 90)
    {
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb is null) return null;
        string screen = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}x24");
        for (int n = firstNumber + Environment.ProcessId % 50; n < 250; n += 7)
        {
            var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 {screen} -nolisten tcp -noreset")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            string name = ":" + n.ToString(CultureInfo.InvariantCulture);
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited)
            {
                if (CanOpen(name)) return new XvfbServer(p, name);
                Thread.Sleep(50);
            }

            if (!p.HasExited) p.Kill();
            p.Dispose();
        }

        return null;
    }

    /// <summary>Whether an X client can open <paramref name="display"/> now.</summary>
    public static bool CanOpen(string display)
    {
        try
        {
            nint d = XOpenDisplay(display);
            if (d == 0) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }

        return null;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
