/*
 * Runs the matrix authoring commands on a temporary copy of the shipped content: generating the
 * table, writing the holders' entries and printing the report. The constructor copies the files,
 * and Library opens a new library on them for each call, so what a test reads back has been
 * through the disk. Scene changes are checked twice over, as parsed JSON for values and as text
 * for everything around them. Generation draws random numbers, so the world has a fixed seed, and
 * the repeatability test swaps in worlds of its own.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Game.Levels;
using GolemRail.Game.Session;
using GolemRail.Game.Tests.Harness;

namespace GolemRail.Game.Tests.Levels;

/// <summary>The matrix commands on a copy of the shipped content, as the designer runs them.</summary>
public sealed class MatrixAuthoringTests : IDisposable
{
    private readonly string _copy = Path.Combine(Path.GetTempPath(), "golemrail-matrix-" + Guid.NewGuid().ToString("N"));
    private readonly BareWorld _world = new(seed: 21);

    public MatrixAuthoringTests()
    {
        ContentTypes.Register(typeof(GameManager).Assembly);
        // The listing holds files only, so each target folder has to be created before the copy.
        // Creating one that already exists does nothing.
        foreach (var file in Directory.GetFiles(Repo.Content, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(_copy, Path.GetRelativePath(Repo.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// A new library per call holds nothing cached by an earlier command.
    /// </summary>
    private ContentLibrary Library() => new(_copy, LayerNames.Lookup);

    private string ScenePath => Path.Combine(_copy, "Scenes", "Main.json");

    /// <summary>
    /// The scene file contains comments, which the JSON parser rejects by default.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The scene file with the matrix table taken out, so what else changed shows.</summary>
    private static string WithoutLevels(string text)
    {
        int key = text.IndexOf("\"levels\":", StringComparison.Ordinal);
        Assert.True(key > 0);
        // Finds the bracket that closes the array by counting depth. In "[[1],[2]]" the depth runs
        // 1, 2, 1, 2, 1, 0, and the loop stops at the last bracket, not at the first closing one.
        int depth = 0, i = text.IndexOf('[', key);
        int start = i;
        for (; i < text.Length; i++)
        {
            if (text[i] == '[') depth++;
            else if (text[i] == ']' && --depth == 0) break;
        }

        return text[..start] + text[(i + 1)..];
    }

    /// <summary>
    /// Follows object names down to the holder and takes its first component. Renaming either
    /// object in the scene makes First throw, and so would moving the holder out from under
    /// Managers.
    /// </summary>
    private static JsonArray Levels(string text)
    {
        var scene = JsonNode.Parse(text, documentOptions: Lenient)!;
        var managers = scene["children"]!.AsArray().First(c => (string?)c!["name"] == "Managers")!;
        var holder = managers["children"]!.AsArray().First(c => (string?)c!["name"] == "LevelMatrixHolder")!;
        return holder["components"]![0]!["levels"]!.AsArray();
    }

    [Fact]
    public void GenerateMatrix_KeepsRowsZeroToTen_AppendsTheGeneratedRows_AndChangesNothingElseInTheScene()
    {
        string before = File.ReadAllText(ScenePath);
        // Parsed before the command runs, because Generate overwrites the scene file.
        var oldRows = Levels(before);

        var report = MatrixAuthoring.Generate(Library());

        Assert.True(report.Succeeded, report.Error);
        string after = File.ReadAllText(ScenePath);
        var rows = Levels(after);
        Assert.Equal(oldRows.Count, report.RowsBefore);
        Assert.Equal(11, report.Kept);
        Assert.True(report.Appended >= 30, $"{report.Appended} rows appended");
        Assert.Equal(11 + report.Appended, rows.Count);
        // The kept rows are compared by value. The text comparison below covers the rest of the
        // scene, including its layout and comments.
        for (int i = 0; i < 11; i++) Assert.True(JsonNode.DeepEquals(oldRows[i], rows[i]), $"row {i} changed");
        Assert.Equal(WithoutLevels(before), WithoutLevels(after));
        Assert.Equal(0, _world.World.Log.ErrorCount);

        // The file reads back as the table that was generated.
        var (holder, _) = MatrixAuthoring.Load(Library());
        Assert.Equal(rows.Count, holder.levels.Count);
        Assert.All(holder.levels, row => Assert.True(row.IsPresent));
    }

    [Fact]
    public void GenerateMatrix_CarriesTheEntriesWeightsAndLastPicksIntoTheirFiles()
    {
        MatrixAuthoring.Generate(Library());

        // What a new generation starts from is what the assets held at the end of this one.
        var library = Library();
        // Loads through a new library, so the multiplier and the last pick seen below were read
        // from the files and not left in memory by the generation.
        var (_, manager) = MatrixAuthoring.Load(library);
        var flow = library.LoadAsset<LevelModule>("Generator/Modules/Flow");
        var hop = library.LoadAsset<LevelUnit>("Generator/Units/Hop");
        Assert.NotNull(manager);
        Assert.True(flow.multiplier >= 1);
        Assert.NotNull(hop.beforeGameObject);

        // Two runs from the same files with the same seed write the same table.
        var files = Snapshot();
        string first = GenerateWithSeed(99);
        foreach (var (file, text) in files) File.WriteAllText(file, text);
        Assert.Equal(first, GenerateWithSeed(99));
    }

    private Dictionary<string, string> Snapshot() =>
        Directory.GetFiles(_copy, "*.json", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllText);

    private string GenerateWithSeed(int seed)
    {
        // A new world restarts the random sequence at the given seed. The finally block makes the
        // fixture's world current again even when the assertion fails, since the rest of the class
        // works with that one.
        var world = new World(seed);
        world.MakeCurrent();
        try
        {
            Assert.True(MatrixAuthoring.Generate(Library()).Succeeded);
            return Levels(File.ReadAllText(ScenePath)).ToJsonString();
        }
        finally
        {
            _world.World.MakeCurrent();
        }
    }

    [Fact]
    public void GenerateMatrix_ThatFails_WritesNoFile()
    {
        // A pattern with no module open at any level index: the first slot that uses it stops the generation.
        string pattern = Path.Combine(_copy, "Generator", "Patterns", "Riding.json");
        File.WriteAllText(pattern, "{ \"type\": \"PatternType\", \"levelModules\": [] }");
        // Taken after the pattern was emptied, so that edit belongs to the baseline and only
        // writes made by Generate can show up.
        var files = Snapshot();

        var report = MatrixAuthoring.Generate(Library());

        Assert.False(report.Succeeded);
        Assert.Equal(1, _world.World.Log.ErrorCount);
        foreach (var (file, text) in files) Assert.True(text == File.ReadAllText(file), $"{file} was written");
    }

    [Fact]
    public void SetElementHolders_WritesEachHoldersFilledSlots_AndNothingElse()
    {
        string before = File.ReadAllText(ScenePath);

        // Returns the number of holders handled.
        int count = MatrixAuthoring.SetElementHolders(Library());

        var (_, manager) = MatrixAuthoring.Load(Library());
        Assert.Equal(manager!.holders.Count, count);
        foreach (var holder in manager.holders)
        {
            // Rebuilds the expected list from the seven slots, 0 to 6. OfType drops the nulls, so
            // the order is slot order without gaps.
            var filled = Enumerable.Range(0, 7).Select(holder.GetElement).OfType<ILevelGeneratorEntry>().ToList();
            Assert.Equal(filled, holder.entries);
        }

        // Only "entries" members were added, and the file's comments are still there.
        string after = File.ReadAllText(ScenePath);
        // Removing "entries" from each holder must give back the earlier scene exactly. This
        // comparison ignores comments, so the commented line is looked for separately in the text.
        var stripped = JsonNode.Parse(after, documentOptions: Lenient)!;
        foreach (var node in Holders(stripped)) node!.AsObject().Remove("entries");
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(before, documentOptions: Lenient), stripped));
        Assert.Contains("// One slot description per generated level", after);
    }

    /// <summary>
    /// The counterpart of Levels for the manager: the same walk by object name, ending at its first
    /// component's holders.
    /// </summary>
    private static JsonArray Holders(JsonNode scene)
    {
        var managers = scene["children"]!.AsArray().First(c => (string?)c!["name"] == "Managers")!;
        var manager = managers["children"]!.AsArray().First(c => (string?)c!["name"] == "LevelMatrixManager")!;
        return manager["components"]![0]!["holders"]!.AsArray();
    }

    [Fact]
    public void Report_ShowsEveryRow_TheCount_AndAHistogramOfThePieces()
    {
        var (holder, _) = MatrixAuthoring.Load(Library());

        string plain = MatrixAuthoring.Report(holder, ansi: false);

        Assert.DoesNotContain("\u001b[", plain);
        Assert.Contains($"Rows: {holder.levels.Count}", plain);
        var lines = plain.Split('\n');
        // Row lines begin with a number in the first four columns, and the parse accepts leading
        // spaces. The length test comes first so that slicing a short line cannot throw.
        Assert.Equal(holder.levels.Count, lines.Count(l => l.Length > 4 && int.TryParse(l[..4], out _)));
        int slots = holder.levels.Sum(r => r.GetLevel().Count);
        // Below the "Pieces:" heading, the second word of each line is taken as that piece's
        // count. The counts must add up to the filled slots of the whole table.
        int histogram = lines.SkipWhile(l => !l.StartsWith("Pieces:", StringComparison.Ordinal)).Skip(1)
            .Where(l => l.Trim().Length > 0)
            .Sum(l => int.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]));
        Assert.Equal(slots, histogram);

        // The code looked for is the ANSI 24-bit background colour with its parts in decimal: 3F
        // is 63, A7 is 167 and D6 is 214.
        string coloured = MatrixAuthoring.Report(holder, ansi: true);
        // Row 0's first piece comes from the module coloured #3FA7D6.
        Assert.Contains("48;2;63;167;214m", coloured);
        // Switching colours off on the holder wins over asking for ANSI output.
        holder.canChangeColor = false;
        Assert.DoesNotContain("\u001b[", MatrixAuthoring.Report(holder, ansi: true));
    }

    [Fact]
    public void Report_WarnsAboutIntervalsOutsideTheTable()
    {
        var (holder, _) = MatrixAuthoring.Load(Library());
        // Both ends of an interval are inclusive, so an end equal to the row count is one too far:
        // with 30 rows the last valid end is 29.
        holder.randomLevelIntervals = new() { new(0, holder.levels.Count) };
        Assert.Contains("does not lie inside", MatrixAuthoring.Report(holder, ansi: false));
        holder.randomLevelIntervals.Clear();
        Assert.Contains("no random level intervals", MatrixAuthoring.Report(holder, ansi: false));
    }

    public void Dispose()
    {
        _world.Dispose();
        // A temporary file that is still in use must not turn a passed test into a failure.
        try { Directory.Delete(_copy, true); }
        catch (IOException) { }
    }
}
