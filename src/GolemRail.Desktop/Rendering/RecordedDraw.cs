using System.Numerics;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace GolemRail.Desktop.Rendering;

/// <summary>
/// One lit draw call as the scene renderer issued it: the mesh, its instances, colour and shading. The render bench
/// replays a frame's recorded calls through raylib alone, as a program without the engine would draw the same scene.
/// </summary>
internal sealed class RecordedDraw
{
    public RMesh Mesh;
    public Matrix4x4[] Instances = [];
    public int Count;
    public RColor Color;
    public bool Flat, Unlit, DoubleSided, Casts;
    public float FogDensity;
}
