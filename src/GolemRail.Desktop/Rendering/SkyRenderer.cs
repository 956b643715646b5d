using System.Numerics;
using GolemRail.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RCamera = GolemRail.Engine.Rendering.Camera;

namespace GolemRail.Desktop.Rendering;

/// <summary>
/// The sky: a gradient from the low colour at the horizon to the high colour above, and the fog's colour below the
/// horizon (the fogged ground past the far plane). It is drawn after the solids as a screen-filling quad on the far
/// plane, depth-tested, so that only the pixels nothing else covered run its shader.
/// </summary>
internal sealed class SkyRenderer : IDisposable
{
    private readonly Shader _shader;
    private readonly int _low, _high, _fog, _right, _up, _forward, _tan, _resolution;
    private RenderSettings? _lastSettings;
    private RCamera? _lastCamera;

    public SkyRenderer()
    {
        _shader = ShaderLoader.LoadValid(Shaders.SkyVertex, Shaders.SkyFragment, "sky");
        _low = GetShaderLocation(_shader, "skyLow");
        _high = GetShaderLocation(_shader, "skyHigh");
        _fog = GetShaderLocation(_shader, "fogColor");
        _right = GetShaderLocation(_shader, "camRight");
        _up = GetShaderLocation(_shader, "camUp");
        _forward = GetShaderLocation(_shader, "camForward");
        _tan = GetShaderLocation(_shader, "tanHalf");
        _resolution = GetShaderLocation(_shader, "resolution");
    }

    /// <summary>Draws the sky behind what the frame holds so far; call inside the 3D mode, after the opaque solids.</summary>
    public void Draw(RenderSettings settings, RCamera camera, int width, int height)
    {
        _lastSettings = settings;
        _lastCamera = camera;
        var t = camera.Transform;
        float tanHalf = MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f);
        // The sky shader works in the game's frame: only the y of the view direction matters.
        SetShaderValue(_shader, _low, RaylibColors.ToVector4(settings.SkyLowColor), ShaderUniformDataType.Vec4);
        SetShaderValue(_shader, _high, RaylibColors.ToVector4(settings.SkyHighColor), ShaderUniformDataType.Vec4);
        SetShaderValue(_shader, _fog, RaylibColors.ToVector4(settings.FogColor), ShaderUniformDataType.Vec4);
        SetShaderValue(_shader, _right, t.Right, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _up, t.Up, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _forward, t.Forward, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _tan, new Vector2(tanHalf * width / height, tanHalf), ShaderUniformDataType.Vec2);
        SetShaderValue(_shader, _resolution, new Vector2(GetRenderWidth(), GetRenderHeight()), ShaderUniformDataType.Vec2);
        BeginShaderMode(_shader);
        Rlgl.DisableBackfaceCulling();
        // Corners in normalised device coordinates; the vertex shader puts them on the far plane.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex2f(-1f, -1f);
        Rlgl.Vertex2f(1f, -1f);
        Rlgl.Vertex2f(1f, 1f);
        Rlgl.Vertex2f(-1f, 1f);
        Rlgl.End();
        EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Draws the sky as the last <see cref="Draw"/> did (for the render bench).</summary>
    public void DrawAgain(int width, int height)
    {
        if (_lastSettings is not null && _lastCamera is not null) Draw(_lastSettings, _lastCamera, width, height);
    }

    public void Dispose() => UnloadShader(_shader);
}
