/*
 * Runs the game in its test fixture and compares the sound manager's play counts with what
 * happened in the game. One test lets a bot play until a level is finished, another fires one
 * sound many times, and the last reads the music clip for a chosen theme. The counts come from
 * PlayedCount, and the takes from the voices of the null audio backend.
 */
using GolemRail.Engine.Audio;
using GolemRail.Game.Audio;
using GolemRail.Game.Hosting;
using GolemRail.Game.Levels;
using GolemRail.Game.Shooting;
using GolemRail.Game.Tests.Harness;

namespace GolemRail.Game.Tests.Audio;

/// <summary>The sounds of play, counted per name whatever the backend, and the theme's music loop.</summary>
public sealed class PlayFeedbackSoundsTests
{
    [Fact]
    public void APlayedLevel_SoundsEveryShotAndHit_TheDeaths_TheClearedGroups_AndTheStart_AndTheSnapshotCountsThem()
    {
        using var game = new GameFixture();
        var bot = new PlayBot();
        var sounds = SoundManager.I!;
        int frames = 0;
        // The cap of 7200 frames keeps a bot that gets stuck from hanging the test; the assert
        // after the loop then reports the unfinished level.
        while (LevelManager.LevelCount < 1 && frames++ < 60 * 120)
        {
            bot.Apply(game.World);
            game.Frame();
        }

        Assert.Equal(1, LevelManager.LevelCount);
        int shots = PlayerShooter.I!.ShotsFired;
        Assert.True(shots > 0);
        Assert.Equal(shots, sounds.PlayedCount("Shot"));
        var golems = new List<GolemRail.Game.Enemies.GolemStickyController>();
        game.World.FindAll(golems);
        // The expected hits are taken from the golems' own tallies, so each stuck projectile must
        // have sounded exactly once.
        int stuck = golems.Sum(g => g.stuckProjectiles);
        Assert.Equal(stuck, sounds.PlayedCount("Hit"));
        Assert.True(sounds.PlayedCount("GolemDeath") >= 1);
        Assert.True(sounds.PlayedCount("CubeDeath") >= 1);
        Assert.True(sounds.PlayedCount("GroupCleared") >= 1);
        Assert.Equal(1, sounds.PlayedCount("LevelStart"));

        // The snapshot is read as JSON and must agree with the game's counts, not only with the
        // manager's.
        var played = StateSnapshot.Build(game.World)["audio"]!["played"]!.AsObject();
        Assert.Equal(shots, played["Shot"]!.GetValue<int>());
        Assert.Equal(stuck, played["Hit"]!.GetValue<int>());
        game.AssertNoErrors();
    }

    [Fact]
    public void RapidFire_PicksAmongTheTakes_SoItDoesNotDrone()
    {
        using var game = new GameFixture();
        game.Frame();
        var sounds = SoundManager.I!;
        var backend = (NullAudioBackend)AudioSystem.Of(game.World).Backend;
        for (int i = 0; i < 30; i++) sounds.PlayOne("Shot");
        game.Frame();
        // Takes are told apart by clip name, all beginning with "Shot"; with 30 plays each of the
        // three should turn up.
        var takes = backend.Voices.Select(v => v.Clip.Name).Where(n => n.StartsWith("Shot", StringComparison.Ordinal)).Distinct().Count();
        Assert.Equal(3, takes);
        Assert.Equal(30, sounds.PlayedCount("Shot"));
    }

    [Theory]
    [InlineData(0, "Meadow")]
    [InlineData(1, "Desert")]
    public void TheMusicLoop_IsTheThemesOwn(int themeIndex, string theme)
    {
        // The theme index is seeded into the preferences through the fixture's constructor, so it
        // is in place before the first second is played.
        using var game = new GameFixture(seedPrefs: p => p.SetInt(LevelManager.ThemeIndexKey, themeIndex));
        game.Seconds(1f);
        var music = SoundManager.I!.sounds.First(s => s.Name == "Music").source!;
        Assert.True(music.IsPlaying);
        Assert.EndsWith(theme, music.clip!.Name, StringComparison.Ordinal);
    }
}
