/*
 * Checks how the content library turns resource paths into files: which paths it refuses, how it
 * treats symbolic links, and what its listing methods return. Each test lays out files through the
 * fixture, partly next to the content root, and then asks a library about them. Resource paths are
 * relative to the root, use forward slashes and carry no .json extension.
 */
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;

namespace GolemRail.Engine.Tests.Content;

public sealed class ResourcePathTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Some cases climb above the root or are absolute. Others, such as "Levels//Level01" and
    /// "./Levels/Level01", would reach an existing file if handed to the file system, yet are
    /// refused for their spelling, so a resource cannot go by several paths.
    /// </summary>
    [Theory]
    [InlineData("../Secret")]
    [InlineData("Levels/../../Secret")]
    [InlineData("/etc/passwd")]
    [InlineData("Levels\\Level01")]
    [InlineData("C:/Secret")]
    [InlineData("Levels//Level01")]
    [InlineData("./Levels/Level01")]
    [InlineData("")]
    public void PathsThatLeaveTheRootOrAreMalformed_AreRejected(string path)
    {
        // A real file waits where "../Secret" and "Levels/../../Secret" lead, so a library that
        // followed them would load it and the test would fail.
        File.WriteAllText(Path.Combine(_content.Base, "Secret.json"), "{}");
        _content.Write("Levels/Level01", "{}");
        var library = _content.Library();

        var error = Assert.Throws<ContentException>(() => library.LoadTemplate(path));

        // Exists answers false for a malformed path, whereas loading and FullPathOf throw. Code
        // that only asks needs no try block.
        Assert.False(library.Exists(path));
        Assert.Throws<ContentException>(() => library.FullPathOf(path));
        Assert.Equal(path, error.Value);
    }

    [Fact]
    public void SymbolicLinksLeadingOutOfTheRoot_AreRejected()
    {
        string outside = Path.Combine(_content.Base, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "Secret.json"), "{}");
        File.WriteAllText(Path.Combine(outside, "Other.json"), "{}");
        // Creating links may need extra rights on Windows, in which case the test fails here,
        // before the library is involved.
        Directory.CreateSymbolicLink(Path.Combine(_content.Root, "Linked"), outside);
        File.CreateSymbolicLink(Path.Combine(_content.Root, "Alias.json"), Path.Combine(outside, "Other.json"));
        _content.Write("Inside/Real", """{ "name": "Real" }""");
        // This link points back inside the root. The target's own "name" is what the loaded object
        // must show, which proves that the link was followed.
        File.CreateSymbolicLink(Path.Combine(_content.Root, "Shortcut.json"), Path.Combine(_content.Root, "Inside", "Real.json"));
        var library = _content.Library();

        var viaFolder = Assert.Throws<ContentException>(() => library.LoadTemplate("Linked/Secret"));
        var viaFile = Assert.Throws<ContentException>(() => library.LoadTemplate("Alias"));

        Assert.Contains("outside the content root", viaFolder.Message, StringComparison.Ordinal);
        Assert.Contains("outside the content root", viaFile.Message, StringComparison.Ordinal);
        Assert.False(library.Exists("Alias"));
        // A link that stays inside the root is an ordinary resource.
        Assert.Equal("Real", library.LoadTemplate("Shortcut").Name);
        // The listing leaves out what Exists denies, so a loop that loads every listed resource
        // does not trip over such a link.
        Assert.DoesNotContain("Alias", library.AllResources());
    }

    [Fact]
    public void Folders_ListTheirOwnFilesOnly_AndAllResourcesListsEverything()
    {
        _content
            .Write("Levels/Level02", "{}")
            .Write("Levels/Level01", "{}")
            .Write("Levels/Old/Level00", "{}")
            .Write("Bonus/Bonus01", "{}");
        File.WriteAllText(Path.Combine(_content.Root, "Levels", "notes.txt"), "not a resource");
        var library = _content.Library();

        var listed = library.ListFolder("Levels");

        // ListFolder gives bare names in the order the file system yields them, which is why the
        // next check sorts them first. The text file and the Level00 file in the subfolder do not
        // appear.
        Assert.Equal(Directory.EnumerateFiles(Path.Combine(_content.Root, "Levels"), "*.json").Select(Path.GetFileNameWithoutExtension), listed);
        Assert.Equal(["Level01", "Level02"], listed.Order(StringComparer.Ordinal));
        // A missing folder is simply empty, but a folder path leading out of the root is an error.
        Assert.Empty(library.ListFolder("Missing"));
        Assert.Throws<ContentException>(() => library.ListFolder("../"));
        // No sorting is applied here, so the order is part of the expectation: full resource
        // paths, subfolders included, in ascending order.
        Assert.Equal(["Bonus/Bonus01", "Levels/Level01", "Levels/Level02", "Levels/Old/Level00"], library.AllResources());
        Assert.True(library.Exists("Levels/Old/Level00"));
        Assert.False(library.Exists("Levels/Old"));
        Assert.Equal(Path.Combine(_content.Root, "Levels", "Level01.json"), library.FullPathOf("Levels/Level01"));
    }

    [Fact]
    public void LoadResource_GivesEachFileAsItsKind()
    {
        _content
            .Write("Palettes/Warm", """{ "type": "TestPalette" }""")
            .Write("Pieces/Straight", """{ "components": [ { "type": "Linker", "palette": { "asset": "Palettes/Warm" } } ] }""");
        var library = _content.Library();

        // One method loads both kinds. The file with a "type" at its top level comes back as that
        // asset, the one with "components" as a scene object.
        var loaded = library.AllResources().ToDictionary(p => p, library.LoadResource);

        Assert.IsType<TestPalette>(loaded["Palettes/Warm"]);
        var piece = Assert.IsType<SceneObject>(loaded["Pieces/Straight"]);
        // The palette inside the piece and the one loaded on its own must be one object, as must
        // the pieces from LoadResource and LoadTemplate: the ways of loading share their results.
        Assert.Same(loaded["Palettes/Warm"], piece.GetComponent<Linker>()!.palette);
        Assert.Same(piece, library.LoadTemplate("Pieces/Straight"));
    }
}
