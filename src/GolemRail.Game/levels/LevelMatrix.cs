using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Game.Session;

namespace GolemRail.Game.Levels;

/// <summary>One row of the level matrix: up to seven piece templates, each with the colour of the module it came from.</summary>
public sealed class LevelInFinalList
{
    public const int SlotCount = 7;

    public Color color0 = Color.Grey;
    public SceneObject? prefabObj0;
    public Color color1 = Color.Grey;
    public SceneObject? prefabObj1;
    public Color color2 = Color.Grey;
    public SceneObject? prefabObj2;
    public Color color3 = Color.Grey;
    public SceneObject? prefabObj3;
    public Color color4 = Color.Grey;
    public SceneObject? prefabObj4;
    public Color color5 = Color.Grey;
    public SceneObject? prefabObj5;
    public Color color6 = Color.Grey;
    public SceneObject? prefabObj6;

    /// <summary>A row counts only when its first slot holds a piece.</summary>
    public bool IsPresent => prefabObj0 is not null;

    /// <summary>A new list of the row's pieces in slot order; empty slots are skipped, so later pieces move up.</summary>
    public List<SceneObject> GetLevel()
    {
        var list = new List<SceneObject>(SlotCount);
        for (int i = 0; i < SlotCount; i++)
            if (GetPrefab(i) is { } piece) list.Add(piece);
        return list;
    }

    /// <summary>Fills slot <paramref name="tempIndex"/> (0 to 6); any other index is ignored.</summary>
    public void Set(int tempIndex, SceneObject? tempObj, Color tempColor)
    {
        switch (tempIndex)
        {
            case 0: prefabObj0 = tempObj; color0 = tempColor; break;
            case 1: prefabObj1 = tempObj; color1 = tempColor; break;
            case 2: prefabObj2 = tempObj; color2 = tempColor; break;
            case 3: prefabObj3 = tempObj; color3 = tempColor; break;
            case 4: prefabObj4 = tempObj; color4 = tempColor; break;
            case 5: prefabObj5 = tempObj; color5 = tempColor; break;
            case 6: prefabObj6 = tempObj; color6 = tempColor; break;
        }
    }

    public SceneObject? GetPrefab(int slot) => slot switch
    {
        0 => prefabObj0,
        1 => prefabObj1,
        2 => prefabObj2,
        3 => prefabObj3,
        4 => prefabObj4,
        5 => prefabObj5,
        6 => prefabObj6,
        _ => null,
    };

    public Color GetSlotColor(int slot) => slot switch
    {
        0 => color0,
        1 => color1,
        2 => color2,
        3 => color3,
        4 => color4,
        5 => color5,
        6 => color6,
        _ => Color.Grey,
    };

    /// <summary>Whether the authoring view shows the slot colours (the scene's matrix holder decides).</summary>
    public bool GetIsColorActive() => LevelMatrixHolder.Instance?.canChangeColor ?? false;
}

/// <summary>
/// The level matrix: row i lists the pieces of the level played at counter i. Past the table a row is drawn from
/// the designer's intervals at every call, so a level replayed after a fail gets a fresh layout. Filled by the
/// authoring command <see cref="GenerateList()"/>; read-only in play.
/// </summary>
public sealed class LevelMatrixHolder : Component
{
    private static LevelMatrixHolder? _instance;

    public bool canChangeColor;
    public List<LevelInFinalList> levels = new();
    public List<LevelInterval> levelsToKeep = new() { new LevelInterval(0, 10) };
    public List<LevelInterval> randomLevelIntervals = new();
    public bool shouldRecreate = true;
    public int repeatTime = 1;

    public static LevelMatrixHolder? Instance => SceneCache.Get(ref _instance);

    /// <summary>The pieces of the level at <paramref name="levelIndex"/>, as a new list.</summary>
    /// <exception cref="IndexOutOfRangeException">
    /// The index is negative, or past the table with no random interval, or the drawn interval does not lie inside
    /// the table.
    /// </exception>
    public List<SceneObject> GetLevel(int levelIndex)
    {
        if (levelIndex < 0) throw new IndexOutOfRangeException($"Level index {levelIndex} is negative.");
        if (levelIndex < levels.Count) return levels[levelIndex].GetLevel();

        if (randomLevelIntervals.Count == 0)
            throw new IndexOutOfRangeException($"Level index {levelIndex} is past the matrix of {levels.Count} rows and no random level interval is set.");
        var random = Assigned.Need(World.Current, "world").Random;
        var interval = randomLevelIntervals[random.Range(0, randomLevelIntervals.Count)];
        // Checked as a whole, so that a bad interval fails every time it is drawn rather than only on some draws.
        if (interval.x < 0 || interval.x > interval.y || interval.y >= levels.Count)
            throw new IndexOutOfRangeException($"The random level interval {interval} does not lie inside the matrix of {levels.Count} rows.");
        return levels[random.Range(interval.x, interval.y + 1)].GetLevel();
    }

    /// <summary>The authoring command with the scene's <see cref="LevelMatrixManager"/>.</summary>
    public GenerationReport GenerateList() =>
        GenerateList(Assigned.Need(LevelMatrixManager.Instance, "LevelMatrixManager"));

    /// <summary>
    /// Authoring: keeps the chosen rows of the old table (or all of it when <see cref="shouldRecreate"/> is false) and
    /// appends one row per level the manager's slot descriptions generate. A generator entry that fails stops the
    /// command with an error in the log; the rows appended before that stay.
    /// </summary>
    public GenerationReport GenerateList(LevelMatrixManager manager)
    {
        var report = new GenerationReport { RowsBefore = levels.Count };
        if (shouldRecreate)
        {
            var kept = new List<LevelInFinalList>();
            foreach (var interval in levelsToKeep)
            {
                // The default keeps (0, 10) and the first generation starts from an empty table: keep what exists.
                int from = Math.Max(interval.x, 0), to = Math.Min(interval.y, levels.Count - 1);
                if (interval.x <= interval.y && (interval.x < 0 || interval.y >= levels.Count))
                {
                    Log.Warning(from <= to
                        ? $"Rows to keep {interval} reach past the table of {levels.Count} rows; rows {from} to {to} are kept."
                        : $"Rows to keep {interval} lie past the table of {levels.Count} rows; none of them is kept.");
                }
                for (int i = from; i <= to; i++) kept.Add(levels[i]);
            }

            levels.Clear();
            levels.AddRange(kept);
        }

        report.Kept = levels.Count;
        try
        {
            foreach (var containers in manager.GetPrefabsList(repeatTime))
            {
                var row = new LevelInFinalList();
                for (int p = 0; p < containers.Count; p++)
                {
                    var container = containers[p];
                    if (container.prefabObj is not null)
                    {
                        row.Set(p, container.prefabObj, container.moduleColor);
                        Log.Info("valid");
                    }
                    else
                    {
                        Log.Info("not valid");
                    }
                }

                if (row.IsPresent)
                {
                    levels.Add(row);
                    report.Appended++;
                }
                else
                {
                    report.Dropped++;
                }
            }
        }
        catch (Exception e) when (e is IndexOutOfRangeException or MissingObjectException or InvalidOperationException)
        {
            report.Error = e.Message;
            Log.Error("The level matrix generation stopped: " + e.Message);
        }

        Log.Info($"Level matrix: kept {report.Kept} of {report.RowsBefore} rows, appended {report.Appended}; {levels.Count} rows in all.");
        return report;
    }
}

/// <summary>What one run of the matrix generation did.</summary>
public sealed class GenerationReport
{
    public int RowsBefore;
    public int Kept;
    public int Appended;

    /// <summary>Generated levels whose first slot stayed empty, so they gave no row.</summary>
    public int Dropped;

    /// <summary>Why the generation stopped early; null when it ran to the end.</summary>
    public string? Error;

    public bool Succeeded => Error is null;
}

/// <summary>One generated level's slot description: up to seven generator entries in slot order.</summary>
public sealed class LevelElementHolder
{
    /// <summary>The filled slots in order; rebuilt from the seven slot fields before every generation.</summary>
    public List<ILevelGeneratorEntry> entries = new();

    public ILevelGeneratorEntry? element0;
    public ILevelGeneratorEntry? element1;
    public ILevelGeneratorEntry? element2;
    public ILevelGeneratorEntry? element3;
    public ILevelGeneratorEntry? element4;
    public ILevelGeneratorEntry? element5;
    public ILevelGeneratorEntry? element6;

    public ILevelGeneratorEntry? GetElement(int slot) => slot switch
    {
        0 => element0,
        1 => element1,
        2 => element2,
        3 => element3,
        4 => element4,
        5 => element5,
        6 => element6,
        _ => null,
    };

    /// <summary>Restarts the in-order hand-out of every slot's entry, first slot first.</summary>
    public void ClearIndices()
    {
        for (int i = 0; i < LevelInFinalList.SlotCount; i++) GetElement(i)?.ClearIndex();
    }

    public Color GetColor0() => SlotColor(0);
    public Color GetColor1() => SlotColor(1);
    public Color GetColor2() => SlotColor(2);
    public Color GetColor3() => SlotColor(3);
    public Color GetColor4() => SlotColor(4);
    public Color GetColor5() => SlotColor(5);
    public Color GetColor6() => SlotColor(6);

    private Color SlotColor(int slot) => GetElement(slot)?.GetColor() ?? Color.Grey;
}

/// <summary>The slot descriptions the level matrix is generated from, one per generated level in level order.</summary>
public sealed class LevelMatrixManager : Component
{
    private static LevelMatrixManager? _instance;

    public List<LevelElementHolder> holders = new();

    public static LevelMatrixManager? Instance => SceneCache.Get(ref _instance);

    /// <summary>Rebuilds every holder's <c>entries</c> from its filled slots, in slot order.</summary>
    public void SetLevelElementHolders()
    {
        foreach (var holder in holders)
        {
            holder.entries.Clear();
            for (int i = 0; i < LevelInFinalList.SlotCount; i++)
                if (holder.GetElement(i) is { } entry) holder.entries.Add(entry);
        }
    }

    /// <summary>
    /// One list of handed-out pieces per generated level: <paramref name="repeatTime"/> passes over the holders, each
    /// holder asked slot by slot. A holder with no filled slot gives no level.
    /// </summary>
    /// <exception cref="MissingObjectException">An entry handed out nothing (or lacks its unit or module).</exception>
    /// <exception cref="IndexOutOfRangeException">A pattern had no module to choose at the level index.</exception>
    public List<List<LevelPrefabContainer>> GetPrefabsList(int repeatTime)
    {
        SetLevelElementHolders();
        foreach (var holder in holders) holder.ClearIndices();

        var result = new List<List<LevelPrefabContainer>>();
        for (int r = 0; r < repeatTime; r++)
        {
            for (int h = 0; h < holders.Count; h++)
            {
                // Levels are numbered in the order they are generated, so every pass continues after the last.
                int levelIndex = h + r * holders.Count;
                var inner = new List<LevelPrefabContainer>(holders[h].entries.Count);
                foreach (var entry in holders[h].entries)
                {
                    var container = entry.GetPrefab(levelIndex)
                        ?? throw new MissingObjectException($"The generator entry '{entry.Describe()}' handed out nothing for level index {levelIndex}.");
                    inner.Add(container);
                }

                if (inner.Count > 0) result.Add(inner);
            }
        }

        return result;
    }
}
