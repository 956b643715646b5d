/*
 * Plays the game through GameFixture from the start screen to a win or a fail, checking panels,
 * labels, the loaded level and stored preferences on the way. Tests tap buttons by name or call
 * the session directly, then let simulated time pass so that screens and level loads can finish
 * before the assertions. The state that links the tests is the counter stored under "Level": it
 * starts at zero, so the labels show one more than it holds.
 */
using GolemRail.Game.Levels;
using GolemRail.Game.Session;
using GolemRail.Game.Tests.Harness;
using GolemRail.Game.Track;
using GolemRail.Game.UI;

namespace GolemRail.Game.Tests.Session;

public sealed class SessionFlowTests
{
    [Fact]
    public void FreshInstall_ShowsBeforeGame_WithLevelOne_AndOneLevelInstance()
    {
        using var game = new GameFixture();
        game.Seconds(2);

        Assert.Equal(new[] { "BeforeGame" }, game.Panels());
        Assert.False(GameManager.CanPlay);
        Assert.Equal("LEVEL 1", game.Ui._levelText!.Text);
        // A counter of zero picks the name at index 1, in step with the label.
        Assert.Equal(game.Levels._levelNames[1], game.Levels.CurrentLevelName);
        Assert.Equal(1, GolemRail.Game.Hosting.StateSnapshot.Build(game.World)["levelInstances"]!.GetValue<int>());
        Assert.True(game.Level._levelIsDone);
        game.AssertNoErrors();
    }

    [Fact]
    public void StartButton_TurnsPlayOn_AndShowsTheInGameScreen()
    {
        using var game = new GameFixture();
        game.Seconds(1);
        game.Tap("StartButton");
        game.Seconds(1);

        Assert.Equal(new[] { "Ingame" }, game.Panels());
        Assert.True(GameManager.CanPlay);
        Assert.Equal("1", game.Ui._inGameLevelText!.Text);
        Assert.Equal("2", game.Ui._inGameNextLevelText!.Text);
        game.AssertNoErrors();
    }

    [Fact]
    public void Win_StoresTheCounter_ShowsTheWonLevel_AndContinueLoadsTheNextLevel()
    {
        using var game = new GameFixture();
        game.Seconds(1);
        game.Tap("StartButton");
        game.Seconds(0.5f);
        string first = game.Levels.CurrentLevelName!;

        game.Session.WinGame();
        // Read before any frame has run: the win is stored inside the WinGame call itself and does
        // not wait for the win screen or the button.
        Assert.Equal(1, game.Prefs.GetInt("Level"));
        Assert.False(GameManager.CanPlay);
        Assert.True(game.Level.GetComponentInChildren<PlatformScriptEnd>()!.endReachedObj!.ActiveSelf);
        game.Seconds(2);

        Assert.Equal(new[] { "Win" }, game.Panels());
        // The counter already stands at 1, yet the win screen still names the level just won; the
        // label moves on to 2 only after the continue button.
        Assert.Equal("LEVEL 1", game.Ui._levelText!.Text);
        Assert.Equal("%20", OpenThemeManager.Instance!._text!.Text);

        game.Tap("WinContinueButton");
        game.Seconds(1);
        Assert.Equal(new[] { "BeforeGame" }, game.Panels());
        Assert.Equal("LEVEL 2", game.Ui._levelText!.Text);
        Assert.NotEqual(first, game.Levels.CurrentLevelName);
        Assert.Equal(game.Levels._levelNames[2], game.Levels.CurrentLevelName);
        Assert.Equal(1, game.Prefs.GetInt("themeLevelIndex"));
        game.AssertNoErrors();
    }

    [Fact]
    public void Fail_StoresNothing_AndRetryLoadsTheSameLevel()
    {
        using var game = new GameFixture();
        game.Seconds(1);
        game.Tap("StartButton");
        game.Seconds(0.5f);
        string level = game.Levels.CurrentLevelName!;

        game.Session.Fail();
        game.Seconds(1.5f);
        Assert.Equal(new[] { "Fail" }, game.Panels());
        // Asks for the key and not its value, since a missing counter and a stored zero could look
        // alike when read as a number.
        Assert.False(game.Prefs.HasKey("Level"));

        game.Tap("FailRetryButton");
        game.Seconds(1);
        Assert.Equal(new[] { "BeforeGame" }, game.Panels());
        Assert.Equal(level, game.Levels.CurrentLevelName);
        Assert.Equal("LEVEL 1", game.Ui._levelText!.Text);
        game.AssertNoErrors();
    }

    [Fact]
    public void StoredCounterFour_PlaysTheFirstBonusLevel()
    {
        // Seeded through the fixture so the counter is there when the game reads it. Four stored
        // wins mean the fifth level, hence the label "LEVEL 5".
        using var game = new GameFixture(seedPrefs: p => p.SetInt("Level", 4));
        game.Seconds(2);

        Assert.Equal("Bonus01", game.Levels.CurrentLevelName);
        Assert.Equal("LEVEL 5", game.Ui._levelText!.Text);
        Assert.True(game.Level._levelIsDone);
    }

    [Fact]
    public void ChangeCanPlay_BeforeTheRiderIsKnown_OnlySetsTheFlag()
    {
        using var game = new GameFixture();
        // A single frame, not the second or more the other tests allow, so the calls come early in
        // start-up; they must change the flag without throwing.
        game.Frame();
        game.Session.ChangeCanPlay(true);
        Assert.True(GameManager.CanPlay);
        game.Session.ChangeCanPlay(false);
        Assert.False(GameManager.CanPlay);
    }

    [Fact]
    public void WinWithoutAnEndPlatform_StopsAtTheFirstStep_AndAdvancesNothing()
    {
        using var game = new GameFixture();
        game.Seconds(1);
        // Destroyed immediately, so the platform is already gone when WinGame looks for it on the
        // next line.
        Engine.Core.Component.DestroyImmediate(game.Level.GetComponentInChildren<PlatformScriptEnd>()!.GameObject);

        Assert.Throws<MissingObjectException>(() => game.Session.WinGame());
        // WinGame needs the end platform before it touches the counter, so the exception leaves
        // both the static count and the stored value as they were.
        Assert.Equal(0, LevelManager.LevelCount);
        Assert.False(game.Prefs.HasKey("Level"));
    }
}
