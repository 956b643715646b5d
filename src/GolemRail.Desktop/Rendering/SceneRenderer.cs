using System.Numerics;
using System.Runtime.InteropServices;
using GolemRail.Engine.Core;
using GolemRail.Engine.Rendering;
using GolemRail.Game.Themes;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = GolemRail.Engine.Mathematics.Color;
using EMaterial = GolemRail.Engine.Rendering.Material;
using EMesh = GolemRail.Engine.Rendering.Mesh;
using RCamera = GolemRail.Engine.Rendering.Camera;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace GolemRail.Desktop.Rendering;

/// <summary>
/// Draws a world's 3D scene: the sky, then every visible <see cref="MeshRenderer"/> lit by the first
/// <see cref="DirectionalLight"/> and fogged by the first <see cref="RenderSettings"/>, seen from the main camera.
/// </summary>
/// <remarks>
/// Main thread only, and only after the window exists: every GPU resource is made in the constructor or lazily while
/// drawing. Each mesh kind is uploaded once; renderers that share a mesh, a material's shading switches and a colour
/// are drawn with one instanced call.
/// </remarks>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private const int BuiltinCount = 7;

    // The shadow map covers this many metres around the ground ahead of the camera, at this many texels a side:
    // enough for a platform's fight, cheap enough for a software rasteriser.
    private const int ShadowMapSize = 1024;
    private const float ShadowExtent = 44f;

    // Draw item flags.
    private const int GroundSlot = 0xFFFFFF;
    private const byte FlatFlag = 1, UnlitFlag = 2, DoubleSidedFlag = 4, NoShadowFlag = 8;

    private readonly LitShader _lit;
    private readonly LitShader _instanced;
    private readonly ShadowMap _shadow;
    private readonly RMesh _groundMesh;
    private readonly SceneryLayer _scenery;
    private readonly Shader _sky;
    private readonly int _skyLow, _skyHigh, _skyFog, _skyRight, _skyUp, _skyForward, _skyTan, _skyResolution;
    private readonly RMesh[] _builtin = new RMesh[BuiltinCount];
    private readonly Matrix4x4[] _builtinOffset = new Matrix4x4[BuiltinCount];
    private readonly Dictionary<EMesh, UploadedMesh> _custom = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _renderers = new(256);
    private readonly List<EMesh> _stale = new();
    private readonly RenderSettings _defaults = new();
    private DrawItem[] _opaque = new DrawItem[256];
    private DrawItem[] _transparent = new DrawItem[32];
    private Matrix4x4[] _instances = new Matrix4x4[256];
    private int _opaqueCount, _transparentCount;

    public SceneRenderer()
    {
        _lit = new LitShader(Shaders.Vertex, Shaders.Fragment, instanced: false);
        _instanced = new LitShader(Shaders.VertexInstanced, Shaders.Fragment, instanced: true);
        _shadow = new ShadowMap(ShadowMapSize, ShadowExtent);
        _lit.SetShadowMap(_shadow.DepthTexture);
        _instanced.SetShadowMap(_shadow.DepthTexture);
        _groundMesh = GenMeshPlane(1f, 1f, 1, 1);
        _sky = LoadValidShader(null, SkyFragment, "sky");
        _skyLow = GetShaderLocation(_sky, "skyLow");
        _skyHigh = GetShaderLocation(_sky, "skyHigh");
        _skyFog = GetShaderLocation(_sky, "fogColor");
        _skyRight = GetShaderLocation(_sky, "camRight");
        _skyUp = GetShaderLocation(_sky, "camUp");
        _skyForward = GetShaderLocation(_sky, "camForward");
        _skyTan = GetShaderLocation(_sky, "tanHalf");
        _skyResolution = GetShaderLocation(_sky, "resolution");

        // Boxes keep a hairline bevel so that their edges catch the light; both carry baked occlusion.
        _builtin[(int)PrimitiveMesh.Box] = Upload(Primitives.RoundedBox(Vector3.One, 0.02f));
        _builtin[(int)PrimitiveMesh.RoundedBox] = Upload(Primitives.RoundedBox(Vector3.One, 0.1f));
        _builtin[(int)PrimitiveMesh.Sphere] = GenMeshSphere(0.5f, 10, 16);
        _builtin[(int)PrimitiveMesh.Capsule] = Upload(Primitives.Capsule());
        _builtin[(int)PrimitiveMesh.Cylinder] = GenMeshCylinder(0.5f, 2f, 16);
        _builtin[(int)PrimitiveMesh.Cone] = GenMeshCone(0.5f, 1f, 16);
        _builtin[(int)PrimitiveMesh.Plane] = GenMeshPlane(10f, 10f, 1, 1);
        for (int i = 0; i < BuiltinCount; i++) _builtinOffset[i] = Matrix4x4.Identity;
        // raylib's cylinder and cone stand on y = 0; the game's are centred.
        _builtinOffset[(int)PrimitiveMesh.Cylinder] = Matrix4x4.CreateTranslation(0f, -1f, 0f);
        _builtinOffset[(int)PrimitiveMesh.Cone] = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
        _scenery = new SceneryLayer(
            Builtin(PrimitiveMesh.Cone), Builtin(PrimitiveMesh.Cylinder), Builtin(PrimitiveMesh.RoundedBox), Builtin(PrimitiveMesh.Capsule));
    }

    private SceneryLayer.Shape Builtin(PrimitiveMesh kind) => new(_builtin[(int)kind], _builtinOffset[(int)kind]);

    /// <summary>When set, the next <see cref="Draw"/> adds each of its lit draw calls here (for the render bench).</summary>
    internal List<RecordedDraw>? Recorder { get; set; }

    /// <summary>The lit shader's frame values and the shadow's box of the last <see cref="Draw"/>.</summary>
    internal FrameUniforms LastFrame { get; private set; }

    internal Vector3 LastShadowFocus { get; private set; }

    internal Vector3 LastLightDirection { get; private set; }

    internal Camera3D LastCamera { get; private set; }

    internal LitShader Lit => _lit;

    internal LitShader Instanced => _instanced;

    internal ShadowMap Shadow => _shadow;

    /// <summary>Draws the sky as the last <see cref="Draw"/> did (for the render bench).</summary>
    internal void DrawSkyAgain(int width, int height)
    {
        if (_lastSkySettings is not null && _lastSkyCamera is not null) DrawSky(_lastSkySettings, _lastSkyCamera, width, height);
    }

    private RenderSettings? _lastSkySettings;
    private RCamera? _lastSkyCamera;

    /// <summary>Scenery instances drawn by the last <see cref="Draw"/>.</summary>
    public int LastSceneryCount => _scenery.InstanceCount;

    /// <summary>The ground's height in the last <see cref="Draw"/>: just under the lowest point of the track.</summary>
    public float LastGroundHeight { get; private set; }

    /// <summary>GL draw calls issued by the last <see cref="Draw"/> for its renderers (an instanced batch counts once).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Draw calls of the last <see cref="Draw"/> into the shadow map.</summary>
    public int LastShadowDrawCalls { get; private set; }

    /// <summary>Renderers drawn by the last <see cref="Draw"/>.</summary>
    public int LastRendererCount { get; private set; }

    /// <summary>Particles drawn by the last <see cref="Draw"/>.</summary>
    public int LastParticleCount { get; private set; }

    /// <summary>Draws the scene into the current frame buffer; call between BeginDrawing and the UI.</summary>
    public void Draw(World world, int width, int height)
    {
        var settings = world.FindFirst<RenderSettings>() ?? _defaults;
        var camera = RCamera.FindMain(world);
        // With a camera the sky covers the frame above the horizon and the ground (or the far fog) below it, so the
        // clear colour, black, shows only through a hole in the world; without one the frame is the sky's colour.
        ClearBackground(camera is null ? ToRaylib(settings.SkyLowColor) : RColor.Black);
        LastDrawCalls = 0;
        LastShadowDrawCalls = 0;
        LastRendererCount = 0;
        LastParticleCount = 0;
        if (camera is null || width <= 0 || height <= 0) return;

        var t = camera.Transform;
        Vector3 position = t.Position, forward = t.Forward, up = t.Up;

        var light = world.FindFirst<DirectionalLight>();
        var lightDir = Handedness.Direction(light is null ? new Vector3(0f, -1f, 0f) : Vector3.Normalize(light.Direction));
        Collect(world, position);
        float groundY = _trackPoints.Count > 0 ? MathF.Min(settings.groundHeight, _trackMinY - 0.02f) : settings.groundHeight;
        LastGroundHeight = groundY;
        _themes = _themes is { IsDestroyed: false } ? _themes : ThemeChanger.I;
        if (settings.groundMaterial is not null) _scenery.Layout(_trackSignature, _themes?.currentTheme?.scenery ?? "", _trackPoints, groundY);
        AddGround(settings, position, camera.farClipPlane, groundY);
        LastRendererCount = _opaqueCount + _transparentCount;
        SortOpaque();

        // Shadows fall around the ground a little ahead of the camera, where the rider and the golems are.
        var flatForward = new Vector3(forward.X, 0f, forward.Z);
        flatForward = flatForward.LengthSquared() > 1e-6f ? Vector3.Normalize(flatForward) : Vector3.UnitZ;
        var focus = new Vector3(position.X, groundY, position.Z) + flatForward * (ShadowExtent * 0.3f);
        bool shadows = light is not null && light.intensity > 0f;
        _scenery.ShadowCentre = focus;
        _scenery.ShadowReach = ShadowExtent * 0.75f;
        _scenery.ViewRange = camera.farClipPlane;
        _scenery.ViewFacing = new Vector2(flatForward.X, flatForward.Z);
        // Half the horizontal view angle, with room for the props' size.
        float tanHalf = MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f) * width / height;
        _scenery.CosHalfView = MathF.Cos(MathF.Min(MathF.Atan(tanHalf) + 0.35f, MathF.PI));
        if (shadows)
        {
            _shadow.Begin(lightDir, Handedness.Point(focus));
            DrawOpaque(shadowPass: true);
            _scenery.Draw(true, _instanced, _shadow.DepthInstancedMaterial, settings, position, groundY, 0f, null);
            _shadow.End();
        }

        DrawSky(settings, camera, width, height);
        _lastSkySettings = settings;
        _lastSkyCamera = camera;
        var frame = new FrameUniforms
        {
            LightDir = lightDir,
            LightColor = light is null ? Vector3.Zero : Rgb(LightColorOf(light, settings)) * light.intensity,
            SkyAmbient = Rgb(settings.ambientSky),
            GroundAmbient = Rgb(settings.ambientGround),
            ViewPos = Handedness.Point(position),
            FogColor = Rgb(settings.FogColor),
            FogDensity = settings.fog ? settings.fogDensity : 0f,
            HeightFogColor = Rgb(settings.HeightFogColor),
            HeightFog = new Vector3(settings.fog ? settings.heightFogStrength : 0f, settings.heightFogBottom, settings.heightFogTop),
            RimColor = Rgb(settings.rimColor),
            LightViewProjection = _shadow.LightViewProjection,
            ShadowTexel = shadows ? 1f / ShadowMapSize : 0f,
        };
        _lit.SetFrame(frame);
        _instanced.SetFrame(frame);
        _lastFog = frame.FogDensity;
        LastFrame = frame;
        LastLightDirection = lightDir;
        LastShadowFocus = Handedness.Point(focus);

        var cam3 = new Camera3D
        {
            Position = Handedness.Point(position),
            Target = Handedness.Point(position + forward),
            Up = Handedness.Direction(up),
            FovY = camera.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(camera.nearClipPlane, camera.farClipPlane);
        LastCamera = cam3;
        BeginMode3D(cam3);
        DrawOpaque(shadowPass: false);
        Rlgl.EnableBackfaceCulling();
        _scenery.Draw(false, _instanced, _shadow.DepthInstancedMaterial, settings, position, groundY, frame.FogDensity, Recorder);
        DrawTransparent();
        DrawParticles(world, position, t.Right, up);
        EndMode3D();
        Rlgl.EnableBackfaceCulling();
        PurgeStaleMeshes();
    }

    private void DrawSky(RenderSettings settings, RCamera camera, int width, int height)
    {
        var t = camera.Transform;
        float tanHalf = MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f);
        // The sky shader works in the game's frame: only the y of the view direction matters.
        SetShaderValue(_sky, _skyLow, ToVector4(settings.SkyLowColor), ShaderUniformDataType.Vec4);
        SetShaderValue(_sky, _skyHigh, ToVector4(settings.SkyHighColor), ShaderUniformDataType.Vec4);
        SetShaderValue(_sky, _skyFog, ToVector4(settings.FogColor), ShaderUniformDataType.Vec4);
        SetShaderValue(_sky, _skyRight, t.Right, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skyUp, t.Up, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skyForward, t.Forward, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skyTan, new Vector2(tanHalf * width / height, tanHalf), ShaderUniformDataType.Vec2);
        SetShaderValue(_sky, _skyResolution, new Vector2(GetRenderWidth(), GetRenderHeight()), ShaderUniformDataType.Vec2);
        BeginShaderMode(_sky);
        DrawRectangle(0, 0, width, height, RColor.White);
        EndShaderMode();
    }

    private void Collect(World world, Vector3 cameraPosition)
    {
        _renderers.Clear();
        world.FindAll(_renderers);
        _opaqueCount = 0;
        _transparentCount = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.visible || !r.Enabled) continue;
            int slot;
            RMesh mesh;
            if (r.customMesh is { } custom)
            {
                if (!EngineObject.Exists(custom) || !TryGetCustom(custom, out mesh)) continue;
                slot = BuiltinCount + SlotOf(custom);
            }
            else
            {
                slot = (int)r.mesh;
                if ((uint)slot >= BuiltinCount) continue;
                mesh = _builtin[slot];
            }

            var m = r.material;
            var color = r.FlashedDrawColor;
            if (color.A <= 0f) continue;
            var model = r.Transform.LocalToWorld;
            if (r.customMesh is null) model = _builtinOffset[slot] * model;
            var item = new DrawItem
            {
                Mesh = mesh,
                Slot = slot,
                Flags = FlagsOf(m),
                Color = ToRaylib(color),
                Model = Handedness.Model(model),
                Depth = Vector3.DistanceSquared(cameraPosition, model.Translation),
            };
            if (color.A < 0.999f) Append(ref _transparent, ref _transparentCount, item);
            else Append(ref _opaque, ref _opaqueCount, item);
        }

        _renderers.Clear();
        CollectSplineMeshes(world, cameraPosition);
    }

    private static void Append(ref DrawItem[] items, ref int count, in DrawItem item)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
    }

    private void SortOpaque()
    {
        // Sorting a span with a cached comparison allocates nothing; Array.Sort with a comparer makes a delegate each call.
        _opaque.AsSpan(0, _opaqueCount).Sort(BatchOrder.Comparison);
    }

    /// <summary>
    /// Draws the sorted opaque items, a batch of items sharing mesh, flags and colour with one instanced call: lit
    /// into the frame, or depth only into the shadow map (colour does not matter there, so batches of one mesh in
    /// several colours are still drawn apart; the order is kept simple).
    /// </summary>
    private void DrawOpaque(bool shadowPass)
    {
        int i = 0;
        while (i < _opaqueCount)
        {
            int j = i + 1;
            while (j < _opaqueCount && BatchOrder.SameBatch(_opaque[i], _opaque[j])) j++;
            ref var first = ref _opaque[i];
            int n = j - i;
            if (shadowPass && (first.Flags & (NoShadowFlag | UnlitFlag)) != 0)
            {
                i = j;
                continue;
            }

            if (!shadowPass) ApplyFlags(first.Flags);
            if (n == 1)
            {
                if (shadowPass) DrawMesh(first.Mesh, _shadow.DepthMaterial, first.Model);
                else
                {
                    _lit.SetColor(first.Color);
                    DrawMesh(first.Mesh, _lit.Material, first.Model);
                }
            }
            else
            {
                if (_instances.Length < n) _instances = new Matrix4x4[Math.Max(n, _instances.Length * 2)];
                for (int k = 0; k < n; k++) _instances[k] = _opaque[i + k].Model;
                if (shadowPass) DrawMeshInstanced(first.Mesh, _shadow.DepthInstancedMaterial, _instances, n);
                else
                {
                    _instanced.SetColor(first.Color);
                    DrawMeshInstanced(first.Mesh, _instanced.Material, _instances, n);
                }
            }

            if (shadowPass) LastShadowDrawCalls++;
            else
            {
                LastDrawCalls++;
                if (Recorder is not null)
                {
                    var model = first.Model;
                    Record(first.Mesh, n == 1 ? new ReadOnlySpan<Matrix4x4>(in model) : _instances.AsSpan(0, n), first.Color, first.Flags, _lastFog);
                }
            }
            i = j;
        }
    }

    /// <summary>The ground: one wide square under the camera, reaching past the far clip plane on every side.</summary>
    private void AddGround(RenderSettings settings, Vector3 cameraPosition, float farClip, float groundY)
    {
        if (settings.groundMaterial is not { } m) return;
        float size = 2.2f * MathF.Max(farClip, 100f);
        var model = Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateTranslation(cameraPosition.X, groundY, cameraPosition.Z);
        var item = new DrawItem
        {
            Mesh = _groundMesh,
            Slot = GroundSlot,
            Flags = (byte)((m.flatShading ? FlatFlag : 0) | NoShadowFlag),
            Color = ToRaylib(m.Color),
            // The plane is symmetric under the mirror, so only its placement changes frame.
            Model = Handedness.Model(model),
            Depth = 0f,
        };
        Append(ref _opaque, ref _opaqueCount, item);
    }

    private void DrawTransparent()
    {
        // Back to front, one call each: blending needs the order. Transparent items cast no shadow.
        _transparent.AsSpan(0, _transparentCount).Sort(FarFirst.Comparison);
        for (int i = 0; i < _transparentCount; i++)
        {
            ref var item = ref _transparent[i];
            ApplyFlags(item.Flags);
            _lit.SetColor(item.Color);
            DrawMesh(item.Mesh, _lit.Material, item.Model);
            if (Recorder is not null)
            {
                var model = item.Model;
                Record(item.Mesh, new ReadOnlySpan<Matrix4x4>(in model), item.Color, (byte)(item.Flags | NoShadowFlag), _lastFog);
            }
            LastDrawCalls++;
        }
    }

    /// <summary>
    /// Draws every live particle as a camera-facing hexagon in its own colour (tinted by its emitter's material),
    /// after the solids and without writing depth, so that effects never hide each other or what is behind them.
    /// Emitters are drawn far to near; the particles of one emitter in their buffer's order.
    /// </summary>
    private void DrawParticles(World world, Vector3 cameraPosition, Vector3 right, Vector3 up)
    {
        if (world.GetSystem<ParticleSimulation>() is not { } simulation) return;
        _emitterCount = 0;
        for (int i = 0; i < simulation.Count; i++)
        {
            if (simulation.GetSystem(i) is not { ParticleCount: > 0 } emitter || !emitter.IsActiveAndEnabled) continue;
            if (_emitters.Length == _emitterCount) Array.Resize(ref _emitters, _emitters.Length * 2);
            _emitters[_emitterCount++] = new EmitterItem { Emitter = emitter, Depth = Vector3.DistanceSquared(cameraPosition, emitter.Transform.Position) };
        }

        if (_emitterCount == 0) return;
        _emitters.AsSpan(0, _emitterCount).Sort(FarEmitterFirst.Comparison);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        for (int e = 0; e < _emitterCount; e++)
        {
            var emitter = _emitters[e].Emitter!;
            var tint = emitter.material is { } m ? m.Color : EColor.White;
            var particles = emitter.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var c = p.Color;
                var rc = ToRaylib(new EColor(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
                if (rc.A == 0 || !(p.Size > 0f)) continue;
                Hexagon(Handedness.Point(p.Position), Handedness.Direction(right) * (p.Size * 0.5f), Handedness.Direction(up) * (p.Size * 0.5f), rc);
                LastParticleCount++;
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        LastDrawCalls++;
        for (int e = 0; e < _emitterCount; e++) _emitters[e].Emitter = null;
    }

    // Corners of a unit hexagon, as (right, up) weights.
    private static readonly Vector2[] HexCorners =
    [
        new(1f, 0f), new(0.5f, 0.8660254f), new(-0.5f, 0.8660254f), new(-1f, 0f), new(-0.5f, -0.8660254f), new(0.5f, -0.8660254f),
    ];

    private static void Hexagon(Vector3 centre, Vector3 right, Vector3 up, RColor color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int k = 1; k < 5; k++)
        {
            Corner(centre, right, up, 0);
            Corner(centre, right, up, k);
            Corner(centre, right, up, k + 1);
        }
    }

    private static void Corner(Vector3 centre, Vector3 right, Vector3 up, int k)
    {
        var w = HexCorners[k];
        var v = centre + right * w.X + up * w.Y;
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private EmitterItem[] _emitters = new EmitterItem[16];
    private int _emitterCount;

    private struct EmitterItem
    {
        public ParticleSystem? Emitter;
        public float Depth;
    }

    private sealed class FarEmitterFirst : IComparer<EmitterItem>
    {
        public static readonly FarEmitterFirst Instance = new();
        public static readonly Comparison<EmitterItem> Comparison = Instance.Compare;

        public int Compare(EmitterItem x, EmitterItem y) => y.Depth.CompareTo(x.Depth);
    }

    private float _lastFog;

    private void Record(RMesh mesh, ReadOnlySpan<Matrix4x4> instances, RColor color, byte flags, float fog) =>
        Recorder!.Add(new RecordedDraw
        {
            Mesh = mesh,
            Instances = instances.ToArray(),
            Count = instances.Length,
            Color = color,
            Flat = (flags & FlatFlag) != 0,
            Unlit = (flags & UnlitFlag) != 0,
            DoubleSided = (flags & DoubleSidedFlag) != 0,
            Casts = (flags & (NoShadowFlag | UnlitFlag)) == 0,
            FogDensity = fog,
        });

    private static EColor LightColorOf(DirectionalLight light, RenderSettings settings) =>
        settings.lightMaterial is { } m && m.TryGetColor(EMaterial.MainColor, out var c) ? c : light.color;

    private static byte FlagsOf(EMaterial? m) =>
        (byte)((m is { flatShading: true } ? FlatFlag : 0) | (m is { unlit: true } ? UnlitFlag : 0) | (m is { doubleSided: true } ? DoubleSidedFlag : 0));

    private void ApplyFlags(byte flags)
    {
        _lit.SetShading((flags & FlatFlag) != 0, (flags & UnlitFlag) != 0);
        _instanced.SetShading((flags & FlatFlag) != 0, (flags & UnlitFlag) != 0);
        if ((flags & DoubleSidedFlag) != 0) Rlgl.DisableBackfaceCulling();
        else Rlgl.EnableBackfaceCulling();
    }

    // Custom meshes get slots after the built-in ones, numbered in order of first use.
    private readonly Dictionary<EMesh, int> _slotOf = new(ReferenceEqualityComparer.Instance);

    private int SlotOf(EMesh mesh)
    {
        if (!_slotOf.TryGetValue(mesh, out int slot))
        {
            slot = _slotOf.Count;
            _slotOf[mesh] = slot;
        }

        return slot;
    }

    private bool TryGetCustom(EMesh mesh, out RMesh uploaded)
    {
        if (_custom.TryGetValue(mesh, out var u))
        {
            u.LastUsedMs = Environment.TickCount64;
            if (u.Version == mesh.Version)
            {
                uploaded = u.Mesh;
                _custom[mesh] = u;
                return u.Valid;
            }

            if (u.Valid) UnloadMesh(u.Mesh);
        }

        string? problem = mesh.vertices.Length == 0 ? "it has no vertices" : mesh.Validate();
        if (problem is not null)
        {
            // Logged once per version; the renderer skips the mesh until it changes.
            Log.Error($"Mesh '{mesh.Name}' can't be drawn: {problem}");
            _custom[mesh] = new UploadedMesh { Version = mesh.Version, Valid = false, LastUsedMs = Environment.TickCount64 };
            uploaded = default;
            return false;
        }

        uploaded = Upload(mesh);
        _custom[mesh] = new UploadedMesh { Mesh = uploaded, Version = mesh.Version, Valid = true, LastUsedMs = Environment.TickCount64 };
        return true;
    }

    private void PurgeStaleMeshes()
    {
        if (_custom.Count == 0) return;
        _stale.Clear();
        foreach (var (mesh, u) in _custom)
            if (mesh.IsDestroyed || Environment.TickCount64 - u.LastUsedMs > 10_000) _stale.Add(mesh);
        for (int i = 0; i < _stale.Count; i++)
        {
            var u = _custom[_stale[i]];
            if (u.Valid) UnloadMesh(u.Mesh);
            _custom.Remove(_stale[i]);
            _slotOf.Remove(_stale[i]);
        }

        _stale.Clear();
    }

    /// <summary>Uploads a game-frame mesh: converted to raylib's frame, indexed when it fits 16-bit indices.</summary>
    internal static RMesh Upload(EMesh source)
    {
        var positions = (Vector3[])source.vertices.Clone();
        Vector3[] normals;
        if (source.normals.Length == positions.Length) normals = (Vector3[])source.normals.Clone();
        else
        {
            var copy = new EMesh { vertices = source.vertices, indices = source.indices };
            copy.RecalculateNormals();
            normals = copy.normals;
        }

        var indices = (int[])source.indices.Clone();
        Handedness.MeshData(positions, normals, indices);
        bool hasColors = source.colors.Length == positions.Length;
        bool indexed = positions.Length <= ushort.MaxValue;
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
            for (int i = 0; hasColors && i < positions.Length; i++) c[i] = ToRaylib(source.colors[i]);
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
                if (hasColors) c[i] = ToRaylib(source.colors[k]);
            }
        }

        UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        for (int i = 0; i < BuiltinCount; i++) UnloadMesh(_builtin[i]);
        foreach (var u in _custom.Values)
            if (u.Valid) UnloadMesh(u.Mesh);
        _custom.Clear();
        UnloadMesh(_groundMesh);
        _scenery.Dispose();
        _shadow.Dispose();
        _lit.Dispose();
        _instanced.Dispose();
        UnloadShader(_sky);
    }

    internal static RColor ToRaylib(EColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(float.IsNaN(f) ? 0f : f, 0f, 1f) * 255f);

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    private static Vector4 ToVector4(EColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Loads a shader and fails loudly instead of handing back raylib's default one after a link error.</summary>
    internal static Shader LoadValidShader(string? vertex, string fragment, string name)
    {
        var s = LoadShaderFromMemory(vertex, fragment);
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the {name} shader failed to compile or link (see the raylib log above)");
        return s;
    }

    private const string SkyFragment = """
        #version 330
        uniform vec4 skyLow;
        uniform vec4 skyHigh;
        uniform vec4 fogColor;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;
        uniform vec2 resolution;
        out vec4 finalColor;
        void main() {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 dir = normalize(camForward + camRight * ndc.x * tanHalf.x + camUp * ndc.y * tanHalf.y);
            // Low colour at and below the horizon, reaching the high colour about 20 degrees up, so that the
            // gradient shows in the usual view of a camera looking ahead.
            float t = smoothstep(-0.02, 0.35, dir.y);
            vec3 sky = mix(skyLow.rgb, skyHigh.rgb, t);
            // Below the horizon, past the far plane, lies fogged ground: the fog's colour, never the sky's.
            finalColor = vec4(dir.y < -0.002 ? fogColor.rgb : sky, 1.0);
        }
        """;

    private struct UploadedMesh
    {
        public RMesh Mesh;
        public int Version;
        public bool Valid;
        public long LastUsedMs;
    }

    private struct DrawItem
    {
        public RMesh Mesh;
        public int Slot;
        public byte Flags;
        public RColor Color;
        public Matrix4x4 Model;
        public float Depth;
    }

    private sealed class BatchOrder : IComparer<DrawItem>
    {
        public static readonly BatchOrder Instance = new();
        public static readonly Comparison<DrawItem> Comparison = Instance.Compare;

        private static ulong Key(in DrawItem d) =>
            ((ulong)(uint)d.Slot << 40) | ((ulong)d.Flags << 32) | ((uint)d.Color.R << 24) | ((uint)d.Color.G << 16) | ((uint)d.Color.B << 8) | d.Color.A;

        public static bool SameBatch(in DrawItem a, in DrawItem b) => Key(a) == Key(b);

        public int Compare(DrawItem x, DrawItem y) => Key(x).CompareTo(Key(y));
    }

    private sealed class FarFirst : IComparer<DrawItem>
    {
        public static readonly FarFirst Instance = new();
        public static readonly Comparison<DrawItem> Comparison = Instance.Compare;

        public int Compare(DrawItem x, DrawItem y) => y.Depth.CompareTo(x.Depth);
    }
}
