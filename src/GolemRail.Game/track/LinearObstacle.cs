using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Tweens;
using GolemRail.Game.Session;

namespace GolemRail.Game.Track;

/// <summary>
/// Shuttles a body back and forth along an offset, one tour after another, forever. Each tour starts from wherever
/// the body is, so a body pushed off its path carries on from there.
/// </summary>
public sealed class LinearObstacle : Component
{
    public Rigidbody? rigidbodyToMove;

    /// <summary>World offset covered by one tour.</summary>
    public Vector3 offsetPointFromObject;

    public float moveDurationEachTour = 5f;
    public float moveDelayEachTour;
    public Ease moveEase = Ease.Linear;
    public bool shouldDelayStartRandomly;

    /// <summary>Bounds, in either order, of the random delay added to the first tour.</summary>
    public Vector2 minMaxStartingDelayAddition;

    public bool isFirstTour = true;

    /// <summary>Direction of the next tour: false along the offset, true back.</summary>
    public bool isRewinding;

    [RuntimeOnly] private Action? _onTourComplete;

    protected override void Start() => Move();

    /// <summary>Sets up and starts one tour; its completion turns the direction round and starts the next.</summary>
    public void Move()
    {
        var body = Assigned.Need(rigidbodyToMove);
        // Inside the step that finished the last tour its final move is still pending: start from where it puts the body.
        Vector3 p = body.PositionAfterMove;
        Vector3 o = isRewinding ? -offsetPointFromObject : offsetPointFromObject;
        float delay = moveDelayEachTour;
        if (isFirstTour)
        {
            isFirstTour = false;
            if (shouldDelayStartRandomly) delay += RandomBetween(World!, minMaxStartingDelayAddition);
        }

        _onTourComplete ??= OnTourComplete;
        Tween.Move(body, p + o, moveDurationEachTour)
            .SetSnapping(false)
            .SetDelay(MathF.Max(0f, delay))
            .SetEase(moveEase)
            .SetUpdate(TweenUpdate.FixedStep)
            .SetLink(GameObject)
            .OnComplete(_onTourComplete);
    }

    private void OnTourComplete()
    {
        isRewinding = !isRewinding;
        Move();
    }

    /// <summary>A uniform draw between the two components, both included, whichever is larger.</summary>
    internal static float RandomBetween(World world, Vector2 bounds) =>
        world.Random.Range(MathF.Min(bounds.X, bounds.Y), MathF.Max(bounds.X, bounds.Y));
}
