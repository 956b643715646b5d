using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Rendering;
using Raylib_cs;
using EColor = GolemRail.Engine.Mathematics.Color;
using RColor = Raylib_cs.Color;

namespace GolemRail.Desktop.Rendering;

/// <summary>
/// Draws every live particle as a camera-facing hexagon in its own colour (tinted by its emitter's material),
/// after the solids and without writing depth, so that effects never hide each other or what is behind them.
/// Emitters are drawn far to near; the particles of one emitter in their buffer's order.
/// </summary>
internal sealed class ParticleRenderer
{
    // Corners of a unit hexagon, as (right, up) weights.
    private static readonly Vector2[] HexCorners =
    [
        new(1f, 0f), new(0.5f, 0.8660254f), new(-0.5f, 0.8660254f), new(-1f, 0f), new(-0.5f, -0.8660254f), new(0.5f, -0.8660254f),
    ];

    private EmitterItem[] _emitters = new EmitterItem[16];
    private int _emitterCount;

    /// <summary>Particles drawn by the last <see cref="Draw"/>.</summary>
    public int LastCount { get; private set; }

    /// <summary>Draws the world's particles inside the current 3D mode; true when it issued a draw call.</summary>
    public bool Draw(World world, Vector3 cameraPosition, Vector3 right, Vector3 up)
    {
        LastCount = 0;
        if (world.GetSystem<ParticleSimulation>() is not { } simulation) return false;
        _emitterCount = 0;
        for (int i = 0; i < simulation.Count; i++)
        {
            if (simulation.GetSystem(i) is not { ParticleCount: > 0 } emitter || !emitter.IsActiveAndEnabled) continue;
            if (_emitters.Length == _emitterCount) Array.Resize(ref _emitters, _emitters.Length * 2);
            _emitters[_emitterCount++] = new EmitterItem { Emitter = emitter, Depth = Vector3.DistanceSquared(cameraPosition, emitter.Transform.Position) };
        }

        if (_emitterCount == 0) return false;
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
                var rc = RaylibColors.ToRaylib(new EColor(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
                if (rc.A == 0 || !(p.Size > 0f)) continue;
                Hexagon(Handedness.Point(p.Position), Handedness.Direction(right) * (p.Size * 0.5f), Handedness.Direction(up) * (p.Size * 0.5f), rc);
                LastCount++;
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        for (int e = 0; e < _emitterCount; e++) _emitters[e].Emitter = null;
        return true;
    }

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
}
