/*
 * Checks the mesh that SplineMeshRenderer builds along a spline: triangle winding, ring layout,
 * clipping and when it is rebuilt. Tests read the Mesh property, which returns up-to-date geometry
 * in the renderer's local space. Vertices are stored ring after ring along the curve, so an index
 * is ring × vertices per ring + offset.
 */
using System.Numerics;
using GolemRail.Engine.Splines;
using static GolemRail.Engine.Tests.Splines.SplineCurveTests;

namespace GolemRail.Engine.Tests.Splines;

public class SplineMeshRendererTests
{
    private static SplineMeshRenderer Renderer(SplineScene scene, SplineComputer s, SplineMeshProfile profile)
    {
        var r = scene.World.CreateObject("Rail").AddComponent<SplineMeshRenderer>();
        r.profile = profile;
        r.Spline = s;
        return r;
    }

    [Theory]
    [InlineData(SplineMeshProfile.Rail, 2)]
    [InlineData(SplineMeshProfile.Road, 1)]
    public void EveryTriangle_FacesOutward_AndTheMeshSpansTheClipRange(SplineMeshProfile profile, int topEdge)
    {
        using var scene = new SplineScene();
        var s = scene.Spline(SplineSpace.World, new Vector3(0, 0, 0), new Vector3(0, 0, 5), new Vector3(5, 1, 10), new Vector3(10, 1, 10));
        var r = Renderer(scene, s, profile);
        // Four points put 1/3 exactly on the second one, so the first segment is left out of the
        // mesh.
        r.ClipFrom = 1.0 / 3;
        r.ClipTo = 1.0;
        r.Transform.Position = new Vector3(3, 0, 0); // vertices are local to the renderer
        var m = r.Mesh;

        Assert.True(m.IndexCount > 0 && m.IndexCount % 3 == 0);
        for (int i = 0; i < m.IndexCount; i += 3)
        {
            Vector3 a = m.Vertices[m.Indices[i]], b = m.Vertices[m.Indices[i + 1]], c = m.Vertices[m.Indices[i + 2]];
            // The winding order gives the direction of the face, which must agree with the stored
            // normal of the triangle's first vertex.
            Vector3 face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, m.Normals[m.Indices[i]]) > 0f, $"triangle {i / 3} faces inward");
        }

        // The top edge of the first and last rings is centred on the curve at the ends of the clip range.
        int perRing = (profile == SplineMeshProfile.Rail ? 4 : 3) * 2;
        // Index of the first vertex in the last ring.
        int last = m.VertexCount - perRing;
        Vector3 offset = r.Transform.Position;
        AssertNear(s.EvaluatePosition(1.0 / 3) - offset, (m.Vertices[topEdge * 2] + m.Vertices[topEdge * 2 + 1]) / 2, 1e-4f);
        AssertNear(s.EvaluatePosition(1.0) - offset, (m.Vertices[last + topEdge * 2] + m.Vertices[last + topEdge * 2 + 1]) / 2, 1e-4f);
    }

    [Fact]
    public void Rings_AreSpacedByDistance_AndTheMeshRebuildsOnlyWhenSomethingChanged()
    {
        using var scene = new SplineScene();
        var s = scene.Straight(0, 10);
        var r = Renderer(scene, s, SplineMeshProfile.Rail);
        r.spacing = 0.5f;
        var m = r.Mesh;
        Assert.Equal(21 * 8, m.VertexCount); // 21 rings of 4 edges with 2 vertices each
        int version = m.Version;

        // Frames without a change must leave the version alone.
        scene.Step(3);
        Assert.Equal(version, r.Mesh.Version);

        s.SetPointPosition(1, new Vector3(0, 0, 20));
        scene.Step(1);
        // Exactly one more: a single edit costs a single rebuild.
        Assert.Equal(version + 1, r.Mesh.Version);
        // 20 units at a spacing of 0.5 make 40 intervals and therefore 41 rings.
        Assert.Equal(41 * 8, r.Mesh.VertexCount);
        AssertNear(new Vector3(0.15f, 0f, 20f), r.Mesh.Vertices[40 * 8 + 3], 1e-4f);
    }
}
