using System.Collections;
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Input;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Ragdoll;
using GolemRail.Engine.Rendering;

namespace GolemRail.Game.Shooting;

/// <summary>
/// A gun that tears limbs off instead of shooting. A press casts a ray from the camera through the finger; a ragdoll
/// muscle it hits is struck, severed with the muscles below it and pulled to the muzzle, where it is held until the
/// finger lifts; then it is thrown along the gun's forward with a push that grows with the mass of the whole limb.
/// Any other rigid body on <see cref="holdableLayers"/> is grabbed and thrown the same way.
/// </summary>
/// <remarks>
/// It keeps the gun's settings and set-up (and is what the gun's accessor finds), but its frame and physics-step
/// behaviour replace the firing: it never spawns a projectile. The hold runs in the physics step; a throw runs for
/// six physics steps and is not affected by later grabs.
/// </remarks>
public class PlayerLimbDisconnector : PlayerShooter
{
    private const float GrabDistance = 100f;
    private const float ThrowPushPerKilogram = 200f;
    private const int ThrowSteps = 6;
    private const float HoldPullRate = 5f;

    /// <summary>The layers the grab ray can hit.</summary>
    public int holdableLayers;

    /// <summary>How much of its drive a grabbed muscle loses when it is struck.</summary>
    public float disconnectUnpin = 10f;

    /// <summary>Strength of the strike on the grabbed body, along the grab ray.</summary>
    public float disconnectForce = 10f;

    [RuntimeOnly] public bool isHolding;
    [RuntimeOnly] public Rigidbody? throwableBeingHold;
    [RuntimeOnly] public Muscle? muscle;
    [RuntimeOnly] public MuscleCollisionRelay? currentBroadcaster;
    [RuntimeOnly] public RoutineHandle throwRoutine;

    [RuntimeOnly] private InputSystem? _input;

    // The ragdoll of the held muscle; the relay is cleared on release, but the limb's muscles are found through it.
    [RuntimeOnly] private ActiveRagdoll? _heldRagdoll;
    [RuntimeOnly] private int _throws;

    /// <summary>Throws started since the gun was created.</summary>
    public int ThrowsStarted => _throws;

    protected override void Update()
    {
        var input = _input ??= World!.GetSystem<InputSystem>();
        if (input is not { FingerCount: > 0 }) return;
        var finger = input.Fingers[0];
        if (isHolding)
        {
            if (finger.WentUp) StopHolding();
            return;
        }

        if (finger.WentDown) TryGrab(finger.Position, input.ScreenSize);
    }

    private void TryGrab(Vector2 fingerPosition, Vector2 screenSize)
    {
        if (Camera.Main is not { } camera || World is not { } world) return;
        var ray = camera.ScreenPointToRay(fingerPosition, screenSize);
        var direction = Vector3.Normalize(ray.Direction);
        if (!PhysicsWorld.Of(world).Raycast(ray.Origin, direction, out var hit, GrabDistance, holdableLayers)) return;
        if (hit.Rigidbody is not { } body) return;

        var force = direction * disconnectForce;
        currentBroadcaster = body.GetComponent<MuscleCollisionRelay>();
        if (currentBroadcaster is { ragdoll: { IsDestroyed: false } ragdoll } relay && relay.Muscle is { } grabbed)
        {
            relay.Hit(disconnectUnpin, force, hit.Point);
            ragdoll.Sever(relay.muscleIndex);
            muscle = grabbed;
            _heldRagdoll = ragdoll;
        }
        else
        {
            currentBroadcaster = null;
            body.AddForceAtPosition(force, hit.Point, ForceMode.Force);
        }

        StartHolding(body);
    }

    /// <summary>Takes hold of <paramref name="newHoldRb"/>: it turns kinematic and is pulled to the muzzle every physics step.</summary>
    public void StartHolding(Rigidbody newHoldRb)
    {
        Log.Info("Fck");
        throwableBeingHold = newHoldRb;
        isHolding = true;
        newHoldRb.isKinematic = true;
    }

    protected override void FixedUpdate()
    {
        if (!isHolding || throwableBeingHold is not { IsDestroyed: false } held) return;
        held.isKinematic = true;
        held.Velocity = Vector3.Zero;

        float dt = World!.Time.FixedDeltaTime;
        var from = held.Position;
        var to = projectileShootOrigin is { SceneObject.IsDestroyed: false } origin ? origin.Position : from;
        var next = from + (to - from) * Math.Clamp(dt * HoldPullRate, 0f, 1f);

        // The muscles below the grabbed one are held too, and carried along so the limb keeps its shape.
        if (muscle is { } grabbed && _heldRagdoll is { IsDestroyed: false } ragdoll)
        {
            var delta = next - from;
            var flags = grabbed.childFlags;
            for (int i = 0; i < flags.Length; i++)
            {
                if (!flags[i] || ragdoll.GetMuscle(i)?.rigidbody is not { IsDestroyed: false } child) continue;
                child.isKinematic = true;
                child.Velocity = Vector3.Zero;
                child.AngularVelocity = Vector3.Zero;
                child.MovePosition(child.Position + delta);
            }
        }

        held.MovePosition(next);
        held.AddForce(-PhysicsWorld.Of(World).Gravity, ForceMode.Acceleration);
    }

    /// <summary>Lets go of the held body and throws it along the gun's forward; a body destroyed while held is only let go.</summary>
    public void StopHolding()
    {
        Log.Info("extra fck");
        isHolding = false;
        if (throwableBeingHold is { IsDestroyed: false } held)
        {
            held.isKinematic = false;
            held.Velocity = Vector3.Zero;
            float mass = held.mass;
            if (muscle is { } grabbed && _heldRagdoll is { IsDestroyed: false } ragdoll)
            {
                var flags = grabbed.childFlags;
                for (int i = 0; i < flags.Length; i++)
                {
                    if (!flags[i] || ragdoll.GetMuscle(i)?.rigidbody is not { IsDestroyed: false } child) continue;
                    child.isKinematic = false;
                    child.Velocity = Vector3.Zero;
                    child.AngularVelocity = Vector3.Zero;
                    mass += child.mass;
                }
            }

            var forward = gunT is { SceneObject.IsDestroyed: false } gun ? gun.Forward : Transform.Forward;
            throwRoutine = StartRoutine(ThrowRoutine(forward, held, mass));
            _throws++;
        }

        throwableBeingHold = null;
        currentBroadcaster = null;
        muscle = null;
        _heldRagdoll = null;
    }

    /// <summary>
    /// Pushes <paramref name="currentRb"/> along <paramref name="throwVec"/> with a force of 200 newtons per kilogram of
    /// <paramref name="currentMass"/>, spread over six physics steps: a limb is thrown by the weight of all its parts,
    /// though the push lands on the grabbed part alone.
    /// </summary>
    public IEnumerator ThrowRoutine(Vector3 throwVec, Rigidbody currentRb, float currentMass)
    {
        float totalForce = currentMass * ThrowPushPerKilogram;
        for (int i = 0; i < ThrowSteps; i++)
        {
            if (currentRb.IsDestroyed) yield break;
            currentRb.AddForce(throwVec * (totalForce / ThrowSteps), ForceMode.Force);
            yield return Wait.FixedStep;
        }
    }
}
