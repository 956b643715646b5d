using System.Diagnostics;

namespace GolemRail.Desktop.Tests;

/// <summary>
/// The real window under X: frames drawn by the game, read back as pixels. Expected places and colours follow the
/// scene's layout (title panel at the top, start button at the bottom, ground in the lower corners).
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowTests(Display display)
{
    private static bool IsOrange((int R, int G, int B) c) => c.R > 190 && c.G is > 100 and < 175 && c.B < 90;

    private static bool IsYellow((int R, int G, int B) c) => c.R > 200 && c.G > 170 && c.B < 120;

    private static bool IsDarkPanel((int R, int G, int B) c) => c.R < 110 && c.G < 110 && c.B < 130;

    private static bool IsWhite((int R, int G, int B) c) => c.R > 225 && c.G > 225 && c.B > 225;

    private void RequireDisplay() => Skip.If(display.Name is null, display.SkipReason);

    /// <summary>Checks the frame shows the before-game screen over the lit scene and the sky.</summary>
    private static void AssertBeforeGame(Png shot)
    {
        // The title panel: dark, with white "LEVEL 1" lettering inside.
        Assert.True(IsDarkPanel(shot.Mean(345, 60, 2)), $"title panel {shot.Mean(345, 60, 2)}");
        int white = shot.Count(500, 50, 780, 130, IsWhite);
        Assert.True(white > 1500, $"{white} white text pixels in the title");
        Assert.True(IsOrange(shot.Mean(455, 575)), $"start button {shot.Mean(455, 575)}");
    }

    private static void AssertInGame(Png shot)
    {
        Assert.True(IsYellow(shot.Mean(420, 50, 2)), $"progress fill {shot.Mean(420, 50, 2)}");
        Assert.False(IsDarkPanel(shot.Mean(345, 60, 2)), "the title panel is hidden");
        Assert.False(IsOrange(shot.Mean(455, 575)), "the start button is hidden");
    }

    [SkippableFact]
    public void Screenshot_ShowsTheLitSceneTheSkyGradientAndTheBeforeGamePanel()
    {
        RequireDisplay();
        var shot = Game.Screenshot(display, "--seconds", "3");

        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        AssertBeforeGame(shot);
        // The sky runs from a deeper blue at the top to a pale horizon.
        var top = shot.Mean(640, 4);
        var horizon = shot.Mean(60, 200);
        Assert.True(top.B - top.R > 25, $"sky top {top}");
        Assert.True(horizon.R - top.R > 25, $"horizon {horizon} is paler than the top {top}");
        // The ground is lit green; the lit faces of one box differ in brightness (the top catches the sun).
        var ground = shot.Mean(150, 650);
        Assert.True(ground.G > ground.R + 20 && ground.G > ground.B + 20, $"ground {ground}");
        var capsule = shot.Mean(640, 440);
        Assert.True(capsule.B > capsule.R + 60, $"vehicle {capsule}");
        var crateTop = shot.Mean(910, 410, 2);
        var crateFront = shot.Mean(900, 480, 2);
        Assert.True(Math.Abs(crateTop.R - crateFront.R) > 15, $"crate faces {crateTop} and {crateFront} are shaded alike");
    }

    [SkippableFact]
    public void Screenshot_WithAScriptedTapOnStart_ShowsTheInGamePanel()
    {
        RequireDisplay();
        var shot = Game.Screenshot(display, "--seconds", "3", "--input", "1 tap StartButton");
        AssertInGame(shot);
    }

    [SkippableFact]
    public void PaletteChange_RecoloursTheGroundAndSkyOnScreen()
    {
        RequireDisplay();
        // The seed picks the scene's palette: a green meadow, then a sandy desert with an orange sky.
        var meadow = Game.Screenshot(display, "--seconds", "0.5", "--seed", "0");
        var desert = Game.Screenshot(display, "--seconds", "0.5", "--seed", "1");
        var g0 = meadow.Mean(150, 650);
        var g1 = desert.Mean(150, 650);
        Assert.True(g0.G > g0.R, $"meadow ground {g0}");
        Assert.True(g1.R > g1.G && g1.G > g1.B, $"desert ground {g1}");
        var s1 = desert.Mean(640, 4);
        Assert.True(s1.R > s1.B, $"desert sky {s1}");
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(854, 480)]
    [InlineData(1280, 1024)]
    public void Layout_ScalesWithTheWindowHeight_AndStaysAnchored(int width, int height)
    {
        RequireDisplay();
        var shot = Game.Screenshot(display, "--seconds", "0.5", "--size", $"{width}x{height}");
        Assert.Equal((width, height), (shot.Width, shot.Height));
        float s = height / 720f;
        // The start button: anchored bottom-centre, 120 reference pixels up; sampled left of its label.
        int bx = (int)(width / 2f - 180f * s), by = (int)(height - 120f * s);
        Assert.True(IsOrange(shot.Mean(bx, by)), $"start button at {bx},{by}: {shot.Mean(bx, by)}");
        // Just outside the button's left edge there is no button colour.
        int ox = (int)(width / 2f - 225f * s);
        Assert.False(IsOrange(shot.Mean(ox, by, 1)), $"outside the button at {ox},{by}");
        // The title panel: anchored top-centre, 90 reference pixels down, 640 wide.
        Assert.True(IsDarkPanel(shot.Mean((int)(width / 2f - 295f * s), (int)(90f * s), 2)), "title panel");
    }

    [SkippableFact]
    public void SyntheticClick_OnTheStartButton_SwitchesToTheInGamePanel()
    {
        RequireDisplay();
        string? xdotool = Tools.Find("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool)");
        string dir = Directory.CreateTempSubdirectory("golemrail-click-").FullName;
        using var game = Process.Start(Game.StartInfo(display.Name, dir))!;
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var window = Xdo(xdotool!, "search --sync --onlyvisible --name GolemRail").Trim().Split('\n')[0];
            Assert.True(window.Length > 0, "the window did not appear");
            Thread.Sleep(700);
            // A click whose press and release arrive together: the kind raylib alone loses. The pointer is placed
            // in window coordinates (the window is centred on a larger screen).
            Xdo(xdotool!, $"mousemove --window {window} 640 600 sleep 0.2 click 1");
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
    public void Blink_FlashesTheScreenWhenTheStartButtonReactivatesIt_ThenFades()
    {
        RequireDisplay();
        var flashing = Game.Screenshot(display, "--seconds", "1.05", "--input", "1 tap StartButton");
        var after = Game.Screenshot(display, "--seconds", "1.6", "--input", "1 tap StartButton");
        var during = flashing.Mean(150, 650);
        var later = after.Mean(150, 650);
        Assert.True(during.R > 200 && during.G > 200 && during.B > 200, $"ground under the flash {during}");
        Assert.True(later.R < during.R - 40, $"the flash is over by 1.6 s: {later}");
    }

    [SkippableFact]
    public void LosingAndRegainingFocus_SendsTheAppToTheBackgroundAndBack()
    {
        RequireDisplay();
        string? xdotool = Tools.Find("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool)");
        string dir = Directory.CreateTempSubdirectory("golemrail-focus-").FullName;
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var game = Process.Start(Game.StartInfo(display.Name, dir))!;
        using var other = Process.Start(Game.StartInfo(display.Name, dir))!;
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
    private string Xdo(string xdotool, string args)
    {
        var psi = new ProcessStartInfo(xdotool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args.Split(' ')) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name!;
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
