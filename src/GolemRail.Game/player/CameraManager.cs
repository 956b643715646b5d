using GolemRail.Engine.Content;
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Rendering;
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
public sealed class CameraManager : Component
{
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
        if (Target is not null) FollowFunction();
    }

    protected override void FixedUpdate()
    {
        if (Target is not null) FollowFunction();
    }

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

    private Transform? Live(Transform? t) =>
        t is not null && !t.SceneObject.IsDestroyed && t.SceneObject.World == World ? t : null;
}
