/*
 * Turns the JSON of one template into a tree of scene objects in two passes. BuildNode works down
 * the nodes, creating objects, cloning nested templates and adding components, while AddComponents
 * and QueueOverrides put the setting of component fields into a queue. Build then runs that queue
 * in order, handing each delegate the finished root, and ObjectPaths turns path strings into
 * objects of the tree. ReadScope carries the file, holder and root to ValueReader. Use a new
 * builder for each Build, because the queue is not emptied afterwards.
 */
using System.Numerics;
using System.Text.Json;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Content;

/// <summary>
/// Builds one template file into a detached scene object tree. The tree is built first (objects, nested
/// template copies, components created), then every component field is read: references by path therefore
/// see the whole tree, forward references included.
/// </summary>
internal sealed class TemplateBuilder
{
    /// <summary>
    /// BuildNode refuses a key that is not listed here. A new key needs an entry here and code in
    /// BuildNode that reads it; with the entry alone it would be accepted and ignored.
    /// </summary>
    private static readonly HashSet<string> NodeKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "overrides",
    };

    private readonly ContentLibrary _library;
    private readonly string _file;
    /// <summary>
    /// Work put off until the tree stands, run first in, first out. The order matters where two
    /// entries set the same field: the later one wins.
    /// </summary>
    private readonly List<Action<SceneObject>> _fieldWork = new();

    public TemplateBuilder(ContentLibrary library, string file)
    {
        _library = library;
        _file = file;
    }

    /// <summary>
    /// The file name serves as the root's name unless the node has a "name" of its own. An
    /// exception from either pass leaves the method, so a half-filled tree is not returned.
    /// </summary>
    public SceneObject Build(JsonElement top, string fileName)
    {
        var root = BuildNode(top, "$", fileName);
        foreach (var work in _fieldWork) work(root);
        return root;
    }

    /// <summary>
    /// Only the top node gets a rootName; children pass null. Without a "name" key, a plain child
    /// is called "Object", and a child made from a template keeps the name its clone came with.
    /// </summary>
    private SceneObject BuildNode(JsonElement node, string path, string? rootName)
    {
        if (node.ValueKind != JsonValueKind.Object) throw Error(path, node, "an object node is a JSON object");
        // Members throws on a repeated key, so the TryGetProperty calls further down have one
        // candidate at most.
        var members = JsonText.Members(node, _file, path);
        foreach (var m in members)
            if (!NodeKeys.Contains(m.Name))
                throw Error(JsonText.Property(path, m.Name), m.Value, $"unknown key '{m.Name}' on an object node (components go in \"components\")");

        SceneObject obj;
        // The template is handled ahead of the other keys, wherever it stands in the file, so that
        // the node's own values replace the clone's. With {"position": [1, 2, 3], "template": "A"}
        // the clone of A still ends up at 1, 2, 3.
        if (node.TryGetProperty("template", out var templateRef))
        {
            string tpath = JsonText.Property(path, "template");
            if (templateRef.ValueKind != JsonValueKind.String) throw Error(tpath, templateRef, "\"template\" is a resource path string");
            // The site tells the library where the reference stands: this file, the path of the
            // "template" key and its shortened text.
            var nested = _library.Template(templateRef.GetString()!, new ContentLibrary.Site(_file, tpath, JsonText.Shorten(templateRef)));
            // Name, transform, children and overrides from this node are applied to the clone, not
            // to the object the library handed out.
            obj = Cloner.Clone(nested);
            if (rootName is not null && !node.TryGetProperty("name", out _)) obj.Name = rootName;
        }
        else
        {
            obj = new SceneObject(rootName ?? "Object");
        }

        // These keys need nothing but the object itself, so they are applied at once, in file
        // order. The four structural keys have no case here and are handled before or after the
        // loop.
        foreach (var m in members)
        {
            string mpath = JsonText.Property(path, m.Name);
            var v = m.Value;
            switch (m.Name)
            {
                case "name":
                    obj.Name = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Error(mpath, v, "a name is a string");
                    break;
                case "tag":
                    obj.Tag = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Error(mpath, v, "a tag is a string");
                    break;
                case "layer":
                    obj.Layer = ReadLayer(v, mpath);
                    break;
                case "active":
                    obj.SetActive(v.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw Error(mpath, v, "\"active\" is true or false"),
                    });
                    break;
                case "position":
                    obj.Transform.LocalPosition = (Vector3)ValueReader.Read(typeof(Vector3), v, mpath, Scope(obj))!;
                    break;
                case "rotation":
                    obj.Transform.LocalRotation = (Quaternion)ValueReader.Read(typeof(Quaternion), v, mpath, Scope(obj))!;
                    break;
                case "scale":
                    // A single number scales evenly: 2 becomes (2, 2, 2). Anything else must be an
                    // array of three numbers.
                    obj.Transform.LocalScale = v.ValueKind == JsonValueKind.Number
                        ? new Vector3((float)ValueReader.Read(typeof(float), v, mpath, Scope(obj))!)
                        : (Vector3)ValueReader.Read(typeof(Vector3), v, mpath, Scope(obj))!;
                    break;
            }
        }

        if (node.TryGetProperty("components", out var components)) AddComponents(obj, components, JsonText.Property(path, "components"));

        if (node.TryGetProperty("children", out var children))
        {
            string cpath = JsonText.Property(path, "children");
            if (children.ValueKind != JsonValueKind.Array) throw Error(cpath, children, "\"children\" is an array of object nodes");
            int i = 0;
            foreach (var child in children.EnumerateArray())
            {
                // The recursion finishes the child's whole subtree, its queued field work
                // included, before the child is attached to this object.
                var c = BuildNode(child, JsonText.Index(cpath, i++), null);
                c.Transform.SetParent(obj.Transform, false);
            }
        }

        // Overrides are queued after the fields of this node's components and of its children, so
        // they run later and win. For the same reason an outer node's override beats one given by
        // a node nested inside it.
        if (node.TryGetProperty("overrides", out var overrides)) QueueOverrides(obj, overrides, JsonText.Property(path, "overrides"));
        return obj;
    }

    /// <summary>
    /// Creates the components at once and queues their fields. Type errors therefore surface while
    /// the tree is being built, field errors not before the second pass.
    /// </summary>
    private void AddComponents(SceneObject obj, JsonElement components, string path)
    {
        if (components.ValueKind != JsonValueKind.Array) throw Error(path, components, "\"components\" is an array of component nodes");
        int i = 0;
        foreach (var node in components.EnumerateArray())
        {
            string cpath = JsonText.Index(path, i++);
            if (node.ValueKind != JsonValueKind.Object) throw Error(cpath, node, "a component node is a JSON object");
            var members = JsonText.Members(node, _file, cpath);
            if (!node.TryGetProperty("type", out var typeName)) throw Error(cpath, node, "a component node needs a \"type\"");
            string tpath = JsonText.Property(cpath, "type");
            if (typeName.ValueKind != JsonValueKind.String) throw Error(tpath, typeName, "a component type is a class name string");
            var type = ContentTypes.FindComponent(typeName.GetString()!, out var typeError) ?? throw Error(tpath, typeName, typeError);

            Component component;
            try
            {
                // nonPublic lets a class keep its parameterless constructor private. A class
                // without one raises MissingMethodException; a constructor that throws arrives
                // wrapped in TargetInvocationException, which is why the message is taken from the
                // inner exception when there is one.
                component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException)
            {
                throw new ContentException(_file, tpath, JsonText.Shorten(typeName), $"cannot create a {type.Name}: {(e.InnerException ?? e).Message}", e);
            }

            // The component joins its object before any field is read, so queued work from an
            // earlier node can already find it by type or name.
            obj.AddComponent(component);
            foreach (var m in members)
            {
                if (m.Name == "type") continue;
                string mpath = JsonText.Property(cpath, m.Name);
                // "enabled" is applied here and does not reach SetMember, so a component field of
                // that name cannot be set through this key.
                if (m.Name == "enabled")
                {
                    component.SetEnabledSilently(m.Value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw Error(mpath, m.Value, "\"enabled\" is true or false"),
                    });
                    continue;
                }

                var member = m;
                // The delegate keeps the holder for relative paths and receives the root when it
                // runs. It also keeps a JsonElement, so the JsonDocument behind it must not be
                // disposed before Build returns. Passing Component as the stop type keeps the
                // members of that base class out of reach.
                _fieldWork.Add(root => ValueReader.SetMember(component, typeof(Component), member.Name, member.Value, mpath,
                    new ReadScope(_library, _file, obj, root)));
            }
        }
    }

    /// <summary>
    /// Checks the shape of each entry now but looks up its target and component in the second pass,
    /// when children and added components are in place.
    /// </summary>
    private void QueueOverrides(SceneObject obj, JsonElement overrides, string path)
    {
        if (overrides.ValueKind != JsonValueKind.Array) throw Error(path, overrides, "\"overrides\" is an array");
        int i = 0;
        foreach (var entry in overrides.EnumerateArray())
        {
            string opath = JsonText.Index(path, i++);
            if (entry.ValueKind != JsonValueKind.Object) throw Error(opath, entry, "an override is an object with \"path\", \"component\" and \"fields\"");
            // Without a "path" the override applies to the node's own object.
            string target = ".";
            string? componentName = null;
            JsonElement? fields = null;
            bool? enabled = null;
            foreach (var m in JsonText.Members(entry, _file, opath))
            {
                string mpath = JsonText.Property(opath, m.Name);
                switch (m.Name)
                {
                    case "path":
                        target = m.Value.ValueKind == JsonValueKind.String ? m.Value.GetString()! : throw Error(mpath, m.Value, "an override path is a string");
                        break;
                    case "component":
                        componentName = m.Value.ValueKind == JsonValueKind.String ? m.Value.GetString()! : throw Error(mpath, m.Value, "a component type is a class name string");
                        break;
                    case "fields":
                        fields = m.Value.ValueKind == JsonValueKind.Object ? m.Value : throw Error(mpath, m.Value, "\"fields\" is an object of field values");
                        break;
                    case "enabled":
                        enabled = m.Value.ValueKind switch
                        {
                            JsonValueKind.True => true,
                            JsonValueKind.False => false,
                            _ => throw Error(mpath, m.Value, "\"enabled\" is true or false"),
                        };
                        break;
                    default:
                        throw Error(mpath, m.Value, $"unknown key '{m.Name}' on an override (use \"path\", \"component\", \"fields\", \"enabled\")");
                }
            }

            if (componentName is null) throw Error(opath, entry, "an override needs a \"component\"");
            var entryCopy = entry;
            _fieldWork.Add(root =>
            {
                // The path starts at the node's object, but a leading '/' means the root of the
                // template being built, not the root of the nested copy.
                var holder = ObjectPaths.Resolve(obj, root, target, out var pathError)
                             ?? throw Error(JsonText.Property(opath, "path"), entryCopy.TryGetProperty("path", out var p) ? p : entryCopy, pathError);
                var component = ObjectPaths.FindComponentNamed(holder, componentName)
                                ?? throw Error(JsonText.Property(opath, "component"), entryCopy.GetProperty("component"),
                                    $"no component '{componentName}' on '{ObjectPaths.Describe(holder, root)}'");
                if (enabled is { } e) component.SetEnabledSilently(e);
                // An entry without "fields" ends here, after its target and component have been
                // checked and "enabled" applied.
                if (fields is not { } f) return;
                string fpath = JsonText.Property(opath, "fields");
                var scope = new ReadScope(_library, _file, holder, root);
                foreach (var m in JsonText.Members(f, _file, fpath))
                    ValueReader.SetMember(component, typeof(Component), m.Name, m.Value, JsonText.Property(fpath, m.Name), scope);
            });
        }
    }

    private int ReadLayer(JsonElement v, string path)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                // TryGetInt32 fails on a fraction such as 3.5, which gets the same message as 32
                // or -1.
                if (!v.TryGetInt32(out int n) || n is < 0 or > 31) throw Error(path, v, "a layer number runs from 0 to 31");
                return n;
            case JsonValueKind.String:
                string name = v.GetString()!;
                // The library's lookup has the first word. If there is no lookup, or it gives
                // null, "Default" still means layer 0 and other names are errors.
                int? layer = _library.LayerByName?.Invoke(name) ?? (name == "Default" ? 0 : null);
                if (layer is null) throw Error(path, v, $"unknown layer '{name}'");
                // The lookup is supplied from outside this class, so its result must meet the same
                // limits as a number in the file.
                if (layer is < 0 or > 31) throw Error(path, v, $"layer '{name}' resolves to {layer}, outside 0 to 31");
                return layer.Value;
            default:
                throw Error(path, v, "a layer is a layer name or a number from 0 to 31");
        }
    }

    /// <summary>
    /// For values read while the tree is still growing. Root is null because it is not known yet,
    /// so this scope suits plain values such as vectors; ValueReader refuses a "ref" read with it.
    /// </summary>
    private ReadScope Scope(SceneObject obj) => new(_library, _file, obj, null);

    private ContentException Error(string path, JsonElement value, string reason) => new(_file, path, JsonText.Shorten(value), reason);
}

/// <summary>What a value being read may refer to: the file it is in, the object holding it, the template root.</summary>
internal sealed record ReadScope(ContentLibrary Library, string File, SceneObject? Holder, SceneObject? Root);

/// <summary>Paths between objects of one template: "." itself, ".." parent, "A/B" descendants, "/" and "/A/B" from the root.</summary>
internal static class ObjectPaths
{
    /// <summary>
    /// Walks the path one segment at a time and returns null with the reason in error when a step
    /// fails. From /Arm/Hand, "../Tool" goes up to Arm and down to its child Tool. Empty segments
    /// are dropped, so "/" is the root and "A//B" equals "A/B".
    /// </summary>
    public static SceneObject? Resolve(SceneObject from, SceneObject root, string path, out string error)
    {
        error = "";
        if (path.Length == 0)
        {
            error = "an object path is empty (use \".\" for the object itself)";
            return null;
        }

        SceneObject current = from;
        string rest = path;
        if (path[0] == '/')
        {
            current = root;
            rest = path[1..];
        }

        foreach (var part in rest.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            if (part == "..")
            {
                var parent = current.Transform.Parent;
                // The walk stops at the template root even if that root has a parent, so a path
                // cannot leave the template.
                if (parent is null || current == root)
                {
                    error = $"'{path}' goes above the template root";
                    return null;
                }

                current = parent.SceneObject;
                continue;
            }

            SceneObject? next = null;
            var t = current.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                // The first child with exactly this name is taken, so a later sibling of the same
                // name cannot be reached by path.
                if (t.GetChild(i).SceneObject.Name == part)
                {
                    next = t.GetChild(i).SceneObject;
                    break;
                }
            }

            if (next is null)
            {
                error = $"missing reference target '{path}': '{Describe(current, root)}' has no child '{part}'";
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>The first component on <paramref name="obj"/> whose class, or one of its base classes, has this simple name.</summary>
    public static Component? FindComponentNamed(SceneObject obj, string typeName)
    {
        // List order decides, not closeness of the match. If a class derived from Door stands
        // before a plain Door, asking for "Door" returns the derived one. Destroyed components are
        // skipped, and the name "Component" does not match through the base class, where the walk
        // ends.
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].IsDestroyed) continue;
            for (var t = list[i].GetType(); t is not null && t != typeof(Component); t = t.BaseType)
                if (t.Name == typeName) return list[i];
        }

        return null;
    }

    /// <summary>The path of an object from the template root, for messages ("/" for the root).</summary>
    public static string Describe(SceneObject obj, SceneObject? root)
    {
        if (obj == root) return "/";
        var parts = new List<string>();
        // Climbs to the root, whose own name is left out, and the names are then reversed: Hand,
        // Arm gives "/Arm/Hand". With a null root the climb goes to the topmost object, its name
        // included, and no slash is put in front.
        for (var t = obj.Transform; t is not null && t.SceneObject != root; t = t.Parent) parts.Add(t.SceneObject.Name);
        parts.Reverse();
        return (root is null ? "" : "/") + string.Join("/", parts);
    }
}
