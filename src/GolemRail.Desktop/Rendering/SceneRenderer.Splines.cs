using System.Numerics;
using System.Runtime.CompilerServices;
using GolemRail.Engine.Core;
using GolemRail.Engine.Splines;
using GolemRail.Game.Themes;
using EColor = GolemRail.Engine.Mathematics.Color;
using EMaterial = GolemRail.Engine.Rendering.Material;
using EMesh = GolemRail.Engine.Rendering.Mesh;

namespace GolemRail.Desktop.Rendering;

/// <summary>
/// The rails and roads that spline mesh renderers extrude. A track is many pieces, each with its own extrusions; they
/// are joined per material into one world-space mesh, so the whole track takes a draw call per material.
/// </summary>
internal sealed partial class SceneRenderer
{
    private sealed class ExtrusionBatch
    {
        public readonly EMesh Mesh = new() { Name = "spline extrusions" };
        public EMaterial? Material;
        public int Signature;
        public int BuiltSignature = int.MinValue;
        public int Renderers;
    }

    private readonly List<SplineMeshRenderer> _splineRenderers = new(64);
    private readonly List<ExtrusionBatch> _batches = new();

    // The track's world-space points (every extrusion batch's vertices), their lowest height and a signature that
    // changes whenever any batch is rebuilt: the ground and the scenery follow the track.
    private readonly List<Vector3[]> _trackPoints = new();
    private float _trackMinY;
    private int _trackSignature;
    private ThemeChanger? _themes;

    /// <summary>
    /// Adds the spline extrusions to this frame's draw lists, one item per material. A batch is rebuilt only when one
    /// of its renderers rebuilt its geometry, moved, or came or went; a still track costs a pass over its renderers
    /// and allocates nothing.
    /// </summary>
    private void CollectSplineMeshes(World world, Vector3 cameraPosition)
    {
        _splineRenderers.Clear();
        world.FindAll(_splineRenderers);
        for (int b = 0; b < _batches.Count; b++)
        {
            _batches[b].Signature = 17;
            _batches[b].Renderers = 0;
        }

        for (int i = 0; i < _splineRenderers.Count; i++)
        {
            var r = _splineRenderers[i];
            if (!Draws(r)) continue;
            var batch = BatchOf(r.material);
            batch.Signature = HashCode.Combine(batch.Signature, RuntimeHelpers.GetHashCode(r), r.Mesh.Version, r.Transform.Version);
            batch.Renderers++;
        }

        int signature = 23;
        bool rebuilt = false;
        for (int b = 0; b < _batches.Count; b++)
        {
            var batch = _batches[b];
            if (batch.Renderers == 0) continue;
            if (batch.Signature != batch.BuiltSignature)
            {
                Rebuild(batch);
                rebuilt = true;
            }

            signature = HashCode.Combine(signature, batch.BuiltSignature);
            if (!_custom.TryGet(batch.Mesh, out var uploaded)) continue;
            var m = batch.Material;
            var color = m?.Color ?? EColor.White;
            if (color.A <= 0f) continue;
            var item = new DrawItem
            {
                Mesh = uploaded,
                Slot = FirstCustomSlot + _custom.SlotOf(batch.Mesh),
                Flags = FlagsOf(m),
                Color = RaylibColors.ToRaylib(color),
                Model = Handedness.Model(Matrix4x4.Identity),
                Depth = 0f,
            };
            if (color.A < 0.999f) Append(ref _transparent, ref _transparentCount, item);
            else Append(ref _opaque, ref _opaqueCount, item);
        }

        _splineRenderers.Clear();
        if (rebuilt || signature != _trackSignature) TrackChanged(signature);
    }

    private void TrackChanged(int signature)
    {
        _trackSignature = signature;
        _trackPoints.Clear();
        _trackMinY = float.PositiveInfinity;
        for (int b = 0; b < _batches.Count; b++)
        {
            var batch = _batches[b];
            if (batch.Renderers == 0 || batch.Mesh.vertices.Length == 0) continue;
            _trackPoints.Add(batch.Mesh.vertices);
            foreach (var v in batch.Mesh.vertices) _trackMinY = MathF.Min(_trackMinY, v.Y);
        }
    }

    private static bool Draws(SplineMeshRenderer r) => r.Enabled && r.Mesh.IndexCount > 0;

    private ExtrusionBatch BatchOf(EMaterial? material)
    {
        for (int b = 0; b < _batches.Count; b++)
            if (ReferenceEquals(_batches[b].Material, material)) return _batches[b];
        var batch = new ExtrusionBatch { Material = material };
        _batches.Add(batch);
        return batch;
    }

    /// <summary>Joins the batch's extrusions in world space (they are static once a track is laid out).</summary>
    private void Rebuild(ExtrusionBatch batch)
    {
        int vertices = 0, indices = 0;
        for (int i = 0; i < _splineRenderers.Count; i++)
        {
            var r = _splineRenderers[i];
            if (!Draws(r) || !ReferenceEquals(r.material, batch.Material)) continue;
            vertices += r.Mesh.VertexCount;
            indices += r.Mesh.IndexCount;
        }

        var mesh = batch.Mesh;
        mesh.vertices = new Vector3[vertices];
        mesh.normals = new Vector3[vertices];
        mesh.colors = [];
        mesh.indices = new int[indices];
        int v = 0, n = 0;
        for (int i = 0; i < _splineRenderers.Count; i++)
        {
            var r = _splineRenderers[i];
            if (!Draws(r) || !ReferenceEquals(r.material, batch.Material)) continue;
            var e = r.Mesh;
            var model = r.Transform.LocalToWorld;
            for (int k = 0; k < e.VertexCount; k++)
            {
                mesh.vertices[v + k] = Vector3.Transform(e.Vertices[k], model);
                var normal = Vector3.TransformNormal(e.Normals[k], model);
                mesh.normals[v + k] = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
            }

            for (int k = 0; k < e.IndexCount; k++) mesh.indices[n + k] = v + e.Indices[k];
            v += e.VertexCount;
            n += e.IndexCount;
        }

        mesh.MarkChanged();
        batch.BuiltSignature = batch.Signature;
    }
}
