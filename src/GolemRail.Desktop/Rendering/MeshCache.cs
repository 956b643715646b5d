using GolemRail.Engine.Core;
using static Raylib_cs.Raylib;
using EMesh = GolemRail.Engine.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace GolemRail.Desktop.Rendering;

/// <summary>
/// The game's own meshes on the GPU: each uploaded on first use and again whenever its version changes, numbered in
/// order of first use (so that draw items of one mesh sort together), and unloaded once destroyed or unused for ten
/// seconds. A mesh that fails validation is logged once per version and skipped until it changes.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private readonly Dictionary<EMesh, UploadedMesh> _uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EMesh, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<EMesh> _stale = new();

    /// <summary>The mesh's number, from 0 in order of first use.</summary>
    public int SlotOf(EMesh mesh)
    {
        if (!_slotOf.TryGetValue(mesh, out int slot))
        {
            slot = _slotOf.Count;
            _slotOf[mesh] = slot;
        }

        return slot;
    }

    /// <summary>The mesh as uploaded at its current version; false when it can't be drawn.</summary>
    public bool TryGet(EMesh mesh, out RMesh uploaded)
    {
        if (_uploaded.TryGetValue(mesh, out var u))
        {
            u.LastUsedMs = Environment.TickCount64;
            if (u.Version == mesh.Version)
            {
                uploaded = u.Mesh;
                _uploaded[mesh] = u;
                return u.Valid;
            }

            if (u.Valid) UnloadMesh(u.Mesh);
        }

        string? problem = mesh.vertices.Length == 0 ? "it has no vertices" : mesh.Validate();
        if (problem is not null)
        {
            // Logged once per version; the renderer skips the mesh until it changes.
            Log.Error($"Mesh '{mesh.Name}' can't be drawn: {problem}");
            _uploaded[mesh] = new UploadedMesh { Version = mesh.Version, Valid = false, LastUsedMs = Environment.TickCount64 };
            uploaded = default;
            return false;
        }

        uploaded = MeshUpload.Upload(mesh);
        _uploaded[mesh] = new UploadedMesh { Mesh = uploaded, Version = mesh.Version, Valid = true, LastUsedMs = Environment.TickCount64 };
        return true;
    }

    /// <summary>Unloads the meshes destroyed or not drawn for ten seconds.</summary>
    public void PurgeStale()
    {
        if (_uploaded.Count == 0) return;
        _stale.Clear();
        foreach (var (mesh, u) in _uploaded)
            if (mesh.IsDestroyed || Environment.TickCount64 - u.LastUsedMs > 10_000) _stale.Add(mesh);
        for (int i = 0; i < _stale.Count; i++)
        {
            var u = _uploaded[_stale[i]];
            if (u.Valid) UnloadMesh(u.Mesh);
            _uploaded.Remove(_stale[i]);
            _slotOf.Remove(_stale[i]);
        }

        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var u in _uploaded.Values)
            if (u.Valid) UnloadMesh(u.Mesh);
        _uploaded.Clear();
    }

    private struct UploadedMesh
    {
        public RMesh Mesh;
        public int Version;
        public bool Valid;
        public long LastUsedMs;
    }
}
