using System.Diagnostics;
using System.Globalization;
using GolemRail.Testing;

namespace GolemRail.Bench;

/// <summary>
/// The "startup" suite: the time from launching the game's executable to its first frame on the screen, over ten
/// launches in a window (under its own Xvfb when no display is set). It times the published player build: the one
/// given with <c>--exe PATH</c>, or one it publishes itself into a temporary folder as tools/publish/publish.sh does
/// (Release, this machine's runtime, self-contained single file, compiled ahead of time). Each launch has a fresh data
/// folder, as a first start does.
/// </summary>
/// <remarks>The goal: the median launch shows its first frame within 250 ms.</remarks>
public static class StartupSuite
{
    private const int Launches = 10;

    public static void Run(string[] args)
    {
        int at = Array.IndexOf(args, "--exe");
        string? exe = at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        string? published = null;
        XvfbServer? xvfb = null;
        try
        {
            if (exe is null)
            {
                published = Directory.CreateTempSubdirectory("golemrail-bench-publish-").FullName;
                exe = Publish(published);
            }

            string? display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display))
            {
                xvfb = XvfbServer.Start(1280, 720) ?? throw new InvalidOperationException("Xvfb could not be started");
                display = xvfb.Name;
            }

            // One launch unmeasured: the first reads the files from disk, the rest from the page cache, as a player's
            // second start would.
            var times = new List<double>();
            FrameLoop.Run(1, Launches, i =>
            {
                double shown = Launch(exe, display);
                if (i >= 1) times.Add(shown);
            });
            times.Sort();
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv, $"startup ({Launches} launches of {Path.GetFileName(exe)}): {string.Join(", ", times.Select(t => t.ToString("F0", inv)))} ms"));
            Console.WriteLine(string.Create(inv, $"startup first frame: {times[times.Count / 2]:F1} ms"));
        }
        finally
        {
            xvfb?.Dispose();
            if (published is not null) Directory.Delete(published, true);
        }
    }

    private static string Publish(string folder)
    {
        string project = Path.Combine(Path.GetDirectoryName(Repo.Content)!, "src", "GolemRail.Desktop");
        string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        var info = new ProcessStartInfo("dotnet", $"publish \"{project}\" -c Release -r {rid} --self-contained true -p:PublishSingleFile=true -p:DebugType=none -p:GenerateDocumentationFile=false -o \"{folder}\" -nologo")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
        };
        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("publishing the game failed:\n" + output);
        string exe = Path.Combine(folder, OperatingSystem.IsWindows() ? "golemrail.exe" : "golemrail");
        if (!File.Exists(exe)) throw new InvalidOperationException($"the published game has no executable at {exe}");
        return exe;
    }

    private static double Launch(string exe, string display)
    {
        string data = Directory.CreateTempSubdirectory("golemrail-bench-startup-").FullName;
        try
        {
            var info = new ProcessStartInfo(exe, $"--data-dir \"{data}\"")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = Path.GetDirectoryName(exe)!,
            };
            info.Environment["DISPLAY"] = display;
            info.Environment["GOLEMRAIL_STARTUP_PROBE"] = "1";
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(info)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            double shown = -1;
            while (p.StandardOutput.ReadLine() is { } line)
            {
                if (shown < 0 && line.Contains("first frame shown", StringComparison.Ordinal)) shown = clock.Elapsed.TotalMilliseconds;
            }

            p.WaitForExit();
            if (shown < 0) throw new InvalidOperationException($"the game exited with code {p.ExitCode} before showing a frame");
            return shown;
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
