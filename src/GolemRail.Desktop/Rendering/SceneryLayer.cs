using System.Numerics;
using GolemRail.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = GolemRail.Engine.Mathematics.Color;
using EMaterial = GolemRail.Engine.Rendering.Material;
using RMesh = Raylib_cs.Mesh;

namespace GolemRail.Desktop.Rendering;

/// <summary>
/// The world around the track that no level places: seeded props of the theme's style scattered over the ground
/// (denser and larger near the track, sparser and smaller toward the horizon, never within reach of the rail or a
/// platform), a ring of distant hills and a few clouds. Everything is drawn instanced, one call per part and colour.
/// </summary>
/// <remarks>
/// The props are laid out again only when the track or the style changes; a frame draws the kept instance arrays and
/// allocates nothing. Colours come from the shared materials of <see cref="RenderSettings"/>, so a palette recolours
/// them like everything else.
/// </remarks>
internal sealed class SceneryLayer : IDisposable
{
    /// <summary>Which material a part takes its colour from.</summary>
    private enum Tint
    {
        Scenery,
        SceneryAlt,
        Trunk,
        Hills,
        Cloud,
    }

    /// <summary>A mesh and the offset that places it in its part's frame.</summary>
    public readonly record struct Shape(RMesh Mesh, Matrix4x4 Offset);

    /// <summary>
    /// A kind of prop: its shape, colour and shading, its instances, and how it is drawn far away: as a coarser
    /// <paramref name="far"/> mesh beyond <see cref="FarDistance"/>, and not at all beyond <paramref name="detailReach"/>
    /// (props a pixel or two across there).
    /// </summary>
    private sealed class Part(Shape shape, Tint tint, bool unlit = false, bool casts = true, float shade = 1f, RMesh? far = null,
        float detailReach = float.MaxValue)
    {
        public readonly RMesh? FarMesh = far;
        private readonly float _detailReach = detailReach;
        /// <summary>Multiplies the tint: a darker kind of the same colour group (pines beside leafy trees).</summary>
        public readonly float Shade = shade;
        public readonly RMesh Mesh = shape.Mesh;
        private readonly Matrix4x4 _offset = shape.Offset;
        public readonly Tint Tint = tint;
        public readonly bool Unlit = unlit;
        public readonly bool Casts = casts;
        public Matrix4x4[] Instances = new Matrix4x4[64];
        public Vector3[] Centres = new Vector3[64];
        public int Count;

        // This frame's visible instances, copied together so that one call draws them: near ones, and those far
        // enough for the coarse mesh.
        public Matrix4x4[] Visible = new Matrix4x4[64];
        public int VisibleCount;
        public Matrix4x4[] VisibleFar = new Matrix4x4[64];
        public int VisibleFarCount;

        public void Add(in Matrix4x4 gameModel)
        {
            if (Count == Instances.Length)
            {
                Array.Resize(ref Instances, Instances.Length * 2);
                Array.Resize(ref Centres, Instances.Length);
                Array.Resize(ref Visible, Instances.Length);
                Array.Resize(ref VisibleFar, Instances.Length);
            }

            Centres[Count] = gameModel.Translation;
            Instances[Count++] = Handedness.Model(_offset * gameModel);
        }

        /// <summary>
        /// Gathers the instances that can show: within <paramref name="range"/> of <paramref name="from"/> (flat
        /// distance), and, when <paramref name="facing"/> is not zero, not behind the viewer nor outside the cone of
        /// half-angle cosine <paramref name="cosHalf"/> around it. <paramref name="view"/> gathers for the camera, far
        /// ones apart and the finest left out; otherwise every instance in range is gathered as near (the shadow map's).
        /// </summary>
        public void Gather(Vector3 from, float range, Vector2 facing, float cosHalf, bool view)
        {
            VisibleCount = 0;
            VisibleFarCount = 0;
            if (view) range = MathF.Min(range, _detailReach);
            float r2 = range * range, far2 = view && FarMesh is not null ? FarDistance * FarDistance : float.MaxValue;
            for (int i = 0; i < Count; i++)
            {
                var d = new Vector2(Centres[i].X - from.X, Centres[i].Z - from.Z);
                float d2 = d.LengthSquared();
                if (d2 > r2) continue;
                // Near things are always kept: they may reach into the view from beside it.
                if (facing != Vector2.Zero && d2 > 64f && Vector2.Dot(d, facing) < cosHalf * MathF.Sqrt(d2)) continue;
                if (d2 > far2) VisibleFar[VisibleFarCount++] = Instances[i];
                else Visible[VisibleCount++] = Instances[i];
            }
        }
    }

    // How close to the track (its road, rails and platforms) nothing may stand.
    private const float Clearance = 7f;
    private const float Cell = 4f;
    private const float Reach = 120f;

    // Beyond this a prop is drawn with its coarse mesh, where it has one: a metre-wide rock is a dozen pixels there.
    private const float FarDistance = 55f;

    // Grass tufts end here: beyond it a blade is thinner than a pixel.
    private const float GrassReach = 70f;

    private readonly RMesh _rock, _farRock, _hills, _cloud, _cone, _cylinder, _farCylinder, _capsule, _block;
    private readonly Part _crown, _pine, _trunk, _rockPart, _bush, _grass, _cactus, _ice, _lanternPost, _lanternLight, _hillPart, _cloudPart;
    private readonly Part[] _parts;
    private readonly HashSet<long> _blocked = new();
    private int _builtSignature = int.MinValue;
    private string? _builtStyle;

    public SceneryLayer()
    {
        // The scenery is many and mostly far: a ring of sides per cone and cylinder, a coarse capsule and plain blocks
        // keep it cheap to draw (it is flat-shaded, so fewer faces look the same).
        _cone = MeshUpload.Upload(Primitives.Cone(7));
        _cylinder = MeshUpload.Upload(Primitives.Cylinder(6));
        _farCylinder = MeshUpload.Upload(Primitives.Cylinder(4));
        _capsule = MeshUpload.Upload(Primitives.Capsule(segments: 8, rings: 3));
        _block = GenMeshCube(1f, 1f, 1f);
        var cone = new Shape(_cone, Matrix4x4.Identity);
        var cylinder = new Shape(_cylinder, Matrix4x4.Identity);
        var capsule = new Shape(_capsule, Matrix4x4.Identity);
        var roundedBox = new Shape(_block, Matrix4x4.Identity);
        _rock = MeshUpload.Upload(Primitives.Rock(7));
        _farRock = MeshUpload.Upload(Primitives.Rock(7, coarse: true));
        _hills = MeshUpload.Upload(Primitives.HillRing(360f, 48, 11));
        _cloud = MeshUpload.Upload(Primitives.Rock(3));
        var rock = new Shape(_rock, Matrix4x4.Identity);
        _crown = new Part(cone, Tint.Scenery);
        _pine = new Part(cone, Tint.Scenery, shade: 0.72f);
        _trunk = new Part(cylinder, Tint.Trunk, far: _farCylinder);
        _rockPart = new Part(rock, Tint.SceneryAlt, far: _farRock);
        _bush = new Part(rock, Tint.Scenery, far: _farRock);
        _grass = new Part(cone, Tint.Scenery, casts: false, detailReach: GrassReach);
        _cactus = new Part(capsule, Tint.Scenery);
        _ice = new Part(roundedBox, Tint.Scenery);
        _lanternPost = new Part(cylinder, Tint.Trunk);
        _lanternLight = new Part(roundedBox, Tint.SceneryAlt, unlit: true);
        _hillPart = new Part(new Shape(_hills, Matrix4x4.Identity), Tint.Hills, casts: false);
        _cloudPart = new Part(new Shape(_cloud, Matrix4x4.Identity), Tint.Cloud, unlit: true, casts: false);
        _parts = [_crown, _pine, _trunk, _rockPart, _bush, _grass, _cactus, _ice, _lanternPost, _lanternLight, _cloudPart];
    }

    /// <summary>The ground point the shadow map is centred on and how far from it a caster can matter (game frame).</summary>
    public Vector3 ShadowCentre;
    public float ShadowReach = 40f;

    /// <summary>How far the camera sees, the flat direction it faces, and the cosine of half its widest view angle.</summary>
    public float ViewRange = 400f;
    public Vector2 ViewFacing;
    public float CosHalfView;

    /// <summary>Instances drawn by the last <see cref="Draw"/>.</summary>
    public int InstanceCount { get; private set; }

    /// <summary>
    /// Lays the props out again when the track (<paramref name="signature"/> of its geometry) or the style changed.
    /// <paramref name="trackPoints"/> are world points of the track's geometry.
    /// </summary>
    public void Layout(int signature, string style, IReadOnlyList<Vector3[]> trackPoints, float groundY)
    {
        if (signature == _builtSignature && style == _builtStyle) return;
        _builtSignature = signature;
        _builtStyle = style;
        foreach (var p in _parts) p.Count = 0;
        _blocked.Clear();

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        int reach = (int)MathF.Ceiling(Clearance / Cell);
        foreach (var points in trackPoints)
        {
            for (int i = 0; i < points.Length; i += 3)
            {
                var q = new Vector2(points[i].X, points[i].Z);
                min = Vector2.Min(min, q);
                max = Vector2.Max(max, q);
                int cx = (int)MathF.Floor(q.X / Cell), cz = (int)MathF.Floor(q.Y / Cell);
                for (int dx = -reach; dx <= reach; dx++)
                    for (int dz = -reach; dz <= reach; dz++)
                        _blocked.Add(Key(cx + dx, cz + dz));
            }
        }

        if (min.X > max.X) return;
        // Seeded by the track's extent and the style only (never by object identities or the process's string hashes),
        // so that a level looks the same every time it is played.
        var random = new Random(StableSeed(min, max, style));
        var centre = (min + max) * 0.5f;
        min -= new Vector2(Reach);
        max += new Vector2(Reach);
        for (float x = min.X; x < max.X; x += Cell)
        {
            for (float z = min.Y; z < max.Y; z += Cell)
            {
                var p = new Vector2(x + (float)random.NextDouble() * Cell, z + (float)random.NextDouble() * Cell);
                if (_blocked.Contains(Key((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Y / Cell)))) continue;
                float away = DistanceOutside(p, min + new Vector2(Reach), max - new Vector2(Reach));
                // Dense beside the track, thinning out toward the edge of the scattered area.
                float keep = 0.55f * (1f - away / Reach);
                if (random.NextDouble() > keep) continue;
                float size = 0.7f + (float)random.NextDouble() * 0.6f;
                float yaw = (float)random.NextDouble() * MathF.Tau;
                Place(style, new Vector3(p.X, groundY, p.Y), size * (1f - 0.35f * away / Reach), yaw, random);
            }
        }

        // Clouds drift high over the whole level.
        for (int i = 0; i < 14; i++)
        {
            var c = centre + new Vector2((float)(random.NextDouble() * 2 - 1) * 260f, (float)(random.NextDouble() * 2 - 1) * 260f);
            float s = 8f + (float)random.NextDouble() * 10f;
            var at = new Vector3(c.X, 55f + (float)random.NextDouble() * 30f, c.Y);
            for (int k = 0; k < 3; k++)
            {
                var offset = new Vector3((k - 1) * s * 0.8f, (float)random.NextDouble() * s * 0.2f, (float)(random.NextDouble() - 0.5) * s * 0.5f);
                float ks = s * (k == 1 ? 1f : 0.7f);
                _cloudPart.Add(Matrix4x4.CreateScale(ks * 1.3f, ks * 0.6f, ks) * Matrix4x4.CreateTranslation(at + offset));
            }
        }
    }

    private void Place(string style, Vector3 at, float size, float yaw, Random random)
    {
        var turn = Matrix4x4.CreateRotationY(yaw);
        float pick = (float)random.NextDouble();
        switch (style)
        {
            case "Desert":
                if (pick < 0.35f) Cactus(at, size, turn, random);
                else if (pick < 0.7f) Rock(at, size * 1.3f, turn, random);
                else Tuft(at, size * 0.8f, turn);
                break;
            case "Glacier":
                if (pick < 0.4f) Pine(at, size, turn);
                else if (pick < 0.75f) Ice(at, size, turn, random);
                else Rock(at, size, turn, random);
                break;
            case "Night":
                if (pick < 0.45f) Pine(at, size, turn);
                else if (pick < 0.6f) Lantern(at, turn);
                else if (pick < 0.8f) Rock(at, size, turn, random);
                else Tuft(at, size, turn);
                break;
            case "Dusk":
                if (pick < 0.45f) Tree(at, size, turn);
                else if (pick < 0.6f) Lantern(at, turn);
                else if (pick < 0.8f) Bush(at, size, turn);
                else Rock(at, size, turn, random);
                break;
            default:
                if (pick < 0.4f) Tree(at, size, turn);
                else if (pick < 0.55f) Pine(at, size, turn);
                else if (pick < 0.7f) Bush(at, size, turn);
                else if (pick < 0.82f) Rock(at, size, turn, random);
                else Tuft(at, size, turn);
                break;
        }
    }

    private static Matrix4x4 At(Vector3 scale, Matrix4x4 turn, Vector3 position) =>
        Matrix4x4.CreateScale(scale) * turn * Matrix4x4.CreateTranslation(position);

    // The shapes below are in the game's frame; cylinders and cones are centred (2 and 1 high).
    private void Tree(Vector3 at, float s, Matrix4x4 turn)
    {
        _trunk.Add(At(new Vector3(0.35f * s, 0.9f * s, 0.35f * s), turn, at + new Vector3(0f, 0.9f * s, 0f)));
        _crown.Add(At(new Vector3(2.6f * s, 2.4f * s, 2.6f * s), turn, at + new Vector3(0f, 2.6f * s, 0f)));
        _crown.Add(At(new Vector3(2.0f * s, 1.9f * s, 2.0f * s), turn, at + new Vector3(0f, 3.6f * s, 0f)));
    }

    private void Pine(Vector3 at, float s, Matrix4x4 turn)
    {
        _trunk.Add(At(new Vector3(0.28f * s, 0.6f * s, 0.28f * s), turn, at + new Vector3(0f, 0.6f * s, 0f)));
        _pine.Add(At(new Vector3(1.9f * s, 2.2f * s, 1.9f * s), turn, at + new Vector3(0f, 2.1f * s, 0f)));
        _pine.Add(At(new Vector3(1.4f * s, 1.8f * s, 1.4f * s), turn, at + new Vector3(0f, 3.2f * s, 0f)));
        _pine.Add(At(new Vector3(0.9f * s, 1.4f * s, 0.9f * s), turn, at + new Vector3(0f, 4.1f * s, 0f)));
    }

    private void Bush(Vector3 at, float s, Matrix4x4 turn) =>
        _bush.Add(At(new Vector3(1.6f * s, 1.0f * s, 1.4f * s), turn, at + new Vector3(0f, 0.35f * s, 0f)));

    private void Rock(Vector3 at, float s, Matrix4x4 turn, Random random)
    {
        float h = 0.5f + (float)random.NextDouble() * 0.6f;
        _rockPart.Add(At(new Vector3(1.3f * s, h * s, 1.1f * s), turn, at + new Vector3(0f, 0.2f * h * s, 0f)));
    }

    private void Tuft(Vector3 at, float s, Matrix4x4 turn)
    {
        for (int k = 0; k < 3; k++)
        {
            var side = Vector3.Transform(new Vector3((k - 1) * 0.18f * s, 0f, (k == 1 ? 0.12f : -0.05f) * s), turn);
            _grass.Add(At(new Vector3(0.16f * s, (0.5f + 0.15f * k) * s, 0.16f * s), Matrix4x4.CreateRotationZ((k - 1) * 0.25f) * turn,
                at + side + new Vector3(0f, 0.25f * s, 0f)));
        }
    }

    private void Cactus(Vector3 at, float s, Matrix4x4 turn, Random random)
    {
        float h = 1.2f + (float)random.NextDouble() * 0.8f;
        _cactus.Add(At(new Vector3(0.55f * s, h * s, 0.55f * s), turn, at + new Vector3(0f, h * s, 0f)));
        var arm = Vector3.Transform(new Vector3(0.45f * s, 0f, 0f), turn);
        _cactus.Add(At(new Vector3(0.32f * s, 0.45f * s, 0.32f * s), turn, at + arm + new Vector3(0f, h * 1.1f * s, 0f)));
        _cactus.Add(At(new Vector3(0.3f * s, 0.35f * s, 0.3f * s), turn, at - arm + new Vector3(0f, h * 0.8f * s, 0f)));
    }

    private void Ice(Vector3 at, float s, Matrix4x4 turn, Random random)
    {
        float h = 0.8f + (float)random.NextDouble() * 1.4f;
        _ice.Add(At(new Vector3(1.2f * s, h * s, 1.0f * s), Matrix4x4.CreateRotationZ(0.12f) * turn, at + new Vector3(0f, h * 0.45f * s, 0f)));
    }

    private void Lantern(Vector3 at, Matrix4x4 turn)
    {
        _lanternPost.Add(At(new Vector3(0.14f, 1.1f, 0.14f), turn, at + new Vector3(0f, 1.1f, 0f)));
        _lanternLight.Add(At(new Vector3(0.42f, 0.5f, 0.42f), turn, at + new Vector3(0f, 2.4f, 0f)));
    }

    private static int StableSeed(Vector2 min, Vector2 max, string style)
    {
        // FNV-1a over the extent in whole decimetres and the style's characters.
        uint h = 2166136261;
        foreach (float f in (ReadOnlySpan<float>)[min.X, min.Y, max.X, max.Y]) h = (h ^ (uint)(int)MathF.Round(f * 10f)) * 16777619;
        foreach (char c in style) h = (h ^ c) * 16777619;
        return (int)h;
    }

    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    private static float DistanceOutside(Vector2 p, Vector2 min, Vector2 max)
    {
        var d = Vector2.Max(Vector2.Max(min - p, p - max), Vector2.Zero);
        return MathF.Min(d.Length(), Reach);
    }

    /// <summary>
    /// Draws the props (and into the shadow map, those that cast), with the instanced lit shader or the instanced
    /// depth material; the hills ring is centred under the camera.
    /// </summary>
    public void Draw(bool shadowPass, LitShader lit, Raylib_cs.Material depth, RenderSettings settings, Vector3 cameraPosition, float groundY, float fogDensity,
        List<RecordedDraw>? recorder)
    {
        // Set by the caller for the pass: what the shadow map covers, and what the camera can see.
        var shadowCentre = ShadowCentre;
        float shadowReach = ShadowReach, viewRange = ViewRange, cosHalfView = CosHalfView;
        var viewFacing = ViewFacing;
        InstanceCount = 0;
        for (int i = 0; i < _parts.Length; i++)
        {
            var part = _parts[i];
            if (part.Count == 0 || (shadowPass && !part.Casts)) continue;
            if (part == _cloudPart) part.Gather(cameraPosition, float.MaxValue, Vector2.Zero, 0f, view: false);
            else if (shadowPass) part.Gather(shadowCentre, shadowReach, Vector2.Zero, 0f, view: false);
            else part.Gather(cameraPosition, viewRange, viewFacing, cosHalfView, view: true);
            if (part.VisibleCount + part.VisibleFarCount == 0) continue;
            if (shadowPass)
            {
                DrawMeshInstanced(part.Mesh, depth, part.Visible, part.VisibleCount);
                recorder?.Add(new RecordedDraw { Mesh = part.Mesh, Instances = part.Visible[..part.VisibleCount], Count = part.VisibleCount, Shadow = true });
            }
            else
            {
                // Clouds lie far beyond the fog that hides the far ground: they keep most of their colour.
                float fog = part == _cloudPart ? fogDensity * 0.12f : fogDensity;
                if (part == _cloudPart) lit.SetFogDensity(fog);
                lit.SetShading(true, part.Unlit);
                var color = RaylibColors.ToRaylib(Shaded(ColorOf(part.Tint, settings), part.Shade));
                lit.SetColor(color);
                DrawLit(part.Mesh, part.Visible, part.VisibleCount);
                if (part.FarMesh is { } farMesh) DrawLit(farMesh, part.VisibleFar, part.VisibleFarCount);
                if (part == _cloudPart) lit.SetFogDensity(fogDensity);

                void DrawLit(RMesh mesh, Matrix4x4[] instances, int count)
                {
                    if (count == 0) return;
                    DrawMeshInstanced(mesh, lit.Material, instances, count);
                    recorder?.Add(new RecordedDraw
                    {
                        Mesh = mesh,
                        Instances = instances[..count],
                        Count = count,
                        Color = color,
                        Flat = true,
                        Unlit = part.Unlit,
                        FogDensity = fog,
                    });
                }
            }

            InstanceCount += part.VisibleCount + part.VisibleFarCount;
        }

        if (shadowPass) return;
        // The hills close the view at the same distance wherever the camera is, hazy but not lost in the fog.
        _hillPart.Count = 0;
        _hillPart.Add(Matrix4x4.CreateTranslation(cameraPosition.X, groundY, cameraPosition.Z));
        lit.SetFogDensity(fogDensity * 0.22f);
        lit.SetShading(true, false);
        var hills = RaylibColors.ToRaylib(ColorOf(Tint.Hills, settings));
        lit.SetColor(hills);
        DrawMeshInstanced(_hillPart.Mesh, lit.Material, _hillPart.Instances, 1);
        recorder?.Add(new RecordedDraw { Mesh = _hillPart.Mesh, Instances = [_hillPart.Instances[0]], Count = 1, Color = hills, Flat = true, FogDensity = fogDensity * 0.22f });
        lit.SetFogDensity(fogDensity);
    }

    private static EColor ColorOf(Tint tint, RenderSettings s) => tint switch
    {
        Tint.Scenery => MainColor(s.sceneryMaterial, new EColor(0.35f, 0.6f, 0.3f, 1f)),
        Tint.SceneryAlt => MainColor(s.sceneryAltMaterial, new EColor(0.55f, 0.53f, 0.5f, 1f)),
        Tint.Trunk => MainColor(s.trunkMaterial, new EColor(0.4f, 0.28f, 0.2f, 1f)),
        Tint.Hills => MainColor(s.hillMaterial, new EColor(0.45f, 0.6f, 0.45f, 1f)),
        _ => EColor.Lerp(EColor.White, s.SkyLowColor, 0.4f),
    };

    private static EColor Shaded(EColor c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static EColor MainColor(EMaterial? m, EColor fallback) => m is not null && m.TryGetColor(EMaterial.MainColor, out var c) ? c : fallback;

    public void Dispose()
    {
        UnloadMesh(_rock);
        UnloadMesh(_farRock);
        UnloadMesh(_farCylinder);
        UnloadMesh(_cone);
        UnloadMesh(_cylinder);
        UnloadMesh(_capsule);
        UnloadMesh(_block);
        UnloadMesh(_hills);
        UnloadMesh(_cloud);
    }
}
