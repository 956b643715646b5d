/*
 * Builds the command tree and turns parsed options into host settings. Main creates a single
 * CommonOptions, adds its options to the root and passes that same instance to the window host and
 * the command factories. Sharing matters because Read looks values up by the option objects
 * themselves, so they must be the ones that were parsed. The invoked command's result becomes the
 * process exit code.
 */
using System.CommandLine;
using GolemRail.Game.Hosting;

namespace GolemRail.Desktop;

/// <summary>
/// The command line: no verb plays in a window; `headless` runs on simulated clocks; `screenshot` runs in a window
/// and saves a frame; `prefs` reads and edits the stored progress; `author` runs the designers' content commands.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var common = new CommonOptions();
        var root = new RootCommand("GolemRail: a rail shooter. Without a verb the game opens in a window.");
        common.AddTo(root);
        WindowHost.Configure(root, common);
        root.Subcommands.Add(HeadlessCommand.Create(common));
        root.Subcommands.Add(ScreenshotCommand.Create(common));
        root.Subcommands.Add(PrefsCommand.Create(common));
        MatrixCommands.Register();
        root.Subcommands.Add(AuthorCommand.Create(common));
        return root.Parse(args).Invoke();
    }
}

/// <summary>The options every run mode accepts.</summary>
internal sealed class CommonOptions
{
    /// <summary>
    /// Recursive lets an option added to the root be given after a verb too, as in `headless
    /// --data-dir saves`.
    /// </summary>
    public Option<string?> DataDir { get; } = new("--data-dir")
    {
        Description = "Folder of the stored progress and other files (default: the user's data folder).",
        Recursive = true,
    };

    public Option<int> Seed { get; } = new("--seed")
    {
        Description = "Seed of the shared random generator.",
        Recursive = true,
        DefaultValueFactory = _ => 0,
    };

    public Option<string?> Content { get; } = new("--content")
    {
        Description = "Another content folder (default: the content shipped with the game).",
        Recursive = true,
    };

    public Option<string?> AnalyticsUrl { get; } = new("--analytics-url")
    {
        Description = "Base address of the analytics server, e.g. http://127.0.0.1:5080 (default: the scene's setting).",
        Recursive = true,
    };

    public void AddTo(Command command)
    {
        command.Options.Add(DataDir);
        command.Options.Add(Seed);
        command.Options.Add(Content);
        command.Options.Add(AnalyticsUrl);
    }

    /// <summary>
    /// Starts from the host's defaults and replaces only what the command line supplies; the seed
    /// is 0 when omitted.
    /// </summary>
    public GameHostOptions Read(ParseResult result)
    {
        var options = new GameHostOptions { Seed = result.GetValue(Seed) };
        // An empty path counts as omitted. A relative one is resolved against the current
        // directory here, so a later change of directory can't move it.
        if (result.GetValue(DataDir) is { Length: > 0 } data) options = options with { DataDirectory = Path.GetFullPath(data) };
        if (result.GetValue(Content) is { Length: > 0 } content) options = options with { ContentDirectory = Path.GetFullPath(content) };
        // Unlike the paths, only an absent option keeps the default; an empty string is passed on.
        if (result.GetValue(AnalyticsUrl) is { } analytics) options = options with { AnalyticsUrl = analytics };
        return options;
    }
}
