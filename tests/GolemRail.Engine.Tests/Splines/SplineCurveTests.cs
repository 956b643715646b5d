/*
 * Checks the geometry of SplineComputer: positions, directions, lengths, travel along the curve,
 * and conversion between local and world space. Each test builds its splines through a SplineScene
 * and compares the answers with hand-worked values or with one another. Two measures run through
 * the tests and must be kept apart: percent, which divides the spline evenly by point index, and
 * distance, which CalculateLength, LengthAt and Travel deal in. AssertNear at the end is shared
 * with the other spline tests.
 */
using System.Numerics;
using GolemRail.Engine.Splines;

namespace GolemRail.Engine.Tests.Splines;

public class SplineCurveTests
{
    /// <summary>
    /// Uneven and not in one line, so equal steps of percent cover unequal distances and a mix-up
    /// of the two would show.
    /// </summary>
    private static readonly Vector3[] Wiggle =
    [
        new(0, 0, 0), new(2, 1, 4), new(-1, 0, 7), new(3, -2, 11), new(3, 0, 15),
    ];

    public static TheoryData<SplineType> Types => new() { SplineType.Hermite, SplineType.Bezier, SplineType.Linear };

    [Theory]
    [MemberData(nameof(Types))]
    public void PointI_LiesAtPercentIOverCountMinusOne_AndTheCurveIsContinuousThroughIt(SplineType type)
    {
        using var scene = new SplineScene();
        var s = scene.Spline(SplineSpace.World, type, Wiggle);
        for (int i = 0; i < Wiggle.Length; i++)
        {
            // Five points make four segments, so the points sit at 0, 0.25, 0.5, 0.75 and 1.
            double p = i / (double)(Wiggle.Length - 1);
            Assert.Equal(p, s.GetPointPercent(i), 12);
            AssertNear(Wiggle[i], s.EvaluatePosition(p), 1e-4f);
            // Approaching the point from both sides lands on it.
            AssertNear(Wiggle[i], s.EvaluatePosition(p - 1e-7), 1e-3f);
            // At the first and last point one of these two probes lies outside 0 to 1, so
            // evaluation must also cope with a percent slightly out of range.
            AssertNear(Wiggle[i], s.EvaluatePosition(p + 1e-7), 1e-3f);
        }
    }

    [Fact]
    public void SmoothPoints_KeepTheDirection_AndBrokenPointsTurnACorner()
    {
        using var scene = new SplineScene();
        var s = scene.Spline(SplineSpace.World, new Vector3(0, 0, 0), new Vector3(0, 0, 5), new Vector3(5, 0, 5));
        double atCorner = 0.5;
        Vector3 before = s.Evaluate(atCorner - 1e-6).forward, after = s.Evaluate(atCorner + 1e-6).forward;
        Assert.True(Vector3.Dot(before, after) > 0.9999f, "a smooth point has one direction");

        var p = s.points[1];
        p.type = SplinePointType.Broken;
        // The changed point is written back and SetDirty called before the curve is evaluated
        // again, as the points were edited directly and not through a method of the spline.
        s.points[1] = p;
        s.SetDirty();
        before = s.Evaluate(atCorner - 1e-6).forward;
        after = s.Evaluate(atCorner + 1e-6).forward;
        AssertNear(Vector3.UnitZ, before, 1e-3f);
        AssertNear(Vector3.UnitX, after, 1e-3f);
    }

    [Fact]
    public void Lengths_AreAdditive_AndExactOnStraightLines()
    {
        using var scene = new SplineScene();
        var straight = scene.Straight(0, 1, 5, 6, 10);
        Assert.Equal(10.0, straight.CalculateLength(), 5);
        // Percent is by point index, not distance: the first quarter is the first unit.
        Assert.Equal(1.0, straight.CalculateLength(0, 0.25), 5);

        var s = scene.Spline(SplineSpace.World, Wiggle);
        // The cuts fall both on points (0.25, 0.5) and inside segments, so pieces must join
        // without gap or overlap in either case.
        double[] cuts = [0, 0.13, 0.25, 0.5, 0.77, 1];
        double sum = 0;
        for (int i = 0; i < cuts.Length - 1; i++) sum += s.CalculateLength(cuts[i], cuts[i + 1]);
        Assert.Equal(s.CalculateLength(), sum, 9);
        // Swapping the ends gives the same positive length, not a negative one.
        Assert.Equal(s.CalculateLength(0.2, 0.6), s.CalculateLength(0.6, 0.2), 12);
    }

    [Fact]
    public void TheCurveThroughPointsOfACircle_HasAboutTheCircleLength()
    {
        using var scene = new SplineScene();
        const int n = 9;
        var pts = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float a = MathF.PI / 2 * i / (n - 1);
            pts[i] = new Vector3(10 * MathF.Sin(a), 0, 10 * MathF.Cos(a));
        }

        var s = scene.Spline(SplineSpace.World, pts);
        // A quarter circle of radius 10 is 5π, about 15.708. Straight chords between the nine
        // points would sum to about 15.683, below the lower bound of 15.692, so the curve has to
        // bow out between them.
        Assert.InRange(s.CalculateLength(), 5 * Math.PI * 0.999, 5 * Math.PI * 1.001);
    }

    [Theory]
    [InlineData(0.0, 3.0)]
    [InlineData(0.31, 7.5)]
    [InlineData(0.9, 0.25)]
    public void TravelForwardThenBack_ReturnsToTheStart(double start, double distance)
    {
        using var scene = new SplineScene();
        var s = scene.Spline(SplineSpace.World, Wiggle);
        double there = s.Travel(start, distance, SplineDirection.Forward, out double moved);
        // Where less than the requested distance is left before the end, Travel covers only the
        // rest.
        double expected = Math.Min(distance, s.CalculateLength(start, 1));
        Assert.Equal(expected, moved, 6);
        Assert.Equal(moved, s.CalculateLength(start, there), 5);
        // Goes back by the distance really moved; using the requested one would overshoot the
        // start whenever the way out was cut short.
        double back = s.Travel(there, moved, SplineDirection.Backward);
        Assert.Equal(start, back, 6);
        // A negative distance is the other direction.
        Assert.Equal(back, s.Travel(there, -moved), 9);
    }

    [Fact]
    public void Travel_StopsAtTheEnds_AndReportsTheDistanceCovered()
    {
        using var scene = new SplineScene();
        var s = scene.Straight(0, 4, 10);
        // Percent 0.5 is the middle point at z = 4, which leaves 6 units ahead and 4 behind.
        Assert.Equal(1.0, s.Travel(0.5, 100, SplineDirection.Forward, out double fwd));
        Assert.Equal(6.0, fwd, 5);
        Assert.Equal(0.0, s.Travel(0.5, 100, SplineDirection.Backward, out double back));
        Assert.Equal(4.0, back, 5);
    }

    [Fact]
    public void AppendingPointsAfterACollinearLead_KeepsTheShapeAndLengthsOfTheOldPart()
    {
        // A join of track pieces appends a piece's points to the track; the triggers already placed must keep
        // their distances, so the old segments may not change shape.
        using var scene = new SplineScene();
        // The last three points and the first appended one lie on x = 3, two units apart, so
        // direction and spacing at the join stay the same when the old end gains a neighbour.
        Vector3[] first = [new(0, 0, 0), new(3, 0, 4), new(3, 0, 6), new(3, 0, 8)];
        var s = scene.Spline(SplineSpace.World, first);
        double oldLength = s.CalculateLength();
        Vector3 probe = s.EvaluatePosition(0.4);
        double probeLength = s.LengthAt(0.4);

        var joined = first.Concat([new Vector3(3, 0, 10), new Vector3(-4, 0, 15), new Vector3(-9, 2, 14)]).Select(v => new SplinePoint(v)).ToArray();
        s.SetPoints(joined);
        // Old percent p now sits at p × 3/6 of the longer spline.
        Assert.Equal(oldLength, s.LengthAt(3.0 / 6), 6);
        // Four points make three segments and seven make six, so the old 0.4 is now 0.2.
        AssertNear(probe, s.EvaluatePosition(0.4 * 3 / 6), 1e-5f);
        Assert.Equal(probeLength, s.LengthAt(0.4 * 3 / 6), 6);
    }

    [Fact]
    public void ALocalSpline_FollowsItsObject_AndPointsConvertBetweenSpaces()
    {
        using var scene = new SplineScene();
        var s = scene.Spline(SplineSpace.Local, new Vector3(0, 0, 0), new Vector3(0, 0, 4));
        s.Transform.Position = new Vector3(10, 0, 0);
        s.Transform.Rotation = GolemRail.Engine.Mathematics.Angles.Euler(0, 90, 0);
        s.Transform.LocalScale = new Vector3(2, 2, 2);
        // The local point (0, 0, 4) is scaled to 8, turned onto +x and moved by 10, which gives
        // 18. Length is measured in world units, hence 8 below.
        AssertNear(new Vector3(18, 0, 0), s.EvaluatePosition(1), 1e-4f);
        Assert.Equal(8.0, s.CalculateLength(), 4);
        AssertNear(Vector3.UnitX, s.Evaluate(0.5).forward, 1e-4f);

        // Writing world points into a local spline stores them locally; reading them back in world space round-trips.
        s.SetPoints([new SplinePoint(new Vector3(10, 0, 0)), new SplinePoint(new Vector3(10, 0, 6))]);
        // Relative to the object the point is (0, 0, 6); undoing the turn gives (-6, 0, 0), and
        // undoing the scale halves it.
        AssertNear(new Vector3(-3, 0, 0), s.points[1].position, 1e-4f);
        AssertNear(new Vector3(10, 0, 6), s.GetPoint(1).position, 1e-4f);
    }

    [Fact]
    public void Up_FollowsThePointNormals_AndStaysPerpendicularToTheDirection()
    {
        using var scene = new SplineScene();
        var s = scene.Straight(0, 10);
        var p = s.points[1];
        p.normal = new Vector3(1, 0, 0);
        s.points[1] = p;
        s.SetDirty();
        var mid = s.Evaluate(0.5);
        // Halfway between the normals (0, 1, 0) and (1, 0, 0) the up vector leans equally to both
        // and is brought back to unit length.
        AssertNear(Vector3.Normalize(new Vector3(1, 1, 0)), mid.up, 1e-4f);
        Assert.Equal(0f, Vector3.Dot(mid.up, mid.forward), 5);
        AssertNear(Vector3.Normalize(new Vector3(1, -1, 0)), mid.Right, 1e-4f);
    }

    [Fact]
    public void DegenerateSplines_AnswerWithoutFailing()
    {
        using var scene = new SplineScene();
        var empty = scene.Spline(SplineSpace.World);
        empty.Transform.Position = new Vector3(1, 2, 3);
        // With no points the spline answers with the position of its own object.
        Assert.Equal(new Vector3(1, 2, 3), empty.EvaluatePosition(0.5));
        Assert.Equal(0.0, empty.CalculateLength());
        Assert.Equal(0.0, empty.Travel(0, 5));

        var single = scene.Spline(SplineSpace.World, new Vector3(4, 0, 0));
        Assert.Equal(new Vector3(4, 0, 0), single.Evaluate(0.7).position);

        var doubled = scene.Spline(SplineSpace.World, new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 0, 5));
        // Percent 0.25 lies in the first segment, whose two ends coincide, so a usable direction
        // must still be found there.
        AssertNear(Vector3.UnitZ, doubled.Evaluate(0.25).forward, 1e-4f);
        Assert.Equal(5.0, doubled.CalculateLength(), 5);
    }

    /// <summary>
    /// Compares by distance, not per axis, with the tolerance included. A NaN in the actual value
    /// fails, since the comparison is then false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
