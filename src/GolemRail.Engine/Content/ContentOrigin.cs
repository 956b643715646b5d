using GolemRail.Engine.Core;

namespace GolemRail.Engine.Content;

/// <summary>
/// Names the content file an object of the scene was built from, for the errors its components' code reports: a
/// reference a designer left empty fails where the code meets it, and the error should send the designer to the
/// file that declares the object, not only to the object's name.
/// </summary>
public static class ContentOrigin
{
    /// <summary>The file of the nearest template instance holding <paramref name="obj"/> ("Scenes/Main.json"), or null.</summary>
    public static string? FileOf(SceneObject? obj)
    {
        for (var t = obj?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.TemplatePath is { Length: > 0 } path) return path + ResourcePaths.Extension;
        }

        return null;
    }

    /// <summary>"'Name'" followed by " (in File.json)" when the component's object came from a content file.</summary>
    public static string Describe(Component c)
    {
        SceneObject? obj = c.IsDestroyed ? null : TryObject(c);
        return FileOf(obj) is { } file ? $"'{c.Name}' (in {file})" : $"'{c.Name}'";
    }

    private static SceneObject? TryObject(Component c)
    {
        try
        {
            return c.GameObject;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
