using System.Numerics;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;

namespace GolemRail.Engine.Ragdoll;

/// <summary>
/// Walks the ragdoll's pose toward <see cref="moveTarget"/> on the ground plane: the pose turns toward the target,
/// moves at <see cref="speed"/> until it is within <see cref="stoppingDistance"/>, and swings legs and arms in step.
/// The ragdoll's pin pulls the body after the pose; a body held back (by a wall, by a crowd) holds the pose back too.
/// </summary>
/// <remarks>Main thread. Advanced by <see cref="ActiveRagdoll"/> at every physics step while the ragdoll is active.</remarks>
public sealed class AIWalker : Component
{
    /// <summary>Where to walk; none to stand.</summary>
    public Transform? moveTarget;

    /// <summary>Walking speed, metres per second.</summary>
    [ContentRange(0, 1e3)]
    public float speed = 0.6f;

    /// <summary>Turning speed, degrees per second.</summary>
    [ContentRange(0, 1e5)]
    public float turnSpeed = 120f;

    /// <summary>Horizontal distance to the target at which the walker stops.</summary>
    public float stoppingDistance = 0.4f;

    /// <summary>Distance covered by one full gait cycle (two steps), metres.</summary>
    public float strideLength = 1.1f;

    /// <summary>Largest horizontal lead of the pose over the pelvis before the pose waits for the body, metres.</summary>
    public float maxLead = 0.35f;

    /// <summary>The gait phase in radians, advanced with the distance walked.</summary>
    [RuntimeOnly] public float phase;

    /// <summary>0 standing to 1 walking at full speed; eases so that steps start and end smoothly.</summary>
    [RuntimeOnly] public float gait;

    /// <summary>Whether the walker is still on its way (a target that is farther than the stopping distance).</summary>
    public bool IsMoving => gait > 0.01f;

    /// <summary>Moves the ragdoll's pose root one step of <paramref name="dt"/> seconds.</summary>
    internal void Advance(ActiveRagdoll ragdoll, float dt)
    {
        float wanted = 0f;
        if (moveTarget is { SceneObject.IsDestroyed: false } t)
        {
            Vector3 to = t.Position - ragdoll.posePosition;
            to.Y = 0f;
            float distance = to.Length();
            if (distance > stoppingDistance)
            {
                wanted = 1f;
                float yawTo = MathF.Atan2(to.X, to.Z) * (180f / MathF.PI);
                float delta = ((yawTo - ragdoll.poseYaw) % 360f + 540f) % 360f - 180f;
                float maxTurn = turnSpeed * dt;
                ragdoll.poseYaw += Math.Clamp(delta, -maxTurn, maxTurn);
                // Walk only roughly facing the target; turn on the spot first.
                if (MathF.Abs(delta) > 60f) wanted = 0.3f;
            }
        }

        gait += Math.Clamp(wanted - gait, -2f * dt, 2f * dt);
        if (gait <= 0f) { gait = 0f; return; }

        float yaw = ragdoll.poseYaw * (MathF.PI / 180f);
        var forward = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        float step = speed * gait * dt;
        Vector3 next = ragdoll.posePosition + forward * step;
        // The pose never runs away from a body that cannot follow it.
        Vector3 lead = next - ragdoll.PelvisGroundPoint;
        lead.Y = 0f;
        float leadLength = lead.Length();
        if (leadLength > maxLead)
        {
            next -= lead * ((leadLength - maxLead) / leadLength);
            step = MathF.Max(0f, step - (leadLength - maxLead));
        }

        ragdoll.posePosition = next;
        phase += step / MathF.Max(0.05f, strideLength) * (2f * MathF.PI);
        if (phase > 2f * MathF.PI) phase -= 2f * MathF.PI;
    }
}
