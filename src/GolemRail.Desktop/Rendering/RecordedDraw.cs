using System.Numerics;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace GolemRail.Desktop.Rendering;

/// <summary>
/// One draw call as the scene renderer issued it: the mesh, its instances, and either its colour and shading or that
/// it went into the shadow map. The render bench replays a frame's recorded calls through raylib alone, as a program
/// without the engine would draw the same scene.
/// </summary>
internal sealed class RecordedDraw
{
    public RMesh Mesh;
    public Matrix4x4[] Instances = [];
    public int Count;
    public RColor Color;
    public bool Flat, Unlit, DoubleSided;

    /// <summary>Drawn depth only into the shadow map (colour and shading unused).</summary>
    public bool Shadow;

    /// <summary>Not a draw: here the renderer handed the frame so far to the GL (<see cref="GlDriver.Flush"/>).</summary>
    public bool HandOver;
    public float FogDensity;
}
