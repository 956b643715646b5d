using System.Text;
using System.Text.Json;

namespace GolemRail.Engine.Content;

/// <summary>Small helpers shared by the readers: JSON paths, shortened values, strict object walks.</summary>
internal static class JsonText
{
    public const int MaxValueLength = 80;

    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    public static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    public static string Property(string path, string name)
    {
        foreach (char c in name)
        {
            if (!(char.IsLetterOrDigit(c) || c == '_')) return $"{path}['{name.Replace("'", "\\'", StringComparison.Ordinal)}']";
        }

        return name.Length == 0 ? path + "['']" : path + "." + name;
    }

    public static string Index(string path, int index) => $"{path}[{index}]";

    /// <summary>The raw text of a value on one line, cut to a readable length.</summary>
    public static string Shorten(JsonElement e) => Shorten(e.GetRawText());

    public static string Shorten(string raw)
    {
        var sb = new StringBuilder(Math.Min(raw.Length, MaxValueLength + 1));
        bool space = false;
        foreach (char c in raw)
        {
            if (char.IsWhiteSpace(c))
            {
                space = sb.Length > 0;
                continue;
            }

            if (space) sb.Append(' ');
            space = false;
            sb.Append(c);
            if (sb.Length > MaxValueLength)
            {
                sb.Length = MaxValueLength;
                sb.Append('…');
                break;
            }
        }

        return sb.ToString();
    }

    public static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// The members of an object in file order; a key given twice is an error (the JSON reader would silently keep
    /// one of them, hiding the designer's mistake).
    /// </summary>
    public static List<JsonProperty> Members(JsonElement obj, string file, string path)
    {
        var list = new List<JsonProperty>();
        HashSet<string>? seen = null;
        foreach (var p in obj.EnumerateObject())
        {
            seen ??= new HashSet<string>(StringComparer.Ordinal);
            if (!seen.Add(p.Name)) throw new ContentException(file, Property(path, p.Name), Shorten(p.Value), $"key '{p.Name}' is given twice");
            list.Add(p);
        }

        return list;
    }

    /// <summary>
    /// The byte offset of the first byte that is not UTF-8 (a lone continuation byte, a cut sequence, an overlong
    /// form), or -1 when all of <paramref name="bytes"/> is UTF-8. The JSON reader does not check the bytes inside
    /// strings until a string is read, which would blame whichever file happened to read it.
    /// </summary>
    public static int FirstInvalidUtf8(ReadOnlySpan<byte> bytes)
    {
        if (System.Text.Unicode.Utf8.IsValid(bytes)) return -1;
        Span<char> scratch = stackalloc char[256];
        int offset = 0;
        while (offset < bytes.Length)
        {
            var status = System.Text.Unicode.Utf8.ToUtf16(bytes[offset..], scratch, out int read, out _, replaceInvalidSequences: false, isFinalBlock: true);
            if (status == System.Buffers.OperationStatus.InvalidData) return offset + read;
            offset += read;
            if (status == System.Buffers.OperationStatus.Done) break;
        }

        return -1;
    }

    /// <summary>The JSON path of the string or key holding byte <paramref name="offset"/>, or "$" when no token holds it.</summary>
    public static string PathAt(ReadOnlySpan<byte> json, int offset)
    {
        var reader = new Utf8JsonReader(json, ReaderOptions);
        var containers = new List<(bool Array, string Path)>();
        var indices = new List<int>();
        string name = "";
        try
        {
            while (reader.Read())
            {
                bool covers = reader.TokenStartIndex <= offset && offset < reader.BytesConsumed;
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        name = Encoding.UTF8.GetString(reader.ValueSpan);
                        if (covers) return Property(containers[^1].Path, name);
                        break;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        containers.Add((reader.TokenType == JsonTokenType.StartArray, ValuePath()));
                        indices.Add(0);
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        containers.RemoveAt(containers.Count - 1);
                        indices.RemoveAt(indices.Count - 1);
                        Next();
                        break;
                    default:
                        if (covers) return ValuePath();
                        Next();
                        break;
                }
            }
        }
        catch (JsonException)
        {
            // Past the first syntax error there is no path to give.
        }

        return "$";

        string ValuePath() => containers.Count == 0 ? "$"
            : containers[^1].Array ? Index(containers[^1].Path, indices[^1]) : Property(containers[^1].Path, name);

        void Next()
        {
            if (indices.Count > 0) indices[^1]++;
        }
    }
}
