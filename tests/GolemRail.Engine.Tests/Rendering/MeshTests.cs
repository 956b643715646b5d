/*
 * Checks mesh normals, validation and the generated shapes, under the rule that a triangle's front
 * is the side from which its corners run clockwise. With that winding, Cross(b - a, c - a) points
 * out of the front. The shape tests read the indices in threes and require this face vector to
 * point away from a reference point inside the solid, or towards the centre for the hills. Each
 * generated mesh must pass Validate first, which returns null for a consistent mesh and otherwise
 * a message, so the index lookups that follow stay in range.
 */
using System.Numerics;
using GolemRail.Engine.Rendering;

namespace GolemRail.Engine.Tests.Rendering;

public class MeshTests
{
    // One quad in the xy plane facing the viewer at -z, wound clockwise as seen from there.
    private static Mesh FacingViewer() => new()
    {
        vertices = [new(0f, 0f, 0f), new(0f, 1f, 0f), new(1f, 1f, 0f), new(1f, 0f, 0f)],
        indices = [0, 1, 2, 0, 2, 3],
    };

    [Fact]
    public void RecalculateNormals_PointOutOfTheClockwiseFront()
    {
        var m = FacingViewer();
        // Kept to show that recalculating the normals raises the version, which marks the mesh as
        // changed.
        int v = m.Version;
        m.RecalculateNormals();
        // For the first triangle, (0, 1, 0) × (1, 1, 0) = (0, 0, -1), which points at the viewer.
        Assert.All(m.normals, n => Assert.True(Vector3.Distance(n, -Vector3.UnitZ) < 1e-6f, $"{n}"));
        Assert.True(m.Version > v);
    }

    /// <summary>
    /// Each broken mesh violates one rule, and the last value is a fragment its message must
    /// contain, or null for no problem. In the range case, index 3 is one past the three vertices.
    /// The valid quad has neither normals nor colours, so leaving them out is accepted, while one
    /// entry for three vertices is not.
    /// </summary>
    public static TheoryData<string, Mesh, string?> Meshes => new()
    {
        { "valid", FacingViewer(), null },
        { "index count", new Mesh { vertices = [Vector3.Zero, Vector3.One], indices = [0, 1] }, "multiple of 3" },
        { "index range", new Mesh { vertices = [Vector3.Zero, Vector3.One, Vector3.UnitX], indices = [0, 1, 3] }, "outside" },
        { "normals", new Mesh { vertices = [Vector3.Zero, Vector3.One, Vector3.UnitX], normals = [Vector3.UnitY], indices = [0, 1, 2] }, "normals" },
        { "colours", new Mesh { vertices = [Vector3.Zero, Vector3.One, Vector3.UnitX], colors = [default], indices = [0, 1, 2] }, "colours" },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Validate_NamesTheFirstInconsistency(string name, Mesh mesh, string? expected)
    {
        string? problem = mesh.Validate();
        if (expected is null) Assert.Null(problem);
        else Assert.True(problem is not null && problem.Contains(expected), $"{name}: {problem}");
    }

    [Fact]
    public void Capsule_IsClosedAndOutwardFacing_WithTheRequestedExtent()
    {
        var m = Primitives.Capsule(radius: 0.5f, height: 2f, segments: 12, rings: 4);
        Assert.Null(m.Validate());
        float minY = float.MaxValue, maxY = float.MinValue, maxR = 0f;
        foreach (var v in m.vertices)
        {
            minY = MathF.Min(minY, v.Y);
            maxY = MathF.Max(maxY, v.Y);
            maxR = MathF.Max(maxR, new Vector2(v.X, v.Z).Length());
        }

        // The height includes both round caps, so a capsule 2 high spans -1 to 1.
        Assert.Equal(-1f, minY, 4);
        Assert.Equal(1f, maxY, 4);
        Assert.Equal(0.5f, maxR, 4);

        // Every non-degenerate triangle's clockwise face normal points away from the axis, as do the vertex normals.
        for (int t = 0; t < m.indices.Length; t += 3)
        {
            var a = m.vertices[m.indices[t]];
            var b = m.vertices[m.indices[t + 1]];
            var c = m.vertices[m.indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the triangle's area; with almost none, its
            // direction means nothing and the check is skipped.
            if (face.LengthSquared() < 1e-10f) continue;
            var centre = (a + b + c) / 3f;
            // The nearest point on the capsule's inner segment, which ends at 1 - 0.5 = 0.5 above
            // and below the middle. Along the side the comparison is purely horizontal; on a cap,
            // say at y = 0.8, the height clamps to 0.5 and the direction is taken from the cap's
            // centre.
            var axisPoint = new Vector3(0f, Math.Clamp(centre.Y, -0.5f, 0.5f), 0f);
            Assert.True(Vector3.Dot(face, centre - axisPoint) > 0f, $"triangle {t / 3} faces inwards");
        }

        for (int i = 0; i < m.vertices.Length; i++)
        {
            var v = m.vertices[i];
            var axisPoint = new Vector3(0f, Math.Clamp(v.Y, -0.5f, 0.5f), 0f);
            Assert.True(Vector3.Dot(m.normals[i], v - axisPoint) > 0f, $"normal {i} faces inwards");
        }
    }

    /// <summary>
    /// Covers cubes, a flat slab and both detail levels. In the third case the bevel of 0.5 is
    /// larger than half the side, 0.1, and the box must still keep its size and face outward.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0.1f, false)]
    [InlineData(1.6f, 0.5f, 2.4f, 0.12f, false)]
    [InlineData(0.2f, 0.2f, 0.2f, 0.5f, false)]
    [InlineData(1f, 1f, 1f, 0.02f, true)]
    [InlineData(1.6f, 0.5f, 2.4f, 0.12f, true)]
    public void RoundedBox_FillsItsSize_FacesOutward_AndIsDarkerBelowThanAbove(float x, float y, float z, float bevel, bool coarse)
    {
        var size = new Vector3(x, y, z);
        var m = Primitives.RoundedBox(size, bevel, coarse);
        Assert.Null(m.Validate());
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in m.vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        // The outermost vertices must reach half the size on each axis, so the bevel is cut out of
        // the box and not added around it.
        Assert.True(Vector3.Distance(max, size / 2f) < 1e-4f && Vector3.Distance(min, -size / 2f) < 1e-4f, $"{min} .. {max}");
        for (int t = 0; t < m.indices.Length; t += 3)
        {
            var a = m.vertices[m.indices[t]];
            var b = m.vertices[m.indices[t + 1]];
            var c = m.vertices[m.indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f) continue;
            // The box is centred on the origin and convex, so the triangle's own centre serves as
            // the outward direction.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f) > 0f, $"triangle {t / 3} faces inwards");
        }

        // The baked occlusion: the bottom face's corners are darker than the top face's.
        int top = Array.FindIndex(m.vertices, v => v.Y > size.Y / 2f - 1e-5f);
        // FindIndex takes the first vertex within 1e-5 of each face. The red channel stands for
        // brightness, and the bottom must be darker by more than 0.2, not just by rounding.
        int bottom = Array.FindIndex(m.vertices, v => v.Y < -size.Y / 2f + 1e-5f);
        Assert.True(m.colors[bottom].R < m.colors[top].R - 0.2f, $"bottom {m.colors[bottom]} top {m.colors[top]}");
    }

    [Theory]
    [InlineData("cone", 3)]
    [InlineData("cone", 7)]
    [InlineData("cylinder", 6)]
    [InlineData("cylinder", 16)]
    public void ConeAndCylinder_AreClosed_CentredOnTheirExtent_AndFaceOutward(string shape, int sides)
    {
        var m = shape == "cone" ? Primitives.Cone(sides) : Primitives.Cylinder(sides);
        // The cone is 1 high and the cylinder 2, both centred on the origin with radius 0.5.
        float half = shape == "cone" ? 0.5f : 1f;
        Assert.Null(m.Validate());
        float minY = float.MaxValue, maxY = float.MinValue, maxR = 0f;
        foreach (var v in m.vertices)
        {
            minY = MathF.Min(minY, v.Y);
            maxY = MathF.Max(maxY, v.Y);
            maxR = MathF.Max(maxR, new Vector2(v.X, v.Z).Length());
        }

        Assert.Equal(-half, minY, 4);
        Assert.Equal(half, maxY, 4);
        Assert.Equal(0.5f, maxR, 4);

        // Both shapes are convex around their centre: every clockwise face looks away from it, so none is culled from
        // outside and the base (and the cylinder's top) is closed.
        var area = Vector3.Zero;
        for (int t = 0; t < m.indices.Length; t += 3)
        {
            var a = m.vertices[m.indices[t]];
            var b = m.vertices[m.indices[t + 1]];
            var c = m.vertices[m.indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // Unlike the capsule test, nothing is skipped here: a triangle without area fails.
            Assert.True(face.LengthSquared() > 1e-10f, $"triangle {t / 3} is degenerate");
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f) > 0f, $"triangle {t / 3} faces inwards");
            // Each face vector is twice its triangle's area, pointing outwards. If a three-sided
            // cone lacked its base, the sum would be left at about 0.65 instead of near zero.
            area += face;
        }

        // A closed surface's oriented areas cancel out.
        Assert.True(area.Length() < 1e-3f, $"open surface: {area}");
    }

    [Fact]
    public void RocksAndTheHillRing_FaceOutOfTheirShapes()
    {
        foreach (int seed in new[] { 1, 7 })
        {
            var rock = Primitives.Rock(seed);
            // Built from the same seed. Its vertices must be the first ones of the full rock, in
            // the same order, for the slice comparison below to hold.
            var coarse = Primitives.Rock(seed, coarse: true);
            foreach (var r in new[] { rock, coarse })
            {
                Assert.Null(r.Validate());
                // The rock surrounds the origin, so a vertex's own position gives its outward
                // direction.
                for (int i = 0; i < r.vertices.Length; i++)
                    Assert.True(Vector3.Dot(r.normals[i], r.vertices[i]) > 0f, $"rock {seed}: normal {i} faces inwards");
            }

            // The far rock is the near one's outline: its corners, and a quarter of its faces.
            Assert.Equal(rock.vertices[..coarse.vertices.Length], coarse.vertices);
            Assert.Equal(rock.indices.Length / 4, coarse.indices.Length);
        }

        // The hills are seen from inside the ring: the slopes facing it (the first two triangles of each of the four
        // per segment; the other two are the backs) look back toward its centre.
        var hills = Primitives.HillRing(300f, 24, 5);
        Assert.Null(hills.Validate());
        for (int t = 0; t < hills.indices.Length; t += 3)
        {
            // t / 3 is the triangle's number, and the remainder is its place in the group of four:
            // 0 and 1 are checked, 2 and 3 skipped. For t = 18 that is triangle 6, remainder 2, so
            // a back.
            if (t / 3 % 4 >= 2) continue;
            var a = hills.vertices[hills.indices[t]];
            var b = hills.vertices[hills.indices[t + 1]];
            var c = hills.vertices[hills.indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            var centre = (a + b + c) / 3f;
            // The direction to the centre has no height, so a slope that also tilts upwards passes
            // as long as its horizontal part faces inwards.
            Assert.True(Vector3.Dot(face, new Vector3(-centre.X, 0f, -centre.Z)) > 0f, $"hill triangle {t / 3} faces outwards");
        }
    }
}
