using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace GolemRail.Desktop.Rendering;

/// <summary>The per-frame values of the lit shader, in raylib's frame.</summary>
internal struct FrameUniforms
{
    public Vector3 LightDir, LightColor, SkyAmbient, GroundAmbient, ViewPos, FogColor, HeightFogColor, HeightFog, RimColor;
    public float FogDensity;
    public Matrix4x4 LightViewProjection;
    public float ShadowTexel;
}

/// <summary>The lit shader with its uniform locations and the raylib material that carries it (and the shadow map).</summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly int _lightDir, _lightColor, _skyAmbient, _groundAmbient, _viewPos, _fogColor, _fogDensity, _heightFogColor, _heightFog,
        _rimColor, _flat, _unlit, _lightVP, _shadowTexel;
    private int _lastFlat = -1, _lastUnlit = -1;

    public LitShader(string vertex, string fragment, bool instanced)
    {
        Shader = ShaderLoader.LoadValid(vertex, fragment, instanced ? "instanced lit" : "lit");
        if (instanced)
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(Shader, "instanceTransform");
        _lightDir = GetShaderLocation(Shader, "lightDir");
        _lightColor = GetShaderLocation(Shader, "lightColor");
        _skyAmbient = GetShaderLocation(Shader, "skyAmbient");
        _groundAmbient = GetShaderLocation(Shader, "groundAmbient");
        _viewPos = GetShaderLocation(Shader, "viewPos");
        _fogColor = GetShaderLocation(Shader, "fogColor");
        _fogDensity = GetShaderLocation(Shader, "fogDensity");
        _heightFogColor = GetShaderLocation(Shader, "heightFogColor");
        _heightFog = GetShaderLocation(Shader, "heightFog");
        _rimColor = GetShaderLocation(Shader, "rimColor");
        _flat = GetShaderLocation(Shader, "flatShading");
        _unlit = GetShaderLocation(Shader, "unlit");
        _lightVP = GetShaderLocation(Shader, "lightVP");
        _shadowTexel = GetShaderLocation(Shader, "shadowTexel");
        // raylib binds a material's map textures to the shader locations of the same index: the shadow map rides
        // as the occlusion map.
        Shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = GetShaderLocation(Shader, "shadowMap");
        Material = LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader;
    public RMaterial Material;

    public void SetShadowMap(Texture2D depth) => Material.Maps[(int)MaterialMapIndex.Occlusion].Texture = depth;

    /// <summary>Sets the frame's values; colours are given in sRGB and handed to the shader linear (squared).</summary>
    public void SetFrame(in FrameUniforms f)
    {
        SetShaderValue(Shader, _lightDir, f.LightDir, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _lightColor, f.LightColor * f.LightColor, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _skyAmbient, f.SkyAmbient * f.SkyAmbient, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _groundAmbient, f.GroundAmbient * f.GroundAmbient, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _viewPos, f.ViewPos, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _fogColor, f.FogColor * f.FogColor, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _fogDensity, f.FogDensity, ShaderUniformDataType.Float);
        SetShaderValue(Shader, _heightFogColor, f.HeightFogColor * f.HeightFogColor, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _heightFog, f.HeightFog, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _rimColor, f.RimColor * f.RimColor, ShaderUniformDataType.Vec3);
        SetShaderValueMatrix(Shader, _lightVP, f.LightViewProjection);
        SetShaderValue(Shader, _shadowTexel, f.ShadowTexel, ShaderUniformDataType.Float);
    }

    /// <summary>Overrides the frame's fog density for the next draws (far scenery keeps a hint of its colour).</summary>
    public void SetFogDensity(float density) => SetShaderValue(Shader, _fogDensity, density, ShaderUniformDataType.Float);

    public void SetShading(bool flat, bool unlit)
    {
        int f = flat ? 1 : 0, u = unlit ? 1 : 0;
        if (f != _lastFlat) { SetShaderValue(Shader, _flat, (float)f, ShaderUniformDataType.Float); _lastFlat = f; }
        if (u != _lastUnlit) { SetShaderValue(Shader, _unlit, (float)u, ShaderUniformDataType.Float); _lastUnlit = u; }
    }

    public void SetColor(RColor c) => Material.Maps[(int)MaterialMapIndex.Albedo].Color = c;

    public void Dispose()
    {
        // The default material owns only its maps; unloading it would unload the shader a second time.
        MemFree(Material.Maps);
        UnloadShader(Shader);
    }
}
