using System.Numerics;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Splines;

/// <summary>In which phase of the frame a follower advances and places its object.</summary>
public enum SplineUpdateMethod
{
    /// <summary>In the components' Update, on scaled frame time.</summary>
    Update = 0,

    /// <summary>After every component's Update: what sets the speed, offset or keys in Update acts in the same frame.</summary>
    LateUpdate = 1,

    /// <summary>Every physics step, with the fixed step as time.</summary>
    FixedUpdate = 2,
}

/// <summary>What a follower does at the end of its clip range.</summary>
public enum SplineWrapMode
{
    /// <summary>Stays at the end.</summary>
    Stop = 0,

    /// <summary>Goes on from the other end.</summary>
    Loop = 1,

    /// <summary>Turns back.</summary>
    PingPong = 2,
}

/// <summary>
/// Turns a follower, over a percent range of its spline, toward a target transform (look-at mode) or by a fixed
/// offset from the spline's rotation, weighted by <see cref="blend"/> (0: no effect, 1: fully).
/// </summary>
public sealed class SplineRotationKey
{
    /// <summary>Start of the range the key acts on; a range with from &gt; to wraps around percent 1.</summary>
    public double from;

    /// <summary>End of the range the key acts on (see <see cref="from"/>).</summary>
    public double to = 1.0;

    /// <summary>How much of the key's turn is applied, 0 to 1.</summary>
    public float blend = 1f;

    /// <summary>Look-at mode: face <see cref="target"/>; otherwise turn by <see cref="rotation"/>.</summary>
    public bool useLookTarget;

    /// <summary>Look-at mode: the transform to face; a destroyed target leaves the key without effect.</summary>
    public Transform? target;

    /// <summary>Euler offset in degrees, applied in the spline's frame (the follower's local axes).</summary>
    public Vector3 rotation;

    /// <summary>
    /// True when <paramref name="percent"/> lies in the key's range, wrapping around 1 when <see cref="from"/> is after
    /// <see cref="to"/>.
    /// </summary>
    public bool Contains(double percent) => from <= to ? percent >= from && percent <= to : percent >= from || percent <= to;
}

/// <summary>The rotation keys of a follower, applied in list order.</summary>
public sealed class SplineRotationModifier
{
    /// <summary>Whether the keys are applied at all.</summary>
    public bool enabled = true;

    /// <summary>The keys, applied in this order after the spline's own rotation.</summary>
    public List<SplineRotationKey> keys = new();
}

/// <summary>
/// Moves its scene object along a spline at <see cref="followSpeed"/> world units per second, within its clip range,
/// firing the spline's triggers it passes.
/// </summary>
/// <remarks>
/// <para><b>Each frame</b>, in the phase <see cref="updateMethod"/> names (LateUpdate by default, so controllers that
/// write the speed, the motion offset or the rotation keys in their Update act in the same frame): the follower
/// travels followSpeed × scaled frame time in <see cref="direction"/> (a negative speed goes the other way), fires
/// every trigger passed in the order of travel, raises <see cref="onEndReached"/> (or
/// <see cref="onBeginningReached"/>) once on arrival at the end of the clip range, then places its object.</para>
/// <para><b>Placement</b>: position = curve + right × motionOffset.x + up × motionOffset.y (the spline's right and up
/// at the percent); rotation = the spline's rotation (facing the direction of travel), then each rotation key in
/// order, slerped in by its blend. Only the Euler axes flagged by applyRotationX/Y/Z are written; the others keep the
/// object's own value, so a controller can own pitch and roll while the spline gives the heading.</para>
/// <para>The follower is disabled with <see cref="Component.Enabled"/>; a disabled follower neither moves nor places.
/// Main thread; allocation-free per frame.</para>
/// </remarks>
public sealed class SplineFollower : SplineUser
{
    /// <summary>
    /// Speed along the spline in world units per second of scaled time (not percent per second); negative travels
    /// against <see cref="direction"/>.
    /// </summary>
    public float followSpeed = 1f;

    /// <summary>The direction of travel at a positive <see cref="followSpeed"/>.</summary>
    public SplineDirection direction = SplineDirection.Forward;

    /// <summary>What happens at the ends of the clip range.</summary>
    public SplineWrapMode wrapMode = SplineWrapMode.Stop;

    /// <summary>In which phase the follower moves and places its object.</summary>
    public SplineUpdateMethod updateMethod = SplineUpdateMethod.LateUpdate;

    /// <summary>The percent the follower starts at, before its first frame, unless restarted before that.</summary>
    public double startPercent;

    /// <summary>Offset of the placed position: x to the side (spline right), y along the spline's up.</summary>
    public Vector2 motionOffset;

    /// <summary>
    /// Whether placement writes the Euler pitch (x, degrees) from the spline; off keeps the object's own pitch.
    /// </summary>
    public bool applyRotationX = true;

    /// <summary>
    /// Whether placement writes the Euler yaw (y, degrees) from the spline; off keeps the object's own heading.
    /// </summary>
    public bool applyRotationY = true;

    /// <summary>
    /// Whether placement writes the Euler roll (z, degrees) from the spline; off keeps the object's own roll.
    /// </summary>
    public bool applyRotationZ = true;

    /// <summary>Extra turns over percent ranges, applied after the spline's rotation.</summary>
    public SplineRotationModifier rotationModifier = new();

    /// <summary>Raised once when the follower arrives at the end of its clip range travelling forward.</summary>
    public GameEvent onEndReached = new();

    /// <summary>Raised once when the follower arrives at the start of its clip range travelling backward.</summary>
    public GameEvent onBeginningReached = new();

    [RuntimeOnly] private double _percent;
    [RuntimeOnly] private bool _includeStart = true;
    [RuntimeOnly] private bool _atEnd;
    [RuntimeOnly] private bool _atBeginning;
    [RuntimeOnly] private bool _positioned;
    [RuntimeOnly] private int _restarts;
    [RuntimeOnly] private SplineSample _sample;

    /// <summary>The follower's percent on its spline.</summary>
    public double Percent => _percent;

    /// <summary>The spline sample of the last placement (world space).</summary>
    public SplineSample Result => _sample;

    /// <summary>Puts the follower at <paramref name="percent"/> (clamped into the clip range) and places it now. A trigger exactly there fires with the first move.</summary>
    public void Restart(double percent = 0.0)
    {
        var (low, high) = ClipBounds;
        _percent = Math.Clamp(percent, low, high);
        _includeStart = true;
        _atEnd = false;
        _atBeginning = false;
        _positioned = true;
        _restarts++;
        Place();
    }

    /// <summary>Moves to <paramref name="percent"/> without passing triggers, and places the object.</summary>
    public void SetPercent(double percent)
    {
        var (low, high) = ClipBounds;
        _percent = Math.Clamp(percent, low, high);
        _positioned = true;
        Place();
    }

    /// <summary>Places the follower at <see cref="startPercent"/> unless a restart already placed it.</summary>
    protected internal override void Start()
    {
        if (!_positioned) Restart(startPercent);
    }

    /// <summary>Advances on scaled frame time when <see cref="updateMethod"/> is Update.</summary>
    protected internal override void Update()
    {
        if (updateMethod == SplineUpdateMethod.Update) Advance(World!.Time.DeltaTime);
    }

    /// <summary>Advances on scaled frame time when <see cref="updateMethod"/> is LateUpdate (the default).</summary>
    protected internal override void LateUpdate()
    {
        if (updateMethod == SplineUpdateMethod.LateUpdate) Advance(World!.Time.DeltaTime);
    }

    /// <summary>Advances by the fixed step when <see cref="updateMethod"/> is FixedUpdate.</summary>
    protected internal override void FixedUpdate()
    {
        if (updateMethod == SplineUpdateMethod.FixedUpdate) Advance(World!.Time.FixedDeltaTime);
    }

    private void Advance(float dt)
    {
        if (Spline is null) return;
        Move(followSpeed * dt);
    }

    /// <summary>
    /// Travels <paramref name="distance"/> world units in <see cref="direction"/> (negative: the other way), firing the
    /// triggers passed and the end events, then places the object. Allocation-free.
    /// </summary>
    public void Move(double distance)
    {
        var s = Spline;
        if (s is null) return;
        if (distance != 0.0)
        {
            var dir = direction;
            if (distance < 0.0)
            {
                dir = dir == SplineDirection.Forward ? SplineDirection.Backward : SplineDirection.Forward;
                distance = -distance;
            }

            int restarts = _restarts;
            // A loop can wrap more than once in one frame; a bound keeps a zero-length range from spinning.
            for (int pass = 0; pass < 8 && distance > 1e-9; pass++)
            {
                var (low, high) = ClipBounds;
                double from = Math.Clamp(_percent, low, high);
                double to = s.Travel(from, distance, dir);
                to = Math.Clamp(to, low, high);
                distance -= s.CalculateLength(from, to);
                _percent = to;
                if (to != from)
                {
                    bool first = _includeStart;
                    _includeStart = false;
                    s.CheckTriggers(from, to, first);
                    if (restarts != _restarts) return; // a trigger restarted the follower; it is placed already
                    if (dir == SplineDirection.Forward) _atBeginning = false;
                    else _atEnd = false;
                }

                bool arrived = dir == SplineDirection.Forward ? to >= high : to <= low;
                if (!arrived) break;
                if (dir == SplineDirection.Forward && !_atEnd)
                {
                    _atEnd = true;
                    onEndReached.Invoke();
                }
                else if (dir == SplineDirection.Backward && !_atBeginning)
                {
                    _atBeginning = true;
                    onBeginningReached.Invoke();
                }

                if (restarts != _restarts || !IsActiveAndEnabled) break;
                if (wrapMode == SplineWrapMode.Stop || high <= low) break;
                if (wrapMode == SplineWrapMode.Loop)
                {
                    _percent = dir == SplineDirection.Forward ? low : high;
                    _includeStart = true;
                    _atEnd = _atBeginning = false;
                }
                else
                {
                    dir = dir == SplineDirection.Forward ? SplineDirection.Backward : SplineDirection.Forward;
                    direction = direction == SplineDirection.Forward ? SplineDirection.Backward : SplineDirection.Forward;
                }
            }

            if (restarts != _restarts) return;
        }

        Place();
    }

    private void Place()
    {
        var s = Spline;
        if (s is null) return;
        s.EvaluateInto(_percent, out _sample);
        Vector3 up = _sample.up;
        Vector3 position = _sample.position + _sample.Right * motionOffset.X + up * motionOffset.Y;
        var t = Transform;
        t.Position = position;
        if (!applyRotationX && !applyRotationY && !applyRotationZ) return;

        Vector3 facing = direction == SplineDirection.Forward ? _sample.forward : -_sample.forward;
        Quaternion baseRotation = Angles.LookRotation(facing, up);
        Quaternion rotation = baseRotation;
        if (rotationModifier.enabled)
        {
            var keys = rotationModifier.keys;
            for (int i = 0; i < keys.Count; i++)
            {
                var key = keys[i];
                if (key.blend <= 0f || !key.Contains(_percent)) continue;
                Quaternion target;
                if (key.useLookTarget)
                {
                    if (key.target is null || !EngineObject.Exists(key.target.SceneObject)) continue;
                    Vector3 d = key.target.Position - position;
                    if (d.LengthSquared() < 1e-10f) continue;
                    target = Angles.LookRotation(d, up);
                }
                else
                {
                    target = baseRotation * Angles.Euler(key.rotation);
                }

                rotation = Angles.Slerp(rotation, target, key.blend);
            }
        }

        if (applyRotationX && applyRotationY && applyRotationZ)
        {
            t.Rotation = rotation;
            return;
        }

        Vector3 e = Angles.ToEuler(rotation), current = t.EulerAngles;
        t.EulerAngles = new Vector3(applyRotationX ? e.X : current.X, applyRotationY ? e.Y : current.Y, applyRotationZ ? e.Z : current.Z);
    }
}
