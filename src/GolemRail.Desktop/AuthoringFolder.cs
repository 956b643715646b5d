namespace GolemRail.Desktop;

/// <summary>
/// Which content folder the `author` verbs edit. Their edits belong in the repository's <c>content/</c>, under version
/// control, never in the copy a build puts beside the executable: the next build overwrites that copy and the edit
/// is lost without a word. So without <c>--content</c> the verbs look for the checkout from the working folder upward,
/// and they refuse a folder that is a build output's copy, whichever way it was reached.
/// </summary>
internal static class AuthoringFolder
{
    /// <summary>Files that mark the root of a checkout (besides its <c>content/</c> folder).</summary>
    private static readonly string[] CheckoutMarks = [".git", "GolemRail.slnx"];

    /// <summary>
    /// The content folder to edit: <paramref name="explicitFolder"/> when given, otherwise the <c>content/</c> of the
    /// first checkout at or above <paramref name="workingFolder"/>.
    /// </summary>
    /// <exception cref="IOException">No checkout is found, or the folder is a build output's copy of the content.</exception>
    public static string Locate(string? explicitFolder, string workingFolder)
    {
        string folder = explicitFolder is { Length: > 0 } given ? Path.GetFullPath(given) : FindCheckout(workingFolder);
        if (IsBuildOutput(folder))
        {
            throw new IOException($"'{folder}' is the copy of the content in a build output, which the next build overwrites; "
                                  + "run the verb inside the repository (it edits the checkout's content/) or give --content with the repository's folder.");
        }

        return folder;
    }

    private static string FindCheckout(string workingFolder)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(workingFolder)); dir is not null; dir = dir.Parent)
        {
            string content = Path.Combine(dir.FullName, "content");
            bool marked = CheckoutMarks.Any(m => File.Exists(Path.Combine(dir.FullName, m)) || Directory.Exists(Path.Combine(dir.FullName, m)));
            if (marked && File.Exists(Path.Combine(content, "Scenes", "Main.json"))) return content;
        }

        throw new IOException($"No GolemRail checkout (a folder with content/Scenes/Main.json and GolemRail.slnx or .git) at or above '{Path.GetFullPath(workingFolder)}'; "
                              + "run the verb inside the repository or give --content DIR.");
    }

    /// <summary>A content folder whose parent holds the game's executable is the copy a build made.</summary>
    private static bool IsBuildOutput(string folder)
    {
        string? parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(folder));
        if (parent is null) return false;
        return File.Exists(Path.Combine(parent, "golemrail.dll"))
               || string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(AppContext.BaseDirectory)), parent, StringComparison.Ordinal);
    }
}
