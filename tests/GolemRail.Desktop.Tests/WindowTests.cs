using System.Diagnostics;

namespace GolemRail.Desktop.Tests;

/// <summary>
/// The real window under X: frames drawn by the game, read back as pixels. Expected places and colours follow the
/// scene's layout (title panel at the top, start button at the bottom, ground in the lower corners).
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowTests(Display display)
{
    private static bool IsAmber((int R, int G, int B) c) => c.R > 220 && c.G is > 140 and < 210 && c.B < 70;

    private static bool IsWhite((int R, int G, int B) c) => c.R > 235 && c.G > 235 && c.B > 235;

    private void RequireDisplay() => Skip.If(display.Name is null, display.SkipReason);

    private static string NewDataDir() => Directory.CreateTempSubdirectory("golemrail-data-").FullName;

    /// <summary>The before-game screen: the "LEVEL 1" title in white and the amber start button.</summary>
    private static void AssertBeforeGame(Png shot)
    {
        int white = shot.Count(515, 38, 765, 92, IsWhite);
        Assert.True(white > 1500, $"{white} white title pixels");
        Assert.True(IsAmber(shot.Mean(500, 550)), $"start button {shot.Mean(500, 550)}");
        Assert.False(IsAmber(shot.Mean(330, 70, 2)), "no in-game level badge yet");
    }

    /// <summary>The in-game screen: the start button gone, the current level's amber badge at the top left of the bar.</summary>
    private static void AssertInGame(Png shot)
    {
        Assert.False(IsAmber(shot.Mean(500, 550)), $"the start button is still there: {shot.Mean(500, 550)}");
        Assert.True(IsAmber(shot.Mean(330, 150, 2)), $"current level badge {shot.Mean(330, 150, 2)}");
    }

    [SkippableFact]
    public void Screenshot_ShowsTheLitSceneTheSkyGradientAndTheBeforeGamePanel()
    {
        RequireDisplay();
        var (shot, stdout) = Game.ScreenshotWithOutput(display, "--seconds", "3", "--data-dir", NewDataDir());

        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // Renderers that share a mesh and a material are drawn together: far fewer calls than renderers.
        var counts = System.Text.RegularExpressions.Regex.Match(stdout, @"(\d+) renderers in (\d+) draw calls");
        Assert.True(counts.Success, stdout);
        int renderers = int.Parse(counts.Groups[1].Value), calls = int.Parse(counts.Groups[2].Value);
        Assert.True(renderers >= 10 && calls * 2 <= renderers, $"{renderers} renderers in {calls} draw calls");
        AssertBeforeGame(shot);
        // The sky: the high colour at the top of the frame, the low colour at the horizon.
        var top = shot.Mean(640, 4);
        var horizon = shot.Mean(200, 240, 1);
        int difference = Math.Abs(top.R - horizon.R) + Math.Abs(top.G - horizon.G) + Math.Abs(top.B - horizon.B);
        Assert.True(difference > 60, $"sky top {top} and horizon {horizon} are alike");
        // The ground (meadow green) fills the lower left beside the track; the cart's blue front edge runs along the
        // bottom of the view; the start gate's right post shows its sunlit face brighter than its shaded one.
        var ground = shot.Mean(250, 600);
        Assert.True(ground.G > ground.R + 20 && ground.G > ground.B + 40, $"ground {ground}");
        var roof = shot.Mean(640, 713, 2);
        Assert.True(roof.B > roof.R + 60, $"cart's front edge {roof}");
        // The sun stands behind the rider's left: of the post's two faces in view, the one toward the track faces the sun
        // more squarely than the one toward the camera, and is brighter.
        var lit = shot.Mean(1190, 400, 2);
        var shaded = shot.Mean(1230, 400, 2);
        Assert.True(lit.R > lit.B + 60 && shaded.R > shaded.B + 30, $"gate post {lit} {shaded}");
        Assert.True(lit.R - shaded.R > 15, $"the post's sunlit face {lit} is not brighter than its shaded face {shaded}");
    }

    [SkippableFact]
    public void Screenshot_MidFire_ShowsTheProjectilesAndTheMuzzleFlash()
    {
        RequireDisplay();
        // Shots leave at 1.5 s, 2.22 s and 2.93 s: at 3.05 s the third projectile is two metres out, past the start gate,
        // and the muzzle flash is still burning. The finger is off to the left: a shot at the middle of the screen flies
        // straight away from the camera, behind the gun that fires it.
        var (shot, stdout) = Game.ScreenshotWithOutput(display, "--seconds", "3.05", "--input", "1 tap StartButton; 1.5 down 0.3 0.4", "--data-dir", NewDataDir());

        var particles = System.Text.RegularExpressions.Regex.Match(stdout, @"(\d+) particles");
        Assert.True(particles.Success, stdout);
        Assert.True(int.Parse(particles.Groups[1].Value) > 0, stdout);
        // The projectile's unlit green, which nothing else in the scene has.
        int green = shot.Count(0, 0, shot.Width, shot.Height, c => c.G > 215 && c.R < 160 && c.B < 120);
        Assert.True(green > 20, $"{green} projectile pixels");
        // The muzzle flash's warm sparks at the muzzle of the gun at the lower right: counted against the same moment
        // without the finger down, since the gun's own amber accents are warm too.
        var quiet = Game.Screenshot(display, "--seconds", "3.05", "--input", "1 tap StartButton", "--data-dir", NewDataDir());
        static bool Spark((int R, int G, int B) c) => c.R > 230 && c.G > 170 && c.B < 200 && c.R - c.B > 60;
        int sparks = shot.Count(640, 360, 960, 600, Spark) - quiet.Count(640, 360, 960, 600, Spark);
        Assert.True(sparks > 3, $"{sparks} spark pixels more than without a shot");
    }

    [SkippableFact]
    public void Screenshot_WithAScriptedTapOnStart_ShowsTheInGamePanel()
    {
        RequireDisplay();
        var shot = Game.Screenshot(display, "--seconds", "3", "--input", "1 tap StartButton", "--data-dir", NewDataDir());
        AssertInGame(shot);
    }

    [SkippableFact]
    public void PaletteChange_RecoloursTheGroundOnScreen()
    {
        RequireDisplay();
        // The stored theme index picks the theme: 0 is the green meadow, 1 the sandy desert.
        string meadowDir = NewDataDir(), desertDir = NewDataDir();
        var set = Game.Run(display.Name, "prefs", "set", "bonusLevelIndex", "1", "--data-dir", desertDir);
        Assert.True(set.ExitCode == 0, set.Stderr);
        var meadow = Game.Screenshot(display, "--seconds", "0.5", "--data-dir", meadowDir).Mean(250, 600);
        var desert = Game.Screenshot(display, "--seconds", "0.5", "--data-dir", desertDir).Mean(250, 600);
        Assert.True(meadow.G > meadow.R, $"meadow ground {meadow}");
        Assert.True(desert.R > desert.G && desert.G > desert.B + 20, $"desert ground {desert}");
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(854, 480)]
    [InlineData(1280, 1024)]
    public void Layout_ScalesWithTheWindowHeight_AndStaysAnchored(int width, int height)
    {
        RequireDisplay();
        var shot = Game.Screenshot(display, "--seconds", "0.5", "--size", $"{width}x{height}", "--data-dir", NewDataDir());
        Assert.Equal((width, height), (shot.Width, shot.Height));
        float s = height / 720f;
        // The start button: anchored bottom-centre, 170 reference pixels up, 360 wide; sampled left of its label.
        int bx = (int)(width / 2f - 140f * s), by = (int)(height - 170f * s);
        Assert.True(IsAmber(shot.Mean(bx, by)), $"start button at {bx},{by}: {shot.Mean(bx, by)}");
        int ox = (int)(width / 2f - 195f * s);
        Assert.False(IsAmber(shot.Mean(ox, by, 1)), $"outside the button at {ox},{by}");
        // The title: anchored top-centre, its text scaled with the screen.
        int white = shot.Count((int)(width / 2f - 130f * s), (int)(18f * s), (int)(width / 2f + 130f * s), (int)(112f * s), IsWhite);
        Assert.True(white > 1200f * s * s, $"{white} white title pixels");
    }

    [SkippableFact]
    public void Blink_FlashesTheScreenWhenALevelIsShown_ThenFades()
    {
        RequireDisplay();
        // Showing the before-game screen of a new level replays the flash object.
        var flashing = Game.Screenshot(display, "--seconds", "0.05", "--data-dir", NewDataDir());
        var after = Game.Screenshot(display, "--seconds", "1.5", "--data-dir", NewDataDir());
        var during = flashing.Mean(100, 660);
        var later = after.Mean(100, 660);
        Assert.True(during.B > later.B + 40, $"ground under the flash {during}, after it {later}");
    }

    [SkippableFact]
    public void SyntheticClick_OnTheStartButton_SwitchesToTheInGamePanel()
    {
        RequireDisplay();
        string? xdotool = Tools.Find("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool)");
        string dir = Directory.CreateTempSubdirectory("golemrail-click-").FullName;
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var game = Process.Start(Game.StartInfo(display.Name, dir, "--verbose", "--data-dir", dir))!;
        game.OutputDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var window = Xdo(xdotool!, "search --sync --onlyvisible --name GolemRail").Trim().Split('\n')[0];
            Assert.True(window.Length > 0, "the window did not appear");
            // The window opens on the splash scene; the start button exists once the main scene has taken over.
            Assert.True(WaitFor(output, "Scene 'Scenes/Main' is active."), "the main scene did not become active");
            Thread.Sleep(700);
            // A click whose press and release arrive together: the kind raylib alone loses. The pointer is placed
            // in window coordinates (the window is centred on a larger screen).
            Xdo(xdotool!, $"mousemove --window {window} 640 550 sleep 0.2 click 1");
            Thread.Sleep(600);
            var shot = Capture(xdotool!, dir);
            AssertInGame(shot);
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
            game.WaitForExit(5000);
            Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public void Escape_OpensThePauseScreenAndStopsTheGameClock_EnterResumes_AndEveryLineGoesToTheLogFile()
    {
        RequireDisplay();
        string? xdotool = Tools.Find("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool)");
        string dir = Directory.CreateTempSubdirectory("golemrail-pause-").FullName;
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var game = Process.Start(Game.StartInfo(display.Name, dir, "--verbose", "--data-dir", dir))!;
        game.OutputDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var window = Xdo(xdotool!, "search --sync --onlyvisible --name GolemRail").Trim().Split('\n')[0];
            Assert.True(WaitFor(output, "Scene 'Scenes/Main' is active."), "the main scene did not become active");
            Xdo(xdotool!, $"windowfocus --sync {window}");
            Thread.Sleep(500);
            // Keys are held for a few frames' worth even on a loaded machine, so the game's poll cannot miss them.
            Xdo(xdotool!, "keydown Escape sleep 0.4 keyup Escape");
            Assert.True(WaitFor(output, "Paused at game time"), string.Join('\n', output));
            Thread.Sleep(1000);
            Xdo(xdotool!, "keydown Return sleep 0.4 keyup Return");
            Assert.True(WaitFor(output, "Resumed at game time"), string.Join('\n', output));
            string paused = output.First(l => l.Contains("Paused at game time", StringComparison.Ordinal));
            string resumed = output.First(l => l.Contains("Resumed at game time", StringComparison.Ordinal));
            // A second of real time passed on the pause screen and none of game time.
            Assert.Equal(paused.Split("game time ")[1], resumed.Split("game time ")[1]);

            string log = File.ReadAllText(Path.Combine(dir, "golemrail.log"));
            Assert.Contains("[Info] Paused at game time", log);
            Assert.Contains("[Info] Scene 'Scenes/Main' is active.", log);

            // QUIT on the pause screen closes the game cleanly.
            Xdo(xdotool!, "keydown Escape sleep 0.4 keyup Escape");
            Thread.Sleep(500);
            Xdo(xdotool!, $"mousemove --window {window} 640 600 sleep 0.2 mousedown 1 sleep 0.15 mouseup 1");
            Assert.True(game.WaitForExit(10000), "the game did not close after QUIT");
            Assert.Equal(0, game.ExitCode);
            Assert.Contains("Quit from the pause menu", File.ReadAllText(Path.Combine(dir, "golemrail.log")));
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
            game.WaitForExit(5000);
            Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public void LosingAndRegainingFocus_SendsTheAppToTheBackgroundAndBack()
    {
        RequireDisplay();
        string? xdotool = Tools.Find("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool)");
        string dir = Directory.CreateTempSubdirectory("golemrail-focus-").FullName;
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var game = Process.Start(Game.StartInfo(display.Name, dir, "--verbose", "--data-dir", Path.Combine(dir, "a")))!;
        using var other = Process.Start(Game.StartInfo(display.Name, dir, "--verbose", "--data-dir", Path.Combine(dir, "b")))!;
        game.OutputDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        other.BeginOutputReadLine();
        other.BeginErrorReadLine();
        try
        {
            string mine = Xdo(xdotool!, $"search --sync --onlyvisible --pid {game.Id}").Trim().Split('\n')[0];
            string theirs = Xdo(xdotool!, $"search --sync --onlyvisible --pid {other.Id}").Trim().Split('\n')[0];
            Xdo(xdotool!, $"windowfocus --sync {mine}");
            Thread.Sleep(500);
            Xdo(xdotool!, $"windowfocus --sync {theirs}");
            Assert.True(WaitFor(output, "App went to the background"), string.Join('\n', output));
            Xdo(xdotool!, $"windowfocus --sync {mine}");
            Assert.True(WaitFor(output, "App came back to the foreground"), string.Join('\n', output));
        }
        finally
        {
            foreach (var p in new[] { game, other })
            {
                if (!p.HasExited) p.Kill(true);
                p.WaitForExit(5000);
            }

            Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public void Minimising_SendsTheAppToTheBackground_WhileTheLoopKeepsRunning_AndRestoringBringsItBack()
    {
        string? xdotool = Tools.Find("xdotool"), openbox = Tools.Find("openbox");
        Skip.If(xdotool is null || openbox is null, "minimising needs xdotool and a window manager (apt-get install xdotool openbox)");
        // A server of its own: the window manager must not change the other tests' bare display.
        using var own = Display.StartPrivate();
        Skip.If(own.Name is null, own.SkipReason);
        string dir = Directory.CreateTempSubdirectory("golemrail-minimise-").FullName;
        var wmInfo = new ProcessStartInfo(openbox!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        wmInfo.Environment["DISPLAY"] = own.Name;
        using var wm = Process.Start(wmInfo)!;
        wm.BeginOutputReadLine();
        wm.BeginErrorReadLine();
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var game = Process.Start(Game.StartInfo(own.Name, dir, "--verbose", "--data-dir", dir))!;
        game.OutputDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            string window = Xdo(xdotool!, $"search --sync --onlyvisible --pid {game.Id}", own.Name).Trim().Split('\n')[0];
            Thread.Sleep(500);
            Xdo(xdotool!, $"windowminimize --sync {window}", own.Name);
            // Seen while minimised: a loop stalled in the background would only notice after the restore.
            Assert.True(WaitFor(output, "App went to the background"), string.Join('\n', output));
            Assert.DoesNotContain(output, l => l.Contains("App came back", StringComparison.Ordinal));
            Xdo(xdotool!, $"windowactivate --sync {window}", own.Name);
            Assert.True(WaitFor(output, "App came back to the foreground"), string.Join('\n', output));
        }
        finally
        {
            foreach (var p in new[] { game, wm })
            {
                if (!p.HasExited) p.Kill(true);
                p.WaitForExit(5000);
            }

            Directory.Delete(dir, true);
        }
    }

    private static bool WaitFor(System.Collections.Concurrent.ConcurrentQueue<string> lines, string text)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
            Thread.Sleep(50);
        }

        return false;
    }

    /// <summary>Asks the window for a frame with raylib's capture key (it writes screenshotNNN.png to its working folder).</summary>
    private Png Capture(string xdotool, string dir)
    {
        // Held for a few frames: a key pressed and released within one frame is not seen.
        Xdo(xdotool, "keydown F12 sleep 0.15 keyup F12");
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            var file = Directory.GetFiles(dir, "screenshot*.png").FirstOrDefault();
            if (file is not null)
            {
                Thread.Sleep(300);
                return Png.Load(file);
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException("the window wrote no capture");
    }

    /// <summary>Runs xdotool and returns what it printed; fails the test when it fails.</summary>
    private string Xdo(string xdotool, string args, string? on = null)
    {
        var psi = new ProcessStartInfo(xdotool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args.Split(' ')) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = on ?? display.Name!;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            p.Kill();
            Assert.Fail($"xdotool {args} did not finish");
        }

        Assert.True(p.ExitCode == 0, $"xdotool {args}: exit {p.ExitCode} {stderr.Result}");
        return stdout.Result;
    }
}

/// <summary>Starting without a usable display: a one-line error and exit code 2, never a crash.</summary>
public class NoDisplayTests
{
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":249", "could not be reached")]
    public void WithoutADisplay_TheGameSaysSoInOneLine_AndExitsWithCodeTwo(string? displayValue, string reason)
    {
        foreach (var args in new[] { Array.Empty<string>(), ["screenshot", "--seconds", "1", "--out", "never.png"] })
        {
            var r = Game.Run(displayValue, args);
            Assert.Equal(2, r.ExitCode);
            var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.StartsWith("golemrail: no display", lines[0]);
            Assert.Contains(reason, lines[0]);
        }
    }

    [Theory]
    [InlineData("--size", "12x12", "--size")]
    [InlineData("--input", "1 jump", "unknown action")]
    [InlineData("--out", "shot.bmp", ".png")]
    public void BadScreenshotArguments_AreRejectedBeforeAWindowOpens(string option, string value, string message)
    {
        var args = new List<string> { "screenshot", "--seconds", "1", "--out", "x.png" };
        int at = args.IndexOf(option);
        if (at >= 0) args[at + 1] = value;
        else { args.Add(option); args.Add(value); }
        var r = Game.Run(null, args.ToArray());
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(message, r.Stderr);
    }
}
