using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Rendering;

/// <summary>
/// A shared material: named colour properties ("_Color" is the main colour) read by the renderer, plus shading
/// switches. Materials are assets, so a colour written here shows on every renderer that uses the material, including
/// objects created later; that is how palettes recolour a level without touching its objects.
/// </summary>
/// <remarks>
/// Property names the desktop renderer reads:
/// <list type="bullet">
/// <item><c>_Color</c>: the main (albedo) colour of a surface material.</item>
/// <item><c>_SkyLow</c>, <c>_SkyHigh</c>: the sky gradient at the horizon and at the zenith, on the material
/// <see cref="RenderSettings.skyMaterial"/> refers to.</item>
/// <item><c>_FogColor</c>, <c>_HeightFogColor</c>: distance fog and ground height fog, on
/// <see cref="RenderSettings.fogMaterial"/>.</item>
/// </list>
/// Any other name may be set and read (a palette may write properties no shader uses yet). Main thread only.
/// </remarks>
public sealed class Material : DataAsset
{
    /// <summary>Property name of a surface's main (albedo) colour.</summary>
    public const string MainColor = "_Color";

    /// <summary>Property name of the sky's colour at the horizon, on the sky material.</summary>
    public const string SkyLow = "_SkyLow";

    /// <summary>Property name of the sky's colour at the zenith, on the sky material.</summary>
    public const string SkyHigh = "_SkyHigh";

    /// <summary>Property name of the distance fog's colour, on the fog material.</summary>
    public const string FogColor = "_FogColor";

    /// <summary>Property name of the ground height fog's colour, on the fog material.</summary>
    public const string HeightFogColor = "_HeightFogColor";

    /// <summary>The colour properties as authored; the game writes them through <see cref="SetColor"/>.</summary>
    public Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    /// <summary>Facet shading: each triangle lit with its own normal, for the low-poly look.</summary>
    public bool flatShading = true;

    /// <summary>Draw both sides of each triangle (thin sheets, cloth, planes seen from below).</summary>
    public bool doubleSided;

    /// <summary>Ignore lights and fog: the colour is drawn as it is (markers, effects).</summary>
    public bool unlit;

    /// <summary>Counts up on every colour change, so that a renderer can re-upload only what changed.</summary>
    [RuntimeOnly] public int Version;

    /// <summary>An empty material (no colours: its main colour reads white), as the content reader makes it.</summary>
    public Material()
    {
    }

    /// <summary>
    /// A material named <paramref name="name"/> with main colour <paramref name="color"/>, for materials built in code.
    /// </summary>
    public Material(string name, Color color)
    {
        Name = name;
        colors[MainColor] = color;
    }

    /// <summary>The main colour (<c>_Color</c>).</summary>
    public Color Color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }

    /// <summary>The colour of a property, or white when the material has no such property.</summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.White;

    /// <summary>The colour of property <paramref name="name"/>; false when the material does not have it.</summary>
    public bool TryGetColor(string name, out Color color) => colors.TryGetValue(name, out color);

    /// <summary>Whether the material has a colour for property <paramref name="name"/>.</summary>
    public bool HasColor(string name) => colors.ContainsKey(name);

    /// <summary>
    /// Sets colour property <paramref name="name"/> (adding it when missing) and bumps <see cref="Version"/>; every
    /// renderer sharing the material shows it. Throws on a null name.
    /// </summary>
    public void SetColor(string name, Color value)
    {
        ArgumentNullException.ThrowIfNull(name);
        colors[name] = value;
        Version++;
    }
}
