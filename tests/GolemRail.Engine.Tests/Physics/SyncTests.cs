/*
 * Checks that transforms, colliders and rigid bodies stay in step both ways: poses the solver
 * computes are written back to transforms, and changes to a transform, parent, scale, component or
 * active flag reach the solver. Tests build a PhysicsScene, place objects and step it with Frames,
 * making changes between those calls and usually reading the result after the next one. The two
 * repeatability tests run one fixed scene twice through RunAndHash and compare the final poses or
 * the text its SharedLog components wrote. Expected positions follow from shape sizes: a unit box
 * at rest on the floor has its centre at 0.5.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Physics;

namespace GolemRail.Engine.Tests.Physics;

public class SyncTests
{
    /// <summary>A pile of boxes and spheres and a chain of bodies nested in each other's transforms.</summary>
    private static ulong RunAndHash(int steps) => RunAndHash(steps, out _);

    /// <summary>
    /// Nothing here may depend on time, random numbers or state kept between calls, because the
    /// callers take any difference between two runs as a fault in the simulation.
    /// </summary>
    private static ulong RunAndHash(int steps, out string events)
    {
        using var scene = new PhysicsScene();
        var log = new System.Text.StringBuilder();
        scene.Ground();
        for (int i = 0; i < 30; i++)
        {
            // Five columns by three rows, each body 0.7 higher than the one before, so they land
            // one after another and pile up. Body 7 goes to column 2, row 1: (0, 5.9, 0).
            var p = new Vector3((i % 5) * 0.6f - 1.2f, 1 + i * 0.7f, (i / 5 % 3) * 0.6f - 0.6f);
            var o = i % 2 == 0 ? scene.Box("b" + i, p, new Vector3(0.5f, 0.5f, 0.5f)) : scene.Ball("s" + i, p, 0.3f);
            o.Transform.Rotation = Angles.Euler(i * 7, i * 13, i * 3);
            // The one builder is shared by the whole pile, so the text also records how events of
            // different objects interleave. It must be set before the first step, as the handlers
            // use it unchecked.
            o.AddComponent<SharedLog>().Log = log;
        }

        Transform? parent = null;
        for (int i = 0; i < 5; i++)
        {
            var link = scene.Box("link" + i, new Vector3(3, 2 + i * 0.6f, 0), new Vector3(0.3f, 0.5f, 0.3f), parent: parent);
            // Set in world space once the link has its parent, so link i stands at x = 3 + 0.1i
            // whatever pose the links above it have.
            link.Transform.Position = new Vector3(3 + i * 0.1f, 2 + i * 0.6f, 0);
            parent = link.Transform;
        }

        scene.Frames(steps);
        events = log.ToString();
        var hash = new HashCode();
        // The hash depends on the order of Bodies as well as on the poses, so a changed
        // enumeration order shows up as a difference too.
        foreach (var rb in scene.Physics.Bodies)
        {
            var t = rb.Transform;
            // The exact floats are hashed, with no tolerance: a drift in the last digit is meant
            // to count.
            hash.Add(t.Position);
            hash.Add(t.Rotation);
        }

        // Going through uint keeps a negative hash from being sign-extended: -1 becomes
        // 4294967295, not a value with all 64 bits set.
        return (ulong)(uint)hash.ToHashCode();
    }

    [Fact]
    public void SameSceneFromTheSameStart_GivesTheSamePoses()
    {
        // HashCode is seeded per process, so compare two runs here rather than a stored value.
        Assert.Equal(RunAndHash(200), RunAndHash(200));
        // Shows that the hash notices a single step of motion. It needs something still moving at
        // step 200; with the whole scene asleep by step 199 the two hashes would be equal.
        Assert.NotEqual(RunAndHash(200), RunAndHash(199));
    }

    [Fact]
    public void SameSceneFromTheSameStart_RaisesTheSameEventsInTheSameOrder()
    {
        RunAndHash(150, out var first);
        RunAndHash(150, out var second);
        // Two empty logs would also be equal, so the comparison below means something only if the
        // pile really produced events.
        Assert.True(first.Length > 200, "the pile should produce plenty of contacts");
        Assert.Equal(first, second);
    }

    private sealed class SharedLog : Component, ICollisionHandler
    {
        public System.Text.StringBuilder Log = null!;

        /// <summary>
        /// Writes entries such as "b2+s1 3;". With the contact count included, two runs that touch
        /// in the same order but with different contacts still differ.
        /// </summary>
        public void OnCollisionEnter(Collision collision) =>
            Log.Append(Name).Append('+').Append(collision.GameObject.Name).Append(' ').Append(collision.ContactCount).Append(';');

        public void OnCollisionExit(Collision collision) => Log.Append(Name).Append('-').Append(collision.GameObject.Name).Append(';');
    }

    [Fact]
    public void NestedDynamicBodies_WriteWorldPosesThatMatchTheirBodies()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var pelvis = scene.Box("pelvis", new Vector3(0, 2, 0), new Vector3(0.4f, 0.4f, 0.4f));
        var chest = scene.Box("chest", new Vector3(0, 2.6f, 0), new Vector3(0.4f, 0.4f, 0.4f), parent: pelvis.Transform);
        // At x = 0, 0.5 and 1 the three boxes clear each other sideways (pelvis to 0.2, chest from
        // 0.3 to 0.7, head from 0.85), so a shift in x could not come from a collision between
        // them.
        chest.Transform.Position = new Vector3(0.5f, 2.6f, 0);
        var head = scene.Box("head", new Vector3(0, 3.2f, 0), new Vector3(0.3f, 0.3f, 0.3f), parent: chest.Transform);
        head.Transform.Position = new Vector3(1f, 3.2f, 0);
        scene.Frames(25);
        foreach (var o in new[] { pelvis, chest, head })
        {
            var rb = o.GetComponent<Rigidbody>()!;
            // If a parent's write-back carried its child along after the child's own pose was
            // written, the child's transform would be off by the parent's fall.
            Assert.True(Vector3.Distance(rb.Position, o.Transform.Position) < 1e-4f, $"{o.Name}: body {rb.Position} transform {o.Transform.Position}");
        }

        // Each fell on its own: the chest kept its x although its parent moved.
        Assert.Equal(0.5f, chest.Transform.Position.X, 2);
        Assert.True(chest.Transform.Position.Y < 2.0f);
    }

    [Fact]
    public void PlacingADynamicBody_TeleportsIt()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box("box", new Vector3(0, 5, 0));
        scene.Frames(5);
        // The body has already been stepped, so this write must win over the pose the solver would
        // otherwise write back.
        box.Transform.Position = new Vector3(10, 20, 0);
        scene.Frames(1);
        Assert.Equal(10f, box.GetComponent<Rigidbody>()!.Position.X, 3);
        // The range leaves room for the one step of falling that follows the move.
        Assert.InRange(box.Transform.Position.Y, 19.9f, 20f);
    }

    [Fact]
    public void Scale_SizesTheShapes_AndChangingItRebuildsThem()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var box = scene.Box("box", new Vector3(0, 2, 0));
        box.Transform.LocalScale = new Vector3(2, 2, 2);
        scene.Frames(100);
        // A unit box scaled by 2 has a half height of 1, so it rests with its centre at 1.
        Assert.InRange(box.Transform.Position.Y, 0.95f, 1.05f);
        box.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        scene.Frames(100);
        // Half height is now 0.25. The box has to drop from 1, so the change must also set a body
        // moving that had come to rest.
        Assert.InRange(box.Transform.Position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void ScalingTheParentOfAMovingBody_RebuildsItsShape()
    {
        // The body's pose is written back every step; a scale that comes from above must still reach its shape.
        using var scene = new PhysicsScene();
        scene.Ground();
        var holder = scene.World.CreateObject("holder");
        var box = scene.Box("box", new Vector3(0, 2, 0), parent: holder.Transform);
        scene.Frames(100);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        // The box's own transform is not touched. With a stale shape it would end near 0.5 again;
        // doubled, its half height is 1.
        holder.Transform.LocalScale = new Vector3(2, 2, 2);
        scene.Frames(100);
        Assert.InRange(box.Transform.Position.Y, 0.95f, 1.05f);
    }

    [Fact]
    public void BodiesUnderPlacedParents_ReadBackTheSolversPose()
    {
        // Bodies of two turned, scaled and moved holders, created interleaved so the write-back alternates between
        // the parents: every transform must end where the solver put its body.
        using var scene = new PhysicsScene();
        scene.Ground();
        var holders = new[] { scene.World.CreateObject("a").Transform, scene.World.CreateObject("b").Transform };
        holders[0].SetPositionAndRotation(new Vector3(2, 1, -1), Angles.Euler(0, 35, 10));
        holders[0].LocalScale = new Vector3(1.5f, 0.8f, 1.2f);
        holders[1].SetPositionAndRotation(new Vector3(-3, 0.5f, 2), Angles.Euler(-20, 110, 0));
        var boxes = new List<SceneObject>();
        for (int i = 0; i < 6; i++)
            boxes.Add(scene.Box("box" + i, new Vector3(i - 3f, 1.5f + i * 0.4f, 0), new Vector3(0.4f, 0.4f, 0.4f), parent: holders[i % 2]));
        scene.Frames(40);
        foreach (var box in boxes)
        {
            var rb = box.GetComponent<Rigidbody>()!;
            Assert.True(Vector3.Distance(rb.Position, box.Transform.Position) < 1e-4f, box.Name);
            // A quaternion and its negative are the same rotation, hence Abs. A dot product of
            // 0.99999 allows about half a degree between the two.
            Assert.True(MathF.Abs(Quaternion.Dot(rb.Rotation, box.Transform.Rotation)) > 0.99999f, box.Name);
        }
    }

    [Fact]
    public void MovedStaticCollider_MovesItsShape()
    {
        using var scene = new PhysicsScene();
        var wall = scene.Box("wall", new Vector3(0, 0, 3), body: false);
        scene.Frames(1);
        wall.Transform.Position = new Vector3(0, 0, 6);
        scene.Frames(1);
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 20f));
        // The wall is 1 thick, so its near face is at 6 - 0.5 = 5.5. A shape left at the old place
        // would be hit at 2.5.
        Assert.Equal(5.5f, h.Distance, 3);
    }

    [Fact]
    public void ReparentingAColliderUnderABody_MakesItPartOfThatBody_AndBackToStatic()
    {
        using var scene = new PhysicsScene();
        var carrier = scene.Box("carrier", new Vector3(0, 10, 0));
        // Without gravity the carrier stays at height 10, where the ray below expects the part.
        carrier.GetComponent<Rigidbody>()!.useGravity = false;
        var part = scene.Box("part", new Vector3(3, 10, 0), body: false);
        var partCollider = part.GetComponent<Collider>()!;
        scene.Frames(1);
        Assert.Null(partCollider.AttachedRigidbody);

        // Passing true keeps the world pose, so the part stays at x = 3 instead of jumping by the
        // carrier's position.
        part.Transform.SetParent(carrier.Transform, true);
        scene.Frames(1);
        Assert.Same(carrier.GetComponent<Rigidbody>(), partCollider.AttachedRigidbody);
        carrier.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 5);
        scene.Frames(10);
        // Ten steps of 0.02 s at speed 5 make 1 unit, and the part must travel it with the
        // carrier.
        Assert.Equal(1f, part.Transform.Position.Z, 1);
        Assert.True(scene.Physics.Raycast(new Vector3(3, 10, -5), Vector3.UnitZ, out var h, 20f));
        Assert.Same(partCollider, h.Collider);
        // The ray starts at z = -5 and the near face is at 1 - 0.5 = 0.5. Had only the transform
        // moved and not the shape, the distance would be 4.5.
        Assert.Equal(5.5f, h.Distance, 1);

        part.Transform.SetParent(null, true);
        scene.Frames(10);
        Assert.Null(partCollider.AttachedRigidbody);
        // Nothing has stopped the carrier, so a part still attached would have gone on to about z
        // = 2.
        Assert.Equal(1f, part.Transform.Position.Z, 1);
    }

    [Fact]
    public void RemovingTheBody_LeavesItsCollidersStatic_AndAddingOneMakesThemMove()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box("box", new Vector3(0, 3, 0));
        scene.Frames(5);
        float y = box.Transform.Position.Y;
        scene.World.DestroyImmediate(box.GetComponent<Rigidbody>());
        scene.Frames(10);
        // Compared exactly: with the body gone, nothing may write to this transform any more.
        Assert.Equal(y, box.Transform.Position.Y);
        Assert.True(scene.Physics.Raycast(new Vector3(0, y, -5), Vector3.UnitZ, out _, 10f));

        box.AddComponent<Rigidbody>();
        scene.Frames(10);
        Assert.True(box.Transform.Position.Y < y - 0.1f);
    }

    [Fact]
    public void DeactivatedObject_LeavesTheSimulation_AndComesBackWhereItWas()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box("box", new Vector3(0, 3, 0));
        scene.Frames(5);
        var rb = box.GetComponent<Rigidbody>()!;
        var v = rb.Velocity;
        box.SetActive(false);
        scene.Frames(10);
        Assert.False(scene.Physics.Raycast(new Vector3(0, box.Transform.Position.Y, -5), Vector3.UnitZ, out _, 10f));
        box.SetActive(true);
        // Read before any step, so the speed must have been kept through the inactive time, not
        // gained again by falling.
        Assert.Equal(v.Y, rb.Velocity.Y, 3);
        scene.Frames(2);
        Assert.True(rb.Velocity.Y < v.Y);
    }

    [Fact]
    public void InstantiatedTemplate_GetsItsOwnBody_WithoutCopyingRunTimeState()
    {
        using var scene = new PhysicsScene();
        var template = scene.Ball("shot", new Vector3(0, 0, 0), 0.1f, gravity: false);
        var trb = template.GetComponent<Rigidbody>()!;
        trb.mass = 3f;
        // Gives the template a live solver body before it is copied, so that there is run-time
        // state which the copy must not take over.
        scene.Frames(1);
        var copy = scene.World.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var rb = copy.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(0, 0, 10);
        scene.Frames(5);
        Assert.Equal(3f, rb.mass);
        Assert.Equal(1f, copy.Transform.Position.Z, 1);
        // The template stays put, so the velocity given to the copy did not reach it through a
        // shared body.
        Assert.Equal(0f, template.Transform.Position.Z, 3);
        Assert.NotSame(trb.JitterBody, rb.JitterBody);
    }
}
