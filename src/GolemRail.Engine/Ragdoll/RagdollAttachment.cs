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
    public HumanoidBone bone = HumanoidBone.Head;
    public Transform? transform;
}
