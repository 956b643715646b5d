using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Rendering;
using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace GolemRail.Engine.Ragdoll;

/// <summary>Analytic two-bone inverse kinematics for limbs whose bones hang along −y at rest and bend about x.</summary>
public static class TwoBoneIK
{
    /// <summary>
    /// Rotations (in the frame of the inputs) of the upper and lower bone so that a chain of lengths
    /// <paramref name="l1"/>, <paramref name="l2"/> from <paramref name="root"/> ends at <paramref name="target"/>, or
    /// as close as the lengths allow. The middle joint bends about <paramref name="hingeReference"/> (made
    /// perpendicular to the chain), toward −z·<paramref name="bend"/> at rest.
    /// </summary>
    public static void Solve(Vector3 root, Vector3 target, float l1, float l2, Vector3 hingeReference, float bend, out Quaternion upper, out Quaternion lower)
    {
        Vector3 to = target - root;
        float d = to.Length();
        Vector3 dir = d > 1e-5f ? to / d : -Vector3.UnitY;
        d = Math.Clamp(d, MathF.Abs(l1 - l2) + 1e-3f, (l1 + l2) * 0.9995f);
        Vector3 n = hingeReference - Vector3.Dot(hingeReference, dir) * dir;
        if (n.LengthSquared() < 1e-8f) n = MathF.Abs(dir.X) < 0.9f ? Vector3.Cross(dir, Vector3.UnitX) : Vector3.Cross(dir, Vector3.UnitZ);
        n = Vector3.Normalize(n);
        Vector3 e = Vector3.Cross(n, dir) * bend;
        float cosA = Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2f * l1 * d), -1f, 1f);
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        Vector3 u = dir * cosA + e * sinA;
        Vector3 elbow = root + u * l1;
        Vector3 l = Vector3.Normalize(root + dir * d - elbow);
        upper = Basis(n, -u);
        lower = Basis(n, -l);
    }

    /// <summary>The rotation taking x to <paramref name="x"/> and y to <paramref name="y"/> (both unit, perpendicular).</summary>
    private static Quaternion Basis(Vector3 x, Vector3 y)
    {
        Vector3 z = Vector3.Cross(x, y);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
