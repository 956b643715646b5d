using System.Numerics;

namespace GolemRail.Engine.Tests.Mathematics;

/// <summary>
/// Rotation matrices built by hand from sines and cosines in double precision, as the reference the engine's
/// quaternion code is checked against. Column-vector form, left-handed, y up, z forward: a rotation from Euler
/// angles (x pitch, y yaw, z roll, degrees) is R = Ry(yaw) · Rx(pitch) · Rz(roll), so roll acts first.
/// </summary>
internal static class ReferenceRotation
{
    public static double[,] Euler(double pitch, double yaw, double roll) => Mul(Ry(yaw), Mul(Rx(pitch), Rz(roll)));

    public static double[,] Rx(double degrees)
    {
        var (s, c) = SinCos(degrees);
        return new double[,] { { 1, 0, 0 }, { 0, c, -s }, { 0, s, c } };
    }

    public static double[,] Ry(double degrees)
    {
        var (s, c) = SinCos(degrees);
        return new double[,] { { c, 0, s }, { 0, 1, 0 }, { -s, 0, c } };
    }

    public static double[,] Rz(double degrees)
    {
        var (s, c) = SinCos(degrees);
        return new double[,] { { c, -s, 0 }, { s, c, 0 }, { 0, 0, 1 } };
    }

    public static double[,] Mul(double[,] a, double[,] b)
    {
        var m = new double[3, 3];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                for (int k = 0; k < 3; k++)
                    m[i, j] += a[i, k] * b[k, j];
        return m;
    }

    public static Vector3 Apply(double[,] m, Vector3 v) => new(
        (float)(m[0, 0] * v.X + m[0, 1] * v.Y + m[0, 2] * v.Z),
        (float)(m[1, 0] * v.X + m[1, 1] * v.Y + m[1, 2] * v.Z),
        (float)(m[2, 0] * v.X + m[2, 1] * v.Y + m[2, 2] * v.Z));

    private static (double Sin, double Cos) SinCos(double degrees)
    {
        double r = degrees * Math.PI / 180.0;
        return (Math.Sin(r), Math.Cos(r));
    }
}

internal static class VectorAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            throw new Xunit.Sdk.XunitException($"expected {expected}, got {actual}");
    }

    /// <summary>Two rotations are the same when they move the three axes to the same places.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.Transform(axis, expected), Vector3.Transform(axis, actual), tolerance);
    }

    /// <summary>Angles equal modulo 360 within a tolerance in degrees.</summary>
    public static void SameAngle(float expected, float actual, float tolerance = 1e-3f)
    {
        double d = ((actual - expected) % 360.0 + 540.0) % 360.0 - 180.0;
        if (Math.Abs(d) > tolerance) throw new Xunit.Sdk.XunitException($"expected {expected}°, got {actual}°");
    }
}
