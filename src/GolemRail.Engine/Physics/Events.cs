using System.Numerics;
using GolemRail.Engine.Core;

namespace GolemRail.Engine.Physics;

/// <summary>
/// Receives trigger entry and exit. Implemented by components; every enabled component of the trigger's object and
/// of the other collider's object (and of their bodies' objects, for colliders on child objects) is called.
/// </summary>
/// <remarks>
/// Called on the main thread after the physics step, never from inside the solver, in a stable order: exits
/// before entries, triggers in the order they were enabled. A collider that was destroyed, deactivated or moved
/// to a layer the trigger ignores counts as leaving. Pairs of two colliders without bodies raise nothing.
/// </remarks>
public interface ITriggerHandler
{
    /// <summary><paramref name="other"/> began to overlap (for a trigger: the collider that entered; for the entering collider: the trigger).</summary>
    void OnTriggerEnter(Collider other) { }

    /// <summary><paramref name="other"/> stopped overlapping (it may have been destroyed: check with <see cref="EngineObject.Exists"/>).</summary>
    void OnTriggerExit(Collider other) { }
}

/// <summary>
/// Receives the beginning and end of contact between two non-trigger colliders, on every enabled component of both
/// colliders' objects (and of their bodies' objects for compound bodies).
/// </summary>
/// <remarks>
/// Called on the main thread after the physics step in a stable order. The <see cref="Collision"/> passed in is
/// reused after the call returns: copy what you need. Changes made here (destroying, re-parenting, making a body
/// kinematic, changing layers) take effect safely: the world is not stepping.
/// </remarks>
public interface ICollisionHandler
{
    /// <summary>
    /// Contact with another non-trigger collider began this step. <paramref name="collision"/> is reused after the
    /// call: copy what you need.
    /// </summary>
    void OnCollisionEnter(Collision collision) { }

    /// <summary>
    /// Contact ended this step (the other side may have been destroyed); <paramref name="collision"/> has no contact
    /// points.
    /// </summary>
    void OnCollisionExit(Collision collision) { }
}

/// <summary>One contact point, in world space, seen from the collider that receives the event.</summary>
public readonly struct ContactPoint
{
    /// <summary>
    /// A contact seen from <paramref name="thisCollider"/>; the physics world builds these, game code only reads them.
    /// </summary>
    /// <param name="point">World position of the contact.</param>
    /// <param name="normal">Unit normal of the other collider's surface, toward this collider.</param>
    /// <param name="separation">Distance between the surfaces along the normal; negative while they overlap.</param>
    /// <param name="impulse">Normal impulse applied at this point in the step (N·s).</param>
    /// <param name="thisCollider">The collider that receives the event.</param>
    /// <param name="otherCollider">The collider touched.</param>
    public ContactPoint(Vector3 point, Vector3 normal, float separation, float impulse, Collider thisCollider, Collider otherCollider)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
        Impulse = impulse;
        ThisCollider = thisCollider;
        OtherCollider = otherCollider;
    }

    /// <summary>World position of the contact.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit normal of the other collider's surface, pointing toward this collider.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance between the surfaces along the normal; negative while they overlap.</summary>
    public float Separation { get; }

    /// <summary>Normal impulse the solver applied at this point in the step (N·s).</summary>
    public float Impulse { get; }

    /// <summary>The collider that receives the event.</summary>
    public Collider ThisCollider { get; }

    /// <summary>The collider touched.</summary>
    public Collider OtherCollider { get; }
}

/// <summary>
/// A contact between two colliders as seen by one of them: the other collider, its body and object, the contact
/// points, the relative velocity and the impulse. Reused by the physics world between calls.
/// </summary>
public sealed class Collision
{
    internal readonly ContactPoint[] Points = new ContactPoint[4];

    /// <summary>The receiving side's collider.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The other collider's body, or null for a static collider.</summary>
    public Rigidbody? Rigidbody { get; internal set; }

    /// <summary>The other collider's scene object.</summary>
    public SceneObject GameObject => Collider.GameObject;

    /// <summary>The transform of the other collider's object.</summary>
    public Transform Transform => Collider.GameObject.Transform;

    /// <summary>Velocity of the other side relative to this one at the first contact, before the solver ran (m/s).</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Total impulse on this side in the step the contact began, along the normals (N·s); zero for exits.</summary>
    public Vector3 Impulse { get; internal set; }

    /// <summary>Number of contact points (0 for an exit).</summary>
    public int ContactCount { get; internal set; }

    /// <summary>
    /// Contact point <paramref name="index"/>, from 0 to <see cref="ContactCount"/> − 1; throws outside that range.
    /// </summary>
    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)ContactCount ? Points[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The contact points, valid until the call returns.</summary>
    public ReadOnlySpan<ContactPoint> Contacts => Points.AsSpan(0, ContactCount);
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="PhysicsWorld.QueriesHitTriggers"/> says.</summary>
    UseGlobal,

    /// <summary>Triggers are never reported.</summary>
    Ignore,

    /// <summary>Triggers are reported like solid colliders.</summary>
    Collide,
}

/// <summary>A query hit: the collider, its body, the world point and normal, and the distance along the query.</summary>
public readonly struct RaycastHit
{
    /// <summary>
    /// A hit on <paramref name="collider"/> at world <paramref name="point"/> with surface <paramref name="normal"/>,
    /// <paramref name="distance"/> along the query; built by the queries.
    /// </summary>
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The collider that was hit.</summary>
    public Collider Collider { get; }

    /// <summary>The body the collider belongs to, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The transform of the hit collider's object.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>World point of the hit (for a sphere cast: on the surface that was hit).</summary>
    public Vector3 Point { get; }

    /// <summary>Surface normal at the hit, pointing out of the collider; zero when the query started inside it.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the origin along the direction.</summary>
    public float Distance { get; }
}
