using System.Text.Json;
using GolemRail.Engine.Core;

namespace GolemRail.Engine.Content;

/// <summary>
/// The game's resources: every <c>.json</c> file under a content root, addressed by its resource path (its path
/// relative to the root, without the extension, with '/' separators: <c>Levels/Level01</c>). A file is either a
/// template (a scene object tree; scenes are templates too) or a data asset (a top-level <c>"type"</c>).
/// </summary>
/// <remarks>
/// Each file is parsed once; templates and assets are cached and shared. A template root returned here is a
/// detached definition: instantiate it, never change it. A file that fails to load fails only the loads that need
/// it, and nothing loaded during a failed load is cached, so a fixed file loads on the next try.
/// Loads are serialised by a lock, so a background loader may call in; the objects returned are main-thread
/// objects like any other.
/// </remarks>
public sealed class ContentLibrary
{
    private readonly object _gate = new();
    private readonly string _realRoot;
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Asset> _assets = new(StringComparer.Ordinal);
    private LoadSession? _session;

    /// <param name="rootDirectory">The content root folder.</param>
    /// <param name="layerByName">Resolves layer names used by templates to layer numbers (null: unknown name).</param>
    public ContentLibrary(string rootDirectory, Func<string, int?>? layerByName = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootDirectory);
        RootDirectory = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootDirectory));
        _realRoot = Path.TrimEndingDirectorySeparator(ResourcePaths.RealPath(RootDirectory));
        LayerByName = layerByName;
    }

    /// <summary>The content root as a full path.</summary>
    public string RootDirectory { get; }

    internal Func<string, int?>? LayerByName { get; }

    /// <summary>
    /// The template at <paramref name="resourcePath"/>: its detached root, parsed on first use and cached.
    /// Instantiate it (<see cref="World.Instantiate(SceneObject, Transform?)"/>); never change it.
    /// </summary>
    /// <exception cref="ContentException">The file is missing, malformed or names something that does not exist.</exception>
    public SceneObject LoadTemplate(string resourcePath)
    {
        lock (_gate) return InSession(() => Template(resourcePath, null));
    }

    /// <summary>The data asset at <paramref name="resourcePath"/>, loaded once and shared.</summary>
    /// <exception cref="ContentException">The file is missing or malformed, or its asset is not a <typeparamref name="T"/>.</exception>
    public T LoadAsset<T>(string resourcePath) where T : Asset
    {
        lock (_gate) return (T)InSession(() => Asset(resourcePath, typeof(T), null));
    }

    /// <summary>
    /// Loads whatever the file holds: a template (its detached root <see cref="SceneObject"/>) or a data asset.
    /// For tools and checks that walk every resource.
    /// </summary>
    /// <exception cref="ContentException">The file is missing or does not load.</exception>
    public object LoadResource(string resourcePath)
    {
        lock (_gate)
        {
            return InSession<object>(() =>
            {
                if (_templates.TryGetValue(resourcePath, out var t)) return t;
                if (_assets.TryGetValue(resourcePath, out var a)) return a;
                string full = CheckedFullPath(resourcePath, null);
                using var doc = Parse(full, resourcePath, null, "resource");
                return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("type", out _)
                    ? Asset(resourcePath, typeof(Asset), null)
                    : Template(resourcePath, null);
            });
        }
    }

    /// <summary>
    /// As <see cref="LoadTemplate"/>, reporting a load failure through <paramref name="error"/> instead of throwing;
    /// other exceptions still propagate.
    /// </summary>
    public bool TryLoadTemplate(string path, out SceneObject? template, out ContentException? error)
    {
        try
        {
            template = LoadTemplate(path);
            error = null;
            return true;
        }
        catch (ContentException e)
        {
            template = null;
            error = e;
            return false;
        }
    }

    /// <summary>
    /// As <see cref="LoadAsset{T}"/>, reporting a load failure through <paramref name="error"/> instead of throwing;
    /// other exceptions still propagate.
    /// </summary>
    public bool TryLoadAsset<T>(string path, out T? asset, out ContentException? error) where T : Asset
    {
        try
        {
            asset = LoadAsset<T>(path);
            error = null;
            return true;
        }
        catch (ContentException e)
        {
            asset = null;
            error = e;
            return false;
        }
    }

    /// <summary>Whether a resource file exists at this path (false for paths that are malformed or leave the root).</summary>
    public bool Exists(string resourcePath)
    {
        if (ResourcePaths.Problem(resourcePath) is not null) return false;
        try
        {
            return File.Exists(CheckedFullPath(resourcePath, null));
        }
        catch (ContentException)
        {
            return false;
        }
    }

    /// <summary>
    /// The names (without extension) of the resource files directly in <paramref name="folder"/> ("" for the
    /// root), in the file system's order; subfolders are not searched. A missing folder has none.
    /// </summary>
    public IReadOnlyList<string> ListFolder(string folder)
    {
        folder = folder == "." ? "" : folder.TrimEnd('/');
        if (ResourcePaths.Problem(folder, allowEmpty: true) is { } problem) throw new ContentException(folder, "", folder, problem);
        string dir = folder.Length == 0 ? RootDirectory : Path.Combine(RootDirectory, folder.Replace('/', Path.DirectorySeparatorChar));
        if (!IsInsideRoot(dir)) throw new ContentException(folder, "", folder, "the folder lies outside the content root");
        var names = new List<string>();
        if (!Directory.Exists(dir)) return names;
        foreach (var file in Directory.EnumerateFiles(dir, "*" + ResourcePaths.Extension))
        {
            // The pattern also matches longer extensions on some platforms (".json5"); keep exactly ".json".
            if (!file.EndsWith(ResourcePaths.Extension, StringComparison.Ordinal)) continue;
            names.Add(Path.GetFileNameWithoutExtension(file));
        }

        return names;
    }

    /// <summary>Every resource path under the root, in ordinal order (files whose real location is outside the root are left out).</summary>
    public IEnumerable<string> AllResources()
    {
        if (!Directory.Exists(RootDirectory)) return [];
        var list = new List<string>();
        foreach (var file in Directory.EnumerateFiles(RootDirectory, "*" + ResourcePaths.Extension, SearchOption.AllDirectories))
        {
            if (!file.EndsWith(ResourcePaths.Extension, StringComparison.Ordinal)) continue;
            string relative = Path.GetRelativePath(RootDirectory, file).Replace(Path.DirectorySeparatorChar, '/');
            string path = relative[..^ResourcePaths.Extension.Length];
            if (ResourcePaths.Problem(path) is null && IsInsideRoot(file)) list.Add(path);
        }

        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>The full file path of a resource (which need not exist yet).</summary>
    /// <exception cref="ContentException">The path is malformed or leaves the content root.</exception>
    public string FullPathOf(string resourcePath) => CheckedFullPath(resourcePath, null);

    /// <summary>The resource paths of every template and asset loaded and cached so far, in ordinal order.</summary>
    public IReadOnlyList<string> Loaded()
    {
        lock (_gate)
        {
            var list = _templates.Keys.Concat(_assets.Keys).Distinct().ToList();
            list.Sort(StringComparer.Ordinal);
            return list;
        }
    }

    /// <summary>Forgets every cached template and asset, so that the next loads read the files again (after authoring edits).</summary>
    public void ClearCache()
    {
        lock (_gate)
        {
            _templates.Clear();
            _assets.Clear();
        }
    }

    /// <summary>
    /// Authoring: sets one field of the first <paramref name="componentType"/> node on the object at
    /// <paramref name="objectPath"/> of a template file, keeping the rest of the file as it is, and forgets the
    /// cache so that the next load reads the change.
    /// </summary>
    /// <exception cref="ContentException">The path is bad, or the file has no such object or component node.</exception>
    public void SetComponentField(string resourcePath, string objectPath, string componentType, string field, System.Text.Json.Nodes.JsonNode? value)
    {
        string full = FullPathOf(resourcePath);
        string file = resourcePath + ResourcePaths.Extension;
        if (!File.Exists(full)) throw new ContentException(file, "", resourcePath, $"missing template '{resourcePath}'");
        lock (_gate)
        {
            JsonFileEditor.EditFile(full, text => JsonFileEditor.SetComponentField(text, objectPath, componentType, field, value, file));
            _templates.Clear();
            _assets.Clear();
        }
    }

    /// <summary>
    /// Authoring: sets one field of a data asset file (adding it when missing), keeping the rest of the file as it
    /// is, and forgets the cache so that the next load reads the change.
    /// </summary>
    /// <exception cref="ContentException">The path is bad or the file is missing or not an object.</exception>
    public void SetAssetField(string resourcePath, string field, System.Text.Json.Nodes.JsonNode? value)
    {
        string full = FullPathOf(resourcePath);
        string file = resourcePath + ResourcePaths.Extension;
        if (!File.Exists(full)) throw new ContentException(file, "", resourcePath, $"missing asset '{resourcePath}'");
        lock (_gate)
        {
            JsonFileEditor.EditFile(full, text => JsonFileEditor.SetProperty(text, "$", field, value, file));
            _templates.Clear();
            _assets.Clear();
        }
    }

    // ---- loading ----

    /// <summary>Where a load was asked for inside another file; errors about the request are reported there.</summary>
    internal readonly record struct Site(string File, string JsonPath, string Value);

    private sealed class LoadSession
    {
        public readonly Dictionary<string, SceneObject> Templates = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Asset> Assets = new(StringComparer.Ordinal);
        public readonly List<string> Building = new();
    }

    private T InSession<T>(Func<T> load)
    {
        if (_session is not null) return load();
        _session = new LoadSession();
        try
        {
            var result = load();
            // Only a load that succeeded as a whole is kept: anything it pulled in may refer to half-built work.
            foreach (var (k, v) in _session.Templates) _templates[k] = v;
            foreach (var (k, v) in _session.Assets) _assets[k] = v;
            return result;
        }
        finally
        {
            _session = null;
        }
    }

    internal SceneObject Template(string path, Site? site)
    {
        var session = _session!;
        if (ResourcePaths.Problem(path) is { } problem) throw Fail(site, path ?? "", problem);
        if (_templates.TryGetValue(path, out var cached) || session.Templates.TryGetValue(path, out cached)) return cached;
        if (session.Building.Contains(path))
        {
            var chain = string.Join(" -> ", session.Building.SkipWhile(p => p != path).Append(path));
            throw Fail(site, path, $"templates include each other in a cycle: {chain}");
        }

        if (_assets.ContainsKey(path) || session.Assets.ContainsKey(path)) throw Fail(site, path, $"'{path}' is a data asset, not a template");
        string full = CheckedFullPath(path, site);
        string file = path + ResourcePaths.Extension;
        using var doc = Parse(full, path, site, "template");
        var top = doc.RootElement;
        if (top.ValueKind != JsonValueKind.Object) throw new ContentException(file, "$", JsonText.Shorten(top), "a template file holds one JSON object");
        if (top.TryGetProperty("type", out var typeName))
            throw Fail(site, path, $"'{path}' is a data asset (type {JsonText.Shorten(typeName)}), not a template");

        session.Building.Add(path);
        try
        {
            var root = new TemplateBuilder(this, file).Build(top, ResourcePaths.LastSegment(path));
            root.TemplatePath = path;
            session.Templates[path] = root;
            return root;
        }
        catch (Exception e) when (e is not ContentException)
        {
            // Whatever a component's own code throws while its template is built fails this load only.
            throw new ContentException(file, "$", null, $"building the template failed: {e.Message}", e);
        }
        finally
        {
            session.Building.RemoveAt(session.Building.Count - 1);
        }
    }

    internal Asset Asset(string path, Type expected, Site? site)
    {
        var session = _session!;
        if (ResourcePaths.Problem(path) is { } problem) throw Fail(site, path ?? "", problem);
        if (_assets.TryGetValue(path, out var cached) || session.Assets.TryGetValue(path, out cached))
            return expected.IsInstanceOfType(cached) ? cached : throw Fail(site, path, $"'{path}' is a {cached.GetType().Name}, not a {expected.Name}");
        if (_templates.ContainsKey(path) || session.Templates.ContainsKey(path)) throw Fail(site, path, $"'{path}' is a template, not a data asset");
        if (FileAssetFile(path, expected, site) is { } fileAsset) return fileAsset;
        string full = CheckedFullPath(path, site);

        string file = path + ResourcePaths.Extension;
        using var doc = Parse(full, path, site, "asset");
        var top = doc.RootElement;
        if (top.ValueKind != JsonValueKind.Object) throw new ContentException(file, "$", JsonText.Shorten(top), "a data asset file holds one JSON object");
        var members = JsonText.Members(top, file, "$");
        if (!top.TryGetProperty("type", out var typeElement)) throw Fail(site, path, $"'{path}' is a template, not a data asset (it has no \"type\")");
        if (typeElement.ValueKind != JsonValueKind.String) throw new ContentException(file, "$.type", JsonText.Shorten(typeElement), "the asset type is a class name string");
        var type = ContentTypes.FindAsset(typeElement.GetString()!, out var typeError)
                   ?? throw new ContentException(file, "$.type", JsonText.Shorten(typeElement), typeError);
        if (!expected.IsAssignableFrom(type)) throw Fail(site, path, $"'{path}' is a {type.Name}, not a {expected.Name}");

        Asset asset;
        try
        {
            asset = (Asset)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException)
        {
            throw new ContentException(file, "$.type", JsonText.Shorten(typeElement), $"cannot create a {type.Name}: {(e.InnerException ?? e).Message}", e);
        }

        asset.ResourcePath = path;
        asset.Name = ResourcePaths.LastSegment(path);
        // Registered before its fields are read, so that assets which refer to each other load.
        session.Assets[path] = asset;
        var scope = new ReadScope(this, file, null, null);
        try
        {
            foreach (var m in members)
            {
                if (m.Name == "type") continue;
                ValueReader.SetMember(asset, typeof(Core.Asset), m.Name, m.Value, JsonText.Property("$", m.Name), scope);
            }
        }
        catch (Exception e) when (e is not ContentException)
        {
            throw new ContentException(file, "$", null, $"reading the asset failed: {e.Message}", e);
        }

        return asset;
    }

    /// <summary>A file asset of <paramref name="expected"/>'s kind read from its own file, or null when none of its extensions has a file.</summary>
    private FileAsset? FileAssetFile(string path, Type expected, Site? site)
    {
        if (!typeof(FileAsset).IsAssignableFrom(expected) || expected.IsAbstract) return null;
        if (Attribute.GetCustomAttribute(expected, typeof(FileAssetAttribute)) is not FileAssetAttribute format) return null;
        foreach (string extension in format.Extensions)
        {
            string full = CheckedFullPath(path, site, extension);
            if (!File.Exists(full)) continue;
            var asset = (FileAsset)Activator.CreateInstance(expected, nonPublic: true)!;
            asset.ResourcePath = path;
            asset.Name = ResourcePaths.LastSegment(path);
            asset.FilePath = full;
            try
            {
                asset.ReadFile(full, path + extension);
            }
            catch (Exception e) when (e is not ContentException)
            {
                throw new ContentException(path + extension, "", "", $"reading the file failed: {e.Message}", e);
            }

            _session!.Assets[path] = asset;
            return asset;
        }

        if (File.Exists(CheckedFullPath(path, site))) return null;
        var files = string.Join(", ", format.Extensions.Select(e => path + e));
        throw Fail(site, path, $"missing {expected.Name} '{path}' (no file {files} or {path}{ResourcePaths.Extension})");
    }

    private JsonDocument Parse(string full, string path, Site? site, string kind)
    {
        string file = path + ResourcePaths.Extension;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw Fail(site, path, $"missing {kind} '{path}' (no file {file})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, "", "", $"cannot read the file: {e.Message}", e);
        }

        var span = bytes.AsMemory();
        if (span.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        if (JsonText.FirstInvalidUtf8(span.Span) is var bad and >= 0)
        {
            var before = span.Span[..bad];
            int line = before.Count((byte)'\n') + 1;
            int position = bad - (before.LastIndexOf((byte)'\n') + 1) + 1;
            throw new ContentException(file, JsonText.PathAt(span.Span, bad), LineText(span.Span, line - 1),
                $"the file is not valid UTF-8: byte 0x{span.Span[bad]:X2} at line {line}, position {position} (save it as UTF-8)");
        }

        try
        {
            return JsonDocument.Parse(span, JsonText.DocumentOptions);
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1, position = (e.BytePositionInLine ?? 0) + 1;
            string message = e.Message;
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
            throw new ContentException(file, "$", LineText(span.Span, e.LineNumber ?? 0),
                $"malformed JSON at line {line}, position {position}: {message}", e);
        }
    }

    private static string LineText(ReadOnlySpan<byte> bytes, long lineIndex)
    {
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        var lines = text.Split('\n');
        return lineIndex < lines.Length ? JsonText.Shorten(lines[lineIndex]) : "";
    }

    private string CheckedFullPath(string path, Site? site, string extension = ResourcePaths.Extension)
    {
        if (ResourcePaths.Problem(path) is { } problem) throw Fail(site, path ?? "", problem);
        string full = Path.GetFullPath(Path.Combine(RootDirectory, path.Replace('/', Path.DirectorySeparatorChar) + extension));
        if (!IsInsideRoot(full)) throw Fail(site, path, "the resource path leads outside the content root");
        return full;
    }

    private bool IsInsideRoot(string fullPath)
    {
        try
        {
            return ResourcePaths.IsUnder(ResourcePaths.RealPath(fullPath), _realRoot);
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>An error about a requested path: at the request's site inside a file, or about the path itself.</summary>
    private static ContentException Fail(Site? site, string path, string reason) => site is { } s
        ? new ContentException(s.File, s.JsonPath, s.Value, reason)
        : new ContentException(path + ResourcePaths.Extension, "", path, reason);
}
