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
}
