namespace GolemRail.Desktop.Tests;

/// <summary>The look of the drawn frame: shadows under the golems, themes on the track, ground wherever the view looks down.</summary>
[Collection(WindowCollection.Name)]
public class LookTests(Display display)
{
    private void RequireDisplay() => Skip.If(display.Name is null, display.SkipReason);

    private static string NewDataDir() => Directory.CreateTempSubdirectory("golemrail-data-").FullName;

    private static int Luma((int R, int G, int B) c) => (c.R * 3 + c.G * 6 + c.B) / 10;

    // The golems' baked clay and their lighter heads: warm, red above green above blue.
    private static bool IsGolem((int R, int G, int B) c) => c.R - c.G > 25 && c.G - c.B > 10 && c.R is > 70 and < 235;

    // The platform's floor, lit or shaded: a grey whose channels stay together.
    private static bool IsFloor((int R, int G, int B) c) => Math.Abs(c.R - c.G) < 14 && Math.Abs(c.G - c.B) < 24 && Luma(c) is > 60 and < 235;

    [SkippableFact]
    public void TheGroundUnderAStandingGolem_IsDarkerThanTheGroundBesideIt()
    {
        RequireDisplay();
        // Nine seconds into the first level the bot's rider has stopped at the first platform and its golem walks up.
        var shot = Game.Screenshot(display, "--seconds", "9", "--bot", "--data-dir", NewDataDir());

        // The golem's lowest pixels are its feet (looked for left of the gun, above the cart).
        int feetY = -1;
        long sumX = 0;
        int countX = 0;
        for (int y = 560; y >= 200 && feetY < 0; y--)
            for (int x = 300; x < 750; x++)
                if (IsGolem(shot[x, y])) feetY = y;
        Assert.True(feetY > 0, "no golem found in the frame");
        for (int y = feetY - 10; y <= feetY; y++)
            for (int x = 300; x < 750; x++)
                if (IsGolem(shot[x, y])) { sumX += x; countX++; }
        int feetX = (int)(sumX / countX);

        // The floor around the feet: its darkest tenth (the golem's shadow) against its brighter half (lit floor).
        var floor = new List<int>();
        for (int y = feetY - 14; y <= feetY + 12; y++)
            for (int x = feetX - 45; x <= feetX + 45; x++)
                if (IsFloor(shot[x, y])) floor.Add(Luma(shot[x, y]));
        Assert.True(floor.Count > 200, $"only {floor.Count} floor pixels around the feet at ({feetX}, {feetY})");
        floor.Sort();
        double shade = floor.Take(floor.Count / 10).Average();
        int lit = floor[floor.Count * 3 / 4];
        Assert.True(shade < lit * 0.85, $"around the feet at ({feetX}, {feetY}) the floor's darkest tenth is {shade:0} against {lit} lit");
    }

    [SkippableFact]
    public void ATheme_RecoloursTheTrackOnScreen()
    {
        RequireDisplay();
        // The stored theme index picks the theme: 0 is the meadow, 2 the glacier.
        string meadowDir = NewDataDir(), glacierDir = NewDataDir();
        var set = Game.Run(display.Name, "prefs", "set", "bonusLevelIndex", "2", "--data-dir", glacierDir);
        Assert.True(set.ExitCode == 0, set.Stderr);
        // The road between the rails, just ahead of the cart at the start.
        var meadow = Game.Screenshot(display, "--seconds", "0.5", "--data-dir", meadowDir).Mean(560, 650, 3);
        var glacier = Game.Screenshot(display, "--seconds", "0.5", "--data-dir", glacierDir).Mean(560, 650, 3);
        Assert.True(meadow.R > meadow.B + 15, $"meadow road {meadow}");
        Assert.True(glacier.B > glacier.R + 15, $"glacier road {glacier}");
    }

    [SkippableTheory]
    [InlineData(0, 12)]
    // The fifth level is a bonus level: its track once ran past the end of the ground.
    [InlineData(4, 8)]
    [InlineData(4, 14)]
    public void NoFrameOfABotPlayedLevel_ShowsTheClearColourBelowTheHorizon(int levelsDone, int seconds)
    {
        RequireDisplay();
        string dir = NewDataDir();
        var set = Game.Run(display.Name, "prefs", "set", "Level", levelsDone.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir);
        Assert.True(set.ExitCode == 0, set.Stderr);
        var shot = Game.Screenshot(display, "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bot", "--data-dir", dir);

        // The frame is cleared to black before anything is drawn; the sky covers everything above the horizon and
        // the ground everything below it, so black shows only through a hole in the world. The lower half of the
        // frame lies below the horizon (the camera looks a little down).
        int holes = shot.Count(0, shot.Height / 2, shot.Width, shot.Height, c => c.R < 4 && c.G < 4 && c.B < 4);
        Assert.True(holes == 0, $"{holes} pixels of the clear colour in the lower half");
        // And the view down is the ground and the track, never the fog colour of the far distance: the bottom strip
        // beside the cart is near, lit ground.
        var fog = shot.Mean(8, shot.Height - 8, 2);
        var horizon = shot.Mean(shot.Width / 2, 4, 2);
        Assert.True(Math.Abs(fog.R - horizon.R) + Math.Abs(fog.G - horizon.G) + Math.Abs(fog.B - horizon.B) > 30,
            $"the bottom corner {fog} looks like the sky {horizon}");
    }
}
