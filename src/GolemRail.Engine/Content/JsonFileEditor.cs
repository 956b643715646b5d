/*
 * Changes single values in JSON text by finding their byte range and splicing in new text, so the
 * document is not parsed into a tree and written out again. A path becomes segments, a
 * forward-only reader follows them to a start and end offset, the new value is formatted to suit
 * the text around it, and the splice joins the pieces. Component lookups go another way: a parsed
 * document is walked by child names to build a path, which then feeds the same field edit. No
 * state is kept between calls, so offsets hold only for the bytes they were measured on. File
 * edits wrap such a text change between a read and a replace by rename.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace GolemRail.Engine.Content;

/// <summary>
/// Edits JSON text in place for the designers' authoring commands: one value is replaced (or one field added) and
/// every other byte — comments, formatting, key order — stays as it was, so that edits diff cleanly.
/// </summary>
/// <remarks>
/// Paths are written "$", "$.children[2].components[0].speed" or "$['odd key']". New values are written in the
/// file's style: short arrays of numbers and small flat objects on one line, larger values indented like their
/// surroundings. Errors are <see cref="ContentException"/>s whose <see cref="ContentException.File"/> is the
/// <c>file</c> argument.
/// </remarks>
public static class JsonFileEditor
{
    /// <summary>
    /// Longest flat object, in characters, that stays on one line. Braces count, but the key before
    /// the object and the indentation do not; exactly 60 still fits.
    /// </summary>
    private const int InlineObjectLimit = 60;

    private static readonly JsonSerializerOptions ValueOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Replaces the value at <paramref name="jsonPath"/>.</summary>
    public static string ReplaceValue(string json, string jsonPath, JsonNode? value, string file = "")
    {
        // The reader reports offsets in UTF-8 bytes, which differ from string indexes after any
        // non-ASCII character ("é" is one char but two bytes). Searching and splicing therefore
        // both work on this array.
        var bytes = Encoding.UTF8.GetBytes(json);
        var segments = ParsePath(jsonPath, file);
        // Malformed JSON met on the way to the value also ends here, since Locate turns it into
        // null.
        var span = Locate(bytes, segments) ?? throw new ContentException(file, jsonPath, null, "no value at this path");
        var style = Style.Of(json);
        // The indent is that of the line the value starts on, not the value's column, so a closing
        // bracket lines up with the line that holds the key.
        string text = Format(value, LineIndent(bytes, span.Start), style);
        return Splice(bytes, (span.Start, span.End, text));
    }

    /// <summary>Sets field <paramref name="name"/> of the object at <paramref name="objectPath"/>, adding it after the last field when missing.</summary>
    public static string SetProperty(string json, string objectPath, string name, JsonNode? value, string file = "")
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        var span = Locate(bytes, ParsePath(objectPath, file)) ?? throw new ContentException(file, objectPath, null, "no value at this path");
        if (span.Token != JsonTokenType.StartObject) throw new ContentException(file, objectPath, null, "the value at this path is not an object");
        var style = Style.Of(json);

        // The reader sees only the object's own slice, so its offsets count from the opening brace
        // and span.Start is added to each to get positions in the whole text.
        var reader = new Utf8JsonReader(bytes.AsSpan(span.Start, span.End - span.Start), JsonText.ReaderOptions);
        reader.Read();
        int lastKeyStart = -1, lastValueEnd = -1;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            int keyStart = span.Start + (int)reader.TokenStartIndex;
            // The name must be compared before the next Read, which moves the reader from the name
            // to its value.
            bool match = reader.ValueTextEquals(name);
            reader.Read();
            int valueStart = span.Start + (int)reader.TokenStartIndex;
            // Skip moves to the closing bracket of an object or array and does nothing on a plain
            // value; in both cases BytesConsumed is then the end of the value.
            reader.Skip();
            int valueEnd = span.Start + (int)reader.BytesConsumed;
            // The first field of that name is replaced and the search stops there.
            if (match) return Splice(bytes, (valueStart, valueEnd, Format(value, LineIndent(bytes, valueStart), style)));
            lastKeyStart = keyStart;
            lastValueEnd = valueEnd;
        }

        string key = JsonSerializer.Serialize(name, ValueOptions);
        // No field was seen, so there is no line to copy the layout from. The member goes right
        // after the opening brace: {} becomes { "a": 1 }.
        if (lastValueEnd < 0)
        {
            string indent = LineIndent(bytes, span.Start);
            return Splice(bytes, (span.Start + 1, span.Start + 1, " " + key + ": " + Format(value, indent, style) + " "));
        }

        // A line break anywhere between the braces counts, also one inside a nested value.
        bool multiLine = Array.IndexOf(bytes, (byte)'\n', span.Start, span.End - span.Start) >= 0;
        // A comma after the last field is a trailing comma. It decides below whether the old field
        // needs a comma added and whether the new one ends with its own.
        int p = SkipSpaces(bytes, lastValueEnd);
        bool hasComma = p < bytes.Length && bytes[p] == ',';
        // { "a": 1 } becomes { "a": 1, "b": 2 }. A trailing comma already present ends up behind
        // the new field.
        if (!multiLine) return Splice(bytes, (lastValueEnd, lastValueEnd, ", " + key + ": " + Format(value, LineIndent(bytes, lastKeyStart), style)));

        string memberIndent = LineIndent(bytes, lastKeyStart);
        string member = key + ": " + Format(value, memberIndent, style);
        int afterComma = hasComma ? SkipSpaces(bytes, p + 1) : p;
        // Keep a comment that ends the last field's line with that field.
        int insertAt = hasComma ? p + 1 : lastValueEnd;
        if (afterComma + 1 < bytes.Length && bytes[afterComma] == '/' && bytes[afterComma + 1] == '/')
        {
            int eol = Array.IndexOf(bytes, (byte)'\n', afterComma);
            // Stopping before the '\r' keeps a CRLF pair whole: the inserted text brings its own
            // line break in front, and the old one then ends the new line.
            insertAt = eol < 0 ? bytes.Length : eol > 0 && bytes[eol - 1] == '\r' ? eol - 1 : eol;
        }

        string inserted = style.NewLine + memberIndent + member + (hasComma ? "," : "");
        if (hasComma) return Splice(bytes, (insertAt, insertAt, inserted));
        // Without a comment, one edit adds both comma and member. With one, the comma must go
        // before the comment, or it would become part of it: "a": 1 // x becomes "a": 1, // x with
        // the new member on the next line.
        return insertAt == lastValueEnd
            ? Splice(bytes, (lastValueEnd, lastValueEnd, "," + inserted))
            : Splice(bytes, (lastValueEnd, lastValueEnd, ","), (insertAt, insertAt, inserted));
    }

    /// <summary>
    /// The JSON path of the first component node of type <paramref name="componentType"/> on the object at
    /// <paramref name="objectPath"/> of a template ("." or "" the root, "A/B" children by name; a child without a
    /// name is known by the last segment of its "template").
    /// </summary>
    public static string FindComponentNode(string templateJson, string objectPath, string componentType, string file = "")
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(templateJson, JsonText.DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException(file, "$", null, $"malformed JSON: {e.Message}", e);
        }

        using (doc)
        {
            var node = doc.RootElement;
            string path = "$";
            // Empty parts are dropped here and "." parts below, so "", "." and "/" all stay on the
            // root.
            foreach (var part in objectPath.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                if (part == ".") continue;
                if (!node.TryGetProperty("children", out var children) || children.ValueKind != JsonValueKind.Array)
                    throw new ContentException(file, path, null, $"no child '{part}' (the object has no children)");
                int index = -1, i = 0;
                foreach (var child in children.EnumerateArray())
                {
                    // The first child with a matching name wins. The counter also passes elements
                    // that are not objects, because the index must be the position in the array as
                    // written.
                    if (child.ValueKind == JsonValueKind.Object && NodeName(child) == part)
                    {
                        index = i;
                        node = child;
                        break;
                    }

                    i++;
                }

                if (index < 0) throw new ContentException(file, JsonText.Property(path, "children"), null, $"no child '{part}'");
                path = JsonText.Index(JsonText.Property(path, "children"), index);
            }

            if (node.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var c in components.EnumerateArray())
                {
                    // The type is compared exactly, case included, and the first match is
                    // returned.
                    if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() == componentType)
                        return JsonText.Index(JsonText.Property(path, "components"), i);
                    i++;
                }
            }

            throw new ContentException(file, path, null, $"no {componentType} component node on '{objectPath}'");
        }
    }

    /// <summary>Sets one field of a component node of a template (adding the field when the node lacks it).</summary>
    public static string SetComponentField(string templateJson, string objectPath, string componentType, string field, JsonNode? value, string file = "")
    {
        // The path stays valid for the second call because both calls get the same text.
        string node = FindComponentNode(templateJson, objectPath, componentType, file);
        return SetProperty(templateJson, node, field, value, file);
    }

    /// <summary>Reads a file, applies <paramref name="edit"/> and writes the result back atomically, keeping a byte-order mark.</summary>
    public static void EditFile(string fullPath, Func<string, string> edit)
    {
        var bytes = File.ReadAllBytes(fullPath);
        // The mark is cut off before the edit because the JSON reader does not accept it as part
        // of the text, and is put back on writing.
        bool bom = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]);
        string text = Encoding.UTF8.GetString(bytes, bom ? 3 : 0, bytes.Length - (bom ? 3 : 0));
        // An exception from the edit leaves the file untouched, as nothing has been written yet.
        string result = edit(text);
        WriteAtomically(fullPath, result, bom);
    }

    /// <summary>
    /// Writes a file so that readers see the old or the new content, never a half-written one: the text goes to
    /// a temporary file beside it, which then replaces the original.
    /// </summary>
    public static void WriteAtomically(string fullPath, string text, bool byteOrderMark = false)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(fullPath)) ?? ".";
        // The temporary file sits in the same directory so that the move is a rename within one
        // volume and not a copy.
        string temp = Path.Combine(dir, "." + Path.GetFileName(fullPath) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                if (byteOrderMark) stream.Write([0xEF, 0xBB, 0xBF]);
                stream.Write(Encoding.UTF8.GetBytes(text));
                // The content is forced to disk before the rename, so the final name does not come
                // to point at data still waiting in a cache. The block also closes the stream,
                // since an open handle can stop the move on Windows.
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, fullPath, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
                // Best effort: the original is intact either way.
            }

            throw;
        }
    }

    // ---- paths ----

    private readonly record struct Segment(string? Name, int Index);

    /// <summary>
    /// Splits a path into steps: a field step has a name and index -1, an array step has a null
    /// name. "$" gives an empty list, meaning the root value; "$.children[2].speed" gives children,
    /// 2, speed.
    /// </summary>
    private static List<Segment> ParsePath(string path, string file)
    {
        var list = new List<Segment>();
        if (!path.StartsWith('$')) throw new ContentException(file, path, null, "a JSON path starts with '$'");
        int i = 1;
        while (i < path.Length)
        {
            if (path[i] == '.')
            {
                // A dotted name runs to the next '.' or '[', so a field name containing either
                // needs the quoted form.
                int start = ++i;
                while (i < path.Length && path[i] != '.' && path[i] != '[') i++;
                if (i == start) throw new ContentException(file, path, null, "empty name in the JSON path");
                list.Add(new Segment(path[start..i], -1));
            }
            else if (path[i] == '[' && i + 1 < path.Length && path[i + 1] == '\'')
            {
                var sb = new StringBuilder();
                i += 2;
                while (i < path.Length && path[i] != '\'')
                {
                    // A backslash makes the next character literal, so ['it\'s'] names the field
                    // it's.
                    if (path[i] == '\\' && i + 1 < path.Length) i++;
                    sb.Append(path[i++]);
                }

                // Here i is on the closing quote or past the end; the one bounds check covers
                // both.
                if (i + 1 >= path.Length || path[i + 1] != ']') throw new ContentException(file, path, null, "unclosed ['name'] in the JSON path");
                i += 2;
                list.Add(new Segment(sb.ToString(), -1));
            }
            else if (path[i] == '[')
            {
                int close = path.IndexOf(']', i);
                if (close < 0 || !int.TryParse(path.AsSpan(i + 1, close - i - 1), out int index) || index < 0)
                    throw new ContentException(file, path, null, "bad [index] in the JSON path");
                list.Add(new Segment(null, index));
                i = close + 1;
            }
            else
            {
                throw new ContentException(file, path, null, $"unexpected '{path[i]}' in the JSON path");
            }
        }

        return list;
    }

    /// <summary>
    /// Byte offsets with End exclusive; Token is the value's first token, which tells an object
    /// from other kinds.
    /// </summary>
    private readonly record struct ValueSpan(int Start, int End, JsonTokenType Token);

    /// <summary>
    /// Gives null when the path leads nowhere and when the JSON is broken before the value ends.
    /// Reading stops at the value, so errors after it go unnoticed.
    /// </summary>
    private static ValueSpan? Locate(byte[] utf8, List<Segment> segments)
    {
        var reader = new Utf8JsonReader(utf8, JsonText.ReaderOptions);
        try
        {
            if (!reader.Read()) return null;
            return Descend(ref reader, segments, 0);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// The reader must stand on the first token of the value to search, and is passed by reference
    /// because it is a struct whose position has to carry on. For $.a[1] in {"a":[5,7]} it enters
    /// the object, matches a, skips 5 and returns start 8, end 9.
    /// </summary>
    private static ValueSpan? Descend(ref Utf8JsonReader r, List<Segment> segments, int depth)
    {
        if (depth == segments.Count)
        {
            // Start and token are taken before Skip, which moves the reader on to the closing
            // bracket.
            int start = (int)r.TokenStartIndex;
            var token = r.TokenType;
            r.Skip();
            return new ValueSpan(start, (int)r.BytesConsumed, token);
        }

        var segment = segments[depth];
        if (segment.Name is null)
        {
            if (r.TokenType != JsonTokenType.StartArray) return null;
            int i = 0;
            while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            {
                if (i++ == segment.Index) return Descend(ref r, segments, depth + 1);
                // Skipping nested values whole means the EndArray that ends the loop belongs to
                // this array.
                r.Skip();
            }

            return null;
        }

        if (r.TokenType != JsonTokenType.StartObject) return null;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            bool match = r.ValueTextEquals(segment.Name);
            r.Read();
            // The first field of this name is final: if the rest of the path fails inside it,
            // later duplicates are not tried.
            if (match) return Descend(ref r, segments, depth + 1);
            r.Skip();
        }

        return null;
    }

    /// <summary>
    /// A child with neither a string name nor a string template gives null, which matches no path
    /// part.
    /// </summary>
    private static string? NodeName(JsonElement node)
    {
        if (node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) return n.GetString();
        if (node.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.String) return ResourcePaths.LastSegment(t.GetString()!);
        return null;
    }

    // ---- text ----

    private static string Splice(byte[] bytes, params (int Start, int End, string Text)[] edits)
    {
        // Edits are applied from the end so that earlier offsets stay valid.
        Array.Sort(edits, (a, b) => b.Start.CompareTo(a.Start));
        // Offsets refer to the original bytes, so edits must not overlap. An edit whose start
        // equals its end only inserts.
        var result = new List<byte>(bytes);
        foreach (var (start, end, text) in edits)
        {
            result.RemoveRange(start, end - start);
            result.InsertRange(start, Encoding.UTF8.GetBytes(text));
        }

        return Encoding.UTF8.GetString(result.ToArray());
    }

    /// <summary>
    /// Stops at line breaks, so whatever it finds is on the same line. The result can be the
    /// array's length, which callers check before reading.
    /// </summary>
    private static int SkipSpaces(byte[] bytes, int i)
    {
        while (i < bytes.Length && (bytes[i] == ' ' || bytes[i] == '\t')) i++;
        return i;
    }

    /// <summary>The leading white space of the line that holds byte <paramref name="at"/>.</summary>
    private static string LineIndent(byte[] bytes, int at)
    {
        int lineStart = at;
        while (lineStart > 0 && bytes[lineStart - 1] != '\n') lineStart--;
        int end = lineStart;
        while (end < bytes.Length && (bytes[end] == ' ' || bytes[end] == '\t')) end++;
        return Encoding.UTF8.GetString(bytes, lineStart, end - lineStart);
    }

    /// <summary>
    /// The text's own layout: one level of indentation and the line break. A single CRLF anywhere
    /// selects CRLF.
    /// </summary>
    private sealed record Style(string Unit, string NewLine)
    {
        public static Style Of(string text)
        {
            string nl = text.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";
            int best = int.MaxValue;
            bool tabs = false;
            foreach (var line in text.Split('\n'))
            {
                int n = 0;
                while (n < line.Length && (line[n] == ' ' || line[n] == '\t')) n++;
                // Lines without indentation and lines of only white space say nothing about the
                // unit. The '\r' left by splitting on '\n' is not counted as content.
                if (n == 0 || n == line.TrimEnd('\r').Length) continue;
                if (line[0] == '\t') tabs = true;
                best = Math.Min(best, n);
            }

            // The smallest indent found is one level: lines indented by 4 and 8 give 4 spaces. A
            // line starting with a tab makes the unit one tab whatever the widths, and text with
            // no indented line gets two spaces.
            return new Style(tabs ? "\t" : new string(' ', best == int.MaxValue ? 2 : best), nl);
        }
    }

    /// <summary>
    /// The first line of the result carries no indent because it follows a key or is placed by
    /// Block; indent applies to the lines after it.
    /// </summary>
    private static string Format(JsonNode? node, string indent, Style style)
    {
        switch (node)
        {
            case null:
                return "null";
            case JsonValue v:
                return v.ToJsonString(ValueOptions);
            case JsonArray a:
                if (a.Count == 0) return "[]";
                // Arrays of plain values stay on one line whatever their length; the limit applies
                // to objects only.
                if (a.All(x => x is null or JsonValue)) return "[" + string.Join(", ", a.Select(x => Format(x, indent, style))) + "]";
                return Block('[', ']', a.Select(x => Format(x, indent + style.Unit, style)), indent, style);
            case JsonObject o:
                if (o.Count == 0) return "{}";
                if (o.All(p => p.Value is null or JsonValue))
                {
                    string inline = "{ " + string.Join(", ", o.Select(p => Key(p.Key) + ": " + Format(p.Value, indent, style))) + " }";
                    // { "x": 1, "y": 2 } is 18 characters and stays inline; a flat object over the
                    // limit falls through to one field per line.
                    if (inline.Length <= InlineObjectLimit) return inline;
                }

                return Block('{', '}', o.Select(p => Key(p.Key) + ": " + Format(p.Value, indent + style.Unit, style)), indent, style);
            default:
                return node.ToJsonString(ValueOptions);
        }
    }

    private static string Key(string name) => JsonSerializer.Serialize(name, ValueOptions);

    /// <summary>
    /// Items come already formatted for one level deeper, and only their first lines are indented
    /// here. Commas go between items, with none after the last.
    /// </summary>
    private static string Block(char open, char close, IEnumerable<string> items, string indent, Style style)
    {
        var sb = new StringBuilder();
        sb.Append(open);
        bool first = true;
        foreach (var item in items)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append(style.NewLine).Append(indent).Append(style.Unit).Append(item);
        }

        return sb.Append(style.NewLine).Append(indent).Append(close).ToString();
    }
}
