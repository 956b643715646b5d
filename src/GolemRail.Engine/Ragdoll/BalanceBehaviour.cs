using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;

namespace GolemRail.Engine.Ragdoll;

/// <summary>A collision of one ragdoll muscle: its index in the ragdoll and the collision (reused after the call).</summary>
public readonly struct MuscleCollision
{
    /// <summary>
    /// A collision of muscle <paramref name="muscleIndex"/>; <paramref name="collision"/> is reused by the physics
    /// world after the report.
    /// </summary>
    public MuscleCollision(int muscleIndex, Collision collision)
    {
        this.muscleIndex = muscleIndex;
        this.collision = collision;
    }

    /// <summary>The muscle's index in the ragdoll, as its <see cref="HumanoidBone"/> value.</summary>
    public readonly int muscleIndex;

    /// <summary>The collision; valid only during the report (copy what you need).</summary>
    public readonly Collision collision;
}

/// <summary>Receives muscle collisions.</summary>
public delegate void MuscleCollisionHandler(MuscleCollision m);

/// <summary>
/// Keeps an active ragdoll standing: while alive it holds the pin and muscle weights it was given, and it reports the
/// collisions of every muscle (through the muscles' <see cref="MuscleCollisionRelay"/>s) to its subscribers.
/// </summary>
/// <remarks>Main thread; collisions are reported after the physics step, never from inside the solver.</remarks>
public sealed class BalanceBehaviour : Component
{
    /// <summary>Pin weight while standing: the share of the pin's full force holding the pelvis on its pose.</summary>
    public float pinWeight = 1f;

    /// <summary>Muscle weight while standing: the share of the muscles' full torque.</summary>
    public float muscleWeight = 1f;

    /// <summary>Raised for each collision that begins on a muscle of the ragdoll.</summary>
    public event MuscleCollisionHandler? OnMuscleCollision;

    internal void Report(int muscleIndex, Collision collision) => OnMuscleCollision?.Invoke(new MuscleCollision(muscleIndex, collision));
}

/// <summary>
/// Sits on a muscle's body and passes the collisions of that body on to the ragdoll's balance behaviour with the
/// muscle's index. Added by <see cref="ActiveRagdoll"/> when it builds its bodies.
/// </summary>
public sealed class MuscleCollisionRelay : Component, ICollisionHandler
{
    /// <summary>The ragdoll the muscle belongs to; set when the ragdoll builds its bodies.</summary>
    [RuntimeOnly] public ActiveRagdoll? ragdoll;

    /// <summary>The index of the muscle this relay sits on.</summary>
    [RuntimeOnly] public int muscleIndex;

    void ICollisionHandler.OnCollisionEnter(Collision collision)
    {
        if (ragdoll is { IsDestroyed: false, balance: { } balance }) balance.Report(muscleIndex, collision);
    }

    /// <summary>Hits the muscle as if something had struck it with <paramref name="force"/> at <paramref name="point"/>.</summary>
    public void Hit(System.Numerics.Vector3 force, System.Numerics.Vector3 point)
    {
        if (ragdoll?.GetMuscle(muscleIndex)?.rigidbody is { } rb) rb.AddForceAtPosition(force, point, ForceMode.Impulse);
    }

    /// <summary>
    /// Hits the muscle as <see cref="Hit(System.Numerics.Vector3, System.Numerics.Vector3)"/> and also knocks
    /// <paramref name="unpin"/> off its drive for a while.
    /// </summary>
    public void Hit(float unpin, System.Numerics.Vector3 force, System.Numerics.Vector3 point) => ragdoll?.Hit(muscleIndex, unpin, force, point);

    /// <summary>The muscle this relay sits on, or null when its ragdoll is gone.</summary>
    public Muscle? Muscle => ragdoll is { IsDestroyed: false } r ? r.GetMuscle(muscleIndex) : null;
}
