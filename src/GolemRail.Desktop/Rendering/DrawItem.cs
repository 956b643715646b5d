using System.Numerics;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace GolemRail.Desktop.Rendering;

/// <summary>
/// One mesh to draw this frame: which mesh (and its slot, the key that batches it with its equals), the material's
/// shading switches, the colour, the model matrix in raylib's frame, and the squared distance from the camera.
/// </summary>
internal struct DrawItem
{
    /// <summary>The ground's slot, after every mesh's.</summary>
    public const int GroundSlot = 0xFFFFFF;

    public const byte FlatFlag = 1, UnlitFlag = 2, DoubleSidedFlag = 4, NoShadowFlag = 8;

    public RMesh Mesh;
    public int Slot;
    public byte Flags;
    public RColor Color;
    public Matrix4x4 Model;
    public float Depth;

    /// <summary>Items of one mesh, flags and colour side by side, so that each run is one instanced call.</summary>
    public sealed class BatchOrder : IComparer<DrawItem>
    {
        public static readonly BatchOrder Instance = new();
        public static readonly Comparison<DrawItem> Comparison = Instance.Compare;

        private static ulong Key(in DrawItem d) =>
            ((ulong)(uint)d.Slot << 40) | ((ulong)d.Flags << 32) | ((uint)d.Color.R << 24) | ((uint)d.Color.G << 16) | ((uint)d.Color.B << 8) | d.Color.A;

        public static bool SameBatch(in DrawItem a, in DrawItem b) => Key(a) == Key(b);

        public int Compare(DrawItem x, DrawItem y) => Key(x).CompareTo(Key(y));
    }

    /// <summary>Farthest first: the order blending needs.</summary>
    public sealed class FarFirst : IComparer<DrawItem>
    {
        public static readonly FarFirst Instance = new();
        public static readonly Comparison<DrawItem> Comparison = Instance.Compare;

        public int Compare(DrawItem x, DrawItem y) => y.Depth.CompareTo(x.Depth);
    }
}
