using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Rendering;

/// <summary>
/// A shared surface description: named colour properties read by the renderer, plus shading switches. Every renderer
/// that refers to a material sees a change made to it from the next drawn frame on; that is how palettes recolour a
/// level without touching its objects.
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
/// Any other name may be set and read (a palette may write properties a future shader uses). Main thread only.
/// </remarks>
public sealed class Material : Asset
{
    public const string MainColor = "_Color";
    public const string SkyLow = "_SkyLow";
    public const string SkyHigh = "_SkyHigh";
    public const string FogColor = "_FogColor";
    public const string HeightFogColor = "_HeightFogColor";

    /// <summary>The colour properties by name, as content sets them.</summary>
    public Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    /// <summary>Shade each triangle with its face normal: the faceted low-poly look.</summary>
    public bool flatShading;

    /// <summary>Draw both sides of each triangle (thin sheets, cloth, planes seen from below).</summary>
    public bool doubleSided;

    /// <summary>Ignore lights and fog: the colour is drawn as is (markers, effects).</summary>
    public bool unlit;

    public Material()
    {
    }

    public Material(string name, Color color)
    {
        Name = name;
        colors[MainColor] = color;
    }

    /// <summary>Bumped on every colour change, so a renderer may cache derived values.</summary>
    public int Version { get; private set; }

    /// <summary>The main colour (<c>_Color</c>).</summary>
    public Color Color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }

    public bool HasProperty(string name) => colors.ContainsKey(name);

    /// <summary>The colour property <paramref name="name"/>; white when the material has none by that name.</summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.White;

    public bool TryGetColor(string name, out Color color) => colors.TryGetValue(name, out color);

    /// <summary>Sets (or adds) the colour property <paramref name="name"/>.</summary>
    public void SetColor(string name, Color color)
    {
        ArgumentNullException.ThrowIfNull(name);
        colors[name] = color;
        Version++;
    }
}
