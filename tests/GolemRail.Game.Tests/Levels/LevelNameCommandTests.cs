/*
 * Runs the level-name commands against a temporary copy of the shipped content and checks what
 * they write into the main scene and the log. The constructor makes the copy, registers the game's
 * types and opens a library on it. A test then changes files in the copy, runs a verb and reads
 * the result through Catalogue or as raw scene text. Dispose removes the copy.
 */
using GolemRail.Engine.Content;
using GolemRail.Game.Levels;
using GolemRail.Game.Session;
using GolemRail.Game.Tests.Content;
using GolemRail.Game.Tests.Harness;
using Verb = GolemRail.Game.Levels.LevelNameCommands.Verb;

namespace GolemRail.Game.Tests.Levels;

public sealed class LevelNameCommandTests : IDisposable
{
    private readonly string _copy = Path.Combine(Path.GetTempPath(), "golemrail-author-" + Guid.NewGuid().ToString("N"));
    private readonly BareWorld _world = new();
    private readonly ContentLibrary _content;

    public LevelNameCommandTests()
    {
        ShippedContentTests.CopyDirectory(Repo.Content, _copy);
        ContentTypes.Register(typeof(GameManager).Assembly);
        _content = new ContentLibrary(_copy, LayerNames.Lookup);
    }

    private string SceneText => File.ReadAllText(Path.Combine(_copy, "Scenes", "Main.json"));

    /// <summary>
    /// The commands run on this same library, so its cache is cleared first to make the template
    /// come from the file as it is now.
    /// </summary>
    private LevelManager Catalogue()
    {
        _content.ClearCache();
        return _content.LoadTemplate("Scenes/Main").GetComponentInChildren<LevelManager>(includeInactive: true)!;
    }

    [Fact]
    public void GetThenSet_MakesTheScannedFilesThePlayOrder_AndLeavesTheRestOfTheSceneAlone()
    {
        string before = SceneText;
        // Adds one level file under a new name, so the scan must find it among 11 in total.
        File.WriteAllText(Path.Combine(_copy, "Levels", "Extra.json"), File.ReadAllText(Path.Combine(_copy, "Levels", "Level01.json")).Replace("Level01", "Extra"));

        // The scan fills only the temporary list. The play order changes when SetLevelNames copies
        // that list over, which is why the two verbs run in this order.
        Assert.Equal(new[] { "_tempLevelNames" }, LevelNameCommands.Run(Verb.GetLevelNames, _content));
        var scanned = Catalogue()._tempLevelNames;
        Assert.Equal(11, scanned.Length);
        Assert.Contains("Extra", scanned);
        Assert.True(_world.Capture.Contains("11 adet level temp array içine konuldu."));

        LevelNameCommands.Run(Verb.SetLevelNames, _content);
        Assert.Equal(scanned, Catalogue()._levelNames);
        Assert.True(_world.Capture.Contains("Level isimleri asıl array içine aktarıldı."));

        // Only the two fields changed: every other line of the scene is as it was.
        var changed = SceneText.Split('\n').Except(before.Split('\n')).ToList();
        Assert.All(changed, line => Assert.True(line.Contains("_tempLevelNames") || line.Contains("_levelNames"), line));
    }

    [Fact]
    public void Check_ReportsEachNameWithoutAFile()
    {
        // The names stay in the scene's lists while their files are gone, which is the mismatch
        // the checks must report.
        File.Delete(Path.Combine(_copy, "Levels", "Level03.json"));
        File.Delete(Path.Combine(_copy, "Bonus", "Bonus02.json"));

        LevelNameCommands.Run(Verb.CheckLevelNames, _content);
        LevelNameCommands.Run(Verb.CheckBonusNames, _content);

        var errors = _world.Capture.Errors.Select(e => e.Text).ToList();
        Assert.Equal(new[] { "Error name level :  Level03", "Error name bonus :  Bonus02" }, errors);
    }

    [Fact]
    public void GetBonusNames_ReplacesTheBonusList()
    {
        // Renaming keeps the file count at three, so Bonus03 has to disappear from the list: the
        // scan replaces names and does not append. Sorting keeps the test independent of scan
        // order.
        File.Move(Path.Combine(_copy, "Bonus", "Bonus03.json"), Path.Combine(_copy, "Bonus", "Treasure.json"));
        LevelNameCommands.Run(Verb.GetBonusNames, _content);
        Assert.Equal(new[] { "Bonus01", "Bonus02", "Treasure" }, Catalogue()._bonusLevelNames.Order().ToArray());
    }

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_copy, true);
    }
}
