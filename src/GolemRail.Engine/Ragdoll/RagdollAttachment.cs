using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Rendering;
using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace GolemRail.Engine.Ragdoll;

/// <summary>Something to carry on one bone, such as the face on the head.</summary>
public sealed class RagdollAttachment
{
    /// <summary>The bone whose body carries the attachment.</summary>
    public HumanoidBone bone = HumanoidBone.Head;

    /// <summary>
    /// The object to carry; it is re-parented under the bone's body, keeping its world pose, when the ragdoll is built.
    /// None is skipped.
    /// </summary>
    public Transform? transform;
}
