/*
 * Puts three level matrix verbs into AuthorCommand's list of extra verbs; MatrixAuthoring does the
 * work on the content and this code handles options, printing and exit codes. The report and
 * holder verbs go through AuthorCommand.ContentVerb, while the generating verb uses Run here
 * because it filters the log. Run makes a world current, listens to its log, hands a content
 * library to the verb's body and turns the outcome into an exit code. Register has to be called
 * before the extra verbs are read.
 */
using System.CommandLine;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Game.Hosting;
using GolemRail.Game.Levels;
using GolemRail.Game.Session;

namespace GolemRail.Desktop;

/// <summary>
/// The level matrix verbs of `author`: `generate-matrix` refills the table in the main scene from the generator
/// entries, `matrix-report` prints it, `set-element-holders` rebuilds the slot descriptions' entry lists.
/// </summary>
internal static class MatrixCommands
{
    public static void Register()
    {
        // The methods themselves are added, not finished commands: each builds its Command only
        // when it is called with the common options.
        AuthorCommand.ExtraVerbs.Add(GenerateMatrix);
        AuthorCommand.ExtraVerbs.Add(MatrixReport);
        AuthorCommand.ExtraVerbs.Add(SetElementHolders);
    }

    private static Command GenerateMatrix(CommonOptions common)
    {
        var verbose = new Option<bool>("--verbose") { Description = "Also print the line of every slot filled (valid / not valid)." };
        var command = new Command("generate-matrix",
            "Keep the rows levelsToKeep names, append the rows the generator entries give, and write the table into the main scene.");
        command.Options.Add(verbose);
        command.SetAction(result =>
        {
            bool all = result.GetValue(verbose);
            // Only lines whose whole text is "valid" or "not valid" are hidden without --verbose;
            // a longer line containing those words still prints.
            return Run(common, result, line => all || line.Text is not ("valid" or "not valid"), content =>
            {
                var report = MatrixAuthoring.Generate(content);
                if (!report.Succeeded)
                {
                    // A failed report ends with exit 1, after the log lines that Run has already
                    // printed.
                    Console.Error.WriteLine("golemrail: the matrix was not written; the files keep the previous table.");
                    return 1;
                }

                Console.WriteLine($"Wrote {MatrixAuthoring.MainScene}: {report.Kept} rows kept, {report.Appended} appended, {report.Kept + report.Appended} in all.");
                return 0;
            });
        });
        return command;
    }

    private static Command MatrixReport(CommonOptions common) => AuthorCommand.ContentVerb(common, "matrix-report",
        "Print the level matrix: every row's pieces in their module's colour, the row count and a piece histogram.",
        content =>
        {
            var (holder, _) = MatrixAuthoring.Load(content);
            // Colours only on a terminal, and never when the user asked for none (NO_COLOR).
            bool ansi = !Console.IsOutputRedirected && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR"));
            Console.Write(MatrixAuthoring.Report(holder, ansi));
        });

    private static Command SetElementHolders(CommonOptions common) => AuthorCommand.ContentVerb(common, "set-element-holders",
        "Rebuild every slot description's entries list from its filled slots, in slot order.",
        content =>
        {
            int count = MatrixAuthoring.SetElementHolders(content);
            Console.WriteLine($"Wrote {MatrixAuthoring.MainScene}: the entries of {count} slot descriptions.");
        });

    /// <summary>
    /// Like the other content verbs, but the line of every filled slot is shown only on request: a table of forty
    /// rows would bury the summary under two hundred of them.
    /// </summary>
    private static int Run(CommonOptions common, ParseResult result, Func<LogLine, bool> show, Func<ContentLibrary, int> body)
    {
        // Without a usable content folder the verb ends with exit 2 before a world exists, so
        // there is nothing to release.
        if (!AuthorCommand.TryContentFolder(common, result, out string folder)) return 2;
        var options = common.Read(result);
        var world = new World(options.Seed);
        world.MakeCurrent();
        int errors = 0;
        world.Log.AddSink(line =>
        {
            // Errors are counted before the filter is asked, so a hidden error line still makes
            // the verb fail.
            if (line.Level == LogLevel.Error) errors++;
            if (show(line)) Console.WriteLine(HeadlessRunner.Format(line));
        });
        try
        {
            // The game assembly's types are registered before the body gets the library to load
            // from.
            ContentTypes.Register(typeof(GameManager).Assembly);
            int code = body(new ContentLibrary(folder, LayerNames.Lookup));
            // The body's own code wins; if it returns 0 but two errors were logged, the result is
            // 1, even though the body may have printed its "Wrote" line.
            return code != 0 ? code : errors == 0 ? 0 : 1;
        }
        catch (Exception e) when (e is ContentException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // Only these kinds of failure become one line and exit 2; other exceptions pass on to
            // the caller.
            Console.Error.WriteLine("golemrail: " + e.Message);
            return 2;
        }
        finally
        {
            // Runs on success, failure and unexpected exceptions alike, so the world does not stay
            // current after the verb.
            world.ReleaseCurrent();
        }
    }
}
