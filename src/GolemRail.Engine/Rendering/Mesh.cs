using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Rendering;

/// <summary>The meshes every renderer can draw without an asset. All are centred on the origin unless noted.</summary>
public enum PrimitiveMesh
{
    /// <summary>A 1×1×1 cube.</summary>
    Box,

    /// <summary>A sphere of diameter 1.</summary>
    Sphere,

    /// <summary>A capsule along y, 2 high with radius 0.5.</summary>
    Capsule,

    /// <summary>A cylinder along y, 2 high with radius 0.5.</summary>
    Cylinder,

    /// <summary>A cone along y, 1 high with a base of radius 0.5; the base at y = −0.5, the tip at +0.5.</summary>
    Cone,

    /// <summary>A 10×10 square in the xz plane facing +y.</summary>
    Plane,

    /// <summary>A 1×1×1 cube with rounded edges and corners (a bevel of a tenth of its edge).</summary>
    RoundedBox,
}

/// <summary>
/// Triangle geometry in the game's left-handed frame (y up, z forward). Triangles are wound clockwise seen from their
/// front. Code builds meshes (the track's rail extrusion) by filling the arrays and calling <see cref="MarkChanged"/>;
/// the renderer uploads a mesh once per <see cref="Version"/>.
/// </summary>
public sealed class Mesh : Asset
{
    /// <summary>Vertex positions in the mesh's local space.</summary>
    public Vector3[] vertices = [];

    /// <summary>One normal per vertex; empty to have them computed by <see cref="RecalculateNormals"/> at upload.</summary>
    public Vector3[] normals = [];

    /// <summary>One colour per vertex, multiplied with the material colour; empty for white.</summary>
    public Color[] colors = [];

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] indices = [];

    /// <summary>
    /// Counts up on <see cref="MarkChanged"/> and <see cref="RecalculateNormals"/>; a renderer re-uploads the mesh when
    /// it changes.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>Number of triangles (<see cref="indices"/> length over 3).</summary>
    public int TriangleCount => indices.Length / 3;

    /// <summary>Tells renderers the arrays changed; the next frame draws the new geometry.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Checks the arrays agree with each other; returns the first problem, or null.</summary>
    public string? Validate()
    {
        if (indices.Length % 3 != 0) return $"index count {indices.Length} is not a multiple of 3";
        if (normals.Length != 0 && normals.Length != vertices.Length) return $"{normals.Length} normals for {vertices.Length} vertices";
        if (colors.Length != 0 && colors.Length != vertices.Length) return $"{colors.Length} colours for {vertices.Length} vertices";
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length) return $"index {indices[i]} at {i} is outside the {vertices.Length} vertices";
        return null;
    }

    /// <summary>Smooth per-vertex normals: the area-weighted sum of the faces around each vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            // Clockwise front faces in a left-handed frame: (b − a) × (c − a) points out of the front.
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }

        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        Version++;
    }
}
