using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Rendering;

/// <summary>A light from infinitely far away, shining along its object's forward axis. The renderer uses the first active one.</summary>
public sealed class DirectionalLight : Component
{
    /// <summary>
    /// The light's colour (a warm white by default); a palette may replace it through <see
    /// cref="RenderSettings.lightMaterial"/>.
    /// </summary>
    public Color color = new(1f, 0.96f, 0.9f, 1f);

    /// <summary>Multiplier of the colour; 0 turns the light and its shadows off.</summary>
    public float intensity = 1f;

    /// <summary>The direction the light travels, in world space (unit length).</summary>
    public Vector3 Direction => Transform.Forward;
}
