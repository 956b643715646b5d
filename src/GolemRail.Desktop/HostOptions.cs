using System.CommandLine;
using GolemRail.Engine.Core;

namespace GolemRail.Desktop;

/// <summary>What every windowed run mode is given.</summary>
internal sealed record HostOptions
{
    public string ContentDir { get; init; } = DefaultContentDir;
    public string? DataDir { get; init; }
    public int Seed { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>The content shipped beside the executable.</summary>
    public static string DefaultContentDir => Path.Combine(AppContext.BaseDirectory, "content");
}

/// <summary>Builds the world a window runs; the game's host supplies the real one.</summary>
internal delegate World WorldFactory(HostOptions options);

/// <summary>The options every run mode accepts, shared by the verbs.</summary>
internal static class CommonOptions
{
    public static Option<DirectoryInfo?> DataDir() => new("--data-dir") { Description = "Folder for preferences, the notification schedule and the SDK event log" };

    public static Option<int> Seed() => new("--seed") { Description = "Seed of the game's random generator", DefaultValueFactory = _ => 0 };

    public static Option<DirectoryInfo?> Content() => new("--content") { Description = "Another content folder (default: the content shipped with the game)" };

    public static HostOptions Read(ParseResult r, Option<DirectoryInfo?> dataDir, Option<int> seed, Option<DirectoryInfo?> content) => new()
    {
        DataDir = r.GetValue(dataDir)?.FullName,
        Seed = r.GetValue(seed),
        ContentDir = r.GetValue(content)?.FullName ?? HostOptions.DefaultContentDir,
    };
}
