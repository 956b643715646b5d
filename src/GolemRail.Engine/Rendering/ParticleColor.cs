using System.Numerics;
using GolemRail.Engine.Animation;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Rendering;

/// <summary>A start colour setting of an emitter: one colour, two colours, or a gradient.</summary>
public struct ParticleColor
{
    /// <summary>How the start colour is picked.</summary>
    public ParticleColorMode mode = ParticleColorMode.Color;

    /// <summary>
    /// The colour in single-colour mode, and the first end in two-colour mode (the fallback when a gradient is
    /// missing).
    /// </summary>
    public Color color = Color.White;

    /// <summary>The second end in two-colour mode.</summary>
    public Color colorMax = Color.White;

    /// <summary>The gradient of the gradient and random-colour modes.</summary>
    public Gradient? gradient;

    /// <summary>Opaque white in single-colour mode.</summary>
    public ParticleColor()
    {
    }

    /// <summary>Single-colour mode.</summary>
    public ParticleColor(Color color)
    {
        this.color = color;
        colorMax = color;
    }

    /// <summary>Gradient mode: the colour follows the emitter's progress through its duration.</summary>
    public ParticleColor(Gradient gradient)
    {
        mode = ParticleColorMode.Gradient;
        this.gradient = gradient;
    }

    /// <summary>The colour for a particle emitted at <paramref name="progress"/> (0–1 of the duration), with <paramref name="random"/> in [0, 1].</summary>
    public readonly Color Evaluate(float progress, float random) => mode switch
    {
        ParticleColorMode.Gradient => gradient?.Evaluate(progress) ?? color,
        ParticleColorMode.TwoColors => Color.Lerp(color, colorMax, random),
        ParticleColorMode.RandomColor => gradient?.Evaluate(random) ?? color,
        _ => color,
    };

    /// <summary>A single-colour setting, so content and code can write a plain colour.</summary>
    public static implicit operator ParticleColor(Color c) => new(c);
}
