using System.Numerics;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Rendering;

/// <summary>Builders of meshes that code needs and the graphics library has no generator for.</summary>
public static class Primitives
{
    /// <summary>
    /// A capsule along y, centred on the origin: <paramref name="height"/> from tip to tip (at least 2·radius), with
    /// <paramref name="segments"/> slices around and <paramref name="rings"/> rings per cap. Smooth normals.
    /// </summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 16, int rings = 6)
    {
        segments = Math.Max(segments, 3);
        rings = Math.Max(rings, 2);
        float half = MathF.Max(height * 0.5f - radius, 0f);
        // Profile from the bottom pole to the top pole: each cap's rings, the equator of each cap shared by the body.
        var profile = new List<(float Phi, float CentreY)>();
        for (int k = 0; k <= rings; k++) profile.Add((-MathF.PI / 2 + MathF.PI / 2 * k / rings, -half));
        for (int k = 0; k <= rings; k++) profile.Add((MathF.PI / 2 * k / rings, half));

        int cols = segments + 1;
        var vertices = new Vector3[profile.Count * cols];
        var normals = new Vector3[vertices.Length];
        for (int k = 0; k < profile.Count; k++)
        {
            var (phi, cy) = profile[k];
            for (int j = 0; j < cols; j++)
            {
                float theta = MathF.Tau * j / segments;
                var n = new Vector3(MathF.Cos(phi) * MathF.Cos(theta), MathF.Sin(phi), MathF.Cos(phi) * MathF.Sin(theta));
                vertices[k * cols + j] = new Vector3(0f, cy, 0f) + n * radius;
                normals[k * cols + j] = n;
            }
        }

        var indices = new List<int>((profile.Count - 1) * segments * 6);
        for (int k = 0; k + 1 < profile.Count; k++)
        {
            for (int j = 0; j < segments; j++)
            {
                int a = k * cols + j, b = a + 1, d = a + cols, c = d + 1;
                // Clockwise seen from outside (left-handed front faces).
                indices.Add(a); indices.Add(d); indices.Add(c);
                indices.Add(a); indices.Add(c); indices.Add(b);
            }
        }

        var mesh = new Mesh { Name = "Capsule", vertices = vertices, normals = normals, indices = indices.ToArray() };
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>
    /// A cone along y, centred on the origin: base of radius 0.5 at y = -0.5, tip at y = 0.5, with
    /// <paramref name="sides"/> flat sides and a closed base. One ring of triangles, no more: the fewest a software
    /// rasteriser has to transform for a shape drawn hundreds of times.
    /// </summary>
    public static Mesh Cone(int sides) => Prism(sides, 0.5f, 0f, 1f);

    /// <summary>A cylinder along y of radius 0.5 and height 2 centred on the origin, <paramref name="sides"/> flat sides, both ends closed.</summary>
    public static Mesh Cylinder(int sides) => Prism(sides, 0.5f, 0.5f, 2f);

    /// <summary>
    /// A closed shape along y between a ring of radius <paramref name="bottom"/> at -height/2 and one of radius
    /// <paramref name="top"/> at height/2 (a point when 0), each side one quad (or triangle). Normals are the sides'
    /// smooth normals and the ends' flat ones.
    /// </summary>
    private static Mesh Prism(int sides, float bottom, float top, float height)
    {
        sides = Math.Max(sides, 3);
        float h = height * 0.5f;
        bool pointed = top <= 0f;
        // The slope of the side's normal: the radius shrinks by (bottom - top) over the height.
        float slope = (bottom - top) / height;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        for (int j = 0; j <= sides; j++)
        {
            float theta = MathF.Tau * j / sides;
            var dir = new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
            var n = Vector3.Normalize(dir + new Vector3(0f, slope, 0f));
            vertices.Add(dir * bottom + new Vector3(0f, -h, 0f));
            normals.Add(n);
            vertices.Add(dir * top + new Vector3(0f, h, 0f));
            normals.Add(n);
        }

        for (int j = 0; j < sides; j++)
        {
            int a = 2 * j, d = a + 1, b = a + 2, c = a + 3;
            // Clockwise seen from outside (left-handed front faces).
            if (pointed)
            {
                indices.Add(a); indices.Add(d); indices.Add(b);
                continue;
            }

            indices.Add(a); indices.Add(d); indices.Add(c);
            indices.Add(a); indices.Add(c); indices.Add(b);
        }

        Cap(-h, bottom, down: true);
        if (!pointed) Cap(h, top, down: false);
        var mesh = new Mesh { Name = pointed ? "Cone" : "Cylinder", vertices = vertices.ToArray(), normals = normals.ToArray(), indices = indices.ToArray() };
        mesh.MarkChanged();
        return mesh;

        void Cap(float y, float radius, bool down)
        {
            int first = vertices.Count;
            for (int j = 0; j < sides; j++)
            {
                float theta = MathF.Tau * j / sides;
                vertices.Add(new Vector3(MathF.Cos(theta) * radius, y, MathF.Sin(theta) * radius));
                normals.Add(new Vector3(0f, down ? -1f : 1f, 0f));
            }

            // A fan; with the angle growing it turns clockwise seen from below.
            for (int j = 1; j + 1 < sides; j++)
            {
                indices.Add(first);
                indices.Add(first + (down ? j : j + 1));
                indices.Add(first + (down ? j + 1 : j));
            }
        }
    }

    /// <summary>
    /// A box of <paramref name="size"/> centred on the origin whose edges and corners are rounded with radius
    /// <paramref name="bevel"/>: a subdivided cube whose points are pushed out from an inner box, so each face is flat
    /// in its middle and bends around its rim. Vertex colours carry <see cref="BakeGroundOcclusion"/>. A
    /// <paramref name="coarse"/> box bends round its rim in one step instead of two (a third of the triangles), enough for
    /// a hairline bevel.
    /// </summary>
    public static Mesh RoundedBox(Vector3 size, float bevel, bool coarse = false)
    {
        var half = size * 0.5f;
        bevel = MathF.Min(bevel, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        var inner = half - new Vector3(bevel);
        // Per axis, as shares of the bevel beyond the inner box: the rim (which lands half way round the edge), a step
        // across the bevel, the start of the flat middle, and the same on the other side.
        ReadOnlySpan<float> steps = coarse ? [-1f, -0f, 0f, 1f] : [-1f, -0.45f, -0f, 0f, 0.45f, 1f];
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = Vector3.Zero;
                n[axis] = sign;
                int ua = (axis + 1) % 3, va = (axis + 2) % 3;
                int first = vertices.Count;
                for (int i = 0; i < steps.Length; i++)
                {
                    for (int j = 0; j < steps.Length; j++)
                    {
                        var p = Vector3.Zero;
                        p[axis] = sign * half[axis];
                        p[ua] = Step(steps[i], i < steps.Length / 2, inner[ua], bevel);
                        p[va] = Step(steps[j], j < steps.Length / 2, inner[va], bevel);
                        var core = Vector3.Clamp(p, -inner, inner);
                        var d = p - core;
                        var normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : n;
                        vertices.Add(core + normal * bevel);
                        normals.Add(normal);
                    }
                }

                int c = steps.Length;
                for (int i = 0; i + 1 < c; i++)
                {
                    for (int j = 0; j + 1 < c; j++)
                    {
                        int a = first + i * c + j, b = a + 1, e = a + c, f = e + 1;
                        // (u, v, n) is right-handed for every axis; front faces satisfy (b − a) × (c − a) = outward.
                        if (sign > 0) { indices.Add(a); indices.Add(f); indices.Add(b); indices.Add(a); indices.Add(e); indices.Add(f); }
                        else { indices.Add(a); indices.Add(b); indices.Add(f); indices.Add(a); indices.Add(f); indices.Add(e); }
                    }
                }
            }
        }

        var mesh = new Mesh { Name = "RoundedBox", vertices = vertices.ToArray(), normals = normals.ToArray(), indices = indices.ToArray() };
        BakeGroundOcclusion(mesh);
        return mesh;

        static float Step(float share, bool below, float inner, float bevel) => (below ? -1f : 1f) * (inner + bevel * MathF.Abs(share));
    }

    /// <summary>
    /// Bakes a simple ambient occlusion into the vertex colours: light from the sky reaches the top and the faces looking
    /// up fully, and less of it reaches the lower part of the shape and the faces looking down, as if the shape stood on
    /// the ground. Grey values between <paramref name="floor"/> and 1.
    /// </summary>
    public static void BakeGroundOcclusion(Mesh mesh, float floor = 0.62f)
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var v in mesh.vertices)
        {
            min = MathF.Min(min, v.Y);
            max = MathF.Max(max, v.Y);
        }

        float span = MathF.Max(max - min, 1e-6f);
        var colors = new Color[mesh.vertices.Length];
        for (int i = 0; i < colors.Length; i++)
        {
            float height = (mesh.vertices[i].Y - min) / span;
            float facing = mesh.normals.Length == colors.Length ? mesh.normals[i].Y * 0.5f + 0.5f : 0.5f;
            float open = MathF.Sqrt(Math.Clamp(height, 0f, 1f)) * 0.6f + facing * 0.4f;
            float g = floor + (1f - floor) * open;
            colors[i] = new Color(g, g, g, 1f);
        }

        mesh.colors = colors;
        mesh.MarkChanged();
    }

    /// <summary>
    /// A rounded lump of about unit diameter: an icosahedron split once, each corner pushed in or out by a seeded amount,
    /// for rocks, bushes and clouds. Flat-shaded it shows its facets; vertex colours carry <see cref="BakeGroundOcclusion"/>.
    /// A <paramref name="coarse"/> rock is the same seed's lump with the icosahedron's corners only, unsplit (20 faces
    /// instead of 80): the look of the fine one from far away.
    /// </summary>
    public static Mesh Rock(int seed, bool coarse = false)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var points = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        int[] faces =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        var midpoints = new Dictionary<long, int>();
        var indices = new List<int>();
        if (coarse) indices.AddRange(faces);
        for (int f = 0; !coarse && f < faces.Length; f += 3)
        {
            int a = faces[f], b = faces[f + 1], c = faces[f + 2];
            int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
            indices.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
        }

        var random = new Random(seed);
        var vertices = new Vector3[points.Count];
        for (int i = 0; i < points.Count; i++) vertices[i] = Vector3.Normalize(points[i]) * (0.5f * (0.82f + 0.3f * (float)random.NextDouble()));

        var mesh = new Mesh { Name = "Rock", vertices = vertices, indices = indices.ToArray() };
        mesh.RecalculateNormals();
        BakeGroundOcclusion(mesh);
        return mesh;

        int Mid(int a, int b)
        {
            long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
            if (midpoints.TryGetValue(key, out int m)) return m;
            points.Add((points[a] + points[b]) * 0.5f);
            midpoints[key] = points.Count - 1;
            return points.Count - 1;
        }
    }

    /// <summary>
    /// A ring of hills around the origin, seen from inside: at each of <paramref name="segments"/> angles a crest of a
    /// seeded height between 14 and 55 above the ground, from a foot at <paramref name="radius"/> leaning away to a
    /// crest further out, and a back falling away behind it.
    /// </summary>
    public static Mesh HillRing(float radius, int segments, int seed)
    {
        var random = new Random(seed);
        var phase = new float[3];
        for (int i = 0; i < phase.Length; i++) phase[i] = (float)random.NextDouble() * MathF.Tau;
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        for (int j = 0; j <= segments; j++)
        {
            float a = MathF.Tau * j / segments;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            float wave = 0.5f + 0.25f * MathF.Sin(a * 3f + phase[0]) + 0.15f * MathF.Sin(a * 7f + phase[1]) + 0.1f * MathF.Sin(a * 13f + phase[2]);
            float crest = 14f + 41f * Math.Clamp(wave, 0f, 1f);
            vertices.Add(dir * radius + new Vector3(0f, -3f, 0f));
            vertices.Add(dir * (radius + crest * 1.4f) + new Vector3(0f, crest, 0f));
            vertices.Add(dir * (radius + crest * 3f) + new Vector3(0f, -3f, 0f));
        }

        for (int j = 0; j < segments; j++)
        {
            int a = j * 3, b = a + 3;
            // Front faces look in toward the centre (clockwise seen from there).
            for (int k = 0; k < 2; k++)
            {
                int p = a + k, q = b + k, p1 = p + 1, q1 = q + 1;
                indices.AddRange([p, q1, p1, p, q, q1]);
            }
        }

        var mesh = new Mesh { Name = "HillRing", vertices = vertices.ToArray(), indices = indices.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }
}
