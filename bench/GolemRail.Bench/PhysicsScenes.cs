using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;
using World = GolemRail.Engine.Core.World;

namespace GolemRail.Bench;

public enum PhysicsScene
{
    /// <summary>200 boxes resting on a ground, in a 20 × 10 grid.</summary>
    Boxes,

    /// <summary>20 chains of 11 capsules joined by ball sockets with cone limits, lying on a ground.</summary>
    Ragdolls,
}

/// <summary>
/// The same scenes built twice: once as scene objects with our components, once as bare Jitter2 bodies, with the
/// same shapes, masses, joints, layer filtering and creation order, so that the step costs compare like for like.
/// </summary>
/// <remarks>
/// Bodies are kept awake, so each step does the full work of a scene in motion; the asleep variants let the same
/// scenes settle, which leaves only the per-body bookkeeping of a resting scene.
/// </remarks>
public static class PhysicsScenes
{
    public const float Dt = 0.02f;
    public const int RagdollLayer = 8;
    private const int Chains = 20;
    private const int Links = 11;
    private const float LinkRadius = 0.1f;
    private const float LinkHeight = 0.4f;

    public static (World World, PhysicsWorld Physics) BuildOurs(PhysicsScene scene, bool asleep = false)
    {
        var world = new World();
        world.MakeCurrent();
        world.Time.FixedDeltaTime = Dt;
        var physics = PhysicsWorld.Of(world);
        physics.AllowSleeping = false;
        physics.Layers.SetName(RagdollLayer, "Ragdoll");
        physics.Layers.SetCollision(RagdollLayer, RagdollLayer, false);

        var ground = world.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);

        if (scene == PhysicsScene.Boxes)
        {
            foreach (var p in BoxPositions())
            {
                var box = world.CreateObject("Box");
                box.Transform.Position = p;
                box.AddComponent<BoxCollider>();
                box.AddComponent<Rigidbody>();
            }
        }
        else
        {
            var joints = new List<(Rigidbody Parent, Rigidbody Child, Vector3 Anchor)>();
            for (int c = 0; c < Chains; c++)
            {
                Transform? parent = null;
                Rigidbody? previous = null;
                for (int l = 0; l < Links; l++)
                {
                    var link = world.CreateObject("Link", parent);
                    link.Layer = RagdollLayer;
                    link.Transform.Position = LinkPosition(c, l);
                    link.Transform.Rotation = LinkRotation;
                    var capsule = link.AddComponent<CapsuleCollider>();
                    capsule.radius = LinkRadius;
                    capsule.height = LinkHeight;
                    var rb = link.AddComponent<Rigidbody>();
                    rb.mass = 70f / Links;
                    if (previous is not null) joints.Add((previous, rb, JointAnchor(c, l)));
                    previous = rb;
                    parent = link.Transform;
                }
            }

            // Joints need the bodies, which the world builds on first use.
            foreach (var (a, b, anchor) in joints) Join(physics.Jitter, a.JitterBody!, b.JitterBody!, anchor);
        }

        Warm(() => world.Frame(Dt));
        if (asleep) Settle(() => world.Frame(Dt), physics.Jitter);
        return (world, physics);
    }

    public static JWorld BuildBare(PhysicsScene scene, bool asleep = false)
    {
        var world = new JWorld { SolveMode = SolveMode.Deterministic, AllowDeactivation = false };
        var filter = new BareLayerFilter();
        filter.SetCollision(RagdollLayer, RagdollLayer, false);
        world.BroadPhaseFilter = filter;

        var ground = world.CreateRigidBody();
        ground.Position = new JVector(0, -0.5f, 0);
        ground.AddShape(new BoxShape(100, 1, 100), MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;
        ground.Tag = 0;
        ground.Friction = 0.6f;

        if (scene == PhysicsScene.Boxes)
        {
            foreach (var p in BoxPositions())
            {
                var box = world.CreateRigidBody();
                box.Position = p;
                box.Tag = 0;
                box.AddShape(new BoxShape(1), MassInertiaUpdateMode.Preserve);
                box.SetMassInertia();
                box.SetMassInertia(1f);
                box.Friction = 0.6f;
                box.Damping = (0f, 0.05f * Dt / (1f + 0.05f * Dt));
            }
        }
        else
        {
            for (int c = 0; c < Chains; c++)
            {
                RigidBody? previous = null;
                for (int l = 0; l < Links; l++)
                {
                    var link = world.CreateRigidBody();
                    link.Position = LinkPosition(c, l);
                    link.Orientation = LinkRotation;
                    link.Tag = RagdollLayer;
                    // The capsule lies along the link's y axis, as our collider builds it.
                    link.AddShape(new CapsuleShape(LinkRadius, LinkHeight - 2 * LinkRadius), MassInertiaUpdateMode.Preserve);
                    link.SetMassInertia();
                    link.SetMassInertia(70f / Links);
                    link.Friction = 0.6f;
                    link.Damping = (0f, 0.05f * Dt / (1f + 0.05f * Dt));
                    if (previous is not null) Join(world, previous, link, JointAnchor(c, l));
                    previous = link;
                }
            }
        }

        Warm(() => world.Step(Dt, false));
        if (asleep) Settle(() => world.Step(Dt, false), world);
        return world;
    }

    private static void Warm(Action step)
    {
        for (int i = 0; i < 300; i++) step();
    }

    /// <summary>Lets the scene fall asleep (what a resting scene costs per step).</summary>
    private static void Settle(Action step, JWorld world)
    {
        world.AllowDeactivation = true;
        for (int i = 0; i < 600; i++) step();
    }

    private static IEnumerable<Vector3> BoxPositions()
    {
        for (int x = 0; x < 20; x++)
            for (int z = 0; z < 10; z++)
                yield return new Vector3((x - 10) * 1.5f, 0.5f, (z - 5) * 1.5f);
    }

    // Chains lie along x, 0.3 m above the ground, and drop onto it.
    private static readonly Quaternion LinkRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

    private static Vector3 LinkPosition(int chain, int link) => new(link * LinkHeight - 2f, 0.3f, (chain - 10) * 1.0f);

    private static Vector3 JointAnchor(int chain, int link) => LinkPosition(chain, link) - new Vector3(LinkHeight / 2f, 0, 0);

    private static void Join(JWorld world, RigidBody a, RigidBody b, Vector3 anchor)
    {
        var socket = world.CreateConstraint<BallSocket>(a, b);
        socket.Initialize(anchor);
        var cone = world.CreateConstraint<ConeLimit>(a, b);
        cone.Initialize(JVector.UnitX, AngularLimit.FromDegree(0, 45));
    }

    /// <summary>The same layer matrix test as ours, on an integer layer in the body's tag.</summary>
    private sealed class BareLayerFilter : IBroadPhaseFilter
    {
        private readonly uint[] _collides = Enumerable.Repeat(uint.MaxValue, 32).ToArray();

        public void SetCollision(int a, int b, bool on)
        {
            if (on) { _collides[a] |= 1u << b; _collides[b] |= 1u << a; }
            else { _collides[a] &= ~(1u << b); _collides[b] &= ~(1u << a); }
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
            int la = a.RigidBody.Tag is int x ? x : 0;
            int lb = b.RigidBody.Tag is int y ? y : 0;
            return (_collides[la] & (1u << lb)) != 0;
        }
    }
}
