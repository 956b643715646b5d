using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;

namespace GolemRail.Game.Player;

/// <summary>
/// How far a camera's eye is from what it must never enter: the ground plane, the top of the track under the rider
/// and every solid collider (shots and the rider's own pusher aside). The rig keeps its eye clear with
/// <see cref="Resolve"/>; the state snapshot reports <see cref="Measure"/>.
/// </summary>
/// <remarks>
/// Solids are probed with rays in fourteen directions (the six axes and the eight diagonals) out to
/// <see cref="ProbeDistance"/>; a ray that starts inside a collider hits it at distance 0, so an eye inside a solid
/// measures 0. Main thread only; allocates nothing.
/// </remarks>
public static class CameraClearance
{
    /// <summary>Height of the track's running surface above its spline.</summary>
    public const float TrackSurface = 0.15f;

    /// <summary>Clearances beyond this are reported as this.</summary>
    public const float ProbeDistance = 2f;

    /// <summary>How far past the clearance <see cref="Resolve"/> moves the eye.</summary>
    public const float ResolveMargin = 0.02f;

    private static readonly Vector3[] Directions = BuildDirections();

    /// <summary>The layers a camera may not enter: all but the projectiles' and the rider's own.</summary>
    public static int SolidMask
    {
        get
        {
            int mask = LayerMask.All;
            foreach (var name in IgnoredLayers)
            {
                int layer = LayerMask.NameToLayer(name);
                if (layer < 0) layer = Session.LayerNames.Lookup(name) ?? -1;
                if (layer >= 0) mask &= ~(1 << layer);
            }

            return mask;
        }
    }

    private static readonly string[] IgnoredLayers = ["Projectile", "DeactivatedProj", "Character"];

    /// <summary>The least distance of <paramref name="eye"/> from the ground, the track top and any solid, capped at <see cref="ProbeDistance"/>.</summary>
    public static float Measure(World world, Vector3 eye, float groundHeight, float trackHeight)
    {
        float c = MathF.Min(ProbeDistance, eye.Y - groundHeight);
        if (float.IsFinite(trackHeight)) c = MathF.Min(c, eye.Y - (trackHeight + TrackSurface));
        if (world.GetSystem<PhysicsWorld>() is not { } physics) return c;
        int mask = SolidMask;
        for (int i = 0; i < Directions.Length; i++)
            if (physics.Raycast(eye, Directions[i], out var hit, ProbeDistance, mask, QueryTriggerInteraction.Ignore))
                c = MathF.Min(c, hit.Distance);
        return c;
    }

    /// <summary>
    /// <paramref name="eye"/> moved, if it must be, to keep <paramref name="clearance"/> from the ground, the track top
    /// and the solids: out of a solid it starts inside (over its top), then away from each surface that is too near.
    /// </summary>
    public static Vector3 Resolve(World world, Vector3 eye, float clearance, float groundHeight, float trackHeight)
    {
        // A little past the clearance, so that rounding never leaves the eye a hair inside it.
        clearance += ResolveMargin;
        float floor = groundHeight;
        if (float.IsFinite(trackHeight)) floor = MathF.Max(floor, trackHeight + TrackSurface);
        if (eye.Y < floor + clearance) eye.Y = floor + clearance;
        if (world.GetSystem<PhysicsWorld>() is not { } physics) return eye;

        int mask = SolidMask;
        for (int pass = 0; pass < 2; pass++)
        {
            bool moved = false;
            for (int i = 0; i < Directions.Length; i++)
            {
                var d = Directions[i];
                if (!physics.Raycast(eye, d, out var hit, clearance, mask, QueryTriggerInteraction.Ignore)) continue;
                if (hit.Distance <= 0f)
                {
                    // Inside: rise over the solid's top at this spot.
                    var above = eye + new Vector3(0f, ProbeDistance * 2f, 0f);
                    if (physics.Raycast(above, -Vector3.UnitY, out var top, ProbeDistance * 2f, mask, QueryTriggerInteraction.Ignore) && top.Distance > 0f)
                        eye.Y = top.Point.Y + clearance;
                    moved = true;
                    break;
                }

                eye -= d * (clearance - hit.Distance);
                moved = true;
            }

            if (!moved) break;
        }

        return eye;
    }

    private static Vector3[] BuildDirections()
    {
        var list = new List<Vector3>
        {
            Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
        };
        for (int x = -1; x <= 1; x += 2)
            for (int y = -1; y <= 1; y += 2)
                for (int z = -1; z <= 1; z += 2)
                    list.Add(Vector3.Normalize(new Vector3(x, y, z)));
        return list.ToArray();
    }
}
