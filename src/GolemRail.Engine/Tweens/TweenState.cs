using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Tweens;

/// <summary>How a rotation tween reaches its end value. Stored as numbers in content.</summary>
public enum RotateMode
{
    /// <summary>The end value is absolute Euler angles, reached along the shortest path.</summary>
    Shortest = 0,

    /// <summary>The end value is absolute Euler angles, interpolated angle by angle from the current ones, so turns of more than 360° are made in full.</summary>
    Beyond360 = 1,

    /// <summary>The end value is Euler angles added to the current rotation about the world axes.</summary>
    WorldAxisAdd = 2,

    /// <summary>The end value is Euler angles added to the current rotation about the object's local axes.</summary>
    LocalAxisAdd = 3,
}

/// <summary>Which clock advances a tween.</summary>
public enum TweenUpdate
{
    /// <summary>Every frame, by the scaled frame time (after the components' Update).</summary>
    Frame = 0,

    /// <summary>Every physics step, by the fixed step (before the physics step when the runner is ordered first). Stops with time scale 0.</summary>
    FixedStep = 1,

    /// <summary>Every frame, by the real frame time: ignores the time scale.</summary>
    RealTime = 2,
}

/// <summary>
/// A body that moves in the physics step: tweens of it write kinematic targets instead of the transform, so the
/// physics sees the motion (and pushes what it meets). The physics layer's rigid body implements it.
/// </summary>
public interface ITweenBody
{
    /// <summary>World position, read when a tween starts.</summary>
    Vector3 Position { get; }

    /// <summary>World rotation, read when a tween starts.</summary>
    Quaternion Rotation { get; }

    /// <summary>False once the body is gone; its tweens are then dropped without completing.</summary>
    bool IsAlive { get; }

    /// <summary>Moves the body to a world position during the physics step.</summary>
    void MovePosition(Vector3 position);

    /// <summary>Turns the body to a world rotation during the physics step.</summary>
    void MoveRotation(Quaternion rotation);
}

internal enum TweenKind : byte
{
    Position,
    LocalPosition,
    Rotation,
    LocalRotation,
    Scale,
    BodyPosition,
    BodyRotation,
    Value,
    Call,
}

/// <summary>The pooled state of one tween; reached from outside only through <see cref="TweenHandle"/>.</summary>
internal sealed class TweenState
{
    public int Generation;
    public bool InUse;
    public bool Killed;
    public bool Started;
    public TweenKind Kind;
    public TweenUpdate Update;
    public Ease Ease;
    public RotateMode Mode;
    public bool Snapping;
    public float Duration;
    public float Delay;
    public double Elapsed;
    public Transform? Transform;
    public ITweenBody? Body;
    public SceneObject? Link;
    public object? Id;
    public Vector3 From, To;
    public Quaternion RotationFrom, RotationTo;
    public bool RotationIsQuaternion;
    public float ValueFrom, ValueTo;
    public Action<float>? OnValue;
    public Action? OnComplete;

    /// <summary>The call of a delayed call, made before <see cref="OnComplete"/>.</summary>
    public Action? Call;

    public object? Target => (object?)Transform ?? Body ?? Id;

    public void Reset()
    {
        InUse = false;
        Killed = false;
        Started = false;
        Ease = Ease.Unset;
        Mode = RotateMode.Shortest;
        Snapping = false;
        RotationIsQuaternion = false;
        Duration = Delay = 0f;
        Elapsed = 0.0;
        Transform = null;
        Body = null;
        Link = null;
        Id = null;
        OnValue = null;
        OnComplete = null;
        Call = null;
        Generation++;
    }

    /// <summary>Whether whatever the tween animates has been destroyed.</summary>
    public bool TargetGone =>
        (Transform is not null && Transform.SceneObject.IsDestroyed)
        || (Body is not null && !Body.IsAlive)
        || (Link is not null && Link.IsDestroyed);

    /// <summary>Reads the start value; called when the delay has run out.</summary>
    public void Begin()
    {
        Started = true;
        switch (Kind)
        {
            case TweenKind.Position: From = Transform!.Position; break;
            case TweenKind.LocalPosition: From = Transform!.LocalPosition; break;
            case TweenKind.Scale: From = Transform!.LocalScale; break;
            case TweenKind.BodyPosition: From = Body!.Position; break;
            case TweenKind.Rotation: BeginRotation(Transform!.Rotation); break;
            case TweenKind.LocalRotation: BeginRotation(Transform!.LocalRotation); break;
            case TweenKind.BodyRotation: BeginRotation(Body!.Rotation); break;
        }
    }

    private void BeginRotation(Quaternion current)
    {
        RotationFrom = current;
        if (RotationIsQuaternion) return;
        switch (Mode)
        {
            case RotateMode.Shortest:
                RotationTo = Angles.Euler(To);
                break;
            case RotateMode.Beyond360:
                From = Angles.ToEuler(current);
                break;
        }
    }

    /// <summary>Writes the value at eased progress <paramref name="e"/>.</summary>
    public void Apply(float e)
    {
        switch (Kind)
        {
            case TweenKind.Position: Transform!.Position = Snap(From + (To - From) * e); break;
            case TweenKind.LocalPosition: Transform!.LocalPosition = Snap(From + (To - From) * e); break;
            case TweenKind.Scale: Transform!.LocalScale = From + (To - From) * e; break;
            case TweenKind.BodyPosition: Body!.MovePosition(Snap(From + (To - From) * e)); break;
            case TweenKind.Rotation: Transform!.Rotation = RotationAt(e); break;
            case TweenKind.LocalRotation: Transform!.LocalRotation = RotationAt(e); break;
            case TweenKind.BodyRotation: Body!.MoveRotation(RotationAt(e)); break;
            case TweenKind.Value: OnValue?.Invoke(ValueFrom + (ValueTo - ValueFrom) * e); break;
        }
    }

    private Quaternion RotationAt(float e)
    {
        if (RotationIsQuaternion) return Quaternion.Normalize(Quaternion.Slerp(RotationFrom, RotationTo, e));
        return Mode switch
        {
            RotateMode.Beyond360 => Angles.Euler(From + (To - From) * e),
            RotateMode.WorldAxisAdd => Quaternion.Normalize(Angles.Euler(To * e) * RotationFrom),
            RotateMode.LocalAxisAdd => Quaternion.Normalize(RotationFrom * Angles.Euler(To * e)),
            // Unclamped so that overshooting eases swing past the end and back.
            _ => Quaternion.Normalize(Quaternion.Slerp(RotationFrom, RotationTo, e)),
        };
    }

    private Vector3 Snap(Vector3 v) => Snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;
}

/// <summary>
/// A handle to a running tween, for settings and for killing it. A handle whose tween has completed or been
/// killed is stale: its settings do nothing and <see cref="IsActive"/> is false (pooled tweens are reused, the
/// handle knows the generation it was issued for). Settings apply before the tween starts; set them at creation.
/// </summary>
public readonly struct TweenHandle
{
    private readonly TweenState? _tween;
    private readonly int _generation;

    internal TweenHandle(TweenState tween)
    {
        _tween = tween;
        _generation = tween.Generation;
    }

    private TweenState? Live => _tween is not null && _tween.Generation == _generation && _tween.InUse && !_tween.Killed ? _tween : null;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => Live is not null;

    /// <summary>
    /// Sets the tween's ease (<see cref="Ease.Unset"/> takes <see cref="Tween.DefaultEase"/>); returns the handle for
    /// chaining, and does nothing on a finished tween.
    /// </summary>
    public TweenHandle SetEase(Ease ease)
    {
        if (Live is { } t) t.Ease = ease;
        return this;
    }

    /// <summary>Seconds to wait (on the tween's clock) before it starts; negative delays count as 0.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (Live is { } t) t.Delay = seconds > 0f ? seconds : 0f;
        return this;
    }

    /// <summary>
    /// Chooses the clock the tween runs on (scaled frame time, real time or the physics step); returns the handle for
    /// chaining, and does nothing on a finished tween.
    /// </summary>
    public TweenHandle SetUpdate(TweenUpdate update)
    {
        if (Live is { } t) t.Update = update;
        return this;
    }

    /// <summary>Called once when the tween completes (not when it is killed without completing).</summary>
    public TweenHandle OnComplete(Action? callback)
    {
        if (Live is { } t) t.OnComplete = callback;
        return this;
    }

    /// <summary>Ties the tween to an object: when it is destroyed the tween is dropped without completing.</summary>
    public TweenHandle SetLink(SceneObject? owner)
    {
        if (Live is { } t) t.Link = owner;
        return this;
    }

    /// <summary>An id that <see cref="Tween.Kill"/> matches in place of the animated target (delayed calls have none).</summary>
    public TweenHandle SetId(object? id)
    {
        if (Live is { } t) t.Id = id;
        return this;
    }

    /// <summary>Rounds moved positions to whole units.</summary>
    public TweenHandle SetSnapping(bool snapping)
    {
        if (Live is { } t) t.Snapping = snapping;
        return this;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end value and runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } t) TweenRunner.KillTween(t, complete);
    }
}
