/*
 * Gives the spline tests a fresh world that is current from construction until Dispose, so each
 * test holds it in a using declaration. Spline, Straight and Follower put configured components on
 * new objects in that world, and Step advances it.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Splines;

namespace GolemRail.Engine.Tests.Splines;

/// <summary>A world with helpers to build splines and step frames.</summary>
internal sealed class SplineScene : IDisposable
{
    public SplineScene() => World.MakeCurrent();

    public World World { get; } = new();

    public SplineComputer Spline(SplineSpace space, params Vector3[] positions) => Spline(space, SplineType.Hermite, positions);

    public SplineComputer Spline(SplineSpace space, SplineType type, params Vector3[] positions)
    {
        var o = World.CreateObject("Spline");
        var s = o.AddComponent<SplineComputer>();
        // Space and type are set before the points are handed over; the positions are read in that
        // same space, so they are stored as given.
        s.space = space;
        s.type = type;
        var pts = new SplinePoint[positions.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = new SplinePoint(positions[i]);
        s.SetPoints(pts, space);
        return s;
    }

    /// <summary>A straight spline along +z from 0 to <paramref name="length"/> with points at the given z values.</summary>
    public SplineComputer Straight(params float[] zs)
    {
        var v = new Vector3[zs.Length];
        for (int i = 0; i < zs.Length; i++) v[i] = new Vector3(0, 0, zs[i]);
        return Spline(SplineSpace.World, v);
    }

    public SplineFollower Follower(SplineComputer spline, float speed)
    {
        var f = World.CreateObject("Follower").AddComponent<SplineFollower>();
        f.followSpeed = speed;
        f.Spline = spline;
        return f;
    }

    /// <summary>
    /// Runs whole frames of the same length, so the simulated time is frames × dt.
    /// </summary>
    public void Step(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) World.Frame(dt);
    }

    public void Dispose() => World.ReleaseCurrent();
}
