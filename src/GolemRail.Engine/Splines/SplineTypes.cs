using System.Numerics;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Splines;

// The track layer of the game: a spline of control points, components that use it (followers, mesh extrusion) and
// triggers along it. It is our own small layer, written for what the track needs: one curve the rider follows,
// built from pieces joined end to end at run time, with triggers that keep their distance from a piece's start.
// For that the curve is local: each segment depends only on its two end points and their directions, so appending
// points never changes the shape of the segments already there (see SplineType.Hermite).

/// <summary>The space control points are written in.</summary>
public enum SplineSpace
{
    /// <summary>Points are world positions; moving the spline's object does not move the curve.</summary>
    World = 0,

    /// <summary>Points are local to the spline's object; the curve moves, turns and scales with it.</summary>
    Local = 1,
}

/// <summary>How the curve passes between control points.</summary>
public enum SplineType
{
    /// <summary>
    /// Cubic Hermite segments whose end tangents point along the direction at each point (the bisector of the two
    /// chord directions; the chord itself at the ends and at broken points), scaled by the segment's own chord
    /// length. A segment depends only on its two points and their directions, and a join between two splines
    /// whose adjacent segments are collinear keeps both segments unchanged.
    /// </summary>
    Hermite = 0,

    /// <summary>Cubic Bézier segments through the points, shaped by the points' handles (<see cref="SplinePoint.tangent"/>, <see cref="SplinePoint.tangent2"/>).</summary>
    Bezier = 1,

    /// <summary>Straight segments between the points.</summary>
    Linear = 2,
}

/// <summary>The kind of a control point.</summary>
public enum SplinePointType
{
    /// <summary>The curve keeps its direction through the point (Bézier: the out-handle mirrors the in-handle).</summary>
    Smooth = 0,

    /// <summary>The curve may turn a corner at the point (Hermite: each side follows its chord; Bézier: both handles as authored).</summary>
    Broken = 1,
}

/// <summary>A direction of travel along a spline.</summary>
public enum SplineDirection
{
    /// <summary>Towards percent 1.</summary>
    Forward = 1,

    /// <summary>Towards percent 0.</summary>
    Backward = -1,
}

/// <summary>
/// A control point: kind, position, colour, normal (the curve's up at the point), size (a width factor users may
/// apply) and two Bézier handles. Positions, handles and normal are in the spline's <see cref="SplineSpace"/>.
/// </summary>
public struct SplinePoint
{
    /// <summary>Whether the curve keeps its direction through the point or may turn a corner.</summary>
    public SplinePointType type;

    /// <summary>The point's position in the spline's space.</summary>
    public Vector3 position;

    /// <summary>
    /// Colour at the point, interpolated along the curve for users that colour by it; white by default.
    /// </summary>
    public Color color;

    /// <summary>The up direction of the curve at this point; a zero normal reads as world up.</summary>
    public Vector3 normal;

    /// <summary>
    /// Width factor at the point (1 by default), interpolated along the curve; the mesh renderer may scale its profile
    /// by it.
    /// </summary>
    public float size;

    /// <summary>Bézier handle toward the previous point (a position, not an offset).</summary>
    public Vector3 tangent;

    /// <summary>Bézier handle toward the next point; used for broken points only (smooth points mirror <see cref="tangent"/>).</summary>
    public Vector3 tangent2;

    /// <summary>A smooth white point at the origin with world up as its normal and size 1.</summary>
    public SplinePoint()
    {
        color = Color.White;
        normal = Vector3.UnitY;
        size = 1f;
    }

    /// <summary>A smooth white point at <paramref name="position"/> with its handles on it (no Bézier bulge).</summary>
    public SplinePoint(Vector3 position) : this()
    {
        this.position = position;
        tangent = position;
        tangent2 = position;
    }

    /// <summary>Type and position, for logs.</summary>
    public override readonly string ToString() => $"{type} {position}";
}

/// <summary>
/// The curve at one percent, in world space: position, unit direction of increasing percent, unit up (the
/// interpolated normal made perpendicular to the direction), unit right, size and colour.
/// </summary>
public struct SplineSample
{
    /// <summary>World position on the curve.</summary>
    public Vector3 position;

    /// <summary>Unit direction of increasing percent, in world space.</summary>
    public Vector3 forward;

    /// <summary>Unit up, perpendicular to <see cref="forward"/>.</summary>
    public Vector3 up;

    /// <summary>The interpolated point size.</summary>
    public float size;

    /// <summary>The interpolated point colour.</summary>
    public Color color;

    /// <summary>The percent this sample was taken at.</summary>
    public double percent;

    /// <summary>
    /// Unit right, perpendicular to <see cref="forward"/> and <see cref="up"/> (the frame is left-handed: right = up ×
    /// forward).
    /// </summary>
    public readonly Vector3 Right => Vector3.Cross(up, forward);

    /// <summary>The rotation whose forward is <see cref="forward"/> and whose up is <see cref="up"/>.</summary>
    public readonly Quaternion Rotation => Angles.LookRotation(forward, up);
}
