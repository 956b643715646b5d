using GolemRail.Engine.Core;

namespace GolemRail.Engine.Content;

/// <summary>
/// An asset read from a file of its own format (a sound) instead of from JSON. Its resource path names the file
/// without the extension: <c>Sounds/Click</c> is <c>Sounds/Click.wav</c> or one of the other extensions its class
/// lists in <see cref="FileAssetAttribute"/>, tried in that order before a <c>.json</c> file of the same path.
/// </summary>
/// <remarks>Loaded once and shared like any asset. <see cref="ReadFile"/> may run on a background loading thread.</remarks>
public abstract class FileAsset : Asset
{
    /// <summary>The full path of the file the asset was read from.</summary>
    public string FilePath { get; internal set; } = "";

    /// <summary>Reads what the asset needs from its file.</summary>
    /// <param name="fullPath">The file on disk.</param>
    /// <param name="file">The file's name relative to the content root, for error messages.</param>
    /// <exception cref="ContentException">The file is unreadable or not in a supported format.</exception>
    protected internal abstract void ReadFile(string fullPath, string file);
}

/// <summary>The file extensions (with the dot, lower case) a <see cref="FileAsset"/> class is read from, in lookup order.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class FileAssetAttribute(params string[] extensions) : Attribute
{
    /// <summary>The extensions, with the dot and in lower case, tried in this order.</summary>
    public IReadOnlyList<string> Extensions { get; } = extensions;
}
