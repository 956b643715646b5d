/*
 * Checks how the author verbs find the content folder they edit, and that editing changes only
 * what it should. The first tests call AuthoringFolder.Locate directly with an optional content
 * folder and a starting folder, against small trees built in a temp folder. The last one copies
 * the repository's content there and runs the built game as a child process, so the real files
 * stay untouched.
 */
using System.Diagnostics;

namespace GolemRail.Desktop.Tests;

/// <summary>The `author` verbs edit the checkout's content, found from the working folder upward, never a build's copy.</summary>
public sealed class AuthoringFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("golemrail-checkout-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Builds the small checkout these tests need, a solution file at the root and a main scene
    /// under content, and returns its content folder.
    /// </summary>
    private string Checkout()
    {
        File.WriteAllText(Path.Combine(_root, "GolemRail.slnx"), "<Solution />");
        string scenes = Path.Combine(_root, "content", "Scenes");
        Directory.CreateDirectory(scenes);
        File.WriteAllText(Path.Combine(scenes, "Main.json"), "{}");
        return Path.Combine(_root, "content");
    }

    [Fact]
    public void FromAnywhereInsideACheckout_TheCheckoutsContentIsEdited()
    {
        string content = Checkout();
        // This folder has no content of its own, so the search must climb four levels, from Debug
        // up to the root.
        string deep = Directory.CreateDirectory(Path.Combine(_root, "src", "GolemRail.Desktop", "bin", "Debug")).FullName;
        Assert.Equal(content, AuthoringFolder.Locate(null, _root));
        Assert.Equal(content, AuthoringFolder.Locate(null, deep));
    }

    [Fact]
    public void ABuildOutputsCopy_IsRefused_EvenWhenGivenWithContent()
    {
        Checkout();
        string output = Directory.CreateDirectory(Path.Combine(_root, "bin", "content")).FullName;
        // An empty golemrail.dll beside content imitates a build output. The checkout around it is
        // valid, so the refusal concerns the given folder.
        File.WriteAllText(Path.Combine(_root, "bin", "golemrail.dll"), "");
        var e = Assert.Throws<IOException>(() => AuthoringFolder.Locate(output, _root));
        Assert.Contains("build output", e.Message);
        Assert.Throws<IOException>(() => AuthoringFolder.Locate(Path.Combine(AppContext.BaseDirectory, "content"), _root));
    }

    [Fact]
    public void OutsideACheckout_WithoutContent_TheVerbSaysWhereItLooked()
    {
        // Checkout() is not called, so the root is empty and the search has nothing to find.
        var e = Assert.Throws<IOException>(() => AuthoringFolder.Locate(null, _root));
        Assert.Contains($"'{_root}'", e.Message);
        Assert.Contains("--content", e.Message);
    }

    [Fact]
    public void LevelNamesSet_RunInACopyOfTheRepository_ChangesItsMainScene_AndKeepsTheRestOfTheFile()
    {
        // Five steps lead from the test's output folder, under tests, project, bin, configuration
        // and framework, to the repository root; another output depth breaks this path.
        string repoContent = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content"));
        foreach (var file in Directory.GetFiles(repoContent, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(_root, "content", Path.GetRelativePath(repoContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        string main = Path.Combine(_root, "content", "Scenes", "Main.json");
        // Only content was copied, so the solution file that marks a checkout is written
        // separately.
        File.WriteAllText(Path.Combine(_root, "GolemRail.slnx"), "<Solution />");
        string before = File.ReadAllText(main);

        var get = Run(_root, "author", "level-names", "get");
        Assert.True(get.ExitCode == 0, get.Stdout + get.Stderr);
        Assert.Contains($"info: content folder '{Path.Combine(_root, "content")}'", get.Stdout);
        string afterGet = File.ReadAllText(main);
        // Even get writes to the scene: it adds the _tempLevelNames entry, and set runs on that
        // changed file.
        Assert.NotEqual(before, afterGet);
        Assert.Contains("\"_tempLevelNames\"", afterGet);

        var set = Run(_root, "author", "level-names", "set");
        Assert.Equal(0, set.ExitCode);
        string afterSet = File.ReadAllText(main);
        // Only the play order changed: the file outside the LevelManager node is as it was.
        int cut = before.IndexOf("\"_levelNames\"", StringComparison.Ordinal);
        // Everything before the _levelNames key must be identical. If the key were missing, cut
        // would be -1 and the slice would throw, failing the test.
        Assert.Equal(before[..cut], afterSet[..cut]);
        Assert.NotEqual(afterGet, afterSet);
    }

    /// <summary>
    /// Game.Run works in the temp folder, but these verbs search from the working folder, so it is
    /// passed in here.
    /// </summary>
    private static Game.Result Run(string workDir, params string[] args)
    {
        using var p = Process.Start(Game.StartInfo(null, workDir, args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(90)), "the verb did not finish");
        return new Game.Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
