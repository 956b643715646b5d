using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Rendering;
using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace GolemRail.Engine.Ragdoll;

/// <summary>How the ragdoll's bodies move.</summary>
public enum RagdollState
{
    /// <summary>The bodies are kinematic and keep their pose relative to the character (while a level is laid out).</summary>
    Kinematic,

    /// <summary>The bodies are simulated; muscles drive them toward the pose and the pin holds the pelvis on it.</summary>
    Active,

    /// <summary>The bodies are simulated with muscle and pin weights at zero: the ragdoll is limp.</summary>
    Dead,
}
