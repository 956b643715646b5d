using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Rendering;
using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace GolemRail.Engine.Ragdoll;

/// <summary>One body of the ragdoll with the servo that drives it toward its parent-relative pose.</summary>
public sealed class Muscle
{
    /// <summary>The muscle's index in its ragdoll, equal to its <see cref="bone"/>'s value.</summary>
    public int index;

    /// <summary>Which body of the humanoid this is.</summary>
    public HumanoidBone bone;

    /// <summary>The muscle's body; it lives on a child object of the ragdoll.</summary>
    public Rigidbody rigidbody = null!;

    /// <summary>The transform this muscle follows; what hit projectiles stick to.</summary>
    public Transform target = null!;

    /// <summary>One flag per muscle of the same ragdoll, set for the muscles that hang below this one.</summary>
    public bool[] childFlags = [];

    /// <summary>Share of the muscle's drive left after hits (0 to 1); knocked down by a hit's unpin, it regains over time.</summary>
    public float pinWeightMultiplier = 1f;

    /// <summary>Cut off the ragdoll: no longer joined to its parent nor driven toward the pose.</summary>
    public bool isSevered;

    internal AngularServo? servo;
    internal float mass;

    /// <summary>The joint constraints that hold this muscle to its parent (none for the pelvis).</summary>
    internal readonly List<Constraint> joint = new(3);
}
