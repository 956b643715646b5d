using System.Numerics;
using System.Text.Json.Nodes;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Diagnostics;
using GolemRail.Engine.Input;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Rendering;
using GolemRail.Game.Enemies;
using GolemRail.Game.Session;

namespace GolemRail.Game.Player;

/// <summary>
/// Moves and turns the main camera after a follow target: the camera goes to a point offset from the target (in world
/// axes, or in the target's own) and turns toward a blend of a fixed angle and a look at the target. Idle until a
/// target is handed over.
/// </summary>
/// <remarks>
/// The law has no time factor: it runs once per frame and once per physics step, and each call covers the same
/// fraction and angle. The frame call is in LateUpdate, after the rider's own Update has eased its rotation.
/// The target, its second transform and the camera are shared by every rig in the scene.
/// </remarks>
public sealed class CameraManager : Component, IStateContributor
{
    /// <summary>Share of the screen, centred, that the faced enemy's chest must stay inside during a fight.</summary>
    public const float FramedShare = 0.7f;

    private static CameraManager? _instance;
    private static Transform? _target;
    private static Transform? _lookAtTarget;
    private static Transform? _cam;

    public Vector3 _offset;
    public Vector3 _camRotation;
    [ContentRange(0, 1e4)]
    public float _followSpeed = 6f;
    [ContentRange(0, 1e4)]
    public float _rotateSpeed = 6f;
    public float _lookAtValue;
    public float _xValue;
    public bool _followWithXOffset;
    public bool _makeCamChildOfTarget;
    public Transform? _camChildForData;

    /// <summary>Handed to <see cref="SetTarget"/> before the first frame, so the scene can say what the camera follows.</summary>
    public Transform? _startTarget;

    public Transform? _startLookAtTarget;

    /// <summary>
    /// The rider's own view instead of the follow law: the eye sits at <see cref="_offset"/> in the target's heading
    /// frame (its yaw only, so the rider's pitch toward a close golem can never swing the eye under the track), looks
    /// along the heading with <see cref="_camRotation"/>'s pitch plus part of the rider's, and during a fight turns to
    /// the faced enemy's chest; the pitch stays within <see cref="_minPitch"/> to <see cref="_maxPitch"/> and the eye
    /// keeps <see cref="_clearance"/> off the ground, the track and every solid.
    /// </summary>
    public bool _framing;

    /// <summary>Pitch limits of the framed view, degrees (positive looks down).</summary>
    public float _minPitch = -25f;

    public float _maxPitch = 30f;

    /// <summary>How much of the rider's own pitch (climbs, descents) the view takes over, outside a fight.</summary>
    public float _riderPitchShare = 0.5f;

    /// <summary>Turn rate of the framed view toward its goal, per second (an easing rate).</summary>
    public float _turnRate = 9f;

    /// <summary>Least distance of the eye from the ground, the track surface and any solid, metres.</summary>
    public float _clearance = 0.3f;

    /// <summary>Height of the ground plane the world stands on.</summary>
    public float _groundHeight;

    /// <summary>The cart's model: placed at the target with its heading and at most <see cref="_mountTilt"/> of its pitch and roll.</summary>
    public Transform? _mount;

    public float _mountTilt = 12f;

    /// <summary>Largest shake, degrees, reached at a trauma of 1.</summary>
    public float _shakeAngle = 2.5f;

    [RuntimeOnly] private Quaternion _view = Quaternion.Identity;
    [RuntimeOnly] private bool _viewSet;
    [RuntimeOnly] private float _trauma;
    [RuntimeOnly] private float _shakeTime;

    /// <summary>The gun's view model: with the cart, the player's own models the faced enemy must not be behind.</summary>
    public Transform? _viewModel;

    [RuntimeOnly] private float _minClearance = float.PositiveInfinity;
    [RuntimeOnly] private int _engagedFrames;
    [RuntimeOnly] private int _visibleFrames;
    [RuntimeOnly] private readonly List<MeshRenderer> _ownModels = new();
    [RuntimeOnly] private readonly List<MeshRenderer> _scratch = new();

    public static CameraManager? Instance => SceneCache.Get(ref _instance);

    /// <summary>The follow target, when it still exists in this rig's world.</summary>
    public Transform? Target => Live(_target);

    public Transform? LookAtTarget => Live(_lookAtTarget);

    public void SetTarget(Transform? tr, Transform? lookAtTarget)
    {
        _target = tr;
        _lookAtTarget = lookAtTarget;
    }

    protected override void Start()
    {
        _cam = Camera.FindMain(World)?.Transform;
        if (_startTarget is not null) SetTarget(_startTarget, _startLookAtTarget);
    }

    protected override void LateUpdate()
    {
        if (Target is null) return;
        if (_framing) FrameFunction(World!.Time.DeltaTime);
        else FollowFunction();
        if (GameManager.CanPlay) Watch();
    }

    /// <summary>Least clearance of the eye over the frames of play so far, metres (capped at the probe distance).</summary>
    public float MinClearance => _minClearance;

    /// <summary>Frames of play with an enemy faced.</summary>
    public int EngagedFrames => _engagedFrames;

    /// <summary>Engaged frames in which the faced enemy's chest was inside the framed share of the screen and not behind the player's models.</summary>
    public int TargetVisibleFrames => _visibleFrames;

    // Measures one frame of play: the eye's clearance and, in a fight, whether the faced enemy is in view.
    private void Watch()
    {
        var world = World!;
        var cam = Live(_cam);
        if (cam is null || Target is not { } target) return;
        _minClearance = MathF.Min(_minClearance, CameraClearance.Measure(world, cam.Position, _groundHeight, TrackHeight(target)));
        if (Engagement.AimPoint(Engagement.Enemy(world)) is not { } aim) return;
        _engagedFrames++;
        var camera = cam.SceneObject.GetComponent<Camera>();
        var size = world.GetSystem<InputSystem>()?.ScreenSize ?? new Vector2(1280f, 720f);
        if (camera is not null && IsFramed(camera, aim.Position, size)) _visibleFrames++;
    }

    /// <summary>
    /// Whether <paramref name="point"/> projects inside the centred <see cref="FramedShare"/> of the screen and no
    /// model of the player (the gun, the cart) stands in front of it: a model covers it when the screen rectangle of
    /// its bounds holds the point and the model is the nearer.
    /// </summary>
    public bool IsFramed(Camera camera, Vector3 point, Vector2 size)
    {
        var p = camera.WorldToScreenPoint(point, size);
        if (p.Z <= 0f) return false;
        float mx = size.X * (1f - FramedShare) * 0.5f, my = size.Y * (1f - FramedShare) * 0.5f;
        if (p.X < mx || p.X > size.X - mx || p.Y < my || p.Y > size.Y - my) return false;
        var models = OwnModels();
        for (int i = 0; i < models.Count; i++)
        {
            var r = models[i];
            if (r.IsDestroyed || !r.visible || !r.GameObject.ActiveInHierarchy) continue;
            if (ScreenBounds.Covers(camera, r, new Vector2(p.X, p.Y), p.Z, size)) return false;
        }

        return true;
    }

    private List<MeshRenderer> OwnModels()
    {
        bool stale = _ownModels.Count == 0;
        for (int i = 0; i < _ownModels.Count && !stale; i++) stale = _ownModels[i].IsDestroyed;
        if (!stale) return _ownModels;
        _ownModels.Clear();
        foreach (var root in (ReadOnlySpan<Transform?>)[Live(_viewModel), Live(_mount)])
        {
            if (root is null) continue;
            root.SceneObject.GetComponentsInChildren(_scratch);
            _ownModels.AddRange(_scratch);
            _scratch.Clear();
        }

        return _ownModels;
    }

    void IStateContributor.AddState(JsonObject state)
    {
        if (!_framing && _engagedFrames == 0 && float.IsPositiveInfinity(_minClearance)) return;
        state["camera"] = new JsonObject
        {
            ["minClearance"] = float.IsFinite(_minClearance) ? Math.Round(_minClearance, 4) : null,
            ["engagedFrames"] = _engagedFrames,
            ["targetVisibleFrames"] = _visibleFrames,
        };
    }

    protected override void FixedUpdate()
    {
        // The framed view moves with the frames only: a second pass per physics step would speed up its easing.
        if (Target is not null && !_framing) FollowFunction();
    }

    /// <summary>Adds trauma to the shake of the framed view (0 to 1; a hit a little, a death more); it fades by itself.</summary>
    public void Shake(float amount) => _trauma = Math.Clamp(_trauma + amount, 0f, 1f);

    /// <summary>The shake of the main camera's rig in <paramref name="world"/>, if it has one.</summary>
    public static void ShakeMain(World? world, float amount)
    {
        if (Instance is { IsDestroyed: false } rig && rig.World == world) rig.Shake(amount);
    }

    /// <summary>The trauma of the shake now, 0 to 1.</summary>
    public float Trauma => _trauma;

    /// <summary>
    /// One step of the framed view (see <see cref="_framing"/>): places the eye and the cart, then turns toward the
    /// goal by the easing of <see cref="_turnRate"/> over <paramref name="dt"/>.
    /// </summary>
    public void FrameFunction(float dt)
    {
        var target = Target;
        var cam = Live(_cam);
        if (target is null || cam is null) return;

        Vector3 riderAngles = target.EulerAngles;
        Quaternion heading = Angles.Euler(0f, riderAngles.Y, 0f);
        Vector3 eye = target.Position + Vector3.Transform(_offset, heading);
        eye = CameraClearance.Resolve(World!, eye, _clearance, _groundHeight, TrackHeight(target));
        cam.Position = eye;

        if (Live(_mount) is { } mount)
        {
            float pitch = Math.Clamp(Angles.DeltaAngle(0f, riderAngles.X), -_mountTilt, _mountTilt);
            float roll = Math.Clamp(Angles.DeltaAngle(0f, riderAngles.Z), -_mountTilt, _mountTilt);
            mount.SetPositionAndRotation(target.Position, Angles.Euler(pitch, riderAngles.Y, roll));
        }

        Quaternion goal;
        if (Engagement.AimPoint(Engagement.Enemy(World)) is { } aim && aim.Position - eye is var d && d.LengthSquared() > 1e-4f)
        {
            Vector3 look = Angles.ToEuler(Angles.LookRotation(d, Vector3.UnitY));
            goal = Angles.Euler(ClampPitch(look.X), look.Y, 0f);
        }
        else
        {
            float pitch = _camRotation.X + _riderPitchShare * Angles.DeltaAngle(0f, riderAngles.X);
            goal = Angles.Euler(ClampPitch(pitch), riderAngles.Y + _camRotation.Y, 0f);
        }

        _view = _viewSet ? Angles.Slerp(_view, goal, dt * _turnRate) : goal;
        _viewSet = true;

        _shakeTime += dt;
        _trauma = MathF.Max(0f, _trauma - dt * 1.6f);
        float s = _trauma * _trauma * _shakeAngle;
        Quaternion shake = s > 0f
            ? Angles.Euler(s * Noise(_shakeTime, 0f), s * Noise(_shakeTime, 1.7f), s * 0.5f * Noise(_shakeTime, 3.1f))
            : Quaternion.Identity;
        cam.Rotation = _view * shake;
    }

    /// <summary>The framed view's rotation before the shake.</summary>
    public Quaternion View => _view;

    private float ClampPitch(float pitch)
    {
        float p = Angles.DeltaAngle(0f, pitch);
        return Math.Clamp(p, _minPitch, _maxPitch);
    }

    // A smooth wobble in [-1, 1] from two incommensurate sines: no draws from the shared generator, so a shake
    // changes nothing else in a seeded run.
    private static float Noise(float t, float phase) => 0.6f * MathF.Sin(t * 41f + phase) + 0.4f * MathF.Sin(t * 67f + phase * 2.3f);

    // The track surface under the rider: its follower's point on the track, when it rides one.
    private static float TrackHeight(Transform target) =>
        target.SceneObject.GetComponent<GolemRail.Engine.Splines.SplineFollower>() is { Spline: not null } f ? f.Result.position.Y : float.NegativeInfinity;

    /// <summary>One step of the follow law.</summary>
    public void FollowFunction()
    {
        var target = Target;
        var cam = Live(_cam);
        if (target is null || cam is null) return;

        Vector3 p = target.Position;
        Vector3 d = _makeCamChildOfTarget
            ? p + _offset.X * target.Right + _offset.Y * target.Up + _offset.Z * target.Forward
            : p + _offset;
        if (_followWithXOffset) d.X = _xValue;

        float f = Math.Clamp(_followSpeed, 0f, 1f);
        Vector3 c = cam.Position;
        cam.Position = f >= 1f ? d : c + (d - c) * f;

        Vector3 a = _camRotation;
        if (_makeCamChildOfTarget) a.Y += target.EulerAngles.Y;
        Quaternion g = Angles.Euler(a);
        var helper = Live(_camChildForData);
        if (helper is not null)
        {
            helper.LookAt(p, Vector3.UnitY);
            g = Quaternion.Normalize(Quaternion.Lerp(g, helper.Rotation, Math.Clamp(_lookAtValue, 0f, 1f)));
        }

        cam.Rotation = Angles.RotateTowards(cam.Rotation, g, _rotateSpeed);
    }

    /// <summary>The main camera's transform as the rig holds it.</summary>
    public Transform? CameraTransform => Live(_cam);

    private Transform? Live(Transform? t) =>
        t is not null && !t.SceneObject.IsDestroyed && t.SceneObject.World == World ? t : null;
}
