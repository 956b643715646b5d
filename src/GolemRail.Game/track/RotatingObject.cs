using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Tweens;
using GolemRail.Game.Session;

namespace GolemRail.Game.Track;

/// <summary>
/// Turns a body in tours, forever: endless half-turns about an axis, swings back and forth, or turns by a local
/// Euler offset and back. Tours and the pause before them run on the physics clock; the pause after a tour runs in
/// real time.
/// </summary>
public sealed class RotatingObject : Component
{
    public Rigidbody? rigidbodyToRotate;
    public float rotateDurationEachTour = 5f;
    public float rotateDelayEachTour = 0.2f;

    /// <summary>Pause after each tour, in real seconds (the time scale does not stretch it).</summary>
    public float endDelayEachTour = 0.4f;

    public Ease rotateEase = Ease.Linear;
    public Vector3 axisToRotateAround;
    public bool startRotateCounterClockwise = true;
    public bool shouldRewindEachTour;
    public bool useEndLocalEuler;
    public Vector3 endLocalEuler;

    /// <summary>Angle of one swing; a tour that does not swing is always a half-turn.</summary>
    public float angleRotatedEachTour = 60f;

    public RotateMode rotateMode = RotateMode.Beyond360;
    public bool shouldDelayStartRandomly;
    public Vector2 minMaxStartingDelayAddition;

    /// <summary>Delay of the first tour when it is not random.</summary>
    public float startDelay = 1f;

    /// <summary>+1 or −1; flipped after each tour while swinging.</summary>
    public float currentRotateModifier = 1f;

    public bool isFirstTour = true;

    [RuntimeOnly] private Action? _onTourComplete;
    [RuntimeOnly] private Action? _afterPause;

    protected override void Start()
    {
        // Turning by local angles only makes sense for a swing that comes back.
        if (!shouldRewindEachTour) useEndLocalEuler = false;
        Rotate();
    }

    /// <summary>Sets up and starts one tour; its completion waits the real-time pause and starts the next.</summary>
    public void Rotate()
    {
        var body = Assigned.Need(rigidbodyToRotate);
        Vector3 e;
        if (useEndLocalEuler)
        {
            e = endLocalEuler;
        }
        else
        {
            float angle = shouldRewindEachTour ? angleRotatedEachTour : 180f;
            Vector3 axis = axisToRotateAround.LengthSquared() > 1e-12f ? Vector3.Normalize(axisToRotateAround) : Vector3.UnitY;
            e = Angles.ToEuler(Quaternion.CreateFromAxisAngle(axis, angle * (MathF.PI / 180f)));
        }

        float delay = rotateDelayEachTour;
        if (isFirstTour)
        {
            isFirstTour = false;
            delay = shouldDelayStartRandomly ? delay + LinearObstacle.RandomBetween(World!, minMaxStartingDelayAddition) : startDelay;
        }

        Vector3 end;
        RotateMode mode;
        if (useEndLocalEuler)
        {
            end = e * currentRotateModifier;
            mode = RotateMode.LocalAxisAdd;
        }
        else
        {
            end = (startRotateCounterClockwise ? -e : e) * currentRotateModifier + Angles.ToEuler(body.RotationAfterMove);
            mode = rotateMode;
        }

        _onTourComplete ??= OnTourComplete;
        Tween.Rotate(body, end, rotateDurationEachTour, mode)
            .SetDelay(MathF.Max(0f, delay))
            .SetEase(rotateEase)
            .SetUpdate(TweenUpdate.FixedStep)
            .SetLink(GameObject)
            .OnComplete(_onTourComplete);
    }

    private void OnTourComplete()
    {
        _afterPause ??= AfterPause;
        Tween.DelayedCall(MathF.Max(0f, endDelayEachTour), _afterPause, TweenUpdate.RealTime).SetLink(GameObject);
    }

    private void AfterPause()
    {
        if (shouldRewindEachTour) currentRotateModifier = -currentRotateModifier;
        Rotate();
    }
}
