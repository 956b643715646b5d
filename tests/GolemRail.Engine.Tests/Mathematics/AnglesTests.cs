/*
 * Pins down the rotation convention and the edge cases of the engine's angle helpers. Euler is
 * checked against ReferenceRotation, whose matrices are built without quaternions, and the tests
 * of ToEuler and LookRotation then build on it. Rotations are mostly compared by where they send
 * vectors, because a quaternion and its negation turn everything alike. Angles read back are
 * mostly compared modulo 360, with separate range checks where the canonical form matters.
 */
using System.Numerics;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Tests.Mathematics;

public class AnglesTests
{
    /// <summary>
    /// Pitch, yaw and roll in degrees, shared by two theories. Besides plain turns it holds values
    /// outside 0 to 360 (-10, 370), pitches at the poles (90 and -90), where yaw and roll turn
    /// about the same axis, and pitches past a pole (100, 180), which have to be read back as
    /// another triple.
    /// </summary>
    public static TheoryData<float, float, float> EulerTable => new()
    {
        { 0, 0, 0 },
        { 0, 90, 0 },
        { 90, 0, 0 },
        { 0, 0, 90 },
        { 30, 45, 60 },
        { -10, 200, 370 },
        { 12.5f, -77, 133 },
        { 89, 10, 20 },
        { 90, 30, 40 },
        { -90, 15, -25 },
        { 100, 0, 0 },
        { 180, 90, 0 },
        { 271, 359, 1 },
    };

    [Theory]
    [MemberData(nameof(EulerTable))]
    public void Euler_RotatesVectorsLikeTheHandBuiltMatrix(float pitch, float yaw, float roll)
    {
        var q = Angles.Euler(pitch, yaw, roll);
        var m = ReferenceRotation.Euler(pitch, yaw, roll);

        // The last vector has three different non-zero components, so a swapped axis or sign that
        // happens to spare one of the unit axes still shows.
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.3f, -1.2f, 2.5f) })
            VectorAssert.Near(ReferenceRotation.Apply(m, v), Vector3.Transform(v, q));
        Assert.Equal(q, Angles.Euler(new Vector3(pitch, yaw, roll)));
    }

    [Theory]
    // The convention in words: which axis each positive quarter turn sends forward or right to.
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)] // yaw +90: forward turns right
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)] // pitch +90: forward turns down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)] // roll +90: right turns up
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)] // pitch first, then yaw: up tips forward, then turns right
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)] // roll acts before yaw, so right goes up and stays up
    public void Euler_QuarterTurnsMoveAxesAsTheConventionSays(float pitch, float yaw, float roll, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        VectorAssert.Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), Angles.Euler(pitch, yaw, roll)), 1e-5f);
    }

    [Theory]
    [MemberData(nameof(EulerTable))]
    public void ToEuler_ReadsAnglesInRange_ThatBuildTheSameRotation(float pitch, float yaw, float roll)
    {
        var read = Angles.ToEuler(Angles.Euler(pitch, yaw, roll));

        foreach (float a in new[] { read.X, read.Y, read.Z }) Assert.InRange(a, 0f, 359.99999f);
        // Pitch is confined to the half turn between straight down (90) and straight up (270);
        // anything beyond is expressed through yaw and roll. Pitch 100, for example, reads as 80.
        Assert.True(read.X <= 90f || read.X >= 270f, $"pitch {read.X} outside [0, 90] and [270, 360)");
        // Compared through the reference matrices, so the check does not lean on the code under test.
        var expected = ReferenceRotation.Euler(pitch, yaw, roll);
        var actual = ReferenceRotation.Euler(read.X, read.Y, read.Z);
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            VectorAssert.Near(ReferenceRotation.Apply(expected, v), ReferenceRotation.Apply(actual, v), 2e-4f);
    }

    /// <summary>
    /// Pitch 100 tips forward past straight down, so it reads as pitch 80 with yaw and roll both
    /// turned by 180. In the pole row, yaw 30 and roll 40 act about the same vertical line in
    /// opposite senses: 30 - 40 = -10, which wraps to 350.
    /// </summary>
    [Theory]
    [InlineData(-10, 0, 0, 350, 0, 0)]
    [InlineData(100, 0, 0, 80, 180, 180)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(30, 45, 60, 30, 45, 60)]
    [InlineData(0, 360, 0, 0, 0, 0)]
    [InlineData(0, 0, -0.0001f, 0, 0, 359.9999f)]
    [InlineData(90, 30, 40, 90, 350, 0)] // at the pole roll reads 0 and yaw carries the whole vertical turn
    public void ToEuler_ReadsTheCanonicalAngles(float px, float py, float pz, float ex, float ey, float ez)
    {
        var read = Angles.ToEuler(Angles.Euler(px, py, pz));

        // The comparison is modulo 360, so a reading just under 360 matches an expected 0.
        VectorAssert.SameAngle(ex, read.X, 2e-3f);
        VectorAssert.SameAngle(ey, read.Y, 2e-3f);
        VectorAssert.SameAngle(ez, read.Z, 2e-3f);
        Assert.InRange(read.Z, 0f, 359.99999f);
    }

    [Theory]
    [InlineData(0, 0, 1, 0, 1, 0)]
    [InlineData(1, 0, 0, 0, 1, 0)]
    [InlineData(0, -1, 1, 0, 1, 0)]
    [InlineData(-3, 2, -5, 0, 1, 0)]
    [InlineData(1, 1, 1, 0, 0, 1)]
    [InlineData(0, 0, -1, 0, 1, 0)]
    [InlineData(0, 1, 0, 0, 1, 0)] // forward along up
    [InlineData(0, -2, 0, 0, 1, 0)]
    public void LookRotation_PointsForwardAlongTheDirection_WithUpTowardTheHint(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        // The method under test gets the raw vector, such as (-3, 2, -5); the normalized copy
        // serves the comparison, so the result must not depend on the input's length.
        var dir = Vector3.Normalize(new Vector3(fx, fy, fz));
        var hint = new Vector3(ux, uy, uz);
        var q = Angles.LookRotation(new Vector3(fx, fy, fz), hint);
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        var right = Vector3.Transform(Vector3.UnitX, q);

        VectorAssert.Near(dir, forward, 1e-5f);
        Assert.Equal(1f, q.Length(), 5);
        // A proper rotation (no mirror): right = up × forward in this frame.
        VectorAssert.Near(Vector3.Cross(up, forward), right, 1e-5f);
        // With forward along the hint the cross product vanishes and the hint no longer determines
        // up. Rows such as (0, 1, 0) therefore check just the direction, the unit length and the
        // handedness.
        if (Vector3.Cross(hint, dir).Length() > 1e-3f)
        {
            Assert.Equal(0f, Vector3.Dot(right, hint), 5); // up lies in the plane of forward and the hint
            // The zero dot product above would also hold for an upside-down frame; this rules that
            // out.
            Assert.True(Vector3.Dot(up, hint) > 0f);
        }
    }

    [Theory]
    [InlineData(1, 0, 0, 0, 90, 0)]
    [InlineData(0, -1, 1, 45, 0, 0)] // looking down is a positive pitch
    [InlineData(-1, 0, 0, 0, 270, 0)]
    public void LookRotation_AgreesWithEulerOnTheConvention(float fx, float fy, float fz, float pitch, float yaw, float roll)
    {
        var read = Angles.ToEuler(Angles.LookRotation(new Vector3(fx, fy, fz)));
        VectorAssert.SameAngle(pitch, read.X);
        VectorAssert.SameAngle(yaw, read.Y);
        VectorAssert.SameAngle(roll, read.Z);
    }

    [Fact]
    public void LookRotation_OfZeroIsTheIdentity()
    {
        Assert.Equal(Quaternion.Identity, Angles.LookRotation(Vector3.Zero));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(1.5f, 10f)]
    public void Lerp_ClampsTheFraction(float t, float expected)
    {
        Assert.Equal(expected, Angles.Lerp(0f, 10f, t), 5);
        VectorAssert.Near(new Vector3(expected, 0, 0), Angles.Lerp(Vector3.Zero, new Vector3(10, 0, 0), t));
    }

    [Fact]
    public void Slerp_ClampsTheFraction_AndTakesTheShortWay()
    {
        // Yaw 10 and 350 lie 20 degrees apart through 0 and 340 apart the other way, so the
        // halfway point must be 0, not 180.
        var a = Angles.Euler(0, 10, 0);
        var b = Angles.Euler(0, 350, 0);
        VectorAssert.SameRotation(b, Angles.Slerp(a, b, 3f));
        VectorAssert.SameRotation(a, Angles.Slerp(a, b, -1f));
        VectorAssert.SameAngle(0f, Angles.ToEuler(Angles.Slerp(a, b, 0.5f)).Y);
        // The negated quaternion is the same rotation as b but has the opposite sign against a, so
        // blending without a sign check would go the long way round.
        VectorAssert.SameAngle(0f, Angles.ToEuler(Angles.Slerp(a, new Quaternion(-b.X, -b.Y, -b.Z, -b.W), 0.5f)).Y);
    }

    [Fact]
    public void RotateTowards_TurnsByAtMostTheStep_AndLandsOnTheTarget()
    {
        var from = Angles.Euler(0, 0, 0);
        var to = Angles.Euler(0, 90, 0);
        Assert.Equal(30f, Angles.Angle(from, Angles.RotateTowards(from, to, 30f)), 2);
        // The step of 120 exceeds the 90 degrees left, so the result is exactly the target, with
        // no overshoot.
        Assert.Equal(to, Angles.RotateTowards(from, to, 120f));
    }

    /// <summary>
    /// Adding 360 to -0.00001 rounds to 360 in single precision, so that row requires the result to
    /// fold back to 0.
    /// </summary>
    [Theory]
    [InlineData(370f, 10f)]
    [InlineData(-10f, 350f)]
    [InlineData(360f, 0f)]
    [InlineData(-0.00001f, 0f)]
    [InlineData(-720f, 0f)]
    public void Repeat360_WrapsIntoRange(float angle, float expected)
    {
        float r = Angles.Repeat360(angle);
        Assert.InRange(r, 0f, 359.99999f);
        Assert.Equal(expected, r, 3);
    }

    /// <summary>
    /// From 350 to 10 the plain difference is -340, and adding 360 gives 20. An exact half turn is
    /// ambiguous and comes out as -180, not 180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, -180f)]
    [InlineData(0f, 179f, 179f)]
    public void DeltaAngle_IsTheShortestSignedDifference(float from, float to, float expected)
    {
        Assert.Equal(expected, Angles.DeltaAngle(from, to), 3);
    }
}
