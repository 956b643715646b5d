using System.Numerics;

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
}
