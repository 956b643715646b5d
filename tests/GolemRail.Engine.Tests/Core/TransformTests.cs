/*
 * Checks how transforms combine poses down a hierarchy, convert between local and world space,
 * change parent, count changes and find each other by path. Chain builds the shared setting, a
 * rotated and scaled parent under a rotated and scaled grandparent, so an error in the order of
 * composition shows up in the numbers. Expected values come from ReferencePoint and
 * ReferenceRotation, which are given plain numbers and not the transforms under test.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Tests.Harness;
using GolemRail.Engine.Tests.Mathematics;

namespace GolemRail.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>A rotated, scaled and moved parent with a rotated, scaled grandparent above it.</summary>
    private static (TestWorld T, Transform Grand, Transform Parent) Chain()
    {
        var t = new TestWorld();
        var grand = t.Create("G").Transform;
        grand.LocalPosition = new Vector3(5, -1, 2);
        grand.LocalRotation = Angles.Euler(0, 90, 0);
        grand.LocalScale = new Vector3(2, 2, 2);
        var parent = t.Create("P", grand.SceneObject).Transform;
        parent.LocalPosition = new Vector3(1, 0, 3);
        parent.LocalRotation = Angles.Euler(30, 0, 45);
        parent.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        return (t, grand, parent);
    }

    /// <summary>World point of a local point, composed by hand: p_world = T + R · (s · p), parent first.</summary>
    private static Vector3 ReferencePoint(Vector3 local, params (Vector3 Pos, Vector3 Euler, float Scale)[] fromChildUp)
    {
        var p = local;
        // Goes from the nearest parent up to the root: each pass scales, turns and then moves the
        // point into the next space up. Listing the parents the other way round would give a
        // different point.
        foreach (var (pos, e, s) in fromChildUp)
            p = pos + ReferenceRotation.Apply(ReferenceRotation.Euler(e.X, e.Y, e.Z), p * s);
        return p;
    }

    [Fact]
    public void WorldPose_ComposesTheParentsPoses()
    {
        var (t, _, parent) = Chain();
        var child = t.Create("C", parent.SceneObject).Transform;
        child.LocalPosition = new Vector3(0, 2, 1);
        child.LocalRotation = Angles.Euler(0, -30, 0);

        var expected = ReferencePoint(new Vector3(0, 2, 1), (new Vector3(1, 0, 3), new Vector3(30, 0, 45), 0.5f), (new Vector3(5, -1, 2), new Vector3(0, 90, 0), 2f));
        VectorAssert.Near(expected, child.Position);
        // Rotations multiply with the outermost on the left: grandparent, then parent, then the
        // child's own.
        var rot = ReferenceRotation.Mul(ReferenceRotation.Euler(0, 90, 0), ReferenceRotation.Mul(ReferenceRotation.Euler(30, 0, 45), ReferenceRotation.Euler(0, -30, 0)));
        VectorAssert.Near(ReferenceRotation.Apply(rot, Vector3.UnitZ), child.Forward);
        VectorAssert.Near(ReferenceRotation.Apply(rot, Vector3.UnitX), child.Right);
        VectorAssert.Near(ReferenceRotation.Apply(rot, Vector3.UnitY), child.Up);
        // Scales multiply along the chain: 2 for the grandparent, 0.5 for the parent and 1 for the
        // child give 1.
        VectorAssert.Near(new Vector3(1, 1, 1), child.LossyScale);
    }

    [Fact]
    public void MovingAParent_MovesTheChildsWorldPose()
    {
        var (t, grand, parent) = Chain();
        var child = t.Create("C", parent.SceneObject).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        _ = child.Position; // cache it
        var before = child.Rotation;

        // The grandparent is a root, so this takes its height from -1 to 9, and the turn below
        // takes its yaw from 90 to 180, which are the numbers expected later. A child that kept
        // the pose read above would fail.
        grand.Position += new Vector3(0, 10, 0);
        grand.Rotate(new Vector3(0, 90, 0));

        var expected = ReferencePoint(new Vector3(0, 0, 1), (new Vector3(1, 0, 3), new Vector3(30, 0, 45), 0.5f), (new Vector3(5, 9, 2), new Vector3(0, 180, 0), 2f));
        VectorAssert.Near(expected, child.Position);
        // The grandparent is only yawed, so its own up axis is the world's, and the turn acts as a
        // world rotation multiplied in on the left.
        VectorAssert.SameRotation(Angles.Euler(0, 90, 0) * before, child.Rotation);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_KeepsTheWorldPoseOrTheLocalPoseAsAsked(bool worldPositionStays)
    {
        var (t, _, parent) = Chain();
        var o = t.Create("O").Transform;
        o.LocalPosition = new Vector3(-2, 4, 7);
        o.LocalRotation = Angles.Euler(10, 20, 30);
        o.LocalScale = new Vector3(3, 3, 3);

        o.SetParent(parent, worldPositionStays);

        // Keeping the world pose means the local values are worked out anew. Otherwise the local
        // values stay and the object lands where the new parent maps them.
        if (worldPositionStays)
        {
            VectorAssert.Near(new Vector3(-2, 4, 7), o.Position);
            VectorAssert.SameRotation(Angles.Euler(10, 20, 30), o.Rotation);
            VectorAssert.Near(new Vector3(3, 3, 3), o.LossyScale);
        }
        else
        {
            VectorAssert.Near(new Vector3(-2, 4, 7), o.LocalPosition);
            VectorAssert.SameRotation(Angles.Euler(10, 20, 30), o.LocalRotation);
            VectorAssert.Near(parent.TransformPoint(new Vector3(-2, 4, 7)), o.Position);
        }

        Assert.Same(parent, o.Parent);
        Assert.DoesNotContain(o.SceneObject, t.World.Roots);

        // And back to the root: the world pose stays, the object is a root again.
        var world = o.Position;
        // Without a second argument the world pose is kept. A root has no parent to apply, so its
        // local position then equals the world position saved above.
        o.SetParent(null);
        VectorAssert.Near(world, o.LocalPosition);
        Assert.Contains(o.SceneObject, t.World.Roots);
    }

    [Fact]
    public void WorldSetters_UnderARotatedScaledParent_ReadBack()
    {
        var (t, _, parent) = Chain();
        var o = t.Create("O", parent.SceneObject).Transform;
        o.Position = new Vector3(3, -4, 5);
        o.Rotation = Angles.Euler(15, 25, 35);
        VectorAssert.Near(new Vector3(3, -4, 5), o.Position);
        VectorAssert.SameRotation(Angles.Euler(15, 25, 35), o.Rotation);

        o.EulerAngles = new Vector3(-10, 0, 0);
        // -10 and 350 degrees are the same turn, and the getter answers with the positive form.
        VectorAssert.Near(new Vector3(350, 0, 0), o.EulerAngles, 1e-3f);
    }

    [Fact]
    public void TransformPoint_AndItsInverse_RoundTrip_AndAgreeWithTheWorldMatrix()
    {
        var (_, _, parent) = Chain();
        var rng = new GameRandom(7);
        for (int i = 0; i < 50; i++)
        {
            var p = new Vector3(rng.Range(-10f, 10f), rng.Range(-10f, 10f), rng.Range(-10f, 10f));
            var w = parent.TransformPoint(p);
            VectorAssert.Near(p, parent.InverseTransformPoint(w), 1e-3f);
            // Vector3.Transform treats the point as a row vector, so LocalToWorld must follow the
            // System.Numerics layout, with the translation in its fourth row.
            VectorAssert.Near(w, Vector3.Transform(p, parent.LocalToWorld), 1e-3f);
        }

        var dir = new Vector3(0, 0, 1);
        VectorAssert.Near(dir, parent.InverseTransformDirection(parent.TransformDirection(dir)));
        VectorAssert.Near(parent.Forward, parent.TransformDirection(dir));
    }

    [Fact]
    public void Version_BumpsOnEveryPoseChangeOfTheTransformOrAnAncestor_AndOnlyThen()
    {
        var (t, grand, parent) = Chain();
        var child = t.Create("C", parent.SceneObject).Transform;
        var sibling = t.Create("S", grand.SceneObject).Transform;

        // Runs one action and checks whether the watched transform's version differs afterwards.
        // Only a difference matters, not its size, so one action may raise the version more than
        // once.
        void Changes(Transform watched, Action act, bool expected)
        {
            int v = watched.Version;
            act();
            Assert.True((watched.Version != v) == expected, $"version of {watched.SceneObject.Name}");
        }

        // Reading poses may fill caches but must not count as a change.
        Changes(child, () => _ = child.Position + child.LocalPosition, false);
        Changes(child, () => child.LocalPosition += Vector3.UnitX, true);
        Changes(child, () => child.LocalRotation = Angles.Euler(0, 5, 0), true);
        Changes(child, () => child.LocalScale = new Vector3(2, 2, 2), true);
        Changes(child, () => parent.Position += Vector3.UnitY, true);
        Changes(child, () => grand.Rotate(new Vector3(0, 10, 0)), true);
        Changes(child, () => sibling.LocalPosition += Vector3.UnitX, false);
        // The steps build on each other: from here on the child hangs under the sibling, until it
        // goes back to the parent further down.
        Changes(child, () => child.SetParent(sibling), true);
        // Changes spread downwards only, so a parent's version ignores its child's moves, and
        // likewise the child's arrival below.
        Changes(parent, () => child.LocalPosition += Vector3.UnitZ, false);
        // A new parent's moves reach the child, and the parent it left no longer does.
        Changes(child, () => sibling.LocalPosition += Vector3.UnitX, true);
        Changes(child, () => parent.LocalPosition += Vector3.UnitX, false);
        Changes(parent, () => child.SetParent(parent), false);
        Changes(child, () => parent.LocalPosition += Vector3.UnitX, true);
        Changes(child, () => sibling.LocalPosition += Vector3.UnitX, false);
    }

    [Fact]
    public void Rotate_TurnsAboutLocalAxesByDefault_AndWorldAxesOnRequest()
    {
        var t = new TestWorld();
        var a = t.Create("A").Transform;
        var b = t.Create("B").Transform;
        a.Rotation = b.Rotation = Angles.Euler(0, 90, 0);

        a.Rotate(new Vector3(90, 0, 0)); // about its own right axis, which points to world -z
        b.Rotate(new Vector3(90, 0, 0), worldSpace: true); // about world +x

        // After the 90 degree yaw both face +x. Pitching about its own right axis tips the first
        // one down to -y, while the second one's forward lies on the world x axis and stays there.
        VectorAssert.Near(new Vector3(0, -1, 0), a.Forward);
        VectorAssert.Near(new Vector3(1, 0, 0), b.Forward);
        VectorAssert.Near(new Vector3(0, 1, 0), b.Right); // right was -z; a quarter turn about +x takes -z up
    }

    [Fact]
    public void LookAt_PointsTheForwardAxisAtTheTarget()
    {
        var t = new TestWorld();
        var a = t.Create("A").Transform;
        a.Position = new Vector3(1, 1, 1);
        // The target is a point, not a direction: (1, 1, 5) less the position (1, 1, 1) is (0, 0,
        // 4), so forward is +z. The second target differs by (3, 0, 0), giving +x.
        a.LookAt(new Vector3(1, 1, 5));
        VectorAssert.Near(Vector3.UnitZ, a.Forward);
        a.LookAt(new Vector3(4, 1, 1));
        VectorAssert.Near(Vector3.UnitX, a.Forward);
        // Both targets are level with the object, so the turn is a pure yaw and up stays +y.
        VectorAssert.Near(Vector3.UnitY, a.Up);
    }

    [Fact]
    public void SetParent_UnderItsOwnDescendant_IsRefused()
    {
        var t = new TestWorld();
        var a = t.Create("A");
        var b = t.Create("B", a);
        // Hanging a parent under its own child, or an object under itself, would close a loop that
        // walks up or down the tree could never leave.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
        // The refusal must come before any link is changed, so the old tree is still whole.
        Assert.Same(a.Transform, b.Transform.Parent);
    }

    [Fact]
    public void Find_FollowsAPathOfNames()
    {
        var t = new TestWorld();
        var a = t.Create("A");
        var b = t.Create("B", a);
        var c = t.Create("C", b);
        // The path is relative and starts with a child's name, not the transform's own. An unknown
        // name gives null instead of an exception.
        Assert.Same(c.Transform, a.Transform.Find("B/C"));
        Assert.Same(b.Transform, c.Transform.Find(".."));
        Assert.Same(a.Transform, a.Transform.Find("."));
        Assert.Null(a.Transform.Find("B/X"));
        // GetPath counts from the root and includes both the root's name and its own, so its
        // result is not a path that Find on the root would take.
        Assert.Equal("A/B/C", c.Transform.GetPath());
    }
}
