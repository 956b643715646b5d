using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace GolemRail.Engine.Physics;

// Depenetration: the cap on how fast the solver may push a limited body out of an overlap.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Caps the speed at which the solver pushes bodies with a depenetration limit out of overlaps. The solver
    /// separates overlapping shapes by moving them beyond what their velocity explains; that extra motion is cut
    /// back to the limit (its velocity and contacts are left as they are).
    /// </summary>
    private void LimitDepenetration(float dt)
    {
        for (int i = 0; i < _depenetrationLimited.Count; i++)
        {
            var rb = _depenetrationLimited[i];
            if (rb.Info is not { } info || rb.isKinematic || !rb.HasStepStart) continue;
            rb.HasStepStart = false;
            var body = info.Body;
            if (body.Contacts.Count == 0) continue;
            ref RigidBodyData data = ref body.Data;
            JVector expected = rb.StepStartPosition + data.Velocity * dt;
            JVector extra = data.Position - expected;
            float allowed = MathF.Max(0f, rb.maxDepenetrationVelocity) * dt;
            float length = extra.Length();
            if (length <= allowed) continue;
            // Written to the solver's data directly: a position write through the body would drop its contacts.
            data.Position = expected + extra * (allowed / length);
        }
    }

    private void RecordStepStart()
    {
        for (int i = 0; i < _depenetrationLimited.Count; i++)
        {
            var rb = _depenetrationLimited[i];
            if (rb.Info is not { } info) continue;
            rb.StepStartPosition = info.Body.Position;
            rb.HasStepStart = true;
        }
    }
}
