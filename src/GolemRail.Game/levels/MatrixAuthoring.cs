using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Game.Levels;

/// <summary>
/// The designer's level matrix commands on the content files: generate the table into the main scene, rebuild the
/// slot descriptions' entry lists, and render the table for the terminal. Every write edits only the field it
/// changes; the rest of each file stays byte for byte.
/// </summary>
/// <remarks>Runs on the detached scene template, never on a running game; draws come from the current world's generator.</remarks>
public static class MatrixAuthoring
{
    public const string MainScene = "Scenes/Main";

    private const string FileExtension = ".json";

    /// <summary>The scene's matrix holder and manager, read from its file.</summary>
    public static (LevelMatrixHolder Holder, LevelMatrixManager? Manager) Load(ContentLibrary content, string scene = MainScene)
    {
        var root = content.LoadTemplate(scene);
        var holder = root.GetComponentInChildren<LevelMatrixHolder>(includeInactive: true)
                     ?? throw new InvalidOperationException($"{scene} has no LevelMatrixHolder.");
        return (holder, root.GetComponentInChildren<LevelMatrixManager>(includeInactive: true));
    }

    /// <summary>
    /// Runs the generation and, when it ran to the end, writes the table into the scene file and the generator
    /// entries' carried-over state (module weights, units' last random picks) into their asset files. A generation
    /// that stops on an error writes nothing, so the files keep the last good table.
    /// </summary>
    public static GenerationReport Generate(ContentLibrary content, string scene = MainScene)
    {
        var (holder, manager) = Load(content, scene);
        if (manager is null) throw new InvalidOperationException($"{scene} has no LevelMatrixManager.");

        var entries = ReachableEntries(manager);
        var before = new Dictionary<ILevelGeneratorEntry, JsonNode?>();
        foreach (var entry in entries) before[entry] = CarriedState(entry).Value;

        var report = holder.GenerateList(manager);
        if (!report.Succeeded) return report;

        var rows = new JsonArray();
        foreach (var row in holder.levels) rows.Add(RowToJson(row));
        content.SetComponentField(scene, ObjectPath(holder.GameObject), nameof(LevelMatrixHolder), "levels", rows);

        foreach (var entry in entries)
        {
            var (field, value) = CarriedState(entry);
            if (field is null || entry.ResourcePath.Length == 0 || JsonNode.DeepEquals(before[entry], value)) continue;
            string file = entry.ResourcePath + FileExtension;
            JsonFileEditor.EditFile(content.FullPathOf(entry.ResourcePath), text => JsonFileEditor.SetProperty(text, "$", field, value, file));
        }

        content.ClearCache();
        return report;
    }

    /// <summary>Rebuilds every slot description's <c>entries</c> from its filled slots and writes them into the scene file.</summary>
    /// <returns>The number of slot descriptions.</returns>
    public static int SetElementHolders(ContentLibrary content, string scene = MainScene)
    {
        var (_, manager) = Load(content, scene);
        if (manager is null) throw new InvalidOperationException($"{scene} has no LevelMatrixManager.");
        manager.SetLevelElementHolders();

        string objectPath = ObjectPath(manager.GameObject);
        string file = scene + FileExtension;
        JsonFileEditor.EditFile(content.FullPathOf(scene), text =>
        {
            string node = JsonFileEditor.FindComponentNode(text, objectPath, nameof(LevelMatrixManager), file);
            for (int i = 0; i < manager.holders.Count; i++)
            {
                var list = new JsonArray();
                foreach (var entry in manager.holders[i].entries) list.Add(AssetRef(entry));
                text = JsonFileEditor.SetProperty(text, $"{node}.holders[{i}]", "entries", list, file);
            }

            return text;
        });
        content.ClearCache();
        return manager.holders.Count;
    }

    // ---- the terminal report ----

    /// <summary>
    /// The table as text: one line per row with each slot's piece, the row count, the random intervals and a
    /// histogram of the pieces. With <paramref name="ansi"/> (and the holder's <c>canChangeColor</c>) every slot is
    /// drawn in its module's colour.
    /// </summary>
    public static string Report(LevelMatrixHolder holder, bool ansi)
    {
        bool colour = ansi && holder.canChangeColor;
        var levels = holder.levels;
        int width = 4;
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var row in levels)
        {
            for (int s = 0; s < LevelInFinalList.SlotCount; s++)
            {
                if (row.GetPrefab(s) is not { } piece) continue;
                width = Math.Max(width, piece.Name.Length);
                counts[piece.Name] = counts.GetValueOrDefault(piece.Name) + 1;
            }
        }

        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"Level matrix: {levels.Count} rows").AppendLine(colour ? " (slots in their module's colour)" : "");
        var line = new StringBuilder(" row");
        for (int s = 0; s < LevelInFinalList.SlotCount; s++) line.Append("  ").Append(("slot " + s).PadRight(width));
        sb.Append(line.ToString().TrimEnd()).AppendLine();

        int absent = 0;
        for (int r = 0; r < levels.Count; r++)
        {
            var row = levels[r];
            if (!row.IsPresent) absent++;
            line.Clear().Append(r.ToString(inv).PadLeft(4));
            for (int s = 0; s < LevelInFinalList.SlotCount; s++)
            {
                line.Append("  ");
                var piece = row.GetPrefab(s);
                string cell = (piece?.Name ?? "-").PadRight(width);
                if (colour && piece is not null) AppendColoured(line, cell, row.GetSlotColor(s));
                else line.Append(cell);
            }

            sb.Append(line.ToString().TrimEnd()).AppendLine();
        }

        sb.AppendLine();
        sb.Append(inv, $"Rows: {levels.Count}").AppendLine();
        if (holder.randomLevelIntervals.Count == 0)
        {
            sb.Append(inv, $"Warning: no random level intervals; every level past row {levels.Count - 1} fails to assemble.").AppendLine();
        }
        else
        {
            sb.Append("Random rows past the table from: ").AppendLine(string.Join(", ", holder.randomLevelIntervals));
            foreach (var interval in holder.randomLevelIntervals)
                if (interval.x < 0 || interval.x > interval.y || interval.y >= levels.Count)
                    sb.Append(inv, $"Warning: random interval {interval} does not lie inside the {levels.Count} rows.").AppendLine();
        }

        if (absent > 0) sb.Append(inv, $"Warning: {absent} rows have an empty first slot.").AppendLine();

        var histogram = counts.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal).ToList();
        sb.AppendLine("Pieces:");
        // Bars are scaled so that the most used piece fills at most 50 columns.
        int most = histogram.Count > 0 ? histogram[0].Value : 1;
        foreach (var (name, count) in histogram)
        {
            int bar = most <= 50 ? count : Math.Max(1, (int)MathF.Round(count * 50f / most));
            sb.Append("  ").Append(name.PadRight(width)).Append(count.ToString(inv).PadLeft(5)).Append("  ").AppendLine(new string('#', bar));
        }
        return sb.ToString();
    }

    private static void AppendColoured(StringBuilder sb, string text, Color c)
    {
        if (c.A <= 0f)
        {
            sb.Append(text);
            return;
        }

        static int B(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        // Dark text on light module colours, light text on dark ones, so every name stays readable.
        float luminance = 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        string fg = luminance > 0.5f ? "30" : "97";
        sb.Append(CultureInfo.InvariantCulture, $"\u001b[{fg};48;2;{B(c.R)};{B(c.G)};{B(c.B)}m{text}\u001b[0m");
    }

    // ---- writing values back ----

    /// <summary>A row as the scene file holds it: only the slots that differ from an empty grey slot.</summary>
    public static JsonObject RowToJson(LevelInFinalList row)
    {
        var json = new JsonObject();
        for (int s = 0; s < LevelInFinalList.SlotCount; s++)
        {
            var piece = row.GetPrefab(s);
            var colour = row.GetSlotColor(s);
            if (piece is null && colour == Color.Grey) continue;
            json["color" + s] = ColorToJson(colour);
            json["prefabObj" + s] = piece is null ? null : TemplateRef(piece);
        }

        return json;
    }

    /// <summary>"#RRGGBBAA" when that reads back as the same colour, otherwise the exact [r, g, b, a].</summary>
    public static JsonNode ColorToJson(Color c)
    {
        string hex = c.ToHex();
        if (Color.TryParseHex(hex, out var back) && back == c) return JsonValue.Create(hex);
        return new JsonArray(JsonValue.Create(c.R), JsonValue.Create(c.G), JsonValue.Create(c.B), JsonValue.Create(c.A));
    }

    private static JsonObject TemplateRef(SceneObject template) => template.TemplatePath.Length > 0
        ? new JsonObject { ["asset"] = template.TemplatePath }
        : throw new InvalidOperationException($"The piece '{template.Name}' is not a template file and cannot be written into the matrix.");

    private static JsonNode? AssetRef(Asset asset) => asset.ResourcePath.Length > 0
        ? new JsonObject { ["asset"] = asset.ResourcePath }
        : throw new InvalidOperationException($"The generator entry '{asset.Name}' is not an asset file and cannot be written.");

    /// <summary>The state an entry keeps from one generation to the next, as the field and value its file holds.</summary>
    private static (string? Field, JsonNode? Value) CarriedState(ILevelGeneratorEntry entry) => entry switch
    {
        LevelUnit unit => (nameof(LevelUnit.beforeGameObject), unit.beforeGameObject is null ? null : TemplateRef(unit.beforeGameObject)),
        LevelModule module => (nameof(LevelModule.multiplier), JsonValue.Create(module.multiplier)),
        _ => (null, null),
    };

    /// <summary>Every entry a generation can touch: the slots' entries, their patterns' modules and the modules' units.</summary>
    private static List<ILevelGeneratorEntry> ReachableEntries(LevelMatrixManager manager)
    {
        var seen = new HashSet<ILevelGeneratorEntry>(ReferenceEqualityComparer.Instance);
        var order = new List<ILevelGeneratorEntry>();
        void Visit(ILevelGeneratorEntry? e)
        {
            if (e is null || !seen.Add(e)) return;
            order.Add(e);
            switch (e)
            {
                case PatternType p:
                    foreach (var m in p.levelModules) Visit(m);
                    break;
                case LevelModule m:
                    Visit(m.levelUnit);
                    break;
                case LevelUnit u:
                    Visit(u.levelModule);
                    break;
            }
        }

        foreach (var holder in manager.holders)
            for (int s = 0; s < LevelInFinalList.SlotCount; s++) Visit(holder.GetElement(s));
        return order;
    }

    private static string ObjectPath(SceneObject o)
    {
        var parts = new List<string>();
        for (var t = o.Transform; t.Parent is not null; t = t.Parent) parts.Insert(0, t.SceneObject.Name);
        return parts.Count == 0 ? "." : string.Join('/', parts);
    }
}
