using System.Numerics;
using GolemRail.Engine.Animation;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Rendering;

/// <summary>How a particle setting picks a start colour.</summary>
public enum ParticleColorMode
{
    /// <summary>Always <see cref="ParticleColor.color"/>.</summary>
    Color,

    /// <summary><see cref="ParticleColor.gradient"/> at the emitter's progress through its duration.</summary>
    Gradient,

    /// <summary>A random blend between <see cref="ParticleColor.color"/> and <see cref="ParticleColor.colorMax"/>.</summary>
    TwoColors,

    /// <summary><see cref="ParticleColor.gradient"/> at a random point.</summary>
    RandomColor,
}
