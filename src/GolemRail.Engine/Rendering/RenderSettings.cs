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
    public Material? skyMaterial;
    public Material? fogMaterial;

    public Color skyLow = new(0.85f, 0.9f, 0.95f, 1f);
    public Color skyHigh = new(0.35f, 0.55f, 0.85f, 1f);

    /// <summary>Ambient light from above (the sky) and from below (the ground), blended by a surface's facing.</summary>
    public Color ambientSky = new(0.5f, 0.53f, 0.58f, 1f);
    public Color ambientGround = new(0.32f, 0.3f, 0.28f, 1f);

    public bool fog = true;
    public Color fogColor = new(0.85f, 0.9f, 0.95f, 1f);

    /// <summary>Exponential-squared fog: the share of fog at distance d is 1 − exp(−(density·d)²).</summary>
    public float fogDensity = 0.012f;

    /// <summary>Fog that lies on the ground: full below <see cref="heightFogBottom"/>, none above <see cref="heightFogTop"/>.</summary>
    public Color heightFogColor = new(0.85f, 0.9f, 0.95f, 1f);
    public float heightFogStrength;
    public float heightFogBottom = -2f;
    public float heightFogTop = 1f;

    /// <summary>
    /// The ground that reaches to the horizon in every direction, drawn by the renderer around the camera at
    /// <see cref="groundHeight"/> in this material's colour; none without a material.
    /// </summary>
    public Material? groundMaterial;
    public float groundHeight;

    /// <summary>
    /// The scenery the renderer scatters around the track takes its colours from these materials' main colour: the
    /// main and second colour of its props, tree trunks and posts, and the distant hills.
    /// </summary>
    public Material? sceneryMaterial;
    public Material? sceneryAltMaterial;
    public Material? trunkMaterial;
    public Material? hillMaterial;

    /// <summary>When set, its main colour replaces the key light's colour (a palette's daylight, dusk or moonlight).</summary>
    public Material? lightMaterial;

    /// <summary>A light from behind that outlines silhouettes against what lies behind them.</summary>
    public Color rimColor = new(0.35f, 0.35f, 0.38f, 1f);

    public Color SkyLowColor => Read(skyMaterial, Material.SkyLow, skyLow);

    public Color SkyHighColor => Read(skyMaterial, Material.SkyHigh, skyHigh);

    public Color FogColor => Read(fogMaterial, Material.FogColor, fogColor);

    public Color HeightFogColor => Read(fogMaterial, Material.HeightFogColor, heightFogColor);

    private static Color Read(Material? m, string name, Color fallback) =>
        m is not null && m.TryGetColor(name, out var c) ? c : fallback;
}
