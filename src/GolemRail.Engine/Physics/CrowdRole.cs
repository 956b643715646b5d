namespace GolemRail.Engine.Physics;

/// <summary>
/// What a body of a group (the bodies of one ragdoll) is to the bodies of other groups in a crowd. Between two grouped
/// bodies of different groups that both have a role, only core against core collides: two characters meet torso to
/// torso and do not pass through each other, while their limbs, the bulk of the contacts in a crowd, skip each other.
/// A body without a role (the default) collides with everything its layer allows, limbs included.
/// </summary>
public enum CrowdRole
{
    /// <summary>Not part of a crowd: collides as its layer and group say.</summary>
    None,

    /// <summary>The body that keeps characters apart (torso, pelvis).</summary>
    Core,

    /// <summary>A limb: skips the core and limbs of other characters, still meets everything else.</summary>
    Limb,
}
