using System.Numerics;
using GolemRail.Engine.Rendering;

namespace GolemRail.Game.Player;

/// <summary>The screen rectangle a renderer's bounds cover, for asking whether a model stands in front of a point.</summary>
public static class ScreenBounds
{
    private const float Near = 0.02f;

    /// <summary>
    /// Whether the renderer's box (its mesh bounds through its transform) covers <paramref name="screen"/>: the
    /// rectangle of the box's visible part on screen holds the point and the box's nearest corner is nearer than
    /// <paramref name="depth"/>. Edges that reach behind the camera are cut at a plane just in front of it.
    /// </summary>
    public static bool Covers(Camera camera, MeshRenderer renderer, Vector2 screen, float depth, Vector2 size)
    {
        var (min, max) = LocalBounds(renderer);
        var m = renderer.Transform.LocalToWorld;
        Span<Vector3> world = stackalloc Vector3[8];
        Span<Vector3> proj = stackalloc Vector3[8];
        float near = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            world[i] = Vector3.Transform(c, m);
            proj[i] = camera.WorldToScreenPoint(world[i], size);
            near = MathF.Min(near, MathF.Max(proj[i].Z, 0f));
        }

        if (near >= depth) return false;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            if (proj[i].Z > Near)
            {
                Add(proj[i]);
                continue;
            }

            // Each edge from this corner to a corner in front is cut where it crosses the near plane.
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                int j = i ^ bit;
                if (proj[j].Z <= Near) continue;
                float t = (Near - proj[i].Z) / (proj[j].Z - proj[i].Z);
                Add(camera.WorldToScreenPoint(Vector3.Lerp(world[i], world[j], t), size));
            }
        }

        return screen.X >= x0 && screen.X <= x1 && screen.Y >= y0 && screen.Y <= y1;

        void Add(Vector3 p)
        {
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
    }

    /// <summary>The renderer's mesh bounds in its own frame.</summary>
    public static (Vector3 Min, Vector3 Max) LocalBounds(MeshRenderer renderer)
    {
        if (renderer.customMesh is { vertices.Length: > 0 } mesh)
        {
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            foreach (var v in mesh.vertices)
            {
                lo = Vector3.Min(lo, v);
                hi = Vector3.Max(hi, v);
            }

            return (lo, hi);
        }

        var half = renderer.mesh switch
        {
            PrimitiveMesh.Box or PrimitiveMesh.Sphere or PrimitiveMesh.Cone => new Vector3(0.5f),
            PrimitiveMesh.Plane => new Vector3(5f, 0f, 5f),
            _ => new Vector3(0.5f, 1f, 0.5f),
        };
        return (-half, half);
    }
}
