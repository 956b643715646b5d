using System.Text.Json.Nodes;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;

namespace GolemRail.Game.Levels;

/// <summary>
/// The designer's level list commands run on the scene file: each loads the scene, runs the command on the level
/// catalogue found in it, and writes the fields the command changed back into the file, leaving the rest as it was.
/// </summary>
public static class LevelNameCommands
{
    public enum Verb
    {
        GetLevelNames,
        SetLevelNames,
        CheckLevelNames,
        GetBonusNames,
        CheckBonusNames,
    }

    /// <summary>Runs one command; its lines go to the current log. Returns the fields written back.</summary>
    /// <exception cref="ContentException">The scene file does not load or cannot be written.</exception>
    /// <exception cref="InvalidOperationException">The scene has no level catalogue.</exception>
    public static IReadOnlyList<string> Run(Verb verb, ContentLibrary content, string scene = "Scenes/Main")
    {
        var template = content.LoadTemplate(scene);
        var manager = template.GetComponentInChildren<LevelManager>(includeInactive: true)
            ?? throw new InvalidOperationException($"{scene} has no LevelManager.");
        string[] writes;
        switch (verb)
        {
            case Verb.GetLevelNames: manager.GetLevelNames(content); writes = [nameof(LevelManager._tempLevelNames)]; break;
            case Verb.SetLevelNames: manager.SetLevelNames(); writes = [nameof(LevelManager._levelNames)]; break;
            case Verb.CheckLevelNames: manager.CheckLevelNames(content); writes = []; break;
            case Verb.GetBonusNames: manager.GetBonuseNames(content); writes = [nameof(LevelManager._bonusLevelNames)]; break;
            default: manager.CheckBonusNames(content); writes = []; break;
        }

        string path = ObjectPath(manager.GameObject);
        foreach (var field in writes)
        {
            var value = (string[])typeof(LevelManager).GetField(field)!.GetValue(manager)!;
            content.SetComponentField(scene, path, nameof(LevelManager), field, new JsonArray(value.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray()));
        }

        return writes;
    }

    private static string ObjectPath(SceneObject o)
    {
        var parts = new List<string>();
        for (var t = o.Transform; t.Parent is not null; t = t.Parent) parts.Insert(0, t.SceneObject.Name);
        return parts.Count == 0 ? "." : string.Join('/', parts);
    }
}
