using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Rendering;

/// <summary>
/// The scene's sky, ambient light and fog. The renderer uses the first active one. Sky and fog colours are read from
/// the shared materials <see cref="skyMaterial"/> (<c>_SkyLow</c>, <c>_SkyHigh</c>) and <see cref="fogMaterial"/>
/// (<c>_FogColor</c>, <c>_HeightFogColor</c>) when they are set and have the property, so a palette recolours them
/// like any other material; the colour fields here are the fallbacks.
/// </summary>
public sealed class RenderSettings : Component
{
    /// <summary>
    /// The material whose "_SkyLow" and "_SkyHigh" colours paint the sky; none (or a missing property) falls back to
    /// <see cref="skyLow"/> and <see cref="skyHigh"/>.
    /// </summary>
    public Material? skyMaterial;

    /// <summary>
    /// The material whose "_FogColor" and "_HeightFogColor" colours colour the fog; none (or a missing property) falls
    /// back to the colour fields.
    /// </summary>
    public Material? fogMaterial;

    /// <summary>The sky at the horizon when <see cref="skyMaterial"/> does not set it.</summary>
    public Color skyLow = new(0.85f, 0.9f, 0.95f, 1f);

    /// <summary>The sky at the zenith when <see cref="skyMaterial"/> does not set it.</summary>
    public Color skyHigh = new(0.35f, 0.55f, 0.85f, 1f);

    /// <summary>Ambient light from above (the sky) and from below (the ground), blended by a surface's facing.</summary>
    public Color ambientSky = new(0.5f, 0.53f, 0.58f, 1f);

    /// <summary>Ambient light from below (the ground); see <see cref="ambientSky"/>.</summary>
    public Color ambientGround = new(0.32f, 0.3f, 0.28f, 1f);

    /// <summary>Whether distance and height fog are drawn at all.</summary>
    public bool fog = true;

    /// <summary>The distance fog's colour when <see cref="fogMaterial"/> does not set it.</summary>
    public Color fogColor = new(0.85f, 0.9f, 0.95f, 1f);

    /// <summary>Exponential-squared fog: the share of fog at distance d is 1 − exp(−(density·d)²).</summary>
    public float fogDensity = 0.012f;

    /// <summary>Fog that lies on the ground: full below <see cref="heightFogBottom"/>, none above <see cref="heightFogTop"/>.</summary>
    public Color heightFogColor = new(0.85f, 0.9f, 0.95f, 1f);

    /// <summary>
    /// How thick the height fog is at and below <see cref="heightFogBottom"/>, 0 (none, the default) to 1.
    /// </summary>
    public float heightFogStrength;

    /// <summary>World height at and below which the height fog is at full strength.</summary>
    public float heightFogBottom = -2f;

    /// <summary>World height at and above which there is no height fog.</summary>
    public float heightFogTop = 1f;

    /// <summary>
    /// The ground that reaches to the horizon in every direction, drawn by the renderer around the camera at
    /// <see cref="groundHeight"/> in this material's colour; none without a material.
    /// </summary>
    public Material? groundMaterial;

    /// <summary>
    /// World height of the ground plane (the renderer keeps it just below the lowest point of the track).
    /// </summary>
    public float groundHeight;

    /// <summary>
    /// The scenery the renderer scatters around the track takes its colours from these materials' main colour: the
    /// main and second colour of its props, tree trunks and posts, and the distant hills.
    /// </summary>
    public Material? sceneryMaterial;

    /// <summary>Second colour of the scattered props; see <see cref="sceneryMaterial"/>.</summary>
    public Material? sceneryAltMaterial;

    /// <summary>Colour of tree trunks and posts; see <see cref="sceneryMaterial"/>.</summary>
    public Material? trunkMaterial;

    /// <summary>Colour of the distant hills; see <see cref="sceneryMaterial"/>.</summary>
    public Material? hillMaterial;

    /// <summary>When set, its main colour replaces the key light's colour (a palette's daylight, dusk or moonlight).</summary>
    public Material? lightMaterial;

    /// <summary>A light from behind that outlines silhouettes against what lies behind them.</summary>
    public Color rimColor = new(0.35f, 0.35f, 0.38f, 1f);

    /// <summary>The sky's horizon colour as drawn: the sky material's "_SkyLow", else <see cref="skyLow"/>.</summary>
    public Color SkyLowColor => Read(skyMaterial, Material.SkyLow, skyLow);

    /// <summary>The sky's zenith colour as drawn: the sky material's "_SkyHigh", else <see cref="skyHigh"/>.</summary>
    public Color SkyHighColor => Read(skyMaterial, Material.SkyHigh, skyHigh);

    /// <summary>
    /// The distance fog's colour as drawn: the fog material's "_FogColor", else <see cref="fogColor"/>.
    /// </summary>
    public Color FogColor => Read(fogMaterial, Material.FogColor, fogColor);

    /// <summary>
    /// The height fog's colour as drawn: the fog material's "_HeightFogColor", else <see cref="heightFogColor"/>.
    /// </summary>
    public Color HeightFogColor => Read(fogMaterial, Material.HeightFogColor, heightFogColor);

    private static Color Read(Material? m, string name, Color fallback) =>
        m is not null && m.TryGetColor(name, out var c) ? c : fallback;
}
