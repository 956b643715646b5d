using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using JWorld = Jitter2.World;

namespace GolemRail.Engine.Physics;

/// <summary>
/// Gives a kept shape that goes back on its body the identity of a newly made one.
/// </summary>
/// <remarks>
/// The solver orders the two sides of every touching pair by their shapes' ids (the lower id is the pair's first
/// body, and the reproducible solve sorts contacts by them), and a new shape always takes the next id. A shape put
/// back with its old id would meet everything made since it was first built from the other side, which changes
/// the contacts enough to change the outcome (a plough blade switched off for a fight then pushed what it met
/// along instead of aside). A fresh id makes the kept shape collide exactly as a new one would. The id is a
/// read-only field of the solver's shape, reached here by name (pinned to the package version the project uses);
/// if a later version renames it, the caller builds a new shape instead.
/// </remarks>
internal static class ShapeIdentity
{
    private static bool _missing;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ShapeId")]
    private static extern ref ulong IdOf(Shape shape);

    /// <summary>Gives an unattached shape the next id; false when that cannot be done and a new shape is needed.</summary>
    public static bool TryRenew(RigidBodyShape shape)
    {
        if (_missing || shape.RigidBody is not null) return false;
        try
        {
            IdOf(shape) = JWorld.RequestId();
            return true;
        }
        catch (MissingFieldException)
        {
            _missing = true;
            return false;
        }
    }
}
