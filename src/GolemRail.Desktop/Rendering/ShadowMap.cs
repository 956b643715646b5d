using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RMaterial = Raylib_cs.Material;

namespace GolemRail.Desktop.Rendering;

/// <summary>
/// The key light's shadow map: a depth-only frame buffer drawn from the light with an orthographic box fitted around
/// a point of interest (the ground ahead of the camera), and the light's view-projection that the lit shader needs
/// to read it back.
/// </summary>
/// <remarks>
/// raylib has no shadow maps of its own; this is the usual construction on its rlgl layer: a frame buffer with a depth
/// texture and no colour. The box centre is snapped to whole texels in the light's frame so that shadows do not
/// shimmer while the camera moves.
/// </remarks>
internal sealed unsafe class ShadowMap : IDisposable
{
    private readonly RenderTexture2D _target;

    public ShadowMap(int size, float extent)
    {
        Size = size;
        Extent = extent;
        _target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (_target.Id == 0) throw new InvalidOperationException("the shadow map's frame buffer could not be created");
        _target.Texture.Width = size;
        _target.Texture.Height = size;
        Rlgl.EnableFramebuffer(_target.Id);
        _target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        _target.Depth.Width = size;
        _target.Depth.Height = size;
        _target.Depth.Format = (PixelFormat)19;
        _target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(_target.Id, _target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(_target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException("the shadow map's frame buffer is incomplete");

        Depth = ShaderLoader.LoadValid(Shaders.DepthVertex, Shaders.DepthFragment, "shadow depth");
        DepthInstanced = ShaderLoader.LoadValid(Shaders.DepthVertexInstanced, Shaders.DepthFragment, "instanced shadow depth");
        DepthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(DepthInstanced, "instanceTransform");
        DepthMaterial = LoadMaterialDefault();
        DepthMaterial.Shader = Depth;
        DepthInstancedMaterial = LoadMaterialDefault();
        DepthInstancedMaterial.Shader = DepthInstanced;
    }

    /// <summary>
    /// Makes lookups compare depth and blend the four nearest results (a shadow sampler), where the driver allows it;
    /// false leaves the map read as plain depth.
    /// </summary>
    public bool EnableHardwareCompare()
    {
        if (!GlDriver.EnableDepthCompare(_target.Depth.Id)) return false;
        Rlgl.TextureParameters(_target.Depth.Id, 0x2801, 0x2601); // minification: linear
        Rlgl.TextureParameters(_target.Depth.Id, 0x2800, 0x2601); // magnification: linear
        return true;
    }

    /// <summary>Texels along a side.</summary>
    public int Size { get; }

    /// <summary>Metres covered along a side of the map.</summary>
    public float Extent { get; }

    public Texture2D DepthTexture => _target.Depth;

    public Shader Depth, DepthInstanced;
    public RMaterial DepthMaterial, DepthInstancedMaterial;

    /// <summary>The light's view · projection of the last <see cref="Begin"/>, in raylib's layout.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>
    /// Starts drawing casters into the map: <paramref name="lightDirection"/> is the way the light travels and
    /// <paramref name="centre"/> the point the box is centred on, both in raylib's frame.
    /// </summary>
    public void Begin(Vector3 lightDirection, Vector3 centre)
    {
        var l = Vector3.Normalize(lightDirection);
        var worldUp = MathF.Abs(l.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(l, worldUp));
        var up = Vector3.Cross(right, l);
        float texel = Extent / Size;
        float r = Vector3.Dot(centre, right), u = Vector3.Dot(centre, up);
        centre += right * (MathF.Floor(r / texel) * texel - r) + up * (MathF.Floor(u / texel) * texel - u);

        const float distance = 90f;
        var camera = new Camera3D
        {
            Position = centre - l * distance,
            Target = centre,
            Up = up,
            FovY = Extent,
            Projection = CameraProjection.Orthographic,
        };
        BeginTextureMode(_target);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetClipPlanes(1.0, distance * 2.0);
        BeginMode3D(camera);
        LightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.DisableBackfaceCulling();
    }

    public void End()
    {
        EndMode3D();
        EndTextureMode();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(_target.Id);
        // Unloading the frame buffer deletes the depth texture attached to it.
        MemFree(DepthMaterial.Maps);
        MemFree(DepthInstancedMaterial.Maps);
        UnloadShader(Depth);
        UnloadShader(DepthInstanced);
    }
}
