using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Rendering;

namespace GolemRail.Engine.Splines;

/// <summary>The cross-section a <see cref="SplineMeshRenderer"/> extrudes.</summary>
public enum SplineMeshProfile
{
    /// <summary>A closed box <see cref="SplineMeshRenderer.width"/> wide and <see cref="SplineMeshRenderer.height"/> deep, its top on the curve.</summary>
    Rail = 0,

    /// <summary>An open strip: a flat top <see cref="SplineMeshRenderer.width"/> wide on the curve with sides <see cref="SplineMeshRenderer.height"/> deep.</summary>
    Road = 1,

    /// <summary>The points of <see cref="SplineMeshRenderer.customProfile"/>.</summary>
    Custom = 2,

    /// <summary>
    /// Separate blocks across the curve, one every <see cref="SplineMeshRenderer.spacing"/>: the sleepers under a
    /// rail, <see cref="SplineMeshRenderer.width"/> across, <see cref="SplineMeshRenderer.height"/> deep (top on the
    /// curve) and <see cref="SplineMeshRenderer.blockLength"/> along it.
    /// </summary>
    Sleepers = 3,
}

/// <summary>
/// Triangle geometry as plain arrays for a renderer backend: the first <see cref="VertexCount"/> entries of the
/// vertex arrays and the first <see cref="IndexCount"/> indices are in use. Positions and normals are in the local
/// space of the renderer's object. For every triangle (v0, v1, v2), Cross(v1 − v0, v2 − v0) points to its front
/// side (the outside of the profile). <see cref="Version"/> counts up on every rebuild.
/// </summary>
public sealed class ExtrudedMesh
{
    /// <summary>
    /// Vertex positions, local to the renderer's object; only the first <see cref="VertexCount"/> are in use.
    /// </summary>
    public Vector3[] Vertices = [];

    /// <summary>Unit vertex normals, one per vertex, flat per profile edge.</summary>
    public Vector3[] Normals = [];

    /// <summary>
    /// Texture coordinates: u the fraction of the way round the profile, v the distance along the curve in profile
    /// widths.
    /// </summary>
    public Vector2[] Uvs = [];

    /// <summary>
    /// Triangle indices into the vertex arrays, three per triangle; only the first <see cref="IndexCount"/> are in use.
    /// </summary>
    public int[] Indices = [];

    /// <summary>Vertices in use; the arrays may be longer (they are reused between rebuilds).</summary>
    public int VertexCount;

    /// <summary>Indices in use, a multiple of three.</summary>
    public int IndexCount;

    /// <summary>Counts up on every rebuild, so a backend uploads the mesh again only when it changed.</summary>
    public int Version;

    internal void Reserve(int vertices, int indices)
    {
        if (Vertices.Length < vertices)
        {
            int cap = Math.Max(vertices, Vertices.Length * 2);
            Vertices = new Vector3[cap];
            Normals = new Vector3[cap];
            Uvs = new Vector2[cap];
        }

        if (Indices.Length < indices) Indices = new int[Math.Max(indices, Indices.Length * 2)];
    }
}

/// <summary>
/// Extrudes a cross-section along its spline's clip range: the visible rail of a track piece, or a road.
/// </summary>
/// <remarks>
/// The profile is given in the spline's frame at each ring (x along the spline's right, y along its up), scaled by
/// the point size when <see cref="scaleBySize"/>, and listed counter-clockwise (outside to the right of each edge
/// as seen with x right and y up). Rings are spaced evenly by distance, at most <see cref="spacing"/> apart. Each
/// profile edge has its own vertices, for flat-shaded facets. The mesh is rebuilt in LateUpdate (and on reading
/// <see cref="Mesh"/>) when the curve, the clip range, the settings or this object's pose have changed; an
/// unchanged mesh costs a few comparisons a frame and allocates nothing.
/// </remarks>
public sealed class SplineMeshRenderer : SplineUser
{
    /// <summary>
    /// The material the backend draws the mesh with (its colour and texture); meshes sharing a material are drawn as
    /// one batch.
    /// </summary>
    public Material? material;

    /// <summary>The cross-section to extrude.</summary>
    public SplineMeshProfile profile = SplineMeshProfile.Rail;

    /// <summary>Cross-section points for <see cref="SplineMeshProfile.Custom"/>.</summary>
    public List<Vector2> customProfile = new();

    /// <summary>Whether the custom profile closes from its last point back to its first.</summary>
    public bool closedProfile;

    /// <summary>Width of the profile across the curve, in world units (before <see cref="scaleBySize"/>).</summary>
    public float width = 0.3f;

    /// <summary>Depth of the profile below the curve, in world units (before <see cref="scaleBySize"/>).</summary>
    public float height = 0.15f;

    /// <summary>Greatest distance between two rings, in world units.</summary>
    public float spacing = 0.5f;

    /// <summary>Moves the profile in its plane: x to the side, y up.</summary>
    public Vector2 offset;

    /// <summary>Scales the profile at each ring by the spline's point size there.</summary>
    public bool scaleBySize = true;

    /// <summary>Length along the curve of each block of <see cref="SplineMeshProfile.Sleepers"/>.</summary>
    public float blockLength = 0.22f;

    [RuntimeOnly] private ExtrudedMesh? _mesh;
    [RuntimeOnly] private int _builtSplineVersion = -1;
    [RuntimeOnly] private int _builtPoseVersion = -1;
    [RuntimeOnly] private SplineComputer? _builtSpline;
    [RuntimeOnly] private int _builtSettings;
    [RuntimeOnly] private Vector2[] _profile = [];
    [RuntimeOnly] private int _profileCount;
    [RuntimeOnly] private bool _profileClosed;

    /// <summary>The extruded geometry, rebuilt first if anything it depends on changed.</summary>
    public ExtrudedMesh Mesh
    {
        get
        {
            BuildIfNeeded();
            return _mesh!;
        }
    }

    /// <summary>Rebuilds the mesh when anything it depends on changed since the last build.</summary>
    protected internal override void LateUpdate() => BuildIfNeeded();

    /// <summary>Rebuilds the geometry now.</summary>
    public void Rebuild()
    {
        _builtSplineVersion = -1;
        BuildIfNeeded();
    }

    private int SettingsHash() => HashCode.Combine(profile, width, height, spacing, offset, scaleBySize, closedProfile,
        HashCode.Combine(clipFrom, clipTo, customProfile.Count, customProfile.Count > 0 ? customProfile[^1] : default, blockLength));

    private void BuildIfNeeded()
    {
        _mesh ??= new ExtrudedMesh();
        var s = Spline;
        int settings = SettingsHash();
        if (s is null)
        {
            if (_builtSpline is not null || _mesh.VertexCount != 0) Clear();
            _builtSpline = null;
            return;
        }

        if (ReferenceEquals(s, _builtSpline) && s.Version == _builtSplineVersion && Transform.Version == _builtPoseVersion && settings == _builtSettings) return;
        _builtSpline = s;
        _builtSplineVersion = s.Version;
        _builtPoseVersion = Transform.Version;
        _builtSettings = settings;
        Build(s);
    }

    private void Clear()
    {
        _mesh!.VertexCount = 0;
        _mesh.IndexCount = 0;
        _mesh.Version++;
    }

    private void FillProfile()
    {
        float hw = width * 0.5f, h = height;
        switch (profile)
        {
            case SplineMeshProfile.Rail:
                SetProfile(true, new Vector2(-hw, -h), new Vector2(hw, -h), new Vector2(hw, 0f), new Vector2(-hw, 0f));
                break;
            case SplineMeshProfile.Road:
                SetProfile(false, new Vector2(hw, -h), new Vector2(hw, 0f), new Vector2(-hw, 0f), new Vector2(-hw, -h));
                break;
            default:
                if (_profile.Length < customProfile.Count) _profile = new Vector2[customProfile.Count];
                for (int i = 0; i < customProfile.Count; i++) _profile[i] = customProfile[i];
                _profileCount = customProfile.Count;
                _profileClosed = closedProfile;
                break;
        }
    }

    private void SetProfile(bool closed, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (_profile.Length < 4) _profile = new Vector2[4];
        _profile[0] = a;
        _profile[1] = b;
        _profile[2] = c;
        _profile[3] = d;
        _profileCount = 4;
        _profileClosed = closed;
    }

    private void Build(SplineComputer s)
    {
        var mesh = _mesh!;
        if (profile == SplineMeshProfile.Sleepers)
        {
            BuildBlocks(s);
            return;
        }

        FillProfile();
        int edges = _profileCount < 2 ? 0 : _profileClosed ? _profileCount : _profileCount - 1;
        var (low, high) = ClipBounds;
        double length = s.PointCount < 2 ? 0.0 : s.CalculateLength(low, high);
        if (edges == 0 || length <= 1e-6)
        {
            Clear();
            return;
        }

        float step = spacing > 0.01f ? spacing : 0.01f;
        int rings = Math.Max(2, (int)Math.Ceiling(length / step) + 1);
        int perRing = edges * 2;
        mesh.Reserve(rings * perRing, (rings - 1) * edges * 6);

        float perimeter = 0f;
        for (int k = 0; k < edges; k++) perimeter += Vector2.Distance(_profile[k], _profile[(k + 1) % _profileCount]);
        if (perimeter <= 0f) perimeter = 1f;

        var t = Transform;
        double startLength = s.LengthAt(low);
        int v = 0;
        for (int r = 0; r < rings; r++)
        {
            double along = length * r / (rings - 1);
            double percent = r == 0 ? low : r == rings - 1 ? high : s.PercentAtLength(startLength + along);
            s.EvaluateInto(percent, out var sample);
            Vector3 right = sample.Right, up = sample.up;
            float scale = scaleBySize ? sample.size : 1f;
            float vCoord = (float)(along / Math.Max(width, 0.01f));
            float u = 0f;
            for (int k = 0; k < edges; k++)
            {
                Vector2 a = _profile[k], b = _profile[(k + 1) % _profileCount];
                Vector2 e = b - a;
                float len = e.Length();
                Vector2 n2 = len > 0f ? new Vector2(e.Y, -e.X) / len : Vector2.Zero;
                Vector3 n3 = t.InverseTransformDirection(right * n2.X + up * n2.Y);
                mesh.Vertices[v] = t.InverseTransformPoint(sample.position + right * (a.X * scale + offset.X) + up * (a.Y * scale + offset.Y));
                mesh.Normals[v] = n3;
                mesh.Uvs[v++] = new Vector2(u / perimeter, vCoord);
                u += len;
                mesh.Vertices[v] = t.InverseTransformPoint(sample.position + right * (b.X * scale + offset.X) + up * (b.Y * scale + offset.Y));
                mesh.Normals[v] = n3;
                mesh.Uvs[v++] = new Vector2(u / perimeter, vCoord);
            }
        }

        int i = 0;
        for (int r = 0; r < rings - 1; r++)
        {
            for (int k = 0; k < edges; k++)
            {
                int a = r * perRing + k * 2, b = a + 1, a2 = a + perRing, b2 = b + perRing;
                mesh.Indices[i++] = a;
                mesh.Indices[i++] = b;
                mesh.Indices[i++] = a2;
                mesh.Indices[i++] = b;
                mesh.Indices[i++] = b2;
                mesh.Indices[i++] = a2;
            }
        }

        mesh.VertexCount = v;
        mesh.IndexCount = i;
        mesh.Version++;
    }

    /// <summary>The blocks of <see cref="SplineMeshProfile.Sleepers"/>: six flat faces each, centred on their stretch.</summary>
    private void BuildBlocks(SplineComputer s)
    {
        var mesh = _mesh!;
        var (low, high) = ClipBounds;
        double length = s.PointCount < 2 ? 0.0 : s.CalculateLength(low, high);
        float step = spacing > 0.05f ? spacing : 0.05f;
        int blocks = (int)Math.Floor(length / step);
        if (blocks <= 0)
        {
            Clear();
            return;
        }

        mesh.Reserve(blocks * 24, blocks * 36);
        var t = Transform;
        double startLength = s.LengthAt(low);
        int v = 0, i = 0;
        for (int b = 0; b < blocks; b++)
        {
            double percent = s.PercentAtLength(startLength + step * (b + 0.5));
            s.EvaluateInto(percent, out var sample);
            float scale = scaleBySize ? sample.size : 1f;
            Vector3 right = sample.Right, up = sample.up;
            var forward = Vector3.Cross(right, up);
            if (forward.LengthSquared() < 1e-8f) continue;
            forward = Vector3.Normalize(forward);
            var centre = sample.position + right * offset.X + up * (offset.Y - height * scale * 0.5f);
            var r = right * (width * scale * 0.5f);
            var u = up * (height * scale * 0.5f);
            var f = forward * (blockLength * 0.5f);
            Face(r, u, f);
            Face(-r, f, u);
            Face(u, f, r);
            Face(-u, r, f);
            Face(f, r, u);
            Face(-f, u, r);

            void Face(Vector3 n, Vector3 a, Vector3 c)
            {
                // Wound so that Cross(v1 − v0, v2 − v0) points along n.
                if (Vector3.Dot(Vector3.Cross(a, c), n) < 0f) (a, c) = (c, a);
                var normal = t.InverseTransformDirection(Vector3.Normalize(n));
                int first = v;
                Corner(centre + n - a - c);
                Corner(centre + n + a - c);
                Corner(centre + n + a + c);
                Corner(centre + n - a + c);
                mesh.Indices[i++] = first;
                mesh.Indices[i++] = first + 1;
                mesh.Indices[i++] = first + 2;
                mesh.Indices[i++] = first;
                mesh.Indices[i++] = first + 2;
                mesh.Indices[i++] = first + 3;

                void Corner(Vector3 p)
                {
                    mesh.Vertices[v] = t.InverseTransformPoint(p);
                    mesh.Normals[v] = normal;
                    mesh.Uvs[v++] = Vector2.Zero;
                }
            }
        }

        mesh.VertexCount = v;
        mesh.IndexCount = i;
        mesh.Version++;
    }
}
