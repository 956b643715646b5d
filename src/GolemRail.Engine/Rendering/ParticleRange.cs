using System.Numerics;
using GolemRail.Engine.Animation;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Rendering;

/// <summary>A float drawn between two ends for each particle (equal ends give a constant).</summary>
public struct ParticleRange(float min, float max)
{
    public float min = min;
    public float max = max;

    public readonly float Evaluate(float random) => min + (max - min) * random;

    public static implicit operator ParticleRange(float constant) => new(constant, constant);
}
