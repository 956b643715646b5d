namespace GolemRail.Engine.Content;

/// <summary>
/// Checks that resource paths stay inside the content root. Paths come from content files and from the command
/// line, so they are treated as outside input: only plain relative names are accepted, and the file finally
/// opened (symbolic links followed) must lie under the root as well.
/// </summary>
internal static class ResourcePaths
{
    public const string Extension = ".json";

    /// <summary>Null when <paramref name="path"/> is a well-formed relative resource path; otherwise why not.</summary>
    public static string? Problem(string? path, bool allowEmpty = false)
    {
        if (path is null) return "the resource path is missing";
        if (path.Length == 0) return allowEmpty ? null : "the resource path is empty";
        if (path.Contains('\\')) return "a resource path uses '/' separators, not '\\'";
        if (path[0] == '/') return "a resource path is relative to the content root; it cannot start with '/'";
        if (path.Contains(':')) return "a resource path cannot name a drive or a stream (':')";
        foreach (char c in path)
            if (char.IsControl(c)) return "a resource path cannot contain control characters";
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0) return "a resource path cannot have empty segments ('//' or a trailing '/')";
            if (segment is "." or "..") return "a resource path cannot contain '.' or '..' segments";
            if (segment.Trim().Length != segment.Length) return "a resource path segment cannot start or end with spaces";
        }

        return null;
    }

    /// <summary>The canonical path with every symbolic link along it resolved (missing trailing parts kept as given).</summary>
    public static string RealPath(string fullPath)
    {
        fullPath = Path.GetFullPath(fullPath);
        string root = Path.GetPathRoot(fullPath) ?? "";
        string current = root;
        var parts = fullPath[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            string next = Path.Combine(current, parts[i]);
            var info = new FileInfo(next);
            if (info.LinkTarget is not null)
            {
                // Throws on link loops; the caller treats that as an unreadable path.
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target is null) return Path.Combine(next, Path.Combine(parts[(i + 1)..]));
                next = RealPath(target.FullName);
            }

            current = next;
        }

        return current;
    }

    public static bool IsUnder(string realPath, string realRoot)
    {
        string prefix = realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        return realPath.StartsWith(prefix, StringComparison.Ordinal) || realPath == realRoot;
    }

    /// <summary>The last segment of a resource path: the default name of a template root or asset.</summary>
    public static string LastSegment(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }
}
