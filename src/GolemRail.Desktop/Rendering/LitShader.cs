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

/// <summary>How a surface is lit: smooth normals, faceted (face normals), or not at all.</summary>
internal enum LitShading
{
    Smooth,
    Flat,
    Unlit,
}

/// <summary>
/// The lit shader, one program per <see cref="LitShading"/>, with their uniform locations and the raylib materials
/// that carry them (and the shadow map). <see cref="SetShading"/> picks the program that <see cref="Material"/> and
/// <see cref="SetColor"/> then refer to; the frame's values go to all of them.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly Program[] _programs = new Program[3];
    private Program _current;

    /// <param name="hardwareShadow">The shadow map compares depth on lookup (<see cref="GlDriver.EnableDepthCompare"/>).</param>
    public LitShader(string vertex, bool instanced, bool hardwareShadow)
    {
        for (int i = 0; i < _programs.Length; i++)
            _programs[i] = new Program(vertex, Shaders.Fragment((LitShading)i, hardwareShadow), instanced);
        _current = _programs[0];
    }

    /// <summary>The material of the program <see cref="SetShading"/> chose last.</summary>
    public RMaterial Material => _current.Material;

    public void SetShadowMap(Texture2D depth)
    {
        foreach (var p in _programs) p.Material.Maps[(int)MaterialMapIndex.Occlusion].Texture = depth;
    }

    /// <summary>Sets the frame's values; colours are given in sRGB and handed to the shader linear (squared).</summary>
    public void SetFrame(in FrameUniforms f)
    {
        foreach (var p in _programs) p.SetFrame(f);
    }

    /// <summary>Overrides the frame's fog density for the next draws (far scenery keeps a hint of its colour).</summary>
    public void SetFogDensity(float density)
    {
        foreach (var p in _programs) SetShaderValue(p.Shader, p.FogDensity, density, ShaderUniformDataType.Float);
    }

    public void SetShading(bool flat, bool unlit) => _current = _programs[(int)(unlit ? LitShading.Unlit : flat ? LitShading.Flat : LitShading.Smooth)];

    public void SetColor(RColor c) => _current.Material.Maps[(int)MaterialMapIndex.Albedo].Color = c;

    public void Dispose()
    {
        foreach (var p in _programs) p.Dispose();
    }

    private sealed class Program : IDisposable
    {
        private readonly int _lightDir, _lightColor, _skyAmbient, _groundAmbient, _viewPos, _fogColor, _heightFogColor, _heightFog,
            _rimColor, _lightVP, _shadowTexel;

        public readonly int FogDensity;
        public Shader Shader;
        public RMaterial Material;

        public Program(string vertex, string fragment, bool instanced)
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
            FogDensity = GetShaderLocation(Shader, "fogDensity");
            _heightFogColor = GetShaderLocation(Shader, "heightFogColor");
            _heightFog = GetShaderLocation(Shader, "heightFog");
            _rimColor = GetShaderLocation(Shader, "rimColor");
            _lightVP = GetShaderLocation(Shader, "lightVP");
            _shadowTexel = GetShaderLocation(Shader, "shadowTexel");
            // raylib binds a material's map textures to the shader locations of the same index: the shadow map rides
            // as the occlusion map.
            Shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = GetShaderLocation(Shader, "shadowMap");
            Material = LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public void SetFrame(in FrameUniforms f)
        {
            SetShaderValue(Shader, _lightDir, f.LightDir, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, _lightColor, f.LightColor * f.LightColor, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, _skyAmbient, f.SkyAmbient * f.SkyAmbient, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, _groundAmbient, f.GroundAmbient * f.GroundAmbient, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, _viewPos, f.ViewPos, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, _fogColor, f.FogColor * f.FogColor, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, FogDensity, f.FogDensity, ShaderUniformDataType.Float);
            SetShaderValue(Shader, _heightFogColor, f.HeightFogColor * f.HeightFogColor, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, _heightFog, f.HeightFog, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, _rimColor, f.RimColor * f.RimColor, ShaderUniformDataType.Vec3);
            SetShaderValueMatrix(Shader, _lightVP, f.LightViewProjection);
            SetShaderValue(Shader, _shadowTexel, f.ShadowTexel, ShaderUniformDataType.Float);
        }

        public void Dispose()
        {
            // The default material owns only its maps; unloading it would unload the shader a second time.
            MemFree(Material.Maps);
            UnloadShader(Shader);
        }
    }
}
