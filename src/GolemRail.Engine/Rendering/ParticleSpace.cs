using System.Numerics;
using GolemRail.Engine.Animation;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Rendering;

/// <summary>The space particles move in once emitted.</summary>
public enum ParticleSpace
{
    /// <summary>Particles move with the emitter's object (a muzzle flash that follows the gun).</summary>
    Local,

    /// <summary>Particles stay where they were emitted when the emitter moves (a puff left in the air).</summary>
    World,
}
