using System.Numerics;
using GolemRail.Engine.Animation;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Rendering;

/// <summary>Where new particles appear and which way they leave.</summary>
public enum ParticleShape
{
    /// <summary>At the emitter, along its forward axis.</summary>
    Point,

    /// <summary>Inside a sphere of <see cref="ParticleSystem.radius"/>, away from its centre.</summary>
    Sphere,

    /// <summary>From a disc of <see cref="ParticleSystem.radius"/>, within <see cref="ParticleSystem.angle"/> degrees of forward.</summary>
    Cone,
}
