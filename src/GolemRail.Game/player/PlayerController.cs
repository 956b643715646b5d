using System.Numerics;
using GolemRail.Engine.Animation;
using GolemRail.Engine.Core;
using GolemRail.Engine.Splines;
using GolemRail.Game.Session;
using GolemRail.Game.Shooting;

namespace GolemRail.Game.Player;

/// <summary>
/// The player's vehicle: it owns the spline follower that carries the player along the level's track and eases the
/// follower's speed, the look-at blend of its first rotation key and the rider's pitch and roll toward their targets.
/// </summary>
public sealed class PlayerController : Singleton<PlayerController>
{
    public PlayerShooter? shooter;
    public SplineFollower? splineFollower;
    public float startingVelocityLerpSpeedMultiplier = 6f;
    public float hoppingTargetOffsetY = 1.1f;
    public AnimationCurve hoppingCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float hopDuration = 2f;
    public float getKilledDistance = 1f;

    [RuntimeOnly] public float firstOffsetY;
    [RuntimeOnly] public SplineRotationKey? splineRotationKey;
    [RuntimeOnly] public float targetBlend;
    [RuntimeOnly] public float lastSpeed;
    [RuntimeOnly] public float startSpeed;
    [RuntimeOnly] public Component? currentObjectsToBeLookedAt;
    [RuntimeOnly] public Quaternion targetXRot = Quaternion.Identity;
    public Vector3 offsetRot;
    public float targetSpeed = 1.6f;
    public float targetVelocityLerpSpeed = 6f;
    public float lookAtRotationBlendSpeed = 10f;
    public float xAndZOffsetRotationBlendSpeed = 14f;
    [RuntimeOnly] public RoutineHandle? hopRoutine;
    [RuntimeOnly] public RoutineHandle? stopHopRoutine;

    /// <summary>Readies the rider for a level whose joined track is <paramref name="spline"/>.</summary>
    public void InitFollower(SplineComputer spline)
    {
    }

    public void SetTargetSpeed(float newTargetSpeed) => targetSpeed = newTargetSpeed;

    public void SetVelocitySlerpSpeed(float newSlerpMultiplier) => targetVelocityLerpSpeed = newSlerpMultiplier;

    public void SetTargetOffsetRotX(float xTargetOffset) => offsetRot.X = xTargetOffset;

    public void SetTargetOffsetRotZ(float zTargetOffset) => offsetRot.Z = zTargetOffset;

    public void SetTargetOffsetRot(Vector3 newTargetOffsetRot) => offsetRot = newTargetOffsetRot;

    /// <summary>Slows to a stop with the speed easing, remembering the speed to resume.</summary>
    public void StopFollow()
    {
        if (splineFollower is not null) lastSpeed = splineFollower.followSpeed;
        targetSpeed = 0f;
    }

    public void StartFollow() => targetSpeed = lastSpeed;

    public void StartFollowLevelStart()
    {
        lastSpeed = startSpeed;
        targetSpeed = startSpeed;
    }

    public void StartLookAtTargetT() => targetBlend = 1f;

    public void StopLookAtTargetT() => targetBlend = 0f;

    /// <summary>The player's position for every distance test in the game.</summary>
    public Transform? GetPlayerTransform() => splineFollower?.Transform;

    public void StartHopping()
    {
    }

    public void StopHopping()
    {
    }
}
