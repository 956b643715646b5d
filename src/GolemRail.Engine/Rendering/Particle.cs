using System.Numerics;
using GolemRail.Engine.Animation;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Rendering;

/// <summary>One live particle as the renderer draws it: a camera-facing quad of <see cref="Size"/> at <see cref="Position"/>.</summary>
public struct Particle
{
    /// <summary>World position, updated every simulation step.</summary>
    public Vector3 Position;

    /// <summary>Diameter in world units (start size × size over lifetime × the emitter's scale).</summary>
    public float Size;

    /// <summary>Colour (start colour × colour over lifetime).</summary>
    public Color Color;

    /// <summary>Seconds lived so far.</summary>
    public float Age;

    /// <summary>Seconds the particle lives in all; it is dropped once <see cref="Age"/> reaches it.</summary>
    public float Lifetime;

    internal Vector3 SimPosition;
    internal Vector3 Velocity;
    internal float StartSize;
    internal Color StartColor;
}
