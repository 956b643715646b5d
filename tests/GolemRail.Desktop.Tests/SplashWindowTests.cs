using System.Collections.Concurrent;
using System.Diagnostics;

namespace GolemRail.Desktop.Tests;

/// <summary>The window's start: the splash logo, the fade, the main scene after it, and sound on a machine without a sound card.</summary>
[Collection(WindowCollection.Name)]
public class SplashWindowTests(Display display)
{
    private void RequireDisplay() => Skip.If(display.Name is null, display.SkipReason);

    private static string NewDataDir() => Directory.CreateTempSubdirectory("golemrail-data-").FullName;

    private static bool IsAmber((int R, int G, int B) c) => c.R > 220 && c.G is > 140 and < 210 && c.B < 70;

    [SkippableFact]
    public void TheSplash_ShowsTheLogoOnADarkScreen_ThenFadesToTheMainScene()
    {
        RequireDisplay();
        var logo = Game.Screenshot(display, "--splash", "--seconds", "2", "--data-dir", NewDataDir());
        var fading = Game.Screenshot(display, "--splash", "--seconds", "3.5", "--data-dir", NewDataDir());
        var main = Game.Screenshot(display, "--splash", "--seconds", "5", "--data-dir", NewDataDir());

        // The logo: an amber badge in the middle with the white title on it, the dark screen around it.
        Assert.True(IsAmber(logo.Mean(300, 340)), $"badge {logo.Mean(300, 340)}");
        Assert.True(logo.Count(340, 300, 940, 380, c => c.R > 235 && c.G > 235 && c.B > 235) > 5000, "the title is missing");
        var corner = logo.Mean(60, 60);
        Assert.True(corner.R < 40 && corner.G < 50 && corner.B < 60, $"background {corner}");
        // Half-way through the fade-out the badge is darkened, not gone.
        var dimmed = fading.Mean(300, 340);
        Assert.True(dimmed.R is > 60 and < 200, $"badge during the fade {dimmed}");
        // After the fade the main scene's start button is where it always is.
        Assert.True(IsAmber(main.Mean(500, 550)), $"start button {main.Mean(500, 550)}");
    }

    [SkippableFact]
    public void ThePlainWindow_GoesFromTheSplashToTheMainScene_AndWithoutASoundCardSaysSoOnce()
    {
        RequireDisplay();
        string dir = Directory.CreateTempSubdirectory("golemrail-splash-").FullName;
        var stdout = new ConcurrentQueue<string>();
        var stderr = new ConcurrentQueue<string>();
        using var game = Process.Start(Game.StartInfo(display.Name, dir, "--verbose", "--data-dir", dir))!;
        game.OutputDataReceived += (_, e) => { if (e.Data is not null) stdout.Enqueue(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data is not null) stderr.Enqueue(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(20) && !stdout.Contains("Scene 'Scenes/Main' is active.") && !game.HasExited) Thread.Sleep(50);
            Assert.Contains("Scene 'Scenes/Main' is active.", stdout);
            Assert.True(watch.Elapsed > TimeSpan.FromSeconds(3.5), $"the splash lasted only {watch.Elapsed}");
            Assert.Contains("not yet False", stdout);

            var audio = stderr.Where(l => l.Contains("AUDIO", StringComparison.OrdinalIgnoreCase) || l.Contains("ALSA", StringComparison.Ordinal)
                || l.Contains("audio device", StringComparison.Ordinal)).ToList();
            if (audio.Count > 0) Assert.Equal(["[Warning] No audio device could be opened; the game runs without sound."], audio);
            Assert.DoesNotContain(stderr, l => l.StartsWith("[Error]", StringComparison.Ordinal));
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
            game.WaitForExit(5000);
            Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public void TheStartupProbe_ShowsTheSplashsFirstFrame_AndQuitsCleanly()
    {
        // The start-up bench times launches to this line; the splash's first frame goes up before the 3D renderer
        // exists, and quitting right after it must still leave cleanly.
        RequireDisplay();
        string dir = NewDataDir();
        try
        {
            var info = Game.StartInfo(display.Name, dir, "--data-dir", dir);
            info.Environment["GOLEMRAIL_STARTUP_PROBE"] = "1";
            using var game = Process.Start(info)!;
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            if (!game.WaitForExit(TimeSpan.FromSeconds(60))) game.Kill(true);
            game.WaitForExit();

            Assert.Equal(0, game.ExitCode);
            Assert.Contains("golemrail: first frame shown", stdout.Result);
            Assert.DoesNotContain("[Error]", stderr.Result);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
