using System.CommandLine;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Game.Hosting;
using GolemRail.Game.Levels;
using GolemRail.Game.Session;

namespace GolemRail.Desktop;

/// <summary>
/// `author`: the designers' content commands. Each loads the main scene's file, runs the command on its level
/// catalogue, and writes the changed fields back into the file, leaving the rest of it as it was. They work on the
/// repository's content folder, found from the working folder upward (or the one given with --content), never on a
/// build output's copy (see <see cref="AuthoringFolder"/>), and say which folder they use.
/// </summary>
internal static class AuthorCommand
{
    private const string Scene = "Scenes/Main";

    public static Command Create(CommonOptions common)
    {
        var author = new Command("author", "The designers' content commands (they edit the files under the content folder).");

        var levelNames = new Command("level-names", "The play order of the regular levels.");
        levelNames.Subcommands.Add(Verb(common, "get", "Scan content/Levels into the scratch list _tempLevelNames.", LevelNameCommands.Verb.GetLevelNames));
        levelNames.Subcommands.Add(Verb(common, "set", "Make the scratch list _tempLevelNames the play order _levelNames.", LevelNameCommands.Verb.SetLevelNames));
        levelNames.Subcommands.Add(Verb(common, "check", "Report every name in _levelNames without a level file.", LevelNameCommands.Verb.CheckLevelNames));

        var bonusNames = new Command("bonus-names", "The play order of the bonus levels.");
        bonusNames.Subcommands.Add(Verb(common, "get", "Scan content/Bonus into _bonusLevelNames.", LevelNameCommands.Verb.GetBonusNames));
        bonusNames.Subcommands.Add(Verb(common, "check", "Report every name in _bonusLevelNames without a level file.", LevelNameCommands.Verb.CheckBonusNames));

        author.Subcommands.Add(levelNames);
        author.Subcommands.Add(bonusNames);
        author.Subcommands.Add(ThemeCommands.Create(common));
        author.Subcommands.Add(DifficultyCommand.Create(common));
        foreach (var extra in ExtraVerbs) author.Subcommands.Add(extra(common));
        return author;
    }

    /// <summary>Further authoring verbs other parts of the tool add (palettes, the level matrix).</summary>
    internal static readonly List<Func<CommonOptions, Command>> ExtraVerbs = new();

    /// <summary>A verb that runs a content command in a world of its own and prints its log; exit 1 when it logged an error.</summary>
    internal static Command ContentVerb(CommonOptions common, string name, string description, Action<ContentLibrary> run) =>
        ContentVerb(common, name, description, (content, _) =>
        {
            run(content);
            return 0;
        });

    /// <summary>
    /// A content verb with arguments of its own: <paramref name="run"/> returns its exit code (1 also when it logged an
    /// error). A refused argument ends it with one line and exit 1; a content file or folder it cannot use with exit 2.
    /// </summary>
    internal static Command ContentVerb(CommonOptions common, string name, string description, Func<ContentLibrary, ParseResult, int> run)
    {
        var command = new Command(name, description);
        command.SetAction(result =>
        {
            if (!TryContentFolder(common, result, out string folder)) return 2;
            var options = common.Read(result);
            var world = new World(options.Seed);
            world.MakeCurrent();
            int errors = 0;
            world.Log.AddSink(line =>
            {
                if (line.Level == LogLevel.Error) errors++;
                Console.WriteLine(HeadlessRunner.Format(line));
            });
            try
            {
                ContentTypes.Register(typeof(GameManager).Assembly);
                int code = run(new ContentLibrary(folder, LayerNames.Lookup), result);
                return code != 0 ? code : errors == 0 ? 0 : 1;
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine("golemrail: " + e.Message);
                return 1;
            }
            catch (Exception e) when (e is ContentException or InvalidOperationException or IOException)
            {
                Console.Error.WriteLine("golemrail: " + e.Message);
                return 2;
            }
        });
        return command;
    }

    /// <summary>
    /// The content folder the verb works on (see <see cref="AuthoringFolder"/>), announced on standard output; false,
    /// with one line on standard error, when there is none to use.
    /// </summary>
    internal static bool TryContentFolder(CommonOptions common, ParseResult result, out string folder)
    {
        try
        {
            folder = AuthoringFolder.Locate(result.GetValue(common.Content), Environment.CurrentDirectory);
            Console.WriteLine($"info: content folder '{folder}'");
            return true;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("golemrail: " + e.Message);
            folder = "";
            return false;
        }
    }

    private static Command Verb(CommonOptions common, string name, string description, LevelNameCommands.Verb verb) =>
        ContentVerb(common, name, description, content => LevelNameCommands.Run(verb, content, Scene));
}
