/*
 * Runs palette operations through PaletteAuthoring.Run on JSON files in a temporary content
 * folder. The tests judge an operation by the names of the changed fields it returns, by the
 * file's text or bytes, and by the palette loaded back through the same ContentLibrary.
 */
using GolemRail.Engine.Content;
using GolemRail.Game.Hosting;
using GolemRail.Game.Session;
using GolemRail.Game.Themes;

namespace GolemRail.Desktop.Tests;

/// <summary>The palette operations write back only what they changed, each in place, and nothing when nothing changed.</summary>
public sealed class ThemeCommandsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, so no test sees
    /// another's palettes.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("golemrail-themes-").FullName;

    /// <summary>
    /// Runs before each test, so the same assembly is registered repeatedly within one process.
    /// </summary>
    public ThemeCommandsTests() => ContentTypes.Register(typeof(GameManager).Assembly);

    public void Dispose() => Directory.Delete(_root, true);

    private const string Palette = """
        // A test palette: this comment and the field order must survive every operation.
        {
          "type": "ThemeScriptable",
          "newGroupColors": {
            "Ground": "#112233FF",
            "Decor": "#445566FF" // kept
          },
          "colorsToAddGroupColors": [ { "groupType": "Decor", "color": "#ABCDEFFF" }, { "groupType": "Obstacles", "color": "#010203FF" } ],
          "gradientZeroColor": "#FF0000FF",
          "gradientOneColor": "#0000FFFF"
        }
        """;

    /// <summary>
    /// Writes the palette before creating the library on the same root. The content path used by
    /// the tests, Themes/Test/Palette1, is this file's path below the root without its extension.
    /// </summary>
    private (ContentLibrary Content, string File) Write(string text = Palette)
    {
        string file = Path.Combine(_root, "Themes", "Test", "Palette1.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return (new ContentLibrary(_root, LayerNames.Lookup), file);
    }

    [Fact]
    public void AddFromList_MovesThePendingEntries_AndWritesOnlyThoseGroupsAndTheEmptiedList()
    {
        var (content, file) = Write();

        var changed = PaletteAuthoring.Run(content, "Themes/Test/Palette1", p => p.AddFromList());

        // Decor is overwritten and Obstacles is new, so both are reported, followed by the emptied
        // list; Ground had no pending entry and is left out.
        Assert.Equal(["newGroupColors.Decor", "newGroupColors.Obstacles", "colorsToAddGroupColors"], changed);
        string text = File.ReadAllText(file);
        Assert.StartsWith("// A test palette", text);
        Assert.Contains("\"Ground\": \"#112233FF\"", text);
        // Decor was the last group, so adding Obstacles after it needs a comma, which must go
        // before the trailing comment.
        Assert.Contains("\"Decor\": \"#ABCDEFFF\", // kept", text);
        var palette = content.LoadAsset<ThemeScriptable>("Themes/Test/Palette1");
        Assert.Empty(palette.colorsToAddGroupColors);
        Assert.Equal("#010203FF", palette.newGroupColors[GroupType.Obstacles].ToHex());
    }

    [Fact]
    public void ApplyGradient_DerivesTheSkyAndHeightFogGroups_AndASecondRunLeavesTheFileByteForByte()
    {
        var (content, file) = Write();

        PaletteAuthoring.Run(content, "Themes/Test/Palette1", p => p.OnGradientColorsChanged());
        var palette = content.LoadAsset<ThemeScriptable>("Themes/Test/Palette1");
        // The fog is the midpoint of the two gradient colours: red and blue each fall half-way
        // between 00 and FF, which rounds to 80. The sky's low and high groups take the two ends
        // unchanged.
        Assert.Equal("#800080FF", palette.newGroupColors[GroupType.GroundHeightFog].ToHex());
        Assert.Equal("#FF0000FF", palette.newGroupColors[GroupType.SkyBoxLow].ToHex());
        Assert.Equal("#0000FFFF", palette.newGroupColors[GroupType.SkyBoxHigh].ToHex());
        // The gradient operation leaves the pending entries alone; only AddFromList consumes them.
        Assert.Equal(2, palette.colorsToAddGroupColors.Count);

        byte[] once = File.ReadAllBytes(file);
        Assert.Empty(PaletteAuthoring.Run(content, "Themes/Test/Palette1", p => p.OnGradientColorsChanged()));
        Assert.Equal(once, File.ReadAllBytes(file));
    }

    [Fact]
    public void APaletteWithoutAGroupObject_GetsTheWholeFieldAdded()
    {
        // Neither newGroupColors nor the pending list is in this text, so the operation has no
        // existing object to edit in place.
        var (content, file) = Write("""{ "type": "ThemeScriptable", "gradientZeroColor": "#00FF00FF", "gradientOneColor": "#00FF00FF" }""");
        PaletteAuthoring.Run(content, "Themes/Test/Palette1", p => p.AddGradientVariables());
        var palette = content.LoadAsset<ThemeScriptable>("Themes/Test/Palette1");
        Assert.Equal(2, palette.newGroupColors.Count);
        Assert.Contains("\"newGroupColors\"", File.ReadAllText(file));
    }

    [Fact]
    public void EveryShippedPalette_RoundTripsUnchanged_ThroughAnOperationWithNothingToDo()
    {
        // Five levels up from the test's output folder, such as bin/Debug/<framework>, lies the
        // repository root.
        string shipped = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "Themes"));
        foreach (var source in Directory.GetFiles(shipped, "*.json", SearchOption.AllDirectories))
        {
            // Works on copies with the same subfolders, so a failing operation cannot alter the
            // shipped files.
            string copy = Path.Combine(_root, "Themes", Path.GetRelativePath(shipped, source));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(source, copy);
        }

        var content = new ContentLibrary(_root, LayerNames.Lookup);
        foreach (var copy in Directory.GetFiles(Path.Combine(_root, "Themes"), "*.json", SearchOption.AllDirectories))
        {
            // Turns the file path into a content path: forward slashes on every platform, and the
            // five characters of ".json" cut off.
            string path = Path.GetRelativePath(_root, copy).Replace('\\', '/')[..^5];
            byte[] before = File.ReadAllBytes(copy);
            // Holds only while shipped palettes have no pending entries; one left in
            // colorsToAddGroupColors would be moved and fail the test.
            Assert.Empty(PaletteAuthoring.Run(content, path, p => p.AddFromList()));
            Assert.Equal(before, File.ReadAllBytes(copy));
        }
    }
}
