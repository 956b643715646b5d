/*
 * Builds the `author theme` commands and carries their palette edits back to JSON. Create
 * registers the subcommands, whose handlers run only when a command line is invoked. Those that
 * change a palette are made by Operation, which resolves the typed name and hands
 * PaletteAuthoring.Run an action on the loaded palette. Run turns the fields into JSON nodes
 * before and after that action and edits the file's text only where the two differ. Both printing
 * and comparing go through ToNode, so what `show` prints has the same form as what gets written.
 */
using System.Collections;
using System.CommandLine;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Game.Themes;

namespace GolemRail.Desktop;

/// <summary>
/// `author theme`: the palette operations a designer runs on a palette file (a <see cref="ThemeScriptable"/> under
/// content/Themes): list and show palettes, move the pending entries into the palette, and derive the sky and fog
/// colours from the palette's gradient. Each operation writes back only the fields it changed, each in place, so the
/// rest of the file (comments, layout, other fields) stays as it was and an operation that changes nothing leaves
/// the file byte for byte.
/// </summary>
internal static class ThemeCommands
{
    private const string ThemesFolder = "Themes/";
    private const string Json = ".json";

    public static Command Create(CommonOptions common)
    {
        var theme = new Command("theme", "The palette operations on the palette files under content/Themes.");

        // This handler takes no palette argument, so it ignores the parse result and walks every
        // palette the content library lists.
        theme.Subcommands.Add(AuthorCommand.ContentVerb(common, "list", "List every palette with its number of colours and pending entries.", (content, _) =>
        {
            foreach (var (path, palette) in Palettes(content))
                Console.WriteLine($"{path}: {palette.newGroupColors.Count} group colours, {palette.colorsToAddGroupColors.Count} pending");
            return 0;
        }));

        var showPalette = PaletteArgument();
        var show = AuthorCommand.ContentVerb(common, "show", "Print every field of a palette.", (content, result) =>
        {
            // GetValue looks the value up by the argument object itself, so this must be the same
            // instance that is added to the command below.
            string path = PaletteAuthoring.Resolve(content, result.GetValue(showPalette)!);
            var palette = content.LoadAsset<ThemeScriptable>(path);
            Console.WriteLine(path);
            foreach (var field in PaletteAuthoring.Fields)
            {
                // Dictionary fields get a line per entry to stay readable. A null dictionary does
                // not match this test and is printed as "null" by the other branch.
                if (field.GetValue(palette) is IDictionary groups)
                {
                    Console.WriteLine($"  {field.Name}:");
                    foreach (DictionaryEntry g in groups) Console.WriteLine($"    {g.Key}: {PaletteAuthoring.ToNode(g.Value)!.ToJsonString()}");
                }
                else
                {
                    Console.WriteLine($"  {field.Name}: {PaletteAuthoring.ToNode(field.GetValue(palette))?.ToJsonString() ?? "null"}");
                }
            }

            return 0;
        });
        show.Arguments.Add(showPalette);
        theme.Subcommands.Add(show);

        // This changes two fields, so a run that moves entries reports the touched groups and also
        // the pending list, which is written whole.
        theme.Subcommands.Add(Operation(common, "add-from-list",
            "Store each pending entry of colorsToAddGroupColors under its group in newGroupColors, then empty the list.",
            p => p.AddFromList()));

        var from = new Option<string?>("--from") { Description = "First set gradientZeroColor to this colour (#RRGGBB or #RRGGBBAA)." };
        var to = new Option<string?>("--to") { Description = "First set gradientOneColor to this colour." };
        var fog = new Option<float?>("--fog-percent") { Description = "First set fogColorPercentageOnGradient (0 to 100)." };
        var heightFog = new Option<float?>("--height-fog-percent") { Description = "First set groundHeightFogColorPercentageOnGradient (0 to 100)." };
        // The second lambda is the prepare step: it puts the command-line values on the palette
        // before the gradient is rebuilt, so the derived colours come from the new inputs. It
        // reads the four options when the command runs, by which time they have been added below.
        var apply = Operation(common, "apply-gradient",
            "Rebuild the sky gradient from gradientZeroColor and gradientOneColor, then derive the fog colour, the height-fog group and the two sky groups from it.",
            p => p.OnGradientColorsChanged(),
            (p, result) =>
            {
                // An option left out gives null, fails the pattern and leaves the palette's own
                // value in place. The types are nullable for this reason: `--fog-percent 0` is a
                // real 0, not a missing option.
                if (result.GetValue(from) is { } a) p.gradientZeroColor = ParseColor("--from", a);
                if (result.GetValue(to) is { } b) p.gradientOneColor = ParseColor("--to", b);
                if (result.GetValue(fog) is { } f) p.fogColorPercentageOnGradient = ParsePercent("--fog-percent", f);
                if (result.GetValue(heightFog) is { } h) p.groundHeightFogColorPercentageOnGradient = ParsePercent("--height-fog-percent", h);
            });
        apply.Options.Add(from);
        apply.Options.Add(to);
        apply.Options.Add(fog);
        apply.Options.Add(heightFog);
        theme.Subcommands.Add(apply);

        theme.Subcommands.Add(Operation(common, "fog", "Set fogColor to the gradient at fogColorPercentageOnGradient (shown to the designer only).",
            p => p.OnFogPercentageChanged()));
        theme.Subcommands.Add(Operation(common, "height-fog", "Set groundHeightFogColor and the GroundHeightFog group to the gradient at groundHeightFogColorPercentageOnGradient.",
            p => p.OnHeightFogPercentageChanged()));
        theme.Subcommands.Add(Operation(common, "sky", "Set the SkyBoxLow and SkyBoxHigh groups to the gradient's two ends.",
            p => p.AddGradientVariables()));
        return theme;
    }

    private static Argument<string> PaletteArgument() =>
        new("palette") { Description = "The palette's resource path, e.g. Themes/Desert/Palette1 (the Themes/ may be left out)." };

    /// <summary>
    /// Makes one editing subcommand with its own palette argument. An exception from prepare or the
    /// operation leaves the file unedited, because Run starts writing only after both have
    /// finished.
    /// </summary>
    private static Command Operation(CommonOptions common, string name, string description, Action<ThemeScriptable> operation,
        Action<ThemeScriptable, ParseResult>? prepare = null)
    {
        var palette = PaletteArgument();
        var command = AuthorCommand.ContentVerb(common, name, description, (content, result) =>
        {
            string path = PaletteAuthoring.Resolve(content, result.GetValue(palette)!);
            var changed = PaletteAuthoring.Run(content, path, p =>
            {
                // Prepare runs inside the action, after Run has taken its snapshot, so fields set
                // from options count as changes and are saved with the derived ones.
                prepare?.Invoke(p, result);
                operation(p);
            });
            Console.WriteLine(changed.Count == 0
                ? $"{path}{Json} is unchanged."
                : $"Wrote {path}{Json}: {string.Join(", ", changed)}.");
            return 0;
        });
        command.Arguments.Add(palette);
        return command;
    }

    /// <summary>
    /// An iterator: each palette is loaded only when the caller's loop reaches it.
    /// </summary>
    private static IEnumerable<(string Path, ThemeScriptable Palette)> Palettes(ContentLibrary content)
    {
        foreach (var path in content.AllResources())
        {
            // Testing the path first avoids loading resources from other folders. The comparison
            // is case-sensitive.
            if (!path.StartsWith(ThemesFolder, StringComparison.Ordinal)) continue;
            // Other kinds of asset under Themes/ are passed over by the type test.
            if (content.LoadResource(path) is ThemeScriptable palette) yield return (path, palette);
        }
    }

    private static Color ParseColor(string option, string text) =>
        Color.TryParseHex(text, out var c) ? c : throw new ArgumentException($"{option} '{text}' is not a colour (#RRGGBB or #RRGGBBAA).");

    /// <summary>
    /// Both ends are allowed, so 0 and 100 pass. NaN fails both comparisons and is rejected too.
    /// </summary>
    private static float ParsePercent(string option, float value) =>
        value is >= 0f and <= 100f ? value : throw new ArgumentException($"{option} must be from 0 to 100; {value.ToString(CultureInfo.InvariantCulture)} is outside.");
}

/// <summary>Runs a palette operation and writes the fields it changed back into the palette's file, each in place.</summary>
internal static class PaletteAuthoring
{
    /// <summary>The palette's fields in declaration order: what the file can hold.</summary>
    private const string Json = ".json";

    public static readonly FieldInfo[] Fields = typeof(ThemeScriptable).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);

    /// <summary>The resource path of a palette given with or without its Themes/ folder.</summary>
    /// <exception cref="ContentException">No palette file is there.</exception>
    public static string Resolve(ContentLibrary content, string name)
    {
        // The separators are unified first so that the prefix tests below also match backslash
        // paths. For example, content\Themes\Desert\Palette1.json loses its extension, then
        // content/, and becomes Themes/Desert/Palette1.
        name = name.Replace('\\', '/');
        if (name.EndsWith(Json, StringComparison.Ordinal)) name = name[..^Json.Length];
        if (name.StartsWith("content/", StringComparison.Ordinal)) name = name["content/".Length..];
        // A name that exists as given wins; the folder is put in front only when it does not.
        // Desert/Palette1 therefore becomes Themes/Desert/Palette1.
        if (!content.Exists(name) && content.Exists("Themes/" + name)) name = "Themes/" + name;
        if (!content.Exists(name)) throw new ContentException(name + Json, "", name, $"no palette '{name}' (see `author theme list`)");
        return name;
    }

    /// <summary>
    /// Loads the palette, runs <paramref name="operation"/> on it, and writes every field whose value changed: a
    /// colour group of <c>newGroupColors</c> by itself, any other field whole. Returns what was written (empty when
    /// nothing changed, and the file is then not touched).
    /// </summary>
    public static IReadOnlyList<string> Run(ContentLibrary content, string path, Action<ThemeScriptable> operation)
    {
        var palette = content.LoadAsset<ThemeScriptable>(path);
        // The operation changes the palette object in place, so the old values are kept as
        // separate JSON nodes; references to its lists and dictionaries would change along with
        // it. Entry i belongs to Fields[i].
        var before = Fields.Select(f => ToNode(f.GetValue(palette))).ToArray();
        operation(palette);

        string full = content.FullPathOf(path);
        string file = path + Json;
        var changed = new List<string>();
        // Each edit maps the file's text to new text. They are collected first and applied
        // together once all fields have been compared.
        var edits = new List<Func<string, string>>();
        // A single group can be set only inside an object the file already has. Without one, the
        // whole field is written at the root.
        bool fileHasGroups = HasObject(File.ReadAllText(full), "newGroupColors");
        for (int i = 0; i < Fields.Length; i++)
        {
            var field = Fields[i];
            var after = ToNode(field.GetValue(palette));
            // Colours are compared as their hex text, so a change too small to alter the hex value
            // counts as none.
            if (JsonNode.DeepEquals(before[i], after)) continue;
            if (field.Name == nameof(ThemeScriptable.newGroupColors) && fileHasGroups && after is JsonObject groups && before[i] is JsonObject old)
            {
                foreach (var (group, colour) in groups)
                {
                    // A group that is new fails the lookup and is written, as is one whose colour
                    // differs.
                    if (old.TryGetPropertyValue(group, out var was) && JsonNode.DeepEquals(was, colour)) continue;
                    string name = group;
                    // A JsonNode can have only one parent and this one belongs to groups, so the
                    // edit gets a detached copy.
                    var value = colour?.DeepClone();
                    edits.Add(text => JsonFileEditor.SetProperty(text, "$." + field.Name, name, value, file));
                    changed.Add(field.Name + "." + group);
                }
            }
            else
            {
                var value = after?.DeepClone();
                edits.Add(text => JsonFileEditor.SetProperty(text, "$", field.Name, value, file));
                changed.Add(field.Name);
            }
        }

        if (edits.Count > 0)
        {
            // Each edit works on the text the previous one returned, so all the changes end up in
            // one result.
            JsonFileEditor.EditFile(full, text => edits.Aggregate(text, (t, edit) => edit(t)));
            // Assets loaded before the edit may no longer match the file.
            content.ClearCache();
        }

        return changed;
    }

    /// <summary>
    /// Tells whether the root has this property with an object as its value; null or an array
    /// counts as no. The root must itself be an object, or TryGetProperty throws.
    /// </summary>
    private static bool HasObject(string json, string name)
    {
        // Palette files may hold comments and trailing commas, which the parser rejects by
        // default.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Object;
    }

    /// <summary>A value as the content reader reads it back: colours as "#RRGGBBAA", enums by name, records by their fields.</summary>
    public static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        Color c => JsonValue.Create(c.ToHex()),
        float f => JsonValue.Create(f),
        int i => JsonValue.Create(i),
        bool b => JsonValue.Create(b),
        string s => JsonValue.Create(s),
        Enum e => JsonValue.Create(e.ToString()),
        IDictionary d => new JsonObject(d.Keys.Cast<object>().Select(k => KeyValuePair.Create(k.ToString()!, ToNode(d[k])))),
        IEnumerable list => new JsonArray(list.Cast<object?>().Select(ToNode).ToArray()),
        _ => Record(value),
    };

    /// <summary>
    /// ToNode comes here for values that are no listed scalar, dictionary or sequence, and each
    /// field goes back through ToNode. Nested records thus become nested objects, and the values
    /// must not refer back to themselves or the recursion would not end.
    /// </summary>
    private static JsonObject Record(object value)
    {
        var o = new JsonObject();
        foreach (var f in value.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            // Runtime-only fields are kept out of the node, so they are neither printed nor
            // written, and a change in one alone does not count as a change.
            if (f.IsDefined(typeof(RuntimeOnlyAttribute))) continue;
            o[f.Name] = ToNode(f.GetValue(value));
        }

        return o;
    }
}
