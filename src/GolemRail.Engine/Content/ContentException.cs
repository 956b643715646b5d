namespace GolemRail.Engine.Content;

/// <summary>
/// A content file could not be loaded. Names the file (relative to the content root), the JSON path of the bad
/// value, the value itself (shortened) and the reason, so that a designer can find and fix it without a debugger.
/// </summary>
public sealed class ContentException : Exception
{
    /// <summary>
    /// A load failure in <paramref name="file"/> (relative to the content root) at <paramref name="jsonPath"/> ("" or
    /// "$" for the whole file), with the offending <paramref name="value"/> if any and the <paramref name="reason"/>;
    /// the message joins them.
    /// </summary>
    /// <param name="file">The file at fault, relative to the content root with '/' separators.</param>
    /// <param name="jsonPath">Where in the file the bad value sits.</param>
    /// <param name="value">The offending JSON text, shortened; null when there is none.</param>
    /// <param name="reason">What is wrong, without the location.</param>
    /// <param name="inner">The I/O or parse error behind it, if any.</param>
    public ContentException(string file, string jsonPath, string? value, string reason, Exception? inner = null)
        : base(Compose(file, jsonPath, value, reason), inner)
    {
        File = file;
        JsonPath = jsonPath;
        Value = value ?? "";
        Reason = reason;
    }

    /// <summary>The file at fault, relative to the content root with '/' separators (e.g. "Levels/Level01.json").</summary>
    public string File { get; }

    /// <summary>Where in the file, e.g. "$.children[2].components[0].speedd"; "$" for the whole file.</summary>
    public string JsonPath { get; }

    /// <summary>The offending JSON text, shortened; empty when there is none.</summary>
    public string Value { get; }

    /// <summary>What is wrong, without the location.</summary>
    public string Reason { get; }

    private static string Compose(string file, string jsonPath, string? value, string reason)
    {
        var text = string.IsNullOrEmpty(jsonPath) ? $"{file}: {reason}" : $"{file}: {jsonPath}: {reason}";
        return string.IsNullOrEmpty(value) ? text : $"{text} (value: {value})";
    }
}
