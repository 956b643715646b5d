/*
 * Checks that a spline and what is attached to it stay linked in both directions. A follower or
 * mesh renderer appears in its spline's Users, and a node and its spline refer to each other
 * through GetNode and Connections. Each test changes one side, by reassigning, destroying,
 * instantiating or disconnecting, and then reads the other side.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Splines;

namespace GolemRail.Engine.Tests.Splines;

public class SplineUserTests
{
    [Fact]
    public void AssigningASpline_MovesTheUserFromTheOldListToTheNewOne_AndDestructionUnbindsIt()
    {
        using var scene = new SplineScene();
        var a = scene.Straight(0, 4);
        var b = scene.Straight(0, 8);
        var f = scene.Follower(a, 1f);
        Assert.Equal([f], a.Users);

        f.Spline = b;
        Assert.Empty(a.Users);
        Assert.Equal([f], b.Users);

        // Destroyed immediately, so the unbinding can be checked without running a frame.
        scene.World.DestroyImmediate(f.GameObject);
        Assert.Empty(b.Users);
    }

    [Fact]
    public void AnInstantiatedPiece_BindsItsUsersToItsOwnCopyOfTheSpline()
    {
        using var scene = new SplineScene();
        var template = new SceneObject("Piece");
        var spline = template.AddComponent<SplineComputer>();
        spline.points.Add(new SplinePoint(Vector3.Zero));
        spline.points.Add(new SplinePoint(new Vector3(0, 0, 6)));
        var rail = new SceneObject("Rail");
        rail.Transform.SetParent(template.Transform, false);
        var mesh = rail.AddComponent<SplineMeshRenderer>();
        // The renderer refers to the template's own spline here; after instantiation the copy must
        // refer to the copied spline, and the template's spline must still have no users.
        mesh.spline = spline;
        var node = template.AddComponent<SplineNode>();
        spline.nodeLinks.Add(new SplineNodeLink { node = node, pointIndex = 1 });

        var copy = scene.World.Instantiate(template, new Vector3(0, 0, 10), Quaternion.Identity);
        var copySpline = copy.GetComponent<SplineComputer>()!;
        var copyMesh = copy.GetComponentInChildren<SplineMeshRenderer>()!;
        Assert.Same(copySpline, copyMesh.Spline);
        Assert.Equal([copyMesh], copySpline.Users);
        Assert.Empty(spline.Users);
        Assert.Same(copy.GetComponent<SplineNode>(), copySpline.GetNode(1));
        Assert.Equal([new SplineNode.Connection(copySpline, 1)], copySpline.GetNode(1)!.Connections);
        // The last point lies at z = 6 in the piece and the copy is placed at z = 10, so the
        // evaluated end is 16 in world space.
        Assert.Equal(new Vector3(0, 0, 16), copySpline.EvaluatePosition(1));
    }

    [Fact]
    public void Nodes_ConnectAndDisconnectAtPointIndices()
    {
        using var scene = new SplineScene();
        var s = scene.Straight(0, 2, 4);
        var node = scene.World.CreateObject("Node").AddComponent<SplineNode>();
        s.ConnectNode(node, 2);
        Assert.Same(node, s.GetNode(2));
        Assert.Null(s.GetNode(0));
        // Three points give the indices 0 to 2, so 3 is the first one refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.ConnectNode(node, 3));

        s.DisconnectNode(2);
        Assert.Null(s.GetNode(2));
        Assert.Empty(node.Connections);
        Assert.Empty(s.nodeLinks);
    }
}
