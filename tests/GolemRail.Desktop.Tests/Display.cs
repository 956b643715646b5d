using System.Diagnostics;
using System.Reflection;

namespace GolemRail.Desktop.Tests;

/// <summary>
/// The X display the window tests draw on: the session's own when DISPLAY is set, else a private Xvfb started for
/// the test run (and stopped with it). <see cref="SkipReason"/> says why there is none.
/// </summary>
public sealed class Display : IDisposable
{
    private XvfbServer? _xvfb;

    public Display()
        : this(privateServer: false)
    {
    }

    /// <summary>A display on an Xvfb of its own, even when the session has one.</summary>
    public static Display StartPrivate() => new(privateServer: true);

    private Display(bool privateServer)
    {
        Open(privateServer);
        // In CI a skipped window test would hide a broken window behind a green run: fail instead.
        if (SkipReason is not null && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            throw new InvalidOperationException("window tests cannot run (CI is set): " + SkipReason);
    }

    private void Open(bool privateServer)
    {
        if (!OperatingSystem.IsLinux())
        {
            SkipReason = "window tests run on Linux with X11 (Xvfb)";
            return;
        }

        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!privateServer && !string.IsNullOrEmpty(existing) && XvfbServer.CanOpen(existing))
        {
            Name = existing;
            return;
        }

        if (XvfbServer.FindOnPath("Xvfb") is null)
        {
            SkipReason = "no display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)";
            return;
        }

        _xvfb = XvfbServer.Start(1920, 1080);
        if (_xvfb is not null)
        {
            Name = _xvfb.Name;
            return;
        }

        SkipReason = "Xvfb is installed but no display could be started";
    }

    /// <summary>The DISPLAY value to give the game, or null when there is none.</summary>
    public string? Name { get; private set; }

    public string? SkipReason { get; private set; }

    public void Dispose() => _xvfb?.Dispose();
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<Display>
{
    // One display, one window at a time: pointer tests move the one shared pointer.
    public const string Name = "Window";
}

/// <summary>Runs the built game as a child process.</summary>
public static class Game
{
    public static string Dll { get; } = typeof(Game).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .First(a => a.Key == "GolemRailDll").Value!;

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static ProcessStartInfo StartInfo(string? display, string workDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = workDir,
        };
        psi.ArgumentList.Add(Path.GetFullPath(Dll));
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        return psi;
    }

    public static Result Run(string? display, params string[] args)
    {
        using var p = Process.Start(StartInfo(display, Path.GetTempPath(), args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(true);
            throw new TimeoutException($"golemrail {string.Join(' ', args)} did not finish in 90 s");
        }

        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Runs the screenshot verb and loads the PNG it wrote.</summary>
    public static Png Screenshot(Display display, params string[] extra) => ScreenshotWithOutput(display, extra).Shot;

    public static (Png Shot, string Stdout) ScreenshotWithOutput(Display display, params string[] extra)
    {
        string file = Path.Combine(Path.GetTempPath(), $"golemrail-test-{Guid.NewGuid():N}.png");
        try
        {
            var r = Run(display.Name, ["screenshot", "--out", file, .. extra]);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
            return (Png.Load(file), r.Stdout);
        }
        finally
        {
            File.Delete(file);
        }
    }
}

public static class Tools
{
    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? Find(string name) => XvfbServer.FindOnPath(name);
}
