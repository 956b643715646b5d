using System.Numerics;
using GolemRail.Engine.Animation;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Rendering;

/// <summary>A float drawn between two ends for each particle (equal ends give a constant).</summary>
public struct ParticleRange(float min, float max)
{
    /// <summary>The lower end.</summary>
    public float min = min;

    /// <summary>The upper end.</summary>
    public float max = max;

    /// <summary>The value at <paramref name="random"/> in [0, 1] between the ends.</summary>
    public readonly float Evaluate(float random) => min + (max - min) * random;

    /// <summary>A constant, both ends equal.</summary>
    public static implicit operator ParticleRange(float constant) => new(constant, constant);
}
