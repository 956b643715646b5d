/*
 * Checks the functions that carry the game's frame over to the drawing frame, and the layout, path
 * and size helpers around them. The two Handedness tests cover two halves of one conversion:
 * matrices and mesh data have to be mirrored alike, or meshes would land in the wrong place or
 * show their backs. The remaining tests feed tables of inputs to UiRenderer and ScreenshotCommand,
 * and share no state.
 */
using System.Numerics;
using GolemRail.Desktop.Rendering;
using GolemRail.Engine.UI;

namespace GolemRail.Desktop.Tests;

/// <summary>Pure helpers of the desktop host, tested without a window.</summary>
public class HelperTests
{
    /// <summary>
    /// The scales are positive on each axis, giving determinants of 1, 3 (2 × 0.5 × 3) and 4; one
    /// negative axis would break the sign check that ends the test.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        { new Vector3(1f, 2f, 3f), new Vector3(0f, 0f, 0f), new Vector3(1f, 1f, 1f) },
        { new Vector3(-4f, 0.5f, 9f), new Vector3(30f, 45f, 10f), new Vector3(2f, 0.5f, 3f) },
        { new Vector3(0f, -1f, -7f), new Vector3(-80f, 200f, 0f), new Vector3(1f, 4f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void ModelMatrix_PlacesMirroredPointsWhereTheGameFramePutsThem_AndKeepsItsOrientation(Vector3 position, Vector3 euler, Vector3 scale)
    {
        // System.Numerics multiplies row vectors, so the product applies from left to right:
        // scale, rotation, translation.
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Engine.Mathematics.Angles.Euler(euler)) * Matrix4x4.CreateTranslation(position);
        // raylib's layout is the transpose of System.Numerics'; undo it to apply the matrix here.
        var raylib = Matrix4x4.Transpose(Handedness.Model(m));
        foreach (var p in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(0.3f, -2f, 5f) })
        {
            // Moving a point and then mirroring it must equal mirroring it first and then applying
            // the converted matrix. The matrix therefore carries a mirror on both sides, and the
            // two cancel in the determinant.
            var expected = Handedness.Point(Vector3.Transform(p, m));
            var actual = Vector3.Transform(Handedness.Point(p), raylib);
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{p}: {actual} instead of {expected}");
        }

        Assert.True(raylib.GetDeterminant() > 0f, "a mirrored model matrix would turn every mesh inside out");
    }

    [Fact]
    public void MeshConversion_TurnsClockwiseGameFrontsIntoCounterClockwiseFrontsFacingTheSameWay()
    {
        // A quad facing the viewer at -z in the game's frame, clockwise seen from there.
        Vector3[] positions = [new(0f, 0f, 0.5f), new(0f, 1f, 0.5f), new(1f, 1f, 0.5f), new(1f, 0f, 0.5f)];
        Vector3[] normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        int[] indices = [0, 1, 2, 0, 2, 3];
        // Converts in place: the asserts below read these same arrays.
        Handedness.MeshData(positions, normals, indices);

        var front = Handedness.Direction(-Vector3.UnitZ);
        Assert.All(normals, n => Assert.Equal(front, n));
        Assert.All(positions, p => Assert.Equal(-0.5f, p.Z));
        for (int t = 0; t < indices.Length; t += 3)
        {
            // OpenGL's front faces are counter-clockwise: (b − a) × (c − a) points out of the front.
            var a = positions[indices[t]];
            // With only z negated and the order 0, 1, 2 kept, the first triangle would give (0, 1,
            // 0) × (1, 1, 0) = (0, 0, -1), so the winding has to be reversed too.
            var face = Vector3.Cross(positions[indices[t + 1]] - a, positions[indices[t + 2]] - a);
            Assert.True(Vector3.Dot(face, front) > 0f, $"triangle {t / 3} faces away from its normal");
        }
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 10f, 20f)]
    [InlineData(TextAlignment.MiddleCenter, 60f, 45f)]
    [InlineData(TextAlignment.LowerRight, 110f, 70f)]
    [InlineData(TextAlignment.MiddleLeft, 10f, 45f)]
    [InlineData(TextAlignment.UpperRight, 110f, 20f)]
    public void LabelAlignment_PlacesTheTextBoxInsideTheRect(TextAlignment alignment, float x, float y)
    {
        // The rect leaves 100 free across and 50 down; the alignment takes none, half or all of
        // it, so MiddleCenter gives 10 + 50 = 60 and 20 + 25 = 45.
        var pos = UiRenderer.Align(alignment, new ScreenRect(10f, 20f, 200f, 100f), new Vector2(100f, 50f));
        Assert.Equal(new Vector2(x, y), pos);
    }

    [Theory]
    [InlineData("Sprites/check.png", true)]
    [InlineData("Sprites/../Sprites/check.png", true)]
    [InlineData("../secret.png", false)]
    [InlineData("Sprites/../../secret.png", false)]
    [InlineData("", false)]
    public void SpriteTexturePaths_StayInsideTheContentFolder(string relative, bool allowed)
    {
        // The test does not create this folder: a path is judged by where it resolves, not by
        // whether the file exists.
        string root = Path.Combine(Path.GetTempPath(), "golemrail-content");
        var full = UiRenderer.ContentFile(root, relative);
        Assert.Equal(allowed, full is not null);
        Assert.Null(UiRenderer.ContentFile(root, Path.Combine(Path.GetTempPath(), "elsewhere.png")));
    }

    [Theory]
    [InlineData("1280x720", true, 1280, 720)]
    [InlineData("1920X1080", true, 1920, 1080)]
    [InlineData("64x64", true, 64, 64)]
    [InlineData("63x720", false, 0, 0)]
    [InlineData("1280", false, 0, 0)]
    [InlineData("-1x5", false, 0, 0)]
    [InlineData("1280x720x3", false, 0, 0)]
    [InlineData("9000x720", false, 0, 0)]
    public void WindowSizes_AreWidthByHeightWithinLimits(string text, bool ok, int w, int h)
    {
        Assert.Equal(ok, ScreenshotCommand.TryParseSize(text, out int width, out int height));
        // For a rejected text only the false result counts; the zeros in its row are not compared.
        if (ok) Assert.Equal((w, h), (width, height));
    }
}
