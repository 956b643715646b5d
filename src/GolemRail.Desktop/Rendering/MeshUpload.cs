/*
 * Turns an engine mesh into a raylib mesh on the GPU. Upload works on copies of the source arrays,
 * mirrors them into raylib's frame, fills raylib's own buffers and then uploads those. The caller
 * owns the result and must unload it, as MeshCache does; MeshCache also validates the mesh first.
 */
using System.Numerics;
using static Raylib_cs.Raylib;
using EMesh = GolemRail.Engine.Rendering.Mesh;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace GolemRail.Desktop.Rendering;

internal static class MeshUpload
{
    /// <summary>Uploads a game-frame mesh: converted to raylib's frame, indexed when it fits 16-bit indices.</summary>
    public static RMesh Upload(EMesh source)
    {
        // The conversion below works in place, so without copies each upload would flip the game's
        // own mesh again.
        var positions = (Vector3[])source.vertices.Clone();
        Vector3[] normals;
        if (source.normals.Length == positions.Length) normals = (Vector3[])source.normals.Clone();
        else
        {
            // Missing or mismatched normals are computed on a temporary mesh, still in the game's
            // frame, so that they are mirrored along with the positions.
            var copy = new EMesh { vertices = source.vertices, indices = source.indices };
            copy.RecalculateNormals();
            normals = copy.normals;
        }

        var indices = (int[])source.indices.Clone();
        Handedness.MeshData(positions, normals, indices);
        bool hasColors = source.colors.Length == positions.Length;
        // 65,535 vertices still use indices, the highest being 65,534; one more vertex takes the
        // expanded path.
        bool indexed = positions.Length <= ushort.MaxValue;
        // Expanded, 70,000 vertices with 300,000 indices become 300,000 vertices in 100,000
        // triangles.
        int vertexCount = indexed ? positions.Length : indices.Length;
        var mesh = new RMesh(vertexCount, indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        if (hasColors) mesh.AllocColors();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var c = hasColors ? mesh.ColorsAs<RColor>() : default;
        if (indexed)
        {
            positions.CopyTo(v);
            normals.CopyTo(n);
            for (int i = 0; hasColors && i < positions.Length; i++) c[i] = RaylibColors.ToRaylib(source.colors[i]);
            mesh.AllocIndices();
            var ix = mesh.IndicesAs<ushort>();
            for (int i = 0; i < indices.Length; i++) ix[i] = (ushort)indices[i];
        }
        else
        {
            // Too many vertices for raylib's 16-bit indices: expand to one vertex per triangle corner.
            for (int i = 0; i < indices.Length; i++)
            {
                int k = indices[i];
                v[i] = positions[k];
                n[i] = normals[k];
                if (hasColors) c[i] = RaylibColors.ToRaylib(source.colors[k]);
            }
        }

        // Passed by reference because raylib writes the GPU buffer ids into the struct; false
        // marks the buffers as static.
        UploadMesh(ref mesh, false);
        return mesh;
    }
}
