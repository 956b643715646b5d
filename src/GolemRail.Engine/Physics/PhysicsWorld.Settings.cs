/*
 * Carries a body's component fields over to its solver body, comparing each with the Applied copy
 * kept on the component. ReadPoses calls ApplySettings for each built body before it applies
 * forces, and ApplyChangedSettings runs only when something differs. Step stores _lastDt before
 * that, so damping is worked out for the step about to be taken.
 */
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace GolemRail.Engine.Physics;

// Settings: a body's component fields passed to its solver body when they change.
public sealed partial class PhysicsWorld
{
    /// <summary>Gives the solver the body's current field values (only what changed).</summary>
    internal void ApplySettings(Rigidbody rb)
    {
        // The common case, nothing changed, reads only the component and its object.
        if (rb.isKinematic == rb.AppliedKinematic && rb.useGravity == rb.AppliedGravity && !rb.MassDirty && rb.mass == rb.AppliedMass
            && rb.drag == rb.AppliedDrag && rb.angularDrag == rb.AppliedAngularDrag && _lastDt == rb.AppliedDt
            && rb.collisionDetectionMode == rb.AppliedCcd && rb.freezeRotation == rb.AppliedFreeze
            && (rb.maxDepenetrationVelocity < Rigidbody.Unlimited * 0.5f) == rb.Limited
            && rb.Obj!.Layer == rb.AppliedLayer)
            return;
        ApplyChangedSettings(rb);
    }

    private void ApplyChangedSettings(Rigidbody rb)
    {
        // Without solver state nothing is recorded as applied, so the differences are still there
        // for a later call.
        if (rb.Info is not { } info) return;
        var body = info.Body;
        if (rb.isKinematic != rb.AppliedKinematic)
        {
            rb.AppliedKinematic = rb.isKinematic;
            body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (rb.isKinematic)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            else
            {
                // Must come before the mass check below, which then calls UpdateMass in this same
                // call.
                rb.MassDirty = true;
                body.SetActivationState(true);
            }
        }

        if (rb.useGravity != rb.AppliedGravity)
        {
            rb.AppliedGravity = rb.useGravity;
            body.AffectedByGravity = rb.useGravity;
            body.SetActivationState(true);
        }

        if (rb.MassDirty || rb.mass != rb.AppliedMass) UpdateMass(rb);

        // The damping fraction depends on the step length, so a new dt alone means setting it
        // again.
        if (rb.drag != rb.AppliedDrag || rb.angularDrag != rb.AppliedAngularDrag || _lastDt != rb.AppliedDt)
        {
            rb.AppliedDrag = rb.drag;
            rb.AppliedAngularDrag = rb.angularDrag;
            rb.AppliedDt = _lastDt;
            body.Damping = (DragFactor(rb.drag, _lastDt), DragFactor(rb.angularDrag, _lastDt));
        }

        if (rb.collisionDetectionMode != rb.AppliedCcd)
        {
            rb.AppliedCcd = rb.collisionDetectionMode;
            body.EnableCcd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete;
        }

        if (rb.freezeRotation != rb.AppliedFreeze)
        {
            rb.AppliedFreeze = rb.freezeRotation;
            body.AllowedMotion = rb.freezeRotation ? MotionAxes.Linear : MotionAxes.All;
            // Stops spin the body already has; ReadPoses sets a kinematic body's angular velocity
            // itself.
            if (rb.freezeRotation && !rb.isKinematic) body.AngularVelocity = JVector.Zero;
        }

        // Keep this test the same as in ApplySettings, or the early return there goes wrong.
        // Acting only on a flip keeps the body in the list once.
        bool limited = rb.maxDepenetrationVelocity < Rigidbody.Unlimited * 0.5f;
        if (limited != rb.Limited)
        {
            rb.Limited = limited;
            if (limited) _depenetrationLimited.Add(rb);
            else _depenetrationLimited.Remove(rb);
        }

        int layer = rb.GameObject.Layer;
        if (layer != info.Layer) ChangeLayer(info, layer);
        rb.AppliedLayer = layer;
    }

    /// <summary>Velocity divided by (1 + c·dt) per step, as the solver's per-step damping fraction.</summary>
    private static float DragFactor(float perSecond, float dt)
    {
        // The negated comparison also catches NaN. Infinity would give NaN in the division below.
        if (!(perSecond > 0f) || !float.IsFinite(perSecond)) return 0f;
        // With drag 2 and dt 0.02 this is 0.04 / 1.04, about 0.038, leaving 1 / 1.04 of the
        // velocity.
        return Math.Clamp(perSecond * dt / (1f + perSecond * dt), 0f, 1f);
    }
}
