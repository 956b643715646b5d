using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Rendering;
using GolemRail.Game.Themes;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = GolemRail.Engine.Mathematics.Color;
using EMaterial = GolemRail.Engine.Rendering.Material;
using RCamera = GolemRail.Engine.Rendering.Camera;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace GolemRail.Desktop.Rendering;

/// <summary>
/// Draws a world's 3D scene: every visible <see cref="MeshRenderer"/> lit by the first <see cref="DirectionalLight"/>
/// and fogged by the first <see cref="RenderSettings"/>, seen from the main camera, then the sky behind them.
/// </summary>
/// <remarks>
/// Main thread only, and only after the window exists: every GPU resource is made in the constructor or lazily while
/// drawing. Each mesh kind is uploaded once; renderers that share a mesh, a material's shading switches and a colour
/// are drawn with one instanced call.
/// </remarks>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private const int BuiltinCount = 7;

    // The rounded box drawn far away, where its bevel spans a pixel or two, with a third of the triangles: a slot of its
    // own after the engine's primitives, so that near and far boxes batch apart. The game's own meshes follow it.
    private const int FarRoundedBoxSlot = BuiltinCount;
    private const int FirstCustomSlot = BuiltinCount + 1;

    // A rounded box is drawn coarse once a tenth of its largest side (its bevel) looks smaller than this many radians.
    private const float FineBevelAngle = 0.004f;

    // The shadow map covers this many metres around the ground ahead of the camera, at this many texels a side:
    // enough for a platform's fight, cheap enough for a software rasteriser.
    private const int ShadowMapSize = 1024;
    private const float ShadowExtent = 44f;

    private readonly LitShader _lit;
    private readonly LitShader _instanced;
    private readonly ShadowMap _shadow;
    private readonly RMesh _groundMesh;
    private readonly SceneryLayer _scenery;
    private readonly SkyRenderer _sky = new();
    private readonly ParticleRenderer _particles = new();
    private readonly MeshCache _custom = new();
    private readonly RMesh[] _builtin = new RMesh[FirstCustomSlot];

    // What each primitive casts into the shadow map: where a texel is wider than a bevel or a facet, plainer shapes
    // give the same shadow for a fraction of the triangles (every one of which a software rasteriser transforms on a
    // single thread).
    private readonly RMesh[] _casters = new RMesh[FirstCustomSlot];
    private readonly RMesh _plainCube, _casterSphere, _casterCapsule;
    private readonly List<MeshRenderer> _renderers = new(256);
    private readonly RenderSettings _defaults = new();
    private DrawItem[] _opaque = new DrawItem[256];
    private DrawItem[] _transparent = new DrawItem[32];
    private Matrix4x4[] _instances = new Matrix4x4[256];
    private int _opaqueCount, _transparentCount;

    public SceneRenderer()
    {
        _shadow = new ShadowMap(ShadowMapSize, ShadowExtent);
        bool hardwareShadow = _shadow.EnableHardwareCompare();
        _lit = new LitShader(Shaders.Vertex, instanced: false, hardwareShadow);
        _instanced = new LitShader(Shaders.VertexInstanced, instanced: true, hardwareShadow);
        _lit.SetShadowMap(_shadow.DepthTexture);
        _instanced.SetShadowMap(_shadow.DepthTexture);
        _groundMesh = GenMeshPlane(1f, 1f, 1, 1);

        // Boxes keep a hairline bevel so that their edges catch the light; both carry baked occlusion.
        _builtin[(int)PrimitiveMesh.Box] = MeshUpload.Upload(Primitives.RoundedBox(Vector3.One, 0.02f, coarse: true));
        _builtin[(int)PrimitiveMesh.RoundedBox] = MeshUpload.Upload(Primitives.RoundedBox(Vector3.One, 0.1f));
        // Tessellated for the size they are drawn at (limbs, shots): every triangle costs a software rasteriser's
        // single vertex thread, in the shadow pass and again in the frame.
        _builtin[(int)PrimitiveMesh.Sphere] = GenMeshSphere(0.5f, 8, 12);
        _builtin[(int)PrimitiveMesh.Capsule] = MeshUpload.Upload(Primitives.Capsule(segments: 12, rings: 4));
        // One ring of sides: raylib's own cylinders and cones cut their sides into eight rings that add nothing.
        _builtin[(int)PrimitiveMesh.Cylinder] = MeshUpload.Upload(Primitives.Cylinder(16));
        _builtin[(int)PrimitiveMesh.Cone] = MeshUpload.Upload(Primitives.Cone(16));
        _builtin[(int)PrimitiveMesh.Plane] = GenMeshPlane(10f, 10f, 1, 1);
        _builtin[FarRoundedBoxSlot] = MeshUpload.Upload(Primitives.RoundedBox(Vector3.One, 0.1f, coarse: true));

        // Shadow stand-ins: the boxes' bevels are narrower than a texel; the round shapes are a little fuller than their
        // fewer facets reach, so that their shadows keep the size of the shapes drawn.
        _plainCube = GenMeshCube(1f, 1f, 1f);
        _casterSphere = GenMeshSphere(0.51f, 6, 8);
        _casterCapsule = MeshUpload.Upload(Primitives.Capsule(radius: 0.51f, segments: 8, rings: 2));
        _builtin.CopyTo(_casters, 0);
        _casters[(int)PrimitiveMesh.Box] = _plainCube;
        _casters[(int)PrimitiveMesh.RoundedBox] = _plainCube;
        _casters[FarRoundedBoxSlot] = _plainCube;
        _casters[(int)PrimitiveMesh.Sphere] = _casterSphere;
        _casters[(int)PrimitiveMesh.Capsule] = _casterCapsule;
        _scenery = new SceneryLayer();
    }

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
    internal void DrawSkyAgain(int width, int height) => _sky.DrawAgain(width, height);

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
    public int LastParticleCount => _particles.LastCount;

    /// <summary>
    /// What <see cref="Draw"/> draws for a world without a main camera, without a renderer: the frame in the sky's
    /// colour. A window can show such a world (a splash) before its scene renderer is made.
    /// </summary>
    public static void DrawWithoutCamera(World world) =>
        ClearBackground(RaylibColors.ToRaylib((world.FindFirst<RenderSettings>() ?? DefaultSettings).SkyLowColor));

    private static readonly RenderSettings DefaultSettings = new();

    /// <summary>Draws the scene into the current frame buffer; call between BeginDrawing and the UI.</summary>
    public void Draw(World world, int width, int height)
    {
        var settings = world.FindFirst<RenderSettings>() ?? _defaults;
        var camera = RCamera.FindMain(world);
        // With a camera the sky covers the frame above the horizon and the ground (or the far fog) below it, so the
        // clear colour, black, shows only through a hole in the world; without one the frame is the sky's colour.
        ClearBackground(camera is null ? RaylibColors.ToRaylib(settings.SkyLowColor) : RColor.Black);
        LastDrawCalls = 0;
        LastShadowDrawCalls = 0;
        LastRendererCount = 0;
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
            DrawCasters();
            _scenery.Draw(true, _instanced, _shadow.DepthInstancedMaterial, settings, position, groundY, 0f, Recorder);
            _shadow.End();
        }

        var frame = new FrameUniforms
        {
            LightDir = lightDir,
            LightColor = light is null ? Vector3.Zero : RaylibColors.Rgb(LightColorOf(light, settings)) * light.intensity,
            SkyAmbient = RaylibColors.Rgb(settings.ambientSky),
            GroundAmbient = RaylibColors.Rgb(settings.ambientGround),
            ViewPos = Handedness.Point(position),
            FogColor = RaylibColors.Rgb(settings.FogColor),
            FogDensity = settings.fog ? settings.fogDensity : 0f,
            HeightFogColor = RaylibColors.Rgb(settings.HeightFogColor),
            HeightFog = new Vector3(settings.fog ? settings.heightFogStrength : 0f, settings.heightFogBottom, settings.heightFogTop),
            RimColor = RaylibColors.Rgb(settings.rimColor),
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
        // The ground (sorted last) after the scenery and the hills, so that the depth test spares its pixels behind them.
        int ground = _opaqueCount > 0 && _opaque[_opaqueCount - 1].Slot == DrawItem.GroundSlot ? _opaqueCount - 1 : _opaqueCount;
        DrawOpaque(0, ground);
        HandOver();
        Rlgl.EnableBackfaceCulling();
        _scenery.Draw(false, _instanced, _shadow.DepthInstancedMaterial, settings, position, groundY, frame.FogDensity, Recorder);
        HandOver();
        DrawOpaque(ground, _opaqueCount);
        // The sky last of the solids: only the pixels nothing covered pay for it.
        _sky.Draw(settings, camera, width, height);
        DrawTransparent();
        if (_particles.Draw(world, position, t.Right, up)) LastDrawCalls++;
        EndMode3D();
        Rlgl.EnableBackfaceCulling();
        _custom.PurgeStale();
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
                if (!EngineObject.Exists(custom) || !_custom.TryGet(custom, out mesh)) continue;
                slot = FirstCustomSlot + _custom.SlotOf(custom);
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
            float depth = Vector3.DistanceSquared(cameraPosition, model.Translation);
            if (slot == (int)PrimitiveMesh.RoundedBox && LooksCoarse(model, depth))
            {
                slot = FarRoundedBoxSlot;
                mesh = _builtin[slot];
            }

            var item = new DrawItem
            {
                Mesh = mesh,
                Slot = slot,
                Flags = FlagsOf(m),
                Color = RaylibColors.ToRaylib(color),
                Model = Handedness.Model(model),
                Depth = depth,
            };
            if (color.A < 0.999f) Append(ref _transparent, ref _transparentCount, item);
            else Append(ref _opaque, ref _opaqueCount, item);
        }

        _renderers.Clear();
        CollectSplineMeshes(world, cameraPosition);
    }

    /// <summary>Whether a rounded box's bevel (a tenth of its largest side) looks too small at this squared distance to need the fine mesh.</summary>
    private static bool LooksCoarse(in Matrix4x4 model, float distanceSquared)
    {
        float side = MathF.Max(new Vector3(model.M11, model.M12, model.M13).LengthSquared(),
            MathF.Max(new Vector3(model.M21, model.M22, model.M23).LengthSquared(), new Vector3(model.M31, model.M32, model.M33).LengthSquared()));
        float bevel = 0.1f / FineBevelAngle;
        return distanceSquared > side * bevel * bevel;
    }

    private static void Append(ref DrawItem[] items, ref int count, in DrawItem item)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
    }

    private void SortOpaque()
    {
        // Sorting a span with a cached comparison allocates nothing; Array.Sort with a comparer makes a delegate each call.
        _opaque.AsSpan(0, _opaqueCount).Sort(DrawItem.BatchOrder.Comparison);
    }

    /// <summary>Draws the sorted opaque items lit, a batch of items sharing mesh, flags and colour with one instanced call.</summary>
    private void DrawOpaque(int from, int to)
    {
        int i = from;
        while (i < to)
        {
            int j = i + 1;
            while (j < to && DrawItem.BatchOrder.SameBatch(_opaque[i], _opaque[j])) j++;
            ref var first = ref _opaque[i];
            int n = j - i;
            ApplyFlags(first.Flags);
            if (n == 1)
            {
                _lit.SetColor(first.Color);
                DrawMesh(first.Mesh, _lit.Material, first.Model);
            }
            else
            {
                EnsureInstances(n);
                for (int k = 0; k < n; k++) _instances[k] = _opaque[i + k].Model;
                _instanced.SetColor(first.Color);
                DrawMeshInstanced(first.Mesh, _instanced.Material, _instances, n);
            }

            LastDrawCalls++;
            if (Recorder is not null)
            {
                var model = first.Model;
                Record(first.Mesh, n == 1 ? new ReadOnlySpan<Matrix4x4>(in model) : _instances.AsSpan(0, n), first.Color, first.Flags, _lastFog);
            }

            i = j;
        }
    }

    /// <summary>
    /// Draws the opaque items that cast into the shadow map, depth only: colour and shading do not matter there, so
    /// every caster of one mesh goes in one call, as its stand-in.
    /// </summary>
    private void DrawCasters()
    {
        int i = 0;
        while (i < _opaqueCount)
        {
            int slot = _opaque[i].Slot;
            int j = i + 1;
            while (j < _opaqueCount && _opaque[j].Slot == slot) j++;
            EnsureInstances(j - i);
            int n = 0;
            for (int k = i; k < j; k++)
                if ((_opaque[k].Flags & (DrawItem.NoShadowFlag | DrawItem.UnlitFlag)) == 0) _instances[n++] = _opaque[k].Model;
            var mesh = slot < FirstCustomSlot ? _casters[slot] : _opaque[i].Mesh;
            i = j;
            if (n == 0) continue;
            if (n == 1) DrawMesh(mesh, _shadow.DepthMaterial, _instances[0]);
            else DrawMeshInstanced(mesh, _shadow.DepthInstancedMaterial, _instances, n);
            LastShadowDrawCalls++;
            Recorder?.Add(new RecordedDraw { Mesh = mesh, Instances = _instances[..n], Count = n, Shadow = true });
        }
    }

    /// <summary>
    /// Hands what the frame holds so far to the GL. A software rasteriser only starts drawing what it was handed, on
    /// its worker threads, while this thread transforms and sorts the next part's triangles on its own: handed over in
    /// parts, the frame's drawing overlaps its issuing instead of all waiting for the buffer swap.
    /// </summary>
    private void HandOver()
    {
        Rlgl.DrawRenderBatchActive();
        GlDriver.Flush();
        Recorder?.Add(new RecordedDraw { HandOver = true });
    }

    private void EnsureInstances(int n)
    {
        if (_instances.Length < n) _instances = new Matrix4x4[Math.Max(n, _instances.Length * 2)];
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
            Slot = DrawItem.GroundSlot,
            Flags = (byte)((m.flatShading ? DrawItem.FlatFlag : 0) | DrawItem.NoShadowFlag),
            Color = RaylibColors.ToRaylib(m.Color),
            // The plane is symmetric under the mirror, so only its placement changes frame.
            Model = Handedness.Model(model),
            Depth = 0f,
        };
        Append(ref _opaque, ref _opaqueCount, item);
    }

    private void DrawTransparent()
    {
        // Back to front, one call each: blending needs the order. Transparent items cast no shadow.
        _transparent.AsSpan(0, _transparentCount).Sort(DrawItem.FarFirst.Comparison);
        for (int i = 0; i < _transparentCount; i++)
        {
            ref var item = ref _transparent[i];
            ApplyFlags(item.Flags);
            _lit.SetColor(item.Color);
            DrawMesh(item.Mesh, _lit.Material, item.Model);
            if (Recorder is not null)
            {
                var model = item.Model;
                Record(item.Mesh, new ReadOnlySpan<Matrix4x4>(in model), item.Color, (byte)(item.Flags | DrawItem.NoShadowFlag), _lastFog);
            }
            LastDrawCalls++;
        }
    }

    private float _lastFog;

    private void Record(RMesh mesh, ReadOnlySpan<Matrix4x4> instances, RColor color, byte flags, float fog) =>
        Recorder!.Add(new RecordedDraw
        {
            Mesh = mesh,
            Instances = instances.ToArray(),
            Count = instances.Length,
            Color = color,
            Flat = (flags & DrawItem.FlatFlag) != 0,
            Unlit = (flags & DrawItem.UnlitFlag) != 0,
            DoubleSided = (flags & DrawItem.DoubleSidedFlag) != 0,
            FogDensity = fog,
        });

    private static EColor LightColorOf(DirectionalLight light, RenderSettings settings) =>
        settings.lightMaterial is { } m && m.TryGetColor(EMaterial.MainColor, out var c) ? c : light.color;

    private static byte FlagsOf(EMaterial? m) =>
        (byte)((m is { flatShading: true } ? DrawItem.FlatFlag : 0) | (m is { unlit: true } ? DrawItem.UnlitFlag : 0) | (m is { doubleSided: true } ? DrawItem.DoubleSidedFlag : 0));

    private void ApplyFlags(byte flags)
    {
        _lit.SetShading((flags & DrawItem.FlatFlag) != 0, (flags & DrawItem.UnlitFlag) != 0);
        _instanced.SetShading((flags & DrawItem.FlatFlag) != 0, (flags & DrawItem.UnlitFlag) != 0);
        if ((flags & DrawItem.DoubleSidedFlag) != 0) Rlgl.DisableBackfaceCulling();
        else Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        foreach (var mesh in _builtin) UnloadMesh(mesh);
        UnloadMesh(_plainCube);
        UnloadMesh(_casterSphere);
        UnloadMesh(_casterCapsule);
        _custom.Dispose();
        UnloadMesh(_groundMesh);
        _scenery.Dispose();
        _shadow.Dispose();
        _lit.Dispose();
        _instanced.Dispose();
        _sky.Dispose();
    }
}
