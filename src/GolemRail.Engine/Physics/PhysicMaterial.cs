using GolemRail.Engine.Core;

namespace GolemRail.Engine.Physics;

/// <summary>
/// Surface properties of colliders, shared by every collider that names it. A body uses the highest friction and
/// bounciness among its colliders' materials, and a touching pair the higher of the two bodies' values (the
/// solver's combine rule), so a bouncy ball bounces on any floor.
/// </summary>
public sealed class PhysicMaterial : DataAsset
{
    /// <summary>Friction while sliding, 0 (ice) and up.</summary>
    public float dynamicFriction = 0.6f;

    /// <summary>Friction at rest. The solver has one friction coefficient; the larger of the two is used.</summary>
    public float staticFriction = 0.6f;

    /// <summary>Restitution in [0, 1]: 0 does not bounce, 1 bounces without losing speed.</summary>
    public float bounciness;

    /// <summary>The values of a collider that names no material.</summary>
    internal const float DefaultFriction = 0.6f;

    internal float Friction => MathF.Max(0f, MathF.Max(dynamicFriction, staticFriction));

    internal float Restitution => Math.Clamp(bounciness, 0f, 1f);
}
