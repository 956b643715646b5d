using GolemRail.Engine.Content;
using GolemRail.Engine.Core;

namespace GolemRail.Engine.Ragdoll;

/// <summary>
/// Turns the ragdoll's head toward <see cref="target"/> within yaw and pitch limits, easing in and out as a target
/// comes and goes.
/// </summary>
/// <remarks>Main thread. Read by <see cref="ActiveRagdoll"/> at every physics step.</remarks>
public sealed class LookAtController : Component
{
    /// <summary>The transform to look at; none to look ahead.</summary>
    public Transform? target;

    /// <summary>Largest head turn to either side, degrees.</summary>
    public float maxYaw = 70f;

    /// <summary>Largest head tilt up or down, degrees.</summary>
    public float maxPitch = 40f;

    /// <summary>Rate at which the look weight eases toward 1 (with a target) or 0 (without), per second.</summary>
    [ContentRange(0, 1e4)]
    public float weightSpeed = 3f;

    /// <summary>The current look weight, 0 to 1.</summary>
    [RuntimeOnly] public float weight;

    /// <summary>Advances the weight by one step of <paramref name="dt"/> seconds.</summary>
    internal void Advance(float dt)
    {
        float goal = target is { SceneObject.IsDestroyed: false } ? 1f : 0f;
        float step = weightSpeed * dt;
        weight = weight < goal ? MathF.Min(goal, weight + step) : MathF.Max(goal, weight - step);
    }
}
