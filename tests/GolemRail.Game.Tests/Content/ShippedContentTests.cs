/*
 * Loads the shipped content file by file, then runs the game on a temporary copy with one field
 * name misspelt, to see that the mistake is logged once and does not stop the game.
 */
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Game.Session;
using GolemRail.Game.Tests.Harness;

namespace GolemRail.Game.Tests.Content;

public sealed class ShippedContentTests
{
    [Fact]
    public void EveryShippedContentFile_Loads()
    {
        ContentTypes.Register(typeof(GameManager).Assembly);
        var library = new ContentLibrary(Repo.Content, LayerNames.Lookup);
        var failures = new List<string>();
        int count = 0;
        foreach (var path in library.AllResources())
        {
            count++;
            // A file passes if it loads either as a template or as an asset. When both fail, the
            // template's error is the one reported, even for a file meant as an asset.
            if (library.TryLoadTemplate(path, out _, out var templateError)) continue;
            if (library.TryLoadAsset<Asset>(path, out _, out var assetError)) continue;
            failures.Add(path + ": " + (templateError?.Message ?? assetError?.Message));
        }

        Assert.True(count > 20, $"only {count} resources found");
        Assert.Empty(failures);
    }

    [Fact]
    public void AMisspeltField_LogsOneErrorNamingTheFileAndTheField_AndTheGameRuns()
    {
        string copy = Path.Combine(Path.GetTempPath(), "golemrail-content-" + Guid.NewGuid().ToString("N"));
        CopyDirectory(Repo.Content, copy);
        try
        {
            string file = Path.Combine(copy, "Levels", "Level01.json");
            File.WriteAllText(file, File.ReadAllText(file).Replace("\"_levelRoadParent\"", "\"_levelRoadParnet\""));

            using var game = new GameFixture(content: copy);
            game.Seconds(2);

            var errors = game.Capture.Errors.ToList();
            Assert.Single(errors);
            Assert.Contains("Levels/Level01.json", errors[0].Text);
            Assert.Contains("_levelRoadParnet", errors[0].Text);
            Assert.Equal(new[] { "BeforeGame" }, game.Panels());
        }
        finally
        {
            // The game is declared inside the try, so it is disposed before its content folder is
            // deleted here.
            Directory.Delete(copy, true);
        }
    }

    /// <summary>
    /// Creates the folders first, because File.Copy does not create missing ones. The listed paths
    /// begin with the source path as it was passed in, so replacing that text gives the target
    /// path.
    /// </summary>
    internal static void CopyDirectory(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, f.Replace(from, to));
    }
}
