/*
 * Checks the level matrix in two halves: looking up a row by level index, and regenerating the
 * table from element holders. Lookup tests build a table whose pieces carry their row number, call
 * GetLevel and turn the returned piece back into a row. Generation tests fill a manager with
 * holders, often using entries that record how they were called, then run GetPrefabsList or
 * GenerateList and compare the table, the report and the captured log. Each test builds its own
 * world when it needs one, and the tests that sample random rows pass a fixed seed.
 */
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Game.Levels;
using GolemRail.Game.Tests.Harness;

namespace GolemRail.Game.Tests.Levels;

public sealed class LevelMatrixTests
{
    private static readonly Color Blue = new(0f, 0f, 1f, 1f);

    /// <summary>A table whose row i holds the single piece "R{i}", so a returned list names its row.</summary>
    private static LevelMatrixHolder Table(BareWorld w, int rows, params (int X, int Y)[] random)
    {
        var holder = w.Add<LevelMatrixHolder>("Matrix");
        for (int i = 0; i < rows; i++) holder.levels.Add(Row("R" + i));
        foreach (var (x, y) in random) holder.randomLevelIntervals.Add(new LevelInterval(x, y));
        return holder;
    }

    /// <summary>
    /// A null slot is passed over but keeps its index: Row("A", "B", null, "D") sets slots 0, 1 and
    /// 3, and slot 2 stays as the new row made it.
    /// </summary>
    private static LevelInFinalList Row(params string?[] slots)
    {
        var row = new LevelInFinalList();
        for (int i = 0; i < slots.Length; i++)
            if (slots[i] is { } name) row.Set(i, new SceneObject(name), Blue);
        return row;
    }

    /// <summary>
    /// Drops the leading "R" and parses the rest, so "R17" gives 17. Assert.Single makes the test
    /// fail if the row does not hold exactly one piece.
    /// </summary>
    private static int RowOf(List<SceneObject> pieces) => int.Parse(Assert.Single(pieces).Name[1..]);

    /// <summary>An entry that hands out a fixed piece and remembers the level indices it was asked for.</summary>
    private sealed class Recording(SceneObject? piece) : ILevelGeneratorEntry
    {
        /// <summary>
        /// Kept in call order, so a test can check the numbering and the sequence together.
        /// </summary>
        public readonly List<int> Asked = new();
        public int Cleared;

        /// <summary>
        /// Returns a container even when the piece is null. That makes an entry with an empty
        /// container, which is a different case from an entry that returns no container.
        /// </summary>
        public override LevelPrefabContainer? GetPrefab(int levelIndex)
        {
            Asked.Add(levelIndex);
            return new LevelPrefabContainer { prefabObj = piece, moduleColor = Blue };
        }

        public override void ClearIndex() => Cleared++;
    }

    [Fact]
    public void Row_SkipsEmptySlots_AndSetIgnoresIndicesOutsideTheSevenSlots()
    {
        // The gap at index 2 matters below: color3 belongs to "D", while color2 keeps its default
        // grey. Indices -1 and 7 lie just outside slots 0 to 6 and must neither throw nor add a
        // piece.
        var row = Row("A", "B", null, "D");
        row.Set(-1, new SceneObject("X"), Blue);
        row.Set(7, new SceneObject("Y"), Blue);

        Assert.Equal(new[] { "A", "B", "D" }, row.GetLevel().Select(p => p.Name));
        Assert.Equal(Blue, row.color3);
        Assert.Equal(Color.Grey, row.color2);
        Assert.NotSame(row.GetLevel(), row.GetLevel());
    }

    /// <summary>
    /// Rows 0 and 29 are the two ends of a 30-row table and must come back unchanged. Index 30 is
    /// the first one past it, and 1000 shows that the distance past the end makes no difference.
    /// The interval includes both its ends.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(29, 29, 29)]
    [InlineData(30, 10, 19)]
    [InlineData(1000, 10, 19)]
    public void GetLevel_ReadsTheTable_ThenDrawsFromTheIntervals(int levelIndex, int lowest, int highest)
    {
        using var w = new BareWorld(seed: 2);
        var holder = Table(w, 30, (10, 19));
        // Repeated because a single draw could land in range by luck. Inside the table lowest
        // equals highest, so all 50 calls must return the same row.
        for (int i = 0; i < 50; i++) Assert.InRange(RowOf(holder.GetLevel(levelIndex)), lowest, highest);
    }

    [Fact]
    public void PastTheTable_EveryRowOfTheInterval_IsEquallyLikely_AndEveryCallDrawsAgain()
    {
        using var w = new BareWorld(seed: 9);
        var holder = Table(w, 30, (10, 19));
        var counts = new int[30];
        // Ten rows should each get a share of 0.1. At 20000 draws the standard deviation of a
        // share is about 0.002, so the band of 0.01 either way leaves room for chance but not for
        // a skewed draw.
        const int draws = 20000;
        for (int i = 0; i < draws; i++) counts[RowOf(holder.GetLevel(30))]++;

        for (int r = 0; r < 30; r++)
        {
            if (r is >= 10 and <= 19) Assert.InRange(counts[r] / (double)draws, 0.09, 0.11);
            else Assert.Equal(0, counts[r]);
        }
    }

    [Fact]
    public void PastTheTable_TheIntervalIsDrawnFirst_ThenTheRow()
    {
        using var w = new BareWorld(seed: 4);
        // A one-row interval beside a ten-row one: half the draws land on row 0.
        var holder = Table(w, 30, (0, 0), (20, 29));
        // Drawing evenly over all 11 rows would give row 0 a share of about 0.09. Choosing the
        // interval first gives it 0.5, so the band from 0.47 to 0.53 tells the two rules apart.
        int zero = 0;
        const int draws = 10000;
        for (int i = 0; i < draws; i++) if (RowOf(holder.GetLevel(40)) == 0) zero++;
        Assert.InRange(zero / (double)draws, 0.47, 0.53);
    }

    /// <summary>
    /// An empty array means no intervals at all. With 30 rows the last index is 29, so 25 to 30
    /// reaches one row too far, -1 to 3 starts before the table, and 8 to 4 is reversed. Each case
    /// makes one GetLevel call and expects it to throw.
    /// </summary>
    [Theory]
    [InlineData(-1, new int[0])]
    [InlineData(30, new int[0])]
    [InlineData(30, new[] { 25, 30 })]
    [InlineData(30, new[] { -1, 3 })]
    [InlineData(30, new[] { 8, 4 })]
    public void GetLevel_FailsWithIndexOutOfRange_WhenNoRowCanBeFound(int levelIndex, int[] interval)
    {
        using var w = new BareWorld();
        var holder = interval.Length == 0 ? Table(w, 30) : Table(w, 30, (interval[0], interval[1]));
        Assert.Throws<IndexOutOfRangeException>(() => holder.GetLevel(levelIndex));
    }

    [Fact]
    public void GetPrefabsList_CompactsTheFilledSlots_AndSkipsEmptyHolders()
    {
        using var w = new BareWorld();
        var manager = w.Add<LevelMatrixManager>("Generator");
        var a = new Recording(new SceneObject("A"));
        var b = new Recording(new SceneObject("B"));
        // Slots 1 and 4 are filled with gaps around them, yet the level's list must hold A and B
        // side by side, in slot order.
        manager.holders.Add(new LevelElementHolder { element1 = a, element4 = b });
        manager.holders.Add(new LevelElementHolder());
        manager.holders.Add(new LevelElementHolder { element0 = b });

        var levels = manager.GetPrefabsList(1);

        // Three holders give two levels, because the holder without entries produces no list.
        Assert.Equal(2, levels.Count);
        Assert.Equal(new[] { "A", "B" }, levels[0].Select(c => c.prefabObj!.Name));
        Assert.Equal(new[] { "B" }, levels[1].Select(c => c.prefabObj!.Name));
        // The test never sets entries, so the call itself must have filled it from the slots.
        Assert.Equal(new[] { a, b }, manager.holders[0].entries);
        // Every slot's entry is restarted before the generation; b sits in two holders.
        Assert.Equal((1, 2), (a.Cleared, b.Cleared));
        // The empty holder still takes its level index: b was asked for levels 0 and 2.
        Assert.Equal(new[] { 0, 2 }, b.Asked);
    }

    [Fact]
    public void GetPrefabsList_NumbersLevelsInGenerationOrder_AcrossPasses()
    {
        using var w = new BareWorld();
        var manager = w.Add<LevelMatrixManager>("Generator");
        var entry = new Recording(new SceneObject("A"));
        // One entry shared by all holders records the whole numbering in a single list.
        for (int h = 0; h < 3; h++) manager.holders.Add(new LevelElementHolder { element0 = entry });

        // The argument is the number of passes over the holders: 2 passes of 3 holders give 6
        // levels. The second pass continues at 3 instead of starting again at 0.
        Assert.Equal(6, manager.GetPrefabsList(2).Count);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, entry.Asked);
    }

    /// <summary>
    /// Both components live in the same world but are not linked here. Most tests hand the manager
    /// to GenerateList; a test that calls it without an argument relies on the holder finding the
    /// manager itself.
    /// </summary>
    private static (LevelMatrixHolder Holder, LevelMatrixManager Manager) Generator(BareWorld w, int oldRows, params LevelElementHolder[] holders)
    {
        var holder = Table(w, oldRows);
        var manager = w.Add<LevelMatrixManager>("Generator");
        manager.holders.AddRange(holders);
        return (holder, manager);
    }

    [Fact]
    public void GenerateList_KeepsTheChosenOldRows_ThenAppendsTheGeneratedOnes()
    {
        using var w = new BareWorld();
        var gen = new Recording(new SceneObject("New"));
        var (holder, _) = Generator(w, 20, new LevelElementHolder { element2 = gen }, new LevelElementHolder { element0 = gen, element1 = gen });
        // Copies the list before generation changes holder.levels, so the kept rows can be
        // compared afterwards.
        var old = holder.levels.ToList();

        var report = holder.GenerateList();

        Assert.True(report.Succeeded);
        // No keep intervals are set here, so the default applies and rows 0 to 10 stay, 11 of the
        // 20. Each holder then adds one row, which puts the new ones at 11 and 12.
        Assert.Equal((20, 11, 2), (report.RowsBefore, report.Kept, report.Appended));
        Assert.Equal(old.Take(11), holder.levels.Take(11));
        Assert.Equal(new[] { "New" }, holder.levels[11].GetLevel().Select(p => p.Name));
        Assert.Equal(new[] { "New", "New" }, holder.levels[12].GetLevel().Select(p => p.Name));
        // The piece came from element2 but lands in slot 0, because the filled slots are compacted
        // before the row is written.
        Assert.Equal(Blue, holder.levels[11].color0);
        Assert.Equal(3, w.Capture.Lines.Count(l => l.Text == "valid"));
    }

    [Fact]
    public void GenerateList_KeepIntervals_InOrder_ReversedAddsNothing_PastTheTableKeepsWhatExists()
    {
        using var w = new BareWorld();
        var (holder, manager) = Generator(w, 8);
        // Intervals are applied in list order and may overlap, so rows 6 and 7 appear twice. The
        // table has 8 rows, so (6, 20) yields only 6 and 7 and logs a warning, not an error.
        holder.levelsToKeep = new() { new(6, 7), new(1, 2), new(5, 3), new(6, 20) };

        holder.GenerateList(manager);

        Assert.Equal(new[] { 6, 7, 1, 2, 6, 7 }, holder.levels.Select(r => int.Parse(r.prefabObj0!.Name[1..])));
        Assert.Contains(w.Capture.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("(6, 20)"));
        Assert.Equal(0, w.World.Log.ErrorCount);
    }

    [Fact]
    public void GenerateList_WithoutRecreate_AppendsAfterTheWholeTable()
    {
        using var w = new BareWorld();
        var (holder, manager) = Generator(w, 15, new LevelElementHolder { element0 = new Recording(new SceneObject("New")) });
        // With recreation off the keep step is skipped: all 15 rows stay, not just the first 11,
        // and the new row goes to index 15.
        holder.shouldRecreate = false;

        holder.GenerateList(manager);

        Assert.Equal(16, holder.levels.Count);
        Assert.Equal("R14", holder.levels[14].prefabObj0!.Name);
        Assert.Equal("New", holder.levels[15].prefabObj0!.Name);
    }

    [Fact]
    public void GenerateList_AContainerWithoutPiece_LeavesItsSlotEmpty_AndAnEmptyFirstSlotGivesNoRow()
    {
        using var w = new BareWorld();
        var piece = new Recording(new SceneObject("P"));
        var nothing = new Recording(null);
        // Compaction closes gaps left by empty element slots, not by containers without a piece.
        // The first holder therefore gives P, empty, P, while the second has nothing in its first
        // slot and its whole row is dropped and counted.
        var (holder, manager) = Generator(w, 0,
            new LevelElementHolder { element0 = piece, element1 = nothing, element2 = piece },
            new LevelElementHolder { element0 = nothing, element1 = piece });

        var report = holder.GenerateList(manager);

        var row = Assert.Single(holder.levels);
        Assert.Equal(("P", null, "P"), (row.prefabObj0?.Name, row.prefabObj1?.Name, row.prefabObj2?.Name));
        Assert.Equal(Color.Grey, row.color1);
        Assert.Equal((1, 1), (report.Appended, report.Dropped));
        Assert.Equal(2, w.Capture.Lines.Count(l => l.Text == "not valid"));
    }

    [Fact]
    public void GenerateList_AFailingEntry_StopsWithAnError_AndKeepsWhatWasDone()
    {
        using var w = new BareWorld();
        // The module is open for level index 0 only, so the first holder succeeds and the second,
        // at level index 1, stops the run.
        var pattern = new PatternType { levelModules = { LevelGeneratorEntryTests.Module(new SceneObject("M"), (0, 0)) } };
        var (holder, manager) = Generator(w, 12,
            new LevelElementHolder { element0 = pattern },
            new LevelElementHolder { element0 = pattern });

        var report = holder.GenerateList(manager);

        Assert.False(report.Succeeded);
        Assert.Contains("level index 1", report.Error);
        Assert.Equal(1, w.World.Log.ErrorCount);
        // The table was already cut from 12 rows to the 11 kept ones and is not restored. The
        // level that did succeed is not appended either.
        Assert.Equal(11, holder.levels.Count);
    }

    [Fact]
    public void GenerateList_AnEntryThatHandsOutNothing_StopsWithAnErrorNamingIt()
    {
        using var w = new BareWorld();
        var unit = LevelGeneratorEntryTests.Unit((new SceneObject("T1"), false));
        // Set by hand because this unit is built in code. The error must carry the path so that
        // the asset at fault can be found.
        unit.ResourcePath = "Generator/Units/Fixed";
        var (holder, manager) = Generator(w, 0, new LevelElementHolder { element0 = unit }, new LevelElementHolder { element0 = unit });

        var report = holder.GenerateList(manager);

        Assert.False(report.Succeeded);
        Assert.Contains("Generator/Units/Fixed", report.Error);
        Assert.Equal(1, w.World.Log.ErrorCount);
    }
}
