using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Rendering;

/// <summary>
/// A shared material: named colour properties ("_Color" is the main colour) read by the renderer. Materials are
/// assets, so a colour written here shows on every renderer that uses the material, including objects created later.
/// </summary>
public sealed class Material : DataAsset
{
    public const string MainColor = "_Color";

    /// <summary>The colour properties as authored; the game writes them through <see cref="SetColor"/>.</summary>
    public Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    /// <summary>Facet shading: each triangle lit with its own normal, for the low-poly look.</summary>
    public bool flatShading = true;

    /// <summary>Counts up on every colour change, so that a renderer can re-upload only what changed.</summary>
    [RuntimeOnly] public int Version;

    /// <summary>The colour of a property, or white when the material has no such property.</summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.White;

    public bool HasColor(string name) => colors.ContainsKey(name);

    public void SetColor(string name, Color value)
    {
        colors[name] = value;
        Version++;
    }
}
