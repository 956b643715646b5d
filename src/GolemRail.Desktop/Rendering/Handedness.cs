using System.Numerics;

namespace GolemRail.Desktop.Rendering;

/// <summary>
/// The one place where the game's left-handed frame (x right, y up, z forward) becomes raylib's right-handed frame
/// (x right, y up, z towards the viewer): z is negated. A mirror keeps the picture identical but reverses the
/// winding of triangles, so meshes authored in the game's frame get their winding reversed on upload as well.
/// </summary>
/// <remarks>
/// raylib's built-in meshes are symmetric under the mirror, so they are placed with <see cref="Model"/> and need no
/// conversion of their vertices.
/// </remarks>
internal static class Handedness
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    /// <summary>
    /// A game model matrix (System.Numerics row-vector form) as the matrix raylib's DrawMesh expects: mirrored on
    /// both sides (so the local frame is mirrored too and the determinant keeps its sign), then transposed into
    /// raylib's layout.
    /// </summary>
    public static Matrix4x4 Model(in Matrix4x4 gameLocalToWorld) => Matrix4x4.Transpose(Mirror * gameLocalToWorld * Mirror);

    /// <summary>Converts game-frame vertex data in place: z of positions and normals negated, each triangle's winding reversed.</summary>
    public static void MeshData(Span<Vector3> positions, Span<Vector3> normals, Span<int> indices)
    {
        for (int i = 0; i < positions.Length; i++) positions[i].Z = -positions[i].Z;
        for (int i = 0; i < normals.Length; i++) normals[i].Z = -normals[i].Z;
        for (int t = 0; t + 2 < indices.Length; t += 3) (indices[t + 1], indices[t + 2]) = (indices[t + 2], indices[t + 1]);
    }
}
