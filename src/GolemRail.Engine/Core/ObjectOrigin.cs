namespace GolemRail.Engine.Core;

/// <summary>
/// Names the content file an object of the scene was built from, for the errors its components' code reports: a
/// reference a designer left empty fails where the code meets it, and the error should send the designer to the
/// file that declares the object, not only to the object's name. The file is the one the loader recorded on the
/// template root (<see cref="SceneObject.TemplateFile"/>), which instances copy.
/// </summary>
public static class ObjectOrigin
{
    /// <summary>The file of the nearest template instance holding <paramref name="obj"/> ("Scenes/Main.json"), or null.</summary>
    public static string? FileOf(SceneObject? obj)
    {
        for (var t = obj?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.TemplateFile is { Length: > 0 } file) return file;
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
