/*
 * Drives the headless runner from start to exit code and checks what it leaves behind: the JSON
 * state file and the text log. A test may first put preferences, or an obstacle, into the data
 * folder; Run then plays with a fixed seed, by scripted input or by the bot, and returns both
 * outputs. The folder serves for the preferences and the state file alike, so whatever is placed
 * there before Run is what the game starts from. One test skips the runner and checks the JSON
 * number conversion directly.
 */
using System.Text.Json.Nodes;
using GolemRail.Engine.Platform;
using GolemRail.Game.Hosting;
using GolemRail.Game.Tests.Harness;

namespace GolemRail.Game.Tests.Hosting;

public sealed class HeadlessRunnerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each test gets a folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "golemrail-headless-" + Guid.NewGuid().ToString("N"));

    private (JsonObject State, string Log) Run(string? input, float seconds = 2f, bool bot = false)
    {
        GameFixture.ResetStatics();
        string stateFile = Path.Combine(_dir, "state.json");
        var log = new StringWriter();
        int code = HeadlessRunner.Run(
            new GameHostOptions { DataDirectory = _dir, ContentDirectory = Repo.Content, Seed = 3 },
            new HeadlessOptions { Seconds = seconds, Input = input, StateOut = stateFile, Bot = bot },
            log);
        // The exit code is checked before the state file is read, so a failed run is reported as
        // such and not as a missing file.
        Assert.Equal(0, code);
        return (JsonNode.Parse(File.ReadAllText(stateFile))!.AsObject(), log.ToString());
    }

    [Fact]
    public void TheSnapshot_ReportsScreensLabelsProgressAndStoredKeys()
    {
        Directory.CreateDirectory(_dir);
        var store = new PreferencesStore(Path.Combine(_dir, PreferencesStore.DefaultFileName));
        store.SetInt("Level", 7);
        store.SetFloat("levelOpenPercentage", 12.5f);

        var (state, log) = Run("1 tap StartButton");

        Assert.Equal("[\"Ingame\"]", state["panels"]!.ToJsonString());
        Assert.True(state["canPlay"]!.GetValue<bool>());
        // The default 2 seconds make 120 frames, so the run steps at 60 frames per second.
        Assert.Equal(120, state["frames"]!.GetValue<int>());
        // The stored counter is zero-based and the label is not: 7 is shown as level 8. In the row
        // of five, 7 % 5 = 2 is the current place, with 0 and 1 checked.
        Assert.Equal("LEVEL 8", state["labels"]!["_levelText"]!.GetValue<string>());
        Assert.Equal("[0,1]", state["progress"]!["checks"]!.ToJsonString());
        Assert.Equal(2, state["progress"]!["current"]!.GetValue<int>());
        Assert.Equal(7, state["prefs"]!["Level"]!.GetValue<int>());
        Assert.Equal(12.5f, state["prefs"]!["levelOpenPercentage"]!.GetValue<float>());
        Assert.Equal(0, state["errors"]!.GetValue<int>());
        Assert.DoesNotContain("error:", log);
    }

    [Fact]
    public void ATapOnAButtonThatIsNotShown_IsAWarning_NotAFailure()
    {
        var (state, log) = Run("0.5 tap WinContinueButton");
        Assert.Contains("warning: Scripted tap at 0.5 s: no active button named 'WinContinueButton'.", log);
        Assert.Equal(1, state["warnings"]!.GetValue<int>());
        Assert.Equal("[\"BeforeGame\"]", state["panels"]!.ToJsonString());
    }

    [Fact]
    public void TheSameSeedAndInput_GiveTheSameState()
    {
        var (a, _) = Run("0.3 tap StartButton", 1.5f);
        // Removes the first run's preferences and state, so that the second starts from the same
        // empty folder.
        Directory.Delete(_dir, true);
        var (b, _) = Run("0.3 tap StartButton", 1.5f);
        Assert.Equal(a.ToJsonString(), b.ToJsonString());
    }

    [Fact]
    public void ThePlayBot_AimingAtTheEngagedEnemies_WinsLevelAfterLevelOfTheShippedTrack()
    {
        // Five minutes of play: every shipped level of the start must be winnable by aiming, with no fail and no error.
        var (state, log) = Run(null, 300f, bot: true);

        Assert.DoesNotContain("error:", log);
        Assert.DoesNotContain("info: Fail :", log);
        Assert.True(state["prefs"]!["Level"]!.GetValue<int>() >= 5, $"levels won: {state["prefs"]!["Level"]}");
        Assert.True(state["shots"]!.GetValue<int>() > 0);
    }

    /// <summary>
    /// A directory with the file's name makes the preferences impossible to read or write as a
    /// file. The wins must still count in the running game, and the problem is reported once, not
    /// at each save.
    /// </summary>
    [Fact]
    public void AFolderInPlaceOfThePrefsFile_StopsNoProgress_TheWinsCountWithOneWarning()
    {
        Directory.CreateDirectory(Path.Combine(_dir, PreferencesStore.DefaultFileName));

        var (state, log) = Run(null, 60f, bot: true);

        Assert.Contains("info: Win : 1", log);
        Assert.True(state["levelCount"]!.GetValue<int>() >= 1, log);
        Assert.True(state["prefs"]!["Level"]!.GetValue<int>() >= 1);
        Assert.DoesNotContain("error:", log);
        // Only the start of each line is tested, so a carriage return left over from the split
        // does no harm.
        var warnings = log.Split('\n').Where(l => l.StartsWith("warning:")).ToList();
        Assert.Contains($"'{_dir}'", Assert.Single(warnings));
    }

    [Fact]
    public void AStoredThemeIndexOutsideThePool_IsResetWithAWarning_AndLevelsAreStillWon()
    {
        Directory.CreateDirectory(_dir);
        var store = new PreferencesStore(Path.Combine(_dir, PreferencesStore.DefaultFileName));
        // LevelManager throws when it reads a theme at an index outside its pool, so this value
        // has to be corrected before the first level is built.
        store.SetInt("bonusLevelIndex", 999);

        var (state, log) = Run(null, 60f, bot: true);

        Assert.Contains("warning: The stored 'bonusLevelIndex' (999) is outside the theme pool", log);
        Assert.Contains("info: Win : 1", log);
        Assert.Equal(0, state["errors"]!.GetValue<int>());
    }

    /// <summary>
    /// JSON has no literal for infinity or NaN. The replacement must reach into nested arrays and
    /// objects, count what it changed (3 here) and leave the finite 1.5 a number.
    /// </summary>
    [Fact]
    public void NonFiniteNumbers_AreWrittenAsText_SoTheSnapshotIsStillValidJson()
    {
        var state = new JsonObject { ["a"] = float.PositiveInfinity, ["b"] = new JsonArray(1.5, double.NaN), ["c"] = new JsonObject { ["d"] = float.NegativeInfinity } };
        Assert.Equal(3, StateSnapshot.ReplaceNonFinite(state));
        Assert.Equal("{\"a\":\"Infinity\",\"b\":[1.5,\"NaN\"],\"c\":{\"d\":\"-Infinity\"}}", state.ToJsonString());
    }

    public void Dispose()
    {
        // The folder may not exist: the test of non-finite numbers never creates it.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }
}
