/*
 * Runs ActiveRagdoll and the components beside it in a stepped PhysicsScene, and checks TwoBoneIK
 * on its own. Humanoid builds a character whose bodies stay kinematic until SetState(Active) hands
 * them to the simulation; Frames then advances time before positions are read. The frame counts
 * assume 50 frames a second, so 25 frames are half a second and 150 are three. Simulated poses are
 * compared with tolerances, because the bodies settle near a pose and not exactly on it.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Ragdoll;
using GolemRail.Engine.Tests.Physics;

namespace GolemRail.Engine.Tests.Ragdoll;

public sealed class ActiveRagdollTests
{
    /// <summary>
    /// The position given is the character's base, not its pelvis: built at the origin, the pelvis
    /// sits at height 1. Callers reach the sibling behaviours through GetComponent on the returned
    /// ragdoll.
    /// </summary>
    private static ActiveRagdoll Humanoid(PhysicsScene scene, Vector3 at, bool withWalker = false)
    {
        var o = scene.World.CreateObject("Golem");
        o.Transform.Position = at;
        o.AddComponent<BalanceBehaviour>();
        o.AddComponent<EffectorOffset>();
        o.AddComponent<LookAtController>();
        if (withWalker) o.AddComponent<AIWalker>();
        return o.AddComponent<ActiveRagdoll>();
    }

    /// <summary>
    /// Finds the far end of a forearm or a shin. It starts at the body's position and goes half the
    /// box's length along the local down axis, turned into world space by the body's rotation. The
    /// length is read from the collider on the muscle's target object.
    /// </summary>
    private static Vector3 HandEnd(ActiveRagdoll r, HumanoidBone lower)
    {
        var rb = r.GetMuscle(lower)!.rigidbody;
        float half = r.GetMuscle(lower)!.target.SceneObject.GetComponent<BoxCollider>()!.size.Y * 0.5f;
        return rb.Position + Vector3.Transform(new Vector3(0, -half, 0), rb.Rotation);
    }

    [Fact]
    public void Build_MakesElevenBodiesInOneCollisionGroup_KinematicUntilActivated()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var r = Humanoid(scene, Vector3.Zero);
        Assert.Equal(RagdollTemplate.BoneCount, r.Muscles.Count);
        for (int i = 0; i < r.Muscles.Count; i++)
        {
            // The place in the list doubles as the muscle's index; childFlags is indexed the same
            // way.
            Assert.Equal(i, r.Muscles[i].index);
            Assert.True(r.Muscles[i].rigidbody.isKinematic);
            Assert.Equal(r.CollisionGroup, r.Muscles[i].rigidbody.CollisionGroup);
        }

        // A second of gravity would pull a simulated body down, so an unchanged pelvis height
        // shows that the bodies are still kinematic.
        scene.Frames(50);
        Assert.Equal(1.0f, r.GetMuscle(HumanoidBone.Pelvis)!.rigidbody.Position.Y, 3);
    }

    /// <summary>
    /// The numbers are muscle indices. The flags reach all descendants, not just direct children,
    /// and leave out the muscle itself: the pelvis flags the ten others, the chest flags 2 to 6 but
    /// no leg, the right upper arm flags only its forearm, 6, and a forearm flags nothing.
    /// </summary>
    [Theory]
    [InlineData(HumanoidBone.Pelvis, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    [InlineData(HumanoidBone.Chest, new[] { 2, 3, 4, 5, 6 })]
    [InlineData(HumanoidBone.UpperArmR, new[] { 6 })]
    [InlineData(HumanoidBone.UpperLegL, new[] { 8 })]
    [InlineData(HumanoidBone.LowerArmL, new int[0])]
    public void EachMuscle_FlagsTheMusclesHangingBelowIt(HumanoidBone bone, int[] below)
    {
        using var scene = new PhysicsScene();
        var r = Humanoid(scene, Vector3.Zero);
        var flags = r.GetMuscle(bone)!.childFlags;
        Assert.Equal(RagdollTemplate.BoneCount, flags.Length);
        Assert.Equal(below, Enumerable.Range(0, flags.Length).Where(i => flags[i]).ToArray());
    }

    /// <summary>
    /// The cut is made either while the bodies are still kinematic or after half a second of
    /// standing. Both must end alike, so a cut made early has to survive the switch to Active.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SeveringAnUpperArm_DropsItWithItsForearm_WhileTheRestStands(bool beforeActivation)
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var r = Humanoid(scene, Vector3.Zero);
        if (beforeActivation) Assert.True(r.Sever(HumanoidBone.UpperArmL));
        r.SetState(RagdollState.Active);
        scene.Frames(25);
        if (!beforeActivation) Assert.True(r.Sever(HumanoidBone.UpperArmL));
        // Sever returns true only when it cuts something: the repeat is refused, and so is the
        // forearm, which already went with its parent.
        Assert.False(r.Sever(HumanoidBone.UpperArmL));
        Assert.False(r.Sever(HumanoidBone.LowerArmL));

        var upper = r.GetMuscle(HumanoidBone.UpperArmL)!;
        var lower = r.GetMuscle(HumanoidBone.LowerArmL)!;
        Assert.True(upper.isSevered && lower.isSevered);
        // 3 and 4 are the left upper arm and forearm; no other muscle may be marked.
        Assert.All(r.Muscles.Where(m => m.index is not (3 or 4)), m => Assert.False(m.isSevered));
        // The limb ignores itself but no longer the body it came from.
        Assert.Equal(upper.rigidbody.CollisionGroup, lower.rigidbody.CollisionGroup);
        Assert.NotEqual(r.CollisionGroup, upper.rigidbody.CollisionGroup);

        // Two seconds let the loose arm fall. The lower bound on its distance from the chest shows
        // that the shoulder let go, and the upper bound between its two bodies shows that the
        // elbow still holds.
        scene.Frames(100);
        var chest = r.GetMuscle(HumanoidBone.Chest)!.rigidbody;
        var head = r.GetMuscle(HumanoidBone.Head)!.rigidbody;
        Assert.True(Vector3.Distance(upper.rigidbody.Position, chest.Position) > 0.8f, $"the arm stayed at the chest: {upper.rigidbody.Position} vs {chest.Position}");
        Assert.True(Vector3.Distance(upper.rigidbody.Position, lower.rigidbody.Position) < 0.45f, "the forearm came off the upper arm");
        Assert.True(head.Position.Y > 1.6f, $"the body fell: head at {head.Position}");
        Assert.True(r.GetMuscle(HumanoidBone.UpperArmR)!.rigidbody.Position.Y > 1.1f, "the other arm fell too");
        Assert.Empty(scene.Log.Errors);
    }

    [Fact]
    public void CrowdRoles_TorsoMeetsOtherCharacters_LimbsOnlyWhileStanding()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var r = Humanoid(scene, Vector3.Zero);
        r.SetState(RagdollState.Active);
        scene.Frames(5);
        // A local function, so that each call reads the role afresh after the state changes below.
        CrowdRole Role(HumanoidBone b) => r.GetMuscle(b)!.rigidbody.CrowdRole;
        Assert.Equal(CrowdRole.Core, Role(HumanoidBone.Pelvis));
        Assert.Equal(CrowdRole.Core, Role(HumanoidBone.Chest));
        // The head's index is above the chest's, so it counts as a limb here too.
        Assert.All(r.Muscles.Where(m => m.index > (int)HumanoidBone.Chest), m => Assert.Equal(CrowdRole.Limb, m.rigidbody.CrowdRole));

        // A severed limb is loose debris; a limp body is touched limb by limb; standing again restores the roles.
        r.Sever(HumanoidBone.LowerLegR);
        Assert.Equal(CrowdRole.None, Role(HumanoidBone.LowerLegR));
        r.SetState(RagdollState.Dead);
        Assert.All(r.Muscles, m => Assert.Equal(CrowdRole.None, m.rigidbody.CrowdRole));
        r.SetState(RagdollState.Active);
        Assert.Equal(CrowdRole.Core, Role(HumanoidBone.Pelvis));
        Assert.Equal(CrowdRole.Limb, Role(HumanoidBone.LowerArmL));
        // Reactivation gives roles back to attached muscles only; the severed shin stays at None.
        Assert.Equal(CrowdRole.None, Role(HumanoidBone.LowerLegR));
    }

    [Fact]
    public void AHitsUnpin_WeakensItsMuscle_WhichRegainsItsDriveOverTime()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var r = Humanoid(scene, Vector3.Zero);
        r.SetState(RagdollState.Active);
        scene.Frames(5);
        var arm = r.GetMuscle(HumanoidBone.LowerArmR)!;
        // The unpin is subtracted at once, before any frame runs: 1 - 0.75 = 0.25.
        arm.target.SceneObject.GetComponent<MuscleCollisionRelay>()!.Hit(0.75f, new Vector3(0f, 0f, 2f), arm.rigidbody.Position);
        Assert.Equal(0.25f, arm.pinWeightMultiplier, 4);
        scene.Frames(1);
        // The hit pushes along +z, so one frame later that is the velocity component to look at.
        Assert.True(arm.rigidbody.Velocity.Z > 0.2f, $"the hit did not push the forearm: {arm.rigidbody.Velocity}");
        scene.Frames(24); // half a second
        // Recovery runs at about 1 per second: 0.25 + 0.5 = 0.75 after these 25 frames. Another 25
        // would lead to 1.25, so the exact 1 below shows that it stops at full strength.
        Assert.InRange(arm.pinWeightMultiplier, 0.7f, 0.8f);
        scene.Frames(25);
        Assert.Equal(1f, arm.pinWeightMultiplier);

        // An unpin above 1 leaves nothing, never less.
        arm.target.SceneObject.GetComponent<MuscleCollisionRelay>()!.Hit(10f, Vector3.Zero, arm.rigidbody.Position);
        Assert.Equal(0f, arm.pinWeightMultiplier);
    }

    [Fact]
    public void AnActiveRagdoll_StandsForTenSeconds_AndGoesLimpWhenDead()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var r = Humanoid(scene, new Vector3(1f, 0f, 2f));
        r.SetState(RagdollState.Active);
        var head = r.GetMuscle(HumanoidBone.Head)!.rigidbody;
        for (int s = 0; s < 10; s++)
        {
            // Looking once a second, and not just at the end, catches a slow sink early and lets
            // the message say when it began.
            scene.Frames(50);
            Assert.True(head.Position.Y > 1.6f, $"the head sank to {head.Position} after {s + 1} s");
        }

        var pelvis = r.GetMuscle(HumanoidBone.Pelvis)!.rigidbody;
        // The character was placed at x = 1, z = 2, so balancing may shift it by at most 10 cm on
        // either axis.
        Assert.InRange(pelvis.Position.X, 0.9f, 1.1f);
        Assert.InRange(pelvis.Position.Z, 1.9f, 2.1f);

        r.SetState(RagdollState.Dead);
        // Both weights must be zero as soon as SetState returns; the collapse itself then needs
        // simulated time.
        Assert.Equal(0f, r.MuscleWeight);
        Assert.Equal(0f, r.PinWeight);
        scene.Frames(150);
        Assert.True(head.Position.Y < 0.8f, $"the limp ragdoll's head stayed at {head.Position}");
        Assert.True(pelvis.Position.Y < 0.5f, $"the limp ragdoll's pelvis stayed at {pelvis.Position}");
    }

    [Fact]
    public void TheWalker_TurnsAndWalksToItsTarget_ThenStops()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var target = scene.World.CreateObject("Target").Transform;
        // The character starts facing +z, so a target on +x forces a quarter turn as well as a
        // walk. That is why poseYaw must end near 90.
        target.Position = new Vector3(3f, 0f, 0f);
        var r = Humanoid(scene, Vector3.Zero, withWalker: true);
        var walker = r.GetComponent<AIWalker>()!;
        walker.moveTarget = target;
        r.SetState(RagdollState.Active);
        var pelvis = r.GetMuscle(HumanoidBone.Pelvis)!.rigidbody;
        scene.Frames(150);
        // An early check that the walker is under way, separate from whether it arrives.
        Assert.True(pelvis.Position.X > 0.8f, $"after 3 s the pelvis is at {pelvis.Position}");
        scene.Frames(500);
        // Height is left out, because the pelvis rides well above a target lying on the ground.
        // The target's z is 0, so the pelvis's own z is already the sideways miss.
        var flat = new Vector3(pelvis.Position.X - 3f, 0f, pelvis.Position.Z);
        Assert.True(flat.Length() < walker.stoppingDistance + 0.2f, $"the walker ended at {pelvis.Position}");
        Assert.False(walker.IsMoving);
        Assert.True(r.GetMuscle(HumanoidBone.Head)!.rigidbody.Position.Y > 1.5f, "the walker fell over");
        Assert.InRange(r.poseYaw, 80f, 100f);
    }

    /// <summary>
    /// Simulates the same character twice, with and without the offset, and compares the two limb
    /// ends. Sag or sway common to both runs cancels in the subtraction. The shortest offset,
    /// (0.15, 0.2, 0), is 0.25 long, so a limb that ignored it would miss the 0.1 tolerance.
    /// </summary>
    [Theory]
    [InlineData(HumanoidBone.LowerArmL, FullBodyEffector.LeftHand, 0f, 0.3f, 0.25f)]
    [InlineData(HumanoidBone.LowerArmR, FullBodyEffector.RightHand, 0.15f, 0.2f, 0f)]
    [InlineData(HumanoidBone.LowerLegL, FullBodyEffector.LeftFoot, 0f, 0.25f, -0.2f)]
    public void AnEffectorOffset_MovesItsLimbEnd_ByAboutTheOffset(HumanoidBone lower, FullBodyEffector effector, float x, float y, float z)
    {
        var offset = new Vector3(x, y, z);
        Vector3 Run(bool apply)
        {
            // Each run owns its scene and disposes it on return, so nothing carries over from the
            // first run to the second.
            using var scene = new PhysicsScene();
            scene.Ground();
            var r = Humanoid(scene, Vector3.Zero);
            // Set before activation, so the offset applies from the first active frame.
            if (apply) r.GetComponent<EffectorOffset>()!.SetOffset(effector, offset);
            r.SetState(RagdollState.Active);
            scene.Frames(100);
            return HandEnd(r, lower);
        }

        var moved = Run(true) - Run(false);
        Assert.True((moved - offset).Length() < 0.1f, $"the limb end moved by {moved}, the offset was {offset}");
    }

    [Fact]
    public void TheLookAt_TurnsTheHeadTowardItsTarget()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var r = Humanoid(scene, Vector3.Zero);
        var target = scene.World.CreateObject("Target").Transform;
        // x and z are equal in size with x negative, so the wanted yaw is atan2(-4, 4) = -45
        // degrees, and the check allows 10 degrees either way.
        target.Position = new Vector3(-4f, 1.7f, 4f);
        r.GetComponent<LookAtController>()!.target = target;
        r.SetState(RagdollState.Active);
        scene.Frames(100);
        // Turns the head's local +z into world space; the yaw is then measured from +z towards +x,
        // ignoring any nod.
        var face = Vector3.Transform(Vector3.UnitZ, r.GetMuscle(HumanoidBone.Head)!.rigidbody.Rotation);
        float yaw = MathF.Atan2(face.X, face.Z) * 180f / MathF.PI;
        Assert.InRange(yaw, -55f, -35f);
    }

    [Fact]
    public void TwoBoneIK_ReachesAReachableTarget_AndBendsTheRightWay()
    {
        var root = new Vector3(0, 1, 0);
        // The target is sqrt(0.4² + 0.3²) = 0.5 from the root, within the reach of 0.3 + 0.3, so
        // the chain has to bend.
        var target = new Vector3(0, 0.6f, 0.3f);
        TwoBoneIK.Solve(root, target, 0.3f, 0.3f, Vector3.UnitX, -1f, out var upper, out var lower);
        // Both bones point down at rest. Each returned rotation is a world rotation: lower is
        // applied directly, not on top of upper.
        var knee = root + Vector3.Transform(new Vector3(0, -0.3f, 0), upper);
        var end = knee + Vector3.Transform(new Vector3(0, -0.3f, 0), lower);
        Assert.True((end - target).Length() < 1e-3f, $"the chain ends at {end}");
        // The midpoint between root and target has z = 0.15, and the two possible knees lie about
        // 0.13 in z on either side of it, at 0.28 and 0.02. The bound therefore accepts only the
        // forward one.
        Assert.True(knee.Z > 0.15f, $"the knee bent backwards to {knee}");
        // A target 0.6 straight down is exactly at full reach, leaving no room to bend. The dot
        // product with identity is then 1 if the upper bone is unrotated.
        TwoBoneIK.Solve(root, root - new Vector3(0, 0.6f, 0), 0.3f, 0.3f, Vector3.UnitX, 1f, out upper, out _);
        Assert.True(Quaternion.Dot(upper, Quaternion.Identity) > 0.999f, "a straight chain is not the rest pose");
    }
}
