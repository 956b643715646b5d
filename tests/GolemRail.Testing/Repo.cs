namespace GolemRail.Testing;

/// <summary>Where the repository's shipped content lives, found from the running binaries (tests or benches) upward.</summary>
public static class Repo
{
    public static string Root { get; } = FindRoot();

    public static string Content => Path.Combine(Root, "content");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GolemRail.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (GolemRail.slnx) was not found above the running binaries.");
    }
}
