using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Ragdoll;
using GolemRail.Engine.Tests.Physics;

namespace GolemRail.Engine.Tests.Ragdoll;

public sealed class ActiveRagdollTests
{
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
            Assert.Equal(i, r.Muscles[i].index);
            Assert.True(r.Muscles[i].rigidbody.isKinematic);
            Assert.Equal(r.CollisionGroup, r.Muscles[i].rigidbody.CollisionGroup);
        }

        scene.Frames(50);
        Assert.Equal(1.0f, r.GetMuscle(HumanoidBone.Pelvis)!.rigidbody.Position.Y, 3);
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
            scene.Frames(50);
            Assert.True(head.Position.Y > 1.6f, $"the head sank to {head.Position} after {s + 1} s");
        }

        var pelvis = r.GetMuscle(HumanoidBone.Pelvis)!.rigidbody;
        Assert.InRange(pelvis.Position.X, 0.9f, 1.1f);
        Assert.InRange(pelvis.Position.Z, 1.9f, 2.1f);

        r.SetState(RagdollState.Dead);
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
        target.Position = new Vector3(3f, 0f, 0f);
        var r = Humanoid(scene, Vector3.Zero, withWalker: true);
        var walker = r.GetComponent<AIWalker>()!;
        walker.moveTarget = target;
        r.SetState(RagdollState.Active);
        var pelvis = r.GetMuscle(HumanoidBone.Pelvis)!.rigidbody;
        scene.Frames(150);
        Assert.True(pelvis.Position.X > 0.8f, $"after 3 s the pelvis is at {pelvis.Position}");
        scene.Frames(500);
        var flat = new Vector3(pelvis.Position.X - 3f, 0f, pelvis.Position.Z);
        Assert.True(flat.Length() < walker.stoppingDistance + 0.2f, $"the walker ended at {pelvis.Position}");
        Assert.False(walker.IsMoving);
        Assert.True(r.GetMuscle(HumanoidBone.Head)!.rigidbody.Position.Y > 1.5f, "the walker fell over");
        Assert.InRange(r.poseYaw, 80f, 100f);
    }

    [Theory]
    [InlineData(HumanoidBone.LowerArmL, FullBodyEffector.LeftHand, 0f, 0.3f, 0.25f)]
    [InlineData(HumanoidBone.LowerArmR, FullBodyEffector.RightHand, 0.15f, 0.2f, 0f)]
    [InlineData(HumanoidBone.LowerLegL, FullBodyEffector.LeftFoot, 0f, 0.25f, -0.2f)]
    public void AnEffectorOffset_MovesItsLimbEnd_ByAboutTheOffset(HumanoidBone lower, FullBodyEffector effector, float x, float y, float z)
    {
        var offset = new Vector3(x, y, z);
        Vector3 Run(bool apply)
        {
            using var scene = new PhysicsScene();
            scene.Ground();
            var r = Humanoid(scene, Vector3.Zero);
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
        target.Position = new Vector3(-4f, 1.7f, 4f);
        r.GetComponent<LookAtController>()!.target = target;
        r.SetState(RagdollState.Active);
        scene.Frames(100);
        var face = Vector3.Transform(Vector3.UnitZ, r.GetMuscle(HumanoidBone.Head)!.rigidbody.Rotation);
        float yaw = MathF.Atan2(face.X, face.Z) * 180f / MathF.PI;
        Assert.InRange(yaw, -55f, -35f);
    }

    [Fact]
    public void TwoBoneIK_ReachesAReachableTarget_AndBendsTheRightWay()
    {
        var root = new Vector3(0, 1, 0);
        var target = new Vector3(0, 0.6f, 0.3f);
        TwoBoneIK.Solve(root, target, 0.3f, 0.3f, Vector3.UnitX, -1f, out var upper, out var lower);
        var knee = root + Vector3.Transform(new Vector3(0, -0.3f, 0), upper);
        var end = knee + Vector3.Transform(new Vector3(0, -0.3f, 0), lower);
        Assert.True((end - target).Length() < 1e-3f, $"the chain ends at {end}");
        Assert.True(knee.Z > 0.15f, $"the knee bent backwards to {knee}");
        TwoBoneIK.Solve(root, root - new Vector3(0, 0.6f, 0), 0.3f, 0.3f, Vector3.UnitX, 1f, out upper, out _);
        Assert.True(Quaternion.Dot(upper, Quaternion.Identity) > 0.999f, "a straight chain is not the rest pose");
    }
}
