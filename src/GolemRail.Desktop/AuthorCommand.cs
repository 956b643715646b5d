using System.CommandLine;
using System.Text.Json.Nodes;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Game.Hosting;
using GolemRail.Game.Levels;
using GolemRail.Game.Session;

namespace GolemRail.Desktop;

/// <summary>
/// `author`: the designers' content commands. Each loads the main scene's file, runs the command on its level
/// catalogue, and writes the changed fields back into the file, leaving the rest of it as it was.
/// </summary>
internal static class AuthorCommand
{
    private const string Scene = "Scenes/Main";

    public static Command Create(CommonOptions common)
    {
        var author = new Command("author", "The designers' content commands (they edit the files under the content folder).");

        var levelNames = new Command("level-names", "The play order of the regular levels.");
        levelNames.Subcommands.Add(Verb(common, "get", "Scan content/Levels into the scratch list _tempLevelNames.",
            (m, c) => m.GetLevelNames(c), "_tempLevelNames"));
        levelNames.Subcommands.Add(Verb(common, "set", "Make the scratch list _tempLevelNames the play order _levelNames.",
            (m, _) => m.SetLevelNames(), "_levelNames"));
        levelNames.Subcommands.Add(Verb(common, "check", "Report every name in _levelNames without a level file.",
            (m, c) => m.CheckLevelNames(c)));

        var bonusNames = new Command("bonus-names", "The play order of the bonus levels.");
        bonusNames.Subcommands.Add(Verb(common, "get", "Scan content/Bonus into _bonusLevelNames.",
            (m, c) => m.GetBonuseNames(c), "_bonusLevelNames"));
        bonusNames.Subcommands.Add(Verb(common, "check", "Report every name in _bonusLevelNames without a level file.",
            (m, c) => m.CheckBonusNames(c)));

        author.Subcommands.Add(levelNames);
        author.Subcommands.Add(bonusNames);
        foreach (var extra in ExtraVerbs) author.Subcommands.Add(extra(common));
        return author;
    }

    /// <summary>Further authoring verbs other parts of the tool add (palettes, the level matrix).</summary>
    internal static readonly List<Func<CommonOptions, Command>> ExtraVerbs = new();

    private static Command Verb(CommonOptions common, string name, string description, Action<LevelManager, ContentLibrary> run, params string[] writes)
    {
        var command = new Command(name, description);
        command.SetAction(result =>
        {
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
                var content = new ContentLibrary(options.ContentDirectory, LayerNames.Lookup);
                var scene = content.LoadTemplate(Scene);
                var manager = scene.GetComponentInChildren<LevelManager>(includeInactive: true)
                    ?? throw new InvalidOperationException($"{Scene} has no LevelManager.");
                run(manager, content);
                string path = ObjectPath(manager.GameObject);
                foreach (var field in writes)
                {
                    var value = (string[])typeof(LevelManager).GetField(field)!.GetValue(manager)!;
                    content.SetComponentField(Scene, path, nameof(LevelManager), field, new JsonArray(value.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray()));
                }

                return errors == 0 ? 0 : 1;
            }
            catch (Exception e) when (e is ContentException or InvalidOperationException or IOException)
            {
                Console.Error.WriteLine("golemrail: " + e.Message);
                return 2;
            }
        });
        return command;
    }

    private static string ObjectPath(SceneObject o)
    {
        var parts = new List<string>();
        for (var t = o.Transform; t.Parent is not null; t = t.Parent) parts.Insert(0, t.SceneObject.Name);
        return parts.Count == 0 ? "." : string.Join('/', parts);
    }
}
