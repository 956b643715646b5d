using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using GolemRail.Engine.Animation;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Diagnostics;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Splines;
using GolemRail.Game.Levels;
using GolemRail.Game.Session;
using GolemRail.Game.Shooting;

namespace GolemRail.Game.Player;

/// <summary>
/// The player's vehicle: it owns the spline follower that carries the player along the level's track and eases the
/// follower's speed, the look-at blend of its first rotation key and the rider's pitch and roll toward their targets.
/// It also runs the hop and landing routines, which move only the follower's vertical motion offset.
/// </summary>
/// <remarks>
/// <para>Order within a frame: the rider's control law runs in Update, the follower advances and places the object in
/// LateUpdate (the rider sets that when it is created). Update always precedes LateUpdate, whatever order the
/// components were registered in, so the speed eased this frame is the speed the follower travels with this frame, and
/// the follower writes its placement last.</para>
/// <para>To keep the two from fighting over the rotation, the follower writes only the yaw (the heading from the
/// spline and the look-at key) and the rider owns pitch and roll. The rider's law keeps the follower's yaw outside
/// look-at mode, and in look-at mode both aim at the same late marker, so they agree on the heading too.</para>
/// <para>Hop routines step at the end of the frame: an offset written there is placed by the follower in the next
/// frame, and a hop started from a trigger (during the follower's LateUpdate) takes its second step in the same
/// frame's end, as a routine waiting for the end of the frame does.</para>
/// </remarks>
public sealed class PlayerController : Singleton<PlayerController>, IStateContributor
{
    /// <summary>Fixed rate of the final rotation easing, per second.</summary>
    private const float RotationEaseRate = 6f;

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
    [RuntimeOnly] public ObjectsToBeLookedAt? currentObjectsToBeLookedAt;
    [RuntimeOnly] public Quaternion targetXRot = Quaternion.Identity;
    public Vector3 offsetRot;
    [ContentRange(0, 1e3)]
    public float targetSpeed = 1.6f;
    [ContentRange(0, 1e4)]
    public float targetVelocityLerpSpeed = 6f;
    [ContentRange(0, 1e4)]
    public float lookAtRotationBlendSpeed = 10f;
    [ContentRange(0, 1e4)]
    public float xAndZOffsetRotationBlendSpeed = 14f;
    [RuntimeOnly] public RoutineHandle? hopRoutine;
    [RuntimeOnly] public RoutineHandle? stopHopRoutine;

    // The hop and the landing, kept: hop pieces start and stop them every few seconds of a level.
    [RuntimeOnly] private Hop? _hop;
    [RuntimeOnly] private Landing? _landing;

    protected override void Awake()
    {
        _hop ??= new Hop(this);
        _landing ??= new Landing(this);
        var follower = splineFollower;
        if (follower is not null)
        {
            lastSpeed = startSpeed = targetSpeed = follower.followSpeed;
            firstOffsetY = follower.motionOffset.Y;
            follower.updateMethod = SplineUpdateMethod.LateUpdate;
            follower.applyRotationX = false;
            follower.applyRotationY = true;
            follower.applyRotationZ = false;
        }

        targetVelocityLerpSpeed = startingVelocityLerpSpeedMultiplier;
        currentObjectsToBeLookedAt = GameControl.I?.objectsToBeLookedAt;
    }

    protected override void OnDisable()
    {
        hopRoutine?.Stop();
        stopHopRoutine?.Stop();
    }

    /// <summary>Readies the rider for a level whose joined track is <paramref name="spline"/>, from its start.</summary>
    public void InitFollower(SplineComputer spline)
    {
        Reset();
        var follower = Assigned.Need(splineFollower);
        follower.Spline = spline;
        // A scene that builds the hub after the rider still hands the rig over before the first level.
        currentObjectsToBeLookedAt ??= GameControl.I?.objectsToBeLookedAt;
        InitPlayerRotKey(Assigned.Need(Assigned.Need(currentObjectsToBeLookedAt).lateFollower));
        follower.Enabled = true;
        follower.Restart(0.0);
    }

    /// <summary>Cancels hops and tilts and the look-at, and puts the rider back at its rest height; the speed is kept.</summary>
    public void Reset()
    {
        stopHopRoutine?.Stop();
        hopRoutine?.Stop();
        targetBlend = 0f;
        offsetRot.X = 0f;
        offsetRot.Z = 0f;
        Assigned.Need(splineFollower).motionOffset = new Vector2(0f, firstOffsetY);
    }

    /// <summary>Makes the follower's first rotation key a look at <paramref name="target"/>; its blend is left as it is.</summary>
    public void InitPlayerRotKey(Transform target)
    {
        var keys = Assigned.Need(splineFollower).rotationModifier.keys;
        if (keys.Count == 0 || keys[0] is null)
            throw new InvalidOperationException("The rider's spline follower has no rotation key to turn toward its look-at target.");
        var key = keys[0];
        splineRotationKey = key;
        key.target = target;
        key.useLookTarget = true;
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

    /// <summary>Starts an endless hop from the current height, cancelling a landing or an earlier hop.</summary>
    public void StartHopping()
    {
        stopHopRoutine?.Stop();
        hopRoutine?.Stop();
        hopRoutine = StartRoutine(_hop ??= new Hop(this));
    }

    /// <summary>Lands from the current height back to the rest height, cancelling a hop or an earlier landing.</summary>
    public void StopHopping()
    {
        stopHopRoutine?.Stop();
        hopRoutine?.Stop();
        stopHopRoutine = StartRoutine(_landing ??= new Landing(this));
    }

    protected override void Update()
    {
        if (!LevelIsReady()) return;
        var follower = splineFollower;
        // Off the track (no level track handed over yet) there is nothing to steer.
        if (follower is null || follower.IsDestroyed || follower.Spline is null) return;

        float dt = World!.Time.DeltaTime;
        follower.followSpeed = Angles.Lerp(follower.followSpeed, targetSpeed, dt * targetVelocityLerpSpeed);
        if (splineRotationKey is { } key) key.blend = Angles.Lerp(key.blend, targetBlend, dt * lookAtRotationBlendSpeed);

        var t = follower.Transform;
        Quaternion r = t.Rotation;
        float yaw = Angles.ToEuler(r).Y;
        // The tilt eases toward the pitch and roll targets about the rider's own heading. Easing toward a rotation with
        // the target's own yaw instead would pass through other headings on the way, and on a track that does not
        // point along +z that turns part of a pitch target into roll until it settles.
        Vector3 s = Angles.ToEuler(Angles.Slerp(r, Angles.Euler(offsetRot.X, yaw, offsetRot.Z), dt * xAndZOffsetRotationBlendSpeed));

        if (targetBlend >= 1f)
        {
            var late = Assigned.Need(Assigned.Need(currentObjectsToBeLookedAt).lateFollower);
            Vector3 look = Angles.ToEuler(Angles.LookRotation(late.Position - t.Position, Vector3.UnitY));
            targetXRot = Angles.Euler(look.X, look.Y, s.Z);
        }
        else
        {
            targetXRot = Angles.Euler(s.X, yaw, s.Z);
        }

        t.Rotation = Angles.Slerp(r, targetXRot, dt * RotationEaseRate);
    }

    private bool LevelIsReady()
    {
        var level = LevelManager._currentLevel;
        return level is not null && !level.IsDestroyed && level.World == World && level._levelIsDone;
    }

    /// <summary>The hop: an opening descent from the current height, then rises and falls until it is stopped.</summary>
    private sealed class Hop(PlayerController rider) : RoutineBody
    {
        private const int Begin = 0, FirstLap = 1, Hopping = 2;
        private SplineFollower _follower = null!;
        private float _timer, _halfHopDur, _currentYOffset, _firstLapDur;
        private bool _isGoingUp;

        public override bool MoveNext()
        {
            var r = rider;
            if (Step == Begin)
            {
                _follower = Assigned.Need(r.splineFollower);
                _timer = 0f;
                _halfHopDur = r.hopDuration * 0.5f;
                _isGoingUp = true;
                _currentYOffset = _follower.motionOffset.Y;
                _firstLapDur = _halfHopDur * (_currentYOffset - r.firstOffsetY) / (r.hoppingTargetOffsetY - r.firstOffsetY);
                Step = FirstLap;
            }

            // The curve position is taken over a whole half hop, so a hop restarted mid-air comes down along the same
            // curve it would have used from the top, and meets the rise where a fall from that height would.
            if (Step == FirstLap)
            {
                if (_timer <= _firstLapDur)
                {
                    WriteHeight(_follower, Angles.Lerp(r.firstOffsetY, _currentYOffset, r.hoppingCurve.Evaluate(1f - _timer / _halfHopDur)));
                    _timer += r.World!.Time.DeltaTime;
                    Current = Wait.EndOfFrame;
                    return true;
                }

                _timer = 0f;
                Step = Hopping;
            }

            if (_timer >= _halfHopDur)
            {
                _isGoingUp = !_isGoingUp;
                _timer = 0f;
            }

            float p = _timer / _halfHopDur;
            WriteHeight(_follower, Angles.Lerp(r.firstOffsetY, r.hoppingTargetOffsetY, r.hoppingCurve.Evaluate(_isGoingUp ? p : 1f - p)));
            _timer += r.World!.Time.DeltaTime;
            Current = Wait.EndOfFrame;
            return true;
        }
    }

    /// <summary>The landing: from the current height down to the rest height, in the time a fall from there takes.</summary>
    private sealed class Landing(PlayerController rider) : RoutineBody
    {
        private SplineFollower _follower = null!;
        private float _timer, _halfHopDur, _currentYOffset;

        public override bool MoveNext()
        {
            var r = rider;
            if (Step == 0)
            {
                _follower = Assigned.Need(r.splineFollower);
                _timer = 0f;
                _currentYOffset = _follower.motionOffset.Y;
                _halfHopDur = r.hopDuration * 0.5f * (_currentYOffset - r.firstOffsetY) / (r.hoppingTargetOffsetY - r.firstOffsetY);
                // At or below the rest height (or with no hop height at all) there is nothing to land from.
                if (!(_halfHopDur > float.Epsilon)) return false;
                Step = 1;
            }

            if (_timer > _halfHopDur)
            {
                Current = null;
                return false;
            }

            WriteHeight(_follower, Angles.Lerp(r.firstOffsetY, _currentYOffset, r.hoppingCurve.Evaluate(1f - _timer / _halfHopDur)));
            _timer += r.World!.Time.DeltaTime;
            Current = Wait.EndOfFrame;
            return true;
        }
    }

    private static void WriteHeight(SplineFollower follower, float y) => follower.motionOffset = new Vector2(0f, y);

    public void AddState(JsonObject state)
    {
        var follower = splineFollower;
        if (follower is null || follower.IsDestroyed) return;
        Vector3 e = follower.Transform.EulerAngles;
        state["rider"] = new JsonObject
        {
            ["percent"] = Math.Round(follower.Percent, 4),
            ["followSpeed"] = Math.Round(follower.followSpeed, 4),
            ["targetSpeed"] = targetSpeed,
            ["motionOffset"] = new JsonArray(Math.Round(follower.motionOffset.X, 4), Math.Round(follower.motionOffset.Y, 4)),
            ["pitch"] = Math.Round(e.X, 3),
            ["yaw"] = Math.Round(e.Y, 3),
            ["roll"] = Math.Round(e.Z, 3),
            ["targetBlend"] = targetBlend,
        };
    }
}
