/*
 * Plays the pause menu inside a running game and checks what it does to the clock, the play
 * switch, the level and the stored settings. The game tests let a fixture run for a second before
 * they look the menu up, then steer it through its own methods or by tapping named buttons.
 * Settings are also loaded from disk without a game, to check how bad content is handled.
 */
using GolemRail.Game.Session;
using GolemRail.Game.Tests.Harness;
using GolemRail.Game.UI;

namespace GolemRail.Game.Tests.UI;

public sealed class PauseMenuTests
{
    [Fact]
    public void Pausing_StopsTheGameClockAndThePlaySwitch_AndResumeGivesBothBack()
    {
        using var game = new GameFixture();
        game.Seconds(1);
        var pause = game.World.FindFirst<PauseMenu>()!;
        pause.Confirm(); // Enter on the start screen presses START
        game.Seconds(0.5f);
        Assert.True(GameManager.CanPlay);

        pause.Back(); // Esc
        // Read before another frame runs, so the exact comparison two seconds later fails if even
        // one paused frame moves the clock.
        double at = game.World.Time.Time;
        game.Seconds(2);
        Assert.True(pause.IsOpen);
        Assert.True(pause._menu!.ActiveInHierarchy);
        Assert.Equal(at, game.World.Time.Time);
        Assert.False(GameManager.CanPlay);

        pause.Confirm(); // Enter on the pause screen resumes
        game.Seconds(1);
        Assert.False(pause.IsOpen);
        Assert.True(GameManager.CanPlay);
        // A tenth of a second is left as slack, since the frame that resumes need not count in
        // full.
        Assert.True(game.World.Time.Time > at + 0.9);
        game.AssertNoErrors();
    }

    [Fact]
    public void RestartLevel_LoadsTheLevelAgain_AndQuitAsksTheHostToClose()
    {
        using var game = new GameFixture();
        game.Seconds(1);
        game.Tap("StartButton");
        game.Seconds(1);
        var pause = game.World.FindFirst<PauseMenu>()!;
        // Kept to prove that restarting builds a new level object; a level reset in place would
        // still be the same instance.
        var level = game.Level;
        pause.Open();
        game.Tap("RestartButton");
        game.Seconds(1);
        Assert.False(pause.IsOpen);
        Assert.NotSame(level, game.Level);
        Assert.Equal(new[] { "BeforeGame" }, game.Panels());
        Assert.Equal(1f, game.World.Time.TimeScale);

        pause.Open();
        game.Tap("QuitButton");
        Assert.True(pause.QuitRequested);
        game.AssertNoErrors();
    }

    [Fact]
    public void Settings_AreStoredInTheDataFolder_AndReadBackNextLaunch()
    {
        string data;
        using (var game = new GameFixture())
        {
            game.Seconds(1);
            var pause = game.World.FindFirst<PauseMenu>()!;
            pause.Open();
            game.Tap("SettingsButton");
            game.Frame();
            game.Tap("FullscreenButton");
            game.Tap("MusicVolumeButton");
            game.Tap("FrameRateButton");
            Assert.Equal("MUSIC VOLUME: 75%", pause._musicText!.Text);
            Assert.Equal("FRAME RATE: 120", pause._frameText!.Text);
            Assert.Equal(120, game.World.TargetFrameRate);
            var music = GolemRail.Game.Audio.SoundManager.I!.sounds.First(s => s.isMusic);
            Assert.Equal(music.Volume * 0.75f, music.source!.volume, 4);
            data = game.DataDirectory;
            // Loaded while the game is still running, so the taps must already have reached the
            // file and cannot wait for shutdown.
            var settings = GameSettings.Load(Path.Combine(data, GameSettings.FileName), game.World.Log);
            Assert.True(settings.Fullscreen);
            Assert.Equal(0.75f, settings.MusicVolume);
            Assert.Equal(120, settings.FrameCap);
            game.AssertNoErrors();
        }
    }

    [Fact]
    public void AnUnreadableSettingsFile_GivesTheDefaults_WithAWarning()
    {
        string dir = Directory.CreateTempSubdirectory("golemrail-settings-").FullName;
        try
        {
            string path = Path.Combine(dir, GameSettings.FileName);
            File.WriteAllText(path, "{ not json");
            var log = new Engine.Core.Logger();
            var settings = GameSettings.Load(path, log);
            Assert.Equal(1, log.WarningCount);
            Assert.False(settings.Fullscreen);
            Assert.Equal(60, settings.FrameCap);

            // Valid JSON with bad values is repaired field by field: volume 7 is cut to 1, frame
            // cap 13 gives way to 60, and width 10 is raised to 640.
            File.WriteAllText(path, "{\"musicVolume\": 7, \"frameCap\": 13, \"windowWidth\": 10}");
            settings = GameSettings.Load(path, log);
            Assert.Equal(1f, settings.MusicVolume);
            Assert.Equal(60, settings.FrameCap);
            Assert.Equal(640, settings.WindowWidth);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
